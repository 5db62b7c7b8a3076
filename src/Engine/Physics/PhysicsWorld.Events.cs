using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

// Contact and trigger pairs and the events they raise, and the collision filter.
public sealed partial class PhysicsWorld
{
    // Contact and trigger bookkeeping, keyed by collider pair.
    private readonly PairSet<ContactPair> contacts = new(
        BehaviourCallbacks.CollisionEnter, BehaviourCallbacks.CollisionStay, BehaviourCallbacks.CollisionExit, "collision");
    private readonly PairSet<TriggerPair> triggers = new(
        BehaviourCallbacks.TriggerEnter, BehaviourCallbacks.TriggerStay, BehaviourCallbacks.TriggerExit, "trigger");
    private readonly List<(Collider, Collider)> triggerHits = new();
    private readonly object triggerLock = new();
    private int stamp;

    private static ulong PairKey(Collider a, Collider b) =>
        a.id < b.id ? ((ulong)(uint)a.id << 32) | (uint)b.id : ((ulong)(uint)b.id << 32) | (uint)a.id;

    private void DeliverContacts()
    {
        stamp++;
        // Every contact the library updated has an awake body on one side, so walking the awake bodies' contacts
        // finds them all at a cost that follows the contacts, not the colliders (a long road has thousands) nor
        // the sleepers resting on the road's body. A pair of sleepers stands unreported (see ContactPair).
        for (int i = 0; i < live.Count; i++)
        {
            var body = live[i].body;
            if (body == null || !body.IsActive || body.MotionType == MotionType.Static) continue;
            foreach (var arb in body.Contacts)
            {
                ref var data = ref arb.Handle.Data;
                if (((data.UsageMask | (data.UsageMask >> 4)) & ContactData.MaskContactAll) == 0) continue; // a rolling contact is solved, then dropped within the step
                if (!shapeOwners.TryGetValue(data.Key.Key1, out var a) || !shapeOwners.TryGetValue(data.Key.Key2, out var b)) continue;
                if (a.JitterBody == null || b.JitterBody == null) continue;
                if ((a.Receivers() & BehaviourCallbacks.Collision) == 0 && (b.Receivers() & BehaviourCallbacks.Collision) == 0) continue;
                contacts.Touch(a, b, stamp, static (x, y) => new ContactPair(x, y)).arbiter = arb;
            }
        }
        // The library lists a body's contacts in an order that differs between processes; events (and the forces
        // handlers add in them, summed in that order) follow the colliders' creation order instead.
        DeliverPairs(contacts);
    }

    /// <summary>Called by the narrow phase, possibly on worker threads.</summary>
    internal void RecordTrigger(Collider a, Collider b)
    {
        lock (triggerLock) triggerHits.Add((a, b));
    }

    private void DeliverTriggers()
    {
        foreach (var (a, b) in triggerHits)
            if (a.world == this && b.world == this)
                triggers.Touch(a, b, stamp, static (x, y) => new TriggerPair(x, y));
        triggerHits.Clear();
        // Overlaps are found on worker threads in any order; enter events go in creation order.
        DeliverPairs(triggers);
    }

    /// <summary>Enter or stay for every pair seen this step, in the colliders' creation order for pairs that
    /// began in it; exit for the rest.</summary>
    private void DeliverPairs<T>(PairSet<T> set) where T : Pair
    {
        set.AdmitFresh();
        if (set.Count == 0) return;
        foreach (var p in set.Snapshot())
        {
            if (p.removed) continue;
            if (p.stamp != stamp)
            {
                if (!p.StandsUnreported) { set.End(p, null); continue; }
                p.stamp = stamp;
            }
            bool enter = !p.entered;
            p.entered = true;
            p.Refresh(world.SubstepCount);
            var (kind, what) = enter ? (set.enterKind, set.enterWhat) : (set.stayKind, set.stayWhat);
            Deliver(p.a, kind, what, enter ? p.enterA : p.stayA);
            if (!p.removed) Deliver(p.b, kind, what, enter ? p.enterB : p.stayB);
        }
    }

    private static void Deliver(Collider side, BehaviourCallbacks kind, string what, Action<Behaviour> action)
    {
        var go = side.gameObject;
        EventReceivers.Send(go, kind, what, action);
        var bodyGo = side.owner?.gameObject;
        if (bodyGo != null && !ReferenceEquals(bodyGo, go)) EventReceivers.Send(bodyGo, kind, what, action);
    }

