/*
 * Feeds presses, moves, touches and wheel input through a TestHost and checks which objects
 * receive which pointer events, in what order and with what data. Input is queued on the host and
 * takes effect when a frame is stepped, so most tests step after each action to give press, move
 * and release a frame of their own. PointerLog components record event names with their data at
 * matching indexes, and TwoTargets supplies the usual pair of images. The last tests check how
 * buttons turn those events into callbacks and tints.
 */
using Engine;
using Engine.Testing;

namespace Engine.Tests.UI;

public class PointerEventTests
{
    /// <summary>Two logged images side by side: A at x -100, B at x +100 (canvas pixels from the centre).</summary>
    private static (PointerLog a, PointerLog b) TwoTargets()
    {
        Ui.MainCamera();
        var c = Ui.Canvas();
        // A covers x -150 to -50 and B covers 50 to 150, so x 0 lies between them and hits
        // neither.
        var a = Ui.Image("A", c.transform, new Vector2(100, 100), new Vector2(-100, 0)).gameObject.AddComponent<PointerLog>();
        var b = Ui.Image("B", c.transform, new Vector2(100, 100), new Vector2(100, 0)).gameObject.AddComponent<PointerLog>();
        return (a, b);
    }

    [Theory]
    [InlineData(-100, -100, 1, 0)]  // press and release on A
    [InlineData(-100, 100, 0, 0)]   // press on A, release on B
    [InlineData(-100, 0, 0, 0)]     // release on nothing
    [InlineData(100, 100, 0, 1)]
    public void ClickOnlyWhenPressAndReleaseHitTheSameObject(float pressX, float releaseX, int clicksA, int clicksB)
    {
        using var host = new TestHost();
        var (a, b) = TwoTargets();
        host.Step();
        host.PointerDown(Ui.At(pressX, 0)); host.Step();
        // The move gets its own frame, so the pointer is already over the release target when the
        // button goes up.
        host.PointerMove(Ui.At(releaseX, 0)); host.Step();
        host.PointerUp(Ui.At(releaseX, 0)); host.Step();
        Assert.Equal(clicksA, a.Count("click"));
        Assert.Equal(clicksB, b.Count("click"));
        // The pressed object always gets its release.
        var pressed = pressX < 0 ? a : b;
        Assert.Equal(1, pressed.Count("down"));
        Assert.Equal(1, pressed.Count("up"));
    }

    [Theory]
    [InlineData(5, false)]
    [InlineData(9.9f, false)]
    [InlineData(10, true)]
    [InlineData(40, true)]
    public void DragBeginsAfterTheThreshold(float distance, bool begins)
    {
        using var host = new TestHost();
        var (a, _) = TwoTargets();
        host.Step();
        var from = Ui.At(-120, 0);
        host.PointerDown(from); host.Step();
        // The factors 0.6 and 0.8 form a vector of length 1, so the pointer travels exactly the
        // given distance. At 10 the move is (6, 8): neither axis reaches 10, yet the drag begins,
        // so the threshold is on straight-line distance and includes 10 itself.
        host.PointerMove(from + new Vector2(distance * 0.6f, distance * 0.8f)); host.Step();
        host.PointerUp(); host.Step();
        Assert.Equal(begins ? 1 : 0, a.Count("begin"));
        Assert.Equal(begins ? 1 : 0, a.Count("end"));
        // The single move that crosses the threshold yields both the begin and one drag step.
        Assert.Equal(begins ? 1 : 0, a.Count("drag"));
        // A drag still ends in a click when it is released on the object that has both handlers.
        Assert.Equal(1, a.Count("click"));
    }

