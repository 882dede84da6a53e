/*
 * Drives InputField through simulated input and checks its text, caret, selection, events and
 * scrolling. Most tests follow one path: build a canvas and field, focus it by ActivateInputField
 * or a tap, queue keys or typing on the fixture's input, then call Host.Step so the UI handles the
 * queue. Two tests use a HeadlessHost with BackendUIInput instead, so key chords and the clipboard
 * pass through the backend. Insert, SetSelection and the Text setter act at once, which is why
 * some asserts follow them without a step. Geometry is compared in screen coordinates, because the
 * label, highlight and caret each have their own local space.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.Input;
using Veluna.Platform.UI;
using Veluna.TestSupport;

namespace Veluna.Platform.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// At Vector2.Zero the 800 by 120 field lies under the canvas centre, which tests rely on when
    /// they tap UIFixture.Screen(0, 0).
    /// </summary>
    static InputField Field(Transform parent, Vector2 position) =>
        UIFactory.CreateInputField(parent, "Field", position, new Vector2(800, 120), "名前");

    /// <summary>Screen x of a character's left or right edge.</summary>
    static float EdgeX(InputField field, int index, bool right)
    {
        // The index counts laid-out characters, so the text must have been laid out before this is
        // called. The right edge is X plus Advance, where the next character starts, not the edge
        // of the drawn glyph.
        var c = field.TextComponent!.TextInfo.Characters[index];
        return field.TextComponent.RectTransform.LocalToScreen(new Vector2(right ? c.X + c.Advance : c.X, c.Baseline)).X;
    }

    static (float min, float max) HighlightScreenX(InputField field)
    {
        // The mesh is in the highlight's own local space, so its vertices go through the
        // highlight's transform and not the label's.
        var h = field.SelectionHighlight!;
        var v = h.Mesh.Vertices;
        // Starting from the opposite extremes lets the first vertex set both. An empty mesh
        // returns MaxValue and MinValue, which match no real edge, so a missing highlight fails
        // the comparison.
        float min = float.MaxValue, max = float.MinValue;
        foreach (var x in v) { var p = h.RectTransform.LocalToScreen(x.Position).X; min = MathF.Min(min, p); max = MathF.Max(max, p); }
        return (min, max);
    }

    /// <summary>
    /// Queues all the keys and handles them in a single step, in the order given. Shift is held for
    /// that whole step and dropped afterwards, so a later call does not extend the selection by
    /// accident.
    /// </summary>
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
        // Insert leaves the caret at 7; three shifted Lefts move it to 4 while the anchor stays,
        // selecting characters 4 to 6.
        Keys(f, true, UIKey.Left, UIKey.Left, UIKey.Left);
        Assert.Equal("def", field.SelectedText);
        Assert.True(field.SelectionHighlight!.Enabled);
        Assert.False(field.Caret!.Enabled); // no caret over a selection
        // Three selected characters on one line share a single quad.
        Assert.Equal(1, field.SelectionHighlight.Mesh.QuadCount);
        var (min, max) = HighlightScreenX(field);
        Assert.Equal(EdgeX(field, 4, false), min, 2);
        Assert.Equal(EdgeX(field, 6, true), max, 2);

        Keys(f, false, UIKey.Home); // Home leaves a selection for the start, not the selection's edge
        Assert.Equal((0, 0), (field.SelectionStart, field.SelectionEnd));
        Assert.False(field.SelectionHighlight.Enabled);
        // Extends from the caret at 0 to the end, so a collapse to the start can next be told
        // apart from a plain step left from 7, which would give 6.
        Keys(f, true, UIKey.End);
        Assert.Equal("abc def", field.SelectedText);
        Keys(f, false, UIKey.Left); // left collapses to the selection's start
        Assert.Equal((0, 0), (field.SelectionStart, field.SelectionEnd));
        // All three run in one step: Delete takes 'a', End moves past 'f', and Backspace takes
        // 'f', turning "abc def" into "bc de".
        Keys(f, false, UIKey.Delete, UIKey.End, UIKey.Backspace);
        Assert.Equal("bc de", field.Text);
    }

    [Fact]
    public void Arrows_and_delete_step_over_a_surrogate_pair_whole()
    {
        using var f = new UIFixture();
        var field = Field(f.Canvas.Transform, Vector2.Zero);
        field.ActivateInputField();
        // Four UTF-16 units: 'a' at 0, the pair at 1 and 2, 'b' at 3. From 4, the first Left goes
        // to 3 and the second must jump to 1; stopping at 2 would split the pair.
        field.Insert("a😀b");
        Keys(f, false, UIKey.Left, UIKey.Left);
        Assert.Equal(1, field.CaretPosition);
        // Removes units 1 and 2 together; taking only one would leave a lone surrogate in the
        // text.
        Keys(f, false, UIKey.Delete);
        Assert.Equal("ab", field.Text);
    }

    /// <summary>
    /// Only a password field whose text is hidden refuses; with ShowPassword set it copies and cuts
    /// like a standard field.
    /// </summary>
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
        // A marker value: if a refused copy wrote anything at all, even an empty string, the
        // clipboard would no longer read "kept".
        host.Input.SetClipboardText("kept");
        // Control stays down through the step that sees the tapped key, then a second step sees it
        // released, so each chord starts from a clean modifier state.
        void Ctrl(Key k) { host.Input.PressKey(Key.LeftControl); host.Input.TapKey(k); host.Step(); host.Input.ReleaseKey(Key.LeftControl); host.Step(); }

        Ctrl(Key.A);
        Assert.Equal("pw 1234", field.SelectedText);
        Ctrl(Key.C);
        Assert.Equal(copies ? "pw 1234" : "kept", host.Input.GetClipboardText());
        Ctrl(Key.X);
        // A refused cut must leave the text as well as the clipboard alone, and the whole text is
        // still selected when the paste below arrives.
        Assert.Equal(copies ? "" : "pw 1234", field.Text);
        host.Input.SetClipboardText("new");
        Ctrl(Key.V); // pasting replaces the selection (or follows the caret)
        Assert.Equal("new", field.Text);

        // The caret follows "new" at 3, so Shift+Left through the backend moves it to 2 and
        // selects 'w'.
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
        // Lays the text out, since EdgeX reads character positions from the label.
        f.Host.Step();
        var y = UIFixture.Screen(0, 0).Y;
        // One pixel inside the left edge of 'd' is nearer to that edge than to the right one, so
        // the caret lands at 4.
        f.Down(new Vector2(EdgeX(field, 4, false) + 1, y)); // focuses and puts the caret before 'd'
        Assert.True(field.IsFocused);
        Assert.Equal(4, field.CaretPosition);
        // Character 9 is 'h'. The small vertical offset stands for an unsteady hand and must not
        // disturb the selection.
        f.Move(new Vector2(EdgeX(field, 9, false) + 1, y + 3));
        // Beyond the last character the caret is held at the end, 11, so the selection runs from 4
        // to 11.
        f.Move(new Vector2(EdgeX(field, 10, true) + 40, y + 3)); // past the end of the text
        f.Up();
        Assert.Equal("def ghi", field.SelectedText);

        // Sixty steps are about a second, enough to keep the next tap from counting as a second
        // click after the drag.
        f.Host.Step(60);
        // The middle of 'e' lies inside "def". The first tap only collapses the selection; the
        // second, with no extra steps between, takes the whole word.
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
        // Without inertia the content stays where the drag leaves it, so its position can be
        // checked straight after the release.
        scroll.Inertia = false;
        // The content's centre starts (1800 - 600) / 2 = 600 units below the view's centre, hence
        // 800 - 600 = 200.
        var field = Field(scroll.Content!, new Vector2(0, 800)); // 200 units above the canvas centre
        field.SetTextWithoutNotify("abc def ghi");
        f.Host.Step();
        // At (-300, 200) the press falls on the field, which spans -400 to 400 across and 140 to
        // 260 up, and the field has not been focused before.
        f.Down(UIFixture.Screen(-300, 200));
        f.Move(UIFixture.Screen(-300, 230));
        f.Move(UIFixture.Screen(-300, 330));
        f.Up();
        // The pointer rises 130 units in all; the content must follow for 60 to 110 of them, less
        // than the whole travel.
        Assert.InRange(scroll.Content!.AnchoredPosition.Y, 60f, 110f);
        Assert.Equal(field.SelectionStart, field.SelectionEnd);
    }

    [Fact]
    public void Caret_blinks_on_real_time_while_the_game_is_paused()
    {
        using var f = new UIFixture();
        var field = Field(f.Canvas.Transform, Vector2.Zero);
        // Stops scaled time, so a blink that counted scaled seconds would never change.
        f.Host.Engine.Time.TimeScale = 0;
        field.ActivateInputField();
        f.Host.Step();
        Assert.True(field.Caret!.Enabled);
        f.Host.Step(40); // about 0.67 s
        Assert.False(field.Caret.Enabled);
        // Seventy steps in all, about 1.17 s. The three samples expect on, off, on, so a change to
        // the blink rate can break this test even if real time is still used.
        f.Host.Step(30);
        Assert.True(field.Caret.Enabled);
    }

    /// <summary>
    /// Lengths and carets count UTF-16 units, and a limit of 0 means none. For "xy" with limit 5
    /// and the caret at 1, the room is 5 - 2 = 3, so "123" enters and the caret ends at 4. For
    /// "abcd" with 1 to 3 selected and limit 4, removing the selection leaves "ad" and room for
    /// "WX". A single-line field drops line breaks, a multi-line one turns a CR LF pair into one
    /// LF, and Pin skips spaces without counting them.
    /// </summary>
    [Theory]
    // type, limit, multi-line, text before, selection (anchor, caret), pasted, text after, caret after
    [InlineData(ContentType.Standard, 3, false, "", 0, 0, "ab😀", "ab", 2)]        // a pair that does not fit is not split
    [InlineData(ContentType.Standard, 4, false, "", 0, 0, "ab😀c", "ab😀", 4)]
    [InlineData(ContentType.Standard, 5, false, "xy", 1, 1, "123456", "x123y", 4)]  // the tail counts toward the limit
    [InlineData(ContentType.Standard, 4, false, "abcd", 1, 3, "WXYZ", "aWXd", 3)]  // the selection is replaced first
    [InlineData(ContentType.Standard, 0, false, "", 0, 0, "one\r\ntwo\n", "onetwo", 6)]
    [InlineData(ContentType.Standard, 0, true, "", 0, 0, "one\r\ntwo", "one\ntwo", 7)]
    [InlineData(ContentType.IntegerNumber, 0, false, "-12", 0, 0, "-", "-12", 0)]  // one sign only
    [InlineData(ContentType.IntegerNumber, 0, false, "-12", 0, 0, "5", "-12", 0)]  // nothing before the sign
    [InlineData(ContentType.IntegerNumber, 0, false, "-12", 0, 1, "5", "512", 1)]  // replacing the sign
    [InlineData(ContentType.IntegerNumber, 0, false, "12", 0, 0, "-", "-12", 1)]
    [InlineData(ContentType.Pin, 4, false, "", 0, 0, "12 34 56", "1234", 4)]
    public void Pasted_text_is_validated_and_cut_at_the_limit(ContentType type, int limit, bool multiLine, string before, int anchor, int caret, string pasted, string after, int caretAfter)
    {
        using var f = new UIFixture();
        var field = Field(f.Canvas.Transform, Vector2.Zero);
        field.ContentType = type;
        field.LineType = multiLine ? LineType.MultiLine : LineType.SingleLine;
        field.SetTextWithoutNotify(before);
        field.CharacterLimit = limit;
        var changes = new List<string>();
        // Attached after the setup, so the list holds only what the paste raises.
        field.OnValueChanged.AddListener(changes.Add);
        f.Tap(UIFixture.Screen(0, 0));
        // Must follow the tap, which focuses the field but also moves the caret.
        field.SetSelection(anchor, caret);
        f.Input.Clipboard = pasted;
        f.Input.Press(UIKey.Paste);
        f.Host.Step();
        Assert.Equal(after, field.Text);
        Assert.Equal(caretAfter, field.CaretPosition);
        // A paste that is refused outright must raise no change.
        Assert.Equal(after == before ? [] : new[] { after }, changes); // one change per paste
    }

    [Fact]
    public void Validator_sees_the_whole_text_and_the_insert_index()
    {
        using var f = new UIFixture();
        var field = Field(f.Canvas.Transform, Vector2.Zero);
        field.SetTextWithoutNotify("ad");
        var seen = new List<string>();
        // Records the text as it stands before each character enters, then accepts the character
        // unchanged.
        field.OnValidateInput = (text, index, c) => { seen.Add($"{text}@{index}:{c}"); return c; };
        field.ActivateInputField();
        field.CaretPosition = 1;
        // Characters are offered one at a time: 'b' sees "ad" at index 1, and 'c' sees the text
        // with 'b' already in it, at index 2.
        field.Insert("bc");
        Assert.Equal("abcd", field.Text);
        Assert.Equal(["ad@1:b", "abd@2:c"], seen);
    }

    [Fact]
    public void What_the_validator_or_the_content_type_refuses_is_reported_once_per_insert_a_pair_whole()
    {
        using var f = new UIFixture();
        var field = Field(f.Canvas.Transform, Vector2.Zero);
        var refused = new List<string>();
        field.OnInputRefused.AddListener(refused.Add);
        // Returning '\0' refuses a character. The validator gets UTF-16 units, so a pair reaches
        // it as two surrogates, both refused here.
        field.OnValidateInput = (_, _, c) => c == ' ' || char.IsSurrogate(c) ? '\0' : c;
        field.ActivateInputField();

        // The space and the pair are refused at different places but reported together as one
        // string. The insert of "de" after it refuses nothing and reports nothing.
        field.Insert("a b😀c");
        field.Insert("de");
        // Letters already in the text stay; the new type only judges what is inserted next. The
        // validator lets 'x' through, so this refusal comes from Pin.
        field.ContentType = ContentType.Pin;
        field.Insert("1x");

        Assert.Equal("abcde1", field.Text);
        Assert.Equal([" 😀", "x"], refused);
    }

    [Fact]
    public void A_limit_set_on_the_text_does_not_split_a_pair()
    {
        using var f = new UIFixture();
        var field = Field(f.Canvas.Transform, Vector2.Zero);
        field.CharacterLimit = 3;
        // The text is four units long. Cutting at 3 would keep the high surrogate alone, so the
        // whole pair goes and "ab" remains.
        field.Text = "ab😀";
        Assert.Equal("ab", field.Text);
    }

    [Theory]
    [InlineData(true)]  // the field's object hidden
    [InlineData(false)] // only the field switched off
    public void A_field_hidden_while_editing_ends_the_edit_once_takes_no_typing_and_focuses_again(bool hideObject)
    {
        using var f = new UIFixture();
        var field = Field(f.Canvas.Transform, Vector2.Zero);
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        f.Tap(UIFixture.Screen(0, 0));
        f.Input.Type("ab");
        f.Host.Step();
        // Focus is lost and the end event raised inside this call, as the asserts below run before
        // any step.
        if (hideObject) field.SceneObject.SetActive(false); else field.Enabled = false;
        Assert.False(field.IsFocused);
        Assert.Equal(["ab"], ends);
        f.Input.Type("cd");
        f.Host.Step();
        Assert.Equal("ab", field.Text);
        if (hideObject) field.SceneObject.SetActive(true); else field.Enabled = true;
        f.Host.Step(60); // not a double click
        f.Tap(UIFixture.Screen(0, 0));
        Assert.True(field.IsFocused);
        // Typing and Enter arrive in the same step; the typed letter must be in the text before
        // Enter ends the edit, or the second end event would carry "ab".
        f.Input.Type("e");
        f.Input.Press(UIKey.Enter);
        f.Host.Step();
        Assert.Equal("abe", field.Text);
        Assert.Equal(["ab", "abe"], ends);
    }

    [Fact]
    public void A_multi_line_field_taller_than_its_text_area_keeps_the_caret_line_in_view_and_shows_where_it_is()
    {
        using var f = new UIFixture();
        var field = UIFactory.CreateInputField(f.Canvas.Transform, "Chat", Vector2.Zero, new Vector2(800, 160), "");
        field.LineType = LineType.MultiLine;
        field.TextComponent!.VerticalAlignment = Veluna.Platform.Text.VerticalAlignment.Top;
        // An 8 unit wide strip along the field's right edge, over its full height.
        var track = UIFactory.CreateRect(field.Transform, "Bar", new Vector2(1, 0), new Vector2(1, 1), Vector2.Zero, new Vector2(8, 0));
        // Starts stretched over the whole track; the scrollbar then places it by its anchors,
        // which the asserts read as fractions of the track.
        var handle = UIFactory.CreateRect(track, "Handle", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var bar = track.SceneObject.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        field.VerticalScrollbar = bar;
        field.ActivateInputField();
        f.Host.Step();

        field.Insert("一");
        Assert.Equal(0f, field.TextScroll);
        // Size is the visible share of the text, so 1 means everything fits.
        Assert.Equal(1f, bar.Size);
        field.Insert("\n二\n三\n四\n五");
        var label = field.TextComponent;
        // The label's parent is the text area it scrolls within.
        var area = ((RectTransform)label.Transform.Parent!).Rect;
        var lines = label.TextInfo.Lines;
        Assert.True(field.TextScroll > 0);
        // The last line, where the caret is, sits inside the text area.
        var lastBottom = label.RectTransform.LocalToScreen(new Vector2(0, lines[^1].Bottom)).Y;
        var areaBottom = ((RectTransform)label.Transform.Parent!).LocalToScreen(new Vector2(0, area.YMin)).Y;
        // Screen y grows upwards here, so the line's bottom must not be lower than the area's;
        // 0.01 absorbs rounding.
        Assert.True(lastBottom >= areaBottom - 0.01f, $"{lastBottom} below {areaBottom}");
        Assert.InRange(bar.Size, 0.1f, 0.9f);
        // Value runs from 0 at the top of the text to 1 at the bottom.
        Assert.Equal(1f, bar.Value);
        Assert.Equal(0f, handle.AnchorMin.Y, 4); // the handle at the bottom of the track
        Assert.Equal(bar.Size, handle.AnchorMax.Y - handle.AnchorMin.Y, 4);

        Keys(f, false, UIKey.Home); // caret to the first line: the label comes back down
        Assert.Equal(0f, field.TextScroll);
        Assert.Equal(0f, bar.Value);
        Assert.Equal(1f, handle.AnchorMax.Y, 4);

        // Replacing the long text with one that fits must also reset the scroll and fill the bar.
        field.Text = "一";
        Assert.Equal(0f, field.TextScroll);
        Assert.Equal(1f, bar.Size);
    }

    [Fact]
    public void A_multi_line_field_its_owner_grows_to_the_lines_shows_them_all_and_the_caret_after_the_last()
    {
        using var f = new UIFixture();
        // The height of 110 is what the listener's formula gives for one line, 60 + 50; three
        // lines give 210.
        var field = UIFactory.CreateInputField(f.Canvas.Transform, "Chat", Vector2.Zero, new Vector2(800, 110), "");
        field.LineType = LineType.MultiLine;
        var label = field.TextComponent!;
        label.VerticalAlignment = Veluna.Platform.Text.VerticalAlignment.Top;
        // The owner sizes the field to the text's lines once it has changed, as the chat's input does.
        field.OnValueChanged.AddListener(_ => ((RectTransform)field.Transform).SetSizeWithCurrentAnchors(Axis.Vertical, 60 + 50 * label.LineCount));
        field.ActivateInputField();
        f.Host.Step();

        field.Insert("一\n二\n三");
        // Right after the insert the label is still scrolled as for the smaller field; the next
        // step settles it at the new height.
        Assert.True(field.TextScroll > 0);
        f.Host.Step();

        Assert.Equal(0f, field.TextScroll);
        var lines = label.TextInfo.Lines;
        var last = label.TextInfo.Characters[^1];
        var caret = field.Caret!.RectTransform;
        // Brings the caret's rectangle up to date before its position is read.
        caret.ForceUpdateRect();
        // The caret's origin must be level with the middle of the last line and, below, at the
        // right edge of the last character.
        Assert.Equal(label.RectTransform.LocalToScreen(new Vector2(0, (lines[^1].Top + lines[^1].Bottom) / 2)).Y, caret.LocalToScreen(Vector2.Zero).Y, 1);
        Assert.Equal(label.RectTransform.LocalToScreen(new Vector2(last.X + last.Advance, 0)).X, caret.LocalToScreen(Vector2.Zero).X, 1);
    }

    [Theory]
    [InlineData(3000, 0, 3000)]
    [InlineData(3000, 120, 120)]
    public void A_paste_whose_chord_is_pressed_and_let_go_within_one_frame_still_pastes_and_keeps_what_fits(int length, int limit, int kept)
    {
        using var host = new HeadlessHost();
        UISystem.For(host.Engine).Attach(new HeadlessUIRenderer(), new BackendUIInput(host.Input));
        var canvas = UIFactory.CreateCanvas("Canvas");
        var field = Field(canvas.Transform, Vector2.Zero);
        field.LineType = LineType.MultiLine;
        field.CharacterLimit = limit;
        host.Step();
        field.ActivateInputField();
        // This character is a single UTF-16 unit, so Text.Length equals the number of characters
        // kept.
        host.Input.SetClipboardText(new string('あ', length));

        // Control down, V down and up, control up: all between two polls, as a slow frame sees a quick chord.
        host.Input.PressKey(Key.LeftControl);
        host.Input.TapKey(Key.V);
        host.Input.ReleaseKey(Key.LeftControl);
        // Control is already up when this step polls, so a modifier read from the current key
        // state would miss the paste.
        host.Step();

        Assert.Equal(kept, field.Text.Length);
    }
}
