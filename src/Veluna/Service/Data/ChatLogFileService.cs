using Veluna.AppCore;
using System.Collections.Concurrent;
using System.Globalization;
using MessagePack;
using Veluna.Domain.Core;
using Veluna.Domain.Data.Entity;
using Veluna.Infrastructure.MessagePack;

namespace Veluna.Service.Data;

/// <summary>Folders of the record types that the chat log keeps.</summary>
public static class ChatLogFolders
{
    public const string ChatRootDirectory = "ChatLog/";
    public const string FriendDirectory = "Friend/";

    private static readonly ConcurrentDictionary<Type, string> Folders = new()
    {
        [typeof(FriendChatMessageEntity)] = FriendDirectory,
    };

    internal static void Map<T>(string folder) => Folders[typeof(T)] = folder;

    internal static bool TryGet(Type type, out string folder) => Folders.TryGetValue(type, out folder!);
}

/// <summary>
/// A per-day log of chat records on the device: one folder per chat key, one LZ4-compressed MessagePack file per day.
/// Appends are queued and merged by a background writer; a batch stays queued until its file has been written. A day
/// file that cannot be read is set aside beside the key's folder, never deleted, and its day starts afresh.
/// </summary>
public static class ChatLogFileService<T> where T : IEntity<UUIDV7>
{
    private const int MaxKeyLength = 128;
    private const char TempPrefix = '~';
    private const string DamagedExtension = ".damaged";

    // Each engine keeps its own queue, writers and folder. The background writer runs in the flow that started it, so
    // it finds the same engine's. Nothing here resumes on the caller's main loop while it holds a lock: a loop that
    // stops, or waits for a flush, would otherwise keep the lock forever.
    private static readonly RootState<Log> LogSlot = new("ChatLogFileService's log", static () => new Log());

    private static Log State => AppRoot.Current.Get(LogSlot);

    private static SemaphoreSlim FileLock => State.FileAccessLock;

    private static SemaphoreSlim QueueLock => State.AwaitDataAccessLock;

    private static ConcurrentDictionary<(string Key, string Day), ConcurrentQueue<T[]>> Queue => State.AwaitData;

    internal static string ChatLogPath => StoragePaths.PersistentDataPath + "/" + ChatLogFolders.ChatRootDirectory;

    internal static int PendingCount => Queue.Count;

    public static async Task<(Exception? Error, bool Queued)> PutChatLog(T[]? data, string key, DateTimeOffset date)
    {
        if (CheckKey(key) is { } invalid)
        {
            return (invalid, false);
        }

        if (data == null || data.Length == 0)
        {
            return (new ArgumentException("保存対象データが空"), false);
        }

        bool held = false;
        try
        {
            await QueueLock.WaitAsync().ConfigureAwait(false);
            held = true;
            Queue.GetOrAdd((key, GetFileName(date)), static _ => new ConcurrentQueue<T[]>()).Enqueue(data);
            QueueLock.Release();
            held = false;
            _ = WriteFileTask();
            return (null, true);
        }
        catch (Exception e)
        {
            if (held)
            {
                QueueLock.Release();
            }

            return (e, false);
        }
    }

    public static async Task<(Exception? Error, T[]? Records)> GetChatLog(string key, DateTimeOffset date)
    {
        if (CheckKey(key) is { } invalid)
        {
            return (invalid, null);
        }

        await FileLock.WaitAsync().ConfigureAwait(false);
        try
        {
            T[] records = await Task.Run(() =>
            {
                string folder = GetTargetPath(GetBasePath(), key);
                return ReadFile(key, folder, Path.Combine(folder, GetFileName(date)));
            }).ConfigureAwait(false);
            return (null, records);
        }
        catch (Exception e)
        {
            return (e, null);
        }
        finally
        {
            FileLock.Release();
        }
    }

    /// <summary>
    /// Up to <paramref name="limit"/> of the newest records, oldest first. <paramref name="offsetDate"/> (yyyyMMdd)
    /// skips later days and <paramref name="offsetMessageId"/> keeps only older messages; zero and empty mean no bound.
    /// </summary>
    public static async Task<(Exception? Error, T[]? Records)> GetChatLog(
        string key, int limit, long offsetDate, UUIDV7 offsetMessageId)
    {
        if (CheckKey(key) is { } invalid)
        {
            return (invalid, null);
        }

        if (limit < 0)
        {
            return (new ArgumentOutOfRangeException(nameof(limit), limit, "The limit must not be negative."), null);
        }

        await FileLock.WaitAsync().ConfigureAwait(false);
        try
        {
            T[] records = await Task.Run(() => ReadLatest(key, limit, offsetDate, offsetMessageId)).ConfigureAwait(false);
            return (null, records);
        }
        catch (Exception e)
        {
            return (e, null);
        }
        finally
        {
            FileLock.Release();
        }
    }

