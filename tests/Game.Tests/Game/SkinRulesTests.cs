/*
 * Checks the skin rules of the game controller: prices, star unlocks, trying, wearing and the
 * cleaning of saved lists. SkinFixtures builds the skin list and hands it to the controller
 * through the setup's Configure callback, so each test picks how many coin and star skins exist.
 * Tests then call the game's methods directly and compare the returned indices with the run's
 * lists. Skin 0 is owned and worn in a new game, which is why purchases start at skin 1 or later.
 */
using System.Numerics;
using Corvane;
using Corvane.Quorbit;
using Quorbit.Engine;
using Quorbit.Engine.UI;
using EColor = Quorbit.Engine.Color;

namespace Quorbit.Game.Tests.Game;

/// <summary>Fixtures of the skin tests: a list of coin skins and star skins, each with materials of its own.</summary>
static class SkinFixtures
{
    /// <summary>
    /// Skins 0 .. coinSkins-1 are coin skins, then one star skin per requirement. Each skin has
    /// three ball materials (except where given) named "ball-{skin}-{n}".
    /// </summary>
    public static List<SkinInfo> Skins(int coinSkins, params int[] starRequirements)
    {
        var list = new List<SkinInfo>();
        // The index runs on from the coin skins into the star skins. With 2 coin skins and
        // requirements 5, 20 and 99, skins 2, 3 and 4 get those requirements, and a requirement of
        // 0 marks a coin skin.
        for (int i = 0; i < coinSkins + starRequirements.Length; i++)
        {
            int index = i;
            list.Add(new SkinInfo
            {
                index = index,
                starRequirement = i < coinSkins ? 0 : starRequirements[i - coinSkins],
                wallMaterial = new Material(new EColor(0.1f * i, 0.5f, 0.5f), "wall-" + i),
                ballMaterials = Enumerable.Range(0, 3).Select(n => new Material("ball-" + i + "-" + n)).ToList(),
                preview = Sprite.Create(Texture.Solid(4, 4, EColor.White, "thumb-" + i)),
                background = new Prefab("background-" + index, o =>
                {
                    o.AddComponent<RectTransform>();
                    o.AddComponent<Image>();
                }),
            });
        }
        return list;
    }

    /// <summary>A setup whose controller has these skins.</summary>
    public static FlowSetup Setup(List<SkinInfo> skins, Action<GameManager>? more = null)
    {
        var setup = new FlowSetup(1);
        // Set before the caller starts a run. The current materials are taken from skin 0 to match
        // the skin a new game wears, and the extra action comes last so that it can override any
        // of this.
        setup.Configure = game =>
        {
            game.skinInfos = skins;
            game.wallMaterial = skins[0].wallMaterial;
            game.ballMaterials = skins[0].ballMaterials;
            more?.Invoke(game);
        };
        return setup;
    }
}

public sealed class SkinRulesTests
{
    [Fact]
    public void Each_coin_skin_bought_raises_the_price_by_fifty_and_star_skins_won_do_not()
    {
        // Coin skins 0 to 4 and one star skin, index 5, that needs 3 stars.
        using var setup = SkinFixtures.Setup(SkinFixtures.Skins(5, 3));
        var run = setup.Start();
        run.Game.AddCoins(5000);
        var prices = new List<int>();
        for (int skin = 1; skin <= 4; skin++)
        {
            // Read before the purchase, because buying moves the price on. The price is 300 plus
            // 50 for each coin skin already bought.
            prices.Add(run.Game.UnlockSkinCoinRequirement());
            int before = run.Game.Coins;
            Assert.True(run.Game.UnlockSkin(skin));
            Assert.Equal(before - prices[^1], run.Game.Coins);
        }
        Assert.Equal(new[] { 300, 350, 400, 450 }, prices);
        Assert.Equal(500, run.Game.UnlockSkinCoinRequirement());

        // The star skin joins the unlocked skins, yet the price stays at 500, so the price does
        // not simply follow the length of that list.
        Assert.Equal(new[] { 5 }, run.Game.CheckStarUnlockedSkins(3));
        Assert.Equal(500, run.Game.UnlockSkinCoinRequirement());
        // Every coin skin owned: nothing left to buy, however many coins.
        Assert.Empty(run.Game.UnlockableSkins());
        // 5000 less the 1500 spent leaves 3500 coins, well over the price of 500, so the answer is
        // false for want of a skin and not of coins.
        Assert.False(run.Game.CanUnlockAnySkin());
    }

