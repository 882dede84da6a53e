namespace Veluna.Infrastructure.Api.Stub.Server.Repository;

/// <summary>Sessions, pending sign-ups and pending account recoveries of the offline server.</summary>
public sealed class AuthRepository : RepositoryBase
{
    /// <summary>Thirty minutes in units of 100 ns.</summary>
    public const long DefaultLimitOffset = 30L * 60 * 10_000_000;

    /// <summary>Thirty days in units of 100 ns.</summary>
    public const long DefaultRefreshLimitOffset = 30L * 24 * 60 * 60 * 10_000_000;

    /// <summary>Lifetime of an access token, in units of 100 ns.</summary>
    public long AccessTokenLimitOffset = DefaultLimitOffset;

    /// <summary>Lifetime of a pending sign-up and its code, in units of 100 ns.</summary>
    public long SignupPinCodeLimitOffset = DefaultLimitOffset;

    /// <summary>At most one per user.</summary>
    public List<SessionEntity> Sessions = [];

    /// <summary>Pending sign-ups in creation order.</summary>
    public List<TemporaryRegistrationEntity> TemporaryRegistrations = [];

    /// <summary>Lifetime of a refresh token, in units of 100 ns; it outlives the access token it came with.</summary>
    public long RefreshTokenLimitOffset = DefaultRefreshLimitOffset;

    /// <summary>Pending login-id recoveries, password resets and account deletions, in creation order.</summary>
    public List<RecoveryEntity> Recoveries = [];

    public override void InitializeDefault()
    {
        Sessions = [];
        TemporaryRegistrations = [];
        Recoveries = [];
    }

    public override void AfterLoad()
    {
        Sessions ??= [];
        TemporaryRegistrations ??= [];
        Recoveries ??= [];
        Sessions.RemoveAll(s => s is null);
        TemporaryRegistrations.RemoveAll(t => t is null);
        Recoveries.RemoveAll(r => r is null);
    }
}

public sealed class SessionEntity
{
    public string UUID = "";
    public string Token = "";
    public string RefreshToken = "";

    /// <summary>Unix ms after which the access token is refused.</summary>
    public long Limit;

    /// <summary>Unix ms of the last login.</summary>
    public long CreatedAt;

    /// <summary>Unix ms after which the refresh token is refused; 0 in files written before it existed.</summary>
    public long RefreshLimit;
}

public sealed class TemporaryRegistrationEntity
{
    public RegistrationEntity Registration;
    public string TransactionId = "";
    public string PinCode = "";
    public long ExpiredAt;
    public long CreatedAt;

    /// <summary>Wrong codes given so far; the pending sign-up is spent once they reach the limit.</summary>
    public int FailedAttempts;
}

/// <summary>The account data given at sign-up. <see cref="Password"/> holds a salted one-way hash, never the password.</summary>
public struct RegistrationEntity
{
    public string Email;
    public string Password;
    public string VelunaId;
    public string Name;
    public string Birthday;
    public string PhoneNumber;
}

/// <summary>What a pending recovery or deletion is for.</summary>
public enum RecoveryKind
{
    VelunaId = 1,
    Password = 2,
    Withdraw = 3,
}

/// <summary>A code sent for a login-id recovery, a password reset or an account deletion.</summary>
public sealed class RecoveryEntity
{
    public RecoveryKind Kind;
    public string UUID = "";
    public string TransactionId = "";
    public string PinCode = "";
    public long ExpiredAt;
    public long CreatedAt;
    public int FailedAttempts;

    /// <summary>The code was confirmed (a password reset may follow).</summary>
    public bool Verified;
}
