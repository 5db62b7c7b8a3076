/*
 * Drives the lobby through the same buttons a player presses and checks the outcome in the game's
 * shared objects, such as the server, the client, the car list and the panels. Each test builds
 * its own LobbyRig, which loads the scene on loopback with a free port pair, and must open the
 * lobby or create a room before it uses either. Other devices are played by FakePeer sockets that
 * exchange real datagrams with the game, so a test pumps frames until a message has taken effect.
 * Disposing the rig ends the test and fails it if the game logged an exception.
 */
using Engine;
using Engine.UI;
using Game.Tests.ui;

namespace Game.Tests.net;

/// <summary>The lobby screens on scene 0: creating a room, the room list, joining, show/hide and the revive button.</summary>
public class LobbyTests
{
    /// <summary>
    /// The rig's own address. Some tests give a FakePeer the same one; the two are then told apart
    /// by port alone.
    /// </summary>
    private const string Me = "127.0.0.5";

    /// <summary>
    /// Builds what a host's reply "004?room?level" becomes once split at the question marks, so a
    /// test can fill the list without the network. The port is the one the host sends from, not the
    /// one it listens on.
    /// </summary>
    private static MyWip Answer(string ip, int dk, string room, string level = "疾风长道") => new(ip, dk, new[] { "004", room, level });

    /// <summary>
    /// Texts of the rooms on screen. Child 0 is the inactive template that entries are made from,
    /// hence the Skip(1).
    /// </summary>
    private static List<string> Entries() =>
        UiServeList.This.list.Children.Skip(1).Where(c => c.gameObject.activeSelf)
            .Select(c => c.GetComponent<UiIpMsg>().text.text).ToList();

    private static bool Visible(string type, string method) => UiAutomation.Instance.TryFindHandlerButton(type, method, out _);

    [Fact]
    public void TheLobbyReplacesTheCanvasPlaceholderOpensTheClientAndOffersItsButtons()
    {
        using var r = new LobbyRig(Me);
        Assert.False(Client.This.udp.IsOpen);
        r.OpenLobby();
        Assert.True(SceneZero.Find("LianJiCanvas").activeInHierarchy);
        Assert.True(Client.This.udp.IsOpen);
        Assert.Equal(Me, Client.This.udp.Nip);
        Assert.Equal("内网IP：" + Me, UiCjList.This.Nip.text);
        foreach (var m in new[] { "CJServe", "KuHuStar", "UpDateList", "GuuanBIDaKai" })
            Assert.True(Visible("UiServeHR", m), $"UiServeHR.{m} is not on screen");
        Assert.True(Visible("GameModHR", "OnMain"));
        Assert.False(Visible("UiServeHR", "OnFuHuo"));
        Assert.Equal("", UiServeHR.This.fk);
        Assert.Empty(Entries());
        Assert.False(UiServeList.This.list.GetChild(0).gameObject.activeSelf);
    }

    [Fact]
    public void OneEntryPerHostAddressAndPortInArrivalOrderAndARefreshEmptiesTheList()
    {
        using var r = new LobbyRig(Me);
        r.OpenLobby();
        var list = UiServeList.This;
        var first = Answer("127.0.0.2", 23451, "Room1");
        list.add(first);
        list.add(Answer("127.0.0.2", 23451, "Renamed"));
        list.add(Answer("127.0.0.2", 23453, "Room2"));
        list.add(Answer("127.0.0.7", 23451, "Room3"));
        r.Frames(1);

        Assert.Equal(new[]
        {
            "Room1\n疾风长道 · 127.0.0.2:23451",
            "Room2\n疾风长道 · 127.0.0.2:23453",
            "Room3\n疾风长道 · 127.0.0.7:23451",
        }, Entries());
        Assert.Equal("Room1", first.Name);
        // The entry hands back the very object that was added, not a copy.
        Assert.Same(first, list.ListUiipmsg[0].GetMsg());
        Assert.All(list.ListUiipmsg, e => Assert.Equal(Vector3One, e.transform.localScale));

        // A refresh removes every entry, even of hosts that answer again at once; those come back at the end.
        Client.This.GuangBo();
        // The list is empty as soon as the refresh returns, with no frame run; the scene's child
        // objects are only counted after one.
        Assert.Empty(list.ListUiipmsg);
        list.add(Answer("127.0.0.7", 23451, "Room3"));
        r.Frames(1);
        Assert.Equal(new[] { "Room3\n疾风长道 · 127.0.0.7:23451" }, Entries());
        // The template plus the one room that came back.
        Assert.Equal(2, list.list.childCount);
    }

