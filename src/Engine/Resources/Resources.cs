namespace Engine;

/// <summary>Where the game's data files are: the content folder beside the program or up the folder tree.</summary>
public static class Content
{
    private static string? _root;

    /// <summary>The content folder; null finds it again.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static string Root
    {
        get => _root ??= FindRoot();
        set => _root = value;
    }

    public static string PathOf(string relative) => System.IO.Path.Combine(Root, relative);

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var c = System.IO.Path.Combine(dir.FullName, "content");
            if (File.Exists(System.IO.Path.Combine(c, "settings.json"))) return c;
        }
        throw new DirectoryNotFoundException("the content folder (with settings.json) was not found beside the program or above it");
    }
}

/// <summary>Templates by resource path ("Car", "Road/0", "GK/3"), each parsed once and cloned as needed.</summary>
public static class Resources
{
    private static readonly Dictionary<string, GameObject> templates = new();
    private static readonly Dictionary<string, GameObject[]> folders = new();
    private static readonly object gate = new();

    public static string Folder => Content.PathOf("Resources");

    /// <summary>The template at that path: "X" is Resources/X.json, or the first template of folder Resources/X.</summary>
    public static GameObject? Load(string path)
    {
        path = Normalise(path);
        lock (gate)
        {
            if (templates.TryGetValue(path, out var t)) return t;
        }
        var file = System.IO.Path.Combine(Folder, path + ".json");
        GameObject? proto;
        if (File.Exists(file)) proto = TemplateLoader.LoadTemplate(file, "Resources/" + path + ".json");
        else
        {
            var all = LoadAll(path);
            proto = all.Length > 0 ? all[0] : null;
        }
        if (proto != null) lock (gate) templates[path] = proto;
        return proto;
    }

    /// <summary>Every template in that folder, in file-name order (ordinal), so every machine gets the same list.</summary>
    public static GameObject[] LoadAll(string path)
    {
        path = Normalise(path);
        lock (gate)
        {
            if (folders.TryGetValue(path, out var cached)) return cached;
        }
        var dir = System.IO.Path.Combine(Folder, path);
        GameObject[] result;
        if (Directory.Exists(dir))
        {
            var files = Directory.GetFiles(dir, "*.json").OrderBy(f => System.IO.Path.GetFileName(f), StringComparer.Ordinal).ToArray();
            result = new GameObject[files.Length];
            for (int i = 0; i < files.Length; i++)
            {
                string rel = path + "/" + System.IO.Path.GetFileNameWithoutExtension(files[i]);
                GameObject? known;
                lock (gate) templates.TryGetValue(rel, out known);
                result[i] = known ?? TemplateLoader.LoadTemplate(files[i], "Resources/" + rel + ".json");
                lock (gate) templates[rel] = result[i];
            }
        }
        else
        {
            var file = System.IO.Path.Combine(Folder, path + ".json");
            result = File.Exists(file) ? new[] { Load(path)! } : Array.Empty<GameObject>(); // the file is there, so it loads or throws
        }
        lock (gate) folders[path] = result;
        return result;
    }

    /// <summary>
    /// Parses the templates of <paramref name="paths"/> (files or folders, as <see cref="LoadAll"/> takes them) on
    /// a worker, so their first load finds them ready. A template that fails is left for its own load to report.
    /// Components' constructors run on the worker: call it before scene code runs and wait for it before then.
    /// </summary>
    public static Task Prefetch(IEnumerable<string> paths)
    {
        var list = paths.ToArray();
        return Task.Run(() =>
        {
            foreach (var p in list)
            {
                // A failed template is not kept: the load that needs it reads it again and reports the error there.
                try { LoadAll(p); }
                catch (Exception) { }
            }
        });
    }

    public static bool Exists(string path)
    {
        path = Normalise(path);
        return File.Exists(System.IO.Path.Combine(Folder, path + ".json")) || Directory.Exists(System.IO.Path.Combine(Folder, path));
    }

    /// <summary>Forgets parsed templates (tests that write their own content).</summary>
    public static void ClearCache()
    {
        lock (gate) { templates.Clear(); folders.Clear(); }
    }

    private static string Normalise(string p) => p.Replace('\\', '/').Trim('/');
}
