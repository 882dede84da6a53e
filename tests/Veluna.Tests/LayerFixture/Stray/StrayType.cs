namespace Veluna.Tests.LayerFixture.Stray;

/// <summary>A namespace under the fixture root that no layer names.</summary>
public sealed class StrayType
{
    public static Type Core() => typeof(AppCore.NamesTypeAttribute);
}
