/*
 * Steps a SoundManager frame by frame in a headless host and checks when a requested effect
 * starts, what drops it, and how volume and mute behave. The constructor registers two scenes and
 * loads the first at once, which sets sm; the second scene serves only the test of a duplicate
 * manager. PlaySound leaves a request pending, shown by isSoundPlaying, and Effects.PlayCount
 * rises in a later step. The manager turns itself on during its first frame, so tests step once
 * before they request anything.
 */
using FactoryRescue.Game.Audio;
using FactoryRescue.Platform.Audio;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Tests.Game;

public sealed class SoundManagerTests : IDisposable
{
    readonly HeadlessHost host;
    SoundManager sm = null!;

    public SoundManagerTests()
    {
        GameFixture.FreshProcess();
        host = new HeadlessHost();
        // The builder runs inside LoadNow below, so sm is set before a test body begins. The
        // second builder leaves sm alone, so it keeps pointing at the first manager.
        host.Engine.Scenes.Register(0, "Sound", () => sm = Build("SoundManager"));
        host.Engine.Scenes.Register(1, "Later", () => Build("SecondSoundManager"));
        host.Engine.Scenes.LoadNow(0);
    }

    public void Dispose() => host.Dispose();

    static SoundManager Build(string name) => GameFixture.SilentSoundManager(name);

    AudioSource Effects => sm.soundAudioSource;
    AudioSource Music => sm.musicAudioSource;

    [Fact]
    public void Before_its_first_frame_everything_is_off_then_the_menu_music_starts()
    {
        Assert.Equal(0f, sm.musicVol);
        Assert.False(sm.isSoundON);
        host.Step();
        Assert.True(sm.isMusicON && sm.isSoundON);
        Assert.Equal("menu", Music.Clip!.Name);
        Assert.True(Music.IsPlaying);
    }

    [Fact]
    public void A_second_request_while_one_is_pending_is_dropped()
    {
        host.Step();
        sm.PlaySound(3);
        sm.PlaySound(4);
        Assert.True(sm.isSoundPlaying);
        Assert.Equal(0, Effects.PlayCount);
        host.Step();
        Assert.Equal(1, Effects.PlayCount);
        // This is the clip of request 3, so the later request neither replaced the pending one nor
        // queued behind it.
        Assert.Equal("collect", Effects.Clip!.Name);
        Assert.False(sm.isSoundPlaying);
    }

    [Theory]
    [InlineData(1f, 0, 1)]          // a click: next frame
    [InlineData(0.00001f, 0, 1)]    // paused near zero: still next frame
    [InlineData(1f, 6, 12)]         // 0.2 s at 60 frames a second
    [InlineData(0.01f, 6, 1200)]    // 0.2 s of game time is 20 s of real time
    public void Effects_wait_their_delay_in_game_time(float scale, int id, int frames)
    {
        host.Step();
        GameTime.Scale = scale;
        host.Step();
        sm.PlaySound(id);
        int n = 0;
        // Counts the frames from request to start. The cap leaves room for the 1200-frame row and
        // turns an effect that never starts into a failed comparison instead of an endless loop.
        while (Effects.PlayCount == 0 && n < 5000) { host.Step(); n++; }
        Assert.Equal(frames, n);
    }

