/*
 * Checks how the keyboard moves through forms: Tab between fields, Enter to the primary button,
 * and which field has the focus as forms and dialogs come and go. Form builds a form with its
 * fields and runs a step, Key presses one key and runs another, and Focused reads back the name of
 * what is selected. Typed text likewise waits for the next step. Dialogs are canvases of a higher
 * order whose veil image covers what lies behind, because a field or button that a tap could not
 * reach must not answer the keyboard either.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.TestSupport;

namespace Veluna.Platform.Tests.UI;

public class FormGroupTests
{
    /// <summary>A form on the fixture's canvas with fields at the given canvas points, made in the order given.</summary>
    static (FormGroup Form, Dictionary<string, InputField> Fields) Form(UIFixture f, params (string Name, float X, float Y)[] at)
    {
        var root = UIFactory.CreateStretched(f.Canvas.Transform, "Form");
        var form = root.SceneObject.AddComponent<FormGroup>();
        var fields = new Dictionary<string, InputField>();
        foreach (var (name, x, y) in at)
        {
            var field = UIFactory.CreateInputField(root, name, new Vector2(x, y), new Vector2(400, 100), "");
            // Set without notifying, so no listener runs. The known start text lets a test see
            // exactly what was added, as in "Phone-text090".
            field.SetTextWithoutNotify(name + "-text");
            fields[name] = field;
        }
        f.Host.Step();
        return (form, fields);
    }

    /// <summary>
    /// Shift is held for just the step that reads the key, so it does not carry over to the next
    /// one. Text typed before the call is taken in the same step.
    /// </summary>
    static void Key(UIFixture f, UIKey key, bool shift = false)
    {
        f.Input.Shift = shift;
        f.Input.Press(key);
        f.Host.Step();
        f.Input.Shift = false;
    }

    /// <summary>
    /// Null when nothing is selected.
    /// </summary>
    static string? Focused(UIFixture f) => f.UI.Events.Selected?.Name;

    [Fact]
    public void Tab_walks_the_fields_in_reading_order_round_the_ends_and_shift_tab_walks_back()
    {
        using var f = new UIFixture();
        // Made out of order: two side by side on the top row, one below on the left, one at the bottom.
        var (_, fields) = Form(f, ("Bottom", 0, -500), ("TopRight", 250, 400), ("Middle", -250, 0), ("TopLeft", -250, 410));
        // Starts at the first field in reading order, so four Tabs visit the other three and then
        // wrap round to it.
        fields["TopLeft"].ActivateInputField();

        var seen = new List<string?>();
        for (var i = 0; i < 4; i++)
        {
            Key(f, UIKey.Tab);
            seen.Add(Focused(f));
        }
        Assert.Equal(["TopRight", "Middle", "Bottom", "TopLeft"], seen);

        // Focus is on TopLeft again, so one step back must wrap from the first field to the last.
        Key(f, UIKey.Tab, shift: true);
        Assert.Equal("Bottom", Focused(f));
        // The caret stands at the end of the text, as a press there would put it.
        var bottom = fields["Bottom"];
        Assert.True(bottom.IsFocused);
        Assert.Equal((bottom.Text.Length, bottom.Text.Length), (bottom.SelectionStart, bottom.SelectionEnd));
        Assert.False(fields["TopLeft"].IsFocused);
    }

    /// <summary>
    /// Skipped lies between First and Last in reading order, so in both directions a form that
    /// failed to pass over it would stop there.
    /// </summary>
    [Theory]
    [InlineData("hidden")]
    [InlineData("disabled")]
    [InlineData("read-only")]
    [InlineData("faded")]
    [InlineData("under a dialog")]
    public void Tab_passes_over_a_field_a_tap_could_not_reach(string how)
    {
        using var f = new UIFixture();
        var (_, fields) = Form(f, ("First", 0, 400), ("Skipped", 0, 0), ("Last", 0, -400));
        var skipped = fields["Skipped"];
        switch (how)
        {
            case "hidden":
                skipped.SceneObject.SetActive(false);
                break;
            case "disabled":
                skipped.Interactable = false;
                break;
            case "read-only":
                skipped.ReadOnly = true;
                break;
            case "faded":
                skipped.SceneObject.AddComponent<CanvasGroup>().Alpha = 0;
                break;
            case "under a dialog":
                var dialog = UIFactory.CreateCanvas("Dialog", sortingOrder: 10);
                // The veil reaches from -100 to 100 and hides Skipped at 0, while First at 400 and
                // Last at -400 stay clear of it. The dialog has no form, so Tab still belongs to
                // the one behind.
                UIFactory.AddImage(UIFactory.CreateRect(dialog.Transform, "Veil", size: new Vector2(1080, 200)), new Color(0, 0, 0, 0.5f));
                break;
        }
        f.Host.Step();
        fields["First"].ActivateInputField();

        Key(f, UIKey.Tab);
        Assert.Equal("Last", Focused(f));
        Key(f, UIKey.Tab, shift: true);
        Assert.Equal("First", Focused(f));
    }

    [Fact]
    public void A_read_only_field_shows_and_selects_but_takes_no_edit()
    {
        using var f = new UIFixture();
        var (_, fields) = Form(f, ("Only", 0, 0));
        var field = fields["Only"];
        field.ReadOnly = true;
        field.ActivateInputField();

        f.Input.Type("x");
        Key(f, UIKey.Backspace);
        Key(f, UIKey.SelectAll);
        // Copy comes before Cut so that the clipboard holds the text whatever Cut does. Cut then
        // finds everything still selected and would empty the field if it were let through.
        Key(f, UIKey.Copy);
        Key(f, UIKey.Cut);

        Assert.Equal("Only-text", field.Text);
        Assert.Equal("Only-text", f.Input.Clipboard);
    }

    [Fact]
    public void Enter_in_a_single_line_field_ends_its_edit_then_presses_the_primary_button_once_and_typing_goes_on_there()
    {
        using var f = new UIFixture();
        var (form, fields) = Form(f, ("Id", 0, 400), ("Password", 0, 200));
        var log = new List<string>();
        var button = UIFactory.CreateButton(form.Transform, "Login", "LOGIN", new Vector2(0, -300), new Vector2(400, 120), Color.White, Color.Black);
        button.OnClick.AddListener(() => log.Add("click"));
        form.PrimaryButton = button;
        var password = fields["Password"];
        // Writes to the same log as the click, so the assertion also proves that the edit ends
        // before the button is pressed.
        password.OnEndEdit.AddListener(text => log.Add("end " + text));
        f.Host.Step();
        password.ActivateInputField();

        Key(f, UIKey.Enter);
        Assert.Equal(["end Password-text", "click"], log);
        // The edit has ended, yet the field has the focus again, so the person can go on typing
        // after a failed attempt.
        Assert.True(password.IsFocused);

        // Held down, the key repeats: a tap cannot, so nothing more is pressed.
        f.Input.Repeat(UIKey.Enter);
        f.Host.Step();
        // Still the two entries from the first press: the repeat neither clicked nor ended the
        // edit again.
        Assert.Equal(2, log.Count);

        f.Input.Type("!");
        f.Host.Step();
        Assert.Equal("Password-text!", password.Text);
    }

    [Theory]
    [InlineData("switched off")]
    [InlineData("under a dialog")]
    [InlineData("no primary")]
    public void Enter_with_no_primary_button_a_tap_could_reach_only_ends_the_edit(string how)
    {
        using var f = new UIFixture();
        var (form, fields) = Form(f, ("Id", 0, 400));
        var clicks = 0;
        var button = UIFactory.CreateButton(form.Transform, "Login", "LOGIN", new Vector2(0, -300), new Vector2(400, 120), Color.White, Color.Black);
        button.OnClick.AddListener(() => clicks++);
        form.PrimaryButton = how == "no primary" ? null : button;
        if (how == "switched off") button.Interactable = false;
        if (how == "under a dialog")
        {
            var dialog = UIFactory.CreateCanvas("Dialog", sortingOrder: 10);
            // Covers -450 to -150, which hides the button at -300 but leaves the Id field at 400
            // in reach. Only the button is blocked, not the form's typing.
            UIFactory.AddImage(UIFactory.CreateRect(dialog.Transform, "Veil", anchoredPosition: new Vector2(0, -300), size: new Vector2(1080, 300)),
                new Color(0, 0, 0, 0.5f));
        }
        f.Host.Step();
        fields["Id"].ActivateInputField();

        Key(f, UIKey.Enter);

        Assert.Equal(0, clicks);
        // With no button pressed the field gives up the focus, unlike in the test above, where it
        // keeps it.
        Assert.False(fields["Id"].IsFocused);
    }

    [Fact]
    public void In_a_multi_line_field_enter_presses_the_primary_button_and_shift_enter_breaks_the_line()
    {
        using var f = new UIFixture();
        var (form, fields) = Form(f, ("Chat", 0, 0));
        var chat = fields["Chat"];
        chat.LineType = LineType.MultiLine;
        // Emptied so that what is sent holds only the text typed below.
        chat.SetTextWithoutNotify("");
        var sent = new List<string>();
        var send = UIFactory.CreateButton(form.Transform, "Send", ">", new Vector2(400, 0), new Vector2(120, 120), Color.White, Color.Black);
        // Reads the text before clearing it, so a line break added by the Enter that pressed the
        // button would show up in the list.
        send.OnClick.AddListener(() =>
        {
            sent.Add(chat.Text);
            chat.Text = "";
        });
        form.PrimaryButton = send;
        f.Host.Step();
        chat.ActivateInputField();

        f.Input.Type("一行目");
        Key(f, UIKey.Enter, shift: true);
        f.Input.Type("二行目");
        Key(f, UIKey.Enter);

        // One entry proves two things: Shift+Enter pressed nothing, and plain Enter added no
        // second line break.
        Assert.Equal(["一行目\n二行目"], sent);
        Assert.Equal("", chat.Text);
        Assert.True(chat.IsFocused);
    }

    [Fact]
    public void Outside_a_form_enter_breaks_a_multi_line_field_and_ends_a_single_line_one()
    {
        using var f = new UIFixture();
        var multi = UIFactory.CreateInputField(f.Canvas.Transform, "Multi", new Vector2(0, 300), new Vector2(400, 200), "");
        multi.LineType = LineType.MultiLine;
        var single = UIFactory.CreateInputField(f.Canvas.Transform, "Single", new Vector2(0, -300), new Vector2(400, 100), "");
        f.Host.Step();

        multi.ActivateInputField();
        f.Input.Type("a");
        Key(f, UIKey.Enter);
        // There is no form to walk here, so Tab must neither move the focus nor leave a character
        // in the text.
        Key(f, UIKey.Tab);
        Assert.Equal("a\n", multi.Text);
        Assert.True(multi.IsFocused);

        single.ActivateInputField();
        Key(f, UIKey.Enter);
        Assert.False(single.IsFocused);
    }

    [Fact]
    public void With_nothing_focused_tab_enters_the_form_in_front_and_shift_tab_its_last_field()
    {
        using var f = new UIFixture();
        Form(f, ("Behind", 0, 0));
        // Both forms are in sight with nothing selected, and the higher order makes this one the
        // form in front. Its first field is Code at 200 and its last is Note at -200.
        var dialog = UIFactory.CreateCanvas("Dialog", sortingOrder: 10);
        var dialogForm = UIFactory.CreateRect(dialog.Transform, "DialogForm", size: new Vector2(800, 800)).SceneObject.AddComponent<FormGroup>();
        UIFactory.CreateInputField(dialogForm.Transform, "Code", new Vector2(0, 200), new Vector2(400, 100), "");
        UIFactory.CreateInputField(dialogForm.Transform, "Note", new Vector2(0, -200), new Vector2(400, 100), "");
        f.Host.Step();

        Key(f, UIKey.Tab);
        Assert.Equal("Code", Focused(f));

        // Needed for the next check to mean anything: from Code, Shift+Tab would wrap round to
        // Note as well.
        f.UI.Events.SetSelected(null);
        Key(f, UIKey.Tab, shift: true);
        Assert.Equal("Note", Focused(f));
    }

    [Fact]
    public void Typing_into_a_field_a_dialog_opened_over_goes_to_the_dialogs_form()
    {
        using var f = new UIFixture();
        var (_, fields) = Form(f, ("Phone", 0, 0));
        fields["Phone"].ActivateInputField();
        f.Input.Type("090");
        f.Host.Step();

        var dialog = UIFactory.CreateCanvas("Dialog", sortingOrder: 10);
        // Covers the whole canvas, so Phone can no longer be tapped although it was the field
        // being typed into.
        var veil = UIFactory.CreateStretched(dialog.Transform, "Veil");
        UIFactory.AddImage(veil, new Color(0, 0, 0, 0.5f));
        var code = UIFactory.CreateInputField(veil.SceneObject.AddComponent<FormGroup>().Transform, "Code", new Vector2(0, 500), new Vector2(400, 100), "");
        f.Host.Step();

        // No tap, Tab or activation has led to Code. The typing has to find it by itself, and all
        // four digits must arrive there, with none left in Phone.
        f.Input.Type("1234");
        f.Host.Step();

        Assert.Equal("Phone-text090", fields["Phone"].Text);
        Assert.Equal("1234", code.Text);
        Assert.Equal("Code", Focused(f));
    }

    [Fact]
    public void Tab_to_a_field_below_the_fold_scrolls_it_into_view()
    {
        using var f = new UIFixture();
        var scroll = UIFactory.CreateScrollView(f.Canvas.Transform, "Scroll", Vector2.Zero, new Vector2(900, 600), 2400);
        scroll.SceneObject.AddComponent<FormGroup>();
        var top = UIFactory.CreateInputField(scroll.Content!, "Top", new Vector2(0, -100), new Vector2(600, 100), "");
        var low = UIFactory.CreateInputField(scroll.Content!, "Low", new Vector2(0, -1800), new Vector2(600, 100), "");
        // Anchored to the top of the content, so the positions count down from its upper edge: Top
        // at -100 is inside the 600-high view, Low at -1800 far below it.
        foreach (var field in new[] { top, low }) ((RectTransform)field.Transform).AnchorMin = ((RectTransform)field.Transform).AnchorMax = new Vector2(0.5f, 1);
        f.Host.Step();
        top.ActivateInputField();
        var view = ((RectTransform)scroll.Transform).GetWorldBounds();
        // Makes sure that Low starts out of sight; otherwise the last check would pass without any
        // scrolling.
        Assert.False(view.Contains(((RectTransform)low.Transform).GetWorldBounds().Center));

        Key(f, UIKey.Tab);

        Assert.Equal("Low", Focused(f));
        var shown = ((RectTransform)low.Transform).GetWorldBounds();
        // The field's full height must be in view, not just its centre or an edge.
        Assert.True(shown.YMin >= view.YMin && shown.YMax <= view.YMax, $"{shown} is outside the view {view}");
    }

    [Fact]
    public void A_form_that_takes_the_keyboard_as_it_opens_gives_it_to_its_first_field_and_back_after_a_dialog()
    {
        using var f = new UIFixture();
        var (form, fields) = Form(f, ("Second", 0, 0), ("First", 0, 300));
        // The form is already in sight but has not asked for the keyboard, so nothing is selected.
        // Setting FocusOnShow then takes effect with the next step.
        Assert.Null(Focused(f));
        form.FocusOnShow = true;
        f.Host.Step();
        // First was made second but stands higher, so reading order decides and not the order of
        // making.
        Assert.Equal("First", Focused(f));

        // The person moves on; a dialog with a form of its own opens over it and takes the keyboard at once.
        fields["Second"].ActivateInputField();
        f.Host.Step();
        var dialog = UIFactory.CreateCanvas("Dialog", sortingOrder: 10);
        var veil = UIFactory.CreateStretched(dialog.Transform, "Veil");
        UIFactory.AddImage(veil, new Color(0, 0, 0, 0.5f));
        var dialogForm = veil.SceneObject.AddComponent<FormGroup>();
        dialogForm.FocusOnShow = true;
        var code = UIFactory.CreateInputField(dialogForm.Transform, "Code", new Vector2(0, 500), new Vector2(400, 100), "");
        f.Host.Step();
        Assert.Equal("Code", Focused(f));
        f.Input.Type("1234");
        f.Host.Step();
        Assert.Equal("1234", code.Text);

        // Closed again: the field the form had last has the keyboard back.
        EngineObject.Destroy(dialog.SceneObject);
        // Two steps give the dialog time to go and the form behind it time to take the keyboard
        // back.
        f.Host.Step(2);
        // Second and not First: the form returns to the field it had last instead of starting
        // over.
        Assert.Equal("Second", Focused(f));
    }

    [Fact]
    public void A_form_coming_into_sight_takes_no_keyboard_from_a_field_in_sight_nor_without_being_asked_to()
    {
        using var f = new UIFixture();
        var (_, plain) = Form(f, ("Plain", 0, 400));
        plain["Plain"].ActivateInputField();
        var other = UIFactory.CreateCanvas("Other", sortingOrder: 5);
        // Sits at the bottom edge, 300 high and centred 150 above it, so it does not cover Plain
        // at 400. A covered field would be a different case, in which the new form may take the
        // keyboard.
        var panel = UIFactory.CreateRect(other.Transform, "Panel", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(800, 300));
        var form = panel.SceneObject.AddComponent<FormGroup>();
        form.FocusOnShow = true;
        UIFactory.CreateInputField(panel, "Late", Vector2.Zero, new Vector2(400, 100), "");
        // Switched off before the first step, so the form comes into sight only when the canvas is
        // enabled below, while Plain already has the focus.
        other.Enabled = false;
        f.Host.Step();

        other.Enabled = true;
        f.Host.Step();

        Assert.Equal("Plain", Focused(f));
    }
}
