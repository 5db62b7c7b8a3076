using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.modes;

namespace Game.Tests.ui;

public class PauseAndSettingsTests : IDisposable
{
    // Rigs that do not load the settings themselves come after these tests: leave them the defaults.
    public void Dispose() => Settings.Load(Content.PathOf("settings.json"), null);

    private static void Tap(KuPaoRig r, KeyCode k)
    {
        Input.QueueKey(k, true);
        r.Frames(1);
        Input.QueueKey(k, false);
        r.Frames(1);
    }

    private static Vector3 CarAt => KuPaoRig.Car.transform.GetChild(0).position;

    [Fact]
    public void EscapeStopsPhysicsAndTimersInTheEndlessRunAndAgainGoesOn()
    {
        using var r = new KuPaoRig();
        r.StartRun();
        Input.QueueKey(KeyCode.W, true);
        r.Frames(60); // under way
        Assert.True(YinXiaoHR.This.BGM.isPlaying);
        Tap(r, KeyCode.Escape);
        Assert.True(UiPause.This.IsOpen);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(YinXiaoHR.This.BGM.isPlaying); // sounds wait with the clock

        var at = CarAt;
        long steps = Time.fixedStepCount;
        float time = Time.time;
        r.Frames(120);
        Assert.Equal(at, CarAt);
        Assert.Equal(steps, Time.fixedStepCount);
        Assert.Equal(time, Time.time); // timed routines wait on game time
        Assert.True(UiPause.This.IsOpen);

        Tap(r, KeyCode.Escape);
        Assert.False(UiPause.This.IsOpen);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(YinXiaoHR.This.BGM.isPlaying);
        r.Frames(30);
        Assert.True(Time.fixedStepCount > steps);
        Assert.NotEqual(at, CarAt);
        Input.QueueKey(KeyCode.W, false);
    }

    [Fact]
    public void ThePanelsButtonsResumeOpenSettingsAndGoBackToTheMenu()
    {
        using var r = new KuPaoRig();
        r.StartRun();
        Tap(r, KeyCode.Escape);
        r.Scene.Click("UiPause", "OnResume");
        Assert.False(UiPause.This.IsOpen);
        Assert.Equal(1f, Time.timeScale);

        Tap(r, KeyCode.Escape);
        r.Scene.Click("UiPause", "OnSettings");
        Assert.True(UiSettings.This.IsOpen);
        Tap(r, KeyCode.Escape); // Escape closes the screen over the panel first
        Assert.False(UiSettings.This.IsOpen);
        Assert.True(UiPause.This.IsOpen);

        r.Scene.Click("UiPause", "OnMain");
        Assert.True(SceneZero.DialogShown);
        UiTiShiMsg.This.Ok();
        r.Frames(2);
        Assert.True(UiMainCanvas.This.gameObject.activeSelf);
        Assert.False(UiPause.This.IsOpen);
        Assert.Equal(1f, Time.timeScale); // the fresh scene runs
        Tap(r, KeyCode.Escape); // and Escape on the menu pauses nothing
        Assert.False(UiPause.This.IsOpen);
    }

    [Fact]
    public void InLanPlayThePanelIsLocalAndTheGameGoesOn()
    {
        using var r = new KuPaoRig();
        r.Scene.Click("UiMainCanvas", "OnLianJiMod");
        UiPubilcCanvas.This.SetActive(true); // as creating or joining a room does
        long steps = Time.fixedStepCount;
        Tap(r, KeyCode.PadStart);
        Assert.True(UiPause.This.IsOpen);
        Assert.Equal(1f, Time.timeScale);
        r.Frames(10);
        Assert.True(Time.fixedStepCount >= steps + 10);
    }

