using System.Collections;
using Engine;

namespace Game.Screens;

/// <summary>The launch scene's start-up: process-wide settings, then the home page through the loading screen.</summary>
public sealed class LaunchPageManager : Behaviour
{
    /// <summary>Volume of the background-music channel for the whole run.</summary>
    public float bgVolume = 1f;

    protected override IEnumerator? StartRoutine() => Launch();

    private IEnumerator Launch()
    {
        Application.targetFrameRate = 60;
        Input.multiTouchEnabled = false;
        UnlockManager.instance.Init();
        yield return new WaitForSeconds(0.12f);
        AudioListener.volume = Prefs.GetInt("audio", 1);
        AudioManager.Instance.bgMusicVolume = bgVolume;
        var loading = Loading.Create("HomePage", 0);
        if (loading == null) yield break;
        loading.isLaunchLoading = true;
        loading.nextDelay = 2f;
    }
}
