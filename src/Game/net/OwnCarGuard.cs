using System.Diagnostics;

namespace Game;

/// <summary>
/// Keeps a stale snapshot (a late one from a reordering link, or one replayed) from sending this client's own car
/// back along the road. Snapshots carry no sequence number, so the test is physical: the own car's record may move
/// back only as fast as a car can drive backwards, except after this client asked for a revive, which puts the
/// car back at a revive point. Runs on the snapshot worker; <see cref="Revived"/> is called on the main thread.
/// </summary>
public sealed class OwnCarGuard
{
    /// <summary>Metres a second a car can go backwards along the road at most, with room to spare.</summary>
    public const float MaxBackSpeed = 30f;
    /// <summary>Metres back allowed whatever the time, for jitter between the parts of one pose.</summary>
    public const float Slack = 1.5f;
    /// <summary>Seconds after a revive request during which the car may jump back.</summary>
    public const float ReviveWindow = 5f;
    /// <summary>Seconds of nothing but refused snapshots after which the host is believed: a jump the client
    /// cannot explain is then the host's own doing, and freezing the copy for ever would be worse.</summary>
    public const float BelieveAfter = 1f;

    private float lastZ = float.NaN;
    private long lastAt;
    private long refusingSince = -1;
    private long reviveAt; // 0: never asked
    private long refused;

    /// <summary>Snapshots refused so far.</summary>
    public long Refused => Interlocked.Read(ref refused);

    /// <summary>This client asked for a revive.</summary>
    public void Revived() => Revived(Stopwatch.GetTimestamp());

    /// <summary>This client asked for a revive at <paramref name="now"/> (stopwatch ticks).</summary>
    public void Revived(long now) => Interlocked.Exchange(ref reviveAt, now);

    /// <summary>Forgets the car watched: the own key changed. Called on the main thread; the worker's next call
    /// starts afresh.</summary>
    public void Reset() => Interlocked.Exchange(ref resetAsked, 1);

    private int resetAsked;

    /// <summary>Whether the snapshot may be applied: false when it puts the car of <paramref name="ownKey"/> further
    /// back than it can have driven since the last one taken.</summary>
    public bool Accept(string snapshot, string ownKey, long now)
    {
        if (Interlocked.Exchange(ref resetAsked, 0) == 1)
        {
            lastZ = float.NaN;
            refusingSince = -1;
        }
        if (string.IsNullOrEmpty(ownKey) || !TryOwnZ(snapshot, ownKey, out float z)) return true;
        double f = Stopwatch.Frequency;
        long asked = Interlocked.Read(ref reviveAt);
        bool reviving = asked != 0 && (now - asked) / f < ReviveWindow;
        if (!float.IsNaN(lastZ) && !reviving)
        {
            double dt = (now - lastAt) / f;
            if (z < lastZ - Slack - MaxBackSpeed * dt)
            {
                if (refusingSince < 0) refusingSince = now;
                if ((now - refusingSince) / f < BelieveAfter)
                {
                    Interlocked.Increment(ref refused);
                    return false;
                }
            }
        }
        refusingSince = -1;
        lastZ = z;
        lastAt = now;
        return true;
    }

    /// <summary>The farthest z among the poses of the record whose id is <paramref name="ownKey"/>.</summary>
    internal static bool TryOwnZ(string snapshot, string ownKey, out float z)
    {
        z = float.NegativeInfinity;
        var records = new SnapshotReader.Records(snapshot);
        while (records.Next(out var record))
            if (record.StartsWith(ownKey) && record.Length > ownKey.Length && record[ownKey.Length] == TongBuText.Field)
                return FarthestZ(record[(ownKey.Length + 1)..], ref z);
        return false;
    }

    private static bool FarthestZ(ReadOnlySpan<char> rest, ref float z)
    {
        SnapshotReader.NextField(ref rest, out bool hasValue); // the tag
        if (!hasValue) return false;
        var value = SnapshotReader.NextField(ref rest, out _);
        bool any = false;
        var parts = new SnapshotReader.Parts(value);
        while (parts.Next(out _, out var pose))
        {
            if (TongBuText.TryParsePose(pose, out var p, out _) && p.Z > z)
            {
                z = p.Z;
                any = true;
            }
        }
        return any;
    }
}
