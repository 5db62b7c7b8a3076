using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

namespace Game.Tests.modes;

/// <summary>The endless run played by the game executable from its real main menu, headless.</summary>
[Trait("Lane", "Process")]
public class KuPaoScenarioTests
{
    /// <summary>The values a scenario's "call" printed, in order.</summary>
    private static float[] PrintedAll(string output, string call)
    {
        var ms = Regex.Matches(output, Regex.Escape(call) + @"\r?\n= (\S+)");
        Assert.True(ms.Count > 0, $"no value printed for '{call}':\n{output}");
        return ms.Select(m => float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();
    }

    private static float Printed(string output, string call) => PrintedAll(output, call).Single();

    private const int RoadSeed = 5;

    [Fact]
    public void DriveReviveReturnAndTheNextRunShowsTheRecord()
    {
        var dir = Path.Combine(Path.GetTempPath(), "galeroad-endless-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(dir);
        try
        {
            var first = Path.Combine(Content.Root, "..", "tests", "scenarios", "endless-run.scn");
            // One road every time: the script holds W without steering, which on some random roads leaves the
            // road at the first bend and makes the distances below meaningless.
            var (code, output) = HeadlessGame.Run(first, data, "--set", $"{RoadHR.SeedSetting}={RoadSeed}");
            Assert.True(code == 0, output);
            Assert.Equal(4f, Printed(output, "call UiKuPaoCanvas.JiHui"));
            Assert.DoesNotContain("exception:", output);
            // Revived at a point of the road behind it, the new car is the one the keys drive on.
            var at = PrintedAll(output, "call CarHr.GetMi Danji");
            Assert.Equal(3, at.Length);
            float driven = at[0], revived = at[1], distance = at[2];
            Assert.True(driven > 1f, $"the car only got to {driven} m in 20 s:\n{output}");
            Assert.True(revived <= driven + 0.5f, $"revived at {revived} m, ahead of where it was ({driven} m):\n{output}");
            Assert.True(distance > revived + 1f, $"after the revive the car went from {revived} m to {distance} m:\n{output}");

            // The record file, as the save store wrote it: one decimal of where the car stood when the run ended.
            Settings.Load(Content.PathOf("settings.json"), null);
            string key = Settings.GetString(FileHr.KeySetting);
            string record = jiamijiemi.jiemi(File.ReadAllText(data + "KuPaoJiLu/jilu.TXT"), key);
            Assert.Matches(@"^-?\d+\.\d$", record);
            // A few frames pass between the last reading and the return; a braked car may still creep.
            Assert.InRange(float.Parse(record, CultureInfo.InvariantCulture), distance - 2f, distance + 2f);
            Assert.Equal(float.Parse(record, CultureInfo.InvariantCulture), Printed(output, "call UiKuPaoJiLu.GetMaxM"));
            // 20 at first launch, one spent on the revive (the log line above), plus any pickups along the road.
            int diamonds = int.Parse(jiamijiemi.jiemi(File.ReadAllText(data + "KuPaoJiLu/ZuanShi.txt"), key), CultureInfo.InvariantCulture);
            Assert.True(diamonds >= 19, $"{diamonds} diamonds saved");

            // The record and the run's distance in the format the file keeps.
            string shown = record.TrimStart('-') == "0.0" ? "0.0" : record;
            var second = Path.Combine(dir, "second.scn");
            File.WriteAllText(second, $"frames 5\nclick UiMainCanvas.OnKuPaoMod\nframes 3\nexpect-text 最高纪录:{shown} 现在：\n");
            (code, output) = HeadlessGame.Run(second, data);
            Assert.True(code == 0, output);
            Assert.Contains("scenario: ok", output);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
