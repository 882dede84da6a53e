namespace Veluna.Platform.Tests.UI;

/// <summary>The input gate is process-wide, so its tests run alone: other UI tests would see their input blocked.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InputGateCollection
{
    public const string Name = "UI input gate";
}
