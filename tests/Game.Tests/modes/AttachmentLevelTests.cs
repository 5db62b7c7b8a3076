/*
 * Plays level 11 through the menus with a scripted driver and checks the planks that hang on
 * joints. The planks are collected before the drive; during it, those whose sound plays are
 * gathered frame by frame until the level's end flag is set or 30 s have passed. Afterwards the
 * broken planks, known by their missing Joint, are compared with the ones heard and with where
 * they came to rest.
 */
using Engine;
using P = Game.Tests.modes.LevelDriver.Point;

namespace Game.Tests.modes;

/// <summary>The level of rotten bridges, driven with the keyboard: the planks give way and are heard.</summary>
public class AttachmentLevelTests
{
    [Fact]
    public void TheRottenPlanksBreakAwayUnderTheCarAndEachOneIsHeard()
    {
        const int level = 11;
        using var w = new LevelWorld(finished: Enumerable.Range(1, level - 1).Select(n => (n, 1)));
        w.OpenChallenge();
        w.TapLevel(level);
        var planks = LevelWorld.Levels.gkbase.GetComponentsInChildren<JointBrek>().ToList();
        Assert.True(planks.Count >= 10, $"{planks.Count} rotten planks");
        Assert.All(planks, p =>
        {
            Assert.True(p.GetComponent<Joint>().breakForce < 10000f, $"{p.name} does not give way under a wheel");
            Assert.Equal("Bareak1", p.yinxiao._AudioSource.clip.name);
        });

        var heard = new HashSet<JointBrek>();
        var driver = new LevelDriver(new P(0, 52), new P(3, 64), new P(3, 112));
        float t = 0;
        while (t < 30f && !LevelWorld.Levels.gkbase.t)
        {
            driver.Step(t, LevelWorld.Car);
            w.Frames(1);
            t += LevelWorld.Step;
            // A sound may be over before the drive ends, so it is looked for after each frame, and
            // the set counts a plank once however long it plays.
            foreach (var p in planks)
                if (p.yinxiao._play) heard.Add(p);
        }
        // The loop also ends on its time limit, so this tells a finished level from a car that got
        // stuck.
        Assert.True(LevelWorld.Levels.gkbase.t, $"the car is at {LevelWorld.Chassis.position}: {driver.Script}");

        var broken = planks.Where(p => p.GetComponent<Joint>() == null).ToList();
        // At least half must break: of 11 planks, 6 are enough and 5 are not.
        Assert.True(broken.Count * 2 >= planks.Count, $"only {broken.Count} of {planks.Count} planks broke");
        // Compared both ways: a plank that broke in silence fails, and so does one that sounded
        // while still held.
        Assert.Equal(broken.Select(p => p.name).Order(), heard.Select(p => p.name).Order());
        // Broken planks drop into the lake; the sound ones stay where they were.
        w.Seconds(1.5f);
        Assert.All(broken, p => Assert.True(p.transform.position.Y < -3f, $"{p.name} is still at {p.transform.position}"));
        Assert.All(planks.Except(broken), p => Assert.Equal(-0.1f, p.transform.position.Y, 2));
    }
}
