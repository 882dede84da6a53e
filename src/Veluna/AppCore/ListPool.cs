namespace Veluna.AppCore;

/// <summary>
/// One scratch list per element type and thread, emptied on release. Not re-entrant: do not hold the list across an
/// await or hand it to code that rents the same type.
/// </summary>
public readonly struct ListPool<T> : IDisposable
{
    [ThreadStatic] private static List<T>? _shared;

    public static ListPool<T> Rent() => default;

    public List<T> List => _shared ??= new List<T>();

    public void Dispose() => _shared?.Clear();

    public static void Release() => _shared?.Clear();
}
