using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public class RoutineAndDestroyTests
{
    private sealed class Waiter : Behaviour
    {
        public readonly List<float> wokeAt = new();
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
        host.Frames(60, 0.02f);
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
            if (builds == 0) Recorder.Log.Clear();
            builds++;
            var go = new GameObject("root");
            go.AddComponent<Recorder>().id = "r" + builds;
            first ??= go;
        });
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
}
