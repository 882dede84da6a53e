namespace Veluna.TestSupport;

/// <summary>
/// A layer order of an assembly's folders as namespaces: a type may use types of its own layer and of the layers
/// below it. Each layer lists its folders below the root namespace, bottom up.
/// </summary>
internal sealed class LayerRule
{
    private readonly string _root;
    private readonly (string Prefix, int Rank)[] _prefixes;
    private readonly string[] _names;

    public LayerRule(string root, IReadOnlyList<(string Name, string[] Folders)> layers)
    {
        _root = root;
        _names = layers.Select(l => l.Name).ToArray();
        _prefixes = layers
            .SelectMany((layer, rank) => layer.Folders.Select(folder => (Prefix: root + "." + folder, Rank: rank)))
            .OrderByDescending(p => p.Prefix.Length)
            .ToArray();
    }

    /// <summary>The rank of the layer a namespace belongs to (0 is the bottom), or null outside every layer.</summary>
    public int? RankOf(string ns)
    {
        foreach (var (prefix, rank) in _prefixes)
        {
            if (ns == prefix || ns.StartsWith(prefix + ".", StringComparison.Ordinal))
            {
                return rank;
            }
        }
        return null;
    }

    /// <summary>Whether the rule speaks of this namespace at all: types outside the root (libraries, compiler output) are not its business.</summary>
    public bool Governs(string ns) => ns == _root || ns.StartsWith(_root + ".", StringComparison.Ordinal);

    /// <summary>Every use of a type of a higher layer: one line per pair of types, naming where the first uses sit.</summary>
    public IReadOnlyList<string> Violations(IEnumerable<TypeReference> references) =>
        references
            .Where(r => RankOf(r.FromNamespace) is { } from && RankOf(r.ToNamespace) is { } to && to > from)
            .GroupBy(r => (r.From, r.FromNamespace, r.To, r.ToNamespace))
            .Select(g =>
            {
                var sites = g.Select(r => r.Site).ToArray();
                string where = string.Join("; ", sites.Take(3)) + (sites.Length > 3 ? $"; and {sites.Length - 3} more" : "");
                return $"{g.Key.From} ({_names[RankOf(g.Key.FromNamespace)!.Value]}) uses {g.Key.To} " +
                    $"({_names[RankOf(g.Key.ToNamespace)!.Value]}) in {where}";
            })
            .ToArray();

    /// <summary>Namespaces under the root that belong to no layer: a new folder has to be given its place.</summary>
    public IReadOnlyList<string> Unplaced(IEnumerable<TypeReference> references) =>
        references.SelectMany(r => new[] { r.FromNamespace, r.ToNamespace })
            .Where(ns => Governs(ns) && RankOf(ns) is null)
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal)
            .ToArray();
}
