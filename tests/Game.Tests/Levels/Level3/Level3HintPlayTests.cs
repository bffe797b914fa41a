using Engine;
using Engine.Testing;

namespace Game.Tests.Levels;

/// <summary>Level 3 played from the screen alone by the hint follower, from the map on.</summary>
public class Level3HintPlayTests
{
    [Fact]
    public void TheHintFollowerPlaysLevel3FromTheMapThroughTheEatSceneBackToTheMap()
    {
        using var host = Level3Play.NewHost();
        var f = HintFollower.FromMap(host, 3);
        var v = Level3.LevelPageManager.Instance!.gameViewController!;
        // Every hint starts and ends where the screen shows it, above the banner along the bottom edge.
        var hidden = new List<string>();
        int n = 0;
        f.OnNewHint = h =>
        {
            n++;
            if (!HintFollower.OnScreen(h.From) || !HintFollower.OnScreen(h.To)) hidden.Add(n + ": " + h);
            if (Level3Play.ShotFolder == null) return;
            // A moment later, so the hand stands over what it points at.
            host.StepSeconds(0.3f);
            new Level3Play(f.Driver).Shot($"hint-{n:000}-{h.Kind}");
        };
        bool ate = false;
        int plays = Prefs.GetInt(BaseGameViewController.PlayCountKey, 0);
        f.PlayUntil(() =>
        {
            ate |= v != null && v.bi == Level3.GameViewController.EatPage && v.tapToEat != null && v.tapToEat.activeInHierarchy;
            return SceneManager.GetActiveScene().name == "MapPage";
        }, "back on the map");
        Assert.True(ate, "the eat scene was reached");
        Assert.Empty(hidden);
        Assert.Equal(plays + 1, new SettingsStore(Prefs.Store.FilePath).GetInt(BaseGameViewController.PlayCountKey, -1));
    }

    /// <summary>
    /// Every rub and hold stopped after 0.8 s, well before it is done: each gradual step brings its hint back (from
    /// where its tool went home) until the work is finished.
    /// </summary>
    [Fact]
    public void Level3IsFinishedByAChildWhoStopsEveryGestureEarly()
    {
        using var host = new TestHost();
        var f = HintFollower.FromMap(host, 3);
        f.WorkSeconds = 0.8f;
        f.SameHintLimit = 40;
        f.PlayUntil(() => SceneManager.GetActiveScene().name == "MapPage", "back on the map");
    }
}
