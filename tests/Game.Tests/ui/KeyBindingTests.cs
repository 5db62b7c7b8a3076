using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Game.Tests.modes;

namespace Game.Tests.ui;

/// <summary>Play with keys only: the revive and retry key goes through the button's own handler, rebinding is kept
/// in settings.json and refuses a key another action holds, and prompts name the key in the player's hands.</summary>
public class KeyBindingTests
{
    private static void Tap(Action<int> frames, KeyCode k)
    {
        Input.QueueKey(k, true);
        frames(1);
        Input.QueueKey(k, false);
        frames(1);
    }

    [Fact]
    public void RRevivesTheEndlessRunForADiamondOnlyWhileTheButtonCouldBeClicked()
    {
        using var r = new KuPaoRig();
        r.StartRun();
        int diamonds = KuPaoRig.Diamonds;
        Tap(r.Frames, KeyCode.R);
        Assert.Equal((UiKuPaoCanvas.Chances - 1, diamonds - 1), (KuPaoRig.Chances, KuPaoRig.Diamonds));

        // Paused, or with the back-to-menu question up, R does nothing; the pad's X does what R does.
        Tap(r.Frames, KeyCode.Escape);
        Assert.True(UiPause.This.IsOpen);
        Tap(r.Frames, KeyCode.R);
        Tap(r.Frames, KeyCode.Escape);
        Tap(r.Frames, KeyCode.M);
        Assert.True(SceneZero.DialogShown, "M does not ask to go back to the menu");
        Tap(r.Frames, KeyCode.R);
        Assert.Equal(UiKuPaoCanvas.Chances - 1, KuPaoRig.Chances);
        Tap(r.Frames, KeyCode.Escape);
        Assert.False(SceneZero.DialogShown);
        Tap(r.Frames, KeyCode.PadX);
        Assert.Equal((UiKuPaoCanvas.Chances - 2, diamonds - 2), (KuPaoRig.Chances, KuPaoRig.Diamonds));
    }

    [Fact]
    public void RRetriesAChallengeLevelForADiamond()
    {
        using var w = new LevelWorld(diamonds: 3);
        w.OpenChallenge();
        w.TapLevel(1);
        w.Frames(5);
        var first = LevelWorld.Car;
        int tries = LevelWorld.Levels.CiShu;
        Tap(w.Frames, KeyCode.R);
        w.Frames(2);
        Assert.Equal(2, LevelWorld.Diamonds);
        Assert.Equal(tries + 1, LevelWorld.Levels.CiShu);
        Assert.NotSame(first, LevelWorld.Car);
    }

    [Fact]
    public void ARebindIsSavedKeyByKeyRefusesAKeyInUseAndResetsToTheDefaults()
    {
        using var r = new KuPaoRig();
        var file = Path.Combine(r.Scene.DataDir, "settings.json");
        int seed = Settings.GetInt(RoadHR.SeedSetting, 0);
        Settings.Load(Content.PathOf("settings.json"), file);
        Settings.Set(RoadHR.SeedSetting, seed);

        // Refused: a key another action of play holds, and the keys the game keeps for itself.
        Assert.Contains("Switch view", KeyBindings.Bind(KeyBindings.Revive, KeyCode.V, zh: false));
        Assert.Contains("切换视角", KeyBindings.Bind(KeyBindings.Revive, KeyCode.V, zh: true));
        Assert.Contains("Zoom in", KeyBindings.Bind(KeyBindings.Revive, KeyCode.PadRightBumper, zh: false));
        Assert.NotNull(KeyBindings.Bind(KeyBindings.Revive, KeyCode.Escape, zh: false));
        Assert.NotNull(KeyBindings.Bind(KeyBindings.Forward, KeyCode.PadStart, zh: false));
        Assert.False(File.Exists(file), "a refused binding was saved");
        // A finish-panel action lives apart from play and may share a play key.
        Assert.Null(KeyBindings.Bind(KeyBindings.Next, KeyCode.R, zh: false));

        Assert.Null(KeyBindings.Bind(KeyBindings.Revive, KeyCode.T, zh: false));
        Assert.Null(KeyBindings.Bind(KeyBindings.Forward, KeyCode.I, zh: false));
        var saved = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        Assert.Equal("T", (string)saved["key.revive"]);
        Assert.Equal("I", (string)saved["key.forward"]);
        Assert.False(saved.ContainsKey("pad.revive"));

        r.StartRun();
        int chances = KuPaoRig.Chances;
        Tap(r.Frames, KeyCode.R);
        Assert.Equal(chances, KuPaoRig.Chances);
        Tap(r.Frames, KeyCode.T);
        Assert.Equal(chances - 1, KuPaoRig.Chances);
        r.Frames(3);
        Input.QueueKey(KeyCode.I, true);
        r.Frames(3);
        Assert.True(KuPaoRig.Car.lunzi[0].w, "the rebound forward key does not drive");
        Input.QueueKey(KeyCode.I, false);
        r.Frames(2);
        Assert.False(KuPaoRig.Car.lunzi[0].w);

        double volume = Settings.GetNumber("volume", 0);
        Settings.Save("volume", volume / 2);
        KeyBindings.ResetDefaults();
        Assert.True(KeyBindings.AllDefault());
        Assert.Equal(new[] { KeyCode.R }, KeyBindings.Keys(KeyBindings.Revive));
        // The reset takes the bindings out of the file, leaving no nulls behind, and keeps the other choices.
        saved = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        Assert.DoesNotContain(saved, kv => kv.Key.StartsWith("key.") || kv.Key.StartsWith("pad.") || kv.Value == null);
        Assert.Equal(volume / 2, (double)saved["volume"]);
        // A key taken out falls back to its default, not to unset.
        Settings.Remove(["volume"]);
        Assert.Equal(volume, Settings.GetNumber("volume", -1));
        // Read again from the file, as the next launch would.
        Settings.Load(Content.PathOf("settings.json"), file);
        Assert.True(KeyBindings.AllDefault());
    }

