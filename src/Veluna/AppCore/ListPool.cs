namespace Veluna.AppCore;

/// <summary>
/// One shared scratch list per element type, kept for the process and emptied on release. Main thread only and
/// not re-entrant: do not hold the list across an await or hand it to code that rents the same type.
/// </summary>
public readonly struct ListPool<T> : IDisposable
{
    private static readonly List<T> Shared = new();

    public static ListPool<T> Rent() => default;

    public List<T> List => Shared;

    public void Dispose() => Shared.Clear();

    public static void Release() => Shared.Clear();
}
