using Quorbit.Engine;

namespace Corvane;

/// <summary>Which switch of the sound manager governs a sound.</summary>
public enum SoundType
{
    SoundEffect = 0,
    Music = 1,
}

/// <summary>One named sound of the sound manager's table (a setting of the scene).</summary>
public sealed class SoundInfo
{
    /// <summary>Name used by callers.</summary>
    public string id = "";
    /// <summary>The sound data.</summary>
    public AudioClip? audioClip;
    /// <summary>Which switch governs it.</summary>
    public SoundType type = SoundType.SoundEffect;
    /// <summary>Start it looping when the sound manager first runs and whenever its type is switched on.</summary>
    public bool playAndLoopOnStart;
    /// <summary>Playback volume, 0..1.</summary>
    public float clipVolume = 1f;

    public SoundInfo() { }

    public SoundInfo(string id, AudioClip? audioClip, SoundType type = SoundType.SoundEffect, bool playAndLoopOnStart = false, float clipVolume = 1f)
    {
        this.id = id;
        this.audioClip = audioClip;
        this.type = type;
        this.playAndLoopOnStart = playAndLoopOnStart;
        this.clipVolume = clipVolume;
    }
}

/// <summary>A sound that is playing: what was played and the audio source playing it.</summary>
public sealed class PlayingSound
{
    public SoundInfo soundInfo;
    public AudioSource audioSource;

    public PlayingSound(SoundInfo soundInfo, AudioSource audioSource)
    {
        this.soundInfo = soundInfo;
        this.audioSource = audioSource;
    }
}
