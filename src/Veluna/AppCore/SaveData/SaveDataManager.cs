using System.Collections.Concurrent;
using Veluna.AppCore.Json;

namespace Veluna.AppCore.SaveData;

/// <summary>
/// The engine's save store: adds the ".save" extension and lets one read, write or delete at a time touch a file.
/// </summary>
public sealed class SaveDataManager
{
    public const string SaveExtension = ".save";

    internal static readonly RequiredPart<SaveDataManager> Part = new("SaveDataManager.Instance (the save store)", "RuntimeInitializer.Compose");

    // One gate per file (folder and name), for the whole process: the files are the process's whichever engine writes
    // them. Waiting does not observe the caller's token: a cancelled caller still takes its turn and then fails inside
    // the read or write.
    private static readonly ConcurrentDictionary<string, SemaphoreSlim> _lockFileNameDict = new(StringComparer.Ordinal);

    private SaveDataIO? _saveDataIO;

    internal SaveDataManager()
    {
    }

    /// <summary>The current engine's store: the composition's, uninitialised until its first use.</summary>
    public static SaveDataManager Instance => AppRoot.Current.Get(Part);

    internal bool IsInitialized => _saveDataIO != null;

    /// <summary>Records are written with the field-by-field JSON form shared with the wire records.</summary>
    public void Initialize(string saveDirectory, string password, string salt, string iv) =>
        Initialize(new SaveDataIO(
            saveDirectory, password, salt, new Sha256Encryptor(iv), PhysicalSaveFileSystem.Instance, RecordJson.Options));

    internal void Initialize(SaveDataIO saveDataIO)
    {
        _saveDataIO = saveDataIO;
        if (!saveDataIO.FileSystem.DirectoryExists(saveDataIO.SaveDirectory))
        {
            saveDataIO.FileSystem.CreateDirectory(saveDataIO.SaveDirectory);
            return;
        }

        SettleTemporaryFiles(saveDataIO);
    }

    /// <summary>
    /// The temporary files that writes cut off by the end of the program left: each is put in place or deleted
    /// (<see cref="SaveDataIO.SettleTemporary"/>), unless a read or write of its file runs now in this process.
    /// </summary>
    private static void SettleTemporaryFiles(SaveDataIO io)
    {
        string[] paths;
        try
        {
            paths = io.GetFiles();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        foreach (string path in paths)
        {
            string name = Path.GetFileName(path);
            if (!name.EndsWith(SaveExtension + SaveDataIO.TempFileExt, StringComparison.Ordinal))
            {
                continue;
            }

            string fullName = name[..^SaveDataIO.TempFileExt.Length];
            SemaphoreSlim gate = Gate(Path.Combine(io.SaveDirectory, fullName));
            if (!gate.Wait(0))
            {
                continue;
            }

            try
            {
                io.SettleTemporary(fullName);
            }
            finally
            {
                gate.Release();
            }
        }
    }

    public string GetSaveDirectory() => IO.SaveDirectory;

    /// <summary>The ".save" files of the directory; an empty reference when the directory holds no file at all.</summary>
    public SaveDataInfo[]? GetSaveFiles()
    {
        string[] paths = IO.GetFiles();
        if (paths.Length == 0)
        {
            return null;
        }

        var infos = new List<SaveDataInfo>(paths.Length);
        foreach (string path in paths)
        {
            if (!string.Equals(Path.GetExtension(path), SaveExtension, StringComparison.Ordinal))
            {
                continue;
            }

            FileTimes times = IO.FileSystem.GetTimes(path);
            infos.Add(new SaveDataInfo(
                Path.GetFileName(path), path, times.CreatedUtc.Ticks, times.WrittenUtc.Ticks, times.AccessedUtc.Ticks));
        }

        return infos.ToArray();
    }

    public Task<Exception?> Save<T>(T target, string fileName, CancellationToken cancellationToken) =>
        Exclusive(fileName, (io, fullName) => io.Save(target, fullName, cancellationToken));

    public Task<(Exception? Error, T? Record)> Load<T>(string fileName, CancellationToken cancellationToken) =>
        Exclusive(fileName, (io, fullName) => io.Load<T>(fullName, cancellationToken));

    /// <summary>Waits for a read or write of the same file to end, so a write in flight cannot bring it back.</summary>
    public Task<Exception?> Delete(string fileName) =>
        Exclusive(fileName, (io, fullName) => Task.FromResult(io.Delete(fullName)));

    public bool Exist(string fileName) => IO.Exists(fileName + SaveExtension);

    private SaveDataIO IO =>
        _saveDataIO ?? throw new InvalidOperationException("The save store has not been initialised.");

    /// <summary>Runs one operation on the file once no other read, write or delete of it is running.</summary>
    private async Task<TResult> Exclusive<TResult>(string fileName, Func<SaveDataIO, string, Task<TResult>> operation)
    {
        string fullName = fileName + SaveExtension;
        SaveDataIO io = IO;
        SemaphoreSlim gate = Gate(Path.Combine(io.SaveDirectory, fullName));
        await gate.WaitAsync(CancellationToken.None);
        try
        {
            return await operation(io, fullName);
        }
        finally
        {
            gate.Release();
        }
    }

    private static SemaphoreSlim Gate(string path) => _lockFileNameDict.GetOrAdd(path, static _ => new SemaphoreSlim(1, 1));
}
