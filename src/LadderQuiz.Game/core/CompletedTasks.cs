namespace LadderQuiz.Core;

/// <summary>Reads what a finished task gave, for the sequences that yielded it until it finished.</summary>
public static class CompletedTasks
{
    /// <summary>The result of a task that completed successfully; the fallback for one that failed or is not finished.</summary>
    public static T ResultOr<T>(this Task<T> task, T fallback)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (!task.IsCompletedSuccessfully)
        {
            return fallback;
        }

        // Never blocks: the task has already completed.
#pragma warning disable RS0030
        return task.Result;
#pragma warning restore RS0030
    }
}
