using System.Numerics;
using Veluna.Domain.Core;
using Veluna.Infrastructure.Api.Type;
using CoreUser = Veluna.Infrastructure.Api.Type.PostProfileLookupCore200Response.UsersArrayElement;
using StatusUser = Veluna.Infrastructure.Api.Type.PostProfileLookupStatus200Response.UsersArrayElement;

namespace Veluna.Domain.Data.Entity;

public readonly struct ProfileStatus
{
    private readonly bool _isSecret;
    private readonly bool _isOnline;

    public ProfileStatus(bool isSecret, bool isOnline)
    {
        _isSecret = isSecret;
        _isOnline = isOnline;
    }

    public bool IsSecret => _isSecret;
    public bool IsOnline => _isOnline;
}

public sealed class ProfileLocation
{
    private readonly bool _isSecret;
    private readonly long _cubeId;
    private readonly Vector3 _position;
    private readonly Quaternion _rotation;

    public ProfileLocation(bool isSecret, long cubeId, Vector3 position, Quaternion rotation)
    {
        _isSecret = isSecret;
        _cubeId = cubeId;
        _position = position;
        _rotation = rotation;
    }

    public bool IsSecret => _isSecret;
    public long CubeId => _cubeId;
    public Vector3 Position => _position;
    public Quaternion Rotation => _rotation;
}

/// <summary>Another user's public profile, merged from full, core and status lookups.</summary>
public sealed class ProfileEntity : IEntity<UUIDV4>
{
    private readonly UUIDV4 _uuid;
    private string _velunaId = "";
    private bool _isSecretVelunaId;
    private bool _isFriend;
    private string _name = "";
    private ProfileStatus _status;
    private ProfileLocation? _location;
    private long _avatarId;
    private bool _isBlockFriendRequest;

    private ProfileEntity(UUIDV4 uuid) => _uuid = uuid;

    public UUIDV4 UUID => _uuid;
    public string VelunaId => _velunaId;
    public bool IsSecretVelunaId => _isSecretVelunaId;
    public bool IsFriend => _isFriend;
    public string Name => _name;
    public ProfileStatus Status => _status;

    /// <summary>Absent for profiles made only from core or status lookups.</summary>
    public ProfileLocation? Location => _location;
    public long AvatarId => _avatarId;
    public bool IsBlockFriendRequest => _isBlockFriendRequest;

    public UUIDV4 GetPrimaryKey() => _uuid;

    public static bool TryCreate(UserProfile p, out ProfileEntity entity)
    {
        if (!TryStart(p.uuid, out entity))
        {
            return false;
        }
        var l = p.location;
        entity._velunaId = p.veluna_id ?? "";
        entity._isSecretVelunaId = p.is_secret_veluna_id;
        entity._isFriend = p.is_friend;
        entity._name = p.name ?? "";
        entity._status = new ProfileStatus(p.status?.is_secret ?? false, p.status?.is_online ?? false);
        entity._location = l is null
            ? null
            : new ProfileLocation(l.is_secret, l.cube_id,
                new Vector3(l.position?.x ?? 0, l.position?.y ?? 0, l.position?.z ?? 0),
                new Quaternion(l.rotation?.x ?? 0, l.rotation?.y ?? 0, l.rotation?.z ?? 0, l.rotation?.w ?? 0));
        entity._avatarId = p.avatar_id;
        entity._isBlockFriendRequest = p.is_block_friend_request;
        return true;
    }

    public static bool TryCreate(CoreUser e, out ProfileEntity entity)
    {
        if (!TryStart(e.uuid, out entity))
        {
            return false;
        }
        entity.Update(e);
        return true;
    }

    public static bool TryCreate(StatusUser e, out ProfileEntity entity)
    {
        if (!TryStart(e.uuid, out entity))
        {
            return false;
        }
        entity.Update(e);
        return true;
    }

    /// <summary>An empty profile for the id, or false when the id does not parse.</summary>
    private static bool TryStart(string? uuid, out ProfileEntity entity)
    {
        var ok = UUIDV4.TryParse(uuid, out var parsed);
        entity = ok ? new ProfileEntity(parsed) : null!;
        return ok;
    }

    /// <summary>Overwrites the core part; status, friend flag and location stay.</summary>
    public void Update(CoreUser e)
    {
        _velunaId = e.veluna_id ?? "";
        _isSecretVelunaId = e.is_secret_veluna_id;
        _name = e.name ?? "";
        _avatarId = e.avatar_id;
        _isBlockFriendRequest = e.is_block_friend_request;
    }

    /// <summary>Overwrites the status only.</summary>
    public void Update(StatusUser e) =>
        _status = new ProfileStatus(e.status?.is_secret ?? false, e.status?.is_online ?? false);
}
