/*
 * Compares five blurs on one generated RGBA picture for every pairing of size and sigma. Setup
 * builds the picture once and keeps it untouched in _source; each benchmark reads the working copy
 * in _pixels. Each returns the byte at the middle of its result, so the work has a used outcome.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using ImageMagick;
using LadderQuiz.Game.Tests.Menus;
using LadderQuiz.Menus;
using Raylib_cs;
using SkiaSharp;

namespace LadderQuiz.BlurBench;

/// <summary>
/// The game's background blur beside the plain per-channel algorithm and three graphics libraries, on the same
/// RGBA picture and σ. Each benchmark blurs the picture once; the picture is refilled before every call, outside
/// the timing. Libraries run with their defaults (SkiaSharp on the calling thread, Magick.NET with its own
/// threads, raylib's box-blur approximation on one thread).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[MinColumn]
[MaxColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByParams)]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 7)]
public class BlurComparison
{
    private byte[] _source = [];
    private byte[] _pixels = [];
    private GaussianBlurFilter _ours = null!;

    [Params("1920x1080", "3840x2160")]
    public string Size { get; set; } = "1920x1080";

    [Params(2, 8, 20)]
    public int Sigma { get; set; }

    /// <summary>
    /// Size is split at the x: "1920x1080" gives width 1920 here and 1080 for the height.
    /// </summary>
    private int Width => int.Parse(Size.Split('x')[0], System.Globalization.CultureInfo.InvariantCulture);

    private int Height => int.Parse(Size.Split('x')[1], System.Globalization.CultureInfo.InvariantCulture);

    [GlobalSetup]
    public void Setup()
    {
        _source = TestPicture(Width, Height);
        _pixels = new byte[_source.Length];
        _ours = new GaussianBlurFilter(Blur.MaxWorkers);
    }

    [GlobalCleanup]
    public void Cleanup() => _ours.Dispose();

    /// <summary>
    /// Ours and AsWritten overwrite _pixels, so without this copy later iterations would blur an
    /// already blurred picture. An iteration setup also makes BenchmarkDotNet run one call per
    /// iteration by default.
    /// </summary>
    [IterationSetup]
    public void Refill() => _source.CopyTo(_pixels, 0);

    [Benchmark(Baseline = true, Description = "ours (fused, SIMD, 8 workers)")]
    public byte Ours()
    {
        _ours.Apply(_pixels, Width, Height, Sigma);
        return _pixels[_pixels.Length / 2];
    }

    [Benchmark(Description = "as written (per channel)")]
    public byte AsWritten()
    {
        BlurReference.Blur(_pixels, Width, Height, Sigma);
        return _pixels[_pixels.Length / 2];
    }

    [Benchmark(Description = "SkiaSharp Gaussian")]
    public unsafe byte Skia()
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // InstallPixels makes the bitmap use this memory directly, so the array must stay pinned
        // until drawing is done.
        fixed (byte* pixels = _pixels)
        {
            using var source = new SKBitmap();
            source.InstallPixels(info, (nint)pixels, info.RowBytes);
            using var image = SKImage.FromBitmap(source);
            using var target = new SKBitmap(info);
            using var canvas = new SKCanvas(target);
            // Clamp repeats the edge pixels outward, so the borders don't fade towards
            // transparent.
            using var paint = new SKPaint { ImageFilter = SKImageFilter.CreateBlur(Sigma, Sigma, SKShaderTileMode.Clamp) };
            canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Nearest), paint);
            canvas.Flush();
            return ((byte*)target.GetPixels())[_pixels.Length / 2];
        }
    }

    [Benchmark(Description = "Magick.NET Gaussian")]
    public byte Magick()
    {
        var settings = new PixelReadSettings((uint)Width, (uint)Height, StorageType.Char, PixelMapping.RGBA);
        using var image = new MagickImage(_pixels, settings);
        // Radius 0 lets the library choose a kernel radius to suit sigma.
        image.GaussianBlur(0, Sigma);
        using var pixels = image.GetPixels();
        return pixels.ToByteArray(PixelMapping.RGBA)![_pixels.Length / 2];
    }

    [Benchmark(Description = "raylib ImageBlurGaussian")]
    public unsafe byte Raylib()
    {
        // The generated image holds four bytes per pixel in native memory, the same size as
        // _pixels, so the whole array fits. This allocation and the copy are part of the timed
        // call.
        var image = Raylib_cs.Raylib.GenImageColor(Width, Height, Color.Black);
        fixed (byte* pixels = _pixels)
        {
            Buffer.MemoryCopy(pixels, image.Data, _pixels.Length, _pixels.Length);
        }

        Raylib_cs.Raylib.ImageBlurGaussian(&image, Sigma);
        // Read before UnloadImage, which frees the pixel memory.
        var middle = ((byte*)image.Data)[_pixels.Length / 2];
        Raylib_cs.Raylib.UnloadImage(image);
        return middle;
    }

    /// <summary>A menu-like picture: smooth gradients, bright spots and fine noise.</summary>
    internal static byte[] TestPicture(int width, int height)
    {
        // The fixed seed gives the same noise on each run, so all the blurs get equal input.
        var random = new Random(42);
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * 4;
                // Integer division keeps each gradient below its full span, so no cast wraps: red
                // peaks at 40 + 119 + 15 = 174, green at 94 and blue at 234.
                rgba[i] = (byte)(40 + (x * 120 / width) + random.Next(16));
                rgba[i + 1] = (byte)(20 + (y * 60 / height) + random.Next(16));
                rgba[i + 2] = (byte)(120 + ((x + y) * 100 / (width + height)) + random.Next(16));
                rgba[i + 3] = 255;
            }
        }

        return rgba;
    }
}
