/*
 * Checks how ScrollRect moves its content under simulated drags: coasting, stopping, springing
 * back, clamping, normalized positions and overridden callbacks. Most tests build the same
 * vertical list with List, step one frame so the layout is in place, then drive the pointer and
 * read content.anchoredPosition.y. That value is 0 at the top and 600 at the bottom. The last test
 * builds its own horizontal setup around PagedList, a subclass that records its drag callbacks.
 */
using Engine;
using Engine.Testing;

namespace Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A 300 × 300 view with 300 × 900 content whose top starts at the view's top.</summary>
    private static ScrollRect List(ScrollRect.MovementType type, bool inertia = true)
    {
        Ui.MainCamera();
        var c = Ui.Canvas();
        var view = Ui.Image("View", c.transform, new Vector2(300, 300));
        view.gameObject.AddComponent<RectMask2D>();
        var s = view.gameObject.AddComponent<ScrollRect>();
        s.horizontal = false;
        s.movementType = type;
        s.inertia = inertia;
        // The width of 0 is relative to the stretched anchors set next, so the content ends up as
        // wide as the view. Its height of 900 less the view's 300 gives the 600 range used in the
        // tests.
        var content = Ui.Rect("Content", view.transform, new Vector2(0, 900));
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.zero;
        s.content = content;
        return s;
    }

    [Fact]
    public void AFlickCoastsAndComesToRest()
    {
        using var host = new TestHost();
        var s = List(ScrollRect.MovementType.Clamped);
        host.Step();
        host.Drag(Ui.At(0, -100), Ui.At(0, 50), 5);
        float released = s.content!.anchoredPosition.y;
        Assert.True(released > 100);
        Assert.True(s.velocity.y > 0);
        host.Step(10);
        Assert.True(s.content.anchoredPosition.y > released + 1, "keeps moving after release");
        // StepUntil returns whether the condition was met within 600 frames, so motion that does
        // not die out fails here instead of looping on.
        Assert.True(host.StepUntil(() => s.velocity == Vector2.zero, 600), "inertia stops");
        float rest = s.content.anchoredPosition.y;
        host.Step(30);
        // Exact equality, since a zero velocity must mean no further creep at all.
        Assert.Equal(rest, s.content.anchoredPosition.y);
        Assert.InRange(rest, 0, 600);
    }

    [Fact]
    public void WithoutInertiaTheContentStopsAtRelease()
    {
        using var host = new TestHost();
        var s = List(ScrollRect.MovementType.Clamped, inertia: false);
        host.Step();
        // The same drag as in the flick test, so inertia is the only difference in the setup.
        host.Drag(Ui.At(0, -100), Ui.At(0, 50), 5);
        float released = s.content!.anchoredPosition.y;
        host.Step(30);
        Assert.Equal(released, s.content.anchoredPosition.y);
    }

    // Drag distance beyond the edges (positive: content up past its bottom end; negative: down past its top).
    [Theory]
    [InlineData(-150, 0)]
    [InlineData(800, 600)]
    public void ElasticEdgesSpringBack(float dragBy, float edge)
    {
        using var host = new TestHost();
        var s = List(ScrollRect.MovementType.Elastic);
        host.Step();
        host.PointerDown(Ui.At(0, 0)); host.Step();
        // One frame per move lets the scroll view process each position. For 800 the pointer
        // advances 80 at a time and asks for 200 beyond the bottom edge at 600.
        for (int i = 1; i <= 10; i++) { host.PointerMove(Ui.At(0, dragBy * i / 10)); host.Step(); }
        float stretched = s.content!.anchoredPosition.y;
        // Beyond the edge, the content follows the finger with resistance.
        Assert.True(MathF.Abs(stretched - edge) > 1 && MathF.Abs(stretched - edge) < MathF.Abs(dragBy));
        host.Step(10);                    // held still: it stays stretched
        Assert.Equal(stretched, s.content.anchoredPosition.y, 3);
        host.PointerUp(); host.Step();
        // Both conditions are needed: content may be near the edge while still moving, or be
        // momentarily still while away from it.
        Assert.True(host.StepUntil(() => MathF.Abs(s.content.anchoredPosition.y - edge) < 0.5f && s.velocity == Vector2.zero, 300));
    }

    [Fact]
    public void ClampedContentNeverLeavesItsEdges()
    {
        using var host = new TestHost();
        var s = List(ScrollRect.MovementType.Clamped);
        host.Step();
        var ys = new List<float>();
        host.PointerDown(Ui.At(0, 0)); host.Step();
        // Positions are collected every frame, so even a brief excursion past an edge fails, not
        // just a wrong final position.
        for (int i = 1; i <= 10; i++) { host.PointerMove(Ui.At(0, -30 * i)); host.Step(); ys.Add(s.content!.anchoredPosition.y); }
        host.PointerUp(); host.Step(30);
        Assert.All(ys, y => Assert.InRange(y, -0.001f, 600.001f));
        Assert.Equal(0, s.content!.anchoredPosition.y, 3);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 600f)]
    [InlineData(0.5f, 300f)]
    public void NormalizedPositionMapsTheScrollRange(float normalized, float contentY)
    {
        using var host = new TestHost();
        var s = List(ScrollRect.MovementType.Elastic);
        var values = new List<Vector2>();
        s.onValueChanged.AddListener(values.Add);
        host.Step();
        // 1 is the top and 0 the bottom, so the offset is (1 - normalized) × 600; 0.5 gives 300.
        s.verticalNormalizedPosition = normalized;
        Assert.Equal(contentY, s.content!.anchoredPosition.y, 3);
        Assert.Equal(normalized, s.verticalNormalizedPosition, 3);
        // Now the reverse direction: the offset is written directly and the normalized value is
        // read back after a frame.
        s.content.anchoredPosition = new Vector2(0, contentY);
        host.Step();
        Assert.Equal(normalized, s.normalizedPosition.y, 3);
    }

    private sealed class PagedList : ScrollRect
    {
        public readonly List<string> calls = new();
        public override void OnBeginDrag(PointerEventData e) { calls.Add("begin"); base.OnBeginDrag(e); }
        /// <summary>
        /// Leaves out the base call on purpose of the test: the base class sees the drag begin and
        /// end but does not move the content.
        /// </summary>
        public override void OnDrag(PointerEventData e) { calls.Add("drag"); }
        public override void OnEndDrag(PointerEventData e) { calls.Add("end"); base.OnEndDrag(e); }
    }

    [Fact]
    public void SubclassesOverrideTheDragCallbacks()
    {
        using var host = new TestHost();
        Ui.MainCamera();
        var c = Ui.Canvas();
        var view = Ui.Image("View", c.transform, new Vector2(300, 300));
        var s = view.gameObject.AddComponent<PagedList>();
        // At 900 wide in a 300 view the content has room to move sideways, so an unchanged x comes
        // from the override and not from a lack of range.
        s.content = Ui.Rect("Content", view.transform, new Vector2(900, 300));
        host.Step();
        // Four moves give four drag callbacks between one begin and one end.
        host.Drag(Ui.At(0, 0), Ui.At(-100, 0), 4);
        Assert.Equal(new[] { "begin", "drag", "drag", "drag", "drag", "end" }, s.calls);
        Assert.Equal(0, s.content.anchoredPosition.x, 3);  // the override skipped the base drag
    }
}
