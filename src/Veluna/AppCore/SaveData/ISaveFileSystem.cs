namespace Veluna.AppCore.SaveData;

/// <summary>The file operations the save store relies on; tests replace it to fail at a chosen step.</summary>
public interface ISaveFileSystem
{
    bool FileExists(string path);

    bool DirectoryExists(string path);

    void CreateDirectory(string path);

    string[] GetFiles(string directory);

    /// <summary>Creates or empties the file; other readers may open it meanwhile.</summary>
    Stream OpenWrite(string path);

    Stream OpenRead(string path);

    /// <summary>Pushes what was written through the operating system's caches to the disk.</summary>
    void FlushToDisk(Stream stream);

    /// <summary>Moves <paramref name="source"/> over <paramref name="destination"/> in one rename.</summary>
    void Replace(string source, string destination);

    void Delete(string path);

    FileTimes GetTimes(string path);
}

/// <summary>Creation, last-write and last-access times in UTC.</summary>
public readonly record struct FileTimes(DateTime CreatedUtc, DateTime WrittenUtc, DateTime AccessedUtc);

public sealed class PhysicalSaveFileSystem : ISaveFileSystem
{
    public static readonly PhysicalSaveFileSystem Instance = new();

    public bool FileExists(string path) => File.Exists(path);

    public bool DirectoryExists(string path) => Directory.Exists(path);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public string[] GetFiles(string directory) => Directory.GetFiles(directory);

    public Stream OpenWrite(string path) =>
        new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 4096, FileOptions.Asynchronous);

    public Stream OpenRead(string path) =>
        new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous);

    public void FlushToDisk(Stream stream)
    {
        if (stream is FileStream file)
        {
            file.Flush(flushToDisk: true);
        }
        else
        {
            stream.Flush();
        }
    }

    public void Replace(string source, string destination) => File.Move(source, destination, overwrite: true);

    public void Delete(string path) => File.Delete(path);

    public FileTimes GetTimes(string path) =>
        new(File.GetCreationTimeUtc(path), File.GetLastWriteTimeUtc(path), File.GetLastAccessTimeUtc(path));
}
