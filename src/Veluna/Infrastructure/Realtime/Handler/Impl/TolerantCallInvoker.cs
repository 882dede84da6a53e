/*
 * Forwards calls to the inner invoker, swapping the response marshaller on the two kinds of call
 * whose responses are streamed. Server-streaming and duplex calls pass through Tolerant, which
 * wraps the method once and caches the result; the other kinds go on unchanged, so a bad response
 * there still fails its call. The wrapped decoder counts each item it replaces, and the loop
 * reading the stream simply sees one more item.
 */
using System.Collections.Concurrent;
using Google.Protobuf;
using Grpc.Core;

namespace Veluna.Infrastructure.Realtime.Handler.Impl;

/// <summary>
/// The call invoker of the hub handlers' clients. A stream item that does not decode becomes an empty message
/// (no content case), which every receiver skips, instead of failing the read and with it the whole stream.
/// </summary>
public sealed class TolerantCallInvoker(CallInvoker inner) : CallInvoker
{
    /// <summary>
    /// Keyed by the caller's method descriptor; the value is the wrapped Method with the same type
    /// arguments, which is what makes the cast in Tolerant hold.
    /// </summary>
    private readonly ConcurrentDictionary<IMethod, object> _methods = new();

    /// <summary>Items that did not decode, over every call of this invoker.</summary>
    public long Malformed => Interlocked.Read(ref _malformed);

    /// <summary>
    /// Changed through Interlocked because several streams can decode at once on different threads.
    /// </summary>
    private long _malformed;

    public override TResponse BlockingUnaryCall<TRequest, TResponse>(Method<TRequest, TResponse> method, string? host, CallOptions options, TRequest request) =>
        inner.BlockingUnaryCall(method, host, options, request);

    public override AsyncUnaryCall<TResponse> AsyncUnaryCall<TRequest, TResponse>(Method<TRequest, TResponse> method, string? host, CallOptions options, TRequest request) =>
        inner.AsyncUnaryCall(method, host, options, request);

    public override AsyncServerStreamingCall<TResponse> AsyncServerStreamingCall<TRequest, TResponse>(Method<TRequest, TResponse> method, string? host, CallOptions options, TRequest request) =>
        inner.AsyncServerStreamingCall(Tolerant(method), host, options, request);

    public override AsyncClientStreamingCall<TRequest, TResponse> AsyncClientStreamingCall<TRequest, TResponse>(Method<TRequest, TResponse> method, string? host, CallOptions options) =>
        inner.AsyncClientStreamingCall(method, host, options);

    public override AsyncDuplexStreamingCall<TRequest, TResponse> AsyncDuplexStreamingCall<TRequest, TResponse>(Method<TRequest, TResponse> method, string? host, CallOptions options) =>
        inner.AsyncDuplexStreamingCall(Tolerant(method), host, options);

    private Method<TRequest, TResponse> Tolerant<TRequest, TResponse>(Method<TRequest, TResponse> method) =>
        (Method<TRequest, TResponse>)_methods.GetOrAdd(method, static (_, state) =>
        {
            // State comes in as an argument, so the static lambda captures nothing and a cache hit
            // allocates no closure.
            var (self, m) = state;
            var decode = m.ResponseMarshaller.ContextualDeserializer;
            // One instance stands in for every undecodable item of this method, so receivers must
            // not modify it. The type needs a public parameterless constructor.
            var empty = Activator.CreateInstance<TResponse>();
            var marshaller = new Marshaller<TResponse>(m.ResponseMarshaller.ContextualSerializer, context =>
            {
                try
                {
                    return decode(context);
                }
                catch (InvalidProtocolBufferException)
                {
                    // Other exception types still fail the read.
                    Interlocked.Increment(ref self._malformed);
                    return empty;
                }
            });
            return new Method<TRequest, TResponse>(m.Type, m.ServiceName, m.Name, m.RequestMarshaller, marshaller);
        }, (this, method));
}
