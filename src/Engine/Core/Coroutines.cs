using System.Collections;

namespace Engine;

/// <summary>A running timed routine; yield it from another routine to wait for it.</summary>
public sealed class Coroutine
{
    internal readonly Behaviour owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waitingOn;
    internal bool finished;
    internal int resumeFrame;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }

    public bool IsRunning => !finished;
}

/// <summary>Yield from a routine to resume once that many seconds of game time have passed.</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    internal float resumeAt = float.NaN;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Yield from a routine to resume once the condition holds (checked every frame).</summary>
public sealed class WaitUntil
{
    internal readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
}

/// <summary>
/// Steps every timed routine once per frame, after the frame updates. A routine ends when it finishes, is stopped,
/// or its owner is destroyed or deactivated.
/// </summary>
public sealed class CoroutineRunner
{
    private readonly List<Coroutine> running = new();
    private readonly List<Coroutine> started = new();

    public int Count => running.Count + started.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        if (routine == null) throw new ArgumentNullException(nameof(routine));
        if (owner == null || !owner.gameObject.activeInHierarchy)
            throw new InvalidOperationException($"cannot start a routine on inactive object '{owner?.name}'");
        var c = new Coroutine(owner, routine);
        // A new routine runs up to its first yield at once, as callers expect.
        if (Advance(c)) started.Add(c);
        return c;
    }

    internal void Stop(Coroutine? c)
    {
        if (c != null) c.finished = true;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var c in running) if (c.owner == (object)owner) c.finished = true;
        foreach (var c in started) if (c.owner == (object)owner) c.finished = true;
    }

    internal void StopAllOf(GameObject go)
    {
        foreach (var c in running) if (c.owner.gameObject == (object)go) c.finished = true;
        foreach (var c in started) if (c.owner.gameObject == (object)go) c.finished = true;
    }

    internal void Clear()
    {
        foreach (var c in running) c.finished = true;
        foreach (var c in started) c.finished = true;
        running.Clear();
        started.Clear();
    }

    /// <summary>One frame's step of every routine that started before this frame's step.</summary>
    internal void Step()
    {
        running.AddRange(started);
        started.Clear();
        for (int i = 0; i < running.Count; i++)
        {
            var c = running[i];
            if (c.finished || !Alive(c)) { c.finished = true; continue; }
            if (c.resumeFrame > Time.frameCount || !Ready(c)) continue;
            c.waitingOn = null;
            if (!Advance(c)) c.finished = true;
        }
        running.RemoveAll(c => c.finished);
    }

    private static bool Alive(Coroutine c) => c.owner.IsAlive && c.owner.gameObject != null && c.owner.gameObject.activeInHierarchy;

    private static bool Ready(Coroutine c)
    {
        switch (c.waitingOn)
        {
            case null: return true;
            case WaitForSeconds w: return Time.time >= w.resumeAt;
            case WaitUntil u: return u.condition();
            case Coroutine other: return other.finished;
            default: return true;
        }
    }

    /// <summary>Runs the routine to its next wait; false when it has ended (or failed).</summary>
    private static bool Advance(Coroutine c)
    {
        while (c.stack.Count > 0)
        {
            var top = c.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e, $"routine of {c.owner?.GetType().Name} on '{c.owner?.name}'");
                return false;
            }
            if (!more) { c.stack.Pop(); continue; }
            switch (top.Current)
            {
                case IEnumerator nested:
                    c.stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    w.resumeAt = Time.time + w.seconds;
                    c.waitingOn = w;
                    return true;
                default:
                    c.waitingOn = top.Current;
                    c.resumeFrame = Time.frameCount + 1; // "wait a frame" never resumes in the frame it yielded
                    return true;
            }
        }
        return false;
    }
}
