using System.IO.Compression;

namespace Veluna.Platform.Content;

/// <summary>Writes a bundle: a zip archive of asset files.</summary>
public sealed class ContentBundleWriter : IDisposable
{
    private readonly ZipArchive _zip;
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    public ContentBundleWriter(Stream output) => _zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);

    public void Add(string file, ReadOnlySpan<byte> bytes)
    {
        if (!ContentPaths.IsSafeRelativePath(file)) throw new ArgumentException($"unsafe bundle path '{file}'", nameof(file));
        if (!_names.Add(file)) throw new ArgumentException($"duplicate bundle path '{file}'", nameof(file));
        // A fixed time stamp keeps a rebuilt bundle byte-for-byte equal, so its hash only changes with its content.
        var entry = _zip.CreateEntry(file, CompressionLevel.Optimal);
        entry.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
        using var s = entry.Open();
        s.Write(bytes);
    }

    public void Dispose() => _zip.Dispose();

    public static byte[] Build(IEnumerable<KeyValuePair<string, byte[]>> files)
    {
        using var ms = new MemoryStream();
        using (var w = new ContentBundleWriter(ms))
            foreach (var (name, bytes) in files) w.Add(name, bytes);
        return ms.ToArray();
    }
}

/// <summary>Reads asset files out of a bundle file.</summary>
public static class ContentBundleReader
{
    /// <summary>Largest asset file read out of a bundle; a larger entry is taken as a corrupt bundle.</summary>
    public const long MaxFileSize = 256L * 1024 * 1024;

    public static byte[] ReadFile(string bundlePath, string file)
    {
        try
        {
            using var zip = ZipFile.OpenRead(bundlePath);
            var entry = zip.GetEntry(file)
                ?? throw new ContentException(new ContentError(ContentErrorKind.NotFound, $"'{file}' is not in bundle '{Path.GetFileName(bundlePath)}'"));
            if (entry.Length > MaxFileSize)
                throw new ContentException(new ContentError(ContentErrorKind.Corrupt, $"'{file}' is too large"));
            var bytes = new byte[entry.Length];
            using var s = entry.Open();
            s.ReadExactly(bytes);
            return bytes;
        }
        catch (InvalidDataException e)
        {
            throw new ContentException(new ContentError(ContentErrorKind.Corrupt, "unreadable bundle: " + e.Message));
        }
        catch (IOException e)
        {
            throw new ContentException(new ContentError(ContentErrorKind.Io, e.Message));
        }
    }
}
