/*
 * Exercises SaveDataManager on real files in a temporary folder, through a scripted file system
 * that can hold a write half-way or make a chosen step fail. xUnit builds a new instance per test,
 * so the constructor gives each test its own save folder and Dispose removes it. The concurrency
 * tests share one pattern: set WriteGate, start a save without awaiting it, await WriteStarted,
 * issue the competing call, then release the gate and check the outcome. Save and Delete return an
 * exception or null, and Load returns an error and record pair, so a test has to inspect the
 * returned error as well as the data.
 */
using Veluna.AppCore.SaveData;

namespace Veluna.Tests.AppCore.SaveData;

public sealed class SaveDataManagerTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly ScriptedFileSystem _fs = new();
    private readonly SaveDataManager _manager = new();

    /// <summary>
    /// The save_data subfolder does not exist yet at this point, which is what lets the first test
    /// show that Initialize creates it.
    /// </summary>
    public SaveDataManagerTests() => _manager.Initialize(SaveSettings.Create(Path.Combine(_dir.Path, "save_data"), _fs));

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Initialize_creates_the_directory()
    {
        Assert.True(Directory.Exists(_manager.GetSaveDirectory()));
    }

    [Fact]
    public async Task Temporary_files_a_killed_program_left_are_put_in_place_when_whole_and_deleted_otherwise()
    {
        var folder = Path.Combine(_dir.Path, "save_data");
        // This local function hides System.IO.File inside the method, so the static class has to
        // be written with its namespace below.
        string File(string name) => Path.Combine(folder, name);
        await _manager.Save(new TestRecord { Name = "old" }, "user", default);
        await _manager.Save(new TestRecord { Name = "old" }, "login", default);
        await _manager.Save(new TestRecord { Name = "newest" }, "whole", default);
        // The move gives login a complete temporary file beside an older login.save, and removes
        // whole.save from the folder. The copy on the next step gives master a complete temporary
        // file with no saved file at all.
        System.IO.File.Move(File("whole.save"), File("login.save.tmp"));
        System.IO.File.Copy(File("login.save.tmp"), File("master.save.tmp"));
        // A full disk's write: empty; a kill in mid-write: part of a record.
        System.IO.File.WriteAllBytes(File("user.save.tmp"), []);
        System.IO.File.WriteAllBytes(File("chat.save.tmp"), System.IO.File.ReadAllBytes(File("login.save.tmp"))[..16]);
        // This name ends in .tmp but not in .save.tmp, so recovery must leave it alone.
        System.IO.File.WriteAllBytes(File("notes.tmp"), [1, 2, 3]);

        // Recovery happens in Initialize, so a second manager on the same folder plays the part of
        // the restarted program.
        var next = new SaveDataManager();
        next.Initialize(SaveSettings.Create(folder, _fs));

        Assert.Equal(["login.save", "master.save", "notes.tmp", "user.save"], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The empty temporary file must not replace the good user.save, while the whole one for
        // login wins over the older record.
        Assert.Equal("old", (await next.Load<TestRecord>("user", default)).Record!.Name);
        Assert.Equal("newest", (await next.Load<TestRecord>("login", default)).Record!.Name);
        Assert.Equal("newest", (await next.Load<TestRecord>("master", default)).Record!.Name);
        // The cut-off chat record was deleted and never had a saved file, so loading it reports a
        // missing file, not a damaged one.
        Assert.IsType<FileNotFoundException>((await next.Load<TestRecord>("chat", default)).Error);
    }

    [Fact]
    public async Task A_temporary_file_being_written_now_is_left_to_its_write()
    {
        // Asynchronous continuations keep SetResult from running the rest of the save inline on
        // the test's own call.
        _fs.WriteGate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Task<Exception?> save = _manager.Save(new TestRecord { Name = "new" }, "user", default);
        await _fs.WriteStarted.Task;

        // The temporary file is half written here and looks just like a leftover. If this
        // Initialize deleted or moved it, the rename that ends the running save would have nothing
        // to work on.
        new SaveDataManager().Initialize(SaveSettings.Create(Path.Combine(_dir.Path, "save_data"), _fs));
        _fs.WriteGate.SetResult();

        Assert.Null(await save);
        Assert.Equal("new", (await _manager.Load<TestRecord>("user", default)).Record!.Name);
    }

    // Another engine's store on the same folder waits too: the files are the process's.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Delete_issued_during_a_save_waits_and_wins(bool fromAnotherStore)
    {
        await _manager.Save(new TestRecord { Name = "old" }, "user", default);
        var deleter = _manager;
        if (fromAnotherStore)
        {
            deleter = new SaveDataManager();
            deleter.Initialize(SaveSettings.Create(Path.Combine(_dir.Path, "save_data"), _fs));
        }
        _fs.WriteGate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Task<Exception?> save = _manager.Save(new TestRecord { Name = "new" }, "user", default);
        await _fs.WriteStarted.Task;

        Task<Exception?> delete = deleter.Delete("user");
        // The save still holds the file, so a delete that had finished by now would have run ahead
        // of it, and the later rename would bring the record back.
        Assert.False(delete.IsCompleted);
        _fs.WriteGate.SetResult();

        Assert.Null(await save);
        Assert.Null(await delete);
        // Skip(1) drops the rename of the first "old" save. What remains shows that no deletion
        // came before the second save's rename.
        Assert.Equal(["replace", "delete", "delete"], _fs.Log.Skip(1));
        Assert.False(_manager.Exist("user"));
        Assert.IsType<FileNotFoundException>((await _manager.Load<TestRecord>("user", default)).Error);
    }

    [Fact]
    public async Task Overlapping_saves_of_one_file_run_one_after_the_other()
    {
        _fs.WriteGate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Task<Exception?> first = _manager.Save(new TestRecord { Name = "first" }, "user", default);
        await _fs.WriteStarted.Task;
        Task<Exception?> second = _manager.Save(new TestRecord { Name = "second" }, "user", default);
        // The load is queued behind both saves, so it must see "second", not "first" and not a
        // missing file.
        Task<(Exception?, TestRecord?)> load = _manager.Load<TestRecord>("user", default);
        Assert.False(second.IsCompleted);
        Assert.False(load.IsCompleted);

        // The gate stays set but completed, so the second save's write passes through it without
        // stopping.
        _fs.WriteGate.SetResult();

        Assert.Null(await first);
        Assert.Null(await second);
        var (error, record) = await load;
        Assert.Null(error);
        Assert.Equal("second", record!.Name);
    }

    [Fact]
    public async Task Other_files_do_not_wait()
    {
        // A local keeps hold of the gate, because the property is cleared below and the blocked
        // save must still be released at the end.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _fs.WriteGate = gate;
        Task<Exception?> blocked = _manager.Save(new TestRecord { Name = "u" }, "user", default);
        await _fs.WriteStarted.Task;

        // Without this the save of master would stop at the same gate, and the test could not tell
        // that from waiting for user.
        _fs.WriteGate = null;
        Assert.Null(await _manager.Save(new TestRecord { Name = "m" }, "master", default));
        Assert.Equal("m", (await _manager.Load<TestRecord>("master", default)).Record!.Name);

        Assert.False(blocked.IsCompleted);
        gate.SetResult();
        Assert.Null(await blocked);
    }

    [Fact]
    public async Task Failed_rename_reaches_the_caller_and_releases_the_file()
    {
        _fs.FailAt = SaveStep.Replace;
        // A failed rename is thrown out of Save, unlike the failures that come back as its return
        // value. The save that follows would hang or fail if the exception had left the file
        // locked.
        await Assert.ThrowsAsync<IOException>(() => _manager.Save(new TestRecord { Name = "x" }, "user", default));

        _fs.FailAt = null;
        Assert.Null(await _manager.Save(new TestRecord { Name = "y" }, "user", default));
        Assert.Equal("y", (await _manager.Load<TestRecord>("user", default)).Record!.Name);
    }

    [Fact]
    public async Task Cancelled_caller_still_takes_its_turn_and_gets_the_cancellation()
    {
        await _manager.Save(new TestRecord(), "user", default);
        using var cts = new CancellationTokenSource();
        cts.Cancel();
        // The token is already cancelled before the call, and the cancellation comes back in the
        // tuple instead of being thrown. The check accepts subclasses such as
        // TaskCanceledException.
        var (error, _) = await _manager.Load<TestRecord>("user", cts.Token);
        Assert.IsAssignableFrom<OperationCanceledException>(error);
    }

    [Fact]
    public async Task Listing_keeps_only_save_files()
    {
        // An empty folder gives null, whereas a folder that holds files but no finished save gives
        // an empty list. Callers have to handle both.
        Assert.Null(_manager.GetSaveFiles());
        File.WriteAllBytes(Path.Combine(_manager.GetSaveDirectory(), "user.save.tmp"), [1]);
        Assert.Empty(_manager.GetSaveFiles()!);

        await _manager.Save(new TestRecord(), "user", default);
        // The extension is matched with regard to case, so this upper-case name must stay out of
        // the listing.
        File.WriteAllBytes(Path.Combine(_manager.GetSaveDirectory(), "notes.SAVE"), [1]);

        SaveDataInfo info = Assert.Single(_manager.GetSaveFiles()!);
        Assert.Equal("user.save", info.FileName);
        // UpdatedAt holds UTC ticks of the last write, not local time.
        Assert.Equal(File.GetLastWriteTimeUtc(info.FullPath).Ticks, info.UpdatedAt);
    }
}
