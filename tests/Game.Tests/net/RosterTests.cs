namespace Game.Tests.net;

/// <summary>The room's roster: names and hues as the host makes them and a client reads them.</summary>
public class RosterTests : IDisposable
{
    public void Dispose() => Roster.Clear();

    private static float Apart(float a, float b)
    {
        float d = MathF.Abs(a - b) % 360f;
        return d > 180 ? 360 - d : d;
    }

    [Fact]
    public void HuesAreApartWithinARoomAndKeptPerNameAcrossRejoins()
    {
        var players = new List<(string, string)> { ("127.0.0.223450", "Host") };
        for (int i = 0; i < 11; i++) players.Add(("127.0.0." + (10 + i) + "3000" + i, "P" + i));
        Roster.Make(players);
        var hues = players.Select(p => Roster.Entries[p.Item1].hue).ToList();
        Assert.Equal(CarColours.TemplateHue, hues[0]);
        for (int i = 0; i < hues.Count; i++)
            for (int j = i + 1; j < hues.Count; j++)
                Assert.True(Apart(hues[i], hues[j]) >= Roster.ApartFor(players.Count) - 0.01f, $"{players[i].Item2} and {players[j].Item2}: {hues[i]} and {hues[j]}");

        // P3 leaves and comes back from another port: the same name, the same hue.
        float p3 = Roster.Entries[players[4].Item1].hue;
        var again = players.Where((_, i) => i != 4).Append(("127.0.0.1339999", "P3")).ToList();
        Roster.Make(again);
        Assert.Equal(p3, Roster.Entries["127.0.0.1339999"].hue);
    }

    [Fact]
    public void AClientTakesTheRosterItsHostSentAndCleansIt()
    {
        string text = Roster.Make(new List<(string, string)> { ("127.0.0.223450", "Host"), ("127.0.0.312345", "Bob") });
        Roster.Clear();
        Assert.True(Roster.Take(text.Split(ZhiLing.Separator)));
        Assert.Equal("Bob", CarLabel.Name("127.0.0.312345"));
        Assert.False(Roster.Take(text.Split(ZhiLing.Separator))); // the same again changes nothing

        // A hostile roster: a long, dirty name is cut and cleaned; broken entries are left out; bad shapes are none.
        Assert.True(Roster.Take(new[] { "010", "k1", "\u202E" + new string('n', 5000), "90", "k2", "x", "NaN", "k3", "y", "1e40" }));
        Assert.Equal(new string('n', PlayerName.MaxChars), Roster.Entries["k1"].name);
        Assert.False(Roster.Entries.ContainsKey("k2"));
        Assert.False(Roster.Take(new[] { "010", "k1", "x" }));
        Assert.False(Roster.Take(new[] { "010" }));
    }
}
