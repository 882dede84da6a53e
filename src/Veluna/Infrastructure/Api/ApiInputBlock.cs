using Veluna.Domain.Input;

namespace Veluna.Infrastructure.Api;

/// <summary>Holds world input back while a request is in flight.</summary>
internal static class ApiInputBlock
{
    public static InputActionReceiver.BlockScope Begin() => InputActionReceiver.BlockScope.Begin();
}
