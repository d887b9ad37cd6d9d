using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace LadderQuiz.Menus;

/// <summary>
/// Three box blurs (each a horizontal then a vertical running sum) of an RGBA picture, in place, with
/// exactly the values of blurring each channel on its own and rounding every pass to the nearest integer.
/// <para>
/// Why it is fast and still exact: every pass keeps its values in 0..255 (an average of bytes), so the
/// passes work on bytes; a window of 2r + 1 values (odd) never averages to a half, so rounding to nearest
/// is ⌊(sum + r) / (2r + 1)⌋, done with a multiply and a shift. The six passes are fused: the picture is cut
/// into bands of rows, and each worker streams its band through all six passes row by row, keeping only
/// the few rows a vertical window needs, so the picture is read once and written once.
/// </para>
/// </summary>
internal sealed class BoxBlurPipeline : IDisposable
{
    /// <summary>
    /// Below this many pixels one thread does it all: waking workers would cost more than they save (the menu's own
    /// 640×360 haze takes well under a millisecond on one thread, and runs off the main thread anyway).
    /// </summary>
    private const int DefaultParallelThreshold = 512 * 512;

    /// <summary>Rows of a slice, the unit a run of rows grows by.</summary>
    private const int DefaultSliceRows = 8;

    private readonly BlurWorkers _workers;
    private readonly List<Band> _bands = [];
    private readonly List<byte[]> _edges = [];
    private readonly SliceBoard _board = new();
    private readonly int _parallelThreshold;
    private readonly int _sliceRows;

    private readonly BlurLanes _lanes;

    /// <param name="lanes">The widest lanes to use; narrowed to what the processor has.</param>
    public BoxBlurPipeline(int maxWorkers, BlurLanes lanes = BlurLanes.Narrow512)
        : this(maxWorkers, lanes, DefaultParallelThreshold, DefaultSliceRows, BlurWorkers.DefaultSpinRounds)
    {
    }

