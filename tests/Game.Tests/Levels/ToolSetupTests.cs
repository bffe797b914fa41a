/*
 * Drives a level view's tool buttons, icon bars, water mixer, side bars and biting sounds on a
 * headless test host, and checks what the player would see or hear. Each test opens its own host
 * and calls LevelFixture.Open, whose callback builds the props that test needs. Time moves only
 * when the test steps the host or a LevelDriver taps, so slides and hiding are checked after a
 * stated number of seconds. The HUD and the input blocks are reached through static members,
 * LevelFixture.Hud and BlockLayer.blocks, and so belong to the level opened last.
 */
using Engine;
using Engine.Testing;
using Game.Content;

namespace Game.Tests.Levels;

/// <summary>The view's tool set-ups: the shared click button, icon wiring, the water mixer; the left bars.</summary>
public class ToolSetupTests
{
    [Fact]
    public void ClickToolSet_RunsOnlyTheLastFunctionOnTheNextTap_AndHidesTheHintsAndItself()
    {
        using var host = new TestHost();
        var view = LevelFixture.Open(host);
        host.StepSeconds(1f);
        var calls = new List<string>();
        view.ClickToolSet(() => calls.Add("first"), new Vector3(1f, 1f, 0f));
        // Setting the button again before any tap must replace the first function, not add to it,
        // so the list ends as "second" alone.
        view.ClickToolSet(() => calls.Add("second"), new Vector3(1f, 1f, 0f));
        view.ShowClickHand(new Vector3(1f, 1f, 0f));
        new LevelDriver(host).Tap(view.clickTool!);
        Assert.Equal(new[] { "second" }, calls);
        Assert.False(view.clickTool!.gameObject.activeSelf);
        Assert.False(LevelFixture.Hud.handClickTip!.gameObject.activeSelf);
    }

    /// <summary>
    /// Runs the same checks on both shared buttons: true takes clickTool through ClickToolSet,
    /// false takes touchtool through UITouchToolSet.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSharedButtonsSetAtAPropTakeAPressAnywhereOnItsPicture_AndAPointGetsTheSceneSizeBack(bool click)
    {
        using var host = new TestHost();
        var view = LevelFixture.Open(host, f =>
        {
            // A tall thin sprite whose point is near its foot, a HUD image, a sprite too small for a fingertip.
            var tall = new GameObject("Tall").transform;
            tall.SetParent(f.Make, false);
            tall.localPosition = new Vector3(1f, -1f, 0f);
            SceneKit.WorldSprite("Picture", tall, "level9/candy_stick", new Vector3(0f, 1.1f, 0f), 60, 260, 5);
            // Tapped through the shared button, as in the levels: the image itself takes no press.
            SceneKit.Image("Lemon", f.Tools, "level9/lemon", new Vector2(-200f, 300f), new Vector2(170f, 170f)).raycastTarget = false;
            SceneKit.WorldSprite("Seed", f.Make, "level9/seed", new Vector3(-2f, -2f, 0f), 30, 30, 5);
        });
        host.StepSeconds(1f);
        var button = (RectTransform)(click ? view.clickTool! : view.touchtool!);
        // Read before the first set, because setting the button at a prop resizes it and the last
        // check needs the scene's own size.
        var sceneSize = button.sizeDelta;
        int runs = 0;
        void Set(Transform prop)
        {
            if (click) view.ClickToolSet(() => runs++, prop);
            else view.UITouchToolSet(() => runs++, prop);
        }
        var d = new LevelDriver(host);
        foreach (var (name, picture) in new[] { ("Tall", "Tall/Picture"), ("Lemon", "Lemon"), ("Seed", "Seed") })
        {
            var prop = GameObject.Find(name)!.transform;
            var shown = GameObject.Find(picture)!.transform;
            var corners = new Vector3[4];
            // A world sprite gives its two extreme corners through its bounds, a UI image through
            // GetWorldCorners, which puts bottom-left at 0 and top-right at 2. Only those two are
            // read, so the sprite branch leaves 1 and 3 unset.
            if (shown.GetComponent<SpriteRenderer>() is { } sr) { corners[0] = sr.bounds.min; corners[2] = sr.bounds.max; }
            else ((RectTransform)shown).GetWorldCorners(corners);
            Vector3 centre = (corners[0] + corners[2]) * 0.5f, half = (corners[2] - corners[0]) * 0.5f;
            // Near each end of the picture, its centre and the prop's own point (where the hand rests): each press counts.
            var on = new[] { centre, centre + new Vector3(0.9f * half.x, 0.9f * half.y, 0f), centre - new Vector3(0.9f * half.x, 0.9f * half.y, 0f), prop.position };
            foreach (var at in on)
            {
                // A press that counts hides the button, so it has to be set again before each tap;
                // runs keeps growing over all props, hence the comparison with before.
                Set(prop);
                int before = runs;
                d.Tap(at);
                Assert.True(runs == before + 1, $"{name}: a press at {at} on its picture did not count");
                Assert.False(button.gameObject.activeSelf);
            }
            // A press well away from the picture is not taken.
            Set(prop);
            // The press lands half.y + 1.2 above the picture's top edge. The fixed 1.2 matters for
            // small pictures, whose press area is widened to PressAreaMin: one 0.3 high is pressed
            // 1.5 above its centre, 1.35 over its top.
            d.Tap(centre + new Vector3(0f, 2f * half.y + 1.2f, 0f));
            Assert.True(button.gameObject.activeSelf, name + ": a press away from its picture was taken");
            Assert.True(button.sizeDelta.x >= BaseGameViewController.PressAreaMin && button.sizeDelta.y >= BaseGameViewController.PressAreaMin);
        }
        // Set at a point, the button is the size the scene gave it, at that point.
        if (click) view.ClickToolSet(() => runs++, new Vector3(1f, 1f, 0f));
        else view.UITouchToolSet(() => runs++, new Vector3(1f, 1f, 0f));
        // The missed press left the button up and still sized for the last prop, so this also
        // covers going from a prop to a point without a tap between them.
        Assert.Equal(sceneSize, button.sizeDelta);
        // The expected z is the button's own, so only x and y are compared.
        Assert.True(Vector3.Distance(new Vector3(1f, 1f, button.position.z), button.position) < 0.001f);
    }

