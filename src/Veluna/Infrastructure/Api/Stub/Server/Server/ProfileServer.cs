/*
 * Answers profile queries by user id, by login id or for a batch of ids. Each public method passes
 * through the server's token check, finds users in the repository and has Profile build the full
 * record, where the privacy flags are applied. The narrower batch answers are cut from that full
 * record instead of from the user entity, so a hiding rule changed in Profile reaches them all.
 * Nothing here alters stored data.
 */
using Veluna.Infrastructure.Api.Stub.Server.Repository;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Infrastructure.Api.Stub.Server.Server;

/// <summary>
/// Other users' public profiles for the holder of an access token. What a user hides with a privacy flag is
/// answered as secret and left empty; friendship is told from the caller's own friend list.
/// </summary>
public sealed class ProfileServer
{
    /// <summary>
    /// A longer list is refused whole, not cut to this length.
    /// </summary>
    private const int MaxLookup = 200;

    private readonly VirtualServer _server;

    internal ProfileServer(VirtualServer server) => _server = server;

    /// <summary>
    /// Set through the object initializer, because the constructor takes only the server; each
    /// lookup here needs it.
    /// </summary>
    public UserRepository User { get; init; } = null!;

    public Task<ApiResult<UserProfile>> GetProfileUuid(string uuid, string? accessToken, CancellationToken cancellationToken = default) =>
        _server.Authorized(accessToken, caller => User.FindByUuid(uuid) is { } user
            ? Reply.Ok(_server.Header(caller), Profile(caller, user))
            : Reply.Refuse<UserProfile>(_server.Header(caller), ResponseCodeTypes.NotFound));

    /// <summary>Finds a user by login id; a user who hides the login id cannot be found by it.</summary>
    public Task<ApiResult<UserProfile>> GetProfileSearchVelunaId(string veluna_id, string? accessToken, CancellationToken cancellationToken = default) =>
        _server.Authorized(accessToken, caller => User.FindByVelunaId(veluna_id) is { } user && (!user.Flags.ProfileVelunaIdMute || user == caller)
            ? Reply.Ok(_server.Header(caller), Profile(caller, user))
            : Reply.Refuse<UserProfile>(_server.Header(caller), ResponseCodeTypes.NotFound));

    public Task<ApiResult<PostProfileLookup200Response>> PostProfileLookup(string[] uuids, string? accessToken, CancellationToken cancellationToken = default) =>
        Lookup(uuids, accessToken, (caller, users) => new PostProfileLookup200Response { users = [.. users.Select(u => Profile(caller, u))] });

    /// <summary>
    /// Maps from the finished profile, so a hidden login id arrives here already blanked and marked
    /// secret.
    /// </summary>
    public Task<ApiResult<PostProfileLookupCore200Response>> PostProfileLookupCore(string[] uuids, string? accessToken, CancellationToken cancellationToken = default) =>
        Lookup(uuids, accessToken, (caller, users) => new PostProfileLookupCore200Response
        {
            users = [.. users.Select(u => Profile(caller, u)).Select(p => new PostProfileLookupCore200Response.UsersArrayElement
            {
                uuid = p.uuid,
                veluna_id = p.veluna_id,
                name = p.name,
                avatar_id = p.avatar_id,
                is_block_friend_request = p.is_block_friend_request,
                is_secret_veluna_id = p.is_secret_veluna_id,
            })],
        });

    /// <summary>
    /// Profile fills in status for every user, hidden or not, which is why the null-forgiving
    /// access holds.
    /// </summary>
    public Task<ApiResult<PostProfileLookupStatus200Response>> PostProfileLookupStatus(string[] uuids, string? accessToken, CancellationToken cancellationToken = default) =>
        Lookup(uuids, accessToken, (caller, users) => new PostProfileLookupStatus200Response
        {
            users = [.. users.Select(u => Profile(caller, u)).Select(p => new PostProfileLookupStatus200Response.UsersArrayElement
            {
                uuid = p.uuid,
                status = new PostProfileLookupStatus200Response.UsersArrayElement.StatusElement { is_secret = p.status!.is_secret, is_online = p.status.is_online },
            })],
        });

    /// <summary>The known users among the ids, in the order asked; unknown ids are left out.</summary>
    private Task<ApiResult<T>> Lookup<T>(string[]? uuids, string? accessToken, Func<UserEntity, List<UserEntity>, T> answer) =>
        _server.Authorized(accessToken, caller =>
        {
            // Exactly 200 ids still pass, and an empty array gets a successful answer with no
            // users.
            if (uuids is null || uuids.Length > MaxLookup) return Reply.Refuse<T>(_server.Header(caller), ResponseCodeTypes.BadRequest);
            // Sized for the case that every id is known. An id asked for twice is answered twice,
            // and the result can be shorter than the request, so clients must match by uuid and
            // not by position.
            var users = new List<UserEntity>(uuids.Length);
            foreach (var uuid in uuids)
                if (User.FindByUuid(uuid) is { } user) users.Add(user);
            return Reply.Ok(_server.Header(caller), answer(caller, users));
        });

    /// <summary>
    /// The one place where privacy flags turn into an answer; any new field that a user may hide
    /// has to be masked here.
    /// </summary>
    private UserProfile Profile(UserEntity caller, UserEntity user)
    {
        bool self = caller == user;
        // Callers looking at themselves get default flags, all off, so their own profile comes
        // back unmasked.
        var flags = self ? default : user.Flags;
        bool hasPresence = _server.Presence.TryGet(user.UUID, out var presence);
        // Either sign is enough: a user with a live session but no presence counts as online,
        // though there is no position to report.
        bool online = hasPresence || _server.HasLiveSession(user.UUID);
        // A hidden cube and an unknown one both give cube 0 with a neutral position and rotation;
        // only is_secret tells them apart. The friend-request block is read from the user's real
        // flags, not the masked ones, so callers also see their own setting. A user without an
        // active avatar is shown with avatar 1.
        return new UserProfile
        {
            uuid = user.UUID,
            veluna_id = flags.ProfileVelunaIdMute ? "" : user.Registration.VelunaId,
            is_secret_veluna_id = flags.ProfileVelunaIdMute,
            is_friend = caller.FindFriendByUuid(user.UUID) is not null,
            name = user.Registration.Name,
            status = new UserProfile.Status { is_secret = flags.ProfileStatusMute, is_online = !flags.ProfileStatusMute && online },
            location = flags.ProfileCurrentCubeMute || !hasPresence
                ? new UserProfile.Location
                {
                    is_secret = flags.ProfileCurrentCubeMute,
                    cube_id = 0,
                    position = new Position(),
                    rotation = new Rotation { w = 1 },
                }
                : new UserProfile.Location
                {
                    is_secret = false,
                    cube_id = presence.CubeId,
                    position = new Position { x = presence.X, y = presence.Y, z = presence.Z },
                    rotation = new Rotation { x = presence.RotationX, y = presence.RotationY, z = presence.RotationZ, w = presence.RotationW },
                },
            total_login = new UserProfile.TotalLogin { is_secret = flags.ProfileLoginTimeMute, total_login_time = 0 },
            avatar_id = user.ActiveAvatar()?.Id ?? 1,
            is_block_friend_request = user.Flags.ProfileFriendRequestBlock,
        };
    }
}
