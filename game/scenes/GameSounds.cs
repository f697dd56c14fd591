using FactoryRescue.Platform.Audio;

namespace FactoryRescue.Game.SceneData;

/// <summary>
/// The game's music and effects, synthesised once per process: no sound files ship with the game.
/// Each is made when first needed; <see cref="Prepare"/> makes them all on a worker thread meanwhile,
/// so the menu's first frame does not wait for three tracks of music it mostly does not play.
/// </summary>
public static class GameSounds
{
    static readonly Lazy<AudioClip> menu = new(MenuTheme), play = new(PlayTheme), cut = new(CutTheme),
        click = new(static () => Synth.Tone("click", 1320f, 0.06f, Waveform.Triangle, 0.45f, Envelope.Click)),
        fail = new(static () => Synth.Sequence("fail", [N(67, 0.18f), N(63, 0.18f), N(60, 0.18f), N(55, 0.5f)], Waveform.Square, 0.25f, Envelope.Pluck)),
        complete = new(static () => Synth.Sequence("complete", [N(60, 0.12f), N(64, 0.12f), N(67, 0.12f), N(72, 0.45f)], Waveform.Square, 0.25f, Envelope.Pluck)),
        collect = new(static () => Synth.Sweep("collect", 660f, 1320f, 0.15f, Waveform.Sine, 0.45f)),
        drop = new(static () => Synth.Sweep("drop", 520f, 180f, 0.2f, Waveform.Triangle, 0.45f)),
        typing = new(static () => Synth.Noise("typing", 0.035f, 0.35f, Envelope.Click, smoothing: 0.3f, seed: 5)),
        doorOpen = new(static () => Synth.Mix("door-open", Synth.Sweep("hiss", 300f, 900f, 0.6f, Waveform.Saw, 0.12f), Synth.Noise("air", 0.6f, 0.2f, Envelope.Pad, 0.8f, 3))),
        doorClose = new(static () => Synth.Mix("door-close", Synth.Sweep("hiss", 900f, 250f, 0.5f, Waveform.Saw, 0.12f), Synth.Tone("thud", 70f, 0.3f, Waveform.Sine, 0.5f, Envelope.Pluck))),
        elevator = new(static () => Synth.Mix("elevator", Synth.Tone("hum", 55f, 2.5f, Waveform.Saw, 0.12f, Envelope.Pad), Synth.Noise("rumble", 2.5f, 0.12f, Envelope.Pad, 0.95f, 9)));
    static Task? preparing;

    public static AudioClip MenuMusic => menu.Value;
    public static AudioClip GamePlayMusic => play.Value;
    public static AudioClip CutSceneMusic => cut.Value;
    public static AudioClip Click => click.Value;
    public static AudioClip LevelFail => fail.Value;
    public static AudioClip LevelComplete => complete.Value;
    public static AudioClip ItemCollect => collect.Value;
    public static AudioClip ItemDrop => drop.Value;
    public static AudioClip LetterTyping => typing.Value;
    public static AudioClip DoorOpen => doorOpen.Value;
    public static AudioClip DoorClose => doorClose.Value;
    public static AudioClip ElevatorRunning => elevator.Value;

    /// <summary>
    /// Starts making every clip on a worker, the menu's first (the host calls it at start-up).
    /// A clip asked for meanwhile is waited for, or made on the spot if the worker has not reached it.
    /// </summary>
    public static Task Prepare() => preparing ??= Task.Run(static () =>
    {
        foreach (var c in new[] { menu, click, play, cut, fail, complete, collect, drop, typing, doorOpen, doorClose, elevator })
            _ = c.Value;
    });

    static Note N(int midi, float seconds, float volume = 1f) => new(Synth.Midi(midi), seconds, volume);
    static Note Rest(float seconds) => new(0f, seconds, 0f);

    // Minor-key loop: a walking bass under a short lead phrase, about eight seconds long.
    static AudioClip MenuTheme()
    {
        var bass = new List<Note>();
        int[] roots = [45, 45, 41, 43];
        foreach (var r in roots)
            for (int i = 0; i < 4; i++) bass.Add(N(i % 2 == 0 ? r : r + 7, 0.5f, 0.9f));
        Note[] lead =
        [
            N(69, 0.5f), N(72, 0.5f), N(76, 1f), N(74, 0.5f), N(72, 0.5f), N(71, 1f),
            N(69, 0.5f), N(72, 0.5f), N(77, 1f), N(76, 0.5f), N(74, 0.5f), N(76, 1f),
        ];
        return Synth.Mix("menu-music",
            Synth.Sequence("menu-bass", bass, Waveform.Triangle, 0.35f, Envelope.Pluck),
            Synth.Sequence("menu-lead", lead, Waveform.Square, 0.12f, Envelope.Pluck));
    }

    // Driving loop for play: a pulsing bass, off-beat hats and a stab every bar.
    static AudioClip PlayTheme()
    {
        var bass = new List<Note>();
        int[] roots = [40, 40, 43, 38];
        foreach (var r in roots)
            for (int i = 0; i < 8; i++) bass.Add(N(i == 6 ? r + 12 : r, 0.25f, i % 2 == 0 ? 1f : 0.7f));
        var stabs = new List<Note>();
        foreach (var r in roots) { stabs.Add(N(r + 24, 0.2f)); stabs.Add(Rest(1.8f)); }
        var hats = new List<AudioClip>();
        var hat = Synth.Noise("hat", 0.05f, 0.18f, Envelope.Click, 0f, 11);
        var gap = new AudioClip("gap", new float[(int)(Synth.DefaultRate * 0.2f)]);
        for (int i = 0; i < 32; i++) { hats.Add(gap); hats.Add(hat); }
        return Synth.Mix("gameplay-music",
            Synth.Sequence("play-bass", bass, Waveform.Saw, 0.22f, Envelope.Pluck),
            Synth.Sequence("play-stabs", stabs, Waveform.Square, 0.12f, Envelope.Pluck),
            Synth.Concat("play-hats", [.. hats]));
    }

    // Slow pads for the story: long chords rising by fifths.
    static AudioClip CutTheme()
    {
        Note[] low = [N(50, 2f), N(45, 2f), N(47, 2f), N(43, 2f)];
        Note[] high = [N(62, 2f), N(64, 2f), N(66, 2f), N(62, 2f)];
        Note[] top = [N(69, 2f), N(69, 2f), N(71, 2f), N(67, 2f)];
        return Synth.Mix("cutscene-music",
            Synth.Sequence("cut-low", low, Waveform.Triangle, 0.25f, Envelope.Pad),
            Synth.Sequence("cut-high", high, Waveform.Sine, 0.18f, Envelope.Pad),
            Synth.Sequence("cut-top", top, Waveform.Sine, 0.12f, Envelope.Pad));
    }
}
