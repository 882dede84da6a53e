/*
 * Sets up a world that tests can load players into without content files or a server. The
 * constructor composes the engine with a scripted API and the fake realtime endpoint, registers
 * the templates, fills the shared databases, opens the realtime channel and at last builds and
 * initialises the scene runner. LoadPlayer then makes the player root from those templates. Tests
 * drive it through Host, Step and Run, and read the outcome from Realtime, Profiles and
 * ProfileLookups.
 */
using System.Numerics;
using Veluna.Domain.Core;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Domain.Logic;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;
using Veluna.Platform.Animation;
using Veluna.Platform.Cameras;
using Veluna.Platform.Core;
using Veluna.Platform.Navigation;
using Veluna.Platform.Physics;
using Veluna.Presentation;
using Veluna.Presentation.World.Controller;
using Veluna.Presentation.World.Player;
using Veluna.Service.Api;
using Veluna.Service.App;
using Veluna.Tests.Service.Api;
using Veluna.AppCore.Startup;
using Veluna.Infrastructure.Realtime.Server;

namespace Veluna.Tests.Presentation.World;

/// <summary>
/// The screen rig with a running scene runner, the world's templates built in code (players, the follow camera, one
/// avatar model with an idle and a walk state), a master avatar row, the own user id, a fake realtime layer and
/// profile lookups that answer from <see cref="Profiles"/>. Everything it set is put back on dispose.
/// </summary>
internal sealed class WorldRig : IDisposable
{
    /// <summary>
    /// Names both the avatar template and the model of both master avatar rows, so avatar 1 and
    /// avatar 2 load the same object.
    /// </summary>
    public const string AvatarAddress = "CHR_Test";
    public const string IdleState = "Idle";
    public const string WalkState = "Walk";
    public static readonly UUIDV4 Self = new(0x1111, 0x1);

    /// <summary>
    /// Created by its initialiser, as Realtime is, so both exist before the constructor body hands
    /// them to the engine.
    /// </summary>
    private readonly ScriptedApi<IProfileApi> _profileApi = ScriptedApi<IProfileApi>.Create();

    /// <param name="outside">What else of the outside world the engine is composed with.</param>
    public WorldRig(bool withNavigator = true, AppOverrides? outside = null)
    {
        // The caller's overrides are kept except Api and Realtime, which the rig replaces with its
        // own. An API passed in from outside would not be used.
        Screens = new ScreenRig(withNavigator, (outside ?? new AppOverrides()) with
        {
            Api = new ApiServer(Unscripted<IAppApi>(), Unscripted<IAuthApi>(), Unscripted<IUserApi>(), Unscripted<IMasterApi>(),
                Unscripted<ISystemApi>(), _profileApi.Api, Unscripted<IChatApi>()),
            Realtime = Realtime.Endpoint,
        });
        // The templates have to be known before the runner or LoadPlayer asks for an object by its
        // address.
        RegisterTemplates(Engine);
        var master = new MasterDatabase();
        master.AvatarTable.TryAdd(new AvatarEntity(1, "test", "", AvatarAddress, ""));
        master.AvatarTable.TryAdd(new AvatarEntity(2, "test two", "", AvatarAddress, ""));
        DatabaseManager.Instance.ApplyMasterDatabase(master);
        var user = new UserDatabase { UUID = Self, UUIDString = Self.ToString(), AvatarId = 1 };
        DatabaseManager.Instance.ApplyUserDatabase(user);
        // The database manager is a single shared instance, so the profile table is emptied for
        // each rig. Profiles kept from an earlier one could otherwise distort what ProfileLookups
        // counts.
        DatabaseManager.Instance.PlayerDatabase.ProfileTable.Reset(null);
        // Answers with one user per id asked for. Profiles is read when the call comes, so a test
        // may still change it after building the rig; an id not in it gets avatar 1.
        _profileApi.On("PostProfileLookupCore", args => Reply.Ok(new PostProfileLookupCore200Response
        {
            users = [.. ((string[])args[0]!).Select(id => new PostProfileLookupCore200Response.UsersArrayElement
            {
                uuid = id,
                name = "someone",
                veluna_id = "someone",
                avatar_id = Profiles.TryGetValue(id, out var avatar) ? avatar : 1,
            })],
        }));
        // Stamps each published entry of the fake with the engine's game time, which frame steps
        // move on, not with the time of day.
        Realtime.Clock = () => Engine.Time.TimeAsDouble;
        // The channel is open, as after entering the cube.
        Host.Run(static () => RealtimeServer.Instance.CreateChannel("t"));
        // The runner needs the databases and the open channel from above, so it comes last. Its
        // Subjects, which tests push into, can be used once this initialisation has ended.
        Runner = Host.Run(MainScene.BuildTopRoot);
        Screens.Run(() => StartupRoute.InitializeSceneRunner(Runner, CancellationToken.None));
    }

    public ScreenRig Screens { get; }

