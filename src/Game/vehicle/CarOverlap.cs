using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Whether two cars' solid shapes overlap, from their colliders' poses alone, so it answers alike for a simulated
/// car and for a client's copy that has no physics. Boxes are exact (separating axes); spheres are exact; capsules
/// and cylinders count as the box around them.
/// </summary>
public static class CarOverlap
{
    internal struct Box
    {
        public Vector3 C, X, Y, Z; // centre and unit axes
        public Vector3 H;          // half extents along the axes
    }

    internal struct Ball
    {
        public Vector3 C;
        public float R;
    }

    /// <summary>The solid shapes of one car, in world space as of now.</summary>
    public sealed class Shapes
    {
        private readonly List<Box> boxes = new();
        private readonly List<Ball> balls = new();
        internal Vector3 centre;
        internal float reach;

        internal IReadOnlyList<Box> Boxes => boxes;
        internal IReadOnlyList<Ball> Balls => balls;

        /// <summary>Reads the colliders again; they move with the car. With <paramref name="move"/>, as if the whole
        /// moved rigidly: each point through it, each axis turned by <paramref name="turn"/>.</summary>
        public void Update(IReadOnlyList<Collider> colliders, Func<Vector3, Vector3>? move = null, Quaternion turn = default)
        {
            if (move == null) turn = Quaternion.Identity;
            boxes.Clear();
            balls.Clear();
            foreach (var c in colliders)
            {
                if (c == null || c.isTrigger || !c.enabled || !c.gameObject.activeInHierarchy) continue;
                var t = c.transform;
                var s = Vector3.Abs(t.lossyScale);
                switch (c)
                {
                    case BoxCollider b:
                        boxes.Add(MakeBox(t, b.center, b.size * s * 0.5f, move, turn));
                        break;
                    case SphereCollider sp:
                        var c0 = t.TransformPoint(sp.center);
                        balls.Add(new Ball { C = move == null ? c0 : move(c0), R = sp.radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)) });
                        break;
                    case CapsuleCollider cap:
                        boxes.Add(MakeBox(t, cap.center, AlongAxis(cap.direction, cap.radius, MathF.Max(cap.height, 2 * cap.radius)) * s, move, turn));
                        break;
                    case CylinderCollider cyl:
                        boxes.Add(MakeBox(t, cyl.center, AlongAxis(cyl.direction, cyl.radius, cyl.height) * s, move, turn));
                        break;
                }
            }
            // A sphere around everything, so cars far apart are told apart without any shape test.
            Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
            foreach (var b in boxes)
            {
                var e = Vector3.Abs(b.X) * b.H.X + Vector3.Abs(b.Y) * b.H.Y + Vector3.Abs(b.Z) * b.H.Z;
                lo = Vector3.Min(lo, b.C - e);
                hi = Vector3.Max(hi, b.C + e);
            }
            foreach (var b in balls)
            {
                lo = Vector3.Min(lo, b.C - new Vector3(b.R));
                hi = Vector3.Max(hi, b.C + new Vector3(b.R));
            }
            bool any = boxes.Count + balls.Count > 0;
            centre = any ? (lo + hi) * 0.5f : Vector3.Zero;
            reach = any ? (hi - lo).Length() * 0.5f : -1f;
        }

        public bool Empty => reach < 0;
    }

    /// <summary>
    /// True when the two cars overlap by more than <paramref name="depth"/> metres; a negative depth also counts
    /// shapes that are closer than that as overlapping.
    /// </summary>
    public static bool Overlap(Shapes a, Shapes b, float depth)
    {
        if (a.Empty || b.Empty) return false;
        if (Vector3.Distance(a.centre, b.centre) > a.reach + b.reach - depth) return false;
        foreach (var x in a.Boxes)
        {
            foreach (var y in b.Boxes) if (BoxBox(x, y, depth)) return true;
            foreach (var y in b.Balls) if (BoxBall(x, y, depth)) return true;
        }
        foreach (var x in a.Balls)
        {
            foreach (var y in b.Boxes) if (BoxBall(y, x, depth)) return true;
            foreach (var y in b.Balls) if (Vector3.Distance(x.C, y.C) < x.R + y.R - depth) return true;
        }
        return false;
    }

    private static Box MakeBox(Transform t, Vector3 centre, Vector3 half, Func<Vector3, Vector3>? move, Quaternion turn)
    {
        var q = turn * t.rotation;
        var c = t.TransformPoint(centre);
        return new Box
        {
            C = move == null ? c : move(c),
            X = Vector3.Transform(Vector3.UnitX, q),
            Y = Vector3.Transform(Vector3.UnitY, q),
            Z = Vector3.Transform(Vector3.UnitZ, q),
            H = half,
        };
    }

    private static Vector3 AlongAxis(int direction, float radius, float height) => direction switch
    {
        0 => new Vector3(height * 0.5f, radius, radius),
        2 => new Vector3(radius, radius, height * 0.5f),
        _ => new Vector3(radius, height * 0.5f, radius),
    };

    private static bool BoxBall(in Box b, in Ball s, float depth)
    {
        var d = s.C - b.C;
        // The closest point of the box to the ball's centre, in the box's axes.
        float x = Math.Clamp(Vector3.Dot(d, b.X), -b.H.X, b.H.X);
        float y = Math.Clamp(Vector3.Dot(d, b.Y), -b.H.Y, b.H.Y);
        float z = Math.Clamp(Vector3.Dot(d, b.Z), -b.H.Z, b.H.Z);
        var closest = b.C + b.X * x + b.Y * y + b.Z * z;
        return Vector3.Distance(closest, s.C) < s.R - depth;
    }

    private static bool BoxBox(in Box a, in Box b, float depth)
    {
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = a.X; axes[1] = a.Y; axes[2] = a.Z;
        axes[3] = b.X; axes[4] = b.Y; axes[5] = b.Z;
        int n = 6;
        Span<Vector3> aa = stackalloc Vector3[] { a.X, a.Y, a.Z };
        Span<Vector3> bb = stackalloc Vector3[] { b.X, b.Y, b.Z };
        foreach (var u in aa)
            foreach (var v in bb)
            {
                var c = Vector3.Cross(u, v);
                float len = c.Length();
                if (len > 1e-4f) axes[n++] = c / len; // parallel edges add nothing the face axes miss
            }
        var d = b.C - a.C;
        for (int i = 0; i < n; i++)
        {
            var l = axes[i];
            float ra = a.H.X * MathF.Abs(Vector3.Dot(a.X, l)) + a.H.Y * MathF.Abs(Vector3.Dot(a.Y, l)) + a.H.Z * MathF.Abs(Vector3.Dot(a.Z, l));
            float rb = b.H.X * MathF.Abs(Vector3.Dot(b.X, l)) + b.H.Y * MathF.Abs(Vector3.Dot(b.Y, l)) + b.H.Z * MathF.Abs(Vector3.Dot(b.Z, l));
            if (MathF.Abs(Vector3.Dot(d, l)) >= ra + rb - depth) return false;
        }
        return true;
    }
}
