/*
 * Checks the mapping between realtime messages and the game's wrappers, and the life of the
 * subjects that carry them. Incoming player entries and chat messages go through CubeMapping and
 * MessageMapping, which turn down ids they can't parse. In the outgoing direction
 * PlayerEntityWrapper holds one PlayerEntity and rewrites it in place. The last test pushes a
 * mapped message through a Subjects hub and then disposes it.
 */
using System.Numerics;
using R3;
using Veluna.Infrastructure.Realtime.Grpc.Cube;
using Veluna.Infrastructure.Realtime.Grpc.Messaging;
using Veluna.Domain.Data.Wrapper;
using Veluna.Domain.Observable;
using Veluna.Service.Realtime.Mapping;
using Veluna.Service.Realtime;

namespace Veluna.Tests.Service.Realtime.Mapping;

public class WrapperAndSubjectTests
{
    private const string User = "0190a3f2-7c4e-4a01-8b2d-5e6f70819a2b";

    /// <summary>
    /// A complete entry that maps without loss; the fault test breaks one part of it at a time. The
    /// status is a plain int cast to the enum, so numbers the enum doesn't define can be sent too.
    /// </summary>
    private static CubePlayerEntity Player(string uuid, int status) => new()
    {
        Uuid = uuid,
        Status = (PlayerStatus)status,
        Position = new PositionEntity { X = 1, Y = 2, Z = 3 },
        Rotation = new RotationEntity { W = 1 },
        Animation = new AnimationEntity { AnimationId = -5, Time = 0.25f },
    };

    [Fact]
    public void PlayerListsKeepOrderAndUnknownStatusesAndDropBadIds()
    {
        // The unparsable id sits between two good entries that share one id, so statuses 5 and 2
        // left in that order show that the middle one went and that duplicates stay.
        var info = new CubePlayerInfo { CubeId = 1, TimeStamp = 99, Players = { Player(User, 5), Player("broken", 0), Player(User, 2) } };

        var wrapper = CubeMapping.Create(info);

        Assert.Equal((1L, 99L), (wrapper.Id, wrapper.Timestamp));
        Assert.Equal([5, 2], wrapper.Players.Select(p => p.Status));
        var first = wrapper.Players[0];
        Assert.Equal((User, new Vector3(1, 2, 3), Quaternion.Identity, -5L, 0.25f), (first.Uuid.ToString(), first.Position, first.Rotation, first.AnimationId, first.AnimationTime));
        // No players gives an empty list, not null.
        Assert.Empty(CubeMapping.Create(new CubePlayerInfo()).Players);
    }

    [Theory]
    [InlineData("position")]
    [InlineData("rotation")]
    [InlineData("animation")]
    [InlineData("nan")]
    [InlineData("infinity")]
    public void AnEntryNoAvatarCanTakeIsLeftOut(string fault)
    {
        var bad = Player(User, 1);
        switch (fault)
        {
            case "position": bad.Position = null; break;
            case "rotation": bad.Rotation = null; break;
            case "animation": bad.Animation = null; break;
            case "nan": bad.Position.Y = float.NaN; break;
            default: bad.Animation.Time = float.PositiveInfinity; break;
        }
        // The bad entry has status 1 and the good one 0, so a result of [0] means the bad one was
        // dropped without losing the entry after it.
        var info = new CubePlayerInfo { Players = { bad, Player(User, 0) } };

        Assert.False(CubeMapping.TryCreate(bad, out _));
        Assert.Equal([0], CubeMapping.Create(info).Players.Select(p => p.Status));
    }

    [Fact]
    public void TheOutgoingPlayerMessageIsReusedInPlace()
    {
        var wrapper = new PlayerEntityWrapper(User, 123);
        // The conversion hands out the wrapper's own message, so a reference taken here shows
        // later writes too.
        PlayerEntity before = wrapper;
        Assert.Equal((0f, 1f, 123L), (before.Position.X, before.Rotation.W, before.Animation.AnimationId));

        wrapper.Write(new Vector3(4, 5, 6), new Quaternion(0, 1, 0, 0), -7, 0.5f);

        PlayerEntity after = wrapper;
        Assert.Same(before, after);
        Assert.Equal((User, 4f, 1f, -7L, 0.5f), (after.Uuid, after.Position.X, after.Rotation.Y, after.Animation.AnimationId, after.Animation.Time));
    }

