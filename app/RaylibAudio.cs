using FactoryRescue.Platform.Audio;
using FactoryRescue.Platform.Rendering;
using Rl = Raylib_cs.Raylib;
using RlSound = Raylib_cs.Sound;
using RlWave = Raylib_cs.Wave;

namespace FactoryRescue.App;

/// <summary>
/// Plays sources through Raylib's audio device. Each clip is loaded once; each source plays its own
/// alias of it (so sources never cut each other off) and one-shots take turns in a few aliases per clip.
/// A clip's sounds and a source's alias are freed at a scene change once nothing holds the clip or source.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend
{
    const int OneShotVoices = 4;
    readonly BackendHandles<ClipSounds> clips = new();
    readonly BackendHandles<Voice> voices = new();
    readonly AudioSystem system;

    sealed class ClipSounds
    {
        public RlSound Sound;
        public RlSound[] OneShots = [];
        public int Next;
    }

    sealed class Voice
    {
        // Held here so the clip's sound outlives every alias of it.
        public AudioClip? Clip;
        public RlSound Sound;
        public bool Loaded;
    }

    /// <summary>Loaded clips and source voices held now.</summary>
    public int LiveHandles => clips.LiveCount + voices.LiveCount;

    RaylibAudio(AudioSystem system) { this.system = system; }

    /// <summary>Opens the device; null (and the system told so) when there is none.</summary>
    public static RaylibAudio? Open(AudioSystem system)
    {
        try
        {
            // Our own line says it once; Raylib's warning would be a second, and the sound
            // library's probing of absent cards writes dozens of lines to standard error.
            Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
            using (QuietStandardError.Begin()) Rl.InitAudioDevice();
            Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            if (!Rl.IsAudioDeviceReady())
            {
                system.ReportNoDevice();
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            system.ReportNoDevice();
            return null;
        }
        var a = new RaylibAudio(system);
        system.Backend = a;
        return a;
    }

    ClipSounds BaseSound(AudioClip clip)
    {
        if (clips.TryGet(clip.backendId, clip, out var cs)) return cs;
        var pcm = clip.ToPcm16();
        cs = new ClipSounds();
        fixed (short* p = pcm)
        {
            var w = new RlWave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            cs.Sound = Rl.LoadSoundFromWave(w);
        }
        cs.OneShots = new RlSound[OneShotVoices];
        for (int i = 0; i < cs.OneShots.Length; i++) cs.OneShots[i] = Rl.LoadSoundAlias(cs.Sound);
        clip.backendId = clips.Add(clip, cs);
        return cs;
    }

    Voice VoiceOf(AudioSource src)
    {
        if (voices.TryGet(src.backendVoice, src, out var v)) return v;
        v = new Voice();
        src.backendVoice = voices.Add(src, v);
        return v;
    }

    /// <summary>Frees the voices of sources and the sounds of clips nothing holds any more; returns how many.</summary>
    public int ReleaseUnused()
    {
        // Voices first: a voice holds its clip, so a clip is only freed once no alias of it is left.
        int n = voices.ReleaseUnreachable(static v => { if (v.Loaded) Rl.UnloadSoundAlias(v.Sound); });
        return n + clips.ReleaseUnreachable(Unload);
    }

    static void Unload(ClipSounds cs)
    {
        foreach (var a in cs.OneShots) Rl.UnloadSoundAlias(a);
        Rl.UnloadSound(cs.Sound);
    }

    float Gain(AudioSource s) => s.Mute ? 0f : s.Volume * system.Volume;

    public void Play(AudioSource source)
    {
        if (source.Clip is null) return;
        var v = VoiceOf(source);
        if (v.Clip != source.Clip)
        {
            if (v.Loaded) Rl.UnloadSoundAlias(v.Sound);
            v.Sound = Rl.LoadSoundAlias(BaseSound(source.Clip).Sound);
            v.Clip = source.Clip;
            v.Loaded = true;
        }
        Rl.SetSoundVolume(v.Sound, Gain(source));
        Rl.SetSoundPitch(v.Sound, Math.Max(0.01f, Math.Abs(source.Pitch)));
        Rl.PlaySound(v.Sound);
    }

    public void Stop(AudioSource source)
    {
        if (voices.TryGet(source.backendVoice, source, out var v) && v.Loaded) Rl.StopSound(v.Sound);
    }

    public void Update(AudioSource source)
    {
        if (!voices.TryGet(source.backendVoice, source, out var v) || !v.Loaded) return;
        Rl.SetSoundVolume(v.Sound, Gain(source));
        Rl.SetSoundPitch(v.Sound, Math.Max(0.01f, Math.Abs(source.Pitch)));
        if (source.Loop && !Rl.IsSoundPlaying(v.Sound)) Rl.PlaySound(v.Sound);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        var cs = BaseSound(clip);
        var pool = cs.OneShots;
        int i = cs.Next;
        cs.Next = (i + 1) % pool.Length;
        Rl.SetSoundVolume(pool[i], source.Mute ? 0f : Math.Clamp(source.Volume * volume, 0f, 1f) * system.Volume);
        Rl.SetSoundPitch(pool[i], Math.Max(0.01f, Math.Abs(source.Pitch)));
        Rl.PlaySound(pool[i]);
    }

    public void Shutdown()
    {
        voices.ReleaseAll(static v => { if (v.Loaded) Rl.UnloadSoundAlias(v.Sound); });
        clips.ReleaseAll(Unload);
        Rl.CloseAudioDevice();
    }
}

/// <summary>Points the process's standard error at /dev/null until disposed (native libraries write there directly).</summary>
static partial class QuietStandardError
{
    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int to);

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "open", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    public readonly struct Scope : IDisposable
    {
        readonly int saved;
        internal Scope(int saved) { this.saved = saved; }

        public void Dispose()
        {
            if (saved < 0) return;
            Dup2(saved, 2);
            Close(saved);
        }
    }

    public static Scope Begin()
    {
        if (!OperatingSystem.IsLinux()) return new Scope(-1);
        Console.Error.Flush();
        int saved = Dup(2);
        if (saved < 0) return new Scope(-1);
        int devNull = Open("/dev/null", 1 /* O_WRONLY */);
        if (devNull < 0) { Close(saved); return new Scope(-1); }
        Dup2(devNull, 2);
        Close(devNull);
        return new Scope(saved);
    }
}