    [Fact]
    public void AnEventSystemPlacedInTheSceneTakesOverWhileEnabled()
    {
        using var host = new TestHost();
        var (a, _) = TwoTargets();
        var placed = new GameObject("EventSystem").AddComponent<EventSystem>();
        // Larger than the 30 pixels dragged below, so no drag may begin while this system is
        // current.
        placed.pixelDragThreshold = 50;
        Assert.Same(placed, EventSystem.current);
        host.Step();
        host.Drag(Ui.At(-120, 0), Ui.At(-90, 0), 3);
        Assert.Equal(0, a.Count("begin"));
        // Disabling it hands control to another event system with its own threshold, which the
        // same 30 pixel drag does pass.
        placed.enabled = false;
        Assert.NotSame(placed, EventSystem.current);
        host.Drag(Ui.At(-120, 0), Ui.At(-90, 0), 3);
        Assert.Equal(1, a.Count("begin"));
    }

    [Fact]
    public void OneEventObjectPerPressCarriesPositionsAndDelta()
    {
        using var host = new TestHost();
        var (a, _) = TwoTargets();
        host.Step();
        host.PointerDown(Ui.At(-130, 0)); host.Step();
        // 20 pixels from the press, so this move gives the begin and the first drag; the next one
        // gives only a drag.
        host.PointerMove(Ui.At(-110, 0)); host.Step();
        host.PointerMove(Ui.At(-100, 5)); host.Step();
        host.PointerUp(Ui.At(-100, 5)); host.Step();
        // Events and data share indexes, so the filter picks the data by event name. Enter is left
        // out because it comes before the press. Distinct then leaves one entry only if the whole
        // press used one object.
        var pressData = a.data.Where((_, i) => a.events[i] is "down" or "begin" or "drag" or "up" or "end" or "click").Distinct().ToList();
        Assert.Single(pressData);
        var d = pressData[0];
        Assert.Equal(Ui.At(-130, 0), d.pressPosition);
        // As the object is shared, it now shows the last position, while pressPosition still holds
        // where the press began.
        Assert.Equal(Ui.At(-100, 5), d.position);
        Assert.Equal(0, d.pointerId);
        Assert.Equal(PointerEventData.InputButton.Left, d.button);
        // The click comes after the up but before the end of the drag.
        Assert.Equal(new[] { "enter", "down", "begin", "drag", "drag", "up", "click", "end" }, a.events);
        // The last move went from (-110, 0) to (-100, 5). The delta is read from the log's own
        // list, which keeps a value for each event.
        Assert.Equal(new Vector2(10, 5), a.deltas[a.events.LastIndexOf("drag")]);
        host.Click(Ui.At(-100, 0));
        Assert.NotSame(d, a.data[a.events.LastIndexOf("down")]);
    }

    /// <summary>
    /// Handles clicks and no other pointer event, so its count shows which object a click was
    /// delivered to.
    /// </summary>
    private sealed class ClickOnly : Behaviour, IPointerClickHandler
    {
        public int clicks;
        public void OnPointerClick(PointerEventData e) => clicks++;
    }

    [Fact]
    public void EventsGoToEveryHandlerOfTheNearestObjectThatHandlesThem()
    {
        using var host = new TestHost();
        Ui.MainCamera();
        var c = Ui.Canvas();
        var button = Ui.Image("Button", c.transform, new Vector2(200, 100));
        var outer = button.gameObject.AddComponent<ClickOnly>();
        var label = GameObject.CreateUI("Label", button.transform);
        // The text makes the label itself the topmost hit at the centre, so the search for a
        // handler starts there and not at the button.
        label.AddComponent<Text>().text = "Go";
        var first = label.AddComponent<ClickOnly>();
        var second = label.AddComponent<ClickOnly>();
        var disabled = label.AddComponent<ClickOnly>();
        disabled.enabled = false;
        host.Step();
        host.Click(Ui.Centre);
        // Both enabled handlers on the label get the click, the disabled one is passed over, and
        // the button's handler gets nothing because a nearer object took it.
        Assert.Equal((1, 1, 0, 0), (first.clicks, second.clicks, disabled.clicks, outer.clicks));
        // Without a handler on the label the click bubbles to the button.
        first.enabled = false; second.enabled = false;
        host.Click(Ui.Centre);
        Assert.Equal(1, outer.clicks);
    }

