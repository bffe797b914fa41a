/*
 * Times the engine by building scenes in code, loading them and stepping frames under a stopwatch.
 * Run hands each headless method to the harness's Repeat; such a method makes its own runtime on
 * null devices, makes it current, returns one millisecond figure and resets the runtime at its
 * end. The windowed comparison instead keeps one host alive while two local functions, one
 * stepping the engine and one calling raylib, draw the same sprite positions in turn. Setup sits
 * ahead of the clock throughout, so moving a line across a Stopwatch.StartNew changes what a
 * figure means.
 */
using System.Diagnostics;
using Backend.Raylib;
using Engine;
using static Bench.Harness;
using NVec2 = System.Numerics.Vector2;
using RL = Raylib_cs.Raylib;

namespace Bench;

/// <summary>
/// Engine figures: frame cost with 1000 updating objects (headless), 2000 sprites through the engine and the raylib
/// backend against the same quads drawn with direct raylib calls (needs a display, e.g. xvfb-run), and building a
/// scene of 1000 objects.
/// </summary>
public static class CoreBench
{
    public static void Run()
    {
        int frames = Quick ? 120 : 600;
        Report("1. frame, 1000 updating objects (headless)", "ms/frame", Repeat(() => UpdatingObjects(1000, frames)));
        Report("3. build a scene of 1000 objects", "ms", Repeat(() => BuildScene(1000)));
        Report("2c. 2000 sprites, engine only (no drawing device)", "ms/frame", Repeat(() => SpritesEngineOnly(2000, frames / 2)));
        // The headless figures are reported above this return, so they appear even without a
        // display; only what needs a window belongs below it.
        if (!HasDisplay) { Console.WriteLine("2. sprites: skipped (no display; run under `xvfb-run -a`)"); return; }
        Sprites(2000, Quick ? 10 : 20);
    }

    // ---------------------------------------------------------------- 1
    private sealed class Spinner : Behaviour
    {
        public float speed = 30f;
        protected override void Update()
        {
            var e = transform.localEulerAngles;
            // Scaled by the frame's time: at speed 30 and steps of 1/60 s, each frame adds 0.5
            // degrees.
            transform.localEulerAngles = new Vector3(e.x, e.y, e.z + speed * Time.deltaTime);
        }
    }

