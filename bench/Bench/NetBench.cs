/*
 * Sends the same payload, InFlight datagrams at a time, through two Udp components in an engine
 * scene and through a plain pair of sockets. The setup finds free ports, builds the scene and
 * binds the bare sockets, and the cleanup reports losses and closes them. On the transport path
 * the receiver's callback raises a counter while the benchmark pumps engine frames until that
 * counter reaches its target.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Game;

namespace Bench;

/// <summary>
/// A burst of datagrams through the LAN transport (send socket, receive thread, queue, hand-off at the physics
/// step) against bare sockets doing a send and a blocking receive on one thread, on loopback. A datagram the
/// transport has not handed on within a second counts as lost and is reported.
/// </summary>
public class NetBench
{
    private const string A = "127.0.0.31", B = "127.0.0.32";

    [Params("key 12 B", "snapshot 1200 B")] public string Datagram;
    [Params(1, 64)] public int InFlight;

    private EngineHost host;
    private Udp sender, receiver;
    private int port;
    private long handled, lost;
    private string text;
    private byte[] bytes, buf;
    private Socket bareOut, bareIn;
    private IPEndPoint bareTo;

    [GlobalSetup]
    public void Setup()
    {
        // Both texts are plain ASCII, so characters equal bytes: 4 + 8 = 12, or 4 + 1196 = 1200.
        text = Datagram.StartsWith("key") ? "003?10100000" : "002?" + new string('7', 1196);
        bytes = Encoding.UTF8.GetBytes(text);
        port = FreePair(A, B);
        SceneManager.SetSceneBuilder(0, () =>
        {
            sender = new GameObject("sender").AddComponent<Udp>();
            receiver = new GameObject("receiver").AddComponent<Udp>();
        });
        Scene.PhysicsFactory = null; // transport cost only
        Settings.Set("publicAddressUrl", "");
        host = new EngineHost();
        host.Start(0);
        // The address is one shared setting, so it changes between the two Initi calls to give
        // each component its own address on the same port.
        Settings.Set("lanAddress", A);
        sender.Initi(port);
        Settings.Set("lanAddress", B);
        receiver.Initi(port);
        handled = lost = 0;
        receiver.AddWmsg(_ => handled++);
        host.Frame(0.02f);

        bareOut = Bind(A, port + 10);
        bareIn = Bind(B, port + 11);
        bareTo = new IPEndPoint(IPAddress.Parse(B), port + 11);
        buf = new byte[Udp.ReceiveBufferBytes];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (lost > 0) Console.WriteLine($"// {Datagram}, {InFlight} in flight: {lost} datagrams lost");
        host.Shutdown();
        bareOut.Dispose();
        bareIn.Dispose();
    }

    [Benchmark(Description = "transport")]
    public void Transport()
    {
        long target = handled + InFlight;
        for (int k = 0; k < InFlight; k++) sender.SensMsg(text, B, port + 1);
        // One second for the whole batch: if 60 of 64 datagrams have been handed on by then, lost
        // grows by 4.
        var deadline = Stopwatch.GetTimestamp() + Stopwatch.Frequency;
        while (handled < target && Stopwatch.GetTimestamp() < deadline) host.Frame(0.02f);
        if (handled < target) { lost += target - handled; handled = target; }
    }

    [Benchmark(Baseline = true, Description = "bare sockets")]
    public void Bare()
    {
        for (int k = 0; k < InFlight; k++) bareOut.SendTo(bytes, SocketFlags.None, bareTo);
        for (int k = 0; k < InFlight; k++)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            // Poll takes microseconds, so each receive waits at most a second; without it a
            // dropped datagram would leave ReceiveFrom blocked.
            if (!bareIn.Poll(1_000_000, SelectMode.SelectRead)) { lost++; continue; }
            bareIn.ReceiveFrom(buf, ref from);
        }
    }

    private static Socket Bind(string ip, int port)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Parse(ip), port));
        return s;
    }

    /// <summary>
    /// Finds a p where p to p + 11 can be bound on each address, which covers the setup's offsets
    /// 0, 1, 10 and 11. Probe sockets are closed at once so that the ports can be bound again.
    /// </summary>
    private static int FreePair(params string[] addresses)
    {
        var rng = new Random();
        for (int attempt = 0; attempt < 200; attempt++)
        {
            int p = rng.Next(20000, 60000);
            bool free = true;
            foreach (var a in addresses)
                for (int k = 0; k < 12 && free; k++)
                {
                    try { using var s = Bind(a, p + k); }
                    catch (SocketException) { free = false; }
                }
            if (free) return p;
        }
        throw new InvalidOperationException("no free ports");
    }
}
