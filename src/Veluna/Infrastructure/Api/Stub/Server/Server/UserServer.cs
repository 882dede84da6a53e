/*
 * Serves the account calls of the user whose access token is given. Each method hands the server a
 * function that runs with the caller's entity, checks the input, edits the entity in place and
 * answers with freshly built records; refusals come before the first edit, so a refused call
 * leaves nothing half done. Edits are reported with Touch for every user whose data changed, which
 * in the friendship calls can be the other party. Those calls also leave a notification in the
 * other user's list or raise an event for them. Friend requests are stored with the receiver,
 * never with the sender.
 */
using Veluna.Infrastructure.Api.Stub.Server.Repository;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Infrastructure.Api.Stub.Server.Server;

/// <summary>
/// The signed-in user's own account: record, avatars, cubes, friendships, privacy flags, blocks and notifications.
/// Every operation takes the caller's access token and works on that caller's data only.
/// </summary>
public sealed class UserServer
{
    /// <summary>
    /// The placeholder takes the name of the caller who sent the request. The same text goes into
    /// the stored notification and the event.
    /// </summary>
    private const string FriendRequestNotice = "{0}さんからフレンド申請が届きました";
    private const string FriendAcceptedNotice = "{0}さんがフレンド申請を承認しました";
    /// <summary>
    /// Used only in the event: a declined request leaves no stored notification with the sender.
    /// </summary>
    private const string FriendRejectedNotice = "{0}さんへのフレンド申請は承認されませんでした";
    /// <summary>
    /// Upper bound for one page; a larger limit is lowered to it, not refused.
    /// </summary>
    private const int MaxNotificationLimit = 100;

    private readonly VirtualServer _server;

    internal UserServer(VirtualServer server) => _server = server;

    /// <summary>
    /// Supplied through the object initializer. Friend requests and blocks use it to find the other
    /// user by uuid.
    /// </summary>
    public UserRepository User { get; init; } = null!;
    public AuthRepository Auth { get; init; } = null!;

    /// <summary>
    /// Gathers in one answer what the narrower getters return separately, so a field added to one
    /// of them may be needed here too. The friend's id is called friend_id here and friendship_id
    /// in GetUserFriendship, but both carry the same value.
    /// </summary>
    public Task<ApiResult<GetUser200Response>> GetUser(string? accessToken, CancellationToken cancellationToken = default) =>
        _server.Authorized(accessToken, user => Reply.Ok(_server.Header(user), new GetUser200Response
        {
            uuid = user.UUID,
            veluna_id = user.Registration.VelunaId,
            name = user.Registration.Name,
            avatars = [.. user.Avatars.Select(a => new GetUser200Response.AvatarsArrayElement { avatar_id = a.Id, is_active = a.IsActive })],
            flags = new GetUser200Response.Flags
            {
                profile_login_time_mute_flag = user.Flags.ProfileLoginTimeMute,
                profile_current_cube_mute_flag = user.Flags.ProfileCurrentCubeMute,
                profile_status_mute_flag = user.Flags.ProfileStatusMute,
                profile_friend_request_block_flag = user.Flags.ProfileFriendRequestBlock,
                profile_veluna_id_mute_flag = user.Flags.ProfileVelunaIdMute,
            },
            friends = [.. user.Friends.Select(f => new GetUser200Response.FriendsArrayElement { friend_id = f.Id, uuid = f.UUID, name = f.Name })],
            friend_requests = [.. user.FriendRequests.Select(r => new GetUser200Response.FriendRequestsArrayElement
            {
                friend_request_id = r.Id, uuid = r.UUID, name = r.Name, status = r.Status,
            })],
            cubes = [.. user.Cubes.Select(c => new GetUser200Response.CubesArrayElement { cube_id = c.Id })],
            blocks = [.. user.Blocks.Select(b => new GetUser200Response.BlocksArrayElement { block_id = b.Id, uuid = b.UUID })],
        }));

    /// <summary>The history answer declares no field: an empty record whatever the time stamp.</summary>
    public Task<ApiResult<GetUserHistory200Response>> GetUserHistory(long? timestamp, string? accessToken, CancellationToken cancellationToken = default) =>
        _server.Authorized(accessToken, user => Reply.Ok(_server.Header(user), new GetUserHistory200Response()));

