/*
 * Runs the life of an account against two repositories: User holds finished accounts, Auth holds
 * sessions, pending sign-ups and recoveries. Sign-up and recovery take several calls: the first
 * stores an entry with a transaction id, a code and an expiry and sends the code, and a later one
 * must bring id and code back before the expiry and before MaxCodeAttempts wrong codes. Login and
 * refresh both go through Issue, which rewrites the tokens of the user's one session. The
 * endpoints work inside VirtualServer.Run and report what they changed with Changed or Touch.
 */
using System.Security.Cryptography;
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Stub.Server.Repository;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Infrastructure.Api.Stub.Server.Server;

/// <summary>
/// Login, tokens, sign-up with a four-digit code, recovery of the login id or the password, and account deletion.
/// One session per user; a login or a refresh replaces its tokens, so earlier ones stop working at once.
/// </summary>
public sealed class AuthServer : IAuthApi
{
    /// <summary>
    /// These three texts go to the client as the message of a refused sign-up (see Taken), so
    /// editing one changes what the client receives.
    /// </summary>
    public const string EmailAlreadyUse = "Email already use";
    public const string VelunaIdAlreadyUse = "Veluna Id Already Use";
    public const string PhoneNumberAlreadyUse = "PhoneNumber already use";

    /// <summary>Wrong codes a transaction takes before it is spent.</summary>
    public const int MaxCodeAttempts = 5;

    private readonly VirtualServer _server;

    internal AuthServer(VirtualServer server) => _server = server;

    /// <summary>
    /// Both repositories must be set in the object initializer: the constructor leaves them null
    /// and the methods use them without a check.
    /// </summary>
    public AuthRepository Auth { get; init; } = null!;
    public UserRepository User { get; init; } = null!;

    public Task<ApiResult<PostAuthLogin200Response>> PostAuthLogin(string veluna_id, string password, CancellationToken cancellationToken) =>
        _server.Run(() =>
        {
            var user = User.FindByVelunaId(veluna_id);
            if (user is null || !PasswordHash.Verify(password, user.Registration.Password))
                return Reply.Refuse<PostAuthLogin200Response>(_server.Header(null), ResponseCodeTypes.Authorization);
            long now = _server.Now();
            var session = FindSession(user.UUID);
            if (session is null)
            {
                session = new SessionEntity { UUID = user.UUID };
                Auth.Sessions.Add(session);
            }
            // Issue writes the session's UUID into the access token, so the UUID has to be in
            // place before that call.
            session.UUID = user.UUID;
            Issue(session);
            // CreatedAt moves at login, not at a refresh; PostAuthRefresh counts from it when a
            // session has no RefreshLimit.
            session.CreatedAt = now;
            _server.Changed(Auth);
            _server.Raise(_server.Events.RaiseLogin(user.UUID));
            return Reply.Ok(_server.Header(user), new PostAuthLogin200Response { uuid = user.UUID, token = session.Token, refresh_token = session.RefreshToken });
        });

    /// <summary>A refresh token works until its own expiry, also after the access token it came with has expired.</summary>
    public Task<ApiResult<PostAuthRefresh200Response>> PostAuthRefresh(string uuid, string refresh_token, CancellationToken cancellationToken) =>
        _server.Run(() =>
        {
            var session = FindSession(uuid);
            // A mismatch leaves the session as it is. Since Issue replaces the refresh token, each
            // one works for a single refresh.
            if (session is null || !string.Equals(session.RefreshToken, refresh_token, StringComparison.Ordinal))
                return Reply.Refuse<PostAuthRefresh200Response>(_server.Header(null), ResponseCodeTypes.Authorization);
            // With a RefreshLimit of 0 the limit is worked out from CreatedAt. The offset is in
            // ticks and the timestamps are in milliseconds: an offset of one hour, 36,000,000,000
            // ticks, divided by 10,000 adds 3,600,000 ms.
            long refreshLimit = session.RefreshLimit != 0 ? session.RefreshLimit : session.CreatedAt + Auth.RefreshTokenLimitOffset / TimeSpan.TicksPerMillisecond;
            var user = User.FindByUuid(session.UUID);
            // A token whose limit equals the current millisecond still works. An expired session,
            // or one whose user no longer exists, is dropped here, so repeating the call then
            // fails at the lookup above.
            if (refreshLimit < _server.Now() || user is null)
            {
                Auth.Sessions.Remove(session);
                _server.Changed(Auth);
                return Reply.Refuse<PostAuthRefresh200Response>(_server.Header(null), ResponseCodeTypes.Authorization);
            }
            Issue(session);
            _server.Changed(Auth);
            return Reply.Ok(_server.Header(user), new PostAuthRefresh200Response { token = session.Token, refresh_token = session.RefreshToken });
        });

