using Engine;
using Game.Content;

/// <summary>
/// The tool steps sandbox ("ToolStepsSandbox"): a sponge and a soap foam a dish, a shower and a tap clean it (the tap
/// without the progress bar), tweezers carry a candy to a
/// tray, a glass is drunk by holding on it (the drink-again button fills it again), a bottle is tilted (arrow keys, or a
/// tap turns it), an egg is split by a tap, a shaker sprinkles a cake and a lipstick icon swaps the pictures of two
/// paint canvases. The tilt and the egg's tap are hinted.
/// </summary>
public sealed class ToolStepsSandboxContent : IContentModule
{
    public const string Scene = "ToolStepsSandbox";
    public const int SceneIndex = 96;

    public void Register(Runtime runtime) => runtime.Scenes.Register(Scene, SceneIndex, ToolStepsSandboxScene.Build);
}

public static class ToolStepsSandboxScene
{
    public const int ZoneColumns = 4, ZoneRows = 3;
    public const float ZoneCell = 40f; // canvas pixels: zone points 0.4 units apart
    /// <summary>The sprinkle pieces and the area under the cake that fades them: a layer the cake's touch does not see.</summary>
    public const int SprinkleLayer = 10;
    public static readonly Vector3 CakeAt = new(0, -1.7f, 0);
    public static readonly Vector2 CakeSize = new(2.6f, 2f);

    /// <summary>A check grid of <see cref="ZoneColumns"/> × <see cref="ZoneRows"/> cells centred on its container.</summary>
    public static ScribbleCheckData Zone()
    {
        var data = new ScribbleCheckData { canvasWidth = (int)(ZoneColumns * ZoneCell), canvasHeight = (int)(ZoneRows * ZoneCell), gridSize = new Vector2(ZoneCell, ZoneCell) };
        for (int j = 0; j < ZoneRows; j++)
            for (int i = 0; i < ZoneColumns; i++)
                data.checkPoints.Add(new Vector2(((i + 0.5f) * ZoneCell - data.canvasWidth / 2f) / 100f, (data.canvasHeight / 2f - (j + 0.5f) * ZoneCell) / 100f));
        return data;
    }

