/*
 * Builds the object that the menu copies for each ring button: a shadow, a plate that takes the
 * pointer, and an icon. The menu then gives each copy its id, and its listener swaps the sprite of
 * the image registered here through SetImage.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Cube.Palette;

public sealed partial class PaletteMenuButton
{
    public const string TemplateAddress = nameof(PaletteMenuButton);
    public const float Diameter = 148f;

    /// <summary>A white round plate with a soft shadow and the entry's icon; the menu places and re-identifies it.</summary>
    public static SceneObject BuildTemplate()
    {
        var obj = new SceneObject(TemplateAddress, transform: new RectTransform());
        var rt = (RectTransform)obj.Transform;
        rt.SizeDelta = new Vector2(Diameter);
        TemplateKit.SoftShadow(rt, drop: 10f).Color = new Color(0f, 0.05f, 0.08f, 0.28f);
        var sprites = UISprites.For(rt.Engine);
        var plate = UIFactory.AddImage(UIFactory.CreateStretched(rt, "Plate"), Color.White, sprites.Circle);
        // A new button's id is already 0 and SetId ignores an unchanged id, so entry 0 raises no
        // event and relies on this starting sprite.
        var icon = UIFactory.AddImage(UIFactory.CreateRect(rt, "Icon", size: new Vector2(88)), Color.White, PaletteIcons.For(rt.Engine).Icons[0]);
        icon.RaycastTarget = false;
        var button = obj.AddComponent<PaletteMenuButton>();
        button.TargetGraphic = plate;
        button.SubTargetGraphics = [icon];
        button.Colors = TemplateKit.ButtonColors;
        button.SetImage(icon);
        return obj;
    }
}
