using Engine;
using Engine.Testing;
using Game.Desktop;
using Game.Screens;
using Game.Tests.Levels;

namespace Game.Tests.Screens;

/// <summary>
/// The banner ad covers a strip along the bottom edge: with it up, no control that can be pressed is drawn in that
/// strip, on any screen that shows the banner, and with each popup those screens open; nor is a hint.
/// </summary>
public class BannerRoomTests
{
    /// <summary>(scene, what is opened on it: "" for the screen at rest, the opened popup's name)</summary>
    [Theory]
    [InlineData("HomePage", "", "")]
    [InlineData("HomePage", "reset question", "ConfirmPopUp")]
    [InlineData("HomePage", "rating question", "RateUsPopUp")]
    [InlineData("HomePage", "quit question", "ConfirmPopUp")]
    [InlineData("MapPage", "", "")]
    [InlineData("StoryPage", "", "")]
    [InlineData("Level1", "", "")]
    [InlineData("Level2", "", "")]
    [InlineData("Level3", "", "")]
    [InlineData("Level4", "", "")]
    [InlineData("Level5", "", "")]
    [InlineData("Level1", "map question", "ConfirmPopUp")]
    [InlineData("Level1", "share page", "SharePopUp")]
    [InlineData("Level6", "", "")]
    public void NoPressableControlIsDrawnUnderTheBanner(string scene, string opened, string popup)
    {
        using var host = new TestHost();
        var d = LevelDriver.Open(host, scene, adsFill: true);
        d.WaitUntil(() => DesktopOverlay.Current.BannerText != null, 10f, "the banner");
        // Intros, slide-ins and entrances are over by then (Play is up and pulsing, the story's skip button has grown in).
        d.Wait(scene == "StoryPage" ? 5f : 10f);
        switch (opened)
        {
            case "reset question": d.Tap(GameObject.Find("btnReset")!); break;
            case "rating question": d.Tap(GameObject.Find("btnRateUs")!); break;
            case "quit question": host.PressKey(KeyCode.Escape); break;
            case "map question": Engine.Object.FindObjectOfType<CommUIButtonController>()!.OnClickMapButton(); break;
            case "share page": Engine.Object.FindObjectOfType<CommUIButtonController>()!.OnClickShareButton(); break;
        }
        if (opened != "") d.Wait(2f);
        Assert.Equal(scene, SceneManager.GetActiveScene().name);
        Assert.NotNull(DesktopOverlay.Current.BannerText);

        var pictures = HitAreas.Pictures(host);
        if (popup != "") Assert.Contains(pictures, p => p.Name.StartsWith(popup, StringComparison.Ordinal));
        var under = pictures.Where(p => HitAreas.UnderBanner(p.Picture))
            .Select(p => $"'{p.Name}' ({p.Kind}) drawn down to y {p.Picture.yMin:0}").ToList();
        // The map's marker over the level to play next is a hint: it too stands above the banner.
        var markers = Engine.Object.FindObjectOfType<MapPageViewController>()?.tipPars.Where(m => m != null && m.gameObject.activeInHierarchy) ?? [];
        under.AddRange(markers.Where(m => !HintFollower.OnScreen(m.transform.position)).Select(m => $"the marker '{m.name}' at {m.transform.position}"));
        Assert.True(under.Count == 0, $"under the banner (up to y {DesktopOverlay.BannerHeight:0}):\n" + string.Join("\n", under));
    }
}
