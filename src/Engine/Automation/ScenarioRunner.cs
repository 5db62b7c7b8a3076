using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// Plays a scenario script, one command a line (the verbs are in <see cref="ScenarioVerbs"/>): click, click-text,
/// tap, type, key, pad, wait, frames, call, expect-log, expect-text, screenshot, quit. "#" starts a comment.
/// </summary>
public sealed class ScenarioRunner
{
    private readonly List<(int lineNo, string text)> lines = new();
    private readonly Action<string> output;
    private int next;
    private float waitUntil = -1f;
    private int waitFrames;
    private bool waits;
    private readonly Queue<Action> pendingInput = new();

    public bool Finished { get; private set; }
    public int ExitCode { get; private set; }
    public IFrameBackend? Backend;

    public ScenarioRunner(string script, Action<string>? output = null)
    {
        this.output = output ?? Console.WriteLine;
        int n = 0;
        foreach (var raw in script.Replace("\r\n", "\n").Split('\n'))
        {
            n++;
            var t = raw.Trim();
            if (t.Length == 0 || t.StartsWith('#')) continue;
            lines.Add((n, t));
        }
    }

    /// <summary>Largest scenario file read: the longest real one is a few KB.</summary>
    public const long MaxFileBytes = 4 << 20;

    /// <summary>The script in a text file; fails with an <see cref="IOException"/> on anything else.</summary>
    public static ScenarioRunner FromFile(string path, Action<string>? output = null) =>
        new(PathKinds.ReadText(path, MaxFileBytes, strictText: true), output);

    /// <summary>Runs commands until one waits; call once before every frame.</summary>
    public void BeforeFrame()
    {
        if (Finished) return;
        if (pendingInput.Count > 0) { pendingInput.Dequeue()(); return; }
        if (waitFrames > 0) { waitFrames--; return; }
        if (waitUntil >= 0 && Time.unscaledTime + 1e-5f < waitUntil) return;
        waitUntil = -1f;
        while (!Finished && next < lines.Count)
        {
            var (lineNo, text) = lines[next++];
            output(FormattableString.Invariant($"[frame {Time.frameCount} t={Time.time:0.000}] {text}"));
            waits = false;
            string? error;
            try { error = Execute(text); }
            catch (Exception e) { error = e is TargetInvocationException { InnerException: { } ie } ? ie.Message : e.Message; waits = false; }
            if (error != null) { Fail(lineNo, error); return; }
            if (waits) return;
        }
        if (!Finished) Succeed();
    }

    private string? Execute(string text)
    {
        var w = ScenarioArgs.Words(text, 2);
        string verb = w[0], rest = w.Length > 1 ? w[1].Trim() : "";
        return ScenarioVerbs.TryGet(verb, out var run) ? run(this, rest) : $"unknown command '{verb}'";
    }

    private void Fail(int lineNo, string reason)
    {
        output($"scenario: line {lineNo}: {reason}");
        Finished = true;
        ExitCode = 1;
    }

    private void Succeed()
    {
        output("scenario: ok");
        Finished = true;
        ExitCode = 0;
    }

    // ---------------- what verbs do to the run ----------------

    /// <summary>Prints a line of the run's output.</summary>
    public void Print(string line) => output(line);

    /// <summary>Pointer down now, up one frame later, at a screen position; the run waits for both.</summary>
    public void PressAt(Vector2 pos)
    {
        Input.QueueMousePosition(pos);
        Input.QueueMouseButton(0, true);
        AfterFrame(() => { Input.QueueMousePosition(pos); Input.QueueMouseButton(0, false); });
    }

    /// <summary>Runs <paramref name="action"/> before the next frame, before any further line; the run waits.</summary>
    public void AfterFrame(Action action)
    {
        pendingInput.Enqueue(action);
        waits = true;
    }

    /// <summary>Waits real frame time, so a wait also ends while the game is paused.</summary>
    public void WaitSeconds(float seconds)
    {
        waitUntil = Time.unscaledTime + seconds;
        waits = true;
    }

    /// <summary>Lets <paramref name="n"/> frames run before the next line.</summary>
    public void WaitFrames(int n)
    {
        waitFrames = Math.Max(0, n - 1);
        waits = n > 0;
    }

    /// <summary>Ends the script after this line, as if it were the last.</summary>
    public void SkipRest() => next = lines.Count;
}
