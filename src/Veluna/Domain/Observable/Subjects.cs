/*
 * Groups one R3 subject for each kind of realtime message in a nested holder, so that a publisher
 * and an observer meet by reading the same property. The outer class owns a single holder and
 * releases it on disposal, and the holder then releases its subjects. From then on the two levels
 * answer differently: the outer property gives null, while a holder reference kept from before
 * throws ObjectDisposedException from its subject properties.
 */
using R3;
using Veluna.Domain.Data.Wrapper;

namespace Veluna.Domain.Observable;

/// <summary>
/// The hub through which the realtime layer hands received messages to the screens. Created and disposed by the
/// scene runner; publishing happens on the main thread and observers run synchronously.
/// </summary>
public class Subjects : IDisposable
{
    private RealtimeSubjects? _realtime = new();

    /// <summary>Null after <see cref="Dispose"/>.</summary>
    public RealtimeSubjects? Realtime => _realtime;

    public virtual void Dispose() => DisposeAndClear(ref _realtime);

    /// <summary>
    /// Works on the caller's own field through ref, so a second Dispose finds null and returns
    /// without effect. RealtimeSubjects can call it too, because a nested type sees the private
    /// members of its outer type.
    /// </summary>
    private static void DisposeAndClear<T>(ref T? held)
        where T : class, IDisposable
    {
        var value = held;
        if (value is null)
        {
            return;
        }
        // The field is cleared only after Dispose returns: code that runs during disposal can
        // still read the old reference, and an exception leaves the field set.
        value.Dispose();
        held = null;
    }

    public class RealtimeSubjects : IDisposable
    {
        private Subject<CubePlayerInfoWrapper>? _cubePlayerInfo = new();
        private Subject<CubeChatEntityWrapper>? _cubeChat = new();
        private Subject<FriendChatEntityWrapper>? _friendChat = new();
        private Subject<SystemChatEntityWrapper>? _systemChat = new();
        private Subject<FriendRequestEntityWrapper>? _friendRequest = new();
        private Subject<FriendLoginEntityWrapper>? _friendLogin = new();
        private Subject<MaintenanceTimeEntityWrapper>? _maintenanceTime = new();
        private Subject<ForceLogoutMessageWrapper>? _forceLogout = new();

        public Subject<CubePlayerInfoWrapper> CubePlayerInfo => _cubePlayerInfo ?? throw Disposed();
        public Subject<CubeChatEntityWrapper> CubeChat => _cubeChat ?? throw Disposed();
        public Subject<FriendChatEntityWrapper> FriendChat => _friendChat ?? throw Disposed();
        public Subject<SystemChatEntityWrapper> SystemChat => _systemChat ?? throw Disposed();
        public Subject<FriendRequestEntityWrapper> FriendRequest => _friendRequest ?? throw Disposed();
        public Subject<FriendLoginEntityWrapper> FriendLogin => _friendLogin ?? throw Disposed();

        /// <summary>Nothing publishes or observes maintenance times yet.</summary>
        public Subject<MaintenanceTimeEntityWrapper> MaintenanceTime => _maintenanceTime ?? throw Disposed();
        public Subject<ForceLogoutMessageWrapper> ForceLogout => _forceLogout ?? throw Disposed();

        /// <summary>
        /// Only builds the exception; the properties throw it once their field has been cleared.
        /// </summary>
        private ObjectDisposedException Disposed() => new(nameof(RealtimeSubjects));

        public virtual void Dispose()
        {
            DisposeAndClear(ref _cubePlayerInfo);
            DisposeAndClear(ref _cubeChat);
            DisposeAndClear(ref _friendChat);
            DisposeAndClear(ref _systemChat);
            DisposeAndClear(ref _friendRequest);
            DisposeAndClear(ref _friendLogin);
            DisposeAndClear(ref _maintenanceTime);
            DisposeAndClear(ref _forceLogout);
        }
    }
}
