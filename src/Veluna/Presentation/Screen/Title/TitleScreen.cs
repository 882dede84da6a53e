using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Common.Framework.Base;

namespace Veluna.Presentation.Screen.Title;

/// <summary>
/// The title screen. Until its menu and account views exist it shows the title backdrop alone.
/// </summary>
public sealed class TitleScreen : BaseScreen
{
    /// <summary>Opens the title screen with its first view; completes when the view is open.</summary>
    public static Task Open()
    {
        var navigator = ScreenNavigator.Instance ?? throw new InvalidOperationException("The navigator is not initialised.");
        return navigator.OpenSwitch<TitleBackdropPresenter>(new TitleBackdropStore());
    }
}
