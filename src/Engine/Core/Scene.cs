namespace Engine;

/// <summary>What the physics layer offers the frame loop; one instance per loaded scene.</summary>
public interface IPhysicsScene : IDisposable
{
    /// <summary>One physics step: sync moved transforms in, simulate, write poses back, raise events.</summary>
    void Step(float dt);
}

/// <summary>
/// The live scene: its root objects, the lifecycle bookkeeping of every behaviour, timed routines, pending
/// destruction and the physics world. One scene runs per process.
/// </summary>
public sealed class Scene
{
    public static Scene? Current { get; internal set; }

    /// <summary>Makes every scene's physics world; set by <see cref="EngineServices"/>.</summary>
    public static Func<Scene, IPhysicsScene>? PhysicsFactory;

    internal readonly List<GameObject> roots = new();
    private readonly List<Behaviour> fixedUpdaters = new(), updaters = new(), lateUpdaters = new();
    private readonly List<Behaviour?> pendingStart = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<(EngineObject obj, float at)> delayedDestroy = new();
    private readonly HashSet<GameObject> objects = new();
    private readonly List<GameObject> toDetach = new();
    private bool compactNeeded;

    public CoroutineRunner Coroutines { get; } = new();
    public IPhysicsScene? Physics { get; }
    public int BuildIndex { get; internal set; }
    public bool IsUnloaded { get; private set; }

    internal Scene()
    {
        EngineServices.Install();
        Physics = PhysicsFactory?.Invoke(this);
    }

    public IReadOnlyList<GameObject> RootObjects => roots;
    public int ObjectCount => objects.Count;
    public int BehaviourUpdateCount => updaters.Count;

    // ---------------- registration ----------------

