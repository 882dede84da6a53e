/*
 * Keeps a table from scene name to the function that opens that dialog or loading, and a component
 * that runs the chosen entry. For gives back a builder that sets up the main scene and adds the
 * driver with the wanted name in Show. When the driver starts, it brings the application up, and
 * only then calls the static Open, which looks the name up in the table and passes it the
 * navigator. The sample texts and button lists that the entries use stand at the end of the class.
 */
using Veluna.AppCore;
using Veluna.AppCore.Sound;
using Veluna.AppCore.Startup;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Presentation;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Screen.Dialog;
using Veluna.Presentation.Screen.Dialog.Common;
using Veluna.Presentation.Screen.Loading;

namespace Veluna.Desktop.Gallery;

/// <summary>
/// Scenes that bring up the application root without the title and open dialogs and loadings for a look at them:
/// "dialogs" shows the common dialog over the circle loading; the others show one kind each.
/// </summary>
public static class DialogGalleryScene
{
    /// <summary>
    /// Each of these names is a key of Openers. A new scene needs a constant and an entry there;
    /// Names picks it up by itself.
    /// </summary>
    public const string Small = "dialogs";
    public const string Loading = "dialogs-loading";
    public const string ThreeButtons = "dialogs-three";
    public const string Middle = "dialogs-middle";
    public const string Popup = "dialogs-popup";
    public const string Large = "dialogs-large";
    public const string Confirmation = "dialogs-confirmation";
    public const string Logout = "dialogs-logout";
    public const string Break = "dialogs-break";
    public const string Progress = "dialogs-progress";
    public const string Code = "dialogs-code";
    public const string CodeHelp = "dialogs-code-help";
    public const string Birthday = "dialogs-birthday";
    public const string Character = "dialogs-character";
    public const string Setting = "dialogs-setting";
    public const string Widgets = "dialogs-widgets";
    public const string ConnectionLost = "dialogs-connection-lost";

    /// <summary>What each scene opens once the navigator is up.</summary>
    private static readonly Dictionary<string, Func<ScreenNavigator, CancellationToken, Task>> Openers = new()
    {
        [Small] = async (navigator, _) =>
        {
            // Awaited so that the loading is up before the dialog opens over it. The result is
            // dropped, so nothing here ends the loading.
            await CircleLoading.Scope();
            // In the initializer below, the left Title is the store's property and the right one
            // is this class's constant.
            await navigator.OpenDialog<CommonSmallDialog>(new CommonSmallDialogStore
            {
                Title = Title,
                Content = Message,
                ButtonSources = TwoButtons,
            });
        },
        [Loading] = async (_, _) => await CircleLoading.Scope(),
        [ConnectionLost] = (navigator, _) =>
            navigator.OpenDialog<CommonSmallDialog>(ConnectionLostDialog.Store(StringConstants.Realtime.ConnectionLost)),
        [ThreeButtons] = (navigator, _) => navigator.OpenDialog<CommonSmallDialog>(new CommonSmallDialogStore
        {
            Title = "確認",
            Content = "変更を保存しますか？",
            ButtonSources = Three,
            EnableCloseButton = false,
        }),
        [Middle] = (navigator, _) => navigator.OpenDialog<CommonMiddleDialog>(new CommonMiddleDialogStore
        {
            Title = "VELUNA IDとは",
            Content = "ログインに使うあなただけのIDです。\n半角英数字で入力してください。\nあとから変更することはできません。",
            ButtonSources = [new() { Text = "OK", Color = ColorConstants.PrimaryActive }],
        }),
        [Popup] = (navigator, _) => navigator.OpenDialog<CommonPopupDialog>(new CommonPopupDialogStore
        {
            Content = StringConstants.Popup.ForceLogout.Content,
        }),
        [Large] = (navigator, _) => navigator.OpenDialog<CommonLargeDialog>(new CommonLargeDialogStore
        {
            Title = "利用規約",
            Content = Articles,
            ButtonSources = StringConstants.CacheClear.ButtonSources,
        }),
        [Confirmation] = (navigator, _) => navigator.OpenDialog<ConfirmationDialog>(new ConfirmationDialogStore
        {
            Title = StringConstants.Login.TermsOfService.Title,
            Content = Articles,
            ButtonSources = StringConstants.Login.TermsOfService.ButtonSources,
        }),
        [Logout] = (navigator, _) => navigator.OpenDialog<LogoutDialog>(new LogoutDialogStore(account: true, enableCloseButton: false)),
        [Break] = (navigator, _) => navigator.OpenDialog<LogoutDialog>(new LogoutDialogStore(account: false)),
        [Progress] = ProgressGallery.Open,
        [Code] = (navigator, _) => navigator.OpenDialog<OneTimeCodeDialog>(new OneTimeCodeDialogStore()),
        [Birthday] = (navigator, _) => navigator.OpenDialog<BirthdayDialog>(new BirthdayDialogStore()),
        [Character] = (navigator, _) =>
        {
            // The carousel cells carry only an id, so the avatars are put in the master table
            // before the dialog opens. Id 3, for example, becomes "Avatar 3" with the paths
            // "Avatar/3" and "Sprite/Avatar/3".
            var avatars = DatabaseManager.Instance.MasterDatabase.AvatarTable;
            long[] ids = [1, 2, 3, 4];
            foreach (var id in ids) avatars.AddOrUpdate(new AvatarEntity(id, $"Avatar {id}", "", $"Avatar/{id}", $"Sprite/Avatar/{id}"));
            var store = new SelectCharacterDialogStore
            {
                Sources = [.. ids.Select(id => new SelectCharacterCarouselCellData { CharacterId = id })],
            };
            return navigator.OpenDialog<SelectCharacterDialog>(store);
        },
        [Setting] = (navigator, _) =>
        {
            // Changed before the dialog is opened, so that it starts with one partial volume and
            // one muted sound. The entries come from the user database's local settings, not from
            // sample data.
            var sounds = DatabaseManager.Instance.UserDatabase.LocalSetting.Sounds;
            sounds[1].Volume = 0.45f;
            sounds[2].Mute = true;
            return navigator.OpenDialog<SettingDialog>(new SettingDialogStore { Title = StringConstants.Setting.Title });
        },
        [Widgets] = WidgetGallery.Open,
        [CodeHelp] = async (navigator, _) =>
        {
            // Has to wait for the opened dialog, since the tips belong to that instance. With no
            // dialog or no tips, the step does nothing.
            var dialog = await navigator.OpenDialog<OneTimeCodeDialog>(new OneTimeCodeDialogStore());
            dialog?.Tips?.SetActive(true);
        },
    };

