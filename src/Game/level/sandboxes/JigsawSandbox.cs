/*
 * Registers a level scene and, under one shared name, the popup it opens. The scene's frame passes
 * that name to the view, which asks the HUD for the popup when the level starts, and the
 * template's Build then makes the whole tree in code. Build puts the controller on the root, fills
 * its fields as the pieces are made, and returns it. Siblings made later draw over earlier ones,
 * so the order of creation inside the box is also the order of layers.
 */
using Engine;
using Game.Content;

/// <summary>The jigsaw sandbox ("JigsawSandbox"): a level scene that opens the jigsaw popup "JigsawPopup".</summary>
public sealed class JigsawSandboxContent : IContentModule
{
    public const string Scene = "JigsawSandbox";
    public const int SceneIndex = 90;

    public void Register(Runtime runtime)
    {
        runtime.Scenes.Register(Scene, SceneIndex, () => ExtrasSandboxScene.Frame(JigsawPopupTemplate.Name, "Bg/kitchen_background"));
        Templates.Register(JigsawPopupTemplate.Name, () => JigsawPopupTemplate.Build().gameObject);
    }
}

/// <summary>
/// The jigsaw popup: a cake picture cut into four parts over four slots, a tray below where the parts fly to, a
/// counter of placed parts, the finished picture, a highlight, a hint hand and a sparkle.
/// </summary>
public static class JigsawPopupTemplate
{
    public const string Name = "JigsawPopup";
    public const string PicturePath = "Jigsaw/cake";
    /// <summary>
    /// Half the picture, 240, because the cut is two by two. Parts, this division, the column and
    /// row sums in Build and the four Tray rows belong together: a fifth part would read past the
    /// end of Tray.
    /// </summary>
    public const float PictureSide = 480f, PartSide = PictureSide / 2f;
    public const int Parts = 4;
    /// <summary>Where the picture stands in the box (canvas pixels).</summary>
    public static readonly Vector2 PictureAt = new(0f, 130f);

    /// <summary>Each part's tray point under the picture: position, turn and scale.</summary>
    private static readonly (Vector2 at, float turn)[] Tray =
    {
        (new Vector2(-255f, -500f), 25f), (new Vector2(-85f, -470f), -30f), (new Vector2(85f, -500f), 40f), (new Vector2(255f, -470f), -15f),
    };

