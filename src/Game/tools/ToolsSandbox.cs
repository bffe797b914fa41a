using Engine;
using Game.Content;

/// <summary>
/// The tools sandbox ("ToolsSandbox"): two target tools in a paged tool bar that slide onto their world targets, a
/// tap-only tool that jumps, and a world sprite dragged onto a cup (its glow follows it while it can be dragged; in the
/// cup it can be dragged no more). Each finished target turns into its filled picture. The scene also carries the
/// designers' set-up holders of its tools and targets.
/// </summary>
public sealed class ToolsSandboxContent : IContentModule
{
    public const string Scene = "ToolsSandbox";
    public const int SceneIndex = 97;

    public void Register(Runtime runtime) => runtime.Scenes.Register(Scene, SceneIndex, ToolsSandboxScene.Build);
}

public static class ToolsSandboxScene
{
    public const float BarWidth = 700, BarHeight = 200;
    /// <summary>The bar's centre: its lower edge just above the banner's room.</summary>
    public const float BarY = -Screen.ReferenceHeight / 2f + LevelSceneKit.BannerSpace + BarHeight / 2f + 10f;
    public const int ToolsLayer = 8;

    public static void Build()
    {
        var cam = SceneKit.MainCamera(new Color(1f, 0.94f, 0.88f, 1f));
        var world = new GameObject("World").transform;
        SceneKit.WorldSprite("Table", world, "Bg/table_wood", new Vector3(0, -0.2f, 5), 760, 900, -10);

        var plate = SceneKit.WorldSprite("Plate", world, "Props/plate", new Vector3(-1.7f, 2.6f, 0), 220, 220);
        var plateTarget = SceneKit.Box(plate, new Vector2(1.8f, 1.8f));
        SceneKit.Arrow(plate.transform, new Vector3(0, 1.4f, 0));
        var bowl = SceneKit.WorldSprite("Bowl", world, "Props/bowl", new Vector3(1.7f, 2.6f, 0), 220, 220);
        var bowlTarget = SceneKit.Box(bowl, new Vector2(1.8f, 1.8f));
        SceneKit.Arrow(bowl.transform, new Vector3(0, 1.4f, 0));

        foreach (var target in new Component[] { plate, bowl }) target.gameObject.AddComponent<GameToolTarget>();
        var cup = SceneKit.WorldSprite("Cup", world, "Props/cup", new Vector3(1.7f, -0.6f, 0), 180, 180);
        var cupTarget = SceneKit.Box(cup, new Vector2(1.6f, 1.6f));
        var cupArrow = SceneKit.Arrow(cup.transform, new Vector3(0, 1.3f, 0));
        cupArrow.gameObject.SetActive(false);
        var cookie = SceneKit.DragSprite("Cookie", world, "Props/cookie", new Vector3(-1.7f, -0.6f, 0), 150, 150, 5);
        cookie.sendHoverEvent = true;
        cookie.releaseAutoBack = true;
        cookie.backEffect = SpriteDrag.DragBackEffect.TweenPosition;
        cookie.dragChangeScale = 1.2f;
        // On a layer of its own, so that its hover and drop tests see only what lies under it.
        cookie.gameObject.layer = ToolsLayer;
        cookie.dropRayCastMask = 1;
        var listener = cookie.gameObject.AddComponent<SpriteDragHoverListener>();
        listener.AddSpecifiedTarget(cupTarget, cupArrow.transform);
        // A glow under the cookie that keeps to it while the cookie's box is on.
        var glow = SceneKit.WorldSprite(CookieGlowName, world, "fx/circle_glow_yellow", cookie.transform.position + new Vector3(0, 0, 0.1f), 190, 190, 4);
        cookie.gameObject.AddComponent<ZoomTool>().textmanager = glow.transform;
        var limits = new GameObject("CupLimits").AddComponent<MoveLimites>();

        var canvas = SceneKit.Canvas(cam);
        var bar = SceneKit.Image("ToolBar", canvas.transform, "UI/bar_panel", new Vector2(0, BarY), new Vector2(BarWidth, BarHeight), new Color(1f, 0.85f, 0.9f, 1f));
        var pager = bar.gameObject.AddComponent<PageView>();
        pager.vertical = false;
        var content = SceneKit.Rect("Pages", bar.transform, Vector2.zero, new Vector2(BarWidth * 2, BarHeight));
        content.anchorMin = content.anchorMax = new Vector2(0, 0.5f);
        pager.content = content;
        var page0 = Page(content, 0);
        var page1 = Page(content, 1);

        var spoon = BarTool("Spoon", page0, "Tools/spoon", new Vector2(-180, 0), plateTarget);
        var magic = SceneKit.UiTool<BaseTool>("Wand", page0, "Tools/magic_wand_star", new Vector2(160, 0), new Vector2(130, 130));
        magic.enableClickAnim = true;
        magic.clickToolSoundPath = "UI/button_common";
        magic.drager!.dragOnPointerDown = false;
        magic.drager.releaseAutoBack = true;
        magic.drager.backEffect = UiDrag.DragBackEffect.TweenPosition;
        var brush = BarTool("Brush", page1, "Tools/brush", new Vector2(0, 0), bowlTarget);

        DesignerSetUp(world, new[] { page0, page1 }, new[] { spoon, brush }, new[] { spoon.transform, magic.transform, brush.transform }, cookie, plate.transform, bowl.transform);

        var sandbox = new GameObject("GameView").AddComponent<ToolsSandbox>();
        sandbox.spoon = spoon;
        sandbox.brush = brush;
        sandbox.cookie = listener;
        sandbox.limits = limits;
        sandbox.cookieGlow = glow.gameObject;
        sandbox.filledPlate = "Props/plate_cake";
        sandbox.filledBowl = "Props/bowl_cream";
        sandbox.filledCup = "Props/cup_cookie";
    }

