using Engine;
using Engine.Testing;
using Game.Desktop;
using static Game.Tests.Services.ServicesFixture;

namespace Game.Tests.Services;

public class SharePopUpTests
{
    private static PluginManager Hub => PluginManager.Instance;

    /// <summary>
    /// Returns only once photoPath is filled, which takes a few steps after Show; the wait gives up
    /// after 120 steps and fails the test. A test about the time before the photo exists must call
    /// Show itself.
    /// </summary>
    private static SharePopUp Open(TestHost host)
    {
        var p = BasePopUp.Show<SharePopUp>("SharePopUp")!;
        Assert.NotNull(p);
        Assert.True(host.StepUntil(() => p.photoPath.Length > 0, 120));
        return p;
    }

    /// <summary>
    /// Invokes onClick directly, so no pointer position or covering UI plays a part. The name must
    /// be a child of "container"; the two steps let the answer and its alert arrive.
    /// </summary>
    private static void ClickButton(TestHost host, SharePopUp p, string name)
    {
        var b = p.transform.Find("container/" + name)!.GetComponent<Button>()!;
        b.onClick.Invoke();
        host.Step(2);
    }

    [Fact]
    public void PhotoIsKeptAsJpegUnderTheInternalNameAndSavedToTheAlbum()
    {
        using var host = new TestHost();
        var pictures = LevelScene(host);
        var events = new List<string>();
        // Both listeners must be in place before Open, since the events are sent while the popup
        // opens; the list also fixes their order.
        Messenger.AddListener("DIRECTOR_ON_PAUSE_EVENT", () => events.Add("pause"));
        Messenger.AddListener("event_popup", () => events.Add("popup"));
        var p = Open(host);
        Assert.Equal(new[] { "pause", "popup" }, events);
        Assert.Equal(Path.Combine(Application.persistentDataPath, "screenshot.png"), p.photoPath);
        var local = File.ReadAllBytes(p.photoPath);
        // FF D8 is the JPEG start marker, so the content is JPEG although the path ends in .png.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, local[..2]);
        Assert.Same(p.photo, p.pic!.texture);
        Assert.Equal((Screen.width, Screen.height), (p.photo!.width, p.photo.height));
        Assert.Single(GameObject.Find("Canvas")!.transform, t => t.name == "__temp");

        ClickButton(host, p, "BtnDown");
        var saved = Assert.Single(Directory.GetFiles(Path.Combine(pictures, "DefaultAlbum")));
        Assert.EndsWith(".jpg", saved);
        Assert.Equal(local, File.ReadAllBytes(saved));
        Assert.Equal("Saved succesfully.", AlertText);
    }

    [Fact]
    public void EmailShareSendsTheLocalPhotoAndReportsTheResult()
    {
        using var host = new TestHost();
        LevelScene(host);
        var p = Open(host);
        ClickButton(host, p, "BtnEmail");
        var call = Native.Calls.Last(c => c.method == "sendEmailAndFilePic");
        Assert.Equal(new object[] { "email title", "email content!", p.photoPath }, call.args);
        Assert.StartsWith("mailto:?subject=email%20title&body=email%20content%21", Native.Opened.Single());
        Assert.Equal("Successefully shared.", AlertText);
        ClickButton(host, p, "BtnTwitter");
        Assert.Equal("The Velbrook is soooo cool~~~ ", Native.Calls.Last(c => c.method == "sendEmailAndFilePic").args[1]);
    }

    [Fact]
    public void ShareButtonsWaitForThePhotoFile()
    {
        using var host = new TestHost();
        LevelScene(host);
        var p = BasePopUp.Show<SharePopUp>("SharePopUp")!;
        host.Step(2);
        ClickButton(host, p, "BtnFB");
        Assert.DoesNotContain(Native.Calls, c => c.method == "sendEmailAndFilePic");
        Assert.True(host.Logged("m_tempPath: "));
    }

    [Fact]
    public void DeniedPermissionShowsTheSaveFailedAlert()
    {
        using var host = new TestHost();
        LevelScene(host, o => o.Permission = PermissionAnswer.Deny);
        var p = Open(host);
        ClickButton(host, p, "BtnDown");
        Assert.Equal("Fail to save. This app does not have the access to your photos or videos.", AlertText);
    }

    [Fact]
    public void OnlyTheNewestPopupHearsThePermissionAnswer()
    {
        using var host = new TestHost();
        var pictures = LevelScene(host);
        var first = Open(host);
        var second = Open(host);
        first.OnClickDown();
        second.OnClickDown();
        host.Step(2);
        Assert.Single(Directory.GetFiles(Path.Combine(pictures, "DefaultAlbum")));
    }

    [Fact]
    public void AClosedPopupShowsNoResultAlertAndGoesAwayAfterItsAnimation()
    {
        using var host = new TestHost();
        LevelScene(host);
        var p = Open(host);
        var resumed = 0;
        Messenger.AddListener("DIRECTOR_ON_RESUME_EVENT", () => resumed++);
        ClickButton(host, p, "BtnClose");
        ClickButton(host, p, "BtnEmail");
        // Calls the plugin directly, so a save result comes in while the popup is closing; the
        // missing alert shows that it no longer reacts.
        Hub.sharePlugin.SaveImage("DefaultAlbum", new byte[] { 0xFF, 0xD8, 1, 2 }, 4);
        host.Step(2);
        Assert.Null(AlertText);
        Assert.DoesNotContain(Native.Calls, c => c.method == "sendEmailAndFilePic");
        // A destroyed object converts to false: the popup outlives the first few steps and is gone
        // 0.7 seconds later.
        Assert.True(p);
        host.StepSeconds(0.7f);
        Assert.False(p);
        Assert.Equal(1, resumed);
        Assert.True(p.photo == null);
    }
}
