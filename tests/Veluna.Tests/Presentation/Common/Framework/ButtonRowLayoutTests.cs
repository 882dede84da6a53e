/*
 * Checks how a dialog's row of buttons is laid out and then built. ButtonRowLayout.For turns a
 * button count into a size, the centre of the first button and the step between centres, and
 * PositionOf gives the centre of each button. CommonSmallDialog.SetButtonsInternal makes real
 * buttons under a parent, and the second class checks that they carry those same numbers.
 */
using System.Numerics;
using Veluna.AppCore;
using Veluna.Presentation.Common.Framework.Base.Dialog;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Dialog.Common;

namespace Veluna.Tests.Presentation.Common.Framework;

public sealed class ButtonRowLayoutTests
{
    [Theory]
    [InlineData(1, 302f, 0f, 0f)]
    [InlineData(2, 440f, -241f, 482f)]
    [InlineData(3, 301.75f, -337f, 337f)]
    public void Rows_of_one_two_and_three_have_their_sizes_centred_on_the_middle(int count, float width, float origin, float step)
    {
        var layout = ButtonRowLayout.For(count);
        Assert.Equal(new Vector2(width, 100), layout.Size);
        Assert.Equal(new Vector2(origin, 0), layout.Origin);
        Assert.Equal(step, layout.Step);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(7)]
    public void Every_row_is_symmetric_and_no_two_buttons_overlap(int count)
    {
        // Counts above three have no fixed figures here, so they are held only to the rules that
        // every row must keep.
        var layout = ButtonRowLayout.For(count);
        var centres = Enumerable.Range(0, count).Select(i => layout.PositionOf(i)).ToArray();
        Assert.All(centres, c => Assert.Equal(0f, c.Y));
        Assert.Equal(-centres[0].X, centres[^1].X, 3);
        // Centres must be at least one width apart, so buttons may touch but not overlap; a single
        // button skips the loop.
        for (var i = 1; i < count; i++) Assert.True(centres[i].X - centres[i - 1].X >= layout.Size.X, $"buttons {i - 1} and {i} overlap");
        // The last button's right edge must stay inside half the row. With symmetry that covers
        // the left edge too, and 0.01 allows for float rounding.
        Assert.True(centres[^1].X + layout.Size.X / 2 <= ButtonRowLayout.RowWidth / 2 + 0.01f);
    }
}

public sealed class DialogButtonRowTests
{
    [Fact]
    public void A_row_makes_one_button_per_source_in_order_with_its_colours_and_releases_the_button_template()
    {
        using var rig = new ScreenRig();
        var parent = rig.Host.Run(() => rig.Navigator.DialogRoot!.SceneObject.Transform as Veluna.Platform.UI.RectTransform)!;
        // The callback gets each button with its index, which is how the test reaches buttons that
        // the call doesn't return.
        var seen = new List<(TextButton Button, int Index)>();
        ButtonSource[] sources =
        [
            new() { Text = "いいえ", Color = ColorConstants.SecondaryActive },
            new() { Text = "はい", Color = ColorConstants.PrimaryActive },
        ];

        rig.Run(() => CommonSmallDialog.SetButtonsInternal(parent, sources, (b, i) => seen.Add((b, i)), CancellationToken.None));

        Assert.Equal([0, 1], seen.Select(s => s.Index));
        Assert.Equal(["いいえ", "はい"], seen.Select(s => s.Button.Text!.Text));
        // The position and size are those of the two-button layout: first centre -241, width 440.
        Assert.Equal(new Vector2(-241, 0), seen[0].Button.RectTransform.AnchoredPosition);
        Assert.Equal(new Vector2(440, 100), seen[1].Button.RectTransform.SizeDelta);
        Assert.Equal(ColorConstants.PrimaryActive.Image.R, seen[1].Button.TargetGraphic!.Color.R);
        Assert.Equal(ColorConstants.SecondaryActive.Text.G, seen[0].Button.Text!.Color.G);
        Assert.All(seen, s => Assert.Same(parent, s.Button.Transform.Parent));
        rig.Step(2);
        // The buttons still exist here, so the template's hold must end once they are made and not
        // last as long as they do.
        Assert.Equal(0, rig.Holders(ElementAddresses.TextButton));
    }

    [Fact]
    public void An_empty_row_makes_nothing()
    {
        using var rig = new ScreenRig();
        var parent = (Veluna.Platform.UI.RectTransform)rig.Navigator.DialogRoot!;
        var before = parent.ChildCount;
        rig.Run(() => CommonSmallDialog.SetButtonsInternal(parent, [], null, CancellationToken.None));
        // Null sources count as an empty row, and the callback may be null as well.
        rig.Run(() => CommonSmallDialog.SetButtonsInternal(parent, null, null, CancellationToken.None));
        Assert.Equal(before, parent.ChildCount);
    }
}
