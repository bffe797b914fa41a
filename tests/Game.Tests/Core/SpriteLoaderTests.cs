/*
 * Covers the forms of SpriteLoader: the direct LoadSprite, and LoadTexture coroutines that hand
 * over a texture or sprite, fill a SpriteRenderer or fill an Image. A small Runner behaviour
 * starts the coroutines and the host is stepped until they finish. Files come from a temporary
 * ShippedFiles folder and built-in resources are registered on the host's runtime. One rule runs
 * through the coroutine tests: the callback comes even when loading fails, so waiting code is not
 * left hanging.
 */
using System.Collections;
using Engine;
using Engine.Testing;

public class SpriteLoaderTests
{
    private sealed class Runner : Behaviour { }

    private static Runner MakeRunner() => new GameObject("runner").AddComponent<Runner>();

    [Fact]
    public void LoadSprite_makes_a_centred_sprite_at_100_pixels_per_unit()
    {
        using var host = new TestHost();
        host.Runtime.Resources.Register("Tools/pen", new Texture2D(256, 128));
        var s = SpriteLoader.LoadSprite("Tools/pen")!;
        // At 100 pixels per unit, 256 by 128 pixels become 2.56 by 1.28 units; the bounds centre
        // at zero shows that the pivot is in the middle.
        Assert.Equal(new Vector2(2.56f, 1.28f), s.size);
        Assert.Equal(Vector3.zero, s.bounds.center);
        // Two loads of one path give two sprites, so a caller may change or destroy its own
        // without touching another's.
        Assert.NotSame(s, SpriteLoader.LoadSprite("Tools/pen"));
        Assert.Null(SpriteLoader.LoadSprite("Tools/none"));
    }

    /// <summary>
    /// Three ways to fail: a resource that is not registered, a file that does not exist, and a
    /// file that is there but holds text.
    /// </summary>
    [Theory]
    [InlineData(SpriteLoader.ResourceType.Resources, "Tools/none")]
    [InlineData(SpriteLoader.ResourceType.StreamingAssets, "none.png")]
    [InlineData(SpriteLoader.ResourceType.StreamingAssets, "bad.png")]
    public void A_picture_that_cannot_be_loaded_calls_back_with_null(SpriteLoader.ResourceType type, string url)
    {
        using var host = new TestHost();
        using var files = new ShippedFiles();
        files.Write("bad.png", "text, not a picture");
        var r = MakeRunner();
        int textureCalls = 0, spriteCalls = 0, rendererCalls = 0;
        // Both variables start out non-null, so the null checks below pass only if the callbacks
        // really delivered null.
        Texture2D? tex = new Texture2D(1, 1);
        Sprite? spr = Sprite.Create(new Texture2D(1, 1), new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f));
        // The typed lambda parameter chooses between the texture and sprite overloads, which
        // otherwise look alike.
        r.StartCoroutine(SpriteLoader.LoadTexture(type, url, (Texture2D? t) => { textureCalls++; tex = t; }));
        r.StartCoroutine(SpriteLoader.LoadTexture(type, url, (Sprite? s) => { spriteCalls++; spr = s; }));
        var target = new GameObject("target").AddComponent<SpriteRenderer>();
        r.StartCoroutine(SpriteLoader.LoadTexture(type, url, target.gameObject, () => rendererCalls++));
        host.Step(3);
        // Counting calls catches a callback that runs twice as well as one that is left out.
        Assert.Equal((1, 1, 1), (textureCalls, spriteCalls, rendererCalls));
        Assert.Null(tex);
        Assert.Null(spr);
        Assert.Null(target.sprite);
    }

    [Fact]
    public void The_renderer_form_puts_a_new_sprite_on_the_object()
    {
        using var host = new TestHost();
        using var files = new ShippedFiles();
        files.WritePicture("skin/a.png", 64, 32);
        var r = MakeRunner();
        var target = new GameObject("target").AddComponent<SpriteRenderer>();
        bool done = false;
        r.StartCoroutine(SpriteLoader.LoadTexture(SpriteLoader.ResourceType.StreamingAssets, "skin/a.png", target.gameObject, () => done = true));
        host.StepUntil(() => done, 10);
        // 64 by 32 pixels at 100 per unit.
        Assert.Equal(new Vector2(0.64f, 0.32f), target.sprite!.size);
        // The texture loaded for display is not readable, so code must not expect to get its
        // pixels back from the CPU side.
        Assert.False(target.sprite.texture.isReadable);
    }

    /// <summary>
    /// With no SpriteRenderer there is nothing to fill, yet the callback still arrives. It comes a
    /// frame later and not inside StartCoroutine, so callers may finish their own set-up first.
    /// </summary>
    [Fact]
    public void The_renderer_form_without_a_renderer_waits_a_frame_then_calls_back()
    {
        using var host = new TestHost();
        host.Runtime.Resources.Register("Tools/pen", new Texture2D(4, 4));
        var r = MakeRunner();
        var target = new GameObject("bare");
        bool done = false;
        r.StartCoroutine(SpriteLoader.LoadTexture(SpriteLoader.ResourceType.Resources, "Tools/pen", target, () => done = true));
        Assert.False(done);
        host.Step();
        Assert.True(done);
    }
}

public class SpriteLoaderImageTests
{
    private sealed class Runner : Behaviour { }

    /// <summary>
    /// Ownership decides what is destroyed. The sprite from Resources may be used elsewhere and
    /// must survive being replaced, together with its texture; a sprite that the loader made for
    /// this image is destroyed when the next one takes its place.
    /// </summary>
    [Fact]
    public void The_image_form_replaces_its_own_previous_picture_but_not_a_shared_one()
    {
        using var host = new TestHost();
        using var files = new ShippedFiles();
        files.WritePicture("story/1.png", 32, 32);
        files.WritePicture("story/2.png", 16, 16);
        host.Runtime.Resources.Register("UI/frame", new Texture2D(8, 8));
        var shared = Resources.Load<Sprite>("UI/frame")!;
        var r = new GameObject("runner").AddComponent<Runner>();
        var img = GameObject.CreateUI("img").AddComponent<Image>();
        img.sprite = shared;
        r.StartCoroutine(SpriteLoader.LoadTexture(SpriteLoader.ResourceType.StreamingAssets, "story/1.png", img));
        host.Step(2);
        Assert.True(shared != null && shared.texture != null);
        var first = img.sprite!;
        Assert.Equal(32, first.texture.width);
        r.StartCoroutine(SpriteLoader.LoadTexture(SpriteLoader.ResourceType.StreamingAssets, "story/2.png", img));
        host.Step(2);
        // Checks destruction and not an empty variable: first still refers to the old object,
        // which compares equal to null once destroyed.
        Assert.True(first == null);
        Assert.Equal(16, img.sprite!.texture.width);
        bool called = false;
        // A failed load must call back and keep the picture already shown, here the 16-pixel one.
        r.StartCoroutine(SpriteLoader.LoadTexture(SpriteLoader.ResourceType.StreamingAssets, "story/none.png", img, () => called = true));
        host.Step(2);
        Assert.True(called);
        Assert.Equal(16, img.sprite!.texture.width);
    }
}
