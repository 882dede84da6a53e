/*
 * Tests how input is blocked and how pointer input reaches registered listeners. Blocking rests on
 * a count and a force-unblock setting kept per engine and reached through static members, so it
 * works even with no receiver running. Dispatch needs a receiver started by StartReceiver on a
 * headless host, and simulated input is delivered when the host steps a frame. The tests record
 * block changes in one list and screen points in a Listener, then compare the recorded sequences.
 */
using System.Numerics;
using Veluna.AppCore;
using Veluna.AppCore.Startup;
using Veluna.Domain.Input;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.InputActions;
using Veluna.Platform.UI;

namespace Veluna.Tests.Domain.Input;

public sealed class InputActionReceiverTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the engine already exists when the
    /// constructor subscribes to BlockChanged. The subscription belongs to that engine, as the last
    /// test shows.
    /// </summary>
    private readonly HeadlessHost _host = TestApp.Host();
    private readonly List<bool> _blockChanges = [];

    public InputActionReceiverTests() => InputActionReceiver.BlockChanged += _blockChanges.Add;

    public void Dispose()
    {
        // This creates a new delegate, but delegates with the same target and method are equal, so
        // it removes the one added in the constructor.
        InputActionReceiver.BlockChanged -= _blockChanges.Add;
        // The receiver goes before the host it runs on. Instance is null in tests that start none
        // or have disposed it.
        InputActionReceiver.Instance?.Dispose();
        _host.Dispose();
    }

    private sealed class Listener : IInGameInputActionListener
    {
        public List<(InputActionPhase Phase, Vector2 Position)> Events { get; } = [];

        /// <summary>
        /// The position comes by reference, and storing it in the tuple copies it, so the recorded
        /// value stays as it was at the time of the call.
        /// </summary>
        public void OnScreenPoint(InputActionPhase phase, ref Vector2 position) => Events.Add((phase, position));
    }

    private InputActionReceiver StartReceiver()
    {
        return _host.Run(() =>
        {
            // On the application object, held by the start-up driver as the program holds it.
            var root = new SceneObject("GameInstance");
            var application = root.AddComponent<GameInstance>();
            var receiver = root.AddComponent<InputActionReceiver>();
            RuntimeInitializer.Adopt(_host.Engine, application);
            // Waits for initialization inside the run, so the receiver is ready to dispatch when
            // the caller gets it.
            receiver.Initialize(default).GetAwaiter().GetResult();
            return receiver;
        });
    }

    /// <summary>
    /// Moves first, so that the press happens at the given point, then steps one frame to have the
    /// input read and dispatched.
    /// </summary>
    private void Press(Vector2 at)
    {
        _host.Input.MovePointer(at);
        _host.Input.PressButton();
        _host.Step();
    }

    private void MoveTo(Vector2 at)
    {
        _host.Input.MovePointer(at);
        _host.Step();
    }

    private void Release()
    {
        _host.Input.ReleaseButton();
        _host.Step();
    }

    [Fact]
    public void Overlapping_blocks_end_when_both_have_ended_and_extra_releases_stay_at_zero()
    {
        var first = InputActionReceiver.BlockScope.Begin();
        var second = InputActionReceiver.BlockScope.Begin();
        first.Dispose();
        // The count went to 2 and back to 1, and one remaining block is enough to keep input
        // blocked.
        Assert.True(InputActionReceiver.IsBlocked);

        second.Dispose();
        Assert.False(InputActionReceiver.IsBlocked);
        InputActionReceiver.SubBlockCount();
        // A default scope never raised a block, so disposing it must not lower the count.
        default(InputActionReceiver.BlockScope).Dispose();

        Assert.Equal(0, InputActionReceiver.BlockCount);
        // Only changes of state are reported: the second Begin and the surplus releases add
        // nothing to the list.
        Assert.Equal([true, false], _blockChanges);
    }

    [Fact]
    public void Blocks_taken_and_released_on_many_threads_at_once_end_at_zero()
    {
        Parallel.For(0, 8, _ =>
        {
            // Eight workers make 160,000 begin and release pairs in total, so a lost update of the
            // count would very likely leave it off zero.
            for (int i = 0; i < 20_000; i++)
            {
                using var block = InputActionReceiver.BlockScope.Begin();
            }
        });

        Assert.Equal(0, InputActionReceiver.BlockCount);
        Assert.False(InputActionReceiver.IsBlocked);
        // Listeners hear the changes one at a time, in turn, and the last they hear is the state that holds.
        Assert.All(_blockChanges.Select((blocked, k) => (blocked, k)), c => Assert.Equal(c.k % 2 == 0, c.blocked));
        // Entries alternate starting with true, so an even number of them means the last was
        // false, or that none was heard.
        Assert.True(_blockChanges.Count % 2 == 0, "the last change heard was to blocked");
    }

    [Fact]
    public void The_ui_input_gate_follows_the_block_count_and_force_unblock()
    {
        Assert.False(UIInputGate.For(_host.Engine).Blocked);
        // The engine's UI gate must follow the resulting state and not the bare count: forcing
        // opens it while the block is still held, and clearing the force shuts it again.
        using (InputActionReceiver.BlockScope.Begin())
        {
            Assert.True(UIInputGate.For(_host.Engine).Blocked);
            InputActionReceiver.SetForceUnblockInput(true);
            Assert.False(UIInputGate.For(_host.Engine).Blocked);
            InputActionReceiver.SetForceUnblockInput(false);
            Assert.True(UIInputGate.For(_host.Engine).Blocked);
        }
        Assert.False(UIInputGate.For(_host.Engine).Blocked);
    }

    [Fact]
    public void Force_unblock_overrides_any_count_until_cleared()
    {
        for (int i = 0; i < 3; i++)
        {
            InputActionReceiver.AddBlockCount();
        }

        InputActionReceiver.SetForceUnblockInput(true);
        Assert.False(InputActionReceiver.IsBlocked);
        // Forcing hides the blocks but does not remove them, so all three count again once it is
        // cleared.
        Assert.Equal(3, InputActionReceiver.BlockCount);

        InputActionReceiver.SetForceUnblockInput(false);
        Assert.True(InputActionReceiver.IsBlocked);
        // The three blocks give one true, forcing gives false, and clearing gives true again.
        Assert.Equal([true, false, true], _blockChanges);
    }

    [Fact]
    public void Two_dialogs_forcing_input_on_keep_it_on_until_both_have_closed()
    {
        InputActionReceiver.AddBlockCount();
        InputActionReceiver.SetForceUnblockInput(true);
        InputActionReceiver.SetForceUnblockInput(true);

        InputActionReceiver.SetForceUnblockInput(false);
        // Forcing is counted too: two calls with true need two with false, so the first dialog to
        // close does not cut off input for the second.
        Assert.False(InputActionReceiver.IsBlocked);
        InputActionReceiver.SetForceUnblockInput(false);
        Assert.True(InputActionReceiver.IsBlocked);
        // One false too many must not take the force count below zero or touch the block that is
        // still held.
        InputActionReceiver.SetForceUnblockInput(false);
        Assert.True(InputActionReceiver.IsBlocked);
    }

    [Fact]
    public void Reset_during_a_request_unblocks_and_its_late_release_keeps_zero()
    {
        var request = InputActionReceiver.BlockScope.Begin();
        // Drops the count to zero while the request still holds its scope, so that scope's later
        // Dispose has nothing left to release.
        InputActionReceiver.ResetBlockCount();
        Assert.False(InputActionReceiver.IsBlocked);

        request.Dispose();
        Assert.Equal(0, InputActionReceiver.BlockCount);

        // The next block still counts from zero.
        using (InputActionReceiver.BlockScope.Begin())
        {
            // Had the late release left the count at -1, this block would only bring it to 0 and
            // input would stay open.
            Assert.True(InputActionReceiver.IsBlocked);
        }

        Assert.False(InputActionReceiver.IsBlocked);
    }

    [Fact]
    public void Blocks_survive_before_between_and_after_initialisations()
    {
        Assert.Null(InputActionReceiver.Instance);
        // Taken with no receiver present; the block must already apply when one starts.
        InputActionReceiver.AddBlockCount();

        InputActionReceiver receiver = StartReceiver();
        Assert.Same(receiver, InputActionReceiver.Instance);
        Assert.True(receiver.IsBlockingInput);

        receiver.Dispose();
        // Dispose clears Instance but leaves the count at 1, so the scope below raises it to 2,
        // and initializing the same receiver again does not reset it.
        Assert.Null(InputActionReceiver.Instance);
        using (InputActionReceiver.BlockScope.Begin())
        {
            _host.Run(() => receiver.Initialize(default).GetAwaiter().GetResult());
            Assert.Equal(2, InputActionReceiver.BlockCount);
        }

        // Pairs with the AddBlockCount at the start, now the only block left.
        InputActionReceiver.SubBlockCount();
        Assert.False(InputActionReceiver.IsBlocked);
    }

    [Fact]
    public void Pointer_press_drag_and_release_reach_listeners_with_positions()
    {
        StartReceiver();
        var listener = new Listener();
        InputActionReceiver.Register<IInGameInputActionListener>(listener);

        // Moving with the button up produces no event, which is why the expected list starts with
        // the press.
        _host.Input.MovePointer(new Vector2(5, 5));
        _host.Step();
        Press(new Vector2(100, 200));
        MoveTo(new Vector2(110, 210));
        Release();
        MoveTo(new Vector2(300, 300));

        // The frame of the press gives both Started and Performed at the same point. The release
        // gives Canceled at the last dragged position, and the move to (300, 300) after it gives
        // nothing.
        Assert.Equal(
            [
                (InputActionPhase.Started, new Vector2(100, 200)),
                (InputActionPhase.Performed, new Vector2(100, 200)),
                (InputActionPhase.Performed, new Vector2(110, 210)),
                (InputActionPhase.Canceled, new Vector2(110, 210)),
            ],
            listener.Events);
    }

    [Fact]
    public void A_click_whose_press_and_release_fall_between_two_frames_is_still_one_touch()
    {
        StartReceiver();
        var listener = new Listener();
        InputActionReceiver.Register<IInGameInputActionListener>(listener);

        _host.Input.MovePointer(new Vector2(100, 200));
        _host.Input.PressButton();
        _host.Input.ReleaseButton();
        // By this frame the button is already up again, yet the press must still be reported, at
        // the point where it was made.
        _host.Step();
        Assert.Equal(InputActionPhase.Started, listener.Events[0].Phase);
        Assert.Equal(new Vector2(100, 200), listener.Events[0].Position);

        // The end of the touch comes one frame later, so listeners get a Started and a Canceled
        // even for the shortest click.
        _host.Step();
        Assert.Equal(InputActionPhase.Canceled, listener.Events[^1].Phase);
        Assert.Single(listener.Events, e => e.Phase == InputActionPhase.Started);
    }

    [Fact]
    public void Blocked_input_and_an_open_overlay_drop_screen_points()
    {
        StartReceiver();
        var listener = new Listener();
        InputActionReceiver.Register<IInGameInputActionListener>(listener);

        using (InputActionReceiver.BlockScope.Begin())
        {
            Press(new Vector2(1, 1));
            Release();
        }

        // An entry on this stack stops screen points by itself, with no block held. It has to be
        // popped again before later presses can get through.
        WorldPanels.Open.Push("chat");
        Press(new Vector2(2, 2));
        Release();
        Assert.Empty(listener.Events);

        WorldPanels.Open.Pop();
        Press(new Vector2(3, 3));
        // The first event recorded is the press at (3, 3), so points dropped earlier are not kept
        // and replayed.
        Assert.Equal(InputActionPhase.Started, listener.Events[0].Phase);
        Assert.Equal(new Vector2(3, 3), listener.Events[0].Position);
    }

    [Fact]
    public void Twice_registered_listener_hears_twice_until_unregistered_twice()
    {
        StartReceiver();
        var listener = new Listener();
        InputActionReceiver.Register<IInGameInputActionListener>(listener);
        InputActionReceiver.Register<IInGameInputActionListener>(listener);

        Press(new Vector2(1, 1));
        // One press gives two events, Started and Performed, and two registrations double them to
        // four.
        Assert.Equal(4, listener.Events.Count);

        InputActionReceiver.Unregister<IInGameInputActionListener>(listener);
        Release();
        // One registration is left, so the release adds a single Canceled: 4 + 1 = 5.
        Assert.Equal(5, listener.Events.Count);

        InputActionReceiver.Unregister<IInGameInputActionListener>(listener);
        // The third call finds no registration left and must pass without an error.
        InputActionReceiver.Unregister<IInGameInputActionListener>(listener);
        Press(new Vector2(2, 2));
        Assert.Equal(5, listener.Events.Count);
    }

    [Fact]
    public void Dispose_empties_the_listeners_and_stops_dispatch()
    {
        InputActionReceiver receiver = StartReceiver();
        var listener = new Listener();
        InputActionReceiver.Register<IInGameInputActionListener>(listener);

        receiver.Dispose();
        Assert.Empty(InputActionNotifyManager<IInGameInputActionListener>.GetListeners());

        // Starting the same receiver again does not bring back the listeners that Dispose removed;
        // they would have to register anew.
        _host.Run(() => receiver.Initialize(default).GetAwaiter().GetResult());
        Press(new Vector2(1, 1));
        Assert.Empty(listener.Events);
    }

    [Fact]
    public void Escape_is_readable_as_a_key_control()
    {
        var source = new BackendControlSource(_host.Input, _host.Engine.Time);
        _host.Input.PressKey(Veluna.Platform.Input.Key.Escape);
        // The key press becomes readable only after a frame has been stepped.
        _host.Step();
        // A held key reads as 1 through its control path, while a path this source does not
        // provide makes TryReadFloat return false.
        Assert.True(source.TryReadFloat("<Keyboard>/escape", out float value));
        Assert.Equal(1, value);
        Assert.False(source.TryReadFloat("<Touchscreen>/Press", out _));
    }

    [Fact]
    public void Each_engine_keeps_its_own_blocks_and_a_scope_releases_the_block_of_the_engine_that_raised_it()
    {
        var scope = InputActionReceiver.BlockScope.Begin();
        InputActionReceiver.SetForceUnblockInput(true);
        // Creating a second host makes its engine the current one, so the static members below
        // show its fresh state and not the block and force set above.
        using (var other = TestApp.Host())
        {
            Assert.False(InputActionReceiver.IsBlocked);
            Assert.Equal(0, InputActionReceiver.BlockCount);
            Assert.False(InputActionReceiver.ForceUnblockInput);
            InputActionReceiver.AddBlockCount();
            // Ended while the other engine is current, the scope still releases the first engine's block.
            scope.Dispose();
            // Still 1: the scope lowered the count of its own engine, not that of the current one.
            Assert.Equal(1, InputActionReceiver.BlockCount);
            other.Run(() => Assert.True(InputActionReceiver.IsBlocked));
        }
        // Makes the first engine current again, so that the static members report its state.
        _host.Engine.MakeCurrent();
        Assert.Equal(0, InputActionReceiver.BlockCount);
        Assert.True(InputActionReceiver.ForceUnblockInput);
        // Begin gave true and forcing gave false. The release happened while input was forced on,
        // so it changed no state, and the other engine's block is not heard here.
        Assert.Equal([true, false], _blockChanges);
    }
}
