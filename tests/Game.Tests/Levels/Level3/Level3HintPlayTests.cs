using Engine;
using Engine.Testing;

namespace Game.Tests.Levels;

/// <summary>Level 3 played from the screen alone by the hint follower, from the map on.</summary>
public class Level3HintPlayTests
{
    [Fact]
    public void TheHintFollowerPlaysLevel3FromTheMapToTheEatScene()
    {
        using var host = new TestHost();
        var f = HintFollower.FromMap(host, 3);
        var v = Level3.LevelPageManager.Instance!.gameViewController!;
        f.PlayUntil(() => v.bi == Level3.GameViewController.EatPage && v.tapToEat != null && v.tapToEat.activeInHierarchy, "the eat scene");
        Assert.Contains("Next", f.Actions);
    }
}
