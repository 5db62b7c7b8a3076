/*
 * Turns the scene's canvases into one flat list of placed elements, which is also what hit testing
 * searches. Readers go through EnsureFresh, which runs Refresh when the layout was invalidated, a
 * new frame began or the scene changed. Refresh walks each root canvas with Visit, which places an
 * object, records it and then works out the frame of each child before recursing. Sizes stay in
 * canvas units on the way down while origins and clips are in window pixels, with the scale k
 * linking the two. Visit also writes its results into each RectTransform, stamped with the pass
 * number, and scroll clamping relies on that stamp.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>One UI object as placed by the last layout pass, in drawing order.</summary>
public readonly struct UiElement
{
    public readonly GameObject gameObject;
    public readonly Canvas canvas;
    /// <summary>Window pixels, y-down.</summary>
    public readonly Rect screenRect;
    /// <summary>What is visible of it: the window, narrowed by every clipping ancestor.</summary>
    public readonly Rect clip;
    /// <summary>Window pixels per canvas unit at this object (canvas scale times local scales).</summary>
    public readonly float pixelScale;

    internal UiElement(GameObject go, Canvas canvas, Rect r, Rect clip, float scale)
    {
        gameObject = go; this.canvas = canvas; screenRect = r; this.clip = clip; pixelScale = scale;
    }

    /// <summary>
    /// Geometry only: a fully transparent object inside its clip still counts as visible.
    /// </summary>
    public bool IsVisible => !clip.IsEmpty && clip.Overlaps(screenRect);
}

/// <summary>
/// Places every active UI object of the enabled canvases: anchors, scale, layout groups, size fitters and scroll
/// clamping. The result is a flat list in drawing order (later on top) that drawing, taps and automation share.
/// </summary>
public static class UiLayout
{
    private static readonly List<UiElement> elements = new();
    /// <summary>
    /// Maps a scroll view's content to its ScrollRect, so Visit can recognise content when it
    /// reaches it. Rebuilt for each canvas.
    /// </summary>
    private static readonly Dictionary<RectTransform, ScrollRect> scrollOfContent = new();
    /// <summary>
    /// Number of the current pass. A RectTransform carrying an older number was not placed in this
    /// one.
    /// </summary>
    private static int stamp;
    private static int freshFrame = -1;
    private static bool dirty = true;
    private static Scene? freshScene;

    /// <summary>Every placed object of the last pass, in drawing order.</summary>
    public static IReadOnlyList<UiElement> Elements { get { EnsureFresh(); return elements; } }

    /// <summary>
    /// Only sets a flag; the work waits for the next read, so many changes in a row cost one pass.
    /// </summary>
    public static void Invalidate() => dirty = true;

    /// <summary>Lays out again unless this frame's layout is still valid.</summary>
    public static void EnsureFresh()
    {
        // A change made after this frame's layout shows up in the same frame only if Invalidate
        // was called.
        if (dirty || freshFrame != Time.frameCount || !ReferenceEquals(freshScene, Scene.Current)) Refresh();
    }

    /// <summary>Lays out every canvas now.</summary>
    public static void Refresh()
    {
        // Cleared before the walk, so an Invalidate raised during the pass stays set and causes
        // another one at the next read.
        dirty = false;
        freshFrame = Time.frameCount;
        freshScene = Scene.Current;
        stamp++;
        elements.Clear();
        if (Scene.Current == null) return;
        float w = Screen.width, h = Screen.height;
        var screen = new Rect(0, 0, w, h);
        foreach (var canvas in SortedRootCanvases())
        {
            float k = canvas.ScaleFor(w, h);
            scrollOfContent.Clear();
            foreach (var sr in canvas.GetComponentsInChildren<ScrollRect>())
                if (sr.content != null && sr.isActiveAndEnabled) scrollOfContent[sr.content] = sr;
            // The root gets the whole window in canvas units: 1920x1080 at k = 1.5 gives 1280x720.
            var size = new Vector2(w / k, h / k);
            Visit(canvas.gameObject, canvas, Vector2.Zero, k, size, screen);
        }
    }

    /// <summary>Enabled canvases with no canvas above them, bottom first.</summary>
    public static List<Canvas> SortedRootCanvases()
    {
        var list = new List<Canvas>();
        foreach (var c in Canvas.enabledCanvases)
            if (c != null && c.isActiveAndEnabled && c.gameObject.scene == Scene.Current && c.IsRoot) list.Add(c);
        // List.Sort is not stable, so equal sorting orders are settled by enableSerial; the canvas
        // with the higher serial ends up on top.
        list.Sort((a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.enableSerial.CompareTo(b.enableSerial));
        return list;
    }

    /// <summary>Places one object whose frame is known, then its children.</summary>
    private static void Visit(GameObject go, Canvas canvas, Vector2 origin, float k, Vector2 size, Rect clip)
    {
        var screenRect = new Rect(origin, size * k);
        var rt = go.GetComponent<RectTransform>();
        if (rt != null)
        {
            rt._screenRect = screenRect;
            rt._localSize = size;
            rt._pixelScale = k;
            rt._layoutStamp = stamp;
        }
        // Fields such as interactable can be set without any callback, so the tint is brought up
        // to date on each pass.
        foreach (var c in go.Components)
            if (c is Selectable s && s.isActiveAndEnabled) s.ApplyTint();
        // Added before its children, which puts them on top of it, and with the clip it inherited:
        // an object's own clipping applies only to its descendants.
        elements.Add(new UiElement(go, canvas, screenRect, clip, k));

        if (Clips(go)) clip = Rect.Intersect(clip, screenRect);

        var children = go.transform.Children;
        if (children.Count == 0) return;
        var vlg = go.GetComponent<VerticalLayoutGroup>();
        if (vlg != null && !vlg.isActiveAndEnabled) vlg = null;
        float cursor = 0, blockOffset = 0;
        if (vlg != null)
        {
            float total = PreferredHeight(go, size.X);
            // Spare height is shared out by the alignment: a 300 high box with 200 of content and
            // a factor of 0.5 starts 50 down. Content taller than the box gives a negative offset,
            // which is zeroed so that the stack begins at the top padding.
            blockOffset = (size.Y - total) * AnchorMath.Vertical(vlg.childAlignment);
            if (blockOffset < 0) blockOffset = 0;
            cursor = vlg.padding.top + blockOffset;
        }
        int placed = 0;
        foreach (var ct in children.ToArray())
        {
            var child = ct.gameObject;
            if (!child.activeInHierarchy) continue;
            var crt = child.GetComponent<RectTransform>();
            var le = child.GetComponent<LayoutElement>();
            Vector2 min, csize, cpivot = crt?.pivot ?? new Vector2(0.5f, 0.5f);
            // A child with an active ignoreLayout takes no room in the stack and is placed by its
            // anchors below.
            if (vlg != null && !(le != null && le.isActiveAndEnabled && le.ignoreLayout))
            {
                float inner = MathF.Max(0, size.X - vlg.padding.horizontal);
                float cw = vlg.childForceExpandWidth ? inner : MathF.Min(inner, PreferredWidth(child));
                float ch = PreferredHeight(child, cw);
                // Spacing goes only between stacked children, so inactive or ignored ones leave no
                // gap.
                if (placed > 0) cursor += vlg.spacing;
                float x = vlg.padding.left + (inner - cw) * AnchorMath.Horizontal(vlg.childAlignment);
                min = new Vector2(x, cursor);
                csize = new Vector2(cw, ch);
                cursor += ch;
                placed++;
            }
            else if (crt != null)
            {
                var aMin = size * crt.anchorMin;
                var aMax = size * crt.anchorMax;
                // sizeDelta is added to the span between the anchors. In a parent 200 wide with
                // both anchors and the pivot at 0.5, sizeDelta 40 and anchoredPosition 10, the
                // width is 40, the pivot sits at 110 and the left edge at 90.
                csize = aMax - aMin + crt.sizeDelta;
                var fitter = child.GetComponent<ContentSizeFitter>();
                if (fitter != null && fitter.isActiveAndEnabled)
                {
                    if (fitter.horizontalFit == FitMode.PreferredSize) csize.X = PreferredWidth(child);
                    // Height comes after width because wrapped text needs the final width to know
                    // its line count.
                    if (fitter.verticalFit == FitMode.PreferredSize) csize.Y = PreferredHeight(child, csize.X);
                }
                var pivotPos = aMin + (aMax - aMin) * crt.pivot + crt.anchoredPosition;
                min = pivotPos - csize * crt.pivot;
            }
            else
            {
                min = Vector2.Zero;
                csize = size;
            }
            // Stretched anchors with a large negative sizeDelta can give a size below zero: 100 -
            // 120 = -20 becomes 0.
            csize = Vector2.Max(csize, Vector2.Zero);

            var ls = ct.localScale;
            var s = new Vector2(ls.X, ls.Y);
            float kc = k * s.X; // uniform scale is what UI uses; Y follows X
            var pivotLocal = min + csize * cpivot;
            // Scaling keeps the pivot fixed on screen. With origin 0, k = 1, min 100, size 200,
            // pivot 0.5 and local scale 2, the pivot stays at 200 and the origin moves to 200 -
            // 200 = 0, so the object spans 0 to 400.
            var corigin = origin + pivotLocal * k - csize * cpivot * kc;

            // Must happen before the visit, since descendants are placed from this origin.
            if (crt != null && scrollOfContent.TryGetValue(crt, out var scroll))
                corigin = ClampScroll(scroll, crt, corigin, csize * kc, k);

            Visit(child, canvas, corigin, kc, csize, clip);
        }
    }

    /// <summary>Keeps scrolled content from leaving its viewport: it covers the viewport when larger, stays
    /// inside it when smaller. Moves the content's anchored position to match.</summary>
    private static Vector2 ClampScroll(ScrollRect scroll, RectTransform content, Vector2 origin, Vector2 pixelSize, float parentScale)
    {
        var vrt = scroll.ViewportRect;
        // Without a viewport placed earlier in this pass there is no current rectangle to clamp
        // against, so the content stays where it is.
        if (vrt == null || vrt._layoutStamp != stamp) return origin;
        var v = vrt._screenRect;
        var d = Vector2.Zero;
        if (scroll.vertical) d.Y = ClampAxis(origin.Y, pixelSize.Y, v.y, v.height);
        else d.Y = 0;
        if (scroll.horizontal) d.X = ClampAxis(origin.X, pixelSize.X, v.x, v.width);
        if (d == Vector2.Zero) return origin;
        // The shift is in pixels and anchoredPosition in the parent's units: -30 pixels at scale
        // 1.5 is -20 units. Storing it means the next pass starts from the clamped position. A
        // zero scale would divide by zero, so it is skipped.
        if (parentScale > 0) content.anchoredPosition += d / parentScale;
        return origin + d;
    }

    /// <summary>
    /// Returns the shift that brings the content within its limits, 0 if it already is. Content of
    /// 300 in a viewport of 200 at 0 may start from -100 to 0, so a start of 20 gives -20. Content
    /// of 100 may start from 0 to 100, so 130 gives -30. Min and Max order the limits for both
    /// cases, as Math.Clamp throws when the lower exceeds the upper.
    /// </summary>
    private static float ClampAxis(float start, float length, float vStart, float vLength)
    {
        float lo = MathF.Min(vStart, vStart + vLength - length);
        float hi = MathF.Max(vStart, vStart + vLength - length);
        float want = Math.Clamp(start, lo, hi);
        return want - start;
    }

    private static bool Clips(GameObject go)
    {
        var mask = go.GetComponent<RectMask2D>();
        if (mask != null && mask.isActiveAndEnabled) return true;
        var sr = go.GetComponent<ScrollRect>();
        if (sr != null && sr.isActiveAndEnabled && sr.viewport == null) return true;
        // A scroll view's viewport clips even without a mask of its own.
        var rt = go.GetComponent<RectTransform>();
        // The null check matters: a ScrollRect with no viewport would otherwise match an object
        // with no RectTransform. The viewport may sit at any depth below its ScrollRect, hence the
        // walk through all parents.
        if (rt != null)
            for (var t = go.transform.parent; t != null; t = t.parent)
            {
                var psr = t.gameObject.GetComponent<ScrollRect>();
                if (psr != null && psr.viewport == rt) return true;
            }
        return false;
    }

    /// <summary>Height an object asks of a layout group at a width, canvas units.</summary>
    public static float PreferredHeight(GameObject go, float width)
    {
        var le = go.GetComponent<LayoutElement>();
        // An explicit preferred height wins over layout group, text and sizeDelta, in that order;
        // a negative value means none is set.
        if (le != null && le.isActiveAndEnabled && le.preferredHeight >= 0) return le.preferredHeight;
        var vlg = go.GetComponent<VerticalLayoutGroup>();
        if (vlg != null && vlg.isActiveAndEnabled)
        {
            float inner = MathF.Max(0, width - vlg.padding.horizontal);
            float h = vlg.padding.vertical;
            int n = 0;
            foreach (var ct in go.transform.Children)
            {
                var child = ct.gameObject;
                if (!child.activeInHierarchy) continue;
                var cle = child.GetComponent<LayoutElement>();
                if (cle != null && cle.isActiveAndEnabled && cle.ignoreLayout) continue;
                // Child widths and skipping must follow the same rules as in Visit, or the
                // measured total and the placed stack would disagree. Padding of 20 in all, three
                // children of 40 and spacing 5 give 20 + 120 + 10 = 150.
                float cw = vlg.childForceExpandWidth ? inner : MathF.Min(inner, PreferredWidth(child));
                if (n++ > 0) h += vlg.spacing;
                h += PreferredHeight(child, cw);
            }
            return h;
        }
        var text = go.GetComponent<Text>();
        if (text != null && text.enabled) return text.PreferredHeight(width);
        var rt = go.GetComponent<RectTransform>();
        return rt?.sizeDelta.Y ?? 0;
    }

    /// <summary>Width an object asks of a layout group, canvas units.</summary>
    public static float PreferredWidth(GameObject go)
    {
        var le = go.GetComponent<LayoutElement>();
        if (le != null && le.isActiveAndEnabled && le.preferredWidth >= 0) return le.preferredWidth;
        var vlg = go.GetComponent<VerticalLayoutGroup>();
        if (vlg != null && vlg.isActiveAndEnabled)
        {
            float w = 0;
            // Children are stacked vertically, so the widest one decides and their widths are not
            // summed.
            foreach (var ct in go.transform.Children)
                if (ct.gameObject.activeInHierarchy) w = MathF.Max(w, PreferredWidth(ct.gameObject));
            return w + vlg.padding.horizontal;
        }
        var text = go.GetComponent<Text>();
        if (text != null && text.enabled) return text.preferredWidth;
        var rt = go.GetComponent<RectTransform>();
        return rt?.sizeDelta.X ?? 0;
    }

    // ---------------- taps ----------------

    /// <summary>The topmost object whose graphic receives taps at a window position, or null.</summary>
    public static GameObject? RaycastTopmost(Vector2 screenPos)
    {
        EnsureFresh();
        // Walks backwards because later elements are drawn on top.
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            if (!e.screenRect.Contains(screenPos) || !e.clip.Contains(screenPos)) continue;
            if (e.gameObject == null) continue;
            // Objects without an active raycastTarget graphic let the tap through to what lies
            // beneath. The object returned need not handle taps itself; it can still block those
            // below it.
            foreach (var c in e.gameObject.Components)
                if (c is Graphic g && g.raycastTarget && g.isActiveAndEnabled) return e.gameObject;
        }
        return null;
    }

    /// <summary>The element of an object in the last pass, if it was placed.</summary>
    public static bool TryGetElement(GameObject go, out UiElement element)
    {
        EnsureFresh();
        foreach (var e in elements)
            if (ReferenceEquals(e.gameObject, go)) { element = e; return true; }
        element = default;
        return false;
    }
}
