/*
 * Checks how raw input set on the test host turns into the per-frame state that game code reads.
 * Each test changes the raw state, steps a frame and then reads Input, because changes become
 * visible only when a frame samples them. Pointer, extra fingers, keys and tilt are covered in
 * turn.
 */
using Engine;
using Engine.Testing;

namespace Engine.Tests;

public class InputTests
{
    [Fact]
    public void MouseButton_DownHeldUp_EachOnItsFrame_AndTheMouseIsOneTouch()
    {
        using var host = new TestHost();
        // An empty frame first, to show that no touch exists before a press.
        host.Step();
        Assert.Equal(0, Input.touchCount);

        host.PointerDown(new Vector2(100, 200));
        host.Step();
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0));
        Assert.True(Input.anyKeyDown);
        var t = Assert.Single(Input.touches);
        Assert.Equal(TouchPhase.Began, t.phase);
        Assert.Equal(new Vector2(100, 200), t.position);

        host.Step();
        Assert.True(!Input.GetMouseButtonDown(0) && Input.GetMouseButton(0));
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);

        host.PointerMove(new Vector2(110, 230));
        host.Step();
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).phase);
        // The difference between two sampled positions: (110, 230) - (100, 200) = (10, 30).
        Assert.Equal(new Vector2(10, 30), Input.GetTouch(0).deltaPosition);
        Assert.Equal(new Vector3(110, 230, 0), Input.mousePosition);

        host.PointerUp();
        host.Step();
        Assert.True(Input.GetMouseButtonUp(0) && !Input.GetMouseButton(0));
        // The touch is still listed on the frame of its release, so that code can see Ended; it is
        // gone one frame later.
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);

        host.Step();
        Assert.False(Input.GetMouseButtonUp(0));
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void ExtraFingers_AreTouches_UnlessMultiTouchIsOff()
    {
        using var host = new TestHost();
        host.PointerDown(new Vector2(10, 10));
        // The key is the finger id. Id 0 belongs to the pointer, so extra fingers here start at 1.
        host.Runtime.Input.rawExtraTouches[1] = new Vector2(300, 300);
        host.Step();
        Assert.Equal(2, Input.touchCount);
        Assert.Equal(new[] { 0, 1 }, Input.touches.Select(t => t.fingerId));
        Assert.All(Input.touches, t => Assert.Equal(TouchPhase.Began, t.phase));

        // Removing the entry stands for lifting the finger, and the touch must still be reported
        // once as Ended.
        host.Runtime.Input.rawExtraTouches.Remove(1);
        host.Step();
        Assert.Equal(TouchPhase.Ended, Input.touches.Single(t => t.fingerId == 1).phase);

        Input.multiTouchEnabled = false;
        host.Runtime.Input.rawExtraTouches[2] = new Vector2(50, 50);
        host.Step();
        // The pointer is still down, so finger 0 remains while the new finger 2 is left out.
        Assert.Equal(0, Assert.Single(Input.touches).fingerId);
    }

    [Fact]
    public void Keys_AreDownForOneFrame_HeldWhileHeld()
    {
        using var host = new TestHost();
        host.KeyDown(KeyCode.Escape);
        host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Escape) && Input.GetKey(KeyCode.Escape));
        Assert.True(Input.anyKeyDown);
        host.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.Escape));
        // Counts new presses only, so a key that is merely held leaves it false.
        Assert.False(Input.anyKeyDown);
        host.KeyUp(KeyCode.Escape);
        host.Step();
        Assert.True(Input.GetKeyUp(KeyCode.Escape) && !Input.GetKey(KeyCode.Escape));

        var counter = new GameObject("c").AddComponent<KeyCounter>();
        host.PressKey(KeyCode.F);
        host.Step(3);
        // Counted from inside Update over three frames, so a press reported on more than one frame
        // would give more than 1.
        Assert.Equal(1, counter.downs);
    }

    private sealed class KeyCounter : Behaviour
    {
        public int downs;
        protected override void Update() { if (Input.GetKeyDown(KeyCode.F)) downs++; }
    }

    [Fact]
    public void Tilt_IsVisibleFromTheNextFrame()
    {
        using var host = new TestHost();
        host.Tilt(new Vector3(-0.5f, 0, -1));
        // Nothing has been sampled yet, so the old reading must still be in place before the step.
        Assert.NotEqual(-0.5f, Input.acceleration.x);
        host.Step();
        Assert.Equal(-0.5f, Input.acceleration.x);
    }
}
