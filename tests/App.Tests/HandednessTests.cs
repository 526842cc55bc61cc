namespace Quorbit.App.Tests;

/// <summary>The world is left-handed: a positive turn about z must look counter-clockwise on screen.</summary>
public sealed class HandednessTests
{
    [WindowTheory]
    [InlineData(30, true)]
    [InlineData(-30, false)]
    public void TurnedBarRisesOnTheSideOfItsTurn(int degrees, bool risesToTheRight)
    {
        using var temp = new TempFolder();
        var shot = temp.File("bar.png");
        var run = AppRunner.Run(["render-check", "--angle", degrees.ToString(), "--screenshot", shot], TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode == 0, run.ToString());

        var image = PngImage.Load(shot);
        // Mean row of the bright bar pixels in the left and the right third of the picture
        // (image rows grow downwards).
        double Mean(int fromX, int toX)
        {
            long sum = 0, count = 0;
            for (int y = 0; y < image.Height; y++)
                for (int x = fromX; x < toX; x++)
                    if (image[x, y].R > 128) { sum += y; count++; }
            Assert.True(count > 100, $"no bar drawn between x {fromX} and {toX}");
            return sum / (double)count;
        }
        double left = Mean(0, image.Width / 3), right = Mean(2 * image.Width / 3, image.Width);
        double rise = left - right;
        Assert.True(Math.Abs(rise) > 20, $"the bar is not turned: left {left:F0}, right {right:F0}");
        Assert.Equal(risesToTheRight, rise > 0);
    }

    [WindowFact]
    public void ABackgroundDrawsBehindTheSceneEvenWhenItHangsInFront()
    {
        using var temp = new TempFolder();
        var shot = temp.File("backdrop.png");
        var run = AppRunner.Run(["render-check", "--angle", "0", "--backdrop", "--screenshot", shot], TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode == 0, run.ToString());

        var image = PngImage.Load(shot);
        // The corner shows the background instead of the camera's black; the centre the white bar.
        var corner = image[5, 5];
        Assert.True(corner.B > 200 && corner.R < 40 && corner.G < 40, $"corner {corner}");
        var centre = image[image.Width / 2, image.Height / 2];
        Assert.True(centre.R > 200 && centre.G > 200 && centre.B > 200, $"centre {centre}");
    }
}
