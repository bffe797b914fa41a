/*
 * Supplies the builders for the loading scene, the loading screen, the input blocker and the
 * shared popups. Register hands the builder methods over under their names without calling them.
 * Each builder assembles a hierarchy with SceneKit, adds the component that drives it and, where
 * that component needs them, stores the parts in its fields. Small helpers are shared: Moving and
 * Sparkles animate the loading art, PopupFrame gives the reward and checklist popups their common
 * frame, and ClockArmature describes the clock's bones and animations as data.
 */
using Bone2D;
using Engine;
using Game.Content;

/// <summary>
/// Registers the application core's scene and templates: the intermediate scene "LoadingPage", the loading screen
/// "Loading" (transition and studio animation), the input blocker "BlockLayer2" and the common popups
/// "FinishRewardPopUp", "CheckListPopup" and "CountDownClock".
/// </summary>
public sealed class AppCoreContent : IContentModule
{
    /// <summary>Build index of "LoadingPage" (the pages use 1 to 3, the levels 11 and up).</summary>
    public const int LoadingPageIndex = 9;
    /// <summary>
    /// Higher than BlockerSortingOrder, so the loading screen is drawn over the input blocker when
    /// both are up.
    /// </summary>
    public const int LoadingSortingOrder = 1000;
    public const int BlockerSortingOrder = 900;

    public int Order => -10;

    public void Register(Runtime runtime)
    {
        runtime.Scenes.Register(new SceneDefinition(Loading.IntermediateScene, LoadingPageIndex, BuildLoadingPage) { StartsAlone = false });
        Templates.Register(Loading.TemplateName, BuildLoading);
        Templates.Register("BlockLayer2", BuildBlockLayer);
        Templates.Register("FinishRewardPopUp", BuildFinishReward);
        Templates.Register("CheckListPopup", BuildCheckList);
        Templates.Register(CountDownClock.TemplateName, BuildCountDownClock);
    }

    // ---------------------------------------------------------------- scene and blockers
    /// <summary>The empty scene between two pages: a camera and a canvas.</summary>
    private static void BuildLoadingPage()
    {
        SceneKit.Canvas(SceneKit.MainCamera(Color.black));
    }

    private static GameObject BuildLoading()
    {
        var root = Canvas.Create("Loading", LoadingSortingOrder);
        var loading = root.AddComponent<Loading>();
        loading.canvas = root.GetComponent<Canvas>();

        var content = SceneKit.Stretch("content", root.transform);
        loading.content = content.gameObject;

        var transition = SceneKit.StretchImage("transitionAnim", content, "Loading/loading_bg", new Color(1f, 0.86f, 0.92f, 1f),
            new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight)).rectTransform;
        // The art moves for as long as it is up, so the screen never looks frozen.
        Sparkles(transition, new Vector2(0, 90), 300f);
        Moving(SceneKit.Image("loading_icon", transition, "Loading/loading_cupcake", new Vector2(0, 90), new Vector2(260, 260)), LoopMotion.Motion.Bob, 22f, 1.4f);
        Moving(SceneKit.Image("loading_text", transition, "Loading/loading_text", new Vector2(0, -150), new Vector2(130, 130)), LoopMotion.Motion.Flip, 0f, 1.5f);
        loading.transitionAnim = transition.gameObject;

        // Created after transitionAnim under the same parent, so it lies in front of it while both
        // are active.
        var studio = SceneKit.StretchImage("studioAnim", content, null, Color.white).rectTransform;
        Sparkles(studio, Vector2.zero, 460f);
        Moving(SceneKit.Image("studio_logo", studio, "Loading/studio_logo", Vector2.zero, new Vector2(420, 420)), LoopMotion.Motion.Bob, 14f, 2f);
        loading.studioAnim = studio.gameObject;

