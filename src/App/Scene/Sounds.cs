using Corvane;
using Quorbit.Engine;

namespace Quorbit.App;

/// <summary>
/// The sound table, every clip made by our own synthesiser: a soft pop when a ball leaves its
/// maze, a bright chime when a level is complete, a light tap for buttons, and the calm music
/// loop that starts with the game.
/// </summary>
internal static class Sounds
{
    public const string BallOut = "ball-out";
    public const string LevelComplete = "level-complete";
    public const string Click = "button-click";
    public const string Music = "start-music";

    public static List<SoundInfo> Table()
    {
        var pop = SoundSynth.SoftPop();
        return new List<SoundInfo>
        {
            new(BallOut, pop, SoundType.SoundEffect, clipVolume: 0.55f),
            new(LevelComplete, SoundSynth.BrightChime(), SoundType.SoundEffect, clipVolume: 0.8f),
            new(Click, pop, SoundType.SoundEffect, clipVolume: 0.35f),
            new(Music, SoundSynth.CalmLoop(), SoundType.Music, playAndLoopOnStart: true, clipVolume: 0.32f),
        };
    }

    public static SoundManager AddSoundManager(Scene scene)
    {
        var manager = scene.CreateObject("sound-manager").AddComponent<SoundManager>();
        manager.soundInfos = Table();
        return manager;
    }

    /// <summary>Gives a button the click sound.</summary>
    public static Ui ClickSound(this Ui button) => button.With<ButtonSound>(s => s.soundId = Click);
}
