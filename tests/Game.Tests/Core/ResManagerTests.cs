/*
 * Tests ResManager, which loads pictures and sprite sheets from shipped files or built-in
 * resources, keeps them by url and reports through callbacks. A request either joins a load
 * already running for the same url, returns a stored asset, or takes one of five loading slots.
 * Failures still call back, usually with null, so callers and groups do not wait forever. Loading
 * runs over frames, so tests step the host until the callback arrives. A single scene load resets
 * the table.
 */
using Engine;
using Engine.Testing;

public class ResManagerTests
{
    private static ResManager.Asset Pic(string url, ResManager.AssetType type = ResManager.AssetType.Sprite) => new(url, type);

    /// <summary>
    /// The rows pair both orders of trying with both stored forms. When the first try does not fit
    /// the form on disk, the loader has to fall back to the other.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Plain_and_reversed_files_load_whichever_is_tried_first(bool priorityEncrypted, bool reversedOnly)
    {
        using var host = new TestHost();
        using var files = new ShippedFiles();
        var png = ShippedFiles.Png(256, 128);
        if (reversedOnly) files.WriteReversed("comm/pic.png", png); else files.Write("comm/pic.png", png);
        var rm = ResManager.Instance;
        rm.priorityLoadEncrypted = priorityEncrypted;
        ResManager.Asset? got = null;
        rm.LoadAsset(Pic("comm/pic.png"), a => got = a);
        host.StepUntil(() => got != null, 20);
        Assert.NotNull(got);
        Assert.Equal(256, got!.texture!.width);
        // Names drop the folder, while the lookup key below keeps the full url.
        Assert.Equal("pic.png", got.texture.name);
        Assert.Equal("pic.png", got.sprite!.name);
        // The sprite uses 100 pixels per unit, so 256 by 128 pixels gives 2.56 by 1.28; the pivot
        // is in pixels and sits at the centre.
        Assert.Equal(new Vector2(2.56f, 1.28f), got.sprite.size);
        Assert.Equal(new Vector2(128, 64), got.sprite.pivot);
        // The pixels are not kept readable after loading, so code that receives the texture cannot
        // read them back.
        Assert.False(got.texture.isReadable);
        Assert.Same(got, rm.GetAsset("comm/pic.png"));
    }

    [Fact]
    public void A_missing_file_calls_back_with_null_and_a_group_holding_it_still_completes()
    {
        using var host = new TestHost();
        using var files = new ShippedFiles();
        files.WritePicture("a.png", 4, 4);
        files.WritePicture("b.png", 4, 4);
        var rm = ResManager.Instance;
        bool called = false;
        // Starts as a real asset so that a null afterwards can only come from the callback.
        ResManager.Asset? result = Pic("x");
        rm.LoadAsset(Pic("missing.png"), a => { called = true; result = a; });
        host.Step(6);
        Assert.True(called);
        Assert.Null(result);
        Assert.Null(rm.GetAsset("missing.png"));

        var progress = new List<float>();
        ResManager.Asset[]? done = null;
        // The missing middle item still counts towards progress, so the steps are 1/3, 2/3 and 1,
        // and the group completes.
        rm.LoadGroup(new[] { Pic("a.png"), Pic("none.png"), Pic("b.png") }, g => done = g, (_, p) => progress.Add(p));
        host.Step(8);
        Assert.NotNull(done);
        Assert.Equal(new[] { 1 / 3f, 2 / 3f, 1f }, progress.Select(p => MathF.Round(p, 4)).ToArray(), new FloatEq());
    }

    private sealed class FloatEq : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-3f;
        /// <summary>
        /// Values that compare equal within the tolerance must share a hash code, and a constant is
        /// the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }

    [Fact]
    public void A_not_a_picture_file_is_a_failure()
    {
        using var host = new TestHost();
        using var files = new ShippedFiles();
        // The file exists and is read, so the failure arises when its content is decoded, not when
        // it is looked up.
        files.Write("bad.png", "not a picture");
        bool called = false;
        ResManager.Asset? result = null;
        ResManager.Instance.LoadAsset(Pic("bad.png"), a => { called = true; result = a; });
        host.Step(6);
        Assert.True(called);
        Assert.Null(result);
    }

