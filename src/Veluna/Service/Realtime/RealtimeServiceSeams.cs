using Veluna.Infrastructure.Realtime;
using Veluna.Service.Api;

namespace Veluna.Service.Realtime;

/// <summary>Puts the hub services and the session behind the seams the realtime handlers reach up through.</summary>
public static class RealtimeServiceSeams
{
    public static void Install()
    {
        RealtimeSeams.Receiver = RealtimeHubReceiver.Instance;
        RealtimeSeams.AccessTokenSource = AuthService.GetAccessToken;
        RealtimeSeams.RefreshToken = static async cancellationToken => (await AuthService.Refresh(cancellationToken)).IsSuccess;
    }
}
