namespace Quorbit.Engine;

/// <summary>
/// Sound data: interleaved 32-bit float samples in -1..1, with a sample rate and a channel count
/// (1 mono, 2 stereo). A clip never changes once made, so backends may upload it once and keep it.
/// A clip may also be rendered on a worker thread (<see cref="Render"/>): its shape is known at
/// once, its samples once <see cref="IsReady"/>.
/// </summary>
public sealed class AudioClip
{
    float[]? samples;
    readonly Task<float[]>? rendering;
    readonly int frames;

    /// <param name="name">For logs and diagnostics.</param>
    /// <param name="samples">Interleaved frames; the array is kept, not copied, and must not be changed afterwards.</param>
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
        : this(name, channels, sampleRate, FramesOf(samples, channels))
    {
        this.samples = samples;
    }

    AudioClip(string name, int channels, int sampleRate, int frames, Task<float[]> rendering)
        : this(name, channels, sampleRate, frames)
    {
        this.rendering = rendering;
    }

    AudioClip(string name, int channels, int sampleRate, int frames)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "a clip has one or two channels");
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sampleRate, 192000);
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        this.frames = frames;
    }

    /// <summary>
    /// A clip of <paramref name="frames"/> frames whose samples <paramref name="render"/> makes on a
    /// worker thread, so that a long piece of music costs the first frame nothing.
    /// </summary>
    public static AudioClip Render(string name, int channels, int sampleRate, int frames, Func<float[]> render)
    {
        ArgumentNullException.ThrowIfNull(render);
        var task = Task.Run(() =>
        {
            var made = render();
            if (made.Length != frames * channels)
                throw new InvalidOperationException($"the clip {name} was rendered with {made.Length} samples instead of {frames * channels}");
            return made;
        });
        return new AudioClip(name, channels, sampleRate, frames, task);
    }

    public string Name { get; }
    public int Channels { get; }
    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }
    /// <summary>Number of frames (one sample per channel each).</summary>
    public int FrameCount => frames;
    /// <summary>Duration in seconds.</summary>
    public float Length => (float)frames / SampleRate;

    /// <summary>Whether the samples can be read without waiting (a rendering that failed counts as done).</summary>
    public bool IsReady => samples != null || rendering!.IsCompleted;

    /// <summary>
    /// Interleaved samples, <see cref="Channels"/> per frame. Waits for a clip that is still being
    /// rendered; throws <see cref="InvalidOperationException"/> when its rendering failed.
    /// </summary>
    public ReadOnlySpan<float> Samples => Data;

    /// <summary>The samples themselves, for backends that feed them to a device; never written to.</summary>
    internal float[] SampleArray => Data;

    float[] Data
    {
        get
        {
            if (samples != null) return samples;
            try
            {
                return samples = rendering!.GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                throw new InvalidOperationException("The clip " + Name + " could not be made: " + e.Message, e);
            }
        }
    }

    /// <summary>The largest absolute sample value.</summary>
    public float Peak()
    {
        float peak = 0f;
        foreach (var s in Data) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";

    static int FramesOf(float[] samples, int channels)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is (1 or 2) && samples.Length % channels != 0) throw new ArgumentException("the samples do not fill whole frames", nameof(samples));
        return channels is (1 or 2) ? samples.Length / channels : 0;
    }
}
