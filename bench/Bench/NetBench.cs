using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Game;

namespace Bench;

/// <summary>
/// Datagrams per second through the transport (send socket, receive thread, queue, hand-off at the physics step)
/// against bare sockets doing a send and a blocking receive on one thread, on loopback, side by side.
/// </summary>
public static class NetBench
{
    private const string A = "127.0.0.31", B = "127.0.0.32";

    public static void Run(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0]) : 20000;
        int port = FreePair(A, B);
        Udp sender = null, receiver = null;
        SceneManager.SetSceneBuilder(0, () =>
        {
            sender = new GameObject("sender").AddComponent<Udp>();
            receiver = new GameObject("receiver").AddComponent<Udp>();
        });
        Scene.PhysicsFactory = null; // transport cost only
        Settings.Set("publicAddressUrl", "");
        var host = new EngineHost();
        host.Start(0);
        Settings.Set("lanAddress", A);
        sender.Initi(port);
        Settings.Set("lanAddress", B);
        receiver.Initi(port);
        long handled = 0;
        receiver.AddWmsg(_ => handled++);
        host.Frame(0.02f);

        using var bareOut = Bind(A, port + 10);
        using var bareIn = Bind(B, port + 11);
        var bareTo = new IPEndPoint(IPAddress.Parse(B), port + 11);
        var buf = new byte[Udp.ReceiveBufferBytes];

        Console.WriteLine($"LAN transport on loopback, {count} datagrams per measurement ({Environment.ProcessorCount} cores):");
        Console.WriteLine("  case                                  transport/s     bare/s   ratio");
        foreach (var (label, text) in new[] { ("key datagram, 12 B", "003?10100000"), ("snapshot, 1200 B", "002?" + new string('7', 1196)) })
            foreach (int burst in new[] { 1, 64 })
            {
                var bytes = Encoding.UTF8.GetBytes(text);
                double gameNs = 0, bareNs = 0;
                long lost = 0;
                for (int round = -2; round < 5; round++)
                {
                    if (round == 0) { gameNs = bareNs = 0; lost = 0; } // the first rounds only warm up
                    var sw = Stopwatch.StartNew();
                    for (int sent = 0; sent < count; sent += burst)
                    {
                        long target = handled + burst;
                        for (int k = 0; k < burst; k++) sender.SensMsg(text, B, port + 1);
                        var deadline = sw.ElapsedMilliseconds + 1000;
                        while (handled < target && sw.ElapsedMilliseconds < deadline) host.Frame(0.02f);
                        if (handled < target) { lost += target - handled; handled = target; }
                    }
                    gameNs += sw.Elapsed.TotalNanoseconds;

                    sw.Restart();
                    for (int sent = 0; sent < count; sent += burst)
                    {
                        for (int k = 0; k < burst; k++) bareOut.SendTo(bytes, SocketFlags.None, bareTo);
                        for (int k = 0; k < burst; k++)
                        {
                            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                            if (!bareIn.Poll(1_000_000, SelectMode.SelectRead)) { lost++; continue; }
                            bareIn.ReceiveFrom(buf, ref from);
                        }
                    }
                    bareNs += sw.Elapsed.TotalNanoseconds;
                }
                double gameRate = 5.0 * count / (gameNs / 1e9), bareRate = 5.0 * count / (bareNs / 1e9);
                string name = $"{label}, {(burst == 1 ? "one in flight" : burst + " in flight")}";
                Console.WriteLine($"  {name,-38}{gameRate,10:0}{bareRate,11:0}{gameRate / bareRate,8:0.00}" + (lost > 0 ? $"  ({lost} lost)" : ""));
            }
        host.Shutdown();
    }

    private static Socket Bind(string ip, int port)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Parse(ip), port));
        return s;
    }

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
