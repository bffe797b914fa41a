/*
 * Runs a rope and a control pad as components in a TestHost. The rope is set up through a flag
 * that a step picks up, then simulated for three seconds before its line is compared with its link
 * objects. The pad is wired to a drag, and the check it installs there is called directly.
 */
using Engine;
using Engine.Testing;

namespace Game.Tests.Tools;

public class PadAndRopeTests
{
    [Fact]
    public void The_rope_test_hangs_hinged_links_from_its_control_and_draws_the_line_through_them()
    {
        using var host = new TestHost();
        var control = new GameObject("Hand").transform;
        control.position = new Vector3(-1, 2, 0);
        var go = new GameObject("Rope");
        var line = go.AddComponent<LineRenderer>();
        line.positionCount = 5;
        // The points start at the control and lie 0.4 apart in a level row; that spacing is the
        // link length checked after the fall.
        for (int i = 0; i < 5; i++) line.SetPosition(i, new Vector3(-1 + 0.4f * i, 2, 0));
        var rope = go.AddComponent<LineRendererTest>();
        rope.control = control;
        host.Step();
        rope.setupRope = true;
        host.Step();
        // The flag works as a one-shot button: the step that does the setup also clears it.
        Assert.False(rope.setupRope);
        Assert.Equal(5, go.transform.childCount);
        Assert.True(host.Logged("设置完成!"));
        host.StepSeconds(3);
        Assert.Equal(control.position.x, line.GetPosition(0).x, 2);
        Assert.Equal(control.position.y, line.GetPosition(0).y, 1);
        for (int i = 1; i < 5; i++)
        {
            Assert.True(Vector3.Distance(go.transform.GetChild(i).position, line.GetPosition(i)) < 0.1f); // set at the last physics step
            Assert.Equal(0.4f, Vector3.Distance(line.GetPosition(i - 1), line.GetPosition(i)), 1);
        }
        // The last point began at height 2, so ending below 1.5 shows that the links really fell.
        Assert.True(line.GetPosition(4).y < 1.5f, "the rope hangs down from the hand");
    }

    [Fact]
    public void The_control_pad_checks_its_circle_drag_and_always_allows_it()
    {
        using var host = new TestHost();
        var canvas = Canvas.Create("Canvas", 0);
        ControlPad pad;
        UiDrag drag;
        using (host.Runtime.Lifecycle.Batch())
        {
            var circle = GameObject.CreateUI("Circle", canvas.transform);
            circle.AddComponent<Image>();
            drag = circle.AddComponent<UiDrag>();
            pad = new GameObject("Pad").AddComponent<ControlPad>();
            // The pad needs its drag and rectangle before the step in which it hooks its check
            // onto the drag.
            pad.circleDrag = drag;
            pad.circleRect = circle.rectTransform;
        }
        host.Step();
        Assert.NotNull(drag.DragValidCheckEvent);
        Assert.True(drag.DragValidCheckEvent!(new PointerEventData()));
        Assert.True(host.Logged("circle at"));
    }
}