    public Task<ApiResult<GetUserAvatar200Response>> GetUserAvatar(string? accessToken, CancellationToken cancellationToken = default) =>
        _server.Authorized(accessToken, user => Reply.Ok(_server.Header(user), new GetUserAvatar200Response
        {
            avatars = [.. user.Avatars.Select(a => new GetUserAvatar200Response.AvatarsArrayElement { avatar_id = a.Id, is_active = a.IsActive })],
        }));

    /// <summary>Makes an owned avatar the only active one; an avatar the user does not own is refused and changes nothing.</summary>
    public Task<ApiResult<PutUserAvatar200Response>> PutUserAvatar(long avatar_id, string? accessToken, CancellationToken cancellationToken = default) =>
        _server.Authorized(accessToken, user =>
        {
            // The search covers only the caller's own avatars, so an id that exists in the master
            // data but is not owned gives null.
            var target = user.Avatars.FirstOrDefault(a => a.Id == avatar_id);
            if (target is null) return Reply.Refuse<PutUserAvatar200Response>(_server.Header(user), ResponseCodeTypes.BadRequest);
            var current = user.ActiveAvatar();
            // Choosing the avatar that is already active succeeds without an edit, so Touch is not
            // called.
            if (current != target)
            {
                // The old avatar is switched off before the new one goes on, which keeps a single
                // one active. There may be no active avatar yet, hence the null check.
                if (current is not null) current.IsActive = false;
                target.IsActive = true;
                _server.Touch(user);
            }
            return Reply.Ok(_server.Header(user), new PutUserAvatar200Response
            {
                avatars = [.. user.Avatars.Select(a => new PutUserAvatar200Response.AvatarsArrayElement { avatar_id = a.Id, is_active = a.IsActive })],
            });
        });

    public Task<ApiResult<GetUserCube200Response>> GetUserCube(string? accessToken, CancellationToken cancellationToken = default) =>
        _server.Authorized(accessToken, user => Reply.Ok(_server.Header(user), new GetUserCube200Response
        {
            cubes = [.. user.Cubes.Select(c => new GetUserCube200Response.CubesArrayElement { cube_id = c.Id })],
        }));

    /// <summary>
    /// The requests listed are those the user received, answered ones included, so clients have to
    /// look at status to find the open ones. Requests the user sent are in the receivers' lists and
    /// do not appear here.
    /// </summary>
    public Task<ApiResult<GetUserFriendship200Response>> GetUserFriendship(string? accessToken, CancellationToken cancellationToken = default) =>
        _server.Authorized(accessToken, user => Reply.Ok(_server.Header(user), new GetUserFriendship200Response
        {
            friends = [.. user.Friends.Select(f => new GetUserFriendship200Response.FriendsArrayElement { friendship_id = f.Id, uuid = f.UUID, name = f.Name })],
            friend_requests = [.. user.FriendRequests.Select(r => new GetUserFriendship200Response.FriendRequestsArrayElement
            {
                friend_request_id = r.Id, uuid = r.UUID, name = r.Name, status = r.Status,
            })],
        }));

