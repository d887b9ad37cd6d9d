using LadderQuiz.Engine;
using LadderQuiz.Engine.Graphics;
using LadderQuiz.Engine.Logging;

namespace LadderQuiz.Menus;

/// <summary>
/// Blurs a picture in place each time it is enabled: a Gaussian of standard deviation <see cref="Radial"/>
/// pixels, approximated by three box blurs, each a horizontal then a vertical running sum, every value
/// rounded to the nearest integer after each pass. The picture is then marked for upload.
/// <para>
/// The blur of an enable runs off the main thread, so showing the object never waits for it: the blurred
/// pixels land in the picture at the start of a later frame. Until a picture has been blurred once its object
/// is kept transparent, and it fades in over <see cref="FadeInSeconds"/> once the blurred pixels are there;
/// after that each enable shows the last blurred picture until the new one lands. Enables that come while a
/// blur is under way each blur again once it is done, on top, in order.
/// </para>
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

    /// <summary>Real seconds over which the first blurred picture fades in.</summary>
    public const float FadeInSeconds = 0.35f;

    // The filter and its worker threads are made by the first blur; a game that never blurs starts no thread.
    // Between a blur being handed off and it coming back the filter belongs to the background blur: the gate
    // decides who disposes of it when the component is destroyed meanwhile.
    private readonly Lock _gate = new();
    private GaussianBlurFilter? _filter;
    private bool _filterBusy;
    private bool _destroyed;

    // Main thread only.
    private byte[] _work = [];
    private bool _inFlight;
    private int _queued;
    private bool _everBlurred;
    private bool _fading;

    /// <summary>The picture to blur; nothing happens while it is unset.</summary>
    public Picture? Tex2D { get; set; }

    /// <summary>
    /// Paints <see cref="Tex2D"/>'s first contents (a picture of the same size) off the main thread, just before its
    /// first blur, so building the screen costs no painting; until that blur lands the object is transparent anyway.
    /// Unset: the picture's own pixels are blurred.
    /// </summary>
    public Func<Picture>? FirstPaint { get; set; }

    /// <summary>σ in pixels.</summary>
    public int Radial { get; set; } = 1;

    /// <summary>Real time the last blur took, in milliseconds.</summary>
    public double TimeUsedMilliseconds { get; private set; }

    /// <summary>
    /// Real seconds from a clock that moves while a frame runs, set by the host. Without one the frame's own
    /// real time is used, which stands still within a frame, so the blur then reads as taking no time.
    /// </summary>
    public Func<double>? PreciseSeconds { get; set; }

    /// <summary>Whether a blur asked for by an enable has yet to land in the picture.</summary>
    public bool Blurring => _inFlight || _queued > 0;

    /// <summary>The blur running off the main thread now (or the last one); it completes before its pixels land.</summary>
    internal Task? Background { get; private set; }

    /// <summary>Whether the component holds a filter (made by its first blur, let go when it is destroyed).</summary>
    internal bool HoldsFilter
    {
        get
        {
            lock (_gate)
            {
                return _filter is not null;
            }
        }
    }

    /// <summary>Whether the blur's own worker threads have been started (only a picture large enough to share does).</summary>
    internal bool WorkerThreadsStarted
    {
        get
        {
            lock (_gate)
            {
                return _filter?.ThreadsStarted ?? false;
            }
        }
    }

    protected override void OnEnable()
    {
        if (Tex2D is null)
        {
            return;
        }

        if (!_everBlurred)
        {
            GameObject.Alpha = 0;
        }

        if (_inFlight)
        {
            _queued++;
        }
        else
        {
            BlurInBackground(Tex2D);
        }
    }

    protected override void Update()
    {
        if (_fading)
        {
            // A long frame (the window still starting) takes at most a twentieth of a second off the fade.
            var step = (float)Math.Min(Time.RealDeltaTime, 0.05) / FadeInSeconds;
            GameObject.Alpha = Math.Min(1f, GameObject.Alpha + step);
            _fading = GameObject.Alpha < 1f;
        }
    }

    protected override void OnDestroy()
    {
        lock (_gate)
        {
            _destroyed = true;
            if (!_filterBusy)
            {
                _filter?.Dispose();
                _filter = null;
            }
        }
    }

    /// <summary>Blurs <paramref name="tex2D"/> in place and marks it for upload; returns when all of it is done.</summary>
    public void GaussianBlur(Picture tex2D)
    {
        ArgumentNullException.ThrowIfNull(tex2D);
        var start = Now();
        var sigma = CheckedSigma();
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_destroyed, this);
            if (_filterBusy)
            {
                throw new InvalidOperationException("A blur of this component is still running in the background");
            }

            _filter ??= new GaussianBlurFilter(MaxWorkers);
        }

        _filter.Apply(tex2D.Pixels, tex2D.Width, tex2D.Height, sigma);
        tex2D.MarkChanged();
        TimeUsedMilliseconds = (Now() - start) * 1000;
    }

    /// <summary>The widths of <paramref name="n"/> box filters that together come close to a Gaussian of σ = <paramref name="sigma"/>.</summary>
    public static int[] boxesForGauss(int sigma, int n) => GaussianBlurFilter.BoxesForGauss(sigma, n);

    private void BlurInBackground(Picture picture)
    {
        var sigma = CheckedSigma();
        GaussianBlurFilter filter;
        lock (_gate)
        {
            filter = _filter ??= new GaussianBlurFilter(MaxWorkers);
            _filterBusy = true;
        }

        // The background blur works on a copy, so the picture the renderer reads never holds a half-blurred frame.
        if (_work.Length != picture.Pixels.Length)
        {
            _work = new byte[picture.Pixels.Length];
        }

        var paint = FirstPaint;
        FirstPaint = null;
        if (paint is null)
        {
            picture.Pixels.CopyTo(_work, 0);
        }

        var work = _work;
        var (width, height) = (picture.Width, picture.Height);
        var mainThread = Scene.Context.MainThread;
        var clock = PreciseSeconds;
        _inFlight = true;
        Background = Task.Run(() =>
        {
            Exception? failure = null;
            var start = clock?.Invoke() ?? 0;
            try
            {
                if (paint is not null)
                {
                    var painted = paint();
                    if (painted.Width != width || painted.Height != height)
                    {
                        throw new InvalidOperationException($"The first paint is {painted.Width}×{painted.Height}, the picture {width}×{height}");
                    }

                    painted.Pixels.CopyTo(work, 0);
                }

                filter.Apply(work, width, height, sigma);
            }
            catch (Exception e)
            {
                failure = e;
            }

            var milliseconds = ((clock?.Invoke() ?? 0) - start) * 1000;
            lock (_gate)
            {
                _filterBusy = false;
                if (_destroyed)
                {
                    filter.Dispose();
                    _filter = null;
                    return;
                }
            }

            mainThread.Post(() => Landed(picture, work, failure, milliseconds));
        });
    }

    /// <summary>On the main thread: the background blur is done; its pixels become the picture's.</summary>
    private void Landed(Picture picture, byte[] work, Exception? failure, double milliseconds)
    {
        _inFlight = false;
        if (_destroyed)
        {
            return;
        }

        if (failure is not null)
        {
            _queued = 0;
            Log.Exception(failure, "background blur");
            return;
        }

        // The picture may have been swapped meanwhile: only the one that was blurred takes the pixels.
        if (work.Length == picture.Pixels.Length)
        {
            work.CopyTo(picture.Pixels, 0);
            picture.MarkChanged();
        }

        TimeUsedMilliseconds = PreciseSeconds is null ? 0 : milliseconds;
        if (!_everBlurred)
        {
            _everBlurred = true;
            _fading = true;
        }

        if (_queued > 0 && Tex2D is not null)
        {
            _queued--;
            BlurInBackground(Tex2D);
        }
    }

    private int CheckedSigma()
    {
        var sigma = Radial;
        if (Math.Abs(sigma) > MaxRadial)
        {
            Log.Error($"Blur radius {sigma} is beyond {MaxRadial}; using {MaxRadial}");
            sigma = MaxRadial;
        }

        return sigma;
    }

    private double Now() => PreciseSeconds?.Invoke() ?? Time.RealTime;
}
