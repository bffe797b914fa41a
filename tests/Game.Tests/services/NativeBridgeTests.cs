using Engine;
using Engine.Testing;
using Game.Desktop;
using static Game.Tests.Services.ServicesFixture;

namespace Game.Tests.Services;

public class NativeBridgeTests
{
    private static PluginManager Hub => PluginManager.Instance;

    /// <summary>
    /// Counts the presses that reach ordinary game code, which shows whether an overlay let a click
    /// through.
    /// </summary>
    private sealed class PressRecorder : Behaviour
    {
        public int presses;
        protected override void Update() { if (Input.GetMouseButtonDown(0)) presses++; }
    }

    [Fact]
    public void OffThePhonePlatformsGatedCallsAnswerNeutralValuesWithoutNativeCalls()
    {
        using var host = new TestHost();
        Start(host);
        // Lets start-up finish first, so its native calls are not counted against the gated calls
        // below.
        host.Step();
        Application.Platform = RuntimePlatform.LinuxPlayer;
        try
        {
            int before = Native.Calls.Count;
            Assert.Equal("", Hub.adsPlugin.GetAdId((int)AdType.AdTypeInterstitialAds));
            Assert.False(Hub.adsPlugin.getDebugMode());
            Assert.Null(Hub.sharePlugin.SaveImage("DefaultAlbum", new byte[] { 1, 2, 3 }, 3));
            Hub.internalSDk.popAlertDialog("x");
            Hub.RequestPermission();
            // An unchanged count shows that the gate stops each request before it reaches the
            // native layer, not merely that the answer is ignored.
            Assert.Equal(before, Native.Calls.Count);
            Assert.Empty(Overlay.Cards);
        }
        finally { Application.Platform = RuntimePlatform.Android; }
    }

    [Fact]
    public void EveryShareTargetMakesTheSameNativeCall()
    {
        using var host = new TestHost();
        Start(host);
        var s = Hub.sharePlugin;
        s.ShareToAll("hello", "/p.jpg");
        s.ShareToFacebook("hello", "/p.jpg");
        s.ShareToTwitter("hello", "/p.jpg");
        s.ShareToInstagram("hello", "/p.jpg");
        s.ShareToEmail("subject", "hello", "/p.jpg");
        var sends = Native.Calls.Where(c => c.method == "sendEmailAndFilePic").Select(c => string.Join("|", c.args)).ToList();
        // The four targets without a subject send an empty first argument; only the mail call
        // fills it.
        Assert.Equal(new[] { "|hello|/p.jpg", "|hello|/p.jpg", "|hello|/p.jpg", "|hello|/p.jpg", "subject|hello|/p.jpg" }, sends);
    }

    [Fact]
    public void TheHubRegistersItsNameWithEachServiceOnce()
    {
        using var host = new TestHost();
        Start(host);
        // Reading a property is what registers the hub with that service, and internalSDk is read
        // twice to show that the second read does not register again.
        _ = Hub.internalSDk; _ = Hub.permissiom; _ = Hub.sharePlugin; _ = Hub.internalSDk;
        Assert.Equal("[PluginManager]", Native.ReceiverOf(DesktopNative.AdsClass));
        Assert.Equal("[PluginManager]", Native.ReceiverOf(DesktopNative.InternalClass));
        Assert.Equal("[PluginManager]", Native.ReceiverOf(DesktopNative.PermissionClass));
        // This counts across every class: the permission service uses the differently spelled
        // setGameObjectName, checked on the next line.
        Assert.Equal(1, Native.Calls.Count(c => c.method == "setGameObjName"));
        Assert.Single(Native.Calls, c => c.cls == DesktopNative.PermissionClass && c.method == "setGameObjectName");
    }

    [Fact]
    public void PermissionAnswerIsUsedOnceAndOnlyForItsRequestCode()
    {
        using var host = new TestHost();
        Start(host);
        var answers = new List<bool>();
        // The handler must be set before the request, because the answer is delivered to whatever
        // OnPermissionAction holds when it arrives.
        PluginManager.OnPermissionAction = answers.Add;
        Hub.RequestPermission();
        Assert.Contains(Native.Calls, c => c.method == "requestRuntimePermissionsForStage3D" && (int)c.args[0] == 100 && (long)c.args[1] == 0x800000L);
        Assert.Empty(answers); // answers come at the next frame
        host.Step();
        Assert.Equal(new[] { true }, answers);
        // The handler is cleared once used, so a repeated answer cannot run it a second time.
        Assert.Null(PluginManager.OnPermissionAction);
        // A late or repeated answer finds no handler; an answer to another request is ignored and keeps the handler.
        Native.Send(DesktopNative.PermissionClass, "onPermissionGranted", "100");
        host.Step();
        PluginManager.OnPermissionAction = answers.Add;
        // The request above carried code 100, so an answer for 7 must neither call the handler nor
        // clear it.
        Native.Send(DesktopNative.PermissionClass, "onPermissionDenied", "7");
        host.Step();
        Assert.Equal(new[] { true }, answers);
        Assert.NotNull(PluginManager.OnPermissionAction);
    }

