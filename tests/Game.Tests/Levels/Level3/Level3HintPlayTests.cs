using Engine;
using Engine.Testing;

namespace Game.Tests.Levels;

/// <summary>Level 3 played from the screen alone: the hint follower from the map to the eat scene and back.</summary>
public class Level3HintPlayTests
{
    [Fact]
    public void TheHintFollowerPlaysLevel3FromTheMapThroughTheEatSceneBackToTheMap()
    {
        using var host = new TestHost();
        var f = HintFollower.FromMap(host, 3);
        int plays = Prefs.GetInt(BaseGameViewController.PlayCountKey, 0);
        f.PlayUntil(() => SceneManager.GetActiveScene().name == "MapPage", "back on the map");
        Assert.Equal(plays + 1, new SettingsStore(Prefs.Store.FilePath).GetInt(BaseGameViewController.PlayCountKey, -1));
    }
}
