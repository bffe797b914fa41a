/*
 * Builds a small playable level in code and runs it. TestLevelScene.Build creates the objects, and
 * GameViewController.Awake finds them again by name, so the names on both sides must agree.
 * GameFlow runs the whisk and star steps as nested coroutines, each ending when an object's own
 * state changes (the whisk inactive, the star's touch disabled). From StartDec on, control passes
 * through callbacks: icons and the pen call methods bound by name, and NexBtnFun moves the page
 * index bi forward until the eat scene starts. The public counters and fields let a test follow
 * the progress.
 */
using System.Collections;
using Engine;
using Game.Content;

namespace Level8;

/// <summary>The test level's page: the level framework's page base, nothing of its own.</summary>
public sealed class LevelPageManager : LevelPageManager<LevelPageManager, GameUIController, GameViewController>
{
}

public sealed class GameUIController : BaseGameUIController
{
}

/// <summary>
/// A two-step level: a whisk (a HUD tool) dragged onto the cake fills the progress bar (a tap hint shows on the whisk
/// after a few idle seconds), Next; three taps on a star, Next. Then decoration: the bottom bar's icon opens the colour
/// page, a colour flies onto the plate, Next; the icing page brings the pen, which paints the icing, Next; the eat
/// scene, whose Next leaves for the map.
/// </summary>
public sealed class GameViewController : BaseGameViewController
{
    public const float IdleHintSeconds = 3f;
    /// <summary>
    /// Added to the cake target's position when the whisk snaps into place, so it rests up and to
    /// the right of the target.
    /// </summary>
    public static readonly Vector3 WhiskOffset = new(0.3f, 0.6f, 0f);
    public Transform? cake;
    public Transform? cakeTarget;
    public Transform? star;
    public Transform? whisk;
    /// <summary>
    /// Counts each hover report, including those after the first, which have no further effect.
    /// </summary>
    public int whiskHovers;
    public int starTaps;
    /// <summary>
    /// Set to 1 after the whisk step and to 2 after the star step, each time once the tool has
    /// left.
    /// </summary>
    public int stepsDone;
    public Transform? plate;
    public Transform? icing;
    public ScribbleTool? pen;
    /// <summary>
    /// Name of the icon whose colour has landed on the plate; empty until the first flight is over.
    /// </summary>
    public string plateColor = "";
    public int paintCompletions;

    protected override void Awake()
    {
        // Has to come first, because the lookups below read make, tools and dec. A missing parent
        // or child leaves its field null here and fails later, where the step uses it.
        InitalGameTool();
        cake = make?.Find("Cake");
        cakeTarget = cake?.Find("0");
        star = make?.Find("Star");
        whisk = tools?.Find("Whisk");
        plate = dec?.Find("plate");
        icing = dec?.Find("icing");
        pen = tools?.Find("Pen")?.GetComponent<ScribbleTool>();
    }

    /// <summary>
    /// Left empty because GameFlow itself decides when a step is over.
    /// </summary>
    public override void OnAllToolsDone() { }

    public void StartGame() => StartCoroutine(GameFlow());

    /// <summary>
    /// Each yield waits for the whole inner coroutine, so Next is offered after a step has finished
    /// and the following step starts after the press. Decoration needs no yield, as it continues
    /// through callbacks.
    /// </summary>
    private IEnumerator GameFlow()
    {
        yield return Whisk();
        yield return WaitNextStep(null, 0.3f);
        yield return TapStar();
        yield return WaitNextStep(null, 0.3f);
        StartDec();
    }

    private static GameUIController Hud => LevelPageManager.Instance!.uiController!;

    public override void StartDec()
    {
        // Page index and award position restart together, since NexBtnFun derives the second from
        // the first. The icon is bound and the bar shown in the callback, after the decoration
        // group has moved in.
        bi = 0;
        curAward = 0;
        make!.gameObject.SetActive(false);
        ObsDomoveInAndWait(dec!, () =>
        {
            var bar = Hud.bottomFirstBar!;
            ExtraToolIconsAddFun(bar, nameof(OnDecorIcon));
            Hud.ShowBottomFirstBar(null);
        }, 0.2f);
    }

