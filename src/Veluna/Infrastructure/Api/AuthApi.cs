/*
 * Turns each account call into a POST with a JSON body on one shared ApiLoader. Calls that return
 * a record go through Typed and calls that return only an outcome go through Plain. Sign-up goes
 * through neither, because its answer has a different shape for each status and needs
 * ConvertSignup. Later steps of a flow take a transaction_id, joined by a pin_code in the Register
 * and Reset calls. Nothing is kept between calls, so the caller carries ids, codes and tokens from
 * step to step.
 */
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Infrastructure.Api;

/// <summary>Login, tokens and the account flows; this group never sends the bearer header.</summary>
public sealed class AuthApi : IAuthApi
{
    private readonly ApiLoader _loader;

    public AuthApi(ApiLoader loader) => _loader = loader;

    /// <summary>
    /// The target-typed new() gets its type from TBody, so the first type argument must name the
    /// request record and the second the record to read back.
    /// </summary>
    public Task<ApiResult<PostAuthLogin200Response>> PostAuthLogin(string veluna_id, string password, CancellationToken cancellationToken) =>
        Typed<PostAuthLoginRequest, PostAuthLogin200Response>(ApiConstants.PostAuthLoginEndPoint, new() { veluna_id = veluna_id, password = password });

    /// <summary>
    /// The refresh token travels in the JSON body beside the uuid, not in a header.
    /// </summary>
    public Task<ApiResult<PostAuthRefresh200Response>> PostAuthRefresh(string uuid, string refresh_token, CancellationToken cancellationToken) =>
        Typed<PostAuthRefreshRequest, PostAuthRefresh200Response>(ApiConstants.PostAuthRefreshEndPoint, new() { uuid = uuid, refresh_token = refresh_token });

    public Task<ApiResult<IPostAuthSignupResponse>> PostAuthSignup(string e_mail, string password, string name, string veluna_id, string birthday, string phone_number, string gender, bool is_agreed_tos, bool is_agreed_pp, CancellationToken cancellationToken)
    {
        // Values are copied as given, with no parsing of birthday or phone_number, so the caller
        // must already hold them in the form the server expects.
        var body = new PostAuthSignupRequest
        {
            e_mail = e_mail,
            password = password,
            name = name,
            veluna_id = veluna_id,
            birthday = birthday,
            phone_number = phone_number,
            gender = gender,
            is_agreed_tos = is_agreed_tos,
            is_agreed_pp = is_agreed_pp,
        };
        // ConvertSignup gets the numeric status and the raw body. Status 201, 202 or 400 each
        // yields their own record type, while 409, for instance, yields null. A refused sign-up
        // can therefore still carry a record, and the caller must test both for null and for the
        // concrete type.
        return ApiCall.Converted(_loader, ApiConstants.PostAuthSignupEndPoint, ApiLoader.Post, HeaderSet.CommonJson, ApiUtility.ToJson(body), ConvertSignup);
    }

    public Task<ApiResult> PostAuthSignupResend(string veluna_id, string transaction_id, string password, CancellationToken cancellationToken) =>
        Plain(ApiConstants.PostAuthSignupResendEndPoint, new PostAuthSignupResendRequest { veluna_id = veluna_id, transaction_id = transaction_id, password = password });

    public Task<ApiResult> PostAuthSignupRegister(string veluna_id, string transaction_id, string pin_code, CancellationToken cancellationToken) =>
        Plain(ApiConstants.PostAuthSignupRegisterEndPoint, new PostAuthSignupRegisterRequest { veluna_id = veluna_id, transaction_id = transaction_id, pin_code = pin_code });

    public Task<ApiResult<PostAuthHelpId200Response>> PostAuthHelpId(string e_mail, string birthday, CancellationToken cancellationToken) =>
        Typed<PostAuthHelpIdRequest, PostAuthHelpId200Response>(ApiConstants.PostAuthHelpIdEndPoint, new() { e_mail = e_mail, birthday = birthday });