    public Veluna.Platform.Hosting.HeadlessHost Host => Screens.Host;

    public Engine Engine => Screens.Engine;

    public SceneRunner Runner { get; }

    public FakeRealtime Realtime { get; } = new();

    private static T Unscripted<T>() where T : class => ScriptedApi<T>.Create().Api;

    /// <summary>Avatar ids the profile lookup answers, by user id text; 1 for anyone else.</summary>
    public Dictionary<string, long> Profiles { get; } = new();

    /// <summary>
    /// Counts the calls, not the users asked for: one call with several ids adds one.
    /// </summary>
    public int ProfileLookups => _profileApi.Count("PostProfileLookupCore");

    public Transform World => Runner.Root.World!;

    public void Step(int frames = 1) => Host.Step(frames);

    public void Run(Func<Task> work) => Screens.Run(work);

    public T Run<T>(Func<Task<T>> work) => Screens.Run(work);

    /// <summary>The player root under the world anchor with both controllers initialised.</summary>
    public (LocalPlayerController Local, RemotePlayerController Remote) LoadPlayer()
    {
        // Loading runs over frames, which Run steps through until the task is done. The components
        // are searched with inactive objects included, so the result does not depend on whether
        // the root is already active.
        var root = Run(() => WorldService.LoadPlayer<LocalPlayerController, RemotePlayerController>(CancellationToken.None));
        Assert.NotNull(root);
        return (root.GetComponentInChildren<LocalPlayerController>(true)!, root.GetComponentInChildren<RemotePlayerController>(true)!);
    }

    /// <summary>
    /// Makes a new controller on each call. Idle goes to Walk when Move is above 0.2 and back when
    /// it is below; at exactly 0.2 neither condition holds and the state stays as it is.
    /// </summary>
    public static AnimatorController Controller()
    {
        AnimationClip Clip(string name) => new(name, 1f, 30, true, []);
        var idle = new AnimatorState(IdleState, Clip(IdleState));
        idle.Transitions.Add(new AnimatorTransition(WalkState, 0.1f, Conditions: [new AnimatorCondition("Move", ConditionMode.Greater, 0.2f)]));
        var walk = new AnimatorState(WalkState, Clip(WalkState));
        walk.Transitions.Add(new AnimatorTransition(IdleState, 0.1f, Conditions: [new AnimatorCondition("Move", ConditionMode.Less, 0.2f)]));
        return new AnimatorController("CTRL_Test", [new AnimatorParameter("Move", AnimatorParameterType.Float)],
            [new AnimatorLayer("Base Layer", [idle, walk], IdleState)]);
    }

    private static void RegisterTemplates(Engine engine)
    {
        var t = engine.Templates;
        // One controller serves each avatar made from this rig, while every avatar gets an
        // Animator of its own and with it its own state and Move value.
        var controller = Controller();
        t.Register(AvatarAddress, () =>
        {
            var o = new SceneObject(AvatarAddress);
            o.AddComponent<Animator>().Controller = controller;
            return o;
        });
        // Both controllers sit on the root itself, where the child search in LoadPlayer also finds
        // them.
        t.Register("ROOT_Player", () =>
        {
            var o = new SceneObject("ROOT_Player");
            o.AddComponent<LocalPlayerController>();
            o.AddComponent<RemotePlayerController>();
            return o;
        });
        t.Register("PL_Local", () =>
        {
            var o = new SceneObject("PL_Local") { Layer = LayerMask.NameToLayer("Player") };
            var body = o.AddComponent<Rigidbody>();
            // No floor is built here, so with gravity on the body would fall and disturb the
            // positions the tests compare.
            body.UseGravity = false;
            var agent = o.AddComponent<NavMeshAgent>();
            // Matches the speed of 4 that the local player's tests treat as normal walking, where
            // the walk value is 1.
            agent.Speed = 4;
            var bubble = new SceneObject("SpeechBubbleOrigin", o.Transform);
            o.AddComponent<LocalPlayer>().Configure(body, agent, bubble.Transform);
            return o;
        });
        t.Register("PL_Remote", () =>
        {
            var o = new SceneObject("PL_Remote") { Layer = LayerMask.NameToLayer("Player") };
            // The speech bubble origin is passed first and the info origin second; both are
            // transforms, so a swap would still compile.
            o.AddComponent<RemotePlayer>().Configure(new SceneObject("SpeechBubbleOrigin", o.Transform).Transform,
                new SceneObject("InfoOrigin", o.Transform).Transform);
            return o;
        });
        t.Register("CAM_PlayerManual", () =>
        {
            var o = new SceneObject("CAM_PlayerManual");
            o.AddComponent<VirtualCamera>().Priority = 20;
            return o;
        });
    }

    public void Dispose()
    {
        // The runner goes first and inside the host, because the host belongs to the screen rig
        // and is gone once that is disposed.
        Host.Run(() => Runner.Dispose());
        Screens.Dispose();
    }
}
