/*
 * Checks that the shared random generator keeps to its range and can replay a sequence from a
 * saved state.
 */
using Veluna.Platform.Core;

namespace Veluna.Tests.Domain.Core;

public class EngineRandomTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 4095)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(-5, 5)]
    public void DrawsStayInsideTheHalfOpenRange(int min, int max)
    {
        // A fixed seed makes a failing draw repeatable.
        EngineRandom.InitState(7);
        for (int i = 0; i < 10_000; i++)
        {
            int v = EngineRandom.Range(min, max);
            // The upper bound is exclusive. The widest case spans 4294967295 values, more than an
            // int can hold.
            Assert.InRange(v, min, max - 1);
        }
    }

    [Fact]
    public void StateRestoresTheSequence()
    {
        EngineRandom.InitState(42);
        EngineRandomState saved = EngineRandom.State;
        int[] first = [EngineRandom.Range(0, 1000), EngineRandom.Range(0, 1000), EngineRandom.Range(0, 1000)];
        EngineRandom.State = saved;
        int[] again = [EngineRandom.Range(0, 1000), EngineRandom.Range(0, 1000), EngineRandom.Range(0, 1000)];
        Assert.Equal(first, again);
        // An empty range returns its lower bound instead of throwing.
        Assert.Equal(3, EngineRandom.Range(3, 3));
    }
}
