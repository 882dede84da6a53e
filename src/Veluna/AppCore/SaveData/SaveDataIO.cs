using System.Text.Json;

namespace Veluna.AppCore.SaveData;

/// <summary>
/// Reads and writes one directory of encrypted record files. Failures come back as values; only a failed final
/// rename reaches the caller as a failed task. Callers serialise access per file name.
/// </summary>
public sealed class SaveDataIO
{
    public const string TempFileExt = ".tmp";

    private static readonly JsonSerializerOptions DefaultJsonOptions = new() { WriteIndented = false };

    private readonly string _saveDirectory;
    private readonly string _key;
    private readonly string _salt;
    private readonly IEncryptor _encryptor;
    private readonly ISaveFileSystem _fileSystem;
    private readonly JsonSerializerOptions _jsonOptions;

    public SaveDataIO(string saveDirectory, string key, string salt, IEncryptor encryptor)
        : this(saveDirectory, key, salt, encryptor, PhysicalSaveFileSystem.Instance)
    {
    }

    public SaveDataIO(
        string saveDirectory,
        string key,
        string salt,
        IEncryptor encryptor,
        ISaveFileSystem fileSystem,
        JsonSerializerOptions? jsonOptions = null)
    {
        _saveDirectory = saveDirectory;
        _key = key;
        _salt = salt;
        _encryptor = encryptor;
        _fileSystem = fileSystem;
        _jsonOptions = jsonOptions ?? DefaultJsonOptions;
    }

    public string SaveDirectory => _saveDirectory;

    internal ISaveFileSystem FileSystem => _fileSystem;

    public async Task<Exception?> Save<T>(T target, string fileName, CancellationToken cancellationToken)
    {
        string tempPath = Path.Combine(_saveDirectory, fileName + TempFileExt);
        string finalPath = Path.Combine(_saveDirectory, fileName);
        try
        {
            byte[] plain = JsonSerializer.SerializeToUtf8Bytes(target, target?.GetType() ?? typeof(T), _jsonOptions);
            byte[] cipher = _encryptor.EncryptBin(plain, _key, _salt);
            await using Stream stream = _fileSystem.OpenWrite(tempPath);
            await stream.WriteAsync(cipher, cancellationToken);
            _fileSystem.FlushToDisk(stream);
        }
        catch (Exception e)
        {
            // What the failed write left (nothing, or part of a record on a full disk) is no record: it goes.
            TryDelete(tempPath);
            return e;
        }

        // One rename: the old record stays readable until the new one is complete on disk.
        _fileSystem.Replace(tempPath, finalPath);
        return null;
    }

    public async Task<(Exception? Error, T? Record)> Load<T>(string fileName, CancellationToken cancellationToken)
    {
        try
        {
            string path = Path.Combine(_saveDirectory, fileName);
            if (!_fileSystem.FileExists(path))
            {
                return await Recover<T>(path, cancellationToken);
            }

            return (null, await Read<T>(path, cancellationToken));
        }
        catch (Exception e)
        {
            return (e, default);
        }
    }

    public Exception? Delete(string fileName)
    {
        try
        {
            // The temporary file goes first: left behind, it would bring the record back on the next load.
            _fileSystem.Delete(Path.Combine(_saveDirectory, fileName + TempFileExt));
            _fileSystem.Delete(Path.Combine(_saveDirectory, fileName));
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    public bool Exists(string fileName) => _fileSystem.FileExists(Path.Combine(_saveDirectory, fileName));

    /// <summary>
    /// Settles the temporary file a write left when the program ended in it: a whole record (written to the disk,
    /// cut off before its rename) is the newest one and takes the record file's place; anything else (empty, cut
    /// short) is deleted, never read as a record. Call while no read or write of the name runs.
    /// </summary>
    public void SettleTemporary(string fileName)
    {
        string tempPath = Path.Combine(_saveDirectory, fileName + TempFileExt);
        try
        {
            if (!_fileSystem.FileExists(tempPath))
            {
                return;
            }

            if (IsWholeRecord(tempPath))
            {
                _fileSystem.Replace(tempPath, Path.Combine(_saveDirectory, fileName));
            }
            else
            {
                _fileSystem.Delete(tempPath);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next start; a load never takes it unless it is whole.
        }
    }

    private bool IsWholeRecord(string path)
    {
        try
        {
            byte[] buffer;
            using (Stream stream = _fileSystem.OpenRead(path))
            {
                buffer = new byte[stream.Length];
                stream.ReadExactly(buffer);
            }

            if (buffer.Length == 0)
            {
                return false;
            }

            using JsonDocument json = JsonDocument.Parse(_encryptor.DecryptBin(buffer, _key, _salt));
            return json.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private void TryDelete(string path)
    {
        try
        {
            _fileSystem.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only folder keeps it; the next start tries again.
        }
    }

    public string[] GetFiles() => _fileSystem.GetFiles(_saveDirectory);

    /// <summary>
    /// The record file is missing. A complete temporary file left by a write cut short before its rename holds
    /// the newest record: take it when it decrypts and parses, otherwise report the missing file.
    /// </summary>
    private async Task<(Exception? Error, T? Record)> Recover<T>(string path, CancellationToken cancellationToken)
    {
        string tempPath = path + TempFileExt;
        var missing = new FileNotFoundException("The save file does not exist.", path);
        if (!_fileSystem.FileExists(tempPath))
        {
            return (missing, default);
        }

        T record;
        try
        {
            record = await Read<T>(tempPath, cancellationToken);
        }
        catch (OperationCanceledException e)
        {
            return (e, default);
        }
        catch (Exception)
        {
            return (missing, default);
        }

        try
        {
            _fileSystem.Replace(tempPath, path);
        }
        catch (IOException)
        {
            // The record was read; the next save puts the file in place.
        }
        catch (UnauthorizedAccessException)
        {
        }

        return (null, record);
    }

    private async Task<T> Read<T>(string path, CancellationToken cancellationToken)
    {
        byte[] buffer;
        await using (Stream stream = _fileSystem.OpenRead(path))
        {
            buffer = new byte[stream.Length];
            await stream.ReadExactlyAsync(buffer, cancellationToken);
        }

        byte[] plain = _encryptor.DecryptBin(buffer, _key, _salt);
        return JsonSerializer.Deserialize<T>(plain, _jsonOptions)
            ?? throw new InvalidDataException("The save file holds no record.");
    }
}
