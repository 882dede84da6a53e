/*
 * Checks how a speech bubble sizes itself to its text, cuts what does not fit, and pops in and
 * shrinks away. The constructor instantiates one bubble from its template on an overlay canvas,
 * and the tests act on it inside the host's Run. Sizing tests call SetSize and compare the image
 * and text rectangles with the smallest size, 272.5 x 157, and the largest, 364 x 183.5. Animation
 * tests call Initialize and then step the clock by fixed fractions of a second.
 */
using System.Numerics;
using Veluna.AppCore.Extensions;
using Veluna.Domain.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Screen.Cube.World;
using Veluna.Presentation.Screen.Cube.World.Element;

namespace Veluna.Tests.Presentation.Screen.Cube.World;

public sealed class SpeechBubbleTests : IDisposable
{
    private readonly ScreenRig _rig = new();
    private readonly SpeechBubble _bubble;

    public SpeechBubbleTests()
    {
        // Allows a step as long as 0.2 seconds to pass whole in one frame; a cap below that would
        // cut it and leave the animations short of the checked times.
        _rig.Engine.Time.MaximumDeltaTime = 10;
        _bubble = _rig.Host.Run(() =>
        {
            var canvas = UIFactory.CreateCanvas("Overlay", engine: _rig.Engine);
            return _rig.Engine.Templates.Instantiate(SpeechBubble.Address, canvas.Transform).GetComponent<SpeechBubble>()!;
        });
    }

    public void Dispose() => _rig.Dispose();

    private Vector2 ImageSize => _bubble.ImageRectTransform!.SizeDelta;

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void Without_a_text_the_bubble_is_its_smallest_and_empty(string? text)
    {
        // A text is set first so that the empty one has something to clear.
        _rig.Host.Run(() => _bubble.SetSize("まえの文"));

        _rig.Host.Run(() => _bubble.SetSize(text));

        Assert.Equal(SpeechBubble.DefaultMinSize, ImageSize);
        Assert.Equal(SpeechBubble.DefaultMinSize, _bubble.TextRectTransform!.SizeDelta);
        // Null ends as an empty string in the label, the same as "".
        Assert.Equal("", _bubble.ContentText!.Text);
    }

    [Fact]
    public void A_short_text_gets_the_smallest_size_and_stays_centred()
    {
        _rig.Host.Run(() => _bubble.SetSize("やあ"));

        Assert.Equal(new Vector2(272.5f, 157f), ImageSize);
        Assert.Equal(HorizontalAlignment.Center, _bubble.ContentText!.HorizontalAlignment);
        Assert.Equal(1, _bubble.ContentText.LineCount);
    }

    [Fact]
    public void A_text_that_wraps_past_the_largest_size_keeps_the_lines_that_fit_left_aligned_and_ends_in_an_ellipsis()
    {
        const string text = "噴水のところで待ってるよ。みんなで写真を撮ろう！今日は晴れてよかったね";
        _rig.Host.Run(() => _bubble.SetSize(text));

        var label = _bubble.ContentText!;
        // As wide as its widest wrapped line, which the largest width bounds.
        Assert.InRange(ImageSize.X, 272.5f, 364f);
        Assert.InRange(ImageSize.Y, 157f, 183.5f);
        Assert.Equal(ImageSize, _bubble.TextRectTransform!.SizeDelta);
        Assert.Equal(HorizontalAlignment.Left, label.HorizontalAlignment);
        Assert.True(label.LineCount > 1);
        Assert.EndsWith(TextCutting.Ellipsis, label.Text);
        // Drops the ellipsis, one character, so what is left must be an untouched beginning of the
        // text.
        Assert.StartsWith(label.Text[..^1], text, StringComparison.Ordinal);
        // Its lines take the bubble's height: one more would not fit the largest bubble.
        var oneMore = label.GetPreferredValues(364f).Y + label.TextInfo.Lines[0].LineHeight;
        Assert.True(oneMore > 183.5f, $"{oneMore}");
    }

    [Fact]
    public void A_text_between_the_bounds_takes_its_own_width()
    {
        _rig.Host.Run(() => _bubble.SetSize("こんにちは、みんな"));

        var label = _bubble.ContentText!;
        Assert.Equal(1, label.LineCount);
        // The hundredth taken off both ends makes a width clamped to either bound fail.
        Assert.InRange(ImageSize.X, 272.5f + 0.01f, 364f - 0.01f);
        // Measured at the largest width, so the text does not wrap and the result is its own
        // single-line width.
        Assert.Equal(label.GetPreferredValues(364f).X, ImageSize.X, 3);
        Assert.Equal(157f, ImageSize.Y);
    }

