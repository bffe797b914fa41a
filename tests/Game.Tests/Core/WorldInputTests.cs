/*
 * Checks how presses reach objects in the world through SpriteLayerInputManager, which sends touch
 * messages to what lies under the pointer, and through SpriteTouch and SpriteTouchScale, which sit
 * on the object itself. World builds a scene with two listening sprites, the tests move a
 * simulated pointer and step frames, and Ear records what arrives. The exact order of messages
 * matters in most assertions, so a change to dispatch order will show up here.
 */
using Engine;
using Engine.Testing;

public class WorldInputTests
{
    /// <summary>
    /// Implements no interface, so the manager finds these handlers by method name; renaming one
    /// would silence it.
    /// </summary>
    private sealed class Ear : Behaviour
    {
        /// <summary>
        /// Static and shared by the listeners, which gives one list in order of arrival. World
        /// empties it, since it would otherwise carry over from the test before.
        /// </summary>
        public static readonly List<string> heard = new();
        private void Note(string m) => heard.Add(gameObject.name + ":" + m);
        public void OnDown(SpriteLayerInputManager.TouchEvent e) => Note("OnDown");
        public void OnMove(SpriteLayerInputManager.TouchEvent e) => Note("OnMove");
        public void OnUp(SpriteLayerInputManager.TouchEvent e) => Note("OnUp");
        public void OnClick(SpriteLayerInputManager.TouchEvent e) => Note("OnClick");
        public void OnClickNone(SpriteLayerInputManager.TouchEvent e) => Note("OnClickNone");
    }

    /// <summary>
    /// A covers x from -2.5 to -1.5 and B from 1.5 to 2.5, so x = 0 is empty space. The caller owns
    /// the returned host and disposes it.
    /// </summary>
    private static TestHost World(out SpriteLayerInputManager layer)
    {
        var host = new TestHost();
        Ear.heard.Clear();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        Sprite("A", new Vector3(-2, 0, 0));
        Sprite("B", new Vector3(2, 0, 0));
        layer = new GameObject("Layer").AddComponent<SpriteLayerInputManager>();
        host.Step();
        return host;
    }

