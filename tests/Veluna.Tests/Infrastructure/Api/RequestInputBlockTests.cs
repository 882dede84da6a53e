using Veluna.Domain.Data;
using Veluna.Infrastructure.Api;
using Veluna.Platform.Hosting;
using Veluna.Service.App;

namespace Veluna.Tests.Infrastructure.Api;

public sealed class RequestInputBlockTests
{
    [Fact]
    public async Task Requests_in_flight_hold_world_input_until_the_last_has_finished()
    {
        // The block count is the engine's; this test's own engine is current from here on.
        using var host = TestApp.Host();
        await using LoopbackServer server = await LoopbackServer.StartAsync(recordRaw: false);
        var gate = new TaskCompletionSource();
        server.Answer = new Answer(200, "{}", Gate: gate.Task);
        try
        {
            ApiServer clients = TestApi.Clients(server.BaseAddress);
            Task<ApiResult<Veluna.Infrastructure.Api.Type.GetUser200Response>> typed = clients.UserApi.GetUser(default);
            Task<ApiResult> plain = clients.AppApi.GetApiHealthcheck(default);

            Assert.Equal(2, Veluna.Domain.Input.InputActionReceiver.BlockCount);
            gate.SetResult();
            Assert.True((await typed).IsSuccess);
            Assert.True((await plain).IsSuccess);
            Assert.Equal(0, Veluna.Domain.Input.InputActionReceiver.BlockCount);
        }
        finally
        {
            // A failed assertion must not leave the server holding the gated requests.
            gate.TrySetResult();
        }
    }
}
