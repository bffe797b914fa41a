/*
 * Tests the tools that paint on RenderTexturePainter canvases: brush, sponge, eraser, makeup tool
 * and sprite pen. Some tests load the sandbox scene and move a simulated finger through
 * DragThrough, with a host step after each move. Others build a single tool with Tool and call its
 * drag handlers directly in the order begin, drag, end, moving the tool's transform in between.
 * BaseTool.currentTool is static state that selection changes, so several tests check who holds
 * it. Results are read from canvas pixels and event counters.
 */
using Engine;
using Engine.Testing;
using Game.Content;
using static Game.Tests.Tools.PaintFixture;
using PT = RenderTexturePainter.PaintType;

namespace Game.Tests.Tools;

public class PenToolTests
{
    /// <summary>
    /// The three contents are registered before the scene is loaded, and a few steps let it start
    /// up. The caller owns the host and disposes it.
    /// </summary>
    private static TestHost Sandbox()
    {
        var host = new TestHost();
        new PlaceholderContent().Register(host.Runtime);
        new AppCoreContent().Register(host.Runtime);
        new PaintSandboxContent().Register(host.Runtime);
        host.Runtime.Scenes.LoadNow(PaintSandboxContent.Scene);
        host.Step(3);
        return host;
    }

    private static T Get<T>(string name) where T : class => GameObject.Find(name)!.GetComponent<T>()!;

