namespace FactoryRescue.Tests.Window;

/// <summary>The window's drawing paths and its developer figures, seen in the real executable.</summary>
public sealed class RenderPathWindowTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "factory-rescue-paths-" + Guid.NewGuid().ToString("N"));

    public RenderPathWindowTests() => Directory.CreateDirectory(dir);
    public void Dispose() => Directory.Delete(dir, recursive: true);

    (int code, string output) RunGame(params string[] args) => GameProcess.Run(dir, args);

    [DisplayFact]
    public void A_level_drawn_merged_and_instanced_looks_as_it_does_with_every_renderer_drawn_alone()
    {
        var r = RunGame("--bench-render", "--set", "bench.part=look", "--set", "bench.look=" + dir);
        Assert.True(r.code == 0, r.output);
        var counts = System.Text.RegularExpressions.Regex.Match(r.output, @"RESULT look merged=(\d+) alone=(\d+)");
        Assert.True(counts.Success, r.output);
        int merged = int.Parse(counts.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        int alone = int.Parse(counts.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(merged * 10 <= alone, $"{merged} draws merged against {alone} alone");

        var a = PngImage.Load(Path.Combine(dir, "merged.png"));
        var b = PngImage.Load(Path.Combine(dir, "alone.png"));
        Assert.True(a.DistinctColours() > 200, $"the merged frame looks blank: {a.DistinctColours()} colours");
        // Coarser far spheres and capsules and merged vertices shift a few edge pixels, nothing more.
        double diff = a.DifferentShare(b);
        Assert.True(diff < 0.02, $"{diff:P2} of the pixels differ between the two paths");
    }

    [DisplayFact]
    public void Dev_tools_print_the_start_up_phases_and_each_scenes_bytes_per_frame()
    {
        var r = RunGame("--dev-tools", "--frames", "90");
        Assert.True(r.code == 0, r.output);
        var line = r.output.Split('\n').FirstOrDefault(l => l.StartsWith("Start-up:", StringComparison.Ordinal));
        Assert.True(line is not null, r.output);
        foreach (var phase in new[] { " window ", " renderer ", " audio ", " first scene build ", " first frame ", "after the process started" })
            Assert.Contains(phase, line);
        // The whole output on failure: the line is missing only when fewer frames than the settling ones were drawn.
        Assert.True(System.Text.RegularExpressions.Regex.IsMatch(r.output, @"Allocations in scene '\w+': [\d.]+ B/frame over \d+ frames"), r.output);
    }

    [DisplayFact]
    public void A_level_whose_start_makes_birds_that_fly_seconds_later_draws_them_without_allocating()
    {
        // Level 2's flocks are made when the level is copied in, after the scene's load, and first drawn two seconds on.
        var r = RunGame("--dev-tools", "--frames", "400", "--level", "1", "--mode", "easy");
        Assert.True(r.code == 0, r.output);
        var line = r.output.Split('\n').FirstOrDefault(l => l.StartsWith("Allocations in scene 'GamePlay'", StringComparison.Ordinal));
        Assert.True(line is not null, r.output);
        Assert.Contains(" 0 of them allocating", line);
    }
}
