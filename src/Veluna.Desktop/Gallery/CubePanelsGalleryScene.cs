using Veluna.AppCore.Sound;
using Veluna.AppCore.Startup;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Presentation;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Screen.Cube;
using Veluna.Presentation.Screen.Cube.Adventure;
using Veluna.Presentation.Screen.Cube.Menu;
using Veluna.Presentation.Screen.Cube.Palette;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Service.Api;

namespace Veluna.Desktop.Gallery;

/// <summary>
/// Scenes that bring up the application root and open one in-cube panel over a backdrop for a look at it:
/// the cube menu, its notices page, a conversation and the palette. The panels are signed in as the first seeded user
/// of whatever server the configuration names: the offline one inside the program, or a local peer.
/// </summary>
public static class CubePanelsGalleryScene
{
    public const string Menu = "cube-menu";
    public const string Notices = "cube-notices";
    public const string Adventure = "cube-adventure";
    public const string Palette = "palette";

    public const string User = "peer_alice";
    public const string Password = "alice-Pass-0001";

    public static readonly IReadOnlyList<string> Names = [Menu, Notices, Adventure, Palette];

    public static Action<Scene> For(string name) => scene =>
    {
        MainScene.Build(scene);
        new SceneObject("CubePanelsGallery").AddComponent<CubePanelsGalleryDriver>().Show = name;
    };
}

public sealed class CubePanelsGalleryDriver : Component
{
    public string Show { get; set; } = CubePanelsGalleryScene.Menu;

    protected override void Start() => Open().Forget();

    /// <summary>A calm backdrop under every view, standing in for the world behind the panels.</summary>
    private void Backdrop()
    {
        var canvas = UIFactory.CreateCanvas("Backdrop", sortingOrder: -100, Engine);
        var root = (RectTransform)canvas.Transform;
        TemplateKit.Gradient(UIFactory.CreateStretched(root, "Sky"), TemplateKit.Deep, TemplateKit.Accent);
        var name = TemplateKit.Text(root, "Name", "VELUNA", 128, new Color(1, 1, 1, 0.9f), richText: false);
        name.RectTransform.SizeDelta = new System.Numerics.Vector2(1000, 180);
        name.RectTransform.AnchoredPosition = new System.Numerics.Vector2(0, 40);
        name.CharacterSpacing = 28;
    }

    private async Task Open()
    {
        var token = DestroyCancellationToken;
        await GalleryApplication.BringUp(Engine, token);
        var navigator = ScreenNavigator.Instance!;
        Backdrop();
        // No world view to go back to here: the base layout is the backdrop alone.
        CubeScreen.SetTopLayout(static screen =>
        {
            foreach (var presenter in screen.ActivePresenters.ToArray()) presenter.Hide();
        });
        // Signed in, the panels read the server's notices, unread count and master data.
        if (Show != CubePanelsGalleryScene.Palette)
        {
            // The saved user first, as the title does for a remembered login: its settings are the ones shown.
            await UserService.LoadUser(token);
            SoundManager.Instance?.ApplySoundSettings(UserService.GetUserDatabase().LocalSetting.Sounds);
            await AuthService.Login(CubePanelsGalleryScene.User, CubePanelsGalleryScene.Password, token);
            await MasterService.UpdateMaster(token);
        }
        switch (Show)
        {
            case CubePanelsGalleryScene.Menu:
            case CubePanelsGalleryScene.Notices:
                await navigator.OpenOverlay<CubeMenuViewPresenter>(new CubeMenuViewStore());
                if (Show == CubePanelsGalleryScene.Notices)
                {
                    var menu = navigator.GetScreen<CubeScreen>()!.GetPresenter<CubeMenuViewPresenter>()!;
                    menu.View!.Buttons.Single(b => b.Id == 4).Press();
                }
                break;
            case CubePanelsGalleryScene.Adventure:
                await navigator.OpenOverlay<AdventureViewPresenter>(new AdventureViewStore());
                var adventure = navigator.GetScreen<CubeScreen>()!.GetPresenter<AdventureViewPresenter>()!;
                adventure.View!.Play(1).Forget();
                break;
            case CubePanelsGalleryScene.Palette:
                await navigator.OpenOverlay<PaletteViewPresenter>(new PaletteViewStore());
                var palette = navigator.GetScreen<CubeScreen>()!.GetPresenter<PaletteViewPresenter>()!;
                palette.OnClickFoldoutButton();
                break;
        }
    }
}
