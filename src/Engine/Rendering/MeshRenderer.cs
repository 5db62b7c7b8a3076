using System.Numerics;

namespace Engine;

/// <summary>The built-in shapes a <see cref="MeshRenderer"/> draws. Each fills the box of its renderer's
/// <c>size</c>, centred on <c>center</c>.</summary>
public enum PrimitiveMesh
{
    /// <summary>A box of full extents <c>size</c>.</summary>
    Box,
    /// <summary>A sphere (an ellipsoid when <c>size</c> is not uniform).</summary>
    Sphere,
    /// <summary>A cylinder along local Y: diameter size.x (by size.z), height size.y.</summary>
    Cylinder,
    /// <summary>A capsule along local Y: diameter the smaller of size.x and size.z, total height size.y (a sphere
    /// when that is less than the diameter).</summary>
    Capsule,
    /// <summary>A flat rectangle in the local XZ plane facing +Y, size.x by size.z; size.y is ignored.</summary>
    Plane,
    /// <summary>A cone along local Y with its point at the top.</summary>
    Cone,
    /// <summary>A ramp: full height at +Z, sloping down to nothing at -Z.</summary>
    Wedge,
    /// <summary>A box of full extents <c>size</c> with rounded edges (a quarter of its smallest extent, at most
    /// 0.12).</summary>
    RoundedBox,
}

/// <summary>Anything the renderer draws. Disable it to hide the object.</summary>
public abstract class Renderer : Behaviour
{
    /// <summary>Material colour (alpha below 1 draws see-through).</summary>
    public Color color = Color.white;

    /// <summary>The renderer's own material; its colour is <see cref="color"/>.</summary>
    public Material material => _material ??= new Material(this);
    private Material? _material;
}

/// <summary>The look of one renderer; each renderer has its own, so changing it affects that renderer only.</summary>
public sealed class Material
{
    private readonly Renderer owner;
    internal Material(Renderer owner) { this.owner = owner; }

    public Color color
    {
        get => owner.color;
        set => owner.color = value;
    }
}

/// <summary>
/// Draws one built-in shape with the material colour, lit by the scene's directional light. Renderers that never
/// move (marked <see cref="isStatic"/>, or left untouched for a while and not part of a rigid body) are merged
/// into a few large meshes, so scenery of thousands of pieces costs a handful of draw calls.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public PrimitiveMesh mesh = PrimitiveMesh.Box;
    /// <summary>Extents of the shape in local units (before the object's scale).</summary>
    public Vector3 size = Vector3.One;
    /// <summary>Centre of the shape in local coordinates.</summary>
    public Vector3 center;
    /// <summary>Promise that the object will not move: it is merged into the static batch at once.</summary>
    public bool isStatic;
    /// <summary>What the shape is made of (the pattern and shine over its colour); by default chosen from the colour.</summary>
    public Surface surface = Surface.Auto;
    /// <summary>0 lit by the scene's light, 1 glowing in its own colour (lamps); in between blends the two.</summary>
    public float emission;

    // Bookkeeping of the static batcher (see StaticBatcher).
    internal int registryIndex = -1;
    internal int seenStamp;
    internal int lastVersion = int.MinValue;
    internal int stillFrames;
    internal bool hasMoved;
    internal StaticBatcher.Chunk? batchChunk;
    internal StaticBatcher.Snapshot batchSnapshot;

    public override void OnEnable() => RenderRegistry.Add(this);
    public override void OnDisable() => RenderRegistry.Remove(this);

    /// <summary>Local-to-world matrix of the shape (System.Numerics row-vector convention), size and centre included.</summary>
    internal Matrix4x4 ShapeToWorld()
    {
        var t = transform;
        var world = Matrix4x4.CreateScale(t.lossyScale) * Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
        var shape = MeshGeometry.NeedsTrueSize(mesh) ? Matrix4x4.Identity : Matrix4x4.CreateScale(size);
        return shape * Matrix4x4.CreateTranslation(center) * world;
    }
}
