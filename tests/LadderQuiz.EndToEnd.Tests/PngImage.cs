/*
 * Turns two kinds of screen image into one form, rows of four-byte RGBA pixels from the top left,
 * so that tests can read single colours or count matching pixels in an area. Read joins and
 * inflates a PNG's data chunks and lets Unfilter undo the per-row prediction. ReadWindowDump takes
 * the X server's raw screen file and moves each channel into place with the header's masks. Both
 * throw for pixel formats they do not handle, and the dump reader also throws InvalidDataException
 * while the file is still incomplete.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace LadderQuiz.EndToEnd.Tests;

/// <summary>
/// A screenshot's pixels: read from a PNG the game saved (8-bit RGB or RGBA, not interlaced) or from the virtual
/// display's own framebuffer.
/// </summary>
internal sealed class PngImage
{
    /// <summary>
    /// Holds width × height × 4 bytes; alpha is stored, but the indexer returns only the three
    /// colours.
    /// </summary>
    private readonly byte[] _pixels;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _pixels = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // In an image 10 wide, pixel (3, 2) is number 23 and starts at byte 92. An x beyond
            // the width is not rejected by itself: it lands in the next row.
            var i = ((y * Width) + x) * 4;
            return (_pixels[i], _pixels[i + 1], _pixels[i + 2]);
        }
    }

    /// <summary>How many pixels of the area match the test.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> test)
    {
        var count = 0;
        // The right and lower bounds are exclusive, so 0, 0, 10, 5 covers 50 pixels, and an area
        // with equal bounds counts none.
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (test(this[x, y]))
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>
    /// Reads an X window dump as Xvfb keeps its screen (<c>-fbdir</c>): a big-endian header, a colour map, then
    /// 32-bit pixels with the masks the header gives, in the byte order it names.
    /// </summary>
    public static PngImage ReadWindowDump(string path)
    {
        byte[] data;
        // Sharing write access is needed because the X server still has the file open and keeps
        // drawing into it.
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            data = new byte[stream.Length];
            stream.ReadExactly(data);
        }

        // The header fields read below are 32 bits each; 100 bytes hold 25 of them, enough for the
        // highest index used, 19.
        if (data.Length < 100)
        {
            throw new InvalidDataException($"{path} holds {data.Length} bytes: no window dump header yet");
        }

        // Takes the index of a field, not a byte offset: field 4 starts at byte 16.
        uint Field(int index) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(index * 4));
        var (headerSize, width, height) = ((int)Field(0), (int)Field(4), (int)Field(5));
        var (byteOrder, bitsPerPixel, bytesPerLine, colours) = (Field(7), Field(11), (int)Field(12), (int)Field(19));
        var (redMask, greenMask, blueMask) = (Field(14), Field(15), Field(16));
        if (bitsPerPixel == 0 || width <= 0 || height <= 0)
        {
            // The server has made the file but not written its header yet.
            throw new InvalidDataException($"{path} has no screen header yet");
        }

        if (bitsPerPixel != 32)
        {
            throw new NotSupportedException($"{bitsPerPixel} bits per pixel");
        }

        // The number of zero bits below the mask is how far its channel must move down: 0x00FF0000
        // gives 16.
        static int Shift(uint mask) => System.Numerics.BitOperations.TrailingZeroCount(mask);
        // Pixels follow the header and a colour map of 12 bytes per entry: a 100-byte header with
        // 256 colours puts them at 3172.
        var start = headerSize + (colours * 12);
        // The product is computed as a long, so a large size from the header cannot overflow and
        // slip past the check.
        if (data.Length < start + ((long)bytesPerLine * height) || width <= 0 || height <= 0)
        {
            throw new InvalidDataException($"{path} holds {data.Length} bytes, too few for {width}×{height}");
        }

        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Rows are bytesPerLine apart, which may be more than width × 4 when the server
                // pads them.
                var at = data.AsSpan(start + (y * bytesPerLine) + (x * 4), 4);
                var pixel = byteOrder == 0 ? BinaryPrimitives.ReadUInt32LittleEndian(at) : BinaryPrimitives.ReadUInt32BigEndian(at);
                var o = ((y * width) + x) * 4;
                // With the red mask 0x00FF0000, pixel 0x00336699 leaves 0x33.
                rgba[o] = (byte)((pixel & redMask) >> Shift(redMask));
                rgba[o + 1] = (byte)((pixel & greenMask) >> Shift(greenMask));
                rgba[o + 2] = (byte)((pixel & blueMask) >> Shift(blueMask));
                rgba[o + 3] = 255;
            }
        }

        return new PngImage(width, height, rgba);
    }

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        // Skips the eight-byte PNG signature; the chunks start right after it.
        var offset = 8;
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        while (offset < data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(offset));
            var type = System.Text.Encoding.ASCII.GetString(data, offset + 4, 4);
            var body = data.AsSpan(offset + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                channels = body[9] switch
                {
                    2 => 3,
                    6 => 4,
                    _ => throw new NotSupportedException($"colour type {body[9]}"),
                };
                // The header's bytes 8, 9 and 12 are bit depth, colour type and interlacing.
                // Unfilter relies on one byte per channel and on rows stored in order.
                if (body[8] != 8 || body[12] != 0)
                {
                    throw new NotSupportedException("only 8-bit, non-interlaced images");
                }
            }
            else if (type == "IDAT")
            {
                // One compressed stream may be split over several chunks at any byte, so they are
                // joined first and inflated once.
                idat.Write(body);
            }

            // Besides its body a chunk has 12 bytes, for length, type and checksum, so a body of
            // 100 advances by 112. The checksum is skipped, not verified.
            offset += 12 + length;
        }

        // Writing left the position at the end, where the decompressor would find nothing to read.
        idat.Position = 0;
        using var inflate = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflate.CopyTo(raw);
        return new PngImage(width, height, Unfilter(raw.ToArray(), width, height, channels));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        var stride = width * channels;
        // These two row buffers swap roles after each row. The one for the previous row starts as
        // zeros, which is what the filters expect above the first row.
        var current = new byte[stride];
        var previous = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            // Each row in the raw data is one byte longer than its pixels, because its filter
            // number comes first.
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, (y * (stride + 1)) + 1, current, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // Left means the same channel one pixel back, already restored in this pass, so
                // the bytes must be handled from left to right. The first pixel has no left
                // neighbour and uses 0.
                var left = i >= channels ? current[i - channels] : 0;
                var up = previous[i];
                var upLeft = i >= channels ? previous[i - channels] : 0;
                // The sum wraps at 256 as the format requires: 250 plus a prediction of 10 gives
                // 4.
                current[i] = (byte)(current[i] + filter switch
                {
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => 0,
                });
            }

            for (var x = 0; x < width; x++)
            {
                var o = ((y * width) + x) * 4;
                rgba[o] = current[x * channels];
                rgba[o + 1] = current[(x * channels) + 1];
                rgba[o + 2] = current[(x * channels) + 2];
                rgba[o + 3] = channels == 4 ? current[(x * channels) + 3] : (byte)255;
            }

            (previous, current) = (current, previous);
        }

        return rgba;
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks whichever of left, up and upper left is closest to left + up − upper left; ties go
        // to left, then up. For 10, 20 and 15 the estimate is 15, so the upper left value is
        // returned.
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
