/*
 * Points a rig's transport at an echo service, or at none, and pumps frames until the lookup's
 * outcome shows in Wip or the log; the service's request count shows how often it was asked.
 */
using Game.Tests.ads;

namespace Game.Tests.net;

public class PublicAddressTests
{
    [Fact]
    public void TheEchoServicesAnswerBecomesWipUnchanged()
    {
        using var service = EchoServer.Fixed(200, "203.0.113.7\n");
        using var rig = new NetRig("127.0.0.6", publicAddressUrl: service.Url);
        Assert.True(rig.Pump(() => rig.udp.Wip != ""));
        Assert.Equal("203.0.113.7\n", rig.udp.Wip);
        // The condition never holds, so this just runs frames for 200 ms, giving a repeated
        // request time to show.
        rig.Pump(() => false, 200);
        Assert.Equal(1, service.Requests); // asked once, when the transport first became active
    }

    [Fact]
    public void AFailedLookupLeavesWipEmpty()
    {
        using var service = EchoServer.Fixed(503, "busy");
        using var rig = new NetRig("127.0.0.6", publicAddressUrl: service.Url);
        // Waits on the log because an empty Wip looks the same before the lookup ends.
        Assert.True(rig.Pump(() => rig.Log().Any(l => l.Contains("public address lookup failed"))));
        Assert.Equal("", rig.udp.Wip);
        Assert.Equal(1, service.Requests);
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
