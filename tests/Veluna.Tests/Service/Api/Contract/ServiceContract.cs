using Veluna.AppCore.Startup;
using Veluna.Infrastructure.Api.Type;
using Veluna.Service.Api;

namespace Veluna.Tests.Service.Api.Contract;

/// <summary>
/// The server services on one front: the service rig (headless engine, save store, databases, dialog seam) with
/// every service's endpoint client taken from the front instead of a script.
/// </summary>
internal sealed class ServiceContract : IAsyncDisposable
{
    private ServiceContract(ServiceRig rig, ContractFront front)
    {
        Rig = rig;
        Front = front;
    }

    public ServiceRig Rig { get; }

    public ContractFront Front { get; }

    public static async Task<ServiceContract> StartAsync(string name)
    {
        // A call that keeps failing goes back to the title at once, so a broken case fails instead of retrying forever.
        var front = await ContractFront.StartAsync(name);
        var rig = new ServiceRig(new AppOverrides { Api = front.Api }) { Dialog = { Answer = static _ => Task.FromResult(0) } };
        return new ServiceContract(rig, front);
    }

    /// <summary>
    /// Makes the rig's engine the caller's: the contract was made in its start's own flow, which has ended, and the
    /// test reads the databases and the save files of that engine.
    /// </summary>
    public void Enter() => Rig.Host.Engine.MakeCurrent();

    /// <summary>Runs a service operation on the main thread until it completes; real requests take as long as they take.</summary>
    public T Run<T>(Func<Task<T>> operation) => Rig.Host.RunUntil(Rig.Host.Run(operation), int.MaxValue);

    /// <summary>Leaves the previous account behind, as a logout does, and logs in.</summary>
    public PostAuthLogin200Response Login(string velunaId, string password)
    {
        UserService.ForgetSignedInUser();
        var login = Run(() => AuthService.Login(velunaId, password, default));
        Assert.True(login.IsSuccess, $"{Front.Name}: login of {velunaId} answered {login.ResponseCode}");
        return login.Response!;
    }

    public async ValueTask DisposeAsync()
    {
        Rig.Dispose();
        await Front.DisposeAsync();
    }
}
