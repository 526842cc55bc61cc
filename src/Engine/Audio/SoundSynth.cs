namespace Quorbit.Engine;

/// <summary>
/// The shape of one synthesised note's loudness over its <see cref="Duration"/> (seconds): a
/// raised-cosine rise over <see cref="Attack"/>, an exponential fall with time constant
/// <see cref="DecayTime"/> (none when infinite) and a raised-cosine fade to silence over the last
/// <see cref="Release"/> seconds. Every note starts and ends at silence, so notes never click.
/// </summary>
public readonly record struct SynthEnvelope(double Duration, double Attack, double DecayTime = double.PositiveInfinity, double Release = 0.0);

/// <summary>
/// One sine of a <see cref="SynthMix.AddTones"/> call: frequency (Hz), level, side (-1 left … 1
/// right), starting phase (radians) and a fall of its own on top of the shared envelope (seconds
/// per factor e, none when infinite).
/// </summary>
public readonly record struct SynthTone(double Frequency, double Amplitude, double Pan = 0, double Phase = 0, double DecayTime = double.PositiveInfinity);

/// <summary>
/// A buffer that notes are mixed into. A looping mix wraps: whatever sounds past its end is
/// added at its beginning, so the clip repeats without a seam.
/// </summary>
public sealed class SynthMix
{
    /// <summary>Shortest fade at the end of a note.</summary>
    const double MinRelease = 0.005;

    readonly double[] buffer;

