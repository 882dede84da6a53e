using Veluna.Presentation.Common.Framework.Base;

namespace Veluna.Presentation.Screen.Title.DeleteAccount;

/// <summary>Seam: the account deletion view's state, which its owner fills in.</summary>
public sealed class DeleteAccountViewStore : BaseViewStore<TitleScreen, DeleteAccountView, DeleteAccountViewStore>;

/// <summary>Seam: the account deletion view, which its owner builds; nothing opens it yet.</summary>
public sealed class DeleteAccountView : BaseView<TitleScreen, DeleteAccountView, DeleteAccountViewStore>;
