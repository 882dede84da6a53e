using Grpc.Core;

namespace Veluna.Infrastructure.Realtime.Handler.Impl;

public static class HandlerExtensions
{
    /// <summary>True for an RPC failure with status Cancelled: the call was ended on purpose.</summary>
    public static bool IsRpcExceptionWithCancel(this Exception? exception) =>
        exception is RpcException { StatusCode: StatusCode.Cancelled };
}
