using System.Text.RegularExpressions;
using Engine;
using Engine.UI;
using Game.Tests;

namespace Game.Tests.net;

/// <summary>
/// Every screen of the game in each language, as the `texts` scenario verb reads them: the menu, the settings and
/// About screens, the endless run with its fall prompt, pause panel, records panel, offer and return question,
/// the level list, a level and its completion panel, the lobby, a hosted room and its room list. No text may be
/// of the other language; the game's name and names the player typed are the only exceptions.
/// </summary>
public class LanguageWalkTests
{
    private const string RoomName = "Tester Room", PlayerName = "Tester";

    // Latin words a Chinese screen may show: key and pad button names, units and the like.
    private static readonly HashSet<string> LatinInChinese = new(StringComparer.Ordinal)
    {
        "IP", "Esc", "Start", "Back", "Enter", "Alt", "F11", "Shift", "Ctrl", "LB", "RB", "LT", "RT", "Home", "End",
        "Tab", "Delete", "Backspace",
        // Names of the font, the libraries and their licences on the About screen.
        "LXGW", "WenKai", "SIL", "Open", "Font", "License", "raylib", "Raylib", "cs", "zlib", "libpng", "Jitter", "MIT", "NET",
    };

    private static readonly Regex Cjk = new(@"[\u3000-\u303f\u3400-\u9fff\uff00-\uffef]");
    private static readonly Regex LatinWord = new(@"[A-Za-z]{2,}");

    // The licences on the About screen are shown as their authors wrote them.
    private static readonly string[] Licences = UiAbout.LicenceFiles.Select(f => File.ReadAllText(Content.PathOf(f)).Trim()).ToArray();

    private static IEnumerable<string> Texts() =>
        UiAutomation.Instance.VisibleTexts().Where(t => !Licences.Any(l => t.Contains(l[..Math.Min(200, l.Length)], StringComparison.Ordinal)));

    private static List<(string screen, string text)> Walk(bool chinese)
    {
        var seen = new List<(string, string)>();
        using var r = new LobbyRig("127.0.0.87");
        if (!chinese) YuYanHr.This.OnYuYan();
        void Look(string screen) { r.Frames(2); foreach (var t in Texts()) seen.Add((screen, t)); }

        Look("menu");
        UiSettings.This.Open();
        Look("settings");
        UiSettings.This.StartCapture(KeyBindings.Revive);
        Look("settings, waiting for a key");
        UiSettings.This.TryBind(KeyBindings.Revive, KeyCode.V);
        Look("settings, a key refused");
        UiSettings.This.OnClose();
        UiAbout.This.Open();
        Look("about");
        UiAbout.This.OnClose();

        r.Scene.Click("UiMainCanvas", "OnKuPaoMod");
        Look("endless run");
        foreach (var pickup in EngineObject.FindObjectsOfType<ZuanShi>()) EngineObject.Destroy(pickup.gameObject);
        Game.Tests.modes.KuPaoRig.Car.DiaoLuo();
        Look("endless run, fallen");
        foreach (var device in new[] { InputDevice.Pad, InputDevice.Touch, InputDevice.Keyboard })
        {
            KeyBindings.SetDevice(device);
            Look("endless run, fallen, " + device);
        }
        UiPause.This.Pause();
        Look("pause");
        UiPause.This.OnResume();
        UiKuPaoCanvas.This.OnFuHuo();
        Look("endless run, revived");
        UiADS.This.SetActive(true);
        Look("offer");
        UiADS.This.SetActive(false);
        GameModHR.This.OnMain();
        Look("return question");
        UiTiShiMsg.This.No();
        UiKuPaoCanvas.This.FuHuoCiShu = jiamijiemi.jiami("0", UiKuPaoCanvas.This.Sky);
        UiKuPaoCanvas.This.OnFuHuo();
        Look("records panel");
        GameModHR.This.main();
        r.Frames(2);

        r.Scene.Click("UiMainCanvas", "OnChuangGuanMod");
        Look("level list");
        ChuangGuanGuanKaHR.This.StarLoadGk(1);
        Look("level");
        ChuangGuanGuanKaHR.This.TongGuan();
        Look("level complete");
        GameModHR.This.main();
        r.Frames(2);

        r.OpenLobby();
        Look("lobby");
        UiCjList.This.InputName.text = RoomName;
        UiCjList.This.InputPlayer.text = PlayerName;
        r.Scene.Click("UiServeHR", "CJServe");
        r.Seconds(1f);
        Look("hosted room");
        UiServeHR.This.SetGuangBiDaKai(true);
        UiServeHR.This.UpDateList();
        r.Seconds(1.5f);
        Look("room list");
        return seen;
    }

    private static string Strip(string t) =>
        t.Replace("疾风长道", "").Replace("Gale Road", "").Replace(RoomName, "").Replace(PlayerName, "");

    [Fact]
    public void EnglishScreensShowNoChinese()
    {
        var wrong = Walk(chinese: false).Where(s => Cjk.IsMatch(Strip(s.text))).Select(s => $"{s.screen}: {s.text[..Math.Min(s.text.Length, 160)]}").Distinct().ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void ChineseScreensShowNoEnglish()
    {
        var wrong = Walk(chinese: true)
            .Where(s => LatinWord.Matches(Regex.Replace(Strip(s.text), @"\d+(\.\d+){3}(:\d+)?", ""))
                .Any(m => !LatinInChinese.Contains(m.Value)))
            .Select(s => $"{s.screen}: {s.text[..Math.Min(s.text.Length, 160)]}").Distinct().ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}

/// <summary>R in a hosted room is the room's revive button: whatever the button costs and does, the key does.</summary>
public class LanReviveKeyTests
{
    [Fact]
    public void RInARoomCostsAndRevivesAsTheReviveButtonDoes()
    {
        using var r = new LobbyRig("127.0.0.88");
        r.CreateRoom("Keys");
        r.Seconds(0.5f);
        int before = FileHr.This.GetZuanShi();
        r.Scene.Click("UiServeHR", "OnFuHuo");
        r.Seconds(1f);
        int afterButton = FileHr.This.GetZuanShi();
        var carAfterButton = CarHr.This.RiCb.LastOrDefault(c => c != null);
        Input.QueueKey(KeyCode.R, true);
        r.Frames(1);
        Input.QueueKey(KeyCode.R, false);
        r.Seconds(1f);
        Assert.Equal(before - afterButton, afterButton - FileHr.This.GetZuanShi());
        Assert.NotEqual(before, afterButton);
        Assert.NotSame(carAfterButton, CarHr.This.RiCb.LastOrDefault(c => c != null));
    }
}
