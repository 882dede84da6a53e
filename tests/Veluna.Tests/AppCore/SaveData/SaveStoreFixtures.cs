/*
 * Supplies what the save tests share: a small record, a file system that fails or pauses on
 * demand, a self-removing folder and fixed cipher settings. ScriptedFileSystem passes calls on to
 * the physical file system and wraps the streams it opens for writing, so a test can stop a save
 * between any two of its steps. A test sets FailAt or WriteGate before the save it wants to
 * disturb and clears them afterwards, since both stay in force until changed. Log records the
 * renames and deletions that succeeded, in order.
 */
using Veluna.AppCore.SaveData;

namespace Veluna.Tests.AppCore.SaveData;

public sealed class TestRecord
{
    public string Name { get; set; } = "";

    public int Level { get; set; }
}

/// <summary>
/// Names the points where a save can be made to fail, in the order open, write, flush, rename.
/// </summary>
public enum SaveStep
{
    OpenTemp,
    WriteTemp,
    Flush,
    Replace,
}

/// <summary>Real files, with one chosen step made to fail and an optional gate that holds writes mid-way.</summary>
internal sealed class ScriptedFileSystem : ISaveFileSystem
{
    private readonly ISaveFileSystem _inner = PhysicalSaveFileSystem.Instance;

    public SaveStep? FailAt { get; set; }

    /// <summary>When set, every write of the temporary file writes half its bytes and waits for this.</summary>
    public TaskCompletionSource? WriteGate { get; set; }

    /// <summary>
    /// Completes at the first half-write of this instance and stays completed, so it signals one
    /// write per file system, not one per save.
    /// </summary>
    public TaskCompletionSource WriteStarted { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public List<string> Log { get; } = [];

    /// <summary>Deleting a path this answers true for fails.</summary>
    public Func<string, bool>? FailDeleteOf { get; set; }

    public bool FileExists(string path) => _inner.FileExists(path);

    public bool DirectoryExists(string path) => _inner.DirectoryExists(path);

    public void CreateDirectory(string path) => _inner.CreateDirectory(path);

    public string[] GetFiles(string directory) => _inner.GetFiles(directory);

    public Stream OpenWrite(string path)
    {
        Fail(SaveStep.OpenTemp);
        return new ScriptedStream(this, _inner.OpenWrite(path));
    }

    public Stream OpenRead(string path) => _inner.OpenRead(path);

    public void FlushToDisk(Stream stream)
    {
        Fail(SaveStep.Flush);
        // The physical file system is given its own stream back, because the wrapper is not the
        // type it opened.
        _inner.FlushToDisk(((ScriptedStream)stream).Inner);
    }

    public void Replace(string source, string destination)
    {
        Fail(SaveStep.Replace);
        _inner.Replace(source, destination);
        // Logged after the call returns, so a step that throws leaves no entry.
        Log.Add("replace");
    }

    public void Delete(string path)
    {
        if (FailDeleteOf?.Invoke(path) == true)
        {
            throw new IOException($"injected failure deleting {Path.GetFileName(path)}");
        }
        _inner.Delete(path);
        Log.Add("delete");
    }

    public FileTimes GetTimes(string path) => _inner.GetTimes(path);

    private void Fail(SaveStep step)
    {
        if (FailAt == step)
        {
            throw new IOException($"injected failure at {step}");
        }
    }

    private sealed class ScriptedStream(ScriptedFileSystem owner, Stream inner) : Stream
    {
        public Stream Inner => inner;

        public override bool CanRead => false;

        public override bool CanSeek => inner.CanSeek;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position { get => inner.Position; set => inner.Position = value; }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            // Integer division puts the odd byte in the second part: 5 bytes are written as 2 and
            // then 3.
            int half = buffer.Length / 2;
            await inner.WriteAsync(buffer[..half], cancellationToken);
            // Signalled after the first half is written, so a waiting test knows a partial file
            // exists. TrySetResult lets later writes pass here without an exception.
            owner.WriteStarted.TrySetResult();
            if (owner.WriteGate is { } gate)
            {
                // The token ends the wait too, so a cancelled save does not hang on a gate that
                // nobody opens.
                await gate.Task.WaitAsync(cancellationToken);
            }

            // Failing here, between the halves, leaves a truncated temporary file as a full disk
            // would.
            owner.Fail(SaveStep.WriteTemp);
            await inner.WriteAsync(buffer[half..], cancellationToken);
        }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);

        public override void SetLength(long value) => inner.SetLength(value);

        /// <summary>
        /// Only the asynchronous memory overload carries the gate and the failure, so a synchronous
        /// write is refused instead of slipping past them.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override async ValueTask DisposeAsync()
        {
            await inner.DisposeAsync();
            // The base method calls Dispose, which disposes the inner stream a second time;
            // streams accept repeated disposal.
            await base.DisposeAsync();
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}

/// <summary>A fresh directory per test, removed afterwards.</summary>
public sealed class TempDirectory : IDisposable
{
    public TempDirectory()
    {
        // The GUID keeps tests that run in parallel out of each other's folders.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "veluna-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // An IOException, for instance from a file still open on Windows, is swallowed so that
        // cleanup does not turn a passing test into a failing one.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// Stores built from these constants can read each other's files, which the tests that open a
/// second store on one folder rely on.
/// </summary>
internal static class SaveSettings
{
    public const string Key = "Abc123Def45";
    public const string Salt = "blue-moon-river";
    public const string Iv = "0123456789abcdef";

    public static SaveDataIO Create(string directory, ISaveFileSystem? fileSystem = null) =>
        new(directory, Key, Salt, new Sha256Encryptor(Iv), fileSystem ?? PhysicalSaveFileSystem.Instance);
}