    [Fact]
    public void Typing_every_three_frames_starts_a_sound_for_about_one_letter_in_five()
    {
        host.Step();
        for (int i = 0; i < 60; i++)
        {
            // Asks at frames 0, 3, 6 and so on up to 57, which makes 20 requests. Those made while
            // one is pending are dropped, so four or five starts mean one about every 12 to 15
            // frames.
            if (i % 3 == 0) sm.PlaySound(5);
            host.Step();
        }
        Assert.InRange(Effects.PlayCount, 4, 5); // 20 letters in a second
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Level_failed_and_complete_mute_the_music_until_the_next_music_request(int id)
    {
        host.Step();
        sm.PlaySound(id);
        Assert.True(Music.Mute);
        // Music goes off and on again, so the check that follows shows that restoring the volume
        // does not lift the mute.
        sm.ToggleMusicVolum();
        Assert.Equal(1, sm.ToggleMusicVolum());
        Assert.True(Music.Mute);
        sm.PlayMusic(1);
        Assert.False(Music.Mute);
        Assert.Equal("play", Music.Clip!.Name);
        sm.PlayMusic(5); // unknown: plays the present clip as it is
        Assert.Equal("play", Music.Clip!.Name);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(9)]
    public void Unknown_effect_ids_do_nothing(int id)
    {
        host.Step();
        sm.PlaySound(id);
        // The pending flag must stay false, or an unknown id would block the next real request.
        Assert.False(sm.isSoundPlaying);
        host.Step(2);
        Assert.Equal(0, Effects.PlayCount);
    }

    [Fact]
    public void Toggles_flip_volumes_and_a_pending_effect_keeps_the_volume_of_its_request()
    {
        host.Step();
        Assert.Equal(0, sm.ToggleMusicVolum());
        Assert.Equal(0f, Music.Volume);
        Assert.Equal(1, sm.ToggleMusicVolum());
        Assert.True(sm.isMusicOnOff());

        // Requested while the volume is 1 and started after the toggle, so it plays at 1; the next
        // request is made at 0 and plays at 0.
        sm.PlaySound(0);
        Assert.Equal(0, sm.ToggleSoundVolum());
        Assert.False(sm.isSoundOnOff());
        host.Step();
        Assert.Equal(1f, Effects.Volume);
        sm.PlaySound(0);
        host.Step();
        Assert.Equal(0f, Effects.Volume);
    }

    [Fact]
    public void A_second_manager_in_a_later_scene_removes_itself_and_the_first_plays_on()
    {
        host.Step();
        var first = sm;
        // Marks the first manager: a new one would turn its sound on in its first frame, so sound
        // still being off later shows that the first one's state survived.
        first.ToggleSoundVolum();
        Scenes.Load(1);
        host.Step(2);
        Assert.Same(first, SoundManager.Instance);
        Assert.True(first.Exists);
        Assert.Null(SceneObject.Find("SecondSoundManager"));
        Assert.False(first.isSoundON);
        Assert.True(first.musicAudioSource.IsPlaying);
    }

    [Theory]
    [InlineData(6, false)]   // a door sound waiting its 0.2 s; the manager stays off a while
    [InlineData(0, false)]   // a click waiting for the next frame
    [InlineData(6, true)]    // switched back on within the frame it went off
    public void Switched_off_while_an_effect_waits_drops_it_and_the_next_request_plays(int id, bool backAtOnce)
    {
        host.Step();
        sm.PlaySound(id);
        Assert.True(sm.isSoundPlaying);
        sm.Object.SetActive(false);
        if (!backAtOnce) host.Step(30);
        sm.Object.SetActive(true);
        // Thirty frames outlast the 12 that the door sound needs, so an effect still waiting would
        // have played by now.
        host.Step(30);
        Assert.Equal(0, Effects.PlayCount); // what waited is gone, not played late

        sm.PlaySound(3);
        host.Step();
        Assert.Equal(1, Effects.PlayCount);
        Assert.Equal("collect", Effects.Clip!.Name);
        Assert.False(sm.isSoundPlaying);
    }

    /// <summary>
    /// Unlike switching the whole object off, disabling just the component leaves the wait running,
    /// and the effect starts after its usual 12 frames.
    /// </summary>
    [Fact]
    public void Only_the_component_switched_off_the_waiting_effect_still_plays()
    {
        host.Step();
        sm.PlaySound(6);
        sm.Enabled = false;
        host.Step(12);
        Assert.Equal(1, Effects.PlayCount);
        Assert.Equal("open", Effects.Clip!.Name);
        Assert.False(sm.isSoundPlaying);
    }

    [Theory]
    [InlineData(5)]   // a typed letter
    [InlineData(0)]   // a click
    public void Once_warm_a_request_allocates_nothing_and_still_plays(int id)
    {
        host.Step();
        // The warm-up rounds take any first-use allocations before counting starts. Fifteen frames
        // let each request play before the next one comes, so none is dropped and ten requests
        // give ten starts.
        for (int i = 0; i < 3; i++) { sm.PlaySound(id); host.Step(15); }
        int played = Effects.PlayCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) { sm.PlaySound(id); host.Step(15); }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(played + 10, Effects.PlayCount);
        Assert.Equal(0, bytes);
    }
}
