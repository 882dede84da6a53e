/*
 * Fills the engine's template registry, pairing a string key with a delegate that builds the
 * object for that key. A single call to Register does the whole job and keeps no state of its own;
 * the entries live in the registry taken from the engine. Keys come in two forms: the class name
 * through nameof, or a constant such as Address declared beside the element. Code that loads or
 * releases a template has to use the identical key, so the two forms are not interchangeable for a
 * given class. A few helpers are called along the way to make their own registrations.
 */
using Veluna.AppCore;
using Veluna.Art.Models.Skeletons;
using Veluna.Platform.Core;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Cube.Adventure;
using Veluna.Presentation.Screen.Cube.Chat;
using Veluna.Presentation.Screen.Cube.Chat.Component.Scroll;
using Veluna.Presentation.Screen.Cube.Menu;
using Veluna.Presentation.Screen.Cube.Menu.Component;
using Veluna.Presentation.Screen.Cube.Palette;
using Veluna.Presentation.Screen.Dialog;
using Veluna.Presentation.Screen.Dialog.Common;
using Veluna.Presentation.Screen.Loading;
using Veluna.Presentation.Screen.Cube.GUI;
using Veluna.Presentation.Screen.Cube.World;
using Veluna.Presentation.Screen.Cube.World.Element;
using Veluna.Presentation.Screen.Title.DeleteAccount;
using Veluna.Presentation.Screen.Title.ForgetAccount;
using Veluna.Presentation.Screen.Title.Login;
using Veluna.Presentation.Screen.Title.Menu;
using Veluna.Presentation.Screen.Title.Registration;
using Veluna.Presentation.World;

namespace Veluna.Presentation;

/// <summary>
/// Registers the object templates of the application's views, dialogs, loadings and elements, and the characters'
/// state behaviours and components that the generated character templates name.
/// </summary>
public static class ApplicationTemplates
{
    /// <summary>
    /// Runs straight through with no rollback: if one call throws, the entries before it stay
    /// registered and the ones after it are missing. The engine must not be null, while a null
    /// config is accepted and handed on unchecked.
    /// </summary>
    public static void Register(Engine engine, GameConfig? config)
    {
        var t = engine.Templates;
        // A lambda is needed here because Build takes the config, whereas the other builders are
        // passed as plain method groups. The config is captured now and read when the delegate is
        // invoked.
        t.Register(GameInstance.PrefabName, () => ApplicationRoot.Build(config));
        // BaseDialog.SetButtonsInternal loads its row of buttons by this same address and throws
        // InvalidOperationException when the load gives null.
        t.Register(ElementAddresses.TextButton, TextButton.BuildTemplate);
        t.Register(HeaderTab.ItemAddress, HeaderTab.BuildItemTemplate);
        StreamLog.RegisterTemplates(t);
        // BaseDialog closes with typeof(TDialog).Name, so a dialog built on it needs its class
        // name as the key. With nameof, renaming the class changes both sides together; a literal
        // would leave the release asking for another name.
        t.Register(nameof(CommonSmallDialog), CommonSmallDialog.BuildTemplate);
        t.Register(nameof(CommonMiddleDialog), CommonMiddleDialog.BuildTemplate);
        t.Register(nameof(CommonPopupDialog), CommonPopupDialog.BuildTemplate);
        t.Register(nameof(CommonLargeDialog), CommonLargeDialog.BuildTemplate);
        t.Register(nameof(ConfirmationDialog), ConfirmationDialog.BuildTemplate);
        t.Register(nameof(LogoutDialog), LogoutDialog.BuildTemplate);
        t.Register(nameof(OneTimeCodeDialog), OneTimeCodeDialog.BuildTemplate);
        t.Register(nameof(BirthdayDialog), BirthdayDialog.BuildTemplate);
        t.Register(nameof(SettingDialog), SettingDialog.BuildTemplate);
        t.Register(nameof(SelectCharacterDialog), SelectCharacterDialog.BuildTemplate);
        t.Register(SelectCharacterCarouselCell.Address, SelectCharacterCarouselCell.BuildTemplate);
        t.Register(BirthdayCarouselCell.Address, BirthdayCarouselCell.BuildTemplate);
        t.Register(nameof(CircleLoading), CircleLoading.BuildTemplate);
        t.Register(nameof(ProgressLoading), ProgressLoading.BuildTemplate);
        t.Register(ProgressBar.Address, ProgressBar.BuildTemplate);
        t.Register(TipsCarouselCell.Address, TipsCarouselCell.BuildTemplate);
        t.Register(TipsDotProgressElement.Address, TipsDotProgressElement.BuildTemplate);
        // The same rule holds for views: BaseView.Dispose releases the template under
        // typeof(TView).Name, so LoginView has to be registered as "LoginView".
        t.Register(nameof(LoginView), LoginView.BuildTemplate);
        t.Register(nameof(TitleMenuView), TitleMenuView.BuildTemplate);
        t.Register(nameof(RegistrationView), RegistrationView.BuildTemplate);
        t.Register(nameof(ForgetAccountView), ForgetAccountView.BuildTemplate);
        t.Register(nameof(DeleteAccountView), DeleteAccountView.BuildTemplate);
        // Takes no registry, unlike StreamLog.RegisterTemplates, so these registrations do not
        // pass through t here.
        WorldComponents.Register();
        t.Register(nameof(ChatView), ChatView.BuildTemplate);
        t.Register(nameof(ChatScrollItem), ChatScrollItem.BuildTemplate);
        t.Register(nameof(ContactScrollItem), ContactScrollItem.BuildTemplate);
        t.Register(nameof(FriendRequestScrollItem), FriendRequestScrollItem.BuildTemplate);
        t.Register(nameof(WorldView), WorldView.BuildTemplate);
        t.Register(nameof(GUIView), GUIView.BuildTemplate);
        t.Register(AvatarInfo.Address, AvatarInfo.BuildTemplate);
        t.Register(NpcInfo.Address, NpcInfo.BuildTemplate);
        t.Register(SpeechBubble.Address, SpeechBubble.BuildTemplate);
        t.Register(PaletteMenuButton.TemplateAddress, PaletteMenuButton.BuildTemplate);
        t.Register(nameof(PaletteView), PaletteView.BuildTemplate);
        t.Register(nameof(AdventureView), AdventureView.BuildTemplate);
        t.Register(AdventureResponseItem.TemplateAddress, AdventureResponseItem.BuildTemplate);
        t.Register(nameof(ADVCarousel), ADVCarousel.BuildTemplate);
        t.Register(ADVCarouselCell.Address, ADVCarouselCell.BuildTemplate);
        t.Register(NoticeScrollItem.TemplateAddress, NoticeScrollItem.BuildTemplate);
        t.Register(NoticeSubView.CategoryButtonAddress, NoticeSubView.BuildCategoryButtonTemplate);
        t.Register(nameof(CubeMenuView), CubeMenuView.BuildTemplate);
        SkeletonBehaviours.Register();
    }
}
