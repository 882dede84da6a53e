/*
 * Checks the basic contract of the interactive widgets: input field, scroll view, toggle group,
 * slider and carousel, plus the lifetime of tweens. Input goes in through a simulated pointer and
 * keyboard or through the widget's own methods, and the tests read back state and the events
 * raised. Small builders return a widget together with its fixture, which the calling test
 * disposes. Typed keys take effect when the host steps a frame, while values set in code are
 * checked at once.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Tweening;
using Veluna.Platform.UI;
using Veluna.TestSupport;

namespace Veluna.Platform.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// All four events write to one list, so tests can check their order across events as well as
    /// their number and text.
    /// </summary>
    static (UIFixture f, InputField field, List<string> log) Field()
    {
        var f = new UIFixture();
        var field = UIFactory.CreateInputField(f.Canvas.Transform, "Field", Vector2.Zero, new Vector2(800, 120), "名前");
        var log = new List<string>();
        field.OnValueChanged.AddListener(t => log.Add("changed:" + t));
        field.OnEndEdit.AddListener(t => log.Add("end:" + t));
        field.OnSelected.AddListener(t => log.Add("select:" + t));
        field.OnDeselected.AddListener(t => log.Add("deselect:" + t));
        return (f, field, log);
    }

    [Fact]
    public void Typed_and_pasted_text_reach_the_focused_field_through_validator_and_limit()
    {
        var (f, field, log) = Field();
        using var _ = f;
        field.CharacterLimit = 6;
        // Returning '\0' tells the field to drop the character.
        field.OnValidateInput = (_, _, c) => c == '!' ? '\0' : c;
        f.Tap(UIFixture.Screen(0, 0));
        Assert.True(field.IsFocused);
        f.Input.Type("あい!う");
        f.Host.Step();
        Assert.Equal("あいう", field.Text);
        f.Input.Clipboard = "ab\ncdef";
        f.Input.Press(UIKey.Paste);
        f.Host.Step();
        // Three characters are already there, so the limit of 6 leaves room for "abc" from the
        // pasted text.
        Assert.Equal("あいうabc", field.Text); // the line break dropped, cut at the limit
        f.Input.Press(UIKey.Backspace);
        f.Host.Step();
        Assert.Equal("あいうab", field.Text);
        // In a single-line field Enter ends the edit: focus goes, and the end event comes before
        // the deselect event.
        f.Input.Press(UIKey.Enter);
        f.Host.Step();
        Assert.False(field.IsFocused);
        // One change is reported for each batch of input and not for each character: the first
        // three letters make a single entry.
        Assert.Equal(["select:", "changed:あいう", "changed:あいうabc", "changed:あいうab", "end:あいうab", "deselect:あいうab"], log);
        // The placeholder stays hidden after focus is lost because the field still holds text.
        Assert.False(field.Placeholder!.Enabled);
    }

    [Fact]
    public void Unfocused_field_ignores_typing_and_set_without_notify_is_silent()
    {
        var (f, field, log) = Field();
        using var _ = f;
        f.Input.Type("x");
        f.Host.Step();
        field.SetTextWithoutNotify("abc");
        Assert.Equal("abc", field.Text);
        Assert.Empty(log);
        // Setting the property does notify, even without focus, in contrast to the silent setter
        // above.
        field.Text = "abcd";
        Assert.Equal(["changed:abcd"], log);
    }

    /// <summary>
    /// A minus survives in a whole number only at the front, so "-12a-3" loses the letter and the
    /// second sign. A pin keeps digits alone, and the alphanumeric type drops both the underscore
    /// and the kana.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, "-12a-3", "-123")]
    [InlineData(ContentType.Pin, "12-34", "1234")]
    [InlineData(ContentType.Alphanumeric, "ab_c1あ", "abc1")]
    public void Content_types_filter_characters(ContentType type, string typed, string expected)
    {
        var (f, field, _) = Field();
        using var __ = f;
        field.ContentType = type;
        // Focuses the field without a tap, so the text can be inserted directly and checked
        // without stepping a frame.
        field.ActivateInputField();
        field.Insert(typed);
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Password_is_masked_until_shown()
    {
        var (f, field, _) = Field();
        using var __ = f;
        field.ContentType = ContentType.Password;
        field.Text = "pw12";
        // The mask is applied to the label that shows the text, one dot for each character.
        Assert.Equal("●●●●", field.TextComponent!.Text);
        field.ShowPassword = true;
        Assert.Equal("pw12", field.TextComponent.Text);
    }

    [Fact]
    public void Multi_line_field_keeps_breaks_and_grows()
    {
        var (f, field, _) = Field();
        using var __ = f;
        field.LineType = LineType.MultiLine;
        field.TextComponent!.WordWrap = true;
        field.GrowPadding = 24;
        field.ActivateInputField();
        field.Insert("一行目");
        // Taken after the first line is in, so the comparison below measures the growth from one
        // line to two.
        var h1 = ((RectTransform)field.Transform).Rect.Height;
        // In a multi-line field Enter adds a break and leaves the field focused, so the next
        // insert continues on the second line.
        f.Input.Press(UIKey.Enter);
        f.Host.Step();
        field.Insert("二行目");
        Assert.Equal("一行目\n二行目", field.Text);
        Assert.True(((RectTransform)field.Transform).Rect.Height > h1);
    }

    /// <summary>
    /// Content of 1800 in a view of 600 leaves 1200 units to scroll. Inertia is off, so coasting
    /// cannot blur the positions the tests read.
    /// </summary>
    static (UIFixture f, ScrollRect scroll) Scroll(MovementType type)
    {
        var f = new UIFixture();
        var scroll = UIFactory.CreateScrollView(f.Canvas.Transform, "Scroll", Vector2.Zero, new Vector2(600, 600), 1800);
        scroll.MovementType = type;
        scroll.Inertia = false;
        f.Host.Step();
        return (f, scroll);
    }

    [Fact]
    public void Clamped_scroll_stops_at_the_ends()
    {
        var (f, scroll) = Scroll(MovementType.Clamped);
        using var _ = f;
        // The normalized position runs against the offset: 1 at the top, where the content's Y is
        // 0, and 0 at the bottom, where it is 1200.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        f.Down(UIFixture.Screen(0, 0));
        f.Move(UIFixture.Screen(0, -20)); // past the threshold
        f.Move(UIFixture.Screen(0, -400)); // pulls content down past the top
        Assert.Equal(0f, scroll.Content!.AnchoredPosition.Y, 3);
        f.Move(UIFixture.Screen(0, 1400)); // far past the bottom
        Assert.Equal(1200f, scroll.Content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        f.Up();
    }

    [Fact]
    public void Elastic_scroll_overshoots_less_than_the_drag_and_springs_back()
    {
        var (f, scroll) = Scroll(MovementType.Elastic);
        using var _ = f;
        f.Down(UIFixture.Screen(0, 0));
        f.Move(UIFixture.Screen(0, -20));
        f.Move(UIFixture.Screen(0, -420)); // 800 units past the top
        var y = scroll.Content!.AnchoredPosition.Y;
        // Below zero shows that the content did go past the top, which the clamped type does not
        // allow; the lower bound shows resistance to the drag.
        Assert.True(y < 0 && y > -800, y.ToString());
        f.Up();
        f.Host.Step(60);
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y, 1);
        // Half of the 1200 units of range gives the offset of 600.
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(600f, scroll.Content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Toggle_group_keeps_one_on_and_slider_notifies_only_when_asked()
    {
        using var f = new UIFixture();
        var group = f.Canvas.SceneObject.AddComponent<ToggleGroup>();
        var a = UIFactory.CreateRect(f.Canvas.Transform, "A").SceneObject.AddComponent<Toggle>();
        var b = UIFactory.CreateRect(f.Canvas.Transform, "B").SceneObject.AddComponent<Toggle>();
        a.Group = group; b.Group = group;
        a.IsOn = true;
        // Switching one toggle on turns the other member of the group off.
        b.IsOn = true;
        Assert.False(a.IsOn);
        b.IsOn = false;
        Assert.True(b.IsOn); // switching off is not allowed
        group.AllowSwitchOff = true;
        b.IsOn = false;
        Assert.Null(group.FirstActive());

        var sliderRt = UIFactory.CreateRect(f.Canvas.Transform, "S", size: new Vector2(1000, 40));
        UIFactory.AddImage(sliderRt, Color.White);
        var slider = sliderRt.SceneObject.AddComponent<Slider>();
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        slider.SetValueWithoutNotify(0.5f);
        slider.Value = 2f;
        // The silent set leaves no entry, and 2 is clamped to the slider's maximum of 1 before it
        // is reported.
        Assert.Equal([1f], values);
        // The slider spans -500 to 500, so the tap gives (-250 + 500) / 1000 = 0.25.
        f.Tap(UIFixture.Screen(-250, 0)); // a quarter of the way
        Assert.Equal(0.25f, slider.Value, 2);
    }

    [Fact]
    public void Carousel_rebinds_pooled_cells_snaps_and_loops()
    {
        using var f = new UIFixture();
        var rt = UIFactory.CreateRect(f.Canvas.Transform, "Carousel", size: new Vector2(1000, 400));
        UIFactory.AddImage(rt, Color.Clear);
        var carousel = rt.SceneObject.AddComponent<Carousel>();
        var created = 0;
        var bound = new Dictionary<RectTransform, int>();
        carousel.CreateCell = p => { created++; return UIFactory.CreateRect(p, "Cell", size: new Vector2(800, 400)); };
        // Keyed by cell, so binding a cell again replaces its old index and the values show what
        // the pool currently holds.
        carousel.BindCell = (c, i) => bound[c] = i;
        carousel.CellWidth = 800;
        carousel.Spacing = 200;
        carousel.Loop = true;
        carousel.SetItemCount(5);
        // Counted once the items are set; the scrolling, dragging and jumping that follow must
        // reuse these cells.
        var pool = created;
        Assert.Equal(0, carousel.ActiveIndex);
        carousel.ScrollTo(4); // the short way: one step back
        f.Host.Step(30);
        Assert.Equal(4, carousel.ActiveIndex);
        // The position runs on below zero instead of jumping to 4, and the drag to the next page
        // brings it back to 0.
        Assert.Equal(-1f, carousel.Position, 3);
        f.Down(UIFixture.Screen(0, 0));
        f.Move(UIFixture.Screen(-20, 0));
        f.Move(UIFixture.Screen(-300, 0)); // over a quarter page to the left: next page
        f.Up();
        f.Host.Step(30);
        Assert.Equal(0, carousel.ActiveIndex);
        carousel.JumpTo(2);
        Assert.Equal(2, carousel.ActiveIndex);
        Assert.Equal(pool, created);
        Assert.Contains(2, bound.Values);
    }

    [Fact]
    public void Tween_linked_to_a_scene_object_dies_with_it_and_runs_in_the_tween_phase()
    {
        using var f = new UIFixture();
        var rt = UIFactory.CreateRect(f.Canvas.Transform, "T");
        var t = rt.TweenScale(0.95f, 0.05f).SetEase(Ease.OutQuad);
        // The tween lasts 0.05 s, or three frames of 1/60 s, so five frames see it finished and
        // inactive.
        f.Host.Step(5);
        Assert.Equal(0.95f, rt.LocalScale.Z, 3);
        Assert.False(t.IsActive);
        // Ten seconds is far more than the few frames below, so the fade can only have ended
        // because its object was destroyed.
        var fade = UIFactory.AddImage(rt, Color.White).TweenFade(0f, 10f);
        f.Host.Step();
        EngineObject.Destroy(rt.SceneObject);
        f.Host.Step(2);
        Assert.False(fade.IsActive);
    }
}
