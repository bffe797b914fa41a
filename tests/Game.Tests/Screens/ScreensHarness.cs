using Engine;
using Engine.Testing;
using Game.Content;
using Game.Screens;

namespace Game.Tests.Screens;

/// <summary>Starts the game's content under a test host and drives it with pointer input only.</summary>
internal static class ScreensHarness
{
    /// <summary>Registers the game's content (without the levels' own when <paramref name="withoutLevels"/>) and loads a scene.</summary>
    public static void Boot(TestHost host, string? scene = null, bool withoutLevels = false)
    {
        GameContent.RegisterAll(host.Runtime, withoutLevels ? t => !(t.Namespace ?? "").StartsWith("Level", StringComparison.Ordinal) : null);
        if (scene == null) host.Runtime.Scenes.LoadNow(0);
        else host.Runtime.Scenes.LoadNow(scene);
    }

    public static string Active => SceneManager.GetActiveScene().name;

    /// <summary>Clicks the screen point over a UI element or world object.</summary>
    public static void Tap(TestHost host, Component c) => host.Click(host.WorldToScreen(c.transform.position));

    /// <summary>Stand-in level scenes (a camera and a canvas) for the levels whose scenes are not built yet.</summary>
    public static void RegisterStubLevels(TestHost host, params int[] levels)
    {
        foreach (var n in levels)
            host.Runtime.Scenes.Register("Level" + n, 10 + n, () =>
            {
                var cam = SceneKit.MainCamera(Color.gray);
                SceneKit.Canvas(cam);
            });
    }

    /// <summary>Steps until no loading screen is up, then one more frame.</summary>
    public static bool SettleLoading(TestHost host, int maxFrames = 1200)
    {
        var ok = host.StepUntil(() => Loading.current == null, maxFrames);
        host.Step();
        return ok;
    }
}
