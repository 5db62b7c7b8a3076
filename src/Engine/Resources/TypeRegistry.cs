/*
 * Maps short and full type names to concrete Component types. Resolve checks the table first; on a
 * miss it scans the loaded assemblies and looks again, so ones loaded since the last scan are
 * found. TryResolve wraps it. The table and the scanned set are touched only under one lock.
 */
using System.Reflection;

namespace Engine;

/// <summary>Finds component types by the C# name a template uses.</summary>
public static class TypeRegistry
{
    private static readonly Dictionary<string, List<Type>> byName = new();
    private static readonly HashSet<Assembly> scanned = new();
    private static readonly object gate = new();

    public static void AddAssembly(Assembly asm)
    {
        // Resolve already holds this lock when a scan gets here; that works because C# locks are
        // re-entrant.
        lock (gate)
        {
            if (!scanned.Add(asm)) return;
            Type[] types;
            // When some types fail to load, the exception's array has nulls in their places;
            // OfType drops them and keeps the rest.
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.OfType<Type>().ToArray(); }
            foreach (var t in types)
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
                Add(t.Name, t);
                if (t.FullName != null && t.FullName != t.Name) Add(t.FullName, t);
            }
        }
    }

    private static void Add(string key, Type t)
    {
        if (!byName.TryGetValue(key, out var list)) byName[key] = list = new List<Type>();
        if (!list.Contains(t)) list.Add(t);
    }

    private static void ScanLoaded()
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            // Only the engine assembly and those referencing it directly can declare components,
            // so others are skipped.
            if (asm == typeof(Component).Assembly || asm.GetReferencedAssemblies().Any(a => a.Name == typeof(Component).Assembly.GetName().Name))
                AddAssembly(asm);
        }
    }

    /// <summary>The component type of that name; throws with a clear message when unknown or ambiguous.</summary>
    public static Type Resolve(string name)
    {
        lock (gate)
        {
            if (!byName.TryGetValue(name, out var list)) { ScanLoaded(); byName.TryGetValue(name, out list); }
            if (list == null || list.Count == 0) throw new KeyNotFoundException($"unknown component type '{name}'");
            // With A.Door and B.Door registered, "Door" lands here while "A.Door" still resolves.
            if (list.Count > 1) throw new AmbiguousMatchException($"component type '{name}' is ambiguous: {string.Join(", ", list.Select(t => t.FullName))}");
            return list[0];
        }
    }

    public static bool TryResolve(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Type? type)
    {
        // An ambiguous name also gives false, just like an unknown one.
        try { type = Resolve(name); return true; }
        catch (Exception) { type = null; return false; }
    }
}
