/*
 * Checks that CaptureFiles.WriteWhole leaves a real file at the capture name when a symbolic link
 * already sits there or at its .tmp name. xUnit makes a new instance for each case, so each gets
 * its own two folders, which Dispose deletes.
 */
using FactoryRescue.Tools;

namespace FactoryRescue.Tests.Tools;

/// <summary>Capture files against links planted in the screenshots folder.</summary>
public sealed class CaptureFileSafetyTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "fr-capturefiles-" + Guid.NewGuid().ToString("N"));
    readonly string outside = Path.Combine(Path.GetTempPath(), "fr-outside-" + Guid.NewGuid().ToString("N"));
    string Victim => Path.Combine(outside, "victim.txt");

    public CaptureFileSafetyTests()
    {
        Directory.CreateDirectory(dir);
        Directory.CreateDirectory(outside);
        File.WriteAllText(Victim, "not the game's");
    }

    public void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        Directory.Delete(outside, recursive: true);
    }

    [Theory]
    [InlineData("Image 1.png.tmp")]
    [InlineData("Image 1.png")]
    public void A_link_planted_at_a_capture_name_is_never_written_through(string planted)
    {
        var path = Path.Combine(dir, "Image 1.png");
        File.CreateSymbolicLink(Path.Combine(dir, planted), Victim);

        // Null means success: the write has to go through despite the link, not just refuse.
        Assert.Null(CaptureFiles.WriteWhole(path, "P6\n"u8, "pixels"u8));

        Assert.Equal("not the game's", File.ReadAllText(Victim));
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal("P6\npixels", File.ReadAllText(path));
        // LinkTarget is asked as well, so that a leftover link counts even if its target is gone.
        Assert.False(File.Exists(path + ".tmp") || new FileInfo(path + ".tmp").LinkTarget is not null);
    }
}
