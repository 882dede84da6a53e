namespace Veluna.Tests;

/// <summary>Tests of the process-wide block count and input seams; they run alone, after the parallel ones.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InputBlockCollection
{
    public const string Name = "Input block";
}
