using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;

namespace Veluna.LocalPeer;

/// <summary>
/// The content folder over HTTP, for callers that send the configured Basic credential; anyone else gets 401, except
/// for the notices' banners under <see cref="PublicFolder"/>, which are fetched without any header. Paths never leave
/// the folder.
/// </summary>
public sealed class ContentFront : IPeerFront
{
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
