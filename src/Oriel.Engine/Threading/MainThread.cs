namespace Oriel.Engine;

/// <summary>Access to the frame loop's thread from anywhere.</summary>
public static class MainThread
{
    private static readonly SendOrPostCallback InvokeAction = static state => ((Action)state!)();
    private static MainThreadContext? _context;

    /// <summary>The loop's context; null before a host has started.</summary>
    public static MainThreadContext? Context => _context;

    /// <summary>True on the loop's thread, and anywhere before a host has started.</summary>
    public static bool IsCurrent => _context is null || _context.IsMainThread;

    /// <summary>Runs an action at the start of the next frame on the main thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var context = _context ?? throw new InvalidOperationException("no frame loop is running; start a host before posting to the main thread");
        context.Post(InvokeAction, action);
    }

    /// <summary>Runs an action on the main thread: at once when called there (or before a host
    /// has started), else at the start of the next frame. What it throws is logged as an
    /// unhandled error and goes no further, so a failing callback breaks neither the worker that
    /// finished the work nor the frame. Any thread.</summary>
    public static void Run(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var context = _context;
        if (context is not null && !context.IsMainThread)
        {
            context.Post(InvokeAction, action);
            return;
        }

        try
        {
            action();
        }
        catch (Exception e)
        {
            MainThreadContext.LogFailure(e);
        }
    }

    /// <summary>Throws when called off the main thread; the message names the fix.</summary>
    public static void Check(string operation)
    {
        if (!IsCurrent)
            throw new InvalidOperationException($"{operation} must run on the main thread; queue it with MainThread.Post");
    }

    internal static void Install(MainThreadContext context)
    {
        _context = context;
        SynchronizationContext.SetSynchronizationContext(context);
    }

    internal static void Uninstall(MainThreadContext context)
    {
        if (ReferenceEquals(_context, context))
            _context = null;
        if (ReferenceEquals(SynchronizationContext.Current, context))
            SynchronizationContext.SetSynchronizationContext(null);
    }

    /// <summary>Completes a task source on the main thread, so awaiting code resumes there.</summary>
    internal static void Complete<T>(TaskCompletionSource<T> source, Func<T> result) =>
        Run(() =>
        {
            try
            {
                source.TrySetResult(result());
            }
            catch (Exception e)
            {
                source.TrySetException(e);
            }
        });

    /// <summary>Fails a task source on the main thread.</summary>
    internal static void Fail<T>(TaskCompletionSource<T> source, Exception error) => Run(() => source.TrySetException(error));
}