    /// <param name="parallelThreshold">Pictures of fewer pixels are blurred by the calling thread alone.</param>
    /// <param name="sliceRows">Rows a run grows by; small values make many more meetings between runs (for tests).</param>
    /// <param name="spinRounds">How long an idle worker watches for the next job before it parks.</param>
    public BoxBlurPipeline(int maxWorkers, BlurLanes lanes, int parallelThreshold, int sliceRows, int spinRounds)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sliceRows);
        _workers = new BlurWorkers(maxWorkers, spinRounds);
        _lanes = (BlurLanes)Math.Min((int)lanes, (int)BlurLanesSupport.Widest);
        _parallelThreshold = Math.Max(0, parallelThreshold);
        _sliceRows = sliceRows;
    }

    public int Workers => _workers.Workers;

    /// <summary>Whether the pool's helper threads have been started.</summary>
    public bool ThreadsStarted => _workers.ThreadsStarted;

    /// <summary>The lanes this pipeline computes in.</summary>
    public BlurLanes Lanes => _lanes;

    /// <summary>
    /// Blurs <paramref name="rgba"/> (width × height pixels, 4 bytes each) by box blurs of the given radii, one
    /// horizontal and one vertical pass per radius. A radius wider than the picture allows is narrowed to
    /// (size − 1) / 2 in that direction, so no window is wider than its row or column.
    /// </summary>
    public void Run(byte[] rgba, int width, int height, ReadOnlySpan<int> radii)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length < (long)width * height * 4)
        {
            throw new ArgumentException($"{rgba.Length} bytes do not hold a {width}×{height} picture", nameof(rgba));
        }

        var stages = new List<Stage>(radii.Length * 2);
        foreach (var radius in radii)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(radius);
            var horizontal = Math.Min(radius, (width - 1) / 2);
            var vertical = Math.Min(radius, (height - 1) / 2);
            if (horizontal > 0)
            {
                stages.Add(StageFor(false, horizontal));
            }

            if (vertical > 0)
            {
                stages.Add(StageFor(true, vertical));
            }
        }

        if (stages.Count == 0)
        {
            return;
        }

        var halo = 0;
        foreach (var stage in stages)
        {
            halo += stage.Vertical ? stage.Radius : 0;
        }

        // The passes' buffers belong to a worker (they stay in its cache from one blur to the next).
        while (_bands.Count < _workers.Workers)
        {
            _bands.Add(new Band());
        }

        var alone = (long)width * height < _parallelThreshold || _workers.Workers == 1;
        var sliceRows = alone ? height : _sliceRows;
        _board.Reset((height + sliceRows - 1) / sliceRows);
        var job = new Job(rgba, width, height, [.. stages], halo, sliceRows, _workers.Workers, _bands, _edges, _board);
        if (alone)
        {
            job.Work(0, 0);
        }
        else
        {
            _workers.Run(_workers.Workers, job.Work);
        }

        LastRuns = job.Runs;
    }

    /// <summary>Runs of rows the last blur was streamed in (one when a single thread did it all).</summary>
    public int LastRuns { get; private set; }

    public void Dispose() => _workers.Dispose();

    private Stage StageFor(bool vertical, int radius)
    {
        var divider = Divider.For(radius);
        return new Stage(vertical, radius, divider, divider.Narrow.Multiplier == 0 ? BlurLanes.Wide : _lanes);
    }

    private readonly record struct Stage(bool Vertical, int Radius, Divider Divider, BlurLanes Lanes);

    /// <summary>Who has claimed which slice and whose edge rows are copied, kept from one blur to the next.</summary>
    private sealed class SliceBoard
    {
        public int[] Claimed { get; private set; } = [];

        public int[] EdgeState { get; private set; } = [];

        public byte[]?[] Edges { get; private set; } = [];

        public Lock StartGate { get; } = new();

        public void Reset(int slices)
        {
            if (Claimed.Length < slices)
            {
                Claimed = new int[slices];
                EdgeState = new int[slices];
                Edges = new byte[]?[slices];
                return;
            }

            Array.Clear(Claimed, 0, slices);
            Array.Clear(EdgeState, 0, slices);
            Array.Clear(Edges, 0, slices);
        }
    }

    /// <summary>
    /// One blur call. The picture is cut into slices of a few rows. A worker claims a slice and streams rows from
    /// there down through all the passes, claiming each next slice as it reaches it, so a worker that starts early
    /// simply goes on further; it stops where the next slice is already someone else's. An idle worker starts a new
    /// run in the middle of the largest stretch nobody has claimed, below a run that is heading into it.
    /// <para>
    /// Every run writes its rows in place, and a run reads <c>halo</c> rows beyond both its ends. So whoever starts a
    /// run first copies the halo rows on both sides of its start (before anyone can write them: the rows above are
    /// written by a run only once it has reached the start and found it claimed; the rows below are the new run's
    /// own). The run arriving from above reads the rows below from that copy, the new run the rows above. Whichever of
    /// the two gets there first makes the copy; nobody waits for anything but a copy already under way.
    /// </para>
    /// </summary>
    private sealed class Job
    {
        private const int NotSaved = 0;
        private const int Saving = 1;
        private const int Saved = 2;

        private readonly byte[] _rgba;
        private readonly int _width;
        private readonly int _height;
        private readonly Stage[] _stages;
        private readonly int _halo;
        private readonly int _sliceRows;
        private readonly int _sliceCount;
        private readonly int _rowBytes;
        private readonly List<Band> _bands;
        private readonly List<byte[]> _edgePool;

        // Slices a new run below another claims at once, so the rows it copies for the run above are all its own.
        private readonly int _startSlices;

        // Starts beyond the first: each holds a copy of its edge rows, so their number is bounded.
        private readonly int _maxStarts;

        private readonly int[] _claimed;
        private readonly int[] _edgeState;
        private readonly byte[]?[] _edges;
        private readonly Lock _startGate;
        private int _starts;
        private int _runs;

        public Job(byte[] rgba, int width, int height, Stage[] stages, int halo, int sliceRows, int workers, List<Band> bands, List<byte[]> edgePool, SliceBoard board)
        {
            _rgba = rgba;
            _width = width;
            _height = height;
            _stages = stages;
            _halo = halo;
            _sliceRows = sliceRows;
            _sliceCount = (height + sliceRows - 1) / sliceRows;
            _rowBytes = width * 4;
            _bands = bands;
            _edgePool = edgePool;
            _startSlices = Math.Max(1, (halo + sliceRows - 1) / sliceRows);
            _maxStarts = workers + (workers / 2);
            _claimed = board.Claimed;
            _edgeState = board.EdgeState;
            _edges = board.Edges;
            _startGate = board.StartGate;
        }

        /// <summary>One worker's share: runs, one after another, while there is a stretch worth starting in.</summary>
        public void Work(int item, int worker)
        {
            var band = _bands[worker];
            while (TryStart(out var slice, out var slices))
            {
                Interlocked.Increment(ref _runs);
                Stream(slice, slices, band);
            }
        }

        /// <summary>Runs the blur was streamed in so far.</summary>
        public int Runs => Volatile.Read(ref _runs);

        /// <summary>
        /// Picks where a new run starts: the top while nobody has begun, else the middle of the largest unclaimed
        /// stretch whose halves both hold the halo (the upper half is left to the run coming down into it).
        /// </summary>
        private bool TryStart(out int slice, out int slices)
        {
            lock (_startGate)
            {
                while (true)
                {
                    slice = -1;
                    slices = 0;
                    var best = 0;
                    for (var a = 0; a < _sliceCount;)
                    {
                        if (Volatile.Read(ref _claimed[a]) != 0)
                        {
                            a++;
                            continue;
                        }

                        var b = a + 1;
                        while (b < _sliceCount && Volatile.Read(ref _claimed[b]) == 0)
                        {
                            b++;
                        }

                        if (a == 0)
                        {
                            (slice, slices) = (0, 1);
                            break;
                        }

                        // Both halves hold at least the halo (a start costs about that many rows), so a split
                        // never makes the stretch take longer than the run above would alone.
                        var k = a + ((b - a) / 2);
                        if (k - a >= _startSlices && b - k >= _startSlices && b - k > best && _starts < _maxStarts)
                        {
                            (slice, slices, best) = (k, _startSlices, b - k);
                        }

                        a = b;
                    }

                    if (slice < 0)
                    {
                        return false;
                    }

                    if (slice > 0 && _edges[slice] is null)
                    {
                        _edges[slice] = EdgeBuffer(_starts++);
                    }

                    // A run coming down may have taken the first slice meanwhile: then look again. The slices after
                    // it can only be reached through it, and other starts wait for this lock.
                    if (Interlocked.CompareExchange(ref _claimed[slice], 1, 0) != 0)
                    {
                        continue;
                    }

                    for (var i = 1; i < slices; i++)
                    {
                        Volatile.Write(ref _claimed[slice + i], 1);
                    }

                    return true;
                }
            }
        }

        private byte[] EdgeBuffer(int ordinal)
        {
            var bytes = 2 * Math.Min(_halo, _height) * _rowBytes;
            while (_edgePool.Count <= ordinal)
            {
                _edgePool.Add([]);
            }

            if (_edgePool[ordinal].Length < bytes)
            {
                _edgePool[ordinal] = new byte[bytes];
            }

            return _edgePool[ordinal];
        }

        /// <summary>Rows above the start of slice <paramref name="slice"/> that its copy holds (they come first in it).</summary>
        private int RowsAbove(int slice) => Math.Min(_halo, slice * _sliceRows);

        private void EnsureEdgeSaved(int slice)
        {
            if (Interlocked.CompareExchange(ref _edgeState[slice], Saving, NotSaved) == NotSaved)
            {
                try
                {
                    var start = slice * _sliceRows;
                    var above = RowsAbove(slice);
                    var below = Math.Min(_halo, _height - start);
                    _rgba.AsSpan((start - above) * _rowBytes, (above + below) * _rowBytes).CopyTo(_edges[slice]);
                }
                finally
                {
                    // Even a failed copy must not leave the other run waiting: the failure reaches the caller anyway.
                    Volatile.Write(ref _edgeState[slice], Saved);
                }

                return;
            }

            var spin = new SpinWait();
            while (Volatile.Read(ref _edgeState[slice]) != Saved)
            {
                spin.SpinOnce(sleep1Threshold: -1);
            }
        }

        /// <summary>Streams a run from slice <paramref name="slice"/> down until the picture ends or the next slice is taken.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Stream(int slice, int slices, Band band)
        {
            var start = slice * _sliceRows;
            var end = Math.Min(_height, start + (slices * _sliceRows));
            byte[]? own = null;
            var ownFrom = 0;
            if (slice > 0)
            {
                EnsureEdgeSaved(slice);
                own = _edges[slice];
                ownFrom = start - RowsAbove(slice);
            }

            var chain = band.Prepare(_stages, _width, _height, start, end);
            var limit = Math.Min(_height, end + _halo);
            byte[]? next = null;
            var nextFrom = 0;
            for (var row = chain.InputStart; row < limit; row++)
            {
                if (row == end && next is null && end < _height)
                {
                    var following = end / _sliceRows;
                    if (Interlocked.CompareExchange(ref _claimed[following], 1, 0) == 0)
                    {
                        end = Math.Min(_height, end + _sliceRows);
                        limit = Math.Min(_height, end + _halo);
                        band.Extend(end);
                    }
                    else
                    {
                        // Someone started there: from here on the rows below come from the copy of its edge.
                        EnsureEdgeSaved(following);
                        next = _edges[following];
                        nextFrom = end - RowsAbove(following);
                    }
                }

                ReadOnlySpan<byte> source = row < start && own is not null ? own.AsSpan((row - ownFrom) * _rowBytes, _rowBytes)
                    : next is not null && row >= end ? next.AsSpan((row - nextFrom) * _rowBytes, _rowBytes)
                    : _rgba.AsSpan(row * _rowBytes, _rowBytes);
                chain.Push(0, row, source, _rgba);
            }
        }
    }

    /// <summary>One worker's passes over a band and their buffers, kept between calls.</summary>
    private sealed class Band
    {
        private StageState[] _states = [];

        public int InputStart { get; private set; }

        public int InputEnd { get; private set; }

        /// <summary>Sets the passes up for output rows start..end−1 and works out which source rows feed them.</summary>
        public Band Prepare(Stage[] stages, int width, int height, int start, int end)
        {
            if (_states.Length != stages.Length)
            {
                Array.Resize(ref _states, stages.Length);
            }

            for (var i = stages.Length - 1; i >= 0; i--)
            {
                var state = _states[i] ??= new StageState();
                state.Configure(stages[i], width, height, start, end);
                if (stages[i].Vertical)
                {
                    start = Math.Max(0, start - stages[i].Radius);
                    end = Math.Min(height, end + stages[i].Radius);
                }
            }

            InputStart = start;
            InputEnd = end;
            return this;
        }

        /// <summary>Lets the band's output run on to row <paramref name="end"/> (exclusive); each pass's range grows with it.</summary>
        public void Extend(int end)
        {
            for (var i = _states.Length - 1; i >= 0; i--)
            {
                var state = _states[i];
                state.ExtendTo(end);
                if (state.Vertical)
                {
                    end = Math.Min(state.Height, end + state.Radius);
                }
            }

            InputEnd = end;
        }

        /// <summary>Feeds row <paramref name="row"/> into pass <paramref name="stage"/>; what comes out flows on to the next pass.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Push(int stage, int row, ReadOnlySpan<byte> data, byte[] picture)
        {
            var rowBytes = data.Length;
            if (stage == _states.Length)
            {
                data.CopyTo(picture.AsSpan(row * rowBytes, rowBytes));
                return;
            }

            var state = _states[stage];
            var last = stage == _states.Length - 1;
            if (!state.Vertical)
            {
                // A horizontal pass writes straight to where its row goes next: the next vertical pass's window, or
                // the picture when it is the last pass after others (that row of the picture was read long before).
                var next = last ? null : _states[stage + 1];
                var output = next is { Vertical: true } ? next.SlotFor(row)
                    : last && stage > 0 ? picture.AsSpan(row * rowBytes, rowBytes)
                    : state.Output;
                BlurRow(data, output, state.Radius, state.Divider, state.PrefixBuffer, state.Lanes);
                if (next is { Vertical: true })
                {
                    next.Received(row);
                    Drain(stage + 1, picture, rowBytes);
                }
                else if (!last)
                {
                    Push(stage + 1, row, output, picture);
                }
                else if (stage == 0)
                {
                    output.CopyTo(picture.AsSpan(row * rowBytes, rowBytes));
                }

                return;
            }

            data.CopyTo(state.SlotFor(row));
            state.Received(row);
            Drain(stage, picture, rowBytes);
        }

        /// <summary>Emits every row a vertical pass can now complete and passes each on.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Drain(int stage, byte[] picture, int rowBytes)
        {
            var state = _states[stage];
            var last = stage == _states.Length - 1;
            while (state.CanEmit(out var row))
            {
                // A vertical pass reads only its own window, so as the last pass it writes into the picture directly.
                var output = last ? picture.AsSpan(row * rowBytes, rowBytes) : state.Output;
                state.Emit(output);
                if (!last)
                {
                    Push(stage + 1, row, output, picture);
                }
            }
        }
    }

    /// <summary>A pass's state: for a vertical pass, the last 2r + 2 rows it received and the column sums.</summary>
    private sealed class StageState
    {
        private byte[] _ring = [];
        private uint[] _sums = [];
        private ushort[] _sums16 = [];
        private BlurLanes _lanes;
        private int _rowBytes;
        private int _height;
        private int _slots;
        private int _next;
        private int _end;
        private int _received;
        private bool _summed;

        public bool Vertical { get; private set; }

        public int Radius { get; private set; }

        public Divider Divider { get; private set; }

        public BlurLanes Lanes => _lanes;

        private bool Narrow => _lanes != BlurLanes.Wide;

        private byte[] _output = [];

        /// <summary>Running totals of a horizontal pass's row.</summary>
        public ushort[] PrefixBuffer { get; private set; } = [];

        /// <summary>The row this pass wrote last.</summary>
        public Span<byte> Output => _output.AsSpan(0, _rowBytes);

        public void Configure(Stage stage, int width, int height, int start, int end)
        {
            Vertical = stage.Vertical;
            Radius = stage.Radius;
            Divider = stage.Divider;
            _lanes = stage.Lanes;
            _rowBytes = width * 4;
            _height = height;
            _next = start;
            _end = end;
            _received = -1;
            _summed = false;
            if (_output.Length < _rowBytes)
            {
                _output = new byte[_rowBytes];
            }

            if (!Vertical && PrefixBuffer.Length < PrefixLength(width, Radius))
            {
                PrefixBuffer = new ushort[PrefixLength(width, Radius)];
            }

            if (Vertical)
            {
                _slots = (2 * Radius) + 2;
                if (_ring.Length < _slots * _rowBytes)
                {
                    _ring = new byte[_slots * _rowBytes];
                }

                if (Narrow && _sums16.Length < _rowBytes)
                {
                    _sums16 = new ushort[_rowBytes];
                }
                else if (!Narrow && _sums.Length < _rowBytes)
                {
                    _sums = new uint[_rowBytes];
                }
            }
        }

        public int Height => _height;

        /// <summary>Lets this pass emit rows up to <paramref name="end"/> (exclusive).</summary>
        public void ExtendTo(int end) => _end = end;

        /// <summary>Where row <paramref name="row"/> of this vertical pass's input is to be written.</summary>
        public Span<byte> SlotFor(int row) => Slot(row);

        public void Received(int row) => _received = row;

        /// <summary>Whether every row of the next output row's window has arrived.</summary>
        public bool CanEmit(out int row)
        {
            row = _next;
            return _next < _end && _received >= Math.Min(_next + Radius, _height - 1);
        }

        /// <summary>Writes the next output row.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Emit(Span<byte> output)
        {
            if (!_summed)
            {
                if (Narrow)
                {
                    Array.Clear(_sums16, 0, _rowBytes);
                }
                else
                {
                    Array.Clear(_sums, 0, _rowBytes);
                }

                for (var j = _next - Radius; j <= _next + Radius; j++)
                {
                    AddRow(Slot(Clamp(j)));
                }

                DivideInto(output);
                _summed = true;
            }
            else if (_lanes == BlurLanes.Narrow512)
            {
                SlideAndDivide512(Slot(Clamp(_next + Radius)), Slot(Clamp(_next - Radius - 1)), output);
            }
            else if (Narrow)
            {
                SlideAndDivideNarrow(Slot(Clamp(_next + Radius)), Slot(Clamp(_next - Radius - 1)), output);
            }
            else
            {
                SlideAndDivide(Slot(Clamp(_next + Radius)), Slot(Clamp(_next - Radius - 1)), output);
            }

            _next++;
        }

        private int Clamp(int row) => Math.Clamp(row, 0, _height - 1);

        private Span<byte> Slot(int row) => _ring.AsSpan(row % _slots * _rowBytes, _rowBytes);

        private void AddRow(ReadOnlySpan<byte> row)
        {
            if (Narrow)
            {
                var i = 0;
                ref var sums = ref MemoryMarshal.GetArrayDataReference(_sums16);
                ref var source = ref MemoryMarshal.GetReference(row);
                for (; i <= _rowBytes - 16; i += 16)
                {
                    var added = Vector256.LoadUnsafe(ref sums, (nuint)i) + Vector256.WidenLower(Vector256.Create(Vector128.LoadUnsafe(ref source, (nuint)i), default));
                    added.StoreUnsafe(ref sums, (nuint)i);
                }

                for (; i < _rowBytes; i++)
                {
                    _sums16[i] += row[i];
                }
            }
            else
            {
                for (var i = 0; i < _rowBytes; i++)
                {
                    _sums[i] += row[i];
                }
            }
        }

        private void DivideInto(Span<byte> output)
        {
            var divider = Divider;
            var i = 0;
            if (Narrow)
            {
                var narrow = divider.Narrow;
                var bias = Vector256.Create((ushort)divider.Bias);
                var multiplier = Vector256.Create(narrow.Multiplier);
                ref var sums = ref MemoryMarshal.GetArrayDataReference(_sums16);
                ref var target = ref MemoryMarshal.GetReference(output);
                for (; i <= _rowBytes - 32; i += 32)
                {
                    var q0 = Vector256.ShiftRightLogical(Avx2.MultiplyHigh(Vector256.LoadUnsafe(ref sums, (nuint)i) + bias, multiplier), narrow.Shift);
                    var q1 = Vector256.ShiftRightLogical(Avx2.MultiplyHigh(Vector256.LoadUnsafe(ref sums, (nuint)(i + 16)) + bias, multiplier), narrow.Shift);
                    var packed = Avx2.PackUnsignedSaturate(q0.AsInt16(), q1.AsInt16());
                    Avx2.Permute4x64(packed.AsUInt64(), 0b11_01_10_00).AsByte().StoreUnsafe(ref target, (nuint)i);
                }
            }

            for (; i < _rowBytes; i++)
            {
                output[i] = divider.Divide(Narrow ? _sums16[i] : _sums[i]);
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        /// <summary>
        /// <see cref="SlideAndDivide"/> in 16-bit lanes, twice as many per instruction: the sums of a window of up
        /// to 181 bytes (radius 90) fit, and the division is a 16-bit multiply-high and a shift.
        /// </summary>
        private void SlideAndDivideNarrow(ReadOnlySpan<byte> added, ReadOnlySpan<byte> dropped, Span<byte> output)
        {
            var divider = Divider;
            var narrow = divider.Narrow;
            var bias = Vector256.Create((ushort)divider.Bias);
            var multiplier = Vector256.Create(narrow.Multiplier);
            ref var sums = ref MemoryMarshal.GetArrayDataReference(_sums16);
            ref var add = ref MemoryMarshal.GetReference(added);
            ref var drop = ref MemoryMarshal.GetReference(dropped);
            ref var output0 = ref MemoryMarshal.GetReference(output);
            var i = 0;
            for (; i <= _rowBytes - 32; i += 32)
            {
                var a0 = Avx2.ConvertToVector256Int16(Vector128.LoadUnsafe(ref add, (nuint)i)).AsUInt16();
                var a1 = Avx2.ConvertToVector256Int16(Vector128.LoadUnsafe(ref add, (nuint)(i + 16))).AsUInt16();
                var d0 = Avx2.ConvertToVector256Int16(Vector128.LoadUnsafe(ref drop, (nuint)i)).AsUInt16();
                var d1 = Avx2.ConvertToVector256Int16(Vector128.LoadUnsafe(ref drop, (nuint)(i + 16))).AsUInt16();
                var s0 = Vector256.LoadUnsafe(ref sums, (nuint)i) + a0 - d0;
                var s1 = Vector256.LoadUnsafe(ref sums, (nuint)(i + 16)) + a1 - d1;
                s0.StoreUnsafe(ref sums, (nuint)i);
                s1.StoreUnsafe(ref sums, (nuint)(i + 16));
                var q0 = Vector256.ShiftRightLogical(Avx2.MultiplyHigh(s0 + bias, multiplier), narrow.Shift);
                var q1 = Vector256.ShiftRightLogical(Avx2.MultiplyHigh(s1 + bias, multiplier), narrow.Shift);
                var packed = Avx2.PackUnsignedSaturate(q0.AsInt16(), q1.AsInt16());
                Avx2.Permute4x64(packed.AsUInt64(), 0b11_01_10_00).AsByte().StoreUnsafe(ref output0, (nuint)i);
            }

            for (; i < _rowBytes; i++)
            {
                var sum = (ushort)(_sums16[i] + added[i] - dropped[i]);
                _sums16[i] = sum;
                output[i] = divider.Divide(sum);
            }
        }

        /// <summary><see cref="SlideAndDivideNarrow"/> in 512-bit vectors: 32 lanes per instruction.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void SlideAndDivide512(ReadOnlySpan<byte> added, ReadOnlySpan<byte> dropped, Span<byte> output)
        {
            var divider = Divider;
            var narrow = divider.Narrow;
            var bias = Vector512.Create((ushort)divider.Bias);
            var multiplier = Vector512.Create(narrow.Multiplier);
            ref var sums = ref MemoryMarshal.GetArrayDataReference(_sums16);
            ref var add = ref MemoryMarshal.GetReference(added);
            ref var drop = ref MemoryMarshal.GetReference(dropped);
            ref var output0 = ref MemoryMarshal.GetReference(output);
            var shift = narrow.Shift;
            var whole = (nuint)_rowBytes & ~(nuint)63;
            for (nuint j = 0; j < whole; j += 64)
            {
                var a0 = Avx512BW.ConvertToVector512UInt16(Vector256.LoadUnsafe(ref add, j));
                var a1 = Avx512BW.ConvertToVector512UInt16(Vector256.LoadUnsafe(ref add, j + 32));
                var d0 = Avx512BW.ConvertToVector512UInt16(Vector256.LoadUnsafe(ref drop, j));
                var d1 = Avx512BW.ConvertToVector512UInt16(Vector256.LoadUnsafe(ref drop, j + 32));
                var s0 = Vector512.LoadUnsafe(ref sums, j) + (a0 - d0);
                var s1 = Vector512.LoadUnsafe(ref sums, j + 32) + (a1 - d1);
                s0.StoreUnsafe(ref sums, j);
                s1.StoreUnsafe(ref sums, j + 32);
                var q0 = Vector512.ShiftRightLogical(Avx512BW.MultiplyHigh(s0 + bias, multiplier), shift);
                var q1 = Vector512.ShiftRightLogical(Avx512BW.MultiplyHigh(s1 + bias, multiplier), shift);
                PackBytes(q0, q1).StoreUnsafe(ref output0, j);
            }

            for (var i = (int)whole; i < _rowBytes; i++)
            {
                var sum = (ushort)(_sums16[i] + added[i] - dropped[i]);
                _sums16[i] = sum;
                output[i] = divider.Divide(sum);
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        /// <summary>Moves every column's window one row down (adds the new row, drops the old one) and writes the averages.</summary>
        private void SlideAndDivide(ReadOnlySpan<byte> added, ReadOnlySpan<byte> dropped, Span<byte> output)
        {
            var divider = Divider;
            var i = 0;
            if (Vector256.IsHardwareAccelerated)
            {
                var bias = Vector256.Create(divider.Bias);
                var multiplier = Vector256.Create(divider.Multiplier);
                ref var sums = ref MemoryMarshal.GetArrayDataReference(_sums);
                ref var add = ref MemoryMarshal.GetReference(added);
                ref var drop = ref MemoryMarshal.GetReference(dropped);
                ref var output0 = ref MemoryMarshal.GetReference(output);
                for (; i <= _rowBytes - 32; i += 32)
                {
                    var (addLow, addHigh) = Vector256.Widen(Vector256.LoadUnsafe(ref add, (nuint)i));
                    var (dropLow, dropHigh) = Vector256.Widen(Vector256.LoadUnsafe(ref drop, (nuint)i));
                    var (a0, a1) = Vector256.Widen(addLow);
                    var (a2, a3) = Vector256.Widen(addHigh);
                    var (d0, d1) = Vector256.Widen(dropLow);
                    var (d2, d3) = Vector256.Widen(dropHigh);
                    var s0 = Vector256.LoadUnsafe(ref sums, (nuint)i) + a0 - d0;
                    var s1 = Vector256.LoadUnsafe(ref sums, (nuint)(i + 8)) + a1 - d1;
                    var s2 = Vector256.LoadUnsafe(ref sums, (nuint)(i + 16)) + a2 - d2;
                    var s3 = Vector256.LoadUnsafe(ref sums, (nuint)(i + 24)) + a3 - d3;
                    s0.StoreUnsafe(ref sums, (nuint)i);
                    s1.StoreUnsafe(ref sums, (nuint)(i + 8));
                    s2.StoreUnsafe(ref sums, (nuint)(i + 16));
                    s3.StoreUnsafe(ref sums, (nuint)(i + 24));
                    var q0 = Vector256.ShiftRightLogical((s0 + bias) * multiplier, divider.Shift);
                    var q1 = Vector256.ShiftRightLogical((s1 + bias) * multiplier, divider.Shift);
                    var q2 = Vector256.ShiftRightLogical((s2 + bias) * multiplier, divider.Shift);
                    var q3 = Vector256.ShiftRightLogical((s3 + bias) * multiplier, divider.Shift);
                    Vector256.Narrow(Vector256.Narrow(q0, q1), Vector256.Narrow(q2, q3)).StoreUnsafe(ref output0, (nuint)i);
                }
            }

            for (; i < _rowBytes; i++)
            {
                var sum = _sums[i] + added[i] - dropped[i];
                _sums[i] = sum;
                output[i] = divider.Divide(sum);
            }
        }
    }

    /// <summary>
    /// One horizontal pass over a row of RGBA pixels: each output is the rounded mean of the 2r + 1 pixels around
    /// it, the row's first and last pixels standing in for those beyond its ends. r ≤ (width − 1) / 2.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void BlurRow(ReadOnlySpan<byte> input, Span<byte> output, int radius, Divider divider, ushort[] prefix, BlurLanes lanes)
    {
        if (lanes != BlurLanes.Wide && divider.Narrow.Multiplier != 0 && prefix.Length >= PrefixLength(input.Length / 4, radius))
        {
            if (lanes == BlurLanes.Narrow512)
            {
                BlurRowByPrefix512(input, output, radius, divider, prefix);
            }
            else
            {
                BlurRowByPrefix(input, output, radius, divider, prefix);
            }

            return;
        }

        var width = input.Length / 4;
        ref var source = ref MemoryMarshal.GetReference(input);
        ref var target = ref MemoryMarshal.GetReference(output);
        var first = LoadPixel(ref source, 0);
        var lastPixel = LoadPixel(ref source, width - 1);
        var sum = first * (uint)(radius + 1);
        for (var j = 1; j <= radius; j++)
        {
            sum += LoadPixel(ref source, j);
        }

        var bias = Vector128.Create(divider.Bias);
        var multiplier = Vector128.Create(divider.Multiplier);
        var x = 0;

        // Left edge: the window still reaches before the row, where the first pixel repeats.
        for (; x < radius; x++)
        {
            StorePixel(ref target, x, Vector128.ShiftRightLogical((sum + bias) * multiplier, divider.Shift));
            sum += LoadPixel(ref source, x + radius + 1) - first;
        }

        for (; x < width - radius - 1; x++)
        {
            StorePixel(ref target, x, Vector128.ShiftRightLogical((sum + bias) * multiplier, divider.Shift));
            sum += LoadPixel(ref source, x + radius + 1) - LoadPixel(ref source, x - radius);
        }

        // Right edge: the last pixel repeats beyond the row.
        for (; x < width; x++)
        {
            StorePixel(ref target, x, Vector128.ShiftRightLogical((sum + bias) * multiplier, divider.Shift));
            sum += lastPixel - LoadPixel(ref source, x - radius);
        }
    }

    /// <summary>Lanes of the running total of a row with its r repeated pixels on each side.</summary>
    internal static int PrefixLength(int width, int radius) => (width + (2 * radius) + 1) * 4;

    /// <summary>
    /// <see cref="BlurRow"/> without a chain from pixel to pixel: P holds the running total of the row widened by
    /// r copies of its end pixels on both sides, and each output is P[x + 2r + 1] − P[x]. The totals wrap in 16
    /// bits, which leaves every difference exact, since a window's sum itself fits in 16 bits.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BlurRowByPrefix(ReadOnlySpan<byte> input, Span<byte> output, int radius, Divider divider, ushort[] prefix)
    {
        var width = input.Length / 4;
        ref var source = ref MemoryMarshal.GetReference(input);
        ref var target = ref MemoryMarshal.GetReference(output);
        ref var totals = ref MemoryMarshal.GetArrayDataReference(prefix);
        var k = StartTotals(input, ref totals, radius);

        // The row itself, four pixels at a time: a prefix sum inside the vector, then the carry from before.
        var carry = Vector256.Create(Unsafe.ReadUnaligned<ulong>(ref Unsafe.As<ushort, byte>(ref Unsafe.Add(ref totals, (k - 1) * 4)))).AsUInt16();
        var x = 0;
        for (; x <= width - 4; x += 4)
        {
            var v = Avx2.ConvertToVector256Int16(Vector128.LoadUnsafe(ref source, (nuint)(x * 4))).AsUInt16();
            v += Avx2.ShiftLeftLogical128BitLane(v, 8);
            var low = Avx2.Permute4x64(v.AsUInt64(), 0b01_01_00_00).AsUInt32();
            v += Avx2.Blend(Vector256<uint>.Zero, low, 0b1111_0000).AsUInt16();

            // The block's own total joins the carry apart from the store, so the only chain is one addition.
            (v + carry).StoreUnsafe(ref totals, (nuint)((k + x) * 4));
            carry += Avx2.Permute4x64(v.AsUInt64(), 0b11_11_11_11).AsUInt16();
        }

        FinishTotals(input, ref totals, radius, x);

        // Window sums as differences of totals, eight pixels (32 lanes) at a time.
        var bias = Vector256.Create((ushort)divider.Bias);
        var multiplier = Vector256.Create(divider.Narrow.Multiplier);
        var shift = divider.Narrow.Shift;
        var span = ((2 * radius) + 1) * 4;
        var i = 0;
        for (; i <= (width * 4) - 32; i += 32)
        {
            var s0 = Vector256.LoadUnsafe(ref totals, (nuint)(i + span)) - Vector256.LoadUnsafe(ref totals, (nuint)i);
            var s1 = Vector256.LoadUnsafe(ref totals, (nuint)(i + span + 16)) - Vector256.LoadUnsafe(ref totals, (nuint)(i + 16));
            var q0 = Vector256.ShiftRightLogical(Avx2.MultiplyHigh(s0 + bias, multiplier), shift);
            var q1 = Vector256.ShiftRightLogical(Avx2.MultiplyHigh(s1 + bias, multiplier), shift);
            var packed = Avx2.PackUnsignedSaturate(q0.AsInt16(), q1.AsInt16());
            Avx2.Permute4x64(packed.AsUInt64(), 0b11_01_10_00).AsByte().StoreUnsafe(ref target, (nuint)i);
        }

        FinishDifferences(output, ref totals, span, divider, i);
    }

    /// <summary>
    /// <see cref="BlurRowByPrefix"/> in 512-bit vectors: eight pixels a step, their running total inside the vector
    /// in three shifted additions.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BlurRowByPrefix512(ReadOnlySpan<byte> input, Span<byte> output, int radius, Divider divider, ushort[] prefix)
    {
        var width = input.Length / 4;
        ref var source = ref MemoryMarshal.GetReference(input);
        ref var target = ref MemoryMarshal.GetReference(output);
        ref var totals = ref MemoryMarshal.GetArrayDataReference(prefix);
        var k = StartTotals(input, ref totals, radius);

        var carry = Vector512.Create(Unsafe.ReadUnaligned<ulong>(ref Unsafe.As<ushort, byte>(ref Unsafe.Add(ref totals, (k - 1) * 4)))).AsUInt16();
        var lastPixel = Vector512.Create(7UL);
        var zero = Vector512<ulong>.Zero;
        ref var rowTotals = ref Unsafe.Add(ref totals, k * 4);
        var lanes = (nuint)(width & ~7) * 4;
        for (nuint lane = 0; lane < lanes; lane += 32)
        {
            // A pixel is one 64-bit lane: shifting by one, two and four lanes sums each pixel with all before it.
            var v = Avx512BW.ConvertToVector512UInt16(Vector256.LoadUnsafe(ref source, lane));
            v += Avx512F.AlignRight64(v.AsUInt64(), zero, 7).AsUInt16();
            v += Avx512F.AlignRight64(v.AsUInt64(), zero, 6).AsUInt16();
            v += Avx512F.AlignRight64(v.AsUInt64(), zero, 4).AsUInt16();
            (v + carry).StoreUnsafe(ref rowTotals, lane);
            carry += Avx512F.PermuteVar8x64(v.AsUInt64(), lastPixel).AsUInt16();
        }

        FinishTotals(input, ref totals, radius, width & ~7);

        var bias = Vector512.Create((ushort)divider.Bias);
        var multiplier = Vector512.Create(divider.Narrow.Multiplier);
        var shift = divider.Narrow.Shift;
        var span = ((2 * radius) + 1) * 4;
        ref var ahead = ref Unsafe.Add(ref totals, span);
        var whole = (nuint)(width * 4) & ~(nuint)63;
        for (nuint i = 0; i < whole; i += 64)
        {
            var s0 = Vector512.LoadUnsafe(ref ahead, i) - Vector512.LoadUnsafe(ref totals, i);
            var s1 = Vector512.LoadUnsafe(ref ahead, i + 32) - Vector512.LoadUnsafe(ref totals, i + 32);
            var q0 = Vector512.ShiftRightLogical(Avx512BW.MultiplyHigh(s0 + bias, multiplier), shift);
            var q1 = Vector512.ShiftRightLogical(Avx512BW.MultiplyHigh(s1 + bias, multiplier), shift);
            PackBytes(q0, q1).StoreUnsafe(ref target, i);
        }

        FinishDifferences(output, ref totals, span, divider, (int)whole);
    }

    /// <summary>
    /// The bytes of two vectors of values 0..255, in order. (Packing then putting the 128-bit quarters back in
    /// order is quicker on some processors than narrowing each straight to memory.)
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector512<byte> PackBytes(Vector512<ushort> low, Vector512<ushort> high) =>
        Avx512F.PermuteVar8x64(Avx512BW.PackUnsignedSaturate(low.AsInt16(), high.AsInt16()).AsUInt64(), Vector512.Create(0UL, 2, 4, 6, 1, 3, 5, 7)).AsByte();

    /// <summary>P[0] = 0, then r copies of the first pixel; returns where the row's own totals begin (pixel r + 1).</summary>
    private static int StartTotals(ReadOnlySpan<byte> input, ref ushort totals, int radius)
    {
        var edge = Vector128.WidenLower(Vector128.CreateScalar(MemoryMarshal.Read<uint>(input)).AsByte());
        var total = Vector128<ushort>.Zero;
        for (var k = 0; k <= radius; k++)
        {
            Unsafe.WriteUnaligned(ref Unsafe.As<ushort, byte>(ref Unsafe.Add(ref totals, k * 4)), total.AsUInt64().ToScalar());
            total += edge;
        }

        return radius + 1;
    }

    /// <summary>The totals of the row's pixels from <paramref name="from"/> on, one at a time, then r copies of the last pixel.</summary>
    private static void FinishTotals(ReadOnlySpan<byte> input, ref ushort totals, int radius, int from)
    {
        var width = input.Length / 4;
        ref var slot = ref Unsafe.As<ushort, byte>(ref totals);
        var k = radius + 1;
        var total = Vector128.CreateScalar(Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref slot, (k + from - 1) * 8))).AsUInt16();
        for (var x = from; x < width; x++)
        {
            total += Vector128.WidenLower(Vector128.CreateScalar(MemoryMarshal.Read<uint>(input[(x * 4)..])).AsByte());
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref slot, (k + x) * 8), total.AsUInt64().ToScalar());
        }

        var edge = Vector128.WidenLower(Vector128.CreateScalar(MemoryMarshal.Read<uint>(input[((width - 1) * 4)..])).AsByte());
        for (var j = k + width; j < k + width + radius; j++)
        {
            total += edge;
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref slot, j * 8), total.AsUInt64().ToScalar());
        }
    }

    /// <summary>The outputs from lane <paramref name="from"/> on, one at a time.</summary>
    private static void FinishDifferences(Span<byte> output, ref ushort totals, int span, Divider divider, int from)
    {
        for (var i = from; i < output.Length; i++)
        {
            var sum = (ushort)(Unsafe.Add(ref totals, i + span) - Unsafe.Add(ref totals, i));
            output[i] = divider.Divide(sum);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<uint> LoadPixel(ref byte row, int pixel)
    {
        var packed = Vector128.CreateScalarUnsafe(Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref row, pixel * 4))).AsByte();
        return Vector128.WidenLower(Vector128.WidenLower(packed));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void StorePixel(ref byte row, int pixel, Vector128<uint> value)
    {
        var bytes = Vector128.Narrow(Vector128.Narrow(value, value), Vector128<ushort>.Zero);
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref row, pixel * 4), bytes.AsUInt32().ToScalar());
    }
}

