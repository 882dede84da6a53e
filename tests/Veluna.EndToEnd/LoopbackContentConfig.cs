using System.Text;
using System.Text.RegularExpressions;
using Veluna.TestSupport;

namespace Veluna.EndToEnd;

/// <summary>
/// The repository's content folder served on loopback with the shipped credential, and a configuration folder whose
/// development configuration points the program at it.
/// </summary>
internal sealed class LoopbackContentConfig : IAsyncDisposable
{
    private LoopbackContentConfig(LoopbackContentHost host, string configDirectory)
    {
        Host = host;
        ConfigDirectory = configDirectory;
    }

    public LoopbackContentHost Host { get; }

    public string ConfigDirectory { get; }

    public static async Task<LoopbackContentConfig> StartAsync(string work)
    {
        var root = DesktopProgram.RepositoryRoot();
        var development = await File.ReadAllTextAsync(Path.Combine(root, "config", "development.json"));
        var credential = Regex.Match(development, "\"_contentDeliveryCredential\": \"([^\"]+)\"").Groups[1].Value;
        var host = await LoopbackContentHost.StartAsync("Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(credential)));
        host.PutFolder(Path.Combine(root, "content"));
        var config = Path.Combine(work, "config");
        Directory.CreateDirectory(config);
        var moved = Regex.Replace(development, "\"_contentDelivery\": \"[^\"]+\"", $"\"_contentDelivery\": \"{host.BaseAddress}\"");
        await File.WriteAllTextAsync(Path.Combine(config, "development.json"), moved);
        return new LoopbackContentConfig(host, config);
    }

    /// <summary>Bytes of the content folder's bundles whose names start with <paramref name="prefix"/>.</summary>
    public static long BundleBytes(string prefix = "") =>
        Directory.EnumerateFiles(Path.Combine(DesktopProgram.RepositoryRoot(), "content", "AssetBundle", "bundles"), prefix + "*.bundle")
            .Sum(f => new FileInfo(f).Length);

    public async ValueTask DisposeAsync()
    {
        Host.OpenGate();
        await Host.DisposeAsync();
    }
}
