using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Infrastructure.Api.Stub;

/// <summary>Offline place-holder of <see cref="IAuthApi"/>: every call answers that no server is there.</summary>
public sealed class AuthApiStub : IAuthApi
{
    public Task<ApiResult<PostAuthLogin200Response>> PostAuthLogin(string veluna_id, string password, CancellationToken cancellationToken) => StubResult.Offline<PostAuthLogin200Response>();
    public Task<ApiResult<PostAuthRefresh200Response>> PostAuthRefresh(string uuid, string refresh_token, CancellationToken cancellationToken) => StubResult.Offline<PostAuthRefresh200Response>();
    public Task<ApiResult<IPostAuthSignupResponse>> PostAuthSignup(string e_mail, string password, string name, string veluna_id, string birthday, string phone_number, string gender, bool is_agreed_tos, bool is_agreed_pp, CancellationToken cancellationToken) => StubResult.Offline<IPostAuthSignupResponse>();
    public Task<ApiResult> PostAuthSignupResend(string veluna_id, string transaction_id, string password, CancellationToken cancellationToken) => StubResult.Offline();
    public Task<ApiResult> PostAuthSignupRegister(string veluna_id, string transaction_id, string pin_code, CancellationToken cancellationToken) => StubResult.Offline();
    public Task<ApiResult<PostAuthHelpId200Response>> PostAuthHelpId(string e_mail, string birthday, CancellationToken cancellationToken) => StubResult.Offline<PostAuthHelpId200Response>();
    public Task<ApiResult<PostAuthHelpIdRegister200Response>> PostAuthHelpIdRegister(string transaction_id, string pin_code, CancellationToken cancellationToken) => StubResult.Offline<PostAuthHelpIdRegister200Response>();
    public Task<ApiResult<PostAuthHelpPassword200Response>> PostAuthHelpPassword(string e_mail, string veluna_id, CancellationToken cancellationToken) => StubResult.Offline<PostAuthHelpPassword200Response>();
    public Task<ApiResult<PostAuthHelpPasswordRegister200Response>> PostAuthHelpPasswordRegister(string transaction_id, string pin_code, CancellationToken cancellationToken) => StubResult.Offline<PostAuthHelpPasswordRegister200Response>();
    public Task<ApiResult> PostAuthHelpPasswordReset(string transaction_id, string pin_code, string password, CancellationToken cancellationToken) => StubResult.Offline();
    public Task<ApiResult<PostAuthWithdraw200Response>> PostAuthWithdraw(string veluna_id, string password, string e_mail, CancellationToken cancellationToken) => StubResult.Offline<PostAuthWithdraw200Response>();
    public Task<ApiResult> PostAuthWithdrawRegister(string transaction_id, string pin_code, CancellationToken cancellationToken) => StubResult.Offline();
}
