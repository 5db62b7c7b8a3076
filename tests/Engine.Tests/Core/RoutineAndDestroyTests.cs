/*
 * Covers how long coroutines live and when destroyed objects really go, up to a scene reload and
 * the release of the old scene's memory. The tests keep references to objects from the scene
 * builder, step the host by fixed frame lengths and look at those references afterwards. Comparing
 * an engine object with null tells whether it has been destroyed, even though the variable still
 * refers to it. Destroy and LoadScene are requests that a following frame carries out, so each
 * test runs frames before it checks.
 */
using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;

namespace Engine.Tests.Core;

public class RoutineAndDestroyTests
{
    private sealed class Waiter : Behaviour
    {
        public readonly List<float> wokeAt = new();
        /// <summary>
        /// Yielding another enumerator suspends this routine until the inner one has finished. With
        /// s = 0.5 it wakes at about 0.5 s and, after the nested second, at about 1.5 s.
        /// </summary>
        public IEnumerator WaitTwice(float s)
        {
            yield return new WaitForSeconds(s);
            wokeAt.Add(Time.time);
            yield return Nested();
            wokeAt.Add(Time.time);
        }
        private IEnumerator Nested() { yield return new WaitForSeconds(1f); }
    }

    [Fact]
    public void WaitForSecondsCountsGameTimeAndNestedRoutinesRunInside()
    {
        Waiter w = null;
        var host = TestScene.Start(() => w = new GameObject("w").AddComponent<Waiter>());
        float t0 = Time.time;
        w.StartCoroutine(w.WaitTwice(0.5f));
        host.Frames(200, 0.01f); // 2 s of game time
        Assert.Equal(2, w.wokeAt.Count);
        // A wait ends on a frame boundary, so the waking time may overshoot by a frame or so of
        // 0.01 s; the second range is wider because two waits add up.
        Assert.InRange(w.wokeAt[0] - t0, 0.5f, 0.52f);
        Assert.InRange(w.wokeAt[1] - t0, 1.5f, 1.53f);
    }

