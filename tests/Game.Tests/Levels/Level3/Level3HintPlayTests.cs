using Engine;
using Engine.Testing;

namespace Game.Tests.Levels;

/// <summary>Level 3 played from the screen alone by the hint follower, from the map on.</summary>
public class Level3HintPlayTests
{
    [Fact]
    public void TheHintFollowerPlaysLevel3FromTheMapThroughTheEatSceneBackToTheMap()
    {
        using var host = new TestHost();
        var f = HintFollower.FromMap(host, 3);
        var v = Level3.LevelPageManager.Instance!.gameViewController!;
        bool ate = false;
        int plays = Prefs.GetInt(BaseGameViewController.PlayCountKey, 0);
        f.PlayUntil(() =>
        {
            ate |= v != null && v.bi == Level3.GameViewController.EatPage && v.tapToEat != null && v.tapToEat.activeInHierarchy;
            return SceneManager.GetActiveScene().name == "MapPage";
        }, "back on the map");
        Assert.True(ate, "the eat scene was reached");
        Assert.Equal(plays + 1, new SettingsStore(Prefs.Store.FilePath).GetInt(BaseGameViewController.PlayCountKey, -1));
    }

}
