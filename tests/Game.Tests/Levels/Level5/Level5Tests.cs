/*
 * Drives level 5 with pointer input and checks how it is entered, how it is left and what it adds
 * to the play counters. Each test builds its own TestHost; LevelDriver.Open, or
 * HintFollower.FromMap for the hint test, then starts play and brings the scene up. The level
 * page, the HUD and the question are reached through static members, so they are read only after
 * the scene or popup has been waited for. Counters live in Prefs, and the tests compare them with
 * values read earlier in the same run, not with fixed numbers.
 */
using Engine;
using Engine.Testing;

namespace Game.Tests.Levels;

/// <summary>Level 5: a level scene without play, opened from the map and left by the HUD's home button.</summary>
public class Level5Tests
{
    [Fact]
    public void OpensFromTheMapShowsTheHudAndLeavesByTheHomeButtonCountingNothing()
    {
        using var host = new TestHost();
        var d = LevelDriver.Open(host, "MapPage", adsFill: true);
        // Both counters are read before the level is entered, so an increment on entry would show
        // up as well as one on leaving.
        int plays = Prefs.GetInt(BaseGameViewController.PlayCountKey, 0);
        int levelPlays = Prefs.GetInt(Level5.GameViewController.LevelPlayTimesKey, 0);

        d.Step = "choose level 5 on the map";
        // The map's node for a level is found by its number as the object name.
        var node = GameObject.Find("5")!;
        d.Tap(node);
        d.WaitUntil(() => SceneManager.GetActiveScene().name == "Level5", 30f, "level 5 to load");
        // An active scene does not yet mean free input: the loading screen or a blocker may still
        // be up, and the tap on the home button needs them gone.
        d.WaitClear(20f);

        var page = Level5.LevelPageManager.Instance!;
        Assert.Equal(5, page.currentLevelIndex);
        Assert.True(host.Logged("currentLevelName: Level5"));
        Assert.NotNull(page.gameViewController);
        Assert.True(page.gameViewController!.gameObject.activeSelf);

        d.Step = "the HUD's entrance";
        var home = LevelDriver.Hud.btnHome!;
        // The button counts as arrived within half a unit of y = -70, so the wait does not depend
        // on the last frames of its motion.
        d.WaitUntil(() => Math.Abs(home.anchoredPosition.y - -70f) < 0.5f, 3f, "the home button to drop in");
        // No steps: no Next button, no blocker, no eat scene.
        d.Wait(2f);
        Assert.False(LevelDriver.Hud.btnNext!.gameObject.activeSelf);
        Assert.Empty(BlockLayer.blocks);

        d.Step = "leave by the home button";
        d.Tap(home);
        d.WaitUntil(() => SceneManager.GetActiveScene().name == "HomePage", 30f, "the home page");
        Assert.Equal(plays, Prefs.GetInt(BaseGameViewController.PlayCountKey, 0));
        Assert.Equal(levelPlays, Prefs.GetInt(Level5.GameViewController.LevelPlayTimesKey, 0));
    }

    [Fact]
    public void TheHintFollowerLeavesByTheMapButtonItsHandShowsAndTheQuestionsTick()
    {
        using var host = new TestHost();
        var f = HintFollower.FromMap(host, 5);
        var map = LevelDriver.Hud.btnMoregame!;
        f.Driver.WaitUntil(() => LevelDriver.Hud.CurrentHint != null, 5f, "the hint on the way out");
        Assert.Equal(HintGesture.Tap, LevelDriver.Hud.CurrentHint!.Kind);
        Assert.True(Vector3.Distance(map.position, LevelDriver.Hud.CurrentHint.From) < 0.01f, "the tap hand rests on the map button");
        int plays = Prefs.GetInt(BaseGameViewController.PlayCountKey, 0);
        f.PlayUntil(() => SceneManager.GetActiveScene().name == "MapPage", "back on the map", 120f);
        // One tap opens the question from the map button and the second confirms it on the tick; a
        // third would mean the hints led the follower astray.
        Assert.Equal(2, f.Actions.Count(a => a.StartsWith("Tap", StringComparison.Ordinal)));
        Assert.Equal(plays, Prefs.GetInt(BaseGameViewController.PlayCountKey, 0));
    }

    [Fact]
    public void TheQuestionOpenedWhereTheHandPointedTakesTheHandToItsTick_ANoPutsItAwayAndItComesBackOnTheButton()
    {
        using var host = new TestHost();
        var d = LevelDriver.Open(host, "Level5");
        var hud = LevelDriver.Hud;
        var map = hud.btnMoregame!;
        var tap = hud.handClickTip!;
        d.WaitUntil(() => tap.gameObject.activeSelf, 5f, "the tap hand");
        d.Tap(map);
        d.WaitUntil(() => ConfirmPopUpController.instance is { Waiting: true }, 3f, "the question");
        var q = ConfirmPopUpController.instance!;
        // One more frame lets the hint move from the map button to the tick before its position is
        // read.
        host.Step();
        Assert.True(tap.gameObject.activeSelf);
        Assert.True(Vector3.Distance(q.yesButton!.position, tap.position) < 0.01f, "the tap hand rests on the tick");
        // Drawn above the question's backdrop: a later sibling under the same canvas.
        Assert.Same(q.transform.parent, tap.parent);
        Assert.True(tap.GetSiblingIndex() > q.transform.GetSiblingIndex());

        d.Tap(q.transform.Find("container/btnNo")!.position);
        d.WaitUntil(() => ConfirmPopUpController.instance == null, 3f, "the question to go");
        // Refusing hides the hand at once; it returns only after the idle delay, so the wait
        // allows IdleHintDelay plus one second.
        Assert.False(tap.gameObject.activeSelf);
        d.WaitUntil(() => tap.gameObject.activeSelf, BaseGameViewController.IdleHintDelay + 1f, "the hint to come back");
        Assert.True(Vector3.Distance(map.position, tap.position) < 0.01f, "back on the map button");
        Assert.Equal("Level5", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void ItsPlayCounterKeepsItsOwnKeyBesideTheBaseCountOfPlays()
    {
        using var host = new TestHost();
        var d = LevelDriver.Open(host, "Level5");
        var view = Level5.LevelPageManager.Instance!.gameViewController!;
        int plays = view.GetPlayLvTimes();
        int before = view.GetLevelPlayTimes();
        view.AddLevelPlayTimes();
        Assert.Equal(before + 1, view.GetLevelPlayTimes());
        // A second store opened on the same file proves the new count was written out, not just
        // held in memory; the default of -1 cannot be mistaken for a count.
        Assert.Equal(before + 1, new SettingsStore(Prefs.Store.FilePath).GetInt(Level5.GameViewController.LevelPlayTimesKey, -1));
        Assert.Equal(plays, view.GetPlayLvTimes());
        // The reverse direction: raising the base count must leave the level's own count alone.
        view.AddPlayLvTimes();
        Assert.Equal(before + 1, view.GetLevelPlayTimes());
        Assert.Equal(plays + 1, view.GetPlayLvTimes());
        _ = d;
    }
}
