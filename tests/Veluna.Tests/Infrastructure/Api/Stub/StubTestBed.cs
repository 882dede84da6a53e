/*
 * Builds in-process virtual servers from the shipped seed, whose password iteration count is
 * lowered from 100000 to 1000 to keep hashing quick. The seed is parsed once, on first use, and
 * the same object goes to each server made here. Time comes from the clock passed in and draws
 * from a seeded Random, so equal calls start from equal conditions.
 */
using Veluna.Infrastructure.Api.Stub.Server;

namespace Veluna.Tests.Infrastructure.Api.Stub;

/// <summary>Offline servers for tests: the shipped seed with cheap password hashes, a still clock and fixed draws.</summary>
public static class StubTestBed
{
    public static readonly DateTimeOffset Start = new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public const string Alice = "peer_alice";
    public const string AlicePassword = "alice-Pass-0001";
    public const string Bob = "peer_bob";
    public const string BobPassword = "bob-Pass-0002";
    public const string Carol = "peer_carol";
    public const string CarolPassword = "carol-Pass-0003";

    /// <summary>
    /// The count is swapped as exact text. If the seed spells that member differently, even by one
    /// space, Replace changes nothing and tests run with the slow hashes.
    /// </summary>
    private static readonly Lazy<StubSeed> FastSeed = new(() =>
        StubSeed.Parse(StubSeed.ShippedText().Replace("\"_passwordIterations\": 100000", "\"_passwordIterations\": 1000")));

    public static StubSeed Seed => FastSeed.Value;

    public static VirtualServer Create(ServerClock clock, string? stateDirectory = null, Action<string>? report = null, int randomSeed = 1) =>
        VirtualServer.Create(new VirtualServerOptions
        {
            StateDirectory = stateDirectory,
            Seed = Seed,
            Clock = clock,
            Random = new Random(randomSeed),
            Report = report ?? (_ => { }),
        });

    public static VirtualServer Create() => Create(new ServerClock(Start));

    /// <summary>A folder of its own under the temporary directory, removed on dispose.</summary>
    public sealed class TempFolder : IDisposable
    {
        /// <summary>
        /// Property initializers run before the constructor body, so Path already holds its unique
        /// name here.
        /// </summary>
        public TempFolder() => Directory.CreateDirectory(Path);

        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "veluna-stub-" + Guid.NewGuid().ToString("N"));

        public void Dispose()
        {
            // An IOException, such as a file still held open, leaves the folder behind rather than
            // failing a test that has otherwise passed.
            try
            {
                Directory.Delete(Path, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
