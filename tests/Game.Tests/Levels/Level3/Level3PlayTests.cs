using Engine;
using Engine.Testing;
using Level3;

namespace Game.Tests.Levels;

/// <summary>Level 3 played from the map through its steps with injected input only.</summary>
public class Level3PlayTests
{
    [Fact]
    public void PlaysFromTheMapThroughItsStepsDecorationAndEatingBackToTheMap()
    {
        using var host = Level3Play.NewHost();
        var d = LevelDriver.Open(host, "MapPage", adsFill: true);
        d.Step = "choose level 3 on the map";
        d.Tap(GameObject.Find("3")!);
        d.WaitUntil(() => SceneManager.GetActiveScene().name == "Level3", 30f, "level 3 to load");
        d.WaitClear(20f);
        Assert.Equal(3, LevelPageManager.Instance!.currentLevelIndex);
        Assert.True(host.Logged("currentLevelName: Level3"));
        var p = new Level3Play(d);
        p.PlaySteps();
        p.EatAndLeave();
    }
}
