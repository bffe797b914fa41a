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

        d.Step = "tap the cake";
        d.WaitUntil(() => view.cake!.GetComponent<SpriteTouch>()!.enabled, 2f, "the cake to arrive");
        Assert.Equal(new Vector3(1.5f, -1f, 0f), view.cake!.position);
        Assert.True(hud.handClickTip!.gameObject.activeSelf);
        for (int i = 0; i < 3; i++) { d.Tap(view.cake); d.Wait(0.1f); }
        Assert.Equal(3, view.cakeTaps);
        Assert.False(hud.handClickTip.gameObject.activeSelf);
        d.WaitUntil(() => view.stepsDone == 1, 5f, "the bar to fill");
        Assert.Equal("100%", view.indicator!.text!.text);

        d.PressNext();
        d.Step = "tap the star";
        d.WaitUntil(() => view.star!.GetComponent<SpriteTouch>()!.enabled, 3f, "the star to jump in");
        var hints = Engine.Object.FindObjectOfType<GameIndicatior>()!;
        Assert.Null(hints.tapIndicator);
        d.Wait(GameViewController.IdleHintSeconds + 0.1f);
        Assert.True(hints.tapIndicator != null && hints.tapIndicator.gameObject.activeSelf);
        d.Tap(view.star!);
        Assert.False(hints.tapIndicator!.gameObject.activeSelf);
        d.Wait(0.6f);
        d.Tap(view.star!);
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
