/*
 * Decodes a PNG file held in memory into a Tex. Read walks the chunks, taking size and colour type
 * from IHDR and gathering the IDAT payloads, then inflates these and rebuilds the pixels row by
 * row. Each row's filter refers to the row above, so rows must be decoded from the top down.
 */
using System.IO.Compression;
using Vantor.Platform;

namespace Vantor.Tests;

/// <summary>Reads the 8-bit RGB/RGBA non-interlaced PNGs that screenshots are saved as; row 0 of the result is the bottom row.</summary>
public static class PngReader
{
    public static Tex Read(string path)
    {
        var data = File.ReadAllBytes(path);
        int pos = 8, w = 0, h = 0, colorType = 0;
        // One zlib stream may be split across several IDAT chunks at any byte, so the payloads are
        // joined before inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            if (type == "IHDR")
            {
                w = BE(data, pos + 8); h = BE(data, pos + 12);
                if (data[pos + 16] != 8 || data[pos + 20] != 0) throw new NotSupportedException("8-bit non-interlaced only");
                colorType = data[pos + 17];
            }
            else if (type == "IDAT") idat.Write(data, pos + 8, len);
            else if (type == "IEND") break;
            // 12 covers the length, type and CRC fields, 4 bytes each, around the payload.
            pos += 12 + len;
        }
        int bpp = colorType switch { 6 => 4, 2 => 3, 0 => 1, 4 => 2, _ => throw new NotSupportedException("colour type " + colorType) };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var buf = raw.ToArray();
        int stride = w * bpp;
        var prev = new byte[stride];
        var cur = new byte[stride];
        var tex = new Tex(w, h);
        for (int y = 0; y < h; y++)
        {
            // Each row starts with a filter byte: at 2 RGBA pixels the stride is 8, so row 1
            // begins at 9.
            int off = y * (stride + 1);
            byte f = buf[off];
            for (int i = 0; i < stride; i++)
            {
                // Left, above and above-left bytes; neighbours outside the image count as 0, which
                // the zeroed prev gives for the first row.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                int x = buf[off + 1 + i];
                // The cast wraps modulo 256 as the filters require: 200 + 100 gives 44.
                cur[i] = (byte)(f switch
                {
                    1 => x + a,
                    2 => x + b,
                    3 => x + ((a + b) >> 1),
                    4 => x + Paeth(a, b, c),
                    _ => x,
                });
            }
            for (int x = 0; x < w; x++)
            {
                int p = x * bpp;
                var col = bpp switch
                {
                    4 => new Color32(cur[p], cur[p + 1], cur[p + 2], cur[p + 3]),
                    3 => new Color32(cur[p], cur[p + 1], cur[p + 2], 255),
                    2 => new Color32(cur[p], cur[p], cur[p], cur[p + 1]),
                    _ => new Color32(cur[p], cur[p], cur[p], 255),
                };
                tex.Set(x, h - 1 - y, col);
            }
            (prev, cur) = (cur, prev);
        }
        return tex;
    }

    private static int BE(byte[] d, int p) => (d[p] << 24) | (d[p + 1] << 16) | (d[p + 2] << 8) | d[p + 3];

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b: for 10, 20, 15 the
    /// estimate is 15, so c.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
