using System.Numerics;
using Veluna.Domain.Core;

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

/// <summary>Where another user is, and whether they keep it to themselves.</summary>
public sealed class ProfileLocation
{
    private readonly bool _isSecret;
    private readonly Location _place;

    public ProfileLocation(bool isSecret, long cubeId, Vector3 position, Quaternion rotation)
    {
        _isSecret = isSecret;
        _place = new Location(cubeId, position, rotation);
    }

    public bool IsSecret => _isSecret;
    public Location Place => _place;
    public long CubeId => _place.CubeId;
    public Vector3 Position => _place.Position;
    public Quaternion Rotation => _place.Rotation;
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
    private bool _hasStatus;

    /// <summary>A profile of which only the id is known yet.</summary>
    public ProfileEntity(UUIDV4 uuid) => _uuid = uuid;

    public ProfileEntity(UUIDV4 uuid, string velunaId, bool isSecretVelunaId, bool isFriend, string name, ProfileStatus status,
        ProfileLocation? location, long avatarId, bool isBlockFriendRequest)
    {
        _uuid = uuid;
        _velunaId = velunaId;
        _isSecretVelunaId = isSecretVelunaId;
        _isFriend = isFriend;
        _name = name;
        _status = status;
        _location = location;
        _avatarId = avatarId;
        _isBlockFriendRequest = isBlockFriendRequest;
        _hasStatus = true;
    }

    public UUIDV4 UUID => _uuid;
    public string VelunaId => _velunaId;
    public bool IsSecretVelunaId => _isSecretVelunaId;
    public bool IsFriend => _isFriend;
    public string Name => _name;
    public ProfileStatus Status => _status;

    /// <summary>Whether <see cref="Status"/> came from the server: a profile made from a core lookup has none yet.</summary>
    public bool HasStatus => _hasStatus;

    /// <summary>Absent for profiles made only from core or status lookups.</summary>
    public ProfileLocation? Location => _location;
    public long AvatarId => _avatarId;
    public bool IsBlockFriendRequest => _isBlockFriendRequest;

    public UUIDV4 GetPrimaryKey() => _uuid;

    /// <summary>Overwrites the core part; status, friend flag and location stay.</summary>
    public void UpdateCore(string? velunaId, bool isSecretVelunaId, string? name, long avatarId, bool isBlockFriendRequest)
    {
        _velunaId = velunaId ?? "";
        _isSecretVelunaId = isSecretVelunaId;
        _name = name ?? "";
        _avatarId = avatarId;
        _isBlockFriendRequest = isBlockFriendRequest;
    }

    /// <summary>Overwrites the status only.</summary>
    public void UpdateStatus(ProfileStatus status)
    {
        _status = status;
        _hasStatus = true;
    }
}
