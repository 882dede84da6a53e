/*
 * Covers TextGradient, which spreads a horizontal gradient over a whole text instead of repeating
 * it on each character. Show builds a label, with or without the effect, and steps a few frames so
 * that the mesh is recoloured. Corners then reads a character's four vertex colours, and Near
 * compares them with a small tolerance. For other kinds of gradient the tests expect the same
 * colours with the effect as without it.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Tests.Presentation.Common.UICompnent;

public sealed class TextGradientTests : IDisposable
{
    private readonly HeadlessHost _host = TestApp.Host();

    public void Dispose() => _host.Dispose();

    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Blue = new(0, 0, 1);

    private Label Show(string text, VertexGradient? gradient, bool withEffect = true)
    {
        var label = _host.Run(() =>
        {
            var canvas = UIFactory.CreateCanvas("Canvas");
            var rt = UIFactory.CreateRect(canvas.Transform, "Label", size: new Vector2(600, 100));
            var l = UIFactory.AddLabel(rt, text, 40, Color.White, richText: false);
            // A null gradient leaves the label's gradient settings alone, which is the
            // switched-off case.
            if (gradient is { } g)
            {
                l.EnableVertexGradient = true;
                l.ColorGradient = g;
            }
            // The effect works on the label assigned to its Text, here the one on the same object.
            if (withEffect) rt.SceneObject.AddComponent<TextGradient>().Text = l;
            return l;
        });
        // The recolouring happens as frames run, so the mesh is not ready to compare before this.
        _host.Step(3);
        return label;
    }

    /// <summary>Bottom left, top left, top right and bottom right colour of a character's glyph.</summary>
    private static Color[] Corners(Label label, int character)
    {
        // A character's index need not be its quad's index, so the label is asked; each quad then
        // owns four consecutive vertices.
        var quad = label.QuadOfCharacter(character);
        return [.. label.Mesh.Vertices.Skip(quad * 4).Take(4).Select(v => v.Color)];
    }

    private static void Near(Color expected, Color actual)
    {
        // 0.006 is a little more than one step of an 8-bit channel, which is about 0.004.
        Assert.Equal(expected.R, actual.R, 0.006f);
        Assert.Equal(expected.G, actual.G, 0.006f);
        Assert.Equal(expected.B, actual.B, 0.006f);
        Assert.Equal(expected.A, actual.A, 0.006f);
    }

    [Fact]
    public void A_horizontal_gradient_runs_once_across_the_whole_text()
    {
        // In this argument order the first and third colours are the left side, the second and
        // fourth the right.
        var label = Show("ABCD", new VertexGradient(Red, Blue, Red, Blue));
        // Four letters share the text evenly, so the first ends at a quarter of the way: 0.75 red
        // and 0.25 blue. The last begins at three quarters and ends in pure blue.
        var quarter = new Color(0.75f, 0, 0.25f);
        var threeQuarters = new Color(0.25f, 0, 0.75f);
        var first = Corners(label, 0);
        Near(Red, first[0]);
        Near(Red, first[1]);
        Near(quarter, first[2]);
        Near(quarter, first[3]);
        var last = Corners(label, 3);
        Near(threeQuarters, last[1]);
        Near(Blue, last[2]);
    }

    [Theory]
    [InlineData("vertical")]
    [InlineData("single")]
    [InlineData("off")]
    public void Vertical_single_colour_and_switched_off_gradients_are_left_as_the_toolkit_draws_them(string kind)
    {
        var gradient = kind switch
        {
            "vertical" => new VertexGradient(Red, Red, Blue, Blue),
            "single" => new VertexGradient(Red),
            _ => (VertexGradient?)null,
        };
        var withEffect = Show("ABCD", gradient);
        // An identical label without the effect supplies the expected colours, so the test does
        // not depend on how the toolkit shades them.
        var without = Show("ABCD", gradient, withEffect: false);
        for (var i = 0; i < 4; i++) Assert.Equal(Corners(without, i), Corners(withEffect, i));
    }

    [Fact]
    public void A_changed_text_is_recoloured_on_the_next_frame()
    {
        var label = Show("AB", new VertexGradient(Red, Blue, Red, Blue));
        _host.Run(() => label.Text = "ABCD");
        _host.Step(3);
        // In the two-letter text the right edge of A lay halfway, at 0.5 red; a quarter proves
        // that the colours were worked out anew for four letters.
        Near(new Color(0.75f, 0, 0.25f), Corners(label, 0)[2]);
    }

    /// <summary>
    /// A single colour also has matching sides and matching rows, so it must not be taken for
    /// horizontal or vertical. In the corner case neither pair matches, and the equal colours on
    /// the diagonal do not count.
    /// </summary>
    [Theory]
    [InlineData("single", TextGradient.ColorMode.Single)]
    [InlineData("horizontal", TextGradient.ColorMode.Horizontal)]
    [InlineData("vertical", TextGradient.ColorMode.Vertical)]
    [InlineData("corners", TextGradient.ColorMode.FourCorners)]
    public void Gradients_are_told_apart_by_which_corners_match(string kind, TextGradient.ColorMode mode)
    {
        var g = kind switch
        {
            "single" => new VertexGradient(Red),
            "horizontal" => new VertexGradient(Red, Blue, Red, Blue),
            "vertical" => new VertexGradient(Red, Red, Blue, Blue),
            _ => new VertexGradient(Red, Blue, Color.White, Red),
        };
        Assert.Equal(mode, TextGradient.GetColorMode(g));
    }
}
