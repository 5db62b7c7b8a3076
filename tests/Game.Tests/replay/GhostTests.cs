using Engine;
using Game.Tests.modes;
using Xunit.Abstractions;

namespace Game.Tests.replay;

/// <summary>The best run's ghost: it follows the recorded poses step for step, has no body or collider, leaves the
/// player's run as it would be without it, and the setting hides it.</summary>
public class GhostTests
{
    private readonly ITestOutputHelper output;
    public GhostTests(ITestOutputHelper output) { this.output = output; }

    [Fact]
    public void TheGhostDrivesTheBestRunStepForStepAndChangesNothing()
    {
        using var w = new LevelWorld(diamonds: 10);
        w.OpenChallenge();
        w.TapLevel(1);
        Assert.Null(GhostCar.Current);
        LevelReplayTests.Drive(w, 1);
        Assert.True(LevelWorld.Levels.gkbase.t);
        var best = ReplayStore.Best(Replay.LevelMode, 1);

        // The same keys again beside the ghost: the car is where the ghost is at every step.
        LevelWorld.Levels.ZaiLai();
        var ghost = GhostCar.Current;
        Assert.NotNull(ghost);
        Assert.Empty(ghost.GetComponentsInChildren<Collider>(true));
        Assert.Empty(ghost.GetComponentsInChildren<Rigidbody>(true));
        Assert.Null(ghost.GetComponentInParent<TongBuParent>());
        var driver = new LevelDriver(LevelDriveTests.Routes[1]);
        float t = 0, worst = 0;
        int shown = 0;
        while (t < 40 && !LevelWorld.Levels.gkbase.t)
        {
            driver.Step(t, LevelWorld.Car);
            w.Frames(1);
            t += LevelWorld.Step;
            var part = ghost.transform.GetChild(0);
            if (part.childCount == 0) continue;
            shown++;
            worst = MathF.Max(worst, System.Numerics.Vector3.Distance(part.position, LevelWorld.Chassis.position));
        }
        Assert.True(LevelWorld.Levels.gkbase.t);
        output.WriteLine($"the ghost was at most {worst:G3} m from the car over {shown} frames");
        Assert.True(shown > 200, $"the ghost showed in {shown} frames");
        Assert.True(worst < 0.03f, $"the ghost was {worst} m from the car driven the same way");
        Assert.True(ghost.transform.GetChild(0).GetComponentsInChildren<MeshRenderer>().All(r => r.color.a < 0.5f));
        // Driven beside the ghost, the run is the run driven alone.
        Assert.Equal(best.FinalPose, LevelWorld.Levels.LastFinish.Replay.FinalPose);

        // Hidden by the setting, from the next frame on.
        Settings.Set(GhostCar.Setting, "false");
        LevelWorld.Levels.ZaiLai();
        w.Frames(3);
        Assert.True(GhostCar.Current == null || !GhostCar.Current.transform.Children.Any(p => p.gameObject.activeSelf));
    }

    [Fact]
    public void ADamagedGhostFileGivesNoGhost()
    {
        string dir = Path.Combine(Path.GetTempPath(), "galeroad-ghost-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string f = Path.Combine(dir, "g.ghost");
            new GhostTrack(2, new float[2 * GhostTrack.Floats * 3], 3).Save(f);
            Assert.Equal(3, GhostTrack.Load(f).Count);
            var bytes = File.ReadAllBytes(f);
            File.WriteAllBytes(f, bytes[..(bytes.Length / 2)]);
            Assert.Null(GhostTrack.Load(f));
            File.WriteAllText(f, "not a ghost");
            Assert.Null(GhostTrack.Load(f));
            Assert.Null(GhostTrack.Load(Path.Combine(dir, "none.ghost")));
        }
        finally { Directory.Delete(dir, true); }
    }
}
