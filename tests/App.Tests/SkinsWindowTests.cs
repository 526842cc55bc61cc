using System.Text.Json;

namespace Quorbit.App.Tests;

/// <summary>The skins screen in the real window: a player with coins opens it from the HUD and buys a skin with the mouse.</summary>
[Collection(GameplayHarness.Collection)]
public sealed class SkinsWindowTests
{
    static readonly TimeSpan timeout = TimeSpan.FromSeconds(180);

    [WindowFact]
    public void A_player_with_a_thousand_coins_buys_a_skin_through_the_skins_button_and_the_level_takes_its_look()
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "save.json"),
            "{\"game\":{\"activeLevelIndex\":0,\"activeLevelTotalIndex\":0,\"activeLevelObjIndex\":0,\"numSpheresTotal\":15," +
            "\"numSpheresOut\":0,\"score\":0,\"numLevelsLeftTillBallIncrease\":10,\"unlockedSkinIndices\":[0],\"usedSkinIndices\":[0]," +
            "\"skinIndex\":0,\"coins\":1000,\"dailyRefreshTime\":0,\"hasDailyChallengeHint\":true,\"triedSkinIndices\":[]}}");
        var script = temp.File("buy.txt");
        File.WriteAllText(script, """
            wait 20
            shot 21-before.png
            click-on skins-button
            until popup skins 120
            wait 30
            shot 22-skins.png
            click-on buy-button
            wait 150
            shot 23-bought.png
            key Escape 2
            until no-popup 120
            wait 30
            shot 24-after.png
            quit
            """);

        var run = AppRunner.Run(["--data-dir", data, "--script", script, "--frames", "3000"], timeout);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("gave up", run.Stderr);

        using var save = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "save.json")));
        var game = save.RootElement.GetProperty("game");
        var unlocked = game.GetProperty("unlockedSkinIndices").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        Assert.Equal(2, unlocked.Length);
        Assert.Equal(0, unlocked[0]);
        Assert.Equal(unlocked[1], game.GetProperty("skinIndex").GetInt32());
        Assert.Equal(700, game.GetProperty("coins").GetInt32());

        // The skins screen covered the level; after it closes the backdrop has the new look.
        var before = PngImage.Load(temp.File("21-before.png"));
        var skins = PngImage.Load(temp.File("22-skins.png"));
        var after = PngImage.Load(temp.File("24-after.png"));
        Assert.True(BackdropDifference(before, skins) > 0.5, "the skins screen did not open over the level");
        Assert.True(BackdropDifference(before, after) > 0.5, "the backdrop looks the same after the purchase");
    }

    /// <summary>
    /// A summed RGB step that counts as a change. The bought skin is drawn at random, and near the
    /// bottom some backdrops sit close to the first look's (royal's deep purple is about 24 away from
    /// the night sky's); the same backdrop drawn twice differs by nothing.
    /// </summary>
    const int ClearDifference = 12;

    /// <summary>The share of pixels that differ clearly in a band of backdrop between the maze and the bottom pills.</summary>
    static double BackdropDifference(PngImage a, PngImage b)
    {
        int differing = 0, total = 0;
        for (int y = (int)(a.Height * 0.76f); y < (int)(a.Height * 0.88f); y += 2)
            for (int x = 10; x < a.Width - 10; x += 2)
            {
                var (p, q) = (a[x, y], b[x, y]);
                total++;
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > ClearDifference) differing++;
            }
        return (double)differing / total;
    }
}
