using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests.net;

public class PublicAddressTests
{
    /// <summary>An echo service on 127.0.0.1 that answers every GET with a fixed status and body.</summary>
    private sealed class EchoService : IDisposable
    {
        private readonly HttpListener listener = new();
        public int requests;
        public readonly string url;

        public EchoService(int status, string body)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            url = $"http://127.0.0.1:{port}/";
            listener.Prefixes.Add(url);
            listener.Start();
            _ = Task.Run(async () =>
            {
                while (listener.IsListening)
                {
                    HttpListenerContext ctx;
                    try { ctx = await listener.GetContextAsync(); }
                    catch (Exception) { return; }
                    Interlocked.Increment(ref requests);
                    ctx.Response.StatusCode = status;
                    var bytes = Encoding.UTF8.GetBytes(body);
                    ctx.Response.OutputStream.Write(bytes);
                    ctx.Response.Close();
                }
            });
        }

        public void Dispose() => listener.Close();
    }

    [Fact]
    public void TheEchoServicesAnswerBecomesWipUnchanged()
    {
        using var service = new EchoService(200, "203.0.113.7\n");
        using var rig = new NetRig("127.0.0.6", publicAddressUrl: service.url);
        Assert.True(rig.Pump(() => rig.udp.Wip != ""));
        Assert.Equal("203.0.113.7\n", rig.udp.Wip);
        rig.Pump(() => false, 200);
        Assert.Equal(1, service.requests); // asked once, when the transport first became active
    }

    [Fact]
    public void AFailedLookupLeavesWipEmpty()
    {
        using var service = new EchoService(503, "busy");
        using var rig = new NetRig("127.0.0.6", publicAddressUrl: service.url);
        Assert.True(rig.Pump(() => rig.Log().Any(l => l.Contains("public address lookup failed"))));
        Assert.Equal("", rig.udp.Wip);
        Assert.Equal(1, service.requests);
    }

    [Fact]
    public void WithNoServiceConfiguredNothingIsAskedAndWipStaysEmpty()
    {
        using var rig = new NetRig("127.0.0.6", publicAddressUrl: "");
        Assert.Null(new HttpPublicAddress().Lookup()); // no task: no request was started
        rig.Pump(() => false, 200);
        Assert.Equal("", rig.udp.Wip);
        Assert.Empty(rig.Log());
    }
}