    /// <summary>
    /// Starts a sign-up without creating the account: the data waits as a pending entry until
    /// PostAuthSignupRegister gets the code. Sending the same data again while the entry is open
    /// answers its transaction with AlreadySuccess instead of adding a second entry, and sends no
    /// code; PostAuthSignupResend is the call for that.
    /// </summary>
    public Task<ApiResult<IPostAuthSignupResponse>> PostAuthSignup(string e_mail, string password, string name, string veluna_id, string birthday, string phone_number, string gender, bool is_agreed_tos, bool is_agreed_pp, CancellationToken cancellationToken) =>
        _server.Run(() =>
        {
            var header = _server.Header(null);
            if (!is_agreed_tos || !is_agreed_pp)
                return Reply.Refuse<IPostAuthSignupResponse>(header, ResponseCodeTypes.Authorization);
            // A missing field is treated as empty text from here on, so the comparisons below and
            // the stored registration meet no null in these five.
            e_mail ??= "";
            veluna_id ??= "";
            phone_number ??= "";
            name ??= "";
            birthday ??= "";
            long now = _server.Now();
            // A pending sign-up that can no longer be completed must not block a new one with the same data.
            if (Auth.TemporaryRegistrations.RemoveAll(t => t.ExpiredAt < now || t.FailedAttempts >= MaxCodeAttempts) > 0)
                _server.Changed(Auth);

            // Finished accounts are checked before pending ones. The first account in the list
            // that shares any value decides the message: if the first shares the phone number and
            // the second the mail address, the answer is PhoneNumberAlreadyUse.
            foreach (var user in User.Users)
            {
                if (user.Registration.Email == e_mail) return Taken(header, EmailAlreadyUse);
                if (user.Registration.VelunaId == veluna_id) return Taken(header, VelunaIdAlreadyUse);
                if (user.Registration.PhoneNumber == phone_number) return Taken(header, PhoneNumberAlreadyUse);
            }
            // Each comparison hashes the password, so it is made once per pending sign-up and only where it decides.
            var identical = new Dictionary<TemporaryRegistrationEntity, bool>();
            bool Identical(TemporaryRegistrationEntity pending)
            {
                if (identical.TryGetValue(pending, out bool same)) return same;
                var r = pending.Registration;
                // Password verification stands last in the chain, so the costly hash runs only
                // when the five plain fields already match.
                same = r.Email == e_mail && r.VelunaId == veluna_id && r.PhoneNumber == phone_number && r.Name == name
                    && r.Birthday == birthday && PasswordHash.Verify(password, r.Password);
                identical[pending] = same;
                return same;
            }
            var pendings = Auth.TemporaryRegistrations;
            // A pending entry that shares a value but differs elsewhere blocks the request; an
            // identical one passes all three checks and is answered below as a repeat.
            if (pendings.Any(p => p.Registration.Email == e_mail && !Identical(p))) return Taken(header, EmailAlreadyUse);
            if (pendings.Any(p => p.Registration.VelunaId == veluna_id && !Identical(p))) return Taken(header, VelunaIdAlreadyUse);
            if (pendings.Any(p => p.Registration.PhoneNumber == phone_number && !Identical(p))) return Taken(header, PhoneNumberAlreadyUse);
            if (pendings.FirstOrDefault(p => p.Registration.Email == e_mail && Identical(p)) is { } again)
            {
                return Reply.Ok<IPostAuthSignupResponse>(header,
                    new PostAuthSignup202Response { transaction_id = again.TransactionId, expired_at = again.ExpiredAt }, ResponseCodeTypes.AlreadySuccess);
            }
            var created = new TemporaryRegistrationEntity
            {
                TransactionId = VirtualServerUtility.CreateNewUUID(),
                PinCode = GeneratePinCode(),
                ExpiredAt = _server.Later(Auth.SignupPinCodeLimitOffset),
                CreatedAt = now,
                Registration = new RegistrationEntity
                {
                    Email = e_mail,
                    Password = PasswordHash.Create(password, _server.Seed.Settings.PasswordIterations),
                    VelunaId = veluna_id,
                    Name = name,
                    Birthday = birthday,
                    PhoneNumber = phone_number,
                },
            };
            Auth.TemporaryRegistrations.Add(created);
            _server.Changed(Auth);
            _server.SendCode(new OneTimeCode(OneTimeCodePurpose.Signup, e_mail, created.TransactionId, created.PinCode, created.ExpiredAt));
            return Reply.Ok<IPostAuthSignupResponse>(header,
                new PostAuthSignup201Response { transaction_id = created.TransactionId, expired_at = created.ExpiredAt }, ResponseCodeTypes.PostSuccess);
        });

