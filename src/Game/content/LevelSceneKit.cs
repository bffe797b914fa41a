using Engine;

namespace Game.Content;

/// <summary>The handles of a level scene's common frame, for the level's own scene builder to fill.</summary>
internal sealed class LevelFrame<TPage, TUI, TView>
    where TPage : GamePageManager where TUI : BaseGameUIController where TView : BaseGameViewController
{
    public required Camera Camera { get; init; }
    /// <summary>Draws the objects on <see cref="LevelSceneKit.OverHudLayer"/> above the HUD.</summary>
    public required Camera OverlayCamera { get; init; }
    public required TPage Page { get; init; }
    public required TUI Hud { get; init; }
    public required TView View { get; init; }
    /// <summary>The HUD's "Tools": the level's UI tools go here.</summary>
    public required RectTransform Tools { get; init; }
    public required RectTransform LeftAnchor { get; init; }
    public required RectTransform BottomAnchor { get; init; }
    public required Transform Container { get; init; }
    public required Transform Make { get; init; }
    public required Transform Dec { get; init; }
    public required Transform Background { get; init; }
    public required Transform Particles { get; init; }
    public required ProgressIndicator Progress { get; init; }
    public required GameIndicatior Hints { get; init; }
    /// <summary>The bottom second bar's parking place: decoration pages go here (<see cref="LevelSceneKit.DecorationPage{TPage, TUI, TView}"/>).</summary>
    public required RectTransform BottomPages { get; init; }
    /// <summary>The holder that flies a chosen decoration onto its target.</summary>
    public required SpriteRenderer IconHolder { get; init; }
    public Transform Canvas => Hud.transform;
}

/// <summary>
/// Builds the frame every level scene shares: the camera (and one drawing over the HUD), the page, the "Canvas" HUD with
/// its named buttons, hands, bars, "Tools", progress bar and hint layer, the "GameView" with its container ("Make" with
/// the hint circle, "Dec"), the background, the "Particles" groups and the step-transition overlay.
/// </summary>
internal static class LevelSceneKit
{
    /// <summary>World objects on this layer draw above the HUD (the transition overlay, icons flying from the bars, effects at HUD tools).</summary>
    public const int OverHudLayer = 9;

    public static string SceneName(int level) => "Level" + level;

    /// <summary>Build index of level n's scene.</summary>
    public static int BuildIndex(int level) => 10 + level;

    /// <summary>Registers level n's scene "Level" + n at build index 10 + n.</summary>
    public static void Register(Runtime runtime, int level, Action build) => runtime.Scenes.Register(SceneName(level), BuildIndex(level), build);

    /// <summary>Puts an object and its subtree on <see cref="OverHudLayer"/>.</summary>
    public static void DrawOverHud(Transform t)
    {
        foreach (var d in t.GetComponentsInChildren<Transform>(true)) d.gameObject.layer = OverHudLayer;
    }

