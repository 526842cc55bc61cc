using Quorbit.Engine;

namespace Corvane;

/// <summary>
/// The single place that plays sounds. It holds the table of named sounds, plays them by id as
/// one-shots or loops, each on its own child object "sound_{id}", and keeps two switches, music
/// and sound effects, in the save file under "sound_manager". Music marked to play at start
/// loops from the first frame. Finished one-shots are removed each frame; loops last until
/// stopped.
/// </summary>
public sealed class SoundManager : SingletonComponent<SoundManager>, ISaveable
{
    const string Tag = "SoundManager";

    /// <summary>The sound table (a setting of the scene).</summary>
    public List<SoundInfo> soundInfos = new();

    List<PlayingSound> playingAudioSources = new();
    List<PlayingSound> loopingAudioSources = new();

    public bool IsMusicOn { get; private set; }
    public bool IsSoundEffectsOn { get; private set; }

    public string SaveId => "sound_manager";

    /// <summary>One-shot sounds that are playing, oldest first.</summary>
    public IReadOnlyList<PlayingSound> PlayingSounds => playingAudioSources;

    /// <summary>Looping sounds that are playing, oldest first.</summary>
    public IReadOnlyList<PlayingSound> LoopingSounds => loopingAudioSources;

    protected override void OnCreated()
    {
        base.OnCreated();
        SaveManager.Instance?.Register(this);
        playingAudioSources = new List<PlayingSound>();
        loopingAudioSources = new List<PlayingSound>();
        if (!LoadSave())
        {
            IsMusicOn = true;
            IsSoundEffectsOn = true;
        }
    }

    protected override void OnStart()
    {
        foreach (var info in soundInfos.ToArray())
            if (info.playAndLoopOnStart) Play(info.id, true, 0f);
    }

    protected override void OnUpdate()
    {
        for (int i = 0; i < playingAudioSources.Count;)
        {
            var playing = playingAudioSources[i];
            if (Alive(playing.audioSource) && playing.audioSource.IsPlaying)
            {
                i++;
                continue;
            }
            SceneObject.Destroy(playing.audioSource.Owner);
            playingAudioSources.RemoveAt(i);
        }
    }

    public void Play(string id) => Play(id, false, 0f);

    /// <summary>
    /// Plays the first sound of the table with this id on a new child object, looping or once,
    /// after <paramref name="playDelay"/> seconds when that is positive. Nothing plays while the
    /// sound's type is switched off; an unknown id logs an error.
    /// </summary>
    public void Play(string id, bool loop, float playDelay)
    {
        var info = Find(id);
        if (info == null)
        {
            Log.Error(Log.Tagged(Tag, "There is no Sound Info with the given id: " + id));
            return;
        }
        if (info.type == SoundType.SoundEffect && !IsSoundEffectsOn) return;
        if (info.type == SoundType.Music && !IsMusicOn) return;

        var child = Owner.AddChild("sound_" + id);
        var source = child.AddComponent<AudioSource>();
        source.Clip = info.audioClip;
        source.Loop = loop;
        source.PlayPosition = 0f;
        source.Volume = info.clipVolume;
        if (playDelay > 0f) source.PlayDelayed(playDelay);
        else source.Play();

        (loop ? loopingAudioSources : playingAudioSources).Add(new PlayingSound(info, source));
    }

    /// <summary>Stops every playing instance of the id, one-shots first, then loops.</summary>
    public void Stop(string id) => StopWhere(p => p.soundInfo.id == id);

    /// <summary>Stops every playing instance of the type, one-shots first, then loops.</summary>
    public void Stop(SoundType type) => StopWhere(p => p.soundInfo.type == type);

    /// <summary>
    /// Switches music or sound effects on or off. Switching on starts the type's start-up loops
    /// again from their beginning; switching off stops everything of the type that is playing.
    /// Setting a switch to the value it has changes nothing. The change reaches the save file at
    /// the next save.
    /// </summary>
    public void SetSoundTypeOnOff(SoundType type, bool isOn)
    {
        switch (type)
        {
            case SoundType.Music:
                if (isOn == IsMusicOn) return;
                IsMusicOn = isOn;
                break;
            case SoundType.SoundEffect:
                if (isOn == IsSoundEffectsOn) return;
                IsSoundEffectsOn = isOn;
                break;
            default:
                return;
        }

        if (isOn)
        {
            foreach (var info in soundInfos.ToArray())
                if (info.type == type && info.playAndLoopOnStart) Play(info.id, true, 0f);
        }
        else Stop(type);
    }

    public Dictionary<string, object> Save() => new()
    {
        ["is_music_on"] = IsMusicOn,
        ["is_sound_effects_on"] = IsSoundEffectsOn,
    };

    /// <summary>
    /// Restores the switches from the save file; false when it holds no member for the sound
    /// manager. A member that is not an object counts as none (with a warning), so that a damaged
    /// value does not silence the game.
    /// </summary>
    public bool LoadSave()
    {
        var save = SaveManager.Instance?.LoadSave(this);
        if (save == null) return false;
        if (save is not JSONObject)
        {
            Log.Warning(Log.Tagged(Tag, "The saved sound switches are not an object; music and sound effects start on."));
            return false;
        }
        IsMusicOn = save["is_music_on"]?.AsBool ?? false;
        IsSoundEffectsOn = save["is_sound_effects_on"]?.AsBool ?? false;
        return true;
    }

    SoundInfo? Find(string id)
    {
        foreach (var info in soundInfos)
            if (info != null && string.Equals(info.id, id, StringComparison.Ordinal)) return info;
        return null;
    }

    void StopWhere(Predicate<PlayingSound> matches)
    {
        StopIn(playingAudioSources, matches);
        StopIn(loopingAudioSources, matches);
    }

    static void StopIn(List<PlayingSound> list, Predicate<PlayingSound> matches)
    {
        for (int i = 0; i < list.Count;)
        {
            var playing = list[i];
            if (!matches(playing))
            {
                i++;
                continue;
            }
            if (Alive(playing.audioSource)) playing.audioSource.Stop();
            SceneObject.Destroy(playing.audioSource.Owner);
            list.RemoveAt(i);
        }
    }
}
