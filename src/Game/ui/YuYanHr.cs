using Engine;

namespace Game;

/// <summary>The language switch and the registry of labels that follow it.</summary>
public sealed class YuYanHr : Behaviour
{
    // Scene 0 builds it with every other component before any creation call runs, so code reads it unchecked.
    public static YuYanHr This = null!;

    /// <summary>The player's language, "zh" or "en", kept in the data directory's settings.</summary>
    public const string LanguageSetting = "language";

    public List<YuYan> yuyan = new();
    /// <summary>True: Chinese; false: English. Every scene load starts in the language the player chose last
    /// (Chinese until one is chosen).</summary>
    public bool yy = true;

    public YuYanHr() { This = this; }

    public static bool SettingIsChinese() => Settings.GetString(LanguageSetting, "zh") != "en";

    public override void Awake()
    {
        yy = SettingIsChinese();
        Settings.Changed += OnSettingChanged;
    }

    public override void OnDestroy() => Settings.Changed -= OnSettingChanged;

    private void OnSettingChanged(string key)
    {
        if (key == LanguageSetting && SettingIsChinese() != yy) Apply(!yy);
    }

    public void Add(YuYan y)
    {
        yuyan.Add(y);
        if (yy) y.SetH(); else y.SetY();
    }

    /// <summary>The language button; the choice is kept for the next scene load and the next launch.</summary>
    public void OnYuYan()
    {
        Apply(!yy);
        Settings.Save(LanguageSetting, yy ? "zh" : "en");
    }

    private void Apply(bool chinese)
    {
        yy = chinese;
        foreach (var y in yuyan)
        {
            if (y == null) continue; // a label destroyed with its screen
            if (yy) y.SetH(); else y.SetY();
        }
    }
}
