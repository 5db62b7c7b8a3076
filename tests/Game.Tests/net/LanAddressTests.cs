using Engine;

namespace Game.Tests.net;

/// <summary>How the LAN address is chosen from the interfaces, and picked by the player in the lobby.</summary>
public class LanAddressTests
{
    private static LanCandidate C(string address, string nic, int order, bool route = false, bool gateway = false, bool up = true) =>
        new(address, nic, order, route, gateway, LanChooser.IsVirtualName(nic), address.StartsWith("169.254.", StringComparison.Ordinal), up);

    // Made-up interface lists for the ranking alone: nothing here binds or sends, so these addresses never leave
    // the test as packets.
    public static TheoryData<string, LanCandidate[]> Machines => new()
    {
        // A desktop on Wi-Fi with a container bridge listed first.
        { "192.168.1.20", new[] { C("172.17.0.1", "docker0", 0), C("192.168.1.20", "wlp2s0", 1, route: true, gateway: true) } },
        // The default route beats a private address that leads nowhere.
        { "203.0.113.7", new[] { C("10.0.0.5", "eth1", 0), C("203.0.113.7", "eth0", 1, route: true, gateway: true) } },
        // A gateway without the default route still beats a bare private interface.
        { "10.1.2.3", new[] { C("192.168.50.1", "eth0", 0), C("10.1.2.3", "eth1", 1, gateway: true) } },
        // A full-tunnel VPN carries the default route, but the peers are on the cable.
        { "192.168.0.9", new[] { C("10.8.0.2", "wg0", 0, route: true, gateway: true), C("192.168.0.9", "enp3s0", 1) } },
        // No DHCP answer: a link-local address on the cable is still better than a virtual bridge...
        { "169.254.7.1", new[] { C("192.168.122.1", "virbr0", 0), C("169.254.7.1", "eth0", 1) } },
        // ...but not better than any ordinary address.
        { "172.20.1.4", new[] { C("169.254.7.1", "eth0", 0), C("172.20.1.4", "eth1", 1) } },
        // Two equal interfaces: the first one, every time.
        { "192.168.1.2", new[] { C("192.168.1.2", "eth0", 0), C("192.168.9.2", "eth1", 1) } },
        // A driver that does not report its state is still better than a bridge, but not than one that is up.
        { "192.168.4.4", new[] { C("172.17.0.1", "docker0", 0), C("192.168.4.4", "enx00e04c", 1, up: false) } },
        { "10.3.3.3", new[] { C("192.168.4.4", "enx00e04c", 0, up: false), C("10.3.3.3", "eth0", 1) } },
        // Only a veth pair, as in a namespace: that is the LAN.
        { "10.250.3.2", new[] { C("10.250.3.2", "veth0", 0) } },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void TheBestAddressOfTheMachineComesFirst(string best, LanCandidate[] found)
    {
        Assert.Equal(best, LanChooser.Rank(found)[0].Address);
        Assert.Equal(best, LanChooser.Rank(found.Reverse())[0].Address);
    }

    [Theory]
    [InlineData("10.0.0.1", true)]
    [InlineData("172.16.0.1", true)]
    [InlineData("172.31.255.1", true)]
    [InlineData("172.32.0.1", false)]
    [InlineData("192.168.3.3", true)]
    [InlineData("192.169.0.1", false)]
    [InlineData("8.8.8.8", false)]
    public void PrivateRanges(string address, bool isPrivate) => Assert.Equal(isPrivate, LanChooser.IsPrivate(address));

    [Fact]
    public void TheMachinesOwnChoiceIsNeverLoopbackAndIsOneOfItsChoices()
    {
        // Reads the interfaces only: nothing is bound or sent.
        var all = LanChooser.Candidates();
        Assert.All(all, c => Assert.False(c.Address.StartsWith("127.", StringComparison.Ordinal)));
        var lan = new LanAddress();
        var saved = Settings.GetString(LanAddress.SettingKey, "");
        try
        {
            Settings.Set(LanAddress.SettingKey, "");
            if (all.Count > 0)
            {
                Assert.Equal(all[0].Address, lan.GetLanAddress());
                Assert.Equal(all.Select(c => c.Address).Distinct(), lan.GetChoices());
            }
            Settings.Set(LanAddress.SettingKey, "127.0.0.9");
            Assert.Equal("127.0.0.9", lan.GetLanAddress());
        }
        finally { Settings.Set(LanAddress.SettingKey, saved); }
    }

    /// <summary>A machine with the given addresses, best first, honouring the setting like the real one.</summary>
    private sealed class ChoiceLan : ILanAddress
    {
        private readonly string[] choices;
        public ChoiceLan(params string[] choices) => this.choices = choices;
        public string GetLanAddress() => Settings.GetString(LanAddress.SettingKey, "") is { Length: > 0 } a ? a : choices[0];
        public IReadOnlyList<string> GetChoices() => choices;
    }

    [Fact]
    public void TheLobbyPicksTheNextAddressKeepsItAndMovesTheClientTransportThere()
    {
        var lan = NetPlatform.Lan;
        using var r = new LobbyRig("127.0.0.2");
        var file = Path.Combine(Application.persistentDataPath, "settings.json");
        try
        {
            int port = r.RoomPort;
            Settings.Load(Content.PathOf("settings.json"), file);
            Settings.Set(Server.RoomPortSetting, port);
            NetPlatform.Lan = new ChoiceLan("127.0.0.2", "127.0.0.3");
            r.OpenLobby();
            Assert.True(UiCjList.This.PickButton.activeInHierarchy);
            Assert.Equal("内网IP：127.0.0.2", UiCjList.This.Nip.text);
            Assert.Equal("127.0.0.2", Client.This.udp.Nip);
            int dk = Client.This.udp.GetDK();

            r.Scene.Click("UiCjList", "OnHuanIp");
            Assert.Equal("内网IP：127.0.0.3", UiCjList.This.Nip.text);
            Assert.Equal("127.0.0.3", Client.This.udp.Nip);
            Assert.Equal(dk, Client.This.udp.GetDK());
            Assert.True(Client.This.udp.IsOpen);
            Assert.Contains("\"lanAddress\": \"127.0.0.3\"", File.ReadAllText(file));

            // Round to the first again: kept as the automatic choice, so it follows the machine to another network.
            r.Scene.Click("UiCjList", "OnHuanIp");
            Assert.Equal("127.0.0.2", Client.This.udp.Nip);
            Assert.Contains("\"lanAddress\": \"\"", File.ReadAllText(file));

            // Once a room is made the address is the room's: no more picking.
            UiCjList.This.InputName.text = "Garage";
            if (UiCjList.This.InputPlayer.text.Length == 0) UiCjList.This.InputPlayer.text = "Hana";
            r.Scene.Click("UiServeHR", "CJServe");
            UiCjList.This.OnHuanIp();
            Assert.Equal("127.0.0.2", Server.This.udp.Nip);
            Assert.Equal("127.0.0.2", Client.This.udp.Nip);
        }
        finally { NetPlatform.Lan = lan; }
    }

    [Theory]
    [InlineData(true, "保存的内网IP 10.255.255.254 已不在本机，改用自动选择的 ")]
    [InlineData(false, "The saved LAN address 10.255.255.254 is no longer on this machine; using the automatic choice ")]
    public void ASavedAddressThatIsGoneGivesWayToTheAutomaticChoiceWithANotice(bool chinese, string notice)
    {
        using var r = new LobbyRig("127.0.0.2");
        // The automatic choice the game falls back to is a loopback one here, so nothing binds a real interface.
        LanChooser.Interfaces = () => new[] { C("127.0.0.5", "lo5", 0) };
        try
        {
            TheGoneAddressGivesWay(r, chinese, notice);
        }
        finally { LanChooser.Interfaces = null; }
    }

    private static void TheGoneAddressGivesWay(LobbyRig r, bool chinese, string notice)
    {
        if (!chinese) YuYanHr.This.OnYuYan();
        // Binding it is the test: a documentation-range address no interface here has; nothing is sent.
        Settings.Set(LanAddress.SettingKey, "10.255.255.254");
        string now = new LanAddress().GetLanAddress();
        Assert.NotEqual("10.255.255.254", now);
        Assert.Equal("127.0.0.5", now);
        Assert.Equal("10.255.255.254", LanAddress.Gone);
        Assert.Equal(LanAddress.Automatic(), now);
        r.OpenLobby();
        Assert.StartsWith(notice, UiTiShiMsg.This.texMsg.text);
        Assert.NotEqual("10.255.255.254", Client.This.udp.Nip);
        // The saved value stays for when the interface comes back; the settings row says what happened.
        Assert.Equal("10.255.255.254", Settings.GetString(LanAddress.SettingKey));
        UiTiShiMsg.This.Ok();
        UiSettings.This.Open();
        Assert.Equal(chinese ? "不在：10.255.255.254" : "Gone: 10.255.255.254", UiSettings.This.ValueText(LanAddress.SettingKey));

        // An address that is there again is taken as saved.
        Settings.Set(LanAddress.SettingKey, "127.0.0.2");
        // The bind answer kept is for the last address asked about, so this one is bound afresh.
        Assert.Equal("127.0.0.2", new LanAddress().GetLanAddress());
        Assert.Null(LanAddress.Gone);
    }

    [Fact]
    public void TheSettingsScreenShowsAndChangesTheLanAddress()
    {
        var lan = NetPlatform.Lan;
        using var r = new LobbyRig("127.0.0.2");
        try
        {
            NetPlatform.Lan = new ChoiceLan("127.0.0.2", "127.0.0.3");
            Settings.Set(LanAddress.SettingKey, "");
            r.OpenLobby();
            UiSettings.This.Open();
            Assert.Equal("自动：127.0.0.2", UiSettings.This.ValueText(LanAddress.SettingKey));
            UiSettings.This.Step(LanAddress.SettingKey, 2);
            Assert.Equal("127.0.0.3", UiSettings.This.ValueText(LanAddress.SettingKey));
            Assert.Equal("127.0.0.3", Settings.GetString(LanAddress.SettingKey));
            // The lobby and the client's transport move with it.
            Assert.Equal("内网IP：127.0.0.3", UiCjList.This.Nip.text);
            Assert.Equal("127.0.0.3", Client.This.udp.Nip);
            UiSettings.This.Step(LanAddress.SettingKey, 1);
            Assert.Equal("", Settings.GetString(LanAddress.SettingKey));

            // Not under a room: both ends know this device by its address.
            UiSettings.This.OnClose();
            r.CreateRoom("Garage");
            UiSettings.This.Step(LanAddress.SettingKey, 1);
            Assert.Equal("", Settings.GetString(LanAddress.SettingKey));
        }
        finally { NetPlatform.Lan = lan; }
    }

    [Fact]
    public void WithOneAddressThereIsNothingToPick()
    {
        using var r = new LobbyRig("127.0.0.2");
        r.OpenLobby();
        Assert.False(UiCjList.This.PickButton.activeSelf);
        Assert.Null(LanAddress.PickNext(NetPlatform.Lan));
    }
}
