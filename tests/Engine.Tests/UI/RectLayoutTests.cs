/*
 * Checks the geometry of UI rects: anchors and pivots, sizes that follow their ancestors,
 * conversion between screen, world and local points, and the layout components. Tests of plain
 * rects read sizes directly, as these are worked out on demand, whereas tests of layout groups
 * step a frame first because the canvas runs the layout pass then. Parent gives most tests a rect
 * of known size, and Left and Top express a child's place as distances from its group's upper-left
 * corner, the way layout padding is counted.
 */
using Engine;
using Engine.Testing;

namespace Engine.Tests.UI;

public class RectLayoutTests
{
    /// <summary>A 400 × 300 rect under a canvas (the canvas runs the layout pass each frame).</summary>
    private static RectTransform Parent()
    {
        var p = GameObject.CreateUI("Parent", Ui.Canvas().transform).rectTransform!;
        p.sizeDelta = new Vector2(400, 300);
        return p;
    }

    // Parent rect is (-200, -150, 400, 300).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10, 20, 100, 50, /*rect*/ -50, -25, 100, 50, /*local*/ 10, 20)]
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -40, -190, -130, 380, 260, 0, 0)]
    [InlineData(0, 0, 0, 0, 0, 0, 5, 5, 50, 50, 0, 0, 50, 50, -195, -145)]
    [InlineData(1, 1, 1, 1, 1, 1, -10, -10, 80, 40, -80, -40, 80, 40, 190, 140)]
    [InlineData(0, 1, 1, 1, 0.5f, 1, 0, -5, 0, 60, -200, -60, 400, 60, 0, 145)]
    [InlineData(0.25f, 0.5f, 0.75f, 0.5f, 0, 1, 0, 0, 0, 100, 0, -100, 200, 100, -100, 0)]
    public void AnchorsAndPivotPlaceTheRect(float aminX, float aminY, float amaxX, float amaxY, float pivX, float pivY, float posX, float posY,
        float sdX, float sdY, float rx, float ry, float rw, float rh, float lx, float ly)
    {
        using var host = new TestHost();
        var p = Parent();
        var c = GameObject.CreateUI("Child", p).rectTransform!;
        // Size is the anchor span times the parent's size plus sizeDelta; localPosition is the
        // pivot's point within that span plus anchoredPosition. In the last case the width is 0.5
        // × 400 = 200, and with pivot x 0 the position starts at the left anchor, 0.25 × 400 - 200
        // = -100.
        c.anchorMin = new Vector2(aminX, aminY); c.anchorMax = new Vector2(amaxX, amaxY); c.pivot = new Vector2(pivX, pivY);
        c.anchoredPosition = new Vector2(posX, posY); c.sizeDelta = new Vector2(sdX, sdY);
        // The rect is relative to the child's own pivot, so a pivot of (0, 1) gives x 0 and y -100
        // for a height of 100.
        var r = c.rect;
        Assert.Equal(new Rect(rx, ry, rw, rh), r);
        Assert.Equal(new Vector3(lx, ly, 0), c.localPosition);
        // Resizing the parent moves anchored children with it.
        p.sizeDelta = new Vector2(800, 600);
        // Only the anchored share grows: in the last case the width becomes 400, while the height
        // stays 100 because both y anchors are equal.
        Assert.Equal(new Vector2(sdX + 800 * (amaxX - aminX), sdY + 600 * (amaxY - aminY)), c.rect.size);
    }

    /// <summary>A rect stretched over its parent (less 10 on each axis).</summary>
    private static RectTransform Stretched(string name, Transform parent)
    {
        var r = GameObject.CreateUI(name, parent).rectTransform!;
        // With the anchors on the parent's corners, sizeDelta is the difference from the parent's
        // size, so each level of nesting loses another 10.
        r.anchorMin = Vector2.zero; r.anchorMax = Vector2.one; r.sizeDelta = new Vector2(-10, -10);
        return r;
    }

    [Fact]
    public void SizeReadEarlierFollowsEveryChangeAboveIt()
    {
        using var host = new TestHost();
        var p = Parent();
        var mid = Stretched("Mid", p);
        var leaf = Stretched("Leaf", mid);
        // Two levels down from 400 × 300. Reading the size here, before and after a frame, means
        // that a stored value would show up as stale in the checks below.
        Assert.Equal(new Vector2(380, 280), leaf.rect.size);
        host.Step();
        Assert.Equal(new Vector2(380, 280), leaf.rect.size);

        p.sizeDelta = new Vector2(500, 200); // the grandparent's size
        Assert.Equal(new Vector2(480, 180), leaf.rect.size);
        // The left edge moves from 5 to 20 while the right inset stays 5: the parent is 500 - 25 =
        // 475 wide and the leaf 465. The bottom was at 5 already, so the height holds.
        mid.offsetMin = new Vector2(20, 5); // an offset of the parent
        Assert.Equal(new Vector2(465, 180), leaf.rect.size);
        // Half of 500 less the same 25 gives the parent 225 and the leaf 215.
        mid.anchorMax = new Vector2(0.5f, 1); // the parent's anchors
        Assert.Equal(new Vector2(215, 180), leaf.rect.size);
        p.pivot = Vector2.zero; // a pivot moves the rect, not its size
        Assert.Equal(new Rect(0, 0, 500, 200), p.rect);
        Assert.Equal(new Vector2(215, 180), leaf.rect.size);

        // Moved under another rect, and back to no rect parent at all.
        var other = GameObject.CreateUI("Other", p.parent).rectTransform!;
        other.sizeDelta = new Vector2(100, 60);
        mid.SetParent(other, false);
        // Half of 100 less 25 is 25 for the parent, then 15 for the leaf; the height is 60 less 10
        // twice.
        Assert.Equal(new Vector2(15, 40), leaf.rect.size);
        mid.SetParent(null, false);
        // Without a parent rect the anchors span nothing, so only the size deltas remain: -25 - 10
        // and -10 - 10. Negative sizes are kept and not cut to zero.
        Assert.Equal(new Vector2(-35, -20), leaf.rect.size);

        // A copy takes the size of the rect it is put under; the original keeps its own.
        mid.SetParent(p, false);
        var copy = Object.Instantiate(mid.gameObject, other);
        Assert.Equal(new Vector2(15, 40), copy.transform.GetChild(0).GetComponent<RectTransform>()!.rect.size);
        Assert.Equal(new Vector2(215, 180), leaf.rect.size);

        // A plain object turned into a rect: its rect children measure against it from then on.
        var plain = new GameObject("Plain");
        plain.transform.SetParent(p, false);
        var under = Stretched("Under", plain.transform);
        // A plain transform has no rect, so the child is left with its bare sizeDelta.
        Assert.Equal(new Vector2(-10, -10), under.rect.size);
        // The child was attached and measured before its parent had a rect. The new rect starts at
        // 100 × 100, which the child must pick up without being attached again.
        var turned = plain.AddComponent<RectTransform>();
        Assert.Equal(new Vector2(90, 90), under.rect.size);
        turned.sizeDelta = new Vector2(70, 50);
        Assert.Equal(new Vector2(60, 40), under.rect.size);
    }

    [Fact]
    public void CameraCanvasSharesWorldUnitsAndScreenPointsMapIntoRects()
    {
        using var host = new TestHost();
        var cam = Ui.MainCamera(new Vector3(2, 1, -10));
        var canvas = Ui.Canvas();
        host.Step();
        // The canvas follows the camera in x and y and lies 100 units in front of it, from z -10
        // to 90.
        Assert.Equal(new Vector3(2, 1, 90), canvas.transform.position);
        Assert.Equal(new Vector2(768, 1136), canvas.rectTransform.rect.size);
        var el = Ui.Rect("El", canvas.transform, new Vector2(50, 50), new Vector2(100, 200));
        var corners = new Vector3[4];
        el.GetWorldCorners(corners);
        // 100 canvas pixels make one world unit: the centre is at (2 + 1, 1 + 2) and the half size
        // is 0.25. Corner 0 is the lower left and corner 2 the upper right.
        AssertNear(new Vector3(2.75f, 2.75f, 90), corners[0]);
        AssertNear(new Vector3(3.25f, 3.25f, 90), corners[2]);
        // Screen centre is the camera's position; canvas pixels match screen pixels.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(el, Ui.At(110, 190), cam, out var local));
        // The point is 10 right of and 10 below the element's centre at (100, 200), and local
        // points are counted from its pivot.
        AssertNear(new Vector3(10, -10, 0), local);
        Assert.True(RectTransformUtility.ScreenPointToWorldPointInRectangle(el, Ui.At(100, 200), cam, out var world));
        AssertNear(new Vector3(3, 3, 90), world);
        // The element reaches 25 pixels from its centre, so 124 is just inside its right edge at
        // 125 and 126 just outside.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(el, Ui.At(124, 224), cam));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(el, Ui.At(126, 200), cam));
        AssertNear(Ui.At(100, 200), RectTransformUtility.WorldToScreenPoint(cam, world));

        // A turned rect: the local point turns with it.
        el.localEulerAngles = new Vector3(0, 0, 90);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(el, Ui.At(110, 200), cam, out local);
        // After a quarter turn to the left, a point to the right on screen lies along the
        // element's own downward axis.
        AssertNear(new Vector3(0, -10, 0), local);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 10, 65, 120, 10)]
    [InlineData(TextAnchor.MiddleCenter, 70, 125, 180, 35)]
    [InlineData(TextAnchor.LowerRight, 130, 185, 240, 60)]
    public void HorizontalGroupPlacesChildrenByAlignment(TextAnchor align, float x0, float x1, float x2, float top)
    {
        using var host = new TestHost();
        var g = Parent(); g.sizeDelta = new Vector2(300, 100);
        var hg = g.gameObject.AddComponent<HorizontalLayoutGroup>();
        // Three children and two gaps take 160 of the 280 between the paddings, leaving 120. The
        // centred row thus starts at 10 + 60 = 70 and the right-aligned one at 130. Vertically 50
        // is left over, which gives tops of 10, 35 and 60.
        hg.padding = new RectOffset(10, 10, 10, 10); hg.spacing = 5; hg.childAlignment = align;
        var kids = Enumerable.Range(0, 3).Select(i => Ui.Rect("c" + i, g, new Vector2(50, 30))).ToArray();
        host.Step();
        Assert.Equal(new[] { x0, x1, x2 }, kids.Select(k => Left(g, k)).ToArray());
        Assert.All(kids, k => Assert.Equal(top, Top(g, k), 3));
        Assert.All(kids, k => Assert.Equal(new Vector2(50, 30), k.rect.size));
    }

    [Theory]
    [InlineData(false, false, 50, 30, 10)]
    [InlineData(true, false, 60, 30, 10)]   // controlled width: the preferred width of the element
    [InlineData(true, true, 280, 30, 10)]   // ...and expanded across
    public void VerticalGroupControlsAndExpandsChildWidths(bool control, bool expand, float width, float height, float firstTop)
    {
        using var host = new TestHost();
        var g = Parent(); g.sizeDelta = new Vector2(300, 200);
        var vg = g.gameObject.AddComponent<VerticalLayoutGroup>();
        vg.padding = new RectOffset(10, 10, 10, 10); vg.spacing = 4;
        vg.childControlWidth = control; vg.childForceExpandWidth = expand;
        var kids = Enumerable.Range(0, 2).Select(i => Ui.Rect("c" + i, g, new Vector2(50, 30))).ToArray();
        // The preferred width of 60 differs from the rect's own 50, so the result shows whether
        // the group took control of the width. No height is set, and the children keep their 30.
        foreach (var k in kids) { var le = k.gameObject.AddComponent<LayoutElement>(); le.preferredWidth = 60; }
        host.Step();
        // Expanded, a child takes 300 less the padding of 20; without control it keeps 50 in spite
        // of its preferred width.
        Assert.All(kids, k => Assert.Equal(new Vector2(width, height), k.rect.size));
        Assert.Equal(firstTop, Top(g, kids[0]), 3);
        Assert.Equal(firstTop + 34, Top(g, kids[1]), 3);
        Assert.Equal(10, Left(g, kids[0]), 3);
        // Preferred size of the group: padding + children + spacing.
        Assert.Equal(20 + 30 + 4 + 30, vg.preferredHeight, 3);
    }

    [Fact]
    public void IgnoredAndInactiveChildrenTakeNoPlace()
    {
        using var host = new TestHost();
        var g = Parent(); g.sizeDelta = new Vector2(300, 100);
        var hg = g.gameObject.AddComponent<HorizontalLayoutGroup>();
        var a = Ui.Rect("a", g, new Vector2(50, 30));
        var hidden = Ui.Rect("hidden", g, new Vector2(50, 30)); hidden.gameObject.SetActive(false);
        var ignored = Ui.Rect("ignored", g, new Vector2(50, 30)); ignored.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        var b = Ui.Rect("b", g, new Vector2(50, 30));
        host.Step();
        Assert.Equal(0, Left(g, a), 3);
        // Directly after a's 50: neither of the two children in between takes any room.
        Assert.Equal(50, Left(g, b), 3);
    }

    [Theory]
    [InlineData(AspectRatioFitter.AspectMode.WidthControlsHeight, 2f, 300, 150)]
    [InlineData(AspectRatioFitter.AspectMode.HeightControlsWidth, 2f, 200, 100)]
    [InlineData(AspectRatioFitter.AspectMode.FitInParent, 1f, 300, 300)]
    [InlineData(AspectRatioFitter.AspectMode.EnvelopeParent, 1f, 400, 400)]
    [InlineData(AspectRatioFitter.AspectMode.FitInParent, 2f, 400, 200)]
    public void AspectRatioFitterSizesTheRect(AspectRatioFitter.AspectMode mode, float ratio, float w, float h)
    {
        using var host = new TestHost();
        var p = Parent();
        // The child's own size matters only in the first two modes: 300 / 2 = 150 high, or 100 × 2
        // = 200 wide. The other modes go by the 400 × 300 parent: at ratio 1, fitting takes 300
        // and enveloping 400; at ratio 2, fitting is limited by the width.
        var c = Ui.Rect("c", p, new Vector2(300, 100));
        var f = c.gameObject.AddComponent<AspectRatioFitter>();
        f.aspectMode = mode; f.aspectRatio = ratio;
        // Applied directly, so the result doesn't depend on a frame or on the layout pass.
        f.Apply();
        Assert.Equal(w, c.rect.width, 3);
        Assert.Equal(h, c.rect.height, 3);
    }

    // 5 cells of 50 × 40 with spacing (10, 5) in a 300 × 300 rect, padding 10: cell index → left, top.
    [Theory]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, 3, 70, 55)]
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, 2, 2, 130, 10)]   // 2 rows of 3
    [InlineData(GridLayoutGroup.Constraint.Flexible, 0, 4, 10, 55)]     // 4 fit in a row
    public void GridPlacesCellsRowByRow(GridLayoutGroup.Constraint constraint, int count, int index, float left, float top)
    {
        using var host = new TestHost();
        // 230 remain between the paddings, exactly what four cells and three gaps need (200 + 30),
        // so in the flexible case the fifth cell starts the second row.
        var g = Parent(); g.sizeDelta = new Vector2(250, 300);
        var grid = g.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(50, 40); grid.spacing = new Vector2(10, 5); grid.padding = new RectOffset(10, 10, 10, 10);
        // One step is 60 across and 45 down. With two columns, index 3 is the second cell of the
        // second row: 10 + 60 and 10 + 45. Two rows for five cells make three columns, so index 2
        // still ends the first row at 10 + 120.
        grid.constraint = constraint; grid.constraintCount = count;
        var kids = Enumerable.Range(0, 5).Select(i => Ui.Rect("c" + i, g, new Vector2(10, 10))).ToArray();
        host.Step();
        Assert.Equal(left, Left(g, kids[index]), 3);
        Assert.Equal(top, Top(g, kids[index]), 3);
        // The cell size replaces the children's own 10 × 10.
        Assert.Equal(new Vector2(50, 40), kids[index].rect.size);
    }

    [Fact]
    public void ContentSizeFitterFollowsItsGroup()
    {
        using var host = new TestHost();
        var p = Parent();
        var content = Ui.Rect("content", p, new Vector2(100, 10));
        var vg = content.gameObject.AddComponent<VerticalLayoutGroup>(); vg.spacing = 10;
        // The fitter takes the height from the group's preferred height, so the initial 10 has to
        // give way to four items and three gaps.
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 4; i++) Ui.Rect("i" + i, content, new Vector2(100, 40));
        host.Step();
        Assert.Equal(4 * 40 + 3 * 10, content.rect.height, 3);
    }

    /// <summary>
    /// Captures the world position as Start sees it, so a placement made any later would not be
    /// recorded.
    /// </summary>
    private sealed class StartProbe : Behaviour
    {
        public Vector3 seen;
        protected override void Start() => seen = transform.position;
    }

    [Fact]
    public void UiIsPlacedAndLaidOutBeforeStart()
    {
        using var host = new TestHost();
        StartProbe probe;
        // The whole scene is built inside one batch, which lets the camera come last although the
        // canvas is placed by it.
        using (host.Runtime.Lifecycle.Batch())
        {
            var canvas = GameObject.CreateUI("Canvas");
            canvas.AddComponent<Canvas>();
            var row = Ui.Rect("Row", canvas.transform, new Vector2(300, 100));
            row.gameObject.AddComponent<HorizontalLayoutGroup>();
            probe = Ui.Rect("A", row, new Vector2(50, 50)).gameObject.AddComponent<StartProbe>();
            Ui.MainCamera(new Vector3(3, 0, -10));   // made after the canvas
        }
        host.Step();
        // The row's left edge is 150 pixels left of the canvas centre and its top 50 above, and
        // the child's centre lies 25 in from both. At 0.01 units per pixel with the camera at x 3,
        // that is (1.75, 0.25).
        AssertNear(new Vector3(3 + (-150 + 25) * 0.01f, (50 - 25) * 0.01f, 90), probe.seen);   // upper-left in the row
    }

    /// <summary>
    /// Adding the child's local position to its rect edge gives that edge in the group's space.
    /// This holds for a direct child that is neither turned nor scaled.
    /// </summary>
    private static float Left(RectTransform group, RectTransform child) => child.localPosition.x + child.rect.xMin - group.rect.xMin;
    /// <summary>
    /// Counted downwards from the group's top edge, so a larger value is lower, although y itself
    /// points up.
    /// </summary>
    private static float Top(RectTransform group, RectTransform child) => group.rect.yMax - (child.localPosition.y + child.rect.yMax);

    /// <summary>
    /// Compares by the length of the difference, so the tolerance covers all axes together and
    /// absorbs rounding in the pixel-to-unit conversions.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-3f)
        => Assert.True((expected - actual).magnitude < eps, $"expected {expected}, got {actual}");
}
