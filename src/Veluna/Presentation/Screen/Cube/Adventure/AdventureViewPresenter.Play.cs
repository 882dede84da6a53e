using System.Numerics;
using Veluna.AppCore;
using Veluna.Domain.Data;
using Veluna.Domain.Input;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.World;
using Veluna.Presentation.World.Controller;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Cube.Adventure;

/// <summary>A character the user can hold a conversation with: its master id and where it stands.</summary>
public interface IAdventurePartner
{
    long Id { get; }

    Transform Transform { get; }
}

/// <summary>The user's own avatar as a conversation walks and turns it.</summary>
public interface IAdventureWalker
{
    Transform Transform { get; }

    /// <summary>Walks to the point; blocks the move stick once when it starts.</summary>
    Task MoveToPosition(Vector3 target, CancellationToken cancellationToken);

    Task TurnToDirection(Vector3 direction, CancellationToken cancellationToken);
}

public sealed partial class AdventureViewPresenter
{
    public const int ConversationPriority = 100;
    public const int RestPriority = 10;
    public const float StopShortOfPartner = 1.5f;

    /// <summary>The user's avatar in the cube world, which walks up to the partner; null without one.</summary>
    public static IAdventureWalker? LocalPlayer() =>
        LocalPlayerController.Instance?.LocalPlayer is { } player && EngineObject.IsAlive(player) ? player : null;

    /// <summary>One block more on the cube screen's move stick; nothing without one.</summary>
    public static void DisableMoveStick() => CubeScreen.DisableMoveStick();

    /// <summary>One block fewer on the cube screen's move stick; nothing without one.</summary>
    public static void EnableMoveStick() => CubeScreen.EnableMoveStick();

    /// <summary>Starts a conversation with the character; returns at once.</summary>
    public static void Play(IAdventurePartner partner) => PlayAsync(partner).Forget();

    /// <summary>
    /// Opens the panel, walks the avatar to the character, frames both and plays the character's scenario until it
    /// closes. However it ends, the walk stops, the camera and the stick are given back, and a conversation that did
    /// not finish returns the cube screen to its base layout. The input block lasts until the camera is set up.
    /// </summary>
    public static async Task<AdventureOutcome> PlayAsync(IAdventurePartner partner)
    {
        AdventureViewPresenter? presenter;
        AdventureViewStore? store;
        using (InputActionReceiver.BlockScope.Begin())
        {
            if (!DatabaseManager.Instance.MasterDatabase.NpcTable.TryGetByPrimaryKey(partner.Id, out var npc) || npc.ScenarioId == -1)
                return AdventureOutcome.NotStarted;
            if (ScreenNavigator.Instance?.GetScreen<CubeScreen>() is not { } screen) return AdventureOutcome.NotStarted;
            await screen.OpenAdventure();
            presenter = screen.GetPresenter<AdventureViewPresenter>();
            store = presenter?.Store;
            // One conversation at a time.
            if (presenter?.View is null || store is null || presenter._playing) return AdventureOutcome.NotStarted;
            presenter._scenarioId = npc.ScenarioId;
            presenter._playing = true;
        }
        return await presenter.Converse(partner, store);
    }

    /// <summary>Plays the scenario of a touchable cube object: no input block, and camera and stick stay as they are.</summary>
    public static async Task<AdventureOutcome> PlayCubeObject(long cubeObjectId)
    {
        if (ScreenNavigator.Instance?.GetScreen<CubeScreen>() is not { } screen) return AdventureOutcome.NotStarted;
        await screen.OpenAdventure();
        if (screen.GetPresenter<AdventureViewPresenter>()?.View is not { } view) return AdventureOutcome.NotStarted;
        if (!DatabaseManager.Instance.MasterDatabase.CubeObjectTable.TryGetByPrimaryKey(cubeObjectId, out var row))
            return AdventureOutcome.NotStarted;
        return await view.Play(row.ScenarioId);
    }

    /// <summary>Share of the rest of its turn a character makes in a second as it turns to the avatar and back.</summary>
    public const float PartnerTurnRate = 5f;

    /// <summary>Degrees from its aim at which a character has turned far enough.</summary>
    public const float PartnerTurnDone = 0.5f;

    private long _scenarioId;
    private int _stickBlocks;
    private bool _playing;

    // The character last talked to and how it stood before; its turn back is stopped when a conversation starts.
    private Transform? _partnerTurned;
    private Quaternion _partnerRest = Quaternion.Identity;
    private CancellationTokenSource? _partnerReturn;