    [Fact]
    public void ABrokenBindingInTheFileFallsBackToWhatItCanRead()
    {
        using var r = new KuPaoRig();
        try
        {
            Settings.Set(KeyBindings.KeySetting(KeyBindings.Revive), "Nonsense PadX Escape T");
            Assert.Equal(new[] { KeyCode.T }, KeyBindings.Keys(KeyBindings.Revive));
            Settings.Set(KeyBindings.PadSetting(KeyBindings.View), "");
            Assert.Empty(KeyBindings.PadButtons(KeyBindings.View));
        }
        finally
        {
            // Settings outlive the rig: a revive left on T would change every later test's prompt.
            KeyBindings.ResetDefaults();
        }
    }

    [Theory]
    [InlineData(InputDevice.Keyboard, false, "Press R to revive (-1 diamond)")]
    [InlineData(InputDevice.Pad, false, "Press X on the pad to revive (-1 diamond)")]
    [InlineData(InputDevice.Touch, false, "Tap the flashing button to revive (-1 diamond)")]
    [InlineData(InputDevice.Keyboard, true, "按 R 键复活（-1 钻石）")]
    [InlineData(InputDevice.Pad, true, "按手柄 X 键复活（-1 钻石）")]
    [InlineData(InputDevice.Touch, true, "点击闪亮的按钮复活（-1 钻石）")]
    public void TheFallPromptNamesTheReviveControlOfTheDeviceLastUsed(InputDevice device, bool zh, string expected)
    {
        using var r = new KuPaoRig();
        r.StartRun();
        KeyBindings.SetDevice(device);
        Assert.Equal(expected, DiaoLuoTiShi.WayBack(zh));
    }

    [Fact]
    public void ThePromptFollowsTheDeviceAndTheBinding()
    {
        using var r = new KuPaoRig();
        try
        {
            r.StartRun();
            Tap(r.Frames, KeyCode.PadB);
            Assert.Contains("Press X on the pad", DiaoLuoTiShi.WayBack(false));
            Tap(r.Frames, KeyCode.S);
            Assert.Equal(InputDevice.Keyboard, KeyBindings.Device);
            Settings.Set(KeyBindings.KeySetting(KeyBindings.Revive), "G");
            Assert.Equal("Press G to revive (-1 diamond)", DiaoLuoTiShi.WayBack(false));
        }
        finally
        {
            // Settings outlive the rig: a revive left on G would change every later test's prompt.
            KeyBindings.ResetDefaults();
        }
    }
}

/// <summary>Escape steps back from every screen, and asks first only where leaving loses something.</summary>
public class StepBackTests
{
    private static void Escape(KuPaoRig r)
    {
        Input.QueueKey(KeyCode.Escape, true);
        r.Frames(1);
        Input.QueueKey(KeyCode.Escape, false);
        r.Frames(2);
    }

    [Theory]
    [InlineData("OnChuangGuanMod")]
    [InlineData("OnLianJiMod")]
    public void EscapeLeavesTheLevelListAndTheLobbyWithoutAQuestion(string mode)
    {
        using var r = new KuPaoRig();
        var menu = UiMainCanvas.This;
        r.Scene.Click("UiMainCanvas", mode);
        r.Frames(2);
        Assert.False(menu.gameObject.activeSelf);
        Escape(r);
        Assert.False(SceneZero.DialogShown, "asked before leaving a screen where nothing is lost");
        Assert.NotSame(menu, UiMainCanvas.This);
        Assert.True(UiMainCanvas.This.gameObject.activeSelf);
    }

