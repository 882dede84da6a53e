/*
 * Checks the protobuf encoding of the cube and messaging messages against bytes worked out by
 * hand. One table pairs messages with hex, and two theories read it in opposite directions:
 * serializing must give the bytes, and parsing must give an equal message. The other tests cover
 * total sizes, oneof selection and merging, and unknown values.
 */
using System.Text;
using Google.Protobuf;
using Veluna.Infrastructure.Realtime.Grpc.Cube;
using Veluna.Infrastructure.Realtime.Grpc.Messaging;
using CubeDummy = Veluna.Infrastructure.Realtime.Grpc.Cube.DummyResponse;
using MessagingDummy = Veluna.Infrastructure.Realtime.Grpc.Messaging.DummyResponse;

namespace Veluna.Tests.Infrastructure.Realtime.Grpc;

public class ProtocolEncodingTests
{
    private const string User = "0190a3f2-7c4e-4a01-8b2d-5e6f70819a2b";
    /// <summary>
    /// The id is 36 ASCII characters, so 0A24 stands before it in the rows: field 1,
    /// length-delimited (1 &lt;&lt; 3 | 2 = 0x0A), length 36 (0x24).
    /// </summary>
    private static readonly string U = Convert.ToHexString(Encoding.ASCII.GetBytes(User));
    /// <summary>
    /// A negative int32 is widened to 64 bits before varint encoding; at seven bits a byte that
    /// takes ten bytes.
    /// </summary>
    private const string MinusOne = "FFFFFFFFFFFFFFFFFF01";

    private static byte[] Hex(string spaced) => Convert.FromHexString(spaced.Replace(" ", ""));

    /// <summary>
    /// Position is set but holds only zeros, so it still encodes as 1200, a present message of
    /// length 0. The whole player takes 38 + 2 + 7 + 13 = 60 bytes.
    /// </summary>
    private static PlayerEntity OriginPlayer() => new()
    {
        Uuid = User,
        Position = new PositionEntity(),
        Rotation = new RotationEntity { W = 1 },
        Animation = new AnimationEntity { AnimationId = -1 },
    };

    /// <summary>
    /// Zero scalars are left out, as Y is in the position row, where 0D and 1D are the tags of
    /// fields 1 and 3 and 0000803F is 1.0f in little-endian order. A oneof member is written even
    /// at zero, hence 1000 for cube 0. Nested lengths count the inner bytes: in the cube chat row
    /// 1206 announces six bytes and 120A ten, 2 + 2 + 6.
    /// </summary>
    public static TheoryData<string, IMessage, string> WorkedEncodings() => new()
    {
        // Cube protocol.
        { "join cube 1", new CubeStreamRequest { Uuid = User, CubeId = 1 }, "0A24" + U + "1001" },
        { "join cube 0", new CubeStreamRequest { Uuid = User, CubeId = 0 }, "0A24" + U + "1000" },
        { "position", new PositionEntity { X = 1, Y = 0, Z = 2 }, "0D0000803F 1D00000040" },
        { "identity rotation", new RotationEntity { W = 1 }, "250000803F" },
        { "animation", new AnimationEntity { AnimationId = -1, Time = 0.5f }, "08" + MinusOne + "150000003F" },
        { "player", OriginPlayer(), "0A24" + U + "1200 1A05250000803F 220B08" + MinusOne },
        { "state update", new CubeStreamRequest { Uuid = User, Player = OriginPlayer() }, "0A24" + U + "1A3C 0A24" + U + "1200 1A05250000803F 220B08" + MinusOne },
        { "join answer", new CubeStreamResponse { JoinResponse = new CubeJoinResponse { Result = true, CubeId = 1 } }, "1204 0801 1001" },
        { "cube dummy", new CubeStreamResponse { Dummy = new CubeDummy() }, "0A00" },
        { "empty player list", new CubeStreamResponse { CubeInfo = new CubePlayerInfo() }, "1A00" },
        { "join status left out", new CubePlayerEntity { Status = PlayerStatus.Join }, "" },
        // Messaging protocol.
        { "uuid request", new UuidRequest { Uuid = User }, "0A24" + U },
        { "cube chat request", new CubeChatRequest { CubeId = 1 }, "0801" },
        {
            "cube chat",
            new CubeChatResponse { CubeChat = new CubeChatEntity { CubeId = 2, ChatMessage = new ChatMessageEntity { MessageType = 1, Message = "hi" } } },
            "120A 0802 1206 2001 2A026869"
        },
        { "japanese text", new ChatMessageEntity { Message = "こんにちは" }, "2A0F" + Convert.ToHexString(Encoding.UTF8.GetBytes("こんにちは")) },
        { "forced logout", new MessageResponse { ForceLogout = new ForceLogoutEntity { Code = 1 } }, "3A02 0801" },
        { "friend request rejected", new MessageResponse { FriendRequest = new FriendRequestEntity { Status = FriendRequestStatus.Reject } }, "2202 0802" },
        { "friend request new", new MessageResponse { FriendRequest = new FriendRequestEntity { Status = FriendRequestStatus.NewRequest } }, "2200" },
        { "messaging dummy", new MessageResponse { Dummy = new MessagingDummy() }, "0A00" },
        { "negative message type", new ChatMessageEntity { MessageType = -1 }, "20" + MinusOne },
        { "empty chat message", new CubeChatEntity { ChatMessage = new ChatMessageEntity() }, "1200" },
    };

