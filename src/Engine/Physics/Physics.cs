using System.Numerics;

namespace Engine;

public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;
    public Rigidbody? rigidbody;
    /// <summary>The body's transform when the collider belongs to one, else the collider's.</summary>
    public Transform? transform;
}

/// <summary>World-wide physics settings and queries on the current scene's world. Queries ignore triggers.</summary>
public static class Physics
{
    public const int AllLayers = ~0;

    // Bit b of entry a: layers a and b collide. Read by collision filters on worker threads.
    internal static readonly uint[] layerMatrix = Enumerable.Repeat(~0u, 32).ToArray();

    public static Vector3 gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Physics steps are split into this many substeps (more is stiffer and slower).</summary>
    public static int substeps { get; set; } = 2;

    /// <summary>Solver iterations per substep, and velocity relaxation iterations.</summary>
    public static (int solver, int relaxation) solverIterations { get; set; } = (8, 4);

    /// <summary>
    /// Contacts and joints are solved in a repeatable order. Without it, the order of contacts made in one step
    /// (a chassis touching both front wheels) follows where the library's memory happens to lie, so one
    /// process's car may end up metres from another's after the same inputs.
    /// </summary>
    public static bool deterministic { get; set; } = true;

    /// <summary>
    /// Contacts of a sphere, capsule or cylinder with the top edge of a static box, where the shape reaches no
    /// deeper than <see cref="boxEdgeDepth"/> below the top face, push along the top face's normal: seams between
    /// boxes laid side by side do not kick a rolling wheel. Steps and walls deeper than that keep their edges.
    /// </summary>
    public static bool smoothBoxEdges { get; set; } = true;

    /// <summary>See <see cref="smoothBoxEdges"/>; in metres.</summary>
    public static float boxEdgeDepth { get; set; } = 0.09f;

    /// <summary>Worlds with at least this many awake bodies step on the library's worker threads (sleeping ones cost
    /// the step nothing). Below it the step stays on the calling thread: a thousand awake bodies step in about 5 ms
    /// there, while workers that lose their core (to the software rasteriser's threads, or a busy machine) stretch a
    /// step of a hundred bodies from under a millisecond to 5–15 ms.</summary>
    public static int multiThreadBodyCount { get; set; } = 1024;

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1); CheckLayer(layer2);
        if (ignore)
        {
            layerMatrix[layer1] &= ~(1u << layer2);
            layerMatrix[layer2] &= ~(1u << layer1);
        }
        else
        {
            layerMatrix[layer1] |= 1u << layer2;
            layerMatrix[layer2] |= 1u << layer1;
        }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1); CheckLayer(layer2);
        return (layerMatrix[layer1] & (1u << layer2)) == 0;
    }

    /// <summary>Makes every layer collide with every other again.</summary>
    public static void ResetLayerCollisions() => Array.Fill(layerMatrix, ~0u);

    private static void CheckLayer(int l)
    {
        if ((uint)l > 31) throw new ArgumentOutOfRangeException(nameof(l), l, "layers are 0 to 31");
    }

    private static PhysicsWorld? World => Scene.Current?.Physics as PhysicsWorld;

    /// <summary>The nearest non-trigger collider on a layer of <paramref name="layerMask"/> that the ray meets.
    /// Colliders that contain the origin are not hit.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var w = World;
        if (w == null) { hit = default; return false; }
        return w.Raycast(origin, direction, out hit, maxDistance, layerMask);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Every collider a sphere touches while it moves from <paramref name="origin"/> along
    /// <paramref name="direction"/>, including those it overlaps at its start (distance 0), nearest first.</summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        World?.SphereCastAll(origin, radius, direction, maxDistance, layerMask) ?? Array.Empty<RaycastHit>();

    /// <summary>The first collider a moving sphere meets.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var all = SphereCastAll(origin, radius, direction, maxDistance, layerMask);
        hit = all.Length > 0 ? all[0] : default;
        return all.Length > 0;
    }

    /// <summary>Every collider that overlaps the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers) =>
        World?.OverlapSphere(center, radius, layerMask) ?? Array.Empty<Collider>();
}
