using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.Input;
using Veluna.Platform.UI;

namespace Veluna.Platform.Tests.UI;

public class InputFieldTests
{
    static InputField Field(Transform parent, Vector2 position) =>
        UIFactory.CreateInputField(parent, "Field", position, new Vector2(800, 120), "名前");

    /// <summary>Screen x of a character's left or right edge.</summary>
    static float EdgeX(InputField field, int index, bool right)
    {
        var c = field.TextComponent!.TextInfo.Characters[index];
        return field.TextComponent.RectTransform.LocalToScreen(new Vector2(right ? c.X + c.Advance : c.X, c.Baseline)).X;
    }

    static (float min, float max) HighlightScreenX(InputField field)
    {
        var h = field.SelectionHighlight!;
        var v = h.Mesh.Vertices;
        float min = float.MaxValue, max = float.MinValue;
        foreach (var x in v) { var p = h.RectTransform.LocalToScreen(x.Position).X; min = MathF.Min(min, p); max = MathF.Max(max, p); }
        return (min, max);
    }

    void Keys(UIFixture f, bool shift, params UIKey[] keys)
    {
        f.Input.Shift = shift;
        foreach (var k in keys) f.Input.Press(k);
        f.Host.Step();
        f.Input.Shift = false;
    }

    [Fact]
    public void Shift_arrows_select_and_the_highlight_covers_exactly_the_selected_characters()
    {
        using var f = new UIFixture();
        var field = Field(f.Canvas.Transform, Vector2.Zero);
        field.ActivateInputField();
        field.Insert("abc def");
        Keys(f, true, UIKey.Left, UIKey.Left, UIKey.Left);
        Assert.Equal("def", field.SelectedText);
        Assert.True(field.SelectionHighlight!.Enabled);
        Assert.False(field.Caret!.Enabled); // no caret over a selection
        Assert.Equal(1, field.SelectionHighlight.Mesh.QuadCount);
        var (min, max) = HighlightScreenX(field);
        Assert.Equal(EdgeX(field, 4, false), min, 2);
        Assert.Equal(EdgeX(field, 6, true), max, 2);

        Keys(f, false, UIKey.Home); // Home leaves a selection for the start, not the selection's edge
        Assert.Equal((0, 0), (field.SelectionStart, field.SelectionEnd));
        Assert.False(field.SelectionHighlight.Enabled);
        Keys(f, true, UIKey.End);
        Assert.Equal("abc def", field.SelectedText);
        Keys(f, false, UIKey.Left); // left collapses to the selection's start
        Assert.Equal((0, 0), (field.SelectionStart, field.SelectionEnd));
        Keys(f, false, UIKey.Delete, UIKey.End, UIKey.Backspace);
        Assert.Equal("bc de", field.Text);
    }

    [Fact]
    public void Arrows_and_delete_step_over_a_surrogate_pair_whole()
    {
        using var f = new UIFixture();
        var field = Field(f.Canvas.Transform, Vector2.Zero);
        field.ActivateInputField();
        field.Insert("a😀b");
        Keys(f, false, UIKey.Left, UIKey.Left);
        Assert.Equal(1, field.CaretPosition);
        Keys(f, false, UIKey.Delete);
        Assert.Equal("ab", field.Text);
    }

    [Theory]
    [InlineData(ContentType.Standard, false, true)]
    [InlineData(ContentType.Password, false, false)]
    [InlineData(ContentType.Password, true, true)]
    public void Ctrl_shortcuts_use_the_backend_clipboard_and_masked_fields_refuse_copy_and_cut(ContentType type, bool shown, bool copies)
    {
        using var host = new HeadlessHost();
        UISystem.For(host.Engine).Attach(new HeadlessUIRenderer(), new BackendUIInput(host.Input));
        var canvas = UIFactory.CreateCanvas("Canvas");
        var field = Field(canvas.Transform, Vector2.Zero);
        field.ContentType = type;
        field.ShowPassword = shown;
        host.Step();
        field.ActivateInputField();
        field.Insert("pw 1234");
        host.Input.SetClipboardText("kept");
        void Ctrl(Key k) { host.Input.PressKey(Key.LeftControl); host.Input.TapKey(k); host.Step(); host.Input.ReleaseKey(Key.LeftControl); host.Step(); }

        Ctrl(Key.A);
        Assert.Equal("pw 1234", field.SelectedText);
        Ctrl(Key.C);
        Assert.Equal(copies ? "pw 1234" : "kept", host.Input.GetClipboardText());
        Ctrl(Key.X);
        Assert.Equal(copies ? "" : "pw 1234", field.Text);
        host.Input.SetClipboardText("new");
        Ctrl(Key.V); // pasting replaces the selection (or follows the caret)
        Assert.Equal("new", field.Text);

        host.Input.PressKey(Key.LeftShift);
        host.Input.TapKey(Key.Left);
        host.Step();
        host.Input.ReleaseKey(Key.LeftShift);
        Assert.Equal("w", field.SelectedText);
    }

    [Fact]
    public void Dragging_over_the_text_selects_and_a_quick_second_click_selects_the_word()
    {
        using var f = new UIFixture();
        var field = Field(f.Canvas.Transform, Vector2.Zero);
        field.SetTextWithoutNotify("abc def ghi");
        f.Host.Step();
        var y = UIFixture.Screen(0, 0).Y;
        f.Down(new Vector2(EdgeX(field, 4, false) + 1, y)); // focuses and puts the caret before 'd'
        Assert.True(field.IsFocused);
        Assert.Equal(4, field.CaretPosition);
        f.Move(new Vector2(EdgeX(field, 9, false) + 1, y + 3));
        f.Move(new Vector2(EdgeX(field, 10, true) + 40, y + 3)); // past the end of the text
        f.Up();
        Assert.Equal("def ghi", field.SelectedText);

        f.Host.Step(60);
        var onE = new Vector2((EdgeX(field, 5, false) + EdgeX(field, 5, true)) / 2, y);
        f.Tap(onE);
        Assert.Equal("", field.SelectedText);
        f.Tap(onE);
        Assert.Equal("def", field.SelectedText);
    }

    [Fact]
    public void A_drag_starting_on_an_unfocused_field_in_a_scroll_view_scrolls_instead_of_selecting()
    {
        using var f = new UIFixture();
        var scroll = UIFactory.CreateScrollView(f.Canvas.Transform, "Scroll", Vector2.Zero, new Vector2(900, 600), 1800);
        scroll.Inertia = false;
        var field = Field(scroll.Content!, new Vector2(0, 800)); // 200 units above the canvas centre
        field.SetTextWithoutNotify("abc def ghi");
        f.Host.Step();
        f.Down(UIFixture.Screen(-300, 200));
        f.Move(UIFixture.Screen(-300, 230));
        f.Move(UIFixture.Screen(-300, 330));
        f.Up();
        Assert.InRange(scroll.Content!.AnchoredPosition.Y, 60f, 110f);
        Assert.Equal(field.SelectionStart, field.SelectionEnd);
    }

    [Fact]
    public void Caret_blinks_on_real_time_while_the_game_is_paused()
    {
        using var f = new UIFixture();
        var field = Field(f.Canvas.Transform, Vector2.Zero);
        f.Host.Engine.Time.TimeScale = 0;
        field.ActivateInputField();
        f.Host.Step();
        Assert.True(field.Caret!.Enabled);
        f.Host.Step(40); // about 0.67 s
        Assert.False(field.Caret.Enabled);
        f.Host.Step(30);
        Assert.True(field.Caret.Enabled);
    }
}
