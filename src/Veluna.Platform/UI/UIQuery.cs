using System.Globalization;
using System.Numerics;
using System.Text;
using Veluna.Platform.Core;

namespace Veluna.Platform.UI;

/// <summary>
/// Finds what is on screen now, for automation: labels by their text and objects by name, with their screen
/// rectangles (pixels, y up). Only active objects under enabled canvases count (a view hidden by switching its
/// canvas off shows nothing); a label also needs to be enabled and overlap the screen.
/// </summary>
public static class UIQuery
{
    private const float ClearAlpha = 0.01f;

    private static Rect Window(Engine engine)
    {
        var size = UISystem.For(engine).ScreenSize;
        return new Rect(0, 0, size.X, size.Y);
    }

    /// <summary>
    /// The visible label whose plain text contains <paramref name="text"/>, topmost canvas first; with
    /// <paramref name="middleInWindow"/> only one whose middle, where a tap would land, is in the window.
    /// </summary>
    public static Label? FindLabel(Engine engine, string text, int index = 0, bool middleInWindow = false)
    {
        var found = new List<Label>();
        var screen = Window(engine);
        foreach (var root in Roots(engine))
        {
            foreach (var label in root.GetComponentsInChildren<Label>())
            {
                if (!label.IsActiveAndEnabled || UnderHiddenCanvas(label.Transform)) continue;
                var rect = ScreenRect(label.RectTransform);
                if (middleInWindow ? !screen.Contains(rect.Center) : !Overlaps(rect, screen)) continue;
                if (label.PlainText.Contains(text, StringComparison.Ordinal)) found.Add(label);
            }
        }
        found.Sort(static (a, b) => SortingOrder(b).CompareTo(SortingOrder(a)));
        return index < found.Count ? found[index] : null;
    }

