/*
 * Maps REST requests onto method calls on the parts of a VirtualServer, through a table that pairs
 * a method, a base address role and a split path with a handler. RestRoutes.For builds the table,
 * and its private helper R cuts path text into segments. A lookup tests a request's segments with
 * RestRoute.Match, and handlers ask the PeerRequest for path values by position. Handle then
 * passes those values, query numbers or body fields to the server call and yields a PeerAnswer.
 * Match covers only the path, so method and role must be compared apart from it, and table order
 * counts wherever a lookup takes the first fit.
 */
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Stub.Server;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.LocalPeer;

/// <summary>The base address a route is served under, as the configuration names them.</summary>
internal enum RestRole
{
    /// <summary>
    /// The health roles share one path constant in the table, so only the role tells their routes
    /// apart. Whoever looks up a route has to settle the role from the base address first; method
    /// and path alone would fit three entries.
    /// </summary>
    AuthHealth,
    Auth,
    ApiHealth,
    /// <summary>
    /// Shared by the routes of the user, master, profile and system servers. Their paths must
    /// therefore stay distinct from one another within one method, while paths under different
    /// roles may coincide.
    /// </summary>
    Api,
    ChatHealth,
    Chat,
}

/// <summary>
/// One REST endpoint: its method, its path under the role's base address (segments; "{id}" an integer, "{text}"
/// any text) and its name, the endpoint client's operation name, which faults and call counts use.
/// </summary>
internal sealed record RestRoute(string Method, RestRole Role, string[] Pattern, string Name, Func<PeerRequest, Task<PeerAnswer>> Handle)
{
    /// <summary>
    /// A placeholder counts only when it is a whole segment, because Match compares it with the
    /// full pattern part. Path text joined to one in RestRoutes.For therefore needs a slash at the
    /// joint: "a/{id}" takes a number, while "a{id}" would be compared as literal text.
    /// </summary>
    public const string IdPlaceholder = "{id}";
    public const string TextPlaceholder = "{text}";

    /// <summary>The path values when the segments fit the pattern, else null.</summary>
    public string[]? Match(ReadOnlySpan<string> segments)
    {
        // Both sides need the same number of segments, so a pattern never fits as a mere prefix,
        // and the loop below can index both with one counter. Neither Method nor Role is read
        // here; a fit says nothing about them.
        if (segments.Length != Pattern.Length) return null;
        // Holds the placeholder values only, in pattern order, so an index counts placeholders and
        // not segments. With the pattern a/{id}/{text}, the segments a/12/x give ["12", "x"],
        // which is why handlers ask for Id(0) and Text(1). The 2 is a starting capacity, not a
        // limit.
        var values = new List<string>(2);
        for (int i = 0; i < Pattern.Length; i++)
        {
            string part = Pattern[i];
            if (part == IdPlaceholder)
            {
                // Only a leading sign is allowed besides digits: "12", "-5" and "+5" pass, while
                // "", " 5", "1,000" and numbers outside the range of long make the route not fit.
                // That lets a word such as "abc" fall through to another route. The invariant
                // culture keeps the result the same on every machine.
                if (!long.TryParse(segments[i], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out _))
                    return null;
                // The segment is kept as the caller wrote it, not as the parsed number, so "+5" or
                // "007" stays in that form and has to be parsed again by whoever needs a long.
                values.Add(segments[i]);
            }
            else if (part == TextPlaceholder)
            {
                // No test is made, so any segment fits, an empty one included. A text holding a
                // raw slash would already have been split in two and failed the length test above.
                values.Add(segments[i]);
            }
            else if (!string.Equals(part, segments[i], StringComparison.Ordinal))
            {
                // Literal parts compare ordinally, so a difference in case alone is enough to
                // reject the route.
                return null;
            }
        }
        // A route with no placeholders returns an empty array, which is still a fit. Callers must
        // test for null, not for length.
        return [.. values];
    }
}

