namespace Veluna.Tests.Presentation;

/// <summary>
/// Tests of the screens over the process-wide asset manager (<c>AddressableService</c>), application object
/// (<c>GameInstance.Instance</c>) and databases (<c>DatabaseManager.Instance</c>); they run alone, after the parallel
/// ones. The screens' own state is each engine's.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScreenCollection
{
    public const string Name = "Screens";
}