    private sealed class StandingPlayer : ILocalPlayerState
    {
        /// <summary>
        /// Half a turn about Z: Z is 1 and W is 0, the reverse of the starting rotation, so an
        /// uncopied rotation shows.
        /// </summary>
        public (Vector3 Position, Quaternion Rotation) GetLocation() => (new Vector3(1, 2, 3), new Quaternion(0, 0, 1, 0));

        public (long Id, float Time) GetAnimation() => (-9, 0.75f);
    }

    [Fact]
    public void ANewOutgoingMessageStandsIdleAtTheOriginAndTakesTheLocalPlayersState()
    {
        var wrapper = new PlayerEntityWrapper(User);
        PlayerEntity start = wrapper;
        Assert.Equal((0f, 0f, 1f, (long)Veluna.Platform.Animation.AnimatorHash.StringToHash("Idle"), 0f),
            (start.Position.X, start.Rotation.Z, start.Rotation.W, start.Animation.AnimationId, start.Animation.Time));

        wrapper.WriteLocalPlayerData(new StandingPlayer());

        Assert.Same(start, (PlayerEntity)wrapper);
        Assert.Equal((3f, 1f, -9L, 0.75f, User), (start.Position.Z, start.Rotation.Z, start.Animation.AnimationId, start.Animation.Time, start.Uuid));
    }

    [Fact]
    public void MessageWrappersParseIdsAndKeepTextsAsSent()
    {
        var chat = new ChatMessageEntity { MessageId = "0190a3f2-7c4e-7a01-8b2d-5e6f70819a2b", Uuid = User, MessageType = 1, Message = "hi" };

        // Sender and receiver are kept as plain text, so "S" and "R" pass, while the ids inside
        // the chat message have to parse.
        Assert.True(MessageMapping.TryCreate(new FriendChatEntity { FriendId = 8, SenderUuid = "S", ReceiverUuid = "R", ChatMessage = chat }, out var friend));
        Assert.Equal((8L, "S", "R", "hi"), (friend.FriendId, friend.SenderUUID, friend.ReceiverUUID, friend.ChatMessage.Message));
        Assert.True(MessageMapping.TryCreate(new global::Veluna.Infrastructure.Realtime.Grpc.Messaging.FriendRequestEntity { Status = FriendRequestStatus.Accept, Uuid = User }, out var request));
        Assert.Equal(1, request.Status);
        Assert.False(MessageMapping.TryCreate(new FriendLoginEntity { Uuid = "bad" }, out _));
        // A chat without its inner message is refused, as is one whose message id can't be parsed.
        Assert.False(MessageMapping.TryCreate(new CubeChatEntity { CubeId = 1 }, out _));
        Assert.False(MessageMapping.TryCreate(new CubeChatEntity { ChatMessage = new ChatMessageEntity { MessageId = "x", Uuid = User } }, out _));
    }

    [Fact]
    public void SubjectsDeliverOnlyLaterValuesAndEndWithTheHub()
    {
        var hub = new Subjects();
        // Kept from before the dispose, because hub.Realtime is null afterwards and the last check
        // needs the old object.
        var realtime = hub.Realtime!;
        var logouts = new List<long>();
        var completed = false;
        realtime.ForceLogout.Subscribe(w => logouts.Add(w.Code), _ => completed = true);

        realtime.ForceLogout.OnNext(MessageMapping.Create(new ForceLogoutEntity { Code = 3 }));
        hub.Dispose();
        // Disposing twice is allowed and must not throw.
        hub.Dispose();

        Assert.Equal([3L], logouts);
        Assert.True(completed);
        Assert.Null(hub.Realtime);
        Assert.Throws<ObjectDisposedException>(() => realtime.CubeChat);
    }
}
