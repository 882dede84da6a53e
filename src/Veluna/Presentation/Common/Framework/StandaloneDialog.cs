using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework.Base;
using Veluna.Presentation.Common.Framework.Base.Dialog;
using Veluna.Presentation.Common.Framework.Factory;
using UICompnent = Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Common.Framework;

/// <summary>
/// Shows a dialog on a canvas of its own above everything, for the moments before the navigator is ready (a
/// start-up that failed early); otherwise the navigator's waiting open.
/// </summary>
public static class StandaloneDialog
{
    /// <summary>Canvases of this layer draw above the navigator's front layer.</summary>
    public const int SortingLayer = 2;

    public static async Task ShowAndWait<TDialog>(IDialogStore store, CancellationToken cancellationToken)
        where TDialog : Component, IDialog, IViewFrontCarrier
    {
        if (ScreenNavigator.Instance is { IsReady: true } navigator)
        {
            await navigator.OpenDialogWaitForClose<TDialog>(store);
            return;
        }
        var canvas = UIFactory.CreateCanvas(typeof(TDialog).Name + "Canvas");
        canvas.SortingLayer = SortingLayer;
        canvas.SceneObject.MarkPersistent();
        // Nothing else is on screen yet: the dialog sits on the application's own backdrop, not on black.
        UICompnent.TemplateKit.Gradient(UIFactory.CreateStretched(canvas.Transform, "Backdrop"), UICompnent.TemplateKit.Deep, Color.FromBytes(0x04, 0x6E, 0x7A));
        TDialog? dialog = null;
        try
        {
            dialog = await ViewFactory.Create<TDialog>(typeof(TDialog).Name, canvas.Transform, cancellationToken);
            await dialog.Initialize(store, cancellationToken);
            await store.WaitForClose();
        }
        finally
        {
            if (dialog is not null && EngineObject.IsAlive(dialog)) dialog.Dispose();
            EngineObject.Destroy(canvas.SceneObject);
        }
    }
}