    /// <summary>
    /// Sends a friend request to another user: refused for an unknown user (404), oneself (400), a friend or a
    /// request still open (409), and a user who blocks the caller or takes no requests (403).
    /// </summary>
    public Task<ApiResult<PostUserFriendshipRequest200Response>> PostUserFriendshipRequest(string uuid, string? accessToken, CancellationToken cancellationToken = default) =>
        _server.Authorized(accessToken, user =>
        {
            var header = _server.Header(user);
            var target = User.FindByUuid(uuid);
            if (target is null) return Reply.Refuse<PostUserFriendshipRequest200Response>(header, ResponseCodeTypes.NotFound);
            if (target == user) return Reply.Refuse<PostUserFriendshipRequest200Response>(header, ResponseCodeTypes.BadRequest);
            // Only a request that is still new counts as a conflict, so after a rejection the same
            // user may ask again. The search runs over the target's list because that is where
            // requests are kept.
            if (user.FindFriendByUuid(target.UUID) is not null
                || target.FriendRequests.Any(r => r.UUID == user.UUID && r.Status == FriendRequestEntity.StatusNew))
            {
                return Reply.Refuse<PostUserFriendshipRequest200Response>(header, ResponseCodeTypes.Conflict);
            }
            // Both reasons give the same code, so the caller cannot tell a personal block from a
            // general refusal of requests. The conflict check comes first: a request still open
            // when the target blocks the caller is answered 409, not 403.
            if (target.IsBlocking(user.UUID) || target.Flags.ProfileFriendRequestBlock)
                return Reply.Refuse<PostUserFriendshipRequest200Response>(header, Reply.Forbidden);

            // The id is picked from the target's list alone, so it identifies a request only
            // together with its receiver; two users can each have a request with the same id. The
            // name is stored as it is now and does not follow a later rename.
            var request = new FriendRequestEntity
            {
                Id = VirtualServerUtility.NextId(target.FriendRequests, r => r.Id),
                UUID = user.UUID,
                Name = user.Registration.Name,
                Status = FriendRequestEntity.StatusNew,
            };
            target.FriendRequests.Add(request);
            Notify(target, NotificationEntity.TypeFriendRequest, FriendRequestNotice, user.Registration.Name);
            // The target is touched and not the caller, because both the request and the
            // notification were added to the target's data.
            _server.Touch(target);
            // The first argument is the user the event is meant for; the uuid and name after the
            // request id are the sender's.
            _server.Raise(_server.Events.RaiseFriendRequest(new FriendRequestReceived(target.UUID, request.Id, user.UUID, user.Registration.Name,
                request.Status, string.Format(FriendRequestNotice, user.Registration.Name))));
            // The answer names the target, while the stored request names the sender: each side
            // sees the other party.
            return Reply.Ok(_server.Header(user), new PostUserFriendshipRequest200Response
            {
                friend_request_id = request.Id,
                uuid = target.UUID,
                name = target.Registration.Name,
                status = request.Status,
            });
        });

    /// <summary>
    /// Answers a request the caller received: accepting makes the two friends on both sides. A request that is not
    /// the caller's is 404, one already answered 409.
    /// </summary>
    public Task<ApiResult<PutUserFriendshipResponse200Response>> PutUserFriendshipResponse(long friend_request_id, bool response, string? accessToken, CancellationToken cancellationToken = default) =>
        _server.Authorized(accessToken, user =>
        {
            var header = _server.Header(user);
            // Ids repeat between users, so the search must stay within the caller's list; it also
            // keeps anyone from answering a request sent to somebody else.
            var request = user.FriendRequests.FirstOrDefault(r => r.Id == friend_request_id);
            if (request is null) return Reply.Refuse<PutUserFriendshipResponse200Response>(header, ResponseCodeTypes.NotFound);
            // An answer is final. Without this check a second call could turn a rejected request
            // into a friendship.
            if (request.Status != FriendRequestEntity.StatusNew) return Reply.Refuse<PutUserFriendshipResponse200Response>(header, ResponseCodeTypes.Conflict);
            // May be null when the sender is no longer known; the request can still be closed
            // then.
            var sender = User.FindByUuid(request.UUID);
            // Accepting needs a sender to befriend: a yes with a known sender gives accepted,
            // while a yes with an unknown sender, or any no, gives rejected. The caller should
            // read the returned status instead of assuming that the answer was taken as sent.
            request.Status = response && sender is not null ? FriendRequestEntity.StatusAccepted : FriendRequestEntity.StatusRejected;
            if (request.Status == FriendRequestEntity.StatusAccepted)
            {
                // Each user keeps a friend list of their own, so the friendship has to be entered
                // twice; with only one entry, the two profiles would disagree about is_friend.
                user.AddFriend(sender!);
                sender!.AddFriend(user);
                Notify(sender!, NotificationEntity.TypeFriendAccepted, FriendAcceptedNotice, user.Registration.Name);
                // The sender's data changes only on acceptance, so Touch is called for the sender
                // only here.
                _server.Touch(sender!);
            }
            // The sender hears the answer either way: a declined request may be sent again, and the sender's
            // screen must stop saying it waits.
            if (sender is not null)
            {
                var notice = request.Status == FriendRequestEntity.StatusAccepted ? FriendAcceptedNotice : FriendRejectedNotice;
                _server.Raise(_server.Events.RaiseFriendRequest(new FriendRequestReceived(sender.UUID, request.Id, user.UUID, user.Registration.Name,
                    request.Status, string.Format(notice, user.Registration.Name))));
            }
            // Needed for both answers, since the status of the caller's request changed either
            // way. The request itself stays in the list.
            _server.Touch(user);
            // Here uuid and name are the sender's, as recorded when the request was made.
            return Reply.Ok(_server.Header(user), new PutUserFriendshipResponse200Response
            {
                friend_request_id = request.Id,
                uuid = request.UUID,
                name = request.Name,
                status = request.Status,
            });
        });

