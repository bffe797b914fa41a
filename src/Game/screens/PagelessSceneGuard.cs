using System.Collections;
using Engine;
using Object = Engine.Object;

namespace Game.Screens;

/// <summary>
/// A scene reached through the loading screen normally has a page that removes the screen. For one that has none
/// ("Level6"), the screen is removed a few seconds after the scene is up, with a warning, so input is never blocked for ever.
/// </summary>
internal static class PagelessSceneGuard
{
    /// <summary>Seconds (game time) a page has to take the screen down before the guard does.</summary>
    public const float Grace = 3f;

    public static void Attach(Runtime runtime) => runtime.Scenes.SceneLoaded += (scene, _) => OnSceneLoaded(runtime, scene);

    private static void OnSceneLoaded(Runtime runtime, Scene scene)
    {
        var loading = Loading.current;
        if (loading == null || loading.nextScene != scene.name) return;
        void Ended(Loading l)
        {
            l.OnLoadEnd -= Ended;
            runtime.Routines.StartDetached(Watch(l, scene.name));
        }
        loading.OnLoadEnd += Ended;
    }

    private static IEnumerator Watch(Loading loading, string sceneName)
    {
        yield return new WaitForSeconds(Grace);
        if (loading == null || Loading.current != loading) yield break;
        if (Object.FindObjectOfType<GamePageManager>(true) != null) yield break;
        Debug.LogWarning($"Scene '{sceneName}' has no page to remove the loading screen; removing it after {Grace} s.");
        loading.Remove();
    }
}