    /// <summary>Sends the pending sign-up's code again; the code and its expiry stay.</summary>
    public Task<ApiResult> PostAuthSignupResend(string veluna_id, string transaction_id, string password, CancellationToken cancellationToken) =>
        _server.Run(() =>
        {
            var header = _server.Header(null);
            // The order of the checks picks the code: no pending entry for the login id gives
            // BadRequest, a wrong transaction id Authorization, an expired or spent entry TimeOut.
            // Wrong codes counted so far stay counted, so a resend gives no extra tries.
            var pending = FindPending(veluna_id);
            if (pending is null) return Reply.Refuse(header, ResponseCodeTypes.BadRequest);
            if (pending.TransactionId != transaction_id) return Reply.Refuse(header, ResponseCodeTypes.Authorization);
            if (pending.ExpiredAt < _server.Now() || pending.FailedAttempts >= MaxCodeAttempts) return Reply.Refuse(header, ResponseCodeTypes.TimeOut);
            _server.SendCode(new OneTimeCode(OneTimeCodePurpose.Signup, pending.Registration.Email, pending.TransactionId, pending.PinCode, pending.ExpiredAt));
            return Reply.Ok(header);
        });

    public Task<ApiResult> PostAuthSignupRegister(string veluna_id, string transaction_id, string pin_code, CancellationToken cancellationToken) =>
        _server.Run(() =>
        {
            var header = _server.Header(null);
            var pending = FindPending(veluna_id);
            if (pending is null) return Reply.Refuse(header, ResponseCodeTypes.BadRequest);
            if (pending.TransactionId != transaction_id) return Reply.Refuse(header, ResponseCodeTypes.Authorization);
            long now = _server.Now();
            // Tested before the code, so even the right code fails on a spent entry: the first to
            // fifth wrong codes are answered with Authorization and raise the count from 0 to 5,
            // and a sixth try gets TimeOut.
            if (pending.ExpiredAt < now || pending.FailedAttempts >= MaxCodeAttempts) return Reply.Refuse(header, ResponseCodeTypes.TimeOut);
            // Codes are compared as text, so leading zeros count: for the code 0042 the input 42
            // is wrong and costs a try.
            if (pending.PinCode != pin_code)
            {
                pending.FailedAttempts++;
                _server.Changed(Auth);
                return Reply.Refuse(header, ResponseCodeTypes.Authorization);
            }
            // The new account takes over the registration as it stands, with the password already
            // hashed. Its cube list matters at once: ChatServer lets a user into a cube's chat
            // only when the cube is in that list.
            var user = new UserEntity
            {
                UUID = VirtualServerUtility.CreateNewUUID(),
                Registration = pending.Registration,
                CreatedAt = now,
                Avatars = [new AvatarEntity(1, true), new AvatarEntity(2), new AvatarEntity(3), new AvatarEntity(4), new AvatarEntity(5)],
                Flags = default,
                Cubes = [new CubeEntity(1)],
            };
            User.Users.Add(user);
            _server.Touch(user);
            // Removing the entry uses up the code; left in the list, a second call with the same
            // code would create a second account.
            Auth.TemporaryRegistrations.Remove(pending);
            _server.Changed(Auth);
            return Reply.Ok(header);
        });

