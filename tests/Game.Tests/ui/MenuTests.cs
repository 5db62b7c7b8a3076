/*
 * Walks between the menu, the three modes and back, checking which canvases are active, the mode
 * number, the music and the stored record. Each test builds its own KuPaoRig, presses buttons by
 * naming the component type and handler behind them, runs frames, and reads the result from the
 * static This instances. Returning to the menu reloads the scene at the end of a frame, so frames
 * must run before the new menu is read, and This must be read again because the old menu object is
 * replaced.
 */
using Engine;
using Engine.UI;
using Game.Tests.modes;

namespace Game.Tests.ui;

/// <summary>The main menu, the mode switch and the return to the menu, on scene 0.</summary>
public class MenuTests
{
    /// <summary>
    /// activeInHierarchy also counts a canvas as hidden when a parent of it is switched off.
    /// </summary>
    private static bool Shown(string root) => SceneZero.Find(root).activeInHierarchy;

    /// <summary>
    /// ShownCanvases keeps this order, so expected arrays must follow it: "KuPaoCanvas" before
    /// "PublicCanvas".
    /// </summary>
    private static readonly string[] Canvases = { "MainCanvas", "KuPaoCanvas", "ChuangGuanGuanKaCanvas", "LianJiCanvas", "PublicCanvas" };

    private static string[] ShownCanvases() => Canvases.Where(Shown).ToArray();

    /// <summary>
    /// The controls sit under PublicCanvas, so this is false whenever that canvas is off, whatever
    /// their own switch says.
    /// </summary>
    private static bool ControlsShown => UiControllerHR.This.gameObject.activeInHierarchy;

    [Fact]
    public void AtLoadOnlyTheMainMenuShowsAndEveryoneIsSilent()
    {
        using var r = new KuPaoRig();
        Assert.Equal(new[] { "MainCanvas" }, ShownCanvases());
        Assert.False(ControlsShown);
        Assert.False(YinXiaoHR.This.BGM.isPlaying);
        Assert.Equal(0, GameModHR.This.mod);
        // Each pair is a component type and its handler's name. The lookup does not find a button
        // covered by a dialog, so this also shows that nothing lies over the menu.
        foreach (var (type, method) in new[] { ("UiMainCanvas", "OnKuPaoMod"), ("UiMainCanvas", "OnChuangGuanMod"),
                     ("UiMainCanvas", "OnLianJiMod"), ("UiMainCanvas", "OnGuanYu"), ("ApplicationManager", "Quit"), ("YuYanHr", "OnYuYan") })
            Assert.True(UiAutomation.Instance.TryFindHandlerButton(type, method, out _), $"{type}.{method} is not on the menu");
    }

    [Fact]
    public void TheEndlessRunShowsItsScreenAndTheInPlayLayerAndStartsTrackTwo()
    {
        using var r = new KuPaoRig();
        r.StartRun();
        Assert.Equal(new[] { "KuPaoCanvas", "PublicCanvas" }, ShownCanvases());
        // The number is 0 on the menu as well, so it is the KuPaoMod component checked next that
        // tells a run has started.
        Assert.Equal(0, GameModHR.This.mod);
        Assert.NotNull(GameModHR.This.GetComponent<KuPaoMod>());
        Assert.NotNull(KuPaoRig.Car);
        Assert.Same(YinXiaoHR.This.Clip[2], YinXiaoHR.This.BGM.clip);
        Assert.True(YinXiaoHR.This.BGM.isPlaying);

        // The driving controls, the view button, the return button and the diamond counter are on the in-play layer.
        Assert.True(ControlsShown);
        var layer = SceneZero.Find("PublicCanvas").transform;
        Assert.True(UiControllerHR.This.transform.IsChildOf(layer));
        Assert.True(ZuanShiHR.This.text.transform.IsChildOf(layer));
        // The IsAlive filter keeps a destroyed object that is still listed among the roots from
        // counting.
        Assert.Null(Scene.Current.RootObjects.FirstOrDefault(o => o.name == "PublicControls" && o.IsAlive));
        foreach (var (type, method) in new[] { ("GameModHR", "OnMain"), ("CameraController", "OnMod"), ("UiKuPaoCanvas", "OnFuHuo") })
            Assert.True(UiAutomation.Instance.TryFindHandlerButton(type, method, out _), $"{type}.{method} is not on screen");
    }

