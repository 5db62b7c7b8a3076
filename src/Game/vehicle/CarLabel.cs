using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// A small label over a car in a room, placed each frame where the camera sees the car: the player's name, from the
/// room's roster (the host makes it from the logins and sends it to the clients); on a client whose host sends
/// none, the address in the car's key.
/// </summary>
public sealed class CarLabel : Behaviour
{
    /// <summary>How far above the chassis the label floats, in metres.</summary>
    public const float Height = 1.3f;

    private CarBase car;
    private GameObject label;
    private Text text;
    private RectTransform rect;

    /// <summary>Gives a car made in a room its label.</summary>
    public static CarLabel Attach(CarBase car)
    {
        if (car == null || car.GetIpDk() == CarHr.DanjiKey) return null;
        var l = car.gameObject.GetComponent<CarLabel>() ?? car.gameObject.AddComponent<CarLabel>();
        l.car = car;
        return l;
    }

    /// <summary>What the label says now.</summary>
    public string Text => text != null ? text.text : "";

    public override void LateUpdate()
    {
        if (car == null) return;
        if (label == null && !Make()) return;
        text.text = Name(car.GetIpDk());
        var cam = Camera.main;
        var at = car.transform.childCount > 0 ? car.transform.GetChild(0).position : car.transform.position;
        var p = cam != null ? cam.WorldToScreenPoint(at + new Vector3(0, Height, 0)) : new Vector3(0, 0, -1);
        // Behind the camera, or with nothing to say: out of sight.
        bool show = p.Z > 0.5f && text.text.Length > 0;
        if (label.activeSelf != show) label.SetActive(show);
        if (show) rect.position = new Vector2(p.X, p.Y);
    }

    private bool Make()
    {
        var canvas = UiPubilcCanvas.This;
        if (canvas == null) return false;
        label = new GameObject("CarLabel " + car.GetIpDk());
        label.transform.SetParent(canvas.transform, false);
        label.transform.SetAsFirstSibling(); // under the buttons, which stay on top
        rect = label.AddComponent<RectTransform>();
        rect.anchorMin = rect.anchorMax = Vector2.Zero;
        rect.pivot = new Vector2(0.5f, 1f);
        rect.sizeDelta = new Vector2(260, 30);
        text = label.AddComponent<Text>();
        text.fontSize = 20;
        text.alignment = TextAnchor.LowerCenter;
        text.wrap = false;
        text.color = Color.white;
        text.shadowColor = new Color(0, 0, 0, 0.6f);
        return true;
    }

    /// <summary>The label of the car with <paramref name="key"/> on this device.</summary>
    public static string Name(string key)
    {
        if (key != null && Roster.Entries.TryGetValue(key, out var e) && e.name.Length > 0) return e.name;
        var server = Server.This;
        if (server != null && server.GetIPdk().Length > 0)
        {
            if (key == server.GetIPdk()) return server.Dedicated ? "" : server.PlayerNameOfHost();
            foreach (var k in server.kehu)
                if (k.IPDk == key) return k.Name;
            return "";
        }
        var client = Client.This;
        if (client == null || client.udp == null) return key;
        if (key == CarColours.HostKey()) return client.DengLuDiZhi.ip;
        if (key == client.GetIpDk()) return client.udp.Nip;
        return AddressOf(key, client.udp.Nip) ?? key;
    }

    /// <summary>
    /// The address in the peer key of another client on the same /24 as <paramref name="nip"/>. The key runs the
    /// address's last number into the send port (1001 to 40000), so several splits may fit; the one with the longer
    /// port is taken, since a port drawn at random has five digits three times in four. Null when none fits.
    /// </summary>
    public static string AddressOf(string key, string nip)
    {
        int dot = nip?.LastIndexOf('.') ?? -1;
        if (dot < 0 || key == null || !key.StartsWith(nip[..(dot + 1)], StringComparison.Ordinal)) return null;
        string prefix = nip[..(dot + 1)], rest = key[prefix.Length..];
        for (int n = 1; n <= 3 && n < rest.Length; n++)
        {
            string octet = rest[..n], port = rest[n..];
            if ((octet.Length > 1 && octet[0] == '0') || port[0] == '0') continue;
            if (!int.TryParse(octet, NumberStyles.None, CultureInfo.InvariantCulture, out int o) || o > 255) continue;
            if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p < Client.MinPort + 1 || p > Client.MaxPort) continue;
            return prefix + octet;
        }
        return null;
    }

    public override void OnDestroy()
    {
        if (label != null) Destroy(label);
    }
}
