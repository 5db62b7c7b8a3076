/*
 * Pins down the order in which the engine calls behaviours, and how physics steps, key input,
 * exceptions and activation fit into a frame. Each test builds a scene through TestScene.Start,
 * drives it with host.Frame at a chosen length, and compares what was recorded. Recorder.Log is
 * static and shared between tests, so it is cleared before a scene is built and again inside the
 * builder, which leaves only the entries of the new scene.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Routine : Behaviour
    {
        /// <summary>
        /// The routine is started from Start, so its place in the log shows when the first part of
        /// a coroutine runs compared with the engine's own calls.
        /// </summary>
        public override void Start() => StartCoroutine(Run());

        private IEnumerator Run()
        {
            Recorder.Log.Add("routine.begin");
            yield return null;
            Recorder.Log.Add("routine.next-frame");
        }
    }

    [Fact]
    public void OneFrameRunsCallsInTheEngineOrder()
    {
        Recorder.Log.Clear();
        var host = TestScene.Start(() =>
        {
            Recorder.Log.Clear();
            var go = new GameObject("a");
            go.AddComponent<Recorder>().id = "a";
            go.AddComponent<Routine>();
        });
        // Creation and enabling happen while the scene loads, before any frame.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Recorder.Log);
        Recorder.Log.Clear();
        host.Frame(0.02f);
        // StartCoroutine runs the routine up to its first yield at once, so "routine.begin"
        // directly follows "a.Start" and comes before the first physics step.
        Assert.Equal(new[] { "a.Start", "routine.begin", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, Recorder.Log);
        Recorder.Log.Clear();
        host.Frame(0.02f);
        // Start is not repeated, and a routine that yielded null resumes between Update and
        // LateUpdate.
        Assert.Equal(new[] { "a.FixedUpdate", "a.Update", "routine.next-frame", "a.LateUpdate" }, Recorder.Log);
    }

    [Theory]
    [InlineData(1f / 30f, 30, 50)]   // 1 s of frames at 30 fps: 50 steps
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(1f / 144f, 144, 50)]
    [InlineData(0.02f, 50, 50)]
    [InlineData(0.5f, 2, 10)]        // a slow frame catches up at most five steps
    public void PhysicsStepsFollowGameTime(float dt, int frames, int expectedSteps)
    {
        var host = TestScene.Start(() => { });
        long before = Time.fixedStepCount;
        host.Frames(frames, dt);
        // One second holds 50 steps of 0.02 s. One step fewer is accepted because summed float
        // frame times can end just short of the last step. The two 0.5 s frames give 2 x 5 = 10
        // steps, not 50, because of the limit per frame.
        Assert.InRange(Time.fixedStepCount - before, expectedSteps - 1, expectedSteps);
    }

    [Fact]
    public void KeyTapIsSeenByTheNextPhysicsStepEvenInAFrameWithoutOne()
    {
        var seen = new List<string>();
        var host = TestScene.Start(() => new GameObject("k").AddComponent<KeyWatcher>().seen = seen);
        host.Frame(0.02f);
        Input.QueueKey(KeyCode.W, true);
        host.Frame(0.005f);   // no physics step in this frame
        Input.QueueKey(KeyCode.W, false);
        // Together with the 0.005 s before it, this frame has 0.025 s to spend, enough for one
        // step. That step has to report both the press and the release.
        host.Frame(0.02f);
        Assert.Equal(new[] { "down", "up" }, seen);
    }

    private sealed class KeyWatcher : Behaviour
    {
        public List<string> seen;
        public override void FixedUpdate()
        {
            // The press is tested before the release, so a step that sees both records them in the
            // expected order.
            if (Input.GetKeyDown(KeyCode.W)) seen.Add("down");
            if (Input.GetKeyUp(KeyCode.W)) seen.Add("up");
        }
    }

    [Theory]
    [InlineData("FixedUpdate", "physics step")]
    [InlineData("Update", "frame update")]
    [InlineData("LateUpdate", "after-update")]
    public void ExceptionInOneBehaviourDoesNotStopTheOthers(string phase, string logged)
    {
        Recorder.Log.Clear();
        var host = TestScene.Start(() =>
        {
            Recorder.Log.Clear();
            // Created before the recorder, so it runs first and its exception could cut the
            // recorder off.
            new GameObject("bad").AddComponent<Thrower>().phase = phase;
            new GameObject("good").AddComponent<Recorder>().id = "good";
        });
        // Drops lines logged during the scene load, so that the count below covers just the two
        // frames.
        Debug.ClearRecent();
        host.Frame(0.02f);
        host.Frame(0.02f);
        // The behaviour after the failing one runs in every frame; the failing one is logged each time.
        Assert.Equal(2, Recorder.Log.Count(l => l == "good." + phase));
        var failures = Debug.Recent.Where(l => l.Contains("Thrower")).ToList();
        Assert.Equal(2, failures.Count);
        var line = failures[0];
        Assert.StartsWith($"exception: {logged} of Thrower on 'bad': InvalidOperationException: boom", line);
        Assert.Contains("---> IOException: disk gone", line);   // the cause is kept
    }

    private sealed class Thrower : Behaviour
    {
        public string phase;
        private void Throw(string now)
        {
            // With phase "Update", the other two callbacks return normally and one exception is
            // thrown per frame. The inner exception is there to check that the log keeps the
            // cause.
            if (now == phase) throw new InvalidOperationException("boom", new IOException("disk gone"));
        }
        public override void FixedUpdate() => Throw("FixedUpdate");
        public override void Update() => Throw("Update");
        public override void LateUpdate() => Throw("LateUpdate");
    }

    [Fact]
    public void InactiveObjectsWakeOnFirstActivation()
    {
        Recorder.Log.Clear();
        GameObject go = null;
        var host = TestScene.Start(() =>
        {
            Recorder.Log.Clear();
            go = new GameObject("late");
            // Must come before AddComponent: on an active object, Awake and OnEnable would already
            // run during the load.
            go.SetActive(false);
            go.AddComponent<Recorder>().id = "late";
        });
        host.Frame(0.02f);
        Assert.Empty(Recorder.Log);
        go.SetActive(true);
        // Both calls happen inside SetActive itself, without a frame in between; Start waits for
        // the next frame.
        Assert.Equal(new[] { "late.Awake", "late.OnEnable" }, Recorder.Log);
        host.Frame(0.02f);
        Assert.Contains("late.Start", Recorder.Log);
        Recorder.Log.Clear();
        go.SetActive(false);
        Assert.Equal(new[] { "late.OnDisable" }, Recorder.Log);
    }
}