    /// <summary>
    /// Built from the table at each read, so callers that need it repeatedly should keep the list.
    /// A Dictionary does not promise an order for its keys.
    /// </summary>
    public static IReadOnlyList<string> Names => [.. Openers.Keys];

    /// <summary>
    /// Does no work until the returned delegate gets a scene. The name is not checked here; an
    /// unknown one shows up only in Open.
    /// </summary>
    public static Action<Scene> For(string name) => scene =>
    {
        MainScene.Build(scene);
        // Show is assigned after AddComponent returns, so this depends on Start running later; a
        // Start run inside AddComponent would see the default scene.
        new SceneObject("DialogGallery").AddComponent<DialogGalleryDriver>().Show = name;
    };

    /// <summary>
    /// An unknown name gives a finished task: the application still comes up, but with no dialog
    /// and no error.
    /// </summary>
    internal static Task Open(string name, ScreenNavigator navigator, CancellationToken token) =>
        Openers.TryGetValue(name, out var open) ? open(navigator, token) : Task.CompletedTask;

    public const string Title = "通信エラー";
    public const string Message = "サーバーとの通信に失敗しました。\n<color=#9f7d55><u><link=\"TIPS\">通信のヒント</link></u></color>を確認して、もう一度お試しください。";

    /// <summary>
    /// Eight numbered articles with a blank line between them, long text for the large and
    /// confirmation dialogs. Static fields are initialised in the order they are written, so this
    /// is still null while Openers is being filled. The entries read it inside lambdas, which run
    /// later; a direct read in the table would store null.
    /// </summary>
    public static readonly string Articles = string.Join("\n\n", Enumerable.Range(1, 8).Select(i =>
        $"第{i}条\nこのアプリを楽しく安全にご利用いただくための約束ごとです。ほかの利用者を思いやり、マナーを守ってご利用ください。"));

    /// <summary>
    /// One shared list: each opening of the dialog gets the same ButtonSource objects, so a change
    /// made to one would carry over to the next opening.
    /// </summary>
    public static readonly IReadOnlyList<ButtonSource> TwoButtons =
    [
        new() { Text = StringConstants.ApiError.BackToTitle, Color = ColorConstants.SecondaryActive },
        new() { Text = StringConstants.ApiError.Retry, Color = ColorConstants.PrimaryActive },
    ];

    public static readonly IReadOnlyList<ButtonSource> Three =
    [
        new() { Text = "キャンセル", Color = ColorConstants.SecondaryActiveDiff },
        new() { Text = "あとで", Color = ColorConstants.SecondaryActive },
        new() { Text = "OK", Color = ColorConstants.PrimaryActive },
    ];
}

/// <summary>
/// Carries the scene name from the builder to the running application, and ties the work to its own
/// lifetime through its destroy token.
/// </summary>
public sealed class DialogGalleryDriver : Component
{
    public string Show { get; set; } = DialogGalleryScene.Small;

    /// <summary>
    /// Start cannot be awaited, so the task is let go and the dialog appears some time after Start
    /// has returned.
    /// </summary>
    protected override void Start() => Open().Forget();

    private async Task Open()
    {
        // The navigator is read only after this has finished, as the null-forgiving operator below
        // counts on it being there. Destroying the component cancels the token passed to the
        // bring-up. Of the openers, only those of Progress and Widgets receive it; the lambdas
        // discard it.
        await GalleryApplication.BringUp(Engine, DestroyCancellationToken);
        await DialogGalleryScene.Open(Show, ScreenNavigator.Instance!, DestroyCancellationToken);
    }
}
