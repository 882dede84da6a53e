/*
 * Collects the fixed strings of the HTTP API: header names, query parameter names and endpoint
 * paths. ApiExtensions pairs the header names with their values when it fills a request. Paths are
 * relative, without a leading slash, and those ending in a slash are prefixes that need an id
 * appended. The HTTP method is not part of a path, so several constants may hold the same text.
 */
using Veluna.Service.App;

namespace Veluna.Infrastructure.Api;

/// <summary>
/// Public constants are copied into the assemblies that use them at compile time, so after changing
/// a value those must be rebuilt too.
/// </summary>
public static class ApiConstants
{
    public const string HeaderIdentifier = "Veluna-App-Identifier";
    public const string HeaderAppVersion = "Veluna-App-Version";
    public const string HeaderOS = "Veluna-App-OS";
    public const string HeaderDeviceID = "Veluna-App-DeviceID";
    public const string HeaderPageID = "Veluna-App-PageID";
    public const string HeaderNonce = "Veluna-App-Nonce";
    /// <summary>
    /// The value set under this name is the word Bearer, a space and the access token; see
    /// SetHeaderForHeaderAuth.
    /// </summary>
    public const string HeaderAuth = "Authorization";
    public const string ContentType = "Content-Type";
    /// <summary>
    /// A header value rather than a name: SetApplicationJsonHeader sends it under ContentType.
    /// </summary>
    public const string ApplicationJson = "application/json";
    // The environment service that stores these owns their names.
    public const string HeaderServerTime = AppService.HeaderServerTime;
    /// <summary>
    /// A constant can be initialised only from another constant, so the AppService members must
    /// stay const for this to compile.
    /// </summary>
    public const string HeaderMasterUpdate = AppService.HeaderMasterUpdate;
    public const string HeaderUserUpdate = AppService.HeaderUserUpdate;

    /// <summary>
    /// The query names are bare keys; the question mark, ampersand and equals sign have to come
    /// from whoever builds the query.
    /// </summary>
    public const string QueryNameLimit = "limit";
    public const string QueryNameOffset = "offset";
    public const string QueryNameMessageId = "message_id";
    public const string QueryNameCategoryType = "category_type";
    public const string QueryNameTimestamp = "timestamp";
    public const string QueryNameUuid = "uuid";
    public const string QueryNameVelunaId = "veluna_id";
    public const string QueryNameId = "id";
    public const string QueryNameNotificationId = "notification_id";

    public const string GetHealthcheckEndPoint = "healthcheck";
    public const string PostAuthLoginEndPoint = "auth/login";
    public const string PostAuthRefreshEndPoint = "auth/refresh";
    public const string PostAuthSignupEndPoint = "auth/signup";
    public const string PostAuthSignupResendEndPoint = "auth/signup/resend";
    public const string PostAuthSignupRegisterEndPoint = "auth/signup/register";
    public const string PostAuthHelpIdEndPoint = "auth/help/id";
    public const string PostAuthHelpIdRegisterEndPoint = "auth/help/id/register";
    public const string PostAuthHelpPasswordEndPoint = "auth/help/password";
    public const string PostAuthHelpPasswordRegisterEndPoint = "auth/help/password/register";
    public const string PostAuthHelpPasswordResetEndPoint = "auth/help/password/reset";
    public const string PostAuthWithdrawEndPoint = "auth/withdraw";
    public const string PostAuthWithdrawRegisterEndPoint = "auth/withdraw/register";

    /// <summary>
    /// Reading and posting share this prefix and differ only in the HTTP method. With cube id 12
    /// the path becomes chat/cube/12.
    /// </summary>
    public const string GetChatCubeCubeIdEndPoint = "chat/cube/";
    public const string PostChatCubeCubeIdEndPoint = "chat/cube/";
    public const string GetChatCubeCubeIdMessageIdEndPoint = "chat/cube/";
    public const string GetChatFriendFriendIdEndPoint = "chat/friend/";
    public const string PostChatFriendFriendIdEndPoint = "chat/friend/";
    public const string GetChatFriendFriendIdMessageIdEndPoint = "chat/friend/";
    public const string DeleteChatFriendFriendIdMessageIdEndPoint = "chat/friend/";
    /// <summary>
    /// The path is cut in two around its variable middle: the first piece ends in a slash and the
    /// second begins with one, so the ids go between them without outer slashes. Friend 5 and
    /// message 9 give chat/friend/5/9/read.
    /// </summary>
    public const string PutChatFriendFriendIdMessageIdReadEndPoint1 = "chat/friend/";
    public const string PutChatFriendFriendIdMessageIdReadEndPoint2 = "/read";
    /// <summary>
    /// The fixed word stands where the other friend paths have an id, so appending "latest" to the
    /// chat/friend/ prefix would give this same path.
    /// </summary>
    public const string PostChatFriendLatestEndPoint = "chat/friend/latest";
    public const string PostChatFriendUnreadEndPoint = "chat/friend/unread";

    public const string GetMasterEndPoint = "master";
    public const string GetMasterHistoryEndPoint = "master/history";

    public const string GetProfileUuidEndPoint = "profile/";
    /// <summary>
    /// The trailing slash calls for a value after it, unlike the lookup paths below, which are
    /// complete as they stand.
    /// </summary>
    public const string GetProfileSearchEndPoint = "profile/search/";
    public const string PostProfileLookupEndPoint = "profile/lookup";
    public const string PostProfileLookupCoreEndPoint = "profile/lookup/core";
    public const string PostProfileLookupStatusEndPoint = "profile/lookup/Status";

    public const string GetSystemMessageEndPoint = "system/message";
    /// <summary>
    /// Joined the same way around one id: message 12 gives system/message/12/read.
    /// </summary>
    public const string PutSystemMessageIdReadEndPoint1 = "system/message/";
    public const string PutSystemMessageIdReadEndPoint2 = "/read";
    /// <summary>
    /// A complete path of the same shape, with "all" in the place of the id.
    /// </summary>
    public const string PutSystemMessageAllReadEndPoint = "system/message/all/read";
    public const string GetSystemMessageUnreadEndPoint = "system/message/unread";
    public const string GetSystemMaintenanceEndPoint = "system/maintenance";

    public const string GetUserEndPoint = "user";
    public const string GetUserHistoryEndPoint = "user/history";
    public const string GetUserAvatarEndPoint = "user/avatar";
    public const string PutUserAvatarEndPoint = "user/avatar";
    public const string GetUserCubeEndPoint = "user/cube";
    public const string GetUserFriendshipEndPoint = "user/friendship";
    public const string PostUserFriendshipRequestEndPoint = "user/friendship/request";
    public const string PutUserFriendshipResponseEndPoint = "user/friendship/response";
    public const string GetUserFlagEndPoint = "user/flag";
    public const string PutUserFlagEndPoint = "user/flag";
    public const string GetUserBlockEndPoint = "user/block";
    public const string PostUserBlockEndPoint = "user/block";
    /// <summary>
    /// The slash is the only difference from the two constants above: those address the whole block
    /// list, this one needs the id of a single entry.
    /// </summary>
    public const string DeleteUserBlockIdEndPoint = "user/block/";
    public const string GetUserNotificationEndPoint = "user/notification";
}
