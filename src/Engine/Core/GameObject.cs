namespace Engine;

/// <summary>A node of the scene tree: a name, a layer, an active flag, components and child objects.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new();
    internal bool _activeSelf = true;
    internal Scene? scene;           // null for templates (assets) that are not part of a scene
    internal bool isTemplate;
    private readonly Transform _transform;

    private int _layer;

    /// <summary>The physics layer; its colliders take a change at once, so the step need not look every time.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            _layer = value;
            foreach (var c in components)
                if (c is Collider col) col.layerCached = value & 31;
        }
    }
    public string tag = "";

    public GameObject() : this("GameObject") { }

    public GameObject(string name) : this(name, Scene.Current) { }

    internal GameObject(string name, Scene? owner)
    {
        this.name = name;
        _transform = new Transform { _gameObject = this };
        components.Add(_transform);
        scene = owner;
        scene?.Register(this);
    }

    public Transform transform => _transform;
    public bool activeSelf => _activeSelf;

    // Cached so the per-frame loops need no walk up the tree; refreshed on every activation or re-parenting.
    internal bool activeCached = true;

    public bool activeInHierarchy => activeCached && !destroyed;

    internal void RefreshActive()
    {
        var p = _transform._parent;
        activeCached = _activeSelf && (p is null || p._gameObject.activeCached);
        foreach (var c in _transform.children) c._gameObject.RefreshActive();
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool before = activeInHierarchy;
        _activeSelf = value;
        RefreshActive();
        bool after = activeInHierarchy;
        if (before != after && scene != null) scene.OnHierarchyActiveChanged(this, after);
    }

    public ListView<Component> Components => new(components);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type) => AddComponent(type, true);

    /// <summary>Attaches a component; with <paramref name="initialise"/> false the caller fills its fields first
    /// and then calls <see cref="Scene.InitialiseComponent"/>.</summary>
    internal Component AddComponent(Type type, bool initialise)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component");
        var c = (Component)Activator.CreateInstance(type, true)!;
        c._gameObject = this;
        components.Add(c);
        if (initialise) InitialiseComponent(c);
        return c;
    }

    internal void InitialiseComponent(Component c)
    {
        if (isTemplate) return; // prototypes are attached when cloned
        c.Attach();
        if (scene != null) scene.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? result) where T : class => (result = GetComponent<T>()) != null;

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _transform.children)
        {
            var r = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in _transform.children)
            child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = _transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds an active root object, or an object by a slash path from a root, in the current scene.</summary>
    public static GameObject? Find(string nameOrPath) => Scene.Current?.Find(nameOrPath);

    /// <summary>The path of this object from its root, names joined by "/".</summary>
    public string GetPath()
    {
        var parts = new List<string>();
        for (Transform? t = _transform; t != null; t = t.parent) parts.Add(t.gameObject.name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
