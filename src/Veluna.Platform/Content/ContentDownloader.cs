/*
 * Turns an address into bytes in memory under a size cap, or into a file on disk that is kept only
 * if it matches its catalog record. Both routes branch on file or web address, and the web branch
 * goes through one send step that checks the scheme, runs the hook and maps bad statuses. Bodies
 * are streamed in chunks, so size limits apply while data arrives. Foreseen failures leave as
 * ContentException with a kind the handle can report, while the caller's own cancellation passes
 * through as it is.
 */
using System.Net;
using System.Security.Cryptography;

namespace Veluna.Platform.Content;

/// <summary>Fetches catalogs and bundles over HTTP(S) or from file addresses; every HTTP request passes the hook first.</summary>
internal sealed class ContentDownloader(HttpClient http, Func<Action<HttpRequestMessage>?> hook)
{
    /// <summary>
    /// The value is 67,108,864 bytes (64 MiB), meant to be passed as the cap of an in-memory read.
    /// </summary>
    public const long MaxCatalogSize = 64L * 1024 * 1024;

    /// <summary>
    /// Returns the whole body, or fails with Corrupt once it is larger than maxSize; a body of
    /// exactly maxSize bytes is accepted.
    /// </summary>
    public async Task<byte[]> GetBytesAsync(Uri uri, long maxSize, CancellationToken ct)
    {
        if (uri.IsFile)
        {
            try
            {
                var info = new FileInfo(uri.LocalPath);
                if (!info.Exists) throw new ContentException(new ContentError(ContentErrorKind.NotFound, $"no file at {uri}"));
                // The length is checked before reading, so an oversized file is never loaded into
                // memory.
                if (info.Length > maxSize) throw new ContentException(new ContentError(ContentErrorKind.Corrupt, $"{uri} is too large"));
                return await File.ReadAllBytesAsync(info.FullName, ct).ConfigureAwait(false);
            }
            catch (IOException e)
            {
                throw new ContentException(new ContentError(ContentErrorKind.Io, e.Message));
            }
        }
        using var response = await SendAsync(uri, ct).ConfigureAwait(false);
        var length = response.Content.Headers.ContentLength;
        // Content-Length may be absent; the comparison with null is then false and the loop below
        // enforces the cap alone.
        if (length > maxSize) throw new ContentException(new ContentError(ContentErrorKind.Corrupt, $"{uri} is too large"));
        await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = await ReadAsync(body, buffer, ct).ConfigureAwait(false)) > 0)
        {
            // Checked before the write, so the buffer never grows past the cap: with maxSize 100
            // and 90 bytes held, a chunk of 10 passes and one of 11 fails.
            if (ms.Length + n > maxSize) throw new ContentException(new ContentError(ContentErrorKind.Corrupt, $"{uri} is too large"));
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }

    /// <summary>Downloads to <paramref name="path"/>; fails with <see cref="ContentErrorKind.Corrupt"/> unless size and SHA-256 match.</summary>
    public async Task DownloadVerifiedAsync(Uri uri, string path, long expectedSize, string expectedHash, Action<long> progress, CancellationToken ct)
    {
        // The hash is fed chunk by chunk beside the file write, so the file need not be read again
        // to verify it.
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        long total = 0;
        try
        {
            // The inner scope closes the file before the hash check and before the catch block
            // deletes it; an open handle with FileShare.None would block the delete on some
            // systems.
            await using (var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                Stream body;
                HttpResponseMessage? response = null;
                if (uri.IsFile)
                {
                    if (!File.Exists(uri.LocalPath)) throw new ContentException(new ContentError(ContentErrorKind.NotFound, $"no file at {uri}"));
                    body = new FileStream(uri.LocalPath, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
                }
                else
                {
                    response = await SendAsync(uri, ct).ConfigureAwait(false);
                    body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
                }
                try
                {
                    var buffer = new byte[81920];
                    int n;
                    while ((n = await ReadAsync(body, buffer, ct).ConfigureAwait(false)) > 0)
                    {
                        total += n;
                        // Stops at the first surplus chunk, which is neither hashed nor written.
                        // The total already includes it, so the size check below is sure to fail:
                        // expecting 100, chunks of 80 and 40 give 120.
                        if (total > expectedSize) break;
                        sha.AppendData(buffer, 0, n);
                        await file.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false);
                        // Reports the running total of bytes written, not the size of the last
                        // chunk.
                        progress(total);
                    }
                }
                finally
                {
                    await body.DisposeAsync().ConfigureAwait(false);
                    response?.Dispose();
                }
            }
            // The comparison is ordinal on lowercase hex, so expectedHash must be lowercase too.
            var hash = Convert.ToHexStringLower(sha.GetHashAndReset());
            if (total != expectedSize || hash != expectedHash)
                throw new ContentException(new ContentError(ContentErrorKind.Corrupt, $"{uri} does not match its catalog record"));
        }
        catch
        {
            // Runs for cancellation as well as errors, so no partial or unverified file stays at
            // the path.
            TryDelete(path);
            throw;
        }
    }

    /// <summary>
    /// Returns only successful responses, with the body still unread; the caller must dispose them.
    /// </summary>
    private async Task<HttpResponseMessage> SendAsync(Uri uri, CancellationToken ct)
    {
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new ContentException(new ContentError(ContentErrorKind.InvalidOperation, $"unsupported address scheme '{uri.Scheme}'"));
        var request = new HttpRequestMessage(HttpMethod.Get, uri);
        try
        {
            // The hook is looked up anew for each request, so a changed hook applies from the next
            // one. It runs before sending and can still alter the request.
            hook()?.Invoke(request);
        }
        catch (Exception e)
        {
            request.Dispose();
            throw new ContentException(new ContentError(ContentErrorKind.InvalidOperation, "web request hook failed: " + e.Message));
        }
        HttpResponseMessage response;
        try
        {
            // Returns once the headers are in, so the body is not buffered here and failures while
            // it arrives surface in ReadAsync.
            response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw new ContentException(new ContentError(ContentErrorKind.Network, $"{uri}: {e.Message}"));
        }
        catch (TaskCanceledException) when (!ct.IsCancellationRequested)
        {
            // HttpClient signals its own timeout as a cancellation; the filter lets through only
            // those the caller did not ask for.
            throw new ContentException(new ContentError(ContentErrorKind.Network, $"{uri}: timed out"));
        }
        finally
        {
            request.Dispose();
        }
        if (response.IsSuccessStatusCode) return response;
        var status = response.StatusCode;
        response.Dispose();
        // For example, 403 becomes Unauthorized, 404 NotFound and 500 Network.
        var kind = status switch
        {
            HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden => ContentErrorKind.Unauthorized,
            HttpStatusCode.NotFound => ContentErrorKind.NotFound,
            _ => ContentErrorKind.Network,
        };
        throw new ContentException(new ContentError(kind, $"{uri}: HTTP {(int)status}"));
    }

    /// <summary>
    /// Gives a connection lost in mid-body the same Network kind as a failed send; 0 means the end
    /// of the body.
    /// </summary>
    private static async ValueTask<int> ReadAsync(Stream body, byte[] buffer, CancellationToken ct)
    {
        try
        {
            return await body.ReadAsync(buffer, ct).ConfigureAwait(false);
        }
        catch (IOException e)
        {
            throw new ContentException(new ContentError(ContentErrorKind.Network, e.Message));
        }
        catch (HttpRequestException e)
        {
            throw new ContentException(new ContentError(ContentErrorKind.Network, e.Message));
        }
    }

    private static void TryDelete(string path)
    {
        // Failures to delete are swallowed so that the caller rethrows the error that caused the
        // cleanup.
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