    public static LevelFrame<TPage, TUI, TView> Frame<TPage, TUI, TView>(Color sky, string backgroundPath)
        where TPage : GamePageManager, new() where TUI : BaseGameUIController, new() where TView : BaseGameViewController, new()
    {
        LayerMask.Define(OverHudLayer, "OverHud");
        var cam = SceneKit.MainCamera(sky);
        cam.cullingMask &= ~(1 << OverHudLayer);
        var overGo = new GameObject("OverlayCamera");
        overGo.transform.position = cam.transform.position;
        var over = overGo.AddComponent<Camera>();
        over.depth = cam.depth + 1;
        over.clearFlags = CameraClearFlags.Depth;
        over.cullingMask = 1 << OverHudLayer;

        var page = new GameObject("LevelPage").AddComponent<TPage>();

        // World: background, the view and its container, particles, the transition overlay.
        var bg = SceneKit.WorldSprite("bg", null, backgroundPath, new Vector3(0f, 0f, 10f), Screen.ReferenceWidth, Screen.ReferenceHeight, -100).transform;
        var viewGo = new GameObject("GameView");
        var view = viewGo.AddComponent<TView>();
        var container = new GameObject("Container").transform;
        container.SetParent(viewGo.transform, false);
        var make = new GameObject(BaseGameViewController.MakeName).transform;
        make.SetParent(container, false);
        var dec = new GameObject(BaseGameViewController.DecName).transform;
        dec.SetParent(container, false);
        dec.gameObject.SetActive(false);
        var circle = SceneKit.WorldSprite(BaseGameViewController.CircleName, make, "UI/tip_circle", new Vector3(0f, 0f, -1f), 160, 160, 50);
        circle.gameObject.AddComponent<TipCircleController>();

        var particles = new GameObject(BaseGameViewController.ParticlesName).transform;
        var small = Group("SmallPs", particles);
        var colors = new[] { new Color(1f, 0.85f, 0.3f), new Color(1f, 0.5f, 0.8f), new Color(0.5f, 0.85f, 1f) };
        for (int i = 0; i < colors.Length; i++) ParticleFx.Sparkles("small" + i, small, Vector3.zero, colors[i], false);
        var vital = Group("VitalPs", particles);
        for (int i = 0; i < 2; i++) ParticleFx.Sparkles("big" + i, vital, Vector3.zero, colors[i], false).transform.localScale = new Vector3(2f, 2f, 1f);
        ParticleFx.Sparkles("finish", particles, Vector3.zero, Color.white, false);
        ParticleFx.Sparkles("dec0", Group("DecPs", particles), Vector3.zero, new Color(1f, 0.7f, 0.9f), false);
        DrawOverHud(particles);

        var wave = SceneKit.WorldSprite("Wave", null, "UI/wave_overlay", new Vector3(0f, 0f, -5f), Screen.ReferenceWidth, Screen.ReferenceHeight, 1000);
        wave.sharedMaterial = EffectMaterials.WaveOverlay();
        // Transparent at level start; the transition gives it its snapshot.
        wave.sprite = null;
        wave.color = new Color(1f, 1f, 1f, 0f);
        DrawOverHud(wave.transform);

        // The HUD.
        var canvasGo = SceneKit.Canvas(cam);
        var hud = canvasGo.AddComponent<TUI>();
        var root = canvasGo.transform;
        var buttons = canvasGo.AddComponent<CommUIButtonController>();
        TopButton(BaseGameUIController.HomeBtnName, root, "UI/btn_home", new Vector2(0f, 1f), new Vector2(80f, 120f), buttons, nameof(CommUIButtonController.OnClickHomeButton));
        TopButton(BaseGameUIController.MoreBtnName, root, "UI/btn_map", new Vector2(1f, 1f), new Vector2(-80f, 120f), buttons, nameof(CommUIButtonController.OnClickMapButton));
        TopButton(BaseGameUIController.ShareBtnName, root, "UI/btn_share", new Vector2(1f, 1f), new Vector2(-200f, 120f), buttons, nameof(CommUIButtonController.OnClickShareButton));
        // Above the bottom bar, so that the decoration pages fit between the screen's edges.
        StepButton(BaseGameUIController.NextBtnName, root, "UI/btn_next_arrow", new Vector2(1f, 0f), new Vector2(-100f, StepButtonY));
        StepButton(BaseGameUIController.BeforeBtnName, root, "UI/btn_before_arrow_left", new Vector2(0f, 0f), new Vector2(100f, StepButtonY));

        var progress = ProgressBar(root);

        var tools = SceneKit.Stretch(BaseGameUIController.ToolsName, root);
        // The shared tap and touch buttons are press areas over a prop: a ring around it, the prop seen through it.
        var click = SceneKit.Image(BaseGameViewController.ClickToolName, tools, "UI/press_circle", Vector2.zero, new Vector2(140f, 140f));
        click.gameObject.AddComponent<Button>().targetGraphic = click;
        click.gameObject.AddComponent<UITouchScale>().baseScale = Vector3.one;
        click.gameObject.SetActive(false);
        var touch = SceneKit.Image(BaseGameViewController.TouchToolName, tools, "UI/press_circle", Vector2.zero, new Vector2(140f, 140f));
        touch.gameObject.AddComponent<UITouchScale>().baseScale = Vector3.one;
        touch.gameObject.SetActive(false);

        var left = SceneKit.Anchored("Left_Anchor", root, new Vector2(0f, 0.5f), Vector2.zero, new Vector2(240f, 900f));
        // The bottom bars stand above the banner ad, which the levels show along the bottom edge.
        var bottom = SceneKit.Anchored("Bottom_Anchor", root, new Vector2(0.5f, 0f), new Vector2(0f, BannerSpace), new Vector2(Screen.ReferenceWidth, 300f));

        var pages = BottomSecondBar(bottom);

        var icon = SceneKit.WorldSprite("IconD", null, "UI/icon_holder", BaseGameViewController.IconParkPosition, 160, 160, 900);
        icon.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
        DrawOverHud(icon.transform);

        // The hint layer's indicators are drawn above the tools and bars they point at.
        var hints = SceneKit.Stretch("GameIndicator", root).gameObject.AddComponent<GameIndicatior>();

        Hand(BaseGameUIController.HandTipName, root, "UI/hand_drag");
        Hand(BaseGameUIController.HandClickTipName, root, "UI/hand_tap");

        view.container = container;
        view.bg = bg;
        view.indicator = progress;
        view.wave = wave.transform;
        view.captruCamers = cam;
        view.tool_small = small.GetChild(0).GetComponent<ParticleSystem>();
        view.iconD = icon.transform;

        return new LevelFrame<TPage, TUI, TView>
        {
            Camera = cam, OverlayCamera = over, Page = page, Hud = hud, View = view, Tools = tools, LeftAnchor = left,
            BottomAnchor = bottom, Container = container, Make = make, Dec = dec, Background = bg, Particles = particles,
            Progress = progress, Hints = hints, BottomPages = pages, IconHolder = icon,
        };
    }

