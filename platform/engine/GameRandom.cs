namespace FactoryRescue.Platform.Engine;

/// <summary>A seeded random source: integer ranges exclude the top, float ranges include both ends.</summary>
public sealed class RandomSource
{
    Random rng;

    public RandomSource(int seed) { Seed = seed; rng = new Random(seed); }

    public int Seed { get; private set; }

    public void Reseed(int seed) { Seed = seed; rng = new Random(seed); }

    /// <summary>An integer in [low, high); low when high ≤ low.</summary>
    public int Range(int low, int high) => high <= low ? low : rng.Next(low, high);

    /// <summary>A float in [low, high], both ends reachable.</summary>
    public float Range(float low, float high)
    {
        if (high <= low) return low;
        // 2^24 + 1 steps so that both ends come out exactly.
        int step = rng.Next(0, (1 << 24) + 1);
        float t = step / (float)(1 << 24);
        return t >= 1f ? high : low + (high - low) * t;
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);

    public double NextDouble() => rng.NextDouble();
}

/// <summary>The running engine's random source.</summary>
public static class GameRandom
{
    static RandomSource S => Engine.Require().Random;
    public static int Range(int low, int high) => S.Range(low, high);
    public static float Range(float low, float high) => S.Range(low, high);
    public static float Value => S.Value;
}
