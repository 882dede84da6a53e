/*
 * Data carriers for the bodies that UserApi sends and the answers it returns: account, history,
 * avatars, cubes, friendships, flags, blocks and notifications. Each answer nests its own element
 * records, even where another answer has an element of the same name, so the shapes can differ per
 * endpoint and a change to one does not reach the others. Nothing is validated here: arrays,
 * strings and nested records may be null, while numbers and bools read as 0 or false when never
 * set.
 */
namespace Veluna.Infrastructure.Api.Type;

// Wire records of the user endpoints. Field names are the JSON keys, in wire order.

public sealed class GetUser200Response
{
    public string? uuid;
    public string? veluna_id;
    public string? name;
    public AvatarsArrayElement[]? avatars;
    /// <summary>
    /// A nested record that may be null, whereas the flag answers further down carry the same five
    /// members directly.
    /// </summary>
    public Flags? flags;
    public FriendsArrayElement[]? friends;
    public FriendRequestsArrayElement[]? friend_requests;
    public CubesArrayElement[]? cubes;
    public BlocksArrayElement[]? blocks;

    public sealed class AvatarsArrayElement
    {
        public long avatar_id;
        public bool is_active;
    }

    public sealed class Flags
    {
        public bool profile_login_time_mute_flag;
        public bool profile_current_cube_mute_flag;
        public bool profile_status_mute_flag;
        public bool profile_friend_request_block_flag;
        public bool profile_veluna_id_mute_flag;
    }

    public sealed class FriendsArrayElement
    {
        /// <summary>
        /// The key is friend_id here but friendship_id in GetUserFriendship200Response, which is
        /// why the two friend elements are not interchangeable.
        /// </summary>
        public long friend_id;
        public string? uuid;
        public string? name;
    }

    public sealed class FriendRequestsArrayElement
    {
        public long friend_request_id;
        public string? uuid;
        public string? name;
        /// <summary>
        /// Kept as the raw number; no enum or range check stands behind it, so a reader must cope
        /// with values it does not know.
        /// </summary>
        public long status;
    }

    public sealed class CubesArrayElement
    {
        public long cube_id;
    }

    public sealed class BlocksArrayElement
    {
        public long block_id;
        /// <summary>
        /// A block carries no name, unlike the friend elements, so uuid is all a reader has to tell
        /// whom it concerns.
        /// </summary>
        public string? uuid;
    }
}

/// <summary>The history answer declares no field; its element records exist for a later reader.</summary>
public sealed class GetUserHistory200Response
{
    /// <summary>
    /// The history elements each repeat history_id, event_type and created_at without a common
    /// base, so a change to one of these keys has to be made in every one of them.
    /// </summary>
    public sealed class AvatarGetHistoriesArrayElement
    {
        public long history_id;
        public long event_type;
        public long avatar_id;
        public long created_at;
    }

    public sealed class AvatarActivateHistoriesArrayElement
    {
        public long history_id;
        public long event_type;
        public long avatar_id;
        public bool is_active;
        public long created_at;
    }

    public sealed class CubeHistoriesArrayElement
    {
        public long history_id;
        public long event_type;
        public long cube_id;
        public long created_at;
    }

    public sealed class FriendshipHistoriesArrayElement
    {
        public long history_id;
        public long event_type;
        public long friendship_id;
        public string? uuid;
        public long created_at;
    }

    public sealed class FlagHistoriesArrayElement
    {
        public long history_id;
        public long event_type;
        /// <summary>
        /// An entry has room for all five flags and no mark for a changed one, so finding a change
        /// takes a comparison with another entry.
        /// </summary>
        public bool profile_login_time_mute_flag;
        public bool profile_current_cube_mute_flag;
        public bool profile_status_mute_flag;
        public bool profile_friend_request_block_flag;
        public bool profile_veluna_id_mute_flag;
        public long created_at;
    }

    public sealed class BlockHistoriesArrayElement
    {
        public long history_id;
        public long event_type;
        public long block_id;
        public string? uuid;
        public long created_at;
    }
}

