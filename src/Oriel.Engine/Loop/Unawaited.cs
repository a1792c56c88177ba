namespace Oriel.Engine;

/// <summary>Runs the rest of a task that nobody awaits: an error it ends with is logged as an
/// unhandled error at once, not when the collector finds the task.</summary>
public static class Unawaited
{
    /// <summary>Watches <paramref name="task"/>; <paramref name="what"/> names it in the log.
    /// Started on the main thread, the watch resumes there.</summary>
    public static async void Observe(Task task, string what)
    {
        try
        {
            await task;
        }
        catch (Exception e)
        {
            Log.Error($"unhandled error in {what}");
            Log.Exception(e);
        }
    }
}
