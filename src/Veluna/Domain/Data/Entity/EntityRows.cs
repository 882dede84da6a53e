namespace Veluna.Domain.Data.Entity;

/// <summary>Builds a row from a wire record; false drops the row (for instance an id that does not parse).</summary>
public delegate bool RowFactory<in TSource, TEntity>(TSource source, out TEntity entity);

public static class EntityRows
{
    /// <summary>The rows that could be built from the sources, in source order; bad rows are skipped.</summary>
    public static List<TEntity> Collect<TSource, TEntity>(IEnumerable<TSource>? sources, RowFactory<TSource, TEntity> factory)
    {
        var rows = new List<TEntity>();
        if (sources is null)
        {
            return rows;
        }
        foreach (var source in sources)
        {
            if (source is not null && factory(source, out var row))
            {
                rows.Add(row);
            }
        }
        return rows;
    }
}
