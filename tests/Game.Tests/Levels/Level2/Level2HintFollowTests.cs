using Engine;
using Engine.Testing;
using Level2;

namespace Game.Tests.Levels.Level2Tests;

/// <summary>Level 2 played by following only what the screen shows.</summary>
public class Level2HintFollowTests
{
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
    public void FollowingOnlyTheHintsPlaysFromTheMapToTheEatScene()
    {
        using var host = new TestHost();
        var f = HintFollower.FromMap(host, 2);
        var v = LevelPageManager.Instance!.gameViewController!;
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

        var tap = v.tapToEat!;
        f.PlayUntil(() => tap.activeInHierarchy && tap.transform.localScale.x >= BaseGameViewController.TapToEatScale - 0.01f, "the eat scene");
    }
}
