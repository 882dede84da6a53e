/*
 * Checks that faults queued on the peer reach the client as the right kind of error and then wear
 * off. Each test starts a peer front, logs in, queues faults through Host.Faults and only then
 * makes its calls, comparing the client's StatusCode and ResponseCode.
 */
using Veluna.Infrastructure.Api;
using Veluna.LocalPeer;
using Veluna.Tests.Infrastructure.Api;
using Veluna.Tests.Service.Api.Contract;
using static Veluna.Tests.Infrastructure.Api.Stub.StubTestBed;
using Veluna.Platform.Hosting;

namespace Veluna.Tests.LocalPeer;

/// <summary>The faults a test asks of the peer: a status for the next calls, a delay, a dropped connection.</summary>
public class PeerFaultTests : IDisposable
{
    // Its own engine, so the session token and page id a test sets are its own.
    private readonly HeadlessHost _engine = TestApp.Host();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public async Task AStatusIsAnsweredForTheNextCallsOfThatEndpointOnly()
    {
        await using var front = await ContractFront.StartAsync(ContractFront.Peer);
        await front.LoginAs(Alice, AlicePassword);
        // Of the three GetUser calls below the first two fail and the third succeeds. The avatar
        // call between them must neither fail nor use up one of the two.
        front.PeerBed.Host.Faults.FailNext("GetUser", 500, times: 2);

        var first = await front.Api.UserApi.GetUser(default);
        var other = await front.Api.UserApi.GetUserAvatar(default);
        var second = await front.Api.UserApi.GetUser(default);
        var third = await front.Api.UserApi.GetUser(default);

        Assert.Equal((StatusCodeTypes.ProtocolError, ResponseCodeTypes.ServerError), (first.StatusCode, first.ResponseCode));
        Assert.True(other.IsSuccess);
        Assert.Equal(ResponseCodeTypes.ServerError, second.ResponseCode);
        Assert.True(third.IsSuccess);
        // Calls answered with a fault are counted as well.
        Assert.Equal(3, front.PeerBed.Host.Rest.Calls("GetUser"));
    }

    [Fact]
    public async Task ADroppedConnectionIsAConnectionErrorAndTheNextCallIsAnswered()
    {
        await using var front = await ContractFront.StartAsync(ContractFront.Peer);
        await front.LoginAs(Alice, AlicePassword);
        // Queued after the login, because a fault for any endpoint would otherwise hit the login
        // call.
        front.PeerBed.Host.Faults.DropNext(FaultInjector.AnyEndpoint);

        var dropped = await front.Api.MasterApi.GetMaster(default);
        var answered = await front.Api.MasterApi.GetMaster(default);

        // Without an answer there is no response code, unlike the 500 above, which is a
        // ProtocolError.
        Assert.Equal((StatusCodeTypes.ConnectionError, ResponseCodeTypes.None), (dropped.StatusCode, dropped.ResponseCode));
        Assert.True(answered.IsSuccess);
    }

    [Fact]
    public async Task ADelayedCallIsStillAnsweredAndOneLongerThanTheClientWaitsTimesOut()
    {
        await using var front = await ContractFront.StartAsync(ContractFront.Peer);
        await front.LoginAs(Alice, AlicePassword);
        // A second set of clients that give up after 200 ms, so the test need not sit out the
        // five-minute delay.
        var impatient = front.PeerBed.Clients(TimeSpan.FromMilliseconds(200));
        front.PeerBed.Host.Faults.DelayNext("GetUserCube", TimeSpan.FromMilliseconds(20));
        front.PeerBed.Host.Faults.DelayNext("GetUserFlag", TimeSpan.FromMinutes(5));

        var late = await front.Api.UserApi.GetUserCube(default);
        var tooLate = await impatient.UserApi.GetUserFlag(default);

        Assert.Equal([1L], late.Response!.cubes!.Select(c => c.cube_id));
        Assert.Equal((StatusCodeTypes.ConnectionError, "Request timeout"), (tooLate.StatusCode, tooLate.Error));
    }
}
