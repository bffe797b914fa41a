/*
 * Plays the jigsaw popup by dragging its parts and checks the counting, the return of misplaced
 * parts and the closing. Each popup test first waits until the parts can be dragged, then drops
 * them at the screen positions of their slots. A landed part loses its drag component at once but
 * counts only after its spin, so the tests step time between the drop and the count. When all have
 * landed, the finished picture may fade in, and the popup closes by reporting a key taken from its
 * name.
 */
using Engine;

namespace Game.Tests.Levels.Extras;

public class JigsawTests
{
    /// <summary>
    /// Waits first for the popup to exist and then for the hint hand, which marks the end of the
    /// opening and scatter. Dragging earlier would find the parts' drag components not yet enabled.
    /// </summary>
    private static JigsawSecondPopController OpenedJigsaw(SandboxFixture f)
    {
        JigsawSecondPopController? popup = null;
        Assert.True(f.Host.StepUntil(() => (popup = Engine.Object.FindObjectOfType<JigsawSecondPopController>()) != null, 120));
        // Open animation, scatter; the hint hand shows once the parts can be dragged.
        Assert.True(f.Host.StepUntil(() => popup!.handTip!.gameObject.activeSelf, 600));
        Assert.True(popup!.topParts!.GetChild(0).GetComponent<UiDrag>()!.enabled);
        return popup!;
    }

    /// <summary>
    /// A part may be outside topParts for a while, so the search falls back to the whole scene,
    /// where a missing name throws.
    /// </summary>
    private static Transform Part(JigsawSecondPopController p, string name) => p.topParts!.Find(name) ?? SandboxFixture.Go(name).transform;

    /// <summary>
    /// Pairs by the last character only, so "part3" gives "slot3"; a two-digit number would not
    /// work.
    /// </summary>
    private static Transform Slot(JigsawSecondPopController p, string partName) => p.topPartsPoints!.Find("slot" + partName[^1])!;

    [Fact]
    public void Parts_dragged_onto_their_slots_count_after_their_spin_and_the_finished_picture_closes_the_popup_with_its_key()
    {
        using var f = new SandboxFixture(JigsawSandboxContent.Scene);
        var popup = OpenedJigsaw(f);
        Assert.Equal("4", popup.totalText!.text);
        Assert.Equal("0", popup.currentText!.text);
        Assert.Equal(4, popup.m_Childs.Count);
        var tray = popup.bottomPartsPoints!.Find("part2")!;
        Assert.Equal(tray.localPosition.x, Part(popup, "part2").localPosition.x, 1); // scattered onto its tray point
        Assert.True(popup.handTip!.gameObject.activeSelf);
        int finishedEvents = 0, onFinished = 0;
        // Two separate signals: this event comes with the last landing, while OnFinished comes
        // only when the popup closes.
        popup.jigsawFinishedEvent.AddListener(() => finishedEvents++);
        popup.OnFinished += () => onFinished++;

        var order = new[] { "part3", "part1", "part4", "part2" };
        for (int i = 0; i < order.Length; i++)
        {
            var part = Part(popup, order[i]);
            f.DragAndHold(f.ScreenOf(part), f.ScreenOf(Slot(popup, order[i])));
            f.Release();
            Assert.Null(part.GetComponent<UiDrag>()); // it can no longer be moved
            Assert.Equal(i.ToString(), popup.currentText.text);
            // 2.2 s is still short of the spin's end and the next 0.4 s passes it (2.6 s), so the
            // two checks bracket the moment of counting.
            f.Host.StepSeconds(2.2f); // the spin ends 2.5 s after the touch
            Assert.Equal(i.ToString(), popup.currentText.text);
            f.Host.StepSeconds(0.4f);
            Assert.Equal((i + 1).ToString(), popup.currentText.text);
            Assert.Equal(Slot(popup, order[i]).position.x, part.position.x, 2);
            Assert.Same(popup.topParts, part.parent);
        }
        // Drawn in name order after each landing.
        Assert.Equal(new[] { "part1", "part2", "part3", "part4" }, Enumerable.Range(0, 4).Select(i => popup.topParts!.GetChild(i).name));
        Assert.Equal(1, finishedEvents);
        // One input block is held from the last landing until the popup has closed, and the view
        // has not been told yet.
        Assert.Single(BlockLayer.blocks);
        Assert.Empty(f.View.doneCalls);

        f.Host.StepSeconds(2.6f);
        Assert.Equal(1f, popup.doneImage!.color.a, 2);
        Assert.True(f.Host.StepUntil(() => f.View.doneCalls.Count > 0, 180));
        Assert.Equal(new[] { "Jigsaw" }, f.View.doneCalls);
        Assert.Equal(1, onFinished);
        f.Host.Step(2);
        Assert.True(popup == null);
        Assert.Empty(BlockLayer.blocks);
    }

    [Fact]
    public void A_part_dropped_away_from_its_slot_goes_back_to_the_tray_and_counts_nothing()
    {
        using var f = new SandboxFixture(JigsawSandboxContent.Scene);
        var popup = OpenedJigsaw(f);
        var part = Part(popup, "part1");
        var home = part.position;
        // The drop is on a real slot, but the wrong one, so being near any slot is not enough.
        f.DragAndHold(f.ScreenOf(part), f.ScreenOf(Slot(popup, "part4"))); // another part's slot
        f.Release();
        // Longer than the 2.5 s spin, so a part wrongly accepted would have been counted by now.
        f.Host.StepSeconds(3f);
        Assert.Equal("0", popup.currentText!.text);
        Assert.NotNull(part.GetComponent<UiDrag>());
        Assert.Equal(home.x, part.position.x, 2);
        Assert.Equal(home.y, part.position.y, 2);
    }

    [Fact]
    public void Without_the_finished_picture_the_parts_stay_visible()
    {
        using var f = new SandboxFixture(JigsawSandboxContent.Scene);
        var popup = OpenedJigsaw(f);
        popup.finishShowDoneImage = false;
        // The parts are dropped without waiting for each spin, so the spins overlap and all four
        // must still be counted.
        foreach (var name in new[] { "part1", "part2", "part3", "part4" })
        {
            f.DragAndHold(f.ScreenOf(Part(popup, name)), f.ScreenOf(Slot(popup, name)));
            f.Release();
        }
        f.Host.StepSeconds(4f);
        Assert.Equal("4", popup.currentText!.text);
        Assert.Equal(0f, popup.doneImage!.color.a, 2);
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(1f, popup.topParts!.GetChild(i).GetComponent<Image>()!.color.a, 2));
    }

    /// <summary>
    /// The key is cut at "Popup", so "CakePopupBig" gives "Cake" and anything after it is lost. A
    /// name without "Popup" loses only its "(Clone)" ending.
    /// </summary>
    [Theory]
    [InlineData("JigsawPopup", "Jigsaw")]
    [InlineData("JigsawPopup(Clone)", "Jigsaw")]
    [InlineData("CakePopupBig", "Cake")]
    [InlineData("Jigsaw", "Jigsaw")]
    [InlineData("Jigsaw(Clone)", "Jigsaw")]
    [InlineData("", "")]
    public void The_closing_key_is_the_name_before_Popup_and_a_name_without_it_keeps_its_own(string name, string key)
        => Assert.Equal(key, JigsawSecondPopController.KeyOf(name));
}