    public static JigsawSecondPopController Build()
    {
        var ink = new Color(0.45f, 0.2f, 0.3f, 1f);
        var root = SceneKit.Stretch(Name, null);
        var c = root.gameObject.AddComponent<JigsawSecondPopController>();
        c.mask = SceneKit.StretchImage("mask", root, "UI/popup_mask", new Color(0, 0, 0, 1));
        var box = SceneKit.Image("container", root, "UI/popup_bg", Vector2.zero, new Vector2(720f, 1060f), Color.white).rectTransform;
        c.container = box;

        // The counter: a puzzle piece, then placed and total.
        SceneKit.Image("counterIcon", box, "UI/icon_puzzle_piece", new Vector2(-150f, 450f), new Vector2(90f, 90f)).raycastTarget = false;
        c.currentText = SceneKit.Label("current", box, "0", new Vector2(-40f, 450f), new Vector2(90f, 90f), 64, ink);
        SceneKit.Label("of", box, "/", new Vector2(20f, 450f), new Vector2(40f, 90f), 64, ink);
        c.totalText = SceneKit.Label("total", box, "0", new Vector2(80f, 450f), new Vector2(90f, 90f), 64, ink);

        var picture = SceneKit.Texture(PicturePath, PictureSide, PictureSide);
        SceneKit.Image("frame", box, "UI/jigsaw_panel_bg", PictureAt, new Vector2(PictureSide + 30f, PictureSide + 30f), new Color(1f, 0.92f, 0.85f, 1f)).raycastTarget = false;
        // A faint picture on the board shows what the parts make.
        SceneKit.Image("ghost", box, PicturePath, PictureAt, new Vector2(PictureSide, PictureSide), new Color(1f, 1f, 1f, 0.25f)).raycastTarget = false;

        SceneKit.Image("trayBg", box, "UI/tray_panel_bg", PictureAt + new Vector2(0f, -485f), new Vector2(680f, 230f), new Color(1f, 0.85f, 0.9f, 1f)).raycastTarget = false;
        // Slots, parts and tray share one centre, so equal local positions mean the same spot on
        // screen. A part at its slot's position covers that slot exactly.
        var slots = SceneKit.Rect("Slots", box, PictureAt, new Vector2(PictureSide, PictureSide));
        var parts = SceneKit.Rect("Parts", box, PictureAt, new Vector2(PictureSide, PictureSide));
        var tray = SceneKit.Rect("Tray", box, PictureAt, new Vector2(10f, 10f));
        c.topPartsPoints = slots;
        c.topParts = parts;
        c.bottomPartsPoints = tray;

        var light = SceneKit.Image("maskLight", box, "UI/glow_light", PictureAt, new Vector2(PictureSide + 60f, PictureSide + 60f), new Color(1f, 1f, 0.8f, 0f));
        light.raycastTarget = false;
        c.maskLight = light;

        for (int i = 0; i < Parts; i++)
        {
            // Parts run left to right, then down: part 0 gets (-120, 120), the top left, and part
            // 3 gets column 1, row 1, so (120, -120), the bottom right.
            int col = i % 2, row = i / 2;
            var at = new Vector2((col - 0.5f) * PartSide, (0.5f - row) * PartSide);
            var slot = SceneKit.Image("slot" + (i + 1), slots, "UI/puzzle_slot", at, new Vector2(PartSide - 6f, PartSide - 6f), new Color(1f, 1f, 1f, 0.3f));
            slot.raycastTarget = false;
            // The target is only the middle of the slot, 240 * 0.6 = 144 a side, so a part that
            // merely grazes the slot's edge does not touch it.
            var target = SceneKit.Box(slot, new Vector2(PartSide * 0.6f, PartSide * 0.6f), trigger: true);

            var name = "part" + (i + 1);
            var tool = SceneKit.UiTool<CollisionTriggerTool>(name, parts, PicturePath, at, new Vector2(PartSide, PartSide));
            // Texture rectangles count y up from the bottom while rows count down, hence 1 - row:
            // part 0 cuts from (0, 240) and part 3 from (240, 0). Without a loaded texture the
            // part keeps the sprite it was made with from the full picture's path.
            if (picture != null)
                tool.tool_default_Image!.sprite = Sprite.Create(picture, new Rect(col * PartSide, (1 - row) * PartSide, PartSide, PartSide), new Vector2(0.5f, 0.5f), 100f);
            // Only this part's own slot is listed, so the other slots do not count as hits for it.
            tool.colliders = new Collider2D[] { target };
            tool.sendHoverEvtOnce = true;
            tool.startDragSoundPath = "UI/tools_picked";
            var drag = tool.drager!;
            drag.releaseAutoBack = true;
            drag.backEffect = UiDrag.DragBackEffect.TweenPosition;
            drag.backDuring = 0.3f;
            tool.onHoverCollisionsEvt.AddSceneListener(c, nameof(JigsawSecondPopController.OnPartHover), tool);

            // The tray point carries its part's name and index, which keeps the two lists paired.
            // Its scale of 0.6 brings a 240 part down to 144 in the tray.
            var point = SceneKit.Rect(name, tray, Tray[i].at, new Vector2(PartSide, PartSide));
            point.localEulerAngles = new Vector3(0f, 0f, Tray[i].turn);
            point.localScale = new Vector3(0.6f, 0.6f, 1f);
        }

        // Over the slots and parts: it fades in as the parts fade out.
        var done = SceneKit.Image("doneImage", box, PicturePath, PictureAt, new Vector2(PictureSide, PictureSide));
        done.color = new Color(1f, 1f, 1f, 0f);
        done.raycastTarget = false;
        c.doneImage = done;

        var hand = SceneKit.Rect("handTip", box, Vector2.zero, new Vector2(120f, 120f));
        SceneKit.Image("hand", hand, "UI/hand_drag", new Vector2(30f, -40f), new Vector2(120f, 120f)).raycastTarget = false;
        hand.gameObject.SetActive(false);
        c.handTip = hand;

        // Hangs on the root, not the box, so it does not move or scale with the container.
        var sparkle = ParticleFx.Sparkles("doneParticle", root, Vector3.zero, new Color(1f, 0.85f, 0.4f), false);
        LevelSceneKit.DrawOverHud(sparkle.transform);
        c.doneParticle = sparkle;
        return c;
    }
}
