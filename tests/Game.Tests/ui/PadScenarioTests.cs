/*
 * Plays a scripted gamepad session in a separate headless game process and judges it by the text
 * it prints. The script asks for the distance driven four times: after driving, twice around the
 * pause, and after going on.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Game.Tests.modes;

namespace Game.Tests.ui;

[Trait("Lane", "Process")]
[Collection("PadScenarioTests")] // runs beside the other collections: it shares no state of this process
public class PadScenarioTests
{
    [Fact]
    public void TheGamepadAloneStartsARunDrivesItAndPausesIt()
    {
        // The random name keeps runs at the same time out of each other's folder.
        var dir = Path.Combine(Path.GetTempPath(), "galeroad-pad-" + Guid.NewGuid().ToString("N"));
        try
        {
            var script = Path.Combine(Content.Root, "..", "tests", "scenarios", "pad-drive.scn");
            // A fixed seed makes the run repeatable.
            var (code, output) = HeadlessGame.Run(script, dir + "/", "--set", $"{RoadHR.SeedSetting}=5");
            Assert.True(code == 0, output);
            // Captures the value printed on the line after each call, with either line ending; the
            // invariant culture reads "12.5" the same on any machine.
            var at = Regex.Matches(output, @"call CarHr\.GetMi Danji\r?\n= (\S+)")
                .Select(m => float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();
            Assert.Equal(4, at.Length);
            Assert.True(at[0] > 5f, $"the right trigger drove {at[0]} m in 2.5 s:\n{output}");
            Assert.Equal(at[1], at[2]); // paused: the car stands where it was
            Assert.True(at[3] > at[2] + 5f, $"after Start again the car went from {at[2]} m to {at[3]} m:\n{output}");
        }
        finally
        {
            // A failed clean-up must not hide the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
