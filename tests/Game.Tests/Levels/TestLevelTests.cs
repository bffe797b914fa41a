using Engine;
using Engine.Testing;
using Level8;

namespace Game.Tests.Levels;

/// <summary>The test level played through the level framework with the shared driver.</summary>
public class TestLevelTests
{
    private static LevelDriver Open(TestHost host) => LevelDriver.Open(host, TestLevelScene.Name, TestLevelScene.Register);

    private static GameViewController View => LevelPageManager.Instance!.gameViewController!;

    [Fact]
    public void PlaysThroughBothStepsAndLeavesForTheMapCountingAPlay()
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
        Assert.Equal(new Vector2(-2f, -3.5f), (Vector2)whisk.position);
        var hints = Engine.Object.FindObjectOfType<GameIndicatior>()!;
        Assert.Null(hints.tapIndicator);
        d.Wait(GameViewController.IdleHintSeconds + 0.1f);
        Assert.True(hints.tapIndicator != null && hints.tapIndicator.gameObject.activeSelf);

        d.Drag(whisk, view.cakeTarget!.position, 30);
        Assert.True(view.whiskHovers >= 1);
        Assert.False(hints.tapIndicator!.gameObject.activeSelf);
        Assert.False(hud.handTip!.gameObject.activeSelf);
        d.Wait(0.3f);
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
        d.WaitClear();
        for (int i = 0; i < 3; i++) { d.Tap(view.star!); d.Wait(0.1f); }
        d.WaitUntil(() => view.stepsDone == 2, 3f, "the star to leave");

        int plays = Prefs.GetInt(BaseGameViewController.PlayCountKey, 0);
        d.Step = "leave";
        d.PressNext();
        d.WaitUntil(() => SceneManager.GetActiveScene().name == "MapPage", 20f, "the map");
        Assert.Equal(plays + 1, new SettingsStore(Prefs.Store.FilePath).GetInt(BaseGameViewController.PlayCountKey, -1));
    }

    [Fact]
    public void PlayAgainReopensTheRunningLevel()
    {
        using var host = new TestHost();
        var d = Open(host);
        var first = View;
        first.PlayAgain();
        Assert.Equal(TestLevelScene.Name, Loading.current!.nextScene);
        d.WaitUntil(() => LevelPageManager.Instance != null && View != first && Loading.current == null, 30f, "the level again");
        Assert.Equal(TestLevelScene.Name, SceneManager.GetActiveScene().name);
    }
}
