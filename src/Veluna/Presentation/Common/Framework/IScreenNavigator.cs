/*
 * Lets callers open views by presenter type and find or close the screens holding them, which are
 * keyed by screen class.
 */
using Veluna.AppCore.Extensions;
using Veluna.Presentation.Common.Framework.Base;

namespace Veluna.Presentation.Common.Framework;

public interface IScreenNavigator
{
    SafeArea? SafeArea { get; }

    IReadOnlyDictionary<Type, IScreen> ScreenDictionary { get; }

    IScreen? LoadingScreen { get; }

    IScreen? DialogScreen { get; }

    Task OpenSwitch<TPresenter>(IViewStore? store) where TPresenter : class, IViewPresenter, new();

    Task OpenOverlay<TPresenter>(IViewStore? store) where TPresenter : class, IViewPresenter, new();

    TScreen? GetScreen<TScreen>() where TScreen : class, IScreen;

    bool TryGetScreen<TScreen>(out TScreen? screen) where TScreen : class, IScreen;

    void CloseScreen<TScreen>() where TScreen : class, IScreen;

    /// <summary>
    /// The lookup goes by TScreen, not the instance's runtime type: a screen passed as its base
    /// type or interface matches no entry and stays open.
    /// </summary>
    void CloseScreen<TScreen>(TScreen screen) where TScreen : class, IScreen;
}