    [Fact]
    public void F11AndAltEnterSwitchFullScreenAndKeepIt()
    {
        using var r = new KuPaoRig();
        var file = Path.Combine(Application.persistentDataPath, "settings.json");
        Settings.Load(Content.PathOf("settings.json"), file);
        Assert.False(Settings.GetBool("fullScreen", true));
        Tap(r, KeyCode.F11);
        Assert.True(Settings.GetBool("fullScreen", false));
        Assert.Contains("\"fullScreen\": true", File.ReadAllText(file));
        Input.QueueKey(KeyCode.LeftAlt, true);
        Tap(r, KeyCode.Return);
        Input.QueueKey(KeyCode.LeftAlt, false);
        r.Frames(1);
        Assert.False(Settings.GetBool("fullScreen", true));
        Tap(r, KeyCode.Return); // Enter alone is not the shortcut
        Assert.False(Settings.GetBool("fullScreen", true));
    }

    [Fact]
    public void EverySettingStepsThroughItsChoicesAndWraps()
    {
        using var r = new KuPaoRig();
        r.Scene.Click("UiMainCanvas", "OnSettings");
        var s = UiSettings.This;
        Assert.True(s.IsOpen);
        foreach (var o in s.Options)
        {
            int n = o.Count(), start = o.Current();
            Assert.True(start >= 0, $"{o.Id} starts on none of its choices");
            var seen = new HashSet<string>();
            for (int i = 0; i < n; i++) { seen.Add(s.ValueText(o.Id)); s.Step(o.Id, +1); }
            Assert.Equal(n, seen.Count);
            Assert.Equal(start, o.Current()); // round the loop
            s.Step(o.Id, -1);
            Assert.Equal((start + n - 1) % n, o.Current());
            s.Step(o.Id, +1);
        }
        // Values the player sees, and what is written.
        Settings.Set("volume", 0.8);
        s.Step("volume", +1);
        Assert.Equal("90%", s.ValueText("volume"));
        Assert.Equal(0.9f, Settings.GetFloat("volume", 0), 3);
        Settings.Set("windowWidth", 1000); // a size from a hand-edited file: shown as it is, next is the first
        Assert.Equal("1000 x 720", s.ValueText("windowSize"));
        s.Step("windowSize", +1);
        Assert.Equal((800, 600), (Settings.GetInt("windowWidth", 0), Settings.GetInt("windowHeight", 0)));
        // Larger than the display, the window is held to it, and the row says so by the size it really has.
        Engine.Screen.displayWidth = 1280; Engine.Screen.displayHeight = 720;
        try
        {
            Settings.Set("windowWidth", 1280); Settings.Set("windowHeight", 800);
            Assert.Equal("1280 x 720", s.ValueText("windowSize"));
            // Only sizes the display holds are stepped to, so every press shows a change.
            s.Step("windowSize", -1);
            Assert.Equal("1280 x 720", s.ValueText("windowSize"));
            foreach (var (by, want) in new[] { (-1, "800 x 600"), (+1, "1280 x 720"), (+1, "800 x 600"), (+1, "1280 x 720") })
            {
                s.Step("windowSize", by);
                Assert.Equal(want, s.ValueText("windowSize"));
            }
            Settings.Set("windowHeight", 720);
            Assert.Equal("1280 x 720", s.ValueText("windowSize"));
        }
        finally { Engine.Screen.displayWidth = Engine.Screen.displayHeight = 0; }
        Settings.Set("touchControls", "never");
        Assert.Equal("不显示", s.ValueText("touchControls"));
        // The music follows its volume while it plays.
        Assert.Equal("50%", s.ValueText(YinXiaoHR.MusicVolumeSetting));
        float half = YinXiaoHR.This.BGM.volume;
        s.Step(YinXiaoHR.MusicVolumeSetting, -1);
        Assert.Equal(half * 0.8f, YinXiaoHR.This.BGM.volume, 4);
    }

    private static void Touch(KuPaoRig r, Vector2 at)
    {
        Input.QueueTouch(at, true);
        r.Frames(1);
        Input.QueueTouch(at, false);
        r.Frames(1);
    }

    private static void Click(KuPaoRig r, Vector2 at)
    {
        Input.QueueMousePosition(at);
        Input.QueueMouseButton(0, true);
        r.Frames(1);
        Input.QueueMouseButton(0, false);
        r.Frames(1);
    }

