using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// Boxes laid side by side (road segments) make a floor with seams. A round shape resting a few centimetres
/// into one box also overlaps the next box's top edge, and that contact's normal leans back against the
/// motion: the wheel is kicked up and slowed at every join. Such a contact is turned to the top face's normal
/// here, so it only holds the shape up. A real step or a wall reaches much deeper below the top face than a
/// resting wheel sinks, and keeps its edge. Only boxes that do not move under the solver (static and
/// kinematic bodies) are treated: scenery.
/// </summary>
internal static class BoxEdges
{
    // Steepest top face still treated as a floor (about 50 degrees), and the most a contact normal may lean.
    private const float MinFloorUp = 0.64f, MinLeanCos = 0.5f;
    // A contact normal this close to the face normal needs nothing.
    private const float AlignedCos = 0.99995f;
    // How far from the face's plane and edges the contact point may lie and still be on the top edge.
    private const float EdgeTolerance = 0.005f;

    public static void Smooth(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        bool boxIsA;
        RigidBodyShape boxShape, round;
        if (IsRound(shapeB) && IsBox(shapeA)) { boxShape = shapeA; round = shapeB; boxIsA = true; }
        else if (IsRound(shapeA) && IsBox(shapeB)) { boxShape = shapeB; round = shapeA; boxIsA = false; }
        else return;
        var boxBody = boxShape.RigidBody;
        var roundBody = round.RigidBody;
        if (boxBody == null || roundBody == null || boxBody.MotionType == MotionType.Dynamic) return;

        // The box's own frame: its body's, then the offset and turn of a box in a compound body.
        var q = boxBody.Orientation;
        var rot = JMatrix.CreateFromQuaternion(q);
        var centre = boxBody.Position;
        BoxShape box;
        if (boxShape is TransformedShape t)
        {
            box = (BoxShape)t.OriginalShape;
            centre += JVector.Transform(t.Translation, q);
            rot *= t.Transformation;
        }
        else box = (BoxShape)boxShape;
        var half = box.Size * 0.5f;

        // The top face: the box axis that points most nearly up.
        var up = Up();
        var ax = new JVector(rot.M11, rot.M21, rot.M31);
        var ay = new JVector(rot.M12, rot.M22, rot.M32);
        var az = new JVector(rot.M13, rot.M23, rot.M33);
        float dx = JVector.Dot(ax, up), dy = JVector.Dot(ay, up), dz = JVector.Dot(az, up);
        int axis = 1;
        float best = dy;
        if (MathF.Abs(dx) > MathF.Abs(best)) { axis = 0; best = dx; }
        if (MathF.Abs(dz) > MathF.Abs(best)) { axis = 2; best = dz; }
        if (MathF.Abs(best) < MinFloorUp) return;
        float sign = best < 0f ? -1f : 1f;
        var face = (axis == 0 ? ax : axis == 1 ? ay : az) * sign;

        // The library pushes the round shape along the normal, or against it when the round shape is A.
        float lean = JVector.Dot(boxIsA ? normal : -normal, face);
        if (lean >= AlignedCos || lean < MinLeanCos) return;

        // The contact must lie on the top face's rim, not on a side face below it.
        var local = JVector.TransposedTransform((boxIsA ? pointA : pointB) - centre, rot);
        float faceHalf = Component(half, axis);
        if (MathF.Abs(Component(local, axis) * sign - faceHalf) > EdgeTolerance) return;
        int u = (axis + 1) % 3, v = (axis + 2) % 3;
        if (MathF.Abs(Component(local, u)) < Component(half, u) - EdgeTolerance &&
            MathF.Abs(Component(local, v)) < Component(half, v) - EdgeTolerance) return;

        // How deep the round shape reaches below the top face's plane: a resting contact, or a step's side.
        Support(round, roundBody, -face, out var lowest);
        float below = JVector.Dot(centre - lowest, face) + faceHalf;
        if (below <= 0f || below > Physics.boxEdgeDepth) return;

        // The edge's own depth, not the face's: a shape rolling off the box's far side (a real drop) comes down
        // as it would round the edge, only without the edge's push along the floor.
        float depth = MathF.Min(penetration, below);
        if (depth <= 0f) return;
        var surface = lowest + face * depth;
        if (boxIsA) { pointA = surface; pointB = lowest; normal = face; }
        else { pointA = lowest; pointB = surface; normal = -face; }
        penetration = depth;
    }

    private static bool IsRound(RigidBodyShape s)
    {
        if (s is TransformedShape t) s = t.OriginalShape;
        return s is SphereShape or CapsuleShape or CylinderShape;
    }

    private static bool IsBox(RigidBodyShape s) => s is BoxShape || (s is TransformedShape t && t.OriginalShape is BoxShape);

    private static JVector Up()
    {
        var g = Physics.gravity;
        float len = g.Length();
        return len > 1e-6f ? new JVector(-g.X / len, -g.Y / len, -g.Z / len) : JVector.UnitY;
    }

    private static void Support(RigidBodyShape s, RigidBody body, in JVector dir, out JVector world)
    {
        var q = body.Orientation;
        s.SupportMap(JVector.ConjugatedTransform(dir, q), out var local);
        world = JVector.Transform(local, q) + body.Position;
    }

    private static float Component(in JVector v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}