    public bool IsPlaying => _playing;

    private async Task<AdventureOutcome> Converse(IAdventurePartner partner, AdventureViewStore store)
    {
        var outcome = AdventureOutcome.Failed;
        using var walk = new CancellationTokenSource();
        try
        {
            using (InputActionReceiver.BlockScope.Begin())
            {
                DisableMoveStick();
                _stickBlocks++;
                if (LocalPlayer() is { } walker)
                {
                    // The walk blocks the stick once more as it starts.
                    _stickBlocks++;
                    MovePlayerToNpc(walker, partner, walk.Token).Forget();
                }
                Frame(store, partner, LocalPlayer());
                FacePartner(partner.Transform, LocalPlayer()?.Transform, walk.Token);
            }
            outcome = await View!.Play(_scenarioId);
            return outcome;
        }
        finally
        {
            walk.Cancel();
            if (store.GroupCamera is { } camera) camera.Priority = RestPriority;
            while (_stickBlocks > 0)
            {
                _stickBlocks--;
                EnableMoveStick();
            }
            if (outcome is not AdventureOutcome.Finished) Screen?.OpenTop();
            _playing = false;
        }
    }

    private static void Frame(AdventureViewStore store, IAdventurePartner partner, IAdventureWalker? walker)
    {
        if (store.GroupCamera is { } camera)
        {
            camera.Priority = ConversationPriority;
            camera.Follow = partner.Transform;
        }
        if (store.TargetGroup is not { } group) return;
        group.Clear();
        group.AddMember(partner.Transform, 1f, 0f);
        if (walker is not null) group.AddMember(walker.Transform, 1f, 0f);
    }

    /// <summary>
    /// The character faces the avatar for as long as the conversation lasts, turning as the avatar walks up, and
    /// turns back to how it stood once the conversation is over.
    /// </summary>
    private void FacePartner(Transform partner, Transform? listener, CancellationToken conversation)
    {
        _partnerReturn?.Cancel();
        _partnerReturn?.Dispose();
        _partnerReturn = null;
        if (_partnerTurned != partner)
        {
            _partnerTurned = partner;
            _partnerRest = partner.Rotation;
        }
        if (listener is null) return;
        var back = _partnerReturn = new CancellationTokenSource();
        FaceAsync(partner, listener, _partnerRest, conversation, back.Token).Forget();
    }

    private static async Task FaceAsync(Transform partner, Transform listener, Quaternion rest, CancellationToken conversation, CancellationToken back)
    {
        while (!conversation.IsCancellationRequested)
        {
            if (partner.IsDestroyed || listener.IsDestroyed) return;
            var towards = listener.Position - partner.Position;
            // Standing on the character's very spot gives no way to face: it stays as it is.
            if (towards.X * towards.X + towards.Z * towards.Z > 1e-6f)
                TurnToward(partner, Transform.ToEuler(Transform.LookRotation(new Vector3(towards.X, 0, towards.Z), Vector3.UnitY)).Y);
            if (await EngineTask.NextUpdate(conversation)) break;
        }
        var restYaw = Transform.ToEuler(rest).Y;
        while (!back.IsCancellationRequested && !partner.IsDestroyed)
        {
            if (MathF.Abs(WorldMath.DeltaAngle(partner.EulerAngles.Y, restYaw)) < PartnerTurnDone)
            {
                partner.Rotation = rest;
                return;
            }
            TurnToward(partner, restYaw);
            if (await EngineTask.NextUpdate(back)) return;
        }
    }

    private static void TurnToward(Transform transform, float targetYaw) => WorldMath.TurnYawToward(transform, targetYaw, PartnerTurnRate);

    /// <summary>Walks to a point 1.5 units short of the character, then turns to face it unless the conversation ended first.</summary>
    public static async Task MovePlayerToNpc(IAdventureWalker walker, IAdventurePartner partner, CancellationToken cancellationToken)
    {
        var target = partner.Transform.Position;
        var from = walker.Transform.Position;
        var flat = Normalized(new Vector3(target.X - from.X, 0, target.Z - from.Z));
        await walker.MoveToPosition(target - StopShortOfPartner * flat, cancellationToken);
        if (cancellationToken.IsCancellationRequested) return;
        await walker.TurnToDirection(Normalized(target - walker.Transform.Position), cancellationToken);
    }

    private static Vector3 Normalized(Vector3 v) => v.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(v);
}
