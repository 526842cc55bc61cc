/*
 * Pins down the sound manager's behaviour: restoring and saving the two switches, start-up loops,
 * one-shots and their removal, stopping by id or type, and lookup in the sound table. Tests start
 * a run from the fixture, call the manager, and compare its own lists and child objects with the
 * voices the silent backend reports. Time moves only through Step, in frames of 1/64 s, so the
 * frame on which a sound ends is exact. Ending a run writes the save file, and a second run in the
 * same fixture reads it back.
 */
using Corvane;
using Quorbit.Engine;

namespace Quorbit.Game.Tests.Sound;

public sealed class SoundManagerTests : IDisposable
{
    readonly SoundFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Lines above or below Info both count, so an empty result means that nothing but Info was
    /// logged.
    /// </summary>
    IEnumerable<(LogLevel, string)> Problems => f.Log.Lines.Where(l => l.Level != LogLevel.Info);

    /// <summary>
    /// In the order the voices started, so the start-up loops come first and later plays follow.
    /// </summary>
    string[] PlayingClips => f.Backend.Playing.Select(v => v.Clip.Name).ToArray();

    /// <summary>
    /// The rows fix the defaults: with no file, no "sound_manager" member or a null one, both
    /// switches start on, but a switch missing inside an existing object is restored as off. The
    /// "game" row also shows that a save writes only the sound manager's member.
    /// </summary>
    public static TheoryData<string?, bool, bool, bool, bool, string> Saves() => new()
    {
        // save file before, music and effects as restored, the switches set in the run, the file after
        { null, true, true, true, true, "{\"sound_manager\":{\"is_music_on\":true,\"is_sound_effects_on\":true}}" },
        { null, true, true, false, true, "{\"sound_manager\":{\"is_music_on\":false,\"is_sound_effects_on\":true}}" },
        { "{\"sound_manager\":{\"is_music_on\":true}}", true, false, true, false, "{\"sound_manager\":{\"is_music_on\":true,\"is_sound_effects_on\":false}}" },
        { "{\"sound_manager\":{\"is_music_on\":false,\"is_sound_effects_on\":false}}", false, false, true, false, "{\"sound_manager\":{\"is_music_on\":true,\"is_sound_effects_on\":false}}" },
        { "{\"game\":{}}", true, true, true, false, "{\"sound_manager\":{\"is_music_on\":true,\"is_sound_effects_on\":false}}" },
        { "{\"sound_manager\":null}", true, true, true, true, "{\"sound_manager\":{\"is_music_on\":true,\"is_sound_effects_on\":true}}" },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void SwitchesRoundTripThroughTheSaveFile(string? before, bool musicOn, bool effectsOn, bool setMusic, bool setEffects, string after)
    {
        // A null row means that no file exists at all, not an empty one.
        if (before != null) File.WriteAllText(f.SavePath, before);
        var run = f.Start();
        Assert.Equal(musicOn, run.Sounds.IsMusicOn);
        Assert.Equal(effectsOn, run.Sounds.IsSoundEffectsOn);
        // The start-up music follows the restored switch.
        Assert.Equal(musicOn ? new[] { "music", "ambience" } : [], PlayingClips);

        run.Sounds.SetSoundTypeOnOff(SoundType.Music, setMusic);
        run.Sounds.SetSoundTypeOnOff(SoundType.SoundEffect, setEffects);
        // A switch reaches the disk with the next save, not before.
        Assert.Equal(before, File.Exists(f.SavePath) ? File.ReadAllText(f.SavePath) : null);
        run.End();
        Assert.Equal(after, File.ReadAllText(f.SavePath));

        // The new run resets both singletons, so these values can only come from the file that End
        // wrote.
        var next = f.Start();
        Assert.Equal(setMusic, next.Sounds.IsMusicOn);
        Assert.Equal(setEffects, next.Sounds.IsSoundEffectsOn);
        Assert.Empty(Problems);
    }

    [Theory]
    [InlineData("5")]
    [InlineData("\"off\"")]
    [InlineData("[false,false]")]
    public void ASavedMemberThatIsNotAnObjectLeavesBothSwitchesOnWithAWarning(string member)
    {
        // The member is pasted in as raw JSON, which is why the string case carries its own
        // quotes.
        File.WriteAllText(f.SavePath, "{\"sound_manager\":" + member + "}");
        var run = f.Start();
        Assert.True(run.Sounds.IsMusicOn);
        Assert.True(run.Sounds.IsSoundEffectsOn);
        // Assert.Single also fails on a second warning or error, so the bad member is reported
        // exactly once.
        Assert.Equal((LogLevel.Warning, "[SoundManager] The saved sound switches are not an object; music and sound effects start on."), Assert.Single(Problems));
    }

    [Fact]
    public void StartUpMusicLoopsUntilTheMusicSwitchStopsItAndRestartsFromTheBeginning()
    {
        var run = f.Start();
        Assert.Equal(new[] { "sound_start-music", "sound_ambience" }, run.Children);
        // Loops are kept apart from one-shots: they appear in LoopingSounds and leave
        // PlayingSounds empty.
        Assert.Equal(new[] { "start-music", "ambience" }, run.Sounds.LoopingSounds.Select(p => p.soundInfo.id));
        Assert.Empty(run.Sounds.PlayingSounds);
        var music = f.Backend.Playing[0];
        Assert.True(music.Loop);
        Assert.Equal(0.5f, music.Volume);

        // The music clip is 64 frames long, so 200 frames pass its end three times.
        run.Step(200); // far past the clip's end
        Assert.Equal(new[] { "music", "ambience" }, PlayingClips);

        run.Sounds.SetSoundTypeOnOff(SoundType.Music, true); // already on: no restart
        Assert.Equal(2, f.Backend.StartedCount);
        Assert.Same(music, f.Backend.Playing[0]);

        run.Sounds.SetSoundTypeOnOff(SoundType.Music, false);
        Assert.True(music.Stopped);
        Assert.Empty(run.Sounds.LoopingSounds);
        Assert.Empty(f.Backend.Playing);
        // Asking for a music id while music is off creates neither a child nor a voice; the
        // started count stays at 2.
        run.Sounds.Play("start-music");
        run.Step();
        Assert.Empty(run.Children);
        Assert.Equal(2, f.Backend.StartedCount);

        run.Step(10);
        run.Sounds.SetSoundTypeOnOff(SoundType.Music, true);
        Assert.Equal(new[] { "music", "ambience" }, PlayingClips);
        // No frame has passed since the switch, so zero elapsed time shows fresh voices and not
        // resumed ones.
        Assert.All(f.Backend.Playing, v => Assert.Equal(0.0, v.Elapsed));
        Assert.Equal(new[] { "sound_start-music", "sound_ambience" }, run.Children);
        Assert.Empty(Problems);
    }

    [Fact]
    public void WithEffectsOffPlayDoesNothingAndSwitchingThemOffSilencesTheOnesSounding()
    {
        var run = f.Start();
        run.Sounds.Play("ball-out");
        // The last argument is a delay in seconds; the chime is listed as playing although its
        // half second has not passed.
        run.Sounds.Play("level-complete", false, 0.5f);
        Assert.Equal(new[] { "music", "ambience", "pop", "chime" }, PlayingClips);

        run.Sounds.SetSoundTypeOnOff(SoundType.SoundEffect, false);
        Assert.Equal(new[] { "music", "ambience" }, PlayingClips);
        Assert.Empty(run.Sounds.PlayingSounds);

        run.Sounds.Play("ball-out");
        run.Sounds.Play("level-complete", true, 0f);
        run.Step();
        Assert.Equal(new[] { "sound_start-music", "sound_ambience" }, run.Children);
        // Two start-up loops and two effects make 4; the plays refused while effects were off add
        // nothing, looped or not.
        Assert.Equal(4, f.Backend.StartedCount);

        run.Sounds.SetSoundTypeOnOff(SoundType.SoundEffect, true); // effects have no start-up loops
        Assert.Equal(4, f.Backend.StartedCount);
        Assert.Empty(Problems);
    }

    [Fact]
    public void EachOneShotIsRemovedOnTheFrameItsSoundEnds()
    {
        var run = f.Start();
        run.Sounds.Play("ball-out");
        run.Sounds.Play("ball-out");
        // Pop lasts 16 frames and a 0.25 s delay is another 16, so this one ends at frame 32 while
        // the two before it end at frame 16.
        run.Sounds.Play("ball-out", false, 0.25f); // the delay counts as playing
        var pop = f.Backend.Playing[2];
        Assert.Equal(0.8f, pop.Volume);
        Assert.Equal(new[] { "sound_start-music", "sound_ambience", "sound_ball-out", "sound_ball-out", "sound_ball-out" }, run.Children);

        // Frame 15 is the last on which all three live; the next step removes the two undelayed
        // ones and their children.
        run.Step(15);
        Assert.Equal(3, run.Sounds.PlayingSounds.Count);
        run.Step();
        Assert.Single(run.Sounds.PlayingSounds);
        Assert.Equal(new[] { "sound_start-music", "sound_ambience", "sound_ball-out" }, run.Children);
        // Brings the total to 31 frames, one short of the delayed pop's end.
        run.Step(15);
        Assert.Single(run.Sounds.PlayingSounds);
        run.Step();
        Assert.Empty(run.Sounds.PlayingSounds);
        Assert.Equal(new[] { "sound_start-music", "sound_ambience" }, run.Children);
        // Loops are never cleaned up this way.
        Assert.Equal(2, run.Sounds.LoopingSounds.Count);
    }

    /// <summary>
    /// Each row lists what is left of music, ambience, pop and two chimes, the second of them
    /// looped. An id that is not in the table stops nothing.
    /// </summary>
    [Theory]
    [InlineData("ball-out", new[] { "music", "ambience", "chime", "chime" })]
    [InlineData("start-music", new[] { "ambience", "pop", "chime", "chime" })]
    [InlineData("ambience", new[] { "music", "pop", "chime", "chime" })]
    [InlineData("no-such-sound", new[] { "music", "ambience", "pop", "chime", "chime" })]
    public void StopByIdEndsOneShotsAndLoopsOfThatIdOnly(string id, string[] left)
    {
        var run = f.Start();
        run.Sounds.Play("ball-out");
        run.Sounds.Play("level-complete");
        run.Sounds.Play("level-complete", true, 0f);
        run.Sounds.Stop(id);
        Assert.Equal(left, PlayingClips);
        run.Step();
        // One child per remaining sound. A single frame is too short for any clip to end by
        // itself, so only the stop can have removed one.
        Assert.Equal(left.Length, run.Children.Length);
    }

    [Fact]
    public void StopByTypeEndsEveryInstanceOfTheTypeButLeavesTheSwitch()
    {
        var run = f.Start();
        run.Sounds.Play("ball-out");
        run.Sounds.Play("level-complete", true, 0f);
        run.Sounds.Stop(SoundType.SoundEffect);
        Assert.Equal(new[] { "music", "ambience" }, PlayingClips);
        run.Sounds.Stop(SoundType.Music);
        Assert.Empty(PlayingClips);
        // Stopping by type silences what sounds now, while the switch stays on, so music may be
        // played again.
        Assert.True(run.Sounds.IsMusicOn);
        run.Step();
        Assert.Empty(run.Children);
    }

    [Fact]
    public void AnUnknownIdLogsOneErrorAndRecordsNothing()
    {
        var run = f.Start();
        // Differs from "ball-out" only in one capital, which shows that ids are matched by case.
        run.Sounds.Play("ball-Out");
        var error = Assert.Single(Problems);
        Assert.Equal((LogLevel.Error, "[SoundManager] There is no Sound Info with the given id: ball-Out"), error);
        Assert.Empty(run.Sounds.PlayingSounds);
        Assert.Equal(2, run.Children.Length);
    }

    [Fact]
    public void TheFirstOfTwoEntriesWithOneIdIsPlayed()
    {
        var run = f.Start(_ => { });
        // Inserted after the start, so the lookup must read the list as it stands when Play is
        // called. The table's own entry, with the chime clip, stays further down and loses.
        run.Sounds.soundInfos.Insert(0, new SoundInfo("level-complete", f.Pop, clipVolume: 0.3f));
        run.Sounds.Play("level-complete");
        var voice = f.Backend.Playing[^1];
        Assert.Same(f.Pop, voice.Clip);
        Assert.Equal(0.3f, voice.Volume);
    }
}