    [Fact]
    public void EnterAndExitFollowTheHoveredChain()
    {
        using var host = new TestHost();
        Ui.MainCamera();
        var c = Ui.Canvas();
        var parent = Ui.Image("P", c.transform, new Vector2(300, 100));
        var p = parent.gameObject.AddComponent<PointerLog>();
        var child = Ui.Image("C", parent.transform, new Vector2(50, 50)).gameObject.AddComponent<PointerLog>();
        host.Step();
        // The pointer goes over P alone, then C, then P again, then off both. P may log just one
        // enter and one exit, since being over its child still counts as being over P.
        host.PointerMove(Ui.At(-100, 0)); host.Step();
        host.PointerMove(Ui.At(0, 0)); host.Step();
        host.PointerMove(Ui.At(100, 0)); host.Step();
        host.PointerMove(Ui.At(0, 300)); host.Step();
        Assert.Equal(new[] { "enter", "exit" }, p.events);
        Assert.Equal(new[] { "enter", "exit" }, child.events);
        Assert.False(EventSystem.current.IsPointerOverGameObject());
        host.PointerMove(Ui.At(100, 0)); host.Step();
        Assert.True(EventSystem.current.IsPointerOverGameObject());
        Assert.True(EventSystem.current.IsPointerOverGameObject(0));
        // The pointer stays where it is; the next frame alone must notice that nothing under it
        // can be hit any more.
        parent.raycastTarget = false;
        host.Step();
        Assert.False(EventSystem.current.IsPointerOverGameObject());
    }

