/*
 * Checks four small scene components, each in a scene built in code by the LoadScene callback. The
 * pattern is to build, step a frame so the component runs, change a field or the pointer, step
 * again and read the result. The steps matter because changes to displayIndex and to the clamped
 * position are picked up by the component's frame update, while changeDisplayWithIndex takes
 * effect within the call.
 */
using Engine;
using Engine.Testing;

namespace Game.Tests.Levels;

/// <summary>The small components that level scenes place.</summary>
public class LevelComponentTests
{
    /// <summary>
    /// Makes a picture 10 high with the given width, so the width alone tells which picture gave an
    /// image its size.
    /// </summary>
    private static Sprite Pic(int w) => Sprite.Create(new Texture2D(w, 10), new Rect(0, 0, w, 10), new Vector2(0.5f, 0.5f));

    [Fact]
    public void DisplayGameObjects_ShowsTheChosenChildAtTheNextFrame_OutOfRangeHidesAll()
    {
        using var host = new TestHost();
        DisplayGameObjects d = null!;
        host.LoadScene("s", () =>
        {
            var go = new GameObject("switch");
            for (int i = 0; i < 3; i++) new GameObject("c" + i).transform.SetParent(go.transform, false);
            // Only child 1 stays active, and the component is expected to take its starting
            // displayIndex of 1 from that.
            go.transform.GetChild(0).gameObject.SetActive(false);
            go.transform.GetChild(2).gameObject.SetActive(false);
            d = go.AddComponent<DisplayGameObjects>();
        });
        host.Step();
        Assert.Equal(1, d.displayIndex);
        Assert.Equal(1, DisplayGameObjects.GetIndexInParent(d.transform.GetChild(1).gameObject));
        d.displayIndex = 3;
        // No frame has passed since the index changed, so the old child is still showing.
        Assert.True(d.transform.GetChild(1).gameObject.activeSelf);
        host.Step();
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(d.transform.GetChild(i).gameObject.activeSelf));
        d.displayIndex = 0;
        host.Step();
        Assert.True(d.transform.GetChild(0).gameObject.activeSelf);
    }

    [Fact]
    public void DisplaySpriteFrames_ShowsTheChosenPicture_OutOfRangeShowsNone_AndGivesTheImageItsNativeSize()
    {
        using var host = new TestHost();
        DisplaySpriteFrames world = null!, ui = null!;
        var pics = new[] { Pic(10), Pic(20), Pic(30) };
        host.LoadScene("s", () =>
        {
            world = new GameObject("w").AddComponent<SpriteRenderer>().gameObject.AddComponent<DisplaySpriteFrames>();
            world.displaySpriteList = pics;
            // Index 2 is the last of three pictures; the UI object keeps its default index until
            // later in the test.
            world.displayIndex = 2;
            var c = Engine.Canvas.Create("Canvas", 0);
            ui = GameObject.CreateUI("i", c.transform).AddComponent<Image>().gameObject.AddComponent<DisplaySpriteFrames>();
            ui.displaySpriteList = pics;
        });
        host.Step(2);
        var sr = world.GetComponent<SpriteRenderer>()!;
        Assert.Same(pics[2], sr.sprite);
        ui.displayIndex = 1;
        host.Step();
        var img = ui.GetComponent<Image>()!;
        Assert.Same(pics[1], img.sprite);
        // The picture at index 1 was made 20 wide, so the image must take that width.
        Assert.Equal(20f, img.rectTransform.sizeDelta.x, 3);
        // Index 3 is one past the end. No frame is stepped here: the call itself clears the sprite
        // and resets the index to -1.
        world.changeDisplayWithIndex(3);
        Assert.Null(sr.sprite);
        Assert.Equal(-1, world.displayIndex);
    }

    [Fact]
    public void EyeFollowMouse_LeansTowardsAHeldPointerInsideItsBox_AndReturnsWhenReleased()
    {
        using var host = new TestHost();
        EyeFollowMouse eye = null!;
        host.LoadScene("s", () =>
        {
            Game.Content.SceneKit.MainCamera(Color.black);
            eye = new GameObject("eye").AddComponent<EyeFollowMouse>();
        });
        host.Step();
        // The pointer is held 3 units to the right at the eye's own height, so only x should move.
        host.PointerDown(host.WorldToScreen(new Vector3(3f, 0f, 0f)));
        host.Step(120);
        // After 120 frames the eye has nearly reached its limit of 1 unit, well short of the
        // pointer at 3.
        Assert.InRange(eye.transform.localPosition.x, 0.9f, 1.0001f);
        Assert.Equal(0f, eye.transform.localPosition.y, 3);
        host.PointerUp();
        host.Step(60);
        Assert.Equal(0f, eye.transform.localPosition.x, 2);
    }

    [Fact]
    public void DrayRange_ClampsTheWorldPositionEachFrame()
    {
        using var host = new TestHost();
        DrayRange r = null!;
        host.LoadScene("s", () =>
        {
            r = new GameObject("r").AddComponent<DrayRange>();
            r.minHeight = -1f;
        });
        host.Step();
        r.transform.position = new Vector3(3000f, -5f, 2f);
        host.Step();
        // Each axis shows its own rule: x is cut from 3000 to 2048, y is raised from -5 to the
        // minHeight of -1, and z goes from 2 to 0.
        Assert.Equal(new Vector3(2048f, -1f, 0f), r.transform.position);
    }
}
