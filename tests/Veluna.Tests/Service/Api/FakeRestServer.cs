/*
 * Serves three routes over real HTTP so that a client's login, refusal, refresh and retry can be
 * watched from outside. Login hands out a token that is never registered as valid, GetUser answers
 * it with 401, Refresh trades refresh-1 for a registered token, and GetUser then returns the
 * record. Handlers may run at the same time, so the token set, the counter and the additions to
 * Log go through one lock. Create it with StartAsync, since the address exists only once the
 * server listens.
 */
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Veluna.Infrastructure.Api.Type;
using Veluna.AppCore.Json;

namespace Veluna.Tests.Service.Api;

/// <summary>
/// A small REST server on loopback for one user: login, refresh and the own record, under the role prefixes the
/// test configuration uses. The first access token it hands out is already expired, so the first data call is
/// refused and the client has to refresh.
/// </summary>
public sealed class FakeRestServer : IAsyncDisposable
{
    public const string LoginId = "veluna01";
    public const string Password = "correct horse";
    public const string UserId = "0f8e2c4a-1b3d-4e5f-8a6b-7c9d0e1f2a3b";
    public const long UserStamp = 1_700_000_000_123;

    private readonly WebApplication _app;
    private readonly object _gate = new();
    /// <summary>
    /// Holds only tokens issued as not expired; an expired token is simply one that is missing
    /// here.
    /// </summary>
    private readonly HashSet<string> _validTokens = [];
    private int _issued;

    private FakeRestServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so servers in parallel tests do not collide.
        builder.WebHost.ConfigureKestrel(options => options.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.MapPost("/auth/auth/login", Login);
        _app.MapPost("/auth/auth/refresh", Refresh);
        _app.MapGet("/api/user", GetUser);
    }

    /// <summary>
    /// Empty until StartAsync has read the bound port.
    /// </summary>
    public string BaseAddress { get; private set; } = "";

    /// <summary>
    /// Entries stand in the order of handling; a round with one refresh reads login, user refused,
    /// refresh, user.
    /// </summary>
    public List<string> Log { get; } = [];

    public string? LastRefreshToken { get; private set; }

    /// <summary>
    /// Marks the second avatar as active, so a client that just takes the first one ends up with 2
    /// instead of 4.
    /// </summary>
    public static GetUser200Response Record() => new()
    {
        uuid = UserId,
        veluna_id = LoginId,
        name = "ミカ",
        avatars = [new() { avatar_id = 2 }, new() { avatar_id = 4, is_active = true }],
        flags = new() { profile_friend_request_block_flag = true },
        friends = [new() { friend_id = 31, uuid = "11111111-2222-4333-8444-555555555555", name = "友だち" }],
        friend_requests = [new() { friend_request_id = 8, uuid = "66666666-7777-4888-9999-aaaaaaaaaaaa", name = "申請", status = 1 }],
        cubes = [new() { cube_id = 1 }],
    };

    public static async Task<FakeRestServer> StartAsync()
    {
        var server = new FakeRestServer();
        await server._app.StartAsync();
        // Read after the start, when Urls shows the real port; the slash is cut so that paths can
        // be appended.
        server.BaseAddress = server._app.Urls.First().Replace("[::1]", "127.0.0.1").TrimEnd('/');
        return server;
    }

    private async Task<IResult> Login(HttpRequest request)
    {
        PostAuthLoginRequest body = await Read<PostAuthLoginRequest>(request);
        Note("login");
        if (body.veluna_id != LoginId || body.password != Password)
            return Results.StatusCode(401);
        Stamp(request.HttpContext.Response);
        return Json(new PostAuthLogin200Response { uuid = UserId, token = Issue(expired: true), refresh_token = "refresh-1" });
    }

    private async Task<IResult> Refresh(HttpRequest request)
    {
        PostAuthRefreshRequest body = await Read<PostAuthRefreshRequest>(request);
        Note("refresh");
        // Stored before the check, so a refused token can be seen too.
        LastRefreshToken = body.refresh_token;
        // Only refresh-1 is accepted, so the refresh-2 handed out below gets a 401 if it is sent
        // here.
        if (body.uuid != UserId || body.refresh_token != "refresh-1")
            return Results.StatusCode(401);
        return Json(new PostAuthRefresh200Response { token = Issue(expired: false), refresh_token = "refresh-2" });
    }

    private IResult GetUser(HttpRequest request)
    {
        string token = request.Headers.Authorization.ToString();
        bool valid;
        // A missing header reads as an empty string and fails the prefix test, which keeps the
        // slice within range.
        lock (_gate)
            valid = token.StartsWith("Bearer ", StringComparison.Ordinal) && _validTokens.Contains(token["Bearer ".Length..]);
        Note(valid ? "user" : "user refused");
        if (!valid)
            return Results.StatusCode(401);
        Stamp(request.HttpContext.Response);
        return Json(Record());
    }

    /// <summary>
    /// The counter rises for expired tokens too, so a login followed by a refresh yields token-1
    /// and then token-2.
    /// </summary>
    private string Issue(bool expired)
    {
        lock (_gate)
        {
            string token = $"token-{++_issued}";
            if (!expired)
                _validTokens.Add(token);
            return token;
        }
    }

    private void Note(string what)
    {
        lock (_gate)
            Log.Add(what);
    }

    private static void Stamp(HttpResponse response) =>
        response.Headers["Veluna-App-Userupdate"] = UserStamp.ToString();

    private static IResult Json<T>(T record) => Results.Text(RecordJson.Serialize(record), "application/json");

    /// <summary>
    /// A body holding the JSON literal null deserializes to null and is turned into an exception
    /// here, so handlers get a real record.
    /// </summary>
    private static async Task<T> Read<T>(HttpRequest request)
    {
        using var reader = new StreamReader(request.Body);
        return RecordJson.Deserialize<T>(await reader.ReadToEndAsync()) ?? throw new JsonException("no body");
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
