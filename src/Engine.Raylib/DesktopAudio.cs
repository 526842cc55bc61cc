using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quorbit.Engine.Desktop;

/// <summary>
/// The desktop's sound. The host calls <see cref="Install"/> before the scene starts,
/// <see cref="Update"/> once per pass of its loop (also while the scene is paused, so that music
/// keeps flowing) and <see cref="Shutdown"/> after the scene has shut down. The sound device is
/// opened at the first play; where none can be opened (a machine without a sound card, a CI
/// runner under Xvfb) the game carries on silently after one warning line.
/// </summary>
public static class DesktopAudio
{
    static DesktopAudioBackend? installed;

    /// <summary>Makes the desktop backend <see cref="Audio.Backend"/>. Installing twice is harmless.</summary>
    public static void Install()
    {
        if (installed != null) return;
        installed = new DesktopAudioBackend();
        Audio.Backend = installed;
    }

    /// <summary>Starts delayed sounds, feeds the streamed ones and lets finished ones go.</summary>
    public static void Update() => installed?.Update();

    /// <summary>Stops every sound, releases the device and puts the silent backend back.</summary>
    public static void Shutdown()
    {
        if (installed == null) return;
        installed.Dispose();
        installed = null;
        Audio.Backend = new SilentAudioBackend();
    }
}