    /// <summary>
    /// Builds three icons of which the middle one has no UITouchScale. Wiring walks the bar in
    /// child order and stops there, so the third icon stays unwired although it has the component.
    /// </summary>
    [Fact]
    public void ToolIconAddFun_WiresIconsUntilTheFirstWithoutATouchScale()
    {
        using var host = new TestHost();
        host.ExpectErrors("OnClickCake has no receiver");
        var view = LevelFixture.Open(host, f =>
        {
            var bar = SceneKit.Rect("Cake", f.Tools, Vector2.zero, new Vector2(400f, 100f));
            for (int i = 0; i < 3; i++)
            {
                var icon = SceneKit.Image("icon" + i, bar, "level9/icon", new Vector2(i * 120f, 0f), new Vector2(100f, 100f));
                icon.gameObject.AddComponent<ToolIconButton>();
                if (i != 1) icon.gameObject.AddComponent<UITouchScale>();
            }
        });
        var bar = view.tools!.Find("Cake")!;
        view.ToolIconAddFun(bar);
        // Counted after wiring, so that only errors raised by the two clicks make up the
        // difference; a second one would mean the third icon had been wired too.
        int errors = host.Errors.Count();
        bar.GetChild(0).GetComponent<UITouchScale>()!.onTouchClick.Invoke();
        bar.GetChild(2).GetComponent<UITouchScale>()!.onTouchClick.Invoke();
        // "OnClickCake" has no receiver on the bare view: the first icon's call reports it, the third is not wired.
        Assert.Equal(errors + 1, host.Errors.Count());
        Assert.Contains(host.Errors, e => e.Contains("OnClickCake"));
    }

    [Fact]
    public void WaterMixer_The125thHoverCompletes_TheToolLeavesAndTheBarResets()
    {
        using var host = new TestHost();
        // Assigned inside the callback, which Open runs before it returns; the next line already
        // relies on it.
        CollisionTriggerTool mixer = null!;
        var view = LevelFixture.Open(host, f => mixer = SceneKit.UiTool<CollisionTriggerTool>("WaterMixer", f.Tools, "Tools/spoon", Vector2.zero, new Vector2(100f, 100f)));
        Assert.Same(mixer.transform, view.watermixer);
        GameObject? done = null;
        view.OnWaterMixComplete.AddListener(go => done = go);
        // One hover short of completion: the event must not have fired, while the amount is nearly
        // full. An even share of 1/125 a hover would give 124/125 = 0.992, above the 0.98 asked
        // for.
        for (int i = 0; i < 124; i++) view.OnWaterMixerHover(mixer);
        Assert.Null(done);
        Assert.True(view.watermixnum > 0.98f);
        view.OnWaterMixerHover(mixer);
        Assert.Same(mixer.gameObject, done);
        Assert.Equal(0f, view.watermixnum);
        // The amount drops to zero within the completing call, but the tool is checked as gone,
        // and the indicator as empty, only after half a second.
        host.StepSeconds(0.5f);
        Assert.False(mixer.gameObject.activeSelf);
        Assert.Equal(0f, view.indicator!.progress!.fillAmount);
    }