    private static Transform Group(string name, Transform parent)
    {
        var t = new GameObject(name).transform;
        t.SetParent(parent, false);
        return t;
    }

    /// <summary>A top button, parked above the screen; the HUD's entrance drops it to y -70.</summary>
    private static RectTransform TopButton(string name, Transform root, string path, Vector2 anchor, Vector2 position, Engine.Object target, string method)
    {
        var rt = SceneKit.Anchored(name, root, anchor, position, new Vector2(110f, 110f));
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = SceneKit.Sprite(path, 110f, 110f);
        SceneKit.Button(img, target, method);
        rt.gameObject.AddComponent<UITouchScale>().baseScale = Vector3.one;
        return rt;
    }

    /// <summary>
    /// The HUD's home button on its own, already in its place at the top-left corner, for a level scene without a HUD
    /// controller (nothing drops it in there).
    /// </summary>
    public static RectTransform HomeButton(Transform canvas)
        => TopButton(BaseGameUIController.HomeBtnName, canvas, "UI/btn_home", new Vector2(0f, 1f), new Vector2(80f, -70f),
            canvas.gameObject.AddComponent<CommUIButtonController>(), nameof(CommUIButtonController.OnClickHomeButton));

    private static void StepButton(string name, Transform root, string path, Vector2 anchor, Vector2 position)
    {
        var rt = SceneKit.Anchored(name, root, anchor, position, new Vector2(150f, 150f));
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = SceneKit.Sprite(path, 150f, 150f);
        rt.gameObject.AddComponent<Button>().targetGraphic = img;
        rt.gameObject.AddComponent<UITouchScale>();
    }

    private static void Hand(string name, Transform root, string path)
    {
        var rt = SceneKit.Rect(name, root, Vector2.zero, new Vector2(120f, 120f));
        var img = SceneKit.Image("hand", rt, path, new Vector2(30f, -40f), new Vector2(120f, 120f));
        img.raycastTarget = false;
        rt.gameObject.SetActive(false);
    }

