using Veluna.Platform.Core;
using Veluna.TestSupport;

namespace Veluna.Platform.Tests;

/// <summary>
/// The platform's folders keep the order of src/Veluna.Platform/README.md: the backends a host fills know nothing of
/// the engine, the engine knows nothing of its toolkits, and nothing but a host knows the hosts.
/// </summary>
public sealed class FolderRuleTests
{
    /// <summary>Bottom up; a folder may use its own tier and the tiers below.</summary>
    internal static readonly IReadOnlyList<(string Name, string[] Folders)> Order =
    [
        ("backends", ["Animation", "Audio", "Input", "Windowing"]),
        ("engine", ["Core", "Runtime", "Graphics", "Device"]),
        ("toolkits", ["Text", "Tweening", "InputActions", "Content", "UI"]),
        ("hosts", ["Hosting"]),
    ];

    private const string Root = "Veluna.Platform";
    private static readonly LayerRule _rule = new(Root, Order);

    [Fact]
    public void No_folder_uses_a_folder_of_a_higher_tier()
    {
        var violations = _rule.Violations(TypeReferenceReader.Read(typeof(Engine).Assembly.Location));

        Assert.True(violations.Count == 0, string.Join(Environment.NewLine, violations));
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
    public void A_use_of_a_higher_tier_is_reported_and_one_of_the_same_or_a_lower_tier_is_not(string from, string to, bool reported)
    {
        var reference = new TypeReference($"{Root}.{from}.A", $"{Root}.{from}", $"{Root}.{to}.B", $"{Root}.{to}", "method Run body");

        var violations = _rule.Violations([reference]);

        Assert.Equal(reported, violations.Count == 1);
        if (reported) Assert.StartsWith($"{Root}.{from}.A (", violations[0]);
    }
}
