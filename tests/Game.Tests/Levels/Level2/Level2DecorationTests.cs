/*
 * Checks the decoration phase of level 2 by calling the view's handlers directly instead of
 * playing through the cake and make-up steps first. A test opens the level in its own host and
 * then usually writes `v.bi`, the page index, to stand on the page it needs. It then hands an
 * `OnChange...` handler a bare object whose name carries the icon number. A picked picture flies
 * in, so tests wait about two seconds before reading the sprite and the Next and Before buttons,
 * while clearing icons are checked without a wait.
 */
using Engine;
using Engine.Testing;
using Level2;

namespace Game.Tests.Levels.Level2Tests;

/// <summary>Level 2's decoration picks: which picture an icon gives and which buttons the page offers after it.</summary>
public class Level2DecorationTests
{
    private static (Level2Play play, GameViewController v) Open(TestHost host)
    {
        var play = Level2Play.Open(host);
        return (play, play.View);
    }

    /// <summary>
    /// The handlers take the picture number from the object's name, so an empty object named like
    /// "icon_box_9" is enough to stand for a real icon.
    /// </summary>
    private static Transform Icon(string name) => new GameObject(name).transform;

    private static (bool next, bool before) Buttons()
        => (LevelDriver.Hud.btnNext!.gameObject.activeSelf, LevelDriver.Hud.btnbefore!.gameObject.activeSelf);

    [Fact]
    public void EveryPagesHintRestsOnAPictureIconOnScreenOnceThePageIsIn()
    {
        using var host = new TestHost();
        var (play, v) = Open(host);
        // The first tool's hint has to go first, or the wait below could be met by it instead of
        // the decoration page's hint.
        play.SetFirstStepAside();
        v.StartDec();
        var hud = LevelDriver.Hud;
        var cam = Camera.main!;
        for (int page = 0; page < GameViewController.DecorationPages; page++)
        {
            // `StartDec` already shows page 0, so Next is pressed from the second round on.
            if (page > 0) v.NexBtnFun();
            play.D.WaitUntil(() => hud.CurrentHint != null, 4f, "the hint on page " + page);
            var hint = hud.CurrentHint!;
            Assert.Equal(HintGesture.Tap, hint.Kind);
            // The hint carries a position but no icon, so the icon is found as the one within 0.05
            // units of the hand on the page on show.
            var icon = hud.m_BottomSecondContent!.GetChild(0).GetComponentsInChildren<ToolIconButton>()
                .FirstOrDefault(i => Vector3.Distance(i.transform.position, hint.From) < 0.05f);
            // Icons ending in "_0" clear the group instead of giving a picture, so a hand resting
            // on one fails too.
            Assert.True(icon != null && !icon.name.EndsWith("_0"), $"page {page}: the hand rests on no picture icon: {hint}");
            var p = cam.WorldToScreenPoint(hint.From);
            Assert.InRange(p.x, 40f, Screen.width - 40f);
            // Takes this page's hint down so that the next round waits for a new one instead of
            // finding the old.
            v.HideClickHand();
        }
    }

    /// <summary>
    /// Up to nine the index is n - 1 in `boxs1`, and from ten it is n - 10 in `boxs2`: icon 9 gives
    /// `boxs1[8]`, icon 10 gives `boxs2[0]`.
    /// </summary>
    public static TheoryData<int, int, bool> BoxIcons => new()
    {
        // icon n, picture index, from the second sheet
        { 1, 0, false }, { 9, 8, false }, { 10, 0, true }, { 11, 1, true },
    };

    [Theory]
    [MemberData(nameof(BoxIcons))]
    public void BoxIconsReadTheFirstSheetUpToNineAndTheSecondFromTen(int n, int index, bool second)
    {
        using var host = new TestHost();
        var (play, v) = Open(host);
        var box = v.decBox.Find("Box")!.GetComponent<SpriteRenderer>()!;
        // The starting picture is none of the expected ones, so the check before landing cannot
        // pass or fail by coincidence. Page 3 is off the first page, so the missing Before button
        // comes from the box pick and not from the page.
        box.sprite = v.boxs1[3];
        v.bi = 3;
        v.OnChangebox(Icon("icon_box_" + n));
        Assert.NotSame((second ? v.boxs2 : v.boxs1)[index], box.sprite); // the picture changes on landing
        play.D.Wait(2f);
        Assert.Same((second ? v.boxs2 : v.boxs1)[index], box.sprite);
        Assert.Equal((true, false), Buttons()); // a box pick offers Next only
    }

    public static TheoryData<string, int, bool> ClearingIcons => new()
    {
        // group, page, Before offered
        { "brush", 0, false }, { "shadow", 0, false }, { "mirror", 3, true }, { "box", 0, false }, { "box", 5, true },
    };

