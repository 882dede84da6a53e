/*
 * Pins down that the float and colour interpolators compute from + (to - from) * t without
 * limiting t, so values before the start and past the end are extrapolated.
 */
using Veluna.Platform.Core;
using Veluna.Presentation.Common;

namespace Veluna.Tests.Presentation.Common;

public sealed class LerpTests
{
    /// <summary>
    /// With from 2 and to 4, t = 1.5 gives 2 + 2 * 1.5 = 5 and t = -1 gives 0.
    /// </summary>
    [Theory]
    [InlineData(2f, 4f, 0f, 2f)]
    [InlineData(2f, 4f, 0.5f, 3f)]
    [InlineData(2f, 4f, 1.5f, 5f)]
    [InlineData(2f, 4f, -1f, 0f)]
    [InlineData(4f, 2f, 0.25f, 3.5f)]
    public void A_number_runs_linearly_and_past_either_end(float from, float to, float t, float expected) =>
        Assert.Equal(expected, new LerpFloat(from, to).Tween(t), 5);

    [Fact]
    public void A_colour_runs_channel_by_channel_alpha_included()
    {
        var lerp = new LerpColor(Color.White, new Color(0, 0, 0, 0));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), lerp.Tween(0.5f));
        // Past the end as well: nothing clamps.
        Assert.Equal(new Color(-0.5f, -0.5f, -0.5f, -0.5f), lerp.Tween(1.5f));
        Assert.Equal((Color.White, new Color(0, 0, 0, 0)), (lerp.From, lerp.To));
    }
}
