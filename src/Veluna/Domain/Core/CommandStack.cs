using System.Collections;

namespace Veluna.Domain.Core;

public interface IRedo
{
    void Redo();
}

public interface IUndo
{
    void Undo();
}

public interface ICommand : IRedo, IUndo;

/// <summary>
/// Undo/redo history. Pushing drops the redo tail (without disposing it) and runs the new command. The index
/// moves before a command runs, so a command that reaches back into the stack sees it already moved.
/// </summary>
public sealed class CommandStack : IDisposable, IReadOnlyCollection<ICommand>
{
    private int _currentIndex = -1;
    private List<ICommand>? _stack = new();

    private List<ICommand> Stack => _stack ?? throw new ObjectDisposedException(nameof(CommandStack));

    public int Count => Stack.Count;

    /// <summary>Index of the last command in effect; -1 when none is.</summary>
    public int CurrentIndex => _currentIndex;

    public void Push<TCommand>(TCommand command) where TCommand : ICommand
    {
        ArgumentNullException.ThrowIfNull(command);
        TrashHistory();
        Stack.Add(command);
        Redo();
    }

    public void Push(IRedo redo, IUndo undo) => Push(new CompositeCommand(redo, undo));

    public void Push<TStore, TValue>(TStore store, Func<TStore, TValue> previewGetter, TValue destination,
        Action<TStore, TValue> redo, Action<TStore, TValue> undo) =>
        Push(new LambdaCommand<TStore, TValue>(store, previewGetter, destination, redo, undo));

    public void Undo()
    {
        if (_currentIndex < 0) return;
        int old = _currentIndex--;
        Stack[old].Undo();
    }

    public void Undo(int count)
    {
        for (int i = 0; i < count; i++) Undo();
    }

    public void Redo()
    {
        if (_currentIndex >= Stack.Count - 1) return;
        Stack[++_currentIndex].Redo();
    }

    public void Redo(int count)
    {
        for (int i = 0; i < count; i++) Redo();
    }

    private void TrashHistory()
    {
        List<ICommand> stack = Stack;
        int from = _currentIndex + 1;
        if (from < stack.Count) stack.RemoveRange(from, stack.Count - from);
    }

    /// <summary>Empties the history without disposing the commands; a second call does nothing.</summary>
    public void Dispose()
    {
        _stack?.Clear();
        _stack = null;
    }

    public List<ICommand>.Enumerator GetEnumerator() => Stack.GetEnumerator();
    IEnumerator<ICommand> IEnumerable<ICommand>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>
/// Moves one value of a store to a destination and back. The value to restore is read again at every redo.
/// </summary>
public sealed class LambdaCommand<TStore, TValue> : ICommand, IDisposable
{
    private TStore _store;
    private Func<TStore, TValue>? _previewGetter;
    private TValue _preview;
    private TValue _destination;
    private Action<TStore, TValue>? _redo;
    private Action<TStore, TValue>? _undo;

    public LambdaCommand(TStore store, Func<TStore, TValue> previewGetter, TValue destination,
        Action<TStore, TValue> redo, Action<TStore, TValue> undo)
    {
        ArgumentNullException.ThrowIfNull(previewGetter);
        ArgumentNullException.ThrowIfNull(redo);
        ArgumentNullException.ThrowIfNull(undo);
        _store = store;
        _previewGetter = previewGetter;
        _destination = destination;
        _redo = redo;
        _undo = undo;
        _preview = previewGetter(store);
    }

    public void Redo()
    {
        if (_previewGetter is null || _redo is null) return;
        _preview = _previewGetter(_store);
        _redo(_store, _destination);
    }

    public void Undo() => _undo?.Invoke(_store, _preview);

    public void Dispose()
    {
        _store = default!;
        _previewGetter = null;
        _preview = default!;
        _destination = default!;
        _redo = null;
        _undo = null;
    }
}

/// <summary>A separate redo and undo joined into one command.</summary>
public sealed class CompositeCommand : ICommand, IDisposable
{
    private IRedo? _redo;
    private IUndo? _undo;

    public CompositeCommand(IRedo redo, IUndo undo)
    {
        ArgumentNullException.ThrowIfNull(redo);
        ArgumentNullException.ThrowIfNull(undo);
        _redo = redo;
        _undo = undo;
    }

    public void Redo() => _redo?.Redo();

    public void Undo() => _undo?.Undo();

    /// <summary>Forgets both parts without disposing them.</summary>
    public void Dispose()
    {
        _redo = null;
        _undo = null;
    }
}