    internal void Register(GameObject go)
    {
        objects.Add(go);
        roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); }
    internal int RootIndex(GameObject go) => roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    /// <summary>A component was attached to a live object (at run time or by a clone).</summary>
    /// <summary>While a scene is built by code, creation calls wait until every object exists.</summary>
    internal bool building;

    internal void OnComponentAdded(Component c)
    {
        if (building) return;
        if (c is Behaviour b && c.gameObject.activeInHierarchy) Wake(b);
        else if (c is not Behaviour && c.gameObject.activeInHierarchy) c.OnActiveChangedInternal(true);
    }

    /// <summary>Runs creation calls for a freshly built tree, parents before children.</summary>
    internal void InitialiseTree(GameObject root)
    {
        var list = new List<Component>();
        CollectPreorder(root, list);
        foreach (var c in list) c.Attach();
        // Creation first for the whole tree, then enabling, so that references set up in creation are usable.
        foreach (var c in list)
            if (c is Behaviour b && !c.destroyed && b.gameObject.activeInHierarchy) Awaken(b);
        foreach (var c in list)
        {
            if (c.destroyed || !c.gameObject.activeInHierarchy) continue;
            if (c is Behaviour b) { if (b.awoken) Enable(b); }
            else c.OnActiveChangedInternal(true);
        }
    }

    private static void CollectPreorder(GameObject go, List<Component> list)
    {
        list.AddRange(go.components);
        foreach (var child in go.transform.children.ToArray()) CollectPreorder(child.gameObject, list);
    }

    private void Wake(Behaviour b)
    {
        Awaken(b);
        if (b.awoken && b.isActiveAndEnabled) Enable(b);
    }

    private void Awaken(Behaviour b)
    {
        if (b.awoken) return;
        b.awoken = true;
        b.callbacks = CallbackTable.Of(b.GetType());
        if ((b.callbacks & BehaviourCallbacks.FixedUpdate) != 0) fixedUpdaters.Add(b);
        if ((b.callbacks & BehaviourCallbacks.Update) != 0) updaters.Add(b);
        if ((b.callbacks & BehaviourCallbacks.LateUpdate) != 0) lateUpdaters.Add(b);
        pendingStart.Add(b);
        Call(b, "creation", static x => x.Awake());
    }

    private void Enable(Behaviour b)
    {
        if (b.enabledCalled || !b.enabled || b.destroyed) return;
        b.enabledCalled = true;
        Call(b, "enable", static x => x.OnEnable());
    }

    private void Disable(Behaviour b)
    {
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        Call(b, "disable", static x => x.OnDisable());
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (building) return;
        if (b.gameObject?.scene != this || b.gameObject.isTemplate || !b.gameObject.activeInHierarchy) return;
        if (b.enabled)
        {
            if (!b.awoken) Wake(b);
            else Enable(b);
        }
        else Disable(b);
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool active)
    {
        if (go.isTemplate || building) return;
        var list = new List<Component>();
        CollectPreorder(go, list);
        if (active)
        {
            foreach (var c in list)
            {
                if (c.destroyed || !c.gameObject.activeInHierarchy) continue;
                if (c is Behaviour b && b.enabled) Wake(b);
                else if (c is not Behaviour) c.OnActiveChangedInternal(true);
            }
        }
        else
        {
            foreach (var c in list)
            {
                if (c.destroyed) continue;
                if (c is Behaviour b) Disable(b);
                else c.OnActiveChangedInternal(false);
            }
            Coroutines.StopAllOf(go);
            foreach (var child in go.GetComponentsInChildren<Behaviour>(true))
                Coroutines.StopAll(child);
        }
    }

    /// <summary>Calls one handler; an exception goes to the debug log and the game goes on.</summary>
    internal static void Call(Behaviour b, string what, Action<Behaviour> action)
    {
        if (StartupTrace.Active)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            try { action(b); }
            catch (Exception e) { Debug.LogException(e, Where(what, b)); }
            StartupTrace.Slow(t0, $"{what} of {b.GetType().Name}");
            return;
        }
        try { action(b); }
        catch (Exception e) { Debug.LogException(e, Where(what, b)); }
    }

    private static string Where(string what, Behaviour b) => $"{what} of {b.GetType().Name} on '{b.gameObject?.GetPath()}'";

    // ---------------- per-frame phases ----------------

    internal void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        // Starts may add objects whose starts run in the same pass.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            if (b == null) continue;
            if (b.destroyed) { pendingStart[i] = null; continue; }
            if (!b.isActiveAndEnabled) continue;
            pendingStart[i] = null;
            b.started = true;
            Call(b, "first activation", static x => x.Start());
        }
        pendingStart.RemoveAll(x => x == null);
    }

    internal void RunFixedUpdate() => RunPhase<FixedPhase>(fixedUpdaters);
    internal void RunUpdate() => RunPhase<FramePhase>(updaters);
    internal void RunLateUpdate() => RunPhase<LatePhase>(lateUpdaters);

    private interface IPhase
    {
        static abstract string What { get; }
        static abstract void Run(Behaviour b);
    }

    private struct FixedPhase : IPhase
    {
        public static string What => "physics step";
        public static void Run(Behaviour b) => b.FixedUpdate();
    }

    private struct FramePhase : IPhase
    {
        public static string What => "frame update";
        public static void Run(Behaviour b) => b.Update();
    }

    private struct LatePhase : IPhase
    {
        public static string What => "after-update";
        public static void Run(Behaviour b) => b.LateUpdate();
    }

    // The phase is a type argument so that each phase gets its own loop with a direct call in it. Behaviours
    // that wake during the phase join the list behind the first n and wait for the next; the lists only shrink
    // at the end of the frame. The hot loop only rethrows, with the failing index; logging and carrying on with
    // the next behaviour happen out here, which keeps the loop itself as tight as a bare one.
    private static void RunPhase<TPhase>(List<Behaviour> list) where TPhase : struct, IPhase
    {
        int n = list.Count, i = 0;
        while (i < n)
        {
            try { i = RunFrom<TPhase>(list, i, n); }
            catch (PhaseException pe)
            {
                Debug.LogException(pe.InnerException!, Where(TPhase.What, list[pe.index]));
                i = pe.index + 1;
            }
        }
    }

    private static int RunFrom<TPhase>(List<Behaviour> list, int i, int n) where TPhase : struct, IPhase
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list)[..n];
        for (; i < span.Length; i++)
        {
            var b = span[i];
            if (!Runnable(b)) continue;
            try { TPhase.Run(b); } catch (Exception e) { throw new PhaseException(i, e); }
        }
        return i;
    }

    private sealed class PhaseException : Exception
    {
        public readonly int index;
        public PhaseException(int index, Exception inner) : base(inner.Message, inner) { this.index = index; }
    }

    private static bool Runnable(Behaviour b) =>
        b.started && !b.destroyed && b.enabled && b._gameObject.activeCached && !b._gameObject.destroyed;

    /// <summary>Delivers an event to every live behaviour on an object.</summary>
    public void SendToBehaviours(GameObject? go, string what, Action<Behaviour> action) =>
        SendToBehaviours<Behaviour, Action<Behaviour>>(go, what, static (b, a) => a(b), action);

    /// <summary>Delivers a UI event to the live behaviours on an object that handle it, as
    /// <c>call(handler, arg)</c>; with a static <paramref name="call"/> it allocates nothing.</summary>
    public void SendToBehaviours<T, TArg>(GameObject? go, string what, Action<T, TArg> call, TArg arg) where T : class
    {
        if (go == null || go.destroyed) return;
        var comps = go.components;
        var buf = SendBuffer.Rent();
        int n = 0;
        try
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour b and T) SendBuffer.Add(ref buf, ref n, b);
            for (int i = 0; i < n; i++)
            {
                var b = buf[i];
                if (!b.isActiveAndEnabled || !b.awoken) continue;
                try { call((T)(object)b, arg); }
                catch (Exception e) { Debug.LogException(e, Where(what, b)); }
            }
        }
        finally { SendBuffer.Return(buf, n); }
    }

    // ---------------- destruction ----------------

    internal void Destroy(EngineObject? obj, float seconds)
    {
        if (obj is null || obj.destroyed) return;
        if (obj is Transform) throw new InvalidOperationException("a transform cannot be destroyed on its own; destroy its object");
        if (seconds > 0) { delayedDestroy.Add((obj, Time.time + seconds)); return; }
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    internal void DestroyNow(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        if (obj is GameObject go) DestroyTree(go);
        else if (obj is Component c) DestroyComponent(c);
    }

    /// <summary>End of frame: everything queued for destruction goes.</summary>
    internal void ProcessDestroyQueue()
    {
        if (delayedDestroy.Count > 0)
        {
            for (int i = 0; i < delayedDestroy.Count; i++)
            {
                var (o, at) = delayedDestroy[i];
                if (Time.time >= at) { Destroy(o, 0); delayedDestroy.RemoveAt(i); i--; }
            }
        }
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
        DetachDestroyed();
        if (compactNeeded) Compact();
    }

    private void DestroyTree(GameObject go)
    {
        if (go.destroyed) return;
        var list = new List<Component>();
        CollectPreorder(go, list);
        bool active = go.activeInHierarchy;
        if (active)
            foreach (var c in list)
                if (c is Behaviour b && !c.destroyed) Disable(b);
        foreach (var c in list)
            if (c is Behaviour b && b.awoken && !c.destroyed) Call(b, "destruction", static x => x.OnDestroy());
        foreach (var c in list)
        {
            if (c.destroyed) continue;
            try { c.OnDestroyInternal(); } catch (Exception e) { Debug.LogException(e, "engine destroy"); }
        }
        var tr = go.transform;
        if (tr._parent != null) { tr._parent.children.Remove(tr); }
        else roots.Remove(go);
        MarkDestroyed(go);
        compactNeeded = true;
    }

    private void MarkDestroyed(GameObject go)
    {
        foreach (var child in go.transform.children) MarkDestroyed(child.gameObject);
        foreach (var c in go.components)
        {
            c.destroyed = true;
            if (c is Behaviour b) Coroutines.StopAll(b);
        }
        go.destroyed = true;
        objects.Remove(go);
        toDetach.Add(go);
    }

    /// <summary>
    /// Cuts destroyed objects loose from their scene, their tree and their components. Game code may keep a
    /// reference to a destroyed object to test it against null (a cache, a log, a list in a long-lived object);
    /// through these links that one reference would keep the whole scene alive, physics world and all, long
    /// after a scene load. Done after the batch, so destruction callbacks still see the tree as it was.
    /// </summary>
    private void DetachDestroyed()
    {
        foreach (var go in toDetach)
        {
            go.scene = null;
            go.components.Clear();
            go.transform._parent = null;
            go.transform.children.Clear();
        }
        toDetach.Clear();
    }

    private void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            if (c.gameObject.activeInHierarchy) Disable(b);
            if (b.awoken) Call(b, "destruction", static x => x.OnDestroy());
            Coroutines.StopAll(b);
        }
        try { c.OnDestroyInternal(); } catch (Exception e) { Debug.LogException(e, "engine destroy"); }
        c.destroyed = true;
        c.gameObject.components.Remove(c);
        compactNeeded = true;
    }

    private void Compact()
    {
        compactNeeded = false;
        fixedUpdaters.RemoveAll(b => b.destroyed);
        updaters.RemoveAll(b => b.destroyed);
        lateUpdaters.RemoveAll(b => b.destroyed);
        pendingStart.RemoveAll(b => b == null || b.destroyed);
    }

    /// <summary>Destroys every object, for a scene load or the end of the program.</summary>
    internal void Unload()
    {
        foreach (var r in roots.ToArray()) DestroyTree(r);
        DetachDestroyed();
        destroyQueue.Clear();
        delayedDestroy.Clear();
        Coroutines.Clear();
        Physics?.Dispose();
        IsUnloaded = true;
    }

    internal void CallApplicationQuit()
    {
        foreach (var go in objects.ToArray())
            foreach (var c in go.components.ToArray())
                if (c is Behaviour b && b.awoken && !b.destroyed) Call(b, "application quit", static x => x.OnApplicationQuit());
    }

    // ---------------- queries ----------------

    public GameObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        var parts = nameOrPath.TrimStart('/').Split('/', 2);
        foreach (var r in roots)
        {
            if (r.name != parts[0] || r.destroyed) continue;
            if (parts.Length == 1) { if (r.activeInHierarchy) return r; continue; }
            var t = r.transform.Find(parts[1]);
            if (t != null) return t.gameObject;
        }
        if (parts.Length == 1)
            foreach (var go in objects)
                if (go.name == nameOrPath && go.activeInHierarchy) return go;
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
    {
        foreach (var r in roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : Component
    {
        var list = new List<T>();
        foreach (var r in roots) list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    public IEnumerable<GameObject> AllObjects => objects;
}
