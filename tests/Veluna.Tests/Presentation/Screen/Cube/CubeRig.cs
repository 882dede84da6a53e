using System.Numerics;
using Veluna.Domain.Core;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Domain.Data.Wrapper;
using Veluna.Infrastructure.Api.Type;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Presentation;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Common.Framework.Base;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Cube;
using Veluna.Presentation.Screen.Cube.GUI;
using Veluna.Presentation.Screen.Cube.World;
using Veluna.Tests.Service.Api;
using Veluna.AppCore.Startup;
using Veluna.Infrastructure.Realtime.Server;
using Veluna.Tests.Presentation.World;

namespace Veluna.Tests.Presentation.Screen.Cube;

/// <summary>
/// The cube screen on a headless engine: the services on scripted endpoints (the service rig), the application's
/// templates, the first scene with its runner, the application root and the navigator, and avatars standing in for
/// the world. The world camera stands at the origin looking along +z.
/// </summary>
internal sealed class CubeRig : IDisposable
{
    public static readonly UUIDV4 Own = new(1, 1);

    /// <param name="outside">What else of the outside world the engine is composed with.</param>
    public CubeRig(AppOverrides? outside = null)
    {
        var content = new ScreenContent();
        Services = new ServiceRig(content.Outside((outside ?? new AppOverrides()) with { Realtime = Realtime.Endpoint }));
        Engine.Scenes.Register(0, "main", MainScene.Build);
        Services.Host.Run(() => Engine.Scenes.Load(0));
        Screens = new ScreenRig(Services.Host, content);
        // The channel is open, as after entering the cube.
        Host.Run(static () => RealtimeServer.Instance.CreateChannel("t"));
        Engine.Templates.Register(nameof(PanelView), () => TemplateKit.ViewRoot<PanelView>(nameof(PanelView)).SceneObject);
        Run(() => new StartupRoute().InitializeSceneRunner(default));
        Host.Run(() =>
        {
            var camera = Runner.WorldCamera.Transform!;
            camera.Position = Vector3.Zero;
            camera.Rotation = Quaternion.Identity;
        });
        DatabaseManager.Instance.UserDatabase.UUID = Own;
        DatabaseManager.Instance.AppDatabase.CubeId = 1;
        CubePlayers.Stage(Players);
        // Names looked up for tags answer with the avatar's number.
        Services.ProfileApi.On("PostProfileLookupCore", args => Reply.Ok(new PostProfileLookupCore200Response
        {
            users = [.. ((string[])args[0]!).Select(uuid => new PostProfileLookupCore200Response.UsersArrayElement { uuid = uuid, name = "user " + uuid[^1] })],
        }));
    }

    public ServiceRig Services { get; }

    public ScreenRig Screens { get; }

    public HeadlessHost Host => Services.Host;

    public Engine Engine => Services.Host.Engine;

    public ScreenNavigator Navigator => Screens.Navigator;

    public Veluna.AppCore.GameInstance Root => Screens.Root;

    public ISceneRunner Runner => ISceneRunner.Current!;

    public FakePlayers Players { get; } = new();

    /// <summary>The realtime endpoint the screen's streams run on.</summary>
    public FakeRealtime Realtime { get; } = new();

    /// <summary>The display's stick, once the display is open.</summary>
    public MoveStick? Stick => Screen?.TryGetPresenter<GUIViewPresenter>(out var gui) == true ? gui!.View?.MoveStick as MoveStick : null;

    /// <summary>A finger goes down on the world (true) or lets go, as the stick hears it.</summary>
    public void HoldStick(bool held) => Host.Run(() =>
    {
        if (held) Stick!.OnPressStarted(Vector2.Zero);
        else Stick!.OnPressCanceled(Vector2.Zero);
    });

    public CubeScreen? Screen => Navigator.GetScreen<CubeScreen>();

    public WorldViewPresenter World => Screen!.GetPresenter<WorldViewPresenter>()!;

    public GUIViewPresenter Gui => Screen!.GetPresenter<GUIViewPresenter>()!;

