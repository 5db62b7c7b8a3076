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
        Assert.Equal(new[] { "ZuanShi.txt", "jilu.TXT" },
            Directory.GetFiles(w.SaveDir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("Null", w.Plain("jilu.TXT"));
        Assert.Equal("20", w.Plain("ZuanShi.txt"));
        Assert.Equal(20, FileHr.This.GetZuanShi());
        Assert.Equal("", FileHr.This.GetKuanKaT("1"));

        // The whole content is the Base64 text: no line end, no byte-order mark.
        var bytes = File.ReadAllBytes(w.PathOf("ZuanShi.txt"));
        Assert.Equal(24, bytes.Length);
        Assert.All(bytes, b => Assert.True(b is > 32 and < 127));
    }

    [Fact]
    public void ALaterLaunchRewritesNothingEvenAFileThatDoesNotDecipher()
    {
        using var w = new SaveWorld();
        w.Seed("ZuanShi.txt", "7");
        Directory.CreateDirectory(w.SaveDir);
        File.WriteAllText(w.PathOf("jilu.TXT"), "damaged");
        var before = File.ReadAllBytes(w.PathOf("ZuanShi.txt"));
        var stamp = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(w.PathOf("ZuanShi.txt"), stamp);

        w.Launch();
        w.Frames(2);
        w.Relaunch();

        Assert.Equal(before, File.ReadAllBytes(w.PathOf("ZuanShi.txt")));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(w.PathOf("ZuanShi.txt")));
        Assert.Equal("damaged", File.ReadAllText(w.PathOf("jilu.TXT")));
        Assert.Equal(7, FileHr.This.GetZuanShi());
    }

    [Fact]
    public void AMissingFileIsWrittenAgainAtTheNextLaunchOnly()
    {
        using var w = new SaveWorld();
        w.Launch();
        FileHr.This.SetZuanShi("3");
        File.Delete(w.PathOf("ZuanShi.txt"));
        File.Delete(w.PathOf("jilu.TXT"));

        Assert.Throws<FileNotFoundException>(() => FileHr.This.GetZuanShi());
        Assert.Throws<FileNotFoundException>(() => FileHr.This.GetKuPaoJiLu());

        w.Relaunch();
        Assert.Equal("20", w.Plain("ZuanShi.txt"));
        Assert.Equal("Null", w.Plain("jilu.TXT"));
    }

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
        FileHr.This.SetZuanShi(plain);
        Assert.Equal(expected, FileHr.This.GetZuanShi());
    }

    [Fact]
    public void AnEmptyDiamondFileCountsAsZero()
    {
        using var w = new SaveWorld();
        w.Launch();
        File.WriteAllText(w.PathOf("ZuanShi.txt"), "");
        Assert.Equal(0, FileHr.This.GetZuanShi());
        File.WriteAllText(w.PathOf("jilu.TXT"), "");
        Assert.Equal("", FileHr.This.GetKuPaoJiLu());
    }

    [Fact]
    public void WritingFiveOverOneHundredTwentyLeavesFiveAlone()
    {
        using var w = new SaveWorld();
        w.Seed("ZuanShi.txt", "120");
        w.Launch();
        FileHr.This.SetZuanShi("5");
        Assert.Equal("5", w.Plain("ZuanShi.txt"));
        Assert.Equal(24, File.ReadAllText(w.PathOf("ZuanShi.txt")).Length);
        Assert.Equal(new[] { "ZuanShi.txt", "jilu.TXT" },
            Directory.GetFiles(w.SaveDir).Select(Path.GetFileName).Order(StringComparer.Ordinal)); // no temporaries left
    }

    [Fact]
    public void LevelFilesHoldNumberFlagAndAttempts()
    {
        using var w = new SaveWorld();
        w.Launch();
        FileHr.This.SetKuanKaT("3", "1", "2");
        Assert.Equal("3+1+2", w.Plain("3.txt"));
        Assert.Equal("3+1+2", FileHr.This.GetKuanKaT("3"));
        Assert.Equal("", FileHr.This.GetKuanKaT("4"));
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
        Assert.Equal(File.ReadAllText(w.PathOf("jilu.TXT")), Debug.Recent[^1]);
    }

    public static TheoryData<string> Damaged() => new()
    {
        "not base64 at all",
        Convert.ToBase64String(new byte[20]),                  // not whole blocks
        jiamijiemi.jiami("120", new string('z', 32)),          // written under another key
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void AFileThatDoesNotDecipherFailsTheCallerAndIsLeftAsItIs(string content)
    {
        using var w = new SaveWorld();
        w.Launch();
        foreach (var (file, read) in new (string, Action)[]
                 {
                     ("ZuanShi.txt", () => FileHr.This.GetZuanShi()),
                     ("jilu.TXT", () => FileHr.This.GetKuPaoJiLu()),
                     ("3.txt", () => FileHr.This.GetKuanKaT("3")),
                 })
        {
            File.WriteAllText(w.PathOf(file), content);
            var e = Assert.Throws<SaveFileException>(read);
            Assert.Equal(w.PathOf(file), e.FilePath);
            Assert.Contains(w.PathOf(file), e.Message);
            Assert.Equal(content, File.ReadAllText(w.PathOf(file)));
        }
    }

    private sealed class Reader : Behaviour
    {
        public int frames;
        public override void Update()
        {
            frames++;
            FileHr.This.GetZuanShi();
        }
    }

    [Fact]
    public void InAFrameTheFailureIsLoggedWithTheFileAndTheGameGoesOn()
    {
        using var w = new SaveWorld();
        Reader reader = null;
        w.Launch(() => reader = new GameObject("Reader").AddComponent<Reader>());
        File.WriteAllText(w.PathOf("ZuanShi.txt"), "garbage");
        Debug.ClearRecent();

        w.Frames(3);

        Assert.Equal(3, reader.frames);
        Assert.Equal(3, Debug.Recent.Count(l => l.Contains("SaveFileException") && l.Contains(w.PathOf("ZuanShi.txt"))));
        Assert.Equal("garbage", File.ReadAllText(w.PathOf("ZuanShi.txt")));
    }

    [Fact]
    public void AWriteIntoAVanishedDirectoryFailsAndCreatesNothing()
    {
        using var w = new SaveWorld();
        w.Launch();
        Directory.Delete(w.SaveDir, true);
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
        File.WriteAllText(stale, jiamijiemi.jiami("999", SaveWorld.Key));
        File.WriteAllText(fresh, jiamijiemi.jiami("998", SaveWorld.Key));
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));

        w.Launch();
        FileHr.This.SetZuanShi(FileHr.This.GetZuanShi() + 1 + "");

        Assert.Equal("9", w.Plain("ZuanShi.txt"));
        Assert.False(File.Exists(stale));   // a killed process's leftover is cleared at start
        Assert.True(File.Exists(fresh));    // a young one may be another instance's write in progress
    }
}
