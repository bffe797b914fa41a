using Engine;
using Engine.Testing;
using Game;
using Game.Desktop;

namespace Game.Tests.Services;

/// <summary>Records what the ad events and the sound service see.</summary>
public sealed class SoundRecorder : Behaviour
{
    public readonly List<string> calls = new();
    protected override void Awake() => DontDestroyOnLoad(gameObject);
    public void Pause() => calls.Add("Pause");
    public void Resume() => calls.Add("Resume");
}

/// <summary>A runtime with the service objects in a launch scene, the desktop stand-ins as a phone platform.</summary>
public static class ServicesFixture
{
    public static DesktopOptions Options => DesktopOptions.Current;
    public static DesktopNative Native => DesktopNative.Current;
    public static DesktopOverlay Overlay => DesktopOverlay.Current;
    public static SimulatedAds Sim => SimulatedAds.Current;

    /// <summary>Loads a launch scene (build index 0) with the services; <paramref name="setup"/> sets options and the ad layer before they start.</summary>
    public static void Start(TestHost host, Action<DesktopOptions>? options = null, Action<AdsManager>? adLayer = null, bool withSound = true)
    {
        Application.Platform = RuntimePlatform.Android;
        Application.UrlOpener = _ => { };
        Game.Content.GameContent.RegisterAll(host.Runtime);
        options?.Invoke(DesktopOptions.Current);
        host.LoadScene("Launch", () =>
        {
            if (withSound) new GameObject("[AudioManager]").AddComponent<SoundRecorder>();
            ServiceObjects.Create();
            adLayer?.Invoke(GameObject.Find(AdsManager.ObjectName)!.GetComponent<AdsManager>()!);
        }, 0);
    }

    /// <summary>
    /// Starts the services with a pictures folder in the test's data folder, then loads a level-like scene (build
    /// index 11: camera and the tagged canvas); returns the pictures folder.
    /// </summary>
    public static string LevelScene(TestHost host, Action<DesktopOptions>? options = null)
    {
        var pictures = Path.Combine(host.DataFolder, "Pictures");
        Directory.CreateDirectory(pictures);
        Start(host, o => { o.PicturesDir = pictures; options?.Invoke(o); });
        host.LoadScene("Level1", () =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.transform.position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>();
            Canvas.Create("Canvas", 0, cam.GetComponent<Camera>()).tag = "Canvas";
        }, 11);
        return pictures;
    }

    public static SoundRecorder Sound => GameObject.Find("[AudioManager]")!.GetComponent<SoundRecorder>()!;

    /// <summary>Steps until every configured ad has loaded (default latencies).</summary>
    public static void Preload(TestHost host) => host.StepSeconds(4f);

    public static DesktopOverlay.Card? AdCard => Overlay.Cards.LastOrDefault(c => c.FullScreen);

    /// <summary>Waits for the close button of the top ad card and clicks it.</summary>
    public static void CloseAd(TestHost host)
    {
        var b = SimulatedAds.CloseButton ?? throw new InvalidOperationException("no ad on screen");
        Assert.True(host.StepUntil(() => Overlay.IsVisible(b), 2000));
        host.Click(DesktopOverlay.ScreenPoint(b));
        host.Step(3);
    }

    public static string? AlertText => Overlay.Cards.LastOrDefault(c => !c.FullScreen)?.Body;
}
