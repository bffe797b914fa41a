using Engine;
using Game.Content;

namespace Game.Screens;

/// <summary>The launch scene (build index 0): the start-up page and the services that live for the whole run.</summary>
internal static class LaunchScene
{
    public const string Name = "Launch";

    public static void Build()
    {
        var cam = SceneKit.MainCamera(new Color(1f, 0.8f, 0.88f));
        SceneKit.WorldSprite("bg", null, "launch/launch_background", new Vector3(0f, 0f, 10f), Screen.ReferenceWidth, Screen.ReferenceHeight, -10);
        SceneKit.Canvas(cam);

        // The sound service first: the global manager finds "[AudioManager]" when it is created.
        new GameObject("[AudioManager]").AddComponent<AudioManager>();
        ServiceObjects.Create();

        // Full music volume for the whole run.
        new GameObject("LaunchPageManager").AddComponent<LaunchPageManager>().bgVolume = 1f;
    }
}
