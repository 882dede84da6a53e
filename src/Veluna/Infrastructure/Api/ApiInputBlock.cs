namespace Veluna.Infrastructure.Api;

/// <summary>Holds world input back while a request is in flight.</summary>
internal static class ApiInputBlock
{
    // Until the input dispatcher is merged the scope is a no-op.
    public static InputBlock Begin() => default;

    internal readonly struct InputBlock : IDisposable
    {
        public void Dispose()
        {
        }
    }
}
