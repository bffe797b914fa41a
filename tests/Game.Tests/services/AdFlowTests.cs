/*
 * Tests the ad layer against simulated networks, from staged preloading to showing, closing,
 * rewards and failures. A test starts a host, with optional changes to the options and the ad
 * layer, lets the ads load, then asks Ads or Hub for one and steps the host. Results are read from
 * the overlay card, the Hub's events, the time scale, the volume and the recorded sound calls.
 * Stepping matters because an opened ad reaches the Hub only at the next frame, and loading,
 * retries and the loading screen take game time.
 */
using Engine;
using Engine.Testing;
using Game;
using Game.Content;
using Game.Desktop;
using static Game.Tests.Services.ServicesFixture;

namespace Game.Tests.Services;

public class AdFlowTests
{
    /// <summary>
    /// Both are properties rather than stored references, so each use reads the current static
    /// instance.
    /// </summary>
    private static PluginManager Hub => PluginManager.Instance;
    private static AdsManager Ads => AdsManager.Instance;

    [Fact]
    public void PreloadRunsInStagesOnGameTime()
    {
        using var host = new TestHost();
        Start(host, adLayer: a => a.vungle = true);
        double t0 = host.Now;
        double? admobAt = null, chartboostAt = null, vungleAt = null;
        host.StepUntil(() =>
        {
            // The ??= keeps the first time at which a condition held; while it does not hold, null
            // is assigned and the check repeats on the next pass.
            admobAt ??= AdmobClient.RequestConfiguration != null ? host.Now - t0 : null;
            chartboostAt ??= Sim.Loads.Any(l => l.network == AdNetwork.Chartboost) ? host.Now - t0 : null;
            vungleAt ??= Sim.Loads.Any(l => l.network == AdNetwork.Vungle) ? host.Now - t0 : null;
            return vungleAt != null;
        }, 600);
        // AdMob starts 0.2 s after Start, cross-promotion 0.5 s later, Vungle 2 s after that (its placements load once it reports ready).
        Assert.InRange(admobAt!.Value, 0.2, 0.25);
        // The bounds add up the delays: 0.2 + 0.5 = 0.7 s here and 0.7 + 2 = 2.7 s for Vungle. The
        // margin covers frame steps, and is wider for Vungle because its loads also wait for its
        // ready report.
        Assert.InRange(chartboostAt!.Value, 0.7, 0.75);
        Assert.InRange(vungleAt!.Value, 2.7, 2.85);
        host.StepSeconds(1.5f);
        Assert.Equal(new[] { "DESKTOP_REWARD-0001", "DESKTOP_INTER-0001" }, Sim.Loads.Where(l => l.network == AdNetwork.Vungle).Select(l => l.unit));
        Assert.True(AdmobClient.PauseOnBackground);
        // The launch scene's ad layer asks for child-directed ads.
        Assert.All(AdmobClient.Requests, r => { Assert.True(r.ChildDirected); Assert.Equal("G", r.Extras["max_ad_content_rating"]); });
    }

    [Fact]
    public void PreloadStagesWaitWhileTimeIsStopped()
    {
        using var host = new TestHost();
        Start(host);
        // With the scale at 0, stepping 2 s passes no game time, so even the 0.2 s AdMob stage
        // stays pending. After the scale returns to 1, 0.3 s is enough for it.
        Time.timeScale = 0;
        host.StepSeconds(2);
        Assert.Null(AdmobClient.RequestConfiguration);
        Time.timeScale = 1;
        host.StepSeconds(0.3f);
        Assert.NotNull(AdmobClient.RequestConfiguration);
    }

    [Fact]
    public void EmptyIdsLoadNothingAndOnlyTheBannerAnswersTrue()
    {
        using var host = new TestHost();
        // The keys are copied to a list first, so the loop does not write to the dictionary it is
        // enumerating.
        Start(host, o => { foreach (var k in o.AdIds.Keys.ToList()) o.AdIds[k] = ""; }, a => a.vungle = true);
        Preload(host);
        Assert.Empty(Sim.Loads);
        // True is no proof that a banner exists: the request is accepted with nothing loaded, and
        // the overlay still has no banner text two steps later.
        Assert.True(Ads.ShowAds(AdType.AdTypeBannerAds));
        foreach (var t in new[] { AdType.AdTypeInterstitialAds, AdType.AdTypeRewardedAds, AdType.AdTypeCrosspromoAds, AdType.AdTypeNone })
            Assert.False(Ads.ShowAds(t));
        host.Step(2);
        Assert.Null(Overlay.BannerText);
    }