    /// <summary>The first active object named <paramref name="name"/> (depth first over the scene's roots).</summary>
    public static SceneObject? FindObject(Engine engine, string name)
    {
        foreach (var root in Roots(engine))
        {
            var hit = Find(root, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>
    /// Every active named object with a rectangle and its screen rectangle, in the order <see cref="FindObject"/>
    /// searches them, so the first of a name is the one it finds.
    /// </summary>
    public static List<(string Name, Rect Rect)> NamedRects(Engine engine)
    {
        var found = new List<(string, Rect)>();
        foreach (var root in Roots(engine)) CollectNamed(root, found);
        return found;
    }

    private static void CollectNamed(SceneObject obj, List<(string, Rect)> found)
    {
        if (!obj.ActiveInHierarchy || obj.GetComponent<Canvas>() is { Enabled: false }) return;
        if (obj.Name.Length > 0 && obj.Transform is RectTransform rect) found.Add((obj.Name, ScreenRect(rect)));
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++) CollectNamed(t.GetChild(i).SceneObject, found);
    }

    /// <summary>
    /// Whether the active object named <paramref name="name"/> is drawn at full strength: its graphic enabled and
    /// opaque, and no canvas group above it faded. A clear graphic is a tap area; what is drawn inside it decides.
    /// </summary>
    public static bool IsFullyShown(Engine engine, string name)
    {
        if (FindObject(engine, name)?.GetComponent<Graphic>() is not { } graphic || !graphic.IsActiveAndEnabled) return false;
        if (graphic.Color.A <= ClearAlpha)
        {
            var drawn = false;
            foreach (var inner in graphic.SceneObject.GetComponentsInChildren<Graphic>())
            {
                if (inner == graphic || !inner.IsActiveAndEnabled || inner.Color.A <= ClearAlpha) continue;
                if (inner.Color.A < 0.99f) return false;
                drawn = true;
            }
            if (!drawn) return false;
        }
        else if (graphic.Color.A < 0.99f) return false;
        for (var t = graphic.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<CanvasGroup>() is { } group && group.Alpha < 0.99f) return false;
        return true;
    }

    public static Rect ScreenRect(RectTransform rect)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetWorldCorners(corners);
        var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>Every visible label's plain text, for a failure message; one outside the window says so.</summary>
    public static List<string> VisibleTexts(Engine engine)
    {
        var texts = new List<string>();
        var screen = Window(engine);
        foreach (var root in Roots(engine))
            foreach (var label in root.GetComponentsInChildren<Label>())
                if (label.IsActiveAndEnabled && label.PlainText.Length > 0 && !UnderHiddenCanvas(label.Transform))
                    texts.Add(Overlaps(ScreenRect(label.RectTransform), screen) ? label.PlainText : label.PlainText + " (off screen)");
        return texts;
    }

    /// <summary>
    /// What reads wrongly on screen now: characters no font has a glyph for (drawn as a box), two labels of one
    /// canvas whose drawn letters cross, and letters that an opaque graphic drawn later on the same canvas hides in good
    /// part but not whole. Letters count where masks let them show; faded and hidden graphics not at all.
    /// </summary>
    public static List<string> TextProblems(Engine engine)
    {
        var problems = new List<string>();
        var screen = Window(engine);
        var inks = new List<(Label Label, Canvas? Canvas, Rect Ink)>();
        var covers = new List<(Graphic Graphic, Canvas? Canvas, Rect Rect, int After)>();
        foreach (var root in Roots(engine))
        {
            foreach (var graphic in root.GetComponentsInChildren<Graphic>())
            {
                if (!graphic.IsActiveAndEnabled || UnderHiddenCanvas(graphic.Transform) || Faded(graphic.Transform)) continue;
                if (graphic is not Label label)
                {
                    if (graphic.Color.A < 0.5f) continue;
                    var area = Clip(graphic.Transform, ScreenRect(graphic.RectTransform)).Intersect(screen);
                    if (!area.IsEmpty) covers.Add((graphic, OuterCanvas(graphic.Transform), area, inks.Count));
                    continue;
                }
                if (label.Color.A < 0.05f || label.PlainText.Length == 0) continue;
                var (ink, missing) = Ink(label);
                if (missing.Count > 0)
                    problems.Add($"\"{label.PlainText}\" has no glyph for {string.Join(", ", missing.Select(static cp => $"U+{cp:X4}"))}");
                ink = Clip(label.Transform, ink).Intersect(screen);
                if (!ink.IsEmpty) inks.Add((label, OuterCanvas(label.Transform), ink));
            }
        }
        // A pixel or two of touching accents and descenders is no overlap.
        for (var i = 0; i < inks.Count; i++)
            for (var j = i + 1; j < inks.Count; j++)
                if (inks[i].Canvas == inks[j].Canvas && inks[i].Ink.Intersect(inks[j].Ink) is { Width: > 2, Height: > 2 })
                    problems.Add($"\"{inks[i].Label.PlainText}\" and \"{inks[j].Label.PlainText}\" overlap");
        foreach (var cover in covers)
        {
            // Only what comes after a label in its canvas's order draws over it; its own children are its own.
            for (var i = 0; i < cover.After; i++)
            {
                var (label, canvas, ink) = inks[i];
                if (canvas != cover.Canvas || cover.Graphic.Transform.IsChildOf(label.Transform)) continue;
                // Hidden whole, a label lies underneath on purpose (a swipe's button, the page below); hidden in
                // part, it collides with what came after it.
                var hidden = ink.Intersect(cover.Rect);
                var share = hidden.Width * hidden.Height / (ink.Width * ink.Height);
                if (share is > 0.3f and < 0.95f)
                    problems.Add($"\"{label.PlainText}\" is covered by {cover.Graphic.SceneObject.Name}");
            }
        }
        return problems;
    }

    /// <summary>
    /// The visible labels whose letters are drawn less than <paramref name="minPixels"/> window pixels high, each with
    /// its height as the label is scaled on the screen now: a text with Latin letters or figures is as high as the
    /// font's capitals, one of kana, kanji or Hangul only as the ink of its tallest line. Labels with no letter or
    /// figure pass.
    /// </summary>
    public static List<string> SmallTexts(Engine engine, float minPixels)
    {
        var small = new List<string>();
        var screen = Window(engine);
        foreach (var root in Roots(engine))
        {
            foreach (var label in root.GetComponentsInChildren<Label>())
            {
                if (!label.IsActiveAndEnabled || UnderHiddenCanvas(label.Transform) || Faded(label.Transform)) continue;
                if (label.Color.A < 0.05f || label.PlainText.Length == 0) continue;
                if (Clip(label.Transform, Ink(label).Ink).Intersect(screen).IsEmpty) continue;
                var height = LetterHeight(label) * MathF.Abs(label.RectTransform.LossyScale.Y);
                if (height > 0 && height < minPixels - 0.05f)
                    small.Add(string.Create(CultureInfo.InvariantCulture, $"\"{label.PlainText}\" is {height:0.#} px high"));
            }
        }
        return small;
    }

    // In the label's units: its capitals' height when it has Latin letters or figures, else the ink of its tallest line.
    private static float LetterHeight(Label label)
    {
        var layout = label.TextInfo;
        var chars = layout.Characters;
        var tallest = 0f;
        foreach (ref readonly var line in layout.Lines)
        {
            float top = float.MinValue, bottom = float.MaxValue;
            for (var k = line.FirstCharacterIndex; k <= line.LastCharacterIndex && k < chars.Length; k++)
            {
                ref readonly var c = ref chars[k];
                if (!c.IsVisible || !Rune.TryCreate(c.Codepoint, out var rune) || !Rune.IsLetterOrDigit(rune)) continue;
                if (!Text.TextLayout.IsCjk(c.Codepoint))
                {
                    var font = label.Font;
                    var h = font.GetGlyph('H');
                    return (font.Ascent * font.RasterSize - h.OffsetY) * label.FontSize / font.RasterSize;
                }
                top = MathF.Max(top, c.TopRight.Y);
                bottom = MathF.Min(bottom, c.BottomLeft.Y);
            }
            if (top > bottom) tallest = MathF.Max(tallest, top - bottom);
        }
        return tallest;
    }

    // The drawn letters' box on the screen, and the characters no font draws.
    private static (Rect Ink, List<int> Missing) Ink(Label label)
    {
        var layout = label.TextInfo;
        var local = label.RectTransform.Rect;
        var shown = ScreenRect(label.RectTransform);
        var scale = new Vector2(local.Width > 0 ? shown.Width / local.Width : 1, local.Height > 0 ? shown.Height / local.Height : 1);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var missing = new List<int>();
        foreach (ref readonly var c in layout.Characters)
        {
            if (!label.Font.Covers(c.Codepoint) && !missing.Contains(c.Codepoint)) missing.Add(c.Codepoint);
            if (!c.IsVisible) continue;
            min = Vector2.Min(min, shown.Min + (c.BottomLeft - local.Min) * scale);
            max = Vector2.Max(max, shown.Min + (c.TopRight - local.Min) * scale);
        }
        return (min.X < max.X && min.Y < max.Y ? Rect.FromMinMax(min, max) : default, missing);
    }

    private static bool Faded(Transform? t)
    {
        for (; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<CanvasGroup>() is { } group && group.Alpha < 0.05f) return true;
        return false;
    }

    private static Rect Clip(Transform? t, Rect ink)
    {
        for (; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<RectMask>() is { Enabled: true } mask) ink = ink.Intersect(mask.ScreenRect);
            if (t.SceneObject.GetComponent<SoftMask>() is { Enabled: true } soft) ink = ink.Intersect(soft.ScreenRect);
        }
        return ink;
    }

    private static Canvas? OuterCanvas(Transform? t)
    {
        Canvas? outer = null;
        for (; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c) outer = c;
        return outer;
    }

    private static IEnumerable<SceneObject> Roots(Engine engine)
    {
        foreach (var root in engine.Scenes.PersistentScene.GetRootObjects())
            if (root.ActiveInHierarchy) yield return root;
        foreach (var root in engine.Scenes.ActiveScene.GetRootObjects())
            if (root.ActiveInHierarchy) yield return root;
    }

    private static SceneObject? Find(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy || obj.GetComponent<Canvas>() is { Enabled: false }) return null;
        if (obj.Name == name) return obj;
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var hit = Find(t.GetChild(i).SceneObject, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static bool UnderHiddenCanvas(Transform? t)
    {
        for (; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { Enabled: false }) return true;
        return false;
    }

    private static int SortingOrder(Graphic g)
    {
        var order = 0;
        for (var t = g.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c) order = Math.Max(order, c.SortingOrder);
        return order;
    }

    private static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && a.XMax > b.X && a.Y < b.YMax && a.YMax > b.Y;
}
