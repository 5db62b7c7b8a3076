using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// A small label over a car in a room, placed each frame where the camera sees the car: the player's name, from the
/// room's roster (the host makes it from the logins and sends it to the clients); on a client whose host sends
/// none, the address in the car's key. It hides while the road or scenery (never another car) stands between the
/// camera and the car, and beyond <see cref="FarSight"/>; it shrinks with distance, and a label that would cover one placed before it in
/// the frame moves up clear of it (nearer cars place first, so the far one gives way).
/// </summary>
public sealed class CarLabel : Behaviour
{
    /// <summary>How far above the chassis the label floats, in metres.</summary>
    public const float Height = 1.3f;
    /// <summary>Full size up to this distance from the camera, in metres; smaller beyond, down to <see cref="MinScale"/>.</summary>
    public const float NearDistance = 15f;
    public const float MinScale = 0.6f;
    /// <summary>No label for a car farther than this: they would only pile up at the horizon.</summary>
    public const float FarSight = 140f;
    public const float FontSize = 20f;

    // The labels placed so far this frame, nearest first, as screen rectangles.
    private static readonly List<(float x0, float y0, float x1, float y1)> placed = new();
    private static int placedFrame = -1;
    private static readonly List<CarLabel> all = new();
    private float distance;
    private Vector3 screenAt;
    private bool wanted;

    /// <summary>Whether the label is on screen now.</summary>
    public bool Shown => label != null && label.activeSelf;
    /// <summary>Its size against a near car's, 1 to <see cref="MinScale"/>.</summary>
    public float Scale => text != null ? text.fontSize / FontSize : 1f;
    /// <summary>Where it stands on screen (its bottom centre).</summary>
    public Vector2 ScreenPosition => rect != null ? rect.position : Vector2.Zero;

    public override void OnEnable() { if (!all.Contains(this)) all.Add(this); }
    public override void OnDisable() => all.Remove(this);

    private CarBase? car;
    private GameObject? label;
    private Text? text;
    private RectTransform? rect;

    /// <summary>Gives a car made in a room its label.</summary>
    public static CarLabel? Attach(CarBase? car)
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
        if ((label == null || text == null || rect == null) && !Make(car)) return;
        // The first label to run in a frame lays out every label, nearest first, so each frame's layout is one.
        if (placedFrame == Time.frameCount) return;
        placedFrame = Time.frameCount;
        placed.Clear();
        foreach (var l in all) l.Aim();
        all.Sort((a, b) => a.distance.CompareTo(b.distance));
        foreach (var l in all) l.Place();
    }

    // Where the label would stand and whether it is seen at all.
    private void Aim()
    {
        wanted = false;
        if (car == null || label == null || text == null) return;
        text.text = Name(car.GetIpDk());
        var cam = Camera.main;
        if (cam == null || text.text.Length == 0) return;
        var at = car.transform.childCount > 0 ? car.transform.GetChild(0).position : car.transform.position;
        var top = at + new Vector3(0, Height, 0);
        screenAt = cam.WorldToScreenPoint(top);
        var from = cam.transform.position;
        distance = Vector3.Distance(from, top);
        // Behind the camera or too far to matter: out of sight.
        if (screenAt.Z <= 0.5f || distance > FarSight) return;
        wanted = !Hidden(from, at, distance);
    }

    // Something solid between the camera and the car's roof that is not the car itself.
    private bool Hidden(Vector3 from, Vector3 at, float far)
    {
        var roof = at + new Vector3(0, 0.6f, 0);
        var dir = roof - from;
        float length = dir.Length();
        if (length < 1f) return false;
        dir /= length;
        // Cars never hide a label, only the road and the scenery do: cars pass in front of each other all the
        // time (and may sit inside each other while protected), and labels blinking with them help nobody.
        float gone = 0f;
        for (int i = 0; i < 4; i++)
        {
            if (!Physics.Raycast(from + dir * gone, dir, out var hit, length - 0.5f - gone, ~(1 << CameraController.IgnoredLayer))) return false;
            bool passable = hit.transform != null && hit.transform.GetComponentInParent<CarBase>() != null;
            if (!passable) return true;
            gone += hit.distance + 0.05f;
        }
        return false;
    }

    private void Place()
    {
        if (label == null || text == null || rect == null) return;
        bool show = wanted;
        if (show)
        {
            float scale = Math.Clamp(NearDistance / Math.Max(distance, 0.01f), MinScale, 1f);
            text.fontSize = MathF.Round(FontSize * scale);
            float w = text.preferredWidth + 6f, h = text.fontSize * 1.3f;
            float x = screenAt.X, y = screenAt.Y;
            // Up clear of every label placed before it; one pushed off the top of the screen is not shown.
            for (int tries = 0; tries < 8; tries++)
            {
                int hitAt = placed.FindIndex(r => x - w / 2 < r.x1 && x + w / 2 > r.x0 && y - h < r.y1 && y > r.y0);
                if (hitAt < 0) break;
                y = placed[hitAt].y0 - 1f;
                if (tries == 7) show = false;
            }
            if (y - h < 0) show = false;
            if (show)
            {
                placed.Add((x - w / 2, y - h, x + w / 2, y));
                rect.position = new Vector2(x, y);
            }
        }
        if (label.activeSelf != show) label.SetActive(show);
    }

    [MemberNotNullWhen(true, nameof(label), nameof(text), nameof(rect))]
    private bool Make(CarBase car)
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
        text.fontSize = FontSize;
        text.alignment = TextAnchor.LowerCenter;
        text.wrap = false;
        text.color = Color.white;
        text.shadowColor = new Color(0, 0, 0, 0.6f);
        return true;
    }

    /// <summary>The label of the car with <paramref name="key"/> on this device.</summary>
    [return: NotNullIfNotNull(nameof(key))]
    public static string? Name(string? key)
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
    public static string? AddressOf(string? key, string? nip)
    {
        if (nip == null || key == null) return null;
        int dot = nip.LastIndexOf('.');
        if (dot < 0 || !key.StartsWith(nip[..(dot + 1)], StringComparison.Ordinal)) return null;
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
        all.Remove(this);
        if (label != null) Destroy(label);
    }
}