    /// <summary>Presses at <paramref name="from"/> and moves the finger through the points, 8 px a frame.</summary>
    private static void DragThrough(TestHost host, Vector2 from, IEnumerable<Vector2> points, bool release = true)
    {
        host.PointerDown(from);
        host.Step();
        var at = from;
        foreach (var p in points)
        {
            // A distance of 20 px takes ceil(20 / 8) = 3 moves. The minimum of one still sends a
            // move when two points coincide.
            int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(at, p) / 8f));
            for (int i = 1; i <= n; i++) { host.PointerMove(Vector2.Lerp(at, p, i / (float)n)); host.Step(); }
            at = p;
        }
        // Without release the finger stays down at the last point, for tests that look at a tool
        // in mid-drag.
        if (release) { host.PointerUp(at); host.Step(); }
    }

    /// <summary>Rows 30 px apart over the sandbox's canvas, left to right and back.</summary>
    private static IEnumerable<Vector2> Sweep(float top = 878, float bottom = 498)
    {
        bool right = true;
        for (float y = top; y >= bottom; y -= 30, right = !right)
        {
            yield return new Vector2(right ? 184 : 584, y);
            yield return new Vector2(right ? 584 : 184, y);
        }
    }

    [Fact]
    public void ABrushDraggedOverTheCakeRevealsItAndCompletesOnce()
    {
        using var host = Sandbox();
        var brush = Get<ScribbleTool>("Brush");
        var view = Get<PaintSandbox>("GameView");
        int starts = 0, ends = 0;
        brush.onToolStart.AddListener(() => starts++);
        brush.onToolEnd.AddListener(() => ends++);
        var canvas = brush.painterCanvas!;
        Assert.Equal(0f, brush.check!.Progress);

        DragThrough(host, host.WorldToScreen(brush.transform.position), Sweep().Concat(Sweep()));
        Assert.True(brush.check.Progress > 0.9f, "progress " + brush.check.Progress);
        Assert.True(brush.m_SendComplete);
        // Two sweeps are made, so the pen goes on painting after it has completed; it must still
        // report completion only once.
        Assert.Equal(1, view.completions);
        Assert.Equal((1, 1), (starts, ends));
        Assert.Same(brush, BaseTool.currentTool);
        // the middle of the canvas now shows the cake picture
        Assert.True(Px(canvas.shownTexture!, 200, 200).a > 200);

        brush.m_SendComplete = false; // level code arms the pen again
        host.Step(30);
        // Neither canvas nor checker was reset, so one short stroke is enough to complete again.
        DragThrough(host, host.WorldToScreen(brush.transform.position), new[] { new Vector2(384, 688), new Vector2(420, 688) });
        Assert.Equal(2, view.completions);
    }

    [Fact]
    public void TheSpongeWipesOnlyPaintedCanvasesAndDeselectsThePen()
    {
        using var host = Sandbox();
        var brush = Get<ScribbleTool>("Brush");
        var sponge = Get<ScribbleCleanTool>("Sponge");
        var canvas = brush.painterCanvas!;
        canvas.FillCanvas(); // all painted
        canvas.Dispose();    // a canvas not initialised is skipped
        // Both entries, the null and the disposed canvas, have to be passed over without an error
        // and without the canvas being rebuilt.
        sponge.painterCanvas = new RenderTexturePainter?[] { null, canvas };
        DragThrough(host, host.WorldToScreen(sponge.transform.position), new[] { new Vector2(384, 688), new Vector2(420, 688) });
        Assert.Null(canvas.renderTexture);
        host.Step(40); // the sponge goes home

        canvas.Init();
        canvas.sourceTexture = Solid(400, 400, Opaque);
        canvas.FillCanvas();
        // A pen is selected on purpose, so that its deselection by the sponge can be seen.
        BaseTool.currentTool = brush;
        DragThrough(host, host.WorldToScreen(sponge.transform.position), new[] { new Vector2(384, 688), new Vector2(300, 688) }, release: false);
        Assert.Null(BaseTool.currentTool);
        Assert.True(canvas.isErase);
        Assert.Equal(0, Px(canvas, 200, 200).a); // canvas centre (384, 688) wiped
        // This pixel is 180 rows above the wiped line and must keep its paint.
        Assert.True(Px(canvas, 200, 20).a > 200);
        sponge.enabled = false; // switched off mid-drag: the stroke ends and eraser mode goes
        Assert.False(canvas.isErase);
        host.PointerUp(); host.Step();
    }

    /// <summary>A UI tool of the given kind in a camera canvas, centred on the main camera.</summary>
    private static T Tool<T>(string name) where T : BaseTool, new()
    {
        var ui = Engine.Canvas.Create("Canvas", 0, Camera.main);
        var img = GameObject.CreateUI(name, ui.transform).AddComponent<Image>();
        img.rectTransform.anchoredPosition = new Vector2(300, 450); // away from the canvases
        img.gameObject.AddComponent<UiDrag>();
        return img.gameObject.AddComponent<T>();
    }

    [Fact]
    public void TheEraserToolDrawsInTheModeOfItsCanvasesAndSkipsEmptyEntries()
    {
        using var host = new TestHost();
        MainCamera();
        var canvas = Canvas(PT.None, eraser: true);
        var tool = Tool<EarserTool>("Eraser");
        tool.painterCanvas = new RenderTexturePainter?[] { null, canvas };
        host.Step();
        var drag = tool.drager!;
        tool.OnDragToolBegin(drag, null);
        // At 100 pixels to the unit, −0.3 and 0.3 are canvas columns 20 and 80 in the middle row.
        // Two positions are needed because the first point of a stroke draws nothing.
        tool.transform.position = new Vector3(-0.3f, 0, 0);
        tool.OnDragTool(drag, null);
        tool.transform.position = new Vector3(0.3f, 0, 0);
        tool.OnDragTool(drag, null);
        tool.OnDragToolEnd(drag, null);
        Assert.Equal(0, Px(canvas, 50, 50).a);      // erased along the drag
        Assert.Equal(255, Px(canvas, 50, 10).a);
        // This canvas was an eraser from the start, and the end of the drag must leave it in that
        // mode.
        Assert.True(canvas.isErase);
    }

    [Fact]
    public void TheMakeupToolErasesUnderTheStrokeAndMergesTheNewPictureThere()
    {
        using var host = new TestHost();
        MainCamera();
        var blue = Solid(100, 100, new Color32(0, 0, 255, 255));
        var red = Solid(100, 100, new Color32(255, 0, 0, 255));
        var main = Canvas(PT.None, source: blue);
        main.FillCanvas(); // painted blue all over
        var tool = Tool<MakeupTool>("Lipstick");
        tool.painterCanvas = main;
        tool.sourceTex = red;
        tool.penTex = PaintTools.RoundPen(20);
        host.Step();
        var drag = tool.drager!;
        tool.OnDragToolBegin(drag, null);
        // The temporary canvas exists only from the beginning to the end of a drag, so it has to
        // be looked up in between.
        var temp = GameObject.Find(MakeupTool.TempCanvasName)!.GetComponent<RenderTexturePainter>()!;
        Assert.True(main.isErase);
        foreach (var x in new[] { -0.3f, 0f, 0.3f }) // canvas pixels 20 to 80 along row 20 (0.3 units above the centre)
        {
            tool.transform.position = new Vector3(x, 0.3f, 0);
            tool.OnDragTool(drag, null);
        }
        Assert.Equal(0, Px(main, 50, 20).a);           // erased by the 0.9 pen
        Assert.True(Px(temp, 50, 20).a > 200);         // revealed on the temporary canvas
        tool.OnDragToolEnd(drag, null);
        // The removal of the temporary canvas is checked after a step, not straight after the drag
        // ends.
        host.Step();
        Assert.Null(GameObject.Find(MakeupTool.TempCanvasName));
        Assert.Equal(new Color32(255, 0, 0, 255), Px(main, 50, 20)); // the new picture where the stroke went
        Assert.Equal(new Color32(0, 0, 255, 255), Px(main, 50, 60)); // the old one elsewhere
        Assert.False(main.isErase);
    }

    [Fact]
    public void AMouseMovePenPaintsOnlyBeyondTenPixelsAndEndsEveryPress()
    {
        using var host = new TestHost();
        MainCamera();
        var canvas = Canvas(PT.Scribble);
        var pen = Tool<ScribbleTool>("Pen");
        pen.painterCanvas = canvas;
        pen.penTex = PaintTools.RoundPen(10);
        int starts = 0, ends = 0;
        pen.onToolStart.AddListener(() => starts++);
        pen.onToolEnd.AddListener(() => ends++);
        host.Step();
        pen.OnClickTool();
        Assert.Same(pen, BaseTool.currentTool);

        var centre = At(canvas, 50, 50);
        host.PointerDown(new Vector2(centre.x, centre.y)); host.Step();
        // Exactly 10 px is not enough: the pen starts only when the finger is farther than that
        // from where it was pressed.
        host.PointerMove(new Vector2(centre.x + 10, centre.y)); host.Step();
        host.PointerUp(); host.Step();
        Assert.Equal((1, 1), (starts, ends)); // a press without a move still ends
        Assert.All(canvas.renderTexture!.RawPixels, p => Assert.Equal(0, p.a));

        host.PointerDown(new Vector2(centre.x, centre.y)); host.Step();
        // The moves are at 6, 12, 18 and 24 px. The first is too short, 12 starts the stroke and
        // 24 ends it, so the line runs from column 62 to 74 with a radius of 5: column 55 stays
        // free and 68 is painted.
        for (int i = 1; i <= 4; i++) { host.PointerMove(new Vector2(centre.x + 6 * i, centre.y)); host.Step(); }
        host.PointerUp(); host.Step();
        Assert.Equal((2, 2), (starts, ends));
        Assert.Equal(0, Px(canvas, 55, 50).a);   // before the first point beyond 10 px
        Assert.Equal(255, Px(canvas, 68, 50).a); // from 12 px to 24 px

        pen.OnClickTool(); // a second tap deselects
        Assert.Null(BaseTool.currentTool);
    }

    [Fact]
    public void AMouseMovePenPaintsUnderItsHandOnlyWhileTheHandIsOnTop()
    {
        using var host = new TestHost();
        MainCamera();
        var canvas = Canvas(PT.Scribble);
        var pen = Tool<ScribbleTool>("Pen");
        var ui = pen.transform.parent;
        var hand = GameObject.CreateUI("Hand", ui).AddComponent<Image>();
        hand.gameObject.SetActive(false);
        pen.hand = hand;
        pen.painterCanvas = canvas;
        pen.penTex = PaintTools.RoundPen(10);
        host.Step();
        pen.OnClickTool();
        Assert.True(hand.gameObject.activeSelf);
        // Created after the hand under the same parent, the cover lies above it, which blocks
        // painting until it is made the first sibling.
        var cover = GameObject.CreateUI("Cover", ui); // drawn over the hand
        void Swipe()
        {
            var c = At(canvas, 20, 50);
            host.PointerDown(new Vector2(c.x, c.y)); host.Step();
            // The last move ends at canvas column 20 + 60 = 80, which is 30 px or 0.3 units right
            // of the centre, where the hand is expected.
            for (int i = 1; i <= 6; i++) { host.PointerMove(new Vector2(c.x + 10 * i, c.y)); host.Step(); }
            host.PointerUp(); host.Step();
        }
        Swipe();
        Assert.All(canvas.renderTexture!.RawPixels, p => Assert.Equal(0, p.a));
        cover.transform.SetAsFirstSibling();
        Swipe();
        Assert.Equal(255, Px(canvas, 60, 50).a);
        Assert.Equal(canvas.transform.position.x + 0.3f, hand.transform.position.x, 2); // the hand sits on the last point
    }

    [Fact]
    public void ResettingAPenFadesItsCanvasOutUnlessTheStepPaintsAgain()
    {
        using var host = new TestHost();
        MainCamera();
        var canvas = Canvas(PT.Scribble);
        var pen = Tool<ScribbleTool>("Pen");
        pen.scribbleMode = ScribbleTool.ScribbleMode.DragPen;
        pen.painterCanvas = canvas;
        pen.m_SendComplete = true;
        host.Step();
        pen.ResetStatus();
        Assert.False(pen.m_SendComplete);
        host.Step(20);
        pen.ResetStatus(); // a second reset restarts the one fade
        // Had the first fade gone on, it would have ended within these steps, as 20 + 49 is past
        // its length. The canvas still standing shows that the second reset started it over.
        host.Step(49);
        Assert.True(canvas.isInited);
        host.Step(2);
        Assert.False(canvas.isInited);

        canvas.Init();
        pen.ResetStatus();
        host.Step(10);
        pen.OnDragToolBegin(pen.drager!, null); // the step starts again: the old fade must not dispose the new canvas
        // Sixty steps are longer than a whole fade, so one still running would have disposed the
        // canvas by now.
        host.Step(60);
        Assert.True(canvas.isInited);
        Assert.Equal(1f, canvas.canvasMat!.GetFloat("_Alpha"));
    }

    [Fact]
    public void ASpritePenFinishesAtItsRateAndCompletesOnce()
    {
        using var host = new TestHost();
        MainCamera();
        var canvas = Canvas(PT.Scribble, pen: PaintTools.RoundPen(40));
        var check = canvas.gameObject.AddComponent<PaintCompleteChecker>();
        check.checkData = new ScribbleCheckData { checkPoints = { new Vector2(0, 0), new Vector2(0.1f, 0) } };
        check.canResetData = true;
        // The checker is reset after its points are assigned, so that it starts from them.
        check.Reset();
        var go = new GameObject("SpritePen");
        go.AddComponent<SpriteRenderer>();
        go.AddComponent<BoxCollider2D>().size = new Vector2(0.4f, 0.4f);
        var drag = go.AddComponent<SpriteDrag>();
        var spen = go.AddComponent<SpriteScribbleTool>();
        spen.painters = new RenderTexturePainter?[] { canvas };
        spen.checkOverRate = 0.5f; // at or above
        host.Step();
        spen.m_checkers = new[] { check };
        int completes = 0; var progress = new List<float>();
        spen.onComplete = () => completes++;
        spen.onProgress = progress.Add;

        go.transform.position = new Vector3(-1, 1, 0);
        drag.OnDragAction!(drag);
        go.transform.position = new Vector3(-0.9f, 1, 0);
        drag.OnDragAction!(drag);
        Assert.Equal(new[] { 0.5f, 0.5f }, progress);
        go.transform.position = new Vector3(0, 0, 0); // covers the first point: 0.5
        drag.OnDragAction!(drag);
        Assert.Equal(1, completes);
        Assert.False(drag.canDrag);
        // The action is called directly although dragging is now off, to show that completion is
        // guarded by itself.
        drag.OnDragAction!(drag);
        drag.OnDragAction!(drag);
        Assert.Equal(1, completes);
    }

    /// <summary>
    /// The sizes cover the smallest disc, an odd one with a pixel at its exact centre and a large
    /// one.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(11)]
    [InlineData(200)]
    public void The_round_pen_is_the_white_disc_with_a_soft_edge_as_painted_pixel_by_pixel(int diameter)
    {
        using var host = new TestHost();
        var expected = new Texture2D(diameter, diameter);
        float r = diameter / 2f;
        for (int y = 0; y < diameter; y++)
            for (int x = 0; x < diameter; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                // Opacity falls from 1 to 0 over one pixel across the rim. For diameter 2 each
                // pixel centre is 0.707 from the middle, giving 1 − 0.707 + 0.5 = 0.793.
                expected.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f)));
            }
        var pen = PaintTools.RoundPen(diameter);
        Assert.Equal(expected.GetPixels32(), pen.GetPixels32());
        // A second request returns the same texture, so pens of one diameter share it and a change
        // to its pixels would reach them all.
        Assert.Same(pen, PaintTools.RoundPen(diameter));
    }
}
