using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;

namespace Veluna.LocalPeer;

/// <summary>
/// The content folder over HTTP, for callers that send the configured Basic credential; anyone else gets 401, except
/// for the notices' banners under <see cref="PublicFolder"/>, which are fetched without any header. Paths never leave
/// the folder. <see cref="Faults"/> apply to one bundle by its name without the hash ("sound_cube"), to
/// <see cref="BundleEndpoint"/> (any bundle) and to <see cref="CatalogEndpoint"/> (everything else: catalogs, their
/// hash files, banners).
/// </summary>
public sealed class ContentFront : IPeerFront
{
    public const string BundleEndpoint = "bundle";
    public const string CatalogEndpoint = "catalog";

    private readonly int _port;
    private readonly string _folder;
    private readonly byte[] _expected;
    private WebApplication? _app;

    internal ContentFront(int port, string folder, string credential)
    {
        _port = port;
        _folder = Path.GetFullPath(folder);
        _expected = Encoding.ASCII.GetBytes("Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(credential)));
    }

    /// <summary>The pictures every client may read without the credential.</summary>
    public const string PublicFolder = "/Banner/";

    public string Address { get; private set; } = "";

    /// <summary>Failures of the next downloads, apart from the REST front's.</summary>
    public FaultInjector Faults { get; } = new();

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        Directory.CreateDirectory(_folder);
        var app = Loopback.Build(_port, HttpProtocols.Http1AndHttp2);
        app.Use(async (context, next) =>
        {
            if (!IsPublic(context) && !Authorized(context))
            {
                context.Response.StatusCode = StatusCodes.Status401Unauthorized;
                context.Response.Headers.WWWAuthenticate = "Basic realm=\"content\"";
                return;
            }
            if (TakeFault(context.Request.Path.Value ?? "") is { } fault && await Apply(fault, context)) return;
            await next(context);
        });
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".bundle"] = "application/octet-stream";
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(_folder),
            ContentTypeProvider = types,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
        await app.StartAsync(cancellationToken);
        _app = app;
        Address = Loopback.AddressOf(app);
    }

    // A bundle's own name (its file name without the hash: "sound_cube") before the kind of file.
    private Fault? TakeFault(string path)
    {
        string name = Path.GetFileName(path);
        if (!name.EndsWith(".bundle", StringComparison.Ordinal)) return Faults.Take(CatalogEndpoint);
        int hash = name.LastIndexOf('_');
        return (hash > 0 ? Faults.Take(name[..hash]) : null) ?? Faults.Take(BundleEndpoint);
    }

    /// <summary>Plays a fault; false when the request is then answered as usual.</summary>
    private async Task<bool> Apply(Fault fault, HttpContext context)
    {
        if (fault.Delay is { } delay) await Task.Delay(delay, context.RequestAborted);
        if (fault.Drop)
        {
            context.Abort();
            return true;
        }
        if (fault.Status is { } status)
        {
            context.Response.StatusCode = status;
            return true;
        }
        if (!fault.Cut) return false;
        var file = new PhysicalFileProvider(_folder).GetFileInfo(context.Request.Path.Value ?? "");
        if (!file.Exists || file.IsDirectory || file.PhysicalPath is null) return false;
        var bytes = await File.ReadAllBytesAsync(file.PhysicalPath, context.RequestAborted);
        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2), context.RequestAborted);
        await context.Response.Body.FlushAsync(context.RequestAborted);
        context.Abort();
        return true;
    }

    private static bool IsPublic(HttpContext context) =>
        context.Request.Path.StartsWithSegments(PublicFolder.TrimEnd('/'), StringComparison.Ordinal) && HttpMethods.IsGet(context.Request.Method);

    private bool Authorized(HttpContext context)
    {
        string header = context.Request.Headers.Authorization.ToString();
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(header), _expected);
    }

    public async ValueTask DisposeAsync()
    {
        if (_app is null) return;
        await _app.StopAsync();
        await _app.DisposeAsync();
        _app = null;
    }
}
