using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Game;
using Debug = Engine.Debug;

namespace Bench;

/// <summary>Frames on the wall clock, 60 a second, as a device would run them; input comes from the harness.</summary>
public sealed class RealTimeBackend : IFrameBackend
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly double period;
    private double last, next;

    public RealTimeBackend(double fps = 60) { period = 1 / fps; }

    public float BeginFrame()
    {
        next += period;
        double now = clock.Elapsed.TotalSeconds;
        // Behind by more than a frame: start again from now instead of racing to catch up.
        if (next < now - period) next = now;
        while ((now = clock.Elapsed.TotalSeconds) < next)
        {
            double left = next - now;
            if (left > 0.002) Thread.Sleep(1);
            else Thread.SpinWait(50);
        }
        float dt = (float)(now - last);
        last = now;
        return dt;
    }

    public void Render(Scene scene) { }
    public bool WantsToClose => false;
}
