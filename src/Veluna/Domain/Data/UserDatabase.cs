using System.Text.Json.Serialization;
using Veluna.Domain.Core;
using Veluna.Domain.Data.Entity;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Domain.Data;

/// <summary>What the client knows about the signed-in user; saved whole except the session.</summary>
public sealed class UserDatabase
{
    /// <summary>The active avatar when the user response marks none.</summary>
    public const long DefaultAvatarId = 1;

    [JsonIgnore]
    private readonly SessionDatabase _session;
    private SettingDatabase _setting;
    private long _updatedAt;
    private UUIDV4 _uuid;
    private string? _uuidString;
    private string? _velunaId;
    private string? _name;
    private long _activeAvatarId;
    private long[]? _avatars;
    private UserFlags? _flags;
    private EntityTable<long, FriendEntity> _friends;
    private EntityTable<long, FriendRequestEntity> _friendRequests;
    private long[]? _cubes;
    private EntityTable<long, BlockEntity> _blocks;
    private EntityTable<UUIDV7, UserNotificationEntity> _notifications;

    public UserDatabase()
    {
        _session = new SessionDatabase();
        _setting = new SettingDatabase();
        _updatedAt = -1;
        _friends = new();
        _friendRequests = new();
        _blocks = new();
        _notifications = new();
    }

    public SessionDatabase Session => _session;
    public SettingDatabase LocalSetting => _setting;

    public UUIDV4 UUID { get => _uuid; set => _uuid = value; }
    public string? UUIDString { get => _uuidString; set => _uuidString = value; }
    public string? VelunaId { get => _velunaId; set => _velunaId = value; }
    public string? Name { get => _name; set => _name = value; }
    public long AvatarId { get => _activeAvatarId; set => _activeAvatarId = value; }
    public long[]? Avatars { get => _avatars; set => _avatars = value; }
    public UserFlags? Flags { get => _flags; set => _flags = value; }
    public long[]? Cubes { get => _cubes; set => _cubes = value; }
    public long UpdateAt { get => _updatedAt; set => _updatedAt = value; }

    public EntityTable<long, FriendEntity> FriendTable => _friends;
    public EntityTable<long, FriendRequestEntity> FriendRequestTable => _friendRequests;
    public EntityTable<long, BlockEntity> BlockTable => _blocks;
    public EntityTable<UUIDV7, UserNotificationEntity> NotificationTable => _notifications;

    public void RemoveUpdatedAt() => _updatedAt = -1;

    /// <summary>
    /// Copies the own-user answer in: ids, name, avatars with the active one, flags, cubes, and friends and
    /// requests replaced whole. Friends whose id does not parse are left out. A list the answer does not carry stays
    /// absent (null), so "no list" and "an empty list" remain different. The stamp is the caller's.
    /// </summary>
    public void ApplySelf(GetUser200Response response)
    {
        _uuid = UUIDV4.TryParse(response.uuid, out var uuid) ? uuid : UUIDV4.Empty;
        _velunaId = response.veluna_id;
        _name = response.name;
        _activeAvatarId = ActiveAvatarOf(response.avatars);
        _avatars = response.avatars?.Select(static a => a.avatar_id).ToArray();
        _flags = response.flags is { } f
            ? new UserFlags(f.profile_login_time_mute_flag, f.profile_current_cube_mute_flag, f.profile_status_mute_flag,
                f.profile_friend_request_block_flag, f.profile_veluna_id_mute_flag)
            : new UserFlags();
        ApplyFriendship(response.friends, response.friend_requests);
        _cubes = response.cubes?.Select(static c => c.cube_id).ToArray();
    }

    public void ApplyFriendship(GetUserFriendship200Response response)
    {
        _friends.Reset(EntityRows.Collect<GetUserFriendship200Response.FriendsArrayElement, FriendEntity>(response.friends, FriendEntity.TryCreate));
        _friendRequests.Reset((response.friend_requests ?? []).Where(e => e is not null).Select(e => new FriendRequestEntity(e)).ToList());
    }

    private void ApplyFriendship(GetUser200Response.FriendsArrayElement[]? friends, GetUser200Response.FriendRequestsArrayElement[]? requests)
    {
        _friends.Reset(EntityRows.Collect<GetUser200Response.FriendsArrayElement, FriendEntity>(friends, FriendEntity.TryCreate));
        _friendRequests.Reset((requests ?? []).Where(e => e is not null).Select(e => new FriendRequestEntity(e)).ToList());
    }

    /// <summary>The first avatar marked active, else <see cref="DefaultAvatarId"/>.</summary>
    public static long ActiveAvatarOf(IEnumerable<GetUser200Response.AvatarsArrayElement>? avatars)
    {
        foreach (var a in avatars ?? [])
        {
            if (a is not null && a.is_active)
            {
                return a.avatar_id;
            }
        }
        return DefaultAvatarId;
    }
}

public sealed class UserFlags
{
    private bool _profileLoginTimeMute;
    private bool _profileCurrentCubeMute;
    private bool _profileStatusMuteFlag;
    private bool _profileFriendRequestBlock;
    private bool _profileVelunaIdMute;

    public UserFlags()
    {
    }

    public UserFlags(bool loginTimeMute, bool currentCubeMute, bool statusMute, bool friendRequestBlock, bool velunaIdMute)
    {
        _profileLoginTimeMute = loginTimeMute;
        _profileCurrentCubeMute = currentCubeMute;
        _profileStatusMuteFlag = statusMute;
        _profileFriendRequestBlock = friendRequestBlock;
        _profileVelunaIdMute = velunaIdMute;
    }

    public bool ProfileLoginTimeMute { get => _profileLoginTimeMute; set => _profileLoginTimeMute = value; }
    public bool ProfileCurrentCubeMute { get => _profileCurrentCubeMute; set => _profileCurrentCubeMute = value; }
    public bool ProfileStatusMuteFlag { get => _profileStatusMuteFlag; set => _profileStatusMuteFlag = value; }
    public bool ProfileFriendRequestBlock { get => _profileFriendRequestBlock; set => _profileFriendRequestBlock = value; }
    public bool ProfileVelunaIdMute { get => _profileVelunaIdMute; set => _profileVelunaIdMute = value; }
}

public sealed class SettingDatabase
{
    public const float DefaultVolume = 0.8f;

    private Sound[] _sounds;

    public SettingDatabase()
    {
        _sounds = [new Sound("MASTER"), new Sound("BGM"), new Sound("SE")];
    }

    public Sound[] Sounds { get => _sounds; set => _sounds = value; }

    public sealed class Sound
    {
        private string _name;
        private float _volume;
        private bool _mute;

        public Sound(string name)
            : this(name, DefaultVolume, false)
        {
        }

        public Sound(string name, float volume, bool mute)
        {
            _name = name;
            _volume = volume;
            _mute = mute;
        }

        public string Name { get => _name; set => _name = value; }
        public float Volume { get => _volume; set => _volume = value; }
        public bool Mute { get => _mute; set => _mute = value; }
    }
}
