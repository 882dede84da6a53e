/*
 * Checks ChatLogFileService, which queues batches of records by key and date and merges them into
 * one file per day. Tests queue through Put, call Flush to get the batches onto disk, then read
 * back with GetChatLog or look at the files themselves. A day lies at ChatLog/Friend/key/yyyyMMdd
 * under a fresh temporary folder, and damaged days are set aside beside the key folders under
 * names that begin with "~". The service is static, so its queue is shared by all tests of one
 * record type; a failed batch stays in it until a later flush succeeds.
 */
using MessagePack;
using Veluna.AppCore.Startup;
using Veluna.Domain.Core;
using Veluna.Platform.Hosting;
using Veluna.Service.Data;
using Veluna.Tests.AppCore.SaveData;

namespace Veluna.Tests.Service.Data;

[MessagePackObject]
public sealed class LogLine : IEntity<UUIDV7>
{
    public LogLine()
    {
    }

    public LogLine(ulong id, string text)
    {
        Id = id;
        Text = text;
    }

    [Key(0)]
    public ulong Id { get; set; }

    [Key(1)]
    public string Text { get; set; } = "";

    /// <summary>
    /// The Id fills the first part and the second is zero, so an offset such as new UUIDV7(6, 0)
    /// can be compared with plain Ids.
    /// </summary>
    public UUIDV7 GetPrimaryKey() => new(Id, 0);

    public override string ToString() => Text;
}

/// <summary>
/// Not mapped to a folder, so that asking for its log gives the failure for an unsupported type.
/// </summary>
[MessagePackObject]
public sealed class UnmappedLine : IEntity<UUIDV7>
{
    [Key(0)]
    public ulong Id { get; set; }

    public UUIDV7 GetPrimaryKey() => new(Id, 0);
}

public sealed class ChatLogFileServiceTests : IDisposable
{
    /// <summary>
    /// 23:30 at +9 is 14:30 UTC, so the date is 20250309 either way, and an hour earlier is still
    /// the same day.
    /// </summary>
    private static readonly DateTimeOffset Day1 = new(2025, 3, 9, 23, 30, 0, TimeSpan.FromHours(9));
    private readonly TempDirectory _dir = new();
    private readonly HeadlessHost _host;

    // The logs are kept under the engine's data folder, a fresh one of the test's.
    public ChatLogFileServiceTests()
    {
        // Without this mapping, calls for LogLine would fail as those for UnmappedLine do.
        ChatLogFolders.Map<LogLine>(ChatLogFolders.FriendDirectory);
        _host = Host();
    }

