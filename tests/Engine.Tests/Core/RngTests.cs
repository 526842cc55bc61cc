/*
 * Pins the generator's sequence and its range rules. Rng keeps its state statically, so each test
 * seeds it first.
 */
using Quorbit.Engine;

namespace Quorbit.Engine.Tests.Core;

public class RngTests
{
    // Pinned values: the seeding and step rules worked out independently of this code.
    [Theory]
    [InlineData(0, new[] { 26, 46, 52, 22, 21 })]
    [InlineData(1, new[] { 74, 18, 66, 62, 70 })]
    [InlineData(12345, new[] { 16, 56, 99, 70, 89 })]
    public void FirstFiveDrawsAreFixed(int seed, int[] expected)
    {
        Rng.InitState(seed);
        var draws = Enumerable.Range(0, 5).Select(_ => Rng.Range(0, 100)).ToArray();
        Assert.Equal(expected, draws);
    }

    [Fact]
    public void StateRoundTripsAndEveryDrawConsumesAWord()
    {
        Rng.InitState(7);
        var saved = Rng.State;
        int a = Rng.Range(5, 5);
        Assert.Equal(5, a);
        int b = Rng.Range(0, 10);
        Rng.State = saved;
        // A range with one possible result still uses up a word: this draw stands in for Range(5,
        // 5), so the next one must repeat b.
        Rng.Range(0, 1);
        Assert.Equal(b, Rng.Range(0, 10));

        Rng.InitState(99);
        for (int i = 0; i < 1000; i++)
        {
            int up = Rng.Range(-3, 4);
            Assert.InRange(up, -3, 3);
            // The first bound is included and the second excluded in either direction, so 4 down
            // to -3 gives -2 to 4.
            int down = Rng.Range(4, -3);
            Assert.InRange(down, -2, 4);
            float f = Rng.Range(2f, 3f);
            Assert.InRange(f, 2f, 3f);
        }
    }
}
