/*
 * Checks the map page: the marker it lights, the rate-us prompt, the ways to choose a level, the
 * egg, the long press and the sound switch. A level is chosen in two ways. A tap on a node, or
 * LoadLevel, saves the node and asks for an ad when the loading starts; Choose puts up a blocker,
 * opens its level after a delay and saves nothing. OpenMap boots the scene and steps two frames,
 * so preferences must be set before it. Values that have to survive a quit are read back through a
 * new SettingsStore on the file.
 */
using Engine;
using Object = Engine.Object;
using Engine.Testing;
using Game.Desktop;
using Game.Screens;

namespace Game.Tests.Screens;

public class MapPageTests
{
    private static MapPageViewController OpenMap(TestHost host)
    {
        ScreensHarness.Boot(host, MapPageScene.Name);
        host.Step(2);
        return MapPageManager.Instance!.viewController!;
    }

    /// <summary>
    /// Nodes are found by object name, which is the level number in plain digits. The invariant
    /// culture keeps the name the same on every machine.
    /// </summary>
    private static Transform Node(int n) => GameObject.Find(n.ToString(System.Globalization.CultureInfo.InvariantCulture))!.transform;

    /// <summary>
    /// The lit marker is the level number modulo 3: level 4 gives 1, and levels 3 and 6 give 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(6, 0)]
    public void LastChosenLevel_LightsOneMarker(int currentLv, int lit)
    {
        using var host = new TestHost();
        UnlockManager.currentLv = currentLv;
        var view = OpenMap(host);
        // All three markers are checked, so a second one left alight fails as surely as a missing
        // one.
        for (int k = 0; k < 3; k++) Assert.Equal(k == lit, view.tipPars[k].gameObject.activeSelf);
    }

    /// <summary>
    /// Only a count of exactly 3 prompts and goes back to 0. Counts of 2 and 4 show nothing and
    /// stay as stored.
    /// </summary>
    [Theory]
    [InlineData(2, false, 2)]
    [InlineData(3, true, 0)]
    [InlineData(4, false, 4)]
    public void ThirdFinishedPlay_ShowsRateUs_AndTheResetCountIsSaved(int plays, bool prompt, int stored)
    {
        using var host = new TestHost();
        Prefs.SetInt(MapPageViewController.PlayCountKey, plays);
        Prefs.Save();
        OpenMap(host);
        Assert.Equal(prompt, Object.FindObjectOfType<RateUsPopUp>() != null);
        Assert.True(host.Logged("mytime" + plays));
        // What is on disk, not only in memory: the prompt must not come back after a quit.
        Assert.Equal(stored, new SettingsStore(Prefs.Store.FilePath).GetInt(MapPageViewController.PlayCountKey, -1));
    }

    /// <summary>
    /// Besides a word and an empty name, the cases take the numbers just outside the levels 1 to 6.
    /// </summary>
    [Theory]
    [InlineData("star")]
    [InlineData("")]
    [InlineData("0")]
    [InlineData("7")]
    public void DirectChoice_OfANodeThatIsNoLevel_WarnsAndChangesNothing(string name)
    {
        using var host = new TestHost();
        Prefs.SetInt("CurrentLv", 4);
        var view = OpenMap(host);
        view.LoadLevel(new GameObject(name).transform);
        host.Step(3);
        Assert.Contains(host.Warnings, w => w.Contains("is not a level number"));
        Assert.Null(Loading.current);
        // The stored level is still 4, so a refused name must not reach the save.
        Assert.Equal(4, Prefs.GetInt("CurrentLv"));
    }

    [Fact]
    public void TimedChoice_OfANodeThatIsNoNumber_LeavesNoBlockerUp()
    {
        using var host = new TestHost();
        var view = OpenMap(host);
        view.Choose(new GameObject("star"));
        host.Step(3);
        Assert.Contains(host.Warnings, w => w.Contains("is not a level number"));
        // For a valid node Choose puts up a blocker at once. A refused one must not leave it
        // behind, as no level follows.
        Assert.Empty(BlockLayer.blocks);
        Assert.Null(Loading.current);
    }

