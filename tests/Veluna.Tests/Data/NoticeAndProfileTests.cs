/*
 * Checks how notices sort, how one is marked read without moving, and how player profiles from
 * three kinds of lookup are merged. The notice tests build keys directly or map message payloads
 * into the system database's tables. The profile tests pass core, status and full payloads to
 * ApplyProfiles, with the valid ones sharing one id, then read the profile table to see which
 * fields survived.
 */
using Veluna.Domain.Core;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Infrastructure.Api.Type;
using Veluna.Service.Api.Mapping;
using CoreUser = Veluna.Infrastructure.Api.Type.PostProfileLookupCore200Response.UsersArrayElement;
using StatusUser = Veluna.Infrastructure.Api.Type.PostProfileLookupStatus200Response.UsersArrayElement;

namespace Veluna.Tests.Data;

public class NoticeAndProfileTests
{
    /// <summary>
    /// Higher order comes first, then the earlier start, then the earlier end, then the higher id.
    /// Rows keep the earlier fields equal to reach the next rule: ends 30 and 20 give 1, so the
    /// notice ending at 20 is listed first, and ids 9 and 2 give -1.
    /// </summary>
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
        Assert.Equal(expected, new NoticeKey(id1, false, o1, s1, e1).CompareTo(new NoticeKey(id2, false, o2, s2, e2)));
    }

    [Fact]
    public void TheReadFlagTakesNoPartInOrderButInEquality()
    {
        // The keys differ in the read flag alone, so a result of 0 from CompareTo doesn't mean
        // that two keys are equal.
        var unread = new NoticeKey(1, false, 2, 3, 4);
        var read = new NoticeKey(1, true, 2, 3, 4);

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
        // Orders 9, 5 and 1 put ids 2, 3 and 1 in that sequence; notice 3 being read already
        // doesn't move it.
        var notices = new[] { Notice(1, 1), Notice(2, 9), Notice(3, 5, read: true) };
        db.SystemMessageTable.Reset(notices);
        db.NoticeTable.Reset(notices.Select(n => new NoticeEntity(n)));
        Assert.Equal([2L, 3L, 1L], db.NoticeTable.Select(n => n.Id));

        var middle = db.NoticeTable[0];
        middle.SetRead();

        Assert.Equal([2L, 3L, 1L], db.NoticeTable.Select(n => n.Id));
        // The key is taken from the notice after SetRead, so the table must still find the entry
        // by the key it reports now.
        Assert.True(db.NoticeTable.TryGetByPrimaryKey(middle.Key, out var found));
        Assert.True(found.Read);
        Assert.Equal("OK", db.SystemMessageTable.GetByPrimaryKey(2)!.DialogButtonText);
    }

    private const string A = "3f2504e0-4f89-41d3-9a0c-0305e82c3301";
    private static readonly UUIDV4 AId = UUIDV4.FromString(A);

    private static UserProfile Full(string name, bool friend) => new()
    {
        uuid = A, name = name, is_friend = friend, veluna_id = "v",
        status = new() { is_online = true },
        location = new() { cube_id = 1, position = new() { x = 2 }, rotation = new() { w = 1 } },
    };

    [Fact]
    public void AStatusLookupCreatesAnIdAndStatusProfileThatACoreLookupFillsIn()
    {
        var db = new PlayerDatabase();

        db.ApplyProfiles([new StatusUser { uuid = A, status = new() { is_online = true, is_secret = true } }]);
        var created = db.ProfileTable.GetByPrimaryKey(AId)!;
        Assert.Equal(("", "", 0L, null), (created.Name, created.VelunaId, created.AvatarId, created.Location));

        db.ApplyProfiles([new CoreUser { uuid = A, name = "Mika", veluna_id = "mika01", avatar_id = 3, is_secret_veluna_id = true }]);

        var merged = db.ProfileTable.GetByPrimaryKey(AId)!;
        // The core lookup must fill in the stored object itself, so a reference taken before it
        // shows the new name too.
        Assert.Same(created, merged);
        Assert.Equal(("Mika", "mika01", 3L, true), (merged.Name, merged.VelunaId, merged.AvatarId, merged.IsSecretVelunaId));
        Assert.True(merged.Status.IsOnline && merged.Status.IsSecret);
    }

    [Fact]
    public void UpdatesKeepWhatTheirLookupDoesNotCarry()
    {
        var db = new PlayerDatabase();
        db.ApplyProfiles([Full("Mika", friend: true)]);

        // Neither partial payload sets a friend flag or a location, so true and cube 1 from the
        // full profile must remain while the name and online state change.
        db.ApplyProfiles([new CoreUser { uuid = A, name = "Renamed" }]);
        db.ApplyProfiles([new StatusUser { uuid = A, status = new() { is_online = false } }]);

        var p = db.ProfileTable.GetByPrimaryKey(AId)!;
        Assert.Equal(("Renamed", true, false, 1L), (p.Name, p.IsFriend, p.Status.IsOnline, p.Location!.CubeId));
    }

    [Fact]
    public void AFullLookupReplacesTheStoredProfileWhole()
    {
        var db = new PlayerDatabase();
        db.ApplyProfiles([Full("Mika", friend: true)]);
        var replacement = Full("Other", friend: false);
        replacement.location = new() { cube_id = 4 };

        db.ApplyProfiles([replacement]);

        var p = db.ProfileTable.GetByPrimaryKey(AId)!;
        // The friend flag drops to false here, where a partial lookup would have kept it, and the
        // single row shows that no second profile was added under the id.
        Assert.Equal(("Other", false, 4L), (p.Name, p.IsFriend, p.Location!.CubeId));
        Assert.Single(db.ProfileTable);
    }

    [Fact]
    public void ProfilesWithBadIdsAreSkipped()
    {
        var db = new PlayerDatabase();

        // The bad id comes first in the batch, so finding the valid profile afterwards proves that
        // a skipped entry doesn't stop the rest.
        db.ApplyProfiles([new UserProfile { uuid = "nope" }, Full("Mika", friend: false)]);
        db.ApplyProfiles([new CoreUser { uuid = "" }]);
        db.ApplyProfiles([new StatusUser { uuid = null }]);

        Assert.Equal([AId], db.ProfileTable.Select(p => p.UUID));
    }
}
