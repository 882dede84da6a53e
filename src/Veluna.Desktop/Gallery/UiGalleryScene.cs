/*
 * Builds one page of sample widgets in code, in a fixed state that needs no user input. Register
 * stores Build with the scene manager under a build index and the scene's name, and Build then
 * creates the canvas and hangs each group of widgets on its root. The background goes in first so
 * that the rest lies over it. Values are set through the calls that do not notify, and
 * HeldDownButton keeps the pressed look without a pointer. Groups are placed by fixed offsets, so
 * resizing one means checking its neighbours.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Graphics;
using Veluna.Platform.Text;
using Veluna.Platform.UI;

namespace Veluna.Desktop.Gallery;

/// <summary>A scene that shows the UI toolkit's pieces: title, buttons in their states, an input field, a list, a carousel and a slider.</summary>
public static class UiGalleryScene
{
    public const string Name = "ui-gallery";
    public const string Title = "ようこそ、Veluna へ";

    static readonly Color Accent = Color.FromBytes(0x9f, 0x7d, 0x55);
    static readonly Color Ink = Color.FromBytes(0x30, 0x2c, 0x28);
    static readonly Color Paper = Color.FromBytes(0xef, 0xef, 0xef);
    static readonly Vector2 ButtonSize = new(300, 120);

    public static void Register(SceneManager scenes, int buildIndex) => scenes.Register(buildIndex, Name, Build);

    public static void Build(Scene scene)
    {
        var canvas = UIFactory.CreateCanvas("GalleryCanvas");
        var root = canvas.Transform;
        UIFactory.AddImage(UIFactory.CreateStretched(root, "Background"), Color.FromBytes(0x2a, 0x33, 0x40));

        // Anchored across the top edge, so -80 in the width means the canvas width less 80. It
        // covers 80 to 220 below the top, and the subtitle starts at 230; a taller title would run
        // into it.
        var title = UIFactory.CreateRect(root, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -80), new Vector2(-80, 140), new Vector2(0.5f, 1));
        var titleLabel = UIFactory.AddLabel(title, Title, 96, Color.White, h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        titleLabel.EnableVertexGradient = true;
        titleLabel.ColorGradient = new VertexGradient(Color.White, Color.White, Color.FromBytes(0xf4, 0xda, 0xdb), Color.FromBytes(0xf4, 0xda, 0xdb));
        title.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(3, -3);

        var sub = UIFactory.CreateRect(root, "Subtitle", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -230), new Vector2(-120, 60), new Vector2(0.5f, 1));
        // Unlike the list rows, this label keeps rich text on, because the colour, underline, link
        // and bold come from tags in the string.
        UIFactory.AddLabel(sub, "<color=#9f7d55><u><link=\"TIPS\">ヘルプ</link></u></color>を見る・<b>UI</b> ギャラリー", 44, Paper, h: HorizontalAlignment.Center);

        // Buttons in their states: normal, held down, switched off.
        UIFactory.CreateButton(root, "Button0", "通常", new Vector2(-340, 560), ButtonSize, Accent, Color.White);
        // The buttons are 300 wide and placed 340 apart, which leaves 40 between them. This one
        // needs its own type, since a plain button looks pressed only while it is being held.
        UIFactory.CreateButton<HeldDownButton>(root, "Button1", "押下", new Vector2(0, 560), ButtonSize, Accent, Color.White);
        UIFactory.CreateButton(root, "Button2", "無効", new Vector2(340, 560), ButtonSize, Accent, Color.White).Interactable = false;

        // Input field with text.
        var field = UIFactory.CreateInputField(root, "Name", new Vector2(0, 380), new Vector2(900, 120), "ニックネーム");
        // Fills the field without raising its change event, and hides the placeholder behind real
        // text.
        field.SetTextWithoutNotify("ベルナ Veluna 123");

        // Scroll list.
        var scroll = UIFactory.CreateScrollView(root, "List", new Vector2(0, 20), new Vector2(900, 520), 0);
        // The layout group stacks the rows and the size fitter below makes the content as tall as
        // they need. Twelve rows of 96, eleven gaps of 12 and 32 of padding come to 1316, well
        // over the 520 of the view, so the list has something to scroll.
        var group = scroll.Content!.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 12;
        group.Padding = new Padding(16, 16, 16, 16);
        // The rows are created without a size, so their width comes from this setting and their
        // height from each LayoutElement.
        group.ChildForceExpandWidth = true;
        scroll.Content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 12; i++)
        {
            var row = UIFactory.CreateRect(scroll.Content, "Row" + i);
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 96;
            UIFactory.AddImage(row, i % 2 == 0 ? Paper : Color.FromBytes(0xdd, 0xdd, 0xdd));
            var text = UIFactory.CreateStretched(row, "Text");
            text.OffsetMin = new Vector2(24, 0);
            UIFactory.AddLabel(text, $"リスト項目 {i + 1} ・ item {i + 1}", 40, Ink, richText: false, v: VerticalAlignment.Middle);
        }

        // Carousel with a page indicator.
        var carouselRt = UIFactory.CreateRect(root, "Carousel", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 560), new Vector2(1080, 300));
        UIFactory.AddImage(carouselRt, Color.Clear);
        // Clips the cells to the carousel's area. A step from one cell to the next is 760 + 40 =
        // 800 in a width of 1080, so parts of the neighbours can show beside the current page.
        carouselRt.SceneObject.AddComponent<RectMask>();
        var carousel = carouselRt.SceneObject.AddComponent<Carousel>();
        var pageColors = new[] { Color.FromBytes(0x55, 0x8b, 0x9f), Color.FromBytes(0x9f, 0x55, 0x7d), Color.FromBytes(0x7d, 0x9f, 0x55) };
        // Must match the width that CreateCell gives its cells, or the spacing between pages no
        // longer fits what is drawn.
        carousel.CellWidth = 760;
        carousel.Spacing = 40;
        carousel.Loop = true;
        carousel.AutoPagingInterval = 4;
        // Makes an empty cell only; BindCell supplies colour and text. BindCell expects an Image
        // on the cell itself and the label as its first child, so keep that structure when adding
        // parts.
        carousel.CreateCell = p =>
        {
            var cell = UIFactory.CreateRect(p, "Cell", size: new Vector2(760, 260));
            UIFactory.AddImage(cell, Color.White);
            UIFactory.AddLabel(UIFactory.CreateStretched(cell, "Text"), "", 56, Color.White, h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
            return cell;
        };
        carousel.BindCell = (cell, i) =>
        {
            // The index must lie within pageColors, which holds because the item count is taken
            // from that array's length.
            cell.SceneObject.GetComponent<Image>()!.Color = pageColors[i];
            cell.GetChild(0).SceneObject.GetComponent<Label>()!.Text = $"ページ {i + 1}";
        };
        var dotsRt = UIFactory.CreateRect(root, "Dots", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 380), new Vector2(200, 30));
        var dotsGroup = dotsRt.SceneObject.AddComponent<HorizontalLayoutGroup>();
        dotsGroup.Spacing = 20;
        // The group only positions the dots and leaves their size at 24. Three dots with gaps of
        // 20 take 112 of the 200 available.
        dotsGroup.ControlChildWidth = dotsGroup.ControlChildHeight = false;
        dotsGroup.ChildAlignment = TextAnchor.MiddleCenter;
        var indicator = dotsRt.SceneObject.AddComponent<PageIndicator>();
        indicator.CreateDot = p => UIFactory.AddImage(UIFactory.CreateRect(p, "Dot", size: new Vector2(24, 24)), Color.White);
        carousel.Indicator = indicator;
        // Set last, when both delegates and the indicator are in place, so cells and dots can be
        // made for the three pages.
        carousel.SetItemCount(pageColors.Length);

        // Slider.
        var sliderRt = UIFactory.CreateRect(root, "Slider", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 220), new Vector2(800, 24));
        UIFactory.AddImage(sliderRt, Color.FromBytes(0x55, 0x55, 0x55));
        // Fill and handle are first placed at 0.6 by their anchors, the same value the slider is
        // given below. On a width of 800 the fill covers 480.
        var fill = UIFactory.CreateRect(sliderRt, "Fill", Vector2.Zero, new Vector2(0.6f, 1), Vector2.Zero, Vector2.Zero);
        UIFactory.AddImage(fill, Accent);
        var handle = UIFactory.CreateRect(sliderRt, "Handle", new Vector2(0.6f, 0.5f), new Vector2(0.6f, 0.5f), Vector2.Zero, new Vector2(56, 56));
        UIFactory.AddImage(handle, Color.White);
        var slider = sliderRt.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        // Comes after the two rects are assigned, so the slider has them when it takes the value,
        // and raises no change event.
        slider.SetValueWithoutNotify(0.6f);

        // One picture in its own colours and under the grey-scale material, each named.
        var graphics = canvas.Engine.Graphics;
        // Sixteen pixels of four bytes each, red, green, blue and alpha. The loop steps by four
        // and writes one opaque pixel at a time.
        var texels = new byte[4 * 4 * 4];
        for (var i = 0; i < texels.Length; i += 4) (texels[i], texels[i + 1], texels[i + 2], texels[i + 3]) = (0x9f, 0x55, 0x7d, 255);
        var picture = Sprite.Whole(new UITexture(4, 4, graphics.CreateTexture(4, 4, texels, TextureFilter.Point)));
        var swatches = new (string Name, string Text, float X, UIMaterial Material)[] { ("Colour", "カラー", -300, UIMaterial.Default), ("Grey", "グレー表示", 100, UIMaterial.Greyscale) };
        foreach (var (swatchName, text, x, material) in swatches)
        {
            var swatch = UIFactory.CreateRect(root, swatchName, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(x, 100), new Vector2(96, 96));
            // Both swatches share the one picture and a white tint, which leaves its colours
            // unchanged, so the material is the only difference between them.
            UIFactory.AddImage(swatch, Color.White, picture).Material = material;
            var caption = UIFactory.CreateRect(root, swatchName + "Caption", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(x + 170, 100), new Vector2(220, 96));
            UIFactory.AddLabel(caption, text, 40, Paper, v: VerticalAlignment.Middle);
        }
    }
}

/// <summary>A button that always shows itself held down, so the gallery can show the pressed look beside the others.</summary>
public sealed class HeldDownButton : Button
{
    /// <summary>
    /// Replaces only the state handed to the visual transition: Normal is drawn as Pressed, for
    /// example. Disabled passes through, so a switched-off button still looks switched off.
    /// </summary>
    protected override void DoStateTransition(SelectionState state, bool instant) =>
        base.DoStateTransition(state == SelectionState.Disabled ? state : SelectionState.Pressed, instant);
}