    public Task<ApiResult<PostAuthHelpId200Response>> PostAuthHelpId(string e_mail, string birthday, CancellationToken cancellationToken) =>
        _server.Run(() =>
        {
            var user = User.Users.FirstOrDefault(u => u.Registration.Email == e_mail && u.Registration.Birthday == birthday);
            if (user is null) return Reply.Refuse<PostAuthHelpId200Response>(_server.Header(null), ResponseCodeTypes.BadRequest);
            var recovery = StartRecovery(RecoveryKind.VelunaId, user);
            return Reply.Ok(_server.Header(null), new PostAuthHelpId200Response { transaction_id = recovery.TransactionId, expired_at = recovery.ExpiredAt });
        });

    /// <summary>Answers the login id once the right code comes back.</summary>
    public Task<ApiResult<PostAuthHelpIdRegister200Response>> PostAuthHelpIdRegister(string transaction_id, string pin_code, CancellationToken cancellationToken) =>
        _server.Run(() =>
        {
            var header = _server.Header(null);
            var code = CheckCode(RecoveryKind.VelunaId, transaction_id, pin_code, out var recovery, out var user);
            if (code != ResponseCodeTypes.Success) return Reply.Refuse<PostAuthHelpIdRegister200Response>(header, code);
            Auth.Recoveries.Remove(recovery!);
            _server.Changed(Auth);
            return Reply.Ok(header, new PostAuthHelpIdRegister200Response { veluna_id = user!.Registration.VelunaId });
        });

    public Task<ApiResult<PostAuthHelpPassword200Response>> PostAuthHelpPassword(string e_mail, string veluna_id, CancellationToken cancellationToken) =>
        _server.Run(() =>
        {
            var user = User.FindByVelunaId(veluna_id);
            if (user is null || user.Registration.Email != e_mail)
                return Reply.Refuse<PostAuthHelpPassword200Response>(_server.Header(null), ResponseCodeTypes.BadRequest);
            var recovery = StartRecovery(RecoveryKind.Password, user);
            return Reply.Ok(_server.Header(null), new PostAuthHelpPassword200Response { transaction_id = recovery.TransactionId, expired_at = recovery.ExpiredAt });
        });

    public Task<ApiResult<PostAuthHelpPasswordRegister200Response>> PostAuthHelpPasswordRegister(string transaction_id, string pin_code, CancellationToken cancellationToken) =>
        _server.Run(() =>
        {
            var header = _server.Header(null);
            var code = CheckCode(RecoveryKind.Password, transaction_id, pin_code, out var recovery, out _);
            if (code != ResponseCodeTypes.Success) return Reply.Refuse<PostAuthHelpPasswordRegister200Response>(header, code);
            // The recovery stays in the list, because PostAuthHelpPasswordReset asks for the same
            // transaction id and code again. Its expiry is not extended, so the new password must
            // be set within the time that began with PostAuthHelpPassword.
            recovery!.Verified = true;
            _server.Changed(Auth);
            return Reply.Ok(header, new PostAuthHelpPasswordRegister200Response { transaction_id = recovery.TransactionId, expired_at = recovery.ExpiredAt });
        });

    /// <summary>Sets the new password and ends the user's session, so every token issued before stops working.</summary>
    public Task<ApiResult> PostAuthHelpPasswordReset(string transaction_id, string pin_code, string password, CancellationToken cancellationToken) =>
        _server.Run(() =>
        {
            var header = _server.Header(null);
            var code = CheckCode(RecoveryKind.Password, transaction_id, pin_code, out var recovery, out var user);
            if (code != ResponseCodeTypes.Success) return Reply.Refuse(header, code);
            // The registration is taken out, changed and assigned back, so the new hash reaches
            // the user even where the property hands out a copy.
            var registration = user!.Registration;
            registration.Password = PasswordHash.Create(password, _server.Seed.Settings.PasswordIterations);
            user.Registration = registration;
            Auth.Sessions.RemoveAll(s => s.UUID == user.UUID);
            Auth.Recoveries.Remove(recovery!);
            _server.Changed(Auth);
            _server.Changed(User);
            return Reply.Ok(header);
        });

