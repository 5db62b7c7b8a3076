using System.Security.Cryptography;
using Desktop;
using Engine;

namespace Game.Tests.ui;

/// <summary>The UI font's atlas kept between starts: read back the same, and never used when it is not whole.</summary>
public sealed class FontAtlasCacheTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "font-cache-" + Guid.NewGuid().ToString("N"));
    private static string FontPath => Content.PathOf(UiLayer.FontFile);
    private string CacheFile => Path.Combine(dir, FontAtlasCache.FileName);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private UiFont.Prepared Prepare() => UiFont.Prepare(FontPath, dir).GetAwaiter().GetResult();

    [Fact]
    public void TheKeptAtlasReadsBackAsTheOneBuilt()
    {
        var built = Prepare();
        var kept = Prepare();
        try
        {
            Assert.Equal(("built", "cache"), (built.Origin, kept.Origin));
            Assert.Null(kept.warning);
            var (a, b) = (built.font, kept.font);
            Assert.Equal((a.BaseSize, a.GlyphCount, a.GlyphPadding), (b.BaseSize, b.GlyphCount, b.GlyphPadding));
            var (ia, ib) = (built.atlas, kept.atlas);
            Assert.Equal((ia.Width, ia.Height, ia.Format, ia.Mipmaps), (ib.Width, ib.Height, ib.Format, ib.Mipmaps));
            var (pa, ga) = built.Contents();
            var (pb, gb) = kept.Contents();
            Assert.Equal(ga, gb);
            Assert.True(pa.AsSpan().SequenceEqual(pb), "the pixels differ");
        }
        finally
        {
            built.Release();
            kept.Release();
        }
    }

    /// <summary>Ways a kept file can be wrong; each is rebuilt (never drawn from) and kept whole again.</summary>
    public static TheoryData<string> Damage => new() { "coverage flipped", "cut short", "empty", "other font", "glyph outside with its checksum" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedOrForeignFileIsRebuiltNotUsed(string damage)
    {
        Prepare().Release();
        var f = File.ReadAllBytes(CacheFile);
        int table = FontAtlasCache.HeaderBytes;
        int count = BitConverter.ToInt32(f, 48);
        switch (damage)
        {
            case "coverage flipped": f[table + count * FontAtlasCache.GlyphBytes + f.Length / 3 % 1000] ^= 0x5A; break;
            case "cut short": f = f[..^100]; break;
            case "empty": f = []; break;
            case "other font": f[8] ^= 1; break;
            case "glyph outside with its checksum":
                // A file made by hand to pass the checksum: the first glyph's box moved off the atlas.
                BitConverter.GetBytes(1e6f).CopyTo(f, table + 16);
                SHA256.HashData(f.AsSpan(0, f.Length - 32)).CopyTo(f, f.Length - 32);
                break;
        }
        File.WriteAllBytes(CacheFile, f);
        var again = Prepare();
        again.Release();
        Assert.Equal("built", again.Origin);
        var next = Prepare();
        next.Release();
        Assert.Equal("cache", next.Origin);
    }

    [Fact]
    public void AnAtlasThatCannotBeKeptIsStillBuiltAndSaysSo()
    {
        // A file where the cache folder should be: nothing can be written under it.
        File.WriteAllText(dir, "not a folder");
        try
        {
            var p = Prepare();
            p.Release();
            Assert.Equal("built", p.Origin);
            Assert.Contains("cannot keep the atlas", p.warning);
        }
        finally { File.Delete(dir); }
    }
}
