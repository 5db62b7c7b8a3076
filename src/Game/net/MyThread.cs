using Engine;

namespace Game;

/// <summary>A handler run by a <see cref="MyThread"/> on its own thread.</summary>
#pragma warning disable CS8981 // the game's own lower-case name
public delegate void th(string msg);
#pragma warning restore CS8981

/// <summary>
/// A worker thread that runs its handlers on the newest text posted to it. The mailbox holds one text: posting
/// replaces whatever was waiting, so a slow handler skips stale texts instead of falling behind.
/// </summary>
public sealed class MyThread : IDisposable
{
    /// <summary>How long the worker sleeps between looks at the mailbox.</summary>
    public const int SleepMs = 20;

    private readonly object gate = new();
    private readonly Thread _Thread;
    private readonly List<th> _Go = new();
    private string _Msg;
    private volatile bool x;
    private long looks, handled;

    public MyThread(string name = "MyThread")
    {
        _Msg = "";
        x = true;
        _Thread = new Thread(Loop) { IsBackground = true, Name = name };
        _Thread.Start();
    }

    /// <summary>True from construction until <see cref="Stop"/>.</summary>
    public bool Running => x;

    /// <summary>Times the worker has emptied the mailbox, and texts it has run its handlers on: what a test waits
    /// on instead of guessing how long the worker needs.</summary>
    internal long Looks => Interlocked.Read(ref looks);
    internal long Handled => Interlocked.Read(ref handled);

    /// <summary>True until the worker's thread has ended.</summary>
    internal bool Alive => _Thread.IsAlive;

    public void AddGo(th handler)
    {
        if (handler == null) return;
        lock (gate) _Go.Add(handler);
    }

    public void RemoveGo(th handler)
    {
        lock (gate) _Go.Remove(handler);
    }

    /// <summary>Posts a text, replacing any text still waiting.</summary>
    public void SetMsg(string Msg)
    {
        lock (gate) _Msg = Msg ?? "";
    }

    /// <summary>
    /// Ends the worker and waits for it, bounded so that a handler stuck on something cannot hang its owner's
    /// destruction.
    /// </summary>
    public void Stop(int timeoutMs = 1000)
    {
        x = false;
        if (Thread.CurrentThread == _Thread || !_Thread.IsAlive) return;
        if (!_Thread.Join(timeoutMs)) Debug.LogWarning($"{_Thread.Name}: worker still busy {timeoutMs} ms after stop");
    }

    public void Dispose() => Stop();

    private void Loop()
    {
        while (x)
        {
            string? text = null;
            th[]? handlers = null;
            lock (gate)
            {
                if (_Go.Count > 0 && _Msg.Length > 0)
                {
                    text = _Msg;
                    handlers = _Go.ToArray();
                }
                _Msg = "";
            }
            if (text != null && handlers != null) // taken together
                foreach (var h in handlers)
                {
                    // A failing handler must not end the worker: the next text deserves its turn.
                    try { h(text); }
                    catch (Exception e) { Debug.LogException(e, _Thread.Name); }
                }
            if (text != null) Interlocked.Increment(ref handled);
            Interlocked.Increment(ref looks);
            Thread.Sleep(SleepMs);
        }
    }
}