    [Fact]
    public void A_skin_tried_counts_as_worn_so_a_skin_bought_later_may_show_no_dot()
    {
        using var setup = SkinFixtures.Setup(SkinFixtures.Skins(6));
        var run = setup.Start();
        // Trying puts the skin's materials on and adds it to the used list, but leaves the
        // unlocked list and the saved skin index alone.
        run.Game.TrySkinOnce(5);
        Assert.Equal(new[] { 0, 5 }, run.Ints("usedSkinIndices"));
        Assert.Equal(new[] { 0 }, run.Ints("unlockedSkinIndices"));
        Assert.Equal(0, run.Game.SkinIndex);
        Assert.Same(run.Game.skinInfos[5].wallMaterial, run.Game.wallMaterial);

        run.Game.AddCoins(300);
        Assert.True(run.Game.UnlockSkin(3));
        // Both lists hold two skins: the count rule sees nothing new to wear.
        Assert.False(run.Game.CanUseNewSkin());
        Assert.False(run.SkinsDot.Owner.ActiveSelf);
    }

    /// <summary>
    /// The requirements are 5, 20 and 99 for skins 2, 3 and 4. A requirement is met when the stars
    /// equal it: 4 stars win nothing, 5 win skin 2.
    /// </summary>
    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(4, new int[0])]
    [InlineData(5, new[] { 2 })]
    [InlineData(20, new[] { 2, 3 })]
    [InlineData(99, new[] { 2, 3, 4 })]
    public void Star_skins_unlock_once_their_requirement_is_reached_and_stay(int stars, int[] expected)
    {
        using var setup = SkinFixtures.Setup(SkinFixtures.Skins(2, 5, 20, 99));
        var run = setup.Start();
        // Only skins won by this very call are returned, so the same star count gives an empty
        // result the second time.
        Assert.Equal(expected, run.Game.CheckStarUnlockedSkins(stars));
        // The dot follows: a skin won and not yet worn.
        Assert.Equal(expected.Length > 0, run.SkinsDot.Owner.ActiveSelf);
        Assert.Empty(run.Game.CheckStarUnlockedSkins(stars));
        // Fewer stars later take nothing back.
        Assert.Empty(run.Game.CheckStarUnlockedSkins(0));
        Assert.Equal(new[] { 0 }.Concat(expected), run.Ints("unlockedSkinIndices"));
        // Coins never buy a star skin.
        run.Game.AddCoins(10000);
        // Refused in every row, whether the star skin is still locked or has already been won.
        Assert.All(new[] { 2, 3, 4 }, skin => Assert.False(run.Game.UnlockSkin(skin)));
    }

    [Fact]
    public void Without_a_leaderboard_client_the_stars_read_zero_and_unlock_nothing()
    {
        using var setup = SkinFixtures.Setup(SkinFixtures.Skins(2, 1));
        var run = setup.Start();
        // The overload without an argument finds the star count itself. The star skin needs just 1
        // star, so any count above zero would unlock it and fail the test.
        Assert.Empty(run.Game.CheckStarUnlockedSkins());
        Assert.False(run.SkinsDot.Owner.ActiveSelf);
    }

    [Fact]
    public void The_daily_try_offer_never_repeats_a_skin_in_a_day_and_starts_again_the_next()
    {
        // Four coin skins, 0 to 3, and star skin 4. Skin 0 is owned from the start and skin 2 is
        // bought below.
        using var setup = SkinFixtures.Setup(SkinFixtures.Skins(4, 10));
        var offered = new List<int>();
        using (var run = setup.Start())
        {
            run.Game.AddCoins(300);
            Assert.True(run.Game.UnlockSkin(2));
            // Locked skins, the star skin among them: 1, 3 and 4.
            for (int i = 0; i < 3; i++) offered.Add(run.Game.RandomTryOnceSkinInfo()!.index);
            // The offers come in random order, so they are sorted for this comparison. The saved
            // list below has to keep the order in which they were made.
            Assert.Equal(new[] { 1, 3, 4 }, offered.Order());
            Assert.Null(run.Game.RandomTryOnceSkinInfo());
            Assert.Equal(offered, run.Ints("triedSkinIndices"));
        }

        // The same day, after a restart: still nothing to offer.
        using (var again = setup.Start())
            Assert.Null(again.Game.RandomTryOnceSkinInfo());

        // A full day moves the date on, so the next start runs the daily refresh, which empties
        // the tried list.
        setup.Clock.Advance(TimeSpan.FromDays(1));
        using var tomorrow = setup.Start();
        Assert.Empty(tomorrow.Ints("triedSkinIndices"));
        Assert.NotNull(tomorrow.Game.RandomTryOnceSkinInfo());
    }

    [Theory]
    [InlineData(15, 15, 15)]  // one group: every ball wears the first material
    [InlineData(45, 15, 15)]  // ball 15 still in the first group, then 1, 2, and back to 0 past the list
    [InlineData(60, 15, 10)]
    public void Wearing_a_skin_recolours_the_walls_the_column_and_every_ball_by_the_spawn_rule(int balls, int starting, int increase)
    {
        using var setup = SkinFixtures.Setup(SkinFixtures.Skins(3), game =>
        {
            game.startingBalls = starting;
            game.numBallsToIncrease = increase;
        });
        // The saved total decides how many balls are spawned, which lets one theory cover several
        // group layouts.
        setup.WriteGameRecord(("numSpheresTotal", balls.ToString()));
        var run = setup.Start();
        Assert.Equal(balls, run.Balls.Length);

        run.Game.ChangeSkin(2);

        var skin = run.Game.skinInfos[2];
        int n = 0;
        // The counter stands for the spawn position, so this check relies on ActiveSpheres listing
        // the balls in spawn order.
        foreach (var ball in run.Game.ActiveSpheres)
        {
            // Integer division makes the groups. With 60 balls, 15 starting and an increase of 10,
            // balls 0 to 15 get material 0, 16 to 24 get 1, 25 to 34 get 2, and ball 35 gives (20
            // / 10 + 1) % 3 = 0, so the materials start over.
            int group = n <= starting ? 0 : ((n - starting) / increase + 1) % skin.ballMaterials.Count;
            Assert.Same(skin.ballMaterials[group], ball.GetComponent<MeshRenderer>()!.Material);
            n++;
        }
        Assert.NotEmpty(run.Game.ActiveWallPieces);
        // A wall piece may carry its renderer itself or on a child, so the child is searched only
        // when the piece has none.
        Assert.All(run.Game.ActiveWallPieces, piece =>
            Assert.Same(skin.wallMaterial, (piece.GetComponent<MeshRenderer>() ?? piece.GetComponentInChildren<MeshRenderer>(true))!.Material));
        // One background, the new one, filling its parent.
        var background = Assert.Single(run.Background.Children, c => !c.IsDestroyed);
        Assert.Equal("background-2", background.Name);
        Assert.Equal(Vector2.Zero, background.GetComponent<RectTransform>()!.OffsetMin);
        Assert.Equal(Vector2.Zero, background.GetComponent<RectTransform>()!.OffsetMax);
    }

    /// <summary>
    /// Four skins exist, so indices outside 0 to 3 are dropped, as are repeats. Row one loses the
    /// second 2, the 9, the -1 and the 7, and warns. Row two only lacks skin 0, which is added at
    /// the end without a warning. Row three is valid and comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("[0,2,2,9,-1]", "[0,2,2]", "[2,2,7,3]", 2, "0,2", "0,2", "2,3", true)]
    [InlineData("[3,1]", "[1]", "[]", 1, "3,1,0", "1,0", "", false)]
    [InlineData("[0,1,2,3]", "[0,1,2,3]", "[1,2]", 3, "0,1,2,3", "0,1,2,3", "1,2", false)]
    public void Saved_skin_lists_are_cleaned_on_load(string unlocked, string used, string tried, int skin,
        string wantUnlocked, string wantUsed, string wantTried, bool warns)
    {
        using var setup = SkinFixtures.Setup(SkinFixtures.Skins(4));
        // The refresh time lies far beyond the clock's date, so no daily refresh empties the tried
        // list before it is compared.
        setup.WriteGameRecord(("unlockedSkinIndices", unlocked), ("usedSkinIndices", used), ("triedSkinIndices", tried),
            ("skinIndex", skin.ToString()), ("dailyRefreshTime", "1e12"));
        var run = setup.Start();
        // Splitting a text of length 0 would still give one blank part, which int.Parse rejects,
        // so that case is handled first.
        static int[] Ints(string csv) => csv.Length == 0 ? Array.Empty<int>() : csv.Split(',').Select(int.Parse).ToArray();
        Assert.Equal(Ints(wantUnlocked), run.Ints("unlockedSkinIndices"));
        Assert.Equal(Ints(wantUsed), run.Ints("usedSkinIndices"));
        Assert.Equal(Ints(wantTried), run.Ints("triedSkinIndices"));
        Assert.Equal(skin, run.Game.SkinIndex);
        Assert.Equal(warns, setup.Log.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("skin indices")));
    }
}