public sealed class GetUserAvatar200Response
{
    public AvatarsArrayElement[]? avatars;

    public sealed class AvatarsArrayElement
    {
        public long avatar_id;
        public bool is_active;
    }
}

public sealed class PutUserAvatarRequest
{
    public long avatar_id;
}

public sealed class PutUserAvatar200Response
{
    /// <summary>
    /// The request names one avatar but the answer is a list, so read avatar_id and is_active per
    /// element and do not assume a single entry.
    /// </summary>
    public AvatarsArrayElement[]? avatars;

    public sealed class AvatarsArrayElement
    {
        public long avatar_id;
        public bool is_active;
    }
}

public sealed class GetUserCube200Response
{
    public CubesArrayElement[]? cubes;

    public sealed class CubesArrayElement
    {
        public long cube_id;
    }
}

public sealed class GetUserFriendship200Response
{
    public FriendsArrayElement[]? friends;
    public FriendRequestsArrayElement[]? friend_requests;

    public sealed class FriendsArrayElement
    {
        public long friendship_id;
        public string? uuid;
        public string? name;
    }

    public sealed class FriendRequestsArrayElement
    {
        public long friend_request_id;
        public string? uuid;
        public string? name;
        public long status;
    }
}

/// <summary>
/// The first Request belongs to the endpoint's name and the second marks the body.
/// PutUserFriendshipResponseRequest is likewise the body of the call that answers a friend request.
/// </summary>
public sealed class PostUserFriendshipRequestRequest
{
    public string? uuid;
}

public sealed class PostUserFriendshipRequest200Response
{
    public long friend_request_id;
    public string? uuid;
    public string? name;
    public long status;
}

public sealed class PutUserFriendshipResponseRequest
{
    public long friend_request_id;
    /// <summary>
    /// False unless set, so a body built without it cannot be told from an explicit false.
    /// </summary>
    public bool response;
}

public sealed class PutUserFriendshipResponse200Response
{
    public long friend_request_id;
    public string? uuid;
    public string? name;
    public long status;
}

public sealed class GetUserFlag200Response
{
    public bool profile_login_time_mute_flag;
    public bool profile_current_cube_mute_flag;
    public bool profile_status_mute_flag;
    public bool profile_friend_request_block_flag;
    public bool profile_veluna_id_mute_flag;
}

/// <summary>
/// The flags are not nullable, so the body cannot mark one as unchanged: setting only
/// profile_status_mute_flag to true leaves the other four false. To change a single flag, start
/// from the current values, such as those in GetUserFlag200Response.
/// </summary>
public sealed class PutUserFlagRequest
{
    public bool profile_login_time_mute_flag;
    public bool profile_current_cube_mute_flag;
    public bool profile_status_mute_flag;
    public bool profile_friend_request_block_flag;
    public bool profile_veluna_id_mute_flag;
}

public sealed class PutUserFlag200Response
{
    public bool profile_login_time_mute_flag;
    public bool profile_current_cube_mute_flag;
    public bool profile_status_mute_flag;
    public bool profile_friend_request_block_flag;
    public bool profile_veluna_id_mute_flag;
}

public sealed class GetUserBlock200Response
{
    public BlocksArrayElement[]? blocks;

    public sealed class BlocksArrayElement
    {
        public long block_id;
        public string? uuid;
    }
}

public sealed class PostUserBlockRequest
{
    public string? uuid;
}

public sealed class PostUserBlock201Response
{
    /// <summary>
    /// The request has no such member; the caller learns the id from this answer.
    /// </summary>
    public long block_id;
    public string? uuid;
}

public sealed class GetUserNotification200Response
{
    public NotificationsArrayElement[]? notifications;

    public sealed class NotificationsArrayElement
    {
        /// <summary>
        /// A string, unlike the long block_id or friend_request_id; UserApi.GetUserNotification
        /// takes it in the same form, so it needs no parsing.
        /// </summary>
        public string? notification_id;
        public int notification_type;
        public string? message;
        public long created_at;
    }
}
