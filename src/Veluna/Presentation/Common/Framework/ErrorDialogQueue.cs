using Veluna.AppCore;
using Veluna.Platform.Runtime;

namespace Veluna.Presentation.Common.Framework;

/// <summary>
/// The error dialogs open now, by id, so that dialogs raised by background work show one at a time: a caller waits
/// until none is open, then registers its id for as long as its dialog is shown.
/// </summary>
public static class ErrorDialogQueue
{
    /// <summary>Seconds of game time between two looks at the registry.</summary>
    public const double PollSeconds = 0.05;

    // The current engine's; a scope removes its id from the registry it was added to.
    private static readonly RootState<HashSet<string>> Slot = new("the open error dialogs", static () => new HashSet<string>(StringComparer.Ordinal));

    private static HashSet<string> ActiveDialogs => AppRoot.Current.Get(Slot);

    public static bool IsShowingDialog
    {
        get
        {
            var active = ActiveDialogs;
            lock (active) return active.Count > 0;
        }
    }

    /// <summary>Completes once no error dialog is open; at once, without a frame, when none is.</summary>
    public static async Task WaitForDialogsToClose(CancellationToken cancellationToken)
    {
        while (IsShowingDialog)
        {
            await EngineTask.Delay(PollSeconds, ignoreTimeScale: false, cancellationToken);
            if (cancellationToken.IsCancellationRequested) return;
        }
    }

    /// <summary>Registers the id until the scope is disposed.</summary>
    public static DialogScope Scope(string dialogId) => new(dialogId);

    /// <summary>Forgets every open dialog.</summary>
    public static void Clear()
    {
        var active = ActiveDialogs;
        lock (active) active.Clear();
    }

    public readonly struct DialogScope : IDisposable
    {
        private readonly string _dialogId;
        private readonly HashSet<string> _active;

        public DialogScope(string dialogId)
        {
            _dialogId = dialogId;
            _active = ActiveDialogs;
            lock (_active) _active.Add(dialogId);
        }

        public void Dispose()
        {
            if (_dialogId is null) return;
            lock (_active) _active.Remove(_dialogId);
        }
    }
}
