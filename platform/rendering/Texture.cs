namespace FactoryRescue.Platform.Rendering;

/// <summary>
/// An RGBA8 image made by code. Change pixels, then call <see cref="Apply"/> so the window uploads
/// them again; every material that uses the texture shows the change.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Rows from the top, four bytes (R, G, B, A) per pixel.</summary>
    public byte[] Pixels { get; }
    /// <summary>Smooth (bilinear) or blocky (nearest) sampling.</summary>
    public bool Smooth { get; set; } = true;
    /// <summary>Grows on every <see cref="Apply"/>; the window re-uploads when it changed.</summary>
    public int Version { get; private set; } = 1;

    // The window's handle for this texture; only the host reads and writes these.
    internal int backendId = -1;
    internal int backendVersion;

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R8; Pixels[i + 1] = c.G8; Pixels[i + 2] = c.B8; Pixels[i + 3] = c.A8;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) SetPixel(x, y, c);
    }

    public void Apply() => Version++;

    public static Texture Solid(Color c, int size = 4)
    {
        var t = new Texture(size, size, "Solid");
        t.Fill(c);
        return t;
    }

    public static Texture Checker(Color a, Color b, int cells = 8, int cellPixels = 8)
    {
        int n = cells * cellPixels;
        var t = new Texture(n, n, "Checker") { Smooth = false };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                t.SetPixel(x, y, ((x / cellPixels) + (y / cellPixels)) % 2 == 0 ? a : b);
        return t;
    }

    /// <summary>Top-to-bottom gradient.</summary>
    public static Texture Gradient(Color top, Color bottom, int width = 4, int height = 64)
    {
        var t = new Texture(width, height, "Gradient");
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t.SetPixel(x, y, Color.Lerp(top, bottom, height == 1 ? 0 : y / (float)(height - 1)));
        return t;
    }

    /// <summary>Value noise between two colours; the same seed gives the same texture.</summary>
    public static Texture Noise(Color a, Color b, int size = 64, int seed = 1, float contrast = 1f)
    {
        var t = new Texture(size, size, "Noise");
        var rng = new Random(seed);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float v = 0.5f + ((float)rng.NextDouble() - 0.5f) * contrast;
                t.SetPixel(x, y, Color.Lerp(a, b, v));
            }
        return t;
    }

    /// <summary>A soft white disc on transparent: particles and glows.</summary>
    public static Texture SoftDot(int size = 32)
    {
        var t = new Texture(size, size, "SoftDot");
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                float a = Math.Clamp(1f - d, 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
            }
        return t;
    }
}

/// <summary>An off-screen image a camera can draw into; its pixels can be read back on the window.</summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size.");
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Frame of the last draw into it; 0 before the first.</summary>
    public long RenderedFrame { get; internal set; }

    internal int backendId = -1;

    /// <summary>
    /// Copies the last image drawn into it as RGB bytes, rows from the top (<c>Width*Height*3</c> bytes).
    /// False when there is no window to read from.
    /// </summary>
    public bool ReadPixels(byte[] rgb)
    {
        if (rgb.Length < Width * Height * 3) throw new ArgumentException($"Needs {Width * Height * 3} bytes.", nameof(rgb));
        var backend = Engine.Engine.Current?.FindSystem<RenderWorld>()?.Backend;
        return backend is not null && backend.ReadPixels(this, rgb);
    }
}
