/*
 * Exercises the finished-picture menu from opening to download or close. Open shows the popup and
 * waits for it to settle; a press on download then leads through a photo file, a permission
 * request and either a saved album picture or a failure alert. LevelScene prepares the scene and
 * returns the pictures folder, and the permission option decides which of the two endings follows.
 */
using Engine;
using Engine.Testing;
using Game.Desktop;
using static Game.Tests.Services.ServicesFixture;

namespace Game.Tests.Services;

public class MenuPopupTests
{
    private static MenuPopup Open(TestHost host, List<string> events)
    {
        // The listeners go in before ShowMenu so that a pause sent while the popup opens is
        // recorded too.
        Messenger.AddListener("DIRECTOR_ON_PAUSE_EVENT", () => events.Add("pause"));
        Messenger.AddListener("DIRECTOR_ON_RESUME_EVENT", () => events.Add("resume"));
        var p = MenuPopup.ShowMenu("UI/finished_cake")!;
        p.sound = "Sound/menu_music";
        host.StepSeconds(3);
        return p;
    }

    [Fact]
    public void DownloadPhotographsThePictureAloneAndSavesItToTheAlbum()
    {
        using var host = new TestHost();
        var pictures = LevelScene(host);
        var p = Open(host, new List<string>());
        Assert.Same(p.loadedSprite["UI/finished_cake"], p.bg!.GetComponent<SpriteRenderer>()!.sprite);
        var downloads = 0;
        p.OnClickDownloadEvent.AddListener(() => downloads++);
        p.OnClickDown();
        host.StepSeconds(0.5f);
        Assert.Equal(1, downloads);
        // FF D8 is the marker that begins a JPEG file, so this checks the real format and not just
        // the name.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, File.ReadAllBytes(p.photoPath)[..2]);
        var saved = Assert.Single(Directory.GetFiles(Path.Combine(pictures, "Nivora")));
        Assert.EndsWith(".jpg", saved);
        Assert.True(host.Logged("=====> RequestPermission"));
        Assert.True(host.Logged("=====> OnPermissionAction"));
        Assert.Equal("Saved succesfully.", AlertText);
        // Every press takes a new photo and asks again.
        p.OnClickDown();
        host.StepSeconds(1.1f);
        Assert.Equal(2, Directory.GetFiles(Path.Combine(pictures, "Nivora")).Length);
        // Two presses give two requests: an earlier grant is not reused.
        Assert.Equal(2, Native.Calls.Count(c => c.method == "requestRuntimePermissionsForStage3D"));
    }

    [Fact]
    public void DeniedPermissionAlwaysShowsTheSaveFailedAlert()
    {
        using var host = new TestHost();
        LevelScene(host, o => o.Permission = PermissionAnswer.Deny);
        var p = Open(host, new List<string>());
        p.OnClickDown();
        host.StepSeconds(0.5f);
        Assert.Equal("Fail to save. This app does not have the access to your photos or videos.", AlertText);
    }

    [Fact]
    public void CloseButtonStopsTheSoundAndPairsPauseWithResume()
    {
        using var host = new TestHost();
        LevelScene(host);
        var events = new List<string>();
        var p = Open(host, events);
        var music = AudioManager.Instance.GetMusicByPath("Sound/menu_music");
        Assert.NotNull(music);
        Assert.True(music!.isPlaying);
        p.OnClickClose();
        host.StepSeconds(2);
        Assert.False(p);
        // The audio source may already be destroyed by now, so a missing source counts as silent.
        Assert.False(music != null && music.isPlaying);
        // One pause and one resume, in that order; an extra or missing event would fail here.
        Assert.Equal(new[] { "pause", "resume" }, events);
    }
}