    public static void Build()
    {
        var cam = SceneKit.MainCamera(new Color(0.9f, 0.97f, 1f, 1f));
        var world = new GameObject("World").transform;

        // Washing: the dish and its foam.
        var dish = SceneKit.WorldSprite("Dish", world, "Props/plate_dirty", new Vector3(-1.8f, 3.4f, 0), 220, 220);
        var zone = new GameObject("FoamZone").transform;
        zone.SetParent(dish.transform, false);
        var soapZone = new GameObject("SoapZone").transform;
        soapZone.SetParent(dish.transform, false);
        var foam = SceneKit.WorldSprite("Foam", world, "Props/foam", Vector3.zero, 50, 50, 10);
        foam.gameObject.SetActive(false);

        // Tweezers: a candy to carry.
        var candy = SceneKit.WorldSprite("Candy", world, "Props/candy", new Vector3(1.8f, 3.4f, 0), 120, 120);
        var candyTarget = SceneKit.Box(candy, new Vector2(1.2f, 1.2f));
        SceneKit.Arrow(candy.transform, new Vector3(0, 1f, 0));

        // Drinking: a glass whose juice sinks from its rim (local y 0) to empty (local y -3.6) inside a quarter-size holder.
        var glass = SceneKit.WorldSprite("Glass", world, "Props/glass_cup", new Vector3(-1.8f, 0.6f, 0), 160, 200);
        var level = new GameObject("JuiceLevel").transform;
        level.SetParent(glass.transform, false);
        level.localPosition = new Vector3(0, 0.3f, 0);
        level.localScale = new Vector3(0.25f, 0.25f, 1);
        var juice = SceneKit.WorldSprite("Juice", level, "Props/surface_orange", Vector3.zero, 480, 320, 1);

        // Tilting: a bottle to pour.
        var bottle = SceneKit.WorldSprite("Bottle", world, "Props/milk_bottle", new Vector3(1.8f, 0.6f, 0), 120, 220);
        SceneKit.Box(bottle, new Vector2(1.2f, 2.2f));
        var touch = bottle.gameObject.AddComponent<SpriteTouch>();
        touch.layerMask = -1;
        var lean = bottle.gameObject.AddComponent<GravityLeanTool>();
        lean.endEulerAngles = -60;

        // Sprinkles: a cake and its shaker.
        var cake = SceneKit.WorldSprite("Cake", world, "Props/cake", CakeAt, 260, 200);
        SceneKit.Box(cake, CakeSize);
        var cakeTouch = cake.gameObject.AddComponent<SpriteTouch>();
        cakeTouch.layerMask = ~(1 << SprinkleLayer);
        var shakerGo = new GameObject("Shaker");
        shakerGo.transform.SetParent(world, false);
        var piece = SceneKit.WorldSprite("Piece", shakerGo.transform, "Props/sprinkle_star", Vector3.zero, 24, 24, 20);
        piece.gameObject.layer = SprinkleLayer;
        SceneKit.Circle(piece, 0.1f, trigger: true);
        piece.gameObject.SetActive(false);
        var burst = ParticleFx.Sparkles("Burst", shakerGo.transform, CakeAt, new Color(1f, 0.8f, 0.3f, 1f), false);
        new GameObject("Sprinkled").transform.SetParent(shakerGo.transform, false);
        // Everything below the cake: a piece that falls past it fades there instead of landing on the tools.
        var catcher = new GameObject("AtDecParent");
        catcher.layer = SprinkleLayer;
        catcher.transform.SetParent(shakerGo.transform, false);
        catcher.transform.position = new Vector3(0, CakeAt.y - CakeSize.y / 2f - 3f, 0);
        catcher.AddComponent<BoxCollider2D>().size = new Vector2(Screen.ReferenceWidth / 100f + 2f, 6f);
        catcher.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        var missed = catcher.AddComponent<TriggerTarget>();
        var shaker = shakerGo.AddComponent<SprinkleDrap>();
        shaker.partic = burst;
        shaker.path = "Props/sprinkle_";
        shaker.num = "star";
        cakeTouch.onDown.AddSceneListener(shaker, nameof(SprinkleDrap.OnTap));

        // Skins: two lipstick canvases, each with its own picture from the shipped folder.
        var lipA = SceneKit.PaintCanvas("LipA", world, new Vector3(-0.6f, 4.9f, 0), RenderTexturePainter.PaintType.Scribble, null, 96, 96, null, 5);
        var lipB = SceneKit.PaintCanvas("LipB", world, new Vector3(0.6f, 4.9f, 0), RenderTexturePainter.PaintType.Scribble, null, 96, 96, null, 5);

        var canvas = SceneKit.Canvas(cam);
        var hud = canvas.transform;
        var swap = SceneKit.Image("SkinIcon", hud, "UI/icon_lipstick", new Vector2(250, 490), new Vector2(110, 110));
        var swapIcon = swap.gameObject.AddComponent<ToolIconButton>();

        var sponge = FoamOnDish<FoamTool>("Sponge", hud, "Tools/sponge", -330, foam.transform, zone);
        // The soap's blobs do not breathe and no cleaner takes a soap: the sandbox rinses them with either cleaner.
        var soap = FoamOnDish<FoamGroupTool>("Soap", hud, "Tools/soap", -235, foam.transform, soapZone);
        var shower = Cleaner<FoamCleanTool>("Shower", hud, "Tools/shower", -140, sponge);
        var faucet = Cleaner<FoamCleanGroupTool>("Faucet", hud, "Tools/faucet", -45, sponge);

        var tweezers = SceneKit.UiTool<CollisionTriggerTool>("Tweezers", hud, "Tools/tweezers", new Vector2(50, ToolsY), ToolSize);
        tweezers.colliders = new Collider2D[] { candyTarget };
        tweezers.sendHoverEvtOnce = true;
        ReturnsHome(tweezers.drager!);
        var item = SceneKit.Image("Item", tweezers.transform, null, new Vector2(0, 40), new Vector2(60, 60));
        item.raycastTarget = false;
        tweezers.gameObject.AddComponent<TweezerLogic>().tweezerItemImage = item;

        // The tray comes in from the right to the gap between the dish and the candy, clear of the other props.
        var trayRect = SceneKit.Anchored("Tray", hud, new Vector2(1, 0.5f), new Vector2(190, TrayY), new Vector2(TraySize.x, TraySize.y));
        trayRect.gameObject.AddComponent<Image>().sprite = SceneKit.Sprite("Props/tray", TraySize.x, TraySize.y);
        var tray = trayRect.gameObject.AddComponent<TweezerPlate>();
        tray.endPosX = TrayEndX;
        for (int i = 0; i < 3; i++)
        {
            var slot = SceneKit.Image("Slot" + i, trayRect, null, new Vector2(-55 + 55 * i, 0), new Vector2(50, 50), Color.clear);
            slot.raycastTarget = false;
        }

        var zoneImg = SceneKit.Image("CupZone", hud, null, new Vector2(-180, 60), new Vector2(160, 200), Color.clear);
        var cupTouch = zoneImg.gameObject.AddComponent<UITouchScale>();
        cupTouch.animable = false;
        cupTouch.clickSound = "";
        var straw = SceneKit.Image("Straw", hud, "UI/btn_drink", new Vector2(-20, 60), new Vector2(100, 100));
        straw.gameObject.AddComponent<UITouchScale>();
        var drink = straw.gameObject.AddComponent<TapTODrink>();
        drink.moveTarget = juice.transform;
        drink.factor = 2f;
        cupTouch.onTouchDown.AddSceneListener(drink, nameof(TapTODrink.OnCupTop));
        var again = SceneKit.Image("DrinkAgain", hud, "UI/btn_again", new Vector2(-180, 60), new Vector2(120, 120));
        again.transform.localScale = Vector3.zero;
        var againButton = again.gameObject.AddComponent<Button>();
        againButton.interactable = false;
        againButton.targetGraphic = again;
        var againFace = SceneKit.Image("Face", again.transform, "UI/btn_again", Vector2.zero, new Vector2(120, 120));
        againFace.gameObject.AddComponent<DisplaySpriteFrames>();
        drink.DrinkAgain = again.transform;

        var egg = SceneKit.Rect("Egg", hud, new Vector2(200, -380), new Vector2(160, 120));
        var eggTap = egg.gameObject.AddComponent<Image>();
        eggTap.color = Color.clear;
        var eggTool = egg.gameObject.AddComponent<SperateTool>();
        eggTool.left = SceneKit.Image("Left", egg, "Props/egg_left", new Vector2(-30, 0), new Vector2(80, 110)).rectTransform;
        eggTool.right = SceneKit.Image("Right", egg, "Props/egg_right", new Vector2(30, 0), new Vector2(80, 110)).rectTransform;

        var hints = SceneKit.Stretch("GameIndicator", hud).gameObject.AddComponent<GameIndicatior>();

        var sandbox = new GameObject("GameView").AddComponent<ToolStepsSandbox>();
        sandbox.hints = hints;
        sandbox.soap = soap;
        sandbox.cleaners = new FoamCleanTool[] { shower, faucet };
        sandbox.missedSprinkles = missed;
        sandbox.juice = juice.transform;
        sandbox.tweezers = tweezers;
        sandbox.tray = tray;
        sandbox.lean = lean;
        sandbox.drink = drink;
        sandbox.shaker = shaker;
        sandbox.egg = eggTool;
        sandbox.lips = new[] { lipA, lipB };
        swapIcon.onClickEvent.AddSceneListener(sandbox, nameof(ToolStepsSandbox.SwapSkins));
        againButton.onClick.AddSceneListener(sandbox, nameof(ToolStepsSandbox.FillGlass));
        SceneKit.Button(eggTap, sandbox, nameof(ToolStepsSandbox.TapEgg));
    }

