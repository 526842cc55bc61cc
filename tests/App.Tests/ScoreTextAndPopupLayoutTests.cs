/*
 * Measures on-screen rectangles of UI elements in a running game and compares their edges. The
 * first class sends five balls out at one point and follows their score texts over several frames,
 * then shows the level-complete card with and without its ball line; the second does the same for
 * the speed run's card and its record line. The tests start a GameplayHarness, step frames until
 * the layout has settled, and only then measure. Screen y grows upwards, so an element's Min.Y is
 * its lower edge.
 */
using System.Numerics;
using Corvane.Quorbit;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Quorbit.App.Tests;

/// <summary>Texts a player reads while playing: the floating "+N" of balls out, and the level-complete card.</summary>
[Collection(GameplayHarness.Collection)]
public sealed class ScoreTextAndPopupLayoutTests
{
    const string ClosedCircle = "{\"levelType\":0,\"numInnerRings\":0,\"numStraightWalls\":4,\"removedCircleSections\":\"\",\"removedStraightSections\":\"\"}";

    /// <summary>The screen rectangle of a UI element, in pixels.</summary>
    static (Vector2 Min, Vector2 Max) ScreenRect(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        var camera = rect.Canvas?.EventCamera;
        var a = RectTransformUtility.WorldToScreenPoint(camera, corners[0]);
        // Corners 0 and 2 lie diagonally opposite, so two points are enough; Min and Max then put
        // them in order on both axes.
        var b = RectTransformUtility.WorldToScreenPoint(camera, corners[2]);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    public static TheoryData<int, int, float> Edges => new()
    {
        // window, and where across it the balls leave (a share of its width)
        { 540, 960, 0.02f }, { 540, 960, 0.98f }, { 1280, 720, 0.3f }, { 1080, 1920, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void FiveBallsLeavingOneExitTogetherShowFiveTextsInsideTheWindowThatDoNotCoverEachOther(int width, int height, float across)
    {
        using var game = new GameplayHarness();
        var parts = game.Start(width: width, height: height, levels: [[ClosedCircle]]);
        game.Step(3);
        var camera = parts.Camera;
        // A point of the maze's plane that shows at the window's edge.
        var ray = camera.ScreenPointToRay(new Vector2(width * across, height * 0.5f));
        // Solves Origin.Z + t * Direction.Z = 0 for the plane z = 0: from z = -10 with a direction
        // z of 1, t is 10.
        float t = -ray.Origin.Z / ray.Direction.Z;
        var at = ray.Origin + ray.Direction * t;
        var balls = parts.Game.ActiveMainLevelObject.GetComponentsInChildren<Sphere>().Take(5).ToList();
        foreach (var ball in balls)
        {
            // All five balls leave from the very same point, the hardest case for keeping their
            // texts apart.
            ball.Transform.Position = at;
            parts.Game.OnSphereExitedLevel(ball);
        }

        // Inactive children are skipped, so the count covers the texts now showing. It also fails
        // if the level held fewer than five balls.
        var texts = parts.Hud.ScoreTexts.Owner.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<RectTransform>()!).ToList();
        Assert.Equal(5, texts.Count);
        // Measures at frames 0, 10, 20, 30 and 40, because the texts may move after they appear.
        for (int frame = 0; frame < 50; frame += 10)
        {
            var rects = texts.Select(ScreenRect).ToList();
            foreach (var (min, max) in rects)
            {
                Assert.True(min.X >= -0.5f && max.X <= width + 0.5f && min.Y >= -0.5f && max.Y <= height + 0.5f,
                    $"frame {frame}: a text at {min}..{max} leaves the {width}x{height} window");
            }
            for (int i = 0; i < rects.Count; i++)
                for (int j = i + 1; j < rects.Count; j++)
                {
                    // Half the difference of the edge sums is the distance between the two
                    // centres: boxes at 100..140 and 130..170 give (300 - 240) / 2 = 30.
                    float apart = MathF.Abs((rects[i].Min.Y + rects[i].Max.Y) - (rects[j].Min.Y + rects[j].Max.Y)) * 0.5f;
                    // This is half the box's height, so boxes may overlap by up to half: 40 px
                    // high boxes need centres 20 px apart. Horizontal distance does not count.
                    float lineHeight = (rects[i].Max.Y - rects[i].Min.Y) * 0.5f;
                    Assert.True(apart >= lineHeight, $"frame {frame}: two texts {apart} px apart print over each other");
                }
            game.Step(10);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    public void TheLevelCompleteCardLeavesNoGapWhereTheBallLineIsHidden(int increase)
    {
        using var game = new GameplayHarness();
        var parts = game.Start(levels: [[ClosedCircle]]);
        game.Step(3);
        // The third argument is the ball increase that decides whether the line shows.
        parts.Popups.Show("level_complete", new object[] { 3, 120, increase, 17 }, null);
        game.Step(40);

        var popup = parts.LevelComplete;
        var score = ScreenRect(parts.Scene.Find("score-box")!.GetComponent<RectTransform>()!);
        var claim = ScreenRect(parts.Scene.Find("claim-button")!.GetComponent<RectTransform>()!);
        var card = ScreenRect(parts.Scene.Find("card")!.GetComponent<RectTransform>()!);
        var line = ScreenRect(popup.ballIncreaseText!.Owner.GetComponent<RectTransform>()!);
        // Positive when the claim lies below the score, negative when the two overlap.
        float gap = score.Min.Y - claim.Max.Y;
        // The line keeps a measurable rectangle while inactive, so its height also serves as the
        // yardstick for the hidden case.
        float lineHeight = line.Max.Y - line.Min.Y;
        if (increase > 0)
        {
            Assert.True(popup.ballIncreaseText.Owner.ActiveSelf);
            // The line sits between the score and the claim, clear of both.
            Assert.True(line.Max.Y <= score.Min.Y && line.Min.Y >= claim.Max.Y, $"the ball line {line.Min}..{line.Max} overlaps the score or the claim");
        }
        else
        {
            Assert.False(popup.ballIncreaseText.Owner.ActiveSelf);
            // A card that merely switched the line off would keep room for it, making the gap at
            // least one line high.
            Assert.True(gap < lineHeight, $"a gap of {gap} px between the score and the claim, where a line of {lineHeight} px is hidden");
        }
        // The card still holds its buttons, and the buttons keep clear of the score.
        Assert.True(gap > 0f, $"the claim reaches into the score ({gap} px)");
        var more = ScreenRect(parts.Scene.Find("get-more-coins-button")!.GetComponent<RectTransform>()!);
        // From the bottom up the order must be card edge, this button, claim.
        Assert.True(more.Min.Y > card.Min.Y && more.Max.Y < claim.Min.Y, "the rewarded claim left its place under the claim");
    }
}

/// <summary>The speed run's result card with and without the record line.</summary>
[Collection(GameplayHarness.Collection)]
public sealed class SpeedResultLayoutTests
{
    static (Vector2 Min, Vector2 Max) ScreenRect(SceneObject element)
    {
        var rect = element.GetComponent<RectTransform>()!;
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        var camera = rect.Canvas?.EventCamera;
        var a = RectTransformUtility.WorldToScreenPoint(camera, corners[0]);
        var b = RectTransformUtility.WorldToScreenPoint(camera, corners[2]);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>
    /// The time to beat is set to 500 below, so 166.27 is a record and shows the line, while 2000
    /// is slower and hides it.
    /// </summary>
    [Theory]
    [InlineData(166.27f, true)]
    [InlineData(2000f, false)]
    public void TheResultCardLeavesNoGapWhereTheRecordLineIsHidden(float time, bool record)
    {
        using var game = new GameplayHarness();
        // The save has to be in the folder before Start, which loads the game from it.
        DailyChallengeSceneTests.SaveAtLevel(game.Folder, 5);
        var parts = game.Start();
        game.Step(3);
        // An earlier run today set the time to beat.
        parts.Server.StartFinishLevel(500f);
        // Gives the earlier result time to be taken in before the card compares against it.
        game.Step(10);
        parts.Popups.Show(GameManager.SpeedLevelCompletePopupId, new object[] { time, 22 }, null);
        game.Step(40);

        var popup = parts.SpeedLevelComplete;
        var root = popup.Owner;
        // Searches under this popup's own root, since the level-complete card uses names such as
        // "card" and "claim-button" too. Passing true includes inactive elements.
        SceneObject Part(string name) => root.GetComponentsInChildren<RectTransform>(true).First(r => r.Owner.Name == name).Owner;
        var timeBox = ScreenRect(Part("time-box"));
        var claim = ScreenRect(Part("claim-button"));
        var copy = ScreenRect(Part("copy-result-button"));
        var card = ScreenRect(Part("card"));
        var line = ScreenRect(popup.recordText!.Owner);
        Assert.Equal(record, popup.recordText.Owner.ActiveSelf);
        float gap = timeBox.Min.Y - claim.Max.Y;
        if (record)
            Assert.True(line.Max.Y <= timeBox.Min.Y && line.Min.Y >= claim.Max.Y, $"the record line {line.Min}..{line.Max} overlaps the time or the claim");
        else
            Assert.True(gap < line.Max.Y - line.Min.Y, $"a gap of {gap} px between the time and the claim, where the record line is hidden");
        // Holds for both cases; without it an overlap would pass the hidden case, where a negative
        // gap is also smaller than the line.
        Assert.True(gap > 0f, $"the claim reaches into the time ({gap} px)");
        Assert.True(copy.Max.Y < claim.Min.Y && copy.Min.Y > card.Min.Y, "the copy button left its place under the claim, inside the card");
    }
}
