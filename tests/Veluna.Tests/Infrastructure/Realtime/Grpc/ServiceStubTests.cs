/*
 * Checks that the generated gRPC clients and server bases agree on method names and streaming
 * kinds. Two recorders stand in for the transport: a call invoker handed to the clients and a
 * binder handed to BindService, both noting full name and type in call order. Two tests expect the
 * same three entries from them, so client and server cannot drift apart unnoticed. The other tests
 * check the descriptors and what a server method does when it is not overridden.
 */
using Grpc.Core;
using Veluna.Infrastructure.Realtime.Grpc.Cube;
using Veluna.Infrastructure.Realtime.Grpc.Messaging;

namespace Veluna.Tests.Infrastructure.Realtime.Grpc;

public class ServiceStubTests
{
    /// <summary>Records what the generated clients ask of their call invoker, without a channel.</summary>
    private sealed class RecordingInvoker : CallInvoker
    {
        public readonly List<(string FullName, MethodType Type)> Calls = [];

        /// <summary>
        /// A client method generated with the wrong kind, such as unary, lands in a throwing
        /// override and fails the test at the call.
        /// </summary>
        public override TResponse BlockingUnaryCall<TRequest, TResponse>(Method<TRequest, TResponse> method, string? host, CallOptions options, TRequest request) =>
            throw new NotSupportedException();

        public override AsyncUnaryCall<TResponse> AsyncUnaryCall<TRequest, TResponse>(Method<TRequest, TResponse> method, string? host, CallOptions options, TRequest request) =>
            throw new NotSupportedException();

        public override AsyncServerStreamingCall<TResponse> AsyncServerStreamingCall<TRequest, TResponse>(Method<TRequest, TResponse> method, string? host, CallOptions options, TRequest request)
        {
            Calls.Add((method.FullName, method.Type));
            // The tests drop the returned call, so null is enough here.
            return null!;
        }

        public override AsyncClientStreamingCall<TRequest, TResponse> AsyncClientStreamingCall<TRequest, TResponse>(Method<TRequest, TResponse> method, string? host, CallOptions options) =>
            throw new NotSupportedException();

        public override AsyncDuplexStreamingCall<TRequest, TResponse> AsyncDuplexStreamingCall<TRequest, TResponse>(Method<TRequest, TResponse> method, string? host, CallOptions options)
        {
            Calls.Add((method.FullName, method.Type));
            return null!;
        }
    }

    /// <summary>
    /// Only the server streaming and duplex overloads are overridden; a method bound as unary or
    /// client streaming would reach the base class, which throws.
    /// </summary>
    private sealed class RecordingBinder : ServiceBinderBase
    {
        public readonly List<(string FullName, MethodType Type)> Methods = [];

        public override void AddMethod<TRequest, TResponse>(Method<TRequest, TResponse> method, ServerStreamingServerMethod<TRequest, TResponse>? handler) =>
            Methods.Add((method.FullName, method.Type));

        public override void AddMethod<TRequest, TResponse>(Method<TRequest, TResponse> method, DuplexStreamingServerMethod<TRequest, TResponse>? handler) =>
            Methods.Add((method.FullName, method.Type));
    }

    /// <summary>
    /// Overrides nothing, so the inherited methods are what gets bound.
    /// </summary>
    private sealed class EmptyCube : CubeService.CubeServiceBase;

    private sealed class EmptyMessages : MessageService.MessageServiceBase;

    [Fact]
    public void ClientsCallTheThreeMethodsByTheirFullNames()
    {
        var invoker = new RecordingInvoker();

        // The three calls run in the order the assertion lists them. A duplex call takes no
        // request argument, since its requests are written to the stream once it is open.
        new CubeService.CubeServiceClient(invoker).CubeStream();
        var messages = new MessageService.MessageServiceClient(invoker);
        messages.SubscribeCubeChat(new CubeChatRequest { CubeId = 1 });
        messages.SubscribeMessage(new UuidRequest());

        Assert.Equal(
        [
            ("/realtime.cube.CubeService/CubeStream", MethodType.DuplexStreaming),
            ("/realtime.messaging.MessageService/SubscribeCubeChat", MethodType.ServerStreaming),
            ("/realtime.messaging.MessageService/SubscribeMessage", MethodType.ServerStreaming),
        ], invoker.Calls);
    }

    [Fact]
    public void ServerBasesBindTheSameMethods()
    {
        var binder = new RecordingBinder();

        // Cube has to be bound before messages, because both services append to one list that is
        // compared in order.
        CubeService.BindService(binder, new EmptyCube());
        MessageService.BindService(binder, new EmptyMessages());

        Assert.Equal(
        [
            ("/realtime.cube.CubeService/CubeStream", MethodType.DuplexStreaming),
            ("/realtime.messaging.MessageService/SubscribeCubeChat", MethodType.ServerStreaming),
            ("/realtime.messaging.MessageService/SubscribeMessage", MethodType.ServerStreaming),
        ], binder.Methods);
    }

    [Fact]
    public void ServiceDescriptorsCarryThePackageNames()
    {
        Assert.Equal("realtime.cube.CubeService", CubeService.Descriptor.FullName);
        Assert.Equal("realtime.messaging.MessageService", MessageService.Descriptor.FullName);
        // Single also requires that the service descriptor depends on the message descriptor and
        // on nothing else.
        Assert.Same(CubeReflection.Descriptor, CubeServiceReflection.Descriptor.Dependencies.Single());
        Assert.Same(MessageReflection.Descriptor, MessageServiceReflection.Descriptor.Dependencies.Single());
    }

    [Fact]
    public async Task UnimplementedServerMethodsAnswerUnimplemented()
    {
        // The stream and context can be null because the inherited method throws without using
        // either.
        var error = await Assert.ThrowsAsync<RpcException>(() => new EmptyMessages().SubscribeMessage(new UuidRequest(), null!, null!));
        Assert.Equal(StatusCode.Unimplemented, error.StatusCode);
    }
}
