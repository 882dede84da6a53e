/*
 * Feeds seeded random protobuf items, many of them corrupted, to the real handlers and compares
 * what gets published with a decoding done by the test itself. For each case a message is built,
 * passed through Mangle, parsed here to note what should come out, and the same bytes are pushed
 * into the fake call. A control item at the end tells when the earlier ones have been read, since
 * items are read in order. Only then are the counts compared and the stream checked to be still
 * open.
 */
using Veluna.Infrastructure.Realtime.Server;
using Veluna.AppCore.Startup;
using Google.Protobuf;
using R3;
using Veluna.Domain.Core;
using Veluna.Domain.Data.Wrapper;
using Veluna.Infrastructure.Realtime;
using Veluna.Infrastructure.Realtime.Grpc.Cube;
using Veluna.Infrastructure.Realtime.Grpc.Messaging;
using Veluna.Infrastructure.Realtime.Handler.Impl;
using Veluna.Service.Realtime;
using Xunit.Abstractions;

namespace Veluna.Tests.Infrastructure.Realtime;

/// <summary>
/// Malformed stream items through the real handlers, the tolerant decoding and the hub services: entries with bad
/// ids, missing parts or numbers that are not finite, truncated and corrupted encodings, garbage. No item may end
/// the read loop or reach the failure hooks, and nothing published may be an entry the sender did not send or one
/// no avatar or list could take. Fixed seed, bounded cases; a well-formed control closes each run.
/// </summary>
public sealed class RealtimeFuzzTests : IDisposable
{
    /// <summary>
    /// A fixed seed makes a failing run repeatable. Adding or removing a random draw anywhere
    /// shifts all the cases after it.
    /// </summary>
    private const int Seed = 1515;
    private const int Cases = 1500;

    private readonly FakeCallInvoker _invoker = new();
    private readonly RealtimeRig _rig;
    private readonly ITestOutputHelper _output;

