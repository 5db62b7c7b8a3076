/*
 * Checks that the diamond file stays whole when a child process writing it is killed at a random
 * moment, thirty times over, each round leaving a higher count than the last.
 */
namespace Game.Tests.save;

[Trait("Lane", "Process")]
public class CrashTests
{
    private const int Kills = 30;

    [Fact]
    public void TheDiamondFileSurvivesBeingKilledMidWrite()
    {
        using var w = new SaveWorld();
        w.Launch();                       // first launch: the file exists before any child runs
        var writer = CrashWriterRun.Build();
        var rng = new Random(6);
        long last = 20;

        for (int i = 0; i < Kills; i++)
        {
            CrashWriterRun.KillMidWrite(writer, rng, w.DataDir);

            var stored = File.ReadAllText(w.PathOf("ZuanShi.txt"));
            Assert.True(stored.Length is 24 or 44, $"kill {i}: stored form of {stored.Length} characters");
            var plain = jiamijiemi.jiemi(stored, SaveWorld.Key);
            Assert.True(long.TryParse(plain, out long n), $"kill {i}: '{plain}' is not a whole number");
            // The writer is killed only after its first write has landed, so each round must raise
            // the count, the first one above the 20 left by Launch.
            Assert.True(n > last, $"kill {i}: count went from {last} to {n}");   // never an older copy
            last = n;
        }

        w.Relaunch();
        Assert.Equal(last, FileHr.This.GetZuanShi());
    }
}
