using System.Runtime.CompilerServices;
using Veluna.AppCore;
using Veluna.AppCore.Sound;
using Veluna.Domain.Data;
using Veluna.Infrastructure.Api.Type;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Service.Api;
using Veluna.Service.Api.Mapping;
using Veluna.Service.App;
using History = Veluna.Infrastructure.Api.Type.GetMasterHistory200Response;
using Veluna.Infrastructure.Realtime.Server;
using Veluna.Service.Realtime;

namespace Veluna.Domain.Logic;

/// <summary>What entering the cube needs of the screens and the world: the dialog, the loading and the world's parts.</summary>
public interface ICubeEntryRoute
{
    /// <summary>Cancelled when the current scene goes; the cube stream lives under it.</summary>
    CancellationToken SceneCancellationToken { get; }

    /// <summary>Shows the character choice over the owned avatars, avatar 1 preselected; the chosen id, 1 unless one was picked.</summary>
    Task<long> ShowSelectCharacterDialog(IReadOnlyList<long> avatarIds, CancellationToken cancellationToken);

    /// <summary>Opens the progress loading with one bar per task; disposing the result closes it.</summary>
    Task<IDisposable> OpenProgressLoading(IReadOnlyList<ProgressSource> tasks, IReadOnlyList<TipsCarouselCellData> tips);

    /// <summary>
    /// Says over the loading that the cube's content could not be brought here and asks whether to try again: true
    /// for another try, false to go back to the title.
    /// </summary>
    Task<bool> OfferContentRetry(CancellationToken cancellationToken);

    /// <summary>The cube with its sky, sun and world controller; null when it could not be made.</summary>
    Task<ICubeInstance?> LoadCube(long cubeId, CancellationToken cancellationToken);

    /// <summary>The player root with the local player at the respawn point; false when the local player is missing.</summary>
    Task<bool> LoadPlayer(CancellationToken cancellationToken);

    Task OpenCubeScreen();

    Task<bool> LoadNpc(long cubeId, CancellationToken cancellationToken);

    /// <summary>Takes down whatever of the world and the cube screen an entry built.</summary>
    void TearDown();
}

public sealed partial class LoginLogic
{
    public const long EntryCubeId = 1;
    public const string CubeSoundLabel = "sound_cube";
    public const string CubeMusic = SoundConstants.FileName.cube_candy;
    public const float CubeMusicVolume = 0.2f;
    public const float CubeMusicFade = 3f;
    public const long DefaultAvatarId = 1;

    /// <summary>The progress values the first bar takes as the world comes up.</summary>
    public const float JoinedProgress = 0.25f;
    public const float CubeProgress = 0.5f;
    public const float PlayerProgress = 0.75f;

    private static readonly RootState<StrongBox<ICubeInstance?>> TestCubeState = new("LoginLogic._testCube (the loaded cube)", static () => new());

    /// <summary>
    /// The cube the last successful cube load made, in the current engine's root; the local player appears at its
    /// respawn point. Null before the first load.
    /// </summary>
#pragma warning disable IDE1006 // the name the world reads it by
    public static ICubeInstance? _testCube
    {
        get => AppRoot.Current.Get(TestCubeState).Value;
        set => AppRoot.Current.Get(TestCubeState).Value = value;
    }
#pragma warning restore IDE1006

    private static readonly (long Id, string AssetPath)[] CubeOverrides = [(1, "CUBE_1")];
    private static readonly (long Id, long ScenarioId)[] NpcOverrides = [(1, 2)];
    private static readonly (long Id, long NodeType)[] NodeOverrides = [(1, 3)];

    /// <summary>The application links the in-memory master always carries; rows the server sent with these ids stay.</summary>
    public static readonly IReadOnlyList<GetMaster200Response.AppCallArrayElement> AppCallOverrides =
    [
        AppCall(10, "VELUNA カメラ", "写真を撮って思い出を残そう", "velunacamera", "jp.veluna.camera", "1600000010"),
        AppCall(11, "VELUNA ミュージック", "みんなで音楽を楽しもう", "velunamusic", "jp.veluna.music", "1600000011"),
        AppCall(12, "VELUNA パズル", "ひと休みにパズルはいかが", "velunapuzzle", "jp.veluna.puzzle", "1600000012"),
    ];

    private static GetMaster200Response.AppCallArrayElement AppCall(long id, string name, string description, string schema,
        string package, string storeId) => new()
        {
            app_id = id,
            name = name,
            description = description,
            accept_platform = 3,
            android_schema_name = schema,
            android_package_name = package,
            ios_schema_name = schema,
            ios_app_store_id = storeId,
        };

    /// <summary>Enters the cube as the logged-in user; false when a step failed (the steps show their own errors).</summary>
    public Task<bool> Connect(string id, string password, CancellationToken cancellationToken) =>
        EnterCubeThrough(AppRoot.Current.Get(CubeEntryPart), cancellationToken);

