/*
 * Checks how BasePageManager preloads the records of a page, stores the results in static maps by
 * path, and frees them when the page is destroyed. Page counts completions, and Shipped and
 * Builtin describe records from files and from shared resources. A test sets preLoadTextures,
 * calls StartPreLoad and steps the host until loadIndex or the completion count moves. BaseView is
 * checked for the same completion rule through its OnPreloaded event.
 */
using Engine;
using Engine.Testing;

public class PreloadTests
{
    private sealed class Page : BasePageManager
    {
        public int completed;
        /// <summary>
        /// The base runs first so that its own completion work still happens; the count only
        /// observes it.
        /// </summary>
        public override void PreLoadComplete() { base.PreLoadComplete(); completed++; }
    }

    private static BasePageManager.Asset Shipped(string path, BasePageManager.AssetType type = BasePageManager.AssetType.Sprite, bool cache = false)
        => new() { path = path, folder = BasePageManager.AssetPath.StreamingAssets, type = type, cache = cache };

    private static BasePageManager.Asset Builtin(string path, BasePageManager.AssetType type)
        => new() { path = path, folder = BasePageManager.AssetPath.Resources, type = type };

    [Fact]
    public void An_empty_list_completes_inside_the_call()
    {
        using var host = new TestHost();
        var page = new GameObject("page").AddComponent<Page>();
        page.StartPreLoad();
        // No step has run yet, so with nothing to load the completion comes synchronously.
        // Handlers must therefore be attached before StartPreLoad.
        Assert.Equal(1, page.completed);
        var view = new GameObject("view").AddComponent<TestView>();
        int raised = 0;
        view.OnPreloaded += () => raised++;
        Assert.False(view.isPreloaded);
        view.StartPreLoad();
        Assert.Equal(1, raised);
        Assert.True(view.isPreloaded);
    }

    private sealed class TestView : BaseView { }

    [Fact]
    public void Records_load_into_the_maps_and_complete_after_the_last_one_plus_a_tenth()
    {
        using var host = new TestHost();
        using var files = new ShippedFiles();
        files.WritePicture("comm/a.png", 32, 16);
        files.WritePicture("comm/b.png", 8, 8);
        host.Runtime.Resources.Register("UI/bg", new Texture2D(4, 4));
        var page = new GameObject("page").AddComponent<Page>();
        page.preLoadTextures = new[]
        {
            Shipped("comm/a.png"),
            Shipped("comm/b.png", BasePageManager.AssetType.Texture2D, cache: true),
            Builtin("UI/bg", BasePageManager.AssetType.Sprite),
            Builtin("UI/missing", BasePageManager.AssetType.Texture2D),
            Builtin("UI/nosheet", BasePageManager.AssetType.Sprites),
            Shipped("comm/none.png"),
        };
        page.StartPreLoad();
        // The three records that cannot be found also advance loadIndex; otherwise one missing
        // picture would hold up the page for good.
        host.StepUntil(() => page.loadIndex == 6, 20);
        Assert.Equal(0, page.completed);
        host.StepSeconds(0.1f);
        Assert.Equal(1, page.completed);
        Assert.NotNull(BasePageManager.loadedSprite["comm/a.png"]);
        // Loading a file as a sprite also stores the texture it was cut from, under the same path.
        Assert.NotNull(BasePageManager.loadedTexture2D["comm/a.png"]);
        Assert.NotNull(BasePageManager.cachedTexture2D["comm/b.png"]);
        Assert.NotNull(BasePageManager.loadedSprite["UI/bg"]);
        // A missing built-in texture leaves its key with a null value, but a missing file leaves
        // no sprite key, so finding a key does not prove there is a picture.
        Assert.True(BasePageManager.loadedTexture2D.ContainsKey("UI/missing"));
        Assert.Null(BasePageManager.loadedTexture2D["UI/missing"]);
        Assert.False(BasePageManager.loadedSprite.ContainsKey("comm/none.png"));
        Assert.True(host.Logged("UI/nosheet"));

        // a second preload starts its counts afresh and skips what is stored
        page.StartPreLoad();
        host.StepSeconds(0.3f);
        Assert.Equal(2, page.completed);
    }

    [Fact]
    public void Freeing_destroys_pictures_made_from_files_but_never_shared_resources()
    {
        using var host = new TestHost();
        using var files = new ShippedFiles();
        files.WritePicture("comm/a.png", 16, 16);
        var shared = new Texture2D(4, 4);
        host.Runtime.Resources.Register("UI/bg", shared);
        var page = new GameObject("page").AddComponent<Page>();
        page.preLoadTextures = new[] { Shipped("comm/a.png"), Builtin("UI/bg", BasePageManager.AssetType.Sprite), Builtin("UI/bg", BasePageManager.AssetType.Texture2D) };
        page.StartPreLoad();
        host.StepUntil(() => page.completed == 1, 30);
        var fileSprite = BasePageManager.loadedSprite["comm/a.png"]!;
        var sharedSprite = BasePageManager.loadedSprite["UI/bg"]!;
        var user = new GameObject("user").AddComponent<SpriteRenderer>();
        // Resources hands out the same sprite object that the map holds, so destroying it with the
        // page would blank this unrelated renderer.
        user.sprite = Resources.Load<Sprite>("UI/bg");
        Assert.Same(sharedSprite, user.sprite);

        // Destruction takes effect by the next step, hence the step before the checks.
        Engine.Object.Destroy(page.gameObject);
        host.Step();
        Assert.True(fileSprite == null);
        Assert.True(sharedSprite != null);
        Assert.True(shared != null);
        // The maps are static and outlive the page, so they have to be emptied or a later preload
        // would skip paths whose sprites are destroyed.
        Assert.Empty(BasePageManager.loadedSprite);
        Assert.Empty(BasePageManager.loadedTexture2D);
    }

    [Fact]
    public void A_page_plays_its_music_when_the_preload_is_done()
    {
        using var host = new TestHost();
        var tune = AudioClip.Silent("bgm1", 5);
        var page = new GameObject("page").AddComponent<Page>();
        page.bgMusic = tune;
        // The preload list is empty, so completion, and with it the music, comes inside this call
        // without a step.
        page.StartPreLoad();
        Assert.Same(tune, AudioManager.Instance.MusicChannel.clip);
        Assert.True(AudioManager.Instance.MusicChannel.isPlaying);
    }
}
