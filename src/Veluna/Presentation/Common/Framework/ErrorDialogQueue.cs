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

    private static readonly HashSet<string> _activeDialogs = new(StringComparer.Ordinal);
    private static readonly Lock _lockObject = new();

    public static bool IsShowingDialog
    {
        get
        {
            lock (_lockObject) return _activeDialogs.Count > 0;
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
        lock (_lockObject) _activeDialogs.Clear();
    }

    public readonly struct DialogScope : IDisposable
    {
        private readonly string _dialogId;

        public DialogScope(string dialogId)
        {
            _dialogId = dialogId;
            lock (_lockObject) _activeDialogs.Add(dialogId);
        }

        public void Dispose()
        {
            if (_dialogId is null) return;
            lock (_lockObject) _activeDialogs.Remove(_dialogId);
        }
    }
}
