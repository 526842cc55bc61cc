using System.Text.Json;

namespace Quorbit.App.Tests;

/// <summary>The bench in a real (virtual) window, in its quick form: one block of each kind per phase.</summary>
public sealed class BenchWindowTests
{
    static readonly TimeSpan timeout = TimeSpan.FromSeconds(300);

    [WindowFact]
    public void TheBareRendererRedrawsEveryPhaseToTheSamePixels()
    {
        var run = AppRunner.Run(["bench", "--json", "--blocks", "1"], timeout);

        Assert.True(run.ExitCode == 0, run.ToString());
        var line = run.Stdout.Split('\n').Single(l => l.StartsWith('{'));
        using var json = JsonDocument.Parse(line);
        var root = json.RootElement;
        Assert.Equal("identical", root.GetProperty("pixelCheck").GetString());
        // Each phase has its game and its bare figure, and the bare one is a real frame.
        foreach (var (frame, bare, ratio) in new[]
        {
            ("emptyFrameMs", "bareEmptyMs", "emptyToBare"),
            ("screenFrameMs", "bareScreenMs", "screenToBare"),
            ("frame15Ms", "bare15Ms", "frame15ToBare"),
            ("frame150Ms", "bare150Ms", "frame150ToBare"),
        })
        {
            Assert.True(root.GetProperty(frame).GetDouble() > 0, frame + "\n" + line);
            Assert.True(root.GetProperty(bare).GetDouble() > 0, bare + "\n" + line);
            Assert.True(root.GetProperty(ratio).GetDouble() > 0, ratio + "\n" + line);
        }
        Assert.True(root.TryGetProperty("frame150MinusBareMs", out _), line);
        Assert.Equal(150, root.GetProperty("ballsInMaze").GetInt32());
    }
}
