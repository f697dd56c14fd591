using FactoryRescue.Tests.Window;
using FactoryRescue.Tools;

namespace FactoryRescue.Tests.Tools;

public sealed class PngEncoderTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]   // a row length that is no multiple of the vector width
    [InlineData(320, 180)]
    public void A_png_reads_back_as_the_same_pixels(int w, int h)
    {
        var rgb = new byte[w * h * 3];
        var rng = new Random(w * 31 + h);
        for (int i = 0; i < rgb.Length; i++) rgb[i] = (byte)(i % 5 == 0 ? rng.Next(256) : (i / 3) % 251);
        var path = Path.Combine(Path.GetTempPath(), $"factory-rescue-png-{Guid.NewGuid():N}.png");
        try
        {
            using (var fs = File.Create(path)) new PngEncoder().Encode(rgb, w, h, fs);
            var back = PngImage.Load(path); // checks every chunk's layout as it reads; CRCs are checked by identify in the window test
            Assert.Equal((w, h), (back.Width, back.Height));
            Assert.Equal(rgb, back.Rgb);
        }
        finally { File.Delete(path); }
    }
}