    /// <summary>
    /// Master data, the overrides and the avatar first; then under the progress loading the content, the channel,
    /// the join and the world. Content that cannot be brought up to date is offered again until it arrives or the
    /// person goes back (false, nothing opened). Any failure or error once the channel exists closes it, takes the
    /// world and the cube screen down and sets the cube back to none, so a retry starts clean.
    /// </summary>
    public static async Task<bool> EnterCubeThrough(ICubeEntryRoute route, CancellationToken cancellationToken)
    {
        await MasterService.LoadMaster(cancellationToken);
        await MasterService.UpdateMaster(cancellationToken);
        Test();
        if (!await ShowSelectCharacterDialog(route, cancellationToken)) return false;

        var tasks = new List<ProgressSource>(StringConstants.Loading.Tasks);
        var titles = StringConstants.Loading.FakeTaskTitles;
        var fake = new ProgressSource(titles[Random.Shared.Next(0, titles.Count)], ColorConstants.HtmlToColor(0xADDA00), 0);
        tasks.Add(fake);
        var download = tasks[0];
        using (await route.OpenProgressLoading(tasks, StringConstants.Loading.Tips))
        {
            // The world is never built from part of its content (no avatar, no guide): until all of it is here the
            // person may try again or go back.
            while (!await AddressableService.UpdateCatalog(cancellationToken))
            {
                if (!await route.OfferContentRetry(cancellationToken)) return false;
            }
            var uuid = UserService.GetUUIDString() ?? "";
            var token = AuthService.GetAccessToken() ?? "";
            var realtime = RealtimeServer.Instance;
            // A channel left over from an earlier entry is closed first, so there is never a second one.
            realtime.CloseChannel();
            if (!realtime.CreateChannel(token)) return false;
            var entered = false;
            var app = DatabaseManager.Instance.AppDatabase;
            try
            {
                const long cubeId = EntryCubeId;
                app.CubeId = cubeId;
                // The stream belongs to the scene, not to the button that asked for it.
                var join = await CubeHubService.BeginCubeStream(cubeId, uuid, route.SceneCancellationToken);
                if (!join.Result) return false;
                download.SetValue(JoinedProgress);
                if (await route.LoadCube(cubeId, cancellationToken) is not { } cube || (cube is Component c && !EngineObject.IsAlive(c))) return false;
                _testCube = cube;
                download.SetValue(CubeProgress);
                if (!await route.LoadPlayer(cancellationToken)) return false;
                download.SetValue(PlayerProgress);
                if (SoundManager.Instance is { } sound) await sound.LoadSoundWithLabel(CubeSoundLabel, cancellationToken);
                await route.OpenCubeScreen();
                if (!await route.LoadNpc(cubeId, cancellationToken)) return false;
                download.SetValue(1);
                for (var v = 0f; v <= 1f;)
                {
                    await EngineTask.NextFrame(cancellationToken);
                    v += Engine.Current?.Time.DeltaTime ?? 1f;
                    fake.SetValue(v);
                }
                SoundManager.Instance?.BGM.Play(CubeMusic, CubeMusicVolume, CubeMusicFade)?.SetLoop(true);
                entered = true;
                return true;
            }
            finally
            {
                if (!entered)
                {
                    app.CubeId = 0;
                    CubeHubService.EndCubeStream();
                    realtime.CloseChannel();
                    route.TearDown();
                }
            }
        }
    }

    /// <summary>The fixed in-memory master overrides; ids missing from their table are skipped. Nothing is saved.</summary>
    public static void Test()
    {
        var master = DatabaseManager.Instance.MasterDatabase;
        foreach (var (id, assetPath) in CubeOverrides)
        {
            if (!master.CubeTable.TryGetByPrimaryKey(id, out var cube)) continue;
            cube.Update(new History.CubeHistoriesArrayElement { cube_id = id, name = cube.Name, description = cube.Description, asset_path = assetPath });
        }
        foreach (var (id, scenarioId) in NpcOverrides)
        {
            if (!master.NpcTable.TryGetByPrimaryKey(id, out var npc)) continue;
            npc.Update(new History.NpcScenarioHistoriesArrayElement { npc_id = id, scenario_id = scenarioId });
        }
        foreach (var (id, nodeType) in NodeOverrides)
        {
            if (!master.ScenarioNodeTable.TryGetByPrimaryKey(id, out var node)) continue;
            var content = node.Content;
            node.Update(new History.ScenarioNodeHistoriesArrayElement
            {
                node_id = id,
                node_type = nodeType,
                message = node.Message,
                content = new History.ScenarioNodeHistoriesArrayElement.Content
                {
                    answers = [.. content.Answers],
                    url_link = content.UrlLink,
                    app_id = content.AppId,
                },
            });
        }
        foreach (var appCall in AppCallOverrides) master.AppCallTable.TryAdd(MasterMapping.Create(appCall));
    }

    /// <summary>
    /// Makes sure an avatar is active: the server's active one when it names one, else the user's choice, which is
    /// then sent to the server. False when the server's list could not be had: then nothing is chosen or replaced.
    /// </summary>
    public static async Task<bool> ShowSelectCharacterDialog(ICubeEntryRoute route, CancellationToken cancellationToken)
    {
        var response = await UserService.GetSelfAvatar(cancellationToken);
        if (response?.avatars is not { } avatars) return false;
        foreach (var avatar in avatars)
        {
            if (!avatar.is_active) continue;
            UserService.GetUserDatabase().AvatarId = avatar.avatar_id;
            return true;
        }
        var ids = new long[avatars.Length];
        for (var i = 0; i < avatars.Length; i++) ids[i] = avatars[i].avatar_id;
        var chosen = await route.ShowSelectCharacterDialog(ids, cancellationToken);
        // The server keeps its answer; a refused change leaves the avatar it had.
        await UserService.UpdateSelfAvatar(chosen, cancellationToken);
        return true;
    }
}
