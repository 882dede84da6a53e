using System.Numerics;
using Veluna.Domain.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Screen.Cube.World;
using Veluna.Presentation.Screen.Cube.World.Element;

namespace Veluna.Tests.Presentation.Screen.Cube.World;

[Collection(ScreenCollection.Name)]
public sealed class SpeechBubbleTests : IDisposable
{
    private readonly ScreenRig _rig = new();
    private readonly SpeechBubble _bubble;

    public SpeechBubbleTests()
    {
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
        _rig.Host.Run(() => _bubble.SetSize("まえの文"));

        _rig.Host.Run(() => _bubble.SetSize(text));

        Assert.Equal(SpeechBubble.DefaultMinSize, ImageSize);
        Assert.Equal(SpeechBubble.DefaultMinSize, _bubble.TextRectTransform!.SizeDelta);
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
    public void A_text_that_wraps_is_capped_at_the_largest_size_and_left_aligned()
    {
        _rig.Host.Run(() => _bubble.SetSize("噴水のところで待ってるよ。みんなで写真を撮ろう！今日は晴れてよかったね"));

        Assert.Equal(new Vector2(364f, 183.5f), ImageSize);
        Assert.Equal(ImageSize, _bubble.TextRectTransform!.SizeDelta);
        Assert.Equal(HorizontalAlignment.Left, _bubble.ContentText!.HorizontalAlignment);
        Assert.True(_bubble.ContentText.LineCount > 1);
    }

    [Fact]
    public void A_text_between_the_bounds_takes_its_own_width()
    {
        _rig.Host.Run(() => _bubble.SetSize("こんにちは、みんな"));

        var label = _bubble.ContentText!;
        Assert.Equal(1, label.LineCount);
        Assert.InRange(ImageSize.X, 272.5f + 0.01f, 364f - 0.01f);
        Assert.Equal(label.GetPreferredValues(364f).X, ImageSize.X, 3);
        Assert.Equal(157f, ImageSize.Y);
    }

    [Fact]
    public void The_bubble_pops_past_its_size_and_settles()
    {
        _rig.Host.Run(() => _bubble.Initialize(new WorldViewStore.SpeechBubbleSource { Uuid = new UUIDV4(1, 2), Text = "やあ", LifeTime = 5 }));
        Assert.Equal(new UUIDV4(1, 2), _bubble.GetPrimaryKey());
        Assert.Equal(Vector3.Zero, _bubble.RectTransform.LocalScale);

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

        _rig.Host.Run(_bubble.Dispose);
        _rig.Host.Step(1, 0.1);
        Assert.False(_bubble.IsDestroyed);
        _rig.Host.Step(1, 0.11);
        _rig.Host.Step();

        Assert.True(_bubble.IsDestroyed);
    }
}
