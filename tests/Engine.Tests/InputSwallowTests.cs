/*
 * Checks that swallowing input blanks the pointer, touches and keys for a single frame while they
 * stay held underneath. One system swallows early in frame 2, and another samples the input late
 * in each frame.
 */
using Engine;
using Engine.Testing;

namespace Engine.Tests;

public class InputSwallowTests
{
    [Fact]
    public void SwallowHidesPointerAndKeysForOneFrameOnly()
    {
        using var host = new TestHost();
        var seen = new List<(bool down, int touches, bool key)>();
        host.Runtime.AddSystem(FramePhase.EarlyUpdate, () => { if (Time.frameCount == 2) host.Runtime.Input.Swallow(); });
        host.Runtime.AddSystem(FramePhase.PostLateUpdate, () => seen.Add((Input.GetMouseButton(0), Input.touchCount, Input.GetKey(KeyCode.Escape))));
        host.PointerDown(new Vector2(10, 10));
        host.KeyDown(KeyCode.Escape);
        host.Step(3);
        // One tuple per frame: held, hidden, held again without a new press event.
        Assert.Equal(new[] { (true, 1, true), (false, 0, false), (true, 1, true) }, seen);
        // The press that began before the swallowed frame is not reported as a new press afterwards.
        Assert.False(host.Runtime.Input.GetMouseButtonDown(0));
    }
}
