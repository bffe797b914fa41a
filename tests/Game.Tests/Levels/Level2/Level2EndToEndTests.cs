/*
 * Plays the whole level through the phase methods of `Level2Play`, which must run in this order
 * because each starts from the screen the previous one leaves. Between phases it reads the view's
 * state to confirm that the input had its effect.
 */
using Engine;
using Engine.Testing;
using Level2;

namespace Game.Tests.Levels.Level2Tests;

/// <summary>Level 2 played from the map's choice to the eat scene and back with injected input only.</summary>
public class Level2EndToEndTests
{
    [Fact]
    public void PlaysFromTheMapThroughEveryStepAndTheEatSceneBackToTheMap()
    {
        using var host = new TestHost();
        var play = Level2Play.OpenFromMap(host);
        Assert.Equal(2, LevelPageManager.Instance!.currentLevelIndex);
        var v = play.View;
        play.Cake();
        Assert.All(new[] { "Cherry", "Strawberry", "Heart", "Star" }, n => Assert.True(v.cube.Find(n)!.gameObject.activeSelf, n));
        play.Lipstick(2);
        Assert.Equal(3, v.hammercount);
        // Icon names count from 1 and frames from 0, so variant 2 shows frame 1, and blush colour
        // 3 below shows frame 2.
        Assert.Equal(1, v.lipstick.Find("3")!.GetComponent<DisplaySpriteFrames>()!.displayIndex);
        play.Blush(3);
        Assert.DoesNotContain(host.DrawnNames, n => n.StartsWith("Choco"));
        Assert.Equal(2, v.cheek.Find("1")!.GetComponent<DisplaySpriteFrames>()!.displayIndex);
        play.Decorate();
        // Icon n of every group shows the group's picture n, the shadow's included.
        var p = play.Picked;
        // `Decorate` picks again on two pages, and `Picked` keeps the later number, so a picture
        // left from the first pick would fail here.
        Assert.Same(v.brushs[p["brush"] - 1], v.brush.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Same(v.shadows[p["shadow"] - 1], v.shadow.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Same(v.rouges[p["Rouge"] - 1], v.lipstick2.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Same(p["box"] >= 10 ? v.boxs2[p["box"] - 10] : v.boxs1[p["box"] - 1], v.decBox.Find("Box")!.GetComponent<SpriteRenderer>()!.sprite);
        // Pages count from 0, so this value is one past the last page, reached by the final Next.
        Assert.Equal(GameViewController.DecorationPages, v.bi);
        Assert.True(LevelDriver.Hud.transform.Find("EatMask")!.gameObject.activeSelf);
        Assert.False(v.dec!.gameObject.activeSelf);
        Assert.Same(v.container, v.mat.parent);
        // Read just before leaving, so the difference covers the eat scene and the way out.
        int plays = Prefs.GetInt(BaseGameViewController.PlayCountKey, 0);
        play.EatAndLeave();
        Assert.Equal(plays + 1, Prefs.GetInt(BaseGameViewController.PlayCountKey, 0));
        Assert.Empty(host.Errors);
    }
}
