/*
 * Checks which object a pointer hits and which events follow from it. The tests build boxes with
 * Ui, drive the mouse through the host's Down, Move, Up and Click helpers or by queuing input
 * themselves, and compare what PointerLog and Handlers recorded. Those two recorders keep static
 * lists, so their contents outlive a test and have to be emptied before the next. Several tests
 * compare whole event sequences, which makes the order of events part of what they fix.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class PointerEventTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this runs before each one
    /// and keeps entries of an earlier test out of the static lists.
    /// </summary>
    public PointerEventTests()
    {
        PointerLog.Events.Clear();
        PointerLog.Positions.Clear();
        Handlers.Calls.Clear();
    }

    [Fact]
    public void TheTopmostReceivingGraphicTakesTheTap()
    {
        GameObject low = null, high = null, under = null, over = null, glass = null;
        var host = Ui.Start(() =>
        {
            // Created first but sorted above: sorting order beats creation order.
            var top = Ui.Canvas("Top", sortingOrder: 10);
            high = Ui.Box(top, "High", 0, 0, 100, 100);
            var bottom = Ui.Canvas("Bottom", sortingOrder: 0);
            low = Ui.Box(bottom, "Low", 0, 0, 400, 400);
            under = Ui.Box(bottom, "Under", 200, 200, 100, 100);
            over = Ui.Box(bottom, "Over", 250, 250, 100, 100);  // later sibling draws on top
            glass = Ui.Box(bottom, "Glass", 0, 300, 400, 100, receivesTaps: false);
        });
        // The point (50, 50) lies in both High and Low. High wins although its canvas was created
        // first, because its sorting order is 10 against 0.
        Assert.Equal(high, UiLayout.RaycastTopmost(new Vector2(50, 50)));
        Assert.Equal(low, UiLayout.RaycastTopmost(new Vector2(150, 50)));
        // Under covers 200 to 300 and Over covers 250 to 350 on both axes, so (275, 275) lies in
        // both and the later sibling wins, while (210, 210) lies outside Over.
        Assert.Equal(over, UiLayout.RaycastTopmost(new Vector2(275, 275)));
        Assert.Equal(under, UiLayout.RaycastTopmost(new Vector2(210, 210)));
        Assert.Equal(low, UiLayout.RaycastTopmost(new Vector2(50, 350)));  // through the non-receiving image
        Assert.Null(UiLayout.RaycastTopmost(new Vector2(600, 600)));

        // The parent of High is the Top canvas itself, so this hides the whole canvas. No frame
        // runs before the next raycast, which must see the change at once.
        high.transform.parent.gameObject.SetActive(false); // a hidden canvas takes nothing
        Assert.Equal(low, UiLayout.RaycastTopmost(new Vector2(50, 50)));
        // Disabling the Image alone is enough to let the tap through to Low, though the object
        // stays active.
        under.GetComponent<Image>().enabled = false;
        Assert.Equal(low, UiLayout.RaycastTopmost(new Vector2(210, 210)));
        _ = host; _ = glass;
    }

    [Fact]
    public void AClickRunsEnterDownUpClickExitAndBubblesToTheHandler()
    {
        GameObject button = null, icon = null;
        var host = Ui.Start(() =>
        {
            button = Ui.Box(Ui.Canvas("C"), "Button", 100, 100, 200, 80);
            button.AddComponent<PointerLog>();
            icon = Ui.Box(button, "Icon", 10, 10, 40, 40); // receives taps, handles nothing itself
        });
        // The point falls on Icon, which spans 110 to 150 on both axes. Icon has no handler, so
        // the events go to its parent, Button.
        host.Down(120, 120);
        host.Up(122, 121);
        // Exit comes last because, with hoverWithoutPress off, the pointer stops being over
        // anything once the button is released.
        Assert.Equal(new[] { "Button.Enter", "Button.Down", "Button.Up", "Button.Click", "Button.Exit" }, PointerLog.Events);
        // PointerLog adds to both lists together, so index 1 is the position of Down and index 3
        // that of Click.
        Assert.Equal(new Vector2(120, 120), PointerLog.Positions[1]);
        Assert.Equal(new Vector2(122, 121), PointerLog.Positions[3]);
    }

    [Fact]
    public void ReleasingElsewhereIsNoClick()
    {
        GameObject a = null;
        var host = Ui.Start(() =>
        {
            var c = Ui.Canvas("C");
            a = Ui.Box(c, "A", 0, 0, 100, 100);
            a.AddComponent<PointerLog>();
            Ui.Box(c, "B", 300, 0, 100, 100).AddComponent<PointerLog>();
        });
        host.Down(50, 50);
        host.Up(350, 50);
        Assert.DoesNotContain("A.Click", PointerLog.Events);
        Assert.DoesNotContain("B.Click", PointerLog.Events);
        // The release is reported to the object that was pressed, even though the pointer is over
        // B by then.
        Assert.Contains("A.Up", PointerLog.Events);
    }

    [Fact]
    public void AHoldFollowsTheFingerFromButtonToButton()
    {
        var host = Ui.Start(() =>
        {
            var c = Ui.Canvas("C");
            Ui.Box(c, "Left", 0, 0, 100, 100).AddComponent<PointerLog>();
            Ui.Box(c, "Right", 100, 0, 100, 100).AddComponent<PointerLog>();
        });
        host.Move(50, 50); // without a press nothing is held
        Assert.Empty(PointerLog.Events);
        host.Down(50, 50);
        host.Frame(0.02f); // resting still: still held, nothing new
        // Enter and Exit follow the pointer while the press stays with Left, which is why Left.Up
        // comes at the end although the finger is over Right.
        host.Move(150, 50);
        host.Move(400, 400); // off every button
        host.Move(150, 50);
        host.Up(150, 50);
        // The filter leaves out the drag and drop events that PointerLog records too, since moves
        // this long also start a drag.
        Assert.Equal(new[]
        {
            "Left.Enter", "Left.Down", "Left.Exit", "Right.Enter", "Right.Exit", "Right.Enter", "Left.Up", "Right.Exit",
        }, PointerLog.Events.Where(e => e.EndsWith("Enter") || e.EndsWith("Exit") || e.EndsWith("Down") || e.EndsWith(".Up")));
    }

    [Fact]
    public void HoverModeEntersWithoutAPress()
    {
        var host = Ui.Start(() => Ui.Box(Ui.Canvas("C"), "B", 0, 0, 100, 100).AddComponent<PointerLog>());
        // Must be set after Ui.Start, which resets it to false. It is static, so the finally block
        // restores it even when an assertion fails.
        EventSystem.hoverWithoutPress = true;
        try
        {
            host.Move(50, 50);
            host.Move(500, 50);
            Assert.Equal(new[] { "B.Enter", "B.Exit" }, PointerLog.Events);
        }
        finally { EventSystem.hoverWithoutPress = false; }
    }

    [Fact]
    public void ADragBeginsPastTheThresholdAndDropsOnTheTarget()
    {
        var host = Ui.Start(() =>
        {
            var c = Ui.Canvas("C");
            Ui.Box(c, "Knob", 0, 0, 100, 100).AddComponent<PointerLog>();
            Ui.Box(c, "Target", 300, 0, 100, 100).AddComponent<PointerLog>();
        });
        host.Down(50, 50);
        host.Move(52, 51); // under the threshold: no drag yet
        Assert.DoesNotContain("Knob.BeginDrag", PointerLog.Events);
        // The first move past the threshold gives both BeginDrag and a Drag; the next move gives
        // the second Drag. Up repeats the last position and therefore adds no third.
        host.Move(120, 50);
        host.Move(350, 50);
        host.Up(350, 50);
        var drag = PointerLog.Events.Where(e => e.Contains("Drag") || e.Contains("Drop") || e.Contains("Click") || e.Contains("Up")).ToArray();
        // On release the order is Up on the source, Drop on the target, then EndDrag on the
        // source, so a drop handler runs while the drag has not yet ended. No Click is reported
        // after a drag.
        Assert.Equal(new[] { "Knob.BeginDrag", "Knob.Drag", "Knob.Drag", "Knob.Up", "Target.Drop", "Knob.EndDrag" }, drag);
        Assert.Equal(new Vector2(350, 50), PointerLog.Positions[PointerLog.Events.IndexOf("Target.Drop")]);
    }

    [Fact]
    public void ButtonsRunTheirBindingsByNameAndOnlyWhenInteractable()
    {
        Button button = null;
        var host = Ui.Start(() =>
        {
            var handlers = new GameObject("Handlers").AddComponent<Handlers>();
            var go = Ui.Box(Ui.Canvas("C"), "Button", 0, 0, 100, 100);
            button = go.AddComponent<Button>();
            button.onClick.Add(new ButtonBinding { target = handlers, method = "OnA" });
            button.onClick.Add(new ButtonBinding { target = handlers, method = "Fails" });
            button.onClick.Add(new ButtonBinding { target = handlers, method = "NoSuchMethod" });
            button.onClick.Add(new ButtonBinding { target = handlers, method = "OnB" });
            Ui.Label(go, "Label", "Press");
        });
        button.AddListener(() => Handlers.Calls.Add("listener"));
        // Empties the log after the scene has started, so the messages found below come from the
        // click.
        Debug.ClearRecent();
        host.Click(50, 50);
        // A failing or missing handler is logged and the rest still run.
        Assert.Equal(new[] { "A", "B", "listener" }, Handlers.Calls);
        Assert.Contains(Debug.Recent, l => l.Contains("handler failed"));
        Assert.Contains(Debug.Recent, l => l.Contains("no method NoSuchMethod"));

        Handlers.Calls.Clear();
        button.interactable = false;
        host.Click(50, 50);
        Assert.Empty(Handlers.Calls);
    }

    [Fact]
    public void PressedButtonsTintTheirGraphic()
    {
        Button button = null;
        var host = Ui.Start(() => button = Ui.Box(Ui.Canvas("C"), "B", 0, 0, 100, 100).AddComponent<Button>());
        var img = button.GetComponent<Image>();
        Assert.Equal(button.normalColor, img.tint);
        host.Down(50, 50);
        Assert.Equal(button.pressedColor, img.tint);
        host.Up(50, 50);
        Assert.Equal(button.normalColor, img.tint);
        button.interactable = false;
        // Setting interactable runs no frame, unlike Down and Up, so one is run here before the
        // tint is read.
        host.Frame(0.02f);
        Assert.Equal(button.disabledColor, img.tint);
    }

    [Fact]
    public void ClippedPartsOfAScrollViewTakeNoTaps()
    {
        GameObject item = null;
        var host = Ui.Start(() =>
        {
            // The view takes no taps itself, so a point that misses the visible part of Item gives
            // null and not View.
            var view = Ui.Box(Ui.Canvas("C"), "View", 0, 0, 200, 100, receivesTaps: false);
            view.AddComponent<RectMask2D>();
            item = Ui.Box(view, "Item", 0, 50, 200, 200);
        });
        // Item spans y 50 to 250 and the view ends at y 100, so y 60 is inside both and y 150 only
        // inside Item.
        Assert.Equal(item, UiLayout.RaycastTopmost(new Vector2(10, 60)));
        Assert.Null(UiLayout.RaycastTopmost(new Vector2(10, 150))); // inside the item, outside the view
        _ = host;
    }

    [Fact]
    public void PressesAndReleasesBetweenTwoFramesEachCountWhereTheyHappened()
    {
        GameObject a = null, b = null;
        Button button = null;
        int clicks = 0;
        var host = Ui.Start(() =>
        {
            var c = Ui.Canvas("C");
            a = Ui.Box(c, "A", 0, 0, 100, 100);
            a.AddComponent<PointerLog>();
            b = Ui.Box(c, "B", 200, 0, 100, 100);
            button = b.AddComponent<Button>();
        });
        button.AddListener(() => clicks++);

        // A quick click: press and release reach the game in one frame.
        Input.QueueMouseButton(0, true, new Vector2(50, 50));
        Input.QueueMouseButton(0, false, new Vector2(50, 50));
        host.Frame(0.02f);
        Assert.Equal(new[] { "A.Enter", "A.Down", "A.Up", "A.Click", "A.Exit" }, PointerLog.Events);
        // The release must be the state that remains, though the button was also pressed in this
        // frame.
        Assert.False(Input.GetMouseButton(0));

        // A double click in one frame clicks twice; a click on B then one on A, each where it was.
        PointerLog.Events.Clear();
        Input.QueueMouseButton(0, true, new Vector2(250, 50));
        Input.QueueMouseButton(0, false, new Vector2(250, 50));
        Input.QueueMouseButton(0, true, new Vector2(250, 60));
        Input.QueueMouseButton(0, false, new Vector2(250, 60));
        Input.QueueMouseButton(0, true, new Vector2(10, 10));
        Input.QueueMouseButton(0, false, new Vector2(10, 10));
        // The pointer ends the frame far from both boxes. Clicks tested against this last
        // position, and not against the one queued with each button change, would all miss.
        Input.QueueMousePosition(new Vector2(600, 600));
        host.Frame(0.02f);
        Assert.Equal(2, clicks);
        // B carries a Button but no PointerLog, so its two clicks show in the counter and the log
        // holds just the click on A.
        Assert.Equal(new[] { "A.Enter", "A.Down", "A.Up", "A.Click", "A.Exit" }, PointerLog.Events);

        // Pressed on A, released over B: a drag from A, no click, and the press still ends.
        PointerLog.Events.Clear();
        Input.QueueMouseButton(0, true, new Vector2(50, 50));
        Input.QueueMouseButton(0, false, new Vector2(250, 50));
        host.Frame(0.02f);
        Assert.Equal(2, clicks);
        // No move was queued, yet the release position alone is enough to leave A and start the
        // drag. Release still ends it in the same frame, so no press is left over for the next
        // one.
        Assert.Equal(new[] { "A.Enter", "A.Down", "A.Exit", "A.BeginDrag", "A.Drag", "A.Up", "A.EndDrag" }, PointerLog.Events);
        Assert.Null(EventSystem.CurrentPointer.pointerPress);
    }
}
