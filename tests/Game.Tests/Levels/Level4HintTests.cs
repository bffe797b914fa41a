using Engine;
using Engine.Testing;
using Level4;

namespace Game.Tests.Levels;

/// <summary>Level 4 played from the hints on screen alone.</summary>
public class Level4HintTests
{
    private static GameViewController View => LevelPageManager.Instance!.gameViewController!;

    private static HintShown Hint(LevelDriver d, string what)
    {
        d.WaitUntil(() => LevelDriver.Hud.CurrentHint != null, 8f, what);
        return LevelDriver.Hud.CurrentHint!;
    }

    /// <summary>Opens level 4 and skips the washing to the frying pan.</summary>
    private static LevelDriver OpenAtFrying(TestHost host)
    {
        var d = LevelDriver.Open(host, "Level4");
        Hint(d, "the water tap's hint");
        View.HideClickHand();
        View.washcounter = 8;
        View.StartFry();
        return d;
    }

    /// <summary>Where a screenshot of every new hint goes (the folder named by LEVEL4_SHOTS); none without it.</summary>
    private static readonly string? ShotFolder = Environment.GetEnvironmentVariable("LEVEL4_SHOTS");

    [Fact]
    public void TheHintsLeadFromTheMapToTheDressedPlateAndOutByTheMapButton()
    {
        using var host = ShotFolder != null ? new TestHost(new SoftwareGraphicsDevice()) : new TestHost();
        var f = HintFollower.FromMap(host, 4);
        f.ShotFolder = ShotFolder;
        f.PlayUntil(() => View.bi == 2 && !LevelDriver.Hud.bottomSecondBar!.gameObject.activeSelf, "the dressed plate");
        var hint = Hint(f.Driver, "the way out");
        Assert.Equal(HintGesture.Tap, hint.Kind);
        Assert.Equal(LevelDriver.Hud.btnMoregame!.position, hint.From);
        f.Shot("999-way-out");
        int plays = Prefs.GetInt(BaseGameViewController.PlayCountKey, 0);
        // The map button asks "Go back to the map?"; the hand moves on to the tick, and the follower taps only hints.
        f.PlayUntil(() => SceneManager.GetActiveScene().name == "MapPage", "back on the map", 120f);
        Assert.Equal(plays, Prefs.GetInt(BaseGameViewController.PlayCountKey, 0));
        Assert.Empty(host.Errors);
        Assert.Empty(f.Hidden);
    }

    [Theory]
    [InlineData(24)]
    [InlineData(12)]
    [InlineData(6)]
    public void AFryingKnobLetGoUnlitShowsItsHintAgain_AndASwipeAlongItLightsTheFlame(int frames)
    {
        using var host = new TestHost();
        var d = OpenAtFrying(host);
        var v = View;
        var btn = v.guo!.Find("Btn")!;
        var first = Hint(d, "the knob's hint");
        Assert.Equal(HintGesture.Drag, first.Kind);
        Assert.Equal(btn.position, first.From);
        d.Wait(0.5f); // the pot's landing bounce
        d.WaitClear();
        var start = v.guo.Find("StartPos")!.position;

        // A swipe that stops short: the flame is weak, the knob stays where it was let go, and the hand comes back from there.
        d.Drag(frames, first.From, first.From + new Vector3(1.5f, 0f, 0f));
        Assert.False(v.guo.Find("Front")!.gameObject.activeSelf);
        Assert.Equal(start.x + 1.5f, btn.position.x, 1);
        var again = Hint(d, "the knob's hint again");
        Assert.Equal(HintGesture.Drag, again.Kind);
        Assert.Equal(btn.position.x, again.From.x, 2);
        float reach = again.To.x - start.x;
        Assert.InRange(reach, GameViewController.FryLit * GameViewController.FlameDistance + 0.01f, GameViewController.KnobTravel - 0.01f);

        d.Drag(frames, again.From, again.To);
        d.Wait(0.2f);
        Assert.False(btn.GetComponent<SpriteTouch>()!.enabled);
        d.WaitUntil(() => v.guo.Find("Front")!.gameObject.activeSelf, 2f, "the frying to start");
    }

    [Fact]
    public void TheTurnedMeatOffersATapOnTheKnob_AndThatTapTurnsItBackToNext()
    {
        using var host = new TestHost();
        var d = OpenAtFrying(host);
        var v = View;
        var f = new HintFollower(d);
        f.PlayUntil(() => v.frymeatnum == 3 && v.touchtool!.gameObject.activeSelf, "the meat turned", 120f);
        var btn = v.guo!.Find("Btn")!;
        var start = v.guo.Find("StartPos")!.position;
        var hint = Hint(d, "the knob's way back");
        Assert.Equal(HintGesture.Tap, hint.Kind);
        Assert.True(new Vector2(hint.From.x - btn.position.x, hint.From.y - btn.position.y).magnitude < 0.05f, $"the hand at {hint.From}, the knob at {btn.position}");

        f.Follow(hint);
        d.WaitUntil(() => MathF.Abs(btn.position.x - start.x) < 0.01f, 2f, "the knob back at its rest");
        d.WaitUntil(() => LevelDriver.Hud.btnNext!.gameObject.activeInHierarchy, 3f, "Next");
        Assert.Empty(host.Errors);
    }
}
