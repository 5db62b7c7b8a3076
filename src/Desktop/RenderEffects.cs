/*
 * Draws two kinds of textured quad through rlgl's immediate batch, both with the one spot texture
 * handed to the constructor. DrawBlobs lays patches on the ground under objects, and DrawParticles
 * turns quads towards the camera. Each flushes the batch, switches off depth writes and backface
 * culling, emits its quads through Corner, flushes again and restores the state. The flushes
 * matter because queued vertices are drawn with the state in force when the batch goes out.
 */
using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>Soft shadow patches under cars and the particles, as camera-space quads in raylib's batch.</summary>
internal sealed class Effects
{
    private readonly Texture2D spot;

    public Effects(Texture2D spot) { this.spot = spot; }

    /// <summary>A patch under every blob-shadowed object, found by a ray straight down; skipped where the shadow
    /// map already shows the object's shadow.</summary>
    public int DrawBlobs(ShadowMap? map, Camera cam)
    {
        var blobs = RenderRegistry.Blobs;
        if (blobs.Count == 0) return 0;
        Rlgl.DrawRenderBatchActive();
        // Patches are still tested against the scene's depth but write none, so overlapping ones
        // do not cut each other out.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(spot.Id);
        Rlgl.Begin(DrawMode.Quads);
        int drawn = 0;
        // By index: a foreach over the read-only list would box its enumerator every frame.
        for (int i = 0; i < blobs.Count; i++)
        {
            var b = blobs[i];
            var t = b.transform;
            var p = t.position;
            if (map != null)
            {
                // Well inside the map: its shadow is real there.
                var local = Vector3.Transform(p, map.ViewProjectionGL);
                // Map coordinates run from -1 to 1 across the map; an object at 0.9 lies in the
                // outer border and still gets its patch.
                if (MathF.Abs(local.X) < 0.85f && MathF.Abs(local.Y) < 0.85f) continue;
            }
            if (Vector3.DistanceSquared(p, cam.transform.position) > 250f * 250f) continue;
            // Leaves out the object's whole layer, so the ray cannot stop at the object itself:
            // layer 3 gives every bit but 8.
            int mask = ~(1 << b.gameObject.layer);
            // The ray starts 0.3 above the position, so an object resting on or slightly in the
            // ground still finds it; the same 0.3 is added to the reach and taken off the
            // distance.
            if (!Physics.Raycast(p + Vector3.UnitY * 0.3f, -Vector3.UnitY, out var hit, b.reach + 0.3f, mask)) continue;
            float height = Math.Max(0, hit.distance - 0.3f);
            // Fades linearly with height: darkness 0.6, reach 2 and height 0.5 give 0.45. The 0.01
            // floor keeps a zero reach from dividing by zero.
            float alpha = b.darkness * (1 - height / Math.Max(b.reach, 0.01f));
            if (alpha <= 0.01f) continue;
            var n = hit.normal.LengthSquared() > 0.5f ? Vector3.Normalize(hit.normal) : Vector3.UnitY;
            var fwd = t.forward;
            // Laying the forward direction into the surface makes the patch follow slopes while
            // keeping the object's heading. An object pointing straight along the normal leaves
            // almost nothing, hence the substitute axis before normalising.
            fwd -= n * Vector3.Dot(fwd, n);
            if (fwd.LengthSquared() < 1e-6f) fwd = Vector3.Cross(n, Vector3.UnitX);
            fwd = Vector3.Normalize(fwd);
            var right = Vector3.Cross(n, fwd);
            // A shadow spreads as its object rises.
            float grow = 1 + height * 0.15f;
            // Lifted 4 cm off the surface, or the patch would flicker against the ground at equal
            // depth.
            var c = hit.point + n * 0.04f;
            var hx = right * (b.size.X * 0.5f * grow);
            var hz = fwd * (b.size.Y * 0.5f * grow);
            Rlgl.Color4ub(0, 0, 0, (byte)(Math.Clamp(alpha, 0f, 1f) * 255));
            Corner(c - hx - hz, 0, 0);
            Corner(c - hx + hz, 0, 1);
            Corner(c + hx + hz, 1, 1);
            Corner(c + hx - hz, 1, 0);
            drawn++;
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        return drawn > 0 ? 1 : 0;
    }

    /// <summary>
    /// The colour set last applies to the corner, and the texture coordinate must precede the
    /// vertex that takes it up.
    /// </summary>
    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// One pass per blend mode, since a change of mode needs a flush; additive particles go over
    /// the alpha ones.
    /// </summary>
    private static readonly ParticleBlend[] Blends = { ParticleBlend.Alpha, ParticleBlend.Additive };

    /// <summary>
    /// Returns how many blend modes had something to draw, from 0 to 2.
    /// </summary>
    public int DrawParticles(Camera cam)
    {
        float now = Time.time;
        var all = Particles.All;
        var rot = cam.transform.rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var eye = cam.transform.position;
        int calls = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var blend in Blends)
        {
            bool any = false;
            for (int i = 0; i < all.Length; i++)
            {
                ref readonly var p = ref all[i];
                // Skips slots without a life before any position is worked out.
                if (p.blend != blend || p.life <= 0) continue;
                var pos = Particles.PositionAt(p, now, out float age);
                // Age is a fraction of the life: below 0 the particle has not begun, from 1 on it
                // is over.
                if (age < 0 || age >= 1) continue;
                float size = p.startSize + (p.endSize - p.startSize) * age;
                float near = Particles.NearFade(size, Vector3.Distance(pos, eye));
                if (near <= 0) continue;
                // The batch is opened at the first visible particle, so a mode with none changes
                // no state and needs no End.
                if (!any)
                {
                    any = true;
                    if (blend == ParticleBlend.Additive) Rlgl.SetBlendMode(BlendMode.Additive);
                    Rlgl.SetTexture(spot.Id);
                    Rlgl.Begin(DrawMode.Quads);
                }
                // Smoke thins as it spreads: fading by the square keeps an old, large puff from lingering as a veil.
                float fade = near * (blend == ParticleBlend.Additive ? 1 - age * age : (1 - age) * (1 - age) * MathF.Min(1, age * 6 + 0.25f));
                var c = p.color;
                // At age 0.5 an alpha puff keeps 0.25 of its opacity and an additive one 0.75.
                // Alpha puffs also start at a quarter and lose that limit by age 0.125, so they do
                // not pop in.
                Rlgl.Color4ub(StaticBatcher.ToByte(c.r), StaticBatcher.ToByte(c.g), StaticBatcher.ToByte(c.b), StaticBatcher.ToByte(c.a * fade));
                var hx = right * (size * 0.5f);
                var hy = up * (size * 0.5f);
                Corner(pos - hx - hy, 0, 0);
                Corner(pos - hx + hy, 0, 1);
                Corner(pos + hx + hy, 1, 1);
                Corner(pos + hx - hy, 1, 0);
            }
            if (!any) continue;
            Rlgl.End();
            // Drawn before the blend mode goes back, or additive quads would come out alpha
            // blended.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            if (blend == ParticleBlend.Additive) Rlgl.SetBlendMode(BlendMode.Alpha);
            calls++;
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        return calls;
    }
}
