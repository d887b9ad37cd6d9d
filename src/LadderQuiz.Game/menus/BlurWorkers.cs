namespace LadderQuiz.Menus;

/// <summary>
/// A small fork-join pool that lives as long as its owner, so a blur of a couple of milliseconds does not pay
/// for starting parallel loops each time. The caller takes part in every job and returns only when all of its
/// items are done. Between jobs each worker first spins a little while, watching for the next job, and then
/// parks on a wake signal of its own: blurs that follow each other closely find the workers awake, and an idle
/// pool costs nothing. The threads start with the first job that has work for more than one of them.
/// </summary>
internal sealed class BlurWorkers : IDisposable
{
    /// <summary>Rounds of spinning (each a few dozen pauses, about a microsecond) before a worker parks.</summary>
    public const int DefaultSpinRounds = 2000;

    private readonly int _spinRounds;
    private readonly bool _futex;

    private Worker[]? _workers;
    private Batch? _current;
    private volatile bool _stopping;

    /// <param name="spinRounds">How long an idle worker watches for the next job before it parks (0: at once).</param>
    /// <param name="futex">Whether parked workers wait on a futex where the system has one (false: a semaphore).</param>
    public BlurWorkers(int maxWorkers, int spinRounds = DefaultSpinRounds, bool futex = true)
    {
        _spinRounds = Math.Max(0, spinRounds);
        _futex = futex;
        Workers = Math.Clamp(maxWorkers, 1, Math.Max(1, Environment.ProcessorCount));
    }

    /// <summary>Whether the helper threads have been started (by a job with work for more than one thread).</summary>
    public bool ThreadsStarted => Volatile.Read(ref _workers) is not null;

    /// <summary>Threads working on a job, the caller's included.</summary>
    public int Workers { get; }

    /// <summary>Runs <paramref name="job"/> for items 0..count−1, spread over the workers; rethrows the first failure.</summary>
    public void Run(int count, Action<int> job) => Run(count, (item, _) => job(item));

    /// <summary>
    /// Runs <paramref name="job"/>(item, worker) for items 0..count−1. The worker number (0 the caller, then
    /// 1..<see cref="Workers"/>−1) stays with its thread, so a job can keep each thread's buffers warm in its cache.
    /// </summary>
    public void Run(int count, Action<int, int> job)
    {
        ObjectDisposedException.ThrowIf(_stopping, this);
        if (count <= 1 || Workers == 1)
        {
            for (var i = 0; i < count; i++)
            {
                job(i, 0);
            }

            return;
        }

        // Each job has its own claim counter, so a worker that wakes late can never take an item of the next job.
        var workers = _workers ?? StartThreads();
        var batch = new Batch(job, count);
        Volatile.Write(ref _current, batch);
        var helpers = Math.Min(workers.Length, count - 1);
        for (var i = 0; i < helpers; i++)
        {
            workers[i].Wake();
        }

        batch.RunItems(0);

        var spin = new SpinWait();
        while (Volatile.Read(ref batch.Pending) != 0)
        {
            spin.SpinOnce(sleep1Threshold: -1);
        }

        if (batch.Failure is { } failure)
        {
            throw new AggregateException(failure);
        }
    }

    public void Dispose()
    {
        if (_stopping)
        {
            return;
        }

        _stopping = true;
        var workers = Volatile.Read(ref _workers) ?? [];
        foreach (var worker in workers)
        {
            worker.Wake();
        }

        foreach (var worker in workers)
        {
            worker.Join();
        }
    }

    // Jobs come from one thread at a time (the pool's owner), so no two callers race to start the threads.
    private Worker[] StartThreads()
    {
        var workers = new Worker[Workers - 1];
        for (var i = 0; i < workers.Length; i++)
        {
            workers[i] = new Worker(this, i + 1);
        }

        Volatile.Write(ref _workers, workers);
        return workers;
    }

    private sealed class Worker
    {
        private const int Running = 0;
        private const int Parked = 1;

        private readonly BlurWorkers _pool;
        private readonly Thread _thread;
        private readonly int _number;
        // Running or Parked; a parked worker waits on it.
        private readonly ParkingWord _state;

        public Worker(BlurWorkers pool, int number)
        {
            _pool = pool;
            _number = number;
            _state = new ParkingWord(pool._futex);
            _thread = new Thread(Loop) { IsBackground = true, Name = $"blur worker {number}" };
            _thread.Start();
        }

        /// <summary>Makes sure the worker looks at the current job: a spinning one sees it anyway, a parked one is signalled.</summary>
        public void Wake()
        {
            if (Interlocked.Exchange(ref _state.Value, Running) == Parked)
            {
                _state.Wake();
            }
        }

        public void Join()
        {
            _thread.Join();
            _state.Dispose();
        }

        private void Loop()
        {
            Batch? done = null;
            while (!_pool._stopping)
            {
                // Woken (or not parked after all): take part in the job that is there.
                var current = Volatile.Read(ref _pool._current);
                if (current is not null && current != done)
                {
                    current.RunItems(_number);
                    done = current;
                }

                // Watch for a new job for a short while.
                for (var round = 0; round < _pool._spinRounds && !_pool._stopping; round++)
                {
                    var batch = Volatile.Read(ref _pool._current);
                    if (batch is not null && batch != done)
                    {
                        batch.RunItems(_number);
                        done = batch;
                        round = 0;
                    }
                    else if (round % 64 == 63)
                    {
                        // Let other threads of a busy machine run now and then.
                        Thread.Yield();
                    }
                    else
                    {
                        Thread.SpinWait(30);
                    }
                }

                // Park. A job published after the state change is seen by the check below, or its Wake signals us.
                Volatile.Write(ref _state.Value, Parked);
                Interlocked.MemoryBarrier();
                var next = Volatile.Read(ref _pool._current);
                if ((next is not null && next != done) || _pool._stopping)
                {
                    if (Interlocked.CompareExchange(ref _state.Value, Running, Parked) == Parked)
                    {
                        continue;
                    }
                }

                // Either nothing new was there, or a Wake took the state back and signalled: take the signal.
                _state.WaitWhile(Parked);
            }
        }
    }

    private sealed class Batch(Action<int, int> job, int count)
    {
        private readonly int _count = count;
        private int _next;
        public int Pending = count;
        public Exception? Failure;

        public void RunItems(int worker)
        {
            int item;
            while ((item = Interlocked.Increment(ref _next) - 1) < _count)
            {
                try
                {
                    job(item, worker);
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref Failure, e, null);
                }
                finally
                {
                    Interlocked.Decrement(ref Pending);
                }
            }
        }
    }
}
