/*
 * Checks the help text that folds open and shut in the registration form: its width, its height,
 * the fade of the text and what a toggle does while it moves. The constructor builds the menu and
 * sets small bounds that the expected numbers rest on. Toggle only starts the movement; Finish
 * steps the host until it has ended, so values read between the two belong to a menu in motion.
 */
using Veluna.Platform.UI;
using Veluna.Presentation.Screen.Title.Registration;

namespace Veluna.Tests.Presentation.Screen.Title.Registration;

public sealed class AccordionMenuTests : IDisposable
{
    private readonly ScreenRig _rig = new();
    private readonly AccordionMenu _menu;

    public AccordionMenuTests()
    {
        _menu = _rig.Host.Run(() =>
        {
            var canvas = UIFactory.CreateCanvas("Canvas").RectTransform;
            using (_rig.Engine.BeginBuild())
            {
                var column = UIFactory.CreateRect(canvas, "Row", size: new System.Numerics.Vector2(1000, 600));
                return AccordionMenu.Build(column, "Help");
            }
        });
        // The component's own bounds and padding, which the form's template widens.
        _menu.MinWidth = 200;
        // The first two paddings make the 20 that the width checks add to the text.
        _menu.MaxWidth = 400;
        _menu.MaxHeight = 200;
        _menu.Padding = (10, 10, 5, 5);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Measures without a width limit, so the text does not wrap. It also leaves the text in the
    /// menu.
    /// </summary>
    private float Width(string text) => _rig.Host.Run(() =>
    {
        _menu.InfoText!.Text = text;
        return _menu.InfoText.GetPreferredValues(float.PositiveInfinity).X;
    });

    private void Toggle(string text) => _rig.Host.Run(() => _menu.ToggleAccordion(text));

    private void Finish() => _rig.Host.RunUntil(() => !_menu.IsAnimating, 2_000);

    [Fact]
    public void It_starts_closed_with_no_height_and_clear_text()
    {
        Assert.False(_menu.IsExpanded);
        Assert.Equal(0, _menu.LayoutElement!.PreferredHeight);
        Assert.Equal(0, _menu.InfoText!.Color.A);
    }

    [Fact]
    public void A_text_between_the_bounds_sets_the_width_to_its_own_plus_the_padding()
    {
        var natural = Width("ほどよい長さの説明");
        // Makes sure that neither bound, 200 or 400, takes part, or the sums below would test the
        // limit instead.
        Assert.InRange(natural + 20, 201, 399);

        Toggle("ほどよい長さの説明");

        Assert.Equal(natural + 20, _menu.CurrentWidth, 0.01f);
        Assert.Equal(natural + 20, _menu.LayoutElement!.PreferredWidth, 0.01f);
    }

    [Fact]
    public void A_long_text_stops_growing_at_the_upper_bounds()
    {
        var text = string.Concat(Enumerable.Repeat("とても長い説明の一行です。", 20));

        Toggle(text);
        Finish();

        Assert.Equal(400, _menu.CurrentWidth);
        Assert.Equal(200, _menu.LayoutElement!.PreferredHeight, 0.01f);
        Assert.Equal(1, _menu.InfoText!.Color.A);
    }

    [Fact]
    public void Character_spacing_counts_between_characters_only()
    {
        _rig.Host.Run(() => _menu.InfoText!.CharacterSpacing = 5);
        var one = Width("A");
        var two = Width("AB");

        Assert.Equal(one + 20, _rig.Host.Run(() => _menu.CalculatePreferredWidth("A")), 0.01f);
        // "AB" has one gap and gains 5 once; "A" has none and gains nothing.
        Assert.Equal(two + 5 + 20, _rig.Host.Run(() => _menu.CalculatePreferredWidth("AB")), 0.01f);
    }

    [Fact]
    public void A_toggle_while_it_moves_is_refused_and_closing_drops_the_width_only_at_the_end()
    {
        Toggle("ヘルプ");
        _rig.Step(2);
        // Refused because the opening still runs; otherwise the menu would now be closing.
        Toggle("");
        Assert.True(_menu.IsExpanded);
        Finish();
        var open = _menu.LayoutElement!.PreferredHeight;
        Assert.True(open > 0);

        Toggle("");
        _rig.Step(3);
        // The state flips as soon as the closing starts, while height and width are still there.
        // The width goes to zero only when the movement has ended.
        Assert.False(_menu.IsExpanded);
        Assert.InRange(_menu.LayoutElement.PreferredHeight, 0.01f, open);
        Assert.True(_menu.CurrentWidth > 0);
        Finish();
        Assert.Equal((0f, 0f, 0f), (_menu.LayoutElement.PreferredHeight, _menu.CurrentWidth, _menu.InfoText!.Color.A));
    }

    /// <summary>
    /// For an opening to 100 the fade starts at 75, so 87.5 gives (87.5 - 75) / 25 = 0.5 and 50 is
    /// still clear.
    /// </summary>
    [Theory]
    [InlineData(true, 50, 0)]
    [InlineData(true, 87.5, 0.5)]
    [InlineData(true, 100, 1)]
    [InlineData(false, 100, 0)]
    [InlineData(false, 87.5, 0.5)]
    [InlineData(false, 74, 0)]
    public void The_text_fades_in_over_the_last_quarter_of_an_opening(bool opening, float value, float alpha)
    {
        _rig.Host.Run(() => _menu.UpdateTextAlpha(value, opening, opening ? 100 : 0, opening ? 0 : 100));

        Assert.Equal(alpha, _menu.InfoText!.Color.A, 0.001f);
    }
}
