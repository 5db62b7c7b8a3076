using System.Diagnostics;

namespace Game.Tests.Save;

public class CrashTests
{
    private const int Kills = 30;

    [Fact]
    public void TheDiamondFileSurvivesBeingKilledMidWrite()
    {
        using var w = new SaveWorld();
        w.Launch();                       // first launch: the file exists before any child runs
        var writer = WriterPath();
        var rng = new Random(6);
        long last = 20;

        for (int i = 0; i < Kills; i++)
        {
            using var child = Process.Start(new ProcessStartInfo("dotnet")
            {
                ArgumentList = { writer, w.DataDir },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            var errors = child.StandardError.ReadToEndAsync();
            bool started;
            try
            {
                var ready = child.StandardOutput.ReadLineAsync();
                started = ready.Wait(TimeSpan.FromSeconds(30)) && ready.Result == "ready";
                if (started) Thread.Sleep(rng.Next(0, 40));
            }
            finally
            {
                child.Kill();
                child.WaitForExit();
            }
            Assert.True(started, "the writer did not start: " + errors.Result);

            var stored = File.ReadAllText(w.PathOf("ZuanShi.txt"));
            Assert.True(stored.Length is 24 or 44, $"kill {i}: stored form of {stored.Length} characters");
            var plain = jiamijiemi.jiemi(stored, SaveWorld.Key);
            Assert.True(long.TryParse(plain, out long n), $"kill {i}: '{plain}' is not a whole number");
            Assert.True(n > last, $"kill {i}: count went from {last} to {n}");   // never an older copy
            last = n;
        }

        w.Relaunch();
        Assert.Equal(last, FileHr.This.GetZuanShi());
    }

    /// <summary>The crash writer's build beside this test's own, built on demand when a test run did not.</summary>
    private static string WriterPath()
    {
        var bin = new DirectoryInfo(AppContext.BaseDirectory);            // …/tests/Game.Tests/bin/<config>/<tfm>/
        string tfm = bin.Name, config = bin.Parent!.Name;
        var repo = bin;
        while (repo != null && !File.Exists(Path.Combine(repo.FullName, "GaleRoad.slnx"))) repo = repo.Parent;
        Assert.NotNull(repo);
        var project = Path.Combine(repo.FullName, "tests", "CrashWriter");
        var dll = Path.Combine(project, "bin", config, tfm, "CrashWriter.dll");
        if (!File.Exists(dll))
        {
            using var build = Process.Start(new ProcessStartInfo("dotnet", ["build", project, "-c", config, "-v", "q"])
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            var output = build.StandardOutput.ReadToEnd();
            build.WaitForExit();
            Assert.True(build.ExitCode == 0, "building the crash writer failed:\n" + output);
        }
        return dll;
    }
}
