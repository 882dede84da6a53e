/*
 * Checks the MathfService helpers for rounding, the radius band and angles. They are static and
 * take all input as arguments, so the tests need no host.
 */
using Veluna.Domain.Data.Entity;
using Veluna.Infrastructure.Api.Type;
using Veluna.Service.App;
using Veluna.Service.Api.Mapping;

namespace Veluna.Tests.Service.App;

public sealed class MathfServiceTests
{
    /// <summary>
    /// The halves are the telling cases: .NET's default rounding goes to the even neighbour and
    /// would turn 2.5 into 2, where 3 is expected.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 3)]
    [InlineData(2.4f, 2)]
    // Negative values mirror positive ones: the remainder-based form sent every negative fraction down.
    [InlineData(-2.3f, -2)]
    [InlineData(-2f, -2)]
    [InlineData(-2.5f, -3)]
    [InlineData(-2.6f, -3)]
    [InlineData(-0.4f, 0)]
    [InlineData(0.49f, 0)]
    public void Round_goes_to_the_nearest_integer_with_halves_away_from_zero(float value, int expected) =>
        Assert.Equal(expected, MathfService.Round(value));

    /// <summary>
    /// The range is measured from distance 1, so 0.2 covers 0.8 to 1.2 with both ends inside.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 0.2f, true)]
    [InlineData(0.8f, 0.2f, true)]
    [InlineData(1.21f, 0.2f, false)]
    [InlineData(0.79f, 0.2f, false)]
    public void The_radius_band_holds_its_edges(float distance, float range, bool inside) =>
        Assert.Equal(inside, MathfService.IsPointInRadiusRange(distance, range));

    [Fact]
    public void Angles_are_measured_from_zero_to_360()
    {
        bool left = MathfService.IsLeftAngle(new(0, 0), new(0, -1), new(-1, 0), out float angle);
        Assert.False(left);
        Assert.Equal(90f, angle, 3);
        // -90 degrees comes back as 270, one full turn higher.
        Assert.Equal(270f, MathfService.Rad2Deg360(-MathF.PI / 2), 3);
    }
}
