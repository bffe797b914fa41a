/*
 * Plays the test level from start to finish with simulated drags and taps, and checks on the way
 * that each step leaves the scene as the next one needs it. The main test does the whisk and star
 * steps itself, then hands the same driver, view and HUD to Decorate and to Eat, which must run in
 * that order. Waits are tied to a state with a time limit, and d.Step names the step in progress.
 * A second test checks that PlayAgain loads the level anew.
 */
using Engine;
using Engine.Testing;
using Level8;

namespace Game.Tests.Levels;

/// <summary>The test level played through the level framework with the shared driver.</summary>
public class TestLevelTests
{
    private static LevelDriver Open(TestHost host) => LevelDriver.Open(host, TestLevelScene.Name, TestLevelScene.Register);

    /// <summary>
    /// Looked up through the page manager at each use, so after a reload it gives the new view, not
    /// the old one.
    /// </summary>
    private static GameViewController View => LevelPageManager.Instance!.gameViewController!;

    [Fact]
    public void PlaysFromItsFirstStepThroughDecorationAndEatingToTheMap_CountingAPlay()
    {
        using var host = new TestHost();
        var d = Open(host);
        Assert.Equal(8, LevelPageManager.Instance!.currentLevelIndex);
        Assert.True(host.Logged("currentLevelName: Level8"));
        var view = View;
        var hud = LevelDriver.Hud;

        d.Step = "whisk";
        var whisk = view.whisk!;
        d.WaitUntil(() => hud.handTip!.gameObject.activeSelf, 3f, "the whisk to arrive with its hint");
        // The scene places the whisk at (-200, -350) in the HUD, which is (-2, -3.5) in world
        // units at 100 to one.
        Assert.Equal(new Vector2(-2f, -3.5f), (Vector2)whisk.position);
        var hints = Engine.Object.FindObjectOfType<GameIndicatior>()!;
        // No tap hint exists before the idle time is over; the extra 0.1 second below carries the
        // wait past the limit of three seconds.
        Assert.Null(hints.tapIndicator);
        d.Wait(GameViewController.IdleHintSeconds + 0.1f);
        Assert.True(hints.tapIndicator != null && hints.tapIndicator.gameObject.activeSelf);

        d.Drag(whisk, view.cakeTarget!.position, 30);
        // At least one, as a drag of 30 steps may report the hover more than once.
        Assert.True(view.whiskHovers >= 1);
        Assert.False(hints.tapIndicator!.gameObject.activeSelf);
        Assert.False(hud.handTip!.gameObject.activeSelf);
        d.Wait(0.3f);
        // The offset applies to the tool's trigger point where it has one, and to the whisk itself
        // otherwise.
        var trigger = whisk.GetComponent<UiDrag>()!.triggerPos ?? whisk;
        Assert.Equal((view.cakeTarget.position + GameViewController.WhiskOffset).x, trigger.position.x, 2);
        Assert.True(view.indicator!.background!.gameObject.activeSelf);
        d.WaitUntil(() => view.indicator.completedProgressDic.ContainsKey("Whisk"), 5f, "the bar to fill");
        Assert.Equal("100%", view.indicator.text!.text);
        d.WaitUntil(() => view.stepsDone == 1, 2f, "the whisk to leave");
        Assert.False(whisk.gameObject.activeSelf);

        d.PressNext();
        d.Step = "tap the star";
        d.WaitUntil(() => view.star!.GetComponent<SpriteTouch>()!.enabled, 3f, "the star to jump in");
        // Waits for input to be free, since a tap that is blocked would leave the count short of
        // three.
        d.WaitClear();
        for (int i = 0; i < 3; i++) { d.Tap(view.star!); d.Wait(0.1f); }
        d.WaitUntil(() => view.stepsDone == 2, 3f, "the star to leave");

        d.PressNext();
        Decorate(d, view, hud);
        Eat(d, view, hud);
    }

    private static Transform Icon(string name) => GameObject.Find(name)!.transform;

