/*
 * Checks a table that keeps entities in ascending order of their primary key, one per key. The
 * tests fill it through the Table helper or Reset, then compare its order through Keys, its
 * lookups by key and by index, and its JSON form. Rows are compared by reference or by Tag where a
 * key alone could not tell the stored object from its replacement.
 */
using System.Text.Json;
using Veluna.Domain.Core;

namespace Veluna.Tests.Domain.Core;

public class EntityTableTests
{
    private sealed class Row(long id, string tag = "") : IEntity<long>
    {
        public long Id { get; } = id;
        public string Tag { get; } = tag;
        public long GetPrimaryKey() => Id;
    }

    private sealed class UserRow(UUIDV4 id) : IEntity<UUIDV4>
    {
        public UUIDV4 GetPrimaryKey() => id;
    }

    /// <summary>
    /// Adds the keys one at a time in the given order, and fails the test at once when a key
    /// repeats, since TryAdd refuses duplicates.
    /// </summary>
    private static EntityTable<long, Row> Table(params long[] keys)
    {
        var table = new EntityTable<long, Row>();
        foreach (long k in keys) Assert.True(table.TryAdd(new Row(k)));
        return table;
    }

    /// <summary>
    /// Walks the table with foreach, so the result shows the order of the table's own enumeration.
    /// </summary>
    private static long[] Keys(EntityTable<long, Row> table)
    {
        var keys = new List<long>();
        foreach (Row row in table) keys.Add(row.Id);
        return keys.ToArray();
    }

    [Fact]
    public void EmptyTable()
    {
        var table = Table();
        Assert.Empty(table);
        Assert.Equal(-1, table.SearchIndex(5));
        Assert.False(table.Contains(5));
        Assert.True(table.Missing(5));
        Assert.False(table.TryGetByPrimaryKey(5, out Row? found));
        Assert.Null(found);
        // The IfMissing form turns the answer round: true means there is no such entity, and the
        // out value is then null.
        Assert.True(table.TryGetIfMissingByPrimaryKey(5, out found));
        Assert.Null(found);
        Assert.Null(table.GetByPrimaryKey(5));
    }

    /// <summary>
    /// A missing key gives the bitwise complement of the index where it would be inserted. For 15
    /// in 10, 20, 30 that is index 1, and ~1 = -2; for 5 it is ~0 = -1. A negative result therefore
    /// means missing, and applying ~ again gives the insertion point.
    /// </summary>
    [Theory]
    [InlineData(10, 0)]
    [InlineData(20, 1)]
    [InlineData(30, 2)]
    [InlineData(5, -1)]
    [InlineData(15, -2)]
    [InlineData(25, -3)]
    [InlineData(35, -4)]
    public void SearchIndexGivesIndexOrComplementOfInsertionPoint(long key, int expected)
    {
        var table = Table(30, 10, 20);
        Assert.Equal(expected, table.SearchIndex(key));
        Assert.Equal(expected >= 0, table.Contains(key));
        Assert.Equal(expected < 0, table.Missing(key));
        Assert.Equal(expected >= 0, table.TryGetByPrimaryKey(key, out Row? row));
        Assert.Equal(expected >= 0 ? key : null, row?.Id);
        Assert.Equal(expected >= 0 ? key : null, table.GetByPrimaryKey(key)?.Id);
    }

    [Fact]
    public void InsertsKeepAscendingOrderWhateverTheArrivalOrder()
    {
        var rng = new Random(3);
        // The keys 0, 3, 6 up to 1497 in shuffled order; the fixed seed keeps the shuffle the same
        // from run to run.
        long[] keys = Enumerable.Range(0, 500).Select(i => (long)i * 3).OrderBy(_ => rng.Next()).ToArray();
        var table = Table(keys);
        Assert.Equal(keys.Order().ToArray(), Keys(table));
        foreach (long k in keys) Assert.Same(table[table.SearchIndex(k)], table.GetByPrimaryKey(k));
    }

    [Fact]
    public void AddUpdateAndAddOrUpdateKeepOrReplaceTheStoredObject()
    {
        var table = Table(10, 20);
        Row original = table[1];
        // TryAdd leaves the stored object in place when the key is taken.
        Assert.False(table.TryAdd(new Row(20, "new")));
        Assert.Same(original, table[1]);

        // TryUpdate does not insert: key 15 is unknown, so the table stays as it was.
        Assert.False(table.TryUpdate(new Row(15)));
        Assert.Equal([10L, 20L], Keys(table));

        var replacement = new Row(20, "upd");
        Assert.True(table.TryUpdate(replacement));
        Assert.Same(replacement, table[1]);

        var third = new Row(20, "aou");
        table.AddOrUpdate(third);
        Assert.Same(third, table[1]);
        Assert.Equal(2, table.Count);

        // The array form applies its rows in order, so of two new rows with key 5 the later one
        // stays.
        table.AddOrUpdate([new Row(5, "a"), new Row(5, "b")]);
        Assert.Equal("b", table.GetByPrimaryKey(5)!.Tag);
        Assert.Equal([5L, 10L, 20L], Keys(table));
    }