/// <summary>Every REST endpoint the client calls, each handed to the offline server with the caller's token.</summary>
internal static class RestRoutes
{
    /// <summary>
    /// Written in upper case as HTTP spells its methods, which are case-sensitive by the standard.
    /// </summary>
    private const string Get = "GET";
    private const string Post = "POST";
    private const string Put = "PUT";
    private const string Delete = "DELETE";

    /// <summary>
    /// Builds a new list on each call, in the order written, and calls no endpoint while doing so;
    /// the handlers run later, once per request. Handlers without a body go through
    /// PeerRequest.Answer, those with one through Typed or Plain, whose lambda receives the body as
    /// b. The "!" marks on body fields only quiet the compiler and check nothing at run time.
    /// </summary>
    public static IReadOnlyList<RestRoute> For(VirtualServer server)
    {
        // The parts are read once here and captured by the handlers, so the routes stay bound to
        // these instances for as long as the list lives. The auth calls identify the caller by
        // body fields and, unlike the user, master, profile, system and chat calls, take no token.
        var auth = server.AuthServer;
        // Query handling differs by endpoint. The history timestamp may be null and is passed on
        // as such once TryQuery succeeds, but a notification limit or a block id must also have a
        // value, which the "is { }" pattern tests, or the request ends in Bad without reaching the
        // server.
        var user = server.UserServer;
        var master = server.MasterServer;
        var profile = server.ProfileServer;
        // The message list accepts a null limit, offset or category. A category that is present
        // must fit an int before the cast: 3000000000 is answered with Bad, where an unchecked
        // cast would have turned it into -1294967296.
        var system = server.SystemServer;
        // The friend post narrows message_type to int, so a value outside that range is refused
        // before the cast. The refusal is built as an ApiResult and not as Bad, because the lambda
        // inside Typed must return the server call's type. The cube post hands message_type on
        // without a cast and needs no such test.
        var chat = server.ChatServer;
        // Serves only the health checks, which take the abort signal and no token.
        var app = server.AppServer;

        // Literal paths come before the placeholder paths they could be mistaken for.
        return
        [
            R(Get, RestRole.AuthHealth, ApiConstants.GetHealthcheckEndPoint, "GetAuthHealthCheck", r => PeerRequest.Answer(app.GetAuthHealthCheck(r.Aborted))),
            R(Get, RestRole.ApiHealth, ApiConstants.GetHealthcheckEndPoint, "GetApiHealthcheck", r => PeerRequest.Answer(app.GetApiHealthcheck(r.Aborted))),
            R(Get, RestRole.ChatHealth, ApiConstants.GetHealthcheckEndPoint, "GetChatHealthcheck", r => PeerRequest.Answer(app.GetChatHealthcheck(r.Aborted))),

            R(Post, RestRole.Auth, ApiConstants.PostAuthLoginEndPoint, "PostAuthLogin",
                r => r.Typed<PostAuthLoginRequest, PostAuthLogin200Response>(b => auth.PostAuthLogin(b.veluna_id!, b.password!, r.Aborted))),
            R(Post, RestRole.Auth, ApiConstants.PostAuthRefreshEndPoint, "PostAuthRefresh",
                r => r.Typed<PostAuthRefreshRequest, PostAuthRefresh200Response>(b => auth.PostAuthRefresh(b.uuid!, b.refresh_token!, r.Aborted))),
            R(Post, RestRole.Auth, ApiConstants.PostAuthSignupEndPoint, "PostAuthSignup",
                r => r.Typed<PostAuthSignupRequest, IPostAuthSignupResponse>(b => auth.PostAuthSignup(b.e_mail!, b.password!, b.name!, b.veluna_id!,
                    b.birthday!, b.phone_number!, b.gender!, b.is_agreed_tos, b.is_agreed_pp, r.Aborted))),
            R(Post, RestRole.Auth, ApiConstants.PostAuthSignupResendEndPoint, "PostAuthSignupResend",
                r => r.Plain<PostAuthSignupResendRequest>(b => auth.PostAuthSignupResend(b.veluna_id!, b.transaction_id!, b.password!, r.Aborted))),
            R(Post, RestRole.Auth, ApiConstants.PostAuthSignupRegisterEndPoint, "PostAuthSignupRegister",
                r => r.Plain<PostAuthSignupRegisterRequest>(b => auth.PostAuthSignupRegister(b.veluna_id!, b.transaction_id!, b.pin_code!, r.Aborted))),
            R(Post, RestRole.Auth, ApiConstants.PostAuthHelpIdEndPoint, "PostAuthHelpId",
                r => r.Typed<PostAuthHelpIdRequest, PostAuthHelpId200Response>(b => auth.PostAuthHelpId(b.e_mail!, b.birthday!, r.Aborted))),
            R(Post, RestRole.Auth, ApiConstants.PostAuthHelpIdRegisterEndPoint, "PostAuthHelpIdRegister",
                r => r.Typed<PostAuthHelpIdRegisterRequest, PostAuthHelpIdRegister200Response>(b => auth.PostAuthHelpIdRegister(b.transaction_id!, b.pin_code!, r.Aborted))),
            R(Post, RestRole.Auth, ApiConstants.PostAuthHelpPasswordEndPoint, "PostAuthHelpPassword",
                r => r.Typed<PostAuthHelpPasswordRequest, PostAuthHelpPassword200Response>(b => auth.PostAuthHelpPassword(b.e_mail!, b.veluna_id!, r.Aborted))),
            R(Post, RestRole.Auth, ApiConstants.PostAuthHelpPasswordRegisterEndPoint, "PostAuthHelpPasswordRegister",
                r => r.Typed<PostAuthHelpPasswordRegisterRequest, PostAuthHelpPasswordRegister200Response>(b => auth.PostAuthHelpPasswordRegister(b.transaction_id!, b.pin_code!, r.Aborted))),
            R(Post, RestRole.Auth, ApiConstants.PostAuthHelpPasswordResetEndPoint, "PostAuthHelpPasswordReset",
                r => r.Plain<PostAuthHelpPasswordResetRequest>(b => auth.PostAuthHelpPasswordReset(b.transaction_id!, b.pin_code!, b.password!, r.Aborted))),
            R(Post, RestRole.Auth, ApiConstants.PostAuthWithdrawEndPoint, "PostAuthWithdraw",
                r => r.Typed<PostAuthWithdrawRequest, PostAuthWithdraw200Response>(b => auth.PostAuthWithdraw(b.veluna_id!, b.password!, b.e_mail!, r.Aborted))),
            R(Post, RestRole.Auth, ApiConstants.PostAuthWithdrawRegisterEndPoint, "PostAuthWithdrawRegister",
                r => r.Plain<PostAuthWithdrawRegisterRequest>(b => auth.PostAuthWithdrawRegister(b.transaction_id!, b.pin_code!, r.Aborted))),

            R(Get, RestRole.Api, ApiConstants.GetUserEndPoint, "GetUser", r => PeerRequest.Answer(user.GetUser(r.Token, r.Aborted))),
            R(Get, RestRole.Api, ApiConstants.GetUserHistoryEndPoint, "GetUserHistory",
                r => r.TryQuery(ApiConstants.QueryNameTimestamp, out var t) ? PeerRequest.Answer(user.GetUserHistory(t, r.Token, r.Aborted)) : Bad),
            R(Get, RestRole.Api, ApiConstants.GetUserAvatarEndPoint, "GetUserAvatar", r => PeerRequest.Answer(user.GetUserAvatar(r.Token, r.Aborted))),
            R(Put, RestRole.Api, ApiConstants.PutUserAvatarEndPoint, "PutUserAvatar",
                r => r.Typed<PutUserAvatarRequest, PutUserAvatar200Response>(b => user.PutUserAvatar(b.avatar_id, r.Token, r.Aborted))),
            R(Get, RestRole.Api, ApiConstants.GetUserCubeEndPoint, "GetUserCube", r => PeerRequest.Answer(user.GetUserCube(r.Token, r.Aborted))),
            R(Get, RestRole.Api, ApiConstants.GetUserFriendshipEndPoint, "GetUserFriendship", r => PeerRequest.Answer(user.GetUserFriendship(r.Token, r.Aborted))),
            R(Post, RestRole.Api, ApiConstants.PostUserFriendshipRequestEndPoint, "PostUserFriendshipRequest",
                r => r.Typed<PostUserFriendshipRequestRequest, PostUserFriendshipRequest200Response>(b => user.PostUserFriendshipRequest(b.uuid!, r.Token, r.Aborted))),
            R(Put, RestRole.Api, ApiConstants.PutUserFriendshipResponseEndPoint, "PutUserFriendshipResponse",
                r => r.Typed<PutUserFriendshipResponseRequest, PutUserFriendshipResponse200Response>(b => user.PutUserFriendshipResponse(b.friend_request_id, b.response, r.Token, r.Aborted))),
            R(Get, RestRole.Api, ApiConstants.GetUserFlagEndPoint, "GetUserFlag", r => PeerRequest.Answer(user.GetUserFlag(r.Token, r.Aborted))),
            R(Put, RestRole.Api, ApiConstants.PutUserFlagEndPoint, "PutUserFlag",
                r => r.Typed<PutUserFlagRequest, PutUserFlag200Response>(b => user.PutUserFlag(b.profile_login_time_mute_flag, b.profile_current_cube_mute_flag,
                    b.profile_status_mute_flag, b.profile_friend_request_block_flag, b.profile_veluna_id_mute_flag, r.Token, r.Aborted))),
            R(Get, RestRole.Api, ApiConstants.GetUserBlockEndPoint, "GetUserBlock", r => PeerRequest.Answer(user.GetUserBlock(r.Token, r.Aborted))),
            R(Post, RestRole.Api, ApiConstants.PostUserBlockEndPoint, "PostUserBlock",
                r => r.Typed<PostUserBlockRequest, PostUserBlock201Response>(b => user.PostUserBlock(b.uuid!, r.Token, r.Aborted))),
            R(Delete, RestRole.Api, ApiConstants.DeleteUserBlockIdEndPoint, "DeleteUserBlockId",
                r => r.TryQuery(ApiConstants.QueryNameId, out var id) && id is { } blockId ? PeerRequest.Answer(user.DeleteUserBlockId(blockId, r.Token, r.Aborted)) : Bad),
            R(Get, RestRole.Api, ApiConstants.GetUserNotificationEndPoint, "GetUserNotification",
                r => r.TryQuery(ApiConstants.QueryNameLimit, out var limit) && limit is { } l
                    ? PeerRequest.Answer(user.GetUserNotification(l, r.Query(ApiConstants.QueryNameNotificationId), r.Token, r.Aborted))
                    : Bad),

            R(Get, RestRole.Api, ApiConstants.GetMasterEndPoint, "GetMaster", r => PeerRequest.Answer(master.GetMaster(r.Token, r.Aborted))),
            R(Get, RestRole.Api, ApiConstants.GetMasterHistoryEndPoint, "GetMasterHistory",
                r => r.TryQuery(ApiConstants.QueryNameTimestamp, out var t) ? PeerRequest.Answer(master.GetMasterHistory(t, r.Token, r.Aborted)) : Bad),

            R(Post, RestRole.Api, ApiConstants.PostProfileLookupEndPoint, "PostProfileLookup",
                r => r.Typed<PostProfileLookupRequest, PostProfileLookup200Response>(b => profile.PostProfileLookup(b.uuids!, r.Token, r.Aborted))),
            R(Post, RestRole.Api, ApiConstants.PostProfileLookupCoreEndPoint, "PostProfileLookupCore",
                r => r.Typed<PostProfileLookupCoreRequest, PostProfileLookupCore200Response>(b => profile.PostProfileLookupCore(b.uuids!, r.Token, r.Aborted))),
            R(Post, RestRole.Api, ApiConstants.PostProfileLookupStatusEndPoint, "PostProfileLookupStatus",
                r => r.Typed<PostProfileLookupStatusRequest, PostProfileLookupStatus200Response>(b => profile.PostProfileLookupStatus(b.uuids!, r.Token, r.Aborted))),
            R(Get, RestRole.Api, ApiConstants.GetProfileSearchEndPoint + RestRoute.TextPlaceholder, "GetProfileSearchVelunaId",
                r => PeerRequest.Answer(profile.GetProfileSearchVelunaId(r.Text(0), r.Token, r.Aborted))),
            R(Get, RestRole.Api, ApiConstants.GetProfileUuidEndPoint + RestRoute.TextPlaceholder, "GetProfileUuid",
                r => PeerRequest.Answer(profile.GetProfileUuid(r.Text(0), r.Token, r.Aborted))),

            R(Get, RestRole.Api, ApiConstants.GetSystemMessageEndPoint, "GetSystemMessage",
                r => r.TryQuery(ApiConstants.QueryNameLimit, out var limit) && r.TryQuery(ApiConstants.QueryNameOffset, out var offset)
                    && r.TryQuery(ApiConstants.QueryNameCategoryType, out var category) && category is null or (>= int.MinValue and <= int.MaxValue)
                    ? PeerRequest.Answer(system.GetSystemMessage(limit, offset, (int?)category, r.Token, r.Aborted))
                    : Bad),
            R(Put, RestRole.Api, ApiConstants.PutSystemMessageAllReadEndPoint, "PutSystemMessageAllRead", r => PeerRequest.Answer(system.PutSystemMessageAllRead(r.Token, r.Aborted))),
            R(Put, RestRole.Api, ApiConstants.PutSystemMessageIdReadEndPoint1 + RestRoute.IdPlaceholder + ApiConstants.PutSystemMessageIdReadEndPoint2, "PutSystemMessageIdRead",
                r => PeerRequest.Answer(system.PutSystemMessageIdRead(r.Id(0), r.Token, r.Aborted))),
            R(Get, RestRole.Api, ApiConstants.GetSystemMessageUnreadEndPoint, "GetSystemMessageUnread", r => PeerRequest.Answer(system.GetSystemMessageUnread(r.Token, r.Aborted))),
            R(Get, RestRole.Api, ApiConstants.GetSystemMaintenanceEndPoint, "GetSystemMaintenance", r => PeerRequest.Answer(system.GetSystemMaintenance(r.Token, r.Aborted))),

            R(Get, RestRole.Chat, ApiConstants.GetChatCubeCubeIdEndPoint + RestRoute.IdPlaceholder, "GetChatCubeCubeId",
                r => r.TryQuery(ApiConstants.QueryNameLimit, out var limit) && limit is { } l
                    ? PeerRequest.Answer(chat.GetChatCubeCubeId(r.Id(0), l, r.Query(ApiConstants.QueryNameMessageId), r.Token, r.Aborted))
                    : Bad),
            R(Post, RestRole.Chat, ApiConstants.PostChatCubeCubeIdEndPoint + RestRoute.IdPlaceholder, "PostChatCubeCubeId",
                r => r.Typed<PostChatCubeCubeIdRequest, ChatMessage>(b => chat.PostChatCubeCubeId(r.Id(0), b.message_type, b.message!, r.Token, r.Aborted))),
            R(Get, RestRole.Chat, ApiConstants.GetChatCubeCubeIdMessageIdEndPoint + RestRoute.IdPlaceholder + "/" + RestRoute.TextPlaceholder, "GetChatCubeCubeIdMessageId",
                r => PeerRequest.Answer(chat.GetChatCubeCubeIdMessageId(r.Id(0), r.Text(1), r.Token, r.Aborted))),
            R(Post, RestRole.Chat, ApiConstants.PostChatFriendLatestEndPoint, "PostChatFriendLatest",
                r => r.Typed<PostChatFriendLatestRequest, PostChatFriendLatest200Response>(b => chat.PostChatFriendLatest(b.friend_ids!, r.Token, r.Aborted))),
            R(Post, RestRole.Chat, ApiConstants.PostChatFriendUnreadEndPoint, "PostChatFriendUnread",
                r => r.Typed<PostChatFriendUnreadRequest, PostChatFriendUnread200Response>(b => chat.PostChatFriendUnread(b.friend_ids!, r.Token, r.Aborted))),
            R(Get, RestRole.Chat, ApiConstants.GetChatFriendFriendIdEndPoint + RestRoute.IdPlaceholder, "GetChatFriendFriendId",
                r => r.TryQuery(ApiConstants.QueryNameLimit, out var limit) && limit is { } l
                    ? PeerRequest.Answer(chat.GetChatFriendFriendId(r.Id(0), l, r.Query(ApiConstants.QueryNameMessageId), r.Token, r.Aborted))
                    : Bad),
            R(Post, RestRole.Chat, ApiConstants.PostChatFriendFriendIdEndPoint + RestRoute.IdPlaceholder, "PostChatFriendFriendId",
                r => r.Typed<PostChatFriendFriendIdRequest, ChatMessage>(b => b.message_type is < int.MinValue or > int.MaxValue
                    ? Task.FromResult(new ApiResult<ChatMessage>(StatusCodeTypes.ProtocolError, ResponseCodeTypes.BadRequest, default, null, "", null, null))
                    : chat.PostChatFriendFriendId(r.Id(0), (int)b.message_type, b.message!, r.Token, r.Aborted))),
            R(Get, RestRole.Chat, ApiConstants.GetChatFriendFriendIdMessageIdEndPoint + RestRoute.IdPlaceholder + "/" + RestRoute.TextPlaceholder, "GetChatFriendFriendIdMessageId",
                r => PeerRequest.Answer(chat.GetChatFriendFriendIdMessageId(r.Id(0), r.Text(1), r.Token, r.Aborted))),
            R(Delete, RestRole.Chat, ApiConstants.DeleteChatFriendFriendIdMessageIdEndPoint + RestRoute.IdPlaceholder + "/" + RestRoute.TextPlaceholder, "DeleteChatFriendFriendIdMessageId",
                r => PeerRequest.Answer(chat.DeleteChatFriendFriendIdMessageId(r.Id(0), r.Text(1), r.Token, r.Aborted))),
            R(Put, RestRole.Chat, ApiConstants.PutChatFriendFriendIdMessageIdReadEndPoint1 + RestRoute.IdPlaceholder + "/" + RestRoute.TextPlaceholder + ApiConstants.PutChatFriendFriendIdMessageIdReadEndPoint2,
                "PutChatFriendFriendIdMessageIdRead",
                r => PeerRequest.Answer(chat.PutChatFriendFriendIdMessageIdRead(r.Id(0), r.Text(1), r.Token, r.Aborted))),
        ];
    }

    /// <summary>
    /// An already completed task, so a handler can return it from the same conditional expression
    /// as a server call without being async. It is the answer for a query that is unreadable or
    /// lacks a required value.
    /// </summary>
    private static Task<PeerAnswer> Bad => Task.FromResult(PeerAnswer.BadRequest);

    /// <summary>
    /// Splits on every slash and drops nothing: "a/{id}" becomes ["a", "{id}"], while a leading or
    /// trailing slash leaves an empty segment that Match compares like any other. Request paths
    /// must therefore be cut by the same rule, or the lengths will not agree.
    /// </summary>
    private static RestRoute R(string method, RestRole role, string path, string name, Func<PeerRequest, Task<PeerAnswer>> handle) =>
        new(method, role, path.Split('/'), name, handle);
}
