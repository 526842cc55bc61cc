namespace Quorbit.Engine;

/// <summary>
/// Plays an <see cref="AudioClip"/> through <see cref="Audio.Backend"/>. Each <see cref="Play"/>
/// starts the clip again from <see cref="PlayPosition"/>; the sound stops when the object is
/// switched off or destroyed.
/// </summary>
public sealed class AudioSource : Component
{
    IAudioVoice? voice;
    float volume = 1f;
    float playPosition;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>0..1; a change reaches a clip that is already playing.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (voice != null) voice.Volume = volume;
        }
    }

    /// <summary>Seconds into the clip where the next play starts.</summary>
    public float PlayPosition
    {
        get => playPosition;
        set => playPosition = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    /// <summary>
    /// From <see cref="Play"/> until the clip has ended or was stopped; a looping clip plays until
    /// stopped. A clip started with a delay counts as playing during its delay.
    /// </summary>
    public bool IsPlaying => voice is { IsPlaying: true };

    public void Play() => PlayDelayed(0f);

    /// <summary>Starts the clip after <paramref name="delay"/> seconds (of real time).</summary>
    public void PlayDelayed(float delay)
    {
        Stop();
        if (Clip == null)
        {
            Log.Warning(Log.Tagged("AudioSource", "Nothing to play on " + Owner.Name + ": no clip."));
            return;
        }
        if (IsDestroyed || !Owner.ActiveInHierarchy)
        {
            Log.Warning(Log.Tagged("AudioSource", "Cannot play " + Clip.Name + " on " + Owner.Name + ": the object is inactive."));
            return;
        }
        float wait = float.IsFinite(delay) ? MathF.Max(0f, delay) : 0f;
        voice = Audio.Backend.Play(Clip, new AudioPlayback(volume, Loop, wait, MathF.Min(playPosition, Clip.Length)));
    }

    public void Stop()
    {
        var v = voice;
        voice = null;
        v?.Stop();
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed() => Stop();
}
