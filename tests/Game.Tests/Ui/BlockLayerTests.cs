/*
 * Checks that BlockLayer's shared stack keeps clicks from reaching a button at the screen centre,
 * and that blockers leave the stack when removed or when their scene goes.
 */
using Engine;
using Engine.Testing;
using static SceneChangeFixture;

public class BlockLayerTests
{
    [Fact]
    public void The_blocker_stack_blocks_pointer_input_while_a_blocker_is_up()
    {
        using var host = Start();
        host.Click(ScreenCentre);
        Assert.Equal(1, ButtonClicks);
        // Two blockers are stacked, so the click after the first removal must still fail; only the
        // second removal frees the button.
        BlockLayer.Show("BlockLayer2");
        BlockLayer.Show("BlockLayer2");
        Assert.Equal(2, BlockLayer.blocks.Count);
        host.Click(ScreenCentre);
        Assert.Equal(1, ButtonClicks);
        BlockLayer.Remove(0);
        host.Step();
        host.Click(ScreenCentre);
        Assert.Equal(1, ButtonClicks);
        BlockLayer.Remove(0);
        host.Step();
        host.Click(ScreenCentre);
        Assert.Equal(2, ButtonClicks);
        BlockLayer.Remove(0); // empty: nothing
    }

    [Fact]
    public void A_delayed_pop_leaves_the_stack_at_once_and_blocks_until_its_time()
    {
        using var host = Start();
        BlockLayer.Show("BlockLayer2");
        // The argument is a delay in seconds: the click at 0.5 s is still blocked, the one at 1.1
        // s gets through.
        BlockLayer.Remove(1);
        Assert.Empty(BlockLayer.blocks);
        host.StepSeconds(0.5f);
        host.Click(ScreenCentre);
        Assert.Equal(0, ButtonClicks);
        host.StepSeconds(0.6f);
        host.Click(ScreenCentre);
        Assert.Equal(1, ButtonClicks);
    }

    [Fact]
    public void Blockers_left_up_at_a_scene_change_leave_the_stack_with_their_scene()
    {
        using var host = Start();
        BlockLayer.Show("BlockLayer2");
        var left = BlockLayer.blocks[0];
        Loading.Create("B", 0);
        host.StepUntil(() => SceneManager.GetActiveScene().name == "B", 600);
        Assert.True(left == null);
        Assert.Empty(BlockLayer.blocks);
        // Removing in the new scene must reach the new blocker, not a stale entry from the old
        // one.
        BlockLayer.Show("BlockLayer2");
        var fresh = BlockLayer.blocks[0];
        BlockLayer.Remove(0);
        host.Step();
        Assert.True(fresh == null);
    }
}
