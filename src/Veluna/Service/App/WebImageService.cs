using System.Net.Http;

namespace Veluna.Service.App;

/// <summary>What a plain image download brought: the body's bytes, or why there are none.</summary>
public readonly struct ImageDownload
{
    private ImageDownload(byte[]? bytes, string error)
    {
        Bytes = bytes;
        Error = error;
    }

    public byte[]? Bytes { get; }

    public string Error { get; }

    public bool Succeeded => Bytes is not null;

    public static ImageDownload Of(byte[] bytes) => new(bytes, "");

    public static ImageDownload Failed(string error) => new(null, error);
}

/// <summary>
/// Downloads pictures named by server data with a bare GET: no credential or other header goes with it, and
/// redirects are not followed, so the request stays on the address it was given.
/// </summary>
public static class WebImageService
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    /// <summary>Never throws: a connection error, an error status, a timeout or a cancellation is a failed download.</summary>
    public static async Task<ImageDownload> Download(string address, CancellationToken cancellationToken)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return ImageDownload.Failed($"Not an http(s) address: {address}");
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(Timeout);
        try
        {
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return ImageDownload.Failed($"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}");
            return ImageDownload.Of(await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false));
        }
        catch (OperationCanceledException)
        {
            return ImageDownload.Failed(cancellationToken.IsCancellationRequested ? "Request aborted" : "Request timeout");
        }
        catch (HttpRequestException e)
        {
            return ImageDownload.Failed(e.Message);
        }
    }

    /// <summary>
    /// The address of a path on a host: base + "/" + path, accepted only when it is an http(s) address that stays on
    /// the base address's scheme, host and port.
    /// </summary>
    public static bool TryCompose(string? baseAddress, string? path, out string address)
    {
        address = "";
        if (string.IsNullOrEmpty(baseAddress) || string.IsNullOrEmpty(path)) return false;
        if (!Uri.TryCreate(baseAddress, UriKind.Absolute, out var host)) return false;
        if (host.Scheme != Uri.UriSchemeHttp && host.Scheme != Uri.UriSchemeHttps) return false;
        var composed = baseAddress + "/" + path;
        if (!Uri.TryCreate(composed, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != host.Scheme || !string.Equals(uri.Host, host.Host, StringComparison.OrdinalIgnoreCase) || uri.Port != host.Port)
            return false;
        if (!string.IsNullOrEmpty(uri.UserInfo)) return false;
        address = composed;
        return true;
    }
}
