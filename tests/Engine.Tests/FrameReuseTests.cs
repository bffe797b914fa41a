/*
 * Checks that reused render data stays correct and keeps allocations low. One test draws a mesh
 * and its clone through two cameras and compares the recorded draw commands of the last frame. The
 * other builds a mixed scene with moving and changing parts, warms it up and measures the bytes
 * allocated per frame. The small behaviours here exist to make that scene change on each update.
 */
using Engine;
using Engine.Testing;

namespace Engine.Tests;

/// <summary>The render path reuses its passes, commands and meshes from frame to frame; reuse must not mix draws up.</summary>
public class FrameReuseTests
{
    private sealed class Mover : Behaviour
    {
        protected override void Update() => transform.localPosition = new Vector3(MathF.Sin(Time.time), 0, 0);
    }

    private sealed class Filler : Behaviour
    {
        /// <summary>
        /// Evaluated left to right as (time * 0.3) % 1, so the fill grows and wraps to 0 about
        /// every 3.33 s; at 2 s it is 0.6. It needs an Image on the same object.
        /// </summary>
        protected override void Update() => GetComponent<Image>()!.fillAmount = Time.time * 0.3f % 1f;
    }

    private static Mesh Square()
    {
        // A unit square centred on the origin; its two triangles share the diagonal from corner 0
        // to corner 2.
        var m = new Mesh
        {
            vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0) },
            uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        return m;
    }

    [Fact]
    public void AMeshSeenByTwoCameras_KeepsEachCamerasPixels_AndAClonesMeshIsItsOwn()
    {
        using var host = new TestHost();
        var main = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        main.transform.position = new Vector3(0, 0, -10);
        var shot = new GameObject("Shot").AddComponent<Camera>();
        shot.transform.position = new Vector3(2, 0, -10);
        // The target texture is what later tells this camera's pass from the screen pass.
        shot.targetTexture = new RenderTexture(200, 200);
        var go = new GameObject("mesh");
        go.AddComponent<MeshFilter>().sharedMesh = Square();
        go.AddComponent<MeshRenderer>();
        host.Step(2); // the original has drawn: a copy made now must not draw into its meshes
        var copy = Object.Instantiate(go);
        // With the original at x = 0 and the copy at 1, the offsets from the main camera are 0 and
        // 1, and from the second camera at x = 2 they are -2 and -1. All four differ, so no two
        // draws should share vertex positions.
        copy.transform.position = new Vector3(1, 0, 0);
        host.Step(3);

        var passes = host.Runtime.Render.LastFrame;
        // Single also checks that there is exactly one pass with a target, and the next line that
        // there is one without.
        var inShot = passes.Single(p => p.target != null).commands.Where(c => c.kind == DrawKind.Triangles).ToList();
        var onScreen = passes.Single(p => p.target == null).commands.Where(c => c.kind == DrawKind.Triangles).ToList();
        Assert.Equal(2, inShot.Count);
        Assert.Equal(2, onScreen.Count);
        // Each draw has its own pixels: camera, and original or copy.
        var firsts = inShot.Concat(onScreen).Select(c => c.mesh!.positions[0]).ToList();
        // Equal first vertices would mean that one draw had overwritten another's data. The next
        // check asks for four separate meshes as well.
        Assert.Equal(4, firsts.Distinct().Count());
        Assert.Equal(4, inShot.Concat(onScreen).Select(c => c.mesh).Distinct().Count());
    }

    [Fact]
    public void ASteadyFrame_OfSpritesUiParticlesAndColliders_AllocatesAlmostNothing()
    {
        using var host = new TestHost();
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>().transform.position = new Vector3(0, 0, -10);
        var sprite = Sprite.Create(new Texture2D(16, 16), new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f));
        for (int i = 0; i < 100; i++)
        {
            var go = new GameObject("s" + i);
            go.AddComponent<SpriteRenderer>().sprite = sprite;
            go.AddComponent<BoxCollider2D>();
            // Moves 10 of the 100 sprites, so the scene has both still and changing transforms and
            // colliders.
            if (i % 10 == 0) go.AddComponent<Mover>();
        }
        var mesh = new GameObject("mesh");
        mesh.AddComponent<MeshFilter>().sharedMesh = Square();
        mesh.AddComponent<MeshRenderer>();
        var ps = new GameObject("ps").AddComponent<ParticleSystem>();
        // 30 particles a second living 1 s level off near 30, which the two-second warm-up leaves
        // time for.
        ps.useAutoRandomSeed = false; ps.rateOverTime = 30; ps.startLifetime = 1; ps.Play();
        var canvas = Canvas.Create("Canvas", 0);
        for (int i = 0; i < 10; i++)
        {
            var b = GameObject.CreateUI("Button" + i, canvas.transform);
            b.AddComponent<Image>();
            b.AddComponent<Button>();
            var t = GameObject.CreateUI("Label", b.transform).AddComponent<Text>();
            t.text = "" + i;
        }
        // A clock's face filling as its time runs (a radial fill changing every frame).
        var clock = GameObject.CreateUI("Clock", canvas.transform).AddComponent<Image>();
        clock.sprite = sprite; clock.type = Image.Type.Filled; clock.fillMethod = Image.FillMethod.Radial360;
        clock.gameObject.AddComponent<Filler>();
        // 120 frames of 1/60 s let buffers and pools grow to their working size before the count
        // starts.
        host.Step(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(120);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 120;
        // Steady frames of this scene allocate about 230 bytes; a mesh made anew each frame (the radial fill) adds 500-600.
        Assert.True(perFrame < 512, $"{perFrame} bytes per frame");
    }
}
