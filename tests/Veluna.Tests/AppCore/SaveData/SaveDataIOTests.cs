/*
 * Checks the encrypted save files: the cipher against known answers, then saving, loading and
 * deleting in a temporary folder. A save writes a temporary file and then puts it in place of the
 * record, so a failure at any step must leave the older record readable. A scripted file system
 * fails at a chosen step, and a fresh reader then looks at what is on disk. Most failures come
 * back as an error value beside a null record, but a failed replace is thrown.
 */
using System.Security.Cryptography;
using System.Text;
using Veluna.AppCore.SaveData;

namespace Veluna.Tests.AppCore.SaveData;

public sealed class SaveDataIOTests : IDisposable
{
    private const string Name = "user.save";
    /// <summary>
    /// A new folder for each test, because xUnit creates a new instance of the class each time.
    /// </summary>
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Key_is_password_and_salt_hashed_three_times()
    {
        // The 64 hex digits are a 32-byte key. A change in how it is derived would make existing
        // save files unreadable.
        Assert.Equal(
            "b6049c57b78860a62ef53193564ddfc778495a992d5893438c5552177fecafa9",
            Convert.ToHexStringLower(Sha256Encryptor.CreateKeyBytes(SaveSettings.Key, SaveSettings.Salt)));
    }

    // Reference ciphertexts produced outside .NET for the fixed settings.
    [Theory]
    [InlineData("{}", "dc226544e875dbfb1039d7c2576239b6")]
    [InlineData("{\"Name\":\"abc\",\"Level\":7}", "6019f65b56828627e282cb807ed80a78ee1bec901668d25aa8cea32f34527c4d")]
    public void Ciphertext_matches_known_answer(string json, string hex)
    {
        var encryptor = new Sha256Encryptor(SaveSettings.Iv);
        byte[] cipher = encryptor.EncryptBin(Encoding.UTF8.GetBytes(json), SaveSettings.Key, SaveSettings.Salt);
        Assert.Equal(hex, Convert.ToHexStringLower(cipher));
        // Decrypt takes Base64 text, whereas EncryptBin returns raw bytes, hence the conversion.
        Assert.Equal(json, encryptor.Decrypt(Convert.ToBase64String(cipher), SaveSettings.Key, SaveSettings.Salt));
    }

    [Fact]
    public async Task Saved_file_is_the_known_ciphertext_and_loads_back()
    {
        var io = SaveSettings.Create(_dir.Path);
        // Null means the save succeeded; an error would be the return value.
        Assert.Null(await io.Save(new TestRecord { Name = "abc", Level = 7 }, Name, default));

        // The same bytes as the known answer above, so the file holds raw ciphertext with no
        // header, and the JSON has Name before Level and no spaces.
        Assert.Equal(
            "6019f65b56828627e282cb807ed80a78ee1bec901668d25aa8cea32f34527c4d",
            Convert.ToHexStringLower(File.ReadAllBytes(_dir.File(Name))));
        var (error, record) = await io.Load<TestRecord>(Name, default);
        Assert.Null(error);
        Assert.Equal(("abc", 7), (record!.Name, record.Level));
        // The temporary file has become the record, so none may be left over.
        Assert.False(File.Exists(_dir.File(Name + SaveDataIO.TempFileExt)));
    }

    [Fact]
    public async Task Japanese_text_round_trips()
    {
        var io = SaveSettings.Create(_dir.Path);
        await io.Save(new TestRecord { Name = "ベルナ太郎" }, Name, default);
        Assert.Equal("ベルナ太郎", (await io.Load<TestRecord>(Name, default)).Record!.Name);
    }

    /// <summary>
    /// Ways to spoil a saved file: the first two break the block length, the others keep it a
    /// multiple of 16 and have to be noticed by their content.
    /// </summary>
    public enum Damage
    {
        CutShort,
        OneByteMore,
        OneBlockMore,
        FlippedFirstBlock,
        FlippedLastBlock,
    }