    [Fact]
    public void DraggingAScrollListTakesThePressFromItsButton()
    {
        using var host = new TestHost();
        Ui.MainCamera();
        var c = Ui.Canvas();
        var view = Ui.Image("View", c.transform, new Vector2(300, 300));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        // With only vertical scrolling, the upward drag below is one the list accepts; its content
        // is three times as tall as the view.
        scroll.horizontal = false;
        scroll.content = Ui.Rect("Content", view.transform, new Vector2(300, 900));
        var btnImg = Ui.Image("Item", scroll.content, new Vector2(200, 80));
        var btn = btnImg.gameObject.AddComponent<Button>();
        int clicks = 0; btn.onClick.AddListener(() => clicks++);
        host.Step();
        host.Drag(Ui.Centre, Ui.At(0, 60), 6);
        // The item has no drag handler, so the drag belongs to the list and the release gives no
        // click, unlike an object that handles both.
        Assert.Equal(0, clicks);
        // Gives the list time to come to rest, so the item's position read for the next click
        // still holds when the click arrives.
        host.Step(120);
        host.Click(RectTransformUtility.WorldToScreenPoint(Camera.main, btnImg.transform.position));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ScrollWheelGoesToTheHandlerUnderThePointer()
    {
        using var host = new TestHost();
        var (a, b) = TwoTargets();
        host.Step();
        // Move and wheel arrive in the same frame, so the wheel has to go by the new pointer
        // position.
        host.PointerMove(Ui.At(100, 0));
        host.Scroll(new Vector2(0, 2));
        host.Step();
        Assert.Equal(1, b.Count("scroll"));
        Assert.Equal(new Vector2(0, 2), b.data[b.events.IndexOf("scroll")].scrollDelta);
        Assert.Equal(0, a.Count("scroll"));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void ExtraTouchesCountOnlyWithMultiTouch(bool multi, int clicksOnB)
    {
        using var host = new TestHost();
        var (a, b) = TwoTargets();
        Input.multiTouchEnabled = multi;
        host.Step();
        host.PointerDown(Ui.At(-100, 0));
        // The key is the pointer id of the extra touch and the value its screen position. Removing
        // the entry below is how that touch is released, so its click happens where it last was.
        host.Runtime.Input.rawExtraTouches[1] = Ui.At(100, 0);
        host.Step();
        if (multi) Assert.True(EventSystem.current.IsPointerOverGameObject(1));
        host.Runtime.Input.rawExtraTouches.Remove(1);
        host.Step();
        host.PointerUp(); host.Step();
        // The main pointer's click must come through whether or not the extra touch counted.
        Assert.Equal(1, a.Count("click"));
        Assert.Equal(clicksOnB, b.Count("click"));
        if (multi) Assert.Equal(1, b.data[b.events.IndexOf("click")].pointerId);
    }

    [Fact]
    public void APressWhoseReleaseAModalOverlayTookEndsWithoutAClick()
    {
        using var host = new TestHost();
        var (a, _) = TwoTargets();
        bool swallow = false;
        // Runs early in the frame and withholds that frame's input while the flag is set, as an
        // overlay that takes the pointer would.
        host.Runtime.AddSystem(FramePhase.EarlyUpdate, () => { if (swallow) host.Runtime.Input.Swallow(); });
        host.Step();
        host.PointerDown(Ui.At(-100, 0)); host.Step();
        swallow = true;
        host.PointerUp(Ui.At(-100, 0)); host.Step();
        swallow = false;
        // With input flowing again, the event system finds the pointer no longer held; by now it
        // must have sent the up, but no click.
        host.Step();
        Assert.Equal(new[] { "enter", "down", "up" }, a.events);
        host.Click(Ui.At(-100, 0));
        Assert.Equal(1, a.Count("click"));
    }

    [Fact]
    public void ButtonsReactOnlyWhileInteractable()
    {
        using var host = new TestHost();
        Ui.MainCamera();
        var c = Ui.Canvas();
        var group = c.gameObject.AddComponent<CanvasGroup>();
        var img = Ui.Image("Btn", c.transform, new Vector2(200, 100));
        var btn = img.gameObject.AddComponent<Button>();
        int code = 0; btn.onClick.AddListener(() => code++);
        var target = new GameObject("Target").AddComponent<ClickCounter>();
        btn.onClick.AddSceneListener(target, nameof(ClickCounter.Hit));
        host.Step();
        host.Click(Ui.Centre);
        btn.interactable = false;
        host.Click(Ui.Centre);
        // The button itself is enabled again, but the group on the canvas above it now blocks it.
        btn.interactable = true; group.interactable = false;
        host.Click(Ui.Centre);
        group.interactable = true;
        // Removes the listener added from code but not the scene listener. Over the four clicks,
        // code counts only the first, while the target counts the first and the last.
        btn.onClick.RemoveAllListeners();
        host.Click(Ui.Centre);
        Assert.Equal(1, code);
        Assert.Equal(2, target.hits);
    }

    [Fact]
    public void PressTransitionTintsTheTargetWhileHeld()
    {
        using var host = new TestHost();
        Ui.MainCamera();
        var c = Ui.Canvas();
        var img = Ui.Image("Btn", c.transform, new Vector2(200, 100));
        var btn = img.gameObject.AddComponent<Button>();
        // After the release the pointer still rests on the button, which may also be selected, so
        // both those colours are set to white to make the expected tint certain.
        btn.colors = btn.colors with { pressedColor = new Color(0.5f, 0.5f, 0.5f), highlightedColor = Color.white, selectedColor = Color.white };
        host.Step();
        host.PointerDown(Ui.Centre); host.Step();
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), host.Draws.Single(d => d.source == img).color);
        host.PointerUp(Ui.Centre); host.Step();
        Assert.Equal(Color.white, host.Draws.Single(d => d.source == img).color);
    }
}

/// <summary>
/// Receives button callbacks that are bound by target and method name, and counts them so that
/// tests can tell how many calls arrived.
/// </summary>
internal sealed class ClickCounter : Behaviour
{
    public int hits;
    public void Hit() => hits++;
}