/// <summary>
/// Plays clips through raylib. A one-shot from the start of its clip is a raylib sound: the clip
/// is uploaded once and each play is an alias of it, so that plays overlap. Loops and plays from
/// a later position are streams that this backend fills itself, wrapping a loop without a seam.
/// </summary>
sealed unsafe class DesktopAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Frames per stream half-buffer: about 0.19 s at 22 kHz, enough to ride out a slow frame.</summary>
    internal const int StreamFrames = 4096;
    /// <summary>A stream starts with a short fade from silence.</summary>
    const int FadeInFrames = 128;

    enum DeviceState { Unopened, Open, Failed }

    readonly Dictionary<AudioClip, Sound> uploaded = new(ReferenceEqualityComparer.Instance);
    readonly List<Voice> voices = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly HashSet<AudioClip> failedClips = new(ReferenceEqualityComparer.Instance);
    DeviceState device;
    SilentAudioBackend? silent;
    readonly float[] chunk = new float[StreamFrames * 2];

    double Now => clock.Elapsed.TotalSeconds;

    public IAudioVoice Play(AudioClip clip, AudioPlayback playback)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!OpenDevice()) return (silent ??= new SilentAudioBackend()).Play(clip, playback);
        Voice voice = playback.Loop || playback.StartPosition > 0f ? new StreamVoice(this, clip, playback, Now) : new SoundVoice(this, clip, playback, Now);
        voices.Add(voice);
        voice.Advance(Now);
        return voice;
    }

    public void Update()
    {
        if (voices.Count == 0) return;
        double now = Now;
        for (int i = 0; i < voices.Count; i++) voices[i].Advance(now);
        voices.RemoveAll(static v => v.Done);
    }

    public void Dispose()
    {
        foreach (var v in voices) v.Stop();
        voices.Clear();
        if (device != DeviceState.Open) return;
        foreach (var sound in uploaded.Values) Raylib.UnloadSound(sound);
        uploaded.Clear();
        Raylib.CloseAudioDevice();
        device = DeviceState.Unopened;
    }

    // ---------------------------------------------------------------- the device

    bool OpenDevice()
    {
        if (device != DeviceState.Unopened) return device == DeviceState.Open;
        string? problem = null;
        try
        {
            // A machine without a sound card makes the audio libraries print pages of complaints;
            // the one warning below says it all.
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            using (AlsaQuiet.Begin()) Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) problem = "no sound device could be opened";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            problem = "the audio library could not be loaded (" + e.Message + ")";
        }
        finally
        {
            // The level the desktop host runs raylib at.
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (problem != null)
        {
            device = DeviceState.Failed;
            Log.Warning("Audio: " + problem + "; the game plays without sound.");
            return false;
        }
        device = DeviceState.Open;
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        return true;
    }

    /// <summary>The clip's samples, or null (with one error line per clip) when it could not be made.</summary>
    float[]? SamplesOf(AudioClip clip)
    {
        try
        {
            var samples = clip.SampleArray;
            return samples.Length > 0 ? samples : null;
        }
        catch (InvalidOperationException e)
        {
            if (failedClips.Add(clip)) Log.Error("Audio: " + e.Message);
            return null;
        }
    }

    Sound? Upload(AudioClip clip)
    {
        if (uploaded.TryGetValue(clip, out var sound)) return sound;
        if (failedClips.Contains(clip) || SamplesOf(clip) is not { } samples) return null;
        fixed (float* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            // The sound keeps a converted copy; the wave's memory is ours and stays managed.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound))
        {
            if (failedClips.Add(clip)) Log.Error("Audio: the clip " + clip.Name + " could not be handed to the sound device.");
            return null;
        }
        uploaded[clip] = sound;
        return sound;
    }

    // ---------------------------------------------------------------- voices

    /// <summary>
    /// A play: it waits for its delay and for its clip to be ready, then sounds until its end or
    /// until stopped. It counts as playing while it waits.
    /// </summary>
    abstract class Voice : IAudioVoice
    {
        protected readonly DesktopAudioBackend backend;
        protected readonly AudioClip clip;
        protected readonly AudioPlayback playback;
        readonly double startAt;
        protected float volume;
        bool started;

        protected Voice(DesktopAudioBackend backend, AudioClip clip, AudioPlayback playback, double now)
        {
            this.backend = backend;
            this.clip = clip;
            this.playback = playback;
            volume = Math.Clamp(playback.Volume, 0f, 1f);
            startAt = now + Math.Max(0f, playback.Delay);
        }

        public bool Done { get; private set; }

        public bool IsPlaying => !Done && (!started || Sounding);

        public float Volume
        {
            get => volume;
            set
            {
                volume = Math.Clamp(value, 0f, 1f);
                if (started && !Done) ApplyVolume();
            }
        }

        public void Stop()
        {
            if (Done) return;
            Done = true;
            if (started) Release();
        }

        internal void Advance(double now)
        {
            if (Done) return;
            if (!started)
            {
                if (now < startAt || !clip.IsReady) return;
                started = true;
                if (!Start(now)) { Done = true; return; }
            }
            else Feed();
            if (!Sounding) Stop();
        }

        /// <summary>Begins to sound; false when it cannot.</summary>
        protected abstract bool Start(double now);
        /// <summary>Keeps a sounding play going (called each update after its start).</summary>
        protected virtual void Feed() { }
        protected abstract bool Sounding { get; }
        protected abstract void ApplyVolume();
        protected abstract void Release();
    }

    /// <summary>A one-shot from the clip's start: an alias of the uploaded sound.</summary>
    sealed class SoundVoice(DesktopAudioBackend backend, AudioClip clip, AudioPlayback playback, double now)
        : Voice(backend, clip, playback, now)
    {
        Sound alias;
        bool loaded;

        protected override bool Start(double now)
        {
            if (backend.Upload(clip) is not { } sound) return false;
            alias = Raylib.LoadSoundAlias(sound);
            loaded = true;
            Raylib.SetSoundVolume(alias, volume);
            Raylib.PlaySound(alias);
            return true;
        }

        protected override bool Sounding => loaded && Raylib.IsSoundPlaying(alias);

        protected override void ApplyVolume() { if (loaded) Raylib.SetSoundVolume(alias, volume); }

        protected override void Release()
        {
            if (!loaded) return;
            loaded = false;
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
        }
    }

    /// <summary>A loop, or a play from inside the clip: a stream filled from the clip each update.</summary>
    sealed class StreamVoice(DesktopAudioBackend backend, AudioClip clip, AudioPlayback playback, double now)
        : Voice(backend, clip, playback, now)
    {
        AudioStream stream;
        bool loaded;
        float[] samples = [];
        int cursor, fed;
        double endsAt = double.PositiveInfinity;

        protected override bool Start(double now)
        {
            if (backend.SamplesOf(clip) is not { } data) return false;
            samples = data;
            int frames = clip.FrameCount;
            cursor = Math.Clamp((int)Math.Round(playback.StartPosition * clip.SampleRate), 0, frames);
            if (!playback.Loop)
            {
                if (cursor >= frames) return false;
                endsAt = now + (double)(frames - cursor) / clip.SampleRate;
            }
            stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, (uint)clip.Channels);
            if (!Raylib.IsAudioStreamValid(stream)) return false;
            loaded = true;
            Fill();
            Raylib.SetAudioStreamVolume(stream, volume);
            Raylib.PlayAudioStream(stream);
            return true;
        }

        // Its end is noticed by the voice: Sounding turns false once the clip has run out.
        protected override void Feed() => Fill();

        protected override bool Sounding => loaded && (playback.Loop || backend.Now < endsAt);

        protected override void ApplyVolume() { if (loaded) Raylib.SetAudioStreamVolume(stream, volume); }

        protected override void Release()
        {
            if (!loaded) return;
            loaded = false;
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
        }

        /// <summary>Refills the stream's free half-buffers (at most both of them).</summary>
        void Fill()
        {
            int channels = clip.Channels, frames = clip.FrameCount;
            for (int pass = 0; pass < 2 && Raylib.IsAudioStreamProcessed(stream); pass++)
            {
                var chunk = backend.chunk;
                for (int f = 0; f < StreamFrames; f++)
                {
                    if (cursor >= frames)
                    {
                        if (playback.Loop) cursor = 0;
                        else
                        {
                            Array.Clear(chunk, f * channels, (StreamFrames - f) * channels);
                            break;
                        }
                    }
                    float gain = fed < FadeInFrames ? (float)fed / FadeInFrames : 1f;
                    for (int c = 0; c < channels; c++) chunk[f * channels + c] = samples[cursor * channels + c] * gain;
                    cursor++;
                    fed++;
                }
                fixed (float* data = chunk) Raylib.UpdateAudioStream(stream, data, StreamFrames);
            }
        }
    }

    /// <summary>Keeps the ALSA library from printing its errors while the device is being opened (Linux only).</summary>
    static class AlsaQuiet
    {
        static readonly delegate* unmanaged<nint, int> setHandler = Find();

        public static Scope Begin()
        {
            if (setHandler != null) setHandler((nint)(delegate* unmanaged<nint, int, nint, int, nint, void>)&Ignore);
            return new Scope();
        }

        public readonly struct Scope : IDisposable
        {
            // Null puts ALSA's own handler back.
            public void Dispose() { if (setHandler != null) setHandler(0); }
        }

        [UnmanagedCallersOnly]
        static void Ignore(nint file, int line, nint function, int error, nint format) { }

        static delegate* unmanaged<nint, int> Find()
        {
            if (!OperatingSystem.IsLinux()) return null;
            if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return null;
            return NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var address) ? (delegate* unmanaged<nint, int>)address : null;
        }
    }
}