    [Theory]
    [InlineData(Damage.CutShort)]
    [InlineData(Damage.OneByteMore)]
    [InlineData(Damage.OneBlockMore)]
    [InlineData(Damage.FlippedFirstBlock)]
    [InlineData(Damage.FlippedLastBlock)]
    public async Task Damaged_file_is_an_error_value_and_stays_on_disk(Damage damage)
    {
        var io = SaveSettings.Create(_dir.Path);
        await io.Save(new TestRecord { Name = "a longer name to fill blocks", Level = 12345 }, Name, default);
        byte[] bytes = File.ReadAllBytes(_dir.File(Name));
        byte[] damaged = damage switch
        {
            Damage.CutShort => bytes[..^5],
            Damage.OneByteMore => [.. bytes, 0x42],
            Damage.OneBlockMore => [.. bytes, .. bytes[..16]],
            Damage.FlippedFirstBlock => Flip(bytes, 3),
            _ => Flip(bytes, bytes.Length - 1),
        };
        File.WriteAllBytes(_dir.File(Name), damaged);

        var (error, record) = await io.Load<TestRecord>(Name, default);

        Assert.NotNull(error);
        Assert.Null(record);
        // A failed load must not delete or rewrite the file.
        Assert.Equal(damaged, File.ReadAllBytes(_dir.File(Name)));
    }

    [Fact]
    public async Task Missing_file_is_a_not_found_value()
    {
        var (error, record) = await SaveSettings.Create(_dir.Path).Load<TestRecord>(Name, default);
        Assert.IsType<FileNotFoundException>(error);
        Assert.Null(record);
    }

    /// <summary>
    /// The leftover is 4096 bytes, and the new record, {"Name":"x","Level":0}, is 22 bytes, padded
    /// to 32. Had the old file not been emptied, its tail would remain and the length would not be
    /// 32.
    /// </summary>
    [Fact]
    public async Task Longer_leftover_temp_file_is_emptied_before_the_write()
    {
        File.WriteAllBytes(_dir.File(Name + SaveDataIO.TempFileExt), new byte[4096]);
        var io = SaveSettings.Create(_dir.Path);
        await io.Save(new TestRecord { Name = "x" }, Name, default);
        Assert.Equal(32, new FileInfo(_dir.File(Name)).Length);
        Assert.Equal("x", (await io.Load<TestRecord>(Name, default)).Record!.Name);
    }

    /// <summary>
    /// The flag says how the failure arrives: opening, writing and flushing return the IOException,
    /// while a failed replace throws it. Callers have to handle both.
    /// </summary>
    [Theory]
    [InlineData(SaveStep.OpenTemp, false)]
    [InlineData(SaveStep.WriteTemp, false)]
    [InlineData(SaveStep.Flush, false)]
    [InlineData(SaveStep.Replace, true)]
    public async Task Failure_at_any_step_of_a_save_leaves_the_old_record(SaveStep step, bool throws)
    {
        // The old record is saved through an ordinary file system; only the second save meets the
        // failure.
        await SaveSettings.Create(_dir.Path).Save(new TestRecord { Name = "old" }, Name, default);
        var io = SaveSettings.Create(_dir.Path, new ScriptedFileSystem { FailAt = step });

        Exception? error = throws
            ? await Assert.ThrowsAsync<IOException>(() => io.Save(new TestRecord { Name = "new" }, Name, default))
            : await io.Save(new TestRecord { Name = "new" }, Name, default);

        Assert.IsType<IOException>(error);
        Assert.True(io.Exists(Name));
        // A new instance reads the record, so the result comes from the disk and not from anything
        // the failing one holds.
        var (loadError, record) = await SaveSettings.Create(_dir.Path).Load<TestRecord>(Name, default);
        Assert.Null(loadError);
        Assert.Equal("old", record!.Name);
    }

    /// <summary>
    /// After a failed write or flush the temporary file is incomplete, so the save removes it. The
    /// folder then holds the old record alone.
    /// </summary>
    [Theory]
    [InlineData(SaveStep.WriteTemp)]
    [InlineData(SaveStep.Flush)]
    public async Task A_write_that_fails_on_a_full_disk_leaves_no_temporary_file(SaveStep step)
    {
        await SaveSettings.Create(_dir.Path).Save(new TestRecord { Name = "old" }, Name, default);
        var io = SaveSettings.Create(_dir.Path, new ScriptedFileSystem { FailAt = step });

        Assert.IsType<IOException>(await io.Save(new TestRecord { Name = "a name long enough for blocks" }, Name, default));

        Assert.Equal([Name], Directory.GetFiles(_dir.Path).Select(Path.GetFileName));
        Assert.Equal("old", (await SaveSettings.Create(_dir.Path).Load<TestRecord>(Name, default)).Record!.Name);
    }

