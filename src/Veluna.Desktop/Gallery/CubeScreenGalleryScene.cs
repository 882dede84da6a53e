using System.Numerics;
using Veluna.AppCore;
using Veluna.Domain.Core;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Domain.Data.Wrapper;
using Veluna.Platform.Content;
using Veluna.Platform.Core;
using Veluna.Platform.Rendering;
using Veluna.Platform.Runtime;
using Veluna.Presentation;
using Veluna.Presentation.Screen.Cube;
using Veluna.Presentation.Screen.Cube.World;

namespace Veluna.Desktop.Gallery;

/// <summary>
/// "--scene cube-screen": the cube screen over cube 1 from the content folder, without a server: the own avatar
/// seen from behind on the plaza, two other users with their name tags and what they just said, the mascot with
/// its label, and a notice and a friend request in the head-up display.
/// </summary>
public static class CubeScreenGalleryScene
{
    public const string Name = "cube-screen";

    /// <summary>"--scene cube-screen-menu": the same with the avatar menu open over the second user.</summary>
    public const string MenuName = "cube-screen-menu";

    /// <summary>Who stands where: the own avatar first.</summary>
    public static readonly (string Address, string Name, Vector3 Position, float Yaw)[] Cast =
    [
        ("CHR_Morvel", "", new Vector3(0, 0.06f, -11.2f), 0),
        ("CHR_Quillo", "みずき", new Vector3(-1.6f, 0.06f, -7.6f), 160),
        ("CHR_Tibbo", "Haruto_0815", new Vector3(1.7f, 0.06f, -8.4f), 200),
    ];

    public static readonly Vector3 MascotPosition = new(1.1f, 0.06f, -6.2f);

    public const string MascotName = "ペブリン";
    public const string QuilloSays = "こんにちは！今日もいい天気だね";
    public const string TibboSays = "噴水のところで待ってるよ。みんなで写真を撮ろう！";
    public const string Notice = "本日21時からイベント「星空まつり」を開催します";
    public const string Request = "ゆうた さんからフレンド申請が届きました";

    /// <summary>Names a file whose first two lines the two users say instead (a line's "\n" breaks it).</summary>
    public const string SaysVariable = "VELUNA_CUBE_SAYS";

    /// <summary>What the two users say: the gallery's own lines, or those of the file <see cref="SaysVariable"/> names.</summary>
    public static (string First, string Second) Says()
    {
        var path = Environment.GetEnvironmentVariable(SaysVariable);
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return (QuilloSays, TibboSays);
        var lines = File.ReadAllLines(path);
        return (Line(0, QuilloSays), Line(1, TibboSays));

        string Line(int i, string fallback) => i < lines.Length ? lines[i].Replace("\\n", "\n", StringComparison.Ordinal) : fallback;
    }

    public static void Build(Scene scene)
    {
        MainScene.Build(scene);
        new SceneObject("CubeScreenGallery").AddComponent<CubeScreenGalleryDriver>();
    }

    public static void BuildMenu(Scene scene)
    {
        MainScene.Build(scene);
        new SceneObject("CubeScreenGallery").AddComponent<CubeScreenGalleryDriver>().OpenMenu = true;
    }
}

public sealed class CubeScreenGalleryDriver : Component
{
    private ContentSystem? _content;
    private readonly List<ContentOperation> _held = [];
    private GalleryPlayers? _players;

    /// <summary>Opens the avatar menu over the second user once the screen is up.</summary>
    public bool OpenMenu { get; set; }

    protected override void Start() => Open().Forget();

    protected override void OnDestroy()
    {
        if (_players is { } players) CubePlayers.Unstage(players);
        foreach (var held in _held) held.Release();
        _content?.Dispose();
    }

