/*
 * Covers both ways to make an AudioClip: Render, which gets its samples from a delegate, and the
 * constructor, which takes a finished array.
 */
using Quorbit.Engine;

namespace Quorbit.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    [Fact]
    public void ARenderedClipKnowsItsShapeAtOnceAndItsSamplesWhenReady()
    {
        // Holds the delegate back, so the clip cannot be ready at the first check. Reading Samples
        // after Set has to wait for the rendering to finish.
        using var gate = new ManualResetEventSlim(false);
        var clip = AudioClip.Render("slow", 2, 8000, 4000, () =>
        {
            gate.Wait();
            return new float[8000];
        });
        Assert.False(clip.IsReady);
        Assert.Equal(0.5f, clip.Length);
        Assert.Equal(4000, clip.FrameCount);
        gate.Set();
        Assert.Equal(8000, clip.Samples.Length);
        Assert.True(clip.IsReady);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFailedRenderingIsReadyButItsSamplesThrow(bool wrongLength)
    {
        var clip = AudioClip.Render("broken", 1, 8000, 100, () => wrongLength ? new float[99] : throw new IOException("disk gone"));
        SpinWait.SpinUntil(() => clip.IsReady, TimeSpan.FromSeconds(10));
        Assert.True(clip.IsReady);
        var e = Assert.Throws<InvalidOperationException>(() => clip.Samples.Length);
        Assert.Contains("broken", e.Message);
    }

    [Theory]
    [InlineData(3, 8000, 6)]
    [InlineData(2, 8000, 5)]
    [InlineData(1, 4000, 4)]
    public void ClipsRefuseImpossibleShapes(int channels, int rate, int samples)
    {
        // Each case breaks one rule: three channels although 6 samples divide evenly, 5 samples
        // that do not fill stereo frames, and a rate of 4000.
        Assert.ThrowsAny<ArgumentException>(() => new AudioClip("bad", new float[samples], channels, rate));
    }
}
