using System.Diagnostics;
using Engine;

namespace Game;

/// <summary>
/// Holds a headless game's frames back to the wall clock. Its virtual clock races ahead of real time, but its peers
/// count heartbeats, key periods and snapshot periods in real time. A slow frame is not made up for: once the game
/// falls a quarter of a second behind, counting starts afresh rather than racing to catch up.
/// </summary>
public sealed class WallClockHold
{
    private long wallStart = -1;
    private double gameStart;

    /// <summary>Sleeps until real time has caught up with game time (at most a quarter of a second a call).</summary>
    public void Hold()
    {
        long now = Stopwatch.GetTimestamp();
        if (wallStart < 0)
        {
            wallStart = now;
            gameStart = Time.time;
            return;
        }
        double ahead = (Time.time - gameStart) - (now - wallStart) / (double)Stopwatch.Frequency;
        if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead, 0.25)));
        else if (ahead < -0.25)
        {
            wallStart = now;
            gameStart = Time.time;
        }
    }
}