    private async Task Open()
    {
        var token = DestroyCancellationToken;
        await GalleryApplication.BringUp(Engine, token);
        var players = await LoadWorld(token);
        if (players is null) return;
        // The overlay speaks only the joined cube's chat.
        DatabaseManager.Instance.AppDatabase.CubeId = 1;
        // After the opening, which would look the names up on a server: the gallery gives them itself.
        await CubeScreen.Open();
        CubePlayers.Stage(_players = players);
        Populate(players);
        if (OpenMenu) CubeScreen.Single!.World.Menu.Initialize(players.Remotes[1]);
        Report(players);
        Console.WriteLine("cube-screen: ready");
        // The two keep talking, so a bubble is up whenever the gallery is looked at.
        var (first, second) = CubeScreenGalleryScene.Says();
        while (!token.IsCancellationRequested)
        {
            var realtime = ISceneRunner.Current!.Subjects!.Realtime!;
            realtime.CubeChat.OnNext(Chat(players.Remotes[0].Uuid, first));
            await EngineTask.Delay(0.6, cancellationToken: token);
            realtime.CubeChat.OnNext(Chat(players.Remotes[1].Uuid, second));
            await EngineTask.Delay(5.2, cancellationToken: token);
        }
    }

    private async Task<GalleryPlayers?> LoadWorld(CancellationToken token)
    {
        if (ContentFolder.Find() is not { } folder)
        {
            Console.Error.WriteLine("cube-screen: no content folder");
            return null;
        }
        _content = new ContentSystem(new ContentSettings
        {
            ShippedCatalogPath = Path.Combine(folder, "catalog.json"),
            ShippedCatalogRemoteAddress = new Uri(Path.Combine(folder, "AssetBundle", "Desktop", $"catalog_{Engine.Device.AppVersion}.json")).AbsoluteUri,
        }, Engine);
        if (!await Done(_content.Initialize(), token)) return null;
        List<string> addresses = ["CUBE_1", "LIGHT_Sun", "CHR_Pebblin", .. CubeScreenGalleryScene.Cast.Select(c => c.Address)];
        foreach (var address in addresses)
        {
            var load = _content.LoadAsset<SceneObject>(address);
            _held.Add(load);
            if (!await Done(load, token)) return null;
        }
        var sky = _content.LoadAsset<MaterialAsset>("MAT_Sky_Cube1");
        _held.Add(sky);
        if (!await Done(sky, token)) return null;

        var runner = ISceneRunner.Current!;
        var world = runner.Root.World!;
        var templates = Engine.Templates;
        templates.Instantiate("CUBE_1", world);
        var settings = RenderSettings.For(Engine);
        settings.Skybox = Material.FromAsset(sky.Result!);
        settings.Sun = templates.Instantiate("LIGHT_Sun", world).GetComponent<Light>();
        settings.Fog = true;
        settings.FogStart = 45;
        settings.FogEnd = 150;
        settings.UpdateEnvironment();

        var players = new GalleryPlayers();
        foreach (var (address, name, position, yaw) in CubeScreenGalleryScene.Cast)
        {
            var body = templates.Instantiate(address, world).Transform;
            body.Position = position;
            body.LocalEulerAngles = new Vector3(0, yaw, 0);
            players.Add(body, name);
        }
        var mascot = templates.Instantiate("CHR_Pebblin", world).Transform;
        mascot.Position = CubeScreenGalleryScene.MascotPosition;
        mascot.LocalEulerAngles = new Vector3(0, 180, 0);
        players.Mascot = mascot.SceneObject.AddComponent<GalleryCharacter>();

        // Behind and above the own avatar, looking over its shoulder at the plaza.
        if (runner.WorldCamera.Camera is { } camera)
        {
            var own = CubeScreenGalleryScene.Cast[0].Position;
            camera.FarClip = 400;
            camera.Transform.Position = own + new Vector3(0.3f, 2.3f, -4.6f);
            camera.Transform.Rotation = Transform.LookRotation(own + new Vector3(0, 1.2f, 4.5f) - camera.Transform.Position, Vector3.UnitY);
        }
        return players;
    }

    private static void Populate(GalleryPlayers players)
    {
        var store = CubeScreen.Single!.World;
        foreach (var remote in players.Remotes)
        {
            store.AddPlayerInfoSource(new WorldViewStore.PlayerInfoSource
            {
                Uuid = remote.Uuid,
                Target = remote.InfoOrigin,
                Name = remote.Name,
                Status = StringConstants.GUI.OnlineStatus,
            });
        }
        if (players.Mascot is { } mascot)
        {
            store.AddNpcInfoSource(new WorldViewStore.NpcInfoSource { Id = 1, Target = mascot.Transform, Npc = mascot, Name = CubeScreenGalleryScene.MascotName });
        }
        var realtime = ISceneRunner.Current!.Subjects!.Realtime!;
        realtime.SystemChat.OnNext(new SystemChatEntityWrapper(1, "", CubeScreenGalleryScene.Notice, 0));
        realtime.FriendRequest.OnNext(new FriendRequestEntityWrapper(0, new UUIDV4(9, 9), "ゆうた", CubeScreenGalleryScene.Request));
    }

