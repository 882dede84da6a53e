using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Cube.Palette;

/// <summary>The ring, its trash target and its cursor, as the palette's template lays them out on a panel.</summary>
public static class PaletteParts
{
    /// <summary>Where the ring's centre sits: near the right edge, so the hidden slots lie off screen.</summary>
    public static readonly Vector2 RingOffset = new(-70f, -120f);

    public static readonly Color TrashColor = Color.FromBytes(0xD4, 0x3E, 0x5A);

    /// <summary>Builds the ring on the panel; the menu is wired and waits for its <see cref="PaletteMenu.Initialize"/>.</summary>
    public static (PaletteMenu Menu, PaletteMenuCursor Cursor) BuildRing(RectTransform panel)
    {
        var engine = panel.Engine;
        var icons = PaletteIcons.For(engine);
        var settings = new PaletteMenu.State();
        var radius = settings.Ellipse.Radius;

        var menuRect = UIFactory.CreateRect(panel, "Menu", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), RingOffset,
            radius * 2f + new Vector2(PaletteMenuButton.Diameter));
        // Takes the drags that turn the ring.
        UIFactory.AddImage(menuRect, Color.Clear);
        var track = UIFactory.AddImage(UIFactory.CreateRect(menuRect, "Track", size: radius * 2f), new Color(1f, 1f, 1f, 0.55f), icons.Track);
        track.RaycastTarget = false;
        var menu = menuRect.SceneObject.AddComponent<PaletteMenu>();
        menu.Settings.Sprites = icons.Icons;
        menu.Wiring.RectTransform = menuRect;

        var trashRect = UIFactory.CreateRect(panel, "Trash", Vector2.Zero, Vector2.Zero, new Vector2(190f, 330f), new Vector2(176f));
        TemplateKit.SoftShadow(trashRect, drop: 12f);
        var trash = UIFactory.AddImage(TemplateKit.Layer(trashRect, "Plate"), TrashColor, UISprites.For(engine).Circle);
        var trashIcon = UIFactory.AddImage(UIFactory.CreateRect(trashRect, "Icon", size: new Vector2(96)), Color.White, icons.Trash);
        trashIcon.RaycastTarget = false;

        var cursorRect = UIFactory.CreateRect(panel, "Cursor", size: new Vector2(PaletteMenuButton.Diameter + 16f));
        var glow = UIFactory.AddImage(UIFactory.CreateRect(cursorRect, "Glow", size: new Vector2(320f)), TemplateKit.Accent, UISprites.For(engine).Glow);
        glow.RaycastTarget = false;
        TemplateKit.SoftShadow(cursorRect, drop: 18f);
        var plate = UIFactory.AddImage(UIFactory.CreateStretched(cursorRect, "Plate"), Color.White, UISprites.For(engine).Circle);
        plate.RaycastTarget = false;
        var image = UIFactory.AddImage(UIFactory.CreateRect(cursorRect, "Icon", size: new Vector2(100)), Color.White);
        image.RaycastTarget = false;

        var control = UIFactory.CreateRect(panel, "CursorControl", size: Vector2.Zero);
        var cursor = control.SceneObject.AddComponent<PaletteMenuCursor>();
        cursor.Wire(cursorRect, image, glow, trashRect, trash);
        menu.Wiring.Cursor = cursor;
        return (menu, cursor);
    }
}