    /// <summary>
    /// Deletes the account at once when the login id, password and mail address match (the application's deletion
    /// flow sends no code step); the code sent confirms the deletion for <see cref="PostAuthWithdrawRegister"/>.
    /// </summary>
    public Task<ApiResult<PostAuthWithdraw200Response>> PostAuthWithdraw(string veluna_id, string password, string e_mail, CancellationToken cancellationToken) =>
        _server.Run(() =>
        {
            var header = _server.Header(null);
            var user = User.FindByVelunaId(veluna_id);
            if (user is null || user.Registration.Email != e_mail || !PasswordHash.Verify(password, user.Registration.Password))
                return Reply.Refuse<PostAuthWithdraw200Response>(header, ResponseCodeTypes.Authorization);
            var recovery = StartRecovery(RecoveryKind.Withdraw, user);
            Remove(user);
            return Reply.Ok(header, new PostAuthWithdraw200Response { transaction_id = recovery.TransactionId, expired_at = recovery.ExpiredAt });
        });

    public Task<ApiResult> PostAuthWithdrawRegister(string transaction_id, string pin_code, CancellationToken cancellationToken) =>
        _server.Run(() =>
        {
            var header = _server.Header(null);
            // CheckCode does not fit here, since it also looks up the user: the account is already
            // gone by now, so even the right code would come back as BadRequest.
            var recovery = Auth.Recoveries.FirstOrDefault(r => r.Kind == RecoveryKind.Withdraw && r.TransactionId == transaction_id);
            if (recovery is null) return Reply.Refuse(header, ResponseCodeTypes.BadRequest);
            if (recovery.ExpiredAt < _server.Now() || recovery.FailedAttempts >= MaxCodeAttempts) return Reply.Refuse(header, ResponseCodeTypes.TimeOut);
            if (recovery.PinCode != pin_code)
            {
                recovery.FailedAttempts++;
                _server.Changed(Auth);
                return Reply.Refuse(header, ResponseCodeTypes.Authorization);
            }
            Auth.Recoveries.Remove(recovery);
            _server.Changed(Auth);
            return Reply.Ok(header);
        });

    /// <summary>An access token for the user, valid until <paramref name="limit"/> (Unix ms).</summary>
    public string GenerateAccessToken(long limit, string uuid)
    {
        var source = new JsonWebTokenSource();
        source.PayloadBlock.uuid = uuid;
        source.PayloadBlock.exp = limit;
        return source.ToText();
    }

