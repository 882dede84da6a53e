/*
 * Compares saving and loading one large record through SaveDataIO with plain file access and with
 * plain JSON. The base class builds the record, its JSON bytes and both files in a temporary
 * directory. The two derived classes add the measured calls, each with raw file access as its
 * baseline, so the cost of serialising or parsing and that of the save format can be read off
 * separately.
 */
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Veluna.AppCore.SaveData;

namespace Veluna.Bench.Storage;

public sealed class BenchRow
{
    public long Id { get; set; }

    public string Name { get; set; } = "";

    public string Description { get; set; } = "";

    public string AssetPath { get; set; } = "";

    public float X { get; set; }

    public float Y { get; set; }

    public float Z { get; set; }

    public List<long> Links { get; set; } = [];
}

public sealed class BenchMaster
{
    public long UpdatedAt { get; set; }

    public List<BenchRow> Rows { get; set; } = [];

    /// <summary>A master-data-shaped record whose JSON is about 2 MB.</summary>
    public static BenchMaster Create()
    {
        var master = new BenchMaster { UpdatedAt = 1_741_500_000_000 };
        // The size is tested only between batches of 500 rows, so the result passes 2,000,000
        // bytes by less than one batch. Both loops advance i, which leaves a gap in the ids after
        // each batch: 100499 is followed by 100501.
        for (int i = 0; JsonSerializer.SerializeToUtf8Bytes(master).Length < 2_000_000; i++)
        {
            for (int j = 0; j < 500; j++, i++)
            {
                master.Rows.Add(new BenchRow
                {
                    Id = 100_000 + i,
                    Name = "キューブ " + i,
                    Description = "A landmark description that is long enough to look like real master text " + i,
                    AssetPath = "Cube/Landmark_" + i + ".prefab",
                    X = i * 0.25f,
                    Y = 1.5f,
                    Z = -i * 0.125f,
                    Links = [i, i + 1, i + 2],
                });
            }
        }

        return master;
    }
}

public abstract class SaveStoreBenchmarkBase
{
    protected const string FileName = "master.save";

    /// <summary>
    /// Hides System.IO.Directory inside this class and its subclasses, which is why the static
    /// calls below are fully qualified.
    /// </summary>
    protected string Directory { get; private set; } = "";

    protected BenchMaster Master { get; private set; } = new();

    protected byte[] Json { get; private set; } = [];

    protected SaveDataIO IO { get; private set; } = null!;

    protected string JsonPath => Path.Combine(Directory, "master.json");

    [GlobalSetup]
    public void Setup()
    {
        // A fresh GUID gives each setup its own directory, so Cleanup can delete it recursively
        // without touching another run's files.
        Directory = Path.Combine(Path.GetTempPath(), "veluna-bench-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(Directory);
        Master = BenchMaster.Create();
        Json = JsonSerializer.SerializeToUtf8Bytes(Master);
        IO = new SaveDataIO(Directory, "Abc123Def45", "blue-moon-river", new Sha256Encryptor("0123456789abcdef"));
        File.WriteAllBytes(JsonPath, Json);
        // Written up front so that the load benchmark has a file to read; the call blocks because
        // Setup is synchronous.
        IO.Save(Master, FileName, default).GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup() => System.IO.Directory.Delete(Directory, recursive: true);
}

[MemoryDiagnoser]
public class SaveDataSaveBenchmark : SaveStoreBenchmarkBase
{
    /// <summary>
    /// Writes bytes prepared in Setup, so no serialising is counted here.
    /// </summary>
    [Benchmark(Baseline = true, Description = "WriteAllBytes(json)")]
    public void WriteAllBytes() => File.WriteAllBytes(JsonPath, Json);

    [Benchmark(Description = "serialise + WriteAllBytes")]
    public void SerializeAndWrite() => File.WriteAllBytes(JsonPath, JsonSerializer.SerializeToUtf8Bytes(Master));

    /// <summary>
    /// Serialises Master anew on each call, so the row above, not the baseline, is the closer
    /// comparison.
    /// </summary>
    [Benchmark(Description = "SaveDataIO.Save (encrypt, flush, rename)")]
    public async Task<Exception?> Save() => await IO.Save(Master, FileName, default);
}

[MemoryDiagnoser]
public class SaveDataLoadBenchmark : SaveStoreBenchmarkBase
{
    [Benchmark(Baseline = true, Description = "ReadAllBytes(json)")]
    public byte[] ReadAllBytes() => File.ReadAllBytes(JsonPath);

    /// <summary>
    /// Returning the parsed record hands it to BenchmarkDotNet, which keeps the work from being
    /// optimised away.
    /// </summary>
    [Benchmark(Description = "ReadAllBytes + parse")]
    public BenchMaster? ReadAndParse() => JsonSerializer.Deserialize<BenchMaster>(File.ReadAllBytes(JsonPath));

    [Benchmark(Description = "SaveDataIO.Load (decrypt, parse)")]
    public async Task<BenchMaster?> Load() => (await IO.Load<BenchMaster>(FileName, default)).Record;
}
