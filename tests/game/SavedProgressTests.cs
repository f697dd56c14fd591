using FactoryRescue.Game.State;
using FactoryRescue.Platform.Engine;
using static FactoryRescue.Tests.Game.GameFixture;

namespace FactoryRescue.Tests.Game;

public sealed class SavedProgressTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "fr-progress-" + Guid.NewGuid().ToString("N"));
    string PrefsFile => Path.Combine(dir, "prefs.json");

    public SavedProgressTests() => Directory.CreateDirectory(dir);
    public void Dispose() => Directory.Delete(dir, recursive: true);

    // Every completion reward still to come (one per level after the first) must fit in the balance.
    const int Highest = int.MaxValue - (GameContants.Total_Levels - 1) * 500;

    [Theory]
    [InlineData(-5, 0, true)]
    [InlineData(int.MinValue, 0, true)]
    [InlineData(int.MaxValue, Highest, true)]
    [InlineData(int.MaxValue - 499, Highest, true)] // one reward from overflowing
    [InlineData(Highest, Highest, false)]
    [InlineData(0, 0, false)]
    [InlineData(1234, 1234, false)]
    public void Saved_coins_out_of_range_are_clamped_and_reported_like_the_level(int stored, int loaded, bool warned)
    {
        var store = new PreferenceStore(PrefsFile, new Logger());
        store.SetInt("COINS_IN_HAND", stored);
        store.Flush();
        using var host = Start(PrefsFile);
        Assert.Equal(loaded, GameContants.coinsInHand);
        var warning = $"Saved COINS_IN_HAND {stored} is out of range; using {loaded}.";
        Assert.Equal(warned ? 1 : 0, host.Log.Count(warning));
        Assert.Equal(1, host.Log.Count("CL:0"));
        Assert.Equal(stored, Prefs.GetInt("COINS_IN_HAND")); // the save is not rewritten by reading it
        // Every reward that can still be paid stays in range.
        long most = (long)GameContants.coinsInHand + (GameContants.Total_Levels - 1) * 500L;
        Assert.True(most <= int.MaxValue);
    }
}
