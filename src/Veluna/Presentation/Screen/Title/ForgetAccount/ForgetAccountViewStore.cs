using Veluna.Presentation.Common.Framework.Base;

namespace Veluna.Presentation.Screen.Title.ForgetAccount;

/// <summary>Seam: the account recovery view's state, which its owner fills in.</summary>
public sealed class ForgetAccountViewStore : BaseViewStore<TitleScreen, ForgetAccountView, ForgetAccountViewStore>;

/// <summary>Seam: the account recovery view, which its owner builds; nothing opens it yet.</summary>
public sealed class ForgetAccountView : BaseView<TitleScreen, ForgetAccountView, ForgetAccountViewStore>;
