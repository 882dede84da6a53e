namespace Veluna.LocalPeer;

/// <summary>
/// What the next calls of an endpoint meet instead of (or before) their answer. <see cref="Cut"/> (content only) sends
/// the headers and half the body, then drops the connection: a download that fails half-way. <see cref="Mangle"/>
/// (REST only) answers the call, then sends its answer broken in one of the ways of <see cref="AnswerMangler"/>.
/// </summary>
public sealed record Fault(int? Status = null, TimeSpan? Delay = null, bool Drop = false, bool Cut = false, string? Mangle = null);

/// <summary>
/// Failures a test or an operator asks for: a status, a delay or a dropped connection for the next N calls of an
/// endpoint (named like the endpoint-client operation, "GetUser"; "*" for every endpoint). Safe from any thread.
/// </summary>
public sealed class FaultInjector
{
    public const string AnyEndpoint = "*";

    private readonly object _gate = new();
    private readonly List<(string Endpoint, Fault Fault, int Left)> _rules = [];

    public void Add(string endpoint, Fault fault, int times = 1)
    {
        if (times <= 0) return;
        lock (_gate) _rules.Add((endpoint, fault, times));
    }

    public void FailNext(string endpoint, int status, int times = 1) => Add(endpoint, new Fault(Status: status), times);

    public void DelayNext(string endpoint, TimeSpan delay, int times = 1) => Add(endpoint, new Fault(Delay: delay), times);

    public void DropNext(string endpoint, int times = 1) => Add(endpoint, new Fault(Drop: true), times);

    public void Clear()
    {
        lock (_gate) _rules.Clear();
    }

    /// <summary>Takes one use of the first rule that matches the endpoint, if any.</summary>
    public Fault? Take(string endpoint)
    {
        lock (_gate)
        {
            for (int i = 0; i < _rules.Count; i++)
            {
                var (name, fault, left) = _rules[i];
                if (name != endpoint && name != AnyEndpoint) continue;
                if (left <= 1) _rules.RemoveAt(i);
                else _rules[i] = (name, fault, left - 1);
                return fault;
            }
        }
        return null;
    }
}
