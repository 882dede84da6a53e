using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Service.App;

namespace Veluna.Presentation.Common.Framework.Base.Dialog;

/// <summary>
/// A modal message, question or small form: a component on the root of the object template named after the
/// dialog's class. It reads its inputs from its store when it opens and writes its result back there.
/// </summary>
public abstract class BaseDialog<TDialog, TStore> : ViewComponent, IDialogGenerics<TDialog, TStore>, IViewFrontCarrier
    where TDialog : BaseDialog<TDialog, TStore>
    where TStore : BaseDialogStore<TDialog, TStore>
{
    private DialogTypes _type;
    private TStore? _store;
    private bool _disposed;

    public TStore? Store
    {
        get => _store;
        set => _store = value;
    }

    public DialogTypes Type
    {
        get => _type;
        set => _type = value;
    }

    Transform? IViewFrontCarrier.Transform => EngineObject.IsAlive(this) ? Transform : null;

    public virtual Transform? Parent => ScreenNavigator.Instance?.DialogRoot;

    public virtual int ViewOrder => ViewOrders.Dialog;

    /// <summary>The entry the navigator calls: keeps the store (none when it is of another type) and sets the dialog up.</summary>
    public virtual Task Initialize(IViewStore? store, CancellationToken cancellationToken)
    {
        _store = store as TStore;
        return Initialize(_store, cancellationToken);
    }

    protected virtual Task Initialize(TStore? store, CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>Closes the dialog: the view it displaced comes back to the front, its template is released, it is destroyed.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Dispose(true);
        BeginClosing(this, typeof(TDialog).Name);
    }

    protected virtual void Dispose(bool disposing)
    {
    }

    /// <summary>Undoes the safe-area inset of a full-screen rect, so it covers the whole screen.</summary>
    protected static void UnFitSafeArea(RectTransform? rect)
    {
        if (rect is not null) ScreenNavigator.Instance?.SafeArea?.UnFit(rect);
    }

    /// <summary>
    /// Builds the row of text buttons under the parent, one per source in order, and hands each to the callback
    /// with its index. The button template is released once the copies exist.
    /// </summary>
    public static async Task SetButtonsInternal(RectTransform parent, IReadOnlyList<ButtonSource>? sources,
        Action<TextButton, int>? onButtonInitialize, CancellationToken cancellationToken)
    {
        if (sources is null || sources.Count == 0) return;
        var count = sources.Count;
        var template = await AddressableService.LoadAssetComponent<TextButton>(ElementAddresses.TextButton, cancellationToken)
            ?? throw new InvalidOperationException($"The button template \"{ElementAddresses.TextButton}\" could not be loaded.");
        TextButton?[]? buttons;
        try
        {
            buttons = await EngineObjectService.InstantiateAsync<TextButton>(template, parent, count, cancellationToken);
        }
        finally
        {
            AddressableService.ReleaseAsset(ElementAddresses.TextButton);
        }
        if (buttons is null || buttons.Length != count || buttons.Any(static b => b is null))
        {
            cancellationToken.ThrowIfCancellationRequested();
            throw new InvalidOperationException("The dialog buttons could not be made.");
        }
        var layout = ButtonRowLayout.For(count);
        for (var i = 0; i < count; i++)
        {
            var button = buttons[i]!;
            var source = sources[i];
            if (button.TargetGraphic is { } image)
            {
                image.RectTransform.SizeDelta = layout.Size;
                image.RectTransform.AnchoredPosition = layout.PositionOf(i);
                image.Color = source.ButtonColor.ToColor();
            }
            if (button.Text is { } label)
            {
                label.Color = source.TextColor.ToColor();
                label.Text = source.Text;
            }
            onButtonInitialize!(button, i);
        }
    }
}
