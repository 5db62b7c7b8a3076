/*
 * Pins what the save store keeps on disk and how it recovers from missing, damaged or unreadable
 * files. Each test works in its own SaveWorld, acts through FileHr.This, and compares what the
 * store returns with the file deciphered separately by Plain. Order matters: Seed before Launch
 * stands for an earlier run, damage written after Launch is met by the next read, and Relaunch
 * runs the start-up checks again. Most recoveries rest on the ".good" copy beside a file, while
 * the damaged one is kept under a ".damaged-" name.
 */
using Engine;

namespace Game.Tests.save;

public class FileHrTests
{
    [Fact]
    public void FirstLaunchMakesTheDirectoryBesideTheDataDirectoryWithTwoFiles()
    {
        using var w = new SaveWorld();
        Assert.False(Directory.Exists(w.SaveDir));
        w.Launch();

        Assert.Equal(w.DataDir + "KuPaoJiLu", FileHr.This.SaveDirectory);
        Assert.True(File.Exists(Path.Combine(w.DataDir + "KuPaoJiLu", "ZuanShi.txt")));
        Assert.Empty(Directory.GetFileSystemEntries(w.DataDir));   // nothing inside the data directory itself
        // Directory listings come in no promised order, so the names are sorted by character code,
        // which puts "Z" (90) before "j" (106) on any machine's culture.
        Assert.Equal(new[] { "ZuanShi.txt", "ZuanShi.txt.good", "jilu.TXT", "jilu.TXT.good" },
            Directory.GetFiles(w.SaveDir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("Null", w.Plain("jilu.TXT"));
        Assert.Equal(File.ReadAllText(w.PathOf("ZuanShi.txt")), File.ReadAllText(w.PathOf("ZuanShi.txt.good")));
        Assert.Equal("20", w.Plain("ZuanShi.txt"));
        Assert.Equal(20, FileHr.This.GetZuanShi());
        // A level without a file reads as empty text, and the file list above shows that start-up
        // makes none for it.
        Assert.Equal("", FileHr.This.GetKuanKaT("1"));

        // The whole content is the Base64 text: no line end, no byte-order mark.
        var bytes = File.ReadAllBytes(w.PathOf("ZuanShi.txt"));
        Assert.Equal(24, bytes.Length);
        // The range 33 to 126 is printable ASCII without the space, so a line end or a byte-order
        // mark (its first byte is 239) would fail here.
        Assert.All(bytes, b => Assert.True(b is > 32 and < 127));
    }

    [Fact]
    public void ALaterLaunchRewritesNoWholeFileAndHealsADamagedOne()
    {
        using var w = new SaveWorld();
        w.Seed("ZuanShi.txt", "7");
        Directory.CreateDirectory(w.SaveDir);
        File.WriteAllText(w.PathOf("jilu.TXT"), "damaged");
        var before = File.ReadAllBytes(w.PathOf("ZuanShi.txt"));
        // An old fixed time exposes a rewrite even when it puts back identical bytes, which
        // comparing the content alone would miss.
        var stamp = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(w.PathOf("ZuanShi.txt"), stamp);

        w.Launch();
        w.Frames(2);
        w.Relaunch();

        Assert.Equal(before, File.ReadAllBytes(w.PathOf("ZuanShi.txt")));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(w.PathOf("ZuanShi.txt")));
        Assert.Equal(7, FileHr.This.GetZuanShi());
        // The record had no good copy: it starts again from "Null", and what it held is kept aside.
        Assert.Equal("Null", w.Plain("jilu.TXT"));
        // The damaged file is moved under a new name that starts with its own, so the search goes
        // by pattern and must find exactly one.
        var aside = Assert.Single(Directory.GetFiles(w.SaveDir, "jilu.TXT.damaged-*"));
        Assert.Equal("damaged", File.ReadAllText(aside));
        // A file from before good copies existed gets one at start.
        Assert.Equal(before, File.ReadAllBytes(w.PathOf("ZuanShi.txt.good")));
    }

    [Fact]
    public void AMissingFileComesBackFromItsGoodCopyAtTheNextLaunchOnly()
    {
        using var w = new SaveWorld();
        w.Launch();
        // A write refreshes the good copy as well, so after this both hold 3, and the copy is what
        // the relaunch brings back.
        FileHr.This.SetZuanShi("3");
        File.Delete(w.PathOf("ZuanShi.txt"));
        File.Delete(w.PathOf("jilu.TXT"));

        // While the game runs, a missing file is an error to the caller: unlike a damaged one, it
        // is not restored by a read. Only start-up does that.
        Assert.Throws<FileNotFoundException>(() => FileHr.This.GetZuanShi());
        Assert.Throws<FileNotFoundException>(() => FileHr.This.GetKuPaoJiLu());

        w.Relaunch();
        Assert.Equal("3", w.Plain("ZuanShi.txt"));   // not the first launch's 20
        Assert.Equal("Null", w.Plain("jilu.TXT"));

        // With the good copies gone as well it is a first launch again.
        foreach (var f in Directory.GetFiles(w.SaveDir)) File.Delete(f);
        w.Relaunch();
        Assert.Equal("20", w.Plain("ZuanShi.txt"));
        Assert.Equal("Null", w.Plain("jilu.TXT"));
    }

    /// <summary>
    /// Num accepts digits 0 to 9, "." and "-" in any order and number. Passing it does not make a
    /// text a number: "5-" passes here, yet GetZuanShi reads it as 0.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("12.5", true)]
    [InlineData("-3", true)]
    [InlineData("1.2.3", true)]   // screens characters only
    [InlineData("5-", true)]
    [InlineData("Null", false)]
    [InlineData("1 2", false)]
    [InlineData("+5", false)]
    [InlineData("1e3", false)]
    [InlineData("١٢", false)]     // digits of another script
    public void NumScreensCharacters(string s, bool expected) => Assert.Equal(expected, FileHr.Num(s));

    /// <summary>
    /// Text that is not a whole number within 32 bits reads as 0 and does not throw or wrap:
    /// 2147483647 is kept, while one more gives 0. Leading zeros are allowed, so "007" is 7.
    /// </summary>
    [Theory]
    [InlineData("7", 7)]
    [InlineData("-2", -2)]
    [InlineData("1.5", 0)]
    [InlineData("", 0)]
    [InlineData("Null", 0)]
    [InlineData("5-", 0)]
    [InlineData("007", 7)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("-2147483648", int.MinValue)]
    [InlineData("2147483648", 0)]
    public void GetZuanShiReadsOnlyA32BitWholeNumber(string plain, int expected)
    {
        using var w = new SaveWorld();
        w.Launch();
        // Launch has already stored 20, so a 0 read below comes from this text and not from the
        // earlier count or its copy.
        FileHr.This.SetZuanShi(plain);
        Assert.Equal(expected, FileHr.This.GetZuanShi());
    }

    [Fact]
    public void AnEmptyFileIsDamageAndItsGoodCopyComesBack()
    {
        // The store never leaves a file empty (the stored form of "" is 24 characters), so a truncation did.
        using var w = new SaveWorld();
        w.Launch();
        FileHr.This.SetZuanShi("9");
        FileHr.This.SetKuPaoJiLu("12.5");
        File.WriteAllText(w.PathOf("ZuanShi.txt"), "");
        // An empty file is healed by the read itself, with no relaunch, because the file is still
        // there and only its content is wrong.
        Assert.Equal(9, FileHr.This.GetZuanShi());
        File.WriteAllText(w.PathOf("jilu.TXT"), "");
        Assert.Equal("12.5", FileHr.This.GetKuPaoJiLu());
        // With no good copy, an empty diamond file counts 0, as it always has.
        File.WriteAllText(w.PathOf("ZuanShi.txt"), "");
        // Without this the read would find the 9 in the copy again, and the default of 0 would not
        // be reached.
        File.Delete(w.PathOf("ZuanShi.txt.good"));
        Assert.Equal(0, FileHr.This.GetZuanShi());
    }

    [Fact]
    public void WritingFiveOverOneHundredTwentyLeavesFiveAlone()
    {
        using var w = new SaveWorld();
        w.Seed("ZuanShi.txt", "120");
        w.Launch();
        FileHr.This.SetZuanShi("5");
        Assert.Equal("5", w.Plain("ZuanShi.txt"));
        // "120" and "5" each pad to one 16-byte block, which is 24 Base64 characters, so the
        // length cannot tell them apart. Only the deciphered text shows that no digit of the old
        // count is left, as in "520".
        Assert.Equal(24, File.ReadAllText(w.PathOf("ZuanShi.txt")).Length);
        Assert.Equal("5", w.Plain("ZuanShi.txt.good"));
        Assert.Equal(new[] { "ZuanShi.txt", "ZuanShi.txt.good", "jilu.TXT", "jilu.TXT.good" },
            Directory.GetFiles(w.SaveDir).Select(Path.GetFileName).Order(StringComparer.Ordinal)); // no temporaries left
    }

    [Fact]
    public void LevelFilesHoldNumberFlagAndAttempts()
    {
        using var w = new SaveWorld();
        w.Launch();
        FileHr.This.SetKuanKaT("3", "1", "2");
        // The three arguments are joined with "+" in the order level, flag, attempts, and the
        // first one also names the file.
        Assert.Equal("3+1+2", w.Plain("3.txt"));
        Assert.Equal("3+1+2", FileHr.This.GetKuanKaT("3"));
        Assert.Equal("", FileHr.This.GetKuanKaT("4"));
        // Asking about a level that was never saved must not create its file.
        Assert.False(File.Exists(w.PathOf("4.txt")));

        FileHr.This.SetKuanKaT("3", "1", "9");   // a later completion replaces the whole file
        Assert.Equal("3+1+9", FileHr.This.GetKuanKaT("3"));
        File.WriteAllText(w.PathOf("4.txt"), "");
        Assert.Equal("", FileHr.This.GetKuanKaT("4"));
    }

    [Fact]
    public void TheRecordRoundTripsAndItsStoredFormGoesToTheDebugLog()
    {
        using var w = new SaveWorld();
        w.Launch();
        FileHr.This.SetKuPaoJiLu("1234.5");
        Assert.Equal("1234.5", FileHr.This.GetKuPaoJiLu());
        // The newest log line has to be the stored text, so neither the write nor the read may log
        // anything after it.
        Assert.Equal(File.ReadAllText(w.PathOf("jilu.TXT")), Debug.Recent[^1]);
    }

    /// <summary>
    /// The cases fail at different stages: the first is not valid Base64, the second decodes to 20
    /// bytes, which is no multiple of 16, and the third has whole blocks, so only deciphering under
    /// the store's key can reject it.
    /// </summary>
    public static TheoryData<string> Damaged() => new()
    {
        "not base64 at all",
        Convert.ToBase64String(new byte[20]),                  // not whole blocks
        jiamijiemi.jiami("120", new string('z', 32)),          // written under another key
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void AFileThatDoesNotDecipherIsMovedAsideAndItsGoodCopyRestored(string content)
    {
        using var w = new SaveWorld();
        w.Launch();
        w.Frames(1);
        FileHr.This.SetZuanShi("7");
        FileHr.This.SetKuPaoJiLu("250.0");
        FileHr.This.SetKuanKaT("3", "1", "2");
        // The read is a delegate because it must run after the damage is written in the loop body.
        // Typing the result as object lets the integer count and the two texts share one table.
        foreach (var (file, read, good, told) in new (string, Func<object>, object, string)[]
                 {
                     ("ZuanShi.txt", () => FileHr.This.GetZuanShi(), 7, "钻石：已损坏，已恢复上次的副本。"),
                     ("jilu.TXT", () => FileHr.This.GetKuPaoJiLu(), "250.0", "最佳记录：已损坏，已恢复上次的副本。"),
                     ("3.txt", () => FileHr.This.GetKuanKaT("3"), "3+1+2", "Level 3: damaged; last good copy restored."),
                 })
        {
            // Closes the notice of the previous round, so that the active check below speaks for
            // this file alone.
            UiTiShiMsg.This.No();
            // The switch has to come before the read, since the read raises the notice in the
            // language then in use.
            if (file == "3.txt") YuYanHr.This.OnYuYan();   // the last in English
            File.WriteAllText(w.PathOf(file), content);
            Assert.Equal(good, read());
            // The read must also have repaired the file on disk, not just returned the copy's
            // value. For the diamonds, the integer 7 becomes the text "7" for this comparison.
            Assert.Equal(good.ToString(), w.Plain(file));
            var aside = Assert.Single(Directory.GetFiles(w.SaveDir, file + ".damaged-*"));
            Assert.Equal(content, File.ReadAllText(aside));
            // Told once, naming the file and where the damaged one went.
            Assert.True(UiTiShiMsg.This.gameObject.activeSelf);
            Assert.Contains(told, UiTiShiMsg.This.texMsg.text);
            Assert.Contains(Path.GetFileName(aside), UiTiShiMsg.This.texMsg.text);
            UiTiShiMsg.This.No();
            // The file is whole again by now, so a second read gives the same value and must not
            // bring the notice back.
            Assert.Equal(good, read());
            Assert.False(UiTiShiMsg.This.gameObject.activeSelf);
        }
    }

    /// <summary>
    /// Deciphering is not enough for a file to count as good. A level file must carry its own
    /// number, so "8+1+2" is refused in 7.txt, and "7+2+2" is refused although the number fits and
    /// 2 is a valid attempt count elsewhere, which leaves the flag.
    /// </summary>
    public static TheoryData<string, string, string, string> NoGoodCopy() => new()
    {
        // file, what it holds, what it reads after, the English notice
        { "ZuanShi.txt", "not base64", "0", "钻石：已损坏，无副本，重新开始。" },
        { "ZuanShi.txt", "1.5", "0", "" },          // not a whole number: may not be in the file
        { "ZuanShi.txt", "99999999999", "0", "" },  // beyond 32 bits: 0, never more
        { "7.txt", "8+1+2", "", "第7关：已损坏，无副本，重新开始。" },   // another level's content
        { "7.txt", "7+2+2", "", "" },
    };

    [Theory]
    [MemberData(nameof(NoGoodCopy))]
    public void WithNoGoodCopyAFileStartsFromItsDefaultAndTheDamagedOneIsKept(string file, string plain, string after, string notice)
    {
        using var w = new SaveWorld();
        // Seed writes only the file itself, so start-up finds damage with no copy to fall back on.
        w.Seed(file, plain);
        w.Launch();
        w.Frames(1);

        var aside = Assert.Single(Directory.GetFiles(w.SaveDir, file + ".damaged-*"));
        // The kept file still deciphers to what was seeded, which shows it was moved and not
        // rewritten.
        Assert.Equal(plain, jiamijiemi.jiemi(File.ReadAllText(aside), SaveWorld.Key));
        // A level has no default content, so its file simply goes away, while the diamond file is
        // made again with a count of 0.
        if (after == "") Assert.False(File.Exists(w.PathOf(file)));
        else Assert.Equal(after, w.Plain(file));
        Assert.Contains(notice, UiTiShiMsg.This.texMsg.text);
        Assert.Contains("损坏的文件保留为 " + Path.GetFileName(aside), UiTiShiMsg.This.texMsg.text);
    }

    [Fact]
    public void DiamondsNeverRiseThroughDamage()
    {
        using var w = new SaveWorld();
        w.Launch();
        // The fixed seed repeats the same walk on each run, so a failing step number can be
        // reproduced.
        var rng = new Random(30);
        int count = 20;
        for (int i = 0; i < 40; i++)
        {
            // Next excludes its upper bound, so a step changes the count by -6 to 6, and Max stops
            // it from going below zero.
            count = Math.Max(0, count + rng.Next(-6, 7));
            FileHr.This.SetZuanShi(count.ToString());
            // Whatever was damaged, the count read back is never more than the last one written.
            switch (i % 4)
            {
                case 0: File.WriteAllText(w.PathOf("ZuanShi.txt"), "x"); break;
                // The first 10 of the 24 characters are no valid Base64 length, which stands for a
                // write cut short.
                case 1: File.WriteAllBytes(w.PathOf("ZuanShi.txt"), File.ReadAllBytes(w.PathOf("ZuanShi.txt"))[..10]); break;
                case 2: File.WriteAllText(w.PathOf("ZuanShi.txt"), "x"); File.WriteAllText(w.PathOf("ZuanShi.txt.good"), "y"); break;
                case 3: File.WriteAllText(w.PathOf("ZuanShi.txt"), "x"); File.Delete(w.PathOf("ZuanShi.txt.good")); break;
            }
            int read = FileHr.This.GetZuanShi();
            Assert.True(read <= count, $"step {i}: wrote {count}, read {read}");
            // Cases 0 and 1 leave the good copy intact, so the exact count must come back. Cases 2
            // and 3 spoil or remove it, and there a lower count is allowed.
            Assert.True(read == count || i % 4 >= 2, $"step {i}: the good copy {count} was not restored ({read})");
            // The walk goes on from what was read, so diamonds lost in case 2 or 3 stay lost and
            // cannot raise the limit of the next step.
            count = read;
        }
    }

    [Fact]
    public void AFifoOrADirectoryInPlaceOfASaveFileIsMovedAsideWithoutBeingOpened()
    {
        using var w = new SaveWorld();
        w.Launch();
        FileHr.This.SetZuanShi("4");
        File.Delete(w.PathOf("ZuanShi.txt"));
        // The runtime library has no call used here for making a FIFO, so the system's own command
        // does it, and exit code 0 proves the FIFO exists before the relaunch relies on it.
        Assert.Equal(0, ChildProcess.Run("mkfifo", new[] { w.PathOf("ZuanShi.txt") }, TimeSpan.FromSeconds(10)).code);
        File.Delete(w.PathOf("jilu.TXT"));
        Directory.CreateDirectory(w.PathOf("jilu.TXT"));

        w.Relaunch();   // a FIFO read would wait here for a writer for ever

        Assert.Equal(4, FileHr.This.GetZuanShi());
        // The record was never set in this test, so its good copy still holds the "Null" of the
        // first launch.
        Assert.Equal("Null", FileHr.This.GetKuPaoJiLu());
        Assert.Single(Directory.GetFiles(w.SaveDir, "ZuanShi.txt.damaged-*"));
        // The directory is moved as it is, so it is looked for among directories and not among
        // files.
        Assert.Single(Directory.GetDirectories(w.SaveDir, "jilu.TXT.damaged-*"));
        // One notice for both, a line each.
        w.Frames(1);
        var told = UiTiShiMsg.This.texMsg.text.Split('\n');
        // Two damaged files give a line each, and one closing line, shared by both, tells the name
        // pattern under which they were kept: 2 + 1 = 3.
        Assert.Equal(3, told.Length);
        Assert.Equal("钻石：已损坏，已恢复上次的副本。", told[0]);
        Assert.Equal("最佳记录：已损坏，已恢复上次的副本。", told[1]);
        Assert.StartsWith("损坏的文件保留为 文件名.damaged-", told[2]);
    }

    /// <summary>
    /// Reads the count in each Update, so that the damage is met inside the frame loop, as by a
    /// game component, and not in a direct call from the test.
    /// </summary>
    private sealed class Reader : Behaviour
    {
        public int frames;
        public override void Update()
        {
            // Counted before the read, so a read that throws would still be counted. The test
            // therefore also searches the log for exceptions.
            frames++;
            FileHr.This.GetZuanShi();
        }
    }

    [Fact]
    public void InAFrameADamagedFileIsHealedOnceAndTheGameGoesOn()
    {
        using var w = new SaveWorld();
        Reader reader = null;
        w.Launch(() => reader = new GameObject("Reader").AddComponent<Reader>());
        w.Frames(1);
        File.WriteAllText(w.PathOf("ZuanShi.txt"), "garbage");
        // Drops the lines logged so far, so the single damage line expected below can only come
        // from the frames that follow.
        Debug.ClearRecent();

        w.Frames(3);

        // One frame before the damage and three after it: 1 + 3 = 4.
        Assert.Equal(4, reader.frames);
        Assert.DoesNotContain(Debug.Recent, l => l.StartsWith("exception: "));
        Assert.Single(Debug.Recent, l => l.Contains("is damaged") && l.Contains(w.PathOf("ZuanShi.txt")));
        Assert.Equal("20", w.Plain("ZuanShi.txt"));
    }

    [Fact]
    public void ADamagedFileThatCannotBeMovedFailsTheReadAndIsLeftAsItIs()
    {
        using var w = new SaveWorld();
        w.Launch();
        File.WriteAllText(w.PathOf("ZuanShi.txt"), "garbage");
        using (var ro = Game.Tests.reliability.SaveDirFault.ReadOnly(w.SaveDir))
        {
            // Where the directory could not be made read-only, the move would succeed and there is
            // nothing to check, so the test ends here.
            if (!ro.Made) return;
            // Moving a file aside changes its directory, which is read-only here. The store then
            // reports the path and does not fall back to a default count.
            var e = Assert.Throws<SaveFileException>(() => FileHr.This.GetZuanShi());
            Assert.Equal(w.PathOf("ZuanShi.txt"), e.FilePath);
        }
        // This must be checked before the next read, because that read heals the file and the
        // untouched content would be gone.
        Assert.Equal("garbage", File.ReadAllText(w.PathOf("ZuanShi.txt")));
        Assert.Equal(20, FileHr.This.GetZuanShi());   // writable again: healed
    }

    [Fact]
    public void AWriteIntoAVanishedDirectoryFailsAndCreatesNothing()
    {
        using var w = new SaveWorld();
        w.Launch();
        Directory.Delete(w.SaveDir, true);
        // A write does not bring the save directory back: the failure reaches the caller, for the
        // diamonds and for a level alike.
        Assert.Throws<DirectoryNotFoundException>(() => FileHr.This.SetZuanShi("4"));
        Assert.Throws<DirectoryNotFoundException>(() => FileHr.This.SetKuanKaT("2", "1", "1"));
        Assert.False(Directory.Exists(w.SaveDir));
    }

    [Fact]
    public void ALeftoverTemporaryNeverReplacesTheSavedCount()
    {
        using var w = new SaveWorld();
        w.Seed("ZuanShi.txt", "8");
        var stale = w.PathOf("ZuanShi.txt.4242-1.tmp");
        var fresh = w.PathOf("ZuanShi.txt.4243-1.tmp");
        // Both leftovers are properly enciphered under the right key, so if the store ever took
        // one for the saved count, 999 or 998 would show up below.
        File.WriteAllText(stale, jiamijiemi.jiami("999", SaveWorld.Key));
        File.WriteAllText(fresh, jiamijiemi.jiami("998", SaveWorld.Key));
        // The leftovers differ in age alone: this one looks an hour old, while the other has just
        // been written.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));

        w.Launch();
        // The addition is done on integers before the empty text turns it into a string, so 8
        // gives "9" and not "81".
        FileHr.This.SetZuanShi(FileHr.This.GetZuanShi() + 1 + "");

        Assert.Equal("9", w.Plain("ZuanShi.txt"));
        Assert.False(File.Exists(stale));   // a killed process's leftover is cleared at start
        Assert.True(File.Exists(fresh));    // a young one may be another instance's write in progress
    }
}
