using System.Diagnostics;
using Corvane.Quorbit;
using static Quorbit.Game.Tests.Levels.LevelTestKit;

namespace Quorbit.Game.Tests.Levels;

/// <summary>
/// Damaged and hand-made hostile level documents: each is refused with one line naming the file
/// and the reason, in bounded time and memory, by the reader (as the game plays it) and by
/// <c>levels check</c>; documents within the format's limits still read.
/// </summary>
public sealed class HostileLevelTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("quorbit-hostile-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    static string Doc(string members) => "{" + members + "}";

    /// <summary>Name, document text, and a part of the reason that must be given.</summary>
    public static TheoryData<string, string, string> Hostile()
    {
        string shipped = File.ReadAllText(Path.Combine(ShippedFolder, "level-010-1.json"));
        return new()
        {
            { "truncated in a string", shipped[..(shipped.IndexOf("removedRightWalls") + 25)], "cannot be read: JSON Parse: Quotation marks" },
            // The lenient parser reads what is there; the maze it gives is not a sound one.
            { "truncated between members", shipped[..shipped.IndexOf(",\"removedRightWalls\"")], "" },
            { "garbage", "\u0001\u00ff@@\u0007 zz", "not a JSON object" },
            { "deeply nested", new string('[', 200_000), "not a JSON object" },
            { "closed", Doc("\"levelType\":1,\"gridOuterSize\":2,\"gridMiddleSize\":1"), "openings instead of exactly one" },
            { "empty", Doc("\"levelType\":0,\"numInnerRings\":0,\"numStraightWalls\":1,\"removedCircleSections\":\"0_0_1_0\""), "builds no wall" },
            { "one past the ring limit", Doc("\"levelType\":0,\"numInnerRings\":33,\"numStraightWalls\":8"), "\"numInnerRings\" is 33, outside the format's limits of 0 to 32" },
            { "billions of empty rows", Doc("\"levelType\":0,\"numInnerRings\":2000000000,\"numStraightWalls\":0"), "\"numInnerRings\" is 2000000000" },
            { "counts that overflow", Doc("\"levelType\":1,\"gridOuterSize\":2147483647,\"gridMiddleSize\":2147483647"), "outside the format's limits" },
            { "huge double", Doc("\"levelType\":2,\"innerTriangleSize\":1e300,\"numOuterTriangles\":1"), "\"innerTriangleSize\" is 1E+300" },
            { "negative", Doc("\"levelType\":2,\"innerTriangleSize\":3,\"numOuterTriangles\":-1"), "\"numOuterTriangles\" is -1" },
            { "not a number", Doc("\"levelType\":1,\"gridOuterSize\":\"NaN\",\"gridMiddleSize\":3"), "\"gridOuterSize\" is NaN" },
            { "far too long", Doc("\"levelType\":1,\"x\":\"" + new string('x', LevelData.MaxDocumentBytes) + "\""), "more than the 262144 bytes allowed" },
        };
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Each_hostile_document_is_refused_quickly_with_its_reason(string name, string text, string reason)
    {
        string path = Path.Combine(folder, name.Replace(' ', '-') + ".json");
        File.WriteAllText(path, text);
        AssertRefused(path, reason);
    }

    [Fact]
    public void A_file_far_over_the_size_limit_is_refused_before_it_is_read()
    {
        string path = Path.Combine(folder, "huge.json");
        using (var file = File.Create(path)) file.SetLength(300L * 1024 * 1024); // sparse: costs no disk
        AssertRefused(path, "is 314572800 bytes, more than the 262144 bytes allowed");
    }

    [Fact]
    public void An_endless_device_is_refused_at_the_size_limit()
    {
        if (!OperatingSystem.IsLinux()) return;
        AssertRefused("/dev/zero", "more than the 262144 bytes allowed");
    }

    [Fact]
    public void Counts_at_the_limits_still_read()
    {
        var circle = new LevelData(Doc($"\"levelType\":0,\"numInnerRings\":{LevelData.MaxInnerRings},\"numStraightWalls\":{LevelData.MaxStraightWalls}"));
        Assert.Equal(LevelData.MaxInnerRings + 2, circle.RemovedCircleWalls!.Count);
        Assert.Equal(LevelData.MaxStraightWalls, circle.RemovedCircleWalls[0].Count);
        var square = new LevelData(Doc($"\"levelType\":1,\"gridOuterSize\":{LevelData.MaxGridOuterSize},\"gridMiddleSize\":{LevelData.MaxGridMiddleSize}"));
        Assert.Equal(3 * 32 + 1, square.RemovedVerticalWalls!.Count);
        var triangle = new LevelData(Doc($"\"levelType\":2,\"innerTriangleSize\":{LevelData.MaxInnerTriangleSize},\"numOuterTriangles\":{LevelData.MaxOuterTriangles}"));
        Assert.Equal(4 * 32, triangle.RemovedLeftWalls!.Count);
        // Missing counts still read as 0, as the format says.
        Assert.Equal(2, new LevelData(Doc("\"levelType\":0")).RemovedCircleWalls!.Count);
    }

    /// <summary>Refused by the game's reader and by the check tool, in one line each, in bounded time and memory.</summary>
    static void AssertRefused(string path, string reason)
    {
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();

        var problems = LevelChecker.PlayProblems(new LevelData(LevelFile.FromPath(path)));
        var output = new StringWriter();
        int code = LevelTools.Check([path], null, output);

        clock.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Assert.NotEmpty(problems);
        Assert.Contains(reason, problems[0]);
        Assert.Equal(1, code);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.StartsWith(path + ": ", l));
        Assert.Contains(lines, l => l.Contains(reason));
        Assert.DoesNotContain(lines, l => l.Contains("   at "));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.True(allocated < 64L * 1024 * 1024, $"allocated {allocated / (1024 * 1024)} MB");
    }
}
