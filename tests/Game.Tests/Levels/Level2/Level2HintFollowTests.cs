using Engine;
using Engine.Testing;
using Level2;

namespace Game.Tests.Levels.Level2Tests;

/// <summary>Level 2 played by following only what the screen shows.</summary>
public class Level2HintFollowTests
{
    /// <summary>Where a picture of each hint as it comes up goes (the folder named by LEVEL2_SHOTS); none without it.</summary>
    private static readonly string? ShotFolder = Environment.GetEnvironmentVariable("LEVEL2_SHOTS");

    /// <summary>
    /// Waits with no input for the idle hint, which must show <paramref name="kind"/> from one of <paramref name="from"/>
    /// (to <paramref name="to"/> for a drag).
    /// </summary>
    private static void IdleHintLeadsTo(HintFollower f, string what, HintGesture kind, IEnumerable<Transform> from, Transform? to = null)
    {
        var hud = LevelDriver.Hud;
        f.Driver.WaitUntil(() => hud.CurrentHint != null, BaseGameViewController.IdleHintDelay + 2f, "the idle hint for " + what);
        var hint = hud.CurrentHint!;
        Assert.True(hint.Kind == kind, $"{what}: {hint}");
        static bool Near(Vector3 a, Vector3 b) => new Vector2(a.x - b.x, a.y - b.y).magnitude < 0.15f;
        Assert.True(from.Any(t => Near(t.position, hint.From)), $"{what}: the hint starts at none of them: {hint}");
        if (to != null) Assert.True(Near(to.position, hint.To), $"{what}: the hint ends off the target: {hint}");
    }

    [Fact]
    public void FollowingOnlyTheHintsPlaysFromTheMapThroughTheEatSceneBackToTheMap()
    {
        using var host = ShotFolder != null ? new TestHost(new SoftwareGraphicsDevice()) : new TestHost();
        var f = HintFollower.FromMap(host, 2);
        // Every hint starts and ends where the screen shows it, above the banner along the bottom edge.
        var hidden = new List<string>();
        int n = 0;
        f.OnNewHint = h =>
        {
            n++;
            if (!HintFollower.OnScreen(h.From) || !HintFollower.OnScreen(h.To)) hidden.Add(n + ": " + h);
            if (ShotFolder != null) Screenshot.Save(host.Runtime.Graphics, Path.Combine(ShotFolder, $"{n:000}-{h.Kind}-{h.From.x:0.0}_{h.From.y:0.0}.png"));
        };
        var v = LevelPageManager.Instance!.gameViewController!;
        int plays = Prefs.GetInt(BaseGameViewController.PlayCountKey, 0);
        // After the first of a repeated action the idle hint leads to the next one still to do.
        var row = v.BoxIconBar.GetComponentInChildren<HorizontalLayoutGroup>(true)!.transform;
        int Placed() => Level2CakeStep.BoxIcons.Count(n => v.cube.Find(n)!.gameObject.activeSelf);
        f.PlayUntil(() => Placed() == 1 && !v.BoxIconBar.GetComponentsInChildren<UiDrag>().Any(d => d.isDragging), "the first box icon placed");
        IdleHintLeadsTo(f, "the next box icon", HintGesture.Drag, row.Cast<Transform>(), v.cube);

        f.PlayUntil(() => v.hammercount == 1, "the first hammer blow");
        IdleHintLeadsTo(f, "the second blow", HintGesture.Drag, new[] { v.hammer }, v.bag);

        var puffs = v.freezemachine.snowController!.GetComponentsInChildren<SpriteTouch>(true);
        f.PlayUntil(() => v.freezemachine.checkerNum == 1, "the first frost puff");
        IdleHintLeadsTo(f, "the next frost puff", HintGesture.Tap, puffs.Where(p => p.enabled).Select(p => p.transform));

        f.PlayUntil(() => v.cocoNum == 1, "the first chocolate piece");
        IdleHintLeadsTo(f, "the next chocolate piece", HintGesture.Tap,
            v.chocolate.GetComponentsInChildren<SpriteTouch>().Where(p => p.enabled).Select(p => p.transform));

        f.PlayUntil(() => v.bi == GameViewController.DecorationPages, "the eat scene");
        Assert.DoesNotContain(host.DrawnNames, n => n.StartsWith("Choco"));
        f.PlayUntil(() => SceneManager.GetActiveScene().name == "MapPage", "back on the map");
        Assert.Equal(plays + 1, Prefs.GetInt(BaseGameViewController.PlayCountKey, 0));
        Assert.Empty(hidden);
    }
}
