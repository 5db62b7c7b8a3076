using System.Numerics;
using System.Reflection;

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
    public Collider collider;
    public Rigidbody rigidbody;
    public GameObject gameObject => collider?.gameObject;
    public Transform transform => collider?.transform;
    /// <summary>Velocity of the other party relative to the receiver, at the end of the step.</summary>
    public Vector3 relativeVelocity;
    /// <summary>Impulse the contact gave the receiver over the step (N·s).</summary>
    public Vector3 impulse;
    internal readonly List<ContactPoint> contactList = new(4);
    public int contactCount => contactList.Count;
    public ContactPoint GetContact(int i) => contactList[i];
    public ContactPoint[] contacts => contactList.ToArray();
}

/// <summary>The physics events a behaviour type receives, found once per type.</summary>
[Flags]
internal enum BehaviourEvents
{
    None = 0,
    CollisionEnter = 1,
    CollisionStay = 2,
    CollisionExit = 4,
    TriggerEnter = 8,
    TriggerStay = 16,
    TriggerExit = 32,
    JointBreak = 64,
    Collision = CollisionEnter | CollisionStay | CollisionExit,
    Trigger = TriggerEnter | TriggerStay | TriggerExit,
}

internal static class EventReceivers
{
    // Main thread only, like every scene object.
    private static readonly Dictionary<Type, BehaviourEvents> cache = new();

    public static BehaviourEvents Of(Type t)
    {
        if (cache.TryGetValue(t, out var e)) return e;
        e = BehaviourEvents.None;
        bool Overrides(string name, Type arg)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, new[] { arg }, null);
            return m != null && m.DeclaringType != typeof(Behaviour);
        }
        if (Overrides(nameof(Behaviour.OnCollisionEnter), typeof(Collision))) e |= BehaviourEvents.CollisionEnter;
        if (Overrides(nameof(Behaviour.OnCollisionStay), typeof(Collision))) e |= BehaviourEvents.CollisionStay;
        if (Overrides(nameof(Behaviour.OnCollisionExit), typeof(Collision))) e |= BehaviourEvents.CollisionExit;
        if (Overrides(nameof(Behaviour.OnTriggerEnter), typeof(Collider))) e |= BehaviourEvents.TriggerEnter;
        if (Overrides(nameof(Behaviour.OnTriggerStay), typeof(Collider))) e |= BehaviourEvents.TriggerStay;
        if (Overrides(nameof(Behaviour.OnTriggerExit), typeof(Collider))) e |= BehaviourEvents.TriggerExit;
        if (Overrides(nameof(Behaviour.OnJointBreak), typeof(float))) e |= BehaviourEvents.JointBreak;
        return cache[t] = e;
    }

    public static BehaviourEvents Of(GameObject go)
    {
        var e = BehaviourEvents.None;
        if (go == null) return e;
        foreach (var c in go.components)
            if (c is Behaviour b) e |= Of(b.GetType());
        return e;
    }

    // Delivery buffer; events can nest (a handler may destroy something, which raises exits at once).
    [ThreadStatic] private static Behaviour[][] buffers;
    [ThreadStatic] private static int depth;

    /// <summary>Calls <paramref name="action"/> on every live, enabled behaviour of <paramref name="go"/> that
    /// handles <paramref name="kind"/>; an exception goes to the debug log. Allocates nothing.</summary>
    public static void Send(GameObject go, BehaviourEvents kind, string what, Action<Behaviour> action)
    {
        if (go is null || go.destroyed) return;
        var comps = go.components;
        buffers ??= new Behaviour[8][];
        if (depth >= buffers.Length) { Array.Resize(ref buffers, buffers.Length * 2); }
        var buf = buffers[depth] ??= new Behaviour[8];
        int n = 0;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || (Of(b.GetType()) & kind) == 0) continue;
            if (n == buf.Length) { Array.Resize(ref buf, n * 2); buffers[depth] = buf; }
            buf[n++] = b;
        }
        if (n == 0) return;
        depth++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var b = buf[i];
                buf[i] = null;
                if (b.isActiveAndEnabled && b.awoken) Scene.Call(b, what, action);
            }
        }
        finally { depth--; }
    }
}
