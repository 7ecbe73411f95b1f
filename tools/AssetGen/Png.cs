/*
 * Encodes an RGBA buffer as a PNG file. Write lays down the signature, then the header, pixel and
 * end chunks in the order the format demands; Chunk frames each one and takes its checksum from
 * Crc, which reads a table built once.
 */
using System.IO.Compression;

namespace Vantor.Tools;

/// <summary>Writes 8-bit RGBA PNG files (rows top first).</summary>
internal static class Png
{
    private static readonly uint[] crcTable = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Runs over both spans as if joined, since PNG checksums the chunk type and data but not the
    /// length.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var x in a) c = crcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        foreach (var x in b) c = crcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        Span<byte> len = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(len, (uint)data.Length);
        s.Write(len); s.Write(t); s.Write(data);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(len, Crc(t, data));
        s.Write(len);
    }

    /// <summary>rgba: width * height * 4 bytes, top row first.</summary>
    public static void Write(string path, int w, int h, byte[] rgba)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)w);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)h);
        // 8 bits per channel, colour type 6 (RGBA); the last three bytes stay zero, meaning no
        // interlace.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            // Disposing z writes the last compressed bytes, so raw must outlive it and be read
            // only afterwards.
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, true))
            {
                for (int y = 0; y < h; y++)
                {
                    // Each row starts with its filter type; 0 means unfiltered bytes.
                    z.WriteByte(0);
                    z.Write(rgba, y * w * 4, w * 4);
                }
            }
            Chunk(ms, "IDAT", raw.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        // Moving a finished file into place keeps a failed write from leaving a half-written image
        // at path.
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, ms.ToArray());
        File.Move(tmp, path, true);
    }
}
