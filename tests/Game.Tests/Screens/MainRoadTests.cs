using Engine;
using Engine.Testing;
using Game.Desktop;
using Game.Screens;
using Object = Engine.Object;

namespace Game.Tests.Screens;

/// <summary>The main road from the executable's launch scene, driven by injected pointer input only.</summary>
public class MainRoadTests
{
    private const double Frame = TestHost.FrameTime;

    private static int AdRequests(TestHost host, AdType type) => host.Logs.Count(l => l.line == "AdsManager---> ShowAds: " + type);

    /// <summary>Closes every simulated full-screen ad card with its close button, as a player would.</summary>
    private static void CloseAdCards(TestHost host)
    {
        while (SimulatedAds.CloseButton is { } close)
        {
            Assert.True(host.StepUntil(() => DesktopOverlay.Current.IsVisible(close), 600));
            host.Click(DesktopOverlay.ScreenPoint(close));
            host.Step();
        }
    }

    /// <summary>From launch to the map: home page at its time, Play once clickable, cross-promotion, map.</summary>
    private static void LaunchToMap(TestHost host)
    {
        DesktopOptions.Current.DebugMode = true; // the ad layer logs each request
        ScreensHarness.Boot(host);
        Assert.Equal(LaunchScene.Name, ScreensHarness.Active);

        // 0.12 s start wait, the studio animation without a wait, then 3 s + 2 s in "LoadingPage".
        Assert.True(host.StepUntil(() => ScreensHarness.Active == HomePageScene.Name, 600));
        Assert.InRange(host.Now, 0.12 + 5.0, 0.12 + 5.0 + 0.2);
        Assert.Equal(0, AdRequests(host, AdType.AdTypeCrosspromoAds) + AdRequests(host, AdType.AdTypeInterstitialAds) + AdRequests(host, AdType.AdTypeRewardedAds));

        Assert.True(host.StepUntil(() => Loading.current == null, 120));
        double removed = host.Now;
        var page = Object.FindObjectOfType<HomePageManager>()!;
        var play = page.btnPlay!.GetComponent<Button>()!;
        Assert.False(play.enabled);
        Assert.True(host.StepUntil(() => play.enabled, 900));
        Assert.InRange(host.Now - removed, 8.8 - Frame, 8.8 + 8 * Frame);

        ScreensHarness.Tap(host, play);
        Assert.Equal(1, AdRequests(host, AdType.AdTypeCrosspromoAds));
        Assert.Null(Loading.current); // the map is asked for when the spin ends
        Assert.True(host.StepUntil(() => Loading.current != null, 60));
        Assert.Equal(MapPageScene.Name, Loading.current!.nextScene);

        Assert.True(host.StepUntil(() => ScreensHarness.Active == MapPageScene.Name, 900));
        Assert.True(ScreensHarness.SettleLoading(host));
        CloseAdCards(host);
    }

    [Fact]
    public void LaunchToALevel_SavesTheNode_AndAsksForItsAdWhenTheLoadingStarts()
    {
        using var host = new TestHost();
        LaunchToMap(host);

        ScreensHarness.Tap(host, GameObject.Find("6")!.transform);
        Assert.Equal(6, new SettingsStore(Prefs.Store.FilePath).GetInt("CurrentLv", -1));
        var loading = Loading.current;
        Assert.NotNull(loading);
        Assert.Equal("Level6", loading!.nextScene);

        int atStart = -1;
        loading.OnLoadStart += _ => atStart = AdRequests(host, AdType.AdTypeRewardedAds);
        Assert.Equal(0, AdRequests(host, AdType.AdTypeRewardedAds));
        Assert.True(host.StepUntil(() => atStart >= 0, 600));
        Assert.Equal(1, atStart);
        Assert.Equal(0, AdRequests(host, AdType.AdTypeInterstitialAds));

        CloseAdCards(host);
        Assert.True(host.StepUntil(() => ScreensHarness.Active == Level6Scene.Name, 900));
        // "Level6" has no page: the loading screen goes by itself and says so.
        Assert.True(host.StepUntil(() => Loading.current == null, 600));
        Assert.Contains(host.Warnings, w => w.Contains("'Level6' has no page"));

        // No dead end: its home button, on the screen, leads home.
        var home = GameObject.Find(BaseGameUIController.HomeBtnName)!.transform;
        var at = host.WorldToScreen(home.position);
        Assert.InRange(at.x, 0f, Screen.width);
        Assert.InRange(at.y, 0f, Screen.height);
        ScreensHarness.Tap(host, home);
        Assert.Equal(HomePageScene.Name, Loading.current?.nextScene);
    }

    [Fact]
    public void ThirdFinishedPlay_MeetsTheRateUsPopupOnTheMap()
    {
        using var host = new TestHost();
        Prefs.SetInt("myplaytime", 3);
        Prefs.Save();
        LaunchToMap(host);
        Assert.NotNull(Object.FindObjectOfType<RateUsPopUp>());
        Assert.Equal(0, new SettingsStore(Prefs.Store.FilePath).GetInt("myplaytime", -1));
    }
}
