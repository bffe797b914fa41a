/*
 * Drives the launch scene and the home page under a test host and checks what they do with stored
 * settings, the back key, the two questions and the side buttons. Each test makes its own host,
 * stores the preferences it needs, lets ScreensHarness.Boot load the scene and then steps a few
 * frames before it looks up the page or sends input. Popups are answered through
 * ConfirmPopupDriver, which clicks the real button. Tests that swap the static
 * Application.UrlOpener put the old one back in a finally block, because it outlives the host.
 */
using Engine;
using Object = Engine.Object;
using Engine.Testing;
using Game.Screens;

namespace Game.Tests.Screens;

public class LaunchAndHomeTests
{
    [Fact]
    public void Launch_AppliesStoredSoundSwitchAfterItsWait_AndOpensHomeWithTheLaunchVariant()
    {
        using var host = new TestHost();
        Prefs.SetInt("audio", 0);
        ScreensHarness.Boot(host);
        host.Step(); // start: frame rate, single touch, progress store
        Assert.Equal(60, Application.targetFrameRate);
        Assert.False(Input.multiTouchEnabled);
        Assert.Equal(2, UnlockManager.currentLv);
        // The stored switch is 0, yet the volume is still 1 after the first frame: the launch
        // applies the switch only once its wait is over.
        Assert.Equal(1f, AudioListener.volume);
        Assert.Null(Loading.current);

        Assert.True(host.StepUntil(() => Loading.current != null, 60));
        // The wait is 0.12 s. It can only end on a frame, so up to two frames more are accepted,
        // but nothing earlier.
        Assert.InRange(host.Now, 0.12, 0.12 + 2 * TestHost.FrameTime);
        Assert.Equal(0f, AudioListener.volume);
        Assert.True(Loading.current!.isLaunchLoading);
        Assert.Equal(2f, Loading.current.nextDelay);
        Assert.Equal("HomePage", Loading.current.nextScene);
    }

    [Fact]
    public void BackKey_AsksToQuit_OnceAtATime_AndYesQuitsThroughTheHub()
    {
        using var host = new TestHost();
        ServiceObjects.Create(); // as the launch scene makes them: the quit goes through the hub
        ScreensHarness.Boot(host, HomePageScene.Name);
        host.Step(3);

        host.PressKey(KeyCode.Escape);
        var popup = ConfirmPopUpController.instance;
        Assert.NotNull(popup);
        Assert.Equal(HomePageManager.QuitQuestion, popup!.txtInfo!.text);

        host.PressKey(KeyCode.Escape);
        // The second press comes while the question is still up and must not stack another popup
        // on it.
        Assert.Single(Object.FindObjectsOfType<ConfirmPopUpController>());

        host.StepSeconds(1.3f);
        ConfirmPopupDriver.Answer(host, popup, yes: true);
        // The quit may follow the click by some frames, so the request is polled instead of being
        // checked at once.
        Assert.True(host.StepUntil(() => host.Runtime.QuitRequested, 300));
    }

    [Fact]
    public void BackKey_IsIgnoredWhileALoadingScreenIsUp()
    {
        using var host = new TestHost();
        ScreensHarness.Boot(host, HomePageScene.Name);
        host.Step(3);
        Loading.Create("MapPage", 5f);
        // No frame runs between creating the loading screen and the key press, so the screen is
        // certain to be up when the key arrives.
        host.PressKey(KeyCode.Escape);
        Assert.Null(ConfirmPopUpController.instance);
    }

    /// <summary>
    /// Of these addresses only the https one may open. Empty text, other schemes and an address
    /// without a scheme must all be ignored.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("https://example.org/privacy", 1)]
    [InlineData("mailto:someone@example.org", 0)]
    [InlineData("file:///etc/passwd", 0)]
    [InlineData("example.org/privacy", 0)]
    public void Privacy_OpensOnlyAWebAddress(string url, int opened)
    {
        using var host = new TestHost();
        var urls = new List<string>();
        var before = Application.UrlOpener;
        // The opener only records the address, so no browser starts and the count shows whether
        // the click got through.
        Application.UrlOpener = urls.Add;
        try
        {
            ScreensHarness.Boot(host, HomePageScene.Name);
            host.Step(2);
            var page = Object.FindObjectOfType<HomePageManager>()!;
            // The field is set after the page has started, so the click has to read it at that
            // moment.
            page.androidPrivacyUrl = url;
            page.OnClickPrivacy();
            Assert.Equal(opened, urls.Count);
        }
        finally { Application.UrlOpener = before; }
    }

    [Fact]
    public void Reset_AnsweredYes_ResetsOnlyTheStoredProgress()
    {
        using var host = new TestHost();
        // Starts at 5 so that the fall to 1 after the reset can be seen.
        Prefs.SetInt("CurrentLv", 5);
        ScreensHarness.Boot(host, HomePageScene.Name);
        host.Step(2);
        var page = Object.FindObjectOfType<HomePageManager>()!;
        page.OnClickReset();
        var popup = ConfirmPopUpController.instance!;
        Assert.Equal(HomePageManager.ResetQuestion, popup.txtInfo!.text);
        // Its icon is the reset picture, not the door of the quit question.
        Assert.Equal(Resources.Load<Sprite>(HomePageManager.ResetIcon), popup.quit!.GetComponent<Image>()!.sprite);
        host.StepSeconds(1.3f);
        ConfirmPopupDriver.Answer(host, popup, yes: true);
        host.StepSeconds(1.5f);
        Assert.Equal(1, Prefs.GetInt("CurrentLv"));
        Assert.Equal(1, Prefs.GetInt("UnlockRoleIndex"));
        // The reset happens in place: the home page stays active and no loading screen comes up.
        Assert.Equal(HomePageScene.Name, ScreensHarness.Active);
        Assert.Null(Loading.current);
    }

    [Fact]
    public void SideButtons_AnswerAPress_AndTheSidePictureWithoutAHandlerIsNoButton()
    {
        using var host = new TestHost();
        var urls = new List<string>();
        var before = Application.UrlOpener;
        Application.UrlOpener = urls.Add;
        try
        {
            ScreensHarness.Boot(host, HomePageScene.Name);
            host.StepSeconds(10f); // the intro has slid the side buttons in
            var page = Object.FindObjectOfType<HomePageManager>()!;
            foreach (var b in new[] { page.btnPrivacy!, page.btnReset!, page.btnRateUs! })
            {
                var at = host.WorldToScreen(b.transform.position);
                host.PointerDown(at);
                // Six held frames give the press time to change the scale. Any scale other than
                // one passes, so the test does not fix the size or direction of the effect.
                host.Step(6);
                Assert.True(b.transform.localScale != Vector3.one, b.name + " shows no press");
                // Released away from it: a press that changes its mind opens nothing.
                host.PointerUp(new Vector2(at.x, 40f));
                host.StepSeconds(1f);
                Assert.Equal(Vector3.one, b.transform.localScale);
            }
            // Three presses were released elsewhere, so no handler may have run: no address was
            // recorded and the reset question did not appear.
            Assert.Empty(urls);
            Assert.Null(ConfirmPopUpController.instance);

            var more = page.btnMore!;
            // The fourth picture must not look or act like a button: it has no Button, takes no
            // pointer hits, and its placeholder art is not marked as a control.
            Assert.Null(more.GetComponent<Button>());
            Assert.False(more.raycastTarget);
            Assert.False(Game.Content.PlaceholderArt.SubjectOf(Game.Content.PlaceholderArt.PathOf(more.texture)!).control);
        }
        finally { Application.UrlOpener = before; }
    }
}
