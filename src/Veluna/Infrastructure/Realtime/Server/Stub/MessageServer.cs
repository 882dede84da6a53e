using Veluna.Domain.Core;
using Veluna.Infrastructure.Realtime.Grpc.Messaging;
using Veluna.Infrastructure.Realtime.Handler.Interface;
using Veluna.Platform.Runtime;

namespace Veluna.Infrastructure.Realtime.Server.Stub;

/// <summary>
/// The message emulator: delivers cube chat to the subscribers of a cube and personal messages to the streams of
/// their addressee, and can let a random simulated player of each cube say something now and then. Messages for
/// the emulator's own handler go out while its subscription flags are set. Safe from any thread; subscribers are
/// called outside its lock.
/// </summary>
public sealed class MessageServer : IDisposable
{
    public static readonly TimeSpan ChatterInterval = TimeSpan.FromMilliseconds(2500);

    private IMessageHubHandler? _handler;
    private bool _subscribeCubeChatBegan;
    private bool _subscribeFriendChatBegan;
    private bool _subscribeSystemChatBegan;
    private IReadOnlyList<RealtimeCubeEntity> _cubes = [];
    private CancellationTokenSource? _cts;

    private readonly object _gate = new();
    private readonly List<(string Uuid, Action<MessageResponse> Sink)> _messageStreams = [];
    private readonly List<(long CubeId, Action<CubeChatResponse> Sink)> _cubeChatStreams = [];
    private readonly TimeProvider _clock;
    private readonly Random _random;
    private readonly Func<TimeSpan, CancellationToken, Task>? _wait;

    /// <param name="wait">How the chatter loop waits; null waits in scaled game time on the main thread's frame loop.</param>
    public MessageServer(TimeProvider? clock = null, Random? random = null, Func<TimeSpan, CancellationToken, Task>? wait = null)
    {
        _clock = clock ?? TimeProvider.System;
        _random = random ?? Random.Shared;
        _wait = wait;
    }

    /// <summary>Keeps the handler and the simulated cubes and starts the chatter loop.</summary>
    public void Initialize(IMessageHubHandler? handler, IReadOnlyList<RealtimeCubeEntity> cubes)
    {
        CancellationTokenSource source;
        lock (_gate)
        {
            _handler = handler;
            _cubes = cubes;
            _cts?.Cancel();
            _cts?.Dispose();
            source = _cts = new CancellationTokenSource();
        }
        ChatterLoop(source.Token).Forget();
    }

    public void BeginSubscribeCubeChat(UuidRequest request, CancellationToken cancellationToken) => BeginSubscribeInternal(ref _subscribeCubeChatBegan, nameof(BeginSubscribeCubeChat));

    public void BeginSubscribeFriendChat(UuidRequest request, CancellationToken cancellationToken) => BeginSubscribeInternal(ref _subscribeFriendChatBegan, nameof(BeginSubscribeFriendChat));

    public void BeginSubscribeSystemChat(UuidRequest request, CancellationToken cancellationToken) => BeginSubscribeInternal(ref _subscribeSystemChatBegan, nameof(BeginSubscribeSystemChat));

    public void EndSubscribeCubeChat() => EndSubscribeInternal(ref _subscribeCubeChatBegan);

    public void EndSubscribeFriendChat() => EndSubscribeInternal(ref _subscribeFriendChatBegan);

    public void EndSubscribeSystemChat() => EndSubscribeInternal(ref _subscribeSystemChatBegan);

    /// <summary>The personal messages of <paramref name="uuid"/> go to <paramref name="sink"/> until the handle is disposed.</summary>
    public IDisposable SubscribeMessages(string uuid, Action<MessageResponse> sink)
    {
        var entry = (uuid, sink);
        lock (_gate) _messageStreams.Add(entry);
        return new Removal(() =>
        {
            lock (_gate) _messageStreams.Remove(entry);
        });
    }

    /// <summary>The chat of cube <paramref name="cubeId"/> goes to <paramref name="sink"/> until the handle is disposed.</summary>
    public IDisposable SubscribeCubeChat(long cubeId, Action<CubeChatResponse> sink)
    {
        var entry = (cubeId, sink);
        lock (_gate) _cubeChatStreams.Add(entry);
        return new Removal(() =>
        {
            lock (_gate) _cubeChatStreams.Remove(entry);
        });
    }

    public bool HasMessageStream(string uuid)
    {
        lock (_gate) return _messageStreams.Exists(s => s.Uuid == uuid);
    }

    public void PublishCubeChat(CubeChatEntity entity)
    {
        var response = new CubeChatResponse { CubeChat = entity };
        List<Action<CubeChatResponse>> sinks;
        IMessageHubHandler? handler;
        lock (_gate)
        {
            sinks = _cubeChatStreams.Where(s => s.CubeId == entity.CubeId).Select(s => s.Sink).ToList();
            handler = _subscribeCubeChatBegan ? _handler : null;
        }
        handler?.ReceiveCubeChat(response);
        foreach (var sink in sinks) sink(response);
    }