    [Theory]
    [MemberData(nameof(WorkedEncodings))]
    public void EncodesToTheWorkedBytes(string name, IMessage message, string hex)
    {
        var expected = Hex(hex);
        Assert.True(expected.AsSpan().SequenceEqual(message.ToByteArray()), name);
        // Length prefixes of nested messages come from the calculated size, so a size that
        // disagrees with the bytes would corrupt an enclosing message.
        Assert.Equal(expected.Length, message.CalculateSize());
    }

    [Theory]
    [MemberData(nameof(WorkedEncodings))]
    public void DecodesTheWorkedBytesBack(string name, IMessage message, string hex)
    {
        // The parser comes from the row's own descriptor, which lets one theory cover every
        // message type in the table.
        var decoded = message.Descriptor.Parser.ParseFrom(Hex(hex));
        Assert.True(message.Equals(decoded), name);
    }

    [Fact]
    public void WorkedLengthsMatch()
    {
        Assert.Equal(40, new CubeStreamRequest { Uuid = User, CubeId = 1 }.CalculateSize());
        Assert.Equal(60, OriginPlayer().CalculateSize());
        // 38 bytes of id, 2 for the player's tag and length, and 60 for the player itself.
        Assert.Equal(100, new CubeStreamRequest { Uuid = User, Player = OriginPlayer() }.CalculateSize());
        Assert.Equal(38, new UuidRequest { Uuid = User }.CalculateSize());
        Assert.Equal(12, new CubeChatResponse { CubeChat = new CubeChatEntity { CubeId = 2, ChatMessage = new() { MessageType = 1, Message = "hi" } } }.CalculateSize());
    }

    [Fact]
    public void ZeroCubeIdStillSelectsTheJoinCase()
    {
        // The trailing 1000 is an explicit zero; the field being present, not its value, picks the
        // oneof case.
        var decoded = CubeStreamRequest.Parser.ParseFrom(Hex("0A24" + U + "1000"));
        Assert.Equal(CubeStreamRequest.ContentOneofCase.CubeId, decoded.ContentCase);
        Assert.True(decoded.HasCubeId);
    }

    [Fact]
    public void LaterOneofMemberWinsAndRepeatedMemberMerges()
    {
        var chat = new MessageResponse { FriendChat = new FriendChatEntity { FriendId = 3 } }.ToByteArray();
        var system = new MessageResponse { SystemChat = new SystemChatEntity { MessageId = 4 } }.ToByteArray();
        // Parsing concatenated bytes merges the messages in order, and a different oneof member
        // replaces the earlier one.
        Assert.Equal(MessageResponse.MessageOneofCase.SystemChat, MessageResponse.Parser.ParseFrom([.. chat, .. system]).MessageCase);

        var first = new CubeStreamResponse { CubeInfo = new CubePlayerInfo { CubeId = 1, Players = { new CubePlayerEntity { Uuid = "a" } } } };
        // CubeId is unset here and so is not written, which is why the merge keeps 1 from the
        // first message while the player lists are joined.
        var second = new CubeStreamResponse { CubeInfo = new CubePlayerInfo { Players = { new CubePlayerEntity { Uuid = "b" } } } };
        var merged = CubeStreamResponse.Parser.ParseFrom([.. first.ToByteArray(), .. second.ToByteArray()]);
        Assert.Equal(["a", "b"], merged.CubeInfo.Players.Select(p => p.Uuid));
        Assert.Equal(1, merged.CubeInfo.CubeId);
    }

    [Fact]
    public void UnknownEnumNumbersAndFieldsSurviveARoundTrip()
    {
        // Tag 28 is field 5 as a varint; the number 5 is kept as it came instead of falling back
        // to a known status.
        var entry = CubePlayerEntity.Parser.ParseFrom(Hex("2805"));
        Assert.Equal(5, (int)entry.Status);
        Assert.Equal(Hex("2805"), entry.ToByteArray());

        // Tag 48 is field 9, which the message does not know; it is kept aside and written back,
        // leaving X untouched.
        var position = PositionEntity.Parser.ParseFrom(Hex("4805"));
        Assert.Equal(0, position.X);
        Assert.Equal(Hex("4805"), position.ToByteArray());
    }
}
