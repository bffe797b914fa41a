using System.Diagnostics;
using Backend.Raylib;
using Engine;
using static Bench.Harness;
using RL = Raylib_cs.Raylib;

namespace Bench;

/// <summary>
/// Paint canvas figures: one stroke segment of a 64 px pen on a 768 × 1136 canvas (vector and stamp strokes), a
/// coverage check of that stroke over a 40 × 60 grid, and, with a display, the per-frame upload of a stroke's changed
/// rectangle against a whole-canvas upload and whole frames with a running stroke on a full-screen canvas.
/// </summary>
public static class PaintBench
{
    private const int W = 768, H = 1136, Pen = 64, Segments = 200;
    // A segment of 24 canvas pixels: a finger moving 1440 px/s at 60 frames per second.
    private const float SegmentLength = 24f;

    public static void Run()
    {
        Report("P1. stroke segment, 64 px pen, 768 × 1136 canvas (vector)", "ms/segment", Repeat(() => Segment(vector: true)));
        Report("P1s. stroke segment, 64 px pen, 768 × 1136 canvas (stamps)", "ms/segment", Repeat(() => Segment(vector: false)));
        Report("P2. coverage check of one segment, 40 × 60 grid", "ms/segment", Repeat(Check));
        if (!HasDisplay) { Console.WriteLine("P3-P4. paint uploads and frames: skipped (no display; run under `xvfb-run -a`)"); return; }
        Window();
    }

    private static (Runtime rt, RenderTexturePainter p) Scene(IGraphicsDevice dev, IAudioDevice audio, bool vector = true)
    {
        var rt = Runtime.HasCurrent && Runtime.Current.Graphics == dev ? Runtime.Current : new Runtime(dev, audio).MakeCurrent();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var go = new GameObject("canvas");
        var p = go.AddComponent<RenderTexturePainter>();
        p.m_canvasWidth = W; p.m_canvasHeight = H;
        p.useSourceTexSize = false;
        p.paintType = RenderTexturePainter.PaintType.Scribble;
        var source = new Texture2D(W, H);
        Array.Fill(source.RawPixels, new Color32(240, 120, 160, 255));
        source.Apply();
        p.m_sourceTex = source;
        p.penTex = PaintTools.RoundPen(Pen);
        p.useVectorGraphic = vector;
        p.Init();
        return (rt, p);
    }

    /// <summary>The screen point of stroke step i: a zig-zag across the canvas, one segment a step.</summary>
    private static Vector3 StrokePoint(int i)
    {
        float x = 100 + (i * SegmentLength) % 560f;
        float y = 200 + (i * SegmentLength) / 560f * 40f % 700f;
        return new Vector3(x, y, 10);
    }

    private static double Segment(bool vector)
    {
        var (_, p) = Scene(new NullGraphicsDevice(), new NullAudioDevice(), vector);
        p.Drawing(StrokePoint(0));
        var sw = Stopwatch.StartNew();
        for (int i = 1; i <= Segments; i++) p.Drawing(StrokePoint(i));
        double ms = sw.Elapsed.TotalMilliseconds / Segments;
        Runtime.Reset();
        return ms;
    }

    private static double Check()
    {
        var (_, p) = Scene(new NullGraphicsDevice(), new NullAudioDevice());
        var c = p.gameObject.AddComponent<PaintCompleteChecker>();
        var full = new Texture2D(W, H);
        Array.Fill(full.RawPixels, new Color32(255, 255, 255, 255));
        c.checkData = ScribbleCheckData.FromPicture(full, new Vector2(W / 40f, H / 60f));
        c.canResetData = true;
        c.Reset();
        c.Drawing(StrokePoint(0));
        var sw = Stopwatch.StartNew();
        for (int i = 1; i <= Segments; i++) c.Drawing(StrokePoint(i));
        double ms = sw.Elapsed.TotalMilliseconds / Segments;
        Runtime.Reset();
        return ms;
    }

    private static void Window()
    {
        var host = new RaylibHost("paint bench", withAudio: false);
        RL.SetTargetFPS(0); // no frame pacing: measure the work
        var rt = host.Runtime;
        rt.Time.targetFrameRate = 0;
        var (_, p) = Scene(host.Graphics, new NullAudioDevice());
        for (int i = 0; i < 10; i++) rt.Step(1 / 60.0);
        int frames = Quick ? 60 : 240;

        // The shown picture of one stroke's frame goes up as its changed rectangle, or whole.
        var shown = p.shownTexture!;
        var quad = Engine.Graphics.Quad(shown, new Rect(0, 0, W, H), null, Color.white);
        double Upload(bool whole)
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++)
            {
                p.Drawing(StrokePoint(f + 1));
                _ = p.shownTexture; // composes the changed area
                if (whole) shown.Apply();
                host.Graphics.BeginFrame();
                host.Graphics.Execute(new RenderPass { target = null, clear = Color.black, commands = { quad } });
                host.Graphics.Present();
            }
            return sw.Elapsed.TotalMilliseconds / frames;
        }
        Upload(false); Upload(true);
        var part = new List<double>(); var all = new List<double>();
        for (int i = 0; i < Runs; i++) { part.Add(Upload(false)); all.Add(Upload(true)); }
        Report("P3a. frame with a stroke, changed rectangle uploaded", "ms/frame", part);
        Report("P3b. frame with a stroke, whole canvas uploaded", "ms/frame", all);

        // Whole engine frames with a stroke running over the full-screen canvas.
        int step = 0;
        double Frames(bool stroke)
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++)
            {
                if (stroke) p.Drawing(StrokePoint(++step));
                rt.Step(1 / 60.0);
            }
            return sw.Elapsed.TotalMilliseconds / frames;
        }
        Report("P4. frame with a running stroke, full-screen canvas, window", "ms/frame", Repeat(() => Frames(true)));
        Report("P4b. the same frame without a stroke", "ms/frame", Repeat(() => Frames(false)));
        var shot = Environment.GetEnvironmentVariable("PAINT_BENCH_SHOT");
        if (!string.IsNullOrEmpty(shot)) File.WriteAllBytes(shot, host.ScreenshotPng());
        Runtime.Reset();
        host.Dispose();
    }
}