    public Task<ApiResult<PostAuthHelpIdRegister200Response>> PostAuthHelpIdRegister(string transaction_id, string pin_code, CancellationToken cancellationToken) =>
        Typed<PostAuthHelpIdRegisterRequest, PostAuthHelpIdRegister200Response>(ApiConstants.PostAuthHelpIdRegisterEndPoint, new() { transaction_id = transaction_id, pin_code = pin_code });

    public Task<ApiResult<PostAuthHelpPassword200Response>> PostAuthHelpPassword(string e_mail, string veluna_id, CancellationToken cancellationToken) =>
        Typed<PostAuthHelpPasswordRequest, PostAuthHelpPassword200Response>(ApiConstants.PostAuthHelpPasswordEndPoint, new() { e_mail = e_mail, veluna_id = veluna_id });

    public Task<ApiResult<PostAuthHelpPasswordRegister200Response>> PostAuthHelpPasswordRegister(string transaction_id, string pin_code, CancellationToken cancellationToken) =>
        Typed<PostAuthHelpPasswordRegisterRequest, PostAuthHelpPasswordRegister200Response>(ApiConstants.PostAuthHelpPasswordRegisterEndPoint, new() { transaction_id = transaction_id, pin_code = pin_code });

    /// <summary>
    /// Takes transaction_id and pin_code itself, since PostAuthHelpPasswordRegister leaves nothing
    /// behind in this object that a reset could use.
    /// </summary>
    public Task<ApiResult> PostAuthHelpPasswordReset(string transaction_id, string pin_code, string password, CancellationToken cancellationToken) =>
        Plain(ApiConstants.PostAuthHelpPasswordResetEndPoint, new PostAuthHelpPasswordResetRequest { transaction_id = transaction_id, pin_code = pin_code, password = password });

    /// <summary>
    /// Here e_mail comes last, while the other calls that take it put it first. All three are
    /// strings, so a wrong order still compiles.
    /// </summary>
    public Task<ApiResult<PostAuthWithdraw200Response>> PostAuthWithdraw(string veluna_id, string password, string e_mail, CancellationToken cancellationToken) =>
        Typed<PostAuthWithdrawRequest, PostAuthWithdraw200Response>(ApiConstants.PostAuthWithdrawEndPoint, new() { veluna_id = veluna_id, password = password, e_mail = e_mail });

    public Task<ApiResult> PostAuthWithdrawRegister(string transaction_id, string pin_code, CancellationToken cancellationToken) =>
        Plain(ApiConstants.PostAuthWithdrawRegisterEndPoint, new PostAuthWithdrawRegisterRequest { transaction_id = transaction_id, pin_code = pin_code });

    /// <summary>Picks the sign-up record by status; any other status carries no record.</summary>
    internal static IPostAuthSignupResponse? ConvertSignup(long status, string body) => (ResponseCodeTypes)status switch
    {
        ResponseCodeTypes.PostSuccess => ApiUtility.FromJson<PostAuthSignup201Response>(body),
        ResponseCodeTypes.AlreadySuccess => ApiUtility.FromJson<PostAuthSignup202Response>(body),
        ResponseCodeTypes.BadRequest => ApiUtility.FromJson<PostAuthSignup400Response>(body),
        _ => null,
    };

    /// <summary>
    /// TResponse appears only in the return type and can't be inferred, so callers spell out both
    /// type arguments.
    /// </summary>
    private Task<ApiResult<TResponse>> Typed<TBody, TResponse>(string path, TBody body) =>
        ApiCall.Typed<TResponse>(_loader, path, ApiLoader.Post, HeaderSet.CommonJson, ApiUtility.ToJson(body));

    /// <summary>
    /// TBody is inferred from the argument, which is why callers write the request type in full and
    /// not as new().
    /// </summary>
    private Task<ApiResult> Plain<TBody>(string path, TBody body) =>
        ApiCall.Plain(_loader, path, ApiLoader.Post, HeaderSet.CommonJson, ApiUtility.ToJson(body));
}
