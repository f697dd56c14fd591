using System.Globalization;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Platform.Ads;

public enum AdNetwork { Kestro, Velmo }

public enum AdFormat { Banner, Interstitial, Rewarded, Video, AppOpen }

/// <summary>A rectangle in window pixels, (X, Y) its bottom-left corner with y up, as all screen UI.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public float Top => Y + Height;
    public bool Contains(System.Numerics.Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}

/// <summary>
/// Whether the next attempt (initialisation, fill, show) succeeds: "always", "never", a rate from
/// 0 to 1 drawn from the engine's seeded random source, or "sequence:1,0,1" (1 succeeds), which
/// starts over after its last entry.
/// </summary>
internal sealed class OutcomePlan
{
    public const string Expected = "always, never, a rate from 0 to 1, or sequence:1,0,…";

    readonly double rate;
    readonly bool[]? sequence;
    int next;

    OutcomePlan(double rate, bool[]? sequence)
    {
        this.rate = rate;
        this.sequence = sequence;
    }

    // Plans without a sequence keep no state: one of each serves every key.
    public static readonly OutcomePlan Always = new(1, null), Never = new(0, null);

    public static OutcomePlan? Parse(string text)
    {
        var t = text.Trim().ToLowerInvariant();
        if (t == "always") return Always;
        if (t == "never") return Never;
        if (t.StartsWith("sequence:", StringComparison.Ordinal))
        {
            var parts = t["sequence:".Length..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) return null;
            var seq = new bool[parts.Length];
            for (int i = 0; i < parts.Length; i++)
            {
                if (parts[i] == "1") seq[i] = true;
                else if (parts[i] != "0") return null;
            }
            return new OutcomePlan(0, seq);
        }
        if (double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) && r >= 0 && r <= 1)
            return new OutcomePlan(r, null);
        return null;
    }

    public bool Next(RandomSource random)
    {
        if (sequence is not null)
        {
            bool v = sequence[next];
            next = (next + 1) % sequence.Length;
            return v;
        }
        if (rate >= 1) return true;
        if (rate <= 0) return false;
        return random.NextDouble() < rate;
    }
}

/// <summary>How one format of one network behaves, read from settings when an ad is requested.</summary>
public readonly record struct AdBehaviour(double LatencySeconds, double LengthSeconds, bool CloseWaits);