    public const float TrayY = 340f, ToolsY = -380f;
    public static readonly Vector2 ToolSize = new(95, 95);
    public const int TrayEndX = -359;
    public static readonly Vector2 TraySize = new(180, 110);

    /// <summary>A foam tool of the bar that foams the dish's zone into <paramref name="container"/>.</summary>
    private static T FoamOnDish<T>(string name, Transform hud, string path, float x, Transform blob, Transform container) where T : FoamToolBase, new()
    {
        var tool = SceneKit.UiTool<T>(name, hud, path, new Vector2(x, ToolsY), ToolSize);
        tool.checkData = Zone();
        tool.foamPrefab = blob;
        tool.foamAddContainer = container;
        tool.addFoamCompleteRate = 0.9f;
        tool.randomOffset = 0.05f;
        tool.randomScale = 0.1f;
        ReturnsHome(tool.drager!);
        return tool;
    }

    /// <summary>A cleaning tool of the bar over the foam of <paramref name="foam"/>.</summary>
    private static T Cleaner<T>(string name, Transform hud, string path, float x, FoamTool foam) where T : FoamCleanTool, new()
    {
        var tool = SceneKit.UiTool<T>(name, hud, path, new Vector2(x, ToolsY), ToolSize);
        tool.foamTools = new[] { foam };
        tool.drager!.triggerRadius = 0.5f;
        ReturnsHome(tool.drager);
        return tool;
    }

    private static void ReturnsHome(UiDrag drag)
    {
        drag.releaseAutoBack = true;
        drag.backEffect = UiDrag.DragBackEffect.TweenPosition;
    }
}

