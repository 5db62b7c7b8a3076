using System.Numerics;

namespace Engine;

public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Points from the other collider towards the one receiving the report.</summary>
    public Vector3 normal;
    public float separation;
    public Collider thisCollider;
    public Collider otherCollider;
}

/// <summary>
/// A contact report handed to collision callbacks, describing the other party. The engine reuses the report of a
/// pair from step to step: read it inside the callback, do not keep it.
/// </summary>
public sealed class Collision
{
    public Collider? collider;
    public Rigidbody? rigidbody;
    public GameObject? gameObject => collider?.gameObject;
    public Transform? transform => collider?.transform;
    /// <summary>Velocity of the other party relative to the receiver, at the end of the step.</summary>
    public Vector3 relativeVelocity;
    /// <summary>Impulse the contact gave the receiver over the step (N·s).</summary>
    public Vector3 impulse;
    internal readonly List<ContactPoint> contactList = new(4);
    public int contactCount => contactList.Count;
    public ContactPoint GetContact(int i) => contactList[i];
    public ContactPoint[] contacts => contactList.ToArray();
}

internal static class EventReceivers
{
    public static BehaviourCallbacks Of(GameObject go)
    {
        var e = BehaviourCallbacks.None;
        if (go == null) return e;
        foreach (var c in go.components)
            if (c is Behaviour b) e |= CallbackTable.Of(b.GetType());
        return e;
    }

    /// <summary>Calls <paramref name="action"/> on every live, enabled behaviour of <paramref name="go"/> that
    /// handles <paramref name="kind"/>; an exception goes to the debug log. Allocates nothing.</summary>
    public static void Send(GameObject go, BehaviourCallbacks kind, string what, Action<Behaviour> action)
    {
        if (go is null || go.destroyed) return;
        var comps = go.components;
        var buf = SendBuffer.Rent();
        int n = 0;
        try
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour b && (b.callbacks & kind) != 0) SendBuffer.Add(ref buf, ref n, b);
            for (int i = 0; i < n; i++)
            {
                var b = buf[i];
                if (b.isActiveAndEnabled && b.awoken) Scene.Call(b, what, action);
            }
        }
        finally { SendBuffer.Return(buf, n); }
    }
}
