/*
 * Gives the physics tests ready-made scenes, a way to advance them and a recorder for the messages
 * they cause. A test passes a build callback to Start, creates objects in it with Ground, Box and
 * Ball, then calls Steps on the returned host. PhysicsLog is attached to objects whose messages
 * matter and is read after stepping.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>Builds physics scenes from code and steps them at the fixed 0.02 s rate.</summary>
internal static class PhysicsScene
{
    /// <summary>
    /// Each frame lasts this long, so 50 steps make one second; the tests' distances and step
    /// counts rely on it.
    /// </summary>
    public const float Step = 0.02f;

    public static EngineHost Start(Action build)
    {
        // The builder must be registered before the host starts scene 0, because starting the
        // scene is what runs it and fills the test's captured variables.
        SceneManager.SetSceneBuilder(0, build);
        var host = new EngineHost();
        host.Start(0);
        return host;
    }

    /// <summary>Runs frames of exactly one physics step each.</summary>
    public static void Steps(this EngineHost host, int n)
    {
        for (int i = 0; i < n; i++) host.Frame(Step);
    }

    public static GameObject Ground(float y = 0f, float size = 200f)
    {
        var g = new GameObject("Ground");
        // The box is 1 m thick and centred half a metre down, so its top face lies exactly at y.
        // It gets no Rigidbody.
        g.transform.position = new Vector3(0, y - 0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(size, 1f, size);
        return g;
    }

    public static Rigidbody Box(string name, Vector3 pos, Vector3 size, float mass = 1f)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.AddComponent<BoxCollider>().size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    public static Rigidbody Ball(string name, Vector3 pos, float radius, float mass = 1f)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.AddComponent<SphereCollider>().radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }
}

/// <summary>Records every physics event its object receives, as "Kind:OtherName".</summary>
public class PhysicsLog : Behaviour
{
    public readonly List<string> events = new();
    public readonly List<ContactPoint> lastContacts = new();
    public Vector3 lastImpulse;

    /// <summary>
    /// Matches the whole string, so both the kind and the other object's name must be exact.
    /// </summary>
    public int Count(string e) => events.Count(x => x == e);

    public override void OnCollisionEnter(Collision c) => Record("CollisionEnter", c);
    public override void OnCollisionStay(Collision c) => Record("CollisionStay", c);
    public override void OnCollisionExit(Collision c) => Record("CollisionExit", c);
    /// <summary>
    /// Names the object holding the other collider, so colliders on different children of one body
    /// are told apart.
    /// </summary>
    public override void OnTriggerEnter(Collider other) => events.Add("TriggerEnter:" + other.gameObject.name);
    public override void OnTriggerStay(Collider other) => events.Add("TriggerStay:" + other.gameObject.name);
    public override void OnTriggerExit(Collider other) => events.Add("TriggerExit:" + other.gameObject.name);
    public override void OnJointBreak(float force) => events.Add("JointBreak");

    /// <summary>
    /// Keeps contacts and impulse of the latest collision message only, whichever its kind; trigger
    /// messages leave them alone.
    /// </summary>
    private void Record(string kind, Collision c)
    {
        events.Add(kind + ":" + c.gameObject.name);
        lastImpulse = c.impulse;
        lastContacts.Clear();
        for (int i = 0; i < c.contactCount; i++) lastContacts.Add(c.GetContact(i));
    }
}
