/*
 * Pins down how notices are sorted and how marking one read affects the sorted table. The key
 * tests compare NoticeKey values directly; the last test fills a SystemDatabase and checks that
 * the order and the key lookup hold after SetRead.
 */
using Veluna.Domain.Core;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Infrastructure.Api.Type;
using Veluna.Service.Api.Mapping;

namespace Veluna.Tests.Domain.Data.Entity;

public class NoticeTests
{
    [Theory]
    // id, order, start, end of two keys, and how the first compares with the second.
    [InlineData(1, 5, 0, 0, 2, 3, 0, 0, -1)]
    [InlineData(1, 3, 0, 0, 2, 5, 0, 0, 1)]
    [InlineData(1, 4, 10, 0, 2, 4, 20, 0, -1)]
    [InlineData(1, 4, 10, 30, 2, 4, 10, 20, 1)]
    [InlineData(9, 4, 10, 20, 2, 4, 10, 20, -1)]
    [InlineData(2, 4, 10, 20, 2, 4, 10, 20, 0)]
    public void NoticeKeysSortInDisplayOrder(long id1, int o1, long s1, long e1, long id2, int o2, long s2, long e2, int expected)
    {
        // Higher order comes first, then earlier start, then earlier end, then larger id. With all
        // else equal, id 9 precedes id 2, so the result is -1.
        Assert.Equal(expected, new NoticeKey(id1, false, o1, s1, e1).CompareTo(new NoticeKey(id2, false, o2, s2, e2)));
    }

    [Fact]
    public void TheReadFlagTakesNoPartInOrderButInEquality()
    {
        var unread = new NoticeKey(1, false, 2, 3, 4);
        var read = new NoticeKey(1, true, 2, 3, 4);

        // CompareTo gives 0 although Equals is false, so a change of the read flag cannot move a
        // notice in a table sorted by this key.
        Assert.Equal(0, unread.CompareTo(read));
        Assert.False(unread.Equals(read));
        Assert.Equal("_read:True,_order:2,_startAt:3", read.ToString());
    }

    private static SystemMessageEntity Notice(long id, int order, bool read = false) =>
        SystemMapping.Create(new GetSystemMessage200Response.MessagesArrayElement { message_id = id, sort_order = order, is_read = read, dialogue_button_text = "OK" });

    [Fact]
    public void MarkingANoticeReadKeepsItsPlaceAndItsLookup()
    {
        var db = new SystemDatabase();
        var notices = new[] { Notice(1, 1), Notice(2, 9), Notice(3, 5, read: true) };
        db.SystemMessageTable.Reset(notices);
        db.NoticeTable.Reset(notices.Select(n => new NoticeEntity(n)));
        // Orders 9, 5 and 1 put the ids at 2, 3, 1, and the notice already read gets no special
        // place.
        Assert.Equal([2L, 3L, 1L], db.NoticeTable.Select(n => n.Id));

        var middle = db.NoticeTable[0];
        middle.SetRead();

        Assert.Equal([2L, 3L, 1L], db.NoticeTable.Select(n => n.Id));
        // The key is fetched after SetRead, so the lookup must work with the key as it stands
        // after the change.
        Assert.True(db.NoticeTable.TryGetByPrimaryKey(middle.Key, out var found));
        Assert.True(found.Read);
        Assert.Equal("OK", db.SystemMessageTable.GetByPrimaryKey(2)!.DialogButtonText);
    }
}