    [Fact]
    public void NullArgumentsAreCallerErrors()
    {
        var table = Table();
        Assert.Throws<ArgumentNullException>(() => table.TryAdd(null!));
        Assert.Throws<ArgumentNullException>(() => table.TryUpdate(null!));
        // The casts choose between the overload for one row and the one for an array, which a bare
        // null would leave open.
        Assert.Throws<ArgumentNullException>(() => table.AddOrUpdate((Row)null!));
        Assert.Throws<ArgumentNullException>(() => table.AddOrUpdate((Row[])null!));
        Assert.Throws<ArgumentOutOfRangeException>(() => table[0]);
    }

    /// <summary>
    /// Bad indices, negative or past the end, give false and null here, whereas the indexer throws.
    /// The two accessors must give opposite answers but deliver the same row.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(int.MinValue, false)]
    public void IndexAccessors(int index, bool inside)
    {
        var table = Table(1, 2, 3);
        Assert.Equal(inside, table.TryGetByIndex(index, out Row? row));
        Assert.Equal(inside, row is not null);
        Assert.Equal(!inside, table.TryGetIfMissingByIndex(index, out Row? row2));
        Assert.Same(row, row2);
    }

    [Fact]
    public void WalkWithTryGetIfMissingByIndex()
    {
        var table = Table(7, 8, 9);
        var seen = new List<long>();
        // The loop ends at the first index past the end, where the method returns true. Inside the
        // body it has returned false, so the row is present.
        for (int i = 0; !table.TryGetIfMissingByIndex(i, out Row? row); i++) seen.Add(row.Id);
        Assert.Equal([7L, 8L, 9L], seen);
    }

    [Fact]
    public void TryGetIfMissingByPrimaryKeyDeliversStoredEntity()
    {
        var table = Table(4);
        Assert.False(table.TryGetIfMissingByPrimaryKey(4, out Row? row));
        Assert.Equal(4, row.Id);
    }

    [Fact]
    public void TryRemoveShiftsLaterEntriesDown()
    {
        var table = Table(1, 2, 3, 4);
        Assert.False(table.TryRemove(9));
        Assert.True(table.TryRemove(2));
        Assert.Equal([1L, 3L, 4L], Keys(table));
        // Key 3 moves from index 2 to 1, so an index kept from before a removal may point at
        // another row.
        Assert.Equal(1, table.SearchIndex(3));
    }

    [Fact]
    public void ResetNullEmpties()
    {
        var table = Table(1, 2);
        table.Reset(null);
        Assert.Empty(table);
    }

    [Fact]
    public void ResetSortsUnsortedInput()
    {
        var table = Table();
        table.Reset([new Row(30), new Row(10), new Row(20)]);
        Assert.Equal([10L, 20L, 30L], Keys(table));
        Assert.True(table.Contains(30));
    }

    [Fact]
    public void ResetKeepsLastEntryOfADuplicatedKey()
    {
        var table = Table();
        // Three rows share key 2 and the last to arrive must win. Sorting with an unstable sort
        // and then dropping duplicates could keep a different one.
        table.Reset([new Row(2, "first"), new Row(1, "x"), new Row(2, "second"), new Row(3), new Row(2, "third")]);
        Assert.Equal([1L, 2L, 3L], Keys(table));
        Assert.Equal("third", table.GetByPrimaryKey(2)!.Tag);

        // This input never descends, so a shortcut for input that is already sorted must still
        // notice equal neighbours.
        table.Reset([new Row(1, "a"), new Row(1, "b")]); // ascending but not strictly
        Assert.Single(table);
        Assert.Equal("b", table[0].Tag);
    }

    [Fact]
    public void ResetWithLazyViewOfItselfKeepsTheData()
    {
        var table = Table(1, 2, 3);
        // The query is lazy and reads the table while Reset consumes it. Reset has to read it to
        // the end before it clears or overwrites the rows, or data would be lost.
        table.Reset(table.Where(r => r.Id != 2));
        Assert.Equal([1L, 3L], Keys(table));
        table.Reset(table.Select(r => new Row(r.Id * 10)));
        Assert.Equal([10L, 30L], Keys(table));
    }

