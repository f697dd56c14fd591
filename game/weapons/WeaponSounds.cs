/*
 * Synthesises the weapon and breakage clips on first request and hands out the same clip from then
 * on. Sounds that depend on a gun are looked up by its WeaponDefinition, built from its pitch and
 * projectile count on a miss, stored and returned. The breakage and knife sounds take no input and
 * sit in one field each. PiecesRoot reads the breakage clips while a prop is being built, so that
 * work falls before the break.
 */
using FactoryRescue.Platform.Audio;

namespace FactoryRescue.Game.Weapons;

/// <summary>Gun and breakage sounds, synthesised once each: no sound files ship with the game.</summary>
public static class WeaponSounds
{
    /// <summary>
    /// Keyed by the definition object itself, not its contents: two equal definitions get separate
    /// clips, and changing a definition after its first sound has no effect on the stored one.
    /// </summary>
    static readonly Dictionary<WeaponDefinition, AudioClip> shots = new(ReferenceEqualityComparer.Instance);
    static readonly Dictionary<WeaponDefinition, AudioClip> reloads = new(ReferenceEqualityComparer.Instance);
    static readonly Dictionary<WeaponDefinition, AudioClip> empties = new(ReferenceEqualityComparer.Instance);
    static AudioClip? wood, glass, metal, knife;

    /// <summary>A crack of noise over a low thump; lower and longer for bigger guns.</summary>
    public static AudioClip Shot(WeaponDefinition d)
    {
        if (shots.TryGetValue(d, out var c)) return c;
        float p = d.ShotPitch;
        // The pitch divides here, so it must be above zero. Pitch 1 with one projectile gives 0.18
        // s; pitch 0.5 with several gives 0.36 + 0.15 = 0.51 s.
        float len = 0.18f / p + (d.ProjectilesPerShot > 1 ? 0.15f : 0f);
        c = Synth.Mix("shot-" + d.Name,
            Synth.Noise("crack", len, 0.55f, new Envelope(0.001f, len * 0.5f, 0.1f, len * 0.4f), smoothing: 0.25f / p, seed: 11),
            Synth.Sweep("thump", 160f * p, 45f * p, len, Waveform.Sine, 0.6f, Envelope.Pluck),
            Synth.Noise("tail", len * 2f, 0.18f, Envelope.Pad, smoothing: 0.9f, seed: 12));
        shots[d] = c;
        return c;
    }

    /// <summary>Magazine out, magazine in, the bolt: three clicks, spaced by gun.</summary>
    public static AudioClip Reload(WeaponDefinition d)
    {
        if (reloads.TryGetValue(d, out var c)) return c;
        float gap = d.ProjectilesPerShot > 1 ? 0.22f : 0.28f;
        var click = Synth.Noise("click", 0.04f, 0.5f, Envelope.Click, smoothing: 0.2f, seed: 21);
        var clack = Synth.Mix("clack", Synth.Noise("n", 0.06f, 0.45f, Envelope.Click, 0.1f, 22), Synth.Tone("t", 900f * d.ShotPitch, 0.05f, Waveform.Square, 0.12f, Envelope.Click));
        // A tone at zero volume serves as the pause, since Concat joins clips end to end.
        var silence = Synth.Tone("gap", 0f, gap, Waveform.Sine, 0f);
        // The bolt is a click and a clack 0.05 s apart, so it is heard as one double sound after
        // two separate ones.
        c = Synth.Concat("reload-" + d.Name, click, silence, clack, silence, click, Synth.Tone("gap", 0f, 0.05f, Waveform.Sine, 0f), clack);
        reloads[d] = c;
        return c;
    }

    /// <summary>The dry click of an empty clip: higher for small guns.</summary>
    public static AudioClip Empty(WeaponDefinition d)
    {
        if (empties.TryGetValue(d, out var c)) return c;
        c = Synth.Mix("empty-" + d.Name, Synth.Tone("tick", 1800f * d.ShotPitch, 0.03f, Waveform.Square, 0.2f, Envelope.Click), Synth.Noise("n", 0.03f, 0.25f, Envelope.Click, 0f, 31));
        empties[d] = c;
        return c;
    }

    public static AudioClip WoodBreak => wood ??= Synth.Mix("wood-break",
        Synth.Noise("crack", 0.35f, 0.55f, new Envelope(0.001f, 0.2f, 0.15f, 0.1f), smoothing: 0.55f, seed: 41),
        Synth.Sweep("knock", 220f, 90f, 0.25f, Waveform.Triangle, 0.4f, Envelope.Pluck));

    /// <summary>
    /// The five notes add up to 0.43 s, so the tinkle ends within the 0.6 s of noise.
    /// </summary>
    public static AudioClip GlassBreak => glass ??= Synth.Mix("glass-break",
        Synth.Noise("shatter", 0.6f, 0.45f, new Envelope(0.001f, 0.3f, 0.2f, 0.2f), smoothing: 0f, seed: 42),
        Synth.Sequence("tinkle", [new(3100f, 0.07f), new(4200f, 0.06f), new(2600f, 0.08f), new(3700f, 0.1f), new(2900f, 0.12f)], Waveform.Sine, 0.18f, Envelope.Click));

    /// <summary>
    /// The two tones, 310 and 743 Hz, are not whole multiples of each other, which makes them ring
    /// like struck metal and not like a musical note.
    /// </summary>
    public static AudioClip MetalBreak => metal ??= Synth.Mix("metal-break",
        Synth.Tone("clang", 310f, 0.7f, Waveform.Square, 0.18f, Envelope.Pluck),
        Synth.Tone("ring", 743f, 0.9f, Waveform.Sine, 0.22f, Envelope.Pluck),
        Synth.Noise("slosh", 0.8f, 0.25f, Envelope.Pad, smoothing: 0.85f, seed: 43));

    public static AudioClip KnifeThrow => knife ??= Synth.Sweep("knife-whoosh", 1400f, 500f, 0.22f, Waveform.Noise, 0.35f, Envelope.Pad);
}
