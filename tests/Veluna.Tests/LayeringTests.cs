/*
 * Reads the built application assembly as metadata and holds it to the layer order. LayerRule
 * judges the type references that TypeReferenceReader finds, and each failure message lists every
 * offender. The last test looks at the assembly's own reference list instead.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Veluna.AppCore;
using Veluna.TestSupport;

namespace Veluna.Tests;

/// <summary>The compiled application keeps the layer order of src/Veluna/README.md: no folder uses a layer above it.</summary>
public sealed class LayeringTests
{
    /// <summary>
    /// GameConfig serves only to locate the application's assembly file.
    /// </summary>
    private static readonly string _assembly = typeof(GameConfig).Assembly.Location;
    private static readonly LayerRule _rule = new("Veluna", VelunaLayers.Order);

    [Fact]
    public void No_type_uses_a_type_of_a_higher_layer()
    {
        var violations = _rule.Violations(TypeReferenceReader.Read(_assembly));

        Assert.True(violations.Count == 0, string.Join(Environment.NewLine, violations));
    }

    [Fact]
    public void Every_namespace_has_its_layer()
    {
        var unplaced = _rule.Unplaced(TypeReferenceReader.Read(_assembly));

        Assert.True(unplaced.Count == 0, "No layer for: " + string.Join(", ", unplaced));
    }

    [Fact]
    public void The_application_draws_nothing_itself()
    {
        using var stream = File.OpenRead(_assembly);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();

        // Using a single Raylib-cs type in the application would put that assembly's name in this
        // table.
        var references = md.AssemblyReferences.Select(h => md.GetString(md.GetAssemblyReference(h).Name));

        Assert.DoesNotContain("Raylib-cs", references);
    }
}