    private static readonly System.Numerics.Vector3 Vector3One = System.Numerics.Vector3.One;

    [Fact]
    public void RefreshSweepsTheNetworkAndListsTheRoomsThatAnswer()
    {
        using var r = new LobbyRig(Me);
        // The sweep asks at the room port, so the fake host has to listen on exactly that number;
        // it can, because its address differs from the rig's.
        using var host = new FakePeer("127.0.0.8", r.RoomPort);
        r.OpenLobby();
        r.Scene.Click("UiServeHR", "UpDateList");
        var ask = host.Got(500);
        // Exact equality over half a second of listening: one refresh asks a host once.
        Assert.Equal(new[] { "004" }, ask);
        host.Send("004?Garage?疾风长道", Me, Client.This.udp.GetDK());
        Assert.True(r.Pump(() => UiServeList.This.ListUiipmsg.Count == 1));
        // The entry shows the source port of the reply, which is one above the port the host
        // listens on.
        Assert.Equal(new[] { "Garage\n疾风长道 · 127.0.0.8:" + host.SendPort }, Entries());

        // A host that says how many play shows it, in the player's language.
        YuYanHr.This.OnYuYan();
        // Without this refresh the fuller answer would be ignored, since an entry for the same
        // address and port is already there.
        r.Scene.Click("UiServeHR", "UpDateList");
        // Waits for the new question to arrive before answering; its text was checked above.
        host.Got(500);
        host.Send("004?Garage?疾风长道?3/32", Me, Client.This.udp.GetDK());
        Assert.True(r.Pump(() => Entries().Any(e => e.Contains("players"))));
        Assert.Equal(new[] { "Garage · 3/32 players\nGale Road · 127.0.0.8:" + host.SendPort }, Entries());
    }

    [Theory]
    [InlineData(true, "请输入名称")]
    [InlineData(false, "Please enter a name")]
    public void JoiningWantsANameAndUsesTheFirstSelectedRoom(bool chinese, string notice)
    {
        using var r = new LobbyRig(Me);
        using var a = new FakePeer("127.0.0.2");
        using var b = new FakePeer("127.0.0.4");
        if (!chinese) YuYanHr.This.OnYuYan();
        r.OpenLobby();
        var list = UiServeList.This;
        list.add(Answer(a.Ip, a.SendPort, "A", "LevelA"));
        list.add(Answer(b.Ip, b.SendPort, "B", "LevelB"));

        // No name: the notice, and nothing else.
        list.ListUiipmsg[0]._toggle.isOn = true;
        r.Scene.Click("UiServeHR", "KuHuStar");
        Assert.True(SceneZero.DialogShown);
        Assert.Equal(notice, UiTiShiMsg.This.texMsg.text);
        Assert.Equal("", UiServeHR.This.fk);
        // The notice has to be closed here, or the check further down that no dialog is shown
        // would fail.
        UiTiShiMsg.This.No();

        // A name but no room selected: nothing happens.
        list.Inputname.text = "Bob";
        list.ListUiipmsg[0]._toggle.isOn = false;
        Assert.Null(list.GetIson());
        r.Scene.Click("UiServeHR", "KuHuStar");
        Assert.Equal("", UiServeHR.This.fk);
        Assert.False(SceneZero.DialogShown);

        // Several selected (the group allows only one by hand; code may set more): the first in list order.
        list.ListUiipmsg[1]._toggle.SetIsOnWithoutNotify(true);
        list.ListUiipmsg[0]._toggle.SetIsOnWithoutNotify(true);
        r.Scene.Click("UiServeHR", "KuHuStar");
        // The entry holds the send port, yet the request arrives on the receive port one below it:
        // that is how the game addresses a peer.
        Assert.Equal(new[] { "000?Bob" }, a.Got(200));
        Assert.Empty(b.Got(50));
        Assert.Equal(UiServeHR.Joined, UiServeHR.This.fk);
        Assert.Equal("LevelA", Client.This.GuanKaName);
        Assert.True(UiServeHR.This.gameObject.activeSelf); // up until the host answers
    }

