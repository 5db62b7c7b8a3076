using Engine;

namespace Game.Tests.ui;

public class FontCoverageTests
{
    /// <summary>The settings and About screens write their texts in code: those need the font too.</summary>
    [Fact]
    public void TheFontHasEveryCharacterOfTheTextsScreensBuild()
    {
        var map = new HashSet<int>(Desktop.UiFont.ReadCharacterMap(File.ReadAllBytes(Content.PathOf("fonts/game.ttf"))));
        var texts = new List<string> { UiSettings.KeyList(true), UiSettings.KeyList(false), UiAbout.InfoText(true), UiAbout.InfoText(false), ReplayPlayer.Texts(true), ReplayPlayer.Texts(false) };
        foreach (var f in UiAbout.LicenceFiles) texts.Add(File.ReadAllText(Content.PathOf(f)));
        Settings.Load(Content.PathOf("settings.json"), null);
        foreach (var o in UiSettings.BuildOptions())
        {
            texts.Add(o.H); texts.Add(o.Y);
            for (int i = 0; i < o.Count(); i++) { texts.Add(o.Show(i, true)); texts.Add(o.Show(i, false)); }
        }
        var missing = new SortedSet<string>();
        foreach (var t in texts)
            foreach (var r in t.EnumerateRunes())
                if (r.Value > 0x7F && r.Value != '\n' && !map.Contains(r.Value)) missing.Add(r.ToString());
        Assert.Empty(missing);
    }
}