    [Fact]
    public void TouchControlsShowOnlyOnceATouchIsSeenAndStepAsideForKeys()
    {
        using var r = new KuPaoRig();
        r.StartRun();
        var w = SceneZero.Find("PublicCanvas/Controls/DriveButtons/W");
        var road = new Vector2(640, 400);
        // A plain desktop: keys and mouse clicks never bring them.
        Assert.False(w.activeInHierarchy);
        Click(r, road);
        Tap(r, KeyCode.W);
        Assert.False(w.activeInHierarchy);

        Touch(r, road);
        Assert.True(w.activeInHierarchy);
        Tap(r, KeyCode.W);
        Assert.False(w.activeInHierarchy);
        // Once keys took over, a click on the road is still no touch; a touch there brings them back.
        Click(r, road);
        Assert.False(w.activeInHierarchy);
        Touch(r, road);
        Assert.True(w.activeInHierarchy);

        Settings.Set(TouchControls.Setting, "never");
        r.Frames(1);
        Assert.False(w.activeInHierarchy);
        Settings.Set(TouchControls.Setting, "always");
        Tap(r, KeyCode.W);
        Tap(r, KeyCode.PadA);
        Assert.True(w.activeInHierarchy);
    }

    [Fact]
    public void AHeldDrivingButtonLetsGoWhenItStepsAside()
    {
        using var r = new KuPaoRig();
        Input.ReportTouchScreen();
        r.StartRun();
        var w = SceneZero.Find("PublicCanvas/Controls/DriveButtons/W");
        var c = w.GetComponent<RectTransform>().screenRect.center;
        Input.QueueMousePosition(c);
        Input.QueueMouseButton(0, true);
        r.Frames(2);
        Assert.True(KuPaoRig.Car.lunzi[0].w);
        Tap(r, KeyCode.D); // a key: the buttons hide under the finger
        Assert.False(w.activeInHierarchy);
        Assert.False(KuPaoRig.Car.lunzi[0].w);
        Input.QueueMouseButton(0, false);
        r.Frames(1);
    }

    [Fact]
    public void ThePadWalksTheMenuAndPressesWithA()
    {
        using var r = new KuPaoRig();
        Tap(r, KeyCode.PadDown); // the first press only shows where the focus is
        var first = PadNavigation.Focus;
        Assert.NotNull(first);
        // Down the column of modes to Quit, across to the language button, up to Settings.
        for (int i = 0; i < 6; i++) Tap(r, KeyCode.PadDown);
        Assert.Equal("Quit", PadNavigation.Focus?.name);
        Tap(r, KeyCode.PadRight);
        Assert.Equal("YuYanButton", PadNavigation.Focus?.name);
        Tap(r, KeyCode.PadUp);
        Assert.Equal("SettingsButton", PadNavigation.Focus?.name);
        Tap(r, KeyCode.PadA);
        Assert.True(UiSettings.This.IsOpen);
        // Only the screen on top can take the focus now.
        Tap(r, KeyCode.PadDown);
        Assert.True(PadNavigation.Focus.transform.IsChildOf(UiSettings.This.Screen.transform));

        // While driving the pad drives, not the menus.
        UiSettings.This.OnClose();
        r.StartRun();
        r.Frames(1);
        Tap(r, KeyCode.PadDown);
        Assert.Null(PadNavigation.Focus);
    }

    [Fact]
    public void EnterConfirmsADialogAndEscapeOrThePadsBCancelsIt()
    {
        using var r = new KuPaoRig();
        r.StartRun();
        Tap(r, KeyCode.Escape);
        r.Scene.Click("UiPause", "OnMain");
        Tap(r, KeyCode.PadB); // back: the dialog goes, the panel stays
        Assert.False(SceneZero.DialogShown);
        Assert.True(UiPause.This.IsOpen);
        Tap(r, KeyCode.PadB); // back again: the panel goes
        Assert.False(UiPause.This.IsOpen);
        Tap(r, KeyCode.PadB); // in play B brakes and opens nothing
        Assert.False(UiPause.This.IsOpen);

        r.Scene.Click("GameModHR", "OnMain");
        Tap(r, KeyCode.Return);
        r.Frames(2);
        Assert.True(UiMainCanvas.This.gameObject.activeSelf); // confirmed: back at the menu
    }
}
