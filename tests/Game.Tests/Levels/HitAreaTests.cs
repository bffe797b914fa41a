/*
 * Checks with HitAreas that presses reach what is drawn, first in the real levels and then in
 * small scenes that each hold one known layout. The level test hooks the driver's BeforePress,
 * runs the level's steps and gathers the faults met on the way, asserting once at the end. The
 * scene test matches the wording of the report, so a message changed in HitAreas must be changed
 * here as well.
 */
using Engine;
using Engine.Testing;
using Game.Content;
using Game.Tests.Levels.Level2Tests;

namespace Game.Tests.Levels;

/// <summary>
/// Every level played through by its driver: before each press, every object a press takes then must take it at the
/// centre of its drawn picture.
/// </summary>
public class HitAreaTests
{
    /// <summary>Opens the map and chooses the level on it, up to the level's first step.</summary>
    private static LevelDriver OpenLevel(TestHost host, int level) => HintFollower.FromMap(host, level).Driver;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void EveryPressableObjectOfTheLevelTakesAPressOnItsPicture(int level)
    {
        using var host = new TestHost();
        // Keyed by the text before the first colon, such as 'Tools/Spoon' (UI drag). TryAdd keeps
        // the first report for a key, so an object at fault through many presses is listed once,
        // with the step where it first showed.
        var faults = new Dictionary<string, string>();
        LevelDriver? driver = null;
        void Watch(LevelDriver d)
        {
            driver = d;
            // Faults steps the host one frame to see what moves, so the hook adds a frame of game
            // time before a press.
            d.BeforePress = () =>
            {
                foreach (var f in HitAreas.Faults(host)) faults.TryAdd(f[..f.IndexOf(':')], $"step '{d.Step}': {f}");
            };
        }
        switch (level)
        {
            case 1:
            {
                // The hook goes on after the level is open, so the tap on the map node is not
                // checked.
                var d = OpenLevel(host, 1);
                Watch(d);
                Level1Tests.PlayAllSteps(d);
                break;
            }
            case 2:
            {
                var play = Level2Play.OpenFromMap(host);
                Watch(play.D);
                play.Cake();
                play.Lipstick(2);
                play.Blush(3);
                play.Decorate();
                play.EatAndLeave();
                break;
            }
            case 3:
            {
                var d = OpenLevel(host, 3);
                Watch(d);
                var p = new Level3Play(d);
                p.Cake(); p.LipstickStar(); p.LipstickBody(); p.EyeShadow(); p.Brush(); p.Eyelash(); p.Assembly(); p.Decorate(); p.EatAndLeave();
                break;
            }
            case 4:
            {
                var d = OpenLevel(host, 4);
                Watch(d);
                Level4Tests.PlayWashing(d); Level4Tests.PlayBoard(d); Level4Tests.PlayBoiling(d); Level4Tests.PlayEggAndHam(d);
                Level4Tests.PlayFrying(d); Level4Tests.PlayFishCheeseBread(d); Level4Tests.PlayDressing(d); Level4Tests.PlayDecoration(d);
                break;
            }
            default:
            {
                // Level 5 has no steps played here: after 2 s the home button is tapped, and the
                // check runs for that press.
                var d = OpenLevel(host, 5);
                Watch(d);
                d.Wait(2f);
                d.Tap(LevelDriver.Hud.btnHome!);
                break;
            }
        }
        // Asserting after the whole run lists the faults of all steps together.
        Assert.True(faults.Count == 0, string.Join("\n", faults.Values));
    }

