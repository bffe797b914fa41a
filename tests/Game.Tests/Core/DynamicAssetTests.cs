/*
 * Tests DynamicAsset, which loads a picture by url and shows it on an Image or puts it into a
 * material's texture. Pictures are written through ShippedFiles before loading starts, and since
 * loading takes frames, tests step the host until a callback or a changed texture shows that it is
 * done. Loaded assets are shared through ResManager, so they outlive the component's use of them.
 */
using Engine;
using Engine.Testing;

namespace Game.Tests.Core;

public class DynamicAssetTests
{
    /// <summary>
    /// Reuses the canvas if there is one, so several pictures in a test share it. The Image is
    /// added before the DynamicAsset that draws on it.
    /// </summary>
    private static DynamicAsset OnImage(TestHost host, string name = "pic")
    {
        var canvas = GameObject.Find("Canvas") ?? Canvas.Create("Canvas", 0);
        DynamicAsset d;
        using (host.Runtime.Lifecycle.Batch())
        {
            var go = GameObject.CreateUI(name, canvas.transform);
            go.AddComponent<Image>();
            d = go.AddComponent<DynamicAsset>();
        }
        return d;
    }

    [Fact]
    public void UrlLoadsOnceAndClearingShowsThePlaceholderButKeepsTheAsset()
    {
        using var host = new TestHost();
        using var files = new ShippedFiles();
        files.WritePicture("pics/a.png", 8, 4);
        var d = OnImage(host);
        var img = d.GetComponent<Image>()!;
        Assert.Same(DynamicAsset.transparentSprite, img.sprite);
        int inited = 0;
        d.onInited.AddListener(() => inited++);
        d.url = "pics/a.png";
        Assert.True(host.StepUntil(() => inited == 1, 30));
        Assert.Equal(8f, img.sprite!.rect.width);
        var shown = img.sprite;
        // Setting the same url again must not reload, so the count of onInited stays at one after
        // further steps.
        d.url = "pics/a.png";
        host.Step(3);
        Assert.Equal(1, inited);
        // Clearing the url swaps in the placeholder immediately, but the asset stays in ResManager
        // for other users.
        d.url = "";
        Assert.Same(DynamicAsset.transparentSprite, img.sprite);
        Assert.NotNull(ResManager.Instance.GetAsset("pics/a.png"));
        Assert.NotSame(shown, img.sprite);
    }

    [Fact]
    public void GroupInitLoadsEachUrlOnceAndShowsThemAll()
    {
        using var host = new TestHost();
        using var files = new ShippedFiles();
        files.WritePicture("pics/b.png", 6, 6);
        var a = OnImage(host, "a"); var b = OnImage(host, "b");
        // Writes _url instead of the url property, whose setter starts a load itself, so that the
        // loading is left to the group Init.
        a._url = b._url = "pics/b.png";
        bool done = false;
        var progress = new List<float>();
        DynamicAsset.Init(new[] { a, b }, () => done = true, progress.Add);
        Assert.True(host.StepUntil(() => done, 60));
        // Both components end up with the same sprite and asset object, which shows that one url
        // is loaded once for the group.
        Assert.Same(a.GetComponent<Image>()!.sprite, b.GetComponent<Image>()!.sprite);
        Assert.Same(a.asset, b.asset);
        Assert.Equal(1f, progress.Last());
    }

    [Fact]
    public void MaterialTextureIsReplacedAndRestored()
    {
        using var host = new TestHost();
        using var files = new ShippedFiles();
        files.WritePicture("pics/c.png", 4, 4);
        var prev = new Texture2D(2, 2);
        var mat = new Material(Shader.Default) { mainTexture = prev };
        DynamicAsset d;
        using (host.Runtime.Lifecycle.Batch())
        {
            d = new GameObject("m").AddComponent<DynamicAsset>();
            // These fields are set before the batch closes. prevTex is the texture that has to
            // come back when the component is disabled.
            d.replaceMatTexture = true; d.material = mat; d.restoreOnDisable = true; d.prevTex = prev;
            d._url = "pics/c.png"; d.autoLoad = true;
        }
        Assert.True(host.StepUntil(() => mat.mainTexture != prev, 30));
        // The loaded picture is 4 wide and the previous texture 2, so the width tells which one is
        // in place.
        Assert.Equal(4, mat.mainTexture!.width);
        d.enabled = false;
        Assert.Same(prev, mat.mainTexture);
    }

    /// <summary>
    /// An .xml ending selects Sprites, but only with a name in front of it: the bare ".xml" counts
    /// as a single Sprite.
    /// </summary>
    [Theory]
    [InlineData("a.xml", ResManager.AssetType.Sprites)]
    [InlineData("dir/a.png", ResManager.AssetType.Sprite)]
    [InlineData(".xml", ResManager.AssetType.Sprite)]
    public void AssetKindFollowsTheUrl(string url, ResManager.AssetType kind) => Assert.Equal(kind, DynamicAsset.CreateAsset(url).type);
}