    public SynthMix(double seconds, int channels, int sampleRate, bool loop)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels));
        if (!(seconds > 0)) throw new ArgumentOutOfRangeException(nameof(seconds));
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        Channels = channels;
        SampleRate = sampleRate;
        Loop = loop;
        Frames = (int)Math.Round(seconds * sampleRate);
        buffer = new double[Frames * channels];
    }

    public int Channels { get; }
    public int SampleRate { get; }
    public int Frames { get; }
    public bool Loop { get; }

    /// <summary>The gain of every frame of a note.</summary>
    public float[] Envelope(SynthEnvelope e)
    {
        int n = Math.Max(1, (int)Math.Round(e.Duration * SampleRate));
        var gains = new float[n];
        double attack = Math.Max(0, e.Attack) * SampleRate;
        double release = Math.Max(Math.Min(MinRelease, e.Duration / 2), e.Release) * SampleRate;
        double releaseFrom = n - release;
        double decayStep = double.IsFinite(e.DecayTime) && e.DecayTime > 0 ? Math.Exp(-1.0 / (e.DecayTime * SampleRate)) : 1.0;
        double decay = 1.0;
        for (int i = 0; i < n; i++)
        {
            double g = decay;
            if (i < attack) g *= 0.5 - 0.5 * Math.Cos(Math.PI * i / attack);
            if (i > releaseFrom) g *= 0.5 + 0.5 * Math.Cos(Math.PI * Math.Min(1.0, (i - releaseFrom) / release));
            gains[i] = (float)g;
            decay *= decayStep;
        }
        gains[n - 1] = 0f;
        return gains;
    }

    /// <summary>
    /// A sine of a fixed frequency shaped by an envelope, starting at <paramref name="start"/> seconds,
    /// placed by <paramref name="pan"/> (-1 left … 1 right, equal power). Frequencies near or above
    /// half the sample rate are left out.
    /// </summary>
    public void AddTone(double start, double frequency, double amplitude, float[] envelope, double pan = 0, double phase = 0) =>
        AddTones(start, [new SynthTone(frequency, amplitude, pan, phase)], envelope);

    /// <summary>
    /// Several sines that share one envelope (the partials of a note, the notes of a chord), each
    /// with its own level, side, starting phase and an extra exponential fall of its own.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void AddTones(double start, ReadOnlySpan<SynthTone> tones, float[] envelope)
    {
        // Plain arrays rather than spans: this loop is the start-up cost of the music, and arrays
        // stay fast in unoptimised builds too.
        int n = 0;
        double[] y = new double[tones.Length], yPrev = new double[tones.Length], k = new double[tones.Length];
        double[] left = new double[tones.Length], right = new double[tones.Length], fall = new double[tones.Length];
        foreach (var t in tones)
        {
            if (!(t.Frequency > 0) || t.Frequency >= 0.45 * SampleRate) continue;
            double w = 2 * Math.PI * t.Frequency / SampleRate;
            // Two-term recurrence: sin((m+1)w + p) = 2cos(w) sin(mw + p) - sin((m-1)w + p).
            k[n] = 2 * Math.Cos(w);
            y[n] = Math.Sin(t.Phase);
            yPrev[n] = Math.Sin(t.Phase - w);
            var (gl, gr) = PanGains(t.Pan);
            left[n] = gl * t.Amplitude;
            right[n] = gr * t.Amplitude;
            fall[n] = double.IsFinite(t.DecayTime) && t.DecayTime > 0 ? Math.Exp(-1.0 / (t.DecayTime * SampleRate)) : 1.0;
            n++;
        }
        if (n == 0) return;
        var mix = buffer;
        bool stereo = Channels == 2;

        int at = StartFrame(start), done = 0;
        while (done < envelope.Length && Span(at + done, envelope.Length - done, out int frame, out int count))
        {
            for (int i = 0, o = frame * Channels; i < count; i++, o += Channels)
            {
                double l = 0, r = 0;
                for (int j = 0; j < n; j++)
                {
                    double v = y[j];
                    l += v * left[j];
                    r += v * right[j];
                    double next = k[j] * v - yPrev[j];
                    yPrev[j] = v;
                    y[j] = next;
                    left[j] *= fall[j];
                    right[j] *= fall[j];
                }
                double e = envelope[done + i];
                mix[o] += l * e;
                if (stereo) mix[o + 1] += r * e;
            }
            done += count;
        }
    }

    /// <summary>
    /// A sine gliding from <paramref name="fromFrequency"/> towards <paramref name="toFrequency"/>
    /// with time constant <paramref name="glideTime"/>, shaped by an envelope.
    /// </summary>
    public void AddGlide(double start, double fromFrequency, double toFrequency, double glideTime, double amplitude, float[] envelope, double pan = 0)
    {
        var (gl, gr) = PanGains(pan);
        int at = StartFrame(start);
        double phase = 0, dt = 1.0 / SampleRate;
        for (int i = 0; i < envelope.Length; i++)
        {
            if (!Target(at + i, out int frame)) break;
            double f = toFrequency + (fromFrequency - toFrequency) * Math.Exp(-i * dt / glideTime);
            double s = Math.Sin(phase) * envelope[i] * amplitude;
            Put(frame, s * gl, s * gr);
            if (f < 0.45 * SampleRate) phase += 2 * Math.PI * f * dt;
        }
    }

    /// <summary>Adds another mix of the same shape, scaled.</summary>
    public void Add(SynthMix other, double gain = 1)
    {
        if (other.Frames != Frames || other.Channels != Channels) throw new ArgumentException("the mixes differ in shape", nameof(other));
        for (int i = 0; i < buffer.Length; i++) buffer[i] += other.buffer[i] * gain;
    }

    /// <summary>
    /// Echoes: <paramref name="taps"/> repeats, each <paramref name="delay"/> seconds after the one
    /// before and <paramref name="gain"/> times as loud; with <paramref name="pingPong"/> on a stereo
    /// mix the repeats alternate between the sides.
    /// </summary>
    public void AddEcho(double delay, double gain, int taps, bool pingPong)
    {
        var dry = (double[])buffer.Clone();
        int d = Math.Max(1, (int)Math.Round(delay * SampleRate));
        double g = 1;
        for (int tap = 1; tap <= taps; tap++)
        {
            g *= gain;
            bool swap = pingPong && Channels == 2 && tap % 2 == 1;
            int done = 0;
            while (done < Frames && Span(done + tap * d, Frames - done, out int to, out int count))
            {
                int from = done * Channels, into = to * Channels, n = count * Channels;
                if (!swap)
                    for (int i = 0; i < n; i++) buffer[into + i] += dry[from + i] * g;
                else
                    for (int i = 0; i < n; i += 2)
                    {
                        buffer[into + i] += dry[from + i + 1] * g;
                        buffer[into + i + 1] += dry[from + i] * g;
                    }
                done += count;
            }
        }
    }

    /// <summary>The mix as a clip, scaled so that its loudest sample is <paramref name="peak"/>.</summary>
    public AudioClip ToClip(string name, float peak) => new(name, ToSamples(peak), Channels, SampleRate);

    /// <summary>The interleaved samples, scaled so that the loudest is <paramref name="peak"/>.</summary>
    public float[] ToSamples(float peak)
    {
        if (!(peak > 0f && peak <= 1f)) throw new ArgumentOutOfRangeException(nameof(peak));
        double max = 0;
        foreach (var s in buffer) max = Math.Max(max, Math.Abs(s));
        double scale = max > 0 ? peak / max : 0;
        var samples = new float[buffer.Length];
        for (int i = 0; i < samples.Length; i++) samples[i] = (float)(buffer[i] * scale);
        return samples;
    }

    int StartFrame(double start) => (int)Math.Round(start * SampleRate);

    bool Target(int frame, out int target)
    {
        if (Loop)
        {
            target = ((frame % Frames) + Frames) % Frames;
            return true;
        }
        target = frame;
        return frame >= 0 && frame < Frames;
    }

    /// <summary>
    /// The run of buffer frames where <paramref name="count"/> frames from <paramref name="frame"/>
    /// on go without wrapping: its first frame and its length (at most <paramref name="count"/>).
    /// False when nothing of it lands in the buffer.
    /// </summary>
    bool Span(int frame, int count, out int first, out int length)
    {
        if (!Loop && frame < 0)
        {
            // Only a one-shot can start before its beginning; skip what falls outside.
            first = 0;
            length = 0;
            return false;
        }
        Target(frame, out first);
        if (!Loop && frame >= Frames) { length = 0; return false; }
        length = Math.Min(count, Frames - first);
        return length > 0;
    }

    void Put(int frame, double left, double right)
    {
        if (Channels == 1) buffer[frame] += left;
        else
        {
            buffer[2 * frame] += left;
            buffer[2 * frame + 1] += right;
        }
    }

    (double, double) PanGains(double pan)
    {
        if (Channels == 1) return (1, 1);
        double a = (Math.Clamp(pan, -1, 1) + 1) * Math.PI / 4;
        return (Math.Cos(a) * Math.Sqrt(2), Math.Sin(a) * Math.Sqrt(2));
    }
}