    private static GameObject Sprite(string name, Vector3 pos)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.AddComponent<BoxCollider2D>().size = new Vector2(1, 1);
        go.AddComponent<Ear>();
        return go;
    }

    private static Vector2 At(TestHost host, float x) => host.WorldToScreen(new Vector3(x, 0, 0));

    /// <summary>
    /// The two pressed frames give two OnMove, and OnClick comes before OnUp, so a click handler
    /// runs while the press is not yet ended.
    /// </summary>
    [Fact]
    public void A_quick_tap_on_an_object_sends_down_move_click_up_in_order()
    {
        using var host = World(out _);
        host.PointerDown(At(host, -2));
        host.Step();
        host.Step();
        host.PointerUp();
        host.Step();
        Assert.Equal(new[] { "A:OnDown", "A:OnMove", "A:OnMove", "A:OnClick", "A:OnUp" }, Ear.heard);
    }

    /// <summary>
    /// While dragging, the object under the pointer hears first and then the one where the press
    /// began; the release follows the same order. Ending on a different object rules out a click.
    /// </summary>
    [Fact]
    public void Press_on_one_object_and_release_on_another_reaches_both_without_a_click()
    {
        using var host = World(out _);
        host.PointerDown(At(host, -2));
        host.Step();
        host.PointerMove(At(host, 2));
        host.Step();
        host.PointerUp();
        host.Step();
        Assert.Equal(new[] { "A:OnDown", "A:OnMove", "B:OnMove", "A:OnMove", "B:OnUp", "A:OnUp" }, Ear.heard);
    }

    [Fact]
    public void A_long_press_is_no_click_and_empty_space_clicks_reach_only_a_receiver()
    {
        using var host = World(out var layer);
        host.PointerDown(At(host, -2));
        // Holding for 0.6 s is too long for a click, but the release must still be reported.
        host.StepSeconds(0.6f);
        host.PointerUp();
        host.Step();
        Assert.DoesNotContain("A:OnClick", Ear.heard);
        Assert.Equal("A:OnUp", Ear.heard[^1]);

        Ear.heard.Clear();
        host.Click(At(host, 0));
        Assert.Empty(Ear.heard);
        // The receiver stands in when nothing is hit. It gets OnClickNone in place of OnClick and
        // no OnDown; without a receiver, the same click is silent.
        layer.messageReceiver = GameObject.Find("B");
        host.Click(At(host, 0));
        Assert.Equal(new[] { "B:OnMove", "B:OnClickNone", "B:OnUp" }, Ear.heard);
    }

    [Fact]
    public void No_press_is_taken_while_the_loading_screen_is_up()
    {
        using var host = World(out _);
        var touch = GameObject.Find("A")!.AddComponent<SpriteTouch>();
        // A mask of -1 has every bit set and so takes in all layers; a silent SpriteTouch is then
        // due to the flag and not to layer filtering.
        touch.layerMask = -1;
        int downs = 0;
        touch.onDown.AddListener(() => downs++);
        InputUtil.isOnUI = true;
        host.Click(At(host, -2));
        Assert.Empty(Ear.heard);
        Assert.Equal(0, downs);
    }

    /// <summary>
    /// A UI panel blocks the start of a press, but not a press that began on B in free space:
    /// moving onto A beneath the panel still sends OnMove to A and B, and OnUp to both at the end.
    /// </summary>
    [Fact]
    public void A_press_over_the_UI_reaches_no_world_object_but_a_drag_onto_it_goes_on()
    {
        using var host = World(out _);
        var canvas = Canvas.Create("Canvas", 0, Camera.main);
        var panel = GameObject.CreateUI("Panel", canvas.transform);
        panel.rectTransform!.sizeDelta = new Vector2(200, 200);
        panel.rectTransform.anchoredPosition = new Vector2(-200, 0); // over A
        panel.AddComponent<Image>();
        var touch = GameObject.Find("A")!.AddComponent<SpriteTouch>();
        touch.layerMask = -1;
        int downs = 0;
        touch.onDown.AddListener(() => downs++);
        host.Step();
        host.Click(At(host, -2));
        Assert.Empty(Ear.heard);
        Assert.Equal(0, downs);

        host.PointerDown(At(host, 2));
        host.Step();
        host.PointerMove(At(host, -2));
        host.Step();
        host.PointerUp();
        host.Step();
        Assert.Equal(new[] { "B:OnDown", "B:OnMove", "A:OnMove", "B:OnMove", "A:OnUp", "B:OnUp" }, Ear.heard);
    }

    [Fact]
    public void A_release_in_a_skipped_frame_still_ends_the_press()
    {
        using var host = World(out var layer);
        // With this off, frames over the UI are skipped during a press, so the release has to be
        // noticed in spite of the skip. It then ends as OnUp without a click.
        layer.isCheckMoveOnUi = false;
        host.PointerDown(At(host, -2));
        host.Step();
        InputUtil.isOnUI = true; // the pointer counts as over the UI from here on
        host.PointerUp();
        host.Step();
        Assert.Equal("A:OnUp", Ear.heard[^1]);
        Assert.DoesNotContain("A:OnClick", Ear.heard);
        InputUtil.isOnUI = false;
        Ear.heard.Clear();
        // Three more frames after the flag is lowered must stay silent, or the same press would be
        // ended twice.
        host.Step(3);
        Assert.Empty(Ear.heard);

        // two fingers: the frames are skipped, the release still ends the press
        host.PointerDown(At(host, 2));
        host.Step();
        // A second touch is put in directly and is still there when the first is released.
        host.Runtime.Input.rawExtraTouches[1] = new Vector2(10, 10);
        host.Step();
        host.PointerUp();
        host.Step();
        Assert.Equal("B:OnUp", Ear.heard[^1]);
    }

    [Fact]
    public void SpriteTouch_clicks_only_on_its_own_collider_first_and_within_half_a_second()
    {
        using var host = World(out var layer);
        // The manager is switched off so that SpriteTouch is tested by itself.
        layer.enabled = false;
        var a = GameObject.Find("A")!;
        var touch = a.AddComponent<SpriteTouch>();
        touch.layerMask = -1;
        var log = new List<string>();
        touch.onDown.AddListener(() => log.Add("down"));
        touch.onClick.AddListener(() => log.Add("click"));
        touch.onUp.AddListener(() => log.Add("up"));
        host.Click(At(host, -2));
        Assert.Equal(new[] { "down", "click", "up" }, log);

        log.Clear();
        host.PointerDown(At(host, -2));
        host.StepSeconds(0.6f);
        host.PointerUp();
        host.Step();
        Assert.Equal(new[] { "down", "up" }, log);

        // another collider in front of it
        log.Clear();
        var front = new GameObject("front");
        // At z = -1 it lies nearer to the camera at z = -10 than the sprite at z = 0, so it takes
        // the press and the sprite behind gets neither down nor up.
        front.transform.position = new Vector3(-2, 0, -1);
        front.AddComponent<BoxCollider2D>();
        host.Click(At(host, -2));
        Assert.Empty(log);

        // Turning touch off disables the collider itself, so other code that relies on this
        // collider stops finding it too.
        touch.touchEnable = false;
        Assert.False(a.GetComponent<BoxCollider2D>()!.enabled);
    }
}

public class SpriteTouchScaleTests
{
    [Fact]
    public void A_pressed_object_grows_and_shrinks_back_on_release()
    {
        using var host = new TestHost();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var go = new GameObject("cake");
        go.AddComponent<BoxCollider2D>();
        var feedback = go.AddComponent<SpriteTouchScale>();
        host.Step();
        host.PointerDown(host.WorldToScreen(Vector3.zero));
        // 0.3 s is twice the 0.15 s of during, so the scale has settled at 1.1 when it is read;
        // the same wait covers the way back to 1.
        host.StepSeconds(0.3f);
        Assert.Equal(1.1f, go.transform.localScale.x, 3);
        host.PointerUp();
        host.StepSeconds(0.3f);
        Assert.Equal(1f, go.transform.localScale.x, 3);
        Assert.Equal(0.15f, feedback.during);
    }
}
