namespace Engine;

/// <summary>Loads scenes by build index; a load takes effect at the end of the current frame.</summary>
public static class SceneManager
{
    // A builder made by code fills the scene itself and hands back no templates.
    private static readonly Dictionary<int, Func<List<GameObject>?>> sources = new();
    internal static int? pendingLoad;

    // Scene files whose templates a worker may read ahead of their first load (see Prefetch).
    private static readonly Dictionary<int, SceneFile> files = new();

    private sealed class SceneFile(string path)
    {
        private List<GameObject>? cached;
        private Task<List<GameObject>>? reading;
        private readonly object gate = new();

        public List<GameObject> Load()
        {
            Task<List<GameObject>>? ahead;
            lock (gate)
            {
                if (cached != null) return cached;
                ahead = reading;
                reading = null;
            }
            // A read ahead that failed is read again here, so its error is raised where a load raises it.
            List<GameObject>? got = null;
            if (ahead != null)
                try { got = ahead.GetAwaiter().GetResult(); }
                catch (Exception) { got = null; }
            got ??= TemplateLoader.LoadSceneFile(path, Path.GetFileName(path));
            lock (gate) cached ??= got;
            return cached;
        }

        public Task Prefetch()
        {
            lock (gate)
            {
                if (cached != null) return Task.CompletedTask;
                return reading ??= Task.Run(() => TemplateLoader.LoadSceneFile(path, Path.GetFileName(path)));
            }
        }
    }

    /// <summary>Scene <paramref name="index"/> is built from this scene file (under content/scenes unless rooted).</summary>
    public static void SetSceneFile(int index, string file)
    {
        var scene = new SceneFile(ScenePath(file));
        files[index] = scene;
        sources[index] = scene.Load;
    }

    /// <summary>
    /// Starts reading the templates of scene <paramref name="index"/>'s file on a worker, so that its first load
    /// finds them parsed (or waits for the worker). A scene built by code is not read ahead. Templates belong to no
    /// scene, but their components' constructors run on the worker: call this before any scene code runs, and
    /// wait for it before the scene loads.
    /// </summary>
    public static Task Prefetch(int index) => files.TryGetValue(index, out var f) ? f.Prefetch() : Task.CompletedTask;

    /// <summary>Where a scene file named on the command line or in code lies.</summary>
    public static string ScenePath(string file) => Path.IsPathRooted(file) ? file : Content.PathOf(Path.Combine("scenes", file));

    /// <summary>Scene <paramref name="index"/> is built by code (tests and benchmarks).</summary>
    public static void SetSceneBuilder(int index, Action build)
    {
        files.Remove(index);
        sources[index] = () =>
        {
            var scene = Scene.Current!; // LoadNow makes the new scene current before it builds it
            scene.building = true;
            try { build(); }
            finally { scene.building = false; }
            foreach (var root in scene.roots.ToArray()) scene.InitialiseTree(root);
            return null;
        };
    }

    public static void LoadScene(int index)
    {
        if (!sources.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), $"no scene {index}");
        pendingLoad = index;
    }

    internal static bool HasScene(int index) => sources.ContainsKey(index);

    /// <summary>Replaces the current scene at once: everything is destroyed and scene <paramref name="index"/> built.</summary>
    internal static Scene LoadNow(int index)
    {
        pendingLoad = null;
        Time.timeScale = 1f; // a pause belongs to the scene it was made in
        EngineHost.StepLimit = EngineHost.MaxPhysicsStepsPerFrame;
        var old = Scene.Current;
        old?.Unload();
        var scene = new Scene { BuildIndex = index };
        Scene.Current = scene;
        var protos = sources[index]();
        StartupTrace.Mark("scene templates");
        if (protos != null)
        {
            // Every component of the scene is made first, then creation calls run for all of them.
            var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
            var clones = new List<GameObject>();
            foreach (var p in protos) clones.Add(Cloner.CloneTree(p, scene, map));
            Cloner.CopyAllFields(map);
            StartupTrace.Mark("scene cloned");
            foreach (var c in clones) scene.InitialiseTree(c);
        }
        StartupTrace.Mark("scene awake");
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    public static event Action<Scene>? SceneLoaded;
}

/// <summary>Where the frame loop takes its frames from: a window, or a virtual clock.</summary>
public interface IFrameBackend
{
    /// <summary>Feeds this frame's input (Input.Queue...) and returns its duration in seconds.</summary>
    float BeginFrame();
    /// <summary>Draws the scene; called after all frame updates.</summary>
    void Render(Scene scene);
    bool WantsToClose { get; }
}

/// <summary>
/// Runs the frame loop: input, fixed physics steps, frame updates, timed routines, after-update calls, render,
/// end-of-frame destruction and scene loads.
/// </summary>
public sealed class EngineHost
{
    public const int MaxPhysicsStepsPerFrame = 5;
    /// <summary>Physics steps one frame may run at most: <see cref="MaxPhysicsStepsPerFrame"/>, unless raised for a
    /// while (a replay re-simulating to the moment sought) or lowered (0: none, a paused replay). A scene load puts
    /// it back.</summary>
    public static int StepLimit = MaxPhysicsStepsPerFrame;

