using System.Globalization;
using System.Text;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// Who is in the room, with each player's round trip to the host: shown in the lobby panel and the pause panel
/// while this device hosts or has joined, hidden otherwise. The host lists the round trips its clients report in
/// their heartbeats; a client lists its own as it measures it and the others' as the host relays them.
/// </summary>
public sealed class UiRoomPlayers : UiBase
{
    /// <summary>Where the list is written.</summary>
    public Text? text;
    /// <summary>The list's box, a child: it shows only while there is someone to list.</summary>
    public GameObject? Box;
    /// <summary>One run of text that wraps (the lobby's strip), rather than a player a line (the pause panel).</summary>
    public bool Compact;

    private const float Period = 0.5f;
    private float nextAt;

    /// <summary>The players, host first, as a name and a round-trip text each; empty when this device is in no
    /// room.</summary>
    public static List<(string name, string trip)> Players(bool chinese)
    {
        var list = new List<(string, string)>();
        string host = chinese ? "房主" : "host";
        var server = Server.This;
        if (server != null && server.GetIPdk().Length > 0)
        {
            if (!server.Dedicated) list.Add((server.PlayerNameOfHost(), host));
            foreach (var k in server.KeHu()) list.Add((PlayerName.Clean(k.Name), Ms(k.RoundTripMs)));
            return list;
        }
        var client = Client.This;
        if (client == null || client.FuWu == null) return list;
        string hostKey = CarColours.HostKey(), own = client.GetIpDk();
        bool ownListed = false;
        foreach (var (key, e) in Roster.Entries)
        {
            string name = e.name.Length > 0 ? e.name : CarLabel.Name(key);
            if (key == hostKey) list.Add((name, host));
            else if (key == own)
            {
                ownListed = true;
                list.Add((name, Ms(float.IsFinite(client.RoundTrip) ? (int)MathF.Round(client.RoundTrip * 1000f) : -1)));
            }
            else list.Add((name, Ms(client.RoundTrips.TryGetValue(key, out int ms) ? ms : -1)));
        }
        // A host that sends no roster: this device alone, with its own round trip.
        if (!ownListed && Roster.Entries.Count == 0)
            list.Add((CarLabel.Name(own), Ms(float.IsFinite(client.RoundTrip) ? (int)MathF.Round(client.RoundTrip * 1000f) : -1)));
        return list;
    }

    private static string Ms(int ms) => ms < 0 ? "…" : ms.ToString(CultureInfo.InvariantCulture) + " ms";

    public override void OnEnable() => nextAt = 0;

    public override void Update()
    {
        if (Time.unscaledTime < nextAt) return;
        nextAt = Time.unscaledTime + Period;
        Refresh();
    }

    /// <summary>Writes the list now.</summary>
    public void Refresh()
    {
        var players = Players(yy);
        if (Box != null && Box.activeSelf != players.Count > 0) Box.SetActive(players.Count > 0);
        if (text == null) return;
        var sb = new StringBuilder(yy ? $"房间里的玩家（{players.Count}）" : $"In the room ({players.Count})");
        for (int i = 0; i < players.Count; i++)
            sb.Append(Compact ? (i > 0 ? "  ·  " : yy ? "：" : ": ") : "\n").Append(players[i].name).Append("  ").Append(players[i].trip);
        text.text = sb.ToString();
    }
}
