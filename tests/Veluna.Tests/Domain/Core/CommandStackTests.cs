/*
 * Checks the undo history: Push runs the command's Redo and stores it, and CurrentIndex points at
 * the last command in effect, or -1 when none is. Most tests push Recorded commands, which write
 * their calls to the shared _log, so the order of calls can be compared as text. xUnit creates a
 * new instance for each test, so the log starts empty.
 */
using Veluna.Domain.Core;

namespace Veluna.Tests.Domain.Core;

public class CommandStackTests
{
    private sealed class Recorded(List<string> log, string name) : ICommand, IDisposable
    {
        public bool Disposed { get; private set; }
        public void Redo() => log.Add("redo " + name);
        public void Undo() => log.Add("undo " + name);
        public void Dispose() => Disposed = true;
    }

    private sealed class Store
    {
        public string Page = "P";
    }

    private readonly List<string> _log = [];

    [Fact]
    public void NewStackDoesNothing()
    {
        var s = new CommandStack();
        s.Undo();
        s.Redo();
        Assert.Empty(s);
        Assert.Equal(-1, s.CurrentIndex);
    }

    [Fact]
    public void PushUndoRedo()
    {
        var s = new CommandStack();
        s.Push(new Recorded(_log, "A"));
        s.Push(new Recorded(_log, "B"));
        Assert.Equal(2, s.Count);
        Assert.Equal(1, s.CurrentIndex);
        Assert.Equal(["redo A", "redo B"], _log);

        s.Undo();
        Assert.Equal(0, s.CurrentIndex);
        s.Redo();
        Assert.Equal(1, s.CurrentIndex);
        Assert.Equal(["redo A", "redo B", "undo B", "redo B"], _log);
        s.Redo(); // empty redo tail
        Assert.Equal(4, _log.Count);
    }

    [Fact]
    public void PushTrimsTheRedoTailWithoutDisposingIt()
    {
        var s = new CommandStack();
        var a = new Recorded(_log, "A");
        var b = new Recorded(_log, "B");
        var c = new Recorded(_log, "C");
        s.Push(a);
        s.Push(b);
        s.Undo();
        s.Push(c);
        // B was undone when C arrived, so C takes its place. The caller still owns B and can push
        // it again below.
        Assert.Equal([a, c], s.ToList());
        Assert.False(b.Disposed);
        Assert.Equal("redo C", _log[^1]);

        s.Undo(2);
        s.Push(b); // all undone: the whole history goes
        Assert.Equal([b], s.ToList());
    }

    /// <summary>
    /// From index 1 with two commands, a count of 3 stops at -1 after two undos instead of
    /// throwing. Zero and negative counts change nothing.
    /// </summary>
    [Theory]
    [InlineData(3, -1, 2)]
    [InlineData(1, 0, 1)]
    [InlineData(0, 1, 0)]
    [InlineData(-2, 1, 0)]
    public void UndoWithCountStopsAtTheStart(int count, int index, int undos)
    {
        var s = new CommandStack();
        s.Push(new Recorded(_log, "A"));
        s.Push(new Recorded(_log, "B"));
        s.Undo(count);
        Assert.Equal(index, s.CurrentIndex);
        Assert.Equal(undos, _log.Count(l => l.StartsWith("undo")));
    }

    [Fact]
    public void IndexMovesBeforeTheCommandRuns()
    {
        var s = new CommandStack();
        int seen = 99;
        // The lambdas read the index while the command is running: it is already 0 during the redo
        // of the push, and already -1 during the undo.
        s.Push(new CompositeCommand(new Action(() => seen = s.CurrentIndex), new Action(() => seen = s.CurrentIndex)));
        Assert.Equal(0, seen);
        s.Undo();
        Assert.Equal(-1, seen);
    }

    [Fact]
    public void LambdaRedoRereadsTheValueToRestore()
    {
        var store = new Store();
        var s = new CommandStack();
        int reads = 0;
        // Arguments are the target, the getter, the new value and the two setters. The getter runs
        // again on each redo, so the undo after it returns to what the page held just before that
        // redo: "Q" here, not the "P" seen at the push.
        s.Push(store, st => { reads++; return st.Page; }, "D", (st, v) => st.Page = v, (st, v) => st.Page = v);
        Assert.Equal("D", store.Page);
        Assert.Equal(2, reads);
        s.Undo();
        Assert.Equal("P", store.Page);
        store.Page = "Q";
        s.Redo();
        Assert.Equal("D", store.Page);
        s.Undo();
        Assert.Equal("Q", store.Page);
    }

    [Fact]
    public void DisposeEmptiesWithoutDisposingCommands()
    {
        var s = new CommandStack();
        var a = new Recorded(_log, "A");
        s.Push(a);
        s.Dispose();
        Assert.False(a.Disposed);
        Assert.Throws<ObjectDisposedException>(() => s.Push(a));
        // A second Dispose is allowed, unlike a Push after the first.
        s.Dispose();
    }

    /// <summary>
    /// Hides System.Action inside this class, which is why the constructor parameter spells out the
    /// namespace.
    /// </summary>
    private sealed class Action(System.Action run) : IRedo, IUndo
    {
        public void Redo() => run();
        public void Undo() => run();
    }
}
