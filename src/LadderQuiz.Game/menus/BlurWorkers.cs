namespace LadderQuiz.Menus;

/// <summary>
/// A small fork-join pool that lives as long as its owner: a few threads that sleep between jobs, so a
/// blur of a couple of milliseconds does not pay for starting parallel loops each time. The caller takes
/// part in every job and returns only when all of its items are done.
/// </summary>
internal sealed class BlurWorkers : IDisposable
{
    private readonly Thread[] _threads;
    private readonly SemaphoreSlim _wake = new(0);
    private Batch? _current;
    private volatile bool _stopping;

    public BlurWorkers(int maxWorkers)
    {
        Workers = Math.Clamp(maxWorkers, 1, Math.Max(1, Environment.ProcessorCount));
        _threads = new Thread[Workers - 1];
        for (var i = 0; i < _threads.Length; i++)
        {
            _threads[i] = new Thread(WorkerLoop) { IsBackground = true, Name = $"blur worker {i + 1}" };
            _threads[i].Start();
        }
    }

    /// <summary>Threads working on a job, the caller's included.</summary>
    public int Workers { get; }

    /// <summary>Runs <paramref name="job"/> for items 0..count−1, spread over the workers; rethrows the first failure.</summary>
    public void Run(int count, Action<int> job)
    {
        ObjectDisposedException.ThrowIf(_stopping, this);
        if (count <= 1 || _threads.Length == 0)
        {
            for (var i = 0; i < count; i++)
            {
                job(i);
            }

            return;
        }

        // Each job has its own claim counter, so a worker that wakes late can never take an item of the next job.
        var batch = new Batch(job, count);
        Volatile.Write(ref _current, batch);
        _wake.Release(Math.Min(_threads.Length, count - 1));
        batch.RunItems();

        var spin = new SpinWait();
        while (Volatile.Read(ref batch.Pending) != 0)
        {
            spin.SpinOnce();
        }

        if (batch.Failure is { } failure)
        {
            throw new AggregateException(failure);
        }
    }

    private void WorkerLoop()
    {
        while (true)
        {
            _wake.Wait();
            if (_stopping)
            {
                return;
            }

            Volatile.Read(ref _current)?.RunItems();
        }
    }

    public void Dispose()
    {
        if (_stopping)
        {
            return;
        }

        _stopping = true;
        if (_threads.Length > 0)
        {
            _wake.Release(_threads.Length);
        }

        foreach (var thread in _threads)
        {
            thread.Join();
        }

        _wake.Dispose();
    }

    private sealed class Batch(Action<int> job, int count)
    {
        private readonly int _count = count;
        private int _next;
        public int Pending = count;
        public Exception? Failure;

        public void RunItems()
        {
            int item;
            while ((item = Interlocked.Increment(ref _next) - 1) < _count)
            {
                try
                {
                    job(item);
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