    /// <summary>The bottom first bar's icon: the decoration pages open.</summary>
    public void OnDecorIcon(Transform icon)
    {
        Hud.HideBottomFirstBar();
        Hud.ShowBottomSecondBar(bi);
    }

    /// <summary>
    /// Reads the digits after the last underscore: "icon_color_2" gives 2. A name whose ending is
    /// not a whole number throws a FormatException.
    /// </summary>
    private static int Number(Transform icon) => int.Parse(icon.name[(icon.name.LastIndexOf('_') + 1)..], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Page 0: a colour for the plate flies onto it.</summary>
    public void OnChangeColor(Transform icon)
    {
        int n = Number(icon);
        var picture = icon.GetComponent<Image>()!.sprite;
        // The holder iconD takes on the tapped icon's picture before it flies, so the icon itself
        // can stay in the bar.
        iconD!.GetComponent<SpriteRenderer>()!.sprite = picture;
        PlayAward(0f);
        // Runs when the flight lands. Until then the plate keeps its colour, plateColor its old
        // value, and Next is not requested. Icon 2 takes Colors[2]; the table must have an entry
        // for each icon number on the page.
        ReplaceIcon(plate!, () =>
        {
            plateColor = icon.name;
            plate!.GetComponent<SpriteRenderer>()!.color = n == 0 ? Color.white : TestLevelScene.Colors[n];
            ShowNextBtn(NexBtnFun);
        }, icon, 1f, null);
    }

    /// <summary>Page 1: the pen paints the icing.</summary>
    public void OnChangeIcing(Transform icon) => ShowPaintPen(pen!, "level8/pen_icing", TestLevelScene.IcingPicture, Vector3.zero, null);

    /// <summary>Bound to the pen's completion in the scene.</summary>
    public void OnIcingPainted() => SendMessage("PaintComplete", pen, SendMessageOptions.RequireReceiver);

    /// <summary>
    /// Reached by name through OnIcingPainted. The icing sprite has the same picture and place as
    /// the paint canvas, so showing it before the base handling leaves the icing visible when the
    /// canvas goes away.
    /// </summary>
    public override void PaintComplete(ScribbleTool tool)
    {
        paintCompletions++;
        icing!.gameObject.SetActive(true);
        base.PaintComplete(tool);
        ShowNextBtn(NexBtnFun);
    }

    public void NexBtnFun()
    {
        // With the two pages built below, the first press gives bi = 1 and curAward = 2 and shows
        // the icing page. The second gives bi = 2, which equals the page count, so the bar is
        // hidden and eating begins. The decoration group is switched off by the callback, at the
        // moment EatingScence chooses.
        bi++;
        curAward = 2 * bi;
        if (bi < Hud.BottomSecondIcons.Count) Hud.ShowBottomSecondBar(bi);
        else
        {
            Hud.HideBottomSecondBar(false);
            StartCoroutine(EatingScence(() => dec!.gameObject.SetActive(false)));
        }
    }

    private IEnumerator Whisk()
    {
        PlayVo(1, 0f);
        // The cake must have arrived before its target is read, as the target is its child and the
        // whisk's slide is given that position.
        yield return ObsDomoveInAndWait(cake!, null, 0.2f).WaitForCompletion();
        AddCollisionTriggerToolTarget(whisk!, cakeTarget!);
        yield return ObsDomoveInAndWait(whisk!, cakeTarget!.position, null, 0.2f).WaitForCompletion();
        float idle = 0f;
        bool hinted = false;
        // Taken after the slide, so standing still at this spot is what counts as idle.
        var home = whisk!.position;
        while (whisk.gameObject.activeSelf)
        {
            // Time adds up while the whisk stands exactly at home; any move sets it back to zero.
            // The hinted flag limits the hint to one showing, and the loop ends once the whisk has
            // jumped away and gone inactive.
            idle = whisk.position == home ? idle + Time.deltaTime : 0f;
            if (!hinted && idle >= IdleHintSeconds)
            {
                hinted = true;
                Messenger.DispatchEvent(GameIndicatior.EVENT_SHOW_TAP, whisk.position);
            }
            yield return null;
        }
        PlayAwardVo(false);
        stepsDone = 1;
    }

    /// <summary>The HUD's relay: the whisk is over the cake.</summary>
    public void OnWhiskHover(CollisionTriggerTool c)
    {
        // Hovers can be reported repeatedly during a drag, so the first alone starts the filling;
        // otherwise the bar would restart and several WhenFilled coroutines would run.
        whiskHovers++;
        if (whiskHovers > 1) return;
        Messenger.DispatchEvent(GameIndicatior.EVENT_HIDE_TAP);
        // Dragging is turned off before the automatic move, so that finger and tween don't both
        // pull the whisk.
        c.SetDragEnable(false);
        HideMoveHand();
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            indicator!.showProgress("Whisk");
            indicator.setProgress("Whisk", 0.01f);
            indicator.setProgress("Whisk", 1f);
            StartCoroutine(WhenFilled(c));
        }, 0.2f, WhiskOffset);
    }

    /// <summary>
    /// Polls the completed entries frame by frame, since setting the progress to 1 does not mean
    /// the bar has visibly filled. Sending the whisk away then lets the loop in Whisk end.
    /// </summary>
    private IEnumerator WhenFilled(CollisionTriggerTool c)
    {
        while (!indicator!.completedProgressDic.ContainsKey("Whisk")) yield return null;
        PlayRandomSmallParticle(cake!.position, true);
        ToolJumpAway(c.transform, null, 0.2f);
    }

    private IEnumerator TapStar()
    {
        PlayVo(2, 0f);
        yield return ToolJumpIn(star!, null, 0.1f).WaitForCompletion();
        ShowClickHand(star!);
        var touch = star!.GetComponent<SpriteTouch>()!;
        // Enabled after the jump, so taps on the way in don't count. The same flag ends the step:
        // taps 1 and 2 return early, tap 3 disables the touch and the loop below lets go.
        touch.enabled = true;
        touch.onClick.AddListener(() =>
        {
            HideClickHand();
            starTaps++;
            Shake(star, null, 0.1f, 0.3f);
            if (starTaps < 3) return;
            touch.enabled = false;
        });
        while (touch.enabled) yield return null;
        PlayAward(1, 0f);
        yield return ToolJumpAway(star, null, 0.2f).WaitForCompletion();
        stepsDone = 2;
    }
}

