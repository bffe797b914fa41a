/*
 * Builds a looping demo scene in code and steps it through a test host to check that its animation
 * systems run side by side. Build creates the objects, mostly with sprites painted by Shape, and
 * the first test finds them again by name. Clip lengths, particle rates and seeds in Build are
 * tied to that test's step counts, so they have to change together. The second test borrows only
 * Shape, sets up a small scene of its own and reads back rendered pixels.
 */
using Engine;
using Engine.Skeletal;
using Engine.Testing;

namespace Engine.Tests;

/// <summary>A scene with every animation facility at work: tweens, a sequence, a state machine clip, particle bursts, a skeleton, UI tweens and the effect materials.</summary>
public static class AnimationSandbox
{
    public const string Name = "AnimSandbox";

    /// <summary>
    /// Paints the colour into the texture itself, leaving the renderer's tint free for tweens and
    /// clips. The type is written Engine.Sprite in the body because the Sprite method of this class
    /// hides the plain name there.
    /// </summary>
    public static Sprite Shape(Color color, bool round, int w = 96, int h = 96)
    {
        var tex = new Texture2D(w, h) { name = round ? "dot" : "box" };
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Pixel centres are mapped to -1..1. With w = 96, x = 3 gives about -0.93, outside
                // the 0.92 box, and x = 4 gives about -0.91, inside, so a box has a clear margin
                // of four pixels.
                float dx = (x + 0.5f) / w * 2 - 1, dy = (y + 0.5f) / h * 2 - 1;
                bool inside = round ? dx * dx + dy * dy <= 1 : MathF.Max(MathF.Abs(dx), MathF.Abs(dy)) <= 0.92f;
                bool edge = round ? dx * dx + dy * dy > 0.8f : MathF.Max(MathF.Abs(dx), MathF.Abs(dy)) > 0.8f;
                var c = edge ? Color.Lerp(color, Color.black, 0.25f) : color;
                // Inside is tested first because pixels beyond the shape also count as edge;
                // without it the margin would be painted in the darker rim colour.
                px[y * w + x] = inside ? (Color32)c : new Color32(0, 0, 0, 0);
            }
        tex.SetPixels32(px); tex.Apply();
        return Engine.Sprite.Create(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));
    }

    private static GameObject Sprite(string name, Vector3 pos, Color color, bool round = false, int order = 0)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = Shape(color, round);
        r.sortingOrder = order;
        return go;
    }

    public static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().backgroundColor = new Color(0.96f, 0.93f, 0.86f, 1);

        // Tweens: a yoyo move, a turn beyond 360°, a punch, a fade and a jumping sequence.
        var mover = Sprite("Mover", new Vector3(-2.8f, 4.2f, 0), new Color(0.9f, 0.3f, 0.4f), true);
        // The first test kills tweens by this id and expects exactly one, so no other tween may
        // share it.
        mover.transform.TweenMoveX(2.8f, 1.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetId("sandbox");
        var spinner = Sprite("Spinner", new Vector3(-2.5f, 2.6f, 0), new Color(0.3f, 0.6f, 0.9f));
        // A turn of -360 ends at the starting orientation, so a mode that takes the shortest way
        // round would have nothing to animate.
        spinner.transform.TweenLocalRotate(new Vector3(0, 0, -360), 1.2f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1);
        var puncher = Sprite("Puncher", new Vector3(-0.8f, 2.6f, 0), new Color(0.95f, 0.75f, 0.2f), true);
        puncher.transform.TweenPunchScale(new Vector3(0.4f, 0.4f, 0), 0.8f, 6).SetLoops(-1);
        var fader = Sprite("Fader", new Vector3(0.8f, 2.6f, 0), new Color(0.5f, 0.8f, 0.4f));
        fader.GetComponent<SpriteRenderer>()!.TweenFade(0.15f, 1f).SetLoops(-1, LoopType.Yoyo);
        var jumper = Sprite("Jumper", new Vector3(1.8f, 1.9f, 0), new Color(0.7f, 0.4f, 0.9f), true);
        jumper.transform.localScale = new Vector3(0.6f, 0.6f, 1);
        // One pass lasts 0.8 + 0.3 + 0.3 + 0.6 = 2 s, since the joined scale runs alongside the
        // last move. It ends at the starting position and at scale 0.6, so the loop restarts
        // without a visible jump.
        var seq = Tweens.Sequence();
        seq.Append(jumper.transform.TweenJump(new Vector3(3.2f, 1.9f, 0), 0.8f, 2, 1f).SetEase(Ease.Linear));
        seq.Append(jumper.transform.TweenScale(0.9f, 0.3f).SetEase(Ease.OutBack));
        seq.AppendInterval(0.3f);
        seq.Append(jumper.transform.TweenMove(new Vector3(1.8f, 1.9f, 0), 0.6f));
        seq.Join(jumper.transform.TweenScale(0.6f, 0.6f));
        seq.SetLoops(-1);

        // State machine: a swinging, colour-changing flag.
        var flag = new GameObject("Flag");
        flag.transform.position = new Vector3(-2.2f, 0.4f, 0);
        var pole = Sprite("Pole", Vector3.zero, new Color(0.4f, 0.3f, 0.2f));
        pole.transform.SetParent(flag.transform, false);
        pole.transform.localScale = new Vector3(0.15f, 1.6f, 1);
        // White, so the colour track of the swing clip shows unmixed; order 1 draws the cloth over
        // the pole, which has order 0.
        var cloth = Sprite("Cloth", new Vector3(0.45f, 0.5f, 0), Color.white, order: 1);
        cloth.transform.SetParent(flag.transform, false);
        cloth.transform.localScale = new Vector3(0.8f, 0.5f, 1);
        // Tracks find their target by the child name "Cloth", so renaming that object breaks them.
        // First and last keys are equal to make the loop seamless; halfway between the first two,
        // at 0.25 s, the angle is 0.
        var swing = AnimationClip.Build("swing").Loop()
            .Linear("Cloth", "Transform", "localEulerAngles.z", (0, -12), (0.5f, 12), (1, -12))
            .Color("Cloth", "SpriteRenderer", "color", (0, new Color(0.95f, 0.3f, 0.3f)), (0.5f, new Color(0.3f, 0.5f, 0.95f)), (1, new Color(0.95f, 0.3f, 0.3f)))
            .Done();
        var rest = AnimationClip.Build("rest").Loop().Linear("Cloth", "Transform", "localEulerAngles.z", (0, 0), (1, 0)).Done();
        var animator = flag.AddComponent<Animator>();
        // The first test expects "swing" to be playing without having asked for it, so swing has
        // to stay first.
        animator.controller = AnimatorController.FromClips(swing, rest);

        // Particles: a burst of sparkles every 1.5 s and falling confetti.
        var burstGo = new GameObject("Burst");
        burstGo.transform.position = new Vector3(1.4f, 0.2f, 0);
        var burst = burstGo.AddComponent<ParticleSystem>();
        // With a rate of 0 the burst is the only source. Its particles live at most 1.2 s, less
        // than the 1.5 s cycle, so one burst is gone before the next and the count stays within
        // 40.
        burst.duration = 1.5f; burst.loop = true; burst.rateOverTime = 0;
        burst.bursts.Add(new ParticleBurst(0, 40));
        burst.startLifetime = new MinMax(0.6f, 1.2f); burst.startSpeed = new MinMax(1.5f, 3.5f); burst.startSize = new MinMax(0.15f, 0.35f);
        burst.startColor = new MinMaxColor(new Color(1, 0.85f, 0.2f), new Color(1, 0.4f, 0.7f));
        burst.shape.shapeType = ParticleShapeType.Point; burst.gravityModifier = 0.3f;
        burst.colorOverLifetime = Gradient.FromTo(Color.white, Color.white.WithAlpha(0));
        burst.sizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0.3f);
        burst.sortingOrder = 5;
        // A fixed seed keeps the particle counts checked by the test repeatable.
        burst.useAutoRandomSeed = false; burst.randomSeed = 3;
        var confettiGo = new GameObject("Confetti");
        confettiGo.transform.position = new Vector3(0, 5.8f, 0);
        var confetti = confettiGo.AddComponent<ParticleSystem>();
        // At 25 per second and a 4 s life, the count levels off near 100.
        confetti.rateOverTime = 25; confetti.startSpeed = new MinMax(0.2f, 0.8f); confetti.startLifetime = 4;
        confetti.startSize = 0.14f; confetti.startRotation = new MinMax(0, 360); confetti.angularVelocity = new MinMax(-180, 180);
        confetti.startColor = new MinMaxColor(new Color(0.3f, 0.8f, 1), new Color(1, 0.3f, 0.5f));
        confetti.shape.shapeType = ParticleShapeType.Box; confetti.shape.size = new Vector3(7, 0.2f, 0); confetti.shape.rotation = 180;
        confetti.gravityModifier = 0.05f; confetti.texture = Texture2D.whiteTexture;
        confetti.useAutoRandomSeed = false; confetti.randomSeed = 7;

        // Skeleton: a waving figure.
        var girl = new GameObject("Girl");
        girl.transform.position = new Vector3(0.2f, -2.2f, 0);
        var sk = girl.AddComponent<SkeletonPlayer>();
        // The first test counts completed loops of "wave" and relies on its 1.2 s length.
        sk.skeletonData = SkeletonData.Figure("girl", new Color(0.9f, 0.45f, 0.6f), ("wave", 1.2f), ("jump", 0.8f), ("idle", 2f));
        sk.startingAnimation = "wave";

        // Effect materials: a clipped sprite (right half hidden), a colour-shifted one.
        var clipped = Sprite("Clipped", new Vector3(2.4f, -1.4f, 0), new Color(0.2f, 0.7f, 0.6f), true);
        var clipMat = EffectMaterials.Clip();
        // Left, bottom, right and top in world units. The right limit, 2.4, is the sprite's
        // centre, so moving the sprite means moving this rectangle too.
        clipMat.SetVector("_MaskClip", new Vector4(1.9f, -2.0f, 2.4f, -0.8f));
        clipped.GetComponent<SpriteRenderer>()!.sharedMaterial = clipMat;
        var hsv = Sprite("Shifted", new Vector3(2.4f, -3.0f, 0), new Color(0.9f, 0.3f, 0.3f), true);
        hsv.GetComponent<SpriteRenderer>()!.sharedMaterial = EffectMaterials.Hsv(120, 1, 1);

        // UI: a panel that fades and a line that types itself.
        var canvas = Canvas.Create("Canvas", 10, cam.GetComponent<Camera>());
        var panel = GameObject.CreateUI("Panel", canvas.transform);
        var prt = (RectTransform)panel.transform;
        prt.anchoredPosition = new Vector2(0, -470); prt.sizeDelta = new Vector2(600, 110);
        var img = panel.AddComponent<Image>();
        img.color = new Color(1, 1, 1, 0.85f);
        // Alpha is 0.85 at both ends, so the panel shifts between white and pale blue without
        // becoming more transparent.
        img.TweenColor(new Color(0.8f, 0.9f, 1f, 0.85f), 1.5f).SetLoops(-1, LoopType.Yoyo);
        var line = GameObject.CreateUI("Line", panel.transform);
        ((RectTransform)line.transform).sizeDelta = new Vector2(560, 80);
        var text = line.AddComponent<Text>();
        text.fontSize = 40; text.alignment = TextAnchor.MiddleCenter; text.color = new Color(0.3f, 0.2f, 0.3f);
        text.TweenText("Tweens, <color=#E0407A>particles</color> and clips!", 2.5f).SetLoops(-1);
    }

    /// <summary>
    /// Makes the scene loadable by name in a runtime; the tests hand Build to their host directly.
    /// </summary>
    public static void Register(Runtime rt) => rt.Scenes.Register(Name, 50, Build);
}

