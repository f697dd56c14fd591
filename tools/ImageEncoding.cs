using System.Buffers.Binary;
using System.IO.Compression;
using StbImageWriteSharp;

namespace FactoryRescue.Tools;

/// <summary>
/// PNG of 8-bit RGB pixels (rows from the top), built for speed: each row is filtered with "Up"
/// (rendered frames are smooth top to bottom, so this compresses well) and deflated at zlib's fastest
/// level. A 1920 × 1080 frame takes a few milliseconds where a general managed encoder takes far more.
/// One instance per thread: it keeps its row buffers between images.
/// </summary>
public sealed class PngEncoder
{
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    byte[] row = [];
    readonly MemoryStream idat = new();

    /// <summary>Appends the PNG of <paramref name="rgb"/> to <paramref name="output"/>.</summary>
    public void Encode(ReadOnlySpan<byte> rgb, int width, int height, Stream output)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs a positive size.");
        int stride = width * 3;
        if (rgb.Length < stride * height) throw new ArgumentException($"Needs {stride * height} bytes for {width}x{height}.", nameof(rgb));
        if (row.Length != stride + 1) row = new byte[stride + 1];

        idat.SetLength(0);
        using (var z = new ZLibStream(idat, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                var cur = rgb.Slice(y * stride, stride);
                if (y == 0)
                {
                    row[0] = 0; // none: there is no row above
                    cur.CopyTo(row.AsSpan(1));
                }
                else
                {
                    row[0] = 2; // up
                    FilterUp(cur, rgb.Slice((y - 1) * stride, stride), row.AsSpan(1));
                }
                z.Write(row, 0, stride + 1);
            }
        }

        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;  // bits per channel
        ihdr[9] = 2;  // RGB
        ihdr[10] = 0; // deflate
        ihdr[11] = 0; // adaptive filters
        ihdr[12] = 0; // not interlaced
        output.Write(Signature);
        WriteChunk(output, "IHDR"u8, ihdr);
        WriteChunk(output, "IDAT"u8, new ReadOnlySpan<byte>(idat.GetBuffer(), 0, (int)idat.Length));
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
    }

    static void FilterUp(ReadOnlySpan<byte> cur, ReadOnlySpan<byte> above, Span<byte> dst)
    {
        int i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            int n = System.Numerics.Vector<byte>.Count;
            for (; i + n <= cur.Length; i += n)
                (new System.Numerics.Vector<byte>(cur[i..]) - new System.Numerics.Vector<byte>(above[i..])).CopyTo(dst[i..]);
        }
        for (; i < cur.Length; i++) dst[i] = (byte)(cur[i] - above[i]);
    }

    static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }
}

/// <summary>The CRC-32 of PNG chunks (and zip, and zlib's gzip), eight bytes at a time.</summary>
static class Crc32
{
    static readonly uint[] Table = Build();

    static uint[] Build()
    {
        var t = new uint[8 * 256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        for (int n = 0; n < 256; n++)
            for (int s = 1; s < 8; s++)
                t[s * 256 + n] = (t[(s - 1) * 256 + n] >> 8) ^ t[t[(s - 1) * 256 + n] & 0xFF];
        return t;
    }

    /// <summary>Continues a running CRC (start with 0xFFFFFFFF, finish by inverting).</summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        var t = Table;
        int i = 0;
        for (; i + 8 <= data.Length; i += 8)
        {
            uint a = crc ^ BinaryPrimitives.ReadUInt32LittleEndian(data[i..]);
            uint b = BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
            crc = t[7 * 256 + (a & 0xFF)] ^ t[6 * 256 + ((a >> 8) & 0xFF)] ^ t[5 * 256 + ((a >> 16) & 0xFF)] ^ t[4 * 256 + (a >> 24)]
                ^ t[3 * 256 + (b & 0xFF)] ^ t[2 * 256 + ((b >> 8) & 0xFF)] ^ t[256 + ((b >> 16) & 0xFF)] ^ t[b >> 24];
        }
        for (; i < data.Length; i++) crc = t[(crc ^ data[i]) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}

/// <summary>JPEG of 8-bit RGB pixels through the managed stb port. One instance per thread.</summary>
public sealed class JpgEncoder
{
    /// <summary>The quality when nothing else is asked for.</summary>
    public const int DefaultQuality = 75;
    readonly ImageWriter writer = new();

    public void Encode(byte[] rgb, int width, int height, Stream output, int quality = DefaultQuality)
    {
        if (rgb.Length < width * height * 3) throw new ArgumentException($"Needs {width * height * 3} bytes for {width}x{height}.", nameof(rgb));
        writer.WriteJpg(rgb, width, height, ColorComponents.RedGreenBlue, output, quality);
    }
}
