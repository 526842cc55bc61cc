/*
 * Checks when an AudioSource starts, ends and falls silent, frame by frame. The constructor puts a
 * SilentAudioBackend into the static Engine.Audio.Backend and starts a headless host; the tests
 * then step that host and compare the source's own state with the voices the backend lists.
 * Dispose undoes this, so later tests find the earlier backend again.
 */
using Quorbit.Engine;

namespace Quorbit.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    // A power of two, so frame times add up exactly.
    const float Frame = 1f / 64f;
    const int Rate = 8000;

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the backend from before
    /// the swap.
    /// </summary>
    readonly IAudioBackend oldBackend = Engine.Audio.Backend;
    readonly SilentAudioBackend backend = new();
    readonly Scene scene = new();
    readonly HeadlessHost host;
    readonly CaptureLogSink.CaptureScope log = CaptureLogSink.Begin();

    public AudioSourceTests()
    {
        Engine.Audio.Backend = backend;
        host = new HeadlessHost(scene, Frame);
        host.Start();
        host.Step();
    }

    public void Dispose()
    {
        // The host shuts down while the silent backend is still in place, so nothing it stops on
        // the way out reaches the restored one.
        host.Shutdown();
        log.Dispose();
        Engine.Audio.Backend = oldBackend;
    }

    static AudioClip Clip(float seconds) => new("tone", new float[(int)(seconds * Rate)], 1, Rate);

    AudioSource Source(float seconds, string name = "speaker")
    {
        var source = scene.CreateObject(name).AddComponent<AudioSource>();
        source.Clip = Clip(seconds);
        return source;
    }

    /// <summary>
    /// Tests before it steps, so a source that never started gives 0. A result of -1 means it was
    /// still playing after limit frames, which no expected count can match.
    /// </summary>
    int FramesUntilSilent(AudioSource source, int limit)
    {
        for (int frames = 0; frames <= limit; frames++)
        {
            if (!source.IsPlaying) return frames;
            host.Step();
        }
        return -1;
    }

    /// <summary>
    /// Frames are seconds times 64: 0.25 s is 16 frames, a delay of 0.125 s adds 8, and starting at
    /// 0.125 s takes 8 away.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0f, 0f, 16)]
    [InlineData(0.25f, 0.125f, 0f, 24)] // the delay counts as playing
    [InlineData(0.25f, 0f, 0.125f, 8)]  // starting halfway leaves half the clip
    [InlineData(0.25f, 0f, 9f, 0)]      // a start past the end plays nothing
    [InlineData(1f / 64f, 0f, 0f, 1)]
    public void AOneShotPlaysForItsDelayAndTheRestOfItsClip(float length, float delay, float position, int frames)
    {
        var source = Source(length);
        source.PlayPosition = position;
        source.PlayDelayed(delay);
        Assert.Equal(frames, FramesUntilSilent(source, 100));
        Assert.Empty(backend.Playing);
    }

    [Fact]
    public void ALoopPlaysUntilStoppedAndPlayRestartsTheClip()
    {
        var source = Source(0.25f);
        source.Loop = true;
        source.Play();
        // A hundred frames are about 1.56 s, more than six lengths of the clip, so only looping
        // can keep it playing.
        host.Step(100);
        Assert.True(source.IsPlaying);

        source.Play();
        // The second Play starts a new voice and ends the old one: two starts are counted, but one
        // voice is left.
        Assert.Equal(2, backend.StartedCount);
        var only = Assert.Single(backend.Playing);
        Assert.True(only.Loop);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Empty(backend.Playing);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SwitchingTheObjectOffOrDestroyingItSilencesTheSource(bool destroy)
    {
        var source = Source(0.25f);
        source.Loop = true;
        source.Play();
        // The voice is kept from before the switch-off, so its Stopped flag can be read after it
        // has left the playing list.
        var voice = Assert.Single(backend.Playing);
        if (destroy) source.Owner.Destroy();
        else source.Owner.SetActive(false);
        host.Step();
        Assert.True(voice.Stopped);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void VolumeIsClampedAndReachesAPlayingClip()
    {
        var source = Source(1f);
        source.Volume = 1.7f;
        source.Play();
        var voice = Assert.Single(backend.Playing);
        Assert.Equal(1f, voice.Volume);
        source.Volume = 0.25f;
        Assert.Equal(0.25f, voice.Volume);
        // NaN passes through an ordinary clamp unchanged, so it needs handling of its own; here it
        // has to come out as silence.
        source.Volume = float.NaN;
        Assert.Equal(0f, voice.Volume);
    }

    [Fact]
    public void WithoutAClipOrOnAnInactiveObjectNothingPlaysAndOneWarningIsLogged()
    {
        var empty = scene.CreateObject("empty").AddComponent<AudioSource>();
        empty.Play();
        var hidden = Source(1f, "hidden");
        hidden.Owner.SetActive(false);
        hidden.Play();

        Assert.False(empty.IsPlaying);
        Assert.False(hidden.IsPlaying);
        Assert.Equal(0, backend.StartedCount);
        // One warning from each of the two sources, counted by level and prefix so that other log
        // lines do not matter.
        Assert.Equal(2, log.Sink.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.StartsWith("[AudioSource] ")));
    }
}
