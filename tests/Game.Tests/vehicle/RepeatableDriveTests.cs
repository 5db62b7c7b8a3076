using System.Text.RegularExpressions;
using Game.Tests.modes;

namespace Game.Tests.vehicle;

/// <summary>
/// The same inputs give the same drive in every process. Two faults made it differ: the library's default solve
/// order (the first push makes the chassis touch both front wheels in one step, and the car ended in one of two
/// places metres apart), and contact events in the library's order (on the paved square each wheel touches a slab
/// and the floor at once, and the grip forces summed in a different order ended the drive a few centimetres
/// apart, growing with every step).
/// </summary>
[Trait("Lane", "Process")]
public class RepeatableDriveTests
{
    private const string Script = """
        frames 30
        key down W
        wait 3
        key down D
        wait 1.5
        key up D
        wait 2
        call Rigidbody.position
        call Rigidbody.velocity
        quit
        """;

    [Fact]
    public async Task SeveralProcessesDrivingTheSameKeysEndAtTheSamePose()
    {
        var dir = Path.Combine(Path.GetTempPath(), "galeroad-repeat-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var scenario = Path.Combine(dir, "drive.scn");
            File.WriteAllText(scenario, Script);
            // Six at once: with either fault back, six processes nearly always disagree.
            var outputs = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => Task.Run(() => Run(scenario, Path.Combine(dir, "data" + i)))));
            // The chassis is the scene's first body; its pose and velocity printed to the last bit of a float.
            var poses = outputs.Select(o => string.Join(" ", Regex.Matches(o, @"call Rigidbody\.\w+\r?\n= (.+)").Select(m => m.Groups[1].Value.Trim()))).ToList();
            Assert.All(poses, p => Assert.Matches(@"^<[^>]+> <[^>]+>$", p));
            Assert.Single(poses.Distinct());
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static string Run(string scenario, string dataDir)
    {
        var (code, output) = HeadlessGame.Run(scenario, dataDir, "--scene", "test/drive-test.json");
        Assert.True(code == 0, output);
        return output;
    }
}
