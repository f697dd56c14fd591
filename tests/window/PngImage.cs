/*
 * Decodes a PNG into plain RGB bytes and offers two rough measures for judging screenshots.
 * Loading walks the chunks, joins the compressed data, inflates it, undoes the row filters and
 * drops any alpha. The measures then work on the decoded bytes alone: one tells a blank picture
 * from a drawn one, the other how far two pictures differ.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace FactoryRescue.Tests.Window;

/// <summary>Reads 8-bit RGB or RGBA PNG files (what the game writes) into RGB bytes, rows from the top.</summary>
public sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgb { get; }

    PngImage(int w, int h, byte[] rgb) { Width = w; Height = h; Rgb = rgb; }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G') throw new InvalidDataException($"{path} is not a PNG");
        int pos = 8, w = 0, h = 0, channels = 0;
        // The image data is one zlib stream that may be split over several IDAT chunks, so all
        // parts are joined before inflating.
        var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(body);
                h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // Byte 8 of the header is the bit depth and byte 12 the interlace method; the row
                // arithmetic below holds only for 8 bits and no interlacing.
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("Only 8-bit, non-interlaced PNGs");
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"Colour type {body[9]} not read here") };
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // A chunk is 4 bytes of length, 4 of type, the body and a 4-byte CRC, hence 12 + len.
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = w * channels;
        // Each row carries one leading filter byte: a 2x1 RGB image has a stride of 6 and 7 raw
        // bytes.
        var raw = new byte[(stride + 1) * h];
        int read = 0;
        while (read < raw.Length)
        {
            // A read may return fewer bytes than asked for, so the loop goes on until the buffer
            // is full.
            int n = z.Read(raw, read, raw.Length - read);
            if (n == 0) throw new InvalidDataException("Truncated image data");
            read += n;
        }
        // Starts as zeros, which is what the format prescribes as the row above the first one.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgb = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
        {
            int filter = raw[y * (stride + 1)];
            // Overwrites the whole row, so the two buffers can simply be swapped after each line.
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Left, above and upper-left bytes of the same channel. They must be already
                // restored values, which is why the row is decoded in place from left to right.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int p = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Filter {filter}"),
                };
                // The sum wraps at 256, as the filters require: 200 + 100 gives 44.
                cur[i] = (byte)(cur[i] + p);
            }
            for (int x = 0; x < w; x++)
            {
                rgb[(y * w + x) * 3] = cur[x * channels];
                rgb[(y * w + x) * 3 + 1] = cur[x * channels + 1];
                rgb[(y * w + x) * 3 + 2] = cur[x * channels + 2];
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage(w, h, rgb);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 10 the estimate is 20, so b is chosen.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>How many distinct colours (quantised to 4 bits a channel) the image has.</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        // Packs the top four bits of each channel into a 12-bit key, so (255, 128, 16) becomes
        // 0xF81 and slight shading does not count as a new colour.
        for (int i = 0; i < Rgb.Length; i += 3) seen.Add((Rgb[i] >> 4) << 8 | (Rgb[i + 1] >> 4) << 4 | Rgb[i + 2] >> 4);
        return seen.Count;
    }

    /// <summary>Share of pixels that differ by more than a little in any channel.</summary>
    public double DifferentShare(PngImage other)
    {
        // Pictures of different sizes cannot be compared pixel by pixel and count as wholly
        // different.
        if (other.Width != Width || other.Height != Height) return 1;
        int diff = 0;
        for (int i = 0; i < Rgb.Length; i += 3)
            if (Math.Abs(Rgb[i] - other.Rgb[i]) > 16 || Math.Abs(Rgb[i + 1] - other.Rgb[i + 1]) > 16 || Math.Abs(Rgb[i + 2] - other.Rgb[i + 2]) > 16) diff++;
        return diff / (double)(Width * Height);
    }
}