/// <summary>The game's sounds, made by code: a soft pop, a bright chime and a calm music loop.</summary>
public static class SoundSynth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>Equal-tempered pitch of a MIDI note number (69 is A4, 440 Hz).</summary>
    public static double NoteFrequency(int note) => 440.0 * Math.Pow(2.0, (note - 69) / 12.0);

    /// <summary>A short, round pop: a sine that drops quickly in pitch, about 0.16 seconds, mono.</summary>
    public static AudioClip SoftPop(int sampleRate = DefaultSampleRate)
    {
        var mix = new SynthMix(0.16, 1, sampleRate, loop: false);
        var body = mix.Envelope(new SynthEnvelope(0.16, Attack: 0.002, DecayTime: 0.045, Release: 0.04));
        mix.AddGlide(0, 720, 300, 0.022, 1.0, body);
        var edge = mix.Envelope(new SynthEnvelope(0.05, Attack: 0.001, DecayTime: 0.012, Release: 0.02));
        mix.AddGlide(0, 1440, 600, 0.022, 0.18, edge);
        return mix.ToClip("soft-pop", 0.7f);
    }

    /// <summary>
    /// A bright rising chime (C6 E6 G6 C7, bell-like partials), 1.6 seconds, stereo. Rendered on a
    /// worker thread like <see cref="CalmLoop"/>.
    /// </summary>
    public static AudioClip BrightChime(int sampleRate = DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        return AudioClip.Render("bright-chime", 2, sampleRate, (int)Math.Round(ChimeLength * sampleRate), () => RenderChime(sampleRate));
    }

    const double ChimeLength = 1.6;

    static float[] RenderChime(int sampleRate)
    {
        const double length = ChimeLength;
        var mix = new SynthMix(length, 2, sampleRate, loop: false);
        int[] notes = [84, 88, 91, 96];
        double[] pans = [-0.35, -0.1, 0.15, 0.35];
        // (frequency ratio, level, decay time): a strong fundamental, an octave, a fifth above it,
        // a slightly stretched shimmer on top and a soft octave below for body.
        (double Ratio, double Level, double Decay)[] partials = [(1, 1.0, 0.55), (2, 0.3, 0.28), (3, 0.1, 0.16), (4.2, 0.06, 0.09), (0.5, 0.12, 0.5)];
        var tones = new SynthTone[partials.Length];
        for (int n = 0; n < notes.Length; n++)
        {
            double start = n * 0.075;
            double f = NoteFrequency(notes[n]);
            double level = 0.8 + 0.065 * n;
            for (int p = 0; p < partials.Length; p++)
                tones[p] = new SynthTone(f * partials[p].Ratio, level * partials[p].Level, pans[n], n + partials[p].Ratio, partials[p].Decay);
            mix.AddTones(start, tones, mix.Envelope(new SynthEnvelope(length - start, Attack: 0.003, Release: 0.3)));
        }
        return mix.ToSamples(0.8f);
    }

    /// <summary>
    /// Sample rate of <see cref="CalmLoop"/>: its highest partial lies near 2 kHz, far below half
    /// of this, and half the rate is half the work at start-up.
    /// </summary>
    public const int MusicSampleRate = 22050;

    /// <summary>Beats per minute of <see cref="CalmLoop"/>.</summary>
    public const double CalmLoopTempo = 75;

    /// <summary>
    /// Four bars of calm music (Cmaj9, Am7, Fmaj7, G6 at 75 beats a minute, 12.8 seconds, stereo):
    /// slow detuned pads, a soft bass and a gently echoed arpeggio. Made to loop: it ends where it
    /// begins. The clip is rendered on a worker thread and is ready a moment after the call
    /// (<see cref="AudioClip.IsReady"/>).
    /// </summary>
    public static AudioClip CalmLoop(int sampleRate = MusicSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        int frames = (int)Math.Round(CalmLoopLength * sampleRate);
        return AudioClip.Render("calm-loop", 2, sampleRate, frames, () => RenderCalmLoop(sampleRate));
    }

    /// <summary>Seconds of <see cref="CalmLoop"/>: four bars of four beats.</summary>
    public const double CalmLoopLength = 16 * 60.0 / CalmLoopTempo;

    static float[] RenderCalmLoop(int sampleRate)
    {
        const double beat = 60.0 / CalmLoopTempo, bar = 4 * beat, length = 4 * bar;
        var mix = new SynthMix(length, 2, sampleRate, loop: true);
        int[] bass = [48, 45, 41, 43];
        int[][] chords = [[52, 55, 59, 62], [52, 55, 60, 64], [53, 57, 60, 64], [50, 55, 59, 64]];

        // Each chord swells in over the first part of its bar and fades across the next one.
        var padEnvelope = mix.Envelope(new SynthEnvelope(bar + 1.6, Attack: 1.4, Release: 2.2));
        var bassEnvelope = mix.Envelope(new SynthEnvelope(bar + 0.2, Attack: 0.05, DecayTime: 3.0, Release: 0.6));
        var pad = new List<SynthTone>();
        for (int b = 0; b < 4; b++)
        {
            double t = b * bar;
            double root = NoteFrequency(bass[b]);
            mix.AddTones(t, [new SynthTone(root, 0.2), new SynthTone(root * 2, 0.05, Phase: 1)], bassEnvelope);
            pad.Clear();
            for (int i = 0; i < chords[b].Length; i++)
            {
                double f = NoteFrequency(chords[b][i]);
                // Two voices a few cents apart, one on each side, make the pad wide and slowly moving.
                pad.Add(new SynthTone(f * 1.0023, 0.07, -0.45, i));
                pad.Add(new SynthTone(f / 1.0023, 0.07, 0.45, i + 2));
                pad.Add(new SynthTone(f * 2, 0.012, 0, i + 1));
            }
            mix.AddTones(t, pad.ToArray(), padEnvelope);
        }

        // Soft plucks on the eighths, an octave above the chord, echoed from side to side.
        var arp = new SynthMix(length, 2, sampleRate, loop: true);
        var pluck = arp.Envelope(new SynthEnvelope(2.6, Attack: 0.006, DecayTime: 0.7, Release: 0.5));
        int[] pattern = [0, 1, 2, 3, 2, 1, 3, 2];
        double[] accents = [1.0, 0.6, 0.8, 0.65, 0.9, 0.6, 0.75, 0.55];
        for (int b = 0; b < 4; b++)
        {
            for (int e = 0; e < 8; e++)
            {
                double t = b * bar + e * beat / 2;
                double f = NoteFrequency(chords[b][pattern[e]] + 12);
                double level = 0.11 * accents[e];
                double pan = e % 2 == 0 ? -0.3 : 0.3;
                // The upper partials die away sooner than the note: a soft, rounded pluck.
                arp.AddTones(t, [new SynthTone(f, level, pan), new SynthTone(f * 2, level * 0.2, pan, 0.5, 0.5), new SynthTone(f * 3, level * 0.05, pan, 1, 0.25)], pluck);
            }
        }
        arp.AddEcho(0.75 * beat, 0.35, 2, pingPong: true);
        mix.Add(arp);
        return mix.ToSamples(0.6f);
    }
}