    public RealtimeFuzzTests(ITestOutputHelper output)
    {
        _output = output;
        // Each channel's handlers read the invoker's calls; a test opens one channel.
        _rig = new RealtimeRig(new AppOverrides
        {
            Realtime = clock => (new CubeHubHandler(_invoker, clock: clock), new MessageHubHandler(_invoker, clock: clock)),
        });
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// NextInt64 gives no negative numbers, so the casts to ulong keep the value.
    /// </summary>
    private static string Id(Random random) => new UUIDV4((ulong)random.NextInt64(), (ulong)random.NextInt64()).ToString();

    /// <summary>
    /// Three draws in twelve give a number that is not finite; the rest lie between -100 and 100.
    /// An entry with all its parts has eight such numbers, so about one in ten (0.75 to the eighth)
    /// is finite throughout.
    /// </summary>
    private static float Number(Random random) => random.Next(12) switch
    {
        0 => float.NaN,
        1 => float.PositiveInfinity,
        2 => float.NegativeInfinity,
        _ => (float)(random.NextDouble() * 200 - 100),
    };

    /// <summary>
    /// Faults are drawn independently, so one entry can have several: a bad id one time in eight,
    /// and each of position, rotation and animation missing one time in ten. Null leaves the field
    /// out of the encoding. Status runs from -1 to 4.
    /// </summary>
    private static CubePlayerEntity Entry(Random random)
    {
        var entry = new CubePlayerEntity
        {
            Uuid = random.Next(8) == 0 ? "not-an-id" : Id(random),
            Status = (PlayerStatus)random.Next(-1, 5),
            Position = random.Next(10) == 0 ? null : new PositionEntity { X = Number(random), Y = Number(random), Z = Number(random) },
            Rotation = random.Next(10) == 0 ? null : new RotationEntity { X = Number(random), Y = Number(random), Z = Number(random), W = Number(random) },
            Animation = random.Next(10) == 0 ? null : new AnimationEntity { AnimationId = random.NextInt64(), Time = Number(random) },
        };
        return entry;
    }

    /// <summary>A well-formed encoding, or one mangled: cut short, a byte changed, bytes inserted, or plain garbage.</summary>
    private static byte[] Mangle(byte[] bytes, Random random)
    {
        // Draws 4 and 5 return the bytes untouched, as do 0 and 1 when the input is too short for
        // them, so at least about a third of the cases stay well formed.
        switch (random.Next(6))
        {
            case 0 when bytes.Length > 1:
                // The upper bound is exclusive, so at least one byte stays and at least one is
                // cut: 10 bytes become 1 to 9.
                return bytes[..random.Next(1, bytes.Length)];
            case 1 when bytes.Length > 0:
                var flipped = (byte[])bytes.Clone();
                // The mask is 1 to 255 and never 0, so the byte is sure to change. The work is
                // done on a clone, leaving the caller's array as it was.
                flipped[random.Next(flipped.Length)] ^= (byte)random.Next(1, 256);
                return flipped;
            case 2:
                var garbage = new byte[random.Next(1, 64)];
                random.NextBytes(garbage);
                return garbage;
            case 3:
                // The extra one lets the insertion fall after the last byte too, and makes an
                // empty input valid.
                int at = random.Next(bytes.Length + 1);
                // Six bytes are spliced in and everything around them is kept, so the result is
                // six longer than the input.
                return [.. bytes[..at], 0x1A, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, .. bytes[at..]];
            default:
                return bytes;
        }
    }

    /// <summary>
    /// Checks every number that places or animates a player; a single NaN or infinity among the
    /// eight makes the entry unfit.
    /// </summary>
    private static bool Placeable(CubePlayerEntityWrapper p) =>
        float.IsFinite(p.Position.X) && float.IsFinite(p.Position.Y) && float.IsFinite(p.Position.Z)
        && float.IsFinite(p.Rotation.X) && float.IsFinite(p.Rotation.Y) && float.IsFinite(p.Rotation.Z) && float.IsFinite(p.Rotation.W)
        && float.IsFinite(p.AnimationTime);

    [Fact]
    public void Malformed_player_lists_never_end_the_cube_stream_or_publish_an_entry_that_was_not_sent_whole()
    {
        var random = new Random(Seed);
        Assert.True(_rig.Run(static () => RealtimeServer.Instance.CreateChannel("t")));
        var handler = (CubeHubHandler)RealtimeServer.Instance.CubeHubHandler!;
        var published = new List<CubePlayerInfoWrapper>();
        using var subscription = _rig.Scene.Subjects!.Realtime!.CubePlayerInfo.Subscribe(published.Add);
        var join = _rig.Run(() => CubeHubService.BeginCubeStream(1, Id(random), CancellationToken.None));
        var call = _invoker.Last;
        // The join waits for its answer on the stream, so this response has to be pushed before
        // the task is run to its end.
        call.Push(new CubeStreamResponse { JoinResponse = new CubeJoinResponse { Result = true, CubeId = 1 } });
        Assert.True(_rig.Host.RunUntil(join).Result);

        // Holds every field of each whole entry, so a published entry that differs in just one of
        // them is not found and counts as false.
        var sentEntries = new HashSet<(string, float, float, float, float, float, float, float, long, float, int)>();
        int listsDecoded = 0;
        for (int i = 0; i < Cases; i++)
        {
            var info = new CubePlayerInfo { CubeId = 1, TimeStamp = i };
            // Zero to five entries; an empty list is still a list and is expected to be published.
            for (int n = random.Next(6); n > 0; n--) info.Players.Add(Entry(random));
            var bytes = Mangle(new CubeStreamResponse { CubeInfo = info }.ToByteArray(), random);
            try
            {
                // The expectation comes from the mangled bytes, not from the message built above:
                // a flipped byte inside a coordinate still parses, and the changed value is then
                // what was sent.
                var decoded = CubeStreamResponse.Parser.ParseFrom(bytes);
                if (decoded.ContentCase == CubeStreamResponse.ContentOneofCase.CubeInfo)
                {
                    listsDecoded++;
                    foreach (var e in decoded.CubeInfo.Players)
                    {
                        // Entries lacking a part are left out, so publishing one would be
                        // reported. Those with numbers that are not finite do get in, and
                        // Placeable rejects them later.
                        if (e.Position is { } p && e.Rotation is { } r && e.Animation is { } a)
                            sentEntries.Add((e.Uuid, p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W, a.AnimationId, a.Time, (int)e.Status));
                    }
                }
            }
            catch (InvalidProtocolBufferException)
            {
            }
            // Pushed even when the parse above failed, because surviving such items is what is
            // being tested.
            call.PushBytes(bytes);
            // A frame every 50 items lets the loop read in batches, while others are still queued.
            if (i % 50 == 0) _rig.Step();
        }
        // The generated lists carry cube id 1, so 77 at the end of the published ones marks the
        // control.
        var control = new CubePlayerInfo { CubeId = 77 };
        call.Push(new CubeStreamResponse { CubeInfo = control });
        _rig.StepUntil(() => published.Count > 0 && published[^1].Id == 77);

        var falseEntries = published.SelectMany(l => l.Players).Where(p => !Placeable(p)
            || !sentEntries.Contains((p.Uuid.ToString(), p.Position.X, p.Position.Y, p.Position.Z, p.Rotation.X, p.Rotation.Y, p.Rotation.Z,
                p.Rotation.W, p.AnimationId, p.AnimationTime, p.Status))).ToList();
        _output.WriteLine($"seed {Seed}: {Cases} items, {listsDecoded} decoded as lists, {published.Count - 1} published, "
            + $"{published.Sum(l => l.Players.Count)} entries, {falseEntries.Count} false");
        Assert.Empty(falseEntries);
        // Each list that decodes is published, even if all its entries were dropped; the one added
        // is the control.
        Assert.Equal(listsDecoded + 1, published.Count);
        Assert.False(_rig.Run(handler.IsDisconnectCubeStream));
        Assert.False(call.IsDisposed);
        _rig.Run(handler.Dispose);
    }

    [Fact]
    public void Malformed_personal_messages_never_end_the_stream_and_only_whole_ones_are_published()
    {
        var random = new Random(Seed + 1);
        Assert.True(_rig.Run(static () => RealtimeServer.Instance.CreateChannel("t")));
        var handler = (MessageHubHandler)RealtimeServer.Instance.MessageHubHandler!;
        var realtime = _rig.Scene.Subjects!.Realtime!;
        var friendChat = new List<FriendChatEntityWrapper>();
        var requests = new List<FriendRequestEntityWrapper>();
        var logouts = new List<ForceLogoutMessageWrapper>();
        using var subscriptions = Disposable.Combine(realtime.FriendChat.Subscribe(friendChat.Add), realtime.FriendRequest.Subscribe(requests.Add),
            realtime.ForceLogout.Subscribe(logouts.Add));
        Assert.True(_rig.Run(() => MessageHubService.BeginSubscribeMessageStream(Id(random), CancellationToken.None)));
        var call = _invoker.Last;

        int wholeChats = 0, wholeRequests = 0;
        for (int i = 0; i < Cases; i++)
        {
            // Three kinds in equal shares: chats with a missing message or bad ids, requests with
            // bad ids, and maintenance notices, which are mixed in and not counted.
            var message = random.Next(3) switch
            {
                0 => new MessageResponse
                {
                    FriendChat = new FriendChatEntity
                    {
                        FriendId = random.Next(),
                        ChatMessage = random.Next(6) == 0 ? null : new ChatMessageEntity
                        {
                            MessageId = random.Next(5) == 0 ? "bad" : UUIDV7.CreateNewFromUnix(1_900_000_000_000 + i).ToString(),
                            Uuid = random.Next(5) == 0 ? "x" : Id(random),
                            Message = "m" + i,
                        },
                    },
                },
                1 => new MessageResponse { FriendRequest = new Veluna.Infrastructure.Realtime.Grpc.Messaging.FriendRequestEntity { Uuid = random.Next(4) == 0 ? "?" : Id(random), Status = (FriendRequestStatus)random.Next(4) } },
                _ => new MessageResponse { MaintenanceTime = new MaintenanceTimeEntity { StartAt = i } },
            };
            var bytes = Mangle(message.ToByteArray(), random);
            try
            {
                var decoded = MessageResponse.Parser.ParseFrom(bytes);
                // A chat is expected only if its message is there and both ids parse; with "bad"
                // as the message id, for instance, nothing should be published.
                if (decoded.MessageCase == MessageResponse.MessageOneofCase.FriendChat && decoded.FriendChat.ChatMessage is { } m
                    && UUIDV7.TryParse(m.MessageId, out _) && UUIDV4.TryParse(m.Uuid, out _)) wholeChats++;
                if (decoded.MessageCase == MessageResponse.MessageOneofCase.FriendRequest && UUIDV4.TryParse(decoded.FriendRequest.Uuid, out _)) wholeRequests++;
            }
            catch (InvalidProtocolBufferException)
            {
            }
            call.PushBytes(bytes);
            if (i % 50 == 0) _rig.Step();
        }
        call.Push(new MessageResponse { ForceLogout = new ForceLogoutEntity { Code = 99 } });
        // Looks for the code among all logouts instead of counting them, because a mangled item
        // could itself decode as one.
        _rig.StepUntil(() => logouts.Any(l => l.Code == 99));

        _output.WriteLine($"seed {Seed + 1}: {Cases} items, {friendChat.Count} friend chats, {requests.Count} requests published");
        // Chats and requests are compared by number only, not by content.
        Assert.Equal(wholeChats, friendChat.Count);
        Assert.Equal(wholeRequests, requests.Count);
        Assert.False(_rig.Run(handler.IsDisconnectMessageStream));
        // A shown prompt would mean that a malformed item had been taken for a lost connection.
        Assert.Empty(_rig.Dialog.Shown);
        _rig.Run(handler.Dispose);
    }
}
