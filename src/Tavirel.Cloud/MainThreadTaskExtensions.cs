namespace Tavirel.Cloud;

/// <summary>
/// Continuations for the tasks this library returns. Those tasks are completed only from an action
/// posted to the host's dispatcher, so running the continuation synchronously with the completion
/// keeps it on the main thread (a plain ContinueWith would hop to the thread pool).
/// </summary>
public static class MainThreadTaskExtensions
{
    public static Task ContinueOnMainThread(this Task task, Action<Task> continuation)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(continuation);
        return task.ContinueWith(
            continuation,
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    public static Task ContinueOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(continuation);
        return task.ContinueWith(
            continuation,
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>The failure text of a faulted task (the inner failure's message), or null.</summary>
    public static string? FailureText(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (!task.IsFaulted || task.Exception is null)
        {
            return null;
        }

        var inner = task.Exception.InnerExceptions;
        return inner.Count == 1 ? inner[0].Message : task.Exception.Message;
    }
}