    /// <summary>A friend chat message for the streams of <paramref name="receiverUuid"/> (and the handler while its flag is set).</summary>
    public void PublishFriendChat(string receiverUuid, FriendChatEntity entity) =>
        Publish(receiverUuid, new MessageResponse { FriendChat = entity }, h => h._subscribeFriendChatBegan);

    /// <summary>A system message for every personal stream, or only those of <paramref name="receiverUuid"/>.</summary>
    public void PublishSystemChat(SystemChatEntity entity, string? receiverUuid = null) =>
        Publish(receiverUuid, new MessageResponse { SystemChat = entity }, h => h._subscribeSystemChatBegan);

    public void PublishFriendRequest(string receiverUuid, FriendRequestEntity entity) =>
        Publish(receiverUuid, new MessageResponse { FriendRequest = entity }, h => h._subscribeFriendChatBegan);

    public void PublishFriendLogin(string receiverUuid, FriendLoginEntity entity) =>
        Publish(receiverUuid, new MessageResponse { FriendLogin = entity }, h => h._subscribeFriendChatBegan);

    /// <summary>A forced logout for the streams of <paramref name="receiverUuid"/>, or for everyone.</summary>
    public void PublishForceLogout(ForceLogoutEntity entity, string? receiverUuid = null) =>
        Publish(receiverUuid, new MessageResponse { ForceLogout = entity }, h => h._subscribeSystemChatBegan);

    public void PublishMaintenanceTime(MaintenanceTimeEntity entity) =>
        Publish(null, new MessageResponse { MaintenanceTime = entity }, h => h._subscribeSystemChatBegan);

    /// <summary>A heartbeat on every personal and cube-chat stream.</summary>
    public void PublishDummy()
    {
        var message = new MessageResponse { Dummy = new DummyResponse() };
        var chat = new CubeChatResponse { Dummy = new DummyResponse() };
        List<Action<MessageResponse>> messageSinks;
        List<Action<CubeChatResponse>> chatSinks;
        lock (_gate)
        {
            messageSinks = _messageStreams.Select(s => s.Sink).ToList();
            chatSinks = _cubeChatStreams.Select(s => s.Sink).ToList();
        }
        foreach (var sink in messageSinks) sink(message);
        foreach (var sink in chatSinks) sink(chat);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            var source = _cts;
            _cts = null;
            if (source is not null)
            {
                source.Cancel();
                source.Dispose();
            }
            _handler = null;
        }
    }

    private void BeginSubscribeInternal(ref bool flag, string methodName)
    {
        lock (_gate) flag = true;
    }

    private void EndSubscribeInternal(ref bool flag)
    {
        lock (_gate) flag = false;
    }

    private void Publish(string? receiverUuid, MessageResponse response, Func<MessageServer, bool> handlerFlag)
    {
        List<Action<MessageResponse>> sinks;
        IMessageHubHandler? handler;
        lock (_gate)
        {
            sinks = _messageStreams.Where(s => receiverUuid is null || s.Uuid == receiverUuid).Select(s => s.Sink).ToList();
            handler = handlerFlag(this) ? _handler : null;
        }
        handler?.ReceiveMessage(response);
        foreach (var sink in sinks) sink(response);
    }

    private async Task ChatterLoop(CancellationToken cancellationToken)
    {
        while (!cancellationToken.IsCancellationRequested)
        {
            try
            {
                await (_wait is { } wait ? wait(ChatterInterval, cancellationToken) : EngineTask.Delay(ChatterInterval, false, cancellationToken));
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (cancellationToken.IsCancellationRequested) return;
            Chatter();
        }
    }

    /// <summary>One line per cube that has players, said by a random one of them, who names itself in every field.</summary>
    public void Chatter()
    {
        var lines = new List<CubeChatEntity>();
        lock (_gate)
        {
            foreach (var cube in _cubes)
            {
                if (cube.RealtimePlayers.Count == 0) continue;
                var player = cube.RealtimePlayers[_random.Next(cube.RealtimePlayers.Count)];
                lines.Add(new CubeChatEntity
                {
                    CubeId = cube.Id,
                    ChatMessage = new ChatMessageEntity
                    {
                        MessageId = UUIDV7.CreateNew().ToString(),
                        Uuid = player.UUID,
                        Name = player.UUID,
                        MessageType = 1,
                        Message = player.UUID,
                        CreatedAt = _clock.GetUtcNow().ToUnixTimeMilliseconds(),
                    },
                });
            }
        }
        foreach (var line in lines) PublishCubeChat(line);
    }

    private sealed class Removal(Action remove) : IDisposable
    {
        private int _disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) == 0) remove();
        }
    }
}
