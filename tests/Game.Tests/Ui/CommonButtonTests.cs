/*
 * Checks the map and home buttons: the map button asks through a confirm popup before leaving, the
 * home button leaves at once, and neither adds to the stored play count.
 */
using Engine;
using Engine.Testing;

namespace Game.Tests.UI;

public class CommonButtonTests
{
    [Fact]
    public void MapButtonAsksFirstAndNoLeavesTheLevelAsItWas()
    {
        using var host = new TestHost();
        Canvas.Create("Canvas", 0);
        new Game.Content.PlaceholderContent().Register(host.Runtime);
        new AppCoreContent().Register(host.Runtime);
        // An empty scene is enough here: the YES branch only needs a registered destination to
        // start loading.
        host.Runtime.Scenes.Register("MapPage", 2, () => { });
        new StandalonePopupTemplates().Register(host.Runtime);
        var buttons = new GameObject("Canvas2").AddComponent<CommUIButtonController>();
        buttons.OnClickMapButton();
        var popup = ConfirmPopUpController.instance!;
        Assert.NotNull(popup);
        // The question pictures the map it goes back to.
        Assert.True(popup.home!.gameObject.activeSelf);
        var icon = Game.Content.PlaceholderArt.SubjectOf(Game.Content.PlaceholderArt.PathOf(popup.home.GetComponent<Image>()!.sprite!.texture)!);
        Assert.Equal("🗺", icon.thing?.Picture);
        Assert.False(icon.control); // a picture, not a button: it takes no press
        // The popup gets time to open before it is answered, and time to close afterwards, since
        // its instance must be gone before the second round.
        host.StepSeconds(1.3f);
        popup.OnClickNO();
        host.StepSeconds(1.5f);
        // NO must start no loading at all.
        Assert.Null(Loading.current);
        Assert.Null(ConfirmPopUpController.instance);
        Assert.Equal(0, Prefs.GetInt("myplaytime", 0));

        buttons.OnClickMapButton();
        host.StepSeconds(1.3f);
        ConfirmPopUpController.instance!.OnClickYES();
        host.StepSeconds(1.4f);
        // Only YES starts the loading, again after a wait.
        Assert.NotNull(Loading.current);
        Assert.Equal(0, Prefs.GetInt("myplaytime", 0));
    }

    /// <summary>
    /// No popup templates are registered, as this button starts the loading directly within the
    /// click.
    /// </summary>
    [Fact]
    public void HomeButtonChangesSceneWithoutCountingAPlay()
    {
        using var host = new TestHost();
        Canvas.Create("Canvas", 0);
        new AppCoreContent().Register(host.Runtime);
        host.Runtime.Scenes.Register("HomePage", 1, () => { });
        new GameObject("hud").AddComponent<CommUIButtonController>().OnClickHomeButton();
        Assert.NotNull(Loading.current);
        Assert.Equal(0, Prefs.GetInt("myplaytime", 0));
    }
}
