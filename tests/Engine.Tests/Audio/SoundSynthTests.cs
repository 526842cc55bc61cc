/*
 * Checks the synthesised sounds at three levels: the finished clips, the SynthMix they can be
 * built with, and the note pitches. The clips are made at two sample rates, because their length
 * in seconds must not depend on the rate. The mix tests work at 8000 Hz in mono, where times turn
 * into round sample numbers.
 */
using Quorbit.Engine;

namespace Quorbit.Engine.Tests.Audio;

public sealed class SoundSynthTests
{
    public static TheoryData<string, int, float, int, bool> Clips() => new()
    {
        // name, sample rate, length in seconds, channels, loops
        { "pop", 44100, 0.16f, 1, false },
        { "chime", 44100, 1.6f, 2, false },
        { "loop", 44100, 12.8f, 2, true },
        { "pop", 22050, 0.16f, 1, false },
        { "chime", 22050, 1.6f, 2, false },
        { "loop", 22050, 12.8f, 2, true },
    };

    static AudioClip Make(string name, int rate) => name switch
    {
        "pop" => SoundSynth.SoftPop(rate),
        "chime" => SoundSynth.BrightChime(rate),
        _ => SoundSynth.CalmLoop(rate),
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void ClipsHaveTheirLengthAndShapeAndNeverClip(string name, int rate, float seconds, int channels, bool loops)
    {
        var clip = Make(name, rate);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(channels, clip.Channels);
        // At 44100 Hz the pop has 0.16 * 44100 = 7056 frames, at 22050 Hz 3528. Rounding rather
        // than truncating keeps a float product just below a whole number from losing a frame.
        Assert.Equal((int)Math.Round(seconds * rate), clip.FrameCount);

        var samples = clip.Samples.ToArray();
        Assert.All(samples, s => Assert.True(float.IsFinite(s)));
        float peak = clip.Peak();
        Assert.InRange(peak, 0.3f, 1f);

        if (loops) return;
        // One-shots rise from silence and fade back to it: no click at either end.
        for (int c = 0; c < channels; c++)
        {
            Assert.InRange(Math.Abs(samples[c]), 0f, 1e-3f);
            // Samples are interleaved, so counting from the end gives the last frame: in stereo,
            // channel 0 is at ^2 and channel 1 at ^1.
            Assert.InRange(Math.Abs(samples[^(channels - c)]), 0f, 1e-3f);
        }
    }

    [Theory]
    [InlineData(44100)]
    [InlineData(22050)]
    public void TheMusicLoopsWithoutASeam(int rate)
    {
        var clip = SoundSynth.CalmLoop(rate);
        var s = clip.Samples;
        int ch = clip.Channels, frames = clip.FrameCount;
        for (int c = 0; c < ch; c++)
        {
            // The largest step between neighbouring frames is the yardstick for the seam: a jump
            // no bigger than those within the music does not stand out. The fixed limit below
            // still applies when the music itself has large steps.
            float largestStep = 0f;
            for (int f = 1; f < frames; f++)
                largestStep = MathF.Max(largestStep, MathF.Abs(s[f * ch + c] - s[(f - 1) * ch + c]));
            float seam = MathF.Abs(s[c] - s[(frames - 1) * ch + c]);
            Assert.True(seam <= largestStep, $"channel {c}: the jump from the last frame to the first ({seam}) is larger than any inside the loop ({largestStep})");
            Assert.True(seam < 0.02f, $"channel {c}: jump {seam} at the loop point");
        }
        // Not silent at the seam: the music goes on through it.
        Assert.True(MathF.Abs(s[0]) + MathF.Abs(s[1]) + MathF.Abs(s[^1]) > 0f);
    }

    [Fact]
    public void ALoopingMixWrapsWhatSoundsPastItsEndAndAOneShotCutsIt()
    {
        foreach (bool loop in new[] { true, false })
        {
            var mix = new SynthMix(1.0, 1, 8000, loop);
            var env = mix.Envelope(new SynthEnvelope(0.5, Attack: 0.01));
            // The note starts at 0.75 s and lasts 0.5 s, so 0.25 s, or 2000 samples, run past the
            // end of the one-second mix. The 1600 samples read below lie within that stretch: a
            // loop must hold the tail there, a one-shot exact silence.
            mix.AddTone(0.75, 100, 1.0, env);
            var clip = mix.ToClip("t", 1f);
            float head = 0f;
            foreach (var v in clip.Samples[..1600]) head = MathF.Max(head, MathF.Abs(v));
            if (loop) Assert.True(head > 0.5f, "the second half of the note belongs at the start of the loop");
            else Assert.Equal(0f, head);
        }
    }

    [Fact]
    public void EnvelopesStartAndEndAtSilenceAndRiseToFull()
    {
        var mix = new SynthMix(1.0, 1, 8000, loop: false);
        var gains = mix.Envelope(new SynthEnvelope(0.5, Attack: 0.1, Release: 0.1));
        Assert.Equal(4000, gains.Length);
        Assert.Equal(0f, gains[0]);
        Assert.Equal(0f, gains[^1]);
        // Attack and release take 800 samples each out of 4000, so sample 2000 lies on the level
        // part between them.
        Assert.Equal(1f, gains[2000], 5);
        Assert.All(gains, g => Assert.InRange(g, 0f, 1f));
        var decaying = mix.Envelope(new SynthEnvelope(0.5, Attack: 0, DecayTime: 0.1));
        // Sample 1600 is 0.2 s in, two decay times of 0.1 s, hence exp(-2). The decay alone would
        // still leave about exp(-5) at the end, so the final zero needs a fade of its own.
        Assert.Equal(MathF.Exp(-2f), decaying[1600], 3);
        Assert.Equal(0f, decaying[^1]);
    }

    [Fact]
    public void NotePitchesAreEqualTempered()
    {
        // MIDI numbering: 69 is A at 440 Hz, twelve steps up double it, and 60 lies nine steps
        // below, at 440 * 2^(-9/12).
        Assert.Equal(440.0, SoundSynth.NoteFrequency(69), 9);
        Assert.Equal(261.6256, SoundSynth.NoteFrequency(60), 3);
        Assert.Equal(880.0, SoundSynth.NoteFrequency(81), 9);
    }
}
