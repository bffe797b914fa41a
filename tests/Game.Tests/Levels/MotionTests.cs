/*
 * Checks the timed motions a level view and its HUD run on props: leaving, sliding in, jumping in,
 * entering as a group, shaking, and the looping drag hint. LevelFixture.Open supplies a bare view
 * with no step script, so a test calls one operation directly and then steps the host to moments
 * just before and just after an expected event. The time steps therefore add up within a test, and
 * changing one shifts the checks after it. Positions are compared with the prop's home, the place
 * it stood before the motion began.
 */
using Engine;
using Engine.Testing;

namespace Game.Tests.Levels;

/// <summary>Props and tools entering and leaving the stage, and the small effects on them.</summary>
public class MotionTests
{
    /// <summary>
    /// Makes an empty object whose starting position serves as its home in the motions.
    /// </summary>
    private static Transform Prop(Vector3 at)
    {
        var t = new GameObject("prop").transform;
        t.position = at;
        return t;
    }

    /// <summary>
    /// Counts how often a clip has been played so far; callers compare against an earlier count,
    /// since opening the level may already have made sounds.
    /// </summary>
    private static int Count(TestHost host, string clip) => host.Sounds.Count(s => s.clip == clip);

    /// <summary>
    /// The sign of x picks the side: 2 leaves towards +8 and -2 towards -8, while a prop at exactly
    /// 0 goes right. The y value plays no part in the choice.
    /// </summary>
    [Theory]
    [InlineData(2f, -1f, 8f)]
    [InlineData(0f, 0f, 8f)]
    [InlineData(-2f, 3f, -8f)]
    public void ExitMotions_LeaveTowardsTheirSide_ThenHideAndReturnHome(float x, float y, float side)
    {
        using var host = new TestHost();
        var view = LevelFixture.Open(host);
        var prop = Prop(new Vector3(x, y, 0f));
        bool moved = false;
        view.ObMoveAway(prop, 0f, () => moved = true);
        // The move is still running at 0.55 s and over by 0.65 s; by then the prop is hidden and
        // back home, ready to be shown again.
        host.StepSeconds(0.55f);
        Assert.True(prop.gameObject.activeSelf);
        host.StepSeconds(0.1f);
        Assert.True(moved);
        Assert.False(prop.gameObject.activeSelf);
        Assert.Equal(new Vector3(x, y, 0f), prop.position);

        var tool = Prop(new Vector3(x, y, 0f));
        tool.gameObject.SetActive(false);
        Vector3? landing = null;
        // The tool starts inactive, so the call itself has to show it. An empty OnUpdate is
        // attached to the returned tween, and the landing callback must still run.
        view.ToolJumpAway(tool, () => landing = tool.position, 0f).OnUpdate(() => { });
        Assert.True(tool.gameObject.activeSelf);
        host.StepSeconds(0.38f);
        // Rounded to whole units, the tool is at its far side just before the end. The callback
        // then reads the home position, so the return home comes before the callback.
        Assert.Equal(side, tool.position.x, 0);
        host.StepSeconds(0.05f);
        Assert.Equal(new Vector3(x, y, 0f), landing);
        Assert.False(tool.gameObject.activeSelf);
    }

    [Fact]
    public void SlideIn_StartsEightUnitsOut_SoundsAtDelayPlusPointTwo_CallsBackAtDelayPlusPointSix_ThenShowsItsHint()
    {
        using var host = new TestHost();
        var view = LevelFixture.Open(host);
        var hud = LevelFixture.Hud;
        var prop = Prop(new Vector3(1f, 0f, 0f));
        prop.gameObject.SetActive(false);
        double start = host.Now;
        double? called = null;
        int bowl = Count(host, "UI/bowl_in");
        view.ObsDomoveInAndWait(prop, new Vector3(-2f, 0f, 0f), () => called = host.Now - start, 0.2f);
        Assert.True(prop.gameObject.activeSelf);
        // Home is x = 1, and eight units further right gives 9 in the same call, before any frame.
        Assert.Equal(9f, prop.position.x, 3);
        // With a delay of 0.2 s the sound is due at 0.4 s, so it is looked for at 0.35 s and again
        // at 0.45 s.
        host.StepSeconds(0.35f);
        Assert.Equal(bowl, Count(host, "UI/bowl_in"));
        host.StepSeconds(0.1f);
        Assert.Equal(bowl + 1, Count(host, "UI/bowl_in"));
        host.StepSeconds(0.4f);
        // The delay of 0.2 s plus 0.6 s gives 0.8 s; the range leaves room for whole frames.
        Assert.InRange(called!.Value, 0.78, 0.84);
        Assert.Equal(1f, prop.position.x, 3);
        Assert.True(hud.handTip!.gameObject.activeSelf);
        host.StepSeconds(0.5f);
        Assert.Equal(Vector3.one, prop.localScale);
    }