    public static TheoryData<string, string> Texts()
    {
        // The first value only names the case in failure messages. In the pair case the 'a' and
        // the zero-width characters make MaxTextLength - 1 units, so the emoji's first half is the
        // last unit that fits and its second half falls past the cut. The last case holds 1 << 20
        // = 1,048,576 characters.
        var data = new TheoryData<string, string>
        {
            { "short Japanese", "やあ" },
            { "short Latin", "Hi there!" },
            { "short mixed", "OK、あとでね" },
            { "long Japanese", string.Concat(Enumerable.Repeat("噴水のところで待ってるよ。みんなで写真を撮ろう！", 10)) },
            { "long Latin", string.Concat(Enumerable.Repeat("Meet me by the fountain at noon, we can take a photo together. ", 6)) },
            { "long mixed", string.Concat(Enumerable.Repeat("今日はsunnyだね！Let's go to the 広場 together, ok? ", 8)) },
            { "one long word", new string('W', 400) },
            { "line breaks", string.Join("\n", Enumerable.Repeat("あ", 60)) },
            { "spaces", new string(' ', 500) + "end" },
            { "surrogates", string.Concat(Enumerable.Repeat("𠮷野家で😀", 60)) },
            { "zero width", "a" + new string('\u200B', 3000) + "b" },
            // Nothing to wrap, so the cut at the most a bubble keeps is what shows, and it lands inside a pair.
            { "a pair across the cut", "a" + new string('\u200B', SpeechBubble.MaxTextLength - 2) + "😀 end" },
            { "one megabyte", new string('あ', 1 << 20) },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void Whatever_its_length_and_script_the_text_stays_inside_the_bubble_and_what_is_cut_ends_in_an_ellipsis(string name, string text)
    {
        _rig.Host.Run(() => _bubble.SetSize(text));
        _rig.Host.Step();

        var label = _bubble.ContentText!;
        var frame = label.RectTransform.Rect;
        Assert.True(ImageSize.X >= SpeechBubble.DefaultMinSize.X && ImageSize.X <= SpeechBubble.DefaultMaxSize.X, name);
        Assert.True(ImageSize.Y >= SpeechBubble.DefaultMinSize.Y && ImageSize.Y <= SpeechBubble.DefaultMaxSize.Y, name);
        Assert.Equal(ImageSize, _bubble.TextRectTransform!.SizeDelta);
        var drawn = 0;
        foreach (var c in label.TextInfo.Characters)
        {
            // Spaces and zero-width characters draw nothing, so their corners are left out.
            if (!c.IsVisible) continue;
            drawn++;
            Assert.True(c.BottomLeft.X >= frame.X && c.TopRight.X <= frame.XMax && c.BottomLeft.Y >= frame.Y && c.TopRight.Y <= frame.YMax,
                $"{name}: '{char.ConvertFromUtf32(c.Codepoint)}' at {c.BottomLeft}..{c.TopRight} outside {frame}");
        }
        // Without this the loop would also pass with nothing drawn at all.
        Assert.True(drawn > 0, name);
        // What is shown is the text itself, or its beginning with an ellipsis for the rest.
        var shown = label.Text;
        if (shown != text)
        {
            Assert.EndsWith("…", shown);
            Assert.StartsWith(shown[..^1], text, StringComparison.Ordinal);
            // One over the limit, for the ellipsis added after the cut.
            Assert.True(shown.Length <= SpeechBubble.MaxTextLength + 1, name);
            // shown[^2] is the last unit before the ellipsis; a high surrogate there would have
            // lost its other half.
            Assert.False(shown.Length >= 2 && char.IsHighSurrogate(shown[^2]), $"{name}: half a pair before the ellipsis");
        }
    }

    [Fact]
    public void The_bubble_pops_past_its_size_and_settles()
    {
        _rig.Host.Run(() => _bubble.Initialize(new WorldViewStore.SpeechBubbleSource { Uuid = new UUIDV4(1, 2), Text = "やあ", LifeTime = 5 }));
        Assert.Equal(new UUIDV4(1, 2), _bubble.GetPrimaryKey());
        Assert.Equal(Vector3.Zero, _bubble.RectTransform.LocalScale);

        // The scale grows from zero to PopScale in 0.2 seconds and falls back to one in the next
        // 0.1.
        _rig.Host.Step(1, 0.2);
        Assert.Equal(SpeechBubble.PopScale, _bubble.RectTransform.LocalScale);
        _rig.Host.Step(1, 0.1);
        Assert.Equal(Vector3.One, _bubble.RectTransform.LocalScale);
        Assert.False(_bubble.Sequence?.IsActive ?? false);
    }

    [Fact]
    public void Taken_away_mid_pop_the_bubble_shrinks_to_nothing_and_is_destroyed()
    {
        _rig.Host.Run(() => _bubble.Initialize(new WorldViewStore.SpeechBubbleSource { Uuid = new UUIDV4(1, 2), Text = "やあ", LifeTime = 5 }));
        _rig.Host.Step(1, 0.1);

        // Disposing starts a shrink and does not destroy at once: the bubble still exists after
        // 0.1 seconds and is gone after 0.21 and one more frame.
        _rig.Host.Run(_bubble.Dispose);
        _rig.Host.Step(1, 0.1);
        Assert.False(_bubble.IsDestroyed);
        _rig.Host.Step(1, 0.11);
        _rig.Host.Step();

        Assert.True(_bubble.IsDestroyed);
    }
}
