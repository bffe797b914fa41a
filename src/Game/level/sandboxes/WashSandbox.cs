using Engine;
using Game.Content;

/// <summary>
/// The wash sandbox ("WashSandbox"): a level scene around the view's washing place, the HUD's left first bar, a page of
/// toys the view adds to the bottom bar at run time, and the eat scene with the newer voices. Tap the tap: the water
/// runs into the tub; the first bar slides in with the toy button; tap it: the bar leaves and the toys come up; tap a
/// toy: it floats in the tub and Next shows; Next: the tub is photographed to be eaten; tap to eat and bite it all away.
/// </summary>
public sealed class WashSandboxContent : IContentModule
{
    public const string Scene = "WashSandbox";
    public const int SceneIndex = 94;
    public const string ToysPage = "Toys", ToyIcon = "toy_";
    public static readonly string[] Toys = { "UI/icon_none", "Props/toy_chick", "Props/toy_fish", "Props/toy_shell" };

    public void Register(Runtime runtime) => runtime.Scenes.Register(Scene, SceneIndex, Build);

    private static void Build()
    {
        var f = LevelSceneKit.Frame<WashSandboxPage, WashSandboxHud, WashSandboxView>(new Color(0.85f, 0.95f, 1f, 1f), "Bg/bathroom_background");
        var view = f.View;

        // The washing place under the background: the tap, its running water, the tub and the water's touch area.
        var wash = new GameObject("WashPlace").transform;
        wash.SetParent(f.Background, false);
        SceneKit.WorldSprite("Tub", wash, "Props/bath_tub_blue", new Vector3(0f, -0.5f, -0.5f), 640, 380, 5);
        var tap = SceneKit.Node("WaterTap", wash, new Vector3(1.7f, 1.6f, -1f));
        SceneKit.WorldSprite("Picture", tap, "Props/faucet", Vector3.zero, 170, 170, 20);
        SceneKit.Node("Open", tap, Vector3.zero, active: false);
        SceneKit.Node("Close", tap, Vector3.zero);
        var stream = SceneKit.WorldSprite("Part", wash, "Props/water_drop", new Vector3(1.7f, 0.6f, -1f), 90, 90, 21);
        stream.gameObject.SetActive(false);
        var water = SceneKit.WorldSprite("Water", wash, "Props/bath_water_blue", new Vector3(0f, -0.4f, -1f), 560, 300, 10);
        water.color = new Color(1f, 1f, 1f, 0f);
        var foam = SceneKit.WorldSprite("Foam", water.transform, "Props/bubble_foam", new Vector3(0f, 1.3f, -0.1f), 480, 120, 11);
        foam.color = new Color(1f, 1f, 1f, 0f);
        var area = new GameObject("TouchErea");
        area.transform.SetParent(wash, false);
        area.transform.localPosition = water.transform.localPosition;
        SceneKit.Box(area.transform, new Vector2(5.6f, 3f));
        area.AddComponent<SpriteTouch>().layerMask = -1;
        // A bubble drifting off over the tub (it tells the console when it comes into sight and leaves it).
        var bubble = SceneKit.WorldSprite("Bubble", wash, "Props/bubble", new Vector3(4.3f, 1.6f, -1.5f), 70, 70, 22);
        bubble.gameObject.AddComponent<DisplayIcon>();
        wash.gameObject.SetActive(false);
        var toy = SceneKit.WorldSprite("Toy", f.Make, "Props/toy_chick", new Vector3(0f, 0.2f, -2f), 180, 180, 30);
        toy.gameObject.SetActive(false);

        // The left first bar: one button that brings the toys.
        var bar = SceneKit.Rect("FirstBar", f.LeftAnchor, new Vector2(BarHideX, 0f), new Vector2(170f, 220f));
        SceneKit.Image("bg", bar, "UI/bar_panel", Vector2.zero, new Vector2(170f, 220f), new Color(1f, 0.9f, 0.95f, 0.95f)).raycastTarget = false;
        var toysButton = SceneKit.ImageButton("ToysButton", bar, "UI/icon_chick", Vector2.zero, new Vector2(130f, 130f), view, nameof(WashSandboxView.OnToysButton));
        bar.gameObject.SetActive(false);

        // The toys' page, kept outside the HUD: the view adds it to the bottom bar when the level starts.
        var holder = new GameObject("LaterIcons").transform;
        holder.SetParent(view.transform, false);
        var page = LevelSceneKit.DecorationPage(f, ToysPage, ToyIcon, Toys.Length, n => Toys[n]);
        page.SetParent(holder, false);
        page.gameObject.AddComponent<IconManager>();

        var eat = LevelSceneKit.EatScene(f, newVoices: true);
        eat.TapToEat.GetComponent<Button>()!.onClick.AddSceneListener(view, nameof(WashSandboxView.OnTapToEat));

        view.toysPage = page;
        view.toysButton = toysButton.transform;
        view.toy = toy;
    }