    /// <summary>
    /// The ad does not follow the marker's modulo rule: levels 3 and 6 share a voice line, but 3
    /// asks for an interstitial and 6 for a rewarded ad.
    /// </summary>
    [Theory]
    [InlineData(1, "Level1", AdType.AdTypeRewardedAds, "Vo/3_1")]
    [InlineData(2, "Level2", AdType.AdTypeRewardedAds, "Vo/3_3")]
    [InlineData(3, "Level3", AdType.AdTypeInterstitialAds, "Vo/3_2")]
    [InlineData(6, "Level6", AdType.AdTypeRewardedAds, "Vo/3_2")]
    public void DirectChoice_SavesTheNode_AndAsksForTheLevelsAdWhenTheLoadingStarts(int n, string scene, AdType ad, string voice)
    {
        using var host = new TestHost();
        DesktopOptions.Current.DebugMode = true; // the ad layer logs each request
        // Level 6 needs no stub because the registered content brings its own scene.
        ScreensHarness.RegisterStubLevels(host, 1, 2, 3);
        ServiceObjects.Create();
        var view = OpenMap(host);
        ScreensHarness.Tap(host, Node(n));

        Assert.Equal(n, UnlockManager.currentLv);
        Assert.Equal(n, new SettingsStore(Prefs.Store.FilePath).GetInt("CurrentLv", -1));
        Assert.Equal(n, view.m_NextLv);
        Assert.Contains(host.Sounds, s => s.clip == voice);
        var loading = Loading.current!;
        Assert.Equal(scene, loading.nextScene);

        var requests = new List<string>();
        // The handler copies the requests logged up to the moment the loading starts, without
        // banners. An ad asked for later is not in the list, and with an empty list First throws
        // and fails the test.
        loading.OnLoadStart += _ => requests.AddRange(host.Logs.Select(l => l.line).Where(l => l.StartsWith("AdsManager---> ShowAds: ") && !l.EndsWith(nameof(AdType.AdTypeBannerAds))));
        Assert.True(host.StepUntil(() => requests.Count > 0 || Loading.current == null, 400));
        Assert.Equal("AdsManager---> ShowAds: " + ad, requests.First());
    }

    /// <summary>
    /// Here a node need not open the level of its own number: node 6 opens Level1 and has no voice
    /// line, while node 4 opens Level4 with one.
    /// </summary>
    [Theory]
    [InlineData(4, "Level4", "Vo/8")]
    [InlineData(6, "Level1", null)]
    public void TimedChoice_OpensItsLevel_WithoutSavingOrAd_AndPopsItsBlocker(int n, string scene, string? voice)
    {
        using var host = new TestHost();
        ScreensHarness.RegisterStubLevels(host, 1, 4);
        Prefs.SetInt("CurrentLv", 2);
        var view = OpenMap(host);
        view.Choose(Node(n).gameObject);
        Assert.Single(BlockLayer.blocks);
        // Counted after Choose has returned, so only voice lines that start during the delay are
        // compared.
        int before = host.Sounds.Count;
        host.StepSeconds(0.6f);
        Assert.NotNull(Loading.current);
        Assert.Equal(scene, Loading.current!.nextScene);
        var voices = host.Sounds.Skip(before).Where(s => s.clip.StartsWith("Vo/")).Select(s => s.clip).ToList();
        Assert.Equal(voice == null ? Array.Empty<string>() : new[] { voice }, voices);
        // The blocker may still be up in the frame that shows the loading screen, so two more
        // frames pass before the check.
        host.Step(2);
        Assert.Empty(BlockLayer.blocks);
        Assert.Equal(2, Prefs.GetInt("CurrentLv"));
    }