        // Hangs under the root and not under content, so hiding content leaves it in place; as the
        // later sibling it lies over both animations. Its colour is fully transparent.
        loading.block = SceneKit.StretchImage("block", root.transform, null, new Color(0, 0, 0, 0));
        return root;
    }

    private static void Moving(Graphic g, LoopMotion.Motion motion, float distance, float period, float phase = 0f)
    {
        var m = g.gameObject.AddComponent<LoopMotion>();
        m.motion = motion;
        m.distance = distance;
        m.period = period;
        m.phase = phase;
        // Moving art must not take pointer input, so that is left to the layers meant for it.
        g.raycastTarget = false;
    }

    /// <summary>Sparkles drifting up around a point, each at its own moment of its rise.</summary>
    private static void Sparkles(Transform parent, Vector2 around, float spread)
    {
        for (int i = 0; i < 6; i++)
        {
            // Sides alternate, the distance from the centre grows with i, and the heights repeat
            // in three steps. Around (0, 90) with spread 300, sparkle 0 sits at (-90, -45) and
            // sparkle 5 at (195, 27).
            float x = around.x + (i % 2 == 0 ? -1 : 1) * spread * (0.3f + 0.07f * i), y = around.y - spread * 0.45f + spread * 0.12f * (i % 3);
            // The phase needs the float division: i / 6 in integers would be 0 for all six, and
            // they would rise together.
            Moving(SceneKit.Image("sparkle" + i, parent, "Loading/loading_sparkle", new Vector2(x, y), new Vector2(60, 60)), LoopMotion.Motion.Drift, spread * 0.6f, 2.2f, i / 6f);
        }
    }

    private static GameObject BuildBlockLayer()
    {
        var root = Canvas.Create("BlockLayer2", BlockerSortingOrder);
        SceneKit.Catcher("block", root.transform, new Color(0, 0, 0, 0));
        root.AddComponent<BlockLayer>();
        return root;
    }

    // ---------------------------------------------------------------- common popups
    private static (GameObject root, Image mask, RectTransform container) PopupFrame(string name, Vector2 bodySize)
    {
        var root = SceneKit.Stretch(name, null);
        // Created before the container, so it lies behind the popup body and catches the presses
        // that miss it.
        var mask = SceneKit.Catcher("mask", root, new Color(0, 0, 0, 0));
        var container = SceneKit.Rect("container", root, Vector2.zero, bodySize);
        return (root.gameObject, mask, container);
    }

    private static GameObject BuildFinishReward()
    {
        var (root, mask, container) = PopupFrame("FinishRewardPopUp", new Vector2(640, 820));
        var p = root.AddComponent<FinishRewardPopUp>();
        p.mask = mask;
        p.container = container;
        p.bg = SceneKit.Image("bg", container, "Popups/reward_bg", Vector2.zero, new Vector2(640, 820));
        p.lightImage = SceneKit.Image("light", container, "Popups/reward_light", new Vector2(0, 300), new Vector2(220, 220)).transform;
        p.spinContent = SceneKit.Image("spinContent", container, "Popups/reward_wheel", new Vector2(0, 0), new Vector2(520, 520));
        // A child of the wheel with zero size at its centre, so the prizes placed around it turn
        // along with the wheel.
        p.content = SceneKit.Rect("content", p.spinContent.transform, Vector2.zero, Vector2.zero);
        for (int i = 0; i < 5; i++)
        {
            // Steps of 60 degrees from the top give 90, 150, 210, 270 and 330, which leaves the
            // sixth place at 30 degrees empty. Prize 0 lands at (0, 180), prize 1 at about (-156,
            // 90).
            float a = (90 + 60 * i) * Mathf.Deg2Rad;
            SceneKit.Image("prize" + i, p.content, "Popups/reward_prize" + (i + 1), new Vector2(Mathf.Cos(a) * 180, Mathf.Sin(a) * 180), new Vector2(110, 110));
        }
        p.btnSpin = SceneKit.Image("btnSpin", container, "Popups/reward_spin", new Vector2(0, -330), new Vector2(240, 110));
        var spin = p.btnSpin.gameObject.AddComponent<Button>();
        // The listener is bound by method name; nameof makes the compiler catch a rename of
        // OnClickSpin.
        spin.onClick.AddSceneListener(p, nameof(FinishRewardPopUp.OnClickSpin));
        var ps = new GameObject("spinParticles").AddComponent<ParticleSystem>();
        ps.transform.SetParent(container, false);
        ps.playOnAwake = false;
        p.particles = new[] { ps };
        var finish = SceneKit.StretchImage("finishMask", root.transform, null, new Color(0, 0, 0, 0.6f)).rectTransform;
        // Lies over the container as a later sibling, so it starts inactive to keep the wheel and
        // the button in view.
        finish.gameObject.SetActive(false);
        p.finishMask = finish;
        // Leaves 0 with a slope of 2.5 and reaches 1 with a slope of 0, a fast start that runs out
        // softly: at half time the value is already about 0.81.
        p.rigCurveEase = new AnimationCurve(new Keyframe(0, 0, 0, 2.5f), new Keyframe(1, 1, 0, 0));
        return root;
    }

    private static GameObject BuildCheckList()
    {
        var (root, mask, container) = PopupFrame("CheckListPopup", new Vector2(700, 520));
        var p = root.AddComponent<CheckListPopup>();
        p.mask = mask;
        p.container = container;
        p.bg = SceneKit.Image("bg", container, null, Vector2.zero, new Vector2(700, 520));
        var steps = new Image[5];
        // Steps 1 to 3 fill the left column at y = 140, 10 and -120; steps 4 and 5 start again at
        // the top of the right column at 140 and 10. Names and art paths count from 1, the array
        // from 0.
        for (int i = 0; i < 5; i++)
            steps[i] = SceneKit.Image("step" + (i + 1), container, "Popups/checklist_step" + (i + 1), new Vector2(i < 3 ? -170 : 170, 140 - (i % 3) * 130), new Vector2(260, 100));
        (p.step1, p.step2, p.step3, p.step4, p.step5) = (steps[0], steps[1], steps[2], steps[3], steps[4]);
        return root;
    }

    private static GameObject BuildCountDownClock()
    {
        var root = SceneKit.Stretch(CountDownClock.TemplateName, null);
        SceneKit.Catcher("Mask", root, new Color(0, 0, 0, 0));
        ArmatureBuilder.Build(ClockArmature(), root);
        // Added last, so the clock's armature already hangs under the root when the component is
        // attached.
        root.gameObject.AddComponent<CountDownClock>();
        return root.gameObject;
    }

    /// <summary>The clock: a face and a hand; "1standby" rocks gently, "2work" turns the hand three times in 3 s.</summary>
    private static ArmatureData ClockArmature()
    {
        const string atlas = "CountDownClock/clock_atlas";
        // The hinted size has to agree with the atlas width and height below, since the frame
        // rectangles are pixel areas within it.
        PlaceholderArt.Hint(atlas, 256, 128);
        var d = new ArmatureData { name = "clockArmature" };
        d.atlas.texture = atlas;
        d.atlas.width = 256;
        d.atlas.height = 128;
        d.atlas.frames.Add(new ArmatureData.FrameData { name = "face", x = 0, y = 0, width = 128, height = 128 });
        d.atlas.frames.Add(new ArmatureData.FrameData { name = "hand", x = 160, y = 14, width = 24, height = 100 });
        d.bones.Add(new ArmatureData.BoneData { name = "root" });
        // As a child of root the hand follows the rocking of "1standby" and can still turn on its
        // own in "2work".
        d.bones.Add(new ArmatureData.BoneData { name = "hand", parent = "root" });
        d.slots.Add(new ArmatureData.SlotData { name = "face", bone = "root", displays = { new ArmatureData.DisplayData { frame = "face" } } });
        // The low pivotY puts the turning point near one end of the hand, so it sweeps round like
        // a clock hand.
        d.slots.Add(new ArmatureData.SlotData { name = "hand", bone = "hand", displays = { new ArmatureData.DisplayData { frame = "hand", pivotY = 0.1f } } });
        var standby = new ArmatureData.AnimationData { name = "1standby", duration = 1, loop = true };
        // The first and last keys are equal, so the loop restarts without a jump.
        standby.bones["root"] = new List<ArmatureData.BoneKey>
        {
            new() { time = 0, rotation = -4 }, new() { time = 0.5f, rotation = 4 }, new() { time = 1, rotation = -4 },
        };
        var work = new ArmatureData.AnimationData { name = "2work", duration = 3, loop = false };
        // Angles add up across the turns instead of restarting: between 0 and -360 there is a full
        // turn to interpolate, while equal keys would leave the hand still. The last key, -1080,
        // shows the hand where it began.
        work.bones["hand"] = new List<ArmatureData.BoneKey>
        {
            new() { time = 0, rotation = 0 }, new() { time = 1, rotation = -360 }, new() { time = 2, rotation = -720 }, new() { time = 3, rotation = -1080 },
        };
        d.animations.Add(standby);
        d.animations.Add(work);
        return d;
    }
}