public class AnimationSandboxTests
{
    [Fact]
    public void EveryFacilityRunsTogether()
    {
        using var host = new TestHost();
        host.LoadScene(AnimationSandbox.Name, AnimationSandbox.Build);
        var mover = GameObject.Find("Mover")!.transform;
        var x0 = mover.position.x;
        // The mover's full there-and-back cycle takes 3 s, so a step count that covers whole
        // cycles would bring it back to x0 and fail the next check.
        host.Step(45);
        Assert.NotEqual(x0, mover.position.x);
        Assert.True(Tweens.IsTweening(mover));
        var spin = GameObject.Find("Spinner")!.transform.localEulerAngles.z;
        // Relies on the angle being read back signed; a value wrapped into 0..360 could never
        // pass.
        Assert.True(spin < -100, $"spinner at {spin}");
        // At 60 steps a second this is 0.75 s into the burst, when only the shorter-lived of its
        // 40 particles have died.
        Assert.InRange(GameObject.Find("Burst")!.GetComponent<ParticleSystem>()!.particleCount, 10, 40);
        var animator = GameObject.Find("Flag")!.GetComponent<Animator>()!;
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("swing"));
        animator.CrossFade("rest", 0.25f);
        // Long enough to outlast the 0.25 s cross-fade, so "rest" has become the current state.
        host.Step(30);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("rest"));
        Assert.True(GameObject.Find("Confetti")!.GetComponent<ParticleSystem>()!.particleCount > 20);
        var sk = GameObject.Find("Girl")!.GetComponent<SkeletonPlayer>()!;
        int loops = 0;
        // Subscribed only now, so loops finished during the earlier steps are not counted.
        sk.Complete += _ => loops++;
        // At 60 steps a second, 72 steps last 1.2 s, one length of "wave", hence exactly one
        // completion.
        host.Step(72);
        Assert.Equal(1, loops);
        var text = GameObject.Find("Canvas/Panel/Line")!.GetComponent<Text>()!;
        // By now 45 + 30 + 72 = 147 steps have run, about 2.45 s of the 2.5 s typing loop. A few
        // more steps would restart the line and lose this prefix.
        Assert.StartsWith("Tweens, <color=#E0407A>", text.text);
        var drawn = host.DrawnNames;
        // "head" is no object made in Build; it stands for the skeleton, which is drawn by its
        // parts.
        foreach (var n in new[] { "Mover", "Spinner", "Puncher", "Fader", "Jumper", "Cloth", "Burst", "Confetti", "head", "Clipped", "Shifted", "Panel", "Line" })
            Assert.Contains(n, drawn);
        Assert.Equal(1, Tweens.KillById("sandbox"));
        // Checked last so that it covers errors from all the steps above.
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void EffectMaterialsDrawPlainlyInSoftware()
    {
        var dev = new SoftwareGraphicsDevice();
        using var host = new TestHost(dev);
        host.LoadScene(AnimationSandbox.Name, () =>
        {
            var cam = new GameObject("cam") { tag = "MainCamera" };
            cam.transform.position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>().backgroundColor = Color.black;
            foreach (var (mat, x) in new[] { (EffectMaterials.Clip(), -2f), (EffectMaterials.WaveOverlay(8), 0f), (EffectMaterials.Hsv(90, 0.5f, 0.5f), 2f) })
            {
                var go = new GameObject(mat.name);
                go.transform.position = new Vector3(x, 0, 0);
                var r = go.AddComponent<SpriteRenderer>();
                r.sprite = AnimationSandbox.Shape(Color.white, false);
                r.sharedMaterial = mat;
            }
        });
        // Must be set before the step, because that step renders the frame to be captured.
        host.Runtime.Render.CaptureNextFrame = true;
        host.Step();
        var px = host.Runtime.Render.Captured!;
        foreach (var x in new[] { -2f, 0f, 2f })
        {
            var s = host.WorldToScreen(new Vector3(x, 0, 0));
            // The capture is a flat array of rows, so the index is y * width + x.
            var c = px[(int)s.y * Screen.width + (int)s.x];
            // The sample is the sprite's centre, away from the rim, whose darkened white of about
            // 191 would fail the limit of 200. The black background would fail as well, so a pass
            // shows that the sprite was drawn and kept its white.
            Assert.True(c.r > 200 && c.g > 200 && c.b > 200, $"at {x}: {c}");
        }
    }
}