/// <summary>
/// Rounds sum / (2r + 1) to the nearest integer for the sums of a window of 2r + 1 bytes, as
/// ((sum + r) × m) >> k in 32-bit arithmetic: with m = ⌈2^k / d⌉ the result is exact while
/// (largest sum) × (d − 1) &lt; 2^k, and the product stays below 2^32.
/// </summary>
internal readonly record struct Divider(uint Bias, uint Multiplier, int Shift, NarrowDivider Narrow)
{
    /// <summary>The largest radius whose sums this division handles exactly.</summary>
    public const int MaxRadius = 96;

    public static Divider For(int radius)
    {
        if (radius is < 0 or > MaxRadius)
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, $"Box radii up to {MaxRadius} are supported");
        }

        var d = (ulong)((2 * radius) + 1);
        var largest = (255 * d) + (ulong)radius;
        var shift = 0;
        while ((1UL << shift) <= largest * (d - 1))
        {
            shift++;
        }

        var multiplier = ((1UL << shift) + d - 1) / d;
        return largest * multiplier >= 1UL << 32
            ? throw new InvalidOperationException($"No 32-bit division for radius {radius}")
            : new Divider((uint)radius, (uint)multiplier, shift, NarrowDivider.For(d, largest));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public byte Divide(uint sum) => (byte)(((sum + Bias) * Multiplier) >> Shift);
}

