namespace Oriel.Engine.Tests;

/// <summary>Runs code on a thread of its own and waits for it. Waiting on a pool task may run
/// it inline on the waiting thread, which would hide the thread checks under test.</summary>
internal static class Worker
{
    public static Exception? Run(Action action)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        return failure;
    }
}