    [Fact]
    public void Two_requests_in_one_frame_share_one_load_and_one_asset()
    {
        using var host = new TestHost();
        using var files = new ShippedFiles();
        files.WritePicture("p.png", 8, 8);
        var rm = ResManager.Instance;
        var first = Pic("p.png");
        ResManager.Asset? a1 = null, a2 = null;
        rm.LoadAsset(first, a => a1 = a);
        rm.LoadAsset(Pic("p.png"), a => a2 = a);
        // The second request joins the first and takes no slot of its own.
        Assert.Equal(1, rm.CurrentLoadingCount);
        host.StepUntil(() => a2 != null, 20);
        Assert.Same(first, a1);
        // The second caller gets the first caller's asset, not the object it passed in, so results
        // must be read from the callback argument.
        Assert.Same(first, a2);
        ResManager.Asset? a3 = null;
        rm.LoadAsset(Pic("p.png"), a => a3 = a);
        // The asset is stored by now, so the callback runs inside LoadAsset and no step is needed.
        Assert.Same(first, a3);
    }

    [Fact]
    public void At_most_five_loads_hold_a_slot()
    {
        using var host = new TestHost();
        using var files = new ShippedFiles();
        for (int i = 0; i < 6; i++) files.WritePicture($"p{i}.png", 4, 4);
        var rm = ResManager.Instance;
        rm.priorityLoadEncrypted = false;
        int done = 0;
        for (int i = 0; i < 6; i++) rm.LoadAsset(Pic($"p{i}.png"), _ => done++);
        // The sixth request waits without being counted until one of the five finishes and gives
        // its slot back.
        Assert.Equal(5, rm.CurrentLoadingCount);
        host.StepUntil(() => done == 6, 20);
        Assert.Equal(6, done);
        // A finished load must release its slot, or later requests would stay queued.
        Assert.Equal(0, rm.CurrentLoadingCount);
    }

    [Fact]
    public void A_sheet_makes_named_sprites_with_y_counted_from_the_top()
    {
        using var host = new TestHost();
        using var files = new ShippedFiles();
        // The description names no picture; it is found by the same path with a png ending.
        files.WritePicture("ui/sheet.png", 128, 256);
        files.Write("ui/sheet.xml", "<TextureAtlas><SubTexture name=\"a/b\" x=\"0\" y=\"0\" width=\"40\" height=\"32\"/><!-- c --><SubTexture name=\"c\" x=\"10\" y=\"32\" width=\"20\" height=\"20\"/></TextureAtlas>");
        ResManager.Asset? got = null;
        ResManager.Instance.LoadAsset(Pic("ui/sheet.xml", ResManager.AssetType.Sprites), a => got = a);
        host.StepUntil(() => got != null, 30);
        Assert.NotNull(got);
        Assert.Equal(2, got!.sprites!.Count);
        // Sheet files count y from the top and sprite rects from the bottom: 256 - 0 - 32 = 224,
        // and for the second 256 - 32 - 20 = 204. A slash in a name becomes an underscore, so a/b
        // is stored as a_b.
        Assert.Equal(new Rect(0, 224, 40, 32), got.sprites["a_b"].rect);
        Assert.Equal(new Rect(10, 204, 20, 20), got.sprites["c"].rect);
    }

    /// <summary>
    /// The rows are text that breaks off, a coordinate that is not a number, and a wrong root
    /// element. All must end in the null callback rather than an exception out of the loader.
    /// </summary>
    [Theory]
    [InlineData("<TextureAtlas><SubTexture name=\"a\" x=\"0\"")]
    [InlineData("<TextureAtlas><SubTexture name=\"a\" x=\"zero\" y=\"0\" width=\"1\" height=\"1\"/></TextureAtlas>")]
    [InlineData("<Other/>")]
    public void A_malformed_sheet_description_calls_back_with_null(string xml)
    {
        using var host = new TestHost();
        using var files = new ShippedFiles();
        // The picture is present, so only the description can cause the failure.
        files.WritePicture("s.png", 16, 16);
        files.Write("s.xml", xml);
        bool called = false;
        ResManager.Asset? got = Pic("x");
        ResManager.Instance.LoadAsset(Pic("s.xml", ResManager.AssetType.Sprites), a => { called = true; got = a; });
        host.Step(10);
        Assert.True(called);
        Assert.Null(got);
    }

