using Veluna.AppCore;
using Veluna.AppCore.Sound;
using Veluna.AppCore.Startup;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Presentation;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Screen.Dialog.Common;
using Veluna.Presentation.Screen.Loading;

namespace Veluna.Desktop.Gallery;

/// <summary>
/// Scenes that bring up the application root without the title and open dialogs and loadings for a look at them:
/// "dialogs" shows the common dialog over the circle loading; the others show one kind each.
/// </summary>
public static class DialogGalleryScene
{
    public const string Small = "dialogs";
    public const string Loading = "dialogs-loading";
    public const string ThreeButtons = "dialogs-three";
    public const string Middle = "dialogs-middle";
    public const string Popup = "dialogs-popup";
    public const string Large = "dialogs-large";

    public static readonly IReadOnlyList<string> Names = [Small, Loading, ThreeButtons, Middle, Popup, Large];

    public static Action<Scene> For(string name) => scene =>
    {
        MainScene.Build(scene);
        new SceneObject("DialogGallery").AddComponent<DialogGalleryDriver>().Show = name;
    };

    public const string Title = "通信エラー";
    public const string Message = "サーバーとの通信に失敗しました。\n<color=#9f7d55><u><link=\"TIPS\">通信のヒント</link></u></color>を確認して、もう一度お試しください。";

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

public sealed class DialogGalleryDriver : Component
{
    public string Show { get; set; } = DialogGalleryScene.Small;

    protected override void Start() => Open().Forget();

    private async Task Open()
    {
        await GalleryApplication.BringUp(Engine, DestroyCancellationToken);
        var navigator = ScreenNavigator.Instance!;
        switch (Show)
        {
            case DialogGalleryScene.Small:
                await CircleLoading.Scope();
                await navigator.OpenDialog<CommonSmallDialog>(new CommonSmallDialogStore
                {
                    Title = DialogGalleryScene.Title,
                    Content = DialogGalleryScene.Message,
                    ButtonSources = DialogGalleryScene.TwoButtons,
                });
                break;
            case DialogGalleryScene.Loading:
                await CircleLoading.Scope();
                break;
            case DialogGalleryScene.ThreeButtons:
                await navigator.OpenDialog<CommonSmallDialog>(new CommonSmallDialogStore
                {
                    Title = "確認",
                    Content = "変更を保存しますか？",
                    ButtonSources = DialogGalleryScene.Three,
                    EnableCloseButton = false,
                });
                break;
            case DialogGalleryScene.Middle:
                await navigator.OpenDialog<CommonMiddleDialog>(new CommonMiddleDialogStore
                {
                    Title = "VELUNA IDとは",
                    Content = "ログインに使うあなただけのIDです。\n半角英数字で入力してください。\nあとから変更することはできません。",
                    ButtonSources = [new() { Text = "OK", Color = ColorConstants.PrimaryActive }],
                });
                break;
            case DialogGalleryScene.Popup:
                await navigator.OpenDialog<CommonPopupDialog>(new CommonPopupDialogStore
                {
                    Content = StringConstants.Popup.ForceLogout.Content,
                });
                break;
            case DialogGalleryScene.Large:
                await navigator.OpenDialog<CommonLargeDialog>(new CommonLargeDialogStore
                {
                    Title = "利用規約",
                    Content = string.Join("\n\n", Enumerable.Range(1, 8).Select(i =>
                        $"第{i}条\nこのアプリを楽しく安全にご利用いただくための約束ごとです。ほかの利用者を思いやり、マナーを守ってご利用ください。")),
                    ButtonSources = StringConstants.CacheClear.ButtonSources,
                });
                break;
        }
    }
}