    [Theory]
    [InlineData(AdType.AdTypeRewardedAds, "🎞")]
    [InlineData(AdType.AdTypeInterstitialAds, "🎞")]
    [InlineData(AdType.AdTypeCrosspromoAds, "🎮")]
    public void AdCardsArePicturesWithALargeCloseButtonThatEscapePressesOnceItIsUp(AdType type, string picture)
    {
        using var host = new TestHost();
        Start(host);
        Preload(host);
        var removed = new List<AdType>();
        var rewards = new List<(string item, bool completed)>();
        Hub.OnAdsRemoveHandler += removed.Add;
        Hub.OnAdsRewardHandler += (n, _, c) => rewards.Add((n, c));
        Assert.True(Ads.ShowAds(type));
        host.Step(3);
        var card = AdCard!;
        Assert.Equal(picture, Pictographs.For(PlaceholderArt.Words(card.Picture!)));
        // The overlay draws the picture, and no words over the ad.
        Assert.Contains(host.Draws, d => PlaceholderArt.PathOf(d.texture) == card.Picture);
        Assert.DoesNotContain(host.Draws, d => d.source == null && d.kind == DrawKind.Text && !string.IsNullOrWhiteSpace(d.text));
        var close = SimulatedAds.CloseButton!;
        Assert.True(close.Rect.width >= 96 && close.Rect.height >= 96, close.Rect.ToString());

        // Before the close button is up, the back key does nothing.
        host.PressKey(KeyCode.Escape);
        Assert.Same(card, AdCard);
        bool rewarded = type == AdType.AdTypeRewardedAds;
        // A rewarded card is also watched to full progress, because closing it earlier gives no
        // reward. That is also when its close picture is the tick instead of the cross.
        Assert.True(host.StepUntil(() => Overlay.IsVisible(close) && (!rewarded || card.Progress!() >= 1f), 2000));
        Assert.Equal(rewarded ? "✔" : "✖", Pictographs.For(PlaceholderArt.Words(close.Picture!())));
        Assert.Empty(removed);
        host.PressKey(KeyCode.Escape);
        host.Step(3);
        Assert.Null(AdCard);
        Assert.Equal(new[] { type }, removed);
        Assert.Equal(1f, Time.timeScale);
        // Only the rewarded type reports a reward, exactly once; closing the other two must leave
        // the list empty.
        Assert.Equal(rewarded ? new[] { ("Reward", true) } : Array.Empty<(string, bool)>(), rewards);
    }

