using System.Net;
using System.Net.Sockets;

namespace Game.Tests;

/// <summary>
/// The one place tests and benches get UDP ports. Every port handed out is free when asked for (a bind the OS
/// allowed) and never handed out twice in one process, so tests running side by side do not meet; each process
/// starts at a random point of the range, so two runs on one machine seldom try the same port. A port found free
/// may still be taken before its test binds it, so the processes that share one test run (GALEROAD_TEST_WORKER
/// "K/N", K from 0) draw from disjoint slices of every range: the K-th of N.
/// </summary>
public static class Ports
{
    private const int Low = 20000, High = 60000;
    private static readonly object gate = new();
    private static readonly HashSet<int> given = new();
    private static int next = Random.Shared.Next(Low, High);

    /// <summary>A port P with P and P + 1 both free on every given address (loopback when none is given).</summary>
    public static int FreePair(params string[] addresses) => FreePair(Low, High, addresses);

    /// <summary>As <see cref="FreePair(string[])"/>, with P from <paramref name="low"/> to below
    /// <paramref name="high"/> − 1.</summary>
    public static int FreePair(int low, int high, params string[] addresses)
    {
        if (addresses.Length == 0) addresses = new[] { "127.0.0.1" };
        if (Worker is var (k, n))
        {
            int slice = (high - low) / n;
            if (slice < 2) throw new InvalidOperationException($"ports {low} to {high} cannot be shared by {n} processes");
            low += k * slice;
            high = low + slice;
        }
        lock (gate)
        {
            int span = high - 1 - low;
            int start = low + (int)((uint)(next - low) % (uint)span);
            for (int i = 0; i < span; i++)
            {
                int p = low + (start - low + i) % span;
                if (given.Contains(p) || given.Contains(p + 1)) continue;
                if (!addresses.All(a => Free(a, p) && Free(a, p + 1))) continue;
                given.Add(p);
                given.Add(p + 1);
                next = p + 2;
                return p;
            }
        }
        throw new InvalidOperationException($"no free port pair from {low} to {high}");
    }

    private static readonly (int K, int N)? Worker = ParseWorker(Environment.GetEnvironmentVariable("GALEROAD_TEST_WORKER"));

    private static (int K, int N)? ParseWorker(string text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var parts = text.Split('/');
        if (parts.Length == 2 && int.TryParse(parts[0], out int k) && int.TryParse(parts[1], out int n) && n > 0 && k >= 0 && k < n)
            return (k, n);
        throw new InvalidOperationException($"GALEROAD_TEST_WORKER is '{text}', not K/N with 0 <= K < N");
    }

    private static bool Free(string address, int port)
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try { s.Bind(new IPEndPoint(IPAddress.Parse(address), port)); return true; }
        catch (SocketException) { return false; }
    }
}
