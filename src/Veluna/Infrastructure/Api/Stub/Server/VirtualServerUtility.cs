using System.Text;
using System.Text.Json;
using Veluna.AppCore.Json;

namespace Veluna.Infrastructure.Api.Stub.Server;

/// <summary>Loading and saving the repository files, the offline server's clock and its UUID texts.</summary>
public static class VirtualServerUtility
{
    public const string FileExtension = ".json";
    public const string CorruptSuffix = ".corrupt";
    private const string TemporarySuffix = ".tmp";

    /// <summary>
    /// A repository of type <typeparamref name="T"/> read from DIRECTORY/NAME.json, or filled with its defaults when
    /// there is no file. A file that cannot be read or is not the repository's JSON is moved aside (NAME.json.corrupt),
    /// reported once through <paramref name="report"/>, and the repository is filled with its defaults instead.
    /// A null directory keeps the repository in memory only.
    /// </summary>
    public static T InitializeRepository<T>(string? directory, string? fileName, Func<T> create, Action<string>? report = null)
        where T : class, IRepository
    {
        string name = string.IsNullOrWhiteSpace(fileName) ? typeof(T).Name : fileName;
        T repository = create();
        bool loaded = false;
        if (directory is not null)
        {
            Directory.CreateDirectory(directory);
            string path = System.IO.Path.Combine(directory, name + FileExtension);
            if (File.Exists(path))
            {
                try
                {
                    string text = Encoding.UTF8.GetString(File.ReadAllBytes(path));
                    repository = JsonSerializer.Deserialize<T>(text, RecordJson.Options) ?? throw new JsonException("The file holds no repository.");
                    repository.AfterLoad();
                    loaded = true;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException
                                              or InvalidOperationException or NotSupportedException or ArgumentException)
                {
                    string aside = MoveAside(path);
                    report?.Invoke($"{name}{FileExtension} could not be read ({e.Message}); kept as {System.IO.Path.GetFileName(aside)} and seeded anew.");
                    repository = create();
                }
            }
        }
        if (!loaded) repository.InitializeDefault();
        repository.Name = name;
        repository.Path = directory ?? "";
        return repository;
    }

    /// <summary>
    /// Writes each repository to its file: to a temporary file first, flushed, then moved over the old one. Each file
    /// is tried on its own; the failures are returned (an empty list when every file was written).
    /// </summary>
    public static List<(IRepository Repository, Exception Error)> FinalizeRepositories(IEnumerable<object?> repositories)
    {
        var failures = new List<(IRepository, Exception)>();
        foreach (var item in repositories)
        {
            if (item is not IRepository repository || string.IsNullOrEmpty(repository.Path)) continue;
            try
            {
                Write(repository);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or JsonException)
            {
                failures.Add((repository, e));
            }
        }
        return failures;
    }

    /// <summary>The compact UTF-8 JSON of a repository's stored fields, without byte-order mark.</summary>
    public static byte[] ToJsonBytes(IRepository repository) =>
        JsonSerializer.SerializeToUtf8Bytes(repository, repository.GetType(), RecordJson.Options);

    private static void Write(IRepository repository)
    {
        Directory.CreateDirectory(repository.Path);
        string path = System.IO.Path.Combine(repository.Path, repository.Name + FileExtension);
        string temporary = path + TemporarySuffix;
        byte[] bytes = ToJsonBytes(repository);
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
    }

    private static string MoveAside(string path)
    {
        string aside = path + CorruptSuffix;
        try
        {
            File.Move(path, aside, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next save replaces the unreadable file anyway.
        }
        return aside;
    }

    /// <summary>Now on the offline server's own clock (device UTC, never corrected by a server time), Unix ms.</summary>
    public static long GetServerTime(TimeProvider? clock = null) => (clock ?? TimeProvider.System).GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Now plus an amount in units of 100 ns, Unix ms.</summary>
    public static long GetServerTime(long ticks, TimeProvider? clock = null) => GetServerTime(clock) + ticks / TimeSpan.TicksPerMillisecond;

    public static long GetServerTime(TimeSpan amount, TimeProvider? clock = null) => GetServerTime(amount.Ticks, clock);

    /// <summary>A new random UUID, 36 lower-case hexadecimal characters in 8-4-4-4-12 groups.</summary>
    public static string CreateNewUUID() => Guid.NewGuid().ToString("D");

    /// <summary>The id after the largest in the list: ids are numbered from 1 within their list.</summary>
    public static long NextId<T>(List<T> list, Func<T, long> id)
    {
        long max = 0;
        foreach (var item in list) max = Math.Max(max, id(item));
        return max + 1;
    }

    public static string CreateNewUUID(int index) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "uuid: {0}", index);
}
