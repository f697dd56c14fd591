namespace FactoryRescue.Platform.Engine;

/// <summary>Wall-clock time in UTC. Tests set it; the game reads it for rules such as ad freshness.</summary>
public sealed class UtcClock
{
    DateTime? fixedNow;
    TimeSpan offset;

    public DateTime UtcNow => fixedNow ?? DateTime.UtcNow + offset;

    /// <summary>Freezes the clock at this moment.</summary>
    public void Set(DateTime utc) => fixedNow = DateTime.SpecifyKind(utc, DateTimeKind.Utc);

    public void Advance(TimeSpan by)
    {
        if (fixedNow is { } f) fixedNow = f + by;
        else offset += by;
    }

    /// <summary>Back to the system clock.</summary>
    public void Reset() { fixedNow = null; offset = TimeSpan.Zero; }
}

public static class Clock
{
    public static DateTime UtcNow => Engine.Require().Clock.UtcNow;
}
