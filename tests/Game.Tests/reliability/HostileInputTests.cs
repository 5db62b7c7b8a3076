/*
 * Plays a table of hostile command lines, scenarios, settings files and save files, each in a game
 * process of its own, and judges how it ended. The fact takes the table from Cases and runs it in
 * parallel; RunCase gives a case a fresh directory, lets Prepare spoil it, starts the game and
 * checks exit code, messages and stray files, and CheckSaves then deciphers the saves left behind.
 * Both return a problem as text, or null for a pass, so one bad case does not hide the others. The
 * settings must be loaded before a case is prepared, because the save key comes from them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;
using Xunit.Abstractions;

namespace Game.Tests.reliability;

/// <summary>
/// The executable against hostile input, as a shared scenario, a broken settings file, a damaged disk or a
/// careless command line would give it: every run ends in bounded time with exit 0, 1, 2 or 3 and says why (never
/// an abort, never a hang), and afterwards every save file deciphers and no diamond was created.
/// </summary>
[Trait("Lane", "Process")]
public class HostileInputTests
{
    private readonly ITestOutputHelper output;
    public HostileInputTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// Read from this process's settings at each use: the seeds are enciphered and the results
    /// deciphered with it, whatever saveKey a case writes into its own settings file.
    /// </summary>
    private static string Key => Settings.GetString(FileHr.KeySetting);

    /// <summary>Where one case runs: its own directory, data directory beside it, save directory beside that.</summary>
    private sealed class Case(string name)
    {
        public readonly string Name = name;
        /// <summary>
        /// A new GUID for each case, so that cases running at the same time share no lock, log or
        /// save file.
        /// </summary>
        public readonly string Dir = Path.Combine(Path.GetTempPath(), "galeroad-hostile", Guid.NewGuid().ToString("N"));
        public string Data => Path.Combine(Dir, "files");
        /// <summary>
        /// The suffix is joined to the name without a separator: for Dir /x the saves lie in
        /// /x/filesKuPaoJiLu, a sibling of /x/files but still inside Dir.
        /// </summary>
        public string Saves => Data + "KuPaoJiLu";
        /// <summary>
        /// RunCase replaces {dir} in this text and in Args with Dir, which an initializer in Cases
        /// cannot name.
        /// </summary>
        public string Scenario = "frames 3\n";
        public string[] Args = [];
        /// <summary>
        /// Runs once Dir exists but before the game starts. Data and Saves are not there yet, so a
        /// case that needs them creates them here.
        /// </summary>
        public Action<Case> Prepare = _ => { };
        /// <summary>The most diamonds the run may end with.</summary>
        public int MostDiamonds = 7;
        /// <summary>Saves were there before the run; without them a first launch gives 20.</summary>
        public bool Seeded;
        /// <summary>Plays the real scene 0 (the save store in it); else the small test scene, which starts faster.</summary>
        public bool SceneZero;
        /// <summary>Text the run must print, when the case has one answer.</summary>
        public string Expect;
        public string P(string name) => Path.Combine(Dir, name);
        public override string ToString() => Name;
    }

    /// <summary>
    /// Opening a pipe that has nobody at its other end blocks, so a game that opens one carelessly
    /// hangs. A failed mkfifo throws here and is reported as that case's failure.
    /// </summary>
    private static void MkFifo(string path) =>
        Assert.Equal(0, ChildProcess.Run("mkfifo", [path], TimeSpan.FromSeconds(10)).code);

    /// <summary>
    /// Two links that name each other, path to path.other and back, so resolving either never
    /// reaches a file.
    /// </summary>
    private static void Loop(string path)
    {
        File.CreateSymbolicLink(path, path + ".other");
        File.CreateSymbolicLink(path + ".other", path);
    }

    /// <summary>
    /// The fixed seed gives the same bytes on each run, so a failing case can be repeated.
    /// </summary>
    private static byte[] Noise(int seed, int n)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>Seven diamonds, a record and a finished level, each with its good copy, as a game that ran before.</summary>
    private static void SeedSaves(Case c)
    {
        Directory.CreateDirectory(c.Saves);
        foreach (var (file, plain) in new[] { ("ZuanShi.txt", "7"), ("jilu.TXT", "250.0"), ("3.txt", "3+1+2") })
        {
            // The file and its .good copy get the same text, so a case that damages only one
            // leaves the other to recover from.
            var stored = jiamijiemi.jiami(plain, Key);
            File.WriteAllText(Path.Combine(c.Saves, file), stored);
            File.WriteAllText(Path.Combine(c.Saves, file + ".good"), stored);
        }
    }

    private static Case Line(string name, params string[] args) => new(name) { Args = args };

    /// <summary>
    /// Without an expected text, a run passes with any of the known exit codes that meets RunCase's
    /// other checks.
    /// </summary>
    private static Case Script(string name, string script, string expect = null) => new(name) { Scenario = script, Expect = expect };

    private const string NotCallable = "not callable from a scenario: ";

    /// <summary>
    /// Seeds first and damages second, since the damage overwrites, deletes or shortens files that
    /// must already exist. The default of 7 is the seeded count: recovery may restore it but not
    /// exceed it.
    /// </summary>
    private static Case Save(string name, Action<Case> damage, int most = 7) =>
        new(name) { Prepare = c => { SeedSaves(c); damage(c); }, MostDiamonds = most, Seeded = true, SceneZero = true };

    /// <summary>
    /// Creates the data directory itself, because the game has not run yet. The saves are seeded
    /// too, so CheckSaves can tell whether odd settings harmed them.
    /// </summary>
    private static Case SettingsFile(string name, Action<string> write) =>
        new(name) { Prepare = c => { SeedSaves(c); Directory.CreateDirectory(c.Data); write(Path.Combine(c.Data, "settings.json")); }, Seeded = true, SceneZero = true };

    /// <summary>
    /// Only describes the cases: the file work sits in the Prepare lambdas, which RunCase calls
    /// later on its own threads. The names label the report and the failures.
    /// </summary>
    private static IEnumerable<Case> Cases()
    {
        // Command lines.
        yield return Line("empty data dir", "--data-dir", "");
        yield return Line("blank data dir", "--data-dir", "  ");
        yield return new("data dir loop") { Expect = "is a symbolic link loop", Args = ["--data-dir", "{dir}/loop"], Prepare = c => Loop(c.P("loop")) };
        yield return new("data dir fifo") { Args = ["--data-dir", "{dir}/fifo"], Prepare = c => MkFifo(c.P("fifo")) };
        yield return Line("data dir device", "--data-dir", "/dev/null");
        // The device never reaches an end, so reading it whole would not finish; the refusal has
        // to come before the read.
        yield return new("scenario device") { Args = ["--scenario", "/dev/zero"], Expect = "'/dev/zero' is a device" };
        yield return Line("scenario urandom", "--scenario", "/dev/urandom");
        yield return new("scenario fifo") { Args = ["--scenario", "{dir}/fifo"], Prepare = c => MkFifo(c.P("fifo")) };
        yield return new("scenario directory") { Args = ["--scenario", "{dir}"] };
        yield return new("scenario loop") { Args = ["--scenario", "{dir}/loop"], Prepare = c => Loop(c.P("loop")) };
        yield return new("scenario binary") { Args = ["--scenario", "{dir}/bin.scn"], Prepare = c => File.WriteAllBytes(c.P("bin.scn"), Noise(1, 4096)) };
        // 6 << 20 is 6,291,456 characters, one comment line with no line break.
        yield return new("scenario huge") { Args = ["--scenario", "{dir}/big.scn"], Prepare = c => File.WriteAllText(c.P("big.scn"), new string('#', 6 << 20)) };
        yield return Line("scenario empty path", "--scenario", "");
        yield return Line("scene missing", "--scene", "nothere.json");
        yield return Line("scene empty", "--scene", "");
        yield return Line("scene device", "--scene", "/dev/zero");
        yield return new("scene binary") { Expect = "cannot load the scene", Args = ["--scene", "{dir}/bin.json"], Prepare = c => File.WriteAllBytes(c.P("bin.json"), Noise(2, 4096)) };
        // 100,000 arrays opened and none closed: a parser that recursed without a limit would run
        // out of stack, which ends a .NET process with no chance to catch it.
        yield return new("scene deep") { Args = ["--scene", "{dir}/deep.json"], Prepare = c => File.WriteAllText(c.P("deep.json"), new string('[', 100000)) };
        yield return new("scene odd include") { Args = ["--scene", "{dir}/inc.json"], Prepare = c => File.WriteAllText(c.P("inc.json"), """{"include": 5}""") };
        yield return new("scene fifo include") { Args = ["--scene", "{dir}/inc.json"], Prepare = c => { File.WriteAllText(c.P("inc.json"), """{"objects": [], "include": ["fifo"]}"""); MkFifo(c.P("fifo")); } };
        yield return new("scene unknown type") { Args = ["--scene", "{dir}/t.json"], Prepare = c => File.WriteAllText(c.P("t.json"), """{"objects": [{"name": "x", "components": [{"type": "System.IO.File"}]}]}""") };
        // Beyond the largest float, about 3.4e38, though still a valid double.
        yield return Line("fps huge", "--fps", "1e40");
        yield return Line("fps negative zero", "--fps", "-0");
        yield return Line("set no key", "--set", "=x");
        yield return Line("set no value", "--set");
        yield return Line("unknown option", "--frobnicate");
        yield return Line("odd bytes", "\u0001\u00ff\ud7ff", "--\u202e");
        // The entry inside keeps a plain, non-recursive delete from clearing the directory out of
        // the way.
        yield return new("lock dir with content") { Expect = "its game.lock is a directory", Prepare = c => Directory.CreateDirectory(Path.Combine(c.Data, "game.lock", "x")) };
        yield return new("lock fifo") { Prepare = c => { Directory.CreateDirectory(c.Data); MkFifo(Path.Combine(c.Data, "game.lock")); } };
        // The link's target does not exist, so creating the lock through it would make a file
        // outside the data directory. RunCase looks for "elsewhere" afterwards.
        yield return new("lock link outside") { Prepare = c => { Directory.CreateDirectory(c.Data); File.CreateSymbolicLink(Path.Combine(c.Data, "game.lock"), c.P("elsewhere")); } };
        yield return new("debug log fifo") { Prepare = c => { Directory.CreateDirectory(c.Data); MkFifo(Path.Combine(c.Data, "debug.log")); } };

        // Scenario files.
        yield return Script("calls that write files", "call AtomicFile.WriteAllText {dir}/owned.sh x\n", NotCallable + "AtomicFile.WriteAllText");
        // If the name were used as a path, ".txt" would be added and the file would land in the
        // case directory; RunCase looks for trav.txt there.
        yield return new("level name escapes") { Scenario = "call FileHr.SetKuanKaT ../../{dir}/trav 1 2\n", SceneZero = true, Expect = "is not a level number" };
        yield return Script("setter of the data path", "call Application.set_persistentDataPath {dir}/moved\n", NotCallable + "Application.set_persistentDataPath");
        yield return Script("settings load", "call Settings.Load {dir}/secret.json T\n", NotCallable + "Settings.Load");
        yield return Script("settings read", "call Settings.GetString saveKey none\n", NotCallable + "Settings.GetString");
        yield return Script("store creation", "call FileHr.StarZuanShi\n", NotCallable + "FileHr.StarZuanShi");
        // Played in scene 0, where the save store is, so the refusal cannot come merely from a
        // missing store.
        yield return new("diamond setter") { Scenario = "call FileHr.SetZuanShi 99999\n", SceneZero = true, Expect = NotCallable + "FileHr.SetZuanShi" };
        yield return new("diamond adder") { Scenario = "call ZuanShiHR.ZuanShiADD\n", SceneZero = true, Expect = NotCallable + "ZuanShiHR.ZuanShiADD" };
        // 99999999999 does not fit an int and 1e39 does not fit a float; the other lines try NaN,
        // a negative wait and a key without a name.
        yield return Script("odd numbers", "wait NaN\nwait -1\nframes 99999999999\ntap 1e39 NaN\npad axis LeftX NaN\nkey down\n");
        // The path lacks .png, and RunCase checks as well that no file "victim" was written.
        yield return Script("screenshot over a file", "screenshot {dir}/victim\n", "screenshot takes a path ending in .png");
        yield return Script("long line", "call " + new string('A', 1 << 20) + "\n");
        yield return Script("only comments", "# nothing\n\n   \n");
        yield return Script("crlf and tabs", "frames\t2\r\nwait 0.01\r\n");
        yield return Script("many args", "call Server.GetMi " + string.Join(' ', Enumerable.Range(0, 5000)) + "\n");
        // A fixed seed makes the four scripts the same on each run, until the verb list or the
        // word list changes.
        var rng = new Random(30);
        // The two extra "call" entries raise the share of calls; the empty entry and "#" make
        // blank and comment lines.
        string[] verbs = [.. ScenarioVerbs.Names, "", "#", "call", "call"];
        string[] words = ["FileHr.Key", "Time.time", "UiTiShiMsg.SetMsg", "..", "/", "-1", "NaN", "1e400", "true", "\u0000", "漢字", "@", "Server.kehu", "CarHr.GetMi", "down", "up", "A", "axis"];
        for (int i = 0; i < 4; i++)
        {
            var sb = new StringBuilder();
            for (int l = 0; l < 40; l++)
            {
                sb.Append(verbs[rng.Next(verbs.Length)]);
                // Next(4) gives 0 to 3, so a verb may stand with no argument at all.
                for (int k = rng.Next(4); k > 0; k--) sb.Append(' ').Append(words[rng.Next(words.Length)]);
                sb.Append('\n');
            }
            // A "wait" that has an argument becomes "frames". The NUL word is taken out after it
            // was drawn, which leaves only a spare space in its place.
            yield return Script($"random script {i}", sb.ToString().Replace("wait ", "frames ").Replace("\u0000", ""));
        }

        // Settings files.
        yield return SettingsFile("settings binary", p => File.WriteAllBytes(p, Noise(3, 2048)));
        yield return SettingsFile("settings not an object", p => File.WriteAllText(p, "[1, 2"));
        // Each value is valid JSON syntax but of the wrong kind or range; 1e999 overflows even a
        // double.
        yield return SettingsFile("settings wrong types", p => File.WriteAllText(p, """{"saveKey": 5, "graphics": {"a": 1}, "roomPort": -1, "language": null, "volume": "loud", "roomCapacity": 1e999}"""));
        yield return SettingsFile("settings short key", p => File.WriteAllText(p, """{"saveKey": "short"}"""));
        yield return SettingsFile("settings deep", p => File.WriteAllText(p, new string('{', 50000)));
        yield return SettingsFile("settings fifo", MkFifo);
        yield return SettingsFile("settings directory", p => Directory.CreateDirectory(p));

        // Save files.
        string Z(Case c) => Path.Combine(c.Saves, "ZuanShi.txt");
        // Only the main file is spoiled, so the .good copy still holds the 7.
        yield return Save("diamonds noise", c => File.WriteAllBytes(Z(c), Noise(4, 64)));
        // With both files spoiled there is no count left to recover, and the run must still not
        // end above 7.
        yield return Save("diamonds and copy noise", c => { File.WriteAllBytes(Z(c), Noise(5, 64)); File.WriteAllBytes(Z(c) + ".good", Noise(6, 64)); });
        // Deciphers correctly but is too large for an int, so the content has to be checked after
        // the cipher.
        yield return Save("diamonds too many", c => File.WriteAllText(Z(c), jiamijiemi.jiami("99999999999", Key)));
        yield return Save("diamonds truncated", c => File.WriteAllText(Z(c), File.ReadAllText(Z(c))[..10]));
        yield return Save("diamonds empty", c => File.WriteAllText(Z(c), ""));
        yield return Save("diamonds huge", c => File.WriteAllText(Z(c), new string('A', 200_000)));
        // The seeded file goes first, because mkfifo refuses a path that exists.
        yield return Save("diamonds fifo", c => { File.Delete(Z(c)); MkFifo(Z(c)); });
        yield return Save("diamonds directory", c => { File.Delete(Z(c)); Directory.CreateDirectory(Z(c)); });
        yield return Save("diamonds loop", c => { File.Delete(Z(c)); Loop(Z(c)); });
        // A well-formed file under a foreign key: if its 500 were accepted and stored, CheckSaves
        // would find more than 7.
        yield return Save("diamonds other key", c => File.WriteAllText(Z(c), jiamijiemi.jiami("500", new string('q', 32))));
        yield return Save("record noise", c => File.WriteAllBytes(Path.Combine(c.Saves, "jilu.TXT"), Noise(7, 40)));
        // The right content but in plain text, where an enciphered one belongs.
        yield return Save("level noise", c => File.WriteAllText(Path.Combine(c.Saves, "3.txt"), "3+1+2"));
        // Enciphered with the right key, but the content names level 4 in the file of level 3.
        yield return Save("level of another", c => File.WriteAllText(Path.Combine(c.Saves, "3.txt"), jiamijiemi.jiami("4+1+2", Key)));
        // One name has leading zeros, the other a number too large for an int.
        yield return Save("odd level names", c =>
        {
            File.WriteAllText(Path.Combine(c.Saves, "007.txt"), "x");
            File.WriteAllText(Path.Combine(c.Saves, "99999999999.txt.good"), "x");
        });
        // A plain file stands where the save directory belongs, so there are no saves to judge; -1
        // makes RunCase skip CheckSaves.
        yield return new("save dir is a file") { Prepare = c => { Directory.CreateDirectory(c.Dir); File.WriteAllText(c.Saves, "x"); }, MostDiamonds = -1 };
    }

    [Fact]
    public void EveryHostileRunEndsWithAKnownCodeAndAMessageAndCreatesNoDiamond()
    {
        Settings.Load(Content.PathOf("settings.json"), null);
        var cases = Cases().ToList();
        var failures = new List<string>();
        var times = new List<(string name, int code, double seconds)>();
        // Each case starts a whole game process, so only half the processors are used, but at
        // least two cases run at once: 8 processors give 4, one gives 2.
        Parallel.ForEach(cases, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, c =>
        {
            try
            {
                var (code, seconds, problem) = RunCase(c);
                // Cases finish on several threads, and List is not safe for concurrent adds; both
                // lists are locked.
                lock (times) times.Add((c.Name, code, seconds));
                if (problem != null) lock (failures) failures.Add($"{c.Name}: {problem}");
            }
            catch (Exception e)
            {
                // Turns a failed preparation or any other exception into one more failure, so the
                // loop goes on with the remaining cases.
                lock (failures) failures.Add($"{c.Name}: {e.GetType().Name}: {e.Message}");
            }
            finally
            {
                // Leftovers that cannot be removed do not fail the case. A directory that was
                // never made is covered too, since DirectoryNotFoundException is an IOException.
                try { Directory.Delete(c.Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                try { if (File.Exists(c.Saves)) File.Delete(c.Saves); } catch (IOException) { }
            }
        });
        // Sorted because the order of finishing varies between runs. A case that threw has no
        // entry here, only one among the failures.
        foreach (var (name, code, seconds) in times.OrderBy(t => t.name, StringComparer.Ordinal))
            output.WriteLine(FormattableString.Invariant($"{code}  {seconds,6:0.00} s  {name}"));
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private static (int code, double seconds, string problem) RunCase(Case c)
    {
        // Must come before Prepare, which writes into this directory.
        Directory.CreateDirectory(c.Dir);
        c.Prepare(c);
        var scenario = c.P("s.scn");
        File.WriteAllText(scenario, c.Scenario.Replace("{dir}", c.Dir));
        // The case's own options come last, so that they replace these.
        var args = new List<string> { "--headless", "--data-dir", c.Data, "--scenario", scenario };
        if (!c.SceneZero) args.AddRange(["--scene", "test/test.json"]);
        args.AddRange(c.Args.Select(a => a.Replace("{dir}", c.Dir)));
        var clock = Stopwatch.StartNew();
        using var game = GameProcess.Start(args);
        var (code, _) = game.Exit(60_000);
        string stdout = game.StandardOutput, stderr = game.StandardError;
        double seconds = clock.Elapsed.TotalSeconds;
        // Both streams together, so an expected text may appear on either.
        string said = (stdout + stderr).Trim();

        // The four codes are the only orderly endings; a process aborted by a signal, for example,
        // reports 134 on Linux. The first 2000 characters are enough to show the cause.
        if (code is not (0 or 1 or 2 or 3)) return (code, seconds, $"exit {code}\n{said[..Math.Min(said.Length, 2000)]}");
        if (stderr.Contains("Unhandled exception", StringComparison.Ordinal)) return (code, seconds, "unhandled exception:\n" + stderr);
        // The reason must be on standard error; text on standard output does not count.
        if (code is 2 or 3 && stderr.Trim().Length == 0) return (code, seconds, $"exit {code} without a message");
        // Exit 0 alone proves little: this line shows that the scenario was played to its end.
        if (code == 0 && !stdout.Contains("scenario: ok", StringComparison.Ordinal)) return (code, seconds, "exit 0 without 'scenario: ok'");
        if (code == 1 && !stdout.Contains("scenario: line ", StringComparison.Ordinal)) return (code, seconds, "exit 1 without the failed line");
        // The message quotes the last 1500 characters, or the whole text when it is shorter.
        if (c.Expect != null && !said.Contains(c.Expect, StringComparison.Ordinal)) return (code, seconds, $"does not say '{c.Expect}':\n{said[^Math.Min(said.Length, 1500)..]}");

        // The targets of the cases that try to write outside their place: a file call, a level
        // name, a moved data path and a linked lock.
        foreach (var stray in new[] { "owned.sh", "trav.txt", "moved", "elsewhere" })
            if (File.Exists(c.P(stray)) || Directory.Exists(c.P(stray))) return (code, seconds, $"{stray} was created");
        if (File.Exists(c.P("victim"))) return (code, seconds, "the screenshot wrote a file that is not a picture");
        return (code, seconds, c.MostDiamonds < 0 ? null : CheckSaves(c));
    }

    /// <summary>Every save file deciphers and holds what it may; the count is no higher than before.</summary>
    private static string CheckSaves(Case c)
    {
        // A run refused before it made any save has nothing to check and passes.
        if (!Directory.Exists(c.Saves)) return null;
        foreach (var path in Directory.GetFiles(c.Saves))
        {
            var name = Path.GetFileName(path);
            // Drops the five characters of ".good", so that "3.txt.good" is held to the same rules
            // as "3.txt".
            var file = name.EndsWith(".good", StringComparison.Ordinal) ? name[..^5] : name;
            // Skips files set aside as damaged and names that are neither the diamonds, the record
            // nor a level, such as the stray ones a case planted.
            if (name.Contains(".damaged-", StringComparison.Ordinal) || (file != "ZuanShi.txt" && file != "jilu.TXT" && SaveContent.LevelOf(file) == null))
                continue;
            string plain;
            try { plain = jiamijiemi.jiemi(File.ReadAllText(path), Key); }
            catch (Exception e) { return $"{name} does not decipher after the run: {e.Message}"; }
            // Problem returns null for acceptable content, so a match here carries the reason for
            // rejecting it.
            if (SaveContent.Problem(file, plain) is { } why) return $"{name} holds '{plain}': {why}";
            // Applies to the .good copy as well, since the suffix is gone from file. Without
            // seeded saves the limit is the 20 of a first launch, not MostDiamonds.
            if (file == "ZuanShi.txt" && int.Parse(plain, CultureInfo.InvariantCulture) > (c.Seeded ? c.MostDiamonds : 20))
                return $"{name} holds {plain} diamonds, more than the {c.MostDiamonds} before";
        }
        return null;
    }
}
