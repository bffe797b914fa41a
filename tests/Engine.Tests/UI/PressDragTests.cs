using Engine;
using Engine.Testing;

namespace Engine.Tests.UI;

public class PressDragTests
{
    /// <summary>Marks the press as a drag, as a drag that starts at the press does.</summary>
    private sealed class DragAtPress : Behaviour, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData e) => e.dragging = true;
    }

    [Theory]
    [InlineData(false, 20, 1)] // an ordinary drag: one begin after the threshold
    [InlineData(true, 20, 1)]  // dragging set at the press: the begin still comes once past the threshold
    [InlineData(true, 5, 0)]   // short of the threshold: no begin
    public void The_begin_drag_comes_once_past_the_threshold_also_when_the_press_marked_the_drag(bool markAtPress, float distance, int begins)
    {
        using var host = new TestHost();
        Ui.MainCamera();
        var c = Ui.Canvas();
        var img = Ui.Image("A", c.transform, new Vector2(300, 300));
        var log = img.gameObject.AddComponent<PointerLog>();
        if (markAtPress) img.gameObject.AddComponent<DragAtPress>();
        host.Step();
        host.PointerDown(Ui.Centre); host.Step();
        for (int i = 1; i <= 4; i++) { host.PointerMove(Ui.Centre + new Vector2(0, distance * i / 4)); host.Step(); }
        host.PointerUp(); host.Step();
        Assert.Equal(begins, log.Count("begin"));
        Assert.Equal(markAtPress || begins > 0 ? 1 : 0, log.Count("end"));
        // Once the press counts as a drag, every move is a drag step, before the begin too.
        if (markAtPress) Assert.Equal(4, log.Count("drag"));
    }

    private sealed class FocusLog : Behaviour
    {
        public readonly List<bool> seen = new();
        protected override void OnApplicationFocus(bool hasFocus) => seen.Add(hasFocus);
    }

    [Fact]
    public void Focus_changes_reach_enabled_components_on_active_objects()
    {
        using var host = new TestHost();
        var on = new GameObject("on").AddComponent<FocusLog>();
        var off = new GameObject("off").AddComponent<FocusLog>();
        var hidden = new GameObject("hidden").AddComponent<FocusLog>();
        host.Step();
        off.enabled = false;
        hidden.gameObject.SetActive(false);
        host.Focus(false);
        host.Focus(true);
        Assert.Equal(new[] { false, true }, on.seen);
        Assert.Empty(off.seen);
        Assert.Empty(hidden.seen);
    }
}