    /// <summary>Four decimal digits from the cryptographic generator; leading zeros occur.</summary>
    public static string GeneratePinCode() =>
        RandomNumberGenerator.GetInt32(0, 10_000).ToString("D4", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Replaces both tokens and both expiries of a session; the caller reports the change. The
    /// access limit comes first because the token carries it. Both periods start again from the
    /// current time, so regular refreshes keep a session going past its first RefreshLimit.
    /// </summary>
    private void Issue(SessionEntity session)
    {
        session.Limit = _server.Later(Auth.AccessTokenLimitOffset);
        session.Token = GenerateAccessToken(session.Limit, session.UUID);
        session.RefreshToken = VirtualServerUtility.CreateNewUUID();
        session.RefreshLimit = _server.Later(Auth.RefreshTokenLimitOffset);
    }

    private SessionEntity? FindSession(string? uuid) =>
        uuid is null ? null : Auth.Sessions.FirstOrDefault(s => string.Equals(s.UUID, uuid, StringComparison.Ordinal));

    /// <summary>
    /// An expired or spent entry is still found, because such entries stay until the next
    /// PostAuthSignup clears them, so callers check expiry and tries themselves. PostAuthSignup
    /// adds no second entry for a login id that is still pending, so taking the first match is
    /// enough.
    /// </summary>
    private TemporaryRegistrationEntity? FindPending(string? velunaId) =>
        Auth.TemporaryRegistrations.FirstOrDefault(t => t.Registration.VelunaId == velunaId);

    private static ApiResult<IPostAuthSignupResponse> Taken(ApiHeader header, string message) =>
        Reply.Refuse<IPostAuthSignupResponse>(header, ResponseCodeTypes.BadRequest, new PostAuthSignup400Response { message = message });

    /// <summary>
    /// Stores a recovery and sends its code to the user's mail address. Earlier recoveries of the
    /// user stay open, each with its own transaction id, code and count. The lifetime is the one
    /// for sign-up, so changing SignupPinCodeLimitOffset changes recoveries too.
    /// </summary>
    private RecoveryEntity StartRecovery(RecoveryKind kind, UserEntity user)
    {
        var recovery = new RecoveryEntity
        {
            Kind = kind,
            UUID = user.UUID,
            TransactionId = VirtualServerUtility.CreateNewUUID(),
            PinCode = GeneratePinCode(),
            CreatedAt = _server.Now(),
            ExpiredAt = _server.Later(Auth.SignupPinCodeLimitOffset),
        };
        Auth.Recoveries.Add(recovery);
        _server.Changed(Auth);
        // The last arm stands for Withdraw; a new RecoveryKind needs its own arm, or its code goes
        // out with the purpose Withdraw.
        var purpose = kind switch
        {
            RecoveryKind.VelunaId => OneTimeCodePurpose.VelunaIdRecovery,
            RecoveryKind.Password => OneTimeCodePurpose.PasswordReset,
            _ => OneTimeCodePurpose.Withdraw,
        };
        _server.SendCode(new OneTimeCode(purpose, user.Registration.Email, recovery.TransactionId, recovery.PinCode, recovery.ExpiredAt));
        return recovery;
    }

    /// <summary>
    /// Checks a code for the login id and password flows without using the recovery up. The kind is
    /// part of the lookup, so a transaction for the login id cannot reset a password. Success means
    /// that both out values are set; for an expired, spent or wrongly answered recovery the user
    /// stays null.
    /// </summary>
    private ResponseCodeTypes CheckCode(RecoveryKind kind, string? transactionId, string? pinCode, out RecoveryEntity? recovery, out UserEntity? user)
    {
        user = null;
        recovery = Auth.Recoveries.FirstOrDefault(r => r.Kind == kind && r.TransactionId == transactionId);
        if (recovery is null) return ResponseCodeTypes.BadRequest;
        if (recovery.ExpiredAt < _server.Now() || recovery.FailedAttempts >= MaxCodeAttempts) return ResponseCodeTypes.TimeOut;
        if (recovery.PinCode != pinCode)
        {
            recovery.FailedAttempts++;
            _server.Changed(Auth);
            return ResponseCodeTypes.Authorization;
        }
        user = User.FindByUuid(recovery.UUID);
        return user is null ? ResponseCodeTypes.BadRequest : ResponseCodeTypes.Success;
    }

    /// <summary>Removes a user with its session, its pending codes and every trace of it in other users' lists.</summary>
    private void Remove(UserEntity user)
    {
        User.Users.Remove(user);
        Auth.Sessions.RemoveAll(s => s.UUID == user.UUID);
        // Withdraw recoveries must survive: PostAuthWithdraw stores one just before this call, and
        // PostAuthWithdrawRegister looks for it after the account is gone.
        Auth.Recoveries.RemoveAll(r => r.UUID == user.UUID && r.Kind != RecoveryKind.Withdraw);
        _server.Changed(Auth);
        _server.Changed(User);
        _server.Presence.Clear(user.UUID);
        foreach (var other in User.Users)
        {
            // The counts are added rather than joined with a short-circuiting or, so all three
            // lists are cleaned even when the first already had a hit.
            int removed = other.Friends.RemoveAll(f => f.UUID == user.UUID)
                + other.FriendRequests.RemoveAll(r => r.UUID == user.UUID)
                + other.Blocks.RemoveAll(b => b.UUID == user.UUID);
            if (removed > 0) _server.Touch(other);
        }
    }
}
