/*
 * Describes the account calls that AuthApi sends as requests and AuthApiStub answers in process,
 * so callers can switch between them. ApiResult with a type argument carries a record to read, and
 * plain ApiResult reports only the outcome. Multi-step flows pass a transaction_id as an argument,
 * so it is the caller who links one step to the next.
 */
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Infrastructure.Api.Interface;

public interface IAuthApi
{
    Task<ApiResult<PostAuthLogin200Response>> PostAuthLogin(string veluna_id, string password, CancellationToken cancellationToken);
    Task<ApiResult<PostAuthRefresh200Response>> PostAuthRefresh(string uuid, string refresh_token, CancellationToken cancellationToken);
    /// <summary>
    /// The interface type stands for several records chosen by status, so match on the concrete
    /// type before reading it; it can be null.
    /// </summary>
    Task<ApiResult<IPostAuthSignupResponse>> PostAuthSignup(string e_mail, string password, string name, string veluna_id, string birthday, string phone_number, string gender, bool is_agreed_tos, bool is_agreed_pp, CancellationToken cancellationToken);
    Task<ApiResult> PostAuthSignupResend(string veluna_id, string transaction_id, string password, CancellationToken cancellationToken);
    Task<ApiResult> PostAuthSignupRegister(string veluna_id, string transaction_id, string pin_code, CancellationToken cancellationToken);
    Task<ApiResult<PostAuthHelpId200Response>> PostAuthHelpId(string e_mail, string birthday, CancellationToken cancellationToken);
    Task<ApiResult<PostAuthHelpIdRegister200Response>> PostAuthHelpIdRegister(string transaction_id, string pin_code, CancellationToken cancellationToken);
    Task<ApiResult<PostAuthHelpPassword200Response>> PostAuthHelpPassword(string e_mail, string veluna_id, CancellationToken cancellationToken);
    Task<ApiResult<PostAuthHelpPasswordRegister200Response>> PostAuthHelpPasswordRegister(string transaction_id, string pin_code, CancellationToken cancellationToken);
    /// <summary>
    /// Needs the transaction_id and pin_code as well as the new password.
    /// </summary>
    Task<ApiResult> PostAuthHelpPasswordReset(string transaction_id, string pin_code, string password, CancellationToken cancellationToken);
    Task<ApiResult<PostAuthWithdraw200Response>> PostAuthWithdraw(string veluna_id, string password, string e_mail, CancellationToken cancellationToken);
    Task<ApiResult> PostAuthWithdrawRegister(string transaction_id, string pin_code, CancellationToken cancellationToken);
}
