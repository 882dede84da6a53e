/*
 * Compares EntityTable and UUIDV7 with their base library counterparts. The two table classes use
 * Row entities with the keys 3, 10, 17 and so on: lookups walk a shuffled list of those keys, and
 * inserts build a fresh collection on each call. The identifier class formats and parses the same
 * thousand values as UUIDV7 and as Guid. Each benchmark folds its work into a returned sum, count
 * or hash, so the work cannot be optimized away.
 */
using BenchmarkDotNet.Attributes;
using Veluna.Domain.Core;

namespace Veluna.Bench.Core;

/// <summary>
/// The key is set at construction and has no setter, so it cannot change while a table holds the
/// row.
/// </summary>
public sealed class Row(long id) : IEntity<long>
{
    public long Id { get; } = id;
    public long GetPrimaryKey() => Id;
}

/// <summary>Lookups of 100,000 present keys in random order.</summary>
[MemoryDiagnoser]
public class EntityTableLookupBenchmark
{
    private const int N = 100_000;
    private long[] _keys = [];
    private long[] _probes = [];
    private EntityTable<long, Row> _table = new();
    private SortedList<long, Row> _sorted = new();

    [GlobalSetup]
    public void Setup()
    {
        // Keys run from 3 to 699,996 in steps of 7: ascending, as Array.BinarySearch needs, and
        // distinct, as ToDictionary needs.
        _keys = Enumerable.Range(0, N).Select(i => (long)i * 7 + 3).ToArray();
        var rows = _keys.Select(k => new Row(k)).ToArray();
        _table = new EntityTable<long, Row>();
        _table.Reset(rows);
        _sorted = new SortedList<long, Row>(rows.ToDictionary(r => r.Id));
        // The fixed seed repeats the same shuffle in each run, and the probes are a permutation of
        // the keys, so no lookup misses.
        var rng = new Random(1);
        _probes = _keys.OrderBy(_ => rng.Next()).ToArray();
    }

    /// <summary>
    /// OperationsPerInvoke divides the time of a pass by N, so the figure is for one lookup. This
    /// baseline finds a position only and fetches no row.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public long ArrayBinarySearch()
    {
        long sum = 0;
        foreach (long k in _probes) sum += Array.BinarySearch(_keys, k);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public long EntityTableTryGet()
    {
        long sum = 0;
        foreach (long k in _probes)
        {
            if (_table.TryGetByPrimaryKey(k, out Row? row)) sum += row.Id;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public long EntityTableSearchIndex()
    {
        long sum = 0;
        foreach (long k in _probes) sum += _table.SearchIndex(k);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public long SortedListTryGet()
    {
        long sum = 0;
        foreach (long k in _probes)
        {
            if (_sorted.TryGetValue(k, out Row? row)) sum += row.Id;
        }
        return sum;
    }

    /// <summary>
    /// The figure here is per row visited; the shuffled probes play no part.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N)]
    public long EntityTableEnumerate()
    {
        long sum = 0;
        foreach (Row r in _table) sum += r.Id;
        return sum;
    }
}

/// <summary>Builds a 100,000-entry table by inserts in ascending key order (the server's usual order).</summary>
[MemoryDiagnoser]
public class EntityTableInsertBenchmark
{
    private const int N = 100_000;
    private Row[] _rows = [];

    [GlobalSetup]
    public void Setup() => _rows = Enumerable.Range(0, N).Select(i => new Row(i * 7L + 3)).ToArray();

    /// <summary>
    /// The figure is for the whole build of 100,000 rows, including the growth of a list that
    /// starts without a capacity. Ascending keys make each Add an append, with no elements to
    /// shift.
    /// </summary>
    [Benchmark(Baseline = true)]
    public int SortedListAdd()
    {
        var list = new SortedList<long, Row>();
        foreach (Row r in _rows) list.Add(r.Id, r);
        return list.Count;
    }

    [Benchmark]
    public int EntityTableTryAdd()
    {
        var table = new EntityTable<long, Row>();
        foreach (Row r in _rows) table.TryAdd(r);
        return table.Count;
    }

    [Benchmark]
    public int EntityTableReset()
    {
        var table = new EntityTable<long, Row>();
        table.Reset(_rows);
        return table.Count;
    }
}

/// <summary>Text round trip of one identifier: format then parse.</summary>
[MemoryDiagnoser]
public class UuidTextBenchmark
{
    private const int N = 1_000;
    private UUIDV7[] _ids = [];
    private Guid[] _guids = [];
    private string[] _texts = [];

    [GlobalSetup]
    public void Setup()
    {
        // The three arrays are derived in order, ids to texts to Guids, so index i holds the same
        // identifier in each.
        _ids = Enumerable.Range(0, N).Select(i => UUIDV7.CreateNewFromUnix(1_700_000_000_000 + i)).ToArray();
        _texts = _ids.Select(i => i.ToString()).ToArray();
        _guids = _texts.Select(Guid.Parse).ToArray();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public int GuidRoundTrip()
    {
        int h = 0;
        foreach (Guid g in _guids) h ^= Guid.Parse(g.ToString()).GetHashCode();
        return h;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int UuidV7RoundTripLenient()
    {
        int h = 0;
        foreach (UUIDV7 id in _ids) h ^= UUIDV7.FromString(id.ToString()).GetHashCode();
        return h;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int UuidV7RoundTripValidated()
    {
        int h = 0;
        foreach (UUIDV7 id in _ids)
        {
            UUIDV7.TryParse(id.ToString(), out UUIDV7 back);
            h ^= back.GetHashCode();
        }
        return h;
    }

    /// <summary>
    /// This and UuidV7TryParse read texts made in Setup, so formatting is left out, yet their
    /// ratios are still taken against GuidRoundTrip, which formats too.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N)]
    public int GuidParse()
    {
        int h = 0;
        foreach (string t in _texts) h ^= Guid.Parse(t).GetHashCode();
        return h;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int UuidV7TryParse()
    {
        int h = 0;
        foreach (string t in _texts)
        {
            UUIDV7.TryParse(t, out UUIDV7 v);
            h ^= v.GetHashCode();
        }
        return h;
    }
}