    [Fact]
    public void RoutinesEndWithTheirOwnerAndWhenItIsDeactivated()
    {
        Waiter a = null, b = null;
        var host = TestScene.Start(() =>
        {
            Recorder.Log.Clear();
            a = new GameObject("a").AddComponent<Waiter>();
            b = new GameObject("b").AddComponent<Waiter>();
        });
        a.StartCoroutine(a.WaitTwice(0.1f));
        b.StartCoroutine(b.WaitTwice(0.1f));
        EngineObject.Destroy(a.gameObject);
        b.gameObject.SetActive(false);
        // 60 frames are 1.2 s, longer than the 1.1 s the whole routine needs, so a survivor would
        // have recorded its times.
        host.Frames(60, 0.02f);
        // Activating the object again must not resume the routine: deactivation ends it rather
        // than pausing it.
        b.gameObject.SetActive(true);
        host.Frames(60, 0.02f);
        Assert.Empty(a.wokeAt);
        Assert.Empty(b.wokeAt);
        Assert.Equal(0, Scene.Current.Coroutines.Count);
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrame()
    {
        Recorder.Log.Clear();
        GameObject go = null, child = null;
        var host = TestScene.Start(() =>
        {
            Recorder.Log.Clear();
            go = new GameObject("parent");
            go.AddComponent<Recorder>().id = "p";
            child = new GameObject("child");
            child.transform.SetParent(go.transform);
            child.AddComponent<Recorder>().id = "c";
        });
        host.Frame(0.02f);
        EngineObject.Destroy(go);
        Assert.True(go != null);           // still there for the rest of the frame
        Recorder.Log.Clear();
        host.Frame(0.02f);
        Assert.True(go == null && child == null);
        // The frame still runs all its updates for both objects. Then the whole tree is disabled,
        // parent first, before the first OnDestroy is called.
        Assert.Equal(new[] { "p.FixedUpdate", "c.FixedUpdate", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate",
            "p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy" }, Recorder.Log);
        Assert.Null(GameObject.Find("parent"));
    }

    [Fact]
    public void DelayedDestroyWaitsItsGameTime()
    {
        GameObject go = null;
        var host = TestScene.Start(() => go = new GameObject("x"));
        EngineObject.Destroy(go, 0.5f);
        host.Frames(24, 0.02f); // 0.48 s
        Assert.True(go != null);
        // 26 frames make 0.52 s, just past the delay of 0.5 s.
        host.Frames(2, 0.02f);
        Assert.True(go == null);
    }

    [Fact]
    public void ReloadDestroysEverythingAndRebuildsTheScene()
    {
        int builds = 0;
        Recorder.Log.Clear();
        GameObject first = null;
        var host = TestScene.Start(() =>
        {
            // Cleared for the first build only; the rebuild would otherwise wipe the
            // "r1.OnDestroy" entry checked below.
            if (builds == 0) Recorder.Log.Clear();
            builds++;
            var go = new GameObject("root");
            go.AddComponent<Recorder>().id = "r" + builds;
            // The ??= operator tests the bare reference and ignores the engine's own comparison
            // with null. The variable therefore keeps the first root, even though that one counts
            // as null by the time of the second build.
            first ??= go;
        });
        // Made outside the builder, so the reload has to remove it and nothing brings it back.
        var added = new GameObject("made at run time");
        host.Frame(0.02f);
        SceneManager.LoadScene(0);
        host.Frame(0.02f);
        Assert.Equal(2, builds);
        Assert.True(first == null && added == null);
        Assert.Contains("r1.OnDestroy", Recorder.Log);
        Assert.Contains("r2.Awake", Recorder.Log);
        Assert.Single(Scene.Current.RootObjects);
    }

    /// <summary>Reads another root's tree from its own destruction, as a manager tidying up at a reload might.</summary>
    private sealed class Peek : Behaviour
    {
        public Transform other;
        /// <summary>
        /// Stays at -1 if OnDestroy never runs, which differs from a real count of zero.
        /// </summary>
        public int seenChildren = -1;
        public override void OnDestroy() => seenChildren = other.childCount;
    }

    [Fact]
    public void DestroyedObjectsHeldPastAReloadLetTheOldSceneGo()
    {
        // A long-lived list, as a log or a cache keeps: a line destroyed during play, others by the reload itself.
        var held = new List<EngineObject>();
        Peek peek = null;
        int builds = 0;
        var host = TestScene.Start(() =>
        {
            // The second scene stays empty, so everything in the list belongs to the old one.
            if (builds++ > 0) return;
            var car = Engine.Tests.Physics.PhysicsScene.Box("car", new Vector3(0, 1, 0), Vector3.One);
            var wheel = new GameObject("wheel");
            wheel.transform.SetParent(car.transform);
            wheel.AddComponent<SphereCollider>();
            var log = new GameObject("log");
            for (int i = 0; i < 3; i++) new GameObject("line" + i).transform.SetParent(log.transform);
            held.Add(log.transform.GetChild(0));
            held.Add(wheel.transform);
            held.Add(car);
            peek = new GameObject("tidy").AddComponent<Peek>();
            peek.other = log.transform;
        });
        host.Frames(3, 0.02f);
        var line = (Transform)held[0];
        // One of the three lines goes during play, which leaves the two children that Peek must
        // count during the reload.
        EngineObject.Destroy(line.gameObject);
        host.Frame(0.02f);
        // Taken before the load, while the old scene is still current, and as weak references so
        // that the test does not keep it alive itself.
        var old = Weak();

        SceneManager.LoadScene(0);
        host.Frames(2, 0.02f);   // the UI layer notices the new scene a frame after the load
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection picks up what became free only after the finalizers had run.
        GC.Collect();

        Assert.Equal(2, peek.seenChildren);   // the reload's own callbacks still saw the tree whole
        Assert.All(held, o => Assert.True(o == null));
        Assert.False(old.scene.IsAlive, "a held destroyed object keeps the old scene alive");
        Assert.False(old.physics.IsAlive, "a held destroyed object keeps the old physics world alive");
    }

    /// <summary>
    /// Not inlined, so that no temporary strong reference to the scene or its physics world lingers
    /// in the caller's stack frame and spoils the liveness check.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference scene, WeakReference physics) Weak() => (new(Scene.Current), new(Scene.Current.Physics));
}