    [Theory]
    [InlineData(PermissionAnswer.Grant, true)]
    [InlineData(PermissionAnswer.Deny, false)]
    public void PermissionAnswerFollowsTheOption(PermissionAnswer option, bool granted)
    {
        using var host = new TestHost();
        Start(host, o => o.Permission = option);
        bool? answer = null;
        PluginManager.OnPermissionAction = g => answer = g;
        Hub.RequestPermission();
        host.Step();
        Assert.Equal(granted, answer);
    }

    [Fact]
    public void AskedPermissionWaitsForThePlayersChoice()
    {
        using var host = new TestHost();
        Start(host, o => o.Permission = PermissionAnswer.Ask);
        bool? answer = null;
        PluginManager.OnPermissionAction = g => answer = g;
        Hub.RequestPermission();
        // Five frames pass without an answer, because Ask leaves the decision to the card on
        // screen.
        host.Step(5);
        Assert.Null(answer);
        var allow = Overlay.Top!.Buttons.Single(b => b.Label == "Allow");
        host.Click(DesktopOverlay.ScreenPoint(allow));
        // The click only chooses; one more frame is stepped so that the answer can be delivered to
        // the handler.
        host.Step();
        Assert.True(answer);
        Assert.Empty(Overlay.Cards);
    }

    [Fact]
    public void CallbacksGoOnlyToTheRegisteredReceiver()
    {
        using var host = new TestHost();
        Start(host);
        host.Step();
        int ok = 0;
        Hub.OnShareDidSuccessed += () => ok++;
        // The analytics service was never given a receiver: its answers are dropped.
        Native.Send(DesktopNative.AnalyticsClass, "OnShareSuccessed", "");
        host.Step();
        Assert.Equal(0, ok);
        // Reading the property registers the hub with the internal service, after which the same
        // callback name gets through.
        _ = Hub.internalSDk;
        Native.Send(DesktopNative.InternalClass, "OnShareSuccessed", "");
        host.Step();
        Assert.Equal(1, ok);
    }

