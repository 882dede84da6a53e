using System.Numerics;
using BenchmarkDotNet.Attributes;
using Veluna.AppCore.Addressable;
using Veluna.Domain.Core;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Domain.Data.Wrapper;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;
using Veluna.Platform.Animation;
using Veluna.Platform.Content;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Presentation;
using Veluna.Presentation.World;
using Veluna.Presentation.World.Controller;
using Veluna.Service.Api;
using Veluna.Service.App;
using Veluna.AppCore.Startup;
using Veluna.AppCore;

namespace Veluna.Bench.World;

/// <summary>
/// One frame of the main thread with 100 other users in the cube, each reported ten times a second (every sixth
/// frame at 60 frames a second) walking round a circle: the player lists dispatched to the remote avatars, their
/// glides, the replay of their walking speed and state, and the avatars' animators. Nothing is drawn. The avatars
/// are the generated ones from the content folder (built with the desktop program).
/// </summary>
[MemoryDiagnoser]
public class RemotePlayersBench
{
    private static readonly string[] Characters = ["CHR_Tibbo", "CHR_Quillo", "CHR_Morvel", "CHR_Ozmund", "CHR_Karuvi"];
    private static readonly UUIDV4 Self = new(1, 1);

    private HeadlessHost _host = null!;
    private ContentSystem _system = null!;
    private string _cache = null!;
    private SceneRunner _runner = null!;
    private CubePlayerEntityWrapper[] _players = [];
    private Action _publish = null!;
    private long _timestamp;
    private int _frame;

    [Params(100)]
    public int Players;

    /// <summary>False: the avatars' animators leave their poses alone while no camera sees them, as the content sets them.</summary>
    [Params(false, true)]
    public bool AlwaysAnimate;

    [GlobalSetup]
    public void Setup()
    {
        _cache = Path.Combine(Path.GetTempPath(), "veluna-bench-" + Guid.NewGuid().ToString("N"));
        var web = ApiServer.CreateFor((GameConfig?)null);
        _host = TestApp.Host(new HeadlessHostOptions { Width = 540, Height = 960, AppVersion = "1.0.0" }, new AppOverrides
        {
            // The generated content folder as the content host, and names that answer without a server.
            Content = () => new AddressableManager(_system),
            Api = new ApiServer(web.AppApi, web.AuthApi, web.UserApi, web.MasterApi, web.SystemApi, new Profiles(), web.ChatApi),
        });
        _system = GeneratedContent.Open(_host, _cache);
        WorldComponents.Register();
        Run(() => AddressableService.Initialize(CancellationToken.None));

        var master = new MasterDatabase();
        for (var i = 0; i < Characters.Length; i++) master.AvatarTable.TryAdd(new AvatarEntity(i + 1, Characters[i], "", Characters[i], ""));
        DatabaseManager.Instance.ApplyMasterDatabase(master);
        DatabaseManager.Instance.ApplyUserDatabase(new UserDatabase { UUID = Self, UUIDString = Self.ToString() });

        _runner = _host.Run(() => new SceneObject(nameof(SceneRunner)).AddComponent<SceneRunner>());
        Run(async () =>
        {
            await StartupRoute.InitializeSceneRunner(_runner, CancellationToken.None);
            return true;
        });
        var controller = _host.Run(() => new SceneObject("ROOT_Player").AddComponent<RemotePlayerController>());
        Run(async () =>
        {
            await controller.Initialize();
            return true;
        });

        _players = new CubePlayerEntityWrapper[Players];
        Move(0);
        _publish = Publish;
        _host.Run(_publish);
        _host.RunUntil(() => controller.RemotePlayerTable.Count == Players, 100_000);
        for (var i = 0; i < _players.Length; i++) _players[i] = _players[i] with { Status = 1 };
        if (AlwaysAnimate)
        {
            foreach (var animator in controller.SceneObject.GetComponentsInChildren<Animator>(true)) animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
        }
        // Past the first glides and the first forced states, and the pools warmed.
        for (var i = 0; i < 600; i++) Frame();
    }

    private T Run<T>(Func<Task<T>> work) => _host.RunUntil(_host.Run(work), 100_000);

    // Every user walks at about two units a second round a circle of its own.
    private void Move(float time)
    {
        var side = (int)MathF.Ceiling(MathF.Sqrt(Players));
        for (var i = 0; i < _players.Length; i++)
        {
            var centre = new Vector3((i % side - side / 2f) * 3f, 0, (i / side) * 3f);
            var angle = time * 2f / 1.2f + i;
            var position = centre + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * 1.2f;
            var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle);
            _players[i] = new CubePlayerEntityWrapper(new UUIDV4(2, (ulong)i + 10), _players[i].Status, position, heading, 0, 0);
        }
    }

    private void Publish() => _runner.Subjects!.Realtime!.CubePlayerInfo.OnNext(new CubePlayerInfoWrapper(1, _players, ++_timestamp));

    [GlobalCleanup]
    public void Cleanup()
    {
        _system.Dispose();
        _host.Dispose();
        if (Directory.Exists(_cache)) Directory.Delete(_cache, true);
    }

    /// <summary>One frame; every sixth carries a player list.</summary>
    [Benchmark]
    public void Frame()
    {
        if (++_frame % 6 == 0)
        {
            Move(_frame / 60f);
            _host.Run(_publish);
        }
        _host.Step();
    }

    /// <summary>Answers every profile lookup at once with avatars in turn.</summary>
    private sealed class Profiles : IProfileApi
    {
        public Task<ApiResult<UserProfile>> GetProfileUuid(string uuid, CancellationToken cancellationToken) => throw new NotSupportedException();

        public Task<ApiResult<UserProfile>> GetProfileSearchVelunaId(string veluna_id, CancellationToken cancellationToken) =>
            throw new NotSupportedException();

        public Task<ApiResult<PostProfileLookup200Response>> PostProfileLookup(string[] uuids, CancellationToken cancellationToken) => throw new NotSupportedException();

        public Task<ApiResult<PostProfileLookupCore200Response>> PostProfileLookupCore(string[] uuids, CancellationToken cancellationToken) =>
            Task.FromResult(new ApiResult<PostProfileLookupCore200Response>(StatusCodeTypes.None, (ResponseCodeTypes)200, default,
                new PostProfileLookupCore200Response
                {
                    users = [.. uuids.Select(u => new PostProfileLookupCore200Response.UsersArrayElement
                    {
                        uuid = u,
                        name = "someone",
                        veluna_id = "someone",
                        avatar_id = 1 + (int)(UUIDV4.FromString(u).Low % (ulong)Characters.Length),
                    })],
                }, null, null, null));

        public Task<ApiResult<PostProfileLookupStatus200Response>> PostProfileLookupStatus(string[] uuids, CancellationToken cancellationToken) =>
            throw new NotSupportedException();
    }
}