    [Fact]
    public void Missing_built_in_resources_call_back_too()
    {
        using var host = new TestHost();
        var rm = ResManager.Instance;
        var results = new List<ResManager.Asset?>();
        rm.LoadAsset(new ResManager.Asset("Nope/sprite", ResManager.AssetType.Sprite, ResManager.AssetPath.Resources), results.Add);
        rm.LoadAsset(new ResManager.Asset("Nope/sheet", ResManager.AssetType.Sprites, ResManager.AssetPath.Resources), results.Add);
        var tex = new ResManager.Asset("Nope/tex", ResManager.AssetType.Texture2D, ResManager.AssetPath.Resources);
        rm.LoadAsset(tex, results.Add);
        host.Step(4);
        Assert.Equal(3, results.Count);
        Assert.Equal(2, results.Count(r => r == null));
        // A missing built-in texture calls back with the asset itself and a null texture, unlike
        // sprites and sheets, which give null. Callers need to check the texture as well as the
        // result.
        Assert.Contains(tex, results);
        Assert.Null(tex.texture);
    }

    [Fact]
    public void Disposing_a_built_in_sheet_leaves_the_shared_sprites_alive()
    {
        using var host = new TestHost();
        var tex = new Texture2D(16, 16);
        var sheet = new[]
        {
            Sprite.Create(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100),
            Sprite.Create(tex, new Rect(8, 8, 8, 8), new Vector2(0.5f, 0.5f), 100),
        };
        sheet[0].name = "a";
        sheet[1].name = "b";
        host.Runtime.Resources.RegisterSheet("UI/shared_sheet", sheet);
        var rm = ResManager.Instance;
        var asset = new ResManager.Asset("UI/shared_sheet", ResManager.AssetType.Sprites, ResManager.AssetPath.Resources);
        ResManager.Asset? got = null;
        rm.LoadAsset(asset, a => got = a);
        host.StepUntil(() => got != null, 10);
        // Sprites are keyed by their own name, and the asset refers to the shared objects instead
        // of copies.
        Assert.Same(sheet[0], got!.sprites!["a"]);

        rm.DisposeAsset(asset);
        Assert.Null(asset.sprites);
        Assert.Null(rm.GetAsset("UI/shared_sheet", ResManager.AssetPath.Resources));
        // Disposing drops the asset's references and the manager's entry but does not destroy the
        // sprites, since other users may hold them through Resources.
        Assert.True(sheet[0] != null && sheet[1] != null);
        Assert.Same(sheet[0], Resources.LoadAll<Sprite>("UI/shared_sheet")[0]);
    }

    [Fact]
    public void A_single_scene_load_frees_what_is_not_cached_and_forgets_everything()
    {
        using var host = new TestHost();
        using var files = new ShippedFiles();
        files.WritePicture("a.png", 4, 4);
        files.WritePicture("c.png", 4, 4);
        files.WritePicture("late.png", 4, 4);
        var rm = ResManager.Instance;
        var a = Pic("a.png");
        // The cached flag spares the texture when the scene changes; it does not keep the entry in
        // the table.
        var c = new ResManager.Asset("c.png", ResManager.AssetType.Sprite, cached: true);
        rm.LoadAsset(a, null);
        rm.LoadAsset(c, null);
        host.StepUntil(() => rm.GetAsset("c.png") != null && rm.GetAsset("a.png") != null, 20);
        bool lateCalled = false;
        // No step runs between this request and the scene load, so it is still unfinished when the
        // reset comes.
        rm.LoadAsset(Pic("late.png"), _ => lateCalled = true);

        host.Runtime.Scenes.Register("Next", 1, () => new GameObject("x"));
        SceneManager.LoadSceneAsync("Next");
        host.Step(6);
        Assert.True(a.texture == null);
        Assert.True(a.sprite == null);
        Assert.True(c.texture != null);
        // The table is emptied even of cached assets. Holders of c keep a live texture, but a
        // lookup by url finds nothing.
        Assert.Null(rm.GetAsset("c.png"));
        // An interrupted load drops its callback, so it cannot act on objects of the old scene,
        // and its slot is released.
        Assert.False(lateCalled);
        Assert.Equal(0, rm.CurrentLoadingCount);
        // The manager itself survives the scene change, so references to it stay valid.
        Assert.Same(rm, ResManager.Instance);
    }
}
