/*
 * Assembles the title's backdrop and fills in its version line. BuildTemplate creates the layers
 * from back to front under one root: gradient, splash, glow, logo, name and version. It leaves the
 * version label empty and keeps it in the view's field, which Initialize later fills from the
 * running device's app version. The store and presenter add nothing to their base classes, as the
 * backdrop holds no state of its own.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework.Base;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Title;

public sealed class TitleBackdropStore : BaseViewStore<TitleScreen, TitleBackdropView, TitleBackdropStore>;

public sealed class TitleBackdropPresenter : BaseViewPresenter<TitleScreen, TitleBackdropView, TitleBackdropStore>;

/// <summary>The title's backdrop: the splash picture, the mark and the product's name, with the version below.</summary>
public sealed class TitleBackdropView : BaseView<TitleScreen, TitleBackdropView, TitleBackdropStore>
{
    public const string SplashAddress = "Sprite/Title/Splash";
    public const string LogoAddress = "Sprite/Title/Logo";
    public const string ProductName = "VELUNA";

    private Label? _versionText;

    protected override Task Initialize(TitleBackdropStore? store, CancellationToken cancellationToken)
    {
        // The label is null when the view was not put together by BuildTemplate; the version is
        // then skipped without an error.
        if (_versionText is not null) _versionText.Text = "Ver. " + Engine.Device.AppVersion;
        return Task.CompletedTask;
    }

    public static SceneObject BuildTemplate()
    {
        var view = TemplateKit.ViewRoot<TitleBackdropView>(nameof(TitleBackdropView));
        var root = view.RectTransformOf();
        TemplateKit.Gradient(UIFactory.CreateStretched(root, "Background"), TemplateKit.Deep, TemplateKit.Accent);
        var splash = TemplateKit.ContentImage(UIFactory.CreateStretched(root, "Splash"), SplashAddress);
        // Lets the picture fill the whole stretched rectangle, at the cost of distorting it when
        // the proportions differ.
        splash.PreserveAspect = false;

        // Shares its position with the logo below, so the two must move together; at 980 against
        // 440 units the glow reaches 270 past the logo on each side.
        var glow = UIFactory.AddImage(UIFactory.CreateRect(root, "Glow", anchoredPosition: new Vector2(0, 300), size: new Vector2(980, 980)),
            new Color(1, 1, 1, 0.22f), UISprites.For(root.Engine).Glow);
        glow.RaycastTarget = false;
        TemplateKit.ContentImage(UIFactory.CreateRect(root, "Logo", anchoredPosition: new Vector2(0, 300), size: new Vector2(440, 440)), LogoAddress);

        var name = TemplateKit.Text(root, "Name", ProductName, 128, Color.White, richText: false);
        name.RectTransform.AnchoredPosition = new Vector2(0, -40);
        name.RectTransform.SizeDelta = new Vector2(1000, 180);
        name.CharacterSpacing = 28;
        name.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0, -6);

        var version = TemplateKit.Text(root, "Version", "", 30, new Color(1, 1, 1, 0.72f), richText: false);
        var rt = version.RectTransform;
        // Anchors and pivot all sit at the bottom centre, so the offset of 72 is the gap between
        // the parent's lower edge and the label's own: at a height of 60 it spans 72 to 132.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.AnchoredPosition = new Vector2(0, 72);
        rt.SizeDelta = new Vector2(800, 60);
        view._versionText = version;
        return view.SceneObject;
    }
}
