namespace LadderQuiz.Services;

/// <summary>What a task ended with, for a timed sequence that yielded it: read once the task is done.</summary>
public sealed class Awaited<T>
{
    private Awaited(T fallback) => Value = fallback;

    public T Value { get; private set; }

    public bool Succeeded { get; private set; }

    /// <summary>
    /// The task to yield from a sequence, and the box its value lands in; a failed or cancelled task leaves
    /// <paramref name="fallback"/>. The sequence resumes on the main thread once the task is done.
    /// </summary>
    public static (Task Done, Awaited<T> Box) Of(Task<T> task, T fallback)
    {
        var box = new Awaited<T>(fallback);
        return (Fill(task, box), box);
    }

    private static async Task Fill(Task<T> task, Awaited<T> box)
    {
        try
        {
            box.Value = await task.ConfigureAwait(false);
            box.Succeeded = true;
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            // The fallback stands; the caller treats it as a failure.
        }
    }
}
