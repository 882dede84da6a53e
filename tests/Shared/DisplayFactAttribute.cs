namespace Veluna.TestSupport;

/// <summary>A test that opens a real window: skipped, and reported as skipped, where no display can be had.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (DesktopProgram.NoDisplayReason() is { } reason) Skip = reason;
    }
}

/// <summary>A test that starts X servers of its own: skipped where Xvfb is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (XServer.XvfbPath() is null) Skip = "Xvfb is not installed, so no X server of the test's own can be started";
    }
}