    /// <summary>A keyed progress bar near the top of the screen: frame, fill, percentage and a star mark riding the fill.</summary>
    public static ProgressIndicator ProgressBar(Transform root, string name = "ProgressIndicator", float y = -190f)
    {
        var holder = SceneKit.Anchored(name, root, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(440f, 60f));
        var bar = holder.gameObject.AddComponent<ProgressIndicator>();
        var background = SceneKit.Image("background", holder, "UI/progress_bar_frame", Vector2.zero, new Vector2(440f, 60f));
        var fill = SceneKit.Image("progress", background.rectTransform, "UI/progress_bar_fill", Vector2.zero, new Vector2(400f, 36f), new Color(1f, 0.55f, 0.75f));
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillAmount = 0f;
        var text = SceneKit.Label("text", background.rectTransform, "0%", Vector2.zero, new Vector2(120f, 50f), 28, Color.white);
        // The mark's parent has its origin at the fill's left end: the view's timer and meter start the mark at
        // (0, 1) and move it by the bar's width, the bar itself moves it from where it stood at start-up.
        var track = SceneKit.Rect("markTrack", background.rectTransform, new Vector2(-200f, 0f), Vector2.zero);
        var mark = SceneKit.Rect("mark", track, Vector2.zero, new Vector2(60f, 60f));
        SceneKit.Image("star", mark, "UI/star_mark", Vector2.zero, new Vector2(60f, 60f)).gameObject.SetActive(false);
        bar.background = background;
        bar.progress = fill;
        bar.text = text;
        bar.mark = mark.gameObject;
        background.gameObject.SetActive(false);
        return bar;
    }

    /// <summary>The bottom second bar (parked off to the right until a page is shown) and the parking place of its pages.</summary>
    private static RectTransform BottomSecondBar(RectTransform bottom)
    {
        var bar = SceneKit.Rect("SecondBar", bottom, new Vector2(BaseGameUIController.BottomSecondBarHideX, PageHeight / 2f + 10f), new Vector2(Screen.ReferenceWidth, PageHeight));
        SceneKit.Image("bg", bar, "UI/bar_panel", Vector2.zero, new Vector2(Screen.ReferenceWidth - 20f, PageHeight), new Color(1f, 0.9f, 0.95f, 0.95f))
            .raycastTarget = false;
        var scroll = SceneKit.Rect("ScrollBar", bar, Vector2.zero, new Vector2(Screen.ReferenceWidth - 40f, PageHeight));
        var viewport = SceneKit.Rect("Viewport", scroll, Vector2.zero, new Vector2(Screen.ReferenceWidth - 40f, PageHeight));
        SceneKit.Rect("Content", viewport, Vector2.zero, new Vector2(Screen.ReferenceWidth - 40f, PageHeight));
        var close = SceneKit.Image(BaseGameUIController.CloseBtnName, bar, "UI/btn_close", new Vector2(Screen.ReferenceWidth / 2f - 50f, PageHeight / 2f), new Vector2(70f, 70f));
        close.gameObject.SetActive(false);
        bar.gameObject.SetActive(false);
        return SceneKit.Rect("SecondIcons", bottom, new Vector2(3000f, 0f), new Vector2(10f, 10f));
    }

    /// <summary>Room kept free along the bottom edge for the banner ad.</summary>
    public const float BannerSpace = Game.Desktop.DesktopOverlay.BannerHeight;

    public const float PageHeight = 170f, IconSize = 130f, StepButtonY = BannerSpace + PageHeight + 110f;

    /// <summary>Where the decorated result stands in the eat scene's photo (world units).</summary>
    public static readonly Rect DefaultEatArea = new(-3f, -3.5f, 6f, 7.5f);

