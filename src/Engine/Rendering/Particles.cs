using System.Numerics;

namespace Engine;

/// <summary>How a particle is blended: dust and smoke darken what is behind them, sparks and flashes add light.</summary>
public enum ParticleBlend
{
    Alpha,
    Additive,
}

/// <summary>One kind of puff: colour, size, life and motion of every particle a burst lets go.</summary>
public struct ParticleStyle
{
    public Color color;
    public ParticleBlend blend;
    /// <summary>Size in metres at birth and at death.</summary>
    public float startSize, endSize;
    /// <summary>Seconds each particle lives (each gets 70–130 % of it).</summary>
    public float life;
    /// <summary>Speed of the random spread around the burst's own velocity, metres per second.</summary>
    public float spread;
    /// <summary>Downward acceleration; negative rises, like smoke.</summary>
    public float gravity;
}

/// <summary>
/// Short-lived visual particles: dust, smoke, sparks, flashes. They are only looks: nothing collides with them and
/// the game never reads them back. Each particle's path is a closed formula of its age, so nothing steps them and a
/// headless run costs nothing but the emit; a fixed ring keeps the newest when many are let go at once.
/// </summary>
public static class Particles
{
    public const int Capacity = 2048;

    public struct Particle
    {
        public Vector3 origin, velocity;
        public float born, life, gravity, startSize, endSize;
        public Color color;
        public ParticleBlend blend;
    }

    private static readonly Particle[] ring = new Particle[Capacity];
    private static int next;
    private static readonly Random random = new(17);

    /// <summary>Off: emits are dropped (the plain graphics level shows none).</summary>
    public static bool enabled = true;

    public static Particle[] All => ring;

    public static void Emit(Vector3 position, Vector3 velocity, int count, in ParticleStyle style)
    {
        if (!enabled || count <= 0 || style.life <= 0) return;
        float now = Time.time;
        for (int i = 0; i < count; i++)
        {
            var dir = new Vector3(Next() * 2 - 1, Next() * 2 - 1, Next() * 2 - 1);
            ref var p = ref ring[next];
            next = (next + 1) % Capacity;
            p.origin = position;
            p.velocity = velocity + dir * style.spread;
            p.born = now;
            p.life = style.life * (0.7f + 0.6f * Next());
            p.gravity = style.gravity;
            p.startSize = style.startSize;
            p.endSize = style.endSize;
            p.color = style.color;
            p.blend = style.blend;
        }
    }

    private static float Next() => (float)random.NextDouble();

    /// <summary>Where a particle is at a time, and how far through its life (0 to 1; outside: not alive).</summary>
    public static Vector3 PositionAt(in Particle p, float now, out float age)
    {
        float t = now - p.born;
        age = p.life > 0 ? t / p.life : 2f;
        return p.origin + p.velocity * t - new Vector3(0, 0.5f * p.gravity * t * t, 0);
    }

    /// <summary>
    /// How much of a particle to draw, seen from <paramref name="distance"/> metres: 1 for one that fills a modest
    /// part of the view, falling to 0 as it would fill the whole of it or comes within arm's reach. An eye inside
    /// a burst (the free view looks out from the driver's seat, and the car drives through every flash it sets
    /// off) would otherwise see the screen washed white by additive quads metres wide.
    /// </summary>
    public static float NearFade(float size, float distance)
    {
        if (distance <= NearGone) return 0f;
        // At a 60 degree field of view a quad takes size / distance / 1.15 of the view's height.
        float cover = Smooth((FullCover - size / distance) / (FullCover - ClearCover));
        float reach = Smooth((distance - NearGone) / (NearClear - NearGone));
        return cover * reach;
    }

    // Whole up to about a fifth of the view's height, gone past three fifths; whole from 4 m, gone within 1 m.
    private const float ClearCover = 0.25f, FullCover = 0.7f, NearGone = 1f, NearClear = 4f;

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3 - 2 * x);
    }

    /// <summary>Particles alive at a time.</summary>
    public static int Alive(float now)
    {
        int n = 0;
        foreach (ref readonly var p in ring.AsSpan())
        {
            float t = now - p.born;
            if (p.life > 0 && t >= 0 && t < p.life) n++;
        }
        return n;
    }

    /// <summary>Forgets every particle (a scene load, a clock that went back).</summary>
    public static void Clear()
    {
        Array.Clear(ring);
        next = 0;
    }
}

/// <summary>
/// A soft dark patch on the ground under its object, for where the sun's shadow map does not reach (or is off).
/// The renderer finds the ground with a ray straight down and fades the patch as the object rises from it.
/// </summary>
public sealed class BlobShadow : Behaviour
{
    /// <summary>Width (x) and length (z) of the patch, metres.</summary>
    public Vector2 size = new(2.6f, 4.6f);
    /// <summary>How far below the object the ground may be before the patch is gone.</summary>
    public float reach = 4f;
    public float darkness = 0.55f;

    public override void OnEnable() { if (!RenderRegistry.blobs.Contains(this)) RenderRegistry.blobs.Add(this); }
    public override void OnDisable() => RenderRegistry.blobs.Remove(this);
}
