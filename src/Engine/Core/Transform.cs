/*
 * Keeps each object's pose relative to its parent and works out world values on demand by walking
 * up the parent chain, so nothing world-space is cached. World setters convert back to local
 * values through the parent. Pose setters end in Touch, which raises the version of the whole
 * subtree; SetLocalPoseSilently is the exception for the object itself. SetParent is where the
 * parent link, the parent's child list and the scene's root list change together, and the sibling
 * methods only reorder those lists.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of an object, and its place in the scene tree. Axes: +Z forward, +X right, +Y up;
/// Euler angles are degrees, applied Z, then X, then Y.
/// </summary>
public sealed class Transform : Component
{
    internal Transform? _parent;
    /// <summary>
    /// List order is sibling order. An entry here must match that child's _parent, so change both
    /// through SetParent.
    /// </summary>
    internal readonly List<Transform> children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>Bumped on every change of this transform or an ancestor's; lets physics notice teleports.</summary>
    internal int version;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public ListView<Transform> Children => new(children);

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; Touch(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        // Normalised on every write, so repeated Rotate calls don't let rounding drift away from
        // unit length.
        set { _localRotation = Quaternion.Normalize(value); Touch(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; Touch(); }
    }

    public Vector3 localEulerAngles
    {
        get => MathEx.ToEuler(_localRotation);
        set => localRotation = MathEx.FromEuler(value);
    }

    public Vector3 position
    {
        get => _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        // The parent's inverse maps the world point into its space; on an axis where an ancestor's
        // scale is 0 the result is 0, so the position read back can differ from the one set.
        set { _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value); Touch(); }
    }

    public Quaternion rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        set
        {
            var v = Quaternion.Normalize(value);
            // World rotation is parent * local, so the local part is inverse(parent) * world.
            _localRotation = _parent == null ? v : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * v);
            Touch();
        }
    }

    public Vector3 eulerAngles
    {
        get => MathEx.ToEuler(rotation);
        set => rotation = MathEx.FromEuler(value);
    }

    /// <summary>World scale, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = MathEx.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        rotation = r;
        position = p;
    }

    public Vector3 TransformPoint(Vector3 p)
    {
        // Scale, then rotate, then move; the parent then does the same to the result. With scale
        // 2, no rotation and position (1,0,0), the point (2,0,0) becomes (5,0,0).
        var v = Vector3.Transform(p * _localScale, _localRotation) + _localPosition;
        return _parent == null ? v : _parent.TransformPoint(v);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // Undoes TransformPoint in reverse: the ancestors first, from the root down, then this
        // object's move, rotation and scale. With scale 2 and position (1,0,0), the point (5,0,0)
        // gives (2,0,0).
        if (_parent != null) p = _parent.InverseTransformPoint(p);
        var v = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        // A flattened axis has no inverse, so it yields 0 rather than infinity or NaN.
        return new Vector3(
            _localScale.X != 0 ? v.X / _localScale.X : 0,
            _localScale.Y != 0 ? v.Y / _localScale.Y : 0,
            _localScale.Z != 0 ? v.Z / _localScale.Z : 0);
    }

    /// <summary>
    /// Only rotation is applied, so the length of the vector is kept whatever the scale;
    /// TransformVector includes scale.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>Transforms a vector by rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 v)
    {
        var r = Vector3.Transform(v * _localScale, _localRotation);
        return _parent == null ? r : _parent.TransformVector(r);
    }

    /// <summary>
    /// By default the delta runs along the object's own axes, in world units: it is rotated but not
    /// scaled.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathEx.FromEuler(eulerDegrees);
        // The right-hand factor applies first: q on the left turns about world axes, q on the
        // right about the object's own.
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        // The axis may have any length but zero, which cannot be normalised and would put NaN into
        // the rotation.
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathEx.Deg2Rad);
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays as it
        // is.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathEx.LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Moves this object under <paramref name="newParent"/> (null: a root), as the last child.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == this) throw new InvalidOperationException("an object cannot be its own parent");
        // Walks up from the new parent; meeting this object would close a loop, and every walk to
        // the root would then never end.
        for (var t = newParent; t != null; t = t._parent)
            if (t == this) throw new InvalidOperationException("an object cannot be moved below its own child");
        // Same parent: nothing changes, not even the sibling order.
        if (ReferenceEquals(newParent, _parent)) return;

        bool wasActive = gameObject.activeInHierarchy;
        // Taken before the link changes, because these getters go through the current parent.
        Vector3 wp = position; Quaternion wr = rotation; Vector3 ws = lossyScale;

        var scene = gameObject.scene;
        if (_parent != null) _parent.children.Remove(this);
        else scene?.RemoveRoot(this.gameObject);

        _parent = newParent;
        if (newParent != null) newParent.children.Add(this);
        else scene?.AddRoot(this.gameObject);

        if (worldPositionStays)
        {
            // With the new parent in place, the local scale is world scale divided by the
            // parent's: 6 under a parent of 2 gives 3. Where the parent's scale is 0 the world
            // value is kept undivided. Without worldPositionStays the local values stay and the
            // object may jump in the world.
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(ps.X != 0 ? ws.X / ps.X : ws.X, ps.Y != 0 ? ws.Y / ps.Y : ws.Y, ps.Z != 0 ? ws.Z / ps.Z : ws.Z);
            rotation = wr;
            position = wp;
        }
        // Needed even when the local values stay, since the new parent alone can move the subtree
        // in the world.
        Touch();
        gameObject.RefreshActive();
        bool nowActive = gameObject.activeInHierarchy;
        // Compared with the state read before the move, so the scene hears only of a real switch,
        // such as moving under an inactive parent.
        if (wasActive != nowActive) scene?.OnHierarchyActiveChanged(gameObject, nowActive);
    }

    public int GetSiblingIndex()
    {
        if (_parent != null) return _parent.children.IndexOf(this);
        return gameObject.scene?.RootIndex(gameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        var list = _parent != null ? _parent.children : null;
        if (list == null) { gameObject.scene?.SetRootIndex(gameObject, index); return; }
        list.Remove(this);
        // Clamped after the removal, so list.Count is the end position: of three children two
        // remain, and index 2 or more appends. This is how SetAsLastSibling can pass int.MaxValue.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of names, e.g. "Body/Wheel1".</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return this;
        Transform? t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so a leading or doubled slash has no effect and the path
            // stays relative to this object.
            if (part.Length == 0 || part == ".") continue;
            if (part == "..") { t = t._parent; if (t == null) return null; continue; }
            Transform? next = null;
            // The first live child of that name is taken for good; if the rest of the path fails
            // below it, a namesake sibling is not tried.
            foreach (var c in t.children)
                if (c.gameObject.name == part && !c.destroyed) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this object, so a transform counts as a child of itself.
        for (Transform? t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    internal void Touch()
    {
        version++;
        foreach (var c in children) c.Touch();
    }

    /// <summary>Sets the local pose without notifying physics (used by physics itself).</summary>
    internal void SetLocalPoseSilently(Vector3 p, Quaternion r)
    {
        // The version of this object stays, so the caller's own write doesn't look like a
        // teleport, while children are touched because their world pose moved. The rotation is
        // stored as given, so pass a unit quaternion.
        _localPosition = p;
        _localRotation = r;
        foreach (var c in children) c.Touch();
    }
}
