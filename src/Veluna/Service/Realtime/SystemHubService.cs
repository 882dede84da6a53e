using Veluna.Infrastructure.Realtime.Grpc.Messaging;
using Veluna.Service.App;
using Veluna.Service.Realtime.Mapping;

namespace Veluna.Service.Realtime;

/// <summary>Forced logouts published on the current scene's subjects.</summary>
public static class SystemHubService
{
    public static void ReceiveForceLogout(ForceLogoutEntity entity) =>
        SceneSignals.Realtime?.ForceLogout.OnNext(MessageMapping.Create(entity));
}