    public static async Task<(Exception? Error, bool Deleted)> DeleteChatLog(string key)
    {
        if (CheckKey(key) is { } invalid)
        {
            return (invalid, false);
        }

        await FileLock.WaitAsync().ConfigureAwait(false);
        try
        {
            await Task.Run(() =>
            {
                string folder = GetTargetPath(GetBasePath(), key);
                IsDirectoryExist(ChatLogPath, false);
                IsDirectoryExist(folder, false);
                DeleteDirectory(folder);
            }).ConfigureAwait(false);
            return (null, true);
        }
        catch (Exception e)
        {
            return (e, false);
        }
        finally
        {
            FileLock.Release();
        }
    }

    /// <summary>
    /// Runs a writer pass now and completes when every pass started so far has finished: nothing queued before the
    /// call is left unwritten and no earlier writer is still holding a snapshot of the queue.
    /// </summary>
    internal static Task Flush() => WriteFileTask();

    /// <summary>Chat keys name one folder: no separators, no "." or "..", nothing that could leave the log folder.</summary>
    internal static Exception? CheckKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxKeyLength || key == "." || key == "..")
        {
            return new ArgumentException("The chat key does not name a chat log folder.", nameof(key));
        }

        foreach (char c in key)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
            {
                return new ArgumentException("The chat key does not name a chat log folder.", nameof(key));
            }
        }

        return null;
    }

    internal static string GetBasePath()
    {
        if (!ChatLogFolders.TryGet(typeof(T), out string folder))
        {
            throw new ArgumentException("保存対象外のデータが指定された");
        }

        return ChatLogPath + folder;
    }

    internal static string GetTargetPath(string basePath, string key) => Path.Combine(basePath, key) + "/";

    internal static string GetFileName(DateTimeOffset date) => date.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    internal static MessagePackSerializerOptions GetLz4Option() => ChatLogSerializer.Options;

    private static bool IsDirectoryExist(string path, bool createIfMissing)
    {
        if (Directory.Exists(path))
        {
            return true;
        }

        if (!createIfMissing)
        {
            throw new DirectoryNotFoundException("対象ディレクトリが存在しない");
        }

        Directory.CreateDirectory(path);
        return true;
    }

    private static bool IsFileExist(string path) =>
        File.Exists(path) ? true : throw new FileNotFoundException("ファイルが存在しない", path);

    private static T[] ReadFile(string key, string folder, string path)
    {
        IsDirectoryExist(ChatLogPath, false);
        IsDirectoryExist(folder, false);
        IsFileExist(path);
        return ReadDay(key, path) ?? throw new InvalidDataException("The day file cannot be read; it is kept beside the chat's folder.");
    }

    /// <summary>
    /// The records of a day file, or null when it cannot be read: it is then set aside, so the next records start a
    /// sound file and nothing written later is lost with it. Failures to reach the file pass to the caller.
    /// </summary>
    private static T[]? ReadDay(string key, string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        T[]? records;
        try
        {
            records = MessagePackSerializer.Deserialize<T[]>(bytes, GetLz4Option());
        }
        catch (MessagePackSerializationException)
        {
            records = null;
        }

        if (records != null)
        {
            return records;
        }

        SetAside(key, path);
        return null;
    }

    /// <summary>
    /// Moves an unreadable day file beside the key's folder as "~KEY.DAY.damaged" (then ".2.damaged", ...), never
    /// over an earlier one: it is kept for mending by hand, and the prefix keeps it from being read as a key.
    /// </summary>
    private static void SetAside(string key, string path)
    {
        string stem = Path.Combine(GetBasePath(), TempPrefix + key + "." + Path.GetFileName(path));
        for (int n = 1; ; n++)
        {
            string target = stem + (n == 1 ? "" : "." + n.ToString(CultureInfo.InvariantCulture)) + DamagedExtension;
            if (File.Exists(target))
            {
                continue;
            }

            try
            {
                File.Move(path, target, overwrite: false);
                return;
            }
            catch (IOException) when (File.Exists(target))
            {
                // Taken meanwhile: the next name.
            }
        }
    }

    private static T[] ReadLatest(string key, int limit, long offsetDate, UUIDV7 offsetMessageId)
    {
        string folder = GetTargetPath(GetBasePath(), key);
        IsDirectoryExist(folder, false);
        string[] files = Directory.GetFiles(folder);
        Array.Sort(files, static (a, b) => string.CompareOrdinal(Path.GetFileName(b), Path.GetFileName(a)));

        var result = new List<T>();
        bool bounded = !offsetMessageId.Equals(UUIDV7.Empty);
        foreach (string file in files)
        {
            long day = long.Parse(Path.GetFileName(file), NumberStyles.None, CultureInfo.InvariantCulture);
            if (offsetDate > 0 && day > offsetDate)
            {
                continue;
            }

            if (ReadDay(key, file) is not { } records)
            {
                // Set aside; the other days still show.
                continue;
            }

            IEnumerable<T> kept = bounded
                ? records.Where(r => r.GetPrimaryKey().CompareTo(offsetMessageId) < 0)
                : records;
            result.InsertRange(0, kept);
            if (result.Count >= limit)
            {
                break;
            }
        }

        if (result.Count > limit)
        {
            result.RemoveRange(0, result.Count - limit);
        }

        return result.ToArray();
    }

    private static void DeleteDirectory(string path)
    {
        if (!Directory.Exists(path))
        {
            return;
        }

        foreach (string file in Directory.GetFiles(path))
        {
            File.Delete(file);
        }

        foreach (string sub in Directory.GetDirectories(path))
        {
            DeleteDirectory(sub);
        }

        Directory.Delete(path);
    }

    /// <summary>Starts a writer pass; the task completes when it and every pass started before it have finished.</summary>
    private static Task WriteFileTask()
    {
        Log log = State;
        lock (log.WritersGate)
        {
            Task pass = Task.Run(WriterLoop);
            log.Writers = log.Writers.IsCompleted ? pass : Task.WhenAll(log.Writers, pass);
            return log.Writers;
        }
    }

    private static async Task WriterLoop()
    {
        await FileLock.WaitAsync().ConfigureAwait(false);
        try
        {
            while (!Queue.IsEmpty)
            {
                KeyValuePair<(string Key, string Day), ConcurrentQueue<T[]>>[] snapshot;
                await QueueLock.WaitAsync().ConfigureAwait(false);
                try
                {
                    snapshot = Queue.ToArray();
                    Queue.Clear();
                }
                finally
                {
                    QueueLock.Release();
                }

                if (!await WriteFile(snapshot).ConfigureAwait(false))
                {
                    // What failed is queued again; the next append retries it rather than spinning here.
                    break;
                }
            }
        }
        catch (Exception)
        {
            // Nobody awaits the writer; what it could not write stays queued.
        }
        finally
        {
            FileLock.Release();
        }
    }

    /// <summary>
    /// Merges each pending day into its file. A day that fails goes back in the queue; the others are still written,
    /// so one day that keeps failing cannot hold back the rest.
    /// </summary>
    private static async Task<bool> WriteFile(KeyValuePair<(string Key, string Day), ConcurrentQueue<T[]>>[] snapshot)
    {
        List<KeyValuePair<(string Key, string Day), ConcurrentQueue<T[]>>>? failed = null;
        foreach (var pending in snapshot)
        {
            try
            {
                MergeDay(pending.Key.Key, pending.Key.Day, pending.Value.ToArray());
            }
            catch (Exception)
            {
                (failed ??= []).Add(pending);
            }
        }

        if (failed == null)
        {
            return true;
        }

        await Requeue(failed.ToArray()).ConfigureAwait(false);
        return false;
    }

    private static void MergeDay(string key, string day, T[][] batches)
    {
        string basePath = GetBasePath();
        string folder = GetTargetPath(basePath, key);
        IsDirectoryExist(ChatLogPath, true);
        IsDirectoryExist(folder, true);
        string path = Path.Combine(folder, day);

        var list = new List<T>();
        if (File.Exists(path) && ReadDay(key, path) is { } stored)
        {
            list.AddRange(stored);
        }

        foreach (T[] batch in batches)
        {
            list.AddRange(batch);
        }

        byte[] bytes = MessagePackSerializer.Serialize(list.ToArray(), GetLz4Option());

        // Written beside the key folder, then renamed over the day file, so a cut write never spoils a stored day.
        // The prefix is a character no key may hold, so no key folder can share the name, nor can a leftover be read as a key.
        string temp = Path.Combine(basePath, TempPrefix + key + "." + day + ".tmp");
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, path, overwrite: true);
    }

    private static async Task Requeue(KeyValuePair<(string Key, string Day), ConcurrentQueue<T[]>>[] failed)
    {
        await QueueLock.WaitAsync().ConfigureAwait(false);
        try
        {
            foreach (var (day, batches) in failed)
            {
                // Older batches go first so each day keeps its append order.
                var merged = new ConcurrentQueue<T[]>(batches);
                if (Queue.TryGetValue(day, out ConcurrentQueue<T[]>? newer))
                {
                    foreach (T[] batch in newer)
                    {
                        merged.Enqueue(batch);
                    }
                }

                Queue[day] = merged;
            }
        }
        finally
        {
            QueueLock.Release();
        }
    }

    private sealed class Log
    {
        public readonly SemaphoreSlim FileAccessLock = new(1, 1);
        public readonly SemaphoreSlim AwaitDataAccessLock = new(1, 1);
        public readonly ConcurrentDictionary<(string Key, string Day), ConcurrentQueue<T[]>> AwaitData = new();
        public readonly object WritersGate = new();
        public Task Writers = Task.CompletedTask;
    }
}
