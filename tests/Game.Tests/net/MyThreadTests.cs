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
        Assert.True(inFirst.Wait(10000));
        // The worker is busy with "0": these pile up in the one-slot mailbox.
        worker.SetMsg("1");
        worker.SetMsg("2");
        worker.SetMsg("3");
        release.Set();
        Assert.True(SpinWait.SpinUntil(() => { lock (handled) return handled.Count == 2; }, 10000));
        // A last text, posted once "3" is taken, is handled after anything still to come: "1" and "2" never are.
        worker.SetMsg("4");
        Assert.True(SpinWait.SpinUntil(() => { lock (handled) return handled.Count == 3; }, 10000));

        lock (handled) Assert.Equal(new[] { "0", "3", "4" }, handled);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, threads);
    }

    [Fact]
    public void AThrowingHandlerKeepsTheWorkerRunningAndTextsWithoutAHandlerAreDropped()
    {
        using var worker = new MyThread();
        worker.SetMsg("nobody listens"); // no handler yet: taken out and thrown away
        long looked = worker.Looks;
        // The second look from here began after the text was posted, so it emptied the mailbox.
        Assert.True(SpinWait.SpinUntil(() => worker.Looks >= looked + 2, 10000));

        var handled = new List<string>();
        worker.AddGo(t => { if (t == "bad") throw new FormatException("bad snapshot"); });
        worker.AddGo(t => { lock (handled) handled.Add(t); });
        worker.SetMsg("bad");
        Assert.True(SpinWait.SpinUntil(() => { lock (handled) return handled.Count == 1; }, 10000));
        worker.SetMsg("good");
        Assert.True(SpinWait.SpinUntil(() => { lock (handled) return handled.Count == 2; }, 10000));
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
        // Stop waited for the thread to end, so nothing is left to handle a later text.
        Assert.False(worker.Alive);
        worker.SetMsg("late");
        Assert.Equal(0, calls);
        worker.Dispose(); // a second stop is harmless
    }
}
