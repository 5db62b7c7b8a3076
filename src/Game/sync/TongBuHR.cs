using System.Text;
using Engine;

namespace Game;

/// <summary>
/// The replication manager: the registry of replicated objects, the snapshot built from it on the host, the
/// snapshots taken in on a client, and the client-side copies of cars it hears of.
/// </summary>
/// <remarks>
/// Three threads meet here. The main thread changes the registry and the part lists, renders every part's value
/// text and moves the copies; the host's sender thread reads the texts to build a snapshot; the client's worker
/// writes the targets. All of it is guarded by <see cref="Suo"/>, held for one operation at a time (one snapshot
/// built, one record taken in, one step of following), and every text and target is swapped whole under it.
/// </remarks>
public class TongBuHR : Behaviour
{
    public static TongBuHR? This;

    /// <summary>The replication lock. Static so that parts refresh their texts safely even in a scene without a
    /// manager, and so that a manager replaced by a scene load never leaves two locks in play.</summary>
    public static readonly object Suo = new();

    /// <summary>Received poses are applied at every physics step; true from a client's login.</summary>
    public bool BTongBu;

    /// <summary>Every replicated object, in registration order. Guarded by <see cref="Suo"/>.</summary>
    [NonSerialized] public List<TongBuParent> Tbp = new();

    /// <summary>Objects named by a received snapshot with no local object, with their tags. Guarded by
    /// <see cref="Suo"/>.</summary>
    [NonSerialized] public List<(string Id, string Tag)> BiaoShiIDs = new();

    /// <summary>How many pairs <see cref="BiaoShiIDs"/> holds at most. Real snapshots name a few cars and road
    /// segments; the bound only keeps a runaway sender from growing the list without end.</summary>
    public const int MaxPending = 10000;
    /// <summary>Characters the remembered ids and tags take at most in all (256 KB), and one of them at most: real ids
    /// are a peer key or a segment number, so a long one is no object of a real host.</summary>
    public const int MaxPendingChars = 128 * 1024, MaxIdChars = 64;

    private int pendingChars;

    public const string CarTag = "Car";

    /// <summary>Bytes a snapshot may take: one datagram less the code and separator in front of it.</summary>
    public const int MaxSnapshotBytes = Udp.MaxDatagramBytes - 4;
    /// <summary>Copies of cars made in one frame at most, so a snapshot naming many new cars costs a few frames
    /// a little each rather than one frame a lot.</summary>
    public const int CopiesPerFrame = 4;
    /// <summary>Seconds of snapshots without its car after which a client removes a copy: its player has left.</summary>
    public const double GoneAfter = 2;

    // When the last snapshot was taken in, in stopwatch ticks; under the lock.
    private long snapshotAt;
    // The host's clock of the snapshots taken in, and the host's time of the poses of the one being taken in (NaN:
    // not known); under the lock.
    private readonly HostClock clock = new();
    internal double PoseTime = double.NaN;
    /// <summary>The physics step of the parts' newest texts, which the host's sender stamps its snapshots with.</summary>
    public static long TextStep;
    private double nextSweep;

    // Membership of BiaoShiIDs, so a long list of remembered segments costs nothing per record.
    private readonly HashSet<(string, string)> pendingSet = new();
    // The first registered object of each id, rebuilt whenever the registry or an id in it changes.
    private readonly Dictionary<string, TongBuParent> firstById = new();
    private Dictionary<string, TongBuParent>.AlternateLookup<ReadOnlySpan<char>> firstByIdSpan;
    private bool firstByIdStale = true;
    private int firstByIdCount = -1;
    [ThreadStatic] private static StringBuilder? builder;

