using System.Collections.Concurrent;

namespace Veluna.Platform.Rendering;

/// <summary>
/// Named sorting layers for interface drawing, in drawing order. "Default" always exists (value 0); layers named
/// before it draw under it, layers after it over it. Ids are the fixed hash of the name.
/// </summary>
public static class SortingLayer
{
    public const string DefaultName = "Default";

    private static readonly ConcurrentDictionary<string, int> Values = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    static SortingLayer()
    {
        Values[DefaultName] = 0;
    }

    /// <summary>Adds a layer drawn under every layer known so far (negative value) or over them.</summary>
    public static void Define(string name, bool below)
    {
        lock (Gate)
        {
            if (Values.ContainsKey(name)) return;
            var value = below ? Values.Values.Min() - 1 : Values.Values.Max() + 1;
            Values[name] = value;
        }
    }

    /// <summary>The drawing order of a layer: negative under "Default", positive over it; 0 for unknown names.</summary>
    public static int GetLayerValueFromName(string name) => Values.GetValueOrDefault(name);

    public static bool IsDefined(string name) => Values.ContainsKey(name);

    public static int NameToID(string name) => Animation.AnimatorHash.StringToHash("sorting:" + name);
}

/// <summary>An inclusive range of sorting layer values.</summary>
public readonly record struct SortingLayerRange(int LowerBound, int UpperBound)
{
    public static SortingLayerRange All => new(int.MinValue, int.MaxValue);

    public bool Contains(int value) => value >= LowerBound && value <= UpperBound;
}

/// <summary>An inclusive range of render queue values (opaque 0..2500, transparent 2501..5000).</summary>
public readonly record struct RenderQueueRange(int LowerBound, int UpperBound)
{
    public static RenderQueueRange All => new(0, 5000);
    public static RenderQueueRange Opaque => new(0, 2500);
    public static RenderQueueRange Transparent => new(2501, 5000);

    public bool Contains(int queue) => queue >= LowerBound && queue <= UpperBound;
}
