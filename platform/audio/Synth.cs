namespace FactoryRescue.Platform.Audio;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>Attack, decay, sustain level and release of a note, in seconds (sustain 0…1).</summary>
public readonly record struct Envelope(float Attack = 0.005f, float Decay = 0f, float Sustain = 1f, float Release = 0.05f)
{
    public static readonly Envelope Click = new(0.001f, 0.03f, 0f, 0.01f);
    public static readonly Envelope Pluck = new(0.002f, 0.15f, 0.2f, 0.1f);
    public static readonly Envelope Pad = new(0.1f, 0.1f, 0.8f, 0.3f);

    /// <summary>Gain at <paramref name="t"/> seconds into a note of <paramref name="length"/> seconds.</summary>
    public float At(float t, float length)
    {
        float g;
        if (t < Attack) g = Attack > 0 ? t / Attack : 1f;
        else if (t < Attack + Decay) g = 1f - (1f - Sustain) * ((t - Attack) / Decay);
        else g = Decay > 0 || Sustain < 1f ? Sustain : 1f;
        float tail = length - t;
        if (Release > 0 && tail < Release) g *= Math.Max(0f, tail / Release);
        return g;
    }
}

/// <summary>One note of a sequence: a frequency (0 for a rest) for some seconds.</summary>
public readonly record struct Note(float Frequency, float Seconds, float Volume = 1f);

/// <summary>Makes sound effects and little tunes in code: tones, sweeps, noise, sequences, mixes.</summary>
public static class Synth
{
    public const int DefaultRate = 44100;

    /// <summary>Equal-tempered frequency of a MIDI note number (69 = A 440 Hz).</summary>
    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    public static AudioClip Tone(string name, float frequency, float seconds, Waveform wave = Waveform.Sine, float volume = 0.5f, Envelope? envelope = null, int seed = 1)
        => Sweep(name, frequency, frequency, seconds, wave, volume, envelope, seed);

    /// <summary>A tone gliding from one frequency to another (lasers, engines, whooshes).</summary>
    public static AudioClip Sweep(string name, float from, float to, float seconds, Waveform wave = Waveform.Sine, float volume = 0.5f, Envelope? envelope = null, int seed = 1)
    {
        var env = envelope ?? new Envelope();
        int n = Math.Max(1, (int)(seconds * DefaultRate));
        var s = new float[n];
        double phase = 0;
        var rng = new Random(seed);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)DefaultRate;
            float f = from + (to - from) * (i / (float)n);
            phase += f / DefaultRate;
            s[i] = Sample(wave, phase, rng) * volume * env.At(t, seconds);
        }
        return new AudioClip(name, s);
    }

    /// <summary>Noise, low-passed by <paramref name="smoothing"/> (0 white … 0.99 rumble): explosions, shots, wind.</summary>
    public static AudioClip Noise(string name, float seconds, float volume = 0.5f, Envelope? envelope = null, float smoothing = 0f, int seed = 1)
    {
        var env = envelope ?? new Envelope();
        int n = Math.Max(1, (int)(seconds * DefaultRate));
        var s = new float[n];
        var rng = new Random(seed);
        float y = 0, k = Math.Clamp(smoothing, 0f, 0.999f);
        float gain = 1f / MathF.Sqrt(Math.Max(1e-3f, 1f - k));
        for (int i = 0; i < n; i++)
        {
            float x = (float)rng.NextDouble() * 2 - 1;
            y = y * k + x * (1 - k);
            s[i] = Math.Clamp(y * gain, -1f, 1f) * volume * env.At(i / (float)DefaultRate, seconds);
        }
        return new AudioClip(name, s);
    }

    /// <summary>Notes one after another, each with its own envelope: jingles and music loops.</summary>
    public static AudioClip Sequence(string name, IReadOnlyList<Note> notes, Waveform wave = Waveform.Square, float volume = 0.3f, Envelope? envelope = null)
    {
        var env = envelope ?? Envelope.Pluck;
        int total = 0;
        foreach (var nt in notes) total += (int)(nt.Seconds * DefaultRate);
        var s = new float[Math.Max(1, total)];
        int at = 0;
        var rng = new Random(1);
        foreach (var nt in notes)
        {
            int len = (int)(nt.Seconds * DefaultRate);
            double phase = 0;
            for (int i = 0; i < len && at + i < s.Length; i++)
            {
                if (nt.Frequency <= 0) break;
                phase += nt.Frequency / DefaultRate;
                s[at + i] = Sample(wave, phase, rng) * volume * nt.Volume * env.At(i / (float)DefaultRate, nt.Seconds);
            }
            at += len;
        }
        return new AudioClip(name, s);
    }

    /// <summary>Clips played together from the start, clipped to −1…1.</summary>
    public static AudioClip Mix(string name, params AudioClip[] clips)
    {
        int n = 1;
        foreach (var c in clips) n = Math.Max(n, c.Samples.Length);
        var s = new float[n];
        foreach (var c in clips)
            for (int i = 0; i < c.Samples.Length; i++) s[i] += c.Samples[i];
        for (int i = 0; i < n; i++) s[i] = Math.Clamp(s[i], -1f, 1f);
        return new AudioClip(name, s);
    }

    /// <summary>Clips one after another.</summary>
    public static AudioClip Concat(string name, params AudioClip[] clips)
    {
        var s = new List<float>();
        foreach (var c in clips) s.AddRange(c.Samples);
        return new AudioClip(name, s.Count == 0 ? new float[1] : s.ToArray());
    }

    static float Sample(Waveform w, double phase, Random rng)
    {
        double p = phase - Math.Floor(phase);
        return w switch
        {
            Waveform.Sine => (float)Math.Sin(p * Math.PI * 2),
            Waveform.Square => p < 0.5 ? 1f : -1f,
            Waveform.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
            Waveform.Saw => (float)(2 * p - 1),
            _ => (float)rng.NextDouble() * 2 - 1,
        };
    }
}
