/*
 * Checks the chat data that the message views are built from: the per-room message table, the
 * mapping from API messages to entities, and the scroll rows, separators and keys. The table tests
 * feed messages through Apply, singly or as an array, then read the texts back through the room's
 * own inner table. They rely on ids that sort by time, so the expected order follows from the unix
 * values given to the Message helper.
 */
using Veluna.AppCore;
using Veluna.Domain.Core;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Infrastructure.Api.Type;
using Veluna.Service.Api.Mapping;

namespace Veluna.Tests.Domain.Data;

// Its messages take seeded ids, which reseed the shared generator for a moment.
public class ChatTableTests
{
    private static readonly UUIDV4 Sender = UUIDV4.FromString("3f2504e0-4f89-41d3-9a0c-0305e82c3301");

    /// <summary>
    /// The id is a version 7 UUID carrying unix in its leading bits, so a message with a larger
    /// unix sorts after one with a smaller. That lets 1000, 2000 and 3000 stand for message order.
    /// </summary>
    private static CubeChatMessageEntity Message(long unix, string text) =>
        new(UUIDV7.CreateNewFromUnix(1, unix), Sender, "n", 1, text, unix, unix);

    private static string[] Texts(ChatTable<CubeChatMessageEntity> table, long room) =>
        table.GetByPrimaryKey(room)!.Table.Select(m => m.Message).ToArray();

    [Fact]
    public void ApplyCreatesMissingRoomsInRoomOrder()
    {
        var table = new ChatTable<CubeChatMessageEntity>();

        table.Apply(5, Message(1000, "a"));
        table.Apply(2, Message(1000, "b"));

        // Room 5 was applied first, yet 2 comes first: rooms are kept by id, not by arrival.
        Assert.Equal([2L, 5L], table.Select(r => r.Id));
    }

    [Fact]
    public void ApplyingAStoredIdReplacesItInPlace()
    {
        var table = new ChatTable<CubeChatMessageEntity>();
        var first = Message(1000, "first");
        table.Apply(1, first);
        table.Apply(1, Message(2000, "later"));

        // Reuses the id of the first message, so the text changes while the row stays ahead of the
        // one from 2000.
        table.Apply(1, new CubeChatMessageEntity(first.Id, Sender, "n", 1, "edited", 1000, 1500));

        Assert.Equal(["edited", "later"], Texts(table, 1));
    }

    [Fact]
    public void ArrayApplyKeepsIdOrderAndTheLastDuplicate()
    {
        var table = new ChatTable<CubeChatMessageEntity>();
        var stored = Message(2000, "stored");
        table.Apply(1, stored);
        var older = Message(1000, "older");

        // Times arrive as 3000, 2000, 1000, 1000 with 2000 already stored. Five messages counting
        // the stored one give three rows, and of the two sharing an id the later in the array
        // wins.
        table.Apply(1, [Message(3000, "newer"), stored, older, new CubeChatMessageEntity(older.Id, Sender, "n", 1, "older again", 1000, 1000)]);

        Assert.Equal(["older again", "stored", "newer"], Texts(table, 1));
    }

    [Fact]
    public void MessagesWithBadIdsAreNotBuilt()
    {
        var good = new ChatMessage { message_id = "0190a3f2-7c4e-7a01-8b2d-5e6f70819a2b", uuid = Sender.ToString(), message_type = 2, message = "stamp/1" };
        // The message_id is the same readable one as above, so the uuid "x" is the id that cannot
        // be parsed; TryCreate answers false instead of throwing.
        var bad = new ChatMessage { message_id = "0190a3f2-7c4e-7a01-8b2d-5e6f70819a2b", uuid = "x" };

        Assert.True(ChatMapping.TryCreate(good, out FriendChatMessageEntity entity));
        Assert.Equal((2, "stamp/1", Sender), (entity.Type, entity.Message, entity.Uuid));
        Assert.False(ChatMapping.TryCreate(bad, out FriendChatMessageEntity _));
    }

    [Theory]
    [InlineData(ChatPageTypes.CubeChat, 0)]
    [InlineData(ChatPageTypes.PrivateChat, 1)]
    [InlineData(ChatPageTypes.Contact, -1)]
    public void AFailedSendRowRemembersItsRoomAndRange(ChatPageTypes page, int range)
    {
        var row = new ChatScrollMessageEntity(page, 4, 77, 1, "hello", 1234);

        // Index 4 ends up in the key and 77 is the room id. The range depends on the page alone: 0
        // for cube chat, 1 for private chat, -1 for a contact.
        Assert.Equal((range, 77L, true, 4, 1234L), (row.Range, row.Id, row.Sending, row.Key.Index, row.Unix()));
    }

    [Fact]
    public void RowsAndSeparatorsTakeTheirTimes()
    {
        var message = Message(5000, "m");

        var row = new ChatScrollMessageEntity(2, message);
        var date = new ChatScrollSeparatorEntity(1, message);
        var failed = new ChatScrollSeparatorEntity(3, 9999);

        Assert.Equal((0, 0L, false, 5000L), (row.Range, row.Id, row.Sending, row.Unix()));
        Assert.Equal((ChatScrollSeparatorEntity.States.Date, 5000L), (date.State, date.Unix()));
        Assert.Equal((ChatScrollSeparatorEntity.States.SendFailed, 9999L), (failed.State, failed.Unix()));
        // Keys compare as numbers, so 3 comes before 10, which a text comparison would reverse.
        Assert.Equal(-1, new ChatKey(3).CompareTo(new ChatKey(10)));
        Assert.Equal(new ChatKey(3), new ChatKey(3));
    }
}