    public void Dispose()
    {
        // The host goes first, since its data folder lies inside the directory deleted next.
        _host.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Can be called again for a second host over the same data folder.
    /// </summary>
    private HeadlessHost Host() => TestApp.Host(outside: new AppOverrides { DataPath = _dir.Path });

    /// <summary>
    /// Callers that want only the key's folder pass any day name, such as "x", and take the
    /// directory part.
    /// </summary>
    private string DayFile(string key, string day) => Path.Combine(_dir.Path, "ChatLog", "Friend", key, day);

    private static string[] Texts(LogLine[]? lines) => lines!.Select(l => l.Text).ToArray();

    /// <summary>
    /// Checks only that the batch was accepted into the queue; a test has to flush before it can
    /// count on the file.
    /// </summary>
    private static async Task Put(string key, DateTimeOffset date, params LogLine[] lines)
    {
        var (error, queued) = await ChatLogFileService<LogLine>.PutChatLog(lines, key, date);
        Assert.Null(error);
        Assert.True(queued);
    }

    [Fact]
    public async Task Two_batches_of_one_day_merge_into_one_file_after_what_it_held()
    {
        await Put("alice", Day1, new LogLine(1, "a"));
        // Flushing here puts "a" in the file, so the next two batches have to merge with existing
        // content.
        await ChatLogFileService<LogLine>.Flush();

        await Put("alice", Day1, new LogLine(2, "b"), new LogLine(3, "c"));
        // 22:30 on the same day: a different time, but the same day file.
        await Put("alice", Day1.AddHours(-1), new LogLine(4, "d"));
        await ChatLogFileService<LogLine>.Flush();

        Assert.Equal(["20250309"], Directory.GetFiles(Path.GetDirectoryName(DayFile("alice", "x"))!).Select(Path.GetFileName));
        var (error, lines) = await ChatLogFileService<LogLine>.GetChatLog("alice", Day1);
        Assert.Null(error);
        Assert.Equal("a", lines![0].Text);
        // The two batches that waited together may land in either order; each keeps its own.
        Assert.Contains(string.Concat(Texts(lines)), new[] { "abcd", "adbc" });
    }

    [Fact]
    public async Task Day_file_is_lz4_messagepack_of_the_record_array()
    {
        await Put("bob", Day1, new LogLine(7, "こんにちは"));
        await ChatLogFileService<LogLine>.Flush();

        // Decoded with MessagePack directly, not through the service, so a change of the format on
        // disk shows up even if the service could still read its own files.
        var plain = MessagePackSerializer.Deserialize<LogLine[]>(
            File.ReadAllBytes(DayFile("bob", "20250309")),
            MessagePackSerializerOptions.Standard.WithCompression(MessagePackCompression.Lz4BlockArray));
        Assert.Equal("こんにちは", Assert.Single(plain).Text);
    }

    /// <summary>
    /// Zero for the offset date or id means no bound. Records lie on 1, 5 and 12 March; with
    /// 20250305 the 12th drops out but the 5th stays, and a limit of 3 keeps a2, c1 and c2. The
    /// newest records are chosen, yet they come back oldest first.
    /// </summary>
    [Theory]
    [InlineData(3, 0L, 0UL, "c2,d1,d2")]          // 2 per day: the two newest days give 4, trimmed to the newest 3
    [InlineData(10, 0L, 0UL, "a1,a2,c1,c2,d1,d2")]
    [InlineData(0, 0L, 0UL, "")]
    [InlineData(3, 20250305L, 0UL, "a2,c1,c2")]   // days after the 5th skipped
    [InlineData(2, 0L, 6UL, "a2,c1")]             // only ids below 6
    public async Task Latest_read_walks_days_newest_first(int limit, long offsetDate, ulong offsetId, string expected)
    {
        DateTimeOffset d = new(2025, 3, 1, 12, 0, 0, TimeSpan.Zero);
        await Put("carol", d, new LogLine(1, "a1"), new LogLine(2, "a2"));
        await Put("carol", d.AddDays(4), new LogLine(5, "c1"), new LogLine(6, "c2"));
        await Put("carol", d.AddDays(11), new LogLine(9, "d1"), new LogLine(10, "d2"));
        await ChatLogFileService<LogLine>.Flush();

        var (error, lines) = await ChatLogFileService<LogLine>.GetChatLog("carol", limit, offsetDate, new UUIDV7(offsetId, 0));

        Assert.Null(error);
        Assert.Equal(expected, string.Join(",", Texts(lines)));
    }

    [Fact]
    public async Task Latest_read_fails_on_a_negative_limit_and_a_stray_file()
    {
        await Put("dave", Day1, new LogLine(1, "a"));
        await ChatLogFileService<LogLine>.Flush();
        // A negative limit is an error, unlike zero, which gives an empty result.
        Assert.IsType<ArgumentOutOfRangeException>((await ChatLogFileService<LogLine>.GetChatLog("dave", -1, 0, default)).Error);

        // A file whose name is not a date fails the whole read instead of being passed over.
        File.WriteAllBytes(DayFile("dave", "notes"), [1]);
        Assert.IsType<FormatException>((await ChatLogFileService<LogLine>.GetChatLog("dave", 5, 0, default)).Error);
    }

    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("../escape")]
    [InlineData("/etc")]
    [InlineData("a/../../b")]
    [InlineData("a\\b")]
    [InlineData("C:")]
    [InlineData("nul\0")]
    [InlineData("~kim.20250309.tmp")] // the temporary day files' names
    public async Task Keys_that_could_leave_the_folder_are_rejected_without_touching_files(string key)
    {
        var line = new LogLine(1, "x");
        // All four entry points must refuse the key, since each would turn it into a path.
        Assert.IsType<ArgumentException>((await ChatLogFileService<LogLine>.PutChatLog([line], key, Day1)).Error);
        Assert.IsType<ArgumentException>((await ChatLogFileService<LogLine>.GetChatLog(key, Day1)).Error);
        Assert.IsType<ArgumentException>((await ChatLogFileService<LogLine>.GetChatLog(key, 5, 0, default)).Error);
        Assert.IsType<ArgumentException>((await ChatLogFileService<LogLine>.DeleteChatLog(key)).Error);
        // Had the refused batch been queued after all, this flush would write it and the next
        // check would find it.
        await ChatLogFileService<LogLine>.Flush();

        Assert.Empty(Directory.GetFileSystemEntries(_dir.Path));
    }

