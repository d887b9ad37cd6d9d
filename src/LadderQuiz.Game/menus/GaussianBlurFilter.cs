namespace LadderQuiz.Menus;

/// <summary>
/// A Gaussian blur of an RGBA picture in place, approximated by three box blurs whose widths
/// <see cref="BoxesForGauss"/> picks. It keeps its workers and buffers between calls.
/// </summary>
public sealed class GaussianBlurFilter : IDisposable
{
    private readonly BoxBlurPipeline _pipeline;

    public GaussianBlurFilter(int maxWorkers)
        : this(maxWorkers, BlurLanesSupport.Widest)
    {
    }

    internal GaussianBlurFilter(int maxWorkers, BlurLanes lanes) => _pipeline = new BoxBlurPipeline(maxWorkers, lanes);

    internal GaussianBlurFilter(BoxBlurPipeline pipeline) => _pipeline = pipeline;

    /// <summary>Runs of rows the last blur was streamed in.</summary>
    internal int LastRuns => _pipeline.LastRuns;

    public int Workers => _pipeline.Workers;

    internal BlurLanes Lanes => _pipeline.Lanes;

    /// <summary>Whether the filter's helper threads have been started (only a picture large enough to share starts them).</summary>
    internal bool ThreadsStarted => _pipeline.ThreadsStarted;

    /// <summary>Blurs <paramref name="rgba"/> (width × height pixels, 4 bytes each) with standard deviation <paramref name="sigma"/>.</summary>
    public void Apply(byte[] rgba, int width, int height, int sigma)
    {
        var widths = BoxesForGauss(sigma, 3);
        Span<int> radii = stackalloc int[widths.Length];
        for (var i = 0; i < widths.Length; i++)
        {
            radii[i] = (widths[i] - 1) / 2;
        }

        _pipeline.Run(rgba, width, height, radii);
    }

    /// <summary>The widths of <paramref name="n"/> box filters that together come close to a Gaussian of σ = <paramref name="sigma"/>.</summary>
    public static int[] BoxesForGauss(int sigma, int n)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(n);
        var s = 12 * sigma * sigma;
        var wIdeal = Math.Sqrt((s / n) + 1);
        var c = (int)Math.Floor(wIdeal);
        var wl = c % 2 == 1 ? c : c - 1;
        var wu = wl + 2;
        var mIdeal = (double)(s - (n * wl * wl) - (4 * n * wl) - (3 * n)) / ((-4 * wl) - 4);
        var m = (int)Math.Round(mIdeal, MidpointRounding.ToEven);
        var widths = new int[n];
        for (var i = 0; i < n; i++)
        {
            widths[i] = i < m ? wl : wu;
        }

        return widths;
    }

    public void Dispose() => _pipeline.Dispose();
}
