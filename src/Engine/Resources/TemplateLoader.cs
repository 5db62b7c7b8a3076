/*
 * Turns JSON text into prototype object trees that belong to no scene, in two passes. The first
 * pass walks the nodes depth first: BuildNode makes or clones an object, BuildComponent fills its
 * components, and Convert turns each JSON value into the type of the field it goes to. References
 * can point at objects not built yet, so Convert leaves null and queues a PendingRef in the
 * Context shared by the whole load. The second pass, ResolveRefs, runs once the full tree exists
 * and patches those slots. Failures surface as TemplateException with the file and the place in
 * it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>A template or scene file that could not be loaded; the message names the file and the place in it.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Reads the JSON object trees of templates and scene files. A node:
/// <code>{ "name": "Car", "active": true, "layer": 0, "tag": "", "position": [x,y,z], "rotation": [ex,ey,ez],
///   "scale": [x,y,z], "template": "Other/Template", "components": [ { "type": "CarBase", "field": value } ],
///   "children": [ ... ] }</code>
/// Component fields are set by C# field name. A reference to an object in the same file is "@path" (slash path
/// of names from the template root, "@" the root itself; in a scene file the first name is a root object), with
/// ":Type" for a component of that type; a reference field of a component type needs no ":Type".
/// </summary>
public static class TemplateLoader
{
    /// <summary>
    /// A reference seen while building and filled in by ResolveRefs. It holds strings and live
    /// objects but no JsonElement, so it outlives the JsonDocument it was read from.
    /// </summary>
    private sealed class PendingRef
    {
        public object? target;         // component, array, list or boxed holder; null inside a struct
        public FieldInfo? field;       // when target is a component or plain object
        /// <summary>
        /// Slot in the array or list; stays -1 when the reference goes to a field.
        /// </summary>
        public int index = -1;         // when target is an array or list
        public required string path;
        public required Type wantedType;
        public required string where;
    }

    /// <summary>
    /// State of one load, handed down through every build call. A scene and the files it includes
    /// share one Context, which is what lets references cross between them.
    /// </summary>
    private sealed class Context
    {
        /// <summary>
        /// Used in error messages only, never to open a file, so it may be a display name.
        /// AddSceneObjects swaps it while it reads an included file.
        /// </summary>
        public required string file;
        public bool isScene;
        public GameObject? root;                // template root, once built
        public List<GameObject> sceneRoots = new(); // scene file roots
        public readonly List<PendingRef> refs = new();
    }

    /// <summary>
    /// Keyed by the exact declared type of the field: a resolver for a base class is not found for
    /// a field of a derived type. Locked at each use because templates can also be parsed on a
    /// worker through Resources.Prefetch.
    /// </summary>
    private static readonly Dictionary<Type, Func<string, object?>> assetResolvers = new();

    /// <summary>Lets a text in a template name an asset (a sound clip, a font ...) of that type.</summary>
    public static void RegisterAssetResolver<T>(Func<string, T?> resolve) where T : class
    {
        // Registering the same type again replaces the earlier resolver. The lambda drops the
        // static type so that resolvers of different types fit one dictionary.
        lock (assetResolvers) assetResolvers[typeof(T)] = s => resolve(s);
    }

    private static readonly JsonDocumentOptions jsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Largest template or scene file read; content files are a few KB.</summary>
    public const long MaxFileBytes = 16 << 20;

    /// <summary>
    /// The limit of 16 &lt;&lt; 20 = 16,777,216 bytes applies to each file read, so a scene and its
    /// includes are measured one by one and not as a sum.
    /// </summary>
    private static string ReadJson(string file) => PathKinds.ReadText(file, MaxFileBytes);

    /// <summary>Parses a template file into a prototype object tree that belongs to no scene.</summary>
    public static GameObject LoadTemplate(string file, string? displayName = null)
    {
        EngineServices.Install();
        var ctx = new Context { file = displayName ?? file };
        JsonDocument doc;
        // Missing files and folders are IOExceptions too, so they come out as TemplateException
        // just as malformed JSON does; other exception types pass through unchanged.
        try { doc = JsonDocument.Parse(ReadJson(file), jsonOptions); }
        catch (Exception e) when (e is JsonException or IOException)
        { throw new TemplateException($"{ctx.file}: {e.Message}", e); }
        using (doc)
        {
            var root = BuildNode(doc.RootElement, ctx, null, "");
            // Set before ResolveRefs, which looks up paths from this root. The document may be
            // disposed on return because the tree keeps converted values, not JSON elements.
            ctx.root = root;
            ResolveRefs(ctx);
            return root;
        }
    }

    /// <summary>Parses a scene file ({"objects": [...]}) into prototype root objects.</summary>
    public static List<GameObject> LoadSceneFile(string file, string? displayName = null)
    {
        EngineServices.Install();
        var ctx = new Context { file = displayName ?? file, isScene = true };
        JsonDocument doc;
        try { doc = JsonDocument.Parse(ReadJson(file), jsonOptions); }
        catch (Exception e) when (e is JsonException or IOException)
        { throw new TemplateException($"{ctx.file}: {e.Message}", e); }
        using (doc)
        {
            // The set of visited files starts with the scene file itself, so an include that leads
            // back to it is refused instead of recursing forever.
            AddSceneObjects(doc.RootElement, ctx, file, new HashSet<string>(StringComparer.Ordinal) { Path.GetFullPath(file) });
            ctx.file = displayName ?? file;
            ResolveRefs(ctx);
            return ctx.sceneRoots;
        }
    }

    /// <summary>A scene file may list "include" files (relative to itself) whose objects join the scene, so
    /// that each screen lives in a file of its own while references still cross between them.</summary>
    private static void AddSceneObjects(JsonElement root, Context ctx, string file, HashSet<string> seen)
    {
        // Kept so that the name can be put back after each include has changed it.
        string shown = ctx.file;
        // A file's own objects are added before those it includes, and includes follow depth first
        // in the order listed. The order matters: FindInContext takes the first matching root. A
        // file may leave out "objects" if it has "include".
        if (root.TryGetProperty("objects", out var objs))
        {
            if (objs.ValueKind != JsonValueKind.Array) throw new TemplateException($"{shown}: \"objects\" must be an array");
            foreach (var n in objs.EnumerateArray())
                ctx.sceneRoots.Add(BuildNode(n, ctx, null, ""));
        }
        else if (!root.TryGetProperty("include", out _))
            throw new TemplateException($"{shown}: a scene file needs an \"objects\" array");
        if (!root.TryGetProperty("include", out var inc)) return;
        foreach (var e in inc.EnumerateArray())
        {
            var rel = e.GetString() ?? "";
            // Relative to the real path of the including file, not to the display name, which need
            // not be a path on disk.
            var path = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, rel));
            // One set serves the whole include tree, so this stops cycles and also two different
            // files including the same third one, which would add its objects twice.
            if (!seen.Add(path)) throw new TemplateException($"{shown}: '{rel}' is included twice");
            JsonDocument doc;
            try { doc = JsonDocument.Parse(ReadJson(path), jsonOptions); }
            catch (Exception ex) when (ex is JsonException or IOException)
            { throw new TemplateException($"{rel}: {ex.Message}", ex); }
            using (doc)
            {
                // Errors raised while this include is built then name the include and not the file
                // that lists it.
                ctx.file = rel;
                AddSceneObjects(doc.RootElement, ctx, path, seen);
                ctx.file = shown;
            }
        }
    }

    /// <summary>
    /// Builds one node and, by recursion, its children. parentPath serves error messages only; the
    /// link to the parent is made through the parent argument.
    /// </summary>
    private static GameObject BuildNode(JsonElement node, Context ctx, GameObject? parent, string parentPath)
    {
        if (node.ValueKind != JsonValueKind.Object) throw new TemplateException($"{ctx.file}: {parentPath}: an object node must be a JSON object");
        string name = node.TryGetProperty("name", out var nm) ? nm.GetString() ?? "" : "GameObject";
        string path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        GameObject go;
        if (node.TryGetProperty("template", out var tmpl))
        {
            var baseName = tmpl.GetString() ?? throw new TemplateException($"{ctx.file}: {path}: \"template\" must name a template");
            // The base arrives with its own references already resolved against its own root.
            // CopyAllFields then points those inside the base at the clones, so the cached
            // prototype is not touched by what this node changes.
            var baseProto = Resources.Load(baseName) ?? throw new TemplateException($"{ctx.file}: {path}: template '{tmpl.GetString()}' not found");
            var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
            go = Cloner.CloneTree(baseProto, null, map);
            Cloner.CopyAllFields(map);
            // CloneTree does not copy the isTemplate flag, so it is set here on the clone and
            // everything below it.
            MarkTemplate(go);
            // Without a "name" the clone keeps the base's name, and the path is rebuilt to match:
            // under parent "Road", a base named "Car" gives "Road/Car" instead of
            // "Road/GameObject".
            if (node.TryGetProperty("name", out _)) go.name = name;
            else { name = go.name; path = parentPath.Length == 0 ? name : parentPath + "/" + name; }
        }
        else
        {
            go = new GameObject(name, null) { isTemplate = true };
        }
        // Linked through the raw fields, without SetParent. Children the node lists go after those
        // cloned from the base; they are added, not merged by name.
        if (parent != null)
        {
            go.transform._parent = parent.transform;
            parent.transform.children.Add(go.transform);
        }
        // Runs after cloning, so values given here override the base's and omitted ones keep them.
        // Anything thrown without the file name in front, such as the unknown property error
        // below, is wrapped with file and path.
        try
        {
            foreach (var p in node.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "name": case "template": case "components": case "children": break;
                    case "active": go._activeSelf = p.Value.GetBoolean(); break;
                    case "layer": go.layer = p.Value.GetInt32(); break;
                    case "tag": go.tag = p.Value.GetString() ?? ""; break;
                    // Position and rotation each pass the other's current value back in, so the
                    // two may come in either order and one alone leaves the other as it was.
                    case "position": go.transform.SetLocalPoseSilently(ReadVector3(p.Value), go.transform.localRotation); break;
                    case "rotation": go.transform.SetLocalPoseSilently(go.transform.localPosition, ReadRotation(p.Value)); break;
                    case "scale": go.transform.localScale = ReadVector3(p.Value); break;
                    default: throw new TemplateException($"unknown object property '{p.Name}'");
                }
            }
        }
        catch (Exception e) when (e is not TemplateException || !e.Message.StartsWith(ctx.file))
        {
            throw new TemplateException($"{ctx.file}: {path}: {e.Message}", e);
        }

        if (node.TryGetProperty("components", out var comps))
        {
            // On a node based on another template, an entry first sets the fields of the base's component of the
            // same type; any further entry (and every entry on a plain node) adds a component of its own.
            var inherited = new List<Component>(go.components.Where(c => c is not Transform));
            int i = 0;
            foreach (var c in comps.EnumerateArray())
            {
                BuildComponent(c, go, ctx, $"{path}[{i}]", inherited);
                i++;
            }
        }
        if (node.TryGetProperty("children", out var children))
            foreach (var ch in children.EnumerateArray())
                BuildNode(ch, ctx, go, path);
        // Comes last, when the active flag, components and children are all in place.
        go.RefreshActive();
        return go;
    }

    private static void MarkTemplate(GameObject go)
    {
        go.isTemplate = true;
        foreach (var c in go.transform.children) MarkTemplate(c.gameObject);
    }

    /// <summary>
    /// Sets up one component entry. The inherited list is shared by all entries of the node and
    /// shrinks as they claim components from it.
    /// </summary>
    private static void BuildComponent(JsonElement node, GameObject go, Context ctx, string where, List<Component> inherited)
    {
        if (!node.TryGetProperty("type", out var typeEl))
            throw new TemplateException($"{ctx.file}: {where}: a component needs a \"type\"");
        string typeName = typeEl.GetString() ?? throw new TemplateException($"{ctx.file}: {where}: a component's \"type\" must be a type name");
        Type type;
        try { type = TypeRegistry.Resolve(typeName); }
        catch (Exception e) { throw new TemplateException($"{ctx.file}: {where}: {e.Message}", e); }
        where = $"{where} {typeName}";
        Component comp;
        if (type == typeof(Transform)) comp = go.transform;
        else
        {
            // Only the exact type matches, not a derived one. If the base has one CarBase and the
            // node lists two, the first entry edits the base's component, and the second finds
            // none left and creates its own.
            var existing = inherited.FirstOrDefault(c => c.GetType() == type);
            if (existing != null) inherited.Remove(existing);
            comp = existing ?? CreatePrototypeComponent(go, type);
        }
        foreach (var p in node.EnumerateObject())
        {
            if (p.Name == "type") continue;
            string fwhere = $"{where}.{p.Name}";
            // "enabled" is set without the usual side effects, as Cloner does, since a prototype
            // is not running in a scene.
            if (p.Name == "enabled" && comp is Behaviour b) { b.SetEnabledSilently(p.Value.GetBoolean()); continue; }
            var fi = Serialization.FindField(type, p.Name);
            if (fi != null)
            {
                // For a reference to an engine object this writes null for now, also over a value
                // copied from the base; ResolveRefs stores the real one.
                fi.SetValue(comp, Convert(p.Value, fi.FieldType, ctx, fwhere, comp, fi, -1));
                continue;
            }
            var prop = Serialization.FindProperty(type, p.Name);
            // Fields win over properties of the same name. A property of an engine object type is
            // refused because a PendingRef can patch a field or an index, not a property.
            if (prop != null && !typeof(EngineObject).IsAssignableFrom(prop.PropertyType))
            {
                prop.SetValue(comp, Convert(p.Value, prop.PropertyType, ctx, fwhere, null, null, -1));
                continue;
            }
            throw new TemplateException($"{ctx.file}: {fwhere}: {typeName} has no field '{p.Name}'");
        }
    }

    /// <summary>Builds a component for a prototype. Constructors of singletons publish themselves; a prototype
    /// must not, so any static This field is put back as it was.</summary>
    private static Component CreatePrototypeComponent(GameObject go, Type type)
    {
        // The values are taken before the constructor runs. Each level of the hierarchy is asked
        // separately, as a base class may declare its own This.
        var statics = new List<(FieldInfo, object?)>();
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField("This", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f != null && !f.IsInitOnly) statics.Add((f, f.GetValue(null)));
        }
        var c = go.AddComponent(type, false);
        foreach (var (f, v) in statics) f.SetValue(null, v);
        return c;
    }

    /// <summary>
    /// Converts a value for a slot of type t. owner with field, or owner with index, says where
    /// that slot is, and is needed only if the value turns out to be a reference. Branches go from
    /// exact types to general shapes, so Vector3 or Color never reaches the plain struct case.
    /// </summary>
    private static object? Convert(JsonElement v, Type t, Context ctx, string where, object? owner, FieldInfo? field, int index)
    {
        try
        {
            // A null resets a value type to its default, so an int becomes 0.
            if (v.ValueKind == JsonValueKind.Null) return t.IsValueType ? Activator.CreateInstance(t) : null;
            // Non-text values keep their JSON spelling: 12 becomes "12" and true becomes "true".
            if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
            if (t == typeof(bool)) return v.GetBoolean();
            if (t == typeof(int)) return v.GetInt32();
            if (t == typeof(long)) return v.GetInt64();
            if (t == typeof(float)) return v.GetSingle();
            if (t == typeof(double)) return v.GetDouble();
            // Names match in any letter case; a number is taken as it is, without a check that the
            // enum defines it.
            if (t.IsEnum) return v.ValueKind == JsonValueKind.String ? Enum.Parse(t, v.GetString()!, true) : Enum.ToObject(t, v.GetInt32());
            if (t == typeof(Vector3)) return ReadVector3(v);
            if (t == typeof(Vector2)) { var a = Floats(v, 2); return new Vector2(a[0], a[1]); }
            if (t == typeof(Vector4)) { var a = Floats(v, 4); return new Vector4(a[0], a[1], a[2], a[3]); }
            if (t == typeof(Quaternion)) return ReadRotation(v);
            if (t == typeof(Color))
            {
                if (v.ValueKind == JsonValueKind.String) return Color.FromHex(v.GetString()!);
                var a = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                if (a.Length is < 3 or > 4) throw new FormatException("a colour is \"#rrggbb\" or [r, g, b(, a)]");
                return new Color(a[0], a[1], a[2], a.Length == 4 ? a[3] : 1f);
            }
            if (typeof(EngineObject).IsAssignableFrom(t))
            {
                var s = v.GetString();
                if (s == null || !s.StartsWith('@')) throw new FormatException($"a reference is written \"@path\" or \"@path:Type\", not {v.GetRawText()}");
                ctx.refs.Add(new PendingRef { target = owner, field = field, index = index, path = s[1..], wantedType = t, where = where });
                return null;
            }
            lock (assetResolvers)
            {
                if (assetResolvers.TryGetValue(t, out var resolve))
                    return resolve(v.GetString()!) ?? throw new FormatException($"asset '{v.GetString()}' not found");
            }
            if (t.IsArray)
            {
                var et = t.GetElementType()!;
                var items = v.EnumerateArray().ToArray();
                var arr = Array.CreateInstance(et, items.Length);
                // The array itself is the owner of its elements, so references in it can be
                // patched by index even when the array sits inside a struct.
                for (int i = 0; i < items.Length; i++) arr.SetValue(Convert(items[i], et, ctx, $"{where}[{i}]", arr, null, i), i);
                return arr;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                var et = t.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(t)!;
                int i = 0;
                foreach (var item in v.EnumerateArray())
                {
                    // Makes the slot first, so that list[i] can be assigned. A list of value types
                    // refuses null, hence the default instance.
                    list.Add(et.IsValueType ? Activator.CreateInstance(et) : null);
                    list[i] = Convert(item, et, ctx, $"{where}[{i}]", list, null, i);
                    i++;
                }
                return list;
            }
            if (v.ValueKind == JsonValueKind.Object && (Serialization.IsSerializable(t) || t.IsValueType))
            {
                // The parameterless constructor runs, even a private one, so fields the JSON
                // leaves out keep the defaults it gives them. A struct is filled in its box and
                // copied out when the caller stores it.
                object obj = Activator.CreateInstance(t, true)!;
                bool boxedStruct = t.IsValueType;
                foreach (var p in v.EnumerateObject())
                {
                    var fi = Serialization.FindField(t, p.Name) ?? throw new FormatException($"{t.Name} has no field '{p.Name}'");
                    // References inside a struct cannot be patched later through a box copy; keep structs plain.
                    fi.SetValue(obj, Convert(p.Value, fi.FieldType, ctx, $"{where}.{p.Name}", boxedStruct ? null : obj, fi, -1));
                }
                return obj;
            }
            throw new FormatException($"cannot read a {t.Name} from {v.ValueKind}");
        }
        catch (TemplateException) { throw; }
        catch (Exception e) { throw new TemplateException($"{ctx.file}: {where}: {e.Message}", e); }
    }

    /// <summary>
    /// Second pass: finds each queued object and writes it into its slot. It must run after every
    /// root and include is built, since a reference may point forward.
    /// </summary>
    private static void ResolveRefs(Context ctx)
    {
        foreach (var r in ctx.refs)
        {
            if (r.target == null) throw new TemplateException($"{ctx.file}: {r.where}: references are not allowed inside a struct");
            string objPath = r.path;
            string? typeName = null;
            // "Body:Wheel" splits into object "Body" and type "Wheel"; ":CarBase" leaves an empty
            // path, which in a template means the root.
            int colon = r.path.LastIndexOf(':');
            if (colon >= 0) { objPath = r.path[..colon]; typeName = r.path[(colon + 1)..]; }
            var go = FindInContext(ctx, objPath) ?? throw new TemplateException($"{ctx.file}: {r.where}: no object at '@{objPath}'");
            EngineObject? value;
            if (typeName != null)
            {
                Type ct;
                try { ct = TypeRegistry.Resolve(typeName); }
                catch (Exception e) { throw new TemplateException($"{ctx.file}: {r.where}: {e.Message}", e); }
                value = ct == typeof(Transform) ? go.transform : go.GetComponent(ct);
                if (value == null) throw new TemplateException($"{ctx.file}: {r.where}: '@{objPath}' has no {typeName}");
            }
            else if (r.wantedType == typeof(GameObject) || r.wantedType == typeof(EngineObject)) value = go;
            else if (r.wantedType == typeof(Transform)) value = go.transform;
            else value = go.GetComponent(r.wantedType) ?? throw new TemplateException($"{ctx.file}: {r.where}: '@{objPath}' has no {r.wantedType.Name}");
            // An explicit ":Type" can name a component that exists but does not fit the slot; this
            // reports it with its place before the write.
            if (!r.wantedType.IsInstanceOfType(value))
                throw new TemplateException($"{ctx.file}: {r.where}: '@{r.path}' is a {value.GetType().Name}, not a {r.wantedType.Name}");
            switch (r.target)
            {
                case Array a: a.SetValue(value, r.index); break;
                case IList l: l[r.index] = value; break;
                default: r.field!.SetValue(r.target, value); break; // a component or plain object names its field
            }
        }
    }

    /// <summary>
    /// Returns null when nothing matches, which the caller reports. Template paths start below the
    /// root, so its own name is not part of them; scene paths start with the name of a root.
    /// </summary>
    private static GameObject? FindInContext(Context ctx, string path)
    {
        path = path.Trim('/');
        if (!ctx.isScene) return path.Length == 0 ? ctx.root : ctx.root?.transform.Find(path)?.gameObject;
        if (path.Length == 0) return null;
        var parts = path.Split('/', 2);
        // Root names may repeat. "UI/Menu/Play" splits into "UI" and "Menu/Play", and each root
        // named "UI" is tried until one has that child; "UI" alone gives the first.
        foreach (var r in ctx.sceneRoots)
        {
            if (r.name != parts[0]) continue;
            if (parts.Length == 1) return r;
            var t = r.transform.Find(parts[1]);
            if (t != null) return t.gameObject;
        }
        return null;
    }

    /// <summary>
    /// Demands exactly n numbers, so a vector with a missing or extra one fails to load instead of
    /// being padded or cut.
    /// </summary>
    private static float[] Floats(JsonElement v, int n)
    {
        var a = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        if (a.Length != n) throw new FormatException($"expected {n} numbers, got {a.Length}");
        return a;
    }

    private static Vector3 ReadVector3(JsonElement v)
    {
        var a = Floats(v, 3);
        return new Vector3(a[0], a[1], a[2]);
    }

    /// <summary>Three numbers are Euler angles in degrees, four a quaternion x, y, z, w.</summary>
    private static Quaternion ReadRotation(JsonElement v)
    {
        var a = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        if (a.Length == 3) return MathEx.FromEuler(a[0], a[1], a[2]);
        // Normalised so that hand-written values need not have unit length: [0, 0, 0, 2] becomes
        // [0, 0, 0, 1].
        if (a.Length == 4) return Quaternion.Normalize(new Quaternion(a[0], a[1], a[2], a[3]));
        throw new FormatException("a rotation is [x, y, z] in degrees or a quaternion [x, y, z, w]");
    }
}
