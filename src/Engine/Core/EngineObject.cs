namespace Engine;

/// <summary>
/// Base of everything that lives in a scene or is loaded as an asset. A destroyed object compares equal to null,
/// so game code can test references with <c>obj != null</c> after a destroy.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";
    internal bool destroyed;
    internal bool destroyQueued;

    public string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True until the object has been destroyed (at the end of the frame of the destroy call).</summary>
    public bool IsAlive => !destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    // Equals stays identity, destroyed or not: dictionaries and sets keyed by objects (clone maps, caches) must
    // still find an object after its destroy, which the operator would no longer match.
    public sealed override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public sealed override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys an object or component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => Scene.Current?.Destroy(obj, 0f);

    /// <summary>Destroys an object or component once <paramref name="seconds"/> of game time have passed.</summary>
    public static void Destroy(EngineObject? obj, float seconds) => Scene.Current?.Destroy(obj, seconds);

    /// <summary>Destroys at once, with the same callbacks as an end-of-frame destroy.</summary>
    public static void DestroyImmediate(EngineObject? obj) => Scene.Current?.DestroyNow(obj);

    public static T Instantiate<T>(T original) where T : EngineObject => Cloner.Instantiate(original, null, true);

    public static T Instantiate<T>(T original, Transform parent) where T : EngineObject =>
        Cloner.Instantiate(original, parent, false);

    public static T Instantiate<T>(T original, Transform parent, bool worldPositionStays) where T : EngineObject =>
        Cloner.Instantiate(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation,
        Transform? parent = null) where T : EngineObject
    {
        var clone = Cloner.Instantiate(original, parent, true, position, rotation);
        return clone;
    }

    public static T? FindObjectOfType<T>() where T : Component => Scene.Current?.FindObjectOfType<T>();
    public static List<T> FindObjectsOfType<T>() where T : Component => Scene.Current?.FindObjectsOfType<T>() ?? new List<T>();
}
