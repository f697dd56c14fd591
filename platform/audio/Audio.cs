using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Platform.Audio;

/// <summary>Mono PCM samples in −1…1 at a sample rate, made by code.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = Synth.DefaultRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>From 16-bit samples.</summary>
    public static AudioClip FromPcm16(string name, short[] samples, int sampleRate = Synth.DefaultRate)
    {
        var f = new float[samples.Length];
        for (int i = 0; i < f.Length; i++) f[i] = samples[i] / 32768f;
        return new AudioClip(name, f, sampleRate);
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    /// <summary>Seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    public short[] ToPcm16()
    {
        var s = new short[Samples.Length];
        for (int i = 0; i < s.Length; i++) s[i] = (short)Math.Clamp((int)MathF.Round(Samples[i] * 32767f), short.MinValue, short.MaxValue);
        return s;
    }

    // The window's handle for this clip.
    internal int backendId = -1;

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}

/// <summary>Plays clips on the sound device. The window provides one; without it the game is silent.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    /// <summary>Volume, pitch or mute changed while playing.</summary>
    void Update(AudioSource source);
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);
    void Shutdown();
}

/// <summary>
/// Plays a clip. State is kept by the source itself, with or without a device: a source is
/// playing from <see cref="Play"/> until its clip's length (divided by the pitch) has passed in
/// real (unscaled) time, so pausing the game with the time scale does not cut sounds, or for ever
/// while looping, or until <see cref="Stop"/>.
/// </summary>
public sealed class AudioSource : Component
{
    float volume = 1f, pitch = 1f;
    bool mute;
    double startedAt;
    bool playing;
    internal int slot = -1;
    internal int backendVoice = -1;

    public AudioClip? Clip { get; set; }
    public float Volume { get => volume; set { volume = Math.Clamp(value, 0f, 1f); Changed(); } }
    /// <summary>Playback speed (and so the pitch); 1 is normal.</summary>
    public float Pitch { get => pitch; set { pitch = value; Changed(); } }
    public bool Mute { get => mute; set { mute = value; Changed(); } }
    public bool Loop { get; set; }
    public bool PlayOnEnable { get; set; }

    /// <summary>Times <see cref="Play"/> or <see cref="PlayOneShot"/> was called: what tests ask about sounds.</summary>
    public int PlayCount { get; private set; }

    AudioSystem Sys => Object.Engine.GetSystem<AudioSystem>();

    protected override void OnEnable() { if (PlayOnEnable) Play(); }
    protected override void OnDisable() { if (playing) Stop(); }

    public bool IsPlaying
    {
        get
        {
            if (!playing) return false;
            if (Loop || Clip is null) return Loop && Clip is not null;
            if (Elapsed * Math.Abs(pitch) >= Clip.Length) playing = false;
            return playing;
        }
    }

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get
        {
            if (!IsPlaying || Clip is null) return 0f;
            float t = (float)(Elapsed * Math.Abs(pitch));
            return Clip.Length > 0 ? t % Clip.Length : 0f;
        }
    }

    double Elapsed => Object.Engine.Time.UnscaledTime - startedAt;

    public void Play()
    {
        PlayCount++;
        if (Clip is null) { playing = false; return; }
        startedAt = Object.Engine.Time.UnscaledTime;
        playing = true;
        Sys.Started(this);
    }

    public void Stop()
    {
        bool was = playing;
        playing = false;
        if (was) Sys.Stopped(this);
    }

    /// <summary>Plays a clip over whatever this source is playing, without changing its state.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        PlayCount++;
        Sys.OneShot(this, clip, volumeScale);
    }

    void Changed()
    {
        if (playing && slot >= 0) Sys.Backend?.Update(this);
    }
}

/// <summary>Keeps the playing sources in step with the sound device, if there is one.</summary>
public sealed class AudioSystem : EngineSystem
{
    // A firefight's shots start many at once: room for them up front.
    readonly List<AudioSource> playing = new(128);
    bool toldSilent;

    /// <summary>Set by the window when a sound device opened.</summary>
    public IAudioBackend? Backend { get; set; }
    public IReadOnlyList<AudioSource> Playing => playing;
    /// <summary>Master volume 0…1.</summary>
    public float Volume { get; set; } = 1f;

    void TellSilent()
    {
        if (Backend is not null || toldSilent) return;
        toldSilent = true;
        Engine.Logger.Line(SilentLine);
    }

    public const string SilentLine = "No sound device: the game runs silent.";

    /// <summary>The window found no device: say so once now, not at the first sound.</summary>
    public void ReportNoDevice() => TellSilent();

    internal void Started(AudioSource s)
    {
        TellSilent();
        if (s.slot < 0) { s.slot = playing.Count; playing.Add(s); }
        Backend?.Play(s);
    }

    internal void Stopped(AudioSource s)
    {
        Backend?.Stop(s);
        Drop(s);
    }

    internal void OneShot(AudioSource s, AudioClip clip, float volume)
    {
        TellSilent();
        Backend?.PlayOneShot(s, clip, volume);
    }

    void Drop(AudioSource s)
    {
        if (s.slot < 0) return;
        int last = playing.Count - 1;
        if (s.slot != last) { playing[s.slot] = playing[last]; playing[s.slot].slot = s.slot; }
        playing.RemoveAt(last);
        s.slot = -1;
    }

    protected internal override void EndFrame()
    {
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var s = playing[i];
            if (!s.Exists || !s.IsPlaying)
            {
                Backend?.Stop(s);
                Drop(s);
            }
            else Backend?.Update(s);
        }
    }

    protected internal override void Shutdown()
    {
        Backend?.Shutdown();
        Backend = null;
    }
}