/// <summary>The steps sandbox's level logic.</summary>
public sealed class ToolStepsSandbox : Behaviour
{
    public CollisionTriggerTool? tweezers;
    public TweezerPlate? tray;
    public GravityLeanTool? lean;
    public TapTODrink? drink;
    public SprinkleDrap? shaker;
    public SperateTool? egg;
    public RenderTexturePainter[] lips = Array.Empty<RenderTexturePainter>();
    public GameIndicatior? hints;
    public Transform? juice;
    public FoamGroupTool? soap;
    public FoamCleanTool[] cleaners = Array.Empty<FoamCleanTool>();
    /// <summary>Tells of each sprinkle piece that falls past the cake.</summary>
    public TriggerTarget? missedSprinkles;
    public int missed;
    public int carried, skinSwaps, refills;
    public bool poured, eggDone, eggBusy;

    /// <summary>The two pairs of lipstick pictures the icon alternates between.</summary>
    public static readonly string[][] SkinSets = { new[] { "Skins/lip_pink", "Skins/lip_red" }, new[] { "Skins/lip_coral", "Skins/lip_plum" } };

    protected override void Start()
    {
        if (lean != null)
        {
            lean.onFinished += () => poured = true;
            lean.begin();
        }
        if (drink != null) drink.SetDrinkTool();
        if (shaker != null) shaker.IsInDec();
        HintEgg();
        foreach (var cleaner in cleaners)
            if (cleaner.drager != null) cleaner.drager.OnDragAction += RinseSoap;
        if (missedSprinkles != null) missedSprinkles.OnTriggerEnter += _ => missed++;
        if (tweezers != null) tweezers.onHoverCollisionsEvt.AddListener(CarryCandy);
        StartCoroutine(ShowSkins(SkinSets[0]));
    }

    private void RinseSoap(UiDrag drag, PointerEventData e)
    {
        if (soap == null) return;
        var t = drag.triggerPos != null ? drag.triggerPos : drag.transform;
        soap.RemoveFoam(t.position, drag.triggerRadius);
    }

    /// <summary>The drink-again button: the glass fills up again and the straw comes back.</summary>
    public void FillGlass()
    {
        if (drink == null || drink.DrinkAgain == null) return;
        var again = drink.DrinkAgain;
        var button = again.GetComponent<Button>();
        if (button != null && !button.interactable) return;
        if (button != null) button.interactable = false;
        again.KillTweens();
        again.TweenScale(Vector3.zero, 0.2f);
        refills++;
        drink.gameObject.SetActive(true);
        if (juice != null)
        {
            juice.KillTweens();
            juice.TweenLocalMoveY(0f, 0.6f);
        }
    }

    /// <summary>A tap on the whole egg splits it; a tap on the split egg puts it together again.</summary>
    public void TapEgg()
    {
        if (egg == null || eggBusy) return;
        eggBusy = true;
        hints?.HideTap();
        if (!eggDone)
        {
            egg.OnPick();
            egg.OnMoveToTarget(() => egg.OnUse(() => { eggDone = true; eggBusy = false; }));
            return;
        }
        egg.OnReset();
        Invoke(nameof(EggTogether), 0.6f);
    }

    private void EggTogether()
    {
        eggDone = false;
        eggBusy = false;
        HintEgg();
        foreach (var cleaner in cleaners)
            if (cleaner.drager != null) cleaner.drager.OnDragAction += RinseSoap;
        if (missedSprinkles != null) missedSprinkles.OnTriggerEnter += _ => missed++;
    }

    private void HintEgg()
    {
        if (egg != null && hints != null) hints.ShowTap(egg.transform.position);
    }

    public void SwapSkins()
    {
        skinSwaps++;
        StartCoroutine(ShowSkins(SkinSets[skinSwaps % SkinSets.Length]));
    }

    private System.Collections.IEnumerator ShowSkins(string[] set)
    {
        yield return ChangeSkin.GetInstance().ChangeSourceTexs(set, lips, Array.Empty<ScribbleTool>());
        foreach (var lip in lips) lip.FillCanvas();
    }

    private void CarryCandy()
    {
        var tool = tweezers!;
        var target = tool.currentCollider;
        if (target == null) return;
        CommonToolLogicManager.Instance.HandleMoveToTarget(tool, () =>
        {
            var candy = target.GetComponent<SpriteRenderer>()!;
            var logic = tool.GetComponent<TweezerLogic>()!;
            logic.AddItem(candy);
            candy.gameObject.SetActive(false);
            tool.RemoveCurrentCollider(null, false);
            tray?.Show(() =>
            {
                if (logic.tweezerItemImage != null) tray.AddImageToPlate(logic.tweezerItemImage);
                logic.ClearItem();
                carried++;
                tool.drager?.BackPosition();
                tool.SetDragEnable(true);
            });
        }, 0.3f, Vector3.zero);
    }
}
