namespace Veluna.Infrastructure.Api.Stub.Server.Server;

/// <summary>Marks the offline servers whose endpoint group has no interface of its own to implement.</summary>
public interface IStubServer
{
}
