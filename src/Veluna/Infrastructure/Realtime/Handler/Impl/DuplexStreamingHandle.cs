using System.Runtime.CompilerServices;
using Grpc.Core;

namespace Veluna.Infrastructure.Realtime.Handler.Impl;

/// <summary>One bidirectional call (the cube stream): its read loop, and one write at a time from the main thread.</summary>
public sealed class DuplexStreamingHandle<TRequest, TResponse>(DuplexStreamingHandle<TRequest, TResponse>.IHandler handler)
    : StreamingHandle<TResponse, AsyncDuplexStreamingCall<TRequest, TResponse>, DuplexStreamingHandle<TRequest, TResponse>.IHandler>(handler)
{
    public interface IHandler : IStreamHandler<TResponse>
    {
        /// <summary>A new call governed by <paramref name="cancellationToken"/>, or null when none can be made.</summary>
        AsyncDuplexStreamingCall<TRequest, TResponse>? CreateCall(CancellationToken cancellationToken);
    }

    public IClientStreamWriter<TRequest>? RequestStream => Call?.RequestStream;

    public IAsyncStreamReader<TResponse>? ResponseStream => Call?.ResponseStream;

    /// <summary>
    /// Writes one request on the current call: false without a call, or when the write was cancelled or failed.
    /// The write is governed by the caller's token; ending or disposing the stream ends a write in flight with it.
    /// </summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    public async ValueTask<bool> PublishRequest(TRequest request, CancellationToken cancellationToken)
    {
        var call = Call;
        if (Handler is null || call is null || cancellationToken.IsCancellationRequested) return false;
        try
        {
            await call.RequestStream.WriteAsync(request, cancellationToken);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    protected override AsyncDuplexStreamingCall<TRequest, TResponse>? CreateCall(IHandler handler, CancellationToken cancellationToken) =>
        handler.CreateCall(cancellationToken);

    protected override IAsyncStreamReader<TResponse> GetResponseStream(AsyncDuplexStreamingCall<TRequest, TResponse> call) => call.ResponseStream;

    protected override Status GetStatus(AsyncDuplexStreamingCall<TRequest, TResponse> call) => call.GetStatus();
}
