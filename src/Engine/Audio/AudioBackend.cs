namespace Quorbit.Engine;

/// <summary>How a clip is to be played: volume (0..1), looping, a delay before it sounds and where in the clip it starts.</summary>
public readonly record struct AudioPlayback(float Volume = 1f, bool Loop = false, float Delay = 0f, float StartPosition = 0f);

/// <summary>One clip being played by a backend.</summary>
public interface IAudioVoice
{
    /// <summary>
    /// True from the moment it is played, through its delay, until its end (a looping voice until
    /// it is stopped); false once stopped.
    /// </summary>
    bool IsPlaying { get; }

    /// <summary>Volume 0..1; changes apply while it plays.</summary>
    float Volume { get; set; }

    /// <summary>Silences the voice for good. Stopping twice is harmless.</summary>
    void Stop();
}

/// <summary>Where clips are played: the desktop's sound device, or the silent backend of tests and headless runs.</summary>
public interface IAudioBackend
{
    IAudioVoice Play(AudioClip clip, AudioPlayback playback);
}

/// <summary>The audio backend in use. Silent until the host installs its own.</summary>
public static class Audio
{
    static IAudioBackend backend = new SilentAudioBackend();

    public static IAudioBackend Backend
    {
        get => backend;
        set => backend = value ?? throw new ArgumentNullException(nameof(value));
    }
}
