using System.Numerics;
using Veluna.AppCore;
using Veluna.Domain.Data.Entity;
using Veluna.Platform.Core;
using Veluna.Platform.Physics;
using Veluna.Platform.Runtime;
using Veluna.Presentation.Screen.Cube.Adventure;
using Veluna.Presentation.Screen.Cube.World;
using Veluna.Service.App;

namespace Veluna.Presentation.World;

/// <summary>
/// A non-player character: placed on the ground from its master row, given its model, labelled on the world overlay,
/// and handed to the conversation when tapped.
/// </summary>
public sealed class Npc : Component, ITouchable, INpcCharacter, IAdventurePartner, INpcInfoAnchor
{
    /// <summary>Where the ground ray starts and how far down it looks.</summary>
    public const float GroundRayHeight = 1000f;
    public const float GroundRayLength = 2000f;

    public static readonly string[] GroundLayers = ["Default", "Ground", "Terrain", "Environment"];

    private long _id = -1;
    private Transform? _iconRoot;
    private Transform? _infoRoot;
    private NpcEntity? _row;

    public long Id => _id;

    /// <summary>Anchor of the talk icon the world overlay shows.</summary>
    public Transform? IconRoot => _iconRoot;

    /// <summary>Anchor of the name label.</summary>
    public Transform? InfoRoot => _infoRoot;

    /// <summary>The master row the character was set up from; null before.</summary>
    public NpcEntity? Row => _row;

    public void Configure(Transform? iconRoot, Transform? infoRoot)
    {
        _iconRoot = iconRoot;
        _infoRoot = infoRoot;
    }

    public void Initialize(NpcEntity row) => InitializeAsync(row).Forget();

    /// <summary>Places the character, waits for its model (made or not) and then asks the overlay for its label.</summary>
    public async Task InitializeAsync(NpcEntity row)
    {
        _id = row.Id;
        _row = row;
        SetLocation(row.Location);
        await SetCharacter(row.CharacterId);
        if (CubeScreenLinks.TryGetPresenter<IWorldOverlayPresenter>(out var overlay))
        {
            overlay!.AddNpcInfoSource(_id, Transform, this, row.Name, false);
        }
    }

    /// <summary>True when the model was made.</summary>
    public async Task<bool> SetCharacter(long characterId)
    {
        var (failed, _) = await CharactorService.Instantiate(characterId, Transform, DestroyCancellationToken);
        return !failed;
    }

    public void SetLocation(Location location)
    {
        var p = location.Position;
        Transform.LocalPosition = new Vector3(p.X, CalculateGroundHeight(p.X, p.Y, p.Z), p.Z);
        Transform.LocalRotation = location.Rotation;
    }

    public Vector3 AdjustPositionToGround(Location location)
    {
        var p = location.Position;
        return new Vector3(p.X, CalculateGroundHeight(p.X, p.Y, p.Z), p.Z);
    }

    /// <summary>
    /// The height of the highest collider under (x, z) below 1000 on the ground layers, else on any layer, else
    /// <paramref name="y"/>.
    /// </summary>
    public static float CalculateGroundHeight(float x, float y, float z)
    {
        var ray = new Ray(new Vector3(x, GroundRayHeight, z), -Vector3.UnitY);
        if (Physics.Raycast(ray, out var hit, GroundRayLength, LayerMask.GetMask(GroundLayers))) return hit.Point.Y;
        if (Physics.Raycast(ray, out hit, GroundRayLength, Physics.DefaultRaycastLayers)) return hit.Point.Y;
        return y;
    }

    public void Touch() => AdventureViewPresenter.Play(this);
}
