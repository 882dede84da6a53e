namespace Veluna.Platform.Content;

public static class ContentPaths
{
    /// <summary>The disk cache: $XDG_CACHE_HOME/veluna, else ~/.cache/veluna.</summary>
    public static string DefaultCacheDirectory() =>
        CacheDirectoryFor(Environment.GetEnvironmentVariable("XDG_CACHE_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>A relative or empty XDG_CACHE_HOME is ignored, as the XDG rules ask.</summary>
    internal static string CacheDirectoryFor(string? xdgCacheHome, string home) =>
        !string.IsNullOrEmpty(xdgCacheHome) && Path.IsPathRooted(xdgCacheHome)
            ? Path.Combine(xdgCacheHome, "veluna")
            : Path.Combine(home, ".cache", "veluna");

    /// <summary>A plain file name: no separators, no "..", nothing that could leave the folder it is joined to.</summary>
    public static bool IsSafeFileName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 200 && name != "." && name != ".."
        && name.IndexOfAny(['/', '\\', ':', '\0']) < 0;

    /// <summary>A relative path inside an archive: forward slashes, no rooted or parent segments.</summary>
    public static bool IsSafeRelativePath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 400 || path[0] == '/' || path.Contains('\\') || path.Contains('\0'))
            return false;
        foreach (var segment in path.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == ".." || segment.Contains(':')) return false;
        return true;
    }
}

public static class ContentFolder
{
    /// <summary>
    /// The content folder: $VELUNA_CONTENT_DIR, else the first "content" folder holding catalog.json found from the
    /// program's folder upwards, then from the working directory upwards; null when there is none.
    /// </summary>
    public static string? Find()
    {
        var env = Environment.GetEnvironmentVariable("VELUNA_CONTENT_DIR");
        if (!string.IsNullOrEmpty(env) && File.Exists(Path.Combine(env, "catalog.json"))) return Path.GetFullPath(env);
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "catalog.json"))) return candidate;
            }
        }
        return null;
    }
}
