using Engine;
using Game.Content;

namespace Game.Screens;

/// <summary>The launch scene (build index 0): the start-up page and the services that live for the whole run.</summary>
internal static class LaunchScene
{
    public const string Name = "Launch";

    /// <summary>The services that live for the whole run; a scene started directly (--scene) makes them first too.</summary>
    public static void CreateServices()
    {
        // The sound service first: the global manager finds "[AudioManager]" when it is created.
        new GameObject("[AudioManager]").AddComponent<AudioManager>();
        ServiceObjects.Create();
    }

    public static void Build()
    {
        var cam = SceneKit.MainCamera(new Color(1f, 0.8f, 0.88f));
        SceneKit.WorldSprite("bg", null, "launch/launch_background", new Vector3(0f, 0f, 10f), Screen.ReferenceWidth, Screen.ReferenceHeight, -10);
        SceneKit.Canvas(cam);

        CreateServices();

        // Full music volume for the whole run.
        new GameObject("LaunchPageManager").AddComponent<LaunchPageManager>().bgVolume = 1f;
    }
}