    [Fact]
    public void FullScreenAdStopsTimeAndMutesThenRestoresWhatWasBefore()
    {
        using var host = new TestHost();
        Start(host);
        Preload(host);
        // Values other than 1 show that closing the ad brings back the saved state and does not
        // simply reset to the defaults.
        Time.timeScale = 0.5f;
        AudioListener.volume = 0.8f;
        var shown = new List<AdType>();
        Hub.OnAdsShowHandler += shown.Add;
        Assert.True(Ads.ShowAds(AdType.AdTypeInterstitialAds));
        host.Step(3);
        Assert.Equal(new[] { AdType.AdTypeInterstitialAds }, shown);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0f, AudioListener.volume);
        Assert.True(Hub.CheckScreenAdIsShowed());
        Assert.Equal(new[] { "Pause" }, Sound.calls);
        CloseAd(host);
        Assert.Equal(0.5f, Time.timeScale);
        Assert.Equal(0.8f, AudioListener.volume);
        Assert.Equal(new[] { "Pause", "Resume" }, Sound.calls);
        Assert.False(Hub.CheckScreenAdIsShowed());
        // The shown interstitial is replaced 1 s of game time later.
        host.StepSeconds(3.5f);
        Assert.Equal(1, Ads.interstitialCount);
    }

    /// <summary>
    /// Runs with callbacks on the main thread and on a worker. In both cases ShowAds returns true
    /// while time, volume and the event list are still untouched, and one step later all three have
    /// changed.
    /// </summary>
    [Theory]
    [InlineData(CallbackThread.Main)]
    [InlineData(CallbackThread.Worker)]
    public void AnOpenedAdReachesTheHubAtTheNextFrame(CallbackThread thread)
    {
        using var host = new TestHost();
        Start(host, o => { foreach (var s in o.Ads.Values) s.Thread = thread; });
        Preload(host);
        var shown = new List<AdType>();
        Hub.OnAdsShowHandler += shown.Add;
        Assert.True(Ads.ShowAds(AdType.AdTypeInterstitialAds));
        Assert.Empty(shown);
        Assert.Equal(1f, Time.timeScale);
        host.Step();
        Assert.Equal(new[] { AdType.AdTypeInterstitialAds }, shown);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0f, AudioListener.volume);
    }

    /// <summary>
    /// The second ad opens when volume and time scale are already 0. Saving the state again at that
    /// point would restore 0 at the end, so only the values from before the first ad count.
    /// </summary>
    [Fact]
    public void OverlappingAdsRestoreTheStateFromBeforeTheFirst()
    {
        using var host = new TestHost();
        Start(host);
        Preload(host);
        AudioListener.volume = 0.6f;
        Assert.True(Ads.ShowAds(AdType.AdTypeInterstitialAds));
        host.Step(3);
        Assert.True(Ads.ShowAds(AdType.AdTypeRewardedAds));
        host.Step(3);
        Assert.Equal(2, Overlay.Cards.Count(c => c.FullScreen));
        CloseAd(host);
        // One card is still open after the first close, so sound and time must stay stopped until
        // the second.
        Assert.Equal(0f, AudioListener.volume);
        Assert.Equal(0f, Time.timeScale);
        CloseAd(host);
        Assert.Equal(0.6f, AudioListener.volume);
        Assert.Equal(1f, Time.timeScale);
        // Sound is paused and resumed once for the whole overlap, not once per ad.
        Assert.Equal(new[] { "Pause", "Resume" }, Sound.calls);
    }

    [Fact]
    public void CrossPromotionMutesAndPausesButTimeRuns()
    {
        using var host = new TestHost();
        Start(host);
        Preload(host);
        Assert.True(Ads.ShowAds(AdType.AdTypeCrosspromoAds));
        // The first show uses up the ready ad, so another request is refused while it is open and
        // also right after it closes, until a new one is cached.
        Assert.False(Ads.ShowAds(AdType.AdTypeCrosspromoAds));
        host.Step(3);
        Assert.Equal(0f, AudioListener.volume);
        // Unlike the AdMob full-screen ads, a cross-promotion leaves the time scale alone and only
        // affects sound.
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(new[] { "Pause" }, Sound.calls);
        CloseAd(host);
        Assert.Equal(1f, AudioListener.volume);
        Assert.Equal(new[] { "Pause", "Resume" }, Sound.calls);
        Assert.False(Ads.ShowAds(AdType.AdTypeCrosspromoAds));
        // Automatic re-caching makes the next one ready.
        host.StepSeconds(1.5f);
        Assert.True(Ads.ShowAds(AdType.AdTypeCrosspromoAds));
    }

    [Fact]
    public void RewardedAdReportsTheRewardOnlyWhenWatched()
    {
        using var host = new TestHost();
        // The reward is due after 6 s of watching. The first view ends at about 3 s and earns
        // nothing; the second runs 6.2 s before closing and earns it.
        Start(host, o => o.RewardAfter = 6);
        Preload(host);
        var rewards = new List<(string, bool)>();
        Hub.OnAdsRewardHandler += (n, _, done) => rewards.Add((n, done));
        Assert.True(Hub.ShowRewardAdOrShowCrossIfRewardNotReady());
        CloseAd(host);           // closed after 3 s: too early
        Assert.Empty(rewards);
        host.StepSeconds(2.5f);  // reloaded 1 s after the show
        Assert.True(Hub.ShowRewardAdOrShowCrossIfRewardNotReady());
        host.StepSeconds(6.2f);
        CloseAd(host);
        Assert.Equal(new[] { ("Reward", true) }, rewards);
    }

    /// <summary>
    /// Each row sets what the simulator will fill or fail to show. For example, "never", "never",
    /// "always" means no rewarded ad loads, so the request goes to the interstitial behind its
    /// loading screen.
    /// </summary>
    [Theory]
    // rewarded fill, rewarded show fails, interstitial fill -> what the player gets
    [InlineData("always", "never", "always", "rewarded")]
    [InlineData("never", "never", "always", "interstitial")]
    [InlineData("always", "always", "always", "interstitial")]
    [InlineData("never", "never", "never", "alert")]
    [InlineData("always", "always", "never", "alert")]
    public void RewardRequestFallsThroughToInterstitialWithLoadingThenToTheAlert(string rewardFill, string rewardShowFails, string interFill, string outcome)
    {
        using var host = new TestHost();
        Start(host, o =>
        {
            o.For(AdNetwork.Admob, AdKind.Rewarded).Fill = FillPlan.Parse(rewardFill);
            o.For(AdNetwork.Admob, AdKind.Rewarded).ShowFailure = FillPlan.Parse(rewardShowFails);
            o.For(AdNetwork.Admob, AdKind.Interstitial).Fill = FillPlan.Parse(interFill);
        });
        Preload(host);
        var rewards = new List<string>();
        Hub.OnAdsRewardHandler += (n, _, _) => rewards.Add(n);
        bool answer = Hub.ShowRewardAdOrShowCrossIfRewardNotReady();
        // The steps give a failing rewarded show time to report back and start the fallback before
        // the outcome is checked.
        host.Step(20);
        if (outcome == "rewarded")
        {
            Assert.True(answer);
            Assert.Equal("Rewarded video", AdCard?.Title);
            return;
        }
        if (outcome == "interstitial")
        {
            // If the rewarded show fails, that is known only after the call has returned, so
            // either answer is accepted. If no rewarded ad was loaded, the answer must be true.
            Assert.True(answer || rewardShowFails == "always");
            Assert.Single(AdsLoadingLayer.blocks);
            // The loading layer blocks the screen for about 2 s before the card opens, so there is
            // no card yet; stepping 2.1 s gets past the wait.
            Assert.Null(AdCard);
            host.StepSeconds(2.1f);
            Assert.Equal("Interstitial", AdCard?.Title);
            CloseAd(host);
            // The item name tells the game that the reward came from the fallback and not from a
            // rewarded ad, which reports "Reward".
            Assert.Equal(new[] { "RewardCross" }, rewards);
            Assert.Equal(PluginManager.RequestRewardAdStatus.RequestRewardAdStatusNode, Hub.requestingRewardAdStatus);
            // The blocking layer outlives the ad for a while, so its removal is checked only after
            // more game time.
            host.StepSeconds(2.6f);
            Assert.Empty(AdsLoadingLayer.blocks);
            return;
        }
        // With both fallbacks gone, the answer is true only if a rewarded ad was loaded and failed
        // while showing. With nothing loaded it is false at once, and both cases end in the alert.
        Assert.Equal(rewardShowFails == "always", answer);
        Assert.Null(AdCard);
        Assert.Equal("The video clip is not avaliable now. Please try it later! ", AlertText);
    }

    [Fact]
    public void InterstitialWithLoadingWhoseQueueEmptiesDuringTheWaitFallsThroughToTheAlert()
    {
        using var host = new TestHost();
        Start(host, o => o.For(AdNetwork.Admob, AdKind.Rewarded).Fill = FillPlan.Never);
        Preload(host);
        var failed = new List<AdType>();
        Hub.OnAdsFailedHandler += failed.Add;
        Assert.True(Hub.ShowRewardAdOrShowCrossIfRewardNotReady());
        Assert.Equal(PluginManager.RequestRewardAdStatus.RequestRewardAdStatusCrossing, Hub.requestingRewardAdStatus);
        // Empties the queue after the request was accepted but before the roughly 2 s wait ends,
        // so the failure can only be found when the ad is due.
        Ads.RemoveAd(AdType.AdTypeInterstitialAds);
        host.StepSeconds(2.2f);
        Assert.Null(AdCard);
        // The late failure is reported once as an interstitial failure, which also moves the
        // request from crossing to failed and brings up the alert.
        Assert.Equal(new[] { AdType.AdTypeInterstitialAds }, failed);
        Assert.Equal(PluginManager.RequestRewardAdStatus.RequestRewardAdStatusFailed, Hub.requestingRewardAdStatus);
        Assert.Equal("The video clip is not avaliable now. Please try it later! ", AlertText);
        host.StepSeconds(2.6f);
        Assert.Empty(AdsLoadingLayer.blocks);
    }

    /// <summary>
    /// The preferred network is asked first and the other serves as fallback. With Vungle first and
    /// its fill "never", for example, the AdMob interstitial is shown.
    /// </summary>
    [Theory]
    // network tried first, AdMob interstitial fill, Vungle interstitial fill -> network shown (null: answers false)
    [InlineData(AdsManager.InterstitialAdType.Admob, "always", "always", "Admob")]
    [InlineData(AdsManager.InterstitialAdType.Admob, "never", "always", "Vungle")]
    [InlineData(AdsManager.InterstitialAdType.Vungle, "always", "always", "Vungle")]
    [InlineData(AdsManager.InterstitialAdType.Vungle, "always", "never", "Admob")]
    [InlineData(AdsManager.InterstitialAdType.Vungle, "never", "never", null)]
    public void InterstitialWithLoadingTriesBothNetworksInTheirOrder(AdsManager.InterstitialAdType first, string admobFill, string vungleFill, string? shown)
    {
        using var host = new TestHost();
        Start(host, o =>
        {
            o.For(AdNetwork.Admob, AdKind.Interstitial).Fill = FillPlan.Parse(admobFill);
            o.For(AdNetwork.Vungle, AdKind.Interstitial).Fill = FillPlan.Parse(vungleFill);
        }, a => { a.vungle = true; a.defaultInterstitialAdType = first; a.showInterstitialAsPossible = false; });
        host.StepSeconds(5);
        Assert.Equal(shown != null, Ads.ShowInterstitialWithLoading());
        // A refused request must not leave a loading layer behind, since that would keep blocking
        // the screen with no ad to follow.
        if (shown == null) { Assert.Empty(AdsLoadingLayer.blocks); return; }
        Assert.Single(AdsLoadingLayer.blocks);
        host.Step(3);
        Assert.Null(AdCard);
        host.StepSeconds(2.1f);
        // Both networks show the same kind of card, so the network name in its body tells which
        // one served it.
        Assert.Contains("from " + shown, AdCard?.Body);
    }

    [Fact]
    public void CallbacksFromAWorkerThreadReachTheHubOnTheMainThread()
    {
        using var host = new TestHost();
        Start(host, o => { foreach (var s in o.Ads.Values) s.Thread = CallbackThread.Worker; });
        int main = Environment.CurrentManagedThreadId;
        var loadedOn = new List<(AdType, int)>();
        Hub.OnAdsLoadedHandler += t => loadedOn.Add((t, Environment.CurrentManagedThreadId));
        Preload(host);
        // Proves that the simulator really called back from another thread. Without this, the
        // main-thread check below could pass without testing anything.
        Assert.Contains(Sim.CallbackThreads, id => id != main);
        Assert.Equal(1, Ads.interstitialCount);
        Assert.Equal(1, Ads.admobRewardedCount);
        Assert.True(Ads.isCrosspromAdsReady);
        Assert.Contains(loadedOn, l => l.Item1 == AdType.AdTypeInterstitialAds);
        // Every loaded event must arrive on the test's own thread, so listeners can touch engine
        // objects without locking.
        Assert.All(loadedOn, l => Assert.Equal(main, l.Item2));
        Assert.True(Ads.ShowAds(AdType.AdTypeInterstitialAds));
        host.Step(3);
        Assert.Equal(0f, Time.timeScale);
        CloseAd(host);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void FailedLoadIsRetriedAfterABackOff()
    {
        using var host = new TestHost();
        // The plan is used up one load at a time: the load during Preload fails, the retry after 5
        // s fails, and the retry after a further 10 s succeeds. That makes two failure events and
        // three loads.
        Start(host, o => o.For(AdNetwork.Admob, AdKind.Interstitial).Fill = FillPlan.Parse("no,no,yes"));
        var failed = new List<AdType>();
        Hub.OnAdsFailedHandler += failed.Add;
        Preload(host);
        Assert.Equal(0, Ads.interstitialCount);
        Assert.False(Ads.ShowAds(AdType.AdTypeInterstitialAds));
        // Six seconds covers the 5 s delay but not the 10 s one that follows, so exactly two
        // failures have been counted at this point.
        host.StepSeconds(6);  // first retry after 5 s fails too
        Assert.Equal(2, failed.Count(f => f == AdType.AdTypeInterstitialAds));
        host.StepSeconds(11); // second retry after 10 s
        Assert.Equal(1, Ads.interstitialCount);
        Assert.Equal(3, Sim.Loads.Count(l => l.network == AdNetwork.Admob && l.kind == AdKind.Interstitial));
    }

    [Fact]
    public void BannerIsAskedForOnceAfterTheFirstSceneWithBuildIndexOne()
    {
        using var host = new TestHost();
        // The requests are counted from log lines, which the ad layer writes only in debug mode.
        Start(host, o => o.DebugMode = true);
        host.StepSeconds(3);
        int Requests() => host.Logs.Count(l => l.line == "AdsManager---> ShowAds: AdTypeBannerAds");
        Assert.Equal(0, Requests());
        Assert.Null(Overlay.BannerText); // loaded, kept hidden until asked for
        // The build index 1 triggers the request, a little later, so 1.6 s is stepped before
        // counting. The launch scene alone triggered none in 3 s.
        host.LoadScene("HomePage", () => { }, 1);
        host.StepSeconds(1.6f);
        Assert.Equal(1, Requests());
        host.Step(2);
        Assert.NotNull(Overlay.BannerText);
        host.LoadScene("MapPage", () => { }, 2);
        host.StepSeconds(5);
        // A later scene with another build index asks for no second banner, and the first one
        // stays visible.
        Assert.Equal(1, Requests());
        Assert.NotNull(Overlay.BannerText);
    }

    [Fact]
    public void VungleServesRewardedAndBothNetworksServeInterstitials()
    {
        using var host = new TestHost();
        // With AdMob interstitials never filled, an interstitial card can only come from Vungle.
        Start(host, o => o.For(AdNetwork.Admob, AdKind.Interstitial).Fill = FillPlan.Never, a => a.vungle = true);
        host.StepSeconds(5);
        // With Vungle switched on, AdMob holds no rewarded ad, so the rewarded show further down
        // is served by Vungle.
        Assert.Equal(0, Ads.admobRewardedCount);
        // No AdMob interstitial: the Vungle interstitial placement is played.
        Assert.True(Ads.ShowAds(AdType.AdTypeInterstitialAds));
        host.Step(3);
        Assert.Equal("Interstitial", AdCard?.Title);
        CloseAd(host);
        var shown = new List<AdType>();
        Hub.OnAdsShowHandler += shown.Add;
        Assert.True(Ads.ShowAds(AdType.AdTypeRewardedAds));
        host.Step(3);
        Assert.Equal(new[] { AdType.AdTypeRewardedAds }, shown);
        Ads.showInterstitialAsPossible = false;
        CloseAd(host);
        host.StepSeconds(3);
        Assert.False(Ads.ShowAds(AdType.AdTypeInterstitialAds));
    }

    [Fact]
    public void TheSoundServicesRunningSoundsPauseDuringAnAd()
    {
        using var host = new TestHost();
        // Works with AudioManager itself and checks a playing source, where the other tests check
        // the recorded sound calls.
        Start(host, withSound: false);
        Preload(host);
        var music = AudioManager.Instance.PlayMusic(AudioClip.Silent("loop", 30), 1f, true)!;
        var source = AudioManager.Instance.GetMusicByGUID(music)!;
        host.Step();
        Assert.True(source.isPlaying);
        Assert.True(Ads.ShowAds(AdType.AdTypeInterstitialAds));
        host.Step(3);
        Assert.False(source.isPlaying);
        CloseAd(host);
        Assert.True(source.isPlaying);
    }

    /// <summary>
    /// The id string is split at commas. The first entry is not loaded as a placement, the second
    /// is the rewarded one, and interstitials need at least one more. So "app,REWARD" loads one
    /// placement and refuses interstitials.
    /// </summary>
    [Theory]
    [InlineData("app,REWARD", new[] { "REWARD" }, false)]
    [InlineData("app,REWARD,INTER,EXTRA", new[] { "REWARD", "INTER", "EXTRA" }, true)]
    public void VunglePlacementsComeFromTheIdString(string ids, string[] loaded, bool servesInterstitials)
    {
        using var host = new TestHost();
        Start(host, o =>
        {
            o.AdIds[AdType.AdTypeRewardedAds] = ids;
            o.For(AdNetwork.Admob, AdKind.Interstitial).Fill = FillPlan.Never;
        }, a => a.vungle = true);
        host.StepSeconds(5);
        Assert.Equal(loaded, Sim.Loads.Where(l => l.network == AdNetwork.Vungle).Select(l => l.unit));
        Assert.Equal(servesInterstitials, Ads.ShowAds(AdType.AdTypeInterstitialAds));
        // The interstitial has to be closed first, so that the rewarded show below starts with no
        // other ad open.
        if (servesInterstitials) CloseAd(host);
        var shown = new List<AdType>();
        Hub.OnAdsShowHandler += shown.Add;
        Assert.True(Ads.ShowAds(AdType.AdTypeRewardedAds));
        host.Step(3);
        Assert.Equal(new[] { AdType.AdTypeRewardedAds }, shown);
    }

    /// <summary>
    /// While a reward request waits for its interstitial, the banner and the rewarded ad can fail
    /// for reasons of their own. Such failures must leave the status at crossing, or the pending
    /// interstitial would lose its request.
    /// </summary>
    [Theory]
    [InlineData(AdType.AdTypeBannerAds, PluginManager.RequestRewardAdStatus.RequestRewardAdStatusCrossing)]
    [InlineData(AdType.AdTypeRewardedAds, PluginManager.RequestRewardAdStatus.RequestRewardAdStatusCrossing)]
    [InlineData(AdType.AdTypeInterstitialAds, PluginManager.RequestRewardAdStatus.RequestRewardAdStatusFailed)]
    public void OnlyAnInterstitialFailureEndsACrossingRequest(AdType failed, PluginManager.RequestRewardAdStatus after)
    {
        using var host = new TestHost();
        Start(host, o => o.For(AdNetwork.Admob, AdKind.Rewarded).Fill = FillPlan.Never);
        Preload(host);
        Assert.True(Hub.ShowRewardAdOrShowCrossIfRewardNotReady());
        // The failure is handed straight to the Hub during the loading wait, so no network has to
        // fail for real.
        Hub.OnAdsFailed(failed);
        Assert.Equal(after, Hub.requestingRewardAdStatus);
    }

    /// <summary>
    /// No reward handler is subscribed here, and the status stays at crossing after the ad closes.
    /// In the fall-through test, which does subscribe, it goes back to RequestRewardAdStatusNode.
    /// Time is restored either way.
    /// </summary>
    [Fact]
    public void WithoutARewardListenerTheCrossingStatusOutlivesTheInterstitial()
    {
        using var host = new TestHost();
        Start(host, o => o.For(AdNetwork.Admob, AdKind.Rewarded).Fill = FillPlan.Never);
        Preload(host);
        Assert.True(Hub.ShowRewardAdOrShowCrossIfRewardNotReady());
        host.StepSeconds(2.1f);
        CloseAd(host);
        Assert.Equal(PluginManager.RequestRewardAdStatus.RequestRewardAdStatusCrossing, Hub.requestingRewardAdStatus);
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AdLayerLogsAndToastsOnlyInDebugMode(bool debug)
    {
        using var host = new TestHost();
        Start(host, o => o.DebugMode = debug);
        Preload(host);
        // Comparing with debug checks both directions: the text must appear in debug mode and must
        // be absent otherwise.
        Assert.Equal(debug, host.Logged("AdsManager--->Interstitial loaded!!! "));
        Assert.Equal(debug, host.Logged("AdsManager--->PreloadCrosspromAds desktop-crosspromo-app"));
        // The signature stays out of the log in both modes, even though debug mode logs the app id
        // next to it.
        Assert.False(host.Logged("desktop-crosspromo-signature"));
        // The toast goes through the native makeToast call, with its text as the first argument,
        // and follows the same switch as the log.
        Assert.Equal(debug, Native.Calls.Any(c => c.method == "makeToast" && (string)c.args[0] == "Admob全屏广告加载成功！"));
    }
}