    public WorldViewStore WorldStore => CubeScreen.Single!.World;

    public void Run(Func<Task> work) => Host.RunUntil(Host.Run(work), 20_000);

    public T Run<T>(Func<Task<T>> work) => Host.RunUntil(Host.Run(work), 20_000);

    public void Step(int frames = 1) => Host.Step(frames);

    public void Step(int frames, double seconds) => Host.Step(frames, seconds);

    /// <summary>Opens the cube screen and lets a frame pass, so the overlay has placed what it holds.</summary>
    public void Open()
    {
        Run(CubeScreen.Open);
        Step();
    }

    /// <summary>An avatar standing at a point, its tag and bubble anchors where the player templates put them.</summary>
    public FakeRemote AddRemote(UUIDV4 uuid, Vector3 position)
    {
        var remote = Host.Run(() => FakeRemote.Make(uuid, position));
        Players.Remotes.Add(remote);
        return remote;
    }

    public Transform MakeLocal(Vector3 position) => Host.Run(() =>
    {
        var body = new SceneObject("Local").Transform;
        body.Position = position;
        var bubble = new SceneObject("SpeechBubbleOrigin", body).Transform;
        bubble.LocalPosition = new Vector3(0, 2, 0);
        Players.Local = body;
        Players.LocalBubble = bubble;
        return body;
    });

    public void Say(UUIDV4 speaker, string text, long cubeId = 1) => Host.Run(() =>
        Runner.Subjects!.Realtime!.CubeChat.OnNext(new CubeChatEntityWrapper(cubeId, new CubeChatMessageEntity(new UUIDV7(1, 1), speaker, "", 1, text, 0, 0))));

    public void Dispose()
    {
        Screens.Dispose();
        Services.Dispose();
    }
}

internal sealed class FakePlayers : ICubePlayers
{
    public Transform? Local { get; set; }

    public Transform? LocalBubble { get; set; }

    public List<FakeRemote> Remotes { get; } = [];

    public int ManualCalls { get; private set; }

    public Transform? LocalPlayer => Local;

    public Transform? LocalSpeechBubbleOrigin => LocalBubble;

    public int RemoteCount => Remotes.Count;

    public IRemoteAvatar? RemoteAt(int index) => index >= 0 && index < Remotes.Count ? Remotes[index] : null;

    public bool TryGetRemote(UUIDV4 uuid, out IRemoteAvatar? avatar)
    {
        avatar = Remotes.Find(r => r.Uuid == uuid);
        return avatar is not null;
    }

    public void SetMoveManual() => ManualCalls++;
}

internal sealed class FakeRemote : IRemoteAvatar
{
    private FakeRemote(UUIDV4 uuid, Transform body, Transform info, Transform bubble)
    {
        Uuid = uuid;
        Body = body;
        InfoOrigin = info;
        SpeechBubbleOrigin = bubble;
    }

    public UUIDV4 Uuid { get; }

    public Transform Body { get; }

    public Transform? InfoOrigin { get; }

    public Transform? SpeechBubbleOrigin { get; }

    public static FakeRemote Make(UUIDV4 uuid, Vector3 position)
    {
        var body = new SceneObject("Remote " + uuid).Transform;
        body.Position = position;
        var info = new SceneObject("InfoOrigin", body).Transform;
        info.LocalPosition = new Vector3(0, 1.75f, 0);
        var bubble = new SceneObject("SpeechBubbleOrigin", body).Transform;
        bubble.LocalPosition = new Vector3(0, 2, 0);
        return new FakeRemote(uuid, body, info, bubble);
    }
}

/// <summary>A panel of the cube screen for the openers' tests.</summary>
public sealed class PanelStore : BaseViewStore<CubeScreen, PanelView, PanelStore>;

public sealed class PanelView : BaseView<CubeScreen, PanelView, PanelStore>;

public sealed class PanelPresenter : BaseViewPresenter<CubeScreen, PanelView, PanelStore>
{
    public static int Made { get; set; }

    public PanelPresenter() => Made++;
}
