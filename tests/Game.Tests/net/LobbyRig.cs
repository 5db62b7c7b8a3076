using System.Runtime.CompilerServices;
using Engine;
using Game.Tests.ui;

namespace Game.Tests.net;

/// <summary>
/// Keeps every transport of this test process on loopback even when a test reloads the settings file, whose LAN
/// address is empty: an empty address would otherwise be chosen from the machine's interfaces, a real LAN.
/// </summary>
internal sealed class LoopbackLan : ILanAddress
{
    public const string Fallback = "127.0.0.23";
    private readonly LanAddress configured = new();

    [ModuleInitializer]
    internal static void Install() => NetPlatform.Lan = new LoopbackLan();

    public string GetLanAddress() =>
        Settings.GetString(LanAddress.SettingKey, "").Trim().Length == 0 ? Fallback : configured.GetLanAddress();
}

/// <summary>
/// Scene 0 from its files for LAN play: the room port is a free pair, the LAN address a loopback one, and the ad
/// network offline. Frames are one physics step of virtual time, so heartbeats tick as fast as the test pumps.
/// </summary>
public sealed class LobbyRig : IDisposable
{
    public const float Step = 0.02f;

    public SceneZero Scene { get; }
    public string Address { get; }
    public int RoomPort { get; }
    private readonly List<string> log = new();
    private readonly Action<string> onLine;
    private readonly bool echo = Debug.ToStdErr;

    public LobbyRig(string address, int? roomPort = null)
    {
        Debug.ToStdErr = false;
        AdPlatform.Override = new OfflineAdNetwork();
        Scene = new SceneZero();
        Address = address;
        RoomPort = roomPort ?? Ports.FreePair(address);
        Settings.Set(LanAddress.SettingKey, address);
        Settings.Set(Server.RoomPortSetting, RoomPort);
        Server.This.dk = RoomPort;
        onLine = l => { lock (log) log.Add(l); };
        Debug.LineLogged += onLine;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Scene.Host.Frame(Step);
    }

    /// <summary>Frames of virtual time, each followed by a short real pause so datagrams in flight arrive.</summary>
    public void Seconds(float s)
    {
        int n = (int)MathF.Round(s / Step);
        for (int i = 0; i < n; i++)
        {
            Scene.Host.Frame(Step);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until the condition holds; false when the time is up.</summary>
    public bool Pump(Func<bool> condition, int timeoutMs = 10000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Scene.Host.Frame(Step);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>The lobby, opened from the main menu's button as a player would.</summary>
    public void OpenLobby()
    {
        Scene.Click("UiMainCanvas", "OnLianJiMod");
        Frames(2);
    }

    /// <summary>Types the room name and presses create.</summary>
    public void CreateRoom(string name)
    {
        if (!LianJiCanvas.This.gameObject.activeSelf) OpenLobby();
        UiCjList.This.InputName.text = name;
        if (UiCjList.This.InputPlayer.text.Length == 0) UiCjList.This.InputPlayer.text = "Hana";
        Scene.Click("UiServeHR", "CJServe");
        Frames(2);
    }

    public string[] DebugLines() { lock (log) return log.ToArray(); }

    /// <summary>The message log's lines on screen, oldest first.</summary>
    public static List<string> Shown() => SceneZero.Log().Select(l => l.text).ToList();

    public static List<string> Errors() => Debug.Recent.Where(l => l.StartsWith("exception: ")).ToList();

    public void Dispose()
    {
        var errors = Errors();
        Debug.LineLogged -= onLine;
        Scene.Dispose();
        AdPlatform.Override = null;
        Debug.ToStdErr = echo;
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}

/// <summary>
/// Another device's transport, made of bare sockets: it receives on <see cref="Port"/> and sends from the port
/// above, like the game's own, so the game answers it where it listens. Everything received is kept in order.
/// </summary>
public sealed class FakePeer : IDisposable
{
    public readonly string Ip;
    private readonly RawPeer receive, send;
    private readonly List<string> got = new();

    public FakePeer(string ip, int? port = null)
    {
        Ip = ip;
        int p = port ?? Ports.FreePair(ip);
        receive = new RawPeer(ip, p);
        send = new RawPeer(ip, p + 1);
    }

    /// <summary>The receive port.</summary>
    public int Port => receive.Port;
    /// <summary>The send port, the source port of everything it sends.</summary>
    public int SendPort => send.Port;
    /// <summary>Its peer key as the game files it.</summary>
    public string Key => Ip + SendPort;

    /// <summary>Sends one datagram to a receive port.</summary>
    public void Send(string text, string ip, int port) => send.Send(text, ip, port);

    /// <summary>Everything received so far, oldest first, after collecting what is waiting.</summary>
    public List<string> Got(int waitMs = 0)
    {
        foreach (var (text, _) in receive.Drain(waitMs)) got.Add(text);
        return got.ToList();
    }

    public int Count(string prefix, int waitMs = 0) => Got(waitMs).Count(t => t.StartsWith(prefix, StringComparison.Ordinal));

    public void Clear()
    {
        Got();
        got.Clear();
    }

    public void Dispose()
    {
        receive.Dispose();
        send.Dispose();
    }
}

/// <summary>A random source that hands out the given values in turn and remembers what it was asked for.</summary>
public sealed class ScriptedRandom : Random
{
    private readonly Queue<int> values;
    public readonly List<(int min, int max)> Asked = new();

    public ScriptedRandom(params int[] values) => this.values = new Queue<int>(values);

    public override int Next(int minValue, int maxValue)
    {
        Asked.Add((minValue, maxValue));
        return values.Count > 0 ? values.Dequeue() : base.Next(minValue, maxValue);
    }
}
