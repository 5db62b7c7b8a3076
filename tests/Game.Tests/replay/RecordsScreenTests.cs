using Game.Tests.modes;

namespace Game.Tests.replay;

/// <summary>The Replays screen and the record check behind it: damaged files are listed, never fatal; a best run
/// checked by a headless copy of the game marks its record verified, and one that no longer reproduces is kept
/// but unverified.</summary>
public class RecordsScreenTests
{
    [Fact]
    public void TheCheckMarksARecordByWhatItsRunDoesAndADamagedFileIsListedAsUnreadable()
    {
        var was = RecordCheck.Command;
        RecordCheck.Command = () => ("dotnet", [Path.Combine(AppContext.BaseDirectory, "Desktop.dll")]);
        try
        {
            using var w = new LevelWorld();
            w.OpenChallenge();
            w.TapLevel(1);
            LevelReplayTests.Drive(w, 1);
            Assert.False(LevelRecords.Get(1).Verified);
            File.WriteAllText(Path.Combine(ReplayStore.Folder, "20200101-000000-000-level-9.replay"), "junk\u0000");

            var records = LevelRecords.Load();
            var rows = ReplayStore.List().Select(e => UiReplays.RowText(e, records, false)).ToList();
            Assert.Contains(rows, r => r.Contains("unreadable: not a replay file"));
            Assert.Contains(rows, r => r.StartsWith("Level 1   ") && r.EndsWith("record, not verified"));

            Assert.Equal(1, RecordCheck.CheckRecords());
            WaitForChecks(w);
            Assert.True(LevelRecords.Get(1).Verified);
            records = LevelRecords.Load();
            Assert.Contains(ReplayStore.List().Select(e => UiReplays.RowText(e, records, true)), r => r.EndsWith("纪录 已验证"));

            // The best run's file changed under the record (another build's physics would do the same): it no
            // longer reproduces, and the record stays, unverified.
            LevelRecords.SetVerified(1, false);
            string best = Path.Combine(ReplayStore.Folder, ReplayStore.BestName(Replay.LevelMode, 1));
            var r = Replay.Load(best);
            r.FinalPose ^= 1;
            File.WriteAllText(best, r.ToText());
            Assert.Equal(1, RecordCheck.CheckRecords());
            WaitForChecks(w);
            Assert.NotNull(LevelRecords.Get(1));
            Assert.False(LevelRecords.Get(1).Verified);
        }
        finally { RecordCheck.Command = was; }
    }

    private static void WaitForChecks(LevelWorld w)
    {
        var until = DateTime.UtcNow.AddMinutes(2);
        while (RecordCheck.Running > 0 && DateTime.UtcNow < until) Thread.Sleep(50);
        Assert.Equal(0, RecordCheck.Running);
        RecordCheck.ApplyResults();
        w.Frames(1);
    }
}