    [Fact]
    public void ChangingDuringEnumerationFails()
    {
        var table = Table(1, 2);
        Assert.Throws<InvalidOperationException>(() =>
        {
            // The add itself succeeds; the enumerator notices the change when it moves on and
            // throws. Reset in the second block must be noticed in the same way.
            foreach (Row _ in table) table.TryAdd(new Row(3));
        });
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (Row _ in table) table.Reset(null);
        });
    }

    [Fact]
    public void ToArrayIsASnapshot()
    {
        var table = Table(2, 1);
        Row[] snapshot = table.ToArray();
        table.TryRemove(1);
        Assert.Equal([1L, 2L], snapshot.Select(r => r.Id));
    }

    [Fact]
    public void UuidKeysUseUnsignedOrder()
    {
        var table = new EntityTable<UUIDV4, UserRow>();
        // The high word has its top bit set. Compared as signed numbers it would be negative and
        // sort ahead of the others; unsigned, the order is Empty, below, top.
        var top = new UUIDV4(0x8000000000000000UL, 0);
        var below = new UUIDV4(0x7FFFFFFFFFFFFFFFUL, ulong.MaxValue);
        table.TryAdd(new UserRow(top));
        table.TryAdd(new UserRow(below));
        table.TryAdd(new UserRow(UUIDV4.Empty));
        Assert.Equal(2, table.SearchIndex(top));
        Assert.Equal(1, table.SearchIndex(below));
        Assert.True(table.Contains(top));
    }

    [Fact]
    public void LookupsAndOwnEnumerationDoNotAllocate()
    {
        var table = Table(Enumerable.Range(0, 1000).Select(i => (long)i).ToArray());
        long sum = 0;
        foreach (Row r in table) sum += r.Id; // warm up
        // Counts the bytes allocated by this thread, so tests on other threads do not disturb it.
        // Keep anything that allocates, such as LINQ or a capturing lambda, out of the code up to
        // the second reading.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (long k = 0; k < 1000; k++)
        {
            if (table.TryGetByPrimaryKey(k, out Row? row)) sum += row.Id;
            sum += table.SearchIndex(k);
        }
        foreach (Row r in table) sum += r.Id;
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        // Uses the sum, so the lookups and loops above have a result that is checked.
        Assert.True(sum > 0);
    }

    /// <summary>
    /// The property names are the stored JSON names, so renaming one changes the format that the
    /// tests below compare.
    /// </summary>
    public sealed class JsonRow : IEntity<long>
    {
        public long _id { get; set; }
        public UUIDV4 _uuid { get; set; }
        public long GetPrimaryKey() => _id;
    }

    /// <summary>
    /// Names the converter on the derived type itself; the table must read and write the same text
    /// as its base.
    /// </summary>
    [System.Text.Json.Serialization.JsonConverter(typeof(EntityTableJsonConverter))]
    public sealed class DerivedTable : EntityTable<long, JsonRow>;

    [Fact]
    public void StoredFormIsEntitiesArrayInTableOrder()
    {
        // Added as 2 then 1 but written as 1 then 2, because the stored array follows key order.
        // The row without a _uuid is written with both words zero, not left out.
        var table = new EntityTable<long, JsonRow>();
        table.TryAdd(new JsonRow { _id = 2, _uuid = new UUIDV4(1, 2) });
        table.TryAdd(new JsonRow { _id = 1 });
        string json = JsonSerializer.Serialize(table);
        Assert.Equal(
            "{\"_entities\":[{\"_id\":1,\"_uuid\":{\"_high\":0,\"_low\":0}},{\"_id\":2,\"_uuid\":{\"_high\":1,\"_low\":2}}]}",
            json);
        var back = JsonSerializer.Deserialize<EntityTable<long, JsonRow>>(json)!;
        Assert.Equal(new UUIDV4(1, 2), back.GetByPrimaryKey(2)!._uuid);

        var derived = JsonSerializer.Deserialize<DerivedTable>(json)!;
        Assert.Equal(2, derived.Count);
        Assert.Equal(json, JsonSerializer.Serialize(derived));
    }

    /// <summary>
    /// Stored data may be unsorted, repeat a key, hold null entries or lack the array altogether.
    /// Reading it sorts the rows, keeps one per key, skips the nulls and gives an empty table for a
    /// null or missing array.
    /// </summary>
    [Theory]
    [InlineData("{\"_entities\":[{\"_id\":3},{\"_id\":1},{\"_id\":3}]}", new long[] { 1, 3 })]
    [InlineData("{\"_entities\":null}", new long[0])]
    [InlineData("{}", new long[0])]
    [InlineData("{\"_entities\":[null,{\"_id\":1}]}", new long[] { 1 })]
    public void StoredFormReadsBackIntoAValidTable(string json, long[] keys)
    {
        var table = JsonSerializer.Deserialize<EntityTable<long, JsonRow>>(json)!;
        Assert.Equal(keys, table.Select(r => r._id));
        // Lookups depend on the sorted order, so finding each key shows that the order was
        // restored on reading.
        foreach (long k in keys) Assert.True(table.Contains(k));
    }
}
