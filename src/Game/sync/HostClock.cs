using System.Globalization;

namespace Game;

/// <summary>
/// The host's physics step, sent at the head of every snapshot as a record of its own (id <see cref="Id"/>, tag
/// <see cref="Tag"/>, the step count as its value), and the client's judgement of it. Arrival times say little
/// about when a pose was taken: the host steps in bursts of frames, its sender wakes every 20 ms whatever the steps
/// did, the network jitters and reorders, and the client's worker looks every 20 ms. Copies that lead their
/// targets need the velocity, and a velocity taken over those times swings by half either way. The step count
/// gives each pose its own time and tells an older snapshot arriving late, or the same one twice, from a new one.
/// </summary>
/// <remarks>
/// A peer that does not know the record remembers its id and tag once, as it does for any object it has no copy
/// of, and makes nothing of it: its tag is not "Car". A host that does not send it leaves the client on arrival
/// times, as before. Every member but <see cref="Record"/> is called under the replication lock.
/// </remarks>
public sealed class HostClock
{
    public const string Id = "clock", Tag = "Step";
    /// <summary>Steps back beyond which a snapshot is taken for a host that started again, not a late one: the
    /// network reorders by tens of milliseconds, a new room starts from step 0.</summary>
    public const long Restart = 50;
    /// <summary>Steps further ahead than the wall clock allows that a clock is not believed: the host steps no faster
    /// than time passes, and a forged step far ahead must not make every real snapshot look old.</summary>
    public const long Ahead = 15;
    /// <summary>Snapshots in a row, each on from the one before, after which a clock too far ahead is believed after
    /// all: another host, whose steps began long before ours were counted. A forger sending now and then between
    /// the real snapshots never makes such a run.</summary>
    public const int NewHostRun = 25;

    private long last = -1;
    private double lastAt;
    private long aheadLast = -1;
    private int aheadRun;

    /// <summary>The record for the head of a snapshot sent at host step <paramref name="step"/>.</summary>
    public static string Record(long step) =>
        Id + TongBuText.Field + Tag + TongBuText.Field + step.ToString(CultureInfo.InvariantCulture);

    /// <summary>The step of a clock record, or −1 when <paramref name="record"/> is none.</summary>
    public static long Read(ReadOnlySpan<char> record)
    {
        var head = Id + TongBuText.Field + Tag + TongBuText.Field;
        if (!record.StartsWith(head)) return -1;
        var digits = record[head.Length..];
        if (digits.Length is 0 or > 18) return -1;
        foreach (char c in digits)
            if (c is < '0' or > '9') return -1;
        return long.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Judges a snapshot stamped <paramref name="step"/> (−1: no clock) that arrived at <paramref name="now"/>
    /// seconds. False: it is older than, or the same as, one already applied, and carries nothing new. True with
    /// <paramref name="seconds"/> the host's time of its poses, or NaN when that is not known or not believed.
    /// </summary>
    public bool Judge(long step, double now, out double seconds)
    {
        seconds = double.NaN;
        if (step < 0) return true;
        if (last >= 0)
        {
            if (step <= last && last - step <= Restart) return false;
            long allowed = last + (long)Math.Ceiling(Math.Max(0, now - lastAt) / Engine.Time.fixedDeltaTime) + Ahead;
            if (step > last && step > allowed)
            {
                aheadRun = aheadLast >= 0 && step > aheadLast && step - aheadLast <= Ahead ? aheadRun + 1 : 1;
                aheadLast = step;
                if (aheadRun < NewHostRun) return true; // not believed: applied as if unstamped
            }
        }
        aheadRun = 0;
        aheadLast = -1;
        last = step;
        lastAt = now;
        seconds = step * (double)Engine.Time.fixedDeltaTime;
        return true;
    }
}