    /// <summary>
    /// A decoration page of the bottom second bar: a row of icons named <paramref name="iconPrefix"/> + n (n from 0,
    /// icon 0 the page's none icon, on at the start), each a toggle of the page's toggle group with its picture at <paramref name="picture"/>(n).
    /// Its clicks reach the level view as "OnChange" + <paramref name="name"/>.
    /// </summary>
    public static RectTransform DecorationPage<TPage, TUI, TView>(LevelFrame<TPage, TUI, TView> frame, string name, string iconPrefix, int count, Func<int, string> picture)
        where TPage : GamePageManager where TUI : BaseGameUIController where TView : BaseGameViewController
    {
        float width = count * (IconSize + 16f) + 16f;
        var page = SceneKit.Rect(name, frame.BottomPages, BaseGameUIController.ParkedPosition, new Vector2(width, PageHeight));
        var row = page.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 16f;
        row.childAlignment = TextAnchor.MiddleCenter;
        var group = page.gameObject.AddComponent<ToggleGroup>();
        for (int n = 0; n < count; n++)
        {
            var img = SceneKit.Image(iconPrefix + n, page, picture(n), Vector2.zero, new Vector2(IconSize, IconSize));
            var toggle = img.gameObject.AddComponent<Toggle>();
            toggle.targetGraphic = img;
            toggle.group = group;
            // The none icon starts chosen, as the group keeps one icon on; choosing it again sends nothing.
            toggle.isOn = n == 0;
            img.gameObject.AddComponent<ToolIconButton>();
        }
        return page;
    }

    // ---------------------------------------------------------------- the eat scene

    /// <summary>The eat scene's objects, for the level to place (<see cref="EatScene{TPage, TUI, TView}"/> sets the view's fields).</summary>
    internal sealed class EatParts
    {
        public required Captrue Photo { get; init; }
        public required RenderTexturePainter Picture { get; init; }
        public required EatCotton Biter { get; init; }
        public required Image TapToEat { get; init; }
    }

