using Veluna.Platform.UI;

namespace Veluna.Presentation.Common.Framework.Base;

/// <summary>The visual part of a view, dialog or loading: its own canvas and raycaster.</summary>
public interface IView : IDisposable
{
    Canvas? Canvas { get; }

    GraphicRaycaster? Raycaster { get; }

    /// <summary>The canvas's sorting order.</summary>
    int OrderInLayer { get; set; }

    Task Initialize(IViewStore? store, CancellationToken cancellationToken);

    void Show();

    void Hide();

    void EnableRaycast();

    void DisableRaycast();
}

public interface IViewGenerics<TScreen, TView, TStore> : IView
    where TScreen : BaseScreen
    where TView : BaseView<TScreen, TView, TStore>
    where TStore : BaseViewStore<TScreen, TView, TStore>;
