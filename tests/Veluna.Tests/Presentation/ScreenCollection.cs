namespace Veluna.Tests.Presentation;

/// <summary>
/// Tests of the navigator, the application root and the scene runner, which are process-wide; they run alone, after
/// the parallel ones.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScreenCollection
{
    public const string Name = "Screens";
}