    [Fact]
    public void TappingTheEgg_AnimatesIt_AndPopsTheBlockerItPushed()
    {
        using var host = new TestHost();
        var view = OpenMap(host);
        host.StepSeconds(3f); // its entrance is over
        ScreensHarness.Tap(host, GameObject.Find("EggTouch")!.transform);
        Assert.Single(BlockLayer.blocks);
        host.StepSeconds(1.5f);
        Assert.Empty(BlockLayer.blocks);
        // After 1.5 s the egg has to be back in its standby animation, not stuck in the one the
        // tap started.
        Assert.Equal(view.armature!.GetAnimationIndex("standby"), (int)view.armature.animIndex);
    }

    [Fact]
    public void LongPress_CountsHeldFramesOfOnePressOnly()
    {
        using var host = new TestHost();
        var view = OpenMap(host);
        var content = view.content!;
        // The tween lasts 30 s, far longer than the test, so only the long press can end it. That
        // makes it the sign that a long press was seen.
        content.TweenScale(1.5f, 30f);
        var empty = new Vector2(380f, 700f);

        // Two presses of 3 held frames make 6 in all and must leave the tween running. The single
        // press of 4 below ends it, so the count has to start again with each press.
        for (int press = 0; press < 2; press++)
        {
            host.PointerDown(empty);
            host.Step(3);
            host.PointerUp(empty);
            host.Step();
        }
        Assert.True(Tweens.IsTweening(content));

        host.PointerDown(empty);
        host.Step(4);
        host.PointerUp(empty);
        host.Step();
        Assert.False(Tweens.IsTweening(content));
    }

    [Fact]
    public void SoundSwitch_ShowsTheStoredState_ThenWritesAndAppliesEachChange()
    {
        using var host = new TestHost();
        Prefs.SetInt("audio", 0);
        Prefs.Save();
        AudioListener.volume = 0f;
        OpenMap(host);
        host.StepSeconds(0.6f);
        var toggle = MapUIController.Instance!.btnSound!;
        // The toggle is inverted: on means silent and is stored as 0.
        Assert.True(toggle.isOn);
        // Setting the toggle to the stored state must not count as a change, or opening the map
        // would write the switch back.
        Assert.Equal(0, Prefs.GetInt("audio"));

        ScreensHarness.Tap(host, toggle);
        Assert.False(toggle.isOn);
        Assert.Equal(1, new SettingsStore(Prefs.Store.FilePath).GetInt("audio", -1));
        Assert.Equal(1f, AudioListener.volume);

        // Counted just before the second tap: switching to silence still has to play exactly one
        // click.
        int clicks = host.Sounds.Count(s => s.clip == "UI/button_common");
        ScreensHarness.Tap(host, toggle);
        Assert.True(toggle.isOn);
        Assert.Equal(0, new SettingsStore(Prefs.Store.FilePath).GetInt("audio", -1));
        Assert.Equal(0f, AudioListener.volume);
        Assert.Equal(clicks + 1, host.Sounds.Count(s => s.clip == "UI/button_common"));
    }

    [Fact]
    public void ChoosingALevelWhoseSceneDoesNotExist_LogsAndLeavesTheMapUsable()
    {
        using var host = new TestHost();
        host.ExpectErrors("Level1");
        // Without the levels' own content "Level1" stays missing.
        ScreensHarness.Boot(host, MapPageScene.Name, withoutLevels: true);
        host.Step(2);
        ScreensHarness.Tap(host, Node(1));
        // Six seconds give the loading time to try the missing scene and give up.
        host.StepSeconds(6f);
        Assert.Equal(MapPageScene.Name, ScreensHarness.Active);
        Assert.Null(Loading.current);
        Assert.Contains(host.Errors.Concat(host.Warnings), l => l.Contains("Level1"));

        ScreensHarness.Tap(host, Node(6));
        Assert.NotNull(Loading.current);
        // Only the requested scene name is checked; the point is that the map still takes a tap
        // after the failed load.
        Assert.Equal("Level6", Loading.current!.nextScene);
    }
}
