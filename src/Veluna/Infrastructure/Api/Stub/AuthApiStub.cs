/*
 * Stands in for AuthApi without a network: each method passes its arguments, token included, to
 * the same-named method of Server.AuthServer and returns that task. Server comes from the
 * StubFront base class, so this class has no fields of its own. Sign-up, reset and withdrawal
 * rules therefore belong in the authentication server, and a new IAuthApi method needs a forwarder
 * here as well.
 */
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Stub.Server;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Infrastructure.Api.Stub;

/// <summary>In-process <see cref="IAuthApi"/>: every call goes to the offline server's authentication server unchanged.</summary>
public sealed class AuthApiStub : StubFront, IAuthApi
{
    /// <summary>
    /// Passes null, leaving the choice of server to StubFront.
    /// </summary>
    public AuthApiStub() : this(null)
    {
    }

    /// <summary>
    /// Stubs built with the same VirtualServer can work on the same offline data, which matters
    /// when a login through one must be visible to another.
    /// </summary>
    internal AuthApiStub(VirtualServer? server) : base(server)
    {
    }

    /// <summary>
    /// Returns the server's task without awaiting it, so an exception thrown before that task
    /// exists reaches the caller at the call, not at the await.
    /// </summary>
    public Task<ApiResult<PostAuthLogin200Response>> PostAuthLogin(string veluna_id, string password, CancellationToken cancellationToken) =>
        Server.AuthServer.PostAuthLogin(veluna_id, password, cancellationToken);

    public Task<ApiResult<PostAuthRefresh200Response>> PostAuthRefresh(string uuid, string refresh_token, CancellationToken cancellationToken) =>
        Server.AuthServer.PostAuthRefresh(uuid, refresh_token, cancellationToken);

    /// <summary>
    /// Seven strings in a row are passed by position, so their order must match the server
    /// method's; the compiler can't notice a swap.
    /// </summary>
    public Task<ApiResult<IPostAuthSignupResponse>> PostAuthSignup(string e_mail, string password, string name, string veluna_id, string birthday, string phone_number, string gender, bool is_agreed_tos, bool is_agreed_pp, CancellationToken cancellationToken) =>
        Server.AuthServer.PostAuthSignup(e_mail, password, name, veluna_id, birthday, phone_number, gender, is_agreed_tos, is_agreed_pp, cancellationToken);

    public Task<ApiResult> PostAuthSignupResend(string veluna_id, string transaction_id, string password, CancellationToken cancellationToken) =>
        Server.AuthServer.PostAuthSignupResend(veluna_id, transaction_id, password, cancellationToken);

    public Task<ApiResult> PostAuthSignupRegister(string veluna_id, string transaction_id, string pin_code, CancellationToken cancellationToken) =>
        Server.AuthServer.PostAuthSignupRegister(veluna_id, transaction_id, pin_code, cancellationToken);

    public Task<ApiResult<PostAuthHelpId200Response>> PostAuthHelpId(string e_mail, string birthday, CancellationToken cancellationToken) =>
        Server.AuthServer.PostAuthHelpId(e_mail, birthday, cancellationToken);

    public Task<ApiResult<PostAuthHelpIdRegister200Response>> PostAuthHelpIdRegister(string transaction_id, string pin_code, CancellationToken cancellationToken) =>
        Server.AuthServer.PostAuthHelpIdRegister(transaction_id, pin_code, cancellationToken);

    public Task<ApiResult<PostAuthHelpPassword200Response>> PostAuthHelpPassword(string e_mail, string veluna_id, CancellationToken cancellationToken) =>
        Server.AuthServer.PostAuthHelpPassword(e_mail, veluna_id, cancellationToken);

    public Task<ApiResult<PostAuthHelpPasswordRegister200Response>> PostAuthHelpPasswordRegister(string transaction_id, string pin_code, CancellationToken cancellationToken) =>
        Server.AuthServer.PostAuthHelpPasswordRegister(transaction_id, pin_code, cancellationToken);

    public Task<ApiResult> PostAuthHelpPasswordReset(string transaction_id, string pin_code, string password, CancellationToken cancellationToken) =>
        Server.AuthServer.PostAuthHelpPasswordReset(transaction_id, pin_code, password, cancellationToken);

    /// <summary>
    /// Keeps the order veluna_id, password, e_mail, which differs from the e_mail-first order of
    /// the help calls.
    /// </summary>
    public Task<ApiResult<PostAuthWithdraw200Response>> PostAuthWithdraw(string veluna_id, string password, string e_mail, CancellationToken cancellationToken) =>
        Server.AuthServer.PostAuthWithdraw(veluna_id, password, e_mail, cancellationToken);

    public Task<ApiResult> PostAuthWithdrawRegister(string transaction_id, string pin_code, CancellationToken cancellationToken) =>
        Server.AuthServer.PostAuthWithdrawRegister(transaction_id, pin_code, cancellationToken);
}
