/*
 * Tests the decoration pages by calling the view's page handlers directly or by picking icons
 * through Level3Play. Every test starts from OpenAtDecoration, which skips the cooking steps and
 * returns once the first page stands in the bar. Results are read from the cake's slots, where
 * displayIndex names the child shown and -1 shows none, and from the Next and Before buttons.
 */
using Engine;
using Engine.Testing;
using Level3;

namespace Game.Tests.Levels;

/// <summary>Level 3's decoration pages, reached as the debug key does (the view's StartDec).</summary>
public class Level3DecorationTests
{
    /// <summary>
    /// WaitPage(0) has to follow StartDec, because the page slides in over several frames and picks
    /// made before that would meet a moving bar.
    /// </summary>
    private static (LevelDriver d, Level3Play p) OpenAtDecoration(TestHost host)
    {
        var d = LevelDriver.Open(host, "Level3");
        var p = new Level3Play(d);
        p.View.StartDec();
        p.WaitPage(0);
        return (d, p);
    }

    private static Transform Icon(string name) => GameObject.Find(name)!.transform;

    /// <summary>
    /// Each row gives the page, its clearing icon, the slot, the index the slot falls back to and
    /// whether Before is offered. -1 leaves the slot empty, while 0, 15 and 16 are looks of their
    /// own. Only the colour page, being the first, has no Before.
    /// </summary>
    [Theory]
    [InlineData("Color", "icon_color_0", "color_0", 0, false)]
    [InlineData("Cream", "icon_cream_0", "cream_1", -1, true)]
    [InlineData("Brush", "icon_brush_0", "brush_1", 15, true)]
    [InlineData("Eyeshadow", "icon_eyeshadow_0", "eyeshadow_0", 16, true)]
    [InlineData("Lipstick", "icon_lipstick_0", "lipstick_1", 15, true)]
    [InlineData("Plate", "icon_plate_0", "plate_1", -1, true)]
    public void ClearingIconSetsTheSlotsPlainLookAndOffersTheButtons(string page, string icon, string slot, int index, bool before)
    {
        using var host = new TestHost();
        var (_, p) = OpenAtDecoration(host);
        var v = p.View;
        var s = v.decCake.GetSlot(slot)!;
        // Starts from another index than any expected one, so the handler has to change it.
        s.displayIndex = 2;
        v.SendMessage("OnChange" + page, Icon(icon));
        Assert.Equal(index, s.displayIndex);
        Assert.True(p.Hud.btnNext!.gameObject.activeSelf);
        Assert.Equal(before, p.Hud.btnbefore!.gameObject.activeSelf);
        // Checks the children as well as the index: exactly one is active for an index of 0 or
        // more, none for -1.
        int shown = 0;
        for (int i = 0; i < s.transform.childCount; i++) if (s.transform.GetChild(i).gameObject.activeSelf) shown++;
        Assert.Equal(index >= 0 ? 1 : 0, shown);
    }

    /// <summary>
    /// The slot's suffix is the number of its first choice: icon_color_2 in color_0 gives index 2,
    /// icon_cream_2 in cream_1 gives 2 - 1 = 1.
    /// </summary>
    [Fact]
    public void ChoicesCountFromOneOrZeroAsTheirSlotSays()
    {
        using var host = new TestHost();
        var (d, p) = OpenAtDecoration(host);
        var next = p.Hud.btnNext!.gameObject;
        p.View.OnChangeColor(Icon("icon_color_2"));
        d.WaitUntil(() => next.activeSelf, 3f, "the colour to land");
        Assert.Equal(2, p.Display("color_0"));
        // Hides Next again; otherwise the wait for the cream would be met at once by the button
        // left from the colour.
        p.View.ClearNextBtn();
        p.View.OnChangeCream(Icon("icon_cream_2"));
        d.WaitUntil(() => next.activeSelf, 3f, "the cream to land");
        Assert.Equal(1, p.Display("cream_1"));
    }

