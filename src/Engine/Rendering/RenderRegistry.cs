namespace Engine;

/// <summary>The enabled renderers, cameras and lights of the scene, kept up to date by their enable and
/// disable calls so the renderer never walks the scene tree.</summary>
internal static class RenderRegistry
{
    internal static readonly List<MeshRenderer> renderers = new();
    internal static readonly List<Camera> cameras = new();
    internal static readonly List<Light> lights = new();
    internal static readonly List<BlobShadow> blobs = new();

    public static IReadOnlyList<BlobShadow> Blobs => blobs;

    public static IReadOnlyList<MeshRenderer> Renderers => renderers;

    public static void Add(MeshRenderer r)
    {
        if (r.registryIndex >= 0) return;
        r.registryIndex = renderers.Count;
        renderers.Add(r);
    }

    // Swap-remove: a scene unload removes every renderer, which must not cost n² moves.
    public static void Remove(MeshRenderer r)
    {
        int i = r.registryIndex;
        if (i < 0) return;
        int last = renderers.Count - 1;
        var moved = renderers[last];
        renderers[i] = moved;
        moved.registryIndex = i;
        renderers.RemoveAt(last);
        r.registryIndex = -1;
    }
}