/// <summary>
/// The same division in 16 bits: ((sum + r) × m) >> (16 + k) with m = ⌈2^(16+k) / d⌉ below 2^16, exact while
/// (largest sum) × (d − 1) &lt; 2^(16+k). Windows of up to 181 values (radius 90) have one; <see cref="Multiplier"/> is 0 where
/// none exists.
/// </summary>
internal readonly record struct NarrowDivider(ushort Multiplier, byte Shift)
{
    public static NarrowDivider For(ulong d, ulong largest)
    {
        if (largest > ushort.MaxValue)
        {
            return default;
        }

        for (var shift = 0; shift < 16; shift++)
        {
            var scale = 1UL << (16 + shift);
            var multiplier = (scale + d - 1) / d;
            if (multiplier > ushort.MaxValue)
            {
                return default;
            }

            if (largest * (d - 1) < scale)
            {
                return new NarrowDivider((ushort)multiplier, (byte)shift);
            }
        }

        return default;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public byte Divide(uint sumPlusBias) => (byte)(((sumPlusBias * Multiplier) >> 16) >> Shift);
}

/// <summary>How wide the blur's arithmetic is: every choice gives the same bytes.</summary>
internal enum BlurLanes
{
    /// <summary>32-bit lanes, on any processor.</summary>
    Wide,

    /// <summary>16-bit lanes in 256-bit vectors (AVX2).</summary>
    Narrow256,

    /// <summary>16-bit lanes in 512-bit vectors (AVX-512 BW).</summary>
    Narrow512,
}

internal static class BlurLanesSupport
{
    /// <summary>The widest lanes this processor runs well.</summary>
    public static BlurLanes Widest { get; } =
        Avx512BW.IsSupported && Vector512.IsHardwareAccelerated ? BlurLanes.Narrow512
        : Avx2.IsSupported ? BlurLanes.Narrow256
        : BlurLanes.Wide;

    /// <summary>Every lane width this processor can run, narrowest first.</summary>
    public static IEnumerable<BlurLanes> All => Enum.GetValues<BlurLanes>().Where(lanes => lanes <= Widest);
}
