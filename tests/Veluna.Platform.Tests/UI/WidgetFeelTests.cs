/*
 * Checks how the widgets behave over time and under the pointer: tint fades, drags, paging,
 * coasting and the way pictures and text are drawn. Most tests press, move and release a simulated
 * pointer, step frames until the motion should have ended, and then read the widget's state. Two
 * small builders set up a button and a carousel with round numbers, so that expected values can be
 * worked out by hand. A few tests call the stepping methods directly or attach the real backend
 * renderer, where whole frames of the fixture would hide what is being measured.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Graphics;
using Veluna.Platform.Hosting;
using Veluna.Platform.UI;
using Veluna.TestSupport;

namespace Veluna.Platform.Tests.UI;

public class WidgetFeelTests
{
    /// <summary>
    /// Fading from white to black lets the red channel show progress: R is 1 minus the share of the
    /// fade that has passed. Highlighted is white too, so hovering adds no tint of its own.
    /// </summary>
    static Button BlackWhenPressed(UIFixture f, float fade)
    {
        var button = UIFactory.CreateButton(f.Canvas.Transform, "B", "x", Vector2.Zero, new Vector2(300, 120), Color.White, Color.Black);
        button.Colors = ColorBlock.Default with { Highlighted = Color.White, Pressed = Color.Black, FadeDuration = fade };
        return button;
    }

    [Theory]
    [InlineData(true, 0.5f)]   // 3 real frames of 1/60 s into 0.1 s
    [InlineData(false, 0.25f)] // the same frames at half game speed
    public void Tint_fades_over_the_fade_duration_on_the_clock_the_selectable_chose(bool ignoreTimeScale, float halfway)
    {
        using var f = new UIFixture();
        var button = BlackWhenPressed(f, 0.1f);
        button.FadeIgnoresTimeScale = ignoreTimeScale;
        f.Host.Engine.Time.TimeScale = 0.5f;
        f.Down(UIFixture.Screen(0, 0));
        // The press itself accounts for one frame, so two more make three: 0.05 s of the 0.1 s on
        // the real clock, or 0.025 s at half speed.
        f.Host.Step(2);
        Assert.Equal(1f - halfway, button.TargetGraphic!.Tint.R, 3);
        Assert.True(button.TargetGraphic.IsFadingTint);
        // Fifteen frames in all are 0.25 s of real time and 0.125 s of game time, so the fade has
        // ended on either clock.
        f.Host.Step(12);
        Assert.Equal(Color.Black, button.TargetGraphic.Tint);
        Assert.False(button.TargetGraphic.IsFadingTint);

        f.Up(); // back to white, from wherever the tint is
        f.Host.Step(1);
        // Two frames into the way back the tint stands at about 0.33 on the real clock and 0.17 on
        // the game clock. The range accepts both, and rules out a jump straight to white.
        Assert.InRange(button.TargetGraphic.Tint.R, 0.01f, 0.5f);
        button.TargetGraphic.Tint = Color.Red; // a direct set wins over a running fade
        // Long enough for the interrupted fade to have finished, so a fade still running
        // underneath would have replaced the red.
        f.Host.Step(12);
        Assert.Equal(Color.Red, button.TargetGraphic.Tint);
    }

    [Fact]
    public void Zero_fade_duration_tints_at_once_and_a_running_fade_allocates_nothing()
    {
        using var f = new UIFixture();
        var instant = BlackWhenPressed(f, 0f);
        f.Down(UIFixture.Screen(0, 0));
        Assert.Equal(Color.Black, instant.TargetGraphic!.Tint);
        f.Up();
        // The measured loop covers about a tenth of a second, so a fade of 100 s cannot end during
        // it.
        instant.Colors = instant.Colors with { FadeDuration = 100f };
        f.Down(UIFixture.Screen(0, 0));
        // One round of fading and drawing before the count is read keeps first-use allocations out
        // of it. Calling the two steps directly leaves the rest of the frame out as well.
        f.UI.StepFades(0.01f, 0.01f);
        f.UI.Draw(f.Renderer);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var r = instant.TargetGraphic.Tint.R;
        for (var i = 0; i < 10; i++) { f.UI.StepFades(0.01f, 0.01f); f.UI.Draw(f.Renderer); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the fade was really moving towards black while nothing was allocated.
        Assert.True(instant.TargetGraphic.Tint.R < r);
    }

    [Fact]
    public void Greyscale_images_are_drawn_with_the_backend_grey_switch_and_their_true_colours()
    {
        using var host = new HeadlessHost();
        var gfx = host.Graphics;
        // The fixture is not used here because the draw commands have to reach the graphics
        // backend, where they can be recorded. The renderer is attached before anything is built
        // on the canvas.
        UISystem.For(host.Engine).Attach(new BackendUIRenderer(gfx), new ManualUIInput());
        var canvas = UIFactory.CreateCanvas("Canvas");
        // Two by two texels at four bytes each make 16. The content does not matter, as the test
        // looks at the recorded commands and not at pixels.
        var texture = gfx.CreateTexture(2, 2, new byte[16]);
        var sprite = Sprite.Whole(new UITexture(2, 2, texture));
        var grey = UIFactory.AddImage(UIFactory.CreateRect(canvas.Transform, "Grey", anchoredPosition: new Vector2(-300, 0), size: new Vector2(200, 200)), Color.Red, sprite);
        grey.Material = UIMaterial.Greyscale;
        UIFactory.AddImage(UIFactory.CreateRect(canvas.Transform, "Plain", anchoredPosition: new Vector2(300, 0), size: new Vector2(200, 200)), Color.Red, sprite);
        gfx.RecordCommands = true;
        host.Step();
        // Filtering by texture drops unrelated commands, and sorting by X puts the grey image at
        // -300 before the plain one at 300, whatever order they were drawn in.
        var quads = gfx.Commands.Where(c => c.Texture == texture).OrderBy(c => c.Rect.X).ToList();
        Assert.Equal(2, quads.Count);
        Assert.True(quads[0].Greyscale);
        Assert.Equal(Color.Red, quads[0].Color); // the backend greys texel and colour together
        Assert.False(quads[1].Greyscale);
        // The switch must not stay on after the frame, or later drawing would turn grey as well.
        Assert.False(gfx.Greyscale);
    }

    /// <summary>
    /// Sideways, cell and spacing add up to 800 + 200 = 1000 units, exactly the carousel's width,
    /// so one page fills the view. Upright, cells of 200 in a view of 600 leave the neighbours
    /// visible. The caller has to dispose the returned fixture.
    /// </summary>
    static (UIFixture f, Carousel c) Pages(int count, bool vertical = false)
    {
        var f = new UIFixture();
        var rt = UIFactory.CreateRect(f.Canvas.Transform, "Carousel", size: vertical ? new Vector2(400, 600) : new Vector2(1000, 400));
        UIFactory.AddImage(rt, Color.Clear);
        var c = rt.SceneObject.AddComponent<Carousel>();
        c.CreateCell = p => UIFactory.CreateRect(p, "Cell", size: new Vector2(400, 200));
        c.Vertical = vertical;
        c.CellWidth = vertical ? 400 : 800;
        c.CellHeight = vertical ? 200 : 0;
        c.Spacing = vertical ? 0 : 200;
        c.SetItemCount(count);
        return (f, c);
    }

    [Theory]
    [InlineData(0, 1)]  // finger to the right on the first page
    [InlineData(2, -1)] // finger to the left on the last page
    public void Non_looping_carousel_stretches_past_its_ends_ever_less_and_springs_back(int page, int direction)
    {
        var (f, c) = Pages(3);
        using var _ = f;
        c.JumpTo(page);
        f.Down(UIFixture.Screen(0, 0));
        // A short first move gets the drag past its threshold, so that the longer moves after it
        // count as dragging.
        f.Move(UIFixture.Screen(direction * 20, 0));
        f.Move(UIFixture.Screen(direction * 320, 0)); // 600 units: 0.6 of a page past the end
        // Turns the overshoot into a positive number at either end: below 0 on the first page with
        // direction 1, above 2 on the last page with direction -1.
        var first = (c.Position - page) * -direction;
        f.Move(UIFixture.Screen(direction * 620, 0)); // 1.2 pages past
        var second = (c.Position - page) * -direction;
        Assert.InRange(first, 0.05f, 0.59f);
        Assert.InRange(second, first + 0.01f, 1.19f);
        // Both long moves are 300 apart, so a linear stretch would add the same amount twice; the
        // second has to add less than the first.
        Assert.True(second - first < first, "each further unit of drag shows less");
        f.Up();
        f.Host.Step(30);
        Assert.Equal(page, c.Position, 3);
        Assert.Equal(page, c.ActiveIndex);
    }

    [Fact]
    public void Vertical_carousel_pages_by_wheel_and_upward_drags_and_reports_cell_positions()
    {
        var (f, c) = Pages(5, vertical: true);
        using var _ = f;
        var positions = new Dictionary<RectTransform, float>();
        // Set before the jump, because the jump is what reports the positions read below. On this
        // scale the view's height is 1 and its centre 0.5.
        c.OnCellPositionUpdated = (cell, p) => positions[cell] = p;
        c.ScrollSensitivity = 3;
        c.JumpTo(0);
        Assert.Contains(0.5f, positions.Values);
        Assert.Contains(0.5f + 200f / 600f, positions.Values); // the next cell is one cell below the centre
        f.Input.PointerPosition = UIFixture.Screen(0, 0);
        // One notch times the sensitivity of 3 moves three pages, from 0 to 3. Stopping there and
        // not at the last page, 4, shows that the notch is counted once over the 30 frames.
        f.Input.ScrollDelta = new Vector2(0, -1); // wheel down: later pages
        f.Host.Step(30);
        Assert.Equal(3, c.ActiveIndex);
        f.Down(UIFixture.Screen(0, 0));
        f.Move(UIFixture.Screen(0, 20));
        f.Move(UIFixture.Screen(0, 120)); // 240 units up: over a page
        f.Up();
        f.Host.Step(30);
        Assert.Equal(4, c.ActiveIndex);
    }

    [Fact]
    public void Label_margins_inset_the_text_and_count_in_its_preferred_size()
    {
        using var f = new UIFixture();
        var rt = UIFactory.CreateRect(f.Canvas.Transform, "L", size: new Vector2(600, 300));
        var label = UIFactory.AddLabel(rt, "ようこそ", 48, Color.White);
        // Measured before the margin is set, so the checks below compare differences and do not
        // depend on the font's own metrics.
        var plain = (w: label.PreferredWidth, h: label.PreferredHeight, x: label.TextInfo.Characters[0].X);
        // The order is left, right, top, bottom: the width gains 20 + 30, the height 10 + 5, and
        // the first letter moves by the left margin alone.
        label.Margin = new Padding(20, 30, 10, 5);
        Assert.Equal(plain.w + 50, label.PreferredWidth, 2);
        Assert.Equal(plain.h + 15, label.PreferredHeight, 2);
        Assert.Equal(plain.x + 20, label.TextInfo.Characters[0].X, 2);
        Assert.Equal(plain.w, label.RenderedWidth, 2);
    }

    /// <summary>
    /// The border is drawn at 30 divided by the multiplier, so 3 gives 10 and 0.5 gives 60. Even
    /// two borders of 60 fit into the image's height of 200, so they need not be squeezed.
    /// </summary>
    [Theory]
    [InlineData(1f, 30f)]
    [InlineData(3f, 10f)]
    [InlineData(0.5f, 60f)]
    public void Sliced_borders_scale_with_the_pixels_per_unit_multiplier(float multiplier, float leftWidth)
    {
        using var f = new UIFixture();
        var sprite = Sprite.Whole(new UITexture(90, 90), new Vector4(30, 30, 30, 30));
        var image = UIFactory.AddImage(UIFactory.CreateRect(f.Canvas.Transform, "S", size: new Vector2(400, 200)), Color.White, sprite);
        image.Type = ImageType.Sliced;
        image.PixelsPerUnitMultiplier = multiplier;
        var v = image.Mesh.Vertices; // first quad: the bottom-left corner
        // Vertices 0 and 2 are opposite corners of the quad, so their X distance is the border's
        // width.
        Assert.Equal(leftWidth, v[2].Position.X - v[0].Position.X, 3);
    }

    [Fact]
    public void Enter_submits_the_selected_button_and_a_pointer_trigger_hears_presses_without_taking_drags()
    {
        using var f = new UIFixture();
        var scroll = UIFactory.CreateScrollView(f.Canvas.Transform, "Scroll", Vector2.Zero, new Vector2(900, 600), 1800);
        // Without inertia the content stays where the drag left it, so its offset can be checked
        // after the release.
        scroll.Inertia = false;
        // At 800 in content 1800 high the button lies 100 below the content's top. The view's top
        // is at 300, so the button shows at 200, where the taps go.
        var button = UIFactory.CreateButton(scroll.Content!, "B", "x", new Vector2(0, 800), new Vector2(600, 120), Color.White, Color.Black);
        var log = new List<string>();
        button.OnClick.AddListener(() => log.Add("click"));
        var trigger = PointerEventTrigger.Get(button.SceneObject);
        trigger.PointerDown.AddListener(_ => log.Add("down"));
        trigger.PointerUp.AddListener(_ => log.Add("up"));
        f.Tap(UIFixture.Screen(0, 200));
        f.Input.Press(UIKey.Enter);
        f.Host.Step();
        // The tap gives down, up and click; Enter adds a click without any pointer events, because
        // the tap left the button selected.
        Assert.Equal(["down", "up", "click", "click"], log);
        f.Down(UIFixture.Screen(0, 200));
        f.Move(UIFixture.Screen(0, 230));
        f.Move(UIFixture.Screen(0, 330));
        f.Up();
        Assert.InRange(scroll.Content!.AnchoredPosition.Y, 60f, 110f); // the list still scrolls under the button
        // The second press is heard as down and up but brings no third click, since it had turned
        // into a drag.
        Assert.Equal(["down", "up", "click", "click", "down", "up"], log);
    }

    [Theory]
    [InlineData("drag with no items")]
    [InlineData("switched off mid-drag")]
    [InlineData("released while the game is paused")]
    public void Carousel_settles_on_a_page_whatever_ends_the_drag(string how)
    {
        var (f, c) = Pages(how == "drag with no items" ? 0 : 3);
        using var _ = f;
        f.Host.Engine.Errors.WriteToConsoleWhenUnhandled = false;
        // With game time stopped, settling on the page has to run on a clock that ignores the time
        // scale.
        if (how == "released while the game is paused") f.Host.Engine.Time.TimeScale = 0;
        f.Down(UIFixture.Screen(0, 0));
        f.Move(UIFixture.Screen(-20, 0));
        f.Move(UIFixture.Screen(-200, 0)); // 0.4 of a page towards the next
        // The pointer is released while the carousel is off, so the drag has to be ended by
        // switching off and not by the release.
        if (how == "switched off mid-drag") { c.Enabled = false; f.Up(); c.Enabled = true; }
        else f.Up();
        f.Host.Step(30);
        // Exceptions caught by the engine do not fail a test by themselves, so the count is
        // checked as well.
        Assert.Equal(0, f.Host.Engine.Errors.ReportCount);
        Assert.Equal(how == "drag with no items" ? 0 : 1, c.Position, 3);
        if (how != "drag with no items")
        {
            c.Next(); // a drag that never ended would keep the carousel from paging
            f.Host.Step(30);
            Assert.Equal(2, c.Position, 3);
        }
    }

    /// <summary>
    /// A looping position is not wrapped and can leave the range of items. With 5 items, index 13
    /// is item 3, which is two steps back from 0, hence -2 and not 3.
    /// </summary>
    [Theory]
    // items, from, scroll to -> position reached (the short way round)
    [InlineData(5, 0, 7, 2)]
    [InlineData(5, 0, -1, -1)]
    [InlineData(5, 0, 13, -2)]
    [InlineData(2, 0, 1, 1)]
    [InlineData(2, 0, 3, 1)]
    [InlineData(1, 0, 4, 0)]
    public void Looping_carousel_scrolls_to_any_index_the_short_way(int items, int from, int to, float position)
    {
        var (f, c) = Pages(items);
        using var _ = f;
        c.Loop = true;
        c.JumpTo(from);
        c.ScrollTo(to);
        f.Host.Step(30);
        Assert.Equal(position, c.Position, 3);
        // The remainder in C# keeps the sign, so it is shifted and taken again: -1 % 5 is -1, plus
        // 5 is 4.
        Assert.Equal(((to % items) + items) % items, c.ActiveIndex);
    }

    [Fact]
    public void Scroll_view_coasts_the_same_distance_at_any_frame_rate_and_lets_go_when_switched_off_mid_drag()
    {
        // Steps the view by hand for fps / 2 steps of 1 / fps, half a second at each rate. The
        // content is 100000 high and starts at 5000, so coasting from 3000 units per second meets
        // neither end.
        float Coast(int fps)
        {
            using var f = new UIFixture();
            var s = UIFactory.CreateScrollView(f.Canvas.Transform, "S", Vector2.Zero, new Vector2(600, 600), 100000);
            s.Content!.AnchoredPosition = new Vector2(0, 5000);
            s.Velocity = new Vector2(0, 3000);
            for (var i = 0; i < fps / 2; i++) s.Step(1f / fps); // half a second
            return s.Content.AnchoredPosition.Y;
        }
        var at60 = Coast(60);
        // Compared to whole units, which leaves room for rounding over 30, 10 and 72 steps.
        Assert.Equal(at60, Coast(20), 0);
        Assert.Equal(at60, Coast(144), 0);

        using var g = new UIFixture();
        var scroll = UIFactory.CreateScrollView(g.Canvas.Transform, "S", Vector2.Zero, new Vector2(600, 600), 2000);
        g.Down(UIFixture.Screen(0, 0));
        g.Move(UIFixture.Screen(0, -20));
        g.Move(UIFixture.Screen(0, -200)); // pulled down past the top
        // Switched off before the release, so the view must forget the drag by itself; otherwise
        // it would still count as dragging and not spring back to the top.
        scroll.Enabled = false;
        g.Up();
        scroll.Enabled = true;
        g.Host.Step(60);
        Assert.False(scroll.IsDragging);
        Assert.Equal(0, scroll.Content!.AnchoredPosition.Y, 1);
    }
}
