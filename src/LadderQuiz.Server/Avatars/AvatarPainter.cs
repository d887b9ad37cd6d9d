using System.Security.Cryptography;
using System.Text;

namespace LadderQuiz.Server.Avatars;

/// <summary>
/// Paints an account's picture from its id alone: a round badge in a colour of the id, with a mirrored
/// five-by-five pattern of rounded tiles in a lighter shade. The same id always gives the same picture.
/// </summary>
public static class AvatarPainter
{
    public const int MaxSize = 512;
    public const int DefaultSize = 256;
    public const int MinSize = 16;

    public static byte[] PaintPng(string accountId, int size)
    {
        size = Math.Clamp(size, MinSize, MaxSize);
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(accountId));
        var hue = (hash[0] | (hash[1] << 8)) % 360;
        var (br, bg, bb) = FromHsl(hue, 0.55, 0.38);
        var (fr, fg, fb) = FromHsl((hue + 30 + hash[2] % 60) % 360, 0.75, 0.78);

        // Which tiles are lit: columns 0..2, mirrored onto 4..3.
        var lit = new bool[5, 5];
        for (var row = 0; row < 5; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                var bit = row * 3 + column;
                var on = ((hash[3 + bit / 8] >> (bit % 8)) & 1) == 1;
                lit[row, column] = on;
                lit[row, 4 - column] = on;
            }
        }

        var pixels = new byte[size * size * 4];
        var centre = size / 2.0;
        var radius = size / 2.0;
        var grid = size * 0.56;
        var origin = centre - grid / 2;
        var tile = grid / 5;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var px = x + 0.5;
                var py = y + 0.5;

                // Coverage of the round badge, anti-aliased over one pixel.
                var distance = Math.Sqrt((px - centre) * (px - centre) + (py - centre) * (py - centre));
                var badge = Math.Clamp(radius - distance, 0, 1);
                if (badge <= 0)
                {
                    continue;
                }

                // A soft light from the top left.
                var shade = 1.0 + 0.18 * (1 - (px + py) / (2.0 * size));
                double r = br * shade, g = bg * shade, b = bb * shade;

                var tx = (px - origin) / tile;
                var ty = (py - origin) / tile;
                if (tx >= 0 && ty >= 0 && tx < 5 && ty < 5 && lit[(int)ty, (int)tx])
                {
                    var inset = TileCoverage(tx - Math.Floor(tx), ty - Math.Floor(ty), tile);
                    r += (fr - r) * inset;
                    g += (fg - g) * inset;
                    b += (fb - b) * inset;
                }

                var i = (y * size + x) * 4;
                pixels[i] = ToByte(r);
                pixels[i + 1] = ToByte(g);
                pixels[i + 2] = ToByte(b);
                pixels[i + 3] = ToByte(badge);
            }
        }

        return PngWriter.Encode(size, size, pixels);
    }

    /// <summary>Coverage of a rounded tile with a small gap, at (u, v) inside its cell.</summary>
    private static double TileCoverage(double u, double v, double tilePixels)
    {
        const double Gap = 0.08;
        const double Corner = 0.22;
        var dx = Math.Max(0, Math.Abs(u - 0.5) - (0.5 - Gap - Corner));
        var dy = Math.Max(0, Math.Abs(v - 0.5) - (0.5 - Gap - Corner));
        var outside = Math.Sqrt(dx * dx + dy * dy) - Corner;
        return Math.Clamp(0.5 - outside * tilePixels, 0, 1);
    }

    private static byte ToByte(double value) => (byte)Math.Clamp(Math.Round(value * 255), 0, 255);

    private static (double R, double G, double B) FromHsl(double hue, double saturation, double lightness)
    {
        var c = (1 - Math.Abs(2 * lightness - 1)) * saturation;
        var h = hue / 60;
        var x = c * (1 - Math.Abs(h % 2 - 1));
        var (r, g, b) = h switch
        {
            < 1 => (c, x, 0.0),
            < 2 => (x, c, 0.0),
            < 3 => (0.0, c, x),
            < 4 => (0.0, x, c),
            < 5 => (x, 0.0, c),
            _ => (c, 0.0, x),
        };
        var m = lightness - c / 2;
        return (r + m, g + m, b + m);
    }
}
