namespace Desktop;

/// <summary>What to do with a cached layer this frame.</summary>
public enum CachePlan
{
    /// <summary>The layer changed since the last frame: draw it straight to the screen, as without a cache. A layer
    /// that changes every frame (a moving camera, an animated panel) so costs nothing extra.</summary>
    Direct,
    /// <summary>It held still a frame: draw it into the cache, then show the cache.</summary>
    Build,
    /// <summary>Show the cache as it is.</summary>
    Reuse,
}

/// <summary>
/// When a cached layer is drawn anew. A layer is cached once it shows the same thing two frames running, and
/// drawn again when it changes, when <see cref="Invalidate"/> is called (its picture was lost or resized), or when
/// the cache is older than the refresh period, for layers with slow motion of their own (clouds, waves).
/// </summary>
public sealed class LayerCache
{
    private bool built;
    private double builtAt;

    /// <summary>Seconds after which a cached picture is drawn again though nothing was said to change; 0 for never.</summary>
    public double refreshAfter;

    /// <summary><paramref name="same"/>: this frame's layer is the last frame's; <paramref name="now"/>: the
    /// clock the layer's own motion follows.</summary>
    public CachePlan Plan(bool same, double now)
    {
        if (!same)
        {
            built = false;
            return CachePlan.Direct;
        }
        if (!built || refreshAfter > 0 && (now - builtAt >= refreshAfter || now < builtAt))
        {
            built = true;
            builtAt = now;
            return CachePlan.Build;
        }
        return CachePlan.Reuse;
    }

    public void Invalidate() => built = false;
}
