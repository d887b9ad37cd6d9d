using LadderQuiz.Engine;
using LadderQuiz.Engine.Graphics;
using LadderQuiz.Engine.Logging;

namespace LadderQuiz.Menus;

/// <summary>
/// Blurs a picture in place each time it is enabled: a Gaussian of standard deviation <see cref="Radial"/>
/// pixels, approximated by three box blurs, each a horizontal then a vertical running sum, every value
/// rounded to the nearest integer after each pass. The picture is then marked for upload.
/// </summary>
public sealed class Blur : Component
{
    /// <summary>Workers of one blur, the main thread included.</summary>
    public const int MaxWorkers = 8;

    /// <summary>
    /// The widest σ the exact integer division covers (box radii up to about σ + 1). No screen comes near it;
    /// a larger value is narrowed to it with an error line.
    /// </summary>
    public const int MaxRadial = 90;

    private GaussianBlurFilter? _filter;

    /// <summary>The picture to blur; nothing happens while it is unset.</summary>
    public Picture? Tex2D { get; set; }

    /// <summary>σ in pixels.</summary>
    public int Radial { get; set; } = 1;

    /// <summary>Real time the last blur took, in milliseconds.</summary>
    public double TimeUsedMilliseconds { get; private set; }

    /// <summary>
    /// Real seconds from a clock that moves while a frame runs, set by the host. Without one the frame's own
    /// real time is used, which stands still within a frame, so the blur then reads as taking no time.
    /// </summary>
    public Func<double>? PreciseSeconds { get; set; }

    protected override void OnEnable()
    {
        if (Tex2D is not null)
        {
            GaussianBlur(Tex2D);
        }
    }

    protected override void OnDestroy()
    {
        _filter?.Dispose();
        _filter = null;
    }

    /// <summary>Blurs <paramref name="tex2D"/> in place and marks it for upload; returns when all of it is done.</summary>
    public void GaussianBlur(Picture tex2D)
    {
        ArgumentNullException.ThrowIfNull(tex2D);
        var start = (float)Now();
        var sigma = Radial;
        if (Math.Abs(sigma) > MaxRadial)
        {
            Log.Error($"Blur radius {sigma} is beyond {MaxRadial}; using {MaxRadial}");
            sigma = MaxRadial;
        }

        _filter ??= new GaussianBlurFilter(MaxWorkers);
        _filter.Apply(tex2D.Pixels, tex2D.Width, tex2D.Height, sigma);
        tex2D.MarkChanged();
        TimeUsedMilliseconds = ((float)Now() - start) * 1000f;
    }

    /// <summary>The widths of <paramref name="n"/> box filters that together come close to a Gaussian of σ = <paramref name="sigma"/>.</summary>
    public static int[] boxesForGauss(int sigma, int n) => GaussianBlurFilter.BoxesForGauss(sigma, n);

    private double Now() => PreciseSeconds?.Invoke() ?? Time.RealTime;
}