    /// <summary>(the case, what the report says; null: none)</summary>
    [Theory]
    [InlineData("fine", null)]
    [InlineData("picture beside its hit area", "outside its hit area")]
    [InlineData("covered by a panel", "is stopped by 'Canvas/Panel'")]
    [InlineData("covered by a button", "is taken by 'Canvas/Cover'")]
    [InlineData("world tap with its collider aside", "outside its collider")]
    [InlineData("world tap under another collider", "is taken by the collider of 'Over'")]
    [InlineData("under the banner", "reaches under the banner ad")]
    public void TheCheckReportsAPressThatMissesThePicture(string kind, string? report)
    {
        using var host = new TestHost();
        LevelFixture.Open(host, f =>
        {
            var canvas = f.Canvas;
            switch (kind)
            {
                // The control case: a drag tool and a world tap target, apart from each other,
                // must give no report.
                case "fine":
                    SceneKit.UiTool<CollisionTriggerTool>("Spoon", f.Tools, "Tools/spoon", new Vector2(-150f, 0f), new Vector2(150f, 150f));
                    var ok = SceneKit.WorldSprite("Door", null, "level9/door", new Vector3(1.5f, 1f, 0f), 150f, 150f, 5);
                    SceneKit.Box(ok, new Vector2(1.5f, 1.5f));
                    ok.gameObject.AddComponent<SpriteTouch>().layerMask = LayerMask.Everything;
                    break;
                case "picture beside its hit area":
                    var tool = SceneKit.UiTool<CollisionTriggerTool>("Spoon", f.Tools, "Tools/spoon", new Vector2(-150f, 0f), new Vector2(150f, 150f));
                    // A clear image draws nothing that counts, so the check takes the child's
                    // picture for the tool's, while the press area stays where it was.
                    tool.tool_default_Image!.color = Color.clear;
                    // The child's left edge is at 160 - 75 = 85, past the tool's right edge at 75.
                    // It must not be a raycast target, or a press on it would count for its
                    // parent, the tool.
                    SceneKit.Image("picture", tool.transform, "Tools/spoon", new Vector2(160f, 0f), new Vector2(150f, 150f)).raycastTarget = false;
                    break;
                case "covered by a panel":
                    SceneKit.UiTool<CollisionTriggerTool>("Spoon", f.Tools, "Tools/spoon", new Vector2(-150f, 0f), new Vector2(150f, 150f));
                    // An alpha of 0.01 is below the 0.05 the check counts as drawn, yet the panel
                    // still stops presses. It handles none itself, hence "stopped" and not
                    // "taken".
                    SceneKit.Image("Panel", canvas, "UI/bar_panel", new Vector2(-150f, 0f), new Vector2(200f, 200f), new Color(1f, 1f, 1f, 0.01f));
                    break;
                case "covered by a button":
                    SceneKit.UiTool<CollisionTriggerTool>("Spoon", f.Tools, "Tools/spoon", new Vector2(-150f, 0f), new Vector2(150f, 150f));
                    // The button makes the cover a taker of presses. It is also a tap target
                    // itself, but too faint to have a picture, so the spoon remains the single
                    // fault.
                    SceneKit.Image("Cover", canvas, "UI/btn_play", new Vector2(-150f, 0f), new Vector2(200f, 200f), new Color(1f, 1f, 1f, 0.01f)).gameObject.AddComponent<Button>();
                    break;
                case "under the banner":
                    // A banner text that is not null is what switches the strip check on. The
                    // spoon's lower edge is at -480 - 75 = -555.
                    Runtime.Current.Service<Game.Desktop.DesktopOverlay>().BannerText = "banner";
                    SceneKit.UiTool<CollisionTriggerTool>("Spoon", f.Tools, "Tools/spoon", new Vector2(-150f, -480f), new Vector2(150f, 150f));
                    break;
                case "world tap with its collider aside":
                    var aside = SceneKit.WorldSprite("Door", null, "level9/door", new Vector3(1.5f, 1f, 0f), 150f, 150f, 5);
                    // Shifted by 1.6, the box starts 1.6 - 0.75 = 0.85 right of the door's centre,
                    // so a press on the centre misses it.
                    SceneKit.Box(aside, new Vector2(1.5f, 1.5f), new Vector2(1.6f, 0f));
                    aside.gameObject.AddComponent<SpriteTouch>().layerMask = LayerMask.Everything;
                    break;
                // Stands for "world tap under another collider".
                default:
                    var under = SceneKit.WorldSprite("Door", null, "level9/door", new Vector3(1.5f, 1f, 0f), 150f, 150f, 5);
                    SceneKit.Box(under, new Vector2(1.5f, 1.5f));
                    under.gameObject.AddComponent<SpriteTouch>().layerMask = LayerMask.Everything;
                    var over = new GameObject("Over").transform;
                    // A z of -1 puts this collider in front of the door. It has no picture or
                    // touch script, so it is not checked itself.
                    over.position = new Vector3(1.5f, 1f, -1f);
                    SceneKit.Box(over, new Vector2(1f, 1f));
                    break;
            }
        });
        host.Step(2);
        var faults = HitAreas.Faults(host);
        // Single demands exactly one fault, so an object that covers another may not be reported
        // as well.
        if (report == null) Assert.Empty(faults);
        else Assert.Contains(report, Assert.Single(faults));
    }
}
