using Veluna.Presentation.Common.Framework.Base;

namespace Veluna.Presentation.Screen.Title.ForgetAccount;

public sealed class ForgetAccountViewStore : BaseViewStore<TitleScreen, ForgetAccountView, ForgetAccountViewStore>;

public sealed class ForgetAccountView : BaseView<TitleScreen, ForgetAccountView, ForgetAccountViewStore>
{
    public static Veluna.Platform.Core.SceneObject BuildTemplate() => Veluna.Presentation.Common.UICompnent.TemplateKit.ViewRoot<ForgetAccountView>(nameof(ForgetAccountView)).SceneObject;
}

public sealed class ForgetAccountViewPresenter : BaseViewPresenter<TitleScreen, ForgetAccountView, ForgetAccountViewStore>;
