/*
 * Builds a PNG in memory from a pixel function. Pixels are laid out as raw scanlines, compressed
 * into one zlib stream, then wrapped as signature, IHDR, IDAT and IEND. Every chunk passes through
 * one helper that adds its length and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace LadderQuiz.Testing;

/// <summary>Writes small PNG files for tests: 8-bit RGB, one filter-free scanline after another.</summary>
public static class PngFixture
{
    /// <summary>A picture whose pixel (x, y) is <paramref name="color"/>(x, y).</summary>
    public static byte[] Rgb(int width, int height, Func<int, int, (byte R, byte G, byte B)> color)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // Filter type 0 (none) leads each scanline, so a row takes 1 + 3 * width bytes: 7 for
            // two pixels.
            raw.WriteByte(0);
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = color(x, y);
                raw.Write([r, g, b]);
            }
        }

        var compressed = new MemoryStream();
        // Disposal writes the end of the zlib data, so it must come before compressed.ToArray().
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            raw.Position = 0;
            raw.CopyTo(zlib);
        }

        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 and colour type 2 (RGB); the last three bytes stay zero: deflate, standard
        // filtering, no interlace.
        header[8] = 8;
        header[9] = 2;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        // The checksum covers type and data, but not the length.
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(length, Crc32(typed));
        png.Write(length);
    }

    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }
}
