using System.Globalization;
using System.Numerics;
using Veluna.Infrastructure.Realtime.Grpc.Cube;
using Veluna.Infrastructure.Realtime.Handler.Interface;
using Veluna.Platform.Animation;
using Veluna.Platform.Runtime;

namespace Veluna.Infrastructure.Realtime.Server.Stub;

/// <summary>How the cube emulator is set up; the defaults are those of the offline stub.</summary>
public sealed record CubeServerOptions
{
    public int CubeCount { get; init; } = 1;

    /// <summary>Simulated players per cube: they walk about the cube's stroll ground, or stand in a row from the origin in a cube without one.</summary>
    public int PlayerCount { get; init; } = 5;

    /// <summary>The users the simulated players are, cube by cube in player order; where they run out, made-up ids.</summary>
    public IReadOnlyList<string> Residents { get; init; } = [];

    /// <summary>Per cube, the free ground its simulated players stand on and walk about.</summary>
    public IReadOnlyList<StrollGround> Grounds { get; init; } = [];

    public Vector3 Origin { get; init; } = Vector3.Zero;

    public Vector3 Offset { get; init; } = new(-5, 0, 0);

    /// <summary>Seconds between two publication cycles.</summary>
    public float PublishInterval { get; init; } = 0.1f;

    /// <summary>The time stamps of joins and player lists.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    public Random Random { get; init; } = Random.Shared;

    /// <summary>How the publication loop waits; null waits in scaled game time on the main thread's frame loop.</summary>
    public Func<TimeSpan, CancellationToken, Task>? Wait { get; init; }
}

/// <summary>
/// The cube emulator: cubes with simulated players, joins, state updates, and a publication cycle that sends each
/// subscriber the players of its cube ten times a second. Safe from any thread (the local peer calls it from its
/// request threads); subscribers are called outside its lock.
/// </summary>
public sealed class CubeServer : IDisposable
{
    private static readonly long[] _animationS2HIds = [AnimatorHash.StringToHash("Idle"), AnimatorHash.StringToHash("Run")];

    private readonly int _defaultCubeCount;
    private readonly int _defaultPlayerCount;
    private readonly Vector3 _origin;
    private readonly Vector3 _offset;
    private readonly float _publishCubePlayerInfoInterval;
    private List<RealtimeCubeEntity> _cubes = [];
    private List<SubscribeCubeEntity> _cubePlayerInfoSubscribes = [];
    private ICubeHubHandler? _handler;
    private CancellationTokenSource? _cts;

    private readonly object _gate = new();
    private readonly CubeServerOptions _options;

    public CubeServer(CubeServerOptions? options = null)
    {
        _options = options ?? new CubeServerOptions();
        _defaultCubeCount = _options.CubeCount;
        _defaultPlayerCount = _options.PlayerCount;
        _origin = _options.Origin;
        _offset = _options.Offset;
        _publishCubePlayerInfoInterval = _options.PublishInterval;
    }

    /// <summary>The animator hashes the simulated players play: "Idle" and "Run".</summary>
    public static IReadOnlyList<long> AnimationIds => _animationS2HIds;

    public IReadOnlyList<RealtimeCubeEntity> Cubes => _cubes;

    /// <summary>Reads the emulator's state under its lock.</summary>
    public T Read<T>(Func<CubeServer, T> read)
    {
        lock (_gate) return read(this);
    }

