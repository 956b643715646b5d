/*
 * Decodes a PNG file into one flat RGBA array and answers pixel queries from it. Load does all the
 * decoding: it walks the chunks, joins and inflates the image data, undoes each row's filter and
 * widens RGB to RGBA. The constructor is private, so an instance always holds a fully decoded
 * image.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace GolemRail.Testing;

/// <summary>A decoded 8-bit RGB or RGBA PNG (what raylib writes), enough to read pixels of a screenshot.</summary>
public sealed class Png
{
    /// <summary>
    /// Four bytes per pixel, rows from the top without padding, Width * Height * 4 in all.
    /// </summary>
    private readonly byte[] _rgba;

    private Png(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            // Coordinates are not checked here: x equal to Width would land on the first pixel of
            // the next row. Alpha is stored but not returned.
            int i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
        }
    }

    /// <summary>The mean colour of a square of side 2·r+1 around a point, clipped to the image.</summary>
    public (int R, int G, int B) Mean(int cx, int cy, int r = 3)
    {
        // With r = 3 an inner point averages 49 pixels and the corner (0, 0) only 16. The square
        // must overlap the image, or n stays 0 and the division throws. Results round down.
        long sr = 0, sg = 0, sb = 0, n = 0;
        for (int y = Math.Max(0, cy - r); y <= Math.Min(Height - 1, cy + r); y++)
            for (int x = Math.Max(0, cx - r); x <= Math.Min(Width - 1, cx + r); x++)
            {
                var (pr, pg, pb) = this[x, y];
                sr += pr; sg += pg; sb += pb; n++;
            }

        return ((int)(sr / n), (int)(sg / n), (int)(sb / n));
    }

    /// <summary>How many pixels in a rectangle satisfy a test.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> test)
    {
        int n = 0;
        // The far edges are exclusive and nothing is clipped: (0, 0, 10, 5) tests 50 pixels, and
        // an empty range gives 0.
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(this[x, y])) n++;
        return n;
    }

    public static Png Load(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || BinaryPrimitives.ReadUInt64BigEndian(data) != 0x89504E470D0A1A0A) throw new InvalidDataException("not a PNG");
        int pos = 8, width = 0, height = 0, colorType = 0;
        // The IDAT chunks are slices of a single zlib stream, so they are joined before inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                colorType = body[9];
                // Bytes 8, 9 and 12 of the header are bit depth, colour type (2 is RGB, 6 is RGBA)
                // and interlacing.
                if (body[8] != 8 || body[12] != 0 || colorType is not (2 or 6)) throw new InvalidDataException("only 8-bit, non-interlaced RGB/RGBA PNGs are read");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Length, type and checksum take 4 bytes each around the data, so a 13-byte IHDR moves
            // pos from 8 to 33.
            pos += 12 + len;
        }

        int bpp = colorType == 6 ? 4 : 3, stride = width * bpp;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        // Each row is preceded by one filter byte: 100 RGB pixels take 301 bytes.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var rgba = new byte[width * height * 4];
        // The row above the first counts as zeros. After each row the two buffers swap, so this
        // one holds the finished previous row.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Left, above and upper-left bytes, zero beyond the left edge. The row is decoded
                // in place, so the left byte is already final.
                int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                // The cast wraps modulo 256 as the filters require: 200 + 100 gives 44.
                line[i] = (byte)(line[i] + filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                });
            }

            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = line[x * bpp];
                rgba[o + 1] = line[x * bpp + 1];
                rgba[o + 2] = line[x * bpp + 2];
                rgba[o + 3] = bpp == 4 ? line[x * bpp + 3] : (byte)255;
            }

            (prev, line) = (line, prev);
        }

        return new Png(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b, as the format
    /// demands. For 10, 20, 12 the estimate is 18, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
