/*
 * Decodes a PNG file into RGBA bytes and counts the distinct colours in it, so that tests can
 * judge a picture without a reference image. `Read` gathers the IDAT chunks, inflates them as one
 * zlib stream and undoes the row filters; its output goes to `DistinctColours`. The short overload
 * of that method treats the whole image as one long row, which is why it needs no width.
 */
using System.IO.Compression;

namespace RuaLivre.App.Tests;

/// <summary>Reads 8-bit RGB or RGBA PNG files, enough to inspect the game's screenshots.</summary>
public static class Png
{
    public static (int width, int height, byte[] rgba) Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[0] != 0x89 || data[1] != (byte)'P') throw new InvalidDataException("not a PNG");
        // Chunks begin after the 8-byte signature.
        int pos = 8, width = 0, height = 0, colorType = 0;
        var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            int body = pos + 8;
            if (type == "IHDR")
            {
                width = (data[body] << 24) | (data[body + 1] << 16) | (data[body + 2] << 8) | data[body + 3];
                height = (data[body + 4] << 24) | (data[body + 5] << 16) | (data[body + 6] << 8) | data[body + 7];
                // Byte 8 of the header is the bit depth and byte 12 the interlace method; the row
                // loop below handles one byte per channel in plain row order.
                if (data[body + 8] != 8 || data[body + 12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs");
                colorType = data[body + 9];
                if (colorType is not (2 or 6)) throw new InvalidDataException($"colour type {colorType} not handled");
            }
            else if (type == "IDAT") idat.Write(data, body, len);
            else if (type == "IEND") break;
            // Skips the body and its 4-byte CRC, which is not checked.
            pos = body + len + 4;
        }
        int bpp = colorType == 6 ? 4 : 3;
        int stride = width * bpp;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        var cur = new byte[stride];
        // All zero, so filters that look at the row above see 0 on the first row.
        var prev = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Each row carries one filter byte before its pixels: with a stride of 6, row 1 starts
            // at byte 7.
            int row = y * (stride + 1);
            byte filter = src[row];
            for (int x = 0; x < stride; x++)
            {
                int a = x >= bpp ? cur[x - bpp] : 0, b = prev[x], c = x >= bpp ? prev[x - bpp] : 0;
                int v = src[row + 1 + x];
                // Filters add modulo 256, so the cast must wrap: 250 + 10 gives 4.
                cur[x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + ((a + b) >> 1),
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad filter"),
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = cur[x * bpp]; rgba[o + 1] = cur[x * bpp + 1]; rgba[o + 2] = cur[x * bpp + 2];
                rgba[o + 3] = bpp == 4 ? cur[x * bpp + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return (width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, ties going to a, then b. With a = 10, b = 20,
        // c = 10, p is 20 and the distances are 10, 0 and 10, so b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Distinct colours after dropping the lowest bits, so noise does not count.</summary>
    public static int DistinctColours(byte[] rgba) => DistinctColours(rgba, rgba.Length / 4, 0, 0, rgba.Length / 4, 1);

    /// <summary>The same within the rows <paramref name="y0"/> to <paramref name="y1"/> (excluded) and columns <paramref name="x0"/> to <paramref name="x1"/> of an image <paramref name="width"/> wide.</summary>
    public static int DistinctColours(byte[] rgba, int width, int x0, int y0, int x1, int y1)
    {
        // Five bits per channel are packed into one key, so values 8 to 15 count as one shade;
        // alpha is ignored.
        var set = new HashSet<int>();
        for (int y = y0; y < y1; y++)
            for (int i = (y * width + x0) * 4; i < (y * width + x1) * 4; i += 4)
                set.Add(((rgba[i] >> 3) << 10) | ((rgba[i + 1] >> 3) << 5) | (rgba[i + 2] >> 3));
        return set.Count;
    }
}