    private static double UpdatingObjects(int count, int frames)
    {
        var rt = new Runtime(new NullGraphicsDevice(), new NullAudioDevice()).MakeCurrent();
        rt.Scenes.Register("bench", 0, () =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.transform.position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>();
            for (int i = 0; i < count; i++)
            {
                var go = new GameObject("obj" + i);
                // Integer division turns the index into a grid of 40 columns: i = 41 is column 1,
                // row 1, at (-3.8, -2.8).
                go.transform.position = new Vector3(i % 40 * 0.2f - 4, i / 40 * 0.2f - 3, 0);
                go.AddComponent<Spinner>();
            }
        });
        rt.Scenes.LoadNow("bench");
        // Thirty untimed frames keep first-frame costs out of the average.
        for (int i = 0; i < 30; i++) rt.Step(1 / 60.0);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) rt.Step(1 / 60.0);
        sw.Stop();
        // Proves the timed frames did real work. At 0.5 degrees a frame, 150 frames give about 75
        // degrees and 630 about 315. A frame count totalling 720 would come round to a full turn,
        // where an angle near 0 would no longer mean that nothing moved.
        var probe = rt.Find("obj0")!.transform.localEulerAngles.z;
        if (probe == 0) throw new InvalidOperationException("the components did not update");
        Runtime.Reset();
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    // ---------------------------------------------------------------- 3
    private static double BuildScene(int count)
    {
        var rt = new Runtime(new NullGraphicsDevice(), new NullAudioDevice()).MakeCurrent();
        var tex = new Texture2D(32, 32);
        // Made before the clock starts and shared by all the objects, so the figure leaves out
        // texture and sprite creation.
        var sprite = Sprite.Create(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f));
        rt.Scenes.Register("scene", 0, () =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            Transform? group = null;
            for (int i = 0; i < count; i++)
            {
                // Index 0 starts a group, so group is set before its first use as a parent. A
                // count of 1000 gives 20 groups; i = 120 falls in group2 at local (2.0, 0.2).
                if (i % 50 == 0) group = new GameObject("group" + i / 50).transform;
                var go = new GameObject("obj" + i);
                go.transform.SetParent(group, false);
                go.transform.localPosition = new Vector3(i % 50 * 0.1f, i / 50 * 0.1f, 0);
                go.AddComponent<SpriteRenderer>().sprite = sprite;
                go.AddComponent<Spinner>();
            }
        });
        var sw = Stopwatch.StartNew();
        rt.Scenes.LoadNow("scene");
        sw.Stop();
        Runtime.Reset();
        return sw.Elapsed.TotalMilliseconds;
    }

    // ---------------------------------------------------------------- 2
    private static void SpriteScene(Runtime rt, int count, Sprite sprite, (float x, float y)[] pos)
    {
        rt.Scenes.Register("sprites", 0, () =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.transform.position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>();
            for (int i = 0; i < count; i++)
            {
                var go = new GameObject("s" + i);
                // pos needs at least count entries, since it is indexed by sprite number.
                go.transform.position = new Vector3(pos[i].x, pos[i].y, 0);
                go.AddComponent<SpriteRenderer>().sprite = sprite;
            }
        });
        rt.Scenes.LoadNow("sprites");
    }

    private static (float x, float y)[] Positions(int count)
    {
        // The fixed seed gives each call the same layout, so repeated runs and the engine-only and
        // windowed figures place their sprites alike.
        var rng = new Random(1);
        var pos = new (float x, float y)[count];
        // x spans about ±3.5 and y ±5.3 units. At 100 pixels a unit plus half a 64-pixel quad,
        // that reaches 382 and 562 pixels from the centre, just inside the 384 and 568 of a 768 ×
        // 1136 target, so no quad is clipped.
        for (int i = 0; i < count; i++) pos[i] = ((float)rng.NextDouble() * 7f - 3.5f, (float)rng.NextDouble() * 10.6f - 5.3f);
        return pos;
    }

    /// <summary>The engine's share of the sprite frame: updates, sorting and the draw list, with nothing drawing it.</summary>
    private static double SpritesEngineOnly(int count, int frames)
    {
        var rt = new Runtime(new NullGraphicsDevice(), new NullAudioDevice()).MakeCurrent();
        var tex = new Texture2D(64, 64);
        SpriteScene(rt, count, Sprite.Create(tex, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f)), Positions(count));
        for (int i = 0; i < 30; i++) rt.Step(1 / 60.0);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) rt.Step(1 / 60.0);
        Runtime.Reset();
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    private const int Pairs = 36;

    private static void Sprites(int count, int frames)
    {
        var host = new RaylibHost("bench", withAudio: false);
        RL.SetTargetFPS(0); // no frame pacing: measure the work
        var rt = host.Runtime;
        rt.Time.targetFrameRate = 0;
        var tex = new Texture2D(64, 64);
        var px = tex.RawPixels;
        // The red cast wraps past 255 (i = 37 gives 259, stored as 3), while green follows the row
        // and peaks at 63 * 4 = 252.
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)(i * 7), (byte)(i / 64 * 4), 200, 255);
        tex.Apply();
        var sprite = Sprite.Create(tex, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f));
        var pos = Positions(count);
        SpriteScene(rt, count, sprite, pos);
        for (int i = 0; i < 30; i++) rt.Step(1 / 60.0); // uploads, warm-up

        // The same quads straight through raylib: a 768 × 1136 target, 2000 textured quads, scaled to the window.
        var img = RL.LoadImageFromMemory(".png", tex.EncodeToPNG());
        var rtex = RL.LoadTextureFromImage(img);
        // The image is only the copy in main memory; the texture has been uploaded from it by now.
        RL.UnloadImage(img);
        RL.SetTextureFilter(rtex, Raylib_cs.TextureFilter.Bilinear); // as the engine samples sprites
        var target = RL.LoadRenderTexture(Screen.width, Screen.height);
        double Direct()
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++)
            {
                RL.BeginDrawing();
                RL.BeginTextureMode(target);
                RL.ClearBackground(new Raylib_cs.Color(48, 77, 120, 255));
                var src = new Raylib_cs.Rectangle(0, 0, 64, 64);
                for (int i = 0; i < count; i++)
                {
                    // Converts centred, y-up units to the quad's top-left corner in y-down pixels:
                    // 100 pixels a unit, less half the quad's 64. On a 768 × 1136 screen, (1, 2)
                    // becomes (452, 336).
                    float x = pos[i].x * 100 + Screen.width / 2f - 32, y = Screen.height / 2f - pos[i].y * 100 - 32;
                    RL.DrawTexturePro(rtex, src, new Raylib_cs.Rectangle(x, y, 64, 64), NVec2.Zero, 0, Raylib_cs.Color.White);
                }
                // Drawing must return to the window before the target is used as a texture below.
                RL.EndTextureMode();
                RL.ClearBackground(Raylib_cs.Color.Black);
                var box = host.Graphics.WindowBox;
                // The negative source height flips the picture, because raylib's render textures
                // are stored bottom row first.
                RL.DrawTexturePro(target.Texture, new Raylib_cs.Rectangle(0, 0, Screen.width, -Screen.height),
                    new Raylib_cs.Rectangle(box.OffsetX, box.OffsetY, Screen.width * box.Scale, Screen.height * box.Scale), NVec2.Zero, 0, Raylib_cs.Color.White);
                RL.EndDrawing();
            }
            return sw.Elapsed.TotalMilliseconds / frames;
        }
        double Engine()
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++) rt.Step(1 / 60.0);
            return sw.Elapsed.TotalMilliseconds / frames;
        }
        // Both results are dropped: this round lets each path meet its first-call costs before the
        // measured pairs.
        Direct(); Engine();
        // Short runs in many pairs.
        var (eng, dir, ratio) = Interleaved(Engine, Direct, Pairs);
        Report($"2a. {count} sprites, engine + backend", "ms/frame", eng);
        Report($"2b. {count} quads, direct raylib", "ms/frame", dir);
        Report("2. engine / direct", "×", ratio);
        // These two were loaded here through raylib directly, so they are released here, while the
        // host and its window still exist.
        RL.UnloadTexture(rtex);
        RL.UnloadRenderTexture(target);
        host.Dispose();
    }
}
