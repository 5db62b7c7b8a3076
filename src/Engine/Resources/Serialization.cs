using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>Marks a non-public field as a setting: templates may set it and clones copy it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>Marker for loaded assets (sound clips and the like) that clones share rather than copy.</summary>
public interface IAsset { }

/// <summary>Which fields of a type are settings, and which kinds of values they hold.</summary>
internal static class Serialization
{
    /// <summary>
    /// Doubles as its own lock. The stored arrays are handed out without copying, so callers must
    /// treat them as read-only.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> cache = new();

    /// <summary>Instance fields that clones copy: public ones and [SerializeField] ones of copyable types.</summary>
    public static FieldInfo[] CopyableFields(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            // The walk stops at Component and Behaviour, so the fields those bases declare are not
            // copied as settings; CopyAllFields carries the enabled state over separately.
            for (var cur = t; cur != null && cur != typeof(Component) && cur != typeof(Behaviour) && cur != typeof(object); cur = cur.BaseType)
            {
                // GetFields on a derived type leaves out the private fields of its bases, so each
                // level is asked for its own declared fields. That also lists a field once.
                foreach (var fi in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // A readonly field keeps what the copy's own constructor gave it.
                    if (IsNotSerialized(fi) || fi.IsInitOnly) continue;
                    if (!fi.IsPublic && fi.GetCustomAttribute<SerializeFieldAttribute>() == null) continue;
                    if (fi.Name.Contains('<')) continue; // compiler-made backing fields
                    if (!IsCopyable(fi.FieldType)) continue;
                    list.Add(fi);
                }
            }
            return cache[t] = list.ToArray();
        }
    }

    /// <summary>
    /// Judges the declared type, recursing into elements: List&lt;int[]&gt; passes through int[] to
    /// int and is accepted, while int[,] fails on its rank. The order matters, since engine objects
    /// and assets must be accepted before the general tests and delegates refused before the
    /// serializable flag is read.
    /// </summary>
    public static bool IsCopyable(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return true;
        if (typeof(EngineObject).IsAssignableFrom(t) || typeof(IAsset).IsAssignableFrom(t)) return true;
        if (typeof(Delegate).IsAssignableFrom(t)) return false;
        if (t.IsArray) return t.GetArrayRank() == 1 && IsCopyable(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsCopyable(t.GetGenericArguments()[0]);
        // A struct is accepted whole, without looking at its fields, because CopyValue passes it
        // on by value.
        if (t.IsValueType) return true;
        // Collections other than arrays and List<> are refused here even when flagged
        // serializable, so a Dictionary field is left as the copy's constructor made it.
        return IsSerializable(t) && !typeof(IEnumerable).IsAssignableFrom(t);
    }

    // [Serializable] and [NonSerialized] are metadata flags (ECMA-335 II.23.1.15 and II.23.1.5), not attributes.
    // Every .NET name for them is obsolete along with formatter serialization, so they are read by value. Enums
    // and delegates, which Type.IsSerializable also counts, are sorted out before these are asked.
    private const TypeAttributes SerializableType = (TypeAttributes)0x2000;
    private const FieldAttributes NotSerializedField = (FieldAttributes)0x0080;

    public static bool IsSerializable(Type t) => (t.Attributes & SerializableType) != 0;

    public static bool IsNotSerialized(FieldInfo fi) => (fi.Attributes & NotSerializedField) != 0;

    /// <summary>Finds a field of that name anywhere in the type's hierarchy (any visibility), for templates.</summary>
    public static FieldInfo? FindField(Type t, string name)
    {
        for (Type? cur = t; cur != null && cur != typeof(object); cur = cur.BaseType)
        {
            var fi = cur.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (fi != null) return fi;
        }
        return null;
    }

    public static PropertyInfo? FindProperty(Type t, string name)
    {
        var p = t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
        return p != null && p.CanWrite ? p : null;
    }
}

/// <summary>Deep copies of objects and object trees, with references inside the tree pointed at the copies.</summary>
internal static class Cloner
{
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays,
        System.Numerics.Vector3? position = null, System.Numerics.Quaternion? rotation = null) where T : EngineObject
    {
        if (original is null || original.destroyed) throw new ArgumentNullException(nameof(original), "cannot clone a missing or destroyed object");
        var scene = Scene.Current ?? throw new InvalidOperationException("no scene is loaded");
        var srcRoot = original as GameObject ?? (original as Component)?.gameObject
            ?? throw new ArgumentException($"cannot clone {original.GetType().Name}");
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var clone = CloneTree(srcRoot, scene, map);
        CopyAllFields(map);
        var t = clone.transform;
        if (parent != null) t.SetParent(parent, worldPositionStays);
        if (position.HasValue) t.position = position.Value;
        if (rotation.HasValue) t.rotation = rotation.Value;
        scene.InitialiseTree(clone);
        return (T)map[original];
    }

    /// <summary>Builds the objects and components of a copy, without settings and without creation calls.</summary>
    internal static GameObject CloneTree(GameObject src, Scene? scene, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = new GameObject(src.name, scene) { layer = src.layer, tag = src.tag };
        dst._activeSelf = src._activeSelf;
        map[src] = dst;
        map[src.transform] = dst.transform;
        var st = src.transform;
        dst.transform.SetLocalPoseSilently(st.localPosition, st.localRotation);
        dst.transform.localScale = st.localScale;
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var nc = dst.AddComponent(c.GetType(), false);
            map[c] = nc;
        }
        foreach (var child in src.transform.children)
        {
            if (child.destroyed) continue;
            var cc = CloneTree(child.gameObject, scene, map);
            scene?.RemoveRoot(cc);
            cc.transform._parent = dst.transform;
            dst.transform.children.Add(cc.transform);
        }
        dst.RefreshActive();
        return dst;
    }

    /// <summary>
    /// Expects a map that CloneTree has completed. Game objects and transforms are skipped because
    /// their values were copied there.
    /// </summary>
    internal static void CopyAllFields(Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var kv in map)
        {
            if (kv.Key is not Component src || src is Transform) continue;
            var dst = (Component)kv.Value;
            if (src is Behaviour sb) ((Behaviour)dst).SetEnabledSilently(sb.enabled);
            foreach (var fi in Serialization.CopyableFields(src.GetType()))
                fi.SetValue(dst, CopyValue(fi.GetValue(src), map));
        }
    }

    internal static object? CopyValue(object? v, Dictionary<EngineObject, EngineObject> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case IAsset: return v;
        }
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || t.IsValueType) return v;
        if (t.IsArray)
        {
            var a = (Array)v;
            var copy = Array.CreateInstance(t.GetElementType()!, a.Length);
            for (int i = 0; i < a.Length; i++) copy.SetValue(CopyValue(a.GetValue(i), map), i);
            return copy;
        }
        if (v is IList list && t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(t)!;
            foreach (var e in list) copy.Add(CopyValue(e, map));
            return copy;
        }
        if (Serialization.IsSerializable(t) && !typeof(Delegate).IsAssignableFrom(t))
        {
            object copy;
            try { copy = Activator.CreateInstance(t, true)!; } // a class: never null
            catch (MissingMethodException) { copy = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(t); }
            foreach (var fi in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (!Serialization.IsNotSerialized(fi) && !fi.IsInitOnly && Serialization.IsCopyable(fi.FieldType))
                    fi.SetValue(copy, CopyValue(fi.GetValue(v), map));
            return copy;
        }
        return v;
    }
}
