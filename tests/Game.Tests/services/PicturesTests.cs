/*
 * Checks saving pictures into album folders and sharing them by mail, using real files under the
 * host's data folder. SaveImage returns the new path or null and raises its success or failure
 * event before returning, so those tests need no frame step. Sharing goes through the native
 * callback path instead, and its result is counted only after the host has stepped. PicturesDir
 * decides the storage root and is read at each save.
 */
using Engine;
using Engine.Testing;
using Game.Desktop;
using static Game.Tests.Services.ServicesFixture;

namespace Game.Tests.Services;

public class SavedPictureTests
{
    private static PluginManager Hub => PluginManager.Instance;

    private static byte[] Jpeg()
    {
        var t = new Texture2D(8, 8);
        // The red channel rises by 4 per pixel and ends at 63 * 4 = 252, which still fits a byte.
        for (int i = 0; i < 64; i++) t.RawPixels[i] = new Color32((byte)(i * 4), 80, 160, 255);
        return t.EncodeToJPG(90);
    }

    private static string PicturesIn(TestHost host)
    {
        var dir = Path.Combine(host.DataFolder, "Pictures");
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void SaveWritesJpegFilesThatDoNotOverwriteEachOther()
    {
        using var host = new TestHost();
        var root = PicturesIn(host);
        Start(host, o => o.PicturesDir = root);
        int ok = 0, failed = 0;
        Hub.OnImageSaveSuccessed += () => ok++;
        Hub.OnImageSaveFailed += () => failed++;
        var bytes = Jpeg();
        var first = Hub.sharePlugin.SaveImage("DefaultAlbum", bytes, bytes.Length);
        // Saved straight after the first with the same album and bytes, which is the case where
        // names are likely to clash.
        var second = Hub.sharePlugin.SaveImage("DefaultAlbum", bytes, bytes.Length);
        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotEqual(first, second);
        Assert.Equal(Path.Combine(root, "DefaultAlbum"), Path.GetDirectoryName(first));
        // The name is fourteen digits, with an underscore and number added when needed to keep it
        // unique.
        Assert.Matches(@"^\d{14}(_\d+)?\.jpg$", Path.GetFileName(first));
        Assert.Equal(bytes, File.ReadAllBytes(first!));
        Assert.Equal(bytes, File.ReadAllBytes(second!));
        Assert.True(new Texture2D(1, 1).LoadImage(File.ReadAllBytes(first!)));
        Assert.Equal(new[] { first, second }, Native.Announced);
        Assert.Equal((2, 0), (ok, failed));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("/abs")]
    public void AlbumNameMustBeOneFolderName(string album)
    {
        using var host = new TestHost();
        var root = PicturesIn(host);
        Start(host, o => o.PicturesDir = root);
        int failed = 0;
        Hub.OnImageSaveFailed += () => failed++;
        Assert.Null(Hub.sharePlugin.SaveImage(album, Jpeg(), 1));
        Assert.Equal(1, failed);
        // The search covers the parent of the pictures root as well, so a file written through
        // "../outside" would be found.
        Assert.Empty(Directory.GetFiles(host.DataFolder, "*.jpg", SearchOption.AllDirectories));
    }

    [Fact]
    public void SaveFailsWhenTheStorageRootIsNotAFolder()
    {
        using var host = new TestHost();
        var file = Path.Combine(host.DataFolder, "not-a-folder");
        File.WriteAllText(file, "x");
        Start(host, o => o.PicturesDir = Path.Combine(host.DataFolder, "missing"));
        int failed = 0;
        Hub.OnImageSaveFailed += () => failed++;
        Assert.Null(Hub.sharePlugin.SaveImage("DefaultAlbum", Jpeg(), 1));
        // Changes the live options to a root that exists but is a plain file, the second way a
        // save must fail.
        Options.PicturesDir = file;
        Assert.Null(Hub.sharePlugin.SaveImage("DefaultAlbum", Jpeg(), 1));
        Assert.Equal(2, failed);
    }

    [Fact]
    public void ShareKeepsACopyAndOpensAnEncodedMail()
    {
        using var host = new TestHost();
        var root = PicturesIn(host);
        Start(host, o => { o.PicturesDir = root; o.ShareAddress = "friend@example.org"; });
        var photo = Path.Combine(host.DataFolder, "screenshot.png");
        File.WriteAllBytes(photo, Jpeg());
        int ok = 0, failed = 0;
        Hub.OnShareDidSuccessed += () => ok++;
        Hub.OnShareDidFailed += () => failed++;
        Hub.sharePlugin.ShareToEmail("My cake & more", "Look at this!", photo);
        host.Step();
        var mail = Assert.Single(Native.Opened);
        // The address, subject and body are each percent-encoded; an unescaped "&" in the subject
        // would otherwise start a new mail field.
        Assert.StartsWith("mailto:friend%40example.org?subject=My%20cake%20%26%20more&body=Look%20at%20this%21", mail);
        var copy = Assert.Single(Directory.GetFiles(Path.Combine(root, "Shared")));
        // The mail names the copy in the Shared folder, not the photo that was passed in.
        Assert.Contains(Uri.EscapeDataString(copy), mail);
        Assert.Equal((1, 0), (ok, failed));
        // The source picture does not exist, so this share must raise the failure event and leave
        // the success count at 1.
        Hub.sharePlugin.ShareToFacebook("x", Path.Combine(host.DataFolder, "none.png"));
        host.Step();
        Assert.Equal((1, 1), (ok, failed));
    }
}
