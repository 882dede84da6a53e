using System.Text;

namespace Veluna.Platform.Animation;

/// <summary>
/// The animator's name hash for states and parameters. Ids travel on the wire, so the client and any peer must
/// use this one fixed function: 32-bit FNV-1a over the name's UTF-8 bytes.
/// </summary>
public static class AnimatorHash
{
    private const uint OffsetBasis = 2166136261;
    private const uint Prime = 16777619;

    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Span<byte> stack = stackalloc byte[256];
        var count = Encoding.UTF8.GetMaxByteCount(name.Length);
        var bytes = count <= stack.Length ? stack : new byte[count];
        var written = Encoding.UTF8.GetBytes(name, bytes);
        var hash = OffsetBasis;
        foreach (var b in bytes[..written])
        {
            hash ^= b;
            hash *= Prime;
        }
        return unchecked((int)hash);
    }
}