    [Fact]
    public void StickersStopAtFiftyAndClearingThemKeepsTheirCount()
    {
        using var host = new TestHost();
        var (d, p) = OpenAtDecoration(host);
        var v = p.View;
        var heart = Icon("icon_heart");
        // Asks for one sticker more than allowed, so the equal counts below show that the last
        // request was refused.
        for (int i = 0; i < GameViewController.MaxStickers + 1; i++) { v.OnChangeOther(heart); host.Step(); }
        Assert.Equal(GameViewController.MaxStickers, v.ss.childCount);
        Assert.Equal(GameViewController.MaxStickers, v.num);
        Assert.True(p.Hud.btnNext!.gameObject.activeSelf);
        Assert.True(p.Hud.btnbefore!.gameObject.activeSelf);

        v.OnChangeOther(Icon("icon_other_0"));
        host.Step();
        Assert.Equal(0, v.ss.childCount);
        Assert.Equal(GameViewController.MaxStickers, v.num);
        // A sticker is accepted again although num still stands at the maximum, so room is judged
        // by what is on the cake. num goes on to MaxStickers + 1 and sets the depth: each sticker
        // lies 0.0001 nearer than the one before.
        v.OnChangeOther(Icon("icon_star"));
        d.Wait(0.5f);
        var sticker = v.ss.GetChild(0);
        Assert.Equal(v.ss.position.z - 0.0001f * (GameViewController.MaxStickers + 1), sticker.position.z, 5);
        Assert.NotNull(sticker.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Same(v.ss.GetComponent<BoxCollider2D>(), sticker.GetComponent<SpriteDragTool>()!.dragZone);
    }

    [Fact]
    public void APageReachedAgainTakesATapOnItsChosenIconAndOffersNextAgain()
    {
        using var host = new TestHost();
        var (d, p) = OpenAtDecoration(host);
        var next = p.Hud.btnNext!.gameObject;
        p.Pick("icon_color_2");
        d.PressNext();
        p.WaitPage(1);
        p.Pick("icon_cream_2");
        var before = p.Hud.btnbefore!;
        // The button can be visible before it takes touches, so both are awaited.
        d.WaitUntil(() => before.gameObject.activeSelf && before.GetComponent<UITouchScale>()!.enabled, 3f, "the Before button");
        d.Tap(before.position);

        // Each page opens waiting for a pick with its last choice still shown as chosen; tapping that one chooses it again.
        foreach (var (page, icon) in new[] { (0, "icon_color_2"), (1, "icon_cream_2") })
        {
            p.WaitPage(page);
            Assert.False(next.activeSelf);
            Assert.True(Icon(icon).GetComponent<Toggle>()!.isOn);
            p.Pick(icon);
            Assert.True(Icon(icon).GetComponent<Toggle>()!.isOn);
            if (page == 0) d.PressNext();
        }
        Assert.Equal(2, p.Display("color_0"));
        Assert.Equal(1, p.Display("cream_1"));
    }

    [Fact]
    public void PageTurnsPlayTheirVoicesAndTheFirstPageByBeforeTheOldOne()
    {
        using var host = new TestHost();
        var (d, p) = OpenAtDecoration(host);
        var v = p.View;
        // Looks only at sounds from index "from" on, so a clip heard earlier in the test cannot
        // satisfy the check.
        bool Played(string clip, int from) => host.Sounds.Skip(from).Any(s => s.clip == clip);
        int n = host.Sounds.Count;
        var decPs = v.partparent!.Find("DecPs")!.GetChild(0).GetComponent<ParticleSystem>()!;
        v.NexBtnFun();
        Assert.True(Played("Vo/dec7", n));
        Assert.True(decPs.isPlaying);
        Assert.Equal(2, v.curAward);
        p.WaitPage(1);
        n = host.Sounds.Count;
        v.BefBtnFun();
        Assert.True(Played("Vocal/34", n));
        Assert.False(Played("Vo/createyourowndesign", n));
        Assert.Equal(0, v.bi);
        Assert.Equal(0, v.curAward);
        _ = d;
    }
}
