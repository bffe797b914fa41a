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
    /// The first dough cut, the knife's hand goes on to the dough still to cut (it led to the middle, between the two),
    /// and so does the hint that comes back when the child waits.
    /// </summary>
    [Fact]
    public void AfterTheFirstCutTheKnifesHandLeadsToTheDoughStillToCut_AlsoWhenItComesBack()
    {
        using var host = new TestHost();
        var f = HintFollower.FromMap(host, 3);
        var v = Level3.LevelPageManager.Instance!.gameViewController!;
        var blueLine = v.lipstick.Find("Make/blueDough/1/line")!.gameObject;
        var pink = v.lipstick.Find("Make/pinkDough")!;
        var pinkLine = pink.Find("1/line")!.gameObject;
        f.PlayUntil(() => !blueLine.activeSelf && pinkLine.activeSelf, "the blue dough cut");
        var hud = LevelDriver.Hud;
        bool OnPink(HintShown? h) => h is { Kind: HintGesture.Drag } && Vector3.Distance(h.To, pink.position) < 0.1f;
        var seen = new List<string>();
        for (double end = host.Now + 3f; host.Now < end && !OnPink(hud.CurrentHint); host.Step())
            if (hud.CurrentHint is { } h && (seen.Count == 0 || seen[^1] != h.ToString())) seen.Add(h.ToString());
        Assert.True(OnPink(hud.CurrentHint), "the knife's hand to the pink dough at " + pink.position + "; shown: " + string.Join(" | ", seen));
        Assert.True(Vector3.Distance(hud.CurrentHint!.From, v.knife.position) < 0.1f);

        hud.HideHandTip();
        f.Driver.Wait(BaseGameViewController.IdleHintDelay + 1f);
        Assert.True(OnPink(hud.CurrentHint), "the hint back on the pink dough, not " + hud.CurrentHint);
        Assert.Empty(host.Errors);
    }
}
