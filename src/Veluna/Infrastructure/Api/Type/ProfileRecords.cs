/*
 * Data carriers for three lookups that each send a list of uuids: one answers with full profiles,
 * one with a smaller core set and one with the status alone. The requests expose their array
 * through a settable property, the answers through read-only ones; these properties store nothing
 * and work on the field beside them.
 */
namespace Veluna.Infrastructure.Api.Type;

// Wire records of the profile endpoints. Field names are the JSON keys, in wire order.

public sealed class UserProfile
{
    public string? uuid;
    public string? veluna_id;
    public bool is_secret_veluna_id;
    public bool is_friend;
    public string? name;
    public Status? status;
    /// <summary>
    /// Binds to the nested Location below, which adds is_secret, and not to the namespace's
    /// Location used by the master data.
    /// </summary>
    public Location? location;
    public TotalLogin? total_login;
    public long avatar_id;
    public bool is_block_friend_request;

    public sealed class Status
    {
        public bool is_secret;
        public bool is_online;
    }

    public sealed class Location
    {
        public bool is_secret;
        public long cube_id;
        public Position? position;
        public Rotation? rotation;
    }

    public sealed class TotalLogin
    {
        public bool is_secret;
        public long total_login_time;
    }
}

public sealed class PostProfileLookupRequest
{
    public string[]? uuids;

    /// <summary>
    /// Getter and setter work on uuids itself, so the array is not copied and a later change to an
    /// element shows through both names.
    /// </summary>
    public string[]? UUIDs
    {
        get => uuids;
        set => uuids = value;
    }
}

public sealed class PostProfileLookup200Response
{
    public UserProfile[]? users;

    public UserProfile[]? Users => users;
}

public sealed class PostProfileLookupCoreRequest
{
    public string[]? uuids;

    public string[]? UUIDs
    {
        get => uuids;
        set => uuids = value;
    }
}

public sealed class PostProfileLookupCore200Response
{
    public UsersArrayElement[]? users;

    public UsersArrayElement[]? Users => users;

    /// <summary>
    /// Leaner than UserProfile: without the friend flag, status, location and login time, so a
    /// reader that needs those takes the full lookup.
    /// </summary>
    public sealed class UsersArrayElement
    {
        public string? uuid;
        public string? veluna_id;
        public string? name;
        public long avatar_id;
        public bool is_block_friend_request;
        public bool is_secret_veluna_id;
    }
}

public sealed class PostProfileLookupStatusRequest
{
    public string[]? uuids;

    public string[]? UUIDs
    {
        get => uuids;
        set => uuids = value;
    }
}

public sealed class PostProfileLookupStatus200Response
{
    public UsersArrayElement[]? users;

    public UsersArrayElement[]? Users => users;

    public sealed class UsersArrayElement
    {
        public string? uuid;
        public StatusElement? status;

        public string? UUID => uuid;
        public StatusElement? Status => status;

        /// <summary>
        /// Named StatusElement because the enclosing class already has a Status property, and C#
        /// allows no nested type of the same name beside it.
        /// </summary>
        public sealed class StatusElement
        {
            public bool is_secret;
            public bool is_online;

            public bool IsSecret => is_secret;
            public bool IsOnline => is_online;
        }
    }
}
