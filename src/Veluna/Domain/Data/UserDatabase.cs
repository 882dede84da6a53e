/*
 * Gathers the state of the signed-in user: identity, avatars, cubes, privacy flags, sound
 * settings, the session and four tables. The constructor creates the session, the settings and the
 * tables, while the arrays, the flags and the text values stay null until a caller assigns them.
 * Table properties hand out the live tables, and the other setters only store what they are given.
 * Nothing here keeps related values in step, so the code that fills the database must do that.
 */
using System.Text.Json.Serialization;
using Veluna.Domain.Core;
using Veluna.Domain.Data.Entity;

namespace Veluna.Domain.Data;

/// <summary>What the client knows about the signed-in user; saved whole except the session.</summary>
public sealed class UserDatabase
{
    /// <summary>The active avatar when the user response marks none.</summary>
    public const long DefaultAvatarId = 1;

    /// <summary>
    /// The attribute makes System.Text.Json skip this field. The constructor supplies an empty
    /// session, so a newly built database starts without tokens.
    /// </summary>
    [JsonIgnore]
    private readonly SessionDatabase _session;
    private SettingDatabase _setting;
    private long _updatedAt;
    private UUIDV4 _uuid;
    /// <summary>
    /// Stored separately from _uuid: setting UUID or UUIDString does not update the other, so a
    /// change of user has to assign both.
    /// </summary>
    private string? _uuidString;
    private string? _velunaId;
    private string? _name;
    private long _activeAvatarId;
    /// <summary>
    /// Null means not assigned yet, which differs from an empty array; readers have to handle both.
    /// The same holds for _cubes.
    /// </summary>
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
    /// <summary>
    /// DefaultAvatarId is not applied here; a new database reads 0 until a caller assigns an id.
    /// </summary>
    public long AvatarId { get => _activeAvatarId; set => _activeAvatarId = value; }
    public long[]? Avatars { get => _avatars; set => _avatars = value; }
    public UserFlags? Flags { get => _flags; set => _flags = value; }
    public long[]? Cubes { get => _cubes; set => _cubes = value; }
    public long UpdateAt { get => _updatedAt; set => _updatedAt = value; }

    public EntityTable<long, FriendEntity> FriendTable => _friends;
    public EntityTable<long, FriendRequestEntity> FriendRequestTable => _friendRequests;
    public EntityTable<long, BlockEntity> BlockTable => _blocks;
    public EntityTable<UUIDV7, UserNotificationEntity> NotificationTable => _notifications;

    /// <summary>
    /// Returns the stamp to the constructor's -1 and leaves the identity values and the tables
    /// untouched.
    /// </summary>
    public void RemoveUpdatedAt() => _updatedAt = -1;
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

    /// <summary>
    /// The five parameters share one type, so swapped arguments still compile; keep to this order
    /// or name them. The parameterless constructor leaves all five false.
    /// </summary>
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
        // A new database starts with these three sounds, each at 0.8 and not muted. Assigning
        // Sounds replaces the whole array, and the names are not checked.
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

        /// <summary>
        /// The volume is kept as given, without clamping: 1.5f stays 1.5f.
        /// </summary>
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
