using R3;
using Veluna.AppCore;
using Veluna.Domain.Core;
using Veluna.Domain.Data.Wrapper;
using Veluna.Domain.Logic;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Presentation.World.Player;
using Veluna.Service.Api;
using Veluna.Service.App;
using Veluna.Service.Realtime;

namespace Veluna.Presentation.World.Controller;

/// <summary>
/// Turns the cube's player lists into other users' avatars: a join loads one, an update moves it, a leave takes it
/// away. Owns the table of the avatars that have joined and glides them every frame.
/// </summary>
public sealed class RemotePlayerController : Component, IPlayerRootController, IDisposable
{
    public const string RemotePlayerAddress = "PL_Remote";

    public const int StatusJoin = 0;
    public const int StatusOnline = 1;
    public const int StatusLeave = 2;

    private RemotePlayer? _templateCache;
    private EntityTable<UUIDV4, JoinedPlayer> _joinPlayers = new();
    private EntityTable<UUIDV4, RemotePlayer> _remotePlayerTable = new();
    private IDisposable? _subscribeDispose;
    private IDisposable? _updateDispose;

    /// <summary>The controller of the current engine's world; null before the first entry.</summary>
    public static RemotePlayerController? Instance => WorldPlayers.Instance.RemoteController;

    public IReadOnlyEntityTable<UUIDV4, RemotePlayer> RemotePlayerTable => _remotePlayerTable;

    /// <summary>Users whose avatars are still loading.</summary>
    public IReadOnlyEntityTable<UUIDV4, JoinedPlayer> JoinPlayers => _joinPlayers;

    public async Task Initialize()
    {
        WorldPlayers.For(AppRoot.For(Engine)).RemoteController = this;
        _joinPlayers = new EntityTable<UUIDV4, JoinedPlayer>();
        _remotePlayerTable = new EntityTable<UUIDV4, RemotePlayer>();
        _templateCache = await AddressableService.LoadAssetComponent<RemotePlayer>(RemotePlayerAddress, DestroyCancellationToken);
        if (_templateCache is null) LogService.Warning($"The remote player template \"{RemotePlayerAddress}\" did not load.");
        if (ISceneRunner.Current is not { } runner) return;
        _subscribeDispose ??= runner.Subjects?.Realtime?.CubePlayerInfo.Subscribe(OnCubePlayerInfo);
        _updateDispose ??= runner.OnUpdate?.Subscribe(OnUpdate);
    }

    public void OnCubePlayerInfo(CubePlayerInfoWrapper info) => ProcessPlayers(info.Players, info.Timestamp);

    public void ProcessPlayers(IReadOnlyList<CubePlayerEntityWrapper> players, long timestamp)
    {
        var self = UserService.GetUUID();
        for (var i = 0; i < players.Count; i++)
        {
            var player = players[i];
            if (player.Uuid == self) continue;
            switch (player.Status)
            {
                case StatusLeave:
                    ProcessPlayerLeave(player);
                    break;
                case StatusOnline:
                    ProcessPlayerUpdate(player, timestamp);
                    break;
                case StatusJoin:
                    ProcessPlayerJoin(player, timestamp).Forget();
                    break;
            }
        }
    }

    /// <summary>An update for a user not yet shown brings it in, unless its avatar is already loading.</summary>
    public void ProcessPlayerUpdate(CubePlayerEntityWrapper player, long timestamp)
    {
        if (_remotePlayerTable.TryGetByPrimaryKey(player.Uuid, out var remote))
        {
            remote.OnUpdate(player, timestamp);
        }
        else if (!_joinPlayers.Contains(player.Uuid))
        {
            ProcessPlayerJoin(player, timestamp).Forget();
        }
    }

    public void ProcessPlayerLeave(CubePlayerEntityWrapper player)
    {
        if (_remotePlayerTable.TryGetByPrimaryKey(player.Uuid, out var remote))
        {
            remote.OnLeave(player);
            EngineObjectService.Destroy(remote.SceneObject);
            _remotePlayerTable.TryRemove(player.Uuid);
        }
        else if (_joinPlayers.TryGetByPrimaryKey(player.Uuid, out var joining))
        {
            joining.CTS?.Cancel();
            joining.Dispose();
            _joinPlayers.TryRemove(player.Uuid);
        }
    }

    /// <summary>
    /// Loads the user's avatar hidden and puts it in the table once it stands at its pose. A leave meanwhile cancels
    /// it; a join that fails leaves no record and no copy behind, so a later report brings the user in again.
    /// </summary>
    public async Task ProcessPlayerJoin(CubePlayerEntityWrapper player, long timestamp)
    {
        var uuid = player.Uuid;
        if (_remotePlayerTable.Contains(uuid) || _joinPlayers.Contains(uuid) || _templateCache is null) return;
        var joined = new JoinedPlayer(uuid);
        _joinPlayers.TryAdd(joined);
        RemotePlayer? copy = null;
        var registered = false;
        try
        {
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(joined.CTS!.Token, DestroyCancellationToken);
            var token = linked.Token;
            copy = await EngineObjectService.InstantiateAsync<RemotePlayer>(_templateCache, Transform, token);
            if (copy is null) return;
            await copy.OnJoin(player, timestamp, token);
            if (token.IsCancellationRequested || !EngineObject.IsAlive(copy)) return;
            _remotePlayerTable.TryAdd(copy);
            registered = true;
            await copy.RegisterPlayerInfo(uuid, DestroyCancellationToken);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            LogService.Warning($"A remote player's join failed: {e.Message}");
            if (registered && copy is not null && _remotePlayerTable.TryGetByPrimaryKey(uuid, out var shown) && ReferenceEquals(shown, copy))
            {
                _remotePlayerTable.TryRemove(uuid);
                registered = false;
            }
        }
        finally
        {
            if (!registered && copy is not null) EngineObjectService.Destroy(copy.SceneObject);
            if (_joinPlayers.TryGetByPrimaryKey(uuid, out var record) && ReferenceEquals(record, joined))
            {
                _joinPlayers.TryRemove(uuid);
                joined.Dispose();
            }
        }
    }

    /// <summary>Glides every avatar one frame, in table order.</summary>
    public void OnUpdate(float deltaTime)
    {
        foreach (var remote in _remotePlayerTable) remote.UpdatePlayer(deltaTime);
    }

    /// <summary>Asks the world overlay for the name tags of every avatar already shown.</summary>
    public async Task RegisterRemotePlayersInfo()
    {
        if (CubeScreenLinks.TryGetPresenter<IWorldOverlayPresenter>(out var overlay))
        {
            await overlay!.RegisterRemotePlayersInfo(DestroyCancellationToken);
        }
    }

    public void Dispose()
    {
        TerminateService.DisposeAndClear(ref _updateDispose);
        CubeHubService.EndCubeStream();
        TerminateService.DisposeAndClear(ref _subscribeDispose);
    }
}