    /// <summary>Where each user's tag and bubble anchors are on the screen, in window pixels from the top left.</summary>
    private void Report(GalleryPlayers players)
    {
        if (ISceneRunner.Current?.WorldCamera.Camera is not { } camera) return;
        var height = Engine.Graphics.Height;
        foreach (var remote in players.Remotes)
        {
            var info = camera.WorldToScreenPoint(remote.InfoOrigin!.Position);
            var bubble = camera.WorldToScreenPoint(remote.SpeechBubbleOrigin!.Position);
            Console.WriteLine(FormattableString.Invariant(
                $"cube-screen: {remote.Name} tag {info.X:0},{height - info.Y:0} bubble {bubble.X:0},{height - bubble.Y:0}"));
        }
    }

    private static CubeChatEntityWrapper Chat(UUIDV4 speaker, string text) =>
        new(1, new CubeChatMessageEntity(new UUIDV7(1, (ulong)text.Length), speaker, "", 1, text, 0, 0));

    private static async Task<bool> Done(ContentOperation op, CancellationToken token)
    {
        while (!op.IsDone) await EngineTask.NextFrame(token);
        if (op.Status == ContentOperationStatus.Succeeded) return true;
        Console.Error.WriteLine("cube-screen: " + (op.Error?.ToString() ?? "a load failed"));
        return false;
    }
}

/// <summary>The gallery's avatars: the first is the own one; tags and bubbles hang where the player templates put them.</summary>
internal sealed class GalleryPlayers : ICubePlayers
{
    private Transform? _local;
    private Transform? _localBubble;

    public List<GalleryRemote> Remotes { get; } = [];

    public GalleryCharacter? Mascot { get; set; }

    public Transform? LocalPlayer => _local;

    public Transform? LocalSpeechBubbleOrigin => _localBubble;

    public int RemoteCount => Remotes.Count;

    public void Add(Transform body, string name)
    {
        var info = Anchor(body, "InfoOrigin", 1.75f);
        var bubble = Anchor(body, "SpeechBubbleOrigin", 2.0f);
        if (_local is null)
        {
            _local = body;
            _localBubble = bubble;
            return;
        }
        Remotes.Add(new GalleryRemote(new UUIDV4(7, (ulong)Remotes.Count + 1), name, info, bubble));
    }

    private static Transform Anchor(Transform body, string name, float height)
    {
        var anchor = new SceneObject(name, body).Transform;
        anchor.LocalPosition = new Vector3(0, height, 0);
        return anchor;
    }

    public IRemoteAvatar? RemoteAt(int index) => index >= 0 && index < Remotes.Count ? Remotes[index] : null;

    public bool TryGetRemote(UUIDV4 uuid, out IRemoteAvatar? avatar)
    {
        avatar = Remotes.Find(r => r.Uuid == uuid);
        return avatar is not null;
    }

    public void SetMoveManual()
    {
    }
}

internal sealed record GalleryRemote(UUIDV4 Uuid, string Name, Transform? InfoOrigin, Transform? SpeechBubbleOrigin) : IRemoteAvatar;

/// <summary>A character with its name over its head and its talk icon above that.</summary>
public sealed class GalleryCharacter : Component, INpcInfoAnchor
{
    private Transform? _info;
    private Transform? _icon;

    public Transform? InfoRoot => _info ??= Anchor("InfoRoot", 1.05f);

    public Transform? IconRoot => _icon ??= Anchor("IconRoot", 1.5f);

    private Transform Anchor(string name, float height)
    {
        var anchor = new SceneObject(name, Transform).Transform;
        anchor.LocalPosition = new Vector3(0, height, 0);
        return anchor;
    }
}