/// <summary>The test level's scene "Level8" (build index 18): the common frame, a cake, a star, a plate to decorate and the eat scene.</summary>
internal static class TestLevelScene
{
    public const int Level = 8;
    /// <summary>
    /// One path for the canvas texture, the finished sprite and the pen's request, so the three
    /// show the same picture.
    /// </summary>
    public const string IcingPicture = "level8/icing_heart";
    /// <summary>
    /// Indexed by the number at the end of the colour icon's name, with white at 0 for the "none"
    /// icon.
    /// </summary>
    public static readonly Color[] Colors = { Color.white, new(1f, 0.6f, 0.7f), new(0.6f, 0.85f, 1f), new(0.7f, 1f, 0.6f) };
    public static string Name => LevelSceneKit.SceneName(Level);

    public static void Register(Runtime runtime) => LevelSceneKit.Register(runtime, Level, Build);

    public static void Build()
    {
        var f = LevelSceneKit.Frame<LevelPageManager, GameUIController, GameViewController>(new Color(0.98f, 0.9f, 0.95f), "level8/level8_background");
        var cake = SceneKit.WorldSprite("Cake", f.Make, "level8/cake", new Vector3(1.5f, -1f, 0f), 260, 260, 5);
        cake.gameObject.SetActive(false);
        // Named "0" because Awake looks it up under the cake by that name. As a child it moves
        // along with the cake, and its box is the area the whisk has to reach.
        var target = new GameObject("0").transform;
        target.SetParent(cake.transform, false);
        SceneKit.Box(target, new Vector2(2f, 2f));
        SceneKit.Arrow(target, new Vector3(0f, 1.6f, 0f));
        Tappable("Star", f.Make, "level8/star", new Vector3(-1.5f, 1.5f, 0f), 180);
        var whisk = SceneKit.UiTool<CollisionTriggerTool>("Whisk", f.Tools, "Tools/whisk", new Vector2(-200f, -350f), new Vector2(140f, 140f));
        whisk.gameObject.SetActive(false);

        // Decoration: the plate, its icing canvas and the pen; a bottom first-bar icon opens the pages.
        SceneKit.WorldSprite("plate", f.Dec, "level8/plate", new Vector3(0f, 0.5f, 0f), 420, 420, 5);
        var icingTex = SceneKit.Texture(IcingPicture, 260, 260)!;
        var icing = SceneKit.WorldSprite("icing", f.Dec, IcingPicture, new Vector3(0f, 0.5f, -0.1f), 260, 260, 6);
        icing.gameObject.SetActive(false);
        // Same size and centre as the icing sprite, so the painted picture matches the sprite that
        // replaces it. Sorting orders 5, 6 and 7 stack plate, icing and canvas.
        var canvas = SceneKit.PaintCanvas("IcingCanvas", f.Dec, new Vector3(0f, 0.5f, -0.2f), RenderTexturePainter.PaintType.Scribble, icingTex, 260, 260, PaintTools.RoundPen(48), 7);
        var check = SceneKit.PaintChecker(canvas, icingTex);
        canvas.gameObject.SetActive(false);
        var pen = SceneKit.UiTool<ScribbleTool>("Pen", f.Tools, "level8/pen_icing", new Vector2(0f, 0f), new Vector2(120f, 120f));
        pen.scribbleMode = ScribbleTool.ScribbleMode.DragPen;
        pen.painterCanvas = canvas;
        pen.check = check;
        pen.penTex = PaintTools.RoundPen(48);
        // Parks the pen at x = 10 until the icing page calls for it; the painting test waits for
        // the same spot to see that it has left.
        pen.transform.position = new Vector3(10f, 0f, 0f);
        pen.OnCheckComplete.AddSceneListener(f.View, nameof(GameViewController.OnIcingPainted));

        var firstBar = SceneKit.Rect("FirstBar", f.BottomAnchor, new Vector2(0f, -280f), new Vector2(200f, 160f));
        var decor = SceneKit.Image("DecorIcon", firstBar, "UI/icon_decorate_brush", Vector2.zero, new Vector2(140f, 140f));
        decor.gameObject.AddComponent<ToolIconButton>();
        // The order of these two calls sets the page numbers that bi runs through: colours 0,
        // icing 1. The colour page has icons 0 to 3, matching the four entries of Colors.
        LevelSceneKit.DecorationPage(f, "Color", "icon_color_", 4, n => n == 0 ? "UI/icon_none_cross" : "level8/icon_color_" + n);
        LevelSceneKit.DecorationPage(f, "Icing", "icon_icing_", 2, n => n == 0 ? "UI/icon_none_cross" : "level8/icon_icing_heart");
        LevelSceneKit.EatScene(f);
    }

    private static void Tappable(string name, Transform parent, string path, Vector3 at, float size)
    {
        var sr = SceneKit.WorldSprite(name, parent, path, at, size, size, 5);
        // The collider is measured in world units at 100 pixels each, so the 180-pixel star gets a
        // box of 1.8 by 1.8. Touch and object both start switched off, and TapStar brings them in.
        sr.gameObject.AddComponent<BoxCollider2D>().size = new Vector2(size / 100f, size / 100f);
        var touch = sr.gameObject.AddComponent<SpriteTouch>();
        touch.layerMask = LayerMask.Everything;
        touch.enabled = false;
        sr.gameObject.SetActive(false);
    }
}
