using Jitter2;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// One scene's physics: a Jitter2 world and the bookkeeping between it and the scene's components. Structural
/// changes (colliders joining or leaving, bodies changing shape) are collected and applied in one go before the
/// next step or query.
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsScene
{
    internal readonly World world;
    private readonly CollisionFilter filter;

    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> staticColliders = new();
    private readonly List<Collider> pendingColliders = new();
    private readonly List<Rigidbody> dirtyBodies = new();
    private readonly List<Rigidbody> shedding = new();
    private readonly List<Joint> joints = new();
    private readonly List<Joint> pendingJoints = new();
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    private bool structureDirty, bodyOrderDirty;
    private int appliedSubsteps;
    private bool appliedDeterministic;
    private (int, int) appliedIterations;
    private bool disposed;

    public PhysicsWorld()
    {
        world = new World();
        filter = new CollisionFilter(this, world.NarrowPhaseFilter);
        world.BroadPhaseFilter = filter;
        world.NarrowPhaseFilter = filter;
        ApplyWorldSettings();
        world.PreSubStep += OnPreSubStep;
        world.IslandActivated += OnIslandActivated;
        rayPre = proxy => proxy is IColliderShape s && Queryable(s.Collider);
        rayPost = r => r.Lambda > 0f;
    }

    /// <summary>The world of the scene that <paramref name="c"/> lives in; null for templates.</summary>
    internal static PhysicsWorld? Of(Component c) => c.gameObject?.scene?.Physics as PhysicsWorld;

    public int BodyCount => bodies.Count;
    public int StaticColliderCount => staticColliders.Count;

    private void ApplyWorldSettings()
    {
        // Gravity is applied by this layer together with the forces of the step: the library's own gravity, like
        // its forces, would only reach a body one step after it was added.
        world.Gravity = JVector.Zero;
        appliedSubsteps = Math.Max(1, Physics.substeps);
        world.SubstepCount = appliedSubsteps;
        appliedIterations = Physics.solverIterations;
        world.SolverIterations = appliedIterations;
        appliedDeterministic = Physics.deterministic;
        world.SolveMode = appliedDeterministic ? SolveMode.Deterministic : SolveMode.Regular;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        contacts.Clear();
        triggers.Clear();
        world.Dispose();
    }
}
