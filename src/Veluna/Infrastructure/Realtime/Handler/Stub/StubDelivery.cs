using Veluna.Platform.Core;
using Veluna.Platform.Runtime;

namespace Veluna.Infrastructure.Realtime.Handler.Stub;

/// <summary>Hands what the emulators publish to a stub handler on the main thread, whichever thread published it.</summary>
internal sealed class StubDelivery
{
    private readonly FrameLoop? _loop = Engine.Current?.Loop;

    public void Deliver<T>(Action<T> receive, T message)
    {
        var loop = _loop;
        if (loop is null || loop.IsMainThread)
        {
            receive(message);
            return;
        }
        loop.Context.Post(static state =>
        {
            var (r, m) = ((Action<T>, T))state!;
            r(m);
        }, (receive, message));
    }
}
