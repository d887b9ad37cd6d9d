using LadderQuiz.Menus;

namespace LadderQuiz.Game.Tests.Menus;

// Alone in its collection: the allocation count is the whole process's, so no other test may run beside it.
[Collection(nameof(BlurTests))]
public sealed class BlurTests : IDisposable
{
    private readonly GaussianBlurFilter _filter = new(Blur.MaxWorkers);
    // Every lane width this processor runs: each must give the very same bytes.
    private readonly GaussianBlurFilter[] _everyLaneWidth = [.. BlurLanesSupport.All.Select(lanes => new GaussianBlurFilter(Blur.MaxWorkers, lanes))];

    public void Dispose()
    {
        _filter.Dispose();
        foreach (var filter in _everyLaneWidth)
        {
            filter.Dispose();
        }
    }

    /// <summary>A picture whose four channels all hold <paramref name="values"/>, row by row.</summary>
    private static byte[] Grey(params int[] values) => [.. values.SelectMany(v => new[] { (byte)v, (byte)v, (byte)v, (byte)v })];

    private static int[] Red(byte[] rgba) => [.. rgba.Where((_, i) => i % 4 == 0).Select(b => (int)b)];

    private static byte[] Noise(int width, int height, int seed)
    {
        var random = new Random(seed);
        var rgba = new byte[width * height * 4];
        random.NextBytes(rgba);

        // Flat patches and hard edges as well as noise: the running sums must be right on both.
        for (var y = 0; y < height; y += 7)
        {
            rgba.AsSpan(y * width * 4, Math.Min(width * 4, 40)).Fill((byte)random.Next(256));
        }

        return rgba;
    }

    [Theory]
    [InlineData(0, new[] { 1, 1, 1 })]
    [InlineData(1, new[] { 1, 1, 3 })]
    [InlineData(2, new[] { 3, 3, 5 })]
    [InlineData(3, new[] { 5, 5, 7 })]
    [InlineData(4, new[] { 7, 7, 9 })]
    public void Box_widths_follow_the_table(int sigma, int[] widths) => Assert.Equal(widths, Blur.boxesForGauss(sigma, 3));

    [Fact]
    public void The_worked_examples_come_out_as_stated()
    {
        var grid = Grey(10, 20, 30, 40, 50, 60, 70, 80, 90);
        _filter.Apply(grid, 3, 3, 1);
        Assert.Equal([23, 30, 37, 43, 50, 57, 63, 70, 77], Red(grid));

        var impulse = Grey(new int[25]);
        impulse.AsSpan(12 * 4, 4).Fill(255);
        _filter.Apply(impulse, 5, 5, 1);
        int[] expected = [0, 0, 0, 0, 0, 0, 28, 28, 28, 0, 0, 28, 28, 28, 0, 0, 28, 28, 28, 0, 0, 0, 0, 0, 0];
        Assert.Equal(expected, Red(impulse));

        var flat = Enumerable.Repeat<byte>(0, 64 * 48 * 4).Select((_, i) => (byte)(i % 4 == 3 ? 200 : 90 + (i % 4))).ToArray();
        var before = flat.ToArray();
        _filter.Apply(flat, 64, 48, 6);
        Assert.Equal(before, flat);

        var noise = Noise(31, 17, 5);
        var copy = noise.ToArray();
        _filter.Apply(noise, 31, 17, 0);
        Assert.Equal(copy, noise);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(7, 5)]
    [InlineData(40, 31)]
    [InlineData(97, 61)]
    [InlineData(64, 200)]
    [InlineData(301, 257)]
    [InlineData(640, 360)]
    public void Equals_the_plain_algorithm_bit_for_bit(int width, int height)
    {
        for (var sigma = 0; sigma <= 12; sigma++)
        {
            var radius = (Blur.boxesForGauss(sigma, 3).Max() - 1) / 2;
            if ((2 * radius) + 1 > Math.Min(width, height))
            {
                continue;
            }

            var source = Noise(width, height, (width * 131) + sigma);
            var plain = source.ToArray();
            BlurReference.Blur(plain, width, height, sigma);
            foreach (var filter in _everyLaneWidth)
            {
                var ours = source.ToArray();
                filter.Apply(ours, width, height, sigma);
                Assert.True(plain.AsSpan().SequenceEqual(ours), $"{width}×{height} σ {sigma} differs in {filter.Lanes} lanes");
            }
        }
    }