    /// <summary>
    /// The last value is the number the mode gives mod: 1 for the challenge, 2 for LAN play.
    /// </summary>
    [Theory]
    [InlineData("OnChuangGuanMod", "ChuangGuanGuanKaCanvas", 1)]
    [InlineData("OnLianJiMod", "LianJiCanvas", 2)]
    public void ChallengeAndLanOpenTheirCanvasButNotTheInPlayLayer(string button, string canvas, int mod)
    {
        using var r = new KuPaoRig();
        r.Scene.Click("UiMainCanvas", button);
        r.Frames(2);
        Assert.Equal(new[] { canvas }, ShownCanvases());
        Assert.Equal(mod, GameModHR.This.mod);
        Assert.False(ControlsShown);
        Assert.Null(GameModHR.This.GetComponent<KuPaoMod>());
        Assert.False(YinXiaoHR.This.BGM.isPlaying);
    }

    /// <summary>
    /// The game starts in Chinese, so the English case presses the language switch once before the
    /// run.
    /// </summary>
    [Theory]
    [InlineData(true, "确定返回主菜单？")]
    [InlineData(false, "Are you sure you want to return to the main menu?")]
    public void CancelOnTheReturnDialogLeavesTheRunAsItWasAndClearsTheCallback(bool chinese, string question)
    {
        using var r = new KuPaoRig();
        if (!chinese) YuYanHr.This.OnYuYan();
        r.StartRun();
        // Kept to compare by reference after Cancel: a reloaded scene would hold other instances,
        // even if it looked the same.
        var mode = GameModHR.This;
        var car = KuPaoRig.Car;

        r.Scene.Click("GameModHR", "OnMain");
        Assert.True(SceneZero.DialogShown);
        Assert.Equal(question, UiTiShiMsg.This.texMsg.text);
        // Checked while the dialog is up, so that the null after No shows that No cleared it.
        Assert.NotNull(UiTiShiMsg.This._On);

        r.Scene.Click("UiTiShiMsg", "No");
        r.Frames(3);
        Assert.False(SceneZero.DialogShown);
        Assert.Null(UiTiShiMsg.This._On);
        Assert.Same(mode, GameModHR.This);
        Assert.Same(car, KuPaoRig.Car);
        Assert.Equal(new[] { "KuPaoCanvas", "PublicCanvas" }, ShownCanvases());
        // An empty record reads as the text "Null", not as a null reference.
        Assert.Equal("Null", KuPaoRig.Record);
    }

    [Fact]
    public void OkReturnsToAFreshMainMenuInTheChosenLanguageAndTheRunsDistanceIsRecordedBeforeTheReload()
    {
        using var r = new KuPaoRig();
        // One press turns Chinese to English, and the choice has to outlive the scene reload
        // below.
        YuYanHr.This.OnYuYan();
        r.StartRun();
        var oldMenu = UiMainCanvas.This;

        r.Scene.Click("GameModHR", "OnMain");
        // The car is moved after the question appears and before Ok, so the record must take the
        // distance at the moment of confirming. It is kept to one decimal: 87.65 becomes "87.7".
        KuPaoRig.Place(87.65f);
        UiTiShiMsg.This.Ok();
        // Recorded at once; the scene reloads only at the end of the frame.
        Assert.Equal("87.7", KuPaoRig.Record);
        Assert.Same(oldMenu, UiMainCanvas.This);

        r.Frames(2);
        Assert.NotSame(oldMenu, UiMainCanvas.This);
        Assert.Equal(new[] { "MainCanvas" }, ShownCanvases());
        Assert.False(YuYanHr.This.yy); // the player chose English before the run
        Assert.Equal("Endless Run", SceneZero.Label("MainCanvas/Buttons/KuPao/Label"));
        Assert.Equal("Gale Road", SceneZero.Label("MainCanvas/Title"));
        Assert.Equal(0, GameModHR.This.mod);
        Assert.False(YinXiaoHR.This.BGM.isPlaying);
        Assert.Empty(CarHr.This.RiCb);
        Assert.Equal("87.7", KuPaoRig.Record);
    }