    public TongBuHR()
    {
        This = this;
        firstByIdSpan = firstById.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    // ---------------- registry ----------------

    public void Add(TongBuParent tbp)
    {
        if (tbp is null) return;
        lock (Suo)
        {
            Tbp.Add(tbp);
            tbp.hr = this;
            firstByIdStale = true;
        }
    }

    /// <summary>A destroyed object leaves the registry.</summary>
    internal void Remove(TongBuParent tbp)
    {
        lock (Suo)
        {
            if (Tbp.Remove(tbp)) firstByIdStale = true;
        }
    }

    /// <summary>An object's id changed while it was registered.</summary>
    internal void IdChanged()
    {
        lock (Suo) firstByIdStale = true;
    }

    public void StarTongBu(bool t) => BTongBu = t;

    // ---------------- host: the snapshot ----------------

    /// <summary>
    /// The snapshot: one record per live registered object, in registration order, joined by "`"; empty when none
    /// is registered. Called on the host's sender thread; it reads only the texts the main thread prepared.
    /// </summary>
    public string GetTongBu()
    {
        var sb = builder ??= new StringBuilder(4096);
        sb.Clear();
        lock (Suo)
        {
            bool first = true;
            foreach (var tbp in Tbp)
            {
                if (!tbp.IsAlive) continue;
                if (!first) sb.Append(TongBuText.Record);
                first = false;
                sb.Append(tbp._Id).Append(TongBuText.Field).Append(tbp.BiaoShi).Append(TongBuText.Field);
                tbp.AppendValue(sb);
            }
        }
        var text = sb.ToString();
        if (sb.Capacity > 1 << 20) builder = null; // one freak snapshot should not pin a large buffer
        return FitDatagram(text);
    }

    /// <summary>
    /// A snapshot that would not fit one datagram is cut after its last whole record that fits: the records that
    /// fit still move their copies, where a snapshot too long to send would move none.
    /// </summary>
    internal static string FitDatagram(string text)
    {
        // UTF-8 takes at most three bytes a char here, so a short text needs no counting.
        if (text.Length * 3 <= MaxSnapshotBytes || Encoding.UTF8.GetByteCount(text) <= MaxSnapshotBytes) return text;
        int cut = -1;
        for (int i = text.IndexOf(TongBuText.Record); i >= 0; i = text.IndexOf(TongBuText.Record, i + 1))
        {
            if (Encoding.UTF8.GetByteCount(text.AsSpan(0, i)) > MaxSnapshotBytes) break;
            cut = i;
        }
        if (!cutLogged)
        {
            cutLogged = true;
            Debug.LogWarning($"sync: a snapshot of {text.Length} chars does not fit one datagram; records past it are left out");
        }
        return cut < 0 ? "" : text[..cut];
    }

    private static bool cutLogged;

    /// <summary>The snapshot as sent at host step <paramref name="step"/>: the clock record ahead of its records,
    /// when both fit one datagram.</summary>
    public static string Stamped(string snapshot, long step)
    {
        if (string.IsNullOrEmpty(snapshot)) return snapshot;
        string stamped = HostClock.Record(step) + TongBuText.Record + snapshot;
        if (stamped.Length * 3 <= MaxSnapshotBytes || Encoding.UTF8.GetByteCount(stamped) <= MaxSnapshotBytes) return stamped;
        return snapshot;
    }

    // ---------------- client: taking a snapshot in ----------------

    /// <summary>
    /// Takes a received snapshot in, on the client's worker thread: each record's value goes to the first object
    /// with its id; records of unknown objects are remembered in <see cref="BiaoShiIDs"/>; an unknown record that
    /// is only an id ends the snapshot. Never throws for any text and never leaves a target half-written.
    /// </summary>
    public void SetTongBu(string s) => SetTongBu(s, null);

    /// <summary>The same, leaving out the record of <paramref name="skip"/> (null: none).</summary>
    public void SetTongBu(string s, string? skip)
    {
        if (s is null) return;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        var records = new SnapshotReader.Records(s);
        bool more = records.Next(out var record);
        long step = more ? HostClock.Read(record) : -1;
        lock (Suo)
        {
            // A snapshot older than one applied already (reordered on the way) or the same one again (doubled) would
            // move every target back for a moment, and a copy that leads its target reads that as a swing in speed.
            if (!clock.Judge(step, now / (double)System.Diagnostics.Stopwatch.Frequency, out PoseTime)) return;
            snapshotAt = now;
        }
        try
        {
            if (step >= 0) more = records.Next(out record);
            for (; more; more = records.Next(out record))
                if (skip is null || !IsRecordOf(record, skip))
                    if (!TakeRecord(record)) return;
        }
        finally
        {
            lock (Suo) PoseTime = double.NaN;
        }
    }

    /// <summary>One record, read as groups of three fields (id, tag, value) from the first. False: stop the
    /// snapshot here.</summary>
    private bool TakeRecord(ReadOnlySpan<char> record)
    {
        while (true)
        {
            var id = SnapshotReader.NextField(ref record, out bool more);
            bool hasTag = more;
            var tag = hasTag ? SnapshotReader.NextField(ref record, out more) : default;
            bool hasValue = more;
            var value = hasValue ? SnapshotReader.NextField(ref record, out more) : default;

            lock (Suo)
            {
                var tbp = FirstWithId(id);
                if (tbp is not null)
                {
                    tbp.SeenAt = snapshotAt;
                    // A record without its value carries nothing for the object.
                    if (hasValue) tbp.SetTongBu(value);
                }
                else if (!hasTag) return false;
                else Remember(id, tag);
            }
            if (!more) return true;
        }
    }

    private static bool IsRecordOf(ReadOnlySpan<char> record, string id) =>
        record.StartsWith(id) && (record.Length == id.Length || record[id.Length] == TongBuText.Field);

    private TongBuParent? FirstWithId(ReadOnlySpan<char> id)
    {
        if (firstByIdStale || firstByIdCount != Tbp.Count)
        {
            firstById.Clear();
            foreach (var t in Tbp)
                if (t.IsAlive) firstById.TryAdd(t._Id ?? "", t);
            firstByIdStale = false;
            firstByIdCount = Tbp.Count;
        }
        return firstByIdSpan.TryGetValue(id, out var found) ? found : null;
    }

    private void Remember(ReadOnlySpan<char> id, ReadOnlySpan<char> tag)
    {
        if (BiaoShiIDs.Count >= MaxPending || id.Length > MaxIdChars || tag.Length > MaxIdChars) return;
        int chars = id.Length + tag.Length;
        if (pendingChars + chars > MaxPendingChars) return;
        var pair = (id.ToString(), tag.ToString());
        if (!pendingSet.Add(pair)) return;
        BiaoShiIDs.Add(pair);
        pendingChars += chars;
    }

    // ---------------- client: following ----------------

    public override void FixedUpdate()
    {
        if (BTongBu) TongBu();
    }

    /// <summary>One step of following for every live object: each part closes 10 % of the gap to its target.</summary>
    public void TongBu()
    {
        lock (Suo)
        {
            // Following never changes the registry itself (physics goes at the end of the frame), but a count taken
            // up front keeps the loop safe whatever a part does.
            int n = Tbp.Count;
            for (int i = 0; i < n && i < Tbp.Count; i++)
            {
                var tbp = Tbp[i];
                if (tbp != null) tbp.TongBu();
            }
        }
    }

    /// <summary>Pending cars, every frame: each remembered "Car" record becomes a copy from the car manager, which
    /// makes none when a car with that key exists already. Other tags stay remembered.</summary>
    public override void Update()
    {
        // Without a car manager the entries wait; they still keep their pairs from being added again.
        if (CarHr.This == null) return;
        if (BTongBu) RemoveGone();
        // No more copies than the room can hold cars: a snapshot naming thousands must not build thousands. A client
        // does not know the host's capacity, so it allows the most any host has; its own setting is for its rooms.
        int live = CarHr.This.RiCb.Count(c => c != null);
        int cap = BTongBu ? Server.MaxCapacity : Server.This != null ? Server.This.Capacity : Server.DefaultCapacity;
        bool full = live >= cap;
        int budget = Math.Min(CopiesPerFrame, cap - live);
        List<string>? cars = null;
        lock (Suo)
        {
            // One pass that keeps what stays, so thousands of forgotten names cost one sweep, not one shift each.
            int kept = 0;
            for (int i = 0; i < BiaoShiIDs.Count; i++)
            {
                var (id, tag) = BiaoShiIDs[i];
                bool stays = tag != CarTag || (!full && budget <= 0); // other tags, and cars a later frame builds
                if (!stays)
                {
                    if (!full)
                    {
                        (cars ??= new List<string>()).Add(id);
                        budget--;
                    }
                    // Past a full room the name is forgotten; a real car is named again by every snapshot.
                    pendingSet.Remove((id, tag));
                    pendingChars -= id.Length + tag.Length;
                    continue;
                }
                BiaoShiIDs[kept++] = BiaoShiIDs[i];
            }
            BiaoShiIDs.RemoveRange(kept, BiaoShiIDs.Count - kept);
        }
        if (cars == null) return;
        // Scene objects are made outside the lock, so the worker is not held up by a car being built.
        foreach (var id in cars)
        {
            Debug.Log(LogLines.CopyMade);
            CarHr.This.CJTongBuCar(id);
        }
    }

    /// <summary>
    /// On a client, four times a second: copies of cars that the snapshots have not named for <see cref="GoneAfter"/>
    /// seconds while they kept coming go, so a player who left disappears and no longer holds a place under the cap.
    /// This device's own car stays (a host that dropped it brings it back on the next login), and nothing goes while
    /// no snapshots come at all: that is an outage, not players leaving.
    /// </summary>
    private void RemoveGone()
    {
        double t = Time.realtimeSinceStartup;
        if (t < nextSweep) return;
        nextSweep = t + 0.25;
        string? own = Client.This?.udp is { IsOpen: true } ? Client.This.GetIpDk() : null;
        long gone = (long)(GoneAfter * System.Diagnostics.Stopwatch.Frequency);
        List<TongBuParent>? leaving = null;
        lock (Suo)
        {
            if (snapshotAt == 0) return;
            foreach (var tbp in Tbp)
                if (tbp != null && tbp.IsAlive && tbp.BiaoShi == CarTag && tbp._Id != own && snapshotAt - tbp.SeenAt > gone)
                    (leaving ??= new()).Add(tbp);
        }
        if (leaving == null) return;
        foreach (var tbp in leaving)
        {
            Debug.Log($"sync: the car {tbp._Id} has left the snapshots; its copy goes");
            var car = tbp.GetComponent<CarBase>();
            if (car != null) CarHr.This.RiCb.Remove(car);
            Destroy(tbp.gameObject);
            Remove(tbp);
        }
    }

    // ---------------- start hooks ----------------

    /// <summary>Client start: every live object's parts lose their physics, then a copy of the car with that
    /// key is asked for.</summary>
    public void KuHuStar(string IpDk)
    {
        foreach (var tbp in LiveObjects()) tbp.KuHuStar();
        CarHr.This.CJTongBuCar(IpDk);
    }

    /// <summary>Host start: the start hook of every live object.</summary>
    public void FuWuStar()
    {
        foreach (var tbp in LiveObjects()) tbp.FuWuStar();
    }

    private TongBuParent[] LiveObjects()
    {
        lock (Suo) return Tbp.Where(t => t != null).ToArray();
    }

    public override void OnDestroy()
    {
        if (This == this) This = null;
    }
}
