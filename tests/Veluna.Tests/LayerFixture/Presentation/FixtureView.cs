namespace Veluna.Tests.LayerFixture.Presentation;

// A top-layer type for the layer rule's own tests; the AppCore fixtures import it in every way the reader knows.

public interface IFixtureScreen;

[AttributeUsage(AttributeTargets.All)]
public sealed class FixtureMarkAttribute : Attribute;

public class FixtureView : IFixtureScreen
{
    public static int Shown { get; private set; }

    public static void Show() => Shown++;
}

/// <summary>Uses the bottom layer, which is allowed.</summary>
public sealed class DownwardUse
{
    public AppCore.NamesTypeAttribute? Attribute;

    public static Type Core() => typeof(AppCore.NamesTypeAttribute);
}
