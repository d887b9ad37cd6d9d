/*
 * Blurs an RGBA picture in place with three box blurs in a row, which together come close to a
 * Gaussian; BlurTests compares the game's filter with its bytes. Blur splits the pixels into four
 * channel planes, and GaussBlur takes each plane through the passes with the widths BoxesForGauss
 * picks for sigma. Every pass goes along the rows and then down the columns. Both directions keep
 * a running sum, so the work per pixel does not grow with the radius.
 */
namespace LadderQuiz.Game.Tests.Menus;

/// <summary>
/// The blur written out plainly, one channel at a time in 32-bit integer arrays, rounding each pass's
/// products to the nearest integer with halves to even, exactly as the algorithm reads. The only addition is
/// <paramref name="clampToSize"/>: a window wider than its row or column would run past it, so the radius is
/// narrowed to (size − 1) / 2 in that direction, which is what the game does for such narrow pictures.
/// </summary>
internal static class BlurReference
{
    public static void Blur(byte[] rgba, int width, int height, int sigma, bool clampToSize = false)
    {
        var count = width * height;
        var channels = new int[4][];
        for (var c = 0; c < 4; c++)
        {
            channels[c] = new int[count];
            for (var i = 0; i < count; i++)
            {
                channels[c][i] = rgba[(i * 4) + c];
            }
        }

        var results = new int[4][];
        // Each channel reads and writes only its own two arrays, so the four can run at once
        // without a lock.
        Parallel.For(0, 4, new ParallelOptions { MaxDegreeOfParallelism = 4 }, c =>
        {
            results[c] = new int[count];
            GaussBlur(channels[c], results[c], width, height, sigma, clampToSize);
        });

        for (var i = 0; i < count; i++)
        {
            for (var c = 0; c < 4; c++)
            {
                var v = results[c][i];
                // A plain cast to byte would wrap around, so the value is held to 0–255 first.
                rgba[(i * 4) + c] = (byte)(v >= 256 ? 255 : v < 0 ? 0 : v);
            }
        }
    }

    /// <summary>
    /// Picks n odd box widths, wl or wl + 2, whose combined spread is nearest to sigma's. For sigma
    /// 2 and n 3, s is 48 and the ideal width √17 ≈ 4.12, so wl goes from 4 down to 3. Then mIdeal
    /// is −24 / −16 = 1.5, which rounds to 2, and the widths are 3, 3, 5.
    /// </summary>
    public static int[] BoxesForGauss(int sigma, int n)
    {
        var s = 12 * sigma * sigma;
        var wIdeal = Math.Sqrt((s / n) + 1);
        var wl = (int)Math.Floor(wIdeal);
        // An odd width has a middle pixel, so the radius (width − 1) / 2 is exact.
        if (wl % 2 == 0)
        {
            wl--;
        }

        var wu = wl + 2;
        var mIdeal = (double)(s - (n * wl * wl) - (4 * n * wl) - (3 * n)) / ((-4 * wl) - 4);
        var m = Math.Round(mIdeal, MidpointRounding.ToEven);
        var sizes = new int[n];
        for (var i = 0; i < n; i++)
        {
            sizes[i] = i < m ? wl : wu;
        }

        return sizes;
    }

    /// <summary>
    /// The buffers swap roles from pass to pass: the result ends in b, and a is overwritten as
    /// scratch space.
    /// </summary>
    private static void GaussBlur(int[] a, int[] b, int w, int h, int sigma, bool clamp)
    {
        var boxes = BoxesForGauss(sigma, 3);
        BoxBlur(a, b, w, h, (boxes[0] - 1) / 2, clamp);
        BoxBlur(b, a, w, h, (boxes[1] - 1) / 2, clamp);
        BoxBlur(a, b, w, h, (boxes[2] - 1) / 2, clamp);
    }

    private static void BoxBlur(int[] a, int[] b, int w, int h, int r, bool clamp)
    {
        // The running sum still reads samples behind the one being written, so source and target
        // must be different arrays. Rows go from b to a, then columns from a back to b.
        Array.Copy(a, b, a.Length);
        BoxBlurH(b, a, w, h, clamp ? Math.Min(r, (w - 1) / 2) : r);
        BoxBlurT(a, b, w, h, clamp ? Math.Min(r, (h - 1) / 2) : r);
    }

    /// <summary>
    /// The window holds an odd number of samples, so a sum divided by it never falls exactly
    /// halfway between two integers.
    /// </summary>
    private static int Nearest(double x) => (int)Math.Round(x, MidpointRounding.ToEven);

    /// <summary>
    /// Samples beyond either end count as the first or last pixel of the row. The sum starts as the
    /// window around position −1, and each step adds one sample and drops one. The row 10, 20, 30
    /// with r = 1 starts at 30, goes through 40, 60 and 80, and gives 13, 20, 27.
    /// </summary>
    private static void BoxBlurH(int[] s, int[] d, int w, int h, int r)
    {
        var iar = 1.0 / ((r + r) + 1);
        for (var y = 0; y < h; y++)
        {
            int ti = y * w, li = ti, ri = ti + r;
            int fv = s[ti], lv = s[ti + w - 1], val = (r + 1) * fv;
            for (var j = 0; j < r; j++)
            {
                val += s[ti + j];
            }

            for (var j = 0; j <= r; j++)
            {
                val += s[ri++] - fv;
                d[ti++] = Nearest(val * iar);
            }

            for (var j = r + 1; j < w - r; j++)
            {
                val += s[ri++] - s[li++];
                d[ti++] = Nearest(val * iar);
            }

            for (var j = w - r; j < w; j++)
            {
                val += lv - s[li++];
                d[ti++] = Nearest(val * iar);
            }
        }
    }

    /// <summary>
    /// The same running sum down a column, where neighbours lie w entries apart. The column 13, 43,
    /// 73 with r = 1 first sums to 13 + 13 + 43 = 69 and gives 23.
    /// </summary>
    private static void BoxBlurT(int[] s, int[] d, int w, int h, int r)
    {
        var iar = 1.0 / ((r + r) + 1);
        for (var x = 0; x < w; x++)
        {
            int ti = x, li = ti, ri = ti + (r * w);
            int fv = s[ti], lv = s[ti + (w * (h - 1))], val = (r + 1) * fv;
            for (var j = 0; j < r; j++)
            {
                val += s[ti + (j * w)];
            }

            for (var j = 0; j <= r; j++)
            {
                val += s[ri] - fv;
                d[ti] = Nearest(val * iar);
                ri += w;
                ti += w;
            }

            for (var j = r + 1; j < h - r; j++)
            {
                val += s[ri] - s[li];
                d[ti] = Nearest(val * iar);
                li += w;
                ri += w;
                ti += w;
            }

            for (var j = h - r; j < h; j++)
            {
                val += lv - s[li];
                d[ti] = Nearest(val * iar);
                li += w;
                ti += w;
            }
        }
    }
}
