using Engine;
using Engine.Testing;

namespace Game.Tests.Levels;

/// <summary>Levels played from the map by following only what the screen shows.</summary>
public class HintFollowingTests
{
    [Fact]
    public void Level1_IsPlayedFromTheMapToTheMap_ByFollowingTheHints()
    {
        using var host = new TestHost();
        var f = HintFollower.FromMap(host, 1);
        int plays = Prefs.GetInt(BaseGameViewController.PlayCountKey, 0);
        f.PlayUntil(() => SceneManager.GetActiveScene().name == "MapPage", "back on the map");
        Assert.Equal(plays + 1, new SettingsStore(Prefs.Store.FilePath).GetInt(BaseGameViewController.PlayCountKey, -1));
    }
}
