namespace Veluna.Tests.Presentation;

/// <summary>What the managed heap holds once everything collectable is gone; for checks that memory comes back.</summary>
internal static class RetainedMemory
{
    public const int Megabyte = 1 << 20;

    public static long Settled()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}

/// <summary>
/// Tests that weigh the whole managed heap before and after run alone, after the parallel ones: the heap is the
/// process's, so anything running beside them would be counted as theirs.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ManagedHeapCollection
{
    public const string Name = "Managed heap";
}
