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

    /// <summary>The atlas is packed with a narrower padding than raylib's own (so that it takes half the memory):
    /// every glyph must still get a place of its own inside it, with room for filtering around it.</summary>
    [Fact]
    public void EveryGlyphHasItsOwnPlaceInTheAtlasWithItsPaddingClear()
    {
        var bytes = File.ReadAllBytes(Content.PathOf("fonts/game.ttf"));
        var cps = Desktop.UiFont.DrawnCodepoints(bytes);
        var (width, height, recs) = Desktop.UiFont.AtlasLayout(bytes, cps);
        Assert.Equal(cps.Length, recs.Length);
        Assert.True(width * height <= 4096 * 2048, $"atlas {width}x{height}");
        int pad = Desktop.UiFont.GlyphPadding;
        for (int i = 0; i < recs.Length; i++)
        {
            var r = recs[i];
            Assert.True(r.X >= pad && r.Y >= pad && r.X + r.Width + pad <= width && r.Y + r.Height + pad <= height,
                $"glyph U+{cps[i]:X4} at {r.X},{r.Y} {r.Width}x{r.Height} leaves the atlas");
        }
        // No glyph's padded box reaches into another's (sorted by row, so only neighbours are compared).
        var order = Enumerable.Range(0, recs.Length).Where(i => recs[i].Width > 0).OrderBy(i => recs[i].Y).ToArray();
        for (int a = 0; a < order.Length; a++)
            for (int b = a + 1; b < order.Length && recs[order[b]].Y < recs[order[a]].Y + recs[order[a]].Height + pad; b++)
            {
                var p = recs[order[a]];
                var q = recs[order[b]];
                bool apart = p.X + p.Width + pad <= q.X || q.X + q.Width + pad <= p.X || p.Y + p.Height + pad <= q.Y || q.Y + q.Height + pad <= p.Y;
                Assert.True(apart, $"U+{cps[order[a]]:X4} and U+{cps[order[b]]:X4} overlap in the atlas");
            }
    }
}