    /// <summary>
    /// Leaving either mode goes straight to the menu and leaves the record at "Null", unlike an
    /// endless run, which asks first and then writes its distance.
    /// </summary>
    [Theory]
    [InlineData("OnChuangGuanMod")]
    [InlineData("OnLianJiMod")]
    public void ReturningFromChallengeOrLanRecordsNothing(string button)
    {
        using var r = new KuPaoRig();
        r.Scene.Click("UiMainCanvas", button);
        // Nothing under way on the level list or in a lobby without a room: no question.
        r.Scene.Click("GameModHR", "OnMain");
        Assert.False(SceneZero.DialogShown);
        r.Frames(2);
        Assert.Equal(new[] { "MainCanvas" }, ShownCanvases());
        Assert.Equal("Null", KuPaoRig.Record);
    }

    [Fact]
    public void TheRecordsPanelsReturnGoesBackWithoutAskingAndRecordsTheRun()
    {
        using var r = new KuPaoRig();
        r.StartRun();
        // The count is held in encoded form, so the test has to encode its "0" with the canvas's
        // own Sky value. With a count of 0, OnFuHuo opens the records panel.
        UiKuPaoCanvas.This.FuHuoCiShu = jiamijiemi.jiami("0", UiKuPaoCanvas.This.Sky);
        KuPaoRig.Place(31.24f);
        r.Scene.Click("UiKuPaoCanvas", "OnFuHuo");
        Assert.True(KuPaoRig.RecordsShown);
        r.Scene.Click("UiKuPaoJiLu", "OnMain");
        // The panel's OnMain skips the question that GameModHR's OnMain asks during a run.
        Assert.False(SceneZero.DialogShown);
        r.Frames(1);
        Assert.Equal(new[] { "MainCanvas" }, ShownCanvases());
        Assert.Equal("31.2", KuPaoRig.Record);
    }

    [Fact]
    public void AboutShowsNameVersionAndLicencesAndQuitEndsTheGame()
    {
        using var r = new KuPaoRig();
        r.Scene.Click("UiMainCanvas", "OnGuanYu");
        Assert.True(UiAbout.This.IsOpen);
        Assert.StartsWith("疾风长道  版本 " + UiAbout.Version, UiAbout.This.Info.text);
        // The pattern wants three numbers parted by dots and has no end anchor, so a suffix such
        // as "1.2.3-beta" passes.
        Assert.Matches(@"^\d+\.\d+\.\d+", UiAbout.Version);
        var licences = UiAbout.This.Licences.text;
        Assert.Contains("SIL OPEN FONT LICENSE Version 1.1", licences);
        Assert.Contains("Ramon Santamaria", licences); // raylib, zlib/libpng
        Assert.Contains("MIT License", licences);      // Jitter2
        Assert.Contains("Thorben Linneweber", licences);
        r.Scene.Click("UiAbout", "OnClose");
        Assert.False(UiAbout.This.IsOpen);
        Assert.Equal(new[] { "MainCanvas" }, ShownCanvases());
        // Checked before the press, so that the true below can come only from Quit.
        Assert.False(Application.quitRequested);
        r.Scene.Click("ApplicationManager", "Quit");
        Assert.True(Application.quitRequested);
        Assert.Equal("Null", KuPaoRig.Record);
    }

    [Fact]
    public void TheDiagnosticRunsOnItsFirstFrameOnly()
    {
        using var r = new KuPaoRig();
        r.StartRun();
        var ceshi = new GameObject("CeShi").AddComponent<CeShi>();
        // Adding the component does not run its work yet; that waits for a frame.
        Assert.Equal(0, ceshi.i);
        // Emptied here so that the search for exceptions covers only the frames that follow.
        Debug.ClearRecent();
        // Three frames and a counter of 1 show that the second and third add nothing.
        r.Frames(3);
        Assert.Equal(1, ceshi.i);
        Assert.DoesNotContain(Debug.Recent, l => l.StartsWith("exception"));
        // Its own snapshot names nothing it does not know.
        Assert.Empty(TongBuHR.This.BiaoShiIDs);
    }
}
