/*
 * Checks LayerRule and TypeReferenceReader against known answers. The reader collects the type
 * references of this test assembly once, and the rule, rooted at the fixture namespace, turns them
 * into violation lines and a list of unplaced namespaces. The last test needs no assembly: it asks
 * a rule with a made-up root for the rank of single namespaces.
 */
using Veluna.TestSupport;

namespace Veluna.Tests;

/// <summary>The layering check itself, run over fixture types of this assembly that import a higher layer on purpose.</summary>
public sealed class LayerRuleTests
{
    private const string Root = "Veluna.Tests.LayerFixture";
    /// <summary>
    /// The brackets hold the layer's name, which joins its folders with a plus when several share
    /// one rank.
    /// </summary>
    private const string View = Root + ".Presentation.FixtureView (Presentation + Art)";

    private static readonly LayerRule _rule = new(Root, VelunaLayers.Order);
    private static readonly IReadOnlyList<TypeReference> _references = TypeReferenceReader.Read(typeof(LayerRuleTests).Assembly.Location);

    [Theory]
    [InlineData("BaseTypeCrossing", View + " in base type")]
    [InlineData("InterfaceCrossing", Root + ".Presentation.IFixtureScreen (Presentation + Art) in interface")]
    [InlineData("FieldCrossing", View + " in field View")]
    [InlineData("GenericFieldCrossing", View + " in field Views")]
    [InlineData("SignatureCrossing", View + " in method Take signature")]
    [InlineData("CallCrossing", View + " in method Run body")]
    [InlineData("TypeofCrossing", View + " in method Run body")]
    [InlineData("LambdaCrossing", View + " in method <Make>b__")]
    [InlineData("AttributeCrossing", Root + ".Presentation.FixtureMarkAttribute (Presentation + Art) in attribute")]
    [InlineData("AttributeArgumentCrossing", View + " in attribute")]
    [InlineData("ConstraintCrossing`1", View + " in generic constraint")]
    public void An_import_of_a_higher_layer_is_reported(string type, string expected)
    {
        // Only the start of the line is compared, because a lambda's method name goes on after
        // <Make>b__ with a generated part. The lambda's use must still be reported under
        // LambdaCrossing itself.
        string prefix = $"{Root}.AppCore.{type} (AppCore) uses {expected}";

        var found = _rule.Violations(_references).Where(v => v.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

        Assert.True(found.Length == 1, $"expected one line starting \"{prefix}\", found:{Environment.NewLine}" +
            string.Join(Environment.NewLine, _rule.Violations(_references)));
    }

    [Fact]
    public void Uses_of_lower_layers_and_of_the_same_type_are_not_reported()
    {
        var violations = _rule.Violations(_references);

        Assert.DoesNotContain(violations, v => v.StartsWith(Root + ".Presentation.", StringComparison.Ordinal));
        Assert.DoesNotContain(violations, v => v.Contains("(AppCore) uses " + Root + ".AppCore.", StringComparison.Ordinal));
        // One line for each of the eleven rows above. A new crossing type needs a row there and a
        // higher count here.
        Assert.Equal(11, violations.Count);
    }

    [Fact]
    public void A_namespace_outside_every_layer_is_named()
    {
        // The rest of this assembly lies outside the fixture root and must not be listed.
        Assert.Equal([Root + ".Stray"], _rule.Unplaced(_references));
    }

    [Theory]
    [InlineData("X.AppCore", "AppCore")]
    [InlineData("X.AppCore.Extensions", "AppCore")]
    [InlineData("X.AppCore.Sound.Config", "AppCore/Addressable + AppCore/SaveData + AppCore/Sound + Infrastructure/MessagePack")]
    [InlineData("X.Infrastructure.MessagePack", "AppCore/Addressable + AppCore/SaveData + AppCore/Sound + Infrastructure/MessagePack")]
    [InlineData("X.Infrastructure.Api.Type", "Infrastructure")]
    [InlineData("X.Domain.Data", "Domain")]
    [InlineData("X.Domain.Logic", "Domain/Logic")]
    [InlineData("X.Service.Realtime.Mapping", "Service/Api + Service/Realtime")]
    [InlineData("X.AppCore.Startup", "AppCore/Startup")]
    [InlineData("X.AppCoreish", null)]
    [InlineData("Y.AppCore", null)]
    public void A_namespace_takes_the_layer_of_its_longest_listed_folder(string ns, string? layer)
    {
        // X.AppCore.Sound.Config lies under both AppCore and AppCore/Sound and takes the longer
        // one. Folders match by whole name parts, so X.AppCoreish has no rank, nor has anything
        // under another root.
        var rule = new LayerRule("X", VelunaLayers.Order);

        Assert.Equal(layer, rule.RankOf(ns) is { } rank ? VelunaLayers.Order[rank].Name : null);
    }
}
