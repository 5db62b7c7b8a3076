/*
 * Checks the background worker that passes posted texts to its handlers through a mailbox holding
 * a single text. Handlers run on the worker's thread, so the tests guard shared lists with a lock
 * and wait for results with a time limit.
 */
namespace Game.Tests.net;

public class MyThreadTests
{
    [Fact]
    public void ATextPostedWhileAnotherWaitsReplacesItAndHandlersRunOnTheWorker()
    {
        using var worker = new MyThread();
        var handled = new List<string>();
        var threads = new HashSet<int>();
        using var inFirst = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        worker.AddGo(t =>
        {
            lock (handled) { handled.Add(t); threads.Add(Environment.CurrentManagedThreadId); }
            if (t == "0") { inFirst.Set(); release.Wait(); }
        });

        worker.SetMsg("0");
        // Without this wait "1" could replace "0" before the worker had taken it, and the handler
        // would never block.
        Assert.True(inFirst.Wait(2000));
        // The worker is busy with "0": these pile up in the one-slot mailbox.
        worker.SetMsg("1");
        worker.SetMsg("2");
        worker.SetMsg("3");
        release.Set();
        Assert.True(SpinWait.SpinUntil(() => { lock (handled) return handled.Count == 2; }, 2000));
        // Leaves a few worker rounds for a surplus text to turn up before the list is compared.
        Thread.Sleep(3 * MyThread.SleepMs);

        lock (handled) Assert.Equal(new[] { "0", "3" }, handled);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, threads);
    }

    [Fact]
    public void AThrowingHandlerKeepsTheWorkerRunningAndTextsWithoutAHandlerAreDropped()
    {
        using var worker = new MyThread();
        worker.SetMsg("nobody listens"); // no handler yet: taken out and thrown away
        // Gives the worker time to discard the text; otherwise the handlers added below could
        // still receive it.
        Thread.Sleep(4 * MyThread.SleepMs);

        var handled = new List<string>();
        // Registered before the recording handler, so "bad" being recorded shows that a throw does
        // not keep later handlers from running.
        worker.AddGo(t => { if (t == "bad") throw new FormatException("bad snapshot"); });
        worker.AddGo(t => { lock (handled) handled.Add(t); });
        worker.SetMsg("bad");
        Assert.True(SpinWait.SpinUntil(() => { lock (handled) return handled.Count == 1; }, 2000));
        worker.SetMsg("good");
        Assert.True(SpinWait.SpinUntil(() => { lock (handled) return handled.Count == 2; }, 2000));
        lock (handled) Assert.Equal(new[] { "bad", "good" }, handled);
    }

    [Fact]
    public void StopEndsTheWorkerAndLaterTextsAreNeverHandled()
    {
        var worker = new MyThread();
        int calls = 0;
        worker.AddGo(_ => Interlocked.Increment(ref calls));
        worker.Stop();
        Assert.False(worker.Running);
        worker.SetMsg("late");
        Thread.Sleep(4 * MyThread.SleepMs);
        Assert.Equal(0, calls);
        worker.Dispose(); // a second stop is harmless
    }
}
