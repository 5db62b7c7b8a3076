using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Text;
using Engine;

namespace Game.Tests.net;

internal static class LoopbackOnly
{
    // Every transport in this test process binds to loopback unless a test says otherwise: an empty setting would
    // choose an address of the machine's interfaces, a LAN that a sweep would then cover.
    [ModuleInitializer]
    internal static void Init()
    {
        if (Settings.GetString(LanAddress.SettingKey, "").Length == 0) Settings.Set(LanAddress.SettingKey, "127.0.0.23");
    }
}

/// <summary>A scene holding a room host stub and one transport, run on the virtual clock.</summary>
internal sealed class NetRig : IDisposable
{
    public EngineHost host;
    public Udp udp;
    public Server server;
    public readonly List<MyWip> got = new();
    private readonly List<string> log = new();
    private readonly Action<string> onLine;

    public NetRig(string lanAddress, int? roomPort = null, string publicAddressUrl = "")
    {
        // A room port of its own even when no test looks at it: a sweep sends to it.
        roomPort ??= Ports.FreePair();
        Settings.Set(LanAddress.SettingKey, lanAddress);
        Settings.Set("roomPort", roomPort.Value);
        Settings.Set(HttpPublicAddress.SettingKey, publicAddressUrl);
        onLine = l => { lock (log) log.Add(l); };
        Debug.LineLogged += onLine;
        SceneManager.SetSceneBuilder(0, () =>
        {
            var go = new GameObject("net");
            server = go.AddComponent<Server>();
            udp = go.AddComponent<Udp>();
            server.udp = udp;
        });
        host = new EngineHost();
        host.Start(0);
        host.Frame(0.02f);
    }

    /// <summary>A handler that records every datagram.</summary>
    public void Record() => udp.AddWmsg(m => got.Add(m));

    public string[] Log() { lock (log) return log.ToArray(); }

    /// <summary>Runs physics-step frames until the condition holds or the time is up.</summary>
    public bool Pump(Func<bool> condition, int timeoutMs = 10000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            host.Frame(0.02f);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Waits, without running frames, until the receive thread has queued that many datagrams.</summary>
    public bool WaitQueued(int count, int timeoutMs = 3000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (true)
        {
            if (udp.QueuedCount >= count) return true;
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Debug.LineLogged -= onLine;
        host.Shutdown();
    }
}

/// <summary>A bare socket standing in for another device.</summary>
internal sealed class RawPeer : IDisposable
{
    public readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);

    public RawPeer(string ip, int port) => socket.Bind(new IPEndPoint(IPAddress.Parse(ip), port));

    public int Port => ((IPEndPoint)socket.LocalEndPoint!).Port;

    public void Send(byte[] data, string ip, int port) => socket.SendTo(data, new IPEndPoint(IPAddress.Parse(ip), port));
    public void Send(string text, string ip, int port) => Send(Encoding.UTF8.GetBytes(text), ip, port);

    /// <summary>Everything that arrives within the time, with its source.</summary>
    public List<(string text, IPEndPoint from)> Drain(int waitMs)
    {
        var list = new List<(string, IPEndPoint)>();
        var buf = new byte[70000];
        var until = DateTime.UtcNow.AddMilliseconds(waitMs);
        while (true)
        {
            int left = Math.Max(0, (int)(until - DateTime.UtcNow).TotalMilliseconds);
            if (!socket.Poll(left * 1000, SelectMode.SelectRead)) break;
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n = socket.ReceiveFrom(buf, ref from);
            list.Add((Encoding.UTF8.GetString(buf, 0, n), (IPEndPoint)from));
        }
        return list;
    }

    public void Dispose() => socket.Dispose();
}