    public Task<ApiResult<GetUserFlag200Response>> GetUserFlag(string? accessToken, CancellationToken cancellationToken = default) =>
        _server.Authorized(accessToken, user => Reply.Ok(_server.Header(user), new GetUserFlag200Response
        {
            profile_login_time_mute_flag = user.Flags.ProfileLoginTimeMute,
            profile_current_cube_mute_flag = user.Flags.ProfileCurrentCubeMute,
            profile_status_mute_flag = user.Flags.ProfileStatusMute,
            profile_friend_request_block_flag = user.Flags.ProfileFriendRequestBlock,
            profile_veluna_id_mute_flag = user.Flags.ProfileVelunaIdMute,
        }));

    public Task<ApiResult<PutUserFlag200Response>> PutUserFlag(bool profile_login_time_mute_flag, bool profile_current_cube_mute_flag, bool profile_status_mute_flag, bool profile_friend_request_block_flag, bool profile_veluna_id_mute_flag, string? accessToken, CancellationToken cancellationToken = default) =>
        _server.Authorized(accessToken, user =>
        {
            // All five flags are replaced together, so a client that wants to change one has to
            // send the current values of the others. ProfileServer reads these flags for each
            // profile it builds, and the request block is also checked when somebody sends a
            // friend request.
            user.Flags = new FlagsEntity
            {
                ProfileLoginTimeMute = profile_login_time_mute_flag,
                ProfileCurrentCubeMute = profile_current_cube_mute_flag,
                ProfileStatusMute = profile_status_mute_flag,
                ProfileFriendRequestBlock = profile_friend_request_block_flag,
                ProfileVelunaIdMute = profile_veluna_id_mute_flag,
            };
            _server.Touch(user);
            return Reply.Ok(_server.Header(user), new PutUserFlag200Response
            {
                profile_login_time_mute_flag = profile_login_time_mute_flag,
                profile_current_cube_mute_flag = profile_current_cube_mute_flag,
                profile_status_mute_flag = profile_status_mute_flag,
                profile_friend_request_block_flag = profile_friend_request_block_flag,
                profile_veluna_id_mute_flag = profile_veluna_id_mute_flag,
            });
        });

    public Task<ApiResult<GetUserBlock200Response>> GetUserBlock(string? accessToken, CancellationToken cancellationToken = default) =>
        _server.Authorized(accessToken, user => Reply.Ok(_server.Header(user), new GetUserBlock200Response
        {
            blocks = [.. user.Blocks.Select(b => new GetUserBlock200Response.BlocksArrayElement { block_id = b.Id, uuid = b.UUID })],
        }));

