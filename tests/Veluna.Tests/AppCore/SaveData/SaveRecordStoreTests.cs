/*
 * Saves a login record through a SaveDataManager set up from plain key strings, loads it back,
 * then decrypts the file with a separately built Sha256Encryptor to check the JSON inside.
 */
using Veluna.AppCore.SaveData;

namespace Veluna.Tests.AppCore.SaveData;

public sealed class SaveRecordStoreTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public async Task Login_cache_round_trips_through_the_record_json_and_the_cipher()
    {
        var manager = new SaveDataManager();
        string directory = _dir.Path + "/save_data";
        manager.Initialize(directory, SaveSettings.Key, SaveSettings.Salt, SaveSettings.Iv);

        // The type argument is object, so the fields reach the file only if the record is
        // serialized by its runtime type. The non-ASCII name checks that the text encoding
        // survives both directions.
        Assert.Null(await manager.Save<object>(
            new Veluna.Domain.Data.SaveData.LoginCacheSaveData("veluna01", "pa ss", "ミカ"), "login", default));
        var (error, record) = await manager.Load<Veluna.Domain.Data.SaveData.LoginCacheSaveData>("login", default);

        Assert.Null(error);
        Assert.Equal(("veluna01", "pa ss", "ミカ"), (record!.VelunaId, record.Password, record.VelunaName));
        byte[] plain = new Sha256Encryptor(SaveSettings.Iv)
            .DecryptBin(File.ReadAllBytes(directory + "/login.save"), SaveSettings.Key, SaveSettings.Salt);
        Assert.StartsWith("{\"_velunaId\":\"veluna01\"", System.Text.Encoding.UTF8.GetString(plain));
    }
}