    [Fact]
    public void TheDragHint_StartsEachPassOpaqueAtItsStart_AndMovesToItsEndAgain()
    {
        using var host = new TestHost();
        LevelFixture.Open(host);
        var hud = LevelFixture.Hud;
        var a = new Vector3(-2f, -1f, 0f);
        var b = new Vector3(2f, 1f, 0f);
        // One pass: 0.2 s shown, 0.5 s moving, 0.2 s fading out, 0.2 s pause.
        hud.ShowHandTip(a, b, 0.5f);
        var hand = hud.handTip!;
        var image = hand.GetComponentInChildren<Image>(true)!;
        // The three steps in the loop add up to 1.1 s, the length of one pass, so each round
        // samples the same phase. At 0.1 s the hand still rests at the start, and at 0.75 s the
        // move that ends at 0.7 s is done.
        for (int pass = 0; pass < 3; pass++)
        {
            host.StepSeconds(0.1f);
            Assert.True(Vector3.Distance(a, hand.position) < 0.05f, "pass " + pass + " starts at " + hand.position);
            Assert.True(image.color.a > 0.95f, "pass " + pass + " starts with alpha " + image.color.a);
            host.StepSeconds(0.65f);
            Assert.True(Vector3.Distance(b, hand.position) < 0.05f, "pass " + pass + " ends at " + hand.position);
            host.StepSeconds(0.35f);
        }
        hud.HideHandTip();
        Assert.False(hand.gameObject.activeSelf);
    }

    [Fact]
    public void ToolJumpIn_BlocksInputUntilDelayPlusPointNine_WithoutLeavingABlockerOnTheStack_AndLandsHome()
    {
        using var host = new TestHost();
        var view = LevelFixture.Open(host);
        var tool = Prop(new Vector3(-1f, 2f, 0f));
        tool.gameObject.SetActive(false);
        bool arrived = false;
        view.ToolJumpIn(tool, Vector3.zero, () => arrived = true, 0.1f);
        Assert.Empty(BlockLayer.blocks);
        // The tool's home is left of centre, so it starts eight units further left: -1 - 8 = -9.
        Assert.Equal(-9f, tool.position.x, 3);
        host.StepSeconds(0.72f);
        Assert.True(arrived);
        Assert.Equal(new Vector3(-1f, 2f, 0f), tool.position);
        // A hint target of Vector3.zero leaves the drag hand hidden after landing.
        Assert.False(LevelFixture.Hud.handTip!.gameObject.activeSelf);
        // The tool is home but the block outlives the jump: with a delay of 0.1 s it ends at 1.0
        // s, between the checks at 0.72 s and 1.02 s. It has to be searched for as an object
        // because it is not on the stack.
        Assert.NotNull(Engine.Object.FindObjectOfType<BlockLayer>());
        host.StepSeconds(0.3f);
        Assert.Null(Engine.Object.FindObjectOfType<BlockLayer>());
    }

    [Fact]
    public void ChoseMoveIn_EachItemEntersFromItsOwnSide_AndTheCallbackFollowsTheLastSlide_AlsoForOneItem()
    {
        using var host = new TestHost();
        var view = LevelFixture.Open(host);
        var group = Prop(Vector3.zero);
        var left = Prop(new Vector3(-2f, 0f, 0f));
        var right = Prop(new Vector3(3f, 0f, 0f));
        left.SetParent(group, true);
        right.SetParent(group, true);
        left.gameObject.AddComponent<SpriteRenderer>();
        right.gameObject.AddComponent<SpriteRenderer>();
        double start = host.Now;
        double? called = null;
        view.ChoseMoveIn<SpriteRenderer>(group, () => called = host.Now - start);
        // Each item is shifted eight units outwards from its own home: -2 becomes -10 and 3
        // becomes 11.
        Assert.Equal(-10f, left.position.x, 3);
        Assert.Equal(11f, right.position.x, 3);
        host.StepSeconds(1.2f);
        Assert.Null(called);
        host.StepSeconds(0.25f);
        // Two items finish at about 1.4 s, so the callback waits for the later slide and not the
        // first.
        Assert.InRange(called!.Value, 1.38, 1.42);
        Assert.Equal(-2f, left.position.x, 3);
        Assert.Equal(3f, right.position.x, 3);

        var single = Prop(new Vector3(1f, 0f, 0f));
        single.gameObject.AddComponent<SpriteRenderer>();
        bool one = false;
        // Here the group object carries the renderer itself and has no children, so it is its own
        // single item and finishes within 1.05 s.
        view.ChoseMoveIn<SpriteRenderer>(single, () => one = true);
        host.StepSeconds(1.05f);
        Assert.True(one);
    }

    [Fact]
    public void Shake_SquashesAndStretches_ThenReturnsAndCallsBackAtFiveSixths()
    {
        using var host = new TestHost();
        var view = LevelFixture.Open(host);
        var prop = Prop(Vector3.zero);
        bool done = false;
        // The strength of 0.1 gives scales of 1.1 and 0.9 over a shake of 1 s. At a quarter the
        // prop is wide and low; at half the two axes have swapped.
        view.Shake(prop, () => done = true, 0.1f, 1f);
        host.StepSeconds(0.25f);
        Assert.Equal(1.1f, prop.localScale.x, 2);
        Assert.Equal(0.9f, prop.localScale.y, 2);
        host.StepSeconds(0.25f);
        Assert.Equal(0.9f, prop.localScale.x, 2);
        Assert.Equal(1.1f, prop.localScale.y, 2);
        // Five sixths of 1 s is about 0.83 s, so the callback has not run at 0.8 s and has run by
        // 0.85 s.
        host.StepSeconds(0.3f);
        Assert.False(done);
        host.StepSeconds(0.05f);
        Assert.True(done);
        Assert.Equal(Vector3.one, prop.localScale);
    }
}