    public const string CookieGlowName = "CookieGlow";

    /// <summary>
    /// The holders the designers fill when they set a scene's tools up: the target tools' sounds and targets, the
    /// target names and template, the UI tools and the sprite tools. The game reads none of them.
    /// </summary>
    private static void DesignerSetUp(Transform world, RectTransform[] pages, CollisionTriggerTool[] tools, Transform[] uiTools, SpriteDrag sprite, params Transform[] targets)
    {
        var sounds = new GameObject("ToolSounds").AddComponent<ToolSoundSetting>();
        sounds.searchParents = pages.Select(p => (Transform)p).ToArray();
        foreach (var tool in tools)
        {
            sounds.tools.Add(tool);
            sounds.toolDatas.Add(new ToolSoundSetting.ToolData { toolName = tool.name, tool = tool, startDragSoundPath = tool.startDragSoundPath, targetcolliders = tool.colliders });
        }
        var generator = new GameObject("TargetGenerator").AddComponent<ToolTargetGenerator>();
        generator.targetTransform = world;
        generator.targetTemplate = targets[0];
        generator.targetNames = targets.Select(t => t.name).ToArray();
        generator.targetFind.AddRange(targets);
        new GameObject("UiTools").AddComponent<UiToolInitalTool>().UiTools = uiTools;
        var sprites = new GameObject("SpriteTools").AddComponent<SpriteDragToolSet>();
        sprites.tools.Add(sprite);
        sprites.toolDatas.Add(new SpriteDragToolSet.ToolData { toolName = sprite.name, tool = sprite, targetcolliders = sprite.GetComponent<SpriteDragHoverListener>()!.specifiedTargets.ToList() });
    }

    private static RectTransform Page(RectTransform content, int index)
    {
        var p = SceneKit.Rect("Page" + index, content, new Vector2(BarWidth * index, 0), new Vector2(BarWidth, BarHeight));
        p.anchorMin = p.anchorMax = new Vector2(0, 0.5f);
        p.pivot = new Vector2(0, 0.5f);
        p.anchoredPosition = new Vector2(BarWidth * index, 0);
        return p;
    }

    /// <summary>A tool of the bar: lifted by an upward drag (a sideways swipe pages the bar), slid onto its target, sent home by a tween.</summary>
    private static CollisionTriggerTool BarTool(string name, RectTransform page, string path, Vector2 position, Collider2D target)
    {
        var tool = SceneKit.UiTool<CollisionTriggerTool>(name, page, path, position, new Vector2(130, 130));
        tool.colliders = new[] { target };
        tool.sendHoverEvtOnce = true;
        tool.startDragSoundPath = "UI/tools_picked";
        var drag = tool.drager!;
        drag.dragOnPointerDown = false;
        drag.DragValidCheckEvent += tool.DragValidCheck;
        drag.releaseAutoBack = true;
        drag.backEffect = UiDrag.DragBackEffect.TweenPosition;
        drag.dragChangeScale = 1.15f;
        return tool;
    }
}

/// <summary>The sandbox's level logic: a tool over its target slides onto it, fills it and goes home.</summary>
public sealed class ToolsSandbox : Behaviour
{
    public CollisionTriggerTool? spoon, brush;
    public SpriteDragHoverListener? cookie;
    public MoveLimites? limits;
    public GameObject? cookieGlow;
    public string filledPlate = "", filledBowl = "", filledCup = "";
    public int arrivals;

    protected override void Start()
    {
        Hook(spoon, filledPlate);
        Hook(brush, filledBowl);
        if (cookie != null) cookie.callBack.OnDropInEvent.AddListener(OnCookieDropIn);
    }

    private void Hook(CollisionTriggerTool? tool, string filled)
    {
        if (tool == null) return;
        tool.onHoverCollisionsEvt.AddListener(() =>
        {
            var target = tool.currentCollider;
            if (target == null) return;
            CommonToolLogicManager.Instance.HandleMoveToTarget(tool, () =>
            {
                arrivals++;
                var sr = target.GetComponent<SpriteRenderer>();
                if (sr != null) sr.sprite = SceneKit.Sprite(filled, 220, 220);
                CommonToolLogicManager.FinishTarget(target.transform.position);
                tool.RemoveCurrentCollider(null, false);
                tool.drager?.BackPosition();
                tool.SetDragEnable(true);
            }, 0.3f, Vector3.zero);
        });
    }

    private void OnCookieDropIn(GameObject dragged, GameObject target)
    {
        var sr = target.GetComponent<SpriteRenderer>();
        if (sr != null) sr.sprite = SceneKit.Sprite(filledCup, 180, 180);
        CommonToolLogicManager.FinishTarget(target.transform.position);
        if (cookie != null)
        {
            cookie.RemoveSpecifiedTarget(target, false);
            // In the cup: the cookie does not go home and can be dragged no more.
            dragged.transform.KillTweens();
            limits?.OutColliLimitMOve(cookie);
        }
        dragged.SetActive(false);
        cookieGlow?.SetActive(false);
    }
}
