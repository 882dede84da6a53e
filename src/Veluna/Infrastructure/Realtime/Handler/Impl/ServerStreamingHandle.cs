using Grpc.Core;

namespace Veluna.Infrastructure.Realtime.Handler.Impl;

/// <summary>One server-streaming call (a message-side stream) and its read loop; its request is the handler's.</summary>
public sealed class ServerStreamingHandle<TResponse>(ServerStreamingHandle<TResponse>.IHandler handler)
    : StreamingHandle<TResponse, AsyncServerStreamingCall<TResponse>, ServerStreamingHandle<TResponse>.IHandler>(handler)
{
    public interface IHandler : IStreamHandler<TResponse>
    {
        /// <summary>A new call with the handler's request, governed by <paramref name="cancellationToken"/>; null without a request.</summary>
        AsyncServerStreamingCall<TResponse>? CreateCall(CancellationToken cancellationToken);
    }

    protected override AsyncServerStreamingCall<TResponse>? CreateCall(IHandler handler, CancellationToken cancellationToken) =>
        handler.CreateCall(cancellationToken);

    protected override IAsyncStreamReader<TResponse> GetResponseStream(AsyncServerStreamingCall<TResponse> call) => call.ResponseStream;

    protected override Status GetStatus(AsyncServerStreamingCall<TResponse> call) => call.GetStatus();
}
