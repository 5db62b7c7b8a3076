/*
 * Checks how anchors, canvas scaling and automatic layout turn into rectangles on the screen. Each
 * test builds a small tree in the callback given to Ui.Start, which also runs one frame, and then
 * reads the result through Ui.ScreenRect or the RectTransform itself. Nodes are kept in locals
 * declared outside the callback so the assertions can reach them. The expected numbers rest on an
 * origin at the top left with y growing downwards, and on a canvas whose scale is 1 in a 1280x720
 * window.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Each position is the anchor point plus the anchored offset, less the pivot's share of the
    /// size. In the third row the anchor is (1280, 720), so x = 1280 - 24 - 230 = 1026 and y = 720
    /// - 24 - 60 = 636. Where the anchors differ on an axis, sizeDelta is added to the span between
    /// them: 1280 - 40 = 1240.
    /// </summary>
    public static TheoryData<float[], float[]> AnchorCases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> x, y, w, h in a 1280x720 canvas
        { new float[] { 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100 }, new float[] { 540, 310, 200, 100 } },
        { new float[] { 0, 0, 0, 0, 0, 0, 10, 20, 200, 100 }, new float[] { 10, 20, 200, 100 } },
        { new float[] { 1, 1, 1, 1, 1, 1, -24, -24, 230, 60 }, new float[] { 1026, 636, 230, 60 } },
        { new float[] { 0, 0.5f, 0, 0.5f, 0, 0.5f, 16, 0, 300, 320 }, new float[] { 16, 200, 300, 320 } },
        // stretched: the anchors span the parent, sizeDelta shrinks it
        { new float[] { 0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -40, -20 }, new float[] { 20, 10, 1240, 700 } },
        { new float[] { 0, 1, 1, 1, 0, 1, 0, 0, 0, 50 }, new float[] { 0, 670, 1280, 50 } },
    };

    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void AnchorsPivotAndSizePlaceTheRectangle(float[] a, float[] want)
    {
        GameObject node = null;
        Ui.Start(() =>
        {
            var canvas = Ui.Canvas("C");
            node = Ui.Node(canvas, "N", new(a[0], a[1]), new(a[2], a[3]), new(a[4], a[5]), new(a[6], a[7]), new(a[8], a[9]));
        });
        Assert.Equal(new Rect(want[0], want[1], want[2], want[3]), Ui.ScreenRect(node));
    }

    /// <summary>
    /// With match 1 the scale is height / 720, with match 0 it is width / 1280. At 0.5 the two
    /// ratios are multiplied as powers, so 2560x720 gives sqrt(2 * 1) = 1.41421, where a plain
    /// average would give 1.5.
    /// </summary>
    [Theory]
    // window, match factor -> pixels per canvas unit
    [InlineData(1280, 720, 1f, 1f)]
    [InlineData(2560, 1440, 1f, 2f)]
    [InlineData(1280, 1440, 1f, 2f)]    // by height
    [InlineData(1280, 1440, 0f, 1f)]    // by width
    [InlineData(2560, 720, 0.5f, 1.41421f)] // geometric blend
    public void CanvasScalesFromTheReferenceResolution(int w, int h, float match, float scale)
    {
        GameObject corner = null;
        Ui.Start(() =>
        {
            var canvas = Ui.Canvas("C", match: match);
            // Anchors and pivot at (1, 1) with no offset pin the box's far corner to the window's,
            // so xMax and yMax must equal the window size whatever the scale.
            corner = Ui.Node(canvas, "BR", Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(100, 50));
        }, w, h);
        var r = Ui.ScreenRect(corner);
        Assert.Equal(scale, corner.GetComponent<RectTransform>().pixelScale, 3);
        // A bottom-right anchored box stays in the corner at any size of window.
        Assert.Equal(w, r.xMax, 2);
        Assert.Equal(h, r.yMax, 2);
        Assert.Equal(100 * scale, r.width, 2);
    }

    [Fact]
    public void NestedRectanglesAndLocalScaleScaleAboutThePivot()
    {
        GameObject panel = null, child = null;
        Ui.Start(() =>
        {
            var canvas = Ui.Canvas("C");
            panel = Ui.Node(canvas, "Panel", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400, 200));
            // Scaling about the centred pivot keeps the middle at (640, 360) while 400x200 becomes
            // 200x100, which puts the corner at (540, 310).
            panel.transform.localScale = new Vector3(0.5f, 0.5f, 1);
            child = Ui.Node(panel, "Child", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(20, 10), new(100, 40));
        });
        Assert.Equal(new Rect(540, 310, 200, 100), Ui.ScreenRect(panel));
        // The parent's scale applies to the child's offset as well as its size: 540 + 20 * 0.5 =
        // 550, 310 + 10 * 0.5 = 315, and 100x40 becomes 50x20.
        Assert.Equal(new Rect(550, 315, 50, 20), Ui.ScreenRect(child));
        Assert.Equal(0.5f, child.GetComponent<RectTransform>().pixelScale);
    }

    /// <summary>
    /// A 2560x1440 window makes one canvas unit two pixels, so a mix-up between screen pixels and
    /// canvas units would show in the numbers.
    /// </summary>
    [Fact]
    public void PositionSetterMovesThePivotToAScreenPoint()
    {
        GameObject knob = null;
        Ui.Start(() => knob = Ui.Node(Ui.Canvas("C"), "Knob", Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new(100, 100), new(50, 50)), 2560, 1440);
        var rt = knob.GetComponent<RectTransform>();
        Assert.Equal(new Vector2(200, 200), rt.position);
        rt.position = new Vector2(500, 300);
        Assert.Equal(new Vector2(500, 300), rt.position);
        // The setter converts pixels back to canvas units, (500, 300) / 2, and stores the result
        // as the offset from the top-left anchor.
        Assert.Equal(new Vector2(250, 150), rt.anchoredPosition);
    }

    [Fact]
    public void VerticalLayoutStacksActiveChildrenWithPaddingAndSpacing()
    {
        GameObject list = null, a = null, b = null, hidden = null, c = null;
        Ui.Start(() =>
        {
            var canvas = Ui.Canvas("C");
            list = Ui.Node(canvas, "List", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 50), new(300, 400));
            var vlg = list.AddComponent<VerticalLayoutGroup>();
            // The arguments are left, right, top and bottom. The inner width is 300 - 10 - 20 =
            // 270, and the first child starts at (100 + 10, 50 + 5).
            vlg.padding = new RectOffset(10, 20, 5, 0);
            vlg.spacing = 4;
            a = Ui.Node(list, "A", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(999, 999), new(50, 30));
            // Were this child counted, its height of 1000 would push B and C far down, so the
            // positions below prove that it is skipped.
            hidden = Ui.Node(list, "Hidden", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(50, 1000));
            hidden.SetActive(false);
            b = Ui.Node(list, "B", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(50, 60));
            c = Ui.Node(list, "C", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(50, 10));
            // The preferred height of 25 must win over the 10 given as the node's own size.
            c.AddComponent<LayoutElement>().preferredHeight = 25;
        });
        // Anchored positions are ignored; widths expand to the inner width; inactive children take no room.
        Assert.Equal(new Rect(110, 55, 270, 30), Ui.ScreenRect(a));
        // Each top is the previous top plus that child's height plus the spacing: 55 + 30 + 4 =
        // 89, then 89 + 60 + 4 = 153.
        Assert.Equal(new Rect(110, 89, 270, 60), Ui.ScreenRect(b));
        Assert.Equal(new Rect(110, 153, 270, 25), Ui.ScreenRect(c));
    }

    [Fact]
    public void UnexpandedChildrenKeepTheirWidthAndFollowTheAlignment()
    {
        GameObject child = null, wide = null;
        Ui.Start(() =>
        {
            var list = Ui.Node(Ui.Canvas("C"), "List", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(300, 400));
            var vlg = list.AddComponent<VerticalLayoutGroup>();
            vlg.childForceExpandWidth = false;
            vlg.childAlignment = TextAnchor.UpperCenter;
            child = Ui.Node(list, "A", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 20));
            wide = Ui.Node(list, "Wide", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(900, 20));
        });
        // The free width is split evenly by the centre alignment: (300 - 100) / 2 = 100.
        Assert.Equal(new Rect(100, 0, 100, 20), Ui.ScreenRect(child));
        Assert.Equal(new Rect(0, 20, 300, 20), Ui.ScreenRect(wide)); // never wider than the container
    }

    [Fact]
    public void FittedEntriesGrowWithTheirWrappedText()
    {
        GameObject content = null, entry = null;
        Text text = null;
        Ui.Start(() =>
        {
            var canvas = Ui.Canvas("C");
            // The height starts at 0, so whatever height is measured later comes from the fitter
            // and the nested groups, not from the node's own size.
            content = Ui.Node(canvas, "Content", Vector2.Zero, new(0, 0), Vector2.Zero, Vector2.Zero, new(220, 0));
            content.AddComponent<VerticalLayoutGroup>();
            content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
            entry = Ui.Node(content, "Entry", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(0, 0));
            entry.AddComponent<VerticalLayoutGroup>().padding = new RectOffset(10, 10, 5, 5);
            text = Ui.Label(entry, "Text", "一二三四五六七八九十", 20);
        });
        // 10 wide characters of 20 units in 200 units of inner width: one line of 25 units.
        Assert.Equal(35, Ui.ScreenRect(entry).height, 3);
        // Thirteen characters need 260 units, so the text wraps to two lines: 2 * 25 plus 5 + 5 of
        // padding is 60. No frame runs before the next reads, so the new size must be available as
        // soon as the text is set.
        text.text = "一二三四五六七八九十一二三";
        Assert.Equal(60, Ui.ScreenRect(entry).height, 3);
        Assert.Equal(60, Ui.ScreenRect(content).height, 3);
        Assert.Equal(2, text.GetLines(200).Count);
    }
}
