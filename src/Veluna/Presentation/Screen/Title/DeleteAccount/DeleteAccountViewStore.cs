using Veluna.Presentation.Common.Framework.Base;

namespace Veluna.Presentation.Screen.Title.DeleteAccount;

public sealed class DeleteAccountViewStore : BaseViewStore<TitleScreen, DeleteAccountView, DeleteAccountViewStore>;

public sealed class DeleteAccountView : BaseView<TitleScreen, DeleteAccountView, DeleteAccountViewStore>
{
    public static Veluna.Platform.Core.SceneObject BuildTemplate() => Veluna.Presentation.Common.UICompnent.TemplateKit.ViewRoot<DeleteAccountView>(nameof(DeleteAccountView)).SceneObject;
}

public sealed class DeleteAccountViewPresenter : BaseViewPresenter<TitleScreen, DeleteAccountView, DeleteAccountViewStore>;