    /// <summary>Builds the cubes and starts the publication loop; player lists of subscribers without a sink go to <paramref name="handler"/>.</summary>
    public void Initialize(ICubeHubHandler? handler)
    {
        CancellationTokenSource source;
        lock (_gate)
        {
            _handler = handler;
            if (_cts is not null) return;
            var random = _options.Random;
            var cubes = new List<RealtimeCubeEntity>(_defaultCubeCount);
            for (int i = 0; i < _defaultCubeCount; i++)
            {
                var cube = new RealtimeCubeEntity { Id = i + 1 };
                var ground = GroundOf(cube.Id);
                var taken = new List<Vector3>(_defaultPlayerCount);
                for (int j = 0; j < _defaultPlayerCount; j++)
                {
                    long animationId = _animationS2HIds[random.Next(_animationS2HIds.Length)];
                    int resident = i * _defaultPlayerCount + j;
                    var player = new RealtimeCubeEntity.RealtimePlayer
                    {
                        UUID = resident < _options.Residents.Count
                            ? _options.Residents[resident]
                            : string.Format(CultureInfo.InvariantCulture, "12345678-0556-{0:0000}-{1:0000}-12345678abcd", cube.Id, j),
                        Status = 0,
                        Position = _origin + _offset * j,
                        Rotation = Quaternion.Identity,
                        AnimationId = animationId,
                        AnimationTime = random.NextSingle(),
                    };
                    if (ground?.PickSpot(random, taken) is { } spot)
                    {
                        // Standing about, each facing its own way, until it sets off at a moment of its own.
                        player.Position = spot;
                        player.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * MathF.Tau);
                        player.AnimationId = _animationS2HIds[0];
                        player.Walk = new RealtimeCubeEntity.Stroll { Wait = random.NextSingle() * Stroller.LongestPause };
                        taken.Add(spot);
                    }
                    cube.RealtimePlayers.Add(player);
                }
                cubes.Add(cube);
            }
            _cubes = cubes;
            _cubePlayerInfoSubscribes = [];
            source = _cts = new CancellationTokenSource();
        }
        PublishLoop(source.Token).Forget();
    }

    /// <summary>
    /// Puts the sender into the join list of the cube it names (out of every list it was in before); refused for a
    /// cube that does not exist.
    /// </summary>
    public Task<CubeJoinResponse> BeginDuplexCubeStream(CubeStreamRequest request, CancellationToken cancellationToken)
    {
        long cubeId = request.CubeId;
        string uuid = request.Uuid;
        lock (_gate)
        {
            var cube = _cubes.Find(c => c.Id == cubeId);
            if (cube is null) return Task.FromResult(new CubeJoinResponse { Result = false, CubeId = 0, TimeStamp = 0 });
            RemoveEverywhere(uuid);
            cube.JoinPlayers.Add(new RealtimeCubeEntity.JoinPlayer { UUID = uuid });
            return Task.FromResult(new CubeJoinResponse { Result = true, CubeId = cube.Id, TimeStamp = Now() });
        }
    }

    /// <summary>Takes a sender's state: its first one makes it a player of the cube it joined. False for a user in no cube.</summary>
    public bool PublishCubeStreamRequest(CubeStreamRequest request, CancellationToken cancellationToken)
    {
        if (cancellationToken.IsCancellationRequested) return false;
        if (request.ContentCase != CubeStreamRequest.ContentOneofCase.Player
            || request.Player is not { Position: { } p, Rotation: { } r, Animation: { } a })
        {
            return false;
        }
        var position = new Vector3(p.X, p.Y, p.Z);
        var rotation = new Quaternion(r.X, r.Y, r.Z, r.W);
        // A state the clients could not place is not passed on to them.
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z)
            || !float.IsFinite(rotation.X) || !float.IsFinite(rotation.Y) || !float.IsFinite(rotation.Z) || !float.IsFinite(rotation.W)
            || !float.IsFinite(a.Time))
        {
            return false;
        }
        string uuid = request.Uuid;
        lock (_gate)
        {
            var waiting = _cubes.Find(c => c.JoinPlayers.Exists(j => j.UUID == uuid));
            var present = _cubes.Find(c => c.RealtimePlayers.Exists(pl => pl.UUID == uuid && pl.Status != 2));
            if (waiting is not null)
            {
                waiting.JoinPlayers.RemoveAll(j => j.UUID == uuid);
                waiting.RealtimePlayers.RemoveAll(pl => pl.UUID == uuid);
                waiting.RealtimePlayers.Add(new RealtimeCubeEntity.RealtimePlayer
                {
                    UUID = uuid,
                    Status = 0,
                    Position = position,
                    Rotation = rotation,
                    AnimationId = a.AnimationId,
                    AnimationTime = a.Time,
                });
                return true;
            }
            if (present is not null)
            {
                var player = present.RealtimePlayers.Find(pl => pl.UUID == uuid)!;
                player.Position = position;
                player.Rotation = rotation;
                player.AnimationId = a.AnimationId;
                player.AnimationTime = a.Time;
                return true;
            }
            return false;
        }
    }

    /// <summary>Subscribes the sender to the publication cycles; none when the token is cancelled or it is subscribed already.</summary>
    public IDisposable? BeginSubscribeCubePlayerInfo(CubeStreamRequest request, CancellationToken cancellationToken) =>
        BeginSubscribeCubePlayerInfo(request.Uuid, cancellationToken, sink: null);

    /// <summary>
    /// Subscribes a stream of its own: a newer stream of the same user takes the place of the older one. Disposing
    /// the handle ends this stream's subscription and, while it is still the user's, announces the user as gone.
    /// </summary>
    public IDisposable SubscribeStream(string uuid, CancellationToken cancellationToken, Action<CubeStreamResponse> sink)
    {
        var entry = new SubscribeCubeEntity { UUID = uuid, CancellationToken = cancellationToken, Sink = sink };
        lock (_gate)
        {
            _cubePlayerInfoSubscribes.RemoveAll(s => s.UUID == uuid);
            _cubePlayerInfoSubscribes.Add(entry);
        }
        return new StreamSubscription(this, entry);
    }

    private IDisposable? BeginSubscribeCubePlayerInfo(string uuid, CancellationToken cancellationToken, Action<CubeStreamResponse>? sink)
    {
        if (cancellationToken.IsCancellationRequested) return null;
        lock (_gate)
        {
            if (_cubePlayerInfoSubscribes.Exists(s => s.UUID == uuid)) return null;
            _cubePlayerInfoSubscribes.Add(new SubscribeCubeEntity { UUID = uuid, CancellationToken = cancellationToken, Sink = sink });
        }
        return DisposeSubscribeCubePlayerInfo(uuid);
    }

    /// <summary>A handle whose first disposal removes the user's subscription.</summary>
    public IDisposable DisposeSubscribeCubePlayerInfo(string uuid) => new Unsubscribe(this, uuid);

    /// <summary>The user left: out of every join list, and its player is announced as gone in the next cycle.</summary>
    public void Leave(string uuid)
    {
        lock (_gate)
        {
            foreach (var cube in _cubes)
            {
                cube.JoinPlayers.RemoveAll(j => j.UUID == uuid);
                foreach (var player in cube.RealtimePlayers)
                {
                    if (player.UUID == uuid) player.Status = 2;
                }
            }
        }
    }

    /// <summary>Offset plus a uniform draw from -0.5 to 0.5 times <paramref name="multiply"/> on each axis.</summary>
    public Vector3 RandomPos(Vector3 offset, float multiply)
    {
        var random = _options.Random;
        float x = (float)(random.NextDouble() - 0.5) * multiply;
        float y = (float)(random.NextDouble() - 0.5) * multiply;
        float z = (float)(random.NextDouble() - 0.5) * multiply;
        return offset + new Vector3(x, y, z);
    }

    /// <summary>
    /// One publication cycle: each subscriber gets the players of the cube it is a player of, itself included.
    /// A subscriber that is no player yet is passed over; one whose token is cancelled is dropped. Then newly
    /// announced players count as present and players announced as gone are removed.
    /// </summary>
    public void PublishCycle()
    {
        var deliveries = new List<(Action<CubeStreamResponse> Sink, CubeStreamResponse Response)>();
        lock (_gate)
        {
            long now = Now();
            foreach (var cube in _cubes)
            {
                if (GroundOf(cube.Id) is { } ground) Stroller.Step(cube, ground, _publishCubePlayerInfoInterval, _options.Random);
            }
            // Streams that have ended first, so every subscriber of this cycle sees their players go.
            for (int i = _cubePlayerInfoSubscribes.Count - 1; i >= 0; i--)
            {
                var ended = _cubePlayerInfoSubscribes[i];
                if (!ended.CancellationToken.IsCancellationRequested) continue;
                _cubePlayerInfoSubscribes.RemoveAt(i);
                Leave(ended.UUID);
            }
            foreach (var subscriber in _cubePlayerInfoSubscribes)
            {
                var cube = _cubes.Find(c => c.RealtimePlayers.Exists(p => p.UUID == subscriber.UUID && p.Status != 2));
                var sink = subscriber.Sink ?? (_handler is { } handler ? handler.ReceiveCubeStream : null);
                if (cube is null || sink is null) continue;
                var info = new CubePlayerInfo { CubeId = cube.Id, TimeStamp = now };
                foreach (var player in cube.RealtimePlayers)
                {
                    int status = player.Status == 0 && player.UUID == subscriber.UUID ? 1 : player.Status;
                    info.Players.Add(new CubePlayerEntity
                    {
                        Uuid = player.UUID,
                        Status = (PlayerStatus)status,
                        Position = new PositionEntity { X = player.Position.X, Y = player.Position.Y, Z = player.Position.Z },
                        Rotation = new RotationEntity { X = player.Rotation.X, Y = player.Rotation.Y, Z = player.Rotation.Z, W = player.Rotation.W },
                        Animation = new AnimationEntity { AnimationId = player.AnimationId, Time = player.AnimationTime },
                    });
                }
                deliveries.Add((sink, new CubeStreamResponse { CubeInfo = info }));
            }
            foreach (var cube in _cubes)
            {
                cube.RealtimePlayers.RemoveAll(p => p.Status == 2);
                foreach (var player in cube.RealtimePlayers)
                {
                    if (player.Status == 0) player.Status = 1;
                }
            }
        }
        foreach (var (sink, response) in deliveries)
        {
            sink(response);
        }
    }

    public void Dispose()
    {
        CancellationTokenSource? source;
        lock (_gate)
        {
            source = _cts;
            _cts = null;
        }
        if (source is null) return;
        source.Cancel();
        source.Dispose();
    }

    private async Task PublishLoop(CancellationToken cancellationToken)
    {
        var interval = TimeSpan.FromMilliseconds(Math.Ceiling(_publishCubePlayerInfoInterval * 1000.0));
        while (!cancellationToken.IsCancellationRequested)
        {
            try
            {
                await (_options.Wait is { } wait ? wait(interval, cancellationToken) : EngineTask.Delay(interval, false, cancellationToken));
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (cancellationToken.IsCancellationRequested) return;
            PublishCycle();
        }
    }

    private long Now() => _options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    private StrollGround? GroundOf(long cubeId)
    {
        foreach (var ground in _options.Grounds)
        {
            if (ground.CubeId == cubeId) return ground;
        }
        return null;
    }

    private void RemoveEverywhere(string uuid)
    {
        _cubes.Find(c => c.JoinPlayers.Exists(j => j.UUID == uuid))?.JoinPlayers.RemoveAll(j => j.UUID == uuid);
        _cubes.Find(c => c.RealtimePlayers.Exists(p => p.UUID == uuid))?.RealtimePlayers.RemoveAll(p => p.UUID == uuid);
    }

    private sealed class StreamSubscription(CubeServer server, SubscribeCubeEntity entry) : IDisposable
    {
        private int _disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
            bool current;
            lock (server._gate) current = server._cubePlayerInfoSubscribes.Remove(entry);
            if (current) server.Leave(entry.UUID);
        }
    }

    private sealed class Unsubscribe(CubeServer server, string uuid) : IDisposable
    {
        private int _disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
            lock (server._gate)
            {
                int i = server._cubePlayerInfoSubscribes.FindIndex(s => s.UUID == uuid);
                if (i >= 0) server._cubePlayerInfoSubscribes.RemoveAt(i);
            }
        }
    }
}