    [Fact]
    public async Task Cancelled_write_returns_the_cancellation_and_keeps_the_old_record()
    {
        var io = SaveSettings.Create(_dir.Path);
        await io.Save(new TestRecord { Name = "old" }, Name, default);

        // The token is cancelled before the call, and the cancellation is returned like other
        // errors, not thrown.
        Exception? error = await io.Save(new TestRecord { Name = "new" }, Name, new CancellationToken(canceled: true));

        Assert.IsAssignableFrom<OperationCanceledException>(error);
        Assert.Equal("old", (await io.Load<TestRecord>(Name, default)).Record!.Name);
    }

    /// <summary>
    /// Here the temporary file was written completely and only the replace failed, so it is kept.
    /// With no record in place, Load takes it, returns its content and moves it to the record's
    /// name, which is why the record exists afterwards and the temporary file does not.
    /// </summary>
    [Fact]
    public async Task First_save_cut_before_its_rename_is_recovered_from_the_temp_file()
    {
        var io = SaveSettings.Create(_dir.Path, new ScriptedFileSystem { FailAt = SaveStep.Replace });
        await Assert.ThrowsAsync<IOException>(() => io.Save(new TestRecord { Name = "new" }, Name, default));
        Assert.False(io.Exists(Name));

        var reader = SaveSettings.Create(_dir.Path);
        var (error, record) = await reader.Load<TestRecord>(Name, default);

        Assert.Null(error);
        Assert.Equal("new", record!.Name);
        Assert.True(reader.Exists(Name));
        Assert.False(File.Exists(_dir.File(Name + SaveDataIO.TempFileExt)));
    }

    /// <summary>
    /// The write itself fails here, so no complete data exists. Load must report the record as not
    /// found rather than return part of one.
    /// </summary>
    [Fact]
    public async Task Half_written_temp_file_next_to_a_missing_record_is_not_taken()
    {
        var io = SaveSettings.Create(_dir.Path, new ScriptedFileSystem { FailAt = SaveStep.WriteTemp });
        Assert.NotNull(await io.Save(new TestRecord { Name = "a name long enough for blocks" }, Name, default));

        var (error, record) = await SaveSettings.Create(_dir.Path).Load<TestRecord>(Name, default);

        Assert.IsType<FileNotFoundException>(error);
        Assert.Null(record);
    }

    [Fact]
    public async Task Delete_removes_the_temp_file_too_and_a_missing_name_is_fine()
    {
        var io = SaveSettings.Create(_dir.Path);
        // Deleting a name that was never saved returns null, the same as a successful delete.
        Assert.Null(io.Delete(Name));
        await io.Save(new TestRecord { Name = "old" }, Name, default);
        // A valid copy is used on purpose: if Delete left it behind, Load would recover it as the
        // record, and the not-found check below would fail.
        File.WriteAllBytes(_dir.File(Name + SaveDataIO.TempFileExt), File.ReadAllBytes(_dir.File(Name)));

        Assert.Null(io.Delete(Name));

        Assert.IsType<FileNotFoundException>((await io.Load<TestRecord>(Name, default)).Error);
    }

    /// <summary>
    /// Key, salt and initialisation vector are fixed and nothing random is added, so equal records
    /// give equal bytes, whatever the file name. The known-answer tests rely on this too.
    /// </summary>
    [Fact]
    public async Task Same_json_gives_identical_files()
    {
        var io = SaveSettings.Create(_dir.Path);
        await io.Save(new TestRecord { Name = "same" }, "a.save", default);
        await io.Save(new TestRecord { Name = "same" }, "b.save", default);
        Assert.Equal(File.ReadAllBytes(_dir.File("a.save")), File.ReadAllBytes(_dir.File("b.save")));
    }

    [Fact]
    public void Wrong_key_fails_in_the_cipher()
    {
        var encryptor = new Sha256Encryptor(SaveSettings.Iv);
        byte[] cipher = encryptor.EncryptBin("{\"Name\":\"abc\"}"u8.ToArray(), SaveSettings.Key, SaveSettings.Salt);
        // ThrowsAny also accepts classes derived from CryptographicException. This is the cipher's
        // own exception; the loading tests above get failures as values.
        Assert.ThrowsAny<CryptographicException>(() => encryptor.DecryptBin(cipher, "Other123Key", SaveSettings.Salt));
    }

    /// <summary>
    /// Works on a copy, so the caller's array stays intact. The XOR mask is not zero, so the chosen
    /// byte is certain to change.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int index)
    {
        byte[] copy = (byte[])bytes.Clone();
        copy[index] ^= 0x5A;
        return copy;
    }
}
