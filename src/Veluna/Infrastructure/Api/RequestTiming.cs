namespace Veluna.Infrastructure.Api;

/// <summary>For tests: a timeout other than the fixed one, or the clock it is measured on, or both.</summary>
internal sealed record RequestTiming(TimeSpan? Timeout, TimeProvider? Clock);
