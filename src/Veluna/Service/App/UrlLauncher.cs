using Veluna.AppCore;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Veluna.Service.App;

/// <summary>
/// Opens web addresses in the desktop's browser. Only absolute http(s) addresses are opened, and always as one
/// process argument, never through a shell.
/// </summary>
public static class UrlLauncher
{
    internal static readonly RequiredPart<Action<string>> Part = new("UrlLauncher's opener (the browser)", "RuntimeInitializer.Compose");

    /// <summary>Opens the address when it is an absolute http or https address; returns whether it was handed on.</summary>
    public static bool TryOpen(string? url)
    {
        if (!TryGetWebAddress(url, out string? address))
            return false;
        try
        {
            AppRoot.Current.Get(Part)(address);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return false;
        }
    }

    public static bool TryGetWebAddress(string? url, out string address)
    {
        address = "";
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out Uri? uri))
            return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return false;
        if (string.IsNullOrEmpty(uri.Host))
            return false;
        address = uri.AbsoluteUri;
        return true;
    }

    /// <summary>Starts the desktop's browser on the address, as one argument and without a shell.</summary>
    internal static void StartBrowser(string address)
    {
        ProcessStartInfo start;
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
            start = new ProcessStartInfo("explorer.exe");
        else if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX))
            start = new ProcessStartInfo("open");
        else
            start = new ProcessStartInfo("xdg-open");
        start.ArgumentList.Add(address);
        start.UseShellExecute = false;
        start.RedirectStandardOutput = false;
        using Process? process = Process.Start(start);
    }
}
