/*
 * Checks the replay text format by itself, with no game scene. A small hand-made replay is written
 * and parsed back, then its text is damaged in one place at a time and must be refused with a
 * matching reason. Damage is either left with the old checksum, to test that check, or signed
 * again, to reach the checks on the fields behind it.
 */
namespace Game.Tests.replay;

/// <summary>The replay file: what is written reads back the same, and a damaged or foreign file is refused with
/// a reason, never with a crash.</summary>
public class ReplayFileTests
{
    /// <summary>
    /// The values agree with each other: the clock starts at step 3, where Forward is first
    /// pressed, and 120 - 3 gives the result of 117. Damaged() searches for these values as literal
    /// text, so changing one here can turn a Replace there into a no-op that leaves a valid file.
    /// </summary>
    private static Replay Sample() => new()
    {
        Version = "1.0.0",
        Content = "0123456789abcdef",
        Mode = Replay.LevelMode,
        Number = 4,
        Player = "Tester",
        Date = new DateTime(2027, 1, 1, 4, 5, 6, DateTimeKind.Utc),
        Steps = 120,
        ClockStart = 3,
        Result = 117,
        FinalPose = 0xfedcba9876543210UL,
        Changes = [(0, DriveBits.None), (3, DriveBits.Forward), (40, DriveBits.Forward | DriveBits.Right), (90, DriveBits.Brake)],
        Checks = [0x11111111, 0x22222222],
    };

    [Fact]
    public void WhatIsWrittenReadsBackTheSame()
    {
        var r = Sample();
        var back = Replay.Parse(r.ToText());
        Assert.Equal(r.ToText(), back.ToText());
        Assert.Equal(r.Changes, back.Changes);
        Assert.Equal(r.FinalPose, back.FinalPose);
        // A change holds until the next one: step 89 still has the keys set at 40, as Brake only
        // comes at 90.
        Assert.Equal(DriveBits.Forward | DriveBits.Right, back.BitsAt(89));
        // Expand gives one entry per step, and a change counts from its own step on: index 2 is
        // still None, index 3 is Forward.
        var all = back.Expand();
        Assert.Equal(120, all.Length);
        Assert.Equal(DriveBits.None, all[2]);
        Assert.Equal(DriveBits.Forward, all[3]);
        Assert.Equal(DriveBits.Brake, all[119]);
    }

    public static IEnumerable<object[]> Damaged()
    {
        string good = Sample().ToText();
        yield return ["", "not a replay"];
        yield return ["PK\u0003\u0004 a zip file", "not a replay"];
        yield return [good[..(good.Length / 2)], "cut short"];
        // Not signed again, so the checksum must catch a value that is plausible in itself.
        yield return [good.Replace("steps 120", "steps 121"), "checksum"];
        yield return [Resign(good.Replace("steps 120", "steps lots")), "steps"];
        yield return [Resign(good.Replace("3:1 40:9", "40:9 3:1")), "step order"];
        yield return [Resign(good.Replace("40:9", "40:99")), "name no drive keys"];
        // Two billion still fits an int, so it parses as a number and only a range check can
        // refuse it.
        yield return [Resign(good.Replace("steps 120", "steps 2000000000")), "out of range"];
        yield return [Resign(good.Replace("mode level 4", "mode boat 4")), "mode"];
        yield return [Resign(good.Replace("pose fedcba9876543210\n", "")), "\"pose\" is missing"];
        // Step 500 is last in the list, so the order is still right and only the comparison with
        // the 120 steps fails.
        yield return [Resign(good.Replace("90:16", "500:16")), "after the last step"];
    }

    // A file edited by hand with its checksum made good again: the fields themselves must still be checked.
    private static string Resign(string text)
    {
        int at = text.LastIndexOf("\nsum ", StringComparison.Ordinal);
        string body = text[..(at + 1)];
        // Must match the sum Replay writes, or the signed rows would all stop at the checksum and
        // never reach their own reason.
        var sum = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(body)))[..16];
        return body + "sum " + sum + "\n";
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedFileIsRefusedSayingWhatIsWrong(string text, string reason)
    {
        // Assert.Throws wants this exact type, so an index or number format exception escaping
        // from Parse fails the test.
        var e = Assert.Throws<ReplayFormatException>(() => Replay.Parse(text));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void AFileThatIsNotTextOrNotThereIsRefused()
    {
        string dir = Path.Combine(Path.GetTempPath(), "galeroad-replay-file-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string bin = Path.Combine(dir, "x.replay");
            // The byte 0xff never occurs in valid UTF-8.
            File.WriteAllBytes(bin, [0xff, 0xfe, 0x00, 0x81]);
            Assert.Throws<ReplayFormatException>(() => Replay.Load(bin));
            Assert.Contains("no file", Assert.Throws<ReplayFormatException>(() => Replay.Load(Path.Combine(dir, "none"))).Message);
            // A folder given as the file must end in the same exception type, not in a raw file
            // system error.
            Assert.Throws<ReplayFormatException>(() => Replay.Load(dir));
        }
        finally { Directory.Delete(dir, true); }
    }
}
