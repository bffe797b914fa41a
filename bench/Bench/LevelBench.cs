/*
 * Times the building of a synthetic level scene and a headless frame of it. Run repeats Level,
 * which has LevelScenesBench.Measure register Build as a scene in a fresh runtime, load it and
 * step it. Count reads the current runtime, so it works only between Measure's MakeCurrent and
 * Reset.
 */
using System.Diagnostics;
using Engine;
using Game.Content;
using static Bench.Harness;

namespace Bench;

public sealed class BenchLevelPage : LevelPageManager<BenchLevelPage, BenchLevelHud, BenchLevelView> { }

public sealed class BenchLevelHud : BaseGameUIController { }

public sealed class BenchLevelView : BaseGameViewController
{
    protected override void Awake() => InitalGameTool();
    public override void OnAllToolsDone() { }
}

/// <summary>
/// Level-framework figures: building a level scene of 650 objects (the common frame, sprites with colliders, HUD tools,
/// playing particles) and one headless frame of it.
/// </summary>
public static class LevelBench
{
    public const int Objects = 650;

    public static void Run()
    {
        int frames = Quick ? 120 : 600;
        Report("4. build a level scene of 650 objects", "ms", Repeat(() => Level(0).build));
        Report("5. frame, level scene of 650 objects (headless)", "ms/frame", Repeat(() => Level(frames).frame));
    }

    /// <summary>
    /// Passing true includes inactive objects; without it the tools switched off in Build would be
    /// missed.
    /// </summary>
    private static int Count() => Runtime.Current.RootObjects().Sum(g => g.GetComponentsInChildren<Transform>(true).Length);

    private static void Build()
    {
        var f = LevelSceneKit.Frame<BenchLevelPage, BenchLevelHud, BenchLevelView>(new Color(1f, 0.9f, 0.95f), "level9/level9_background");
        // The frame's own objects count toward the 650, so the loop adds only the difference.
        // Props is created after this count and comes on top.
        int made = Count();
        var props = new GameObject("Props").transform;
        props.SetParent(f.Make, false);
        int tools = 0, particles = 0, i = 0;
        while (made < Objects)
        {
            // Tools fall on i = 0, 20, 40 and particles on i = 25, 75, 125, which are odd, so the
            // two never compete for a turn.
            if (i % 20 == 0 && tools < 30)
            {
                var t = SceneKit.UiTool<CollisionTriggerTool>("Tool" + tools, f.Tools, "Tools/spoon", new Vector2(tools % 6 * 110 - 280, -450 + tools / 6 * 20), new Vector2(100, 100));
                t.gameObject.SetActive(tools % 3 == 0);
                tools++;
            }
            else if (i % 50 == 25 && particles < 8)
            {
                var ps = ParticleFx.Sparkles("Fx" + particles, props, new Vector3(particles - 4, 3, 0), Color.white, true);
                ps.playOnAwake = true;
                particles++;
            }
            else
            {
                // Rows of 25: i = 30 gives column 5, row 1, so x = -2.1 and y = -3.7.
                var sr = SceneKit.WorldSprite("Prop" + i, props, "level9/cake", new Vector3(i % 25 * 0.3f - 3.6f, i / 25 * 0.3f - 4, 0), 60, 60, i % 7);
                if (i % 2 == 0) SceneKit.Box(sr, new Vector2(0.5f, 0.5f));
            }
            made++;
            i++;
        }
    }

    private static (double build, double frame) Level(int frames)
        => LevelScenesBench.Measure("LevelBench", 60, frames, rt => rt.Scenes.Register("LevelBench", 19, Build), () =>
        {
            // Runs after the build time is read, so this count isn't in the figure.
            if (Count() < Objects) throw new InvalidOperationException("the level scene is short of objects");
        });
}