    /// <summary>
    /// The eat scene: the photo overlay "EatPicPop" (a <see cref="Captrue"/> of the level camera), the edible picture
    /// "EatPic" (a canvas showing the photo, bitten away through its "EatTool", with a checker over the whole picture)
    /// and the pulsing tap-to-eat button "TapToEat" (its second picture says "eat again"). With
    /// <paramref name="newVoices"/> the biter speaks the newer eating voices. The picture counts as eaten when 90 % of
    /// its check points are bitten: the view puts them on the cells where food is drawn when the photo is taken; until
    /// then, and where nothing is drawn, they fill <paramref name="eatArea"/> (world units; default the middle of the
    /// screen, where the result stands, clear of the top buttons).
    /// </summary>
    public static EatParts EatScene<TPage, TUI, TView>(LevelFrame<TPage, TUI, TView> frame, bool newVoices = false, float cell = 48f, Rect? eatArea = null)
        where TPage : GamePageManager where TUI : BaseGameUIController where TView : BaseGameViewController
    {
        var view = frame.View;
        int w = Screen.ReferenceWidth, h = Screen.ReferenceHeight;

        var pop = SceneKit.Stretch("EatPicPop", frame.Canvas);
        var captrue = pop.gameObject.AddComponent<Captrue>();
        var frameImg = SceneKit.Image("photoIn", pop, "UI/photo_frame", Vector2.zero, Vector2.zero, Color.white);
        frameImg.raycastTarget = false;
        var pic = pop.gameObject.AddComponent<RawImage>();
        pic.raycastTarget = false;
        pop.gameObject.AddComponent<AspectRatioFitter>();
        captrue.pic = pic;
        captrue.photoIn = frameImg.rectTransform;
        // The photo is of the play only: a camera of the world without the HUD, drawn only when the photo is taken.
        var photoCamGo = new GameObject("EatCamera");
        photoCamGo.transform.position = frame.Camera.transform.position;
        var photoCam = photoCamGo.AddComponent<Camera>();
        photoCam.backgroundColor = frame.Camera.backgroundColor;
        photoCam.cullingMask = ~((1 << LayerMask.NameToLayer("UI")) | (1 << OverHudLayer));
        photoCam.enabled = false;
        captrue.captruCamers = photoCam;
        captrue.canvas = frame.Canvas.GetComponent<Canvas>();
        pop.gameObject.SetActive(false);

        var eat = SceneKit.PaintCanvas("EatPic", null, new Vector3(0f, 0f, -1f), RenderTexturePainter.PaintType.Scribble, null, w, h, PaintTools.RoundPen(200), 200);
        eat.m_isEraser = true;
        eat.opacityOnly = true; // bites take opacity away; what shows is the photo's colours
        var data = new ScribbleCheckData { canvasWidth = w, canvasHeight = h, gridSize = new Vector2(cell, cell) };
        var area = eatArea ?? DefaultEatArea;
        for (float y = cell / 2f; y < h; y += cell)
            for (float x = cell / 2f; x < w; x += cell)
            {
                var p = new Vector2((x - w / 2f) / 100f, (h / 2f - y) / 100f);
                if (area.Contains(p)) data.checkPoints.Add(p);
            }
        var checker = eat.gameObject.AddComponent<PaintCompleteChecker>();
        checker.checkData = data;
        checker.canResetData = true;
        var crumbs = SceneKit.WorldSprite("crumbs", eat.transform, "fx/cake_crumbs", new Vector3(0f, -3f, -0.1f), 300, 120, 210);
        crumbs.gameObject.SetActive(false);
        var toolGo = new GameObject("EatTool");
        toolGo.transform.SetParent(eat.transform, false);
        EatCotton biter = newVoices ? toolGo.AddComponent<EatCotton64>() : toolGo.AddComponent<EatCotton>();
        biter.painterCanvas = new[] { eat };
        biter.basegameCon = view;
        biter.click = ParticleFx.Sparkles("bite", toolGo.transform, Vector3.zero, new Color(1f, 0.85f, 0.55f), false);
        DrawOverHud(biter.click.transform);
        toolGo.SetActive(false);
        eat.gameObject.SetActive(false);
        captrue.eatPic = eat.gameObject;

        // The button is scaled up to 70-80 times, so its pictures are 1/70 of their drawn size at native size.
        var pictures = new[] { TinySprite("UI/btn_eat_yummy"), TinySprite("UI/btn_again_eat") };
        var tap = SceneKit.Image("TapToEat", frame.Canvas, null, new Vector2(0f, -330f), new Vector2(2.6f, 2.6f));
        tap.sprite = pictures[0];
        SceneKit.Button(tap, view, nameof(BaseGameViewController.tapToEatButton));
        var frames = tap.gameObject.AddComponent<DisplaySpriteFrames>();
        frames.displaySpriteList = pictures;
        frames.displayIndex = 0;
        var finger = SceneKit.Image("hand", tap.rectTransform, "UI/hand_tap", new Vector2(0.8f, -0.8f), new Vector2(1.4f, 1.4f));
        finger.raycastTarget = false;
        finger.gameObject.SetActive(false);
        tap.gameObject.SetActive(false);

        view.eatPicPop = pop.gameObject;
        view.eatPic = eat.gameObject;
        view.tapToEat = tap.gameObject;
        return new EatParts { Photo = captrue, Picture = eat, Biter = biter, TapToEat = tap };
    }

    // ---------------------------------------------------------------- subtitles

