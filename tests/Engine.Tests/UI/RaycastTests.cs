/*
 * Checks which graphics a screen point hits, and in what order, by raycasting straight through the
 * current event system without simulating input. HitsAt turns the results into object names,
 * topmost first, which the tests compare after changing canvases, siblings, groups, masks or
 * filters. One frame is stepped once the scene is built; later changes are queried without another
 * frame, so they have to count at once.
 */
using Engine;
using Engine.Testing;

namespace Engine.Tests.UI;

public class RaycastTests
{
    private static List<string> HitsAt(Vector2 screen)
    {
        var list = new List<RaycastResult>();
        // The event data needs no more than a position, and the list is filled in the order the
        // event system ranks the hits.
        EventSystem.current.RaycastAll(new PointerEventData { position = screen }, list);
        return list.Select(r => r.gameObject!.name).ToList();
    }

    [Theory]
    [InlineData(0, 5, false, "B,A")]
    [InlineData(5, 0, false, "A,B")]
    [InlineData(0, 5, true, "A")]      // B's image is no raycast target
    [InlineData(3, 3, false, "B,A")]   // equal order: the later canvas is on top
    public void TopmostCanvasFirst(int orderA, int orderB, bool bNoTarget, string expected)
    {
        using var host = new TestHost();
        Ui.MainCamera();
        var a = Ui.Canvas("CA", orderA);
        var b = Ui.Canvas("CB", orderB);
        Ui.Image("A", a.transform, new Vector2(100, 100));
        Ui.Image("B", b.transform, new Vector2(100, 100)).raycastTarget = !bNoTarget;
        host.Step();
        Assert.Equal(expected, string.Join(",", HitsAt(Ui.Centre)));
        var top = new List<RaycastResult>();
        EventSystem.current.RaycastAll(new PointerEventData { position = Ui.Centre }, top);
        // If B can't be hit, the top result must carry A's order, otherwise the higher of the two.
        // With orders 0 and 5 and B excluded, that is 0.
        Assert.Equal(Math.Max(orderA, bNoTarget ? orderA : orderB), top[0].sortingOrder);
    }

    [Fact]
    public void LaterSiblingsAndChildrenAreOnTop()
    {
        using var host = new TestHost();
        Ui.MainCamera();
        var c = Ui.Canvas();
        var back = Ui.Image("Back", c.transform, new Vector2(300, 300));
        Ui.Image("BackChild", back.transform, new Vector2(50, 50));
        Ui.Image("Front", c.transform, new Vector2(100, 100));
        host.Step();
        // Hits come in reverse drawing order: Back is drawn first, then its child, then the later
        // sibling Front.
        Assert.Equal(new[] { "Front", "BackChild", "Back" }, HitsAt(Ui.Centre));
        // At x 120 only Back, reaching to 150, is under the point; Front ends at 50 and the child
        // at 25.
        Assert.Equal(new[] { "Back" }, HitsAt(Ui.At(120, 0)));
        back.transform.SetAsLastSibling();
        // Moving Back last takes its child along, so the whole subtree passes in front of Front.
        Assert.Equal(new[] { "BackChild", "Back", "Front" }, HitsAt(Ui.Centre));
    }

    [Fact]
    public void GroupsClipsAndDisabledGraphicsAreHonoured()
    {
        using var host = new TestHost();
        Ui.MainCamera();
        var c = Ui.Canvas();
        var panel = Ui.Rect("Panel", c.transform, new Vector2(200, 200));
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        Ui.Image("Inner", panel, new Vector2(100, 100));
        var view = Ui.Rect("View", c.transform, new Vector2(100, 100), new Vector2(0, 300));
        view.gameObject.AddComponent<RectMask2D>();
        // The image spans y 150 to 450 but the mask only 250 to 350, so a point at 420 is on the
        // image yet outside the mask.
        Ui.Image("Clipped", view, new Vector2(100, 300));
        var off = Ui.Image("Off", c.transform, new Vector2(50, 50), new Vector2(-300, 0));
        host.Step();
        Assert.Equal(new[] { "Inner" }, HitsAt(Ui.Centre));
        group.blocksRaycasts = false;
        Assert.Empty(HitsAt(Ui.Centre));
        // A group lower down that ignores its parents lets its graphics block again.
        var inner = GameObject.Find("Inner")!.AddComponent<CanvasGroup>();
        inner.ignoreParentGroups = true;
        Assert.Equal(new[] { "Inner" }, HitsAt(Ui.Centre));
        // Outside the mask's rect the clipped image is not hit.
        Assert.Equal(new[] { "Clipped" }, HitsAt(Ui.At(0, 300)));
        Assert.Empty(HitsAt(Ui.At(0, 420)));
        Assert.Equal(new[] { "Off" }, HitsAt(Ui.At(-300, 0)));
        off.enabled = false;
        Assert.Empty(HitsAt(Ui.At(-300, 0)));
        // Enabled again but inactive, so this checks the object's active state apart from the
        // component's enabled flag.
        off.enabled = true; off.gameObject.SetActive(false);
        Assert.Empty(HitsAt(Ui.At(-300, 0)));
    }

    private sealed class Veto : Behaviour, ICanvasRaycastFilter
    {
        /// <summary>
        /// False until set, so a new filter rejects every point.
        /// </summary>
        public bool allow;
        public bool IsRaycastLocationValid(Vector2 sp, Camera? cam) => allow;
    }

    [Fact]
    public void RaycastFiltersOnTheGraphicOrAboveCanVeto()
    {
        using var host = new TestHost();
        Ui.MainCamera();
        var c = Ui.Canvas();
        var parent = Ui.Image("Parent", c.transform, new Vector2(200, 200));
        Ui.Image("Child", parent.transform, new Vector2(100, 100));
        var veto = parent.gameObject.AddComponent<Veto>();
        host.Step();
        // The filter sits on the parent yet removes the child as well.
        Assert.Empty(HitsAt(Ui.Centre));
        veto.allow = true;
        Assert.Equal(new[] { "Child", "Parent" }, HitsAt(Ui.Centre));
    }

    [Fact]
    public void OverlayCanvasIsAboveCameraCanvasesAndUsesScreenPixels()
    {
        using var host = new TestHost();
        Ui.MainCamera();
        var cam = Ui.Canvas("Cam", 100);
        var ov = Ui.Canvas("Overlay", -5);
        ov.renderMode = RenderMode.ScreenSpaceOverlay;
        Ui.Image("CamImg", cam.transform, new Vector2(100, 100));
        var o = Ui.Image("OvImg", ov.transform, new Vector2(100, 100));
        host.Step();
        // Overlay rendering outranks the sorting order: -5 still comes before 100.
        Assert.Equal(new[] { "OvImg", "CamImg" }, HitsAt(Ui.Centre));
        // Half of the 768 × 1136 screen, in pixels: an overlay canvas is not scaled to world units
        // or placed before the camera.
        Assert.Equal(new Vector3(384, 568, 0), o.transform.position);
    }
}