    /// <summary>Where the first bar waits before it first slides in (its hidden place).</summary>
    public const float BarHideX = -130f;
}

public sealed class WashSandboxPage : LevelPageManager<WashSandboxPage, WashSandboxHud, WashSandboxView>
{
}

public sealed class WashSandboxHud : BaseGameUIController
{
}

/// <summary>The wash sandbox's steps: wash, the first bar, a toy, then eating.</summary>
public sealed class WashSandboxView : BaseGameViewController
{
    public RectTransform? toysPage;
    public Transform? toysButton;
    public SpriteRenderer? toy;
    public SpriteTouch? waterTouch;
    public bool washed, biting, eaten;
    public int chosen = -1, splashes;

    protected override void Awake() => InitalGameTool();

    public override void OnAllToolsDone() { }

    public void StartGame()
    {
        if (HUD != null && toysPage != null) HUD.AddSecondIcons(toysPage);
        waterTouch = ShowWashPlace(Washed);
        if (waterTouch != null) waterTouch.onClick.AddListener(Splash);
    }

    private void Washed()
    {
        washed = true;
        HUD?.ShowFirstBar(() => { if (toysButton != null) ShowClickHand(toysButton); });
    }

    /// <summary>A tap on the water splashes.</summary>
    private void Splash()
    {
        splashes++;
        var cam = Camera.main;
        var m = Input.mousePosition;
        PlayRandomSmallParticle(cam != null ? cam.ScreenToWorldPoint(new Vector3(m.x, m.y, 0f)) : Vector3.zero, true);
    }

    /// <summary>The first bar's button: the bar leaves and the toys come up, the hand on the first toy once they are in.</summary>
    public void OnToysButton()
    {
        if (HUD == null || toysPage == null) return;
        HideClickHand();
        ClearIdleHint();
        HUD.HideFirstBar();
        HUD.ShowBottomSecondBar(WashSandboxContent.ToysPage);
        Invoke(nameof(HintFirstToy), 1.7f);
    }

    private void HintFirstToy()
    {
        if (chosen < 0 && toysPage != null && toysPage.childCount > 1) ShowClickHand(toysPage.GetChild(1));
    }

    /// <summary>A toy of the page: it floats in the tub, and Next goes on to eating.</summary>
    public void OnChangeToys(Transform icon)
    {
        int n = DisplayGameObjects.GetIndexInParent(icon.gameObject);
        if (n < 1 || toy == null) return;
        HideClickHand();
        ClearIdleHint();
        chosen = n;
        toy.sprite = SceneKit.Sprite(WashSandboxContent.Toys[n], 180, 180);
        toy.gameObject.SetActive(true);
        var t = toy.transform;
        t.KillTweens();
        t.localScale = Vector3.zero;
        t.TweenScale(1f, 0.4f).SetEase(Ease.OutBack);
        PlayRandomSmallParticle(t.position, true);
        ShowNextBtn(ToEat);
    }

    private void ToEat()
    {
        HUD?.HideBottomSecondBar(false);
        StartCoroutine(EatingScence(() =>
        {
            // The photo stands in for the tub and the toy now, so that each bite takes a piece away.
            var wash = bg != null ? bg.Find("WashPlace") : null;
            if (wash != null) wash.gameObject.SetActive(false);
            if (toy != null) toy.gameObject.SetActive(false);
            Invoke(nameof(HintTapToEat), 1.1f);
        }));
    }

    private void HintTapToEat()
    {
        if (tapToEat != null && !biting) ShowClickHand(tapToEat.transform);
    }

    /// <summary>The tap-to-eat button: the biting starts, the hand showing where to bite next.</summary>
    public void OnTapToEat()
    {
        HideClickHand();
        biting = true;
        SetIdleHint(HintBite);
    }

    private void HintBite()
    {
        var checker = eatPic != null ? eatPic.GetComponent<PaintCompleteChecker>() : null;
        if (!biting || checker == null || checker.remainingCount == 0) return;
        var p = checker.remainingPoints[0];
        ShowClickHand(eatPic!.transform.TransformPoint(new Vector3(p.x, p.y, 0f)));
    }

    protected override void Update()
    {
        if (!biting) return;
        if (Input.GetMouseButtonDown(0)) HideClickHand();
        // After each bite the hand moves on to what is left.
        else if (Input.GetMouseButtonUp(0)) Invoke(nameof(HintBite), 0.3f);
    }

    public override void Eating(RenderTexturePainter completeName)
    {
        biting = false;
        eaten = true;
        CancelInvoke(nameof(HintBite));
        HideClickHand();
        ClearIdleHint();
        base.Eating(completeName);
    }
}
