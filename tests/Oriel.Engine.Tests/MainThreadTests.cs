/*
 * Checks how work reaches the main thread: by await, Post, Run or Send, from that thread or from a
 * worker. The test's own thread acts as the main thread, and queued work runs only when the test
 * drives a frame with Step or RunUntil. Work is therefore queued first, then frames are run, then
 * the recorded threads, frame numbers or log lines are compared. Worker.Run hands back the
 * exception its action threw, or null if there was none.
 */
namespace Oriel.Engine.Tests;

public class MainThreadTests
{
    /// <summary>From OnStart, awaits work on the thread pool twice: once as a stored task, once as
    /// async void; notes the threads the code ran on.</summary>
    public sealed class Awaiter : Component
    {
        /// <summary>
        /// Null until OnStart has run, so a waiting test has to check for that as well as for
        /// completion.
        /// </summary>
        public Task? Work;
        public int WorkerThread;
        public int AfterTaskThread;
        public int AfterVoidThread;

        protected internal override void OnStart()
        {
            // Both calls return at their first await, so OnStart ends while the work is still
            // pending.
            Work = RunAsync();
            RunVoid();
        }

        private async Task RunAsync()
        {
            await Task.Run(() =>
            {
                WorkerThread = Environment.CurrentManagedThreadId;
                // Keeps the task unfinished when it is awaited; an await on a completed task would
                // go straight on and prove nothing about resuming.
                Thread.Sleep(20);
            });
            AfterTaskThread = Environment.CurrentManagedThreadId;
        }

        private async void RunVoid()
        {
            await Task.Delay(20);
            // Also serves as the sign that the method is done, as an async void gives no task to
            // wait for; it stays 0 until then.
            AfterVoidThread = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void Code_after_an_await_in_main_thread_code_resumes_on_the_main_thread()
    {
        using var host = new HeadlessHost();
        var mainThread = Environment.CurrentManagedThreadId;
        var awaiter = new SceneObject("Awaiter").AddComponent<Awaiter>();

        Assert.True(host.RunUntil(() => awaiter.Work is { IsCompleted: true } && awaiter.AfterVoidThread != 0, TimeSpan.FromSeconds(10)));

        // Rethrows whatever RunAsync threw, so a failed task is not taken for a finished one.
        awaiter.Work!.GetAwaiter().GetResult();
        Assert.NotEqual(mainThread, awaiter.WorkerThread);
        Assert.Equal(mainThread, awaiter.AfterTaskThread);
        Assert.Equal(mainThread, awaiter.AfterVoidThread);
    }

    [Fact]
    public void Continuations_run_at_the_start_of_the_next_frame_and_posts_made_while_draining_wait_one_more()
    {
        using var host = new HeadlessHost();
        var ran = new List<(string What, int Frame)>();
        MainThread.Post(() =>
        {
            ran.Add(("first", Time.FrameCount));
            // Queued while frame 0 is being drained, so it runs in frame 1; otherwise work that
            // keeps posting itself could hold up a frame without end.
            MainThread.Post(() => ran.Add(("posted while draining", Time.FrameCount)));
        });
        Assert.Null(Worker.Run(() => MainThread.Post(() => ran.Add(("from a worker", Time.FrameCount)))));
        Assert.Empty(ran);

        host.Step();
        Assert.Equal([("first", 0), ("from a worker", 0)], ran);
        // The inner post is the one item left over after the first frame.
        Assert.Equal(1, MainThread.Context!.PendingCount);

        host.Step();
        Assert.Equal(("posted while draining", 1), ran[^1]);
    }

    [Fact]
    public void A_failing_continuation_is_logged_and_the_others_still_run()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var ran = false;
        // The failing one is posted first, so the second shows that draining goes on after an
        // exception.
        MainThread.Post(() => throw new InvalidOperationException("continuation broke"));
        MainThread.Post(() => ran = true);

        host.Step();

        Assert.True(ran);
        Assert.True(log.Has(LogLevel.Error, "unhandled error in main-thread continuation"));
        Assert.True(log.Has(LogLevel.Exception, "continuation broke"));
    }

    [Fact]
    public void Run_runs_at_once_on_the_main_thread_and_next_frame_from_a_worker_and_logs_what_fails()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var ran = new List<(string What, int Frame)>();

        MainThread.Run(() => ran.Add(("main", Time.FrameCount)));
        // Run logs the exception instead of passing it on, or the test would stop at this line.
        MainThread.Run(() => throw new InvalidOperationException("callback broke"));
        Assert.Null(Worker.Run(() =>
        {
            MainThread.Run(() => throw new InvalidOperationException("posted callback broke"));
            MainThread.Run(() => ran.Add(("worker", Time.FrameCount)));
        }));
        Assert.Equal([("main", 0)], ran);

        host.Step();

        Assert.Equal([("main", 0), ("worker", 0)], ran);
        // One entry comes from the callback run at once and one from the posted callback, both
        // with the same text.
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error && l.Text == "unhandled error in main-thread continuation"));
        Assert.True(log.Has(LogLevel.Exception, "posted callback broke"));
    }

    [Fact]
    public void Main_thread_work_called_from_a_worker_is_refused_with_the_fix_in_the_message()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Obj");

        var error = Assert.IsType<InvalidOperationException>(Worker.Run(() => obj.SetActive(false)));

        Assert.Contains("SetActive must run on the main thread", error.Message);
        Assert.Contains("MainThread.Post", error.Message);
        // The refusal comes before any change, so the object is still active.
        Assert.True(obj.ActiveSelf);
    }

    [Fact]
    public void Send_from_a_worker_waits_for_the_main_thread_to_run_the_work()
    {
        using var host = new HeadlessHost();
        var context = MainThread.Context!;
        var ranOn = 0;

        // Send blocks its caller until the work has run, so it is called from the pool while this
        // thread keeps running frames. Waiting on the task here instead would stop the frames and
        // neither side would go on.
        var sending = Task.Run(() => context.Send(_ => ranOn = Environment.CurrentManagedThreadId, null));
        Assert.True(host.RunUntil(() => sending.IsCompleted, TimeSpan.FromSeconds(10)));

        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        var failing = Task.Run(() => context.Send(_ => throw new InvalidOperationException("sent work broke"), null));
        Assert.True(host.RunUntil(() => failing.IsCompleted, TimeSpan.FromSeconds(10)));
        // Two layers are peeled off: the task's AggregateException, then the exception Send throws
        // on the worker, which carries the original one inside.
        Assert.Equal("sent work broke", failing.Exception!.InnerException!.InnerException!.Message);
    }

    [Fact]
    public void Posting_without_a_running_host_is_refused()
    {
        // Starting and disposing a host shows that disposal clears the context, not merely that
        // none was ever set.
        new HeadlessHost().Dispose();

        Assert.Null(MainThread.Context);
        Assert.Throws<InvalidOperationException>(() => MainThread.Post(() => { }));
    }
}
