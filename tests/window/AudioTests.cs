/*
 * Checks audio sources with no sound device, with a recording fake in its place, and the
 * synthesised clips themselves. The source tests build a host around one speaker, start sounds and
 * advance the host's time to see when playing ends. The fake logs each backend call as a string,
 * so the order and number of calls can be asserted. The last test needs no host and inspects raw
 * samples.
 */
using FactoryRescue.Platform.Audio;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Tests.Engine;

namespace FactoryRescue.Tests.Window;

public sealed class AudioTests
{
    static AudioClip HalfSecond() => Synth.Tone("Beep", 440, 0.5f);

    [Fact]
    public void Without_a_device_a_source_plays_for_its_clip_length_in_real_time_and_says_so_once()
    {
        // The callback assigns the source while the host is being set up, so it is usable as soon
        // as HostWith returns.
        AudioSource src = null!;
        using var host = TestScenes.HostWith(() => src = new SceneObject("Speaker").AddComponent<AudioSource>());
        src.Clip = HalfSecond();
        GameTime.Scale = 0f; // a paused game does not cut sounds short
        src.Play();
        Assert.True(src.IsPlaying);
        host.RunFor(0.4);
        Assert.True(src.IsPlaying);
        // 0.4 + 0.15 = 0.55 s, just past the clip's 0.5 s, so the end is pinned between the two
        // checks.
        host.RunFor(0.15);
        Assert.False(src.IsPlaying);
        src.Play();
        src.PlayOneShot(HalfSecond());
        // Three sounds were started but the notice is logged once; one-shots count towards
        // PlayCount like plays, giving 2 + 1 = 3.
        Assert.Equal(1, host.Log.Count(AudioSystem.SilentLine));
        Assert.Equal(3, src.PlayCount);
    }

    [Fact]
    public void Pitch_shortens_the_sound_looping_keeps_it_going_and_stop_or_disable_ends_it()
    {
        AudioSource src = null!;
        using var host = TestScenes.HostWith(() => src = new SceneObject("Speaker").AddComponent<AudioSource>());
        src.Clip = HalfSecond();
        src.Pitch = 2f;
        src.Play();
        // At pitch 2 the clip lasts 0.5 / 2 = 0.25 s, so it is over after 0.3 s.
        host.RunFor(0.3);
        Assert.False(src.IsPlaying);

        src.Loop = true;
        src.Play();
        // Two seconds is eight lengths of the 0.25 s sound, so only looping can still be playing.
        host.RunFor(2);
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);

        src.Play();
        src.Object.SetActive(false);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Play_without_a_clip_is_not_playing_and_volume_is_clamped()
    {
        AudioSource src = null!;
        using var host = TestScenes.HostWith(() => src = new SceneObject("Speaker").AddComponent<AudioSource>());
        src.Play();
        Assert.False(src.IsPlaying);
        src.Volume = 3f;
        Assert.Equal(1f, src.Volume);
        src.Volume = -1f;
        Assert.Equal(0f, src.Volume);
    }

    [Fact]
    public void A_device_backend_is_told_to_play_follow_changes_and_stop()
    {
        var device = new FakeDevice();
        AudioSource src = null!;
        using var host = TestScenes.HostWith(() => src = new SceneObject("Speaker").AddComponent<AudioSource>());
        // The backend must be in place before the first Play, or the silent notice checked at the
        // end would be logged.
        host.Engine.GetSystem<AudioSystem>().Backend = device;
        src.Clip = HalfSecond();
        src.Play();
        src.Mute = true;
        host.RunFor(0.6); // the clip ends: the device is told to stop it
        Assert.Equal("play Beep", device.Calls[0]);
        Assert.Contains("update", device.Calls); // mute reached the device
        Assert.Equal("stop", device.Calls[^1]);
        // Counts entries equal to "stop": the natural end of a clip must reach the device exactly
        // once, not on every later frame.
        Assert.Single(device.Calls, "stop");
        Assert.False(host.Log.Contains(AudioSystem.SilentLine));
    }

    sealed class FakeDevice : IAudioBackend
    {
        public readonly List<string> Calls = new();
        public void Play(AudioSource s) => Calls.Add("play " + s.Clip!.Name);
        public void Stop(AudioSource s) => Calls.Add("stop");
        public void Update(AudioSource s) => Calls.Add("update");
        public void PlayOneShot(AudioSource s, AudioClip c, float v) => Calls.Add("oneshot " + c.Name);
        public void Shutdown() { }
    }

    [Fact]
    public void Synth_clips_have_the_asked_length_stay_in_range_and_fade_at_both_ends()
    {
        var tone = Synth.Tone("T", 440, 0.25f, Waveform.Square, 0.8f, new Envelope(0.01f, 0, 1, 0.05f));
        Assert.Equal(0.25f, tone.Length, 3);
        Assert.All(tone.Samples, s => Assert.InRange(s, -0.8f, 0.8f));
        // A square wave jumps straight to full level, so near-zero first and last samples can only
        // come from the envelope.
        Assert.True(Math.Abs(tone.Samples[0]) < 0.01f);
        Assert.True(Math.Abs(tone.Samples[^1]) < 0.01f);
        Assert.Equal(0.8f, tone.Samples.Max(), 2);

        var seq = Synth.Sequence("S", [new Note(Synth.Midi(69), 0.1f), new Note(0, 0.1f), new Note(Synth.Midi(81), 0.1f)]);
        Assert.Equal(0.3f, seq.Length, 2);
        // At 44100 samples a second each 0.1 s note takes 4410 samples, so the rest spans 4410 to
        // 8819. Skipping 10 more allows for rounding at the boundary, and 4400 samples from 4420
        // end exactly at 8819.
        Assert.All(seq.Samples.Skip(4410 + 10).Take(4400), s => Assert.Equal(0f, s)); // the rest is silent
        Assert.Equal(440f, Synth.Midi(69));
        // Twelve semitones above note 69 is one octave, which doubles 440 to 880.
        Assert.Equal(880f, Synth.Midi(81), 2);

        // A round trip through 16 bits moves a sample by roughly 1/32768, far below the three
        // decimals compared.
        var pcm = AudioClip.FromPcm16("P", tone.ToPcm16());
        Assert.Equal(tone.Samples[1000], pcm.Samples[1000], 3);
    }
}
