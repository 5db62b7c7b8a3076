using System.Collections;
using System.Text;
using Engine;

namespace Game;

/// <summary>
/// A replicated object (a car, or a road segment carrying traps), named by an id that host and clients share:
/// a car's peer key, a segment's place among the road's segments. Its parts register with it as they start; it
/// joins the registry half a second after it starts, by which time they have.
/// </summary>
public class TongBuParent : MyBase
{
    /// <summary>Its parts, in the order they started. Guarded by <see cref="TongBuHR.Suo"/>.</summary>
    [NonSerialized] public List<TongBuBase> TBB = new();
    public string _Id = "";
    /// <summary>The object's tag: "Car" on car templates, empty on road segments.</summary>
    public string BiaoShi = "";

    public const float RegisterDelay = 0.5f;

    /// <summary>This device simulates the object itself (its own car in a room it joined): its parts keep their
    /// physics and do not follow their targets.</summary>
    [NonSerialized] public bool Predicted;

    // The manager it registered with, told when the id changes or the object goes.
    internal TongBuHR? hr;

    /// <summary>Sets the synced id.</summary>
    public void SetID(string id)
    {
        lock (TongBuHR.Suo) _Id = id ?? "";
        hr?.IdChanged();
    }

    /// <summary>The synced id.</summary>
    public string GetId() => _Id;

    /// <summary>When a snapshot last named it (or when it was made), in stopwatch ticks; under the replication lock.
    /// A client removes a car copy the snapshots have stopped naming.</summary>
    [NonSerialized] public long SeenAt;

    public override void Start()
    {
        lock (TongBuHR.Suo) SeenAt = System.Diagnostics.Stopwatch.GetTimestamp();
        StartCoroutine(Register());
    }

    private IEnumerator Register()
    {
        yield return new WaitForSeconds(RegisterDelay);
        // Single-player scenes and car tests may run without a manager: the object is then simply not replicated.
        TongBuHR.This?.Add(this);
    }

    public void Add(TongBuBase tb)
    {
        if (tb is null) return;
        lock (TongBuHR.Suo) TBB.Add(tb);
    }

    internal void Remove(TongBuBase tb)
    {
        lock (TongBuHR.Suo) TBB.Remove(tb);
    }

    /// <summary>The object value: each part's id, "=" and value, joined by "*".</summary>
    public string GetTongBu()
    {
        var sb = new StringBuilder();
        lock (TongBuHR.Suo) AppendValue(sb);
        return sb.ToString();
    }

    /// <summary>Appends the object value; the caller holds the lock.</summary>
    internal void AppendValue(StringBuilder sb)
    {
        bool first = true;
        foreach (var tb in TBB)
        {
            if (!tb.IsAlive) continue;
            if (!first) sb.Append(TongBuText.Entry);
            first = false;
            sb.Append(tb.id).Append(TongBuText.Pair).Append(tb.GetTongBu());
        }
    }

    /// <summary>
    /// Hands each received entry to its parts: the value splits at "*" into entries, each entry at "=" into
    /// fields read in pairs (part id, part value), and every part with that id takes the value. A pair without its
    /// value is ignored.
    /// </summary>
    public void SetTongBu(string s)
    {
        if (s is null) return;
        SetTongBu(s.AsSpan());
    }

    internal void SetTongBu(ReadOnlySpan<char> s)
    {
        lock (TongBuHR.Suo)
        {
            if (TBB.Count == 0) return;
            var parts = new SnapshotReader.Parts(s);
            while (parts.Next(out var partId, out var value))
            {
                string? text = null;
                foreach (var tb in TBB)
                {
                    if (!tb.IsAlive || !partId.SequenceEqual(tb.id)) continue;
                    tb.SetTongBu(text ??= value.ToString());
                }
            }
        }
    }

    /// <summary>Half a second from now every part loses its physics: a client's copy of a car.</summary>
    public void yanShiKuHuStar() => StartCoroutine(KuHuStarLater());

    private IEnumerator KuHuStarLater()
    {
        yield return new WaitForSeconds(RegisterDelay);
        KuHuStar();
    }

    /// <summary>Client start: every live part loses its joint and rigid body.</summary>
    public void KuHuStar()
    {
        if (Predicted) return;
        Debug.Log(LogLines.ClientStart);
        foreach (var tb in LiveParts()) tb.KuHuStar();
    }

    /// <summary>Host-side start hook; nothing to do.</summary>
    public void FuWuStar() { }

    /// <summary>One step of following for every live part.</summary>
    public void TongBu()
    {
        lock (TongBuHR.Suo)
        {
            int n = TBB.Count;
            for (int i = 0; i < n && i < TBB.Count; i++)
            {
                var tb = TBB[i];
                if (tb != null) tb.TongBu();
            }
        }
    }

    private TongBuBase[] LiveParts()
    {
        lock (TongBuHR.Suo) return TBB.Where(t => t != null).ToArray();
    }

    public override void OnDestroy()
    {
        hr?.Remove(this);
        hr = null;
    }
}