    [Theory]
    [InlineData(true, "没有输入服务器名！！")]
    [InlineData(false, "Type a room name first.")]
    public void CreatingWithoutANameShowsTheAddressAndTheNoticeAndNothingElse(bool chinese, string notice)
    {
        using var r = new LobbyRig(Me);
        if (!chinese) YuYanHr.This.OnYuYan();
        r.OpenLobby();
        // Blanked first, so the address seen afterwards must have been written by the create
        // button.
        UiCjList.This.Nip.text = "";
        r.Scene.Click("UiServeHR", "CJServe");
        Assert.Equal((chinese ? "内网IP：" : "LAN address: ") + Me, UiCjList.This.Nip.text);
        Assert.True(SceneZero.DialogShown);
        Assert.Equal(notice, UiTiShiMsg.This.texMsg.text);
        // The refusal comes before any work: no road, no open transport, no car and no role.
        Assert.Equal("", RoadHR.This.road);
        Assert.False(Server.This.udp.IsOpen);
        Assert.Empty(CarHr.This.RiCb);
        Assert.Equal("", UiServeHR.This.fk);
        Assert.True(UiServeHR.This.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(true, "请输入名称")]
    [InlineData(false, "Please enter a name")]
    public void TheHostsPlayerNameIsAskedForLabelsItsCarAndIsOfferedNextTime(bool chinese, string notice)
    {
        using (var r = new LobbyRig(Me))
        {
            if (!chinese) YuYanHr.This.OnYuYan();
            r.OpenLobby();
            Assert.Equal("", UiCjList.This.InputPlayer.text);
            UiCjList.This.InputName.text = "Room1";
            // Spaces and a zero-width space look empty on screen and must count as no name, though
            // the string's length is not zero.
            UiCjList.This.InputPlayer.text = "  \u200b ";
            r.Scene.Click("UiServeHR", "CJServe");
            Assert.Equal(notice, UiTiShiMsg.This.texMsg.text);
            Assert.False(Server.This.udp.IsOpen);
            Assert.Empty(CarHr.This.RiCb);
            UiTiShiMsg.This.Ok();

            // The control character is dropped from the car's label and from the saved setting
            // alike.
            UiCjList.This.InputPlayer.text = "Hana\u0007";
            r.Scene.Click("UiServeHR", "CJServe");
            Assert.True(Server.This.udp.IsOpen);
            r.Frames(2);
            var car = Assert.Single(CarHr.This.RiCb);
            Assert.Equal("Hana", car.GetComponent<CarLabel>().Text);
            Assert.Equal("Hana", Settings.GetString(PlayerName.Setting));
        }
        // A later run offers the remembered name in both fields.
        using (var r = new LobbyRig(Me))
        {
            // Stored by hand, so this half does not depend on what the first rig saved; it must be
            // set before the lobby opens and offers it.
            Settings.Set(PlayerName.Setting, "Hana");
            r.OpenLobby();
            Assert.Equal("Hana", UiCjList.This.InputPlayer.text);
            Assert.Equal("Hana", UiServeList.This.GetInputname());
        }
    }

    [Fact]
    public void TheHostListsItsPlayersWithTheRoundTripsTheyReportAndRelaysThem()
    {
        using var r = new LobbyRig(Me);
        r.CreateRoom("Room1");
        Assert.Equal(new[] { ("Hana", "host") }, UiRoomPlayers.Players(false));
        using var bob = new FakePeer("127.0.0.5");
        using var cy = new FakePeer("127.0.0.6");
        bob.Send("000?Bob", Me, r.RoomPort);
        cy.Send("000?Cy", Me, r.RoomPort);
        // Both must have joined before the heartbeats go out, as the next wait reads Bob as client
        // 0, in order of joining.
        Assert.True(r.Pump(() => Server.This.KeHu().Length == 2));
        // A heartbeat by the book (empty field) keeps the figure unknown; one with a figure sets it.
        bob.Send("006?42", Me, r.RoomPort);
        cy.Send("006?", Me, r.RoomPort);
        // Waiting for Bob alone is enough: Cy's empty heartbeat leaves the figure unknown whether
        // or not it has been handled yet.
        Assert.True(r.Pump(() => Server.This.KeHu()[0].RoundTripMs == 42));
        Assert.Equal(new[] { ("Hana", "host"), ("Bob", "42 ms"), ("Cy", "…") }, UiRoomPlayers.Players(false));
        // Forgets earlier traffic, so the relayed figure must arrive during the next 60 frames
        // (1.2 s at 0.02 s each).
        cy.Clear();
        r.Seconds(1.2f);
        Assert.Contains($"011?{bob.Key}?42", cy.Got(300));

        // The pause panel shows the list; it is gone outside a room.
        UiPause.This.Pause();
        r.Seconds(0.6f);
        var list = SceneZero.Find("PauseCanvas/Screen/Players/Box");
        Assert.True(list.activeInHierarchy);
        Assert.Contains("Bob  42 ms", list.GetComponentInChildren<Engine.UI.Text>().text);
    }

    [Fact]
    public void AHostGoingBackToTheMenuTellsItsClientsTheRoomClosed()
    {
        using var r = new LobbyRig(Me);
        r.CreateRoom("Room1");
        using var bob = new FakePeer("127.0.0.5");
        bob.Send("000?Bob", Me, r.RoomPort);
        Assert.True(r.Pump(() => Server.This.KeHu().Length == 1));
        bob.Clear();
        GameModHR.This.OnMain();
        UiTiShiMsg.This.Ok(); // "return to the main menu?"
        r.Frames(2);
        // The closing message is sent twice to each client, and both copies must arrive here.
        Assert.Equal(2, bob.Got(300).Count(t => t == "001?"));
    }

    [Fact]
    public void CreatingARoomBuildsTheRoadOpensTheRoomSpawnsTheHostsCarAndStartsPlay()
    {
        using var r = new LobbyRig(Me);
        r.CreateRoom("Room1");
        Assert.Equal(100, RoadHR.This.road.Split('-').Length);
        Assert.True(Server.This.udp.IsOpen);
        Assert.Equal("Room1", Server.This.FuWuName);
        Assert.Equal("疾风长道", Server.This.GuangKaName);
        var car = Assert.Single(CarHr.This.RiCb);
        // A car's key is address and port run together with no separator: port 23450 would give
        // "127.0.0.523450".
        Assert.Equal(Me + r.RoomPort, car.GetIpDk());
        Assert.Same(car, Controller.This.CB);
        Assert.False(UiServeHR.This.gameObject.activeSelf);
        Assert.True(UiPubilcCanvas.This.gameObject.activeSelf);
        Assert.Equal(UiServeHR.Host, UiServeHR.This.fk);
        Assert.Same(YinXiaoHR.This.Clip[2], YinXiaoHR.This.BGM.clip);
        Assert.True(Visible("UiServeHR", "OnFuHuo"));

        // Show/hide brings the panel back and takes it away; the revive button makes way while it shows.
        r.Scene.Click("UiServeHR", "GuuanBIDaKai");
        Assert.True(UiServeHR.This.gameObject.activeSelf);
        Assert.False(Visible("UiServeHR", "OnFuHuo"));
        // A second create is no second room.
        r.Scene.Click("UiServeHR", "CJServe");
        Assert.Single(CarHr.This.RiCb);
        Assert.Equal(100, RoadHR.This.road.Split('-').Length);
        r.Scene.Click("UiServeHR", "GuuanBIDaKai");
        Assert.False(UiServeHR.This.gameObject.activeSelf);
        Assert.True(Visible("UiServeHR", "OnFuHuo"));
    }

    [Fact]
    public void TheReviveButtonSpendsADiamondFirstAndActsByTheRole()
    {
        using var r = new LobbyRig(Me);
        r.CreateRoom("Room1");
        // Two diamonds pay for the two revives below (2 to 1, then 1 to 0), which leaves the third
        // press with none.
        FileHr.This.SetZuanShi("2");
        var car = CarHr.This.RiCb.Single();

        r.Scene.Click("UiServeHR", "OnFuHuo");
        r.Frames(1);
        Assert.Equal(1, FileHr.This.GetZuanShi());
        // The replaced car may still be in the list as a destroyed object, which compares equal to
        // null, so only live cars are counted.
        var revived = CarHr.This.RiCb.Where(c => c != null).ToList();
        Assert.NotSame(car, Assert.Single(revived));
        Assert.Equal(Server.This.GetIPdk(), revived[0].GetIpDk());

        // The role "": the single-player car.
        UiServeHR.This.fk = "";
        CarHr.This.KaiZhiDanJi();
        // The single-player car was added last. It is held here so that its destruction can be
        // checked after the revive.
        var danji = CarHr.This.RiCb.Last();
        UiServeHR.This.OnFuHuo();
        r.Frames(1);
        Assert.Equal(0, FileHr.This.GetZuanShi());
        // Uses the == operator on purpose: the variable still refers to an object, and only the
        // engine's comparison reports it as destroyed.
        Assert.True(danji == null);
        Assert.Contains(CarHr.This.RiCb, c => c != null && c.GetIpDk() == CarHr.DanjiKey);

        // No diamond: the offer instead, and nothing is replaced.
        UiServeHR.This.fk = UiServeHR.Host;
        var before = CarHr.This.RiCb.Where(c => c != null).ToList();
        r.Scene.Click("UiServeHR", "OnFuHuo");
        r.Frames(1);
        Assert.True(UiADS.This.gameObject.activeInHierarchy);
        Assert.Equal(before, CarHr.This.RiCb.Where(c => c != null).ToList());
    }

    [Fact]
    public void AClientsReviveAsksTheHostOverTheLink()
    {
        // Created before the rig because the rig's room port must be the one this host listens on.
        using var host = new FakePeer("127.0.0.2");
        using var r = new LobbyRig(Me, host.Port);
        r.OpenLobby();
        FileHr.This.SetZuanShi("1");
        UiServeList.This.add(Answer(host.Ip, host.SendPort, "Fake"));
        UiServeList.This.ListUiipmsg[0]._toggle.isOn = true;
        UiServeList.This.Inputname.text = "Bob";
        r.Scene.Click("UiServeHR", "KuHuStar");
        // Accepts the join by hand. The client has its server only once this has been pumped
        // through, and the revive needs that link.
        host.Send("002?x<Car<", Me, Client.This.udp.GetDK());
        Assert.True(r.Pump(() => Client.This.FuWu != null));
        host.Clear();

        r.Scene.Click("UiServeHR", "OnFuHuo");
        // The diamond is gone at once, before any reply: this host never answers the request.
        Assert.Equal(0, FileHr.This.GetZuanShi());
        Assert.Contains("009?", host.Got(200));
    }
}