    /// <summary>A collider leaves the world: the other parties of its contacts and overlaps hear the end now,
    /// since the library drops them silently.</summary>
    private void RaiseExits(Collider c, bool ownSideHears)
    {
        var gone = ownSideHears ? null : c;
        contacts.EndAllOf(c, gone);
        triggers.EndAllOf(c, gone);
    }

    private static bool Asleep(Collider c)
    {
        var b = c.JitterBody;
        return b != null && (b.MotionType == MotionType.Static || !b.IsActive);
    }

    /// <summary>Two colliders touching or overlapping, from the step the library first reports them to the step
    /// it stops.</summary>
    private abstract class Pair
    {
        public readonly Collider a, b;
        public int stamp;
        public bool entered, removed;
        // Made once per pair, so that a step's events make no closures.
        public Action<Behaviour> enterA = null!, stayA = null!, exitA = null!, enterB = null!, stayB = null!, exitB = null!; // set by each kind's constructor

        protected Pair(Collider a, Collider b) { this.a = a; this.b = b; }

        public ulong Key => PairKey(a, b);
        /// <summary>Whether the pair still stands in a step the library did not report it in.</summary>
        public virtual bool StandsUnreported => false;
        /// <summary>Brings what the handlers are given up to date with this step.</summary>
        public virtual void Refresh(int substeps) { }
        public virtual void Ended() { }
    }

    /// <summary>The live pairs of one kind, in the order their events go out.</summary>
    private sealed class PairSet<T> where T : Pair
    {
        private readonly Dictionary<ulong, T> byKey = new();
        private readonly List<T> list = new(), fresh = new(), scratch = new();
        public readonly BehaviourCallbacks enterKind, stayKind, exitKind;
        public readonly string enterWhat, stayWhat, exitWhat;

        public PairSet(BehaviourCallbacks enter, BehaviourCallbacks stay, BehaviourCallbacks exit, string what)
        {
            enterKind = enter; stayKind = stay; exitKind = exit;
            enterWhat = what + " enter"; stayWhat = what + " stay"; exitWhat = what + " exit";
        }

        public int Count => list.Count;

        /// <summary>The pair of these two colliders, made (lower id first) if it is new; seen in this step.</summary>
        public T Touch(Collider x, Collider y, int stamp, Func<Collider, Collider, T> make)
        {
            ulong key = PairKey(x, y);
            if (!byKey.TryGetValue(key, out var p))
            {
                p = x.id < y.id ? make(x, y) : make(y, x);
                byKey.Add(key, p);
                fresh.Add(p);
            }
            p.stamp = stamp;
            return p;
        }

        /// <summary>Moves the pairs that began this step to the end of the list, ordered by their colliders' ids.</summary>
        public void AdmitFresh()
        {
            if (fresh.Count == 0) return;
            if (fresh.Count > 1) fresh.Sort(static (x, y) => x.Key.CompareTo(y.Key));
            list.AddRange(fresh);
            fresh.Clear();
        }

        /// <summary>A copy to walk while handlers end pairs.</summary>
        public List<T> Snapshot()
        {
            scratch.Clear();
            scratch.AddRange(list);
            return scratch;
        }

        /// <summary>Ends a pair; both sides but <paramref name="gone"/> hear the exit if they heard the enter.</summary>
        public void End(T p, Collider? gone)
        {
            p.removed = true;
            byKey.Remove(p.Key);
            list.Remove(p);
            if (!p.entered) return;
            p.Ended();
            if (gone != p.a) Deliver(p.a, exitKind, exitWhat, p.exitA);
            if (gone != p.b) Deliver(p.b, exitKind, exitWhat, p.exitB);
        }

        public void EndAllOf(Collider c, Collider? gone)
        {
            // A fresh list: this can run inside an event handler, while the step's own lists are being walked.
            List<T>? ending = null;
            foreach (var p in list) if (p.a == (object)c || p.b == (object)c) (ending ??= new()).Add(p);
            if (ending != null) foreach (var p in ending) if (!p.removed) End(p, gone);
        }

        public void Clear()
        {
            byKey.Clear();
            list.Clear();
        }
    }

    private sealed class ContactPair : Pair
    {
        public Arbiter arbiter = null!; // the step that makes a contact pair sets it at once
        public readonly Collision forA, forB;

        public ContactPair(Collider a, Collider b) : base(a, b)
        {
            forA = new Collision { collider = b, rigidbody = b.owner };
            forB = new Collision { collider = a, rigidbody = a.owner };
            var ca = forA; var cb = forB;
            enterA = x => x.OnCollisionEnter(ca); stayA = x => x.OnCollisionStay(ca); exitA = x => x.OnCollisionExit(ca);
            enterB = x => x.OnCollisionEnter(cb); stayB = x => x.OnCollisionStay(cb); exitB = x => x.OnCollisionExit(cb);
        }