    private double accumulator;
    /// <summary>Frame time not yet stepped: the world stands this many seconds behind the frame's moment (inside a
    /// step, behind the end of that step). Harnesses that compare two processes' poses use it.</summary>
    public double Accumulator => accumulator;
    public int LastFramePhysicsSteps { get; private set; }
    /// <summary>Wall time the last frame's physics steps took (the world's step, its structural changes included).</summary>
    public double LastFramePhysicsSeconds { get; private set; }
    public IFrameBackend? Backend { get; set; }

    /// <summary>Called once per frame right after input is read, before physics (the UI event system).</summary>
    public static event Action? AfterInput;
    /// <summary>Called once per frame after the after-update calls, before rendering (scenarios).</summary>
    public static event Action? EndOfUpdates;

    public static EngineHost? Current { get; private set; }

    public EngineHost(IFrameBackend? backend = null)
    {
        EngineServices.Install();
        Backend = backend;
        Current = this;
        TypeRegistry.AddAssembly(typeof(EngineHost).Assembly);
    }

    /// <summary>Resets process-wide state and loads scene 0.</summary>
    public Scene Start(int sceneIndex = 0)
    {
        Application.quitRequested = false;
        Time.Reset();
        Input.Reset();
        accumulator = 0;
        return SceneManager.LoadNow(sceneIndex);
    }

    /// <summary>One frame of <paramref name="dt"/> seconds.</summary>
    public void Frame(float dt)
    {
        var scene = Scene.Current;
        if (scene == null) throw new InvalidOperationException("no scene loaded");
        dt = Math.Max(0f, dt);
        Time._unscaledDeltaTime = dt;
        Time.unscaledTimeExact += dt;
        dt *= Time.timeScale;
        Time._deltaTime = dt;
        Time.timeExact += dt;
        Input.BeginFrame();
        AfterInput?.Invoke();

        accumulator += dt;
        long physicsTicks = 0;
        float step = Time.fixedDeltaTime;
        int steps = 0;
        int limit = Math.Max(0, StepLimit);
        while (accumulator + 1e-7 >= step && steps < limit)
        {
            accumulator -= step;
            steps++;
            Time.inFixedStep = true;
            try
            {
                scene.RunStarts();
                scene.RunFixedUpdate();
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                try { scene.Physics?.Step(step); }
                catch (Exception e) { Debug.LogException(e, "physics step"); }
                physicsTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
                Time.fixedTime += step;
                Time.fixedStepCount++;
            }
            finally { Time.inFixedStep = false; }
        }
        if (steps == limit && accumulator > step) accumulator = 0; // too slow: drop the backlog
        if (steps > 0) Input.PhysicsStepsDone();
        LastFramePhysicsSteps = steps;
        LastFramePhysicsSeconds = physicsTicks / (double)System.Diagnostics.Stopwatch.Frequency;

        scene.RunStarts();
        StartupTrace.Mark("frame starts");
        scene.RunUpdate();
        scene.Coroutines.Step();
        scene.RunLateUpdate();
        EndOfUpdates?.Invoke();
        StartupTrace.Mark("frame updates");
        Backend?.Render(scene);
        scene.ProcessDestroyQueue();
        CollectYoungGarbage();
        Time.frameCount++;
        if (SceneManager.pendingLoad is int idx) SceneManager.LoadNow(idx);
    }

    /// <summary>Bytes a run of frames may allocate before the end of a frame collects the youngest generation;
    /// 0 leaves it to the runtime. The runtime sizes that generation from the processor's cache (17 MB on a
    /// 32 MB cache), so a driving game's steady trickle of short-lived objects sat in memory by the tens of
    /// megabytes and kept the heap's committed memory high; a collection of a few megabytes that are nearly all
    /// garbage takes a fraction of a millisecond (bench resident).</summary>
    public static long YoungGarbageBytes = 4L << 20;

    private long allocatedAtCollection;
    private int youngCollections = -1;

    private void CollectYoungGarbage()
    {
        if (YoungGarbageBytes <= 0) return;
        long allocated = GC.GetTotalAllocatedBytes(precise: false);
        int n = GC.CollectionCount(0);
        // The runtime collected by itself since: count from there.
        if (n != youngCollections) { youngCollections = n; allocatedAtCollection = allocated; return; }
        if (allocated - allocatedAtCollection < YoungGarbageBytes) return;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        youngCollections = GC.CollectionCount(0);
        allocatedAtCollection = allocated;
    }

    /// <summary>Runs frames from the backend until quit is requested or the window closes.</summary>
    public void Run()
    {
        if (Backend == null) throw new InvalidOperationException("no frame backend");
        while (!Application.quitRequested && !Backend.WantsToClose)
            Frame(Backend.BeginFrame());
        Shutdown();
    }

    /// <summary>Application end: quit calls, then every object destroyed.</summary>
    public void Shutdown()
    {
        var scene = Scene.Current;
        if (scene == null) return;
        scene.CallApplicationQuit();
        Application.RaiseQuitting();
        scene.Unload();
        Scene.Current = null;
    }
}

/// <summary>A virtual clock: every frame lasts the same time; input comes from code or a scenario.</summary>
public sealed class HeadlessBackend : IFrameBackend
{
    public float FrameSeconds { get; set; } = 1f / 60f;
    public float BeginFrame() => FrameSeconds;
    public void Render(Scene scene) { }
    public bool WantsToClose => false;
}
