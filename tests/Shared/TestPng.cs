/*
 * Builds PNG files in memory, chunk by chunk, using only the framework's zlib stream. Both
 * builders compress their pixel bytes first, because a chunk states its length ahead of its data,
 * then hand header, pixels and end mark to one chunk writer that adds length and checksum. In one
 * the pixel data matches the stated size; in the other the caller sets its length whatever the 1x1
 * header says.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace FareRush.Tests;

/// <summary>Small solid-colour PNGs written by hand, so the tests that serve images need no encoder.</summary>
public static class TestPng
{
    public static byte[] Solid(int width, int height, byte r = 200, byte g = 60, byte b = 40)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each PNG row starts with a filter byte, 0 for unfiltered, so a 2x2 picture is 2 * (1
            // + 2 * 4) = 18 raw bytes.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++) raw.Write([r, g, b, 255]);
        }
        var z = new MemoryStream();
        // Disposing the stream writes the last compressed bytes, so z is complete only after this
        // line.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Eight bits per channel and, next, colour type 6 (RGBA), which the four bytes per pixel
        // above must match.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// A 1x1 PNG whose pixel data inflates to <paramref name="inflatedBytes"/> of zeros: a few hundred
    /// kilobytes on the wire, hundreds of megabytes for a decoder that trusts the stream.
    /// </summary>
    public static byte[] InflationBomb(long inflatedBytes)
    {
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (long left = inflatedBytes; left > 0; left -= zeros.Length)
                zs.Write(zeros, 0, (int)Math.Min(left, zeros.Length));
        }
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, 1);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), 1);
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream s, string kind, byte[] data)
    {
        var word = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var body = System.Text.Encoding.ASCII.GetBytes(kind).Concat(data).ToArray();
        s.Write(body);
        // The checksum covers the chunk's type and data but not its length.
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(body));
        s.Write(word);
    }

    static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