    [Theory]
    [MemberData(nameof(ClearingIcons))]
    public void AClearingIconActsAtOnceAndOffersBeforeOffTheFirstPage(string group, int page, bool before)
    {
        using var host = new TestHost();
        var (_, v) = Open(host);
        v.bi = page;
        // The handler is found by name, "brush" giving `OnChangebrush`, so renaming a handler
        // breaks this test at run time and not at compile time.
        var handler = typeof(GameViewController).GetMethod("OnChange" + group)!;
        var box = v.decBox.Find("Box")!.GetComponent<SpriteRenderer>()!;
        box.sprite = v.boxs1[3];
        // The box group falls through to the mirror here, which does no harm because its result is
        // read from the box sprite.
        var item = group == "brush" ? v.brush : group == "shadow" ? v.shadow : v.mirror;
        item.gameObject.SetActive(true);
        handler.Invoke(v, new object[] { Icon("icon_" + group + "_0") });
        // Clearing the box puts back the first picture, whereas the other groups hide their item.
        if (group == "box") Assert.Same(v.boxs1[0], box.sprite);
        else Assert.False(item.gameObject.activeSelf);
        Assert.Equal((true, before), Buttons());
    }

    [Fact]
    public void TheFirstPageOffersNoWayBack()
    {
        using var host = new TestHost();
        var (play, v) = Open(host);
        v.bi = 0;
        v.OnChangebrush(Icon("icon_brush_1"));
        play.D.Wait(2f);
        Assert.Equal((true, false), Buttons());
        // Called directly although the button is hidden: the page index must stay at 0 and not
        // drop to -1.
        v.BefBtnFun();
        Assert.Equal(0, v.bi);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void PicksFlyInThePraiseComesOnTheSecondAndPagesTurnWithTheirParticle()
    {
        using var host = new TestHost();
        var (play, v) = Open(host);
        v.bi = 2;
        v.curAward = 4;
        // Sounds pile up in the host from the start, so praise is counted against this baseline.
        int awards = host.Sounds.Count(s => s.clip.StartsWith("dec/award", StringComparison.Ordinal));
        v.OnChangeshadow(Icon("icon_shadow_1"));
        Assert.False(v.shadow.gameObject.activeSelf); // hidden until the flying copy lands
        Assert.Same(v.shadows[0], v.iconD!.GetComponent<SpriteRenderer>()!.sprite);
        play.D.Wait(2f);
        Assert.True(v.shadow.gameObject.activeSelf);
        Assert.Same(v.shadows[0], v.shadow.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Equal((true, true), Buttons());
        Assert.Equal(awards, host.Sounds.Count(s => s.clip.StartsWith("dec/award", StringComparison.Ordinal)));
        v.OnChangeshadow(Icon("icon_shadow_2"));
        // Praise is due soon after the second pick, well before its picture has landed.
        play.D.Wait(0.1f);
        Assert.Equal(awards + 1, host.Sounds.Count(s => s.clip.StartsWith("dec/award", StringComparison.Ordinal)));
        play.D.Wait(2f);
        Assert.Same(v.shadows[1], v.shadow.GetComponent<SpriteRenderer>()!.sprite);

        var decPs = v.partparent!.Find("DecPs")!.GetChild(0).GetComponent<ParticleSystem>()!;
        v.NexBtnFun(); // to page 3: odd, the page particle plays
        Assert.Equal(3, v.bi);
        Assert.Equal(6, v.curAward);
        Assert.True(decPs.isPlaying);
        // Stopped by hand, since a particle still running from page 3 would make the check on page
        // 4 fail.
        decPs.Stop();
        v.NexBtnFun(); // to page 4: even, none
        Assert.False(decPs.isPlaying);
        // Going back to page 3 gives the same `curAward` as arriving from page 2, but the odd
        // page's particle stays silent this time.
        v.BefBtnFun();
        Assert.Equal(3, v.bi);
        Assert.Equal(6, v.curAward);
        Assert.False(decPs.isPlaying);
    }

    [Fact]
    public void AFinishedPenIsClearedSentOffAndTheButtonsComeBack()
    {
        using var host = new TestHost();
        var (play, v) = Open(host);
        v.bi = 1;
        var canvas = v.paintCanvas!.GetComponent<RenderTexturePainter>()!;
        var pen = Game.Content.SceneKit.UiTool<ScribbleTool>("Pen", v.tools!, "level2/brush_pen", Vector2.zero, new Vector2(120f, 120f));
        pen.painterCanvas = canvas;
        v.paintCanvas!.gameObject.SetActive(true);
        play.D.Wait(0.1f);
        // Sets the finished state by hand, which spares the test from scribbling over the canvas.
        pen.m_SendComplete = true;
        v.PaintComplete(pen);
        Assert.False(v.paintCanvas.gameObject.activeSelf);
        Assert.False(pen.m_SendComplete);
        Assert.False(pen.drager!.m_canDrag);
        Assert.Equal((false, false), Buttons());
        // While the pen flies off it cannot be dragged and both buttons are hidden. Once it is
        // parked at x = 10 both come back, Before included because this is page 1.
        play.D.Wait(1.8f);
        Assert.Equal(new Vector3(10f, 0f, 0f), pen.transform.position);
        Assert.True(pen.drager!.m_canDrag);
        Assert.Equal((true, true), Buttons());
    }
}
