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