    [Theory]
    [InlineData(1, 0)] // workers park after every blur, so they join one by one, late
    [InlineData(3, 0)]
    [InlineData(2, BlurWorkers.DefaultSpinRounds)]
    [InlineData(8, BlurWorkers.DefaultSpinRounds)]
    public void Rows_shared_out_in_runs_that_meet_anywhere_give_the_same_bytes(int sliceRows, int spinRounds)
    {
        var mostRuns = 0;
        var filters = BlurLanesSupport.All.Select(lanes => new GaussianBlurFilter(new BoxBlurPipeline(Blur.MaxWorkers, lanes, parallelThreshold: 0, sliceRows, spinRounds))).ToArray();
        try
        {
            // Tall pictures too, so that workers waking late still find a stretch worth starting in.
            foreach (var (width, height) in new[] { (97, 300), (301, 257), (40, 600), (640, 360), (160, 2400) })
            {
                for (var sigma = 0; sigma <= 12; sigma++)
                {
                    var source = Noise(width, height, (height * 17) + sigma);
                    var plain = source.ToArray();
                    BlurReference.Blur(plain, width, height, sigma, clampToSize: true);
                    foreach (var filter in filters)
                    {
                        var ours = source.ToArray();
                        filter.Apply(ours, width, height, sigma);
                        Assert.True(plain.AsSpan().SequenceEqual(ours), $"{width}×{height} σ {sigma} in runs of {sliceRows}-row slices differs in {filter.Lanes} lanes");
                        mostRuns = Math.Max(mostRuns, filter.LastRuns);
                    }
                }
            }
        }
        finally
        {
            foreach (var filter in filters)
            {
                filter.Dispose();
            }
        }

        // Some of those blurs must really have been shared, or the comparison above proves nothing about meetings.
        Assert.True(mostRuns > 2, $"at most {mostRuns} runs per blur");
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 9)]
    [InlineData(9, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 40)]
    [InlineData(400, 4)]
    public void A_picture_narrower_than_the_window_gets_the_radius_its_size_allows(int width, int height)
    {
        foreach (var sigma in new[] { 1, 3, 12 })
        {
            var source = Noise(width, height, sigma);
            var plain = source.ToArray();
            BlurReference.Blur(plain, width, height, sigma, clampToSize: true);
            foreach (var filter in _everyLaneWidth)
            {
                var ours = source.ToArray();
                filter.Apply(ours, width, height, sigma);
                Assert.True(plain.AsSpan().SequenceEqual(ours), $"{width}×{height} σ {sigma} differs in {filter.Lanes} lanes");
            }
        }
    }

    [Fact]
    public void Rounding_to_nearest_is_the_integer_division_for_every_window_sum()
    {
        // Every window the blur asks for (radius up to 90) also divides in 16-bit lanes.
        Assert.All(Enumerable.Range(1, 90), r => Assert.NotEqual(0, Divider.For(r).Narrow.Multiplier));

        for (var r = 0; r <= Divider.MaxRadius; r++)
        {
            var d = (2 * r) + 1;
            var iar = 1.0 / d;
            var divider = Divider.For(r);
            for (var sum = 0; sum <= 255 * d; sum++)
            {
                var nearest = (int)Math.Round(sum * iar, MidpointRounding.ToEven);
                Assert.Equal((sum + r) / d, nearest);
                if (divider.Divide((uint)sum) != nearest)
                {
                    Assert.Fail($"radius {r}, sum {sum}: {divider.Divide((uint)sum)} instead of {nearest}");
                }

                if (divider.Narrow.Multiplier != 0 && divider.Narrow.Divide((uint)(sum + r)) != nearest)
                {
                    Assert.Fail($"radius {r}, sum {sum}: {divider.Narrow.Divide((uint)(sum + r))} in 16 bits instead of {nearest}");
                }
            }
        }
    }

    [Fact]
    public void Repeated_blurs_of_changing_sizes_share_the_workers_and_allocate_almost_nothing()
    {
        var big = Noise(800, 450, 1);
        var small = Noise(120, 90, 2);
        var expectedBig = big.ToArray();
        var expectedSmall = small.ToArray();
        for (var i = 0; i < 3; i++)
        {
            BlurReference.Blur(expectedBig, 800, 450, 4);
            BlurReference.Blur(expectedSmall, 120, 90, 4);
            _filter.Apply(big, 800, 450, 4);
            _filter.Apply(small, 120, 90, 4);
        }

        Assert.Equal(expectedBig, big);
        Assert.Equal(expectedSmall, small);

        // The count is the whole process's (the workers' allocations count too), so anything else that happens to
        // allocate once, such as threads of this class's other filters starting late on a busy machine, would show;
        // the least of three rounds leaves that out, while an allocation per blur shows in every round.
        var perCall = double.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            var before = GC.GetTotalAllocatedBytes(precise: true);
            for (var i = 0; i < 50; i++)
            {
                _filter.Apply(big, 800, 450, 4);
                _filter.Apply(small, 120, 90, 4);
            }

            perCall = Math.Min(perCall, (GC.GetTotalAllocatedBytes(precise: true) - before) / 100.0);
        }

        Assert.True(perCall < 2048, $"{perCall:F0} bytes allocated per blur");
    }

    [Theory]
    [InlineData(BlurWorkers.DefaultSpinRounds, true)]
    [InlineData(0, true)] // every worker parks after every job, so each job wakes them again
    [InlineData(0, false)] // parked on a semaphore, as where the system has no futex
    public void A_failing_item_reaches_the_caller_and_the_workers_go_on(int spinRounds, bool futex)
    {
        using var workers = new BlurWorkers(4, spinRounds, futex);

        // Threads start with the first job that has work to share, not before.
        workers.Run(1, _ => { });
        Assert.False(workers.ThreadsStarted);
        var seen = new int[16];
        var failure = Assert.Throws<AggregateException>(() => workers.Run(16, i =>
        {
            Interlocked.Increment(ref seen[i]);
            if (i == 5)
            {
                throw new InvalidOperationException("item 5");
            }
        }));
        Assert.Equal("item 5", failure.InnerException!.Message);
        Assert.All(seen, n => Assert.Equal(1, n));
        Assert.True(workers.ThreadsStarted);

        var total = 0;
        for (var run = 0; run < 200; run++)
        {
            workers.Run(8, _ => Interlocked.Increment(ref total));
        }

        Assert.Equal(1600, total);

        // The workers really took part (each job's items are claimed by whoever comes first).
        var helped = 0;
        for (var run = 0; run < 50 && helped == 0; run++)
        {
            workers.Run(4, (_, worker) =>
            {
                if (worker != 0)
                {
                    Interlocked.Increment(ref helped);
                }

                Thread.SpinWait(20_000);
            });
        }

        Assert.True(helped > 0, "no worker ever took part in a job");
        if (futex && OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture == System.Runtime.InteropServices.Architecture.X64)
        {
            Assert.True(ParkingWord.FutexAvailable, "no futex on Linux x64");
        }
    }
}

[CollectionDefinition(nameof(BlurTests), DisableParallelization = true)]
public sealed class BlurTestsCollection;
