/*
 * Pins which picture addresses AvatarPolicy allows and which picture bytes its Decode accepts. The
 * address cases run against one configured host, the decoding cases against data that is too long,
 * cut short, too wide or sound. Png, with Chunk and Crc32, builds well-formed images in memory, so
 * no picture files are needed.
 */
using LadderQuiz.Duel;

namespace LadderQuiz.Game.Tests.Duel;

public sealed class AvatarPolicyTests
{
    /// <summary>
    /// The host must match whole but in any letter case: PLAY.example.org passes, while a longer
    /// name that only starts with the host fails. Plain http passes for loopback alone, and a user
    /// name in the address rules it out even on the right host.
    /// </summary>
    [Theory]
    [InlineData("https://play.example.org/avatars/7.png", true)]
    [InlineData("https://PLAY.example.org/a.png", true)]
    [InlineData("http://127.0.0.1:5055/avatars/7.png", true)]
    [InlineData("http://localhost/a.png", true)]
    [InlineData("http://play.example.org/a.png", false)]
    [InlineData("https://evil.example.net/a.png", false)]
    [InlineData("https://play.example.org.evil.net/a.png", false)]
    [InlineData("https://user:pw@play.example.org/a.png", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/home/player/picture.png", false)]
    [InlineData("ftp://play.example.org/a.png", false)]
    [InlineData("not an address", false)]
    public void Avatars_come_only_from_the_services_host_over_https_or_from_loopback(string address, bool allowed) =>
        Assert.Equal(allowed, new AvatarPolicy { ServicesHost = "play.example.org" }.Allows(address));

    [Fact]
    public void Oversized_broken_or_huge_pictures_are_refused_and_a_small_one_decodes()
    {
        Assert.Null(AvatarPolicy.Decode(new byte[AvatarPolicy.MaxBytes + 1], out var big));
        Assert.Contains("over the limit", big);
        Assert.Null(AvatarPolicy.Decode([0x89, 0x50, 0x4E, 0x47, 1, 2, 3], out _));
        // The picture is well formed, so its width is the only ground for refusing it.
        Assert.Null(AvatarPolicy.Decode(Png(2048, 16), out var wide));
        Assert.Contains("2048", wide);

        var picture = AvatarPolicy.Decode(Png(3, 2), out _);
        // Decoding yields four bytes a pixel although the source has one grey byte: 3 * 2 * 4 =
        // 24.
        Assert.Equal((3, 2, 3 * 2 * 4), (picture!.Width, picture.Height, picture.Rgba.Length));
    }

    // A valid uncompressed-deflate PNG of the given size, grey pixels.
    private static byte[] Png(int width, int height)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Holds big-endian width and height, bit depth 8 and colour type 0 (grey); the last three
        // bytes stay 0 for the standard compression, the standard filtering and no interlacing.
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 0;
        Chunk(ms, "IHDR", header);
        // Each row is a filter byte, left at 0 for none, and then its pixels. A 3 by 2 picture
        // takes 2 * (3 + 1) = 8 bytes, with pixels starting at offsets 1 and 5.
        var raw = new byte[height * (width + 1)];
        for (var y = 0; y < height; y++)
        {
            raw.AsSpan((y * (width + 1)) + 1, width).Fill(128);
        }

        using var deflated = new MemoryStream();
        // Disposing the compressor writes its last data and checksum, so `deflated` is complete
        // only after this block.
        using (var z = new System.IO.Compression.ZLibStream(deflated, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(raw);
        }

        Chunk(ms, "IDAT", deflated.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var length = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        s.Write(length);
        // The checksum covers type and data together, while the length written before counts the
        // data alone.
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        s.Write(crc);
    }

    private static uint Crc32(byte[] data)
    {
        // Bitwise CRC-32 as PNG uses it: it starts from all ones, takes the lowest bit first and
        // is inverted at the end.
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
