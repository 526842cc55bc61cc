/*
 * Holds the fast route search to slower but simpler references. Whole levels and the final
 * generator state are compared with the literal search, walk counts with a brute-force count, and
 * generator jumps with single steps. The fast search skips draws that the literal one makes, so it
 * must still leave the generator in the same state, or whatever is drawn afterwards would differ.
 * The walk counts, the jumps and the addition modulo the period are therefore checked on their own
 * as well.
 */
using Corvane.Quorbit;
using Quorbit.Engine;
using static Quorbit.Game.Tests.Levels.LevelTestKit;
using Shape = Corvane.Quorbit.LevelCreator.LevelType;

namespace Quorbit.Game.Tests.Levels;

public class FastSearchTests
{
    // Sizes of the speed levels and of the shipped set; the literal search is allowed this many draws.
    [Theory]
    // The last column asks for seeds whose skipped subtrees were large (the frontier count at work).
    [InlineData(Shape.Square, 5, 3, 100, 1, 2)]
    [InlineData(Shape.Square, 5, 4, 100, 1001, 2)]
    [InlineData(Shape.Triangle, 4, 3, 100, 2001, 2)]
    [InlineData(Shape.Triangle, 4, 4, 100, 3001, 1)]
    [InlineData(Shape.Square, 4, 2, 30, 4001, 0)]
    [InlineData(Shape.Triangle, 3, 3, 30, 5001, 0)]
    public void The_fast_search_gives_the_literal_documents_and_generator_state(Shape shape, int band, int room, int maxLength, int firstSeed, int minLarge)
    {
        const long drawLimit = 300_000;
        var fast = Creator(shape, band, room, maxLength);
        var literal = Creator(shape, band, room, maxLength);
        literal.routeSearchMode = RouteSearchMode.Literal;
        literal.literalDrawLimit = drawLimit;
        int compared = 0, skipping = 0, large = 0;
        for (int seed = firstSeed; seed < firstSeed + 150; seed++)
        {
            string fastText = Generate(fast, shape, seed);
            // The generator state is shared, so it must be saved before the next line seeds it
            // again for the literal run.
            RngState fastState = Rng.State;
            Rng.InitState(seed);
            try
            {
                literal.GenerateLevel(shape);
            }
            catch (DrawLimitExceededException)
            {
                // A seed on which the literal search needs more than the 300,000 draws allowed has
                // no reference to compare with and is left out.
                continue;
            }
            Assert.Equal(literal.levelContent, fastText);
            Assert.Equal(Rng.State, fastState);
            compared++;
            if (fast.lastSkippedDraws > 0)
                skipping++;
            if (fast.lastSkippedDraws > 1000)
                large++;
        }
        // The comparison must cover most seeds, and seeds where the search really skipped work.
        Assert.True(compared >= 120, $"compared {compared}");
        // Without these minimums the test could pass although the fast search never skipped
        // anything. Of the 150 seeds, at least 20 must skip draws and minLarge must skip more than
        // 1000.
        Assert.True(skipping >= 20, $"skipping {skipping}");
        Assert.True(large >= minLarge, $"large {large}");
    }

    // Every self-avoiding walk of at most budget steps from start through region, counted one by one.
    static long BruteForce(MazeGraph graph, int start, HashSet<int> region, int budget)
    {
        // The count starts at 1 for the walk that stops at start. With two free cells in a row
        // beyond start and a budget of 2, the result is 1 + (1 + 1) = 3.
        long count = 1;
        if (budget == 0)
            return count;
        foreach (int n in graph.Neighbours[start])
        {
            if (!region.Contains(n))
                continue;
            // The cell is taken out while walks through it are counted, so no walk visits it
            // twice, and put back so the next neighbour sees the same region.
            region.Remove(n);
            count += BruteForce(graph, n, region, budget - 1);
            region.Add(n);
        }
        return count;
    }

    // Bounded rounds on larger grids (counts kept per number of steps), unbounded ones on small grids.
    [Theory]
    [InlineData(false, 7, 12)]
    [InlineData(true, 8, 12)]
    [InlineData(false, 4, int.MaxValue)]
    [InlineData(true, 5, int.MaxValue)]
    public void Walk_counts_match_a_count_one_by_one(bool triangle, int size, int maxBudget)
    {
        MazeGraph graph = triangle
            ? RuntimeLevelCreator.BuildTriangleGraph(new RuntimeLevelCreator.TriangleLayout(size))
            : RuntimeLevelCreator.BuildSquareGraph(size);
        // The seed depends only on the size and the shape, so every run checks the same regions.
        var random = new Random(size * 31 + (triangle ? 1 : 0));
        var counter = new WalkCounter(graph);
        for (int round = 0; round < 40; round++)
        {
            var region = new HashSet<int>();
            var mask = new Mask256();
            for (int c = 0; c < graph.CellCount; c++)
            {
                // About three quarters of the cells join the region. The set and the mask must
                // change together, since each side of the comparison reads only one of them.
                if (random.NextDouble() < 0.75)
                {
                    region.Add(c);
                    mask = mask.With(c);
                }
            }
            int start = random.Next(graph.CellCount);
            // The start must not be free, or a walk could return to it.
            region.Remove(start);
            mask = mask.Without(start);
            int budget = maxBudget == int.MaxValue ? int.MaxValue : random.Next(1, maxBudget + 1);
            // A walk that visits no cell twice cannot have more steps than there are cells, so
            // this cap leaves an unlimited count unchanged.
            long expected = BruteForce(graph, start, region, Math.Min(budget, graph.CellCount));
            Assert.Equal((UInt128)expected, counter.Count(start, mask, budget));
        }
    }

    [Fact]
    public void Jumps_equal_stepping_and_the_period_is_the_identity()
    {
        var start = new RngState(0x12345678, 0x9ABCDEF0, 0x0F1E2D3C, 0x4B5A6978);
        foreach (int steps in new[] { 0, 1, 2, 2047, 2048, 5000, 123457 })
        {
            Rng.State = start;
            for (int i = 0; i < steps; i++)
                Rng.NextUInt();
            // Jumped computes a state from the one it is given, while Advance moves the shared
            // generator; both must match single steps, also for zero steps.
            Assert.Equal(Rng.State, RngJump.Jumped(start, (UInt128)steps));
            Rng.State = start;
            RngJump.Advance((UInt128)steps);
            Assert.Equal(RngJump.Jumped(start, (UInt128)steps), Rng.State);
        }
        UInt128 period = UInt128.MaxValue; // 2^128 - 1
        Assert.Equal(start, RngJump.Jumped(start, period));
        // This distance is far too long to step through, so the check is that one jump equals two
        // jumps that add up to it.
        UInt128 big = ((UInt128)0xDEADBEEF << 70) | 977;
        Assert.Equal(RngJump.Jumped(start, big + 5), RngJump.Jumped(RngJump.Jumped(start, big), 5));
    }

    [Fact]
    public void Counts_wrap_at_the_generator_period()
    {
        // m is the period itself, so m - 1 plus 1 must give 0. For m - 1 plus 2 the plain 128-bit
        // sum overflows to 0, and the expected 1 shows that the lost unit has to be added back.
        UInt128 m = UInt128.MaxValue;
        Assert.Equal((UInt128)0, MazeRouteSearch.AddMod(m - 1, 1));
        Assert.Equal((UInt128)1, MazeRouteSearch.AddMod(m - 1, 2));
        Assert.Equal((UInt128)5, MazeRouteSearch.AddMod(2, 3));
    }
}
