using Corvane.Quorbit;
using static Quorbit.Game.Tests.Levels.LevelTestKit;

namespace Quorbit.Game.Tests.Levels;

public class LevelCheckTests
{
    static (int Code, string[] Lines) Check(params string[] files)
    {
        var output = new StringWriter();
        int code = LevelTools.Check(files, null, output);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData("circle-two-exits.json", "the outer border has 2 openings instead of exactly one")]
    [InlineData("circle-no-way-out.json", "the outside cannot be reached from the start area")]
    [InlineData("square-room-opened.json", "vertical wall [2][2] is opened inside the central room")]
    [InlineData("square-odd-pieces.json", "cannot be read: \"removedHorSections\" has an odd number of pieces (3)")]
    [InlineData("triangle-out-of-range.json", "cannot be read: \"removedLeftWalls\" names [0][99], outside its table")]
    [InlineData("unknown-shape.json", "levelType 5 is not 0 (circle), 1 (square) or 2 (triangle)")]
    [InlineData("not-json.txt", "cannot be read: the level document is not a JSON object")]
    [InlineData("truncated.json", "cannot be read: JSON Parse: Quotation marks seems to be messed up.")]
    [InlineData("missing.json", "file not found")]
    public void Broken_documents_get_one_line_per_problem_naming_the_file(string name, string problem)
    {
        string path = Fixture(name);
        var (code, lines) = Check(path);
        Assert.Equal(1, code);
        Assert.Contains($"{path}: {problem}", lines);
        Assert.All(lines, line => Assert.StartsWith(path + ": ", line));
    }

    [Fact]
    public void Sound_documents_pass_with_a_summary()
    {
        var (code, lines) = Check(Fixture("circle-good.json"), Fixture("circle-good.json"));
        Assert.Equal(0, code);
        Assert.Equal(new[] { "2 mazes checked: no problems" }, lines);
    }

    [Fact]
    public void One_bad_file_among_good_ones_fails_the_check()
    {
        var (code, lines) = Check(Fixture("circle-good.json"), Fixture("circle-two-exits.json"));
        Assert.Equal(1, code);
        Assert.Single(lines);
    }

    [Fact]
    public void A_damaged_or_missing_manifest_is_reported()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quorbit-check-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var output = new StringWriter();
            Assert.Equal(1, LevelTools.Check(Array.Empty<string>(), folder, output));
            Assert.Contains("levels.json: file not found", output.ToString());

            File.WriteAllText(Path.Combine(folder, "levels.json"), "{\"not\":\"a list\"}");
            output = new StringWriter();
            Assert.Equal(1, LevelTools.Check(Array.Empty<string>(), folder, output));
            Assert.Contains("levels.json: levels.json is not a JSON array", output.ToString());

            File.WriteAllText(Path.Combine(folder, "levels.json"), "[[\"gone.json\"]]");
            output = new StringWriter();
            Assert.Equal(1, LevelTools.Check(Array.Empty<string>(), folder, output));
            Assert.Equal("gone.json: file not found", output.ToString().Trim());
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
