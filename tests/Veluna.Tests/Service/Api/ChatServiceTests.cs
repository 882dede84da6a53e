/*
 * Checks how ChatService turns the chat endpoints' answers into entities, counts and success
 * flags, with no server behind it. Each test scripts answers on the rig's ChatApi by method name,
 * runs the service call through the rig and compares what comes back. The rig also records the
 * calls in order, so the tests then check which arguments reached the endpoint. xUnit builds a new
 * instance for each case, so scripted answers and recorded calls do not carry over from one case
 * to the next.
 */
using Veluna.Domain.Data;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;
using Veluna.Service.Api;

namespace Veluna.Tests.Service.Api;

public sealed class ChatServiceTests : IDisposable
{
    private const string Sender = "0f8e2c4a-1b3d-4e5f-8a6b-7c9d0e1f2a3b";
    /// <summary>
    /// The two ids differ only in their last digit, so a swapped message shows up in a comparison.
    /// </summary>
    private const string Message1 = "0190a3f2-7c4e-7a01-8b2d-5e6f70819a2b";
    private const string Message2 = "0190a3f2-7c4e-7a01-8b2d-5e6f70819a2c";

    private readonly ServiceRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// created_at and updated_at differ (5 and 6), so a mapping that swaps them fails.
    /// </summary>
    private static ChatMessage Message(string id, string text) =>
        new() { message_id = id, uuid = Sender, name = "ミカ", message_type = 1, message = text, created_at = 5, updated_at = 6 };

    /// <summary>
    /// Each row holds a label, the answer, whether the call should fail and the expected texts. An
    /// empty array means success with nothing to show; null means failure with no list at all. A
    /// malformed id drops just its own message, while a null element fails the whole answer.
    /// </summary>
    public static TheoryData<string, ApiResult<GetChatCubeCubeId200Response>, bool, string[]?> CubeHistories() => new()
    {
        // Newest first as the server sent them: the order is kept.
        { "two", Reply.Ok(new GetChatCubeCubeId200Response { messages = [Message(Message2, "b"), Message(Message1, "a")] }), false, ["b", "a"] },
        { "empty", Reply.Ok(new GetChatCubeCubeId200Response { messages = [] }), false, [] },
        { "no list", Reply.Ok(new GetChatCubeCubeId200Response()), false, [] },
        { "bad id left out", Reply.Ok(new GetChatCubeCubeId200Response { messages = [Message("short", "x"), Message(Message1, "a")] }), false, ["a"] },
        { "missing element", Reply.Ok(new GetChatCubeCubeId200Response { messages = [null!] }), true, null },
        { "no body", Reply.Ok<GetChatCubeCubeId200Response>(null), true, null },
        { "redirect", Reply.Status<GetChatCubeCubeId200Response>(302), true, null },
    };

    [Theory]
    [MemberData(nameof(CubeHistories))]
    public void A_cube_history_becomes_entities_in_the_answers_order(string why, ApiResult<GetChatCubeCubeId200Response> answer, bool failed, string[]? texts)
    {
        _rig.ChatApi.On(nameof(IChatApi.GetChatCubeCubeId), _ => answer);

        var (isFailed, messages) = _rig.Run(() => ChatService.GetCubeChat(1, 30, null, default));

        Assert.Equal(failed, isFailed);
        // On failure messages is null, so the whole expression is null and matches the null texts
        // of the failing rows.
        Assert.Equal(texts, messages?.Select(m => m.Message).ToArray());
        // Single also proves that the endpoint was called exactly once, even for the failing
        // answers.
        Assert.Equal([1L, 30L, null], _rig.ChatApi.Calls.Single().Args.Take(3));
        // The history goes to the caller alone; fetching it leaves the cube table empty.
        Assert.Empty(DatabaseManager.Instance.ChatDatabase.CubeTable);
        // The label only tells the cases apart in the test output.
        _ = why;
    }

    [Fact]
    public void Friend_history_latest_and_unread_map_their_records()
    {
        _rig.ChatApi.On(nameof(IChatApi.GetChatFriendFriendId), _ => Reply.Ok(new GetChatFriendFriendId200Response { messages = [Message(Message1, "hi")] }));
        _rig.ChatApi.On(nameof(IChatApi.PostChatFriendLatest), _ => Reply.Ok(new PostChatFriendLatest200Response
        {
            messages = [new() { friend_id = 12, message_id = Message2, uuid = Sender, name = "n", message_type = 2, message = "stamp", created_at = 1, updated_at = 2 }],
        }));
        _rig.ChatApi.On(nameof(IChatApi.PostChatFriendUnread), _ => Reply.Ok(new PostChatFriendUnread200Response { counts = [new() { friend_id = 12, count = 4 }] }));

        // This call has to stay first, because the last assertion reads its arguments from
        // Calls[0].
        var (failed, friend) = _rig.Run(() => ChatService.GetFriendChat(12, 30, "m", default));
        var (_, latest) = _rig.Run(() => ChatService.GetLatestChatMessages([12], default));
        var (_, unread) = _rig.Run(() => ChatService.GetUnreadCounts([12], default));

        Assert.False(failed);
        var m = Assert.Single(friend!);
        Assert.Equal((Message1, Sender, "ミカ", 1, "hi", 5L, 6L), (m.Id.ToString(), m.Uuid.ToString(), m.Name, m.Type, m.Message, m.CreatedAt, m.UpdatedAt));
        Assert.Equal((12L, Message2, "stamp"), (latest![0].FriendId, latest[0].MessageId.ToString(), latest[0].Message));
        Assert.Equal((12L, 4), (unread![0].Id, unread[0].UnreadCount));
        Assert.Equal([12L, 30L, "m"], _rig.ChatApi.Calls[0].Args.Take(3));
    }

    [Theory]
    [InlineData(201, true)]
    [InlineData(200, true)]
    [InlineData(302, false)]
    public void Sending_and_deleting_answer_whether_the_status_was_2xx(int status, bool success)
    {
        // A status below 300 comes with a message body and 302 with none, so success is tested on
        // both shapes.
        ApiResult<ChatMessage> sent = status < 300 ? Reply.Ok(Message(Message1, "x"), status) : Reply.Status<ChatMessage>(status);
        _rig.ChatApi.On(nameof(IChatApi.PostChatCubeCubeId), _ => sent);
        _rig.ChatApi.On(nameof(IChatApi.PostChatFriendFriendId), _ => sent);
        // Deleting answers without a body, so the 201 row uses 204 here and covers a third 2xx
        // status.
        _rig.ChatApi.On(nameof(IChatApi.DeleteChatFriendFriendIdMessageId), _ => Reply.Plain(status == 201 ? 204 : status));

        Assert.Equal(success, _rig.Run(() => ChatService.SendCubeChat(1, 1, "やあ", default)));
        Assert.Equal(success, _rig.Run(() => ChatService.SendFriendChat(5, 2, "stamp_01", default)));
        Assert.Equal(success, _rig.Run(() => ChatService.DeleteFriendChat(5, Message1, default)));
        // The indexes follow the order of the sends above: cube first, then friend.
        Assert.Equal([1L, 1, "やあ"], _rig.ChatApi.Calls[0].Args.Take(3));
        Assert.Equal([5L, 2, "stamp_01"], _rig.ChatApi.Calls[1].Args.Take(3));
    }
}
