/*
 * Checks the four-digit code field of the title menu on a headless host. The constructor builds
 * the field on a canvas and collects each code it hands on in a list. Tests then play short
 * scripts of typing, pasting, deleting and caret moves, and compare the text, the highlighted
 * cells and the collected codes. Building, input and changes to the field run inside the host's
 * Run.
 */
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.UI;
using Veluna.Presentation.Screen.Title.Menu;

namespace Veluna.Tests.Presentation.Screen.Title.Menu;

public sealed class InputCodeFieldTests : IDisposable
{
    private readonly HeadlessHost _host = TestApp.Host();
    private readonly InputCodeField _field;
    private readonly List<string> _codes = [];

    public InputCodeFieldTests()
    {
        _field = _host.Run(() =>
        {
            var canvas = UIFactory.CreateCanvas("Canvas");
            var field = InputCodeField.Build((RectTransform)canvas.Transform);
            field.Initialize();
            field.SetOnEndEdit(_codes.Add);
            return field;
        });
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private InputField Input => _field.InputField!;

    /// <summary>
    /// Indices of the cells whose selection image is on. An array shows both errors that matter, a
    /// missing highlight and more than one at a time.
    /// </summary>
    private int[] Highlighted => Enumerable.Range(0, _field.Capacity).Where(i => _field.SelectedImages[i].Enabled).ToArray();

    /// <summary>Plays steps: "type:TEXT" keys in characters, "paste:TEXT" pastes, "back" is Backspace, "caret:N" moves the caret.</summary>
    private void Play(string steps) => _host.Run(() =>
    {
        // Focus comes first whatever the steps are, so Play("") does nothing but select the field.
        Input.ActivateInputField();
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Cuts at the first colon; without one the whole step is the verb, as with "back".
            // Steps are split at spaces, so an argument cannot contain one.
            var (verb, arg) = step.IndexOf(':') is var i and >= 0 ? (step[..i], step[(i + 1)..]) : (step, "");
            switch (verb)
            {
                case "type":
                    // One call per character, so the field reacts after each digit. A paste
                    // arrives as one piece.
                    foreach (var c in arg) Input.OnTextInput([c]);
                    break;
                case "paste":
                    Input.Insert(arg);
                    break;
                case "back":
                    Input.OnKey(UIKey.Backspace, false);
                    break;
                case "caret":
                    Input.CaretPosition = int.Parse(arg);
                    break;
            }
        }
    });

    /// <summary>
    /// In "type:12 back type:x type:56" the text goes 12, 1, 1, 156, and cell 3 waits for the last
    /// digit. Full-width digits are refused like letters, and a digit typed at caret 2 of 124 lands
    /// between the 2 and the 4.
    /// </summary>
    [Theory]
    [InlineData("type:12a3", "123", new[] { 3 }, new string[0])]
    [InlineData("type:12a3 type:4", "1234", new int[0], new[] { "1234" })]
    [InlineData("type:123 back", "12", new[] { 2 }, new string[0])]
    [InlineData("type:123 back back", "1", new[] { 1 }, new string[0])]
    [InlineData("type:12 back type:x type:56", "156", new[] { 3 }, new string[0])]
    [InlineData("paste:12ab34", "1234", new int[0], new[] { "1234" })]
    [InlineData("paste:123456", "1234", new int[0], new[] { "1234" })]
    [InlineData("paste:abcd", "", new[] { 0 }, new string[0])]
    [InlineData("paste:１２３４", "", new[] { 0 }, new string[0])]
    [InlineData("type:124 caret:2 type:3", "1234", new int[0], new[] { "1234" })]
    public void Digits_go_cell_by_cell_and_the_last_one_hands_the_whole_code_on_once(string steps, string text, int[] highlighted,
        string[] codes)
    {
        Play(steps);

        Assert.Equal(text, Input.Text);
        Assert.Equal(highlighted, Highlighted);
        Assert.Equal(codes, _codes);
        // A complete code gives up the focus; an incomplete one keeps it for more digits.
        Assert.Equal(codes.Length == 0, Input.IsFocused);
    }

    [Fact]
    public void Selecting_a_full_field_highlights_its_last_cell_never_beyond()
    {
        // Fills the field without raising its change event, so no code is handed on. With four
        // digits the next position would be cell 4, which does not exist, so the highlight is held
        // at 3.
        _host.Run(() => Input.SetTextWithoutNotify("1234"));

        Play("");

        Assert.Equal([3], Highlighted);
        Assert.Empty(_codes);
    }

    [Fact]
    public void A_reset_empties_the_code_whitens_every_cell_and_highlights_the_first()
    {
        Play("type:12");
        // Coloured first, since cells that were white all along would prove nothing about the
        // reset.
        _host.Run(() => _field.SetColor(ColorConstants.AttentionField));

        _host.Run(_field.ResetSelectedPosition);

        Assert.Equal("", Input.Text);
        Assert.All(_field.BackgroundImages, image => Assert.Equal(ColorConstants.VelunaWhite.ToColor(), image.Color));
        Assert.Equal([0], Highlighted);
    }

    [Fact]
    public void Leaving_the_field_takes_the_highlight_away()
    {
        Play("type:12");

        _host.Run(Input.DeactivateInputField);

        Assert.Empty(Highlighted);
    }
}
