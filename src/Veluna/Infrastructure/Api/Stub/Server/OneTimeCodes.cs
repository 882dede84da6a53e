namespace Veluna.Infrastructure.Api.Stub.Server;

/// <summary>What a one-time code confirms.</summary>
public enum OneTimeCodePurpose
{
    Signup = 1,
    VelunaIdRecovery = 2,
    PasswordReset = 3,
    Withdraw = 4,
}

/// <summary>A code the offline server would have sent to the user; <paramref name="Address"/> is the mail address.</summary>
public sealed record OneTimeCode(OneTimeCodePurpose Purpose, string Address, string TransactionId, string Code, long ExpiredAt);

/// <summary>
/// The offline server's outgoing mail: every code it sends lands here instead, for the peer's log and for tests.
/// Safe to use from any thread.
/// </summary>
public sealed class OneTimeCodeOutbox
{
    private readonly List<OneTimeCode> _sent = [];

    /// <summary>Raised outside the server's lock, once per code sent.</summary>
    public event Action<OneTimeCode>? Sent;

    public IReadOnlyList<OneTimeCode> All
    {
        get
        {
            lock (_sent) return [.. _sent];
        }
    }

    /// <summary>The code sent last for a transaction, or null.</summary>
    public OneTimeCode? Latest(string transactionId)
    {
        lock (_sent)
        {
            for (int i = _sent.Count - 1; i >= 0; i--)
                if (_sent[i].TransactionId == transactionId) return _sent[i];
        }
        return null;
    }

    internal void Add(OneTimeCode code)
    {
        lock (_sent) _sent.Add(code);
    }

    internal void Announce(OneTimeCode code) => Sent?.Invoke(code);
}