        private static ref ContactData.Contact ContactAt(ref ContactData d, int i)
        {
            if (i == 0) return ref d.Contact0;
            if (i == 1) return ref d.Contact1;
            if (i == 2) return ref d.Contact2;
            return ref d.Contact3;
        }

        /// <summary>Copies the arbiter's contact points into both reports.</summary>
        public override void Refresh(int substeps)
        {
            forA.contactList.Clear();
            forB.contactList.Clear();
            forA.rigidbody = b.owner;
            forB.rigidbody = a.owner;
            ref var d = ref arbiter.Handle.Data;
            var b1 = arbiter.Body1;
            bool aIsBody1 = ReferenceEquals(b1, a.JitterBody);
            var p1 = b1.Position;
            uint mask = (d.UsageMask | (d.UsageMask >> 4)) & ContactData.MaskContactAll; // include contacts the solver used this step
            var impulse = Vector3.Zero;
            for (int i = 0; i < 4; i++)
            {
                if ((mask & (1u << i)) == 0) continue;
                ref var ct = ref ContactAt(ref d, i);
                var point = (p1 + ct.RelativePosition1).ToV();
                var n = ct.Normal.ToV(); // from body 1 towards body 2
                var na = aIsBody1 ? -n : n;
                forA.contactList.Add(new ContactPoint { point = point, normal = na, thisCollider = a, otherCollider = b });
                forB.contactList.Add(new ContactPoint { point = point, normal = -na, thisCollider = b, otherCollider = a });
                impulse += na * ct.Impulse;
            }
            // The library keeps the impulse of the last substep; the step's is about that times the substeps.
            impulse *= substeps;
            forA.impulse = impulse;
            forB.impulse = -impulse;
            var va = a.owner?.body is { } ba ? ba.Velocity.ToV() : Vector3.Zero;
            var vb = b.owner?.body is { } bb ? bb.Velocity.ToV() : Vector3.Zero;
            forA.relativeVelocity = vb - va;
            forB.relativeVelocity = va - vb;
        }

        public override void Ended()
        {
            forA.contactList.Clear();
            forB.contactList.Clear();
        }

        // A contact between two sleepers (or a sleeper and scenery) is not updated, and stands as it was.
        public override bool StandsUnreported => Asleep(a) && Asleep(b);
    }

    private sealed class TriggerPair : Pair
    {
        public TriggerPair(Collider a, Collider b) : base(a, b)
        {
            enterA = x => x.OnTriggerEnter(b); stayA = x => x.OnTriggerStay(b); exitA = x => x.OnTriggerExit(b);
            enterB = x => x.OnTriggerEnter(a); stayB = x => x.OnTriggerStay(a); exitB = x => x.OnTriggerExit(a);
        }

        // Resting bodies are not tested again; an overlap between two sleepers (or a sleeper and scenery) still
        // stands.
        public override bool StandsUnreported => Asleep(a) && Asleep(b);
    }

    /// <summary>Collision layers, compound bodies and jointed pairs in the broad phase; triggers in the narrow
    /// phase. Both run inside the step, possibly on worker threads, and only read collider state.</summary>
    private sealed class CollisionFilter : IBroadPhaseFilter, INarrowPhaseFilter
    {
        private readonly PhysicsWorld owner;
        private readonly INarrowPhaseFilter? inner;

        public CollisionFilter(PhysicsWorld owner, INarrowPhaseFilter? inner) { this.owner = owner; this.inner = inner; }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return true;
            var ca = sa.Collider; var cb = sb.Collider;
            if ((Physics.layerMatrix[ca.layerCached] & (1u << cb.layerCached)) == 0) return false;
            var ra = ca.owner;
            if (ra == null) return true;
            var rb = cb.owner;
            if (ReferenceEquals(ra, rb)) return false;
            var nc = ra.noCollide;
            if (nc != null && rb != null)
                for (int i = 0; i < nc.Count; i++)
                    if (ReferenceEquals(nc[i], rb)) return false;
            return true;
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var ca = (shapeA as IColliderShape)?.Collider;
            var cb = (shapeB as IColliderShape)?.Collider;
            if ((ca != null && ca.triggerCached) || (cb != null && cb.triggerCached))
            {
                if (ca != null && cb != null) owner.RecordTrigger(ca, cb);
                return false;
            }
            if (Physics.smoothBoxEdges) BoxEdges.Smooth(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            return inner == null || inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }
}