    /// <summary>
    /// The subtitle box at the bottom of the HUD, above the banner's room: a speech-bubble background, the speaker's head
    /// icon (its picture at <paramref name="headPath"/>), the typed text and a Next arrow; it slides up when a line is
    /// shown. The text keeps clear of the head icon's place on either side.
    /// </summary>
    public static BottomText SubtitleBox(Transform hud, string headPath = "UI/head_speaker_face")
    {
        // The box's shown and hidden heights count from the top of the banner's room, and the box is clipped there,
        // so that it slides in from that edge and is never drawn below it, with or without a banner.
        var area = SceneKit.Anchored("SubtitleArea", hud, new Vector2(0.5f, 0f), new Vector2(0f, BannerSpace), new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight - BannerSpace));
        area.pivot = new Vector2(0.5f, 0f);
        area.anchoredPosition = new Vector2(0f, BannerSpace);
        area.gameObject.AddComponent<RectMask2D>();
        var rt = SceneKit.Anchored("BottomText", area, new Vector2(0.5f, 0f), new Vector2(0f, BottomText.HiddenY), new Vector2(740f, 200f));
        rt.pivot = new Vector2(0.5f, 0f);
        rt.anchoredPosition = new Vector2(0f, BottomText.HiddenY);
        var box = rt.gameObject.AddComponent<BottomText>();
        box.appearAnimation = BottomText.AppearAniamtion.MOVE;
        box.bgImage = SceneKit.Image("bg", rt, "UI/subtitle_panel", Vector2.zero, new Vector2(740f, 200f), new Color(1f, 0.97f, 0.9f));
        box.bgImage.raycastTarget = false;
        box.headIcon = SceneKit.Image("head", rt, headPath, new Vector2(-BottomText.IconParkX, 65f), new Vector2(HeadSide, HeadSide));
        box.headIcon.raycastTarget = false;
        // The head icon comes to rest at ±(park - slide) on the speaker's side: the text fills the width between.
        float textWidth = 2f * (BottomText.IconParkX - BottomText.IconSlide - HeadSide / 2f - 15f);
        box.bottomText = SceneKit.Label("text", rt, "", new Vector2(0f, 0f), new Vector2(textWidth, 170f), 30, new Color(0.35f, 0.2f, 0.1f));
        var next = SceneKit.Image("next", rt, "UI/btn_next_arrow", new Vector2(310f, -55f), new Vector2(90f, 90f));
        next.gameObject.AddComponent<Button>().targetGraphic = next;
        box.btnNext = next.gameObject.AddComponent<UITouchScale>();
        return box;
    }

    private const float HeadSide = 150f;

    /// <summary>A 260-pixel picture whose native size is 2.6 canvas pixels.</summary>
    private static Sprite? TinySprite(string path)
    {
        var tex = SceneKit.Texture(path, 260f, 260f);
        return tex == null ? null : Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), 10000f);
    }

    // ---------------------------------------------------------------- hint templates

    /// <summary>The hint layer's templates: "TapIndicator", "LeanIndicator", "UiStar" and "EatParticle".</summary>
    public static void RegisterHintTemplates()
    {
        Templates.Register(GameIndicatior.TapTemplate, () => HintImage(GameIndicatior.TapTemplate, "UI/hand_tap_indicator"));
        Templates.Register(GameIndicatior.LeanTemplate, () => HintImage(GameIndicatior.LeanTemplate, "UI/tilt_phone_arrow"));
        Templates.Register(GameIndicatior.StarTemplate, BuildUiStar);
        Templates.Register(GameIndicatior.EatParticleTemplate, BuildEatParticle);
    }

    private static GameObject HintImage(string name, string path)
    {
        var rt = SceneKit.Rect(name, null, Vector2.zero, new Vector2(140f, 140f));
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = SceneKit.Sprite(path, 140f, 140f);
        img.raycastTarget = false;
        return rt.gameObject;
    }

    private static GameObject BuildUiStar()
    {
        var rt = SceneKit.Rect(GameIndicatior.StarTemplate, null, Vector2.zero, new Vector2(200f, 200f));
        var p = rt.gameObject.AddComponent<Particle2DUi>();
        p.playOnAwake = false;
        p.raycastTarget = false;
        p.configValues.sprite = SceneKit.Sprite("fx/star_sparkle", 64f, 64f);
        return rt.gameObject;
    }

    private static GameObject BuildEatParticle()
    {
        var ps = ParticleFx.Sparkles(GameIndicatior.EatParticleTemplate, null, Vector3.zero, new Color(1f, 0.8f, 0.5f), false);
        ps.playOnAwake = true;
        DrawOverHud(ps.transform);
        return ps.gameObject;
    }
}

/// <summary>Registers the level framework's templates.</summary>
public sealed class LevelFrameContent : IContentModule
{
    public void Register(Runtime runtime) => LevelSceneKit.RegisterHintTemplates();
}
