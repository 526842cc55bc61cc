namespace Quorbit.Engine;

/// <summary>
/// Plays nothing, but keeps time as a device would: a voice sounds for its delay plus the rest of
/// its clip, measured on the unscaled frame clock (<see cref="Time.UnscaledTime"/>), so that a
/// one-shot stops playing once its length has passed in game frames. Looping voices play until
/// stopped. Tests read <see cref="Playing"/> and <see cref="StartedCount"/> to see what was played.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    readonly List<Voice> live = new();
    readonly Func<double> clock;

    public SilentAudioBackend() : this(static () => Time.UnscaledTime) { }

    /// <param name="clock">Seconds; the backend measures how long voices have played on it.</param>
    public SilentAudioBackend(Func<double> clock) { this.clock = clock; }

    /// <summary>Voices played so far.</summary>
    public int StartedCount { get; private set; }

    /// <summary>The voices still playing, in the order they started.</summary>
    public IReadOnlyList<Voice> Playing
    {
        get
        {
            Prune();
            return live.ToArray();
        }
    }

    public IAudioVoice Play(AudioClip clip, AudioPlayback playback)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Prune();
        var voice = new Voice(this, clip, playback, clock());
        live.Add(voice);
        StartedCount++;
        return voice;
    }

    void Prune() => live.RemoveAll(static v => !v.IsPlaying);

    public sealed class Voice : IAudioVoice
    {
        readonly SilentAudioBackend owner;
        double startedAt;
        float volume;

        internal Voice(SilentAudioBackend owner, AudioClip clip, AudioPlayback playback, double now)
        {
            this.owner = owner;
            Clip = clip;
            Loop = playback.Loop;
            Delay = MathF.Max(0f, playback.Delay);
            StartPosition = Math.Clamp(playback.StartPosition, 0f, clip.Length);
            volume = Math.Clamp(playback.Volume, 0f, 1f);
            startedAt = now;
        }

        public AudioClip Clip { get; }
        public bool Loop { get; }
        public float Delay { get; }
        public float StartPosition { get; }
        public bool Stopped { get; private set; }

        public float Volume
        {
            get => volume;
            set => volume = Math.Clamp(value, 0f, 1f);
        }

        /// <summary>Seconds since it was played (the delay included).</summary>
        public double Elapsed
        {
            get
            {
                double now = owner.clock();
                // The frame clock starts again with each new run of a scene.
                if (now < startedAt) startedAt = now;
                return now - startedAt;
            }
        }

        public bool IsPlaying => !Stopped && (Loop || Elapsed < Delay + (Clip.Length - StartPosition));

        public void Stop() => Stopped = true;
    }
}
