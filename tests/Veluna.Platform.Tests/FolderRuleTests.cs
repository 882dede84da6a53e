using Veluna.Platform.Core;
using Veluna.TestSupport;

namespace Veluna.Platform.Tests;

/// <summary>
/// The platform's folders keep the order of src/Veluna.Platform/README.md: the backends a host fills know nothing of
/// the engine, nothing but a host knows the hosts, and the engine's core knows nothing of the UI toolkit.
/// </summary>
public sealed class FolderRuleTests
{
    /// <summary>Bottom up; a folder may use its own tier and the tiers below.</summary>
    internal static readonly IReadOnlyList<(string Name, string[] Folders)> Order =
    [
        ("backends", ["Audio", "Input", "Windowing"]),
        ("engine", ["Core", "Runtime", "Graphics", "Device", "Rendering", "Animation", "Content", "Effects", "Physics",
            "Navigation", "Cameras", "Text", "Tweening", "UI", "InputActions"]),
        ("hosts", ["Hosting"]),
    ];

    /// <summary>Within the engine: its core below the UI toolkit (other folders are not this rule's business).</summary>
    internal static readonly IReadOnlyList<(string Name, string[] Folders)> CoreBelowToolkit =
    [
        ("engine core", ["Core", "Runtime", "Graphics", "Device"]),
        ("UI toolkit", ["UI", "Text", "Tweening", "InputActions"]),
    ];

    private const string Root = "Veluna.Platform";
    private static readonly LayerRule _rule = new(Root, Order);
    private static readonly LayerRule _coreRule = new(Root, CoreBelowToolkit);

    [Fact]
    public void No_folder_uses_a_folder_of_a_higher_tier()
    {
        var references = TypeReferenceReader.Read(typeof(Engine).Assembly.Location);
        var violations = _rule.Violations(references).Concat(_coreRule.Violations(references)).ToArray();

        Assert.True(violations.Length == 0, string.Join(Environment.NewLine, violations));
    }

    [Fact]
    public void Every_folder_has_its_tier()
    {
        var unplaced = _rule.Unplaced(TypeReferenceReader.Read(typeof(Engine).Assembly.Location));

        Assert.True(unplaced.Count == 0, "No tier for: " + string.Join(", ", unplaced));
    }

    [Theory]
    [InlineData("Core", "Hosting", true)]
    [InlineData("Windowing", "Core", true)]
    [InlineData("Audio", "Runtime", true)]
    [InlineData("Runtime", "UI", true)]
    [InlineData("Graphics", "Text", true)]
    [InlineData("UI", "Hosting", true)]
    [InlineData("Hosting", "Core", false)]
    [InlineData("UI", "Tweening", false)]
    [InlineData("Core", "Runtime", false)]
    [InlineData("Device", "Windowing", false)]
    [InlineData("Content", "Cameras", false)]
    public void A_use_of_a_higher_tier_is_reported_and_one_of_the_same_or_a_lower_tier_is_not(string from, string to, bool reported)
    {
        var reference = new TypeReference($"{Root}.{from}.A", $"{Root}.{from}", $"{Root}.{to}.B", $"{Root}.{to}", "method Run body");

        var violations = _rule.Violations([reference]).Concat(_coreRule.Violations([reference])).ToArray();

        Assert.Equal(reported, violations.Length == 1);
        if (reported) Assert.StartsWith($"{Root}.{from}.A (", violations[0]);
    }
}
