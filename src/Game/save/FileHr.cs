using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Game;

/// <summary>A save file whose content is not a stored form under the save key. The file is left as it is.</summary>
public sealed class SaveFileException : Exception
{
    public string FilePath { get; }

    public SaveFileException(string path, Exception inner)
        : base($"save file '{path}' does not decipher: {inner.Message}", inner) => FilePath = path;
}

/// <summary>The save key setting cannot be a key: nothing is read or written under it.</summary>
public sealed class SaveKeyException(string message) : InvalidOperationException(message);

/// <summary>
/// The save store: the diamond count, the best endless-run distance and the finished levels, each in an
/// enciphered file of its own. Nothing is cached. Every write also leaves the same stored form in NAME.good beside
/// the file; a file that is damaged from outside (it does not decipher, or holds what it may not) is moved aside as
/// NAME.damaged-DATE and the good copy restored (<see cref="SaveHealing"/>).
/// </summary>
public sealed class FileHr : MyBase
{
    // Scene 0 builds it with every other component before any creation call runs, so code reads it unchecked.
    public static FileHr This = null!;

    /// <summary>Appended to the data directory's path with no separator, so the saves sit beside it.</summary>
    public string KuPaoJiLuPath = "KuPaoJiLu";
    /// <summary>The record file.</summary>
    public string KuPaoName = "jilu.TXT";

    public const string ZuanShiName = "ZuanShi.txt";
    public const string KeySetting = "saveKey";

    // How old a temporary must be before start-up treats it as left by a killed process.
    private static readonly TimeSpan LeftoverAge = TimeSpan.FromMinutes(1);

    public FileHr() { This = this; }

    /// <summary>The save key; files written under one key read back only under the same one.</summary>
    public string Key => Settings.GetString(KeySetting);

    /// <summary>What is wrong with the save key setting, naming it; null when it is a key.</summary>
    public static string? KeyError()
    {
        var problem = jiamijiemi.KeyProblem(Settings.GetString(KeySetting));
        return problem == null ? null : $"setting {KeySetting}: {problem}; nothing is saved";
    }

    /// <summary>False when the save key cannot be a key: the store then writes nothing and reads no diamonds.</summary>
    public bool KeyOk => KeyError() == null;

    public string SaveDirectory => Application.persistentDataPath + KuPaoJiLuPath;

    public string PathOf(string fileName) => SaveDirectory + "/" + fileName;

    public override void Awake()
    {
        // A bad key would write files no good key reads back; the notice dialog says why (KeyCheck).
        if (!KeyOk) return;
        if (!Directory.Exists(SaveDirectory)) Directory.CreateDirectory(SaveDirectory);
        AtomicFile.RemoveLeftovers(SaveDirectory, LeftoverAge);
        Healing.CheckAll();
        if (!Exists(KuPaoName)) Write(KuPaoName, "Null");
        StarZuanShi();
    }

    public override void Start()
    {
        KeyCheck.ShowOnce(yy);
        started = true;
        Healing.ShowNotices(Chinese);
    }

    private static bool Chinese => YuYanHr.This == null || YuYanHr.This.yy;

    private bool started;
    private SaveHealing? healing;
    private SaveHealing Healing => healing ??= new SaveHealing(this);

    /// <summary>Makes sure the save directory and the diamond file exist; an existing file is left untouched.</summary>
    public void StarZuanShi()
    {
        if (!Directory.Exists(SaveDirectory)) Directory.CreateDirectory(SaveDirectory);
        if (!Exists(ZuanShiName)) Write(ZuanShiName, "20");
    }

    /// <summary>Anything at all stands at the file's path (a FIFO or a directory too).</summary>
    private bool Exists(string fileName)
    {
        var p = PathOf(fileName);
        return File.Exists(p) || Directory.Exists(p) || new FileInfo(p).LinkTarget != null;
    }

    /// <summary>The diamond count; a plain content that is not a 32-bit whole number counts as 0.</summary>
    public int GetZuanShi()
    {
        if (!KeyOk) return 0;
        var s = Read(ZuanShiName);
        return Num(s) && int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }

    public void SetZuanShi(string g) => Write(ZuanShiName, g);

    /// <summary>The record file's plain content: a distance, or "Null" while nothing has been recorded.</summary>
    public string GetKuPaoJiLu() => Read(KuPaoName);

    public void SetKuPaoJiLu(string s) => Debug.Log(Write(KuPaoName, s));

    /// <summary>The level file of level <paramref name="g"/>: "level+flag+attempts", or "" when there is none.</summary>
    public string GetKuanKaT(string g)
    {
        var name = LevelFileName(g);
        return Exists(name) ? Read(name) : "";
    }

    [ScenarioCallable]
    public void SetKuanKaT(string g, string t, string cishu) => Write(LevelFileName(g), g + "+" + t + "+" + cishu);

    /// <summary>The level file's name: a level number in decimal with no leading zeros, so that no text can name a
    /// file elsewhere ("../x") or another save file.</summary>
    public static string LevelFileName(string g) =>
        IsLevelNumber(g) ? g + ".txt" : throw new ArgumentException($"'{g}' is not a level number", nameof(g));

    public static bool IsLevelNumber(string g) =>
        g is { Length: > 0 and <= 9 } && g.All(char.IsAsciiDigit) && (g == "0" || g[0] != '0');

    /// <summary>The plain content of a save file the game added later (times, stats); null when there is none.</summary>
    public string? ReadOptional(string fileName) => File.Exists(PathOf(fileName)) ? Read(fileName) : null;

    /// <summary>Replaces a later save file's content, enciphered as the others are.</summary>
    public void WriteFile(string fileName, string plain) => Write(fileName, plain);

    /// <summary>True when every character is a digit, "." or "-" (so also for "" and for non-numbers like
    /// "1.2.3"); callers still have to parse.</summary>
    public static bool Num(string s)
    {
        foreach (char c in s ?? "")
            if (!(c is >= '0' and <= '9' or '.' or '-')) return false;
        return true;
    }

    /// <summary>Replaces the file's whole content, and its good copy's, with the stored form of
    /// <paramref name="plain"/> and returns it.</summary>
    private string Write(string fileName, string plain)
    {
        if (KeyError() is { } error) throw new SaveKeyException(error);
        var stored = jiamijiemi.jiami(plain, Key);
        Healing.Write(fileName, plain, stored);
        return stored;
    }

    /// <summary>The plain content of a file. A missing file fails, as before; a damaged one is healed first.</summary>
    private string Read(string fileName)
    {
        if (KeyError() is { } error) throw new SaveKeyException(error);
        var path = PathOf(fileName);
        if (!Exists(fileName)) throw new FileNotFoundException($"Could not find file '{path}'.", path);
        if (Healing.TryRead(path, fileName, out var plain, out var problem)) return plain;
        plain = Healing.Heal(fileName, problem);
        if (started) Healing.ShowNotices(Chinese);
        return plain;
    }
}
