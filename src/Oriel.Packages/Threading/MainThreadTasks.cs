using Oriel.Engine;

namespace Oriel.Packages;

/// <summary>
/// Completes the package manager's tasks on the frame loop's thread, so code after an await
/// continues there. Work finished on a worker is posted to the start of the next frame; on the
/// main thread (or before any host runs) it completes at once.
/// </summary>
internal static class MainThreadTasks
{
    public static void Run(Action action)
    {
        var context = MainThread.Context;
        if (context is null || context.IsMainThread)
            Guarded(action);
        else
            context.Post(static state => Guarded((Action)state!), action);
    }

    public static void Complete<T>(TaskCompletionSource<T> source, T result) => Run(() => source.TrySetResult(result));

    public static void Fail<T>(TaskCompletionSource<T> source, Exception error) => Run(() => source.TrySetException(error));

    private static void Guarded(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            // A caller's callback failed; the package manager goes on.
            Log.Error("a package manager callback failed");
            Log.Exception(e);
        }
    }
}
