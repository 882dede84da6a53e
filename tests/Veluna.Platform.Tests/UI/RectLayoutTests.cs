/*
 * Checks where UI rectangles end up, from the bare anchor arithmetic to whole columns laid out by
 * a running host. The tests build a small tree on a fixture's canvas, change something, then
 * either step the host by frames or force a rebuild at once, and compare positions and sizes. For
 * columns the forced rebuild serves as the reference that the frame's own layout has to match. The
 * last tests turn this round and check that steady frames allocate no memory and leave settled
 * rows alone.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.TestSupport;

namespace Veluna.Platform.Tests.UI;

public class RectLayoutTests
{
    /// <summary>
    /// The pivot lands at the anchor point plus anchoredPosition, and the rect is then measured
    /// from that pivot. In the second row the anchor is the parent's corner (-500, -250), so (10,
    /// 20) gives (-490, -230). Where the anchors span the parent, sizeDelta is added to that span:
    /// the third row gets 1000 - 20 = 980 by 500 - 40 = 460.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect (pivot-relative) and pivot position in a 1000 x 500 parent with centred pivot
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, -50, -25, 100, 50, 0, 0)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10, 20, 100, 50, 0, 0, 100, 50, -490, -230)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -20, -40, -490, -230, 980, 460, 0, 0)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0, -10, 0, 80, -500, -80, 1000, 80, 0, 240)]
    [InlineData(1f, 0.5f, 1f, 0.5f, 1f, 0.5f, -5, 0, 60, 60, -60, -30, 60, 60, 495, 0)]
    public void Anchors_and_pivot_place_the_rect(float aminX, float aminY, float amaxX, float amaxY, float pivX, float pivY,
        float posX, float posY, float sdX, float sdY, float rx, float ry, float rw, float rh, float px, float py)
    {
        // The parent rect starts at (-500, -250) because it too is measured from its own pivot,
        // here the centre of 1000 x 500.
        var (rect, pivotPos) = RectTransform.Compute(new Rect(-500, -250, 1000, 500), new(aminX, aminY), new(amaxX, amaxY), new(pivX, pivY), new(posX, posY), new(sdX, sdY));
        Assert.Equal(new Rect(rx, ry, rw, rh), rect);
        Assert.Equal(new Vector2(px, py), pivotPos);
    }

    [Fact]
    public void Offsets_move_edges_and_children_follow_their_parent()
    {
        using var f = new UIFixture();
        var panel = UIFactory.CreateRect(f.Canvas.Transform, "Panel", size: new Vector2(400, 200));
        var child = UIFactory.CreateStretched(panel, "Child");
        // The offsets are distances from the parent's edges, so the child keeps 400 - 10 - 30 =
        // 360 by 200 - 20 - 40 = 140. Its rect starts at (-180, -70), half of that size, since it
        // is measured from the child's centre and not the panel's.
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new Rect(-180, -70, 360, 140), child.Rect);
        // The offsets hold while the parent grows, so the new width is 600 - 40 = 560.
        panel.SizeDelta = new Vector2(600, 200);
        Assert.Equal(560, child.Rect.Width);
        // The canvas is 1080 x 1920 scaled by 0.5 into the window: the panel's corner lands in screen pixels.
        f.Host.Step();
        Span<Vector2> c = stackalloc Vector2[4];
        panel.GetWorldCorners(c);
        Assert.Equal(new Vector2(270 - 150, 480 - 50), c[0]);
    }

    [Fact]
    public void Canvas_keeps_the_reference_resolution_when_the_window_changes_aspect()
    {
        using var f = new UIFixture();
        // The height ratio 960 / 1920 gives the scale of 0.5, although the width alone would allow
        // 1. The canvas then becomes wider in its own units: 1080 / 0.5 = 2160.
        f.Renderer.ScreenSize = new Vector2(1080, 960);
        f.Host.Step();
        Assert.Equal(0.5f, f.Canvas.ScaleFactor);
        Assert.Equal(new Vector2(2160, 1920), f.Canvas.RectTransform.Rect.Size);
    }

    [Fact]
    public void Vertical_layout_stacks_children_and_fitter_sizes_the_content()
    {
        using var f = new UIFixture();
        var content = UIFactory.CreateRect(f.Canvas.Transform, "Content", size: new Vector2(500, 10), pivot: new Vector2(0.5f, 1));
        var group = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new Padding(10, 10, 20, 20);
        group.Spacing = 5;
        group.ChildForceExpandWidth = true;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 3; i++)
        {
            var row = UIFactory.CreateRect(content, "Row" + i);
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 100;
        }
        // Rebuilds on the spot, so the sizes below can be read without stepping a frame.
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        // Top padding, three rows of 100, two gaps of 5 and bottom padding make 350, which
        // replaces the height of 10 given at creation.
        Assert.Equal(20 + 300 + 10 + 20, content.Rect.Height);
        var second = (RectTransform)content.GetChild(1);
        Assert.Equal(480, second.Rect.Width);
        // Positions run downwards from the content's top edge to the row's centre: padding 20,
        // first row and gap 105, then half of the second row.
        Assert.Equal(-(20 + 105 + 50), second.AnchoredPosition.Y);
    }

    /// <summary>
    /// Builds three rows of 100 and steps one frame, so callers start from a column that has been
    /// through layout. The caller owns the fixture and has to dispose it.
    /// </summary>
    static (UIFixture f, RectTransform content, VerticalLayoutGroup group) Column()
    {
        var f = new UIFixture();
        var content = UIFactory.CreateRect(f.Canvas.Transform, "Content", size: new Vector2(500, 10), pivot: new Vector2(0.5f, 1));
        var group = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 3; i++)
        {
            var row = UIFactory.CreateRect(content, "Row" + i);
            UIFactory.AddImage(row, Color.White);
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 100;
        }
        f.Host.Step();
        return (f, content, group);
    }

    /// <summary>
    /// Flattens the layout into one comparable array: position and size for each child in child
    /// order, then the content's size last. Three rows give 7 entries, so adding or removing a row
    /// changes the length by two.
    /// </summary>
    static Vector2[] Placement(RectTransform content)
    {
        var r = new Vector2[content.ChildCount * 2 + 1];
        for (var i = 0; i < content.ChildCount; i++)
        {
            var c = (RectTransform)content.GetChild(i);
            r[i * 2] = c.AnchoredPosition;
            r[i * 2 + 1] = c.Rect.Size;
        }
        r[^1] = content.Rect.Size;
        return r;
    }

    /// <summary>
    /// Each name has to match a case in the switch of the test below. An unmatched name would
    /// change nothing and fail on the final comparison.
    /// </summary>
    public static TheoryData<string> LayoutChanges =>
        ["spacing", "padding", "alignment", "reverse", "preferred height", "ignore layout", "row off", "row on", "row added", "row destroyed", "element off", "fitter off"];

    [Theory]
    [MemberData(nameof(LayoutChanges))]
    public void A_change_to_a_laid_out_column_is_laid_out_by_the_next_frame(string change)
    {
        var (f, content, group) = Column();
        using var _ = f;
        var before = Placement(content);
        var row = (RectTransform)content.GetChild(1);
        switch (change)
        {
            case "spacing": group.Spacing = 12; break;
            case "padding": group.Padding = new Padding(5, 5, 30, 0); break;
            case "alignment": group.ControlChildWidth = false; group.ChildAlignment = TextAnchor.UpperRight; break;
            // The row is shrunk and laid out first and the snapshot taken again, so the later
            // difference comes from the reversal and not from the new height.
            case "reverse": row.SceneObject.GetComponent<LayoutElement>()!.PreferredHeight = 40; f.Host.Step(); before = Placement(content); group.ReverseArrangement = true; break;
            case "preferred height": row.SceneObject.GetComponent<LayoutElement>()!.PreferredHeight = 40; break;
            case "ignore layout": row.SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout = true; break;
            case "row off": row.SceneObject.SetActive(false); break;
            // Starts from a settled column with the row already off, so that switching it on is
            // the change under test.
            case "row on": row.SceneObject.SetActive(false); f.Host.Step(); before = Placement(content); row.SceneObject.SetActive(true); break;
            // A fourth row lengthens the later snapshot from 7 to 9 entries, so the earlier one is
            // padded to match. The destroyed row below trims it to 5 for the same reason.
            case "row added": UIFactory.CreateRect(content, "Row3").SceneObject.AddComponent<LayoutElement>().PreferredHeight = 100; before = [.. before, default, default]; break;
            case "row destroyed": EngineObject.DestroyImmediate(row.SceneObject); before = before[..^2]; break;
            case "element off": row.SceneObject.GetComponent<LayoutElement>()!.Enabled = false; break;
            // With the fitter off the height is no longer driven by the rows, so it is set by
            // hand, and the new spacing still has to move them.
            case "fitter off": content.SceneObject.GetComponent<ContentSizeFitter>()!.Enabled = false; content.SizeDelta = new Vector2(500, 10); group.Spacing = 7; break;
        }
        f.Host.Step();
        // Has to be taken before the forced rebuild, which would otherwise cover up anything the
        // frame had missed.
        var framed = Placement(content);
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        Assert.Equal(Placement(content), framed); // the frame's layout is the full one
        // Guards against a change that both the frame and the rebuild ignore, which would still
        // pass the equality above.
        Assert.NotEqual(before, framed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_plain_child_switched_on_or_off_is_laid_out_by_the_next_frame(bool on)
    {
        using var f = new UIFixture();
        var content = UIFactory.CreateRect(f.Canvas.Transform, "Content", size: new Vector2(500, 10), pivot: new Vector2(0.5f, 1));
        content.SceneObject.AddComponent<VerticalLayoutGroup>().Spacing = 10;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // No graphic and no layout element: nothing but the transform knows the object was switched.
        for (var i = 0; i < 3; i++) UIFactory.CreateRect(content, "Row" + i, size: new Vector2(100, 100));
        var row = content.GetChild(1).SceneObject;
        // The row has to start in the opposite state, and that state must be laid out, before the
        // switch can count as a change.
        if (on) { row.SetActive(false); f.Host.Step(); }
        f.Host.Step();
        var before = Placement(content);

        row.SetActive(on);
        f.Host.Step();

        var framed = Placement(content);
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        Assert.Equal(Placement(content), framed);
        Assert.NotEqual(before, framed);
    }

    [Fact]
    public void Whole_frames_allocate_nothing_while_a_tween_moves_text_under_a_hovering_pointer()
    {
        using var f = new UIFixture();
        var rt = UIFactory.CreateRect(f.Canvas.Transform, "L", size: new Vector2(600, 200));
        UIFactory.AddLabel(rt, "ようこそ", 48, Color.White);
        UIFactory.CreateButton(f.Canvas.Transform, "B", "x", new Vector2(0, 400), new Vector2(300, 120), Color.White, Color.Black);
        f.Input.PointerPosition = UIFixture.Screen(0, 400);
        // Warm-up frames let one-time allocations happen before the byte count is read.
        f.Host.Step(3);
        var before = GC.GetAllocatedBytesForCurrentThread();
        f.Host.Step(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Ten seconds is far longer than the 13 frames stepped below, so both tweens are still
        // running while the memory is measured. Three frames pass first, which keeps the cost of
        // starting them out of the count.
        Veluna.Platform.Tweening.TransformTweens.TweenScale(rt, 2f, 10f);
        rt.TweenAnchorPos(new Vector2(100, 100), 10f);
        f.Host.Step(3);
        var start = rt.AnchoredPosition;
        before = GC.GetAllocatedBytesForCurrentThread();
        f.Host.Step(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Proves the measured frames did move the text; a stalled tween would also allocate
        // nothing.
        Assert.NotEqual(start, rt.AnchoredPosition);
    }

    [Fact]
    public void An_unchanged_column_is_not_laid_out_again()
    {
        var (f, content, _) = Column();
        using var __ = f;
        f.Host.Step(2);
        // ToArray fixes the numbers now. A lazy query would be read after the frames and compare
        // the current versions with themselves.
        var versions = Enumerable.Range(0, content.ChildCount).Select(i => ((RectTransform)content.GetChild(i)).Version).ToArray();
        f.Host.Step(3);
        Assert.Equal(versions, Enumerable.Range(0, content.ChildCount).Select(i => ((RectTransform)content.GetChild(i)).Version));
    }
}
