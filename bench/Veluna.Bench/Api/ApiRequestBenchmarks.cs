/*
 * Measures one GET of a small JSON flag record over loopback HTTP in three ways: a hand-built
 * HttpClient call as the baseline, a request made straight from ApiLoader, and a call through
 * UserApi. Setup starts an in-process Kestrel server that answers with one constant body, then
 * points both client stacks at the address it was bound to. The benchmarks share that server and
 * those clients, so Setup must finish before any of them runs.
 */
using System.Net;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Type;
using Veluna.AppCore.Json;

namespace Veluna.Bench.Api;

/// <summary>One typed REST round trip through the request builder against the same call made on a bare HttpClient.</summary>
[MemoryDiagnoser]
public class ApiRequestRoundTripBenchmark
{
    private const string Body =
        """{"profile_login_time_mute_flag":true,"profile_current_cube_mute_flag":false,"profile_status_mute_flag":true,"profile_friend_request_block_flag":false,"profile_veluna_id_mute_flag":true}""";

    private WebApplication _app = null!;
    private HttpClient _bare = null!;
    private UserApi _userApi = null!;
    private ApiLoader _loader = null!;
    private string _url = null!;

    [GlobalSetup]
    public void Setup()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address exists only after
        // StartAsync; that is why Urls is read below it.
        builder.WebHost.ConfigureKestrel(o => o.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        // A terminal handler without routing: whatever path or method arrives gets this same 200
        // answer.
        _app.Run(async context =>
        {
            context.Response.Headers["Veluna-App-Servertime"] = "1767225600000";
            context.Response.Headers["Veluna-App-Userupdate"] = "1767225600000";
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(Body);
        });
        _app.StartAsync().GetAwaiter().GetResult();
        // The trailing slash is trimmed so that appending "/user/flag" cannot give a double slash.
        string origin = _app.Urls.First().TrimEnd('/');
        _url = origin + "/user/flag";
        _loader = new ApiLoader(origin);
        _userApi = new UserApi(_loader);
        // With redirects and cookies off, a call is exactly one exchange, and pooling lets later
        // calls reuse the open connection.
        _bare = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2), AllowAutoRedirect = false, UseCookies = false })
        {
            Timeout = TimeSpan.FromSeconds(30),
        };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bare.Dispose();
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark(Baseline = true)]
    public async Task<bool> BareHttpClient()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _url);
        request.Headers.TryAddWithoutValidation("Veluna-App-Identifier", "bench");
        request.Headers.TryAddWithoutValidation("Veluna-App-Version", "1.0.0");
        request.Headers.TryAddWithoutValidation("Veluna-App-OS", "Linux");
        request.Headers.TryAddWithoutValidation("Veluna-App-DeviceID", "0f8e2c4a-1b3d-4e5f-8a6b-7c9d0e1f2a3b");
        request.Headers.TryAddWithoutValidation("Veluna-App-PageID", "empty");
        // A new nonce for each call, so the cost of making and formatting a Guid is part of the
        // baseline.
        request.Headers.TryAddWithoutValidation("Veluna-App-Nonce", Guid.NewGuid().ToString());
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer token");
        using HttpResponseMessage response = await _bare.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        // SendAsync returned once the headers were in, so the body is read here, into one array
        // that is deserialized as UTF-8 without a string between.
        byte[] body = await response.Content.ReadAsByteArrayAsync();
        var record = JsonSerializer.Deserialize<GetUserFlag200Response>(body, RecordJson.Options);
        return response.IsSuccessStatusCode && record!.profile_login_time_mute_flag;
    }

    [Benchmark]
    public async Task<bool> ApiRequestWithoutHeaders()
    {
        // Goes round UserApi and returns only the success flag, which is read after the request
        // has been disposed.
        ApiRequest request = _loader.CreateRequest("user/flag", ApiLoader.Get, ApiLoader.CreateDownLoadHandlerBuffer(), null);
        ApiResult<GetUserFlag200Response> result = await request.Routine<GetUserFlag200Response>();
        request.Dispose();
        return result.IsSuccess;
    }

    [Benchmark]
    public async Task<bool> ApiRequestRoutine()
    {
        ApiResult<GetUserFlag200Response> result = await _userApi.GetUserFlag(default);
        // The success test comes first, so Response is not touched for a failed call.
        return result.IsSuccess && result.Response!.profile_login_time_mute_flag;
    }
}