    /// <summary>Blocks another user (201); an unknown user is 404, oneself 400, a user already blocked 409.</summary>
    public Task<ApiResult<PostUserBlock201Response>> PostUserBlock(string uuid, string? accessToken, CancellationToken cancellationToken = default) =>
        _server.Authorized(accessToken, user =>
        {
            var header = _server.Header(user);
            var target = User.FindByUuid(uuid);
            if (target is null) return Reply.Refuse<PostUserBlock201Response>(header, ResponseCodeTypes.NotFound);
            if (target == user) return Reply.Refuse<PostUserBlock201Response>(header, ResponseCodeTypes.BadRequest);
            // Keeps at most one block per user, so removing that one entry is enough to lift the
            // block.
            if (user.IsBlocking(target.UUID)) return Reply.Refuse<PostUserBlock201Response>(header, ResponseCodeTypes.Conflict);
            // Block ids are counted within the caller's own list, so they mean nothing for another
            // user.
            var block = new BlockEntity { Id = VirtualServerUtility.NextId(user.Blocks, b => b.Id), UUID = target.UUID };
            // Only the caller's block list grows. An existing friendship and requests already
            // received stay as they are, and the blocked user is not notified.
            user.Blocks.Add(block);
            _server.Touch(user);
            // PostSuccess replaces the default success code because a new entry was created.
            return Reply.Ok(_server.Header(user), new PostUserBlock201Response { block_id = block.Id, uuid = block.UUID }, ResponseCodeTypes.PostSuccess);
        });

    public Task<ApiResult> DeleteUserBlockId(long id, string? accessToken, CancellationToken cancellationToken = default) =>
        _server.Authorized(accessToken, user =>
        {
            // The id is the block's own, not the uuid of the blocked user. RemoveAll returns how
            // many entries went, so 0 means that the caller has no such block.
            if (user.Blocks.RemoveAll(b => b.Id == id) == 0) return Reply.Refuse(_server.Header(user), ResponseCodeTypes.NotFound);
            _server.Touch(user);
            return Reply.Ok(_server.Header(user));
        });

    /// <summary>The newest notifications first, at most <paramref name="limit"/>; with an id, those older than it.</summary>
    public Task<ApiResult<GetUserNotification200Response>> GetUserNotification(long limit, string? notification_id, string? accessToken, CancellationToken cancellationToken = default) =>
        _server.Authorized(accessToken, user =>
        {
            var header = _server.Header(user);
            if (limit <= 0) return Reply.Refuse<GetUserNotification200Response>(header, ResponseCodeTypes.BadRequest);
            // The list runs from oldest to newest, because Notify appends. The variable end marks
            // the position just after the newest entry to return; without an id that is the whole
            // list.
            int end = user.Notifications.Count;
            if (!string.IsNullOrWhiteSpace(notification_id))
            {
                // The named notification is itself left out, so a client pages back by sending the
                // id of the last one it received. An unknown id is refused, since there would be
                // no place to continue from.
                end = user.Notifications.FindIndex(n => n.Id == notification_id);
                if (end < 0) return Reply.Refuse<GetUserNotification200Response>(header, ResponseCodeTypes.NotFound);
            }
            // With 250 notifications and a limit of 500, count is 100 and the page covers indexes
            // 249 down to 150. With an id found at index 30 and a limit of 100, it is 30, for
            // indexes 29 to 0. The oldest id gives 0 and an empty page. The cast cannot overflow,
            // as the value is at most 100.
            int count = (int)Math.Min(Math.Min(limit, MaxNotificationLimit), end);
            var page = new GetUserNotification200Response.NotificationsArrayElement[count];
            for (int i = 0; i < count; i++)
            {
                // Reads backwards from the entry before end, which puts the newest first.
                var n = user.Notifications[end - 1 - i];
                page[i] = new GetUserNotification200Response.NotificationsArrayElement
                {
                    notification_id = n.Id,
                    notification_type = n.Type,
                    message = n.Message,
                    created_at = n.CreatedAt,
                };
            }
            return Reply.Ok(header, new GetUserNotification200Response { notifications = page });
        });

    /// <summary>
    /// Adds the entry but does not report the change, so the caller must call Touch for the same
    /// user afterwards, as both friendship methods do. Appending at the end matters:
    /// GetUserNotification takes list order as time order and does not sort.
    /// </summary>
    private void Notify(UserEntity user, int type, string format, string name)
    {
        // Read once, so that the id and the creation time are made from the same moment.
        long now = _server.Now();
        user.Notifications.Add(new NotificationEntity
        {
            Id = _server.NewMessageId(now),
            Type = type,
            Message = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, name),
            CreatedAt = now,
        });
    }
}