    [Fact]
    public void LeftSecondBar_ShowsAGroupInsteadOfTheFirstBar_AndClosingSendsItsConfirmedMessage()
    {
        using var host = new TestHost();
        LevelFixture.Open(host, f =>
        {
            SceneKit.Rect("FirstBar", f.LeftAnchor, new Vector2(103f, 0f), new Vector2(150f, 600f));
            var second = SceneKit.Rect("SecondBar", f.LeftAnchor, new Vector2(-130f, 0f), new Vector2(150f, 600f));
            second.gameObject.AddComponent<SecondScrollView>();
            var view = SceneKit.Rect("Viewport", SceneKit.Rect("ScrollBar", second, Vector2.zero, new Vector2(150f, 600f)), Vector2.zero, new Vector2(150f, 600f));
            SceneKit.Rect("Content", view, Vector2.zero, new Vector2(150f, 600f));
            var parking = SceneKit.Rect("SecondIcons", f.LeftAnchor, new Vector2(-3000f, 0f), new Vector2(10f, 10f));
            // The group's name does double duty: ShowSecondBar finds the icons by it, and closing
            // the bar sends "OnColorConfirmed" for "ColorIcons".
            var g = SceneKit.Rect("ColorIcons", parking, Vector2.zero, new Vector2(130f, 400f));
            g.gameObject.AddComponent<VerticalLayoutGroup>();
            g.gameObject.AddComponent<ToggleGroup>();
        });
        var hud = LevelFixture.Hud;
        var receiver = new GameObject("receiver").AddComponent<MessageProbe>();
        hud.secondIconMessageReciever.Add(receiver.gameObject);
        host.StepSeconds(1f);
        hud.ShowSecondBar("ColorIcons");
        // One block is held while the bars change places and must be gone once they rest, both on
        // opening and on closing; a block left over would keep showing up in the static list.
        Assert.Single(BlockLayer.blocks);
        host.StepSeconds(1.25f);
        Assert.Empty(BlockLayer.blocks);
        Assert.False(hud.firstBar!.gameObject.activeSelf);
        // The last argument is a precision: the positions need to agree to one decimal place only,
        // as the bar arrives by a timed slide.
        Assert.Equal(hud.secondBarStayPosX, hud.secondBar!.anchoredPosition.x, 1);
        hud.secondBar.GetComponent<SecondScrollView>()!.OnCloseClick();
        Assert.Equal(new[] { "OnColorConfirmed" }, receiver.calls);
        host.StepSeconds(1.5f);
        Assert.Empty(BlockLayer.blocks);
        Assert.False(hud.secondBar.gameObject.activeSelf);
        Assert.True(hud.firstBar.gameObject.activeSelf);
        Assert.Equal(hud.firstBarStayPosX, hud.firstBar.anchoredPosition.x, 1);
    }

    /// <summary>
    /// Each row gives the voice heard last after that many taps. One comes per four taps, so 16
    /// taps reach the fourth voice of the old set and 24 the sixth of the new one.
    /// </summary>
    [Theory]
    [InlineData(false, 4, "vocal/sweet")]
    [InlineData(false, 16, "vocal/tasty")]
    [InlineData(true, 4, "Vo/eat_award2")]
    [InlineData(true, 24, "Vo/eat_award1")]
    public void BitingVoices_ComeOnEveryFourthTapInTheirRotation(bool newVoices, int taps, string voice)
    {
        using var host = new TestHost();
        LevelSceneKit.EatParts parts = null!;
        var view = LevelFixture.Open(host, f => parts = LevelSceneKit.EatScene(f, newVoices));
        host.StepSeconds(1f);
        // Leaves a single check point far from where the taps land, so that biting does not
        // complete the picture before the last tap. Reset comes after the points are changed, to
        // start the checker afresh on them.
        parts.Picture.GetComponent<PaintCompleteChecker>()!.checkData!.checkPoints.Clear();
        parts.Picture.GetComponent<PaintCompleteChecker>()!.checkData!.checkPoints.Add(new Vector2(100f, 100f));
        parts.Picture.GetComponent<PaintCompleteChecker>()!.Reset();
        view.eatPic!.SetActive(true);
        parts.Biter.gameObject.SetActive(true);
        var d = new LevelDriver(host);
        var voices = new List<string>();
        for (int i = 0; i < taps; i++)
        {
            // The host's sound list keeps growing, so skipping the earlier entries leaves what
            // this tap played; the prefixes then drop sounds that are not voices.
            int before = host.Sounds.Count;
            d.Tap(new Vector3(0f, -1f, 0f));
            voices.AddRange(host.Sounds.Skip(before).Select(s => s.clip).Where(c => c.StartsWith("vocal/", StringComparison.Ordinal) || c.StartsWith("Vo/eat_", StringComparison.Ordinal)));
        }
        Assert.Equal(voice, voices.Last());
        // Guards against extra voices on the taps between, which the check of the last voice alone
        // would miss.
        Assert.Equal(taps / 4, voices.Count);
    }
}