    [Fact]
    public void NewsAndStoreViewCallbacksSetTheHubsFlagsWhateverTheirArgument()
    {
        using var host = new TestHost();
        Start(host);
        _ = Hub.internalSDk;
        (string callback, bool news, bool rate)[] steps =
        {
            ("NBViewDidShow", true, false), ("NBViewDidNotShow", false, false),
            ("NBViewDidShow", true, false), ("NBViewDidClickCancel", false, false),
            ("NBViewDidShow", true, false), ("viewDidClickOK", false, false),
            ("willShowStoreProductViewController", false, true), ("dismissedStoreProductViewController", false, false),
        };
        foreach (var (callback, news, rate) in steps)
        {
            // The argument is a meaningless word on purpose: the flags depend on the callback name
            // alone.
            Native.Send(DesktopNative.InternalClass, callback, "ignored");
            host.Step();
            Assert.Equal(news, Hub.newsblastIsShow);
            Assert.Equal(rate, Hub.isShowRate);
        }
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void ADuplicateHubAndGlobalManagerRemoveThemselves()
    {
        using var host = new TestHost();
        Start(host);
        Preload(host);
        var hub = Hub;
        var ads = hub.adsPlugin;
        // The first managers survive the scene change, so the ones created here are the duplicates
        // that must give way.
        host.LoadScene("HomePage", () =>
        {
            new GameObject("[PluginManager]").AddComponent<PluginManager>();
            new GameObject("[GlobalManager]").AddComponent<GlobalManager>();
        }, 1);
        host.Step(2);
        Assert.Single(Engine.Object.FindObjectsOfType<PluginManager>());
        Assert.Single(Engine.Object.FindObjectsOfType<GlobalManager>());
        Assert.Same(hub, Hub);
        // The plugin object must also be the same one, or state held by the earlier hub would be
        // lost.
        Assert.Same(ads, Hub.adsPlugin);
        Assert.True(AdsManager.Instance.ShowAds(AdType.AdTypeInterstitialAds));
        host.Step(3);
        // A showing interstitial freezes game time, and closing it restores the scale to 1.
        Assert.Equal(0f, Time.timeScale);
        CloseAd(host);
        Assert.Equal(1f, Time.timeScale);
        // Exactly one pause and one resume show that the ad events were not handled twice after
        // the duplicates went.
        Assert.Equal(new[] { "Pause", "Resume" }, Sound.calls);
    }

    [Fact]
    public void ByNameAdCallsAnswerFalseWithoutAnAdLayer()
    {
        using var host = new TestHost();
        // The host is told to expect this error beforehand, since the scene below has a
        // GlobalManager but no ads manager object.
        host.ExpectErrors("adsManager is null");
        Application.Platform = RuntimePlatform.Android;
        host.LoadScene("Launch", () => new GameObject("[GlobalManager]").AddComponent<GlobalManager>(), 0);
        Assert.Contains("adsManager is null", host.Errors);
        Assert.False(PluginManager.Instance.adsPlugin.ShowAd((int)AdType.AdTypeBannerAds));
        Assert.False(PluginManager.Instance.adsPlugin.ShowInterstitialWithLoading());
    }

    [Fact]
    public void NativeAlertIsAModalBoxThatSwallowsInputUntilDismissed()
    {
        using var host = new TestHost();
        Start(host);
        var rec = new GameObject("rec").AddComponent<PressRecorder>();
        Hub.internalSDk.popAlertDialog("Saved succesfully.");
        host.Step();
        Assert.Equal("Saved succesfully.", AlertText);
        // This point is outside the alert's button: the box stays and the press must not reach the
        // recorder.
        host.Click(new Vector2(100, 100));
        Assert.Equal(0, rec.presses);
        Time.timeScale = 0; // alerts run on real time
        var ok = Overlay.Top!.Buttons.Single();
        // Works with time scale 0, so a player can still dismiss an alert while the game is
        // paused.
        host.Click(DesktopOverlay.ScreenPoint(ok));
        Assert.Null(AlertText);
        host.Click(new Vector2(100, 100));
        // Three clicks were made but only the last counts, so the press on the button itself was
        // swallowed too.
        Assert.Equal(1, rec.presses);
    }

    [Fact]
    public void ToastShowsForAboutTwoSeconds()
    {
        using var host = new TestHost();
        Start(host);
        Hub.internalSDk.makeToast("hello");
        host.Step();
        Assert.Contains(host.Draws, d => d.kind == DrawKind.Text && d.text == "hello");
        // Together with the frame already stepped this passes the two-second life of the toast.
        host.StepSeconds(2.1f);
        Assert.DoesNotContain(host.Draws, d => d.kind == DrawKind.Text && d.text == "hello");
    }

    [Theory]
    [InlineData("https://example.org/rate?id=1", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org/rate", false)]
    [InlineData("", false)]
    public void RatingOpensOnlyHttpAddresses(string url, bool opens)
    {
        using var host = new TestHost();
        // Only full http and https addresses pass; a bare "example.org/rate" has no scheme and is
        // refused like the file and javascript ones.
        Start(host, o => o.RatingUrl = url);
        Hub.internalSDk.rateUs();
        host.Step();
        Assert.Equal(opens, Native.Opened.Count == 1);
        Assert.Equal(!opens, Overlay.Toasts.Contains("Rating is not available on this computer."));
        // The rated flag is stored only if a page was opened, so a refused address leaves the
        // player unrated.
        Assert.Equal(opens, Hub.HasRated());
    }

    [Fact]
    public void QuitSavesSettingsAndEndsTheLoop()
    {
        using var host = new TestHost();
        Start(host);
        Prefs.SetInt("audio", 0);
        Hub.QuitGame();
        Assert.True(host.Runtime.QuitRequested);
        // Opens the file afresh with a default of 1, so 0 can only come from what quitting wrote
        // to disk.
        Assert.Equal(0, new SettingsStore(Prefs.Store.FilePath).GetInt("audio", 1));
    }

    [Fact]
    public void GlobalManagerSetsUpFramesAndTouchAndRelaysTheForegroundCallback()
    {
        using var host = new TestHost();
        // Both values start opposite to the expected ones, so the checks prove that the manager
        // changed them.
        Application.targetFrameRate = 30;
        Input.multiTouchEnabled = true;
        Start(host);
        Assert.Equal(60, Application.targetFrameRate);
        Assert.False(Input.multiTouchEnabled);
        int resumed = 0;
        GlobalManager.Instance.onAppResume.AddListener(() => resumed++);
        // The callback is found by its name as text, so renaming that method would break it
        // without a compile error.
        GameObject.Find("[GlobalManager]")!.SendMessage("OnApplicationWillEnterForeground");
        Assert.Equal(1, resumed);
        Assert.Same(GameObject.Find("[AdsManager]"), GlobalManager.Instance.adsManager);
    }
}
