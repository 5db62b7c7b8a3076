/*
 * Turns a "Type.Member" text into a type, a live object and a member, then reads the member or
 * invokes it. Read and Call both start in TryTarget, which splits the text, looks up the type and
 * picks an instance. Reading needs only a public member, while methods must also pass IsCallable;
 * Call falls back to Read when no method fits and no arguments were given. Expected failures come
 * back as an error text, but an exception thrown inside an invoked member passes through to the
 * caller.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;

namespace Engine;

/// <summary>How scenario lines reach the game's objects: by type name and member name, through reflection.</summary>
public static class ScenarioMembers
{
    /// <summary>
    /// Only the engine's and the game's own types: a scenario is a test script, and reaching framework types would
    /// let one line delete files or start processes.
    /// </summary>
    private static Type? FindType(string name)
    {
        if (TypeRegistry.TryResolve(name, out var t)) return t;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            // GetReferencedAssemblies is not supported on dynamic assemblies, so they are dropped
            // before the ownership test.
            if (asm.IsDynamic || !IsOwnAssembly(asm)) continue;
            Type[] types;
            // When some types cannot load, the exception still carries the others, with null for
            // each failure; keeping those lets the search go on.
            try { types = asm.GetTypes(); } catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
            // The first match wins, so a short name shared by two types depends on assembly order;
            // the full name tells them apart.
            foreach (var x in types) if (x.Name == name || x.FullName == name) return x;
        }
        return null;
    }

    /// <summary>
    /// References list assembly names rather than loaded assemblies, so ownership is compared by
    /// simple name.
    /// </summary>
    private static readonly string EngineAssemblyName = typeof(Component).Assembly.GetName().Name!;

    /// <summary>The engine itself, or an assembly built on it (the game, the executable, tests).</summary>
    internal static bool IsOwnAssembly(Assembly asm) =>
        asm == typeof(Component).Assembly || asm.GetReferencedAssemblies().Any(a => a.Name == EngineAssemblyName);

    /// <summary>The live instance: its static This, else the first live component of that type.</summary>
    private static object? LiveInstance(Type t)
    {
        // Without FlattenHierarchy, a static This declared on a base type is not found through a
        // derived type.
        var f = t.GetField("This", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic);
        object? inst = f?.GetValue(null);
        if (inst == null)
        {
            var p = t.GetProperty("This", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic);
            inst = p?.GetValue(null);
        }
        // A static This can outlast its destroyed object; dropping it lets the scene search below
        // find a living one.
        if (inst is EngineObject eo && !eo.IsAlive) inst = null;
        if (inst == null && typeof(Component).IsAssignableFrom(t) && Scene.Current != null)
            inst = Scene.Current.AllObjects.SelectMany(g => g.Components).FirstOrDefault(c => t.IsInstanceOfType(c) && c.IsAlive);
        return inst;
    }

    /// <summary>The type, its live instance (if any) and the member named by Type.Member; else why not.</summary>
    private static bool TryTarget(string spec, [NotNullWhen(true)] out Type? type, out object? inst, out string member,
        [NotNullWhen(false)] out string? error)
    {
        (type, inst, member, error) = (null, null, "", null);
        // The last dot splits, so "Engine.Time.time" gives type "Engine.Time" and member "time".
        // No dot, or only a leading one, is refused.
        int dot = spec.LastIndexOf('.');
        if (dot <= 0) { error = "expected Type.Member"; return false; }
        type = FindType(spec[..dot]);
        if (type == null) { error = $"unknown type '{spec[..dot]}'"; return false; }
        // May be null without an error, since static members need no instance; callers check
        // before using an instance member.
        inst = LiveInstance(type);
        member = spec[(dot + 1)..];
        return true;
    }

    /// <summary>A public field or property's value; nothing else is read.</summary>
    internal static (object? value, string? error) Read(string spec)
    {
        if (!TryTarget(spec, out var t, out var inst, out var member, out var err)) return (null, err);
        const BindingFlags pub = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public;
        var f = t.GetField(member, pub);
        if (f != null) return f.IsStatic || inst != null ? (f.GetValue(f.IsStatic ? null : inst), null) : (null, $"no live {t.Name}");
        var p = t.GetProperty(member, pub);
        if (p?.GetMethod is { IsPublic: true } get && p.GetIndexParameters().Length == 0)
            return get.IsStatic || inst != null ? (p.GetValue(get.IsStatic ? null : inst), null) : (null, $"no live {t.Name}");
        return (null, $"{t.Name} has no field or property '{member}'");
    }

    /// <summary>Marked methods, setters of marked properties, and getters.</summary>
    internal static bool IsCallable(MethodInfo m)
    {
        if (m.IsDefined(typeof(ScenarioCallableAttribute), inherit: true)) return true;
        // Property accessors carry the special-name flag; an ordinary unmarked method stops here.
        if (!m.IsSpecialName) return false;
        // The mark sits on the property, not on its accessor, so the owning property has to be
        // looked up.
        foreach (var p in m.DeclaringType!.GetProperties(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public))
        {
            if (p.GetMethod == m) return p.GetIndexParameters().Length == 0;
            if (p.SetMethod == m) return p.IsDefined(typeof(ScenarioCallableAttribute), inherit: true);
        }
        return false;
    }

    /// <summary>
    /// The last result tells a returned null from no value at all, as after a void method or a
    /// started coroutine.
    /// </summary>
    internal static (object? value, string? error, bool hasValue) Call(string spec, string[] args)
    {
        if (!TryTarget(spec, out var t, out var inst, out var member, out var err)) return (null, err, false);
        const BindingFlags pub = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public;
        // Overloads are matched by argument count alone, so optional parameters must be written
        // out.
        var named = t.GetMethods(pub).Where(m => m.Name == member && m.GetParameters().Length == args.Length).ToArray();
        var methods = named.Where(IsCallable).ToArray();
        if (named.Length > 0 && methods.Length == 0) return (null, NotCallable(t, member), false);
        if (methods.Length > 0)
        {
            foreach (var m in methods)
            {
                if (!m.IsStatic && inst == null) return (null, $"no live {t.Name}", false);
                object?[] conv;
                // All arguments convert before the invoke, so a misfit moves on to the next
                // overload with nothing run yet.
                try { conv = m.GetParameters().Select((p, i) => ConvertArg(args[i], p.ParameterType)).ToArray(); }
                catch (FormatException) { continue; }
                var r = m.Invoke(m.IsStatic ? null : inst, conv);
                // Invoking an iterator method runs none of its body, so the routine is handed to
                // the behaviour to be stepped as a coroutine.
                if (r is IEnumerator routine && inst is Behaviour b) { b.StartCoroutine(routine); return (null, null, false); }
                return (r, null, m.ReturnType != typeof(void));
            }
            return (null, $"arguments do not fit {spec}", false);
        }
        if (args.Length == 0)
        {
            var (v, e) = Read(spec);
            if (e == null) return (v, null, true);
            return (null, $"{t.Name} has no public member '{member}' taking no arguments", false);
        }
        // Reached only with arguments given: an unmarked method of this name with another
        // parameter count is reported as not callable.
        if (t.GetMethods(pub).Any(m => m.Name == member && !IsCallable(m))) return (null, NotCallable(t, member), false);
        return (null, $"{t.Name} has no public method '{member}' taking {args.Length} arguments", false);
    }

    private static string NotCallable(Type t, string member) => $"not callable from a scenario: {t.Name}.{member}";

    /// <summary>
    /// FormatException means "does not fit", for bad text and unsupported parameter types alike;
    /// Call catches it to try the next overload.
    /// </summary>
    private static object? ConvertArg(string s, Type t)
    {
        if (t == typeof(string)) return s;
        if (t == typeof(bool)) return bool.TryParse(s, out var b) ? b : s == "1" ? true : s == "0" ? false : throw new FormatException();
        if (t == typeof(int)) return int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : throw new FormatException();
        if (t == typeof(float)) return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : throw new FormatException();
        if (t == typeof(double)) return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : throw new FormatException();
        // Case is ignored, and numeric text is accepted as well as names.
        if (t.IsEnum) return Enum.TryParse(t, s, true, out var e) ? e : throw new FormatException();
        throw new FormatException();
    }

    /// <summary>
    /// Text does not depend on the machine's culture for numbers: 0.5f gives "0.5". A collection
    /// that is not IFormattable shows its count, so a list of three gives "3".
    /// </summary>
    public static string Format(object? v) => v switch
    {
        null => "null",
        string s => s,
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable fm => fm.ToString(null, CultureInfo.InvariantCulture),
        ICollection c => c.Count.ToString(CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };
}
