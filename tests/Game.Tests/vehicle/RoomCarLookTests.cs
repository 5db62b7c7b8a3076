/*
 * Checks how cars are painted and labelled on the host and on a client, and how a client's copy
 * follows its snapshots. A LobbyRig runs the game as one side while a FakePeer plays the other by
 * sending raw messages, so each test must pump frames until a message has taken effect. CarOf then
 * finds the car by its key, which is the peer's address and port run together without a separator.
 * The client tests join through the lobby screen first and send snapshots afterwards.
 */
using Engine;
using Game.Tests.net;

namespace Game.Tests.vehicle;

/// <summary>Telling cars apart in a room: a colour from the peer key, a label over each car.</summary>
public class RoomCarLookTests
{
    /// <summary>
    /// Two separate loopback addresses let host and client run on one machine and still have
    /// different keys.
    /// </summary>
    private const string HostIp = "127.0.0.2", ClientIp = "127.0.0.3";

    /// <summary>
    /// Skips null entries and takes the last match, so with several cars under one key the latest
    /// in the list wins. It throws when no car has the key.
    /// </summary>
    private static CarBase CarOf(string key) => CarHr.This.RiCb.Last(c => c != null && c.GetIpDk() == key);

    /// <summary>
    /// Hue in degrees from 0 up to 360, with 0 for greys. For #ff6a13 red is the largest channel:
    /// (106 - 19) / 236 = 0.369, times 60 is about 22. A negative result, such as -30 for a red
    /// leaning to blue, is wrapped to 330 by the last line.
    /// </summary>
    private static float Hue(Color c)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b)), d = max - min;
        if (d <= 0) return 0;
        float h = max == c.r ? (c.g - c.b) / d % 6 : max == c.g ? (c.b - c.r) / d + 2 : (c.r - c.g) / d + 4;
        return (h * 60 + 360) % 360;
    }

    [Fact]
    public void ColoursAreStableSpreadAndNeverPassForTheHostsOrange()
    {
        float orange = Hue(Color.FromHex("#ff6a13")); // the template's body
        // The ports run from 1001 to 39424, so the keys mix four-digit and five-digit ports as
        // well as different addresses.
        var keys = Enumerable.Range(0, 500).Select(i => $"192.168.{i % 7}.{i % 250 + 2}{1001 + i * 77 % 39000}").ToList();
        var hues = keys.Select(k => Hue(CarColours.For(k))).ToList();
        // The copy has the same text but is another string object, so the colour must come from
        // the characters and not from the reference.
        Assert.Equal(CarColours.For(keys[3]), CarColours.For(new string(keys[3].ToCharArray())));
        // Distance around the colour circle, taking the shorter way: hue 350 is 328 from 22 one
        // way but 32 the other, so it passes.
        Assert.All(hues, h => Assert.True(MathF.Min(MathF.Abs(h - orange), 360 - MathF.Abs(h - orange)) > 20, $"hue {h} next to {orange}"));
        // Twelve hue bins of thirty degrees: every bin outside the orange one is used.
        Assert.True(hues.Select(h => (int)(h / 30)).Distinct().Count() >= 10);
    }

    [Theory]
    [InlineData("127.0.0.340000", "127.0.0.1", "127.0.0.3")]
    [InlineData("10.0.0.2001001", "10.0.0.5", "10.0.0.200")] // only a four-digit port fits
    [InlineData("10.0.0.2312345", "10.0.0.5", "10.0.0.23")] // or 10.0.0.231 port 2345: the five-digit port wins
    [InlineData("10.0.1.25001", "10.0.0.5", null)] // another network
    [InlineData("10.0.0.2", "10.0.0.5", null)]
    public void TheAddressInAClientsKey(string key, string nip, string address) =>
        Assert.Equal(address, CarLabel.AddressOf(key, nip));

    [Fact]
    public void OnTheHostClientCarsTakeTheirKeysColourAndTheirPlayersNameTheHostsCarStaysAsMade()
    {
        using var r = new LobbyRig(HostIp);
        using var bob = new FakePeer(ClientIp);
        r.CreateRoom("Garage");
        bob.Send("000?Bob", HostIp, r.RoomPort);
        Assert.True(r.Pump(() => Server.This.KeHu().Length == 1));
        r.Frames(2);
        // The template's own colour is read at run time, so the host's car is compared with what
        // it was really made from.
        var template = CarHr.This.Obj[0].GetComponent<CarBase>().renderer.color;
        var hostCar = CarOf(Server.This.GetIPdk());
        var bobCar = CarOf(bob.Key);
        Assert.Equal(template, hostCar.renderer.color);
        var own = CarColours.For(bob.Key);
        // Only red, green and blue are compared; alpha is left out.
        Assert.Equal((own.r, own.g, own.b), (bobCar.renderer.color.r, bobCar.renderer.color.g, bobCar.renderer.color.b));
        Assert.Equal("Hana", hostCar.GetComponent<CarLabel>().Text);
        Assert.Equal("Bob", bobCar.GetComponent<CarLabel>().Text);

        // A revived car comes from the template again and is painted again.
        bob.Send("009?", HostIp, r.RoomPort);
        // Waits until the key leads to a different object. Checking the old reference would say
        // nothing about the new car.
        Assert.True(r.Pump(() => CarOf(bob.Key) != bobCar));
        r.Frames(2);
        Assert.Equal(own.r, CarOf(bob.Key).renderer.color.r);
        Assert.Equal("Bob", CarOf(bob.Key).GetComponent<CarLabel>().Text);
    }

    [Fact]
    public void OnAClientCopiesTakeTheSameColoursAndShowTheAddressInTheirKey()
    {
        using var host = new FakePeer(HostIp);
        using var r = new LobbyRig(ClientIp, host.Port);
        r.OpenLobby();
        UiServeList.This.add(new MyWip(HostIp, host.SendPort, new[] { "004", "Fake", "疾风长道" }));
        UiServeList.This.ListUiipmsg[0]._toggle.isOn = true;
        UiServeList.This.Inputname.text = "Bob";
        r.Scene.Click("UiServeHR", "KuHuStar");
        string hostKey = HostIp + host.Port, me = Client.This.GetIpDk(), other = "127.0.0.4" + 23001;
        // One entry per car, joined by backticks: the key, then the pose, whose first three
        // numbers are x, y and z.
        string snapshot = "002?" + string.Join("`", new[] { hostKey, me, other }.Select(k => k + "<Car<0t=0.000+0.500+0.000+1.00+0.00+0.00+0.00"));
        // The same snapshot goes out twice because the waits differ: first for FuWu to be set,
        // then for all three cars to exist.
        host.Send(snapshot, ClientIp, Client.This.udp.GetDK());
        Assert.True(r.Pump(() => Client.This.FuWu != null));
        host.Send(snapshot, ClientIp, Client.This.udp.GetDK());
        Assert.True(r.Pump(() => CarHr.This.RiCb.Count == 3));
        r.Frames(2);

        var template = CarHr.This.Obj[0].GetComponent<CarBase>().renderer.color;
        Assert.Equal((template.r, template.g, template.b), Rgb(CarOf(hostKey)));
        // On a client its own car is painted from its key too; only the host's car keeps the
        // template colour.
        Assert.Equal(Rgb(CarColours.For(me)), Rgb(CarOf(me)));
        Assert.Equal(Rgb(CarColours.For(other)), Rgb(CarOf(other)));
        Assert.Equal(HostIp, CarOf(hostKey).GetComponent<CarLabel>().Text);
        // The snapshot carries no names, so even this client's own car shows its address and not
        // the Bob typed in the lobby.
        Assert.Equal(ClientIp, CarOf(me).GetComponent<CarLabel>().Text);
        Assert.Equal("127.0.0.4", CarOf(other).GetComponent<CarLabel>().Text);
    }

    [Fact]
    public void LabelsShrinkWithDistanceNeverOverlapAndStopShortOfTheHorizon()
    {
        using var host = new FakePeer(HostIp);
        using var r = new LobbyRig(ClientIp, host.Port);
        // This rig has no road: a predicted own car would fall through where it stands, taking the chase camera
        // down with it until the labels ahead leave the top of the screen. The own car is a plain copy here.
        bool predict = Settings.GetBool(OwnCarPrediction.SettingKey, true);
        // The setting is shared by the whole process, so the finally block restores the earlier
        // value even when the label checks fail.
        Settings.Set(OwnCarPrediction.SettingKey, false);
        try { LabelsOnAFlatRoom(host, r); }
        finally { Settings.Set(OwnCarPrediction.SettingKey, predict); }
    }

    private void LabelsOnAFlatRoom(FakePeer host, LobbyRig r)
    {
        r.OpenLobby();
        UiServeList.This.add(new MyWip(HostIp, host.SendPort, new[] { "004", "Fake", "疾风长道" }));
        UiServeList.This.ListUiipmsg[0]._toggle.isOn = true;
        UiServeList.This.Inputname.text = "Bob";
        r.Scene.Click("UiServeHR", "KuHuStar");
        string hostKey = HostIp + host.Port, me = Client.This.GetIpDk();
        string twinA = "127.0.0.4" + 23001, twinB = "127.0.0.5" + 23001, mid = "127.0.0.6" + 23001, far = "127.0.0.7" + 23001;
        // The invariant culture keeps the decimal point, since a comma from the machine's locale
        // would change the message format.
        string Pose(float z) => "<Car<0t=0.000+0.500+" + z.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + "+1.00+0.00+0.00+0.00";
        // Two cars on one spot ahead, one further on, one far down the road; the host's car beside this one.
        string snapshot = "002?" + string.Join("`", new[]
        {
            hostKey + Pose(-3f), me + Pose(0f), twinA + Pose(10f), twinB + Pose(10f), mid + Pose(40f), far + Pose(400f),
        });
        host.Send(snapshot, ClientIp, Client.This.udp.GetDK());
        Assert.True(r.Pump(() => Client.This.FuWu != null));
        // Resends until all six cars exist, giving up after 60 tries of 0.1 s, or 6 s.
        for (int i = 0; i < 60 && CarHr.This.RiCb.Count < 6; i++)
        {
            host.Send(snapshot, ClientIp, Client.This.udp.GetDK());
            r.Seconds(0.1f);
        }
        Assert.Equal(6, CarHr.This.RiCb.Count);
        // Two more seconds of unchanged snapshots let the copies and the camera come to rest
        // before the labels are measured.
        for (int i = 0; i < 40; i++)
        {
            host.Send(snapshot, ClientIp, Client.This.udp.GetDK());
            r.Seconds(0.05f);
        }
        CarLabel L(string key) => CarOf(key).GetComponent<CarLabel>();
        Assert.True(L(twinA).Shown && L(twinB).Shown, "both cars on one spot are labelled");
        // One above the other, not on top of it.
        Assert.True(MathF.Abs(L(twinA).ScreenPosition.Y - L(twinB).ScreenPosition.Y) >= CarLabel.FontSize * L(twinA).Scale,
            $"{L(twinA).ScreenPosition} and {L(twinB).ScreenPosition}");
        Assert.True(L(mid).Shown);
        // Compares a car at 40 m with one at 10 m.
        Assert.True(L(mid).Scale < L(twinA).Scale, $"{L(mid).Scale} against {L(twinA).Scale}");
        Assert.False(L(far).Shown);
    }

    /// <summary>
    /// Small steps between snapshots must be followed smoothly, while a large one must move the
    /// copy at once. CopySnap.Jumps counts the large ones, so the test can tell the two apart even
    /// when the copy ends in the right place.
    /// </summary>
    [Fact]
    public void ACopyJumpsWithARevivedCarAndFollowsDrivingAsBefore()
    {
        using var host = new FakePeer(HostIp);
        using var r = new LobbyRig(ClientIp, host.Port);
        r.OpenLobby();
        UiServeList.This.add(new MyWip(HostIp, host.SendPort, new[] { "004", "Fake", "疾风长道" }));
        UiServeList.This.ListUiipmsg[0]._toggle.isOn = true;
        UiServeList.This.Inputname.text = "Bob";
        r.Scene.Click("UiServeHR", "KuHuStar");
        string me = Client.This.GetIpDk(), other = "127.0.0.4" + 23001;
        string Snap(float z) => "002?" + me + "<Car<0t=0.000+0.500+0.000+1.00+0.00+0.00+0.00`" + other
            + "<Car<0t=3.000+0.500+" + z.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + "+1.00+0.00+0.00+0.00";
        // Sends one snapshot and then runs the given number of frames, which sets how far apart
        // snapshots arrive.
        void Send(float z, int frames)
        {
            host.Send(Snap(z), ClientIp, Client.This.udp.GetDK());
            r.Seconds(frames * LobbyRig.Step);
        }
        Send(40f, 5);
        Assert.True(r.Pump(() => Client.This.FuWu != null));
        for (int i = 0; i < 40 && CarHr.This.RiCb.Count < 2; i++) Send(40f, 5);
        var copy = CarOf(other);
        // Another 200 frames at the same spot, so the copy has settled at z = 40 before its
        // position and jumps are checked.
        for (int i = 0; i < 40; i++) Send(40f, 5);
        var chassis = copy.transform.GetChild(0);
        Assert.InRange(chassis.position.Z, 39.5f, 40.5f);
        var snap = copy.GetComponent<CopySnap>();

        // Driving: 0.5 m a snapshot is followed, not jumped.
        for (int i = 1; i <= 10; i++) Send(40f + 0.5f * i, 1);
        // Ten steps have taken the copy's target from 40 to 45 without a jump.
        Assert.Equal(0, snap.Jumps);
        // The revive: 30 m back in one snapshot, and the copy is there within a frame or two.
        host.Send(Snap(15f), ClientIp, Client.This.udp.GetDK());
        // The target falls from 45 to 15, so a z below 30 means the copy is more than halfway
        // there.
        Assert.True(r.Pump(() => chassis.position.Z < 30f), $"the copy is at {chassis.position}");
        Assert.Equal(1, snap.Jumps);
        Assert.InRange(chassis.position.Z, 14.5f, 16f);
    }

    private static (float, float, float) Rgb(CarBase car) => Rgb(car.renderer.color);
    private static (float, float, float) Rgb(Color c) => (c.r, c.g, c.b);
}
