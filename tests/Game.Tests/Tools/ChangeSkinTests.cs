/*
 * Checks ChangeSkin: giving canvases new source pictures read from files, and painting a canvas
 * over with its picture. The picture change is a coroutine, so these tests start it on a Runner
 * and step the host until it has finished or failed. ShippedFiles supplies the pictures by
 * relative path and is set up before the host.
 */
using Engine;
using Engine.Testing;

namespace Game.Tests.Tools;

public class ChangeSkinTests
{
    /// <summary>
    /// Has no code of its own; it only gives the tests a behaviour to start coroutines on.
    /// </summary>
    private sealed class Runner : Behaviour { }

    [Fact]
    public void Several_canvases_each_get_their_own_picture()
    {
        using var files = new ShippedFiles();
        files.WritePicture("Skins/pink.png", 16, 8);
        // The widths differ, 16 and 32, so the checks below can tell which picture reached which
        // canvas.
        files.WritePicture("Skins/blue.png", 32, 8);
        using var host = new TestHost();
        var a = new GameObject("LipA").AddComponent<RenderTexturePainter>();
        var b = new GameObject("LipB").AddComponent<RenderTexturePainter>();
        var runner = new GameObject("Runner").AddComponent<Runner>();
        bool done = false;
        IEnumerator<object?> Wrap()
        {
            var e = ChangeSkin.GetInstance().ChangeSourceTexs(new[] { "Skins/pink", "Skins/blue" }, new[] { a, b }, Array.Empty<ScribbleTool>());
            // Yielding the inner routine waits for its end, so done turns true only after the
            // pictures are set.
            yield return e;
            done = true;
        }
        runner.StartCoroutine(Wrap());
        Assert.True(host.StepUntil(() => done, 300));
        Assert.Equal(16, a.sourceTexture!.width);
        Assert.Equal(32, b.sourceTexture!.width);
    }

    [Fact]
    public void A_failed_read_is_reported_and_changes_nothing()
    {
        using var files = new ShippedFiles();
        using var host = new TestHost();
        var a = new GameObject("Lip").AddComponent<RenderTexturePainter>();
        var runner = new GameObject("Runner").AddComponent<Runner>();
        runner.StartCoroutine(ChangeSkin.GetInstance().ChangeSourceTexs(new[] { "Skins/missing" }, new[] { a }, Array.Empty<ScribbleTool>()));
        host.Step(10);
        Assert.Null(a.sourceTexture);
        // The caller passes the path without an extension; the warning names the file with ".png"
        // added.
        Assert.Contains(host.Warnings, w => w.Contains("Skins/missing.png"));
    }

    [Fact]
    public void Painting_over_leaves_the_canvas_showing_its_picture()
    {
        using var host = new TestHost();
        var source = new Texture2D(8, 8);
        for (int i = 0; i < source.RawPixels.Length; i++) source.RawPixels[i] = new Color32(10, 200, 30, 255);
        var canvas = new GameObject("Canvas").AddComponent<RenderTexturePainter>();
        canvas.sourceTexture = source;
        canvas.Init();
        int called = 0;
        ChangeSkin.GetInstance().PaintOver(null!, canvas, () => called++);
        // No frame is stepped, so the callback has to run inside PaintOver itself, and only once.
        Assert.Equal(1, called);
        // GetPixel gives channels from 0 to 1; times 255 they compare with the source's alpha of
        // 255 and green of 200.
        Assert.Equal(255, canvas.renderTexture!.GetPixel(4, 4).a * 255, 0);
        Assert.Equal(200, canvas.renderTexture.GetPixel(4, 4).g * 255, 0);
    }
}