    private static void Decorate(LevelDriver d, GameViewController view, BaseGameUIController hud)
    {
        d.Step = "open the decoration pages";
        var decor = Icon("DecorIcon");
        // The bar must have come to rest before the tap, because the icon moves with it.
        d.WaitUntil(() => Mathf.Abs(hud.bottomFirstBar!.anchoredPosition.y - hud.firstBottomBarStayPosY) < 0.5f, 3f, "the bottom first bar");
        d.Tap(decor);
        d.WaitClear();
        var page = hud.BottomSecondIcons[0].rectTransform!;
        d.WaitUntil(() => Mathf.Abs(page.anchoredPosition.x) < 0.5f, 2f, "the colour page");
        Assert.Equal(0f, hud.bottomSecondBar!.anchoredPosition.x, 1);

        d.Step = "choose a colour";
        var icon = Icon("icon_color_2");
        d.Tap(icon);
        var holder = view.iconD!;
        // Looks into the middle of the one-second flight: the holder has left its parking place,
        // but the plate has not yet been given its colour.
        d.Wait(0.3f);
        Assert.NotEqual(BaseGameViewController.IconParkPosition, holder.position);
        Assert.Equal("", view.plateColor);
        d.WaitUntil(() => view.plateColor == "icon_color_2", 1.5f, "the colour to land");
        Assert.Equal(BaseGameViewController.IconParkPosition, holder.position);
        Assert.Equal(TestLevelScene.Colors[2], view.plate!.GetComponent<SpriteRenderer>()!.color);

        d.Step = "paint the icing";
        d.PressNext();
        var icingPage = hud.BottomSecondIcons[1].rectTransform!;
        // Being close to x = 0 is not enough; the page must also hang under the second bar's
        // content, which shows it is the one on display.
        d.WaitUntil(() => icingPage.parent == hud.m_BottomSecondContent && Mathf.Abs(icingPage.anchoredPosition.x) < 0.5f, 2f, "the icing page");
        Assert.False(page.gameObject.activeSelf);
        Assert.Equal(BaseGameUIController.ParkedPosition, page.anchoredPosition);
        d.Tap(Icon("icon_icing_1"));
        var pen = view.pen!;
        d.WaitUntil(() => Vector2.Distance(pen.transform.position, new Vector2(1f, 2f)) < 0.01f, 1f, "the pen");
        var canvas = pen.painterCanvas!;
        Assert.True(canvas.gameObject.activeSelf);
        // Zigzag over the icing with the pen until the picture is painted.
        var centre = canvas.transform.position;
        // The stroke begins where the pen stands, so the drag picks it up before it reaches the
        // icing.
        var path = new List<Vector3> { pen.transform.position };
        // Thirteen rows, 0.22 apart, run from 1.3 below the centre to 1.34 above it and so span
        // the 2.6 units of the picture. Even rows go left to right and odd rows back, so each
        // starts on the side where the last one ended and the stroke stays unbroken.
        for (int row = 0; row <= 12; row++)
        {
            float y = centre.y - 1.3f + row * 0.22f;
            path.Add(new Vector3(centre.x + (row % 2 == 0 ? -1.3f : 1.3f), y, 0f));
            path.Add(new Vector3(centre.x + (row % 2 == 0 ? 1.3f : -1.3f), y, 0f));
        }
        d.Drag(6, path.ToArray());
        d.WaitUntil(() => view.paintCompletions == 1, 1f, "the icing to be painted");
        Assert.True(view.icing!.gameObject.activeSelf);
        // Once the pen is back at its parking place, the canvas must be off and the pen's
        // completion flag cleared, ready for another painting.
        d.WaitUntil(() => pen.transform.position.x == 10f, 1f, "the pen to leave");
        Assert.False(canvas.gameObject.activeSelf);
        Assert.False(pen.m_SendComplete);
    }

    private static void Eat(LevelDriver d, GameViewController view, BaseGameUIController hud)
    {
        d.Step = "eat";
        d.PressNext();
        var tap = view.tapToEat!;
        // The button grows as it appears, so being active is not enough; the tap waits for nearly
        // full scale.
        d.WaitUntil(() => tap.activeSelf && tap.transform.localScale.x >= BaseGameViewController.TapToEatScale - 0.01f, 3f, "the tap-to-eat button");
        var picture = view.eatPic!.GetComponent<RenderTexturePainter>()!;
        Assert.NotNull(picture.sourceTexture);
        Assert.Equal(BaseGameViewController.CanvasSize().x, picture.canvasWidth);
        Assert.False(view.dec!.gameObject.activeSelf);
        d.WaitClear();
        d.Tap(tap.transform.position);
        // The biting tool is active while there is something left to eat, which makes it the end
        // signal for the loops below.
        var biter = view.eatPic.transform.Find("EatTool")!.gameObject;
        d.WaitUntil(() => biter.activeSelf, 2f, "the biting to start");
        var checker = view.eatPic.GetComponent<PaintCompleteChecker>()!;

        // Bite row by row over the picture, as a child would, until it is eaten.
        var area = Game.Content.LevelSceneKit.DefaultEatArea;
        // Starts 0.3 inside the top left corner and moves 0.9 per bite. Both loops also stop when
        // the biter goes inactive, so no tap falls on a finished picture.
        for (float y = area.yMax - 0.3f; y > area.yMin && biter.activeSelf; y -= 0.9f)
            for (float x = area.xMin + 0.3f; x < area.xMax && biter.activeSelf; x += 0.9f)
            {
                float before = checker.Progress;
                d.Tap(new Vector3(x, y, 0f));
                // Each bite must raise the progress, except the one that finishes the picture,
                // after which the value need not have grown.
                Assert.True(checker.Progress > before || !biter.activeSelf, $"the bite at ({x}, {y}) took nothing");
            }
        Assert.False(biter.activeSelf, $"progress {checker.Progress} remaining {checker.remainingCount}");
        Assert.Contains(d.Host.Sounds, s => s.clip == "vocal/eatagain");

        d.Step = "leave";
        // Read before leaving, so the count can be compared with the one stored on the way to the
        // map.
        int plays = Prefs.GetInt(BaseGameViewController.PlayCountKey, 0);
        d.PressNext();
        d.WaitUntil(() => SceneManager.GetActiveScene().name == "MapPage", 20f, "the map");
        // A new store reads the file again, which proves the count was saved and not merely held
        // in memory. The default of -1 makes a missing key fail.
        Assert.Equal(plays + 1, new SettingsStore(Prefs.Store.FilePath).GetInt(BaseGameViewController.PlayCountKey, -1));
    }

    [Fact]
    public void PlayAgainReopensTheRunningLevel()
    {
        using var host = new TestHost();
        var d = Open(host);
        // Keeps the old view, so the wait below can tell the reloaded level from the one still
        // running.
        var first = View;
        first.PlayAgain();
        Assert.Equal(TestLevelScene.Name, Loading.current!.nextScene);
        // The null test must come first, because View dereferences the instance, which may be
        // missing between the two scenes. The loader must be gone as well, so the scene name is
        // read after the change is complete.
        d.WaitUntil(() => LevelPageManager.Instance != null && View != first && Loading.current == null, 30f, "the level again");
        Assert.Equal(TestLevelScene.Name, SceneManager.GetActiveScene().name);
    }
}
