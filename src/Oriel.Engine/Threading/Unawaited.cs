namespace Oriel.Engine;

/// <summary>Runs the rest of a task that nobody awaits: an error it ends with is logged as an
/// unhandled error when it happens, not when the collector finds the task.</summary>
public static class Unawaited
{
    /// <summary>Watches <paramref name="task"/>; <paramref name="what"/> names it in the log.
    /// The report runs on the thread that ends the task (the main thread for the engine's own
    /// awaitables). Not an async void method: that would tie the caller's synchronisation
    /// context to the task's end.</summary>
    public static void Observe(Task task, string what)
    {
        ArgumentNullException.ThrowIfNull(task);
        task.ContinueWith(
            static (ended, state) =>
            {
                var error = ended.Exception!;
                Log.Error($"unhandled error in {(string)state!}");
                Log.Exception(error.InnerExceptions.Count == 1 ? error.InnerException! : error);
            },
            what,
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }
}
