using Corvane;
using Quorbit.Engine;

namespace Quorbit.Game.Tests.Sound;

/// <summary>
/// A temporary data folder, a silent audio backend and the log, around one or more runs of a
/// scene with a save manager and a sound manager whose table holds two effects and two start-up
/// musics. Frames are 1/64 s, so clip lengths land on whole frames.
/// </summary>
sealed class SoundFixture : IDisposable
{
    public const float Frame = 1f / 64f;
    const int Rate = 8000;

    readonly string oldFolder = DataFolder.Path;
    readonly IAudioBackend oldBackend = Audio.Backend;
    readonly CaptureLogSink.CaptureScope log = CaptureLogSink.Begin();
    readonly List<SoundRun> runs = new();

    // 16, 32, 64 and 32 frames long.
    public readonly AudioClip Pop = Clip("pop", 0.25f), Chime = Clip("chime", 0.5f), Music = Clip("music", 1f), Ambience = Clip("ambience", 0.5f);

    public SoundFixture()
    {
        Folder = Directory.CreateTempSubdirectory("quorbit-sound-").FullName;
        DataFolder.Path = Folder;
        Audio.Backend = Backend;
    }

    public string Folder { get; }
    public SilentAudioBackend Backend { get; } = new();
    public CaptureLogSink Log => log.Sink;
    public string SavePath => Path.Combine(Folder, "save.json");

    static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * Rate)], 1, Rate);

    public List<SoundInfo> Table() =>
    [
        new("ball-out", Pop, clipVolume: 0.8f),
        new("start-music", Music, SoundType.Music, playAndLoopOnStart: true, clipVolume: 0.5f),
        new("level-complete", Chime),
        new("ambience", Ambience, SoundType.Music, playAndLoopOnStart: true),
    ];

    /// <summary>Starts a scene and runs its first frame (the sound manager's first run).</summary>
    public SoundRun Start(Action<Scene>? compose = null)
    {
        var run = new SoundRun(this, compose);
        runs.Add(run);
        return run;
    }

    public void Dispose()
    {
        foreach (var r in runs) r.Dispose();
        log.Dispose();
        Audio.Backend = oldBackend;
        DataFolder.Path = oldFolder;
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

sealed class SoundRun : IDisposable
{
    bool ended;

    public SoundRun(SoundFixture fixture, Action<Scene>? compose)
    {
        SaveManager.ResetInstance();
        SoundManager.ResetInstance();
        Scene = new Scene("sound-test");
        Host = new HeadlessHost(Scene, SoundFixture.Frame);
        var managerObject = Scene.CreateObject("sound-manager");
        Scene.CreateObject("save-manager").AddComponent<SaveManager>();
        Sounds = managerObject.AddComponent<SoundManager>();
        Sounds.soundInfos = fixture.Table();
        compose?.Invoke(Scene);
        Host.Start();
        Host.Step();
    }

    public Scene Scene { get; }
    public HeadlessHost Host { get; }
    public SoundManager Sounds { get; }

    /// <summary>Names of the sound manager's children, in order.</summary>
    public string[] Children => Sounds.Owner.Children.Where(c => !c.IsDestroyed).Select(c => c.Name).ToArray();

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Shuts the scene down; the save manager writes the file.</summary>
    public void End()
    {
        if (ended) return;
        ended = true;
        Host.Shutdown();
    }

    public void Dispose() => End();
}