    [Fact]
    public void EscapeStepsBackOutOfTheSettingsAndThePauseAndARunAsksBeforeItEnds()
    {
        using var r = new KuPaoRig();
        r.StartRun();
        Escape(r);
        Assert.True(UiPause.This.IsOpen);
        r.Scene.Click("UiPause", "OnSettings");
        Assert.True(UiSettings.This.IsOpen);
        Escape(r);
        Assert.False(UiSettings.This.IsOpen);
        Assert.True(UiPause.This.IsOpen);
        Escape(r);
        Assert.False(UiPause.This.IsOpen);
        GameModHR.This.OnMain();
        Assert.True(SceneZero.DialogShown, "a run in progress ended without a question");
        Escape(r);
        Assert.False(SceneZero.DialogShown);
        Assert.NotNull(KuPaoRig.Car);
        // The diamond offer and the records panel close; play goes on under them.
        UiADS.This.SetActive(true);
        Escape(r);
        Assert.False(KuPaoRig.OfferShown);
        Assert.False(UiPause.This.IsOpen);
        UiKuPaoJiLu.This.SetActive(true);
        Escape(r);
        Assert.False(KuPaoRig.RecordsShown);
        Assert.False(UiPause.This.IsOpen);
    }

    [Fact]
    public void EscapeWhileTheKeyTableWaitsCancelsOnlyTheWait()
    {
        using var r = new KuPaoRig();
        try
        {
            r.Scene.Click("UiMainCanvas", "OnSettings");
            UiSettings.This.StartCapture(KeyBindings.Brake);
            r.Frames(1);
            Escape(r);
            Assert.True(UiSettings.This.IsOpen);
            Assert.False(UiSettings.This.Capturing);
            Assert.Equal(new[] { KeyCode.Space }, KeyBindings.Keys(KeyBindings.Brake));
            // A pad button goes to the pad column, whatever column was clicked.
            UiSettings.This.StartCapture(KeyBindings.Brake);
            Input.QueueKey(KeyCode.PadRightBumper, true);
            r.Frames(1);
            Input.QueueKey(KeyCode.PadRightBumper, false);
            r.Frames(1);
            Assert.Contains("已用于“拉近”", UiSettings.This.KeyMessageText);
            Assert.Equal(new[] { KeyCode.PadB }, KeyBindings.PadButtons(KeyBindings.Brake));
            // The refusal asks for another button, so the wait goes on and the next one is taken.
            Assert.True(UiSettings.This.Capturing);
            Input.QueueKey(KeyCode.PadY, true);
            r.Frames(1);
            Input.QueueKey(KeyCode.PadY, false);
            r.Frames(1);
            Assert.Contains("已用于", UiSettings.This.KeyMessageText);
            Input.QueueKey(KeyCode.PadUp, true);
            r.Frames(1);
            Input.QueueKey(KeyCode.PadUp, false);
            r.Frames(1);
            Assert.False(UiSettings.This.Capturing);
            Assert.Equal(new[] { KeyCode.PadUp }, KeyBindings.PadButtons(KeyBindings.Brake));
            Escape(r);
            Assert.False(UiSettings.This.IsOpen);
        }
        finally
        {
            // Settings outlive the rig: the brake left on the pad's up button would stop B braking in later tests.
            KeyBindings.ResetDefaults();
        }
    }
}

/// <summary>The menus with the keyboard alone: arrows walk the controls, Enter presses, level tiles included.</summary>
public class KeyboardMenuTests
{
    private static void Tap(KuPaoRig r, KeyCode k)
    {
        Input.QueueKey(k, true);
        r.Frames(1);
        Input.QueueKey(k, false);
        r.Frames(1);
    }

    [Fact]
    public void ArrowsAndEnterStartALevelFromTheMainMenuAndEnterAnswersADialog()
    {
        using var r = new KuPaoRig();
        // The first arrow picks a control; walk down to the challenge button and press it.
        Tap(r, KeyCode.DownArrow);
        Assert.NotNull(PadNavigation.FocusObject);
        for (int i = 0; i < 8 && PadNavigation.FocusObject?.name != "ChuangGuan"; i++) Tap(r, KeyCode.DownArrow);
        Assert.Equal("ChuangGuan", PadNavigation.FocusObject?.name);
        Tap(r, KeyCode.Return);
        Assert.True(UiGkHR.This.gameObject.activeInHierarchy, "Enter did not open the level list");

        // Level 1's tile is no button, yet the arrows reach it and Enter starts the level.
        Tap(r, KeyCode.DownArrow);
        foreach (var k in new[] { KeyCode.UpArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.DownArrow })
            for (int i = 0; i < 6 && PadNavigation.FocusObject?.GetComponent<UiGK>()?.GK != 1; i++) Tap(r, k);
        Assert.True(PadNavigation.FocusObject?.GetComponent<UiGK>()?.GK == 1, "focus " + PadNavigation.FocusObject?.GetPath() + "; reachable " + string.Join(", ", PadNavigation.Reachable().Select(x => x.control.gameObject.GetPath())));
        Tap(r, KeyCode.Return);
        Assert.Equal(1, ChuangGuanGuanKaHR.This._Gk);

        // In play the arrows drive; a question's focused button takes Enter, with none Enter is OK.
        GameModHR.This.OnMain();
        Assert.True(SceneZero.DialogShown);
        Tap(r, KeyCode.Return);
        Assert.False(SceneZero.DialogShown);
        Assert.True(UiMainCanvas.This.gameObject.activeSelf);
    }
}