    [Fact]
    public async Task A_key_named_like_another_keys_temporary_day_file_does_not_collide_with_it()
    {
        // This key equals kim's temporary file name but for the leading "~". Without that mark,
        // the folder made here would stand where kim's temporary file has to go.
        await Put("kim.20250309.tmp", Day1, new LogLine(1, "dotted"));
        await ChatLogFileService<LogLine>.Flush();
        await Put("kim", Day1, new LogLine(2, "plain"));
        await ChatLogFileService<LogLine>.Flush();

        Assert.Equal(0, ChatLogFileService<LogLine>.PendingCount);
        Assert.Equal(["dotted"], Texts((await ChatLogFileService<LogLine>.GetChatLog("kim.20250309.tmp", Day1)).Records));
        Assert.Equal(["plain"], Texts((await ChatLogFileService<LogLine>.GetChatLog("kim", Day1)).Records));
        // Nothing but the two key folders is left beside them.
        Assert.Equal(["kim", "kim.20250309.tmp"],
            Directory.GetFileSystemEntries(Path.Combine(_dir.Path, "ChatLog", "Friend")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task Empty_batch_is_refused()
    {
        var (error, queued) = await ChatLogFileService<LogLine>.PutChatLog([], "erin", Day1);
        // The message says that the data to be saved is empty.
        Assert.Equal("保存対象データが空", error!.Message);
        Assert.False(queued);
        Assert.Equal(0, ChatLogFileService<LogLine>.PendingCount);
    }

    [Fact]
    public async Task Missing_day_folder_and_type_give_their_failures()
    {
        // Three different failures: no folder for the key, a folder without that day, and a record
        // type with no mapping.
        Assert.IsType<DirectoryNotFoundException>((await ChatLogFileService<LogLine>.GetChatLog("frank", Day1)).Error);
        await Put("frank", Day1, new LogLine(1, "a"));
        await ChatLogFileService<LogLine>.Flush();
        Assert.IsType<FileNotFoundException>((await ChatLogFileService<LogLine>.GetChatLog("frank", Day1.AddDays(1))).Error);

        var (error, _) = await ChatLogFileService<UnmappedLine>.GetChatLog("frank", Day1);
        // The message says that data outside what can be saved was specified.
        Assert.Equal("保存対象外のデータが指定された", error!.Message);
    }

    [Fact]
    public async Task Batch_whose_write_failed_stays_queued_and_is_written_next_time()
    {
        // A file where the key folder belongs makes the merge fail.
        string blocker = Path.GetDirectoryName(DayFile("gina", "x"))!;
        // The parent has to exist before the blocking file can be written into it.
        Directory.CreateDirectory(Path.GetDirectoryName(blocker)!);
        File.WriteAllBytes(blocker, [0]);

        await Put("gina", Day1, new LogLine(1, "kept"));
        // The flush itself does not throw; the failure shows only in the batch still pending.
        await ChatLogFileService<LogLine>.Flush();
        Assert.Equal(1, ChatLogFileService<LogLine>.PendingCount);

        File.Delete(blocker);
        // The next flush carries both batches, and the one that failed before must come out first.
        await Put("gina", Day1, new LogLine(2, "later"));
        await ChatLogFileService<LogLine>.Flush();

        Assert.Equal(0, ChatLogFileService<LogLine>.PendingCount);
        Assert.Equal(["kept", "later"], Texts((await ChatLogFileService<LogLine>.GetChatLog("gina", Day1)).Records));
    }

    [Fact]
    public async Task Day_that_keeps_failing_does_not_hold_back_the_other_days()
    {
        // Several failing keys, so that some failing key comes early in the order of any pass.
        string[] blocked = ["ivy0", "ivy1", "ivy2", "ivy3", "ivy4"];
        string[] good = ["jay0", "jay1", "jay2", "jay3", "jay4"];
        foreach (string key in blocked)
        {
            string folder = Path.GetDirectoryName(DayFile(key, "x"))!;
            Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
            File.WriteAllBytes(folder, [0]);
        }

        foreach (string key in blocked)
        {
            await Put(key, Day1, new LogLine(1, key));
        }

        await ChatLogFileService<LogLine>.Flush();

        // Every later pass takes the failing days along with the new ones.
        foreach (string key in good)
        {
            await Put(key, Day1, new LogLine(1, key));
        }

        await ChatLogFileService<LogLine>.Flush();
        // Checked while the blockers are still in place, so the good days were written in spite of
        // the failures.
        Assert.All(good, key => Assert.True(File.Exists(DayFile(key, "20250309")), key));

        foreach (string key in blocked)
        {
            File.Delete(Path.GetDirectoryName(DayFile(key, "x"))!);
        }

        // No new batch is needed; a flush alone retries what was left in the queue.
        await ChatLogFileService<LogLine>.Flush();
        Assert.Equal(0, ChatLogFileService<LogLine>.PendingCount);
        Assert.All(blocked, key => Assert.True(File.Exists(DayFile(key, "20250309")), key));
    }

    /// <summary>
    /// A truncated file, bytes that make no sense, and a valid MessagePack value that is not an
    /// array of records.
    /// </summary>
    public static TheoryData<string> Damages => new() { "cut to 60 bytes", "120 random bytes", "nil" };

    /// <summary>
    /// Cutting to 60 bytes needs a day file at least that long, which is why the test stores twenty
    /// messages first.
    /// </summary>
    private static byte[] Damage(string damage, byte[] day) => damage switch
    {
        "cut to 60 bytes" => day[..60],
        "120 random bytes" => RandomBytes(120),
        _ => [0xC0],
    };

    private static byte[] RandomBytes(int n)
    {
        var bytes = new byte[n];
        // The fixed seed gives the same bytes on each run.
        new Random(45).NextBytes(bytes);
        // Not a MessagePack nil or an empty array, which would read as a day without records.
        bytes[0] = 0xD9;
        return bytes;
    }

    /// <summary>
    /// Looks only directly beside the key folders, not inside them, so a file set aside in the
    /// wrong place would be missed here and fail the check.
    /// </summary>
    private string[] SetAside() =>
        Directory.GetFiles(Path.Combine(_dir.Path, "ChatLog", "Friend"), "*.damaged").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task A_damaged_day_is_set_aside_and_what_comes_after_is_kept(string damage)
    {
        await Put("lina", Day1, [.. Enumerable.Range(1, 20).Select(i => new LogLine((ulong)i, "old message " + i))]);
        await ChatLogFileService<LogLine>.Flush();
        var damaged = Damage(damage, File.ReadAllBytes(DayFile("lina", "20250309")));
        File.WriteAllBytes(DayFile("lina", "20250309"), damaged);

        // No read comes in between, so it is the merge that meets the damaged file. It has to move
        // it away and start the day anew with this record.
        await Put("lina", Day1, new LogLine(30, "after"));
        await ChatLogFileService<LogLine>.Flush();

        Assert.Equal(0, ChatLogFileService<LogLine>.PendingCount);
        Assert.Equal(["after"], Texts((await ChatLogFileService<LogLine>.GetChatLog("lina", Day1)).Records));
        Assert.Equal(["after"], Texts((await ChatLogFileService<LogLine>.GetChatLog("lina", 10, 0, default)).Records));
        // Beside the key's folder, where no key can name it, with the bytes as they were.
        Assert.Equal(["~lina.20250309.damaged"], SetAside());
        // The damaged content is kept byte for byte, so nothing that might be recovered is lost.
        Assert.Equal(damaged, File.ReadAllBytes(Path.Combine(_dir.Path, "ChatLog", "Friend", "~lina.20250309.damaged")));
    }

    [Fact]
    public async Task Reading_skips_a_damaged_day_sets_it_aside_and_keeps_each_one_set_aside()
    {
        DateTimeOffset before = Day1.AddDays(-1);
        await Put("mio", before, new LogLine(1, "yesterday"));
        await Put("mio", Day1, new LogLine(2, "today"));
        await ChatLogFileService<LogLine>.Flush();
        File.WriteAllBytes(DayFile("mio", "20250309"), RandomBytes(120));

        // The read carries on with the older day, and it sets the damaged file aside itself,
        // without waiting for a flush.
        Assert.Equal(["yesterday"], Texts((await ChatLogFileService<LogLine>.GetChatLog("mio", 10, 0, default)).Records));
        Assert.Equal(["~mio.20250309.damaged"], SetAside());

        // Damaged again, it is set aside again without taking the place of the first.
        await Put("mio", Day1, new LogLine(3, "later"));
        await ChatLogFileService<LogLine>.Flush();
        File.WriteAllBytes(DayFile("mio", "20250309"), [0xD9, 0xFF]);
        // Asking for the damaged day by date reports an error, while the latest read above just
        // skips it.
        Assert.IsType<InvalidDataException>((await ChatLogFileService<LogLine>.GetChatLog("mio", Day1)).Error);
        // The second file gets a number instead of overwriting the first; it sorts ahead because
        // "2" comes before "d" in ordinal order.
        Assert.Equal(["~mio.20250309.2.damaged", "~mio.20250309.damaged"], SetAside());
        Assert.Equal(["yesterday"], Texts((await ChatLogFileService<LogLine>.GetChatLog("mio", 10, 0, default)).Records));
    }

    [Fact]
    public async Task Delete_removes_the_key_folder_and_a_later_batch_starts_a_new_one()
    {
        await Put("hana", Day1, new LogLine(1, "a"));
        await Put("hana", Day1.AddDays(1), new LogLine(2, "b"));
        await ChatLogFileService<LogLine>.Flush();

        var (error, deleted) = await ChatLogFileService<LogLine>.DeleteChatLog("hana");
        Assert.Null(error);
        Assert.True(deleted);
        // The folder is gone after the first delete, so a second one fails instead of reporting
        // success.
        Assert.IsType<DirectoryNotFoundException>((await ChatLogFileService<LogLine>.DeleteChatLog("hana")).Error);

        await Put("hana", Day1, new LogLine(3, "c"));
        await ChatLogFileService<LogLine>.Flush();
        // Only the new record is there; the two deleted days do not come back.
        Assert.Equal(["c"], Texts((await ChatLogFileService<LogLine>.GetChatLog("hana", 10, 0, default)).Records));
    }

    /// <summary>
    /// Delegates rather than tasks, so that each call begins inside the test's host.Run, on the
    /// main loop.
    /// </summary>
    public static TheoryData<string, Func<Task>> CallsUnderTheFileLock => new()
    {
        { "day read", static () => ChatLogFileService<LogLine>.GetChatLog("iris", Day1) },
        { "latest read", static () => ChatLogFileService<LogLine>.GetChatLog("iris", 10, 0, default) },
        { "delete", static () => ChatLogFileService<LogLine>.DeleteChatLog("iris") },
    };

    [Theory]
    [MemberData(nameof(CallsUnderTheFileLock))]
    public async Task A_call_begun_on_a_main_loop_that_runs_no_more_frames_still_finishes_and_frees_the_log(string call, Func<Task> begin)
    {
        using var host = Host();
        await Put("iris", Day1, new LogLine(1, "a"));
        Task started = null!;
        // Run is given an action, so it only starts the call; the task gets out through started.
        host.Run(() => { started = begin(); });

        // Nothing steps the loop from here on, as when the program shuts down or its main thread waits for the flush.
        var done = Task.WhenAll(started, ChatLogFileService<LogLine>.Flush());
        // The timeout turns a hang into a failed check that names the call, rather than a test run
        // that does not end.
        Assert.True(done == await Task.WhenAny(done, Task.Delay(TimeSpan.FromSeconds(60))), call);
    }
}
