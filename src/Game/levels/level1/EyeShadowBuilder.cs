/*
 * Builds the eye shadow step's objects under one "Eyeshadow" root and connects their taps and
 * hovers to the handlers on s.view. Build runs one helper per work area, and their order counts:
 * BuildCutting looks up the node that BuildPans creates, and the pans can be linked to the compact
 * only after BuildFinish has made it. Fruits, pans and colours are matched by index across the
 * static arrays, and numbered child names carry the same index. Draggable pieces pair a SpriteDrag
 * with a SpriteDragHoverListener that lists the colliders it reacts to. The screen tools are added
 * last through the stage.
 */
using Engine;
using Game.Content;

namespace Level1;

/// <summary>
/// The eye shadow under "Make/Eyeshadow" (active from the start; everything in it hidden or scaled down until its step):
/// the dough and its cuts, the four pans, the fruit choice and the fruit cutting, the compact, the brush work area;
/// the rolling pin, the knife, the glitter, the spoon, the brush dough and the finished brush.
/// </summary>
internal static class EyeShadowBuilder
{
    /// <summary>
    /// Turns an index into an object name; the invariant culture keeps the name the same on every
    /// device, so lookups by path still match.
    /// </summary>
    private static string N(int i) => i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The four right fruits of the choice (slot names), then the wrong ones.</summary>
    internal static readonly string[] RightFruits = { "blueberry", "stawberry", "kiwi", "grape" };
    /// <summary>
    /// These take indices 4 to 6 after the right fruits, so their order must match the tail of
    /// FruitPictures.
    /// </summary>
    private static readonly string[] WrongFruits = { "banana", "lemon", "cherry" };
    /// <summary>
    /// Runs parallel to RightFruits followed by WrongFruits, and gives the picture where the object
    /// name differs: index 1 is the object "stawberry" but the picture "strawberry". Insert or
    /// reorder entries in all the arrays together.
    /// </summary>
    private static readonly string[] FruitPictures = { "blueberry", "strawberry", "kiwi", "grape", "banana", "lemon", "cherry" };
    /// <summary>
    /// Shares its index with the first four pictures, so pan 1 is red and holds the strawberry
    /// piece.
    /// </summary>
    private static readonly string[] PanColours = { "blue", "red", "green", "purple" };

    public static void Build(Level1Stage s)
    {
        var eye = new GameObject("Eyeshadow").transform;
        eye.SetParent(s.make, false);
        eye.localPosition = new Vector3(0f, -1f, 0f);

        // The root itself stays active, so each helper has to hide its own area or its contents.
        BuildDough(eye);
        BuildPans(s, eye);
        BuildFruitChoice(s, eye);
        BuildCutting(s, eye);
        BuildFinish(eye);
        BuildBrush(s, eye);
        // Each pan, once draggable, is dropped over the compact.
        var finish = eye.Find("Finish")!.GetComponent<Collider2D>()!;
        var view = s.view;
        // Passing true includes inactive objects in the search. Starting at "Glitter" limits it to
        // the pans; the cutters have listeners too, but under the sibling node "Fruit", and must
        // not get the compact as a target.
        foreach (var listener in eye.Find("ColorEyeshadow/Glitter")!.GetComponentsInChildren<SpriteDragHoverListener>(true))
        {
            // Declared inside the loop, so each pan's callback keeps its own drag and the handler
            // learns which pan arrived.
            var drag = listener.GetComponent<SpriteDrag>()!;
            listener.specifiedTargets.Add(finish);
            listener.callBack.OnHoverEnterEvent.AddListener((_, _) => view.OnColorHover(drag));
        }
        BuildTools(s);
        ParticleFx.Sparkles("bigPar3", s.particles, Vector3.zero, new Color(1f, 0.6f, 0.9f), loop: false);
        ParticleFx.Sparkles("knife", s.particles, Vector3.zero, new Color(1f, 0.4f, 0.4f), loop: true);
    }

    /// <summary>
    /// Children 0 to 3 are successive looks of the dough, stacked by rising sorting order and
    /// falling z. Only the ball is opaque at first; the sheet and the cut line wait at alpha 0 and
    /// are revealed by fading in over it.
    /// </summary>
    private static void BuildDough(Transform eye)
    {
        var dough = SceneKit.WorldSprite("Dough", eye, "level1/step6/pink_board", Vector3.zero, 420f, 300f, 1).transform;
        SceneKit.Box(dough, new Vector2(4f, 2.8f));
        SceneKit.WorldSprite("0", dough, "level1/step6/pink_dough_ball", new Vector3(0f, 0f, -0.01f), 220f, 160f, 2);
        SceneKit.WorldSprite("1", dough, "level1/step6/pink_dough_sheet", new Vector3(0f, 0f, -0.02f), 360f, 240f, 3).color = new Color(1f, 1f, 1f, 0f);
        SceneKit.WorldSprite("2", dough, "level1/step6/pink_dough_cut_line", new Vector3(0f, 0f, -0.03f), 360f, 240f, 4).color = new Color(1f, 1f, 1f, 0f);
        var pieces = new GameObject("3").transform;
        pieces.SetParent(dough, false);
        pieces.localPosition = new Vector3(0f, 0f, -0.04f);
        SceneKit.WorldSprite("0", pieces, "level1/step6/pink_dough_piece", new Vector3(1.4f, 0f, 0f), 80f, 240f, 5);
        SceneKit.WorldSprite("1", pieces, "level1/step6/pink_dough_piece", new Vector3(-1.4f, 0f, 0f), 80f, 240f, 5).color = new Color(1f, 1f, 1f, 0f);
        SceneKit.WorldSprite("2", pieces, "level1/step6/pink_dough_piece", new Vector3(0f, 1f, 0f), 200f, 60f, 5).color = new Color(1f, 1f, 1f, 0f);
        SceneKit.WorldSprite("3", pieces, "level1/step6/pink_compact", new Vector3(0f, -0.2f, 0f), 200f, 160f, 6).color = new Color(1f, 1f, 1f, 0f);
        // The group is off because piece 0 is opaque and would show at once. Activating the group
        // reveals that piece alone; pieces 1 and 2 and the compact still need their alpha raised.
        pieces.gameObject.SetActive(false);
        dough.gameObject.SetActive(false);
        new GameObject("board").transform.SetParent(eye, false);
    }

    private static void BuildPans(Level1Stage s, Transform eye)
    {
        var area = new GameObject("ColorEyeshadow").transform;
        area.SetParent(eye, false);
        var group = new GameObject("Glitter").transform;
        group.SetParent(area, false);
        group.localPosition = new Vector3(0f, -0.6f, 0f);
        SceneKit.Box(group, new Vector2(5.6f, 1.6f));
        // Pans stand 1.4 apart, at x = -2.1, -0.7, 0.7 and 2.1. BuildCutting uses the same
        // formula, which puts fruit k directly above pan k.
        for (int k = 0; k < 4; k++)
        {
            var pan = SceneKit.WorldSprite(N(k), group, "level1/step6/silver_pan_" + PanColours[k], new Vector3(-2.1f + 1.4f * k, 0f, -0.01f), 120f, 120f, 3).transform;
            // Zero scale hides the pan with its whole contents, so the opaque piece and glitter
            // below need no hiding of their own.
            pan.localScale = Vector3.zero;
            SceneKit.WorldSprite("piece", pan, "level1/step6/" + FruitPictures[k] + "_piece", new Vector3(0f, 0f, -0.01f), 70f, 70f, 4);
            // Lies between the piece (4) and the glitter (6). At alpha 0 it lets the piece show
            // through, and once opaque it covers it.
            SceneKit.WorldSprite("wiped", pan, "level1/step6/" + PanColours[k] + "_eye_shadow_pan", new Vector3(0f, 0f, -0.02f), 110f, 110f, 5).color = new Color(1f, 1f, 1f, 0f);
            SceneKit.WorldSprite("1", pan, "level1/step6/gold_glitter", new Vector3(0f, 0f, -0.03f), 110f, 110f, 6);
            ParticleFx.Sparkles("Part", pan, Vector3.zero, new Color(1f, 0.9f, 0.5f), loop: false);
            // Collider and hover listener both start disabled, so a pan that has grown to full
            // size still cannot be dropped on the compact until both are enabled.
            SceneKit.Box(pan, new Vector2(1.2f, 1.2f)).enabled = false;
            // Build later fetches a SpriteDrag from each pan that has a listener, so this helper
            // has to leave one on the pan.
            ShellSugarBuilder.HoverDrag(pan);
            pan.gameObject.AddComponent<SpriteDragHoverListener>().enabled = false;
        }
    }

    private static void BuildFruitChoice(Level1Stage s, Transform eye)
    {
        var fruit = new GameObject("Fruit").transform;
        fruit.SetParent(eye, false);
        var row = SceneKit.WorldSprite("ui", fruit, "level1/step6/white_tray", new Vector3(0f, -2.6f, 0f), 600f, 140f, 2).transform;
        for (int i = 0; i < RightFruits.Length; i++)
        {
            // The slot bears the fruit's object name and shows its outline in black at quarter
            // opacity. The real picture is the hidden child "0", so a slot is filled by activating
            // that child.
            var slot = SceneKit.WorldSprite(RightFruits[i], row, "level1/step6/white_" + FruitPictures[i] + "_outline", new Vector3(-2.1f + 1.4f * i, 0f, -0.01f), 100f, 100f, 3);
            slot.color = new Color(0f, 0f, 0f, 0.25f);
            SceneKit.WorldSprite("0", slot.transform, "level1/step6/" + FruitPictures[i], new Vector3(0f, 0f, -0.01f), 100f, 100f, 4).gameObject.SetActive(false);
        }
        var names = RightFruits.Concat(WrongFruits).ToArray();
        // A fixed shuffle of indices 0 to 6, each used once, that mixes right and wrong fruits.
        // The top row reads banana, blueberry, lemon, grape and the lower one strawberry, cherry,
        // kiwi.
        var order = new[] { 4, 0, 5, 3, 1, 6, 2 };
        for (int i = 0; i < order.Length; i++)
        {
            int f = order[i];
            // Four fruits go in the top row at x = -2.4, -0.8, 0.8 and 2.4, and three below,
            // shifted by 0.8 to sit between them. For i = 4, f is 1: the object "stawberry" lands
            // at (-1.6, 0).
            var sr = SceneKit.WorldSprite(names[f], fruit, "level1/step6/" + FruitPictures[f], new Vector3(-2.4f + 1.6f * (i % 4) + (i >= 4 ? 0.8f : 0f), i < 4 ? 1.6f : 0f, -0.02f), 120f, 120f, 5);
            SceneKit.Box(sr, new Vector2(1.2f, 1.2f));
            var touch = Level1Stage.Touch(sr.gameObject);
            touch.enabled = true;
            // Right and wrong fruits call the same handler, which gets the tapped object's touch
            // to tell them apart. The right ones carry the same names as the slots under "ui".
            touch.onClick.AddSceneListener(s.view, nameof(GameViewController.OnClickFruit), touch);
        }
        fruit.gameObject.SetActive(false);
    }

    private static void BuildCutting(Level1Stage s, Transform eye)
    {
        // A second node called "Fruit", under "ColorEyeshadow". The path "Fruit" from the root
        // finds the choice, so this one must be reached as "ColorEyeshadow/Fruit".
        var cutting = new GameObject("Fruit").transform;
        cutting.SetParent(eye.Find("ColorEyeshadow")!, false);
        cutting.localPosition = new Vector3(0f, 1.5f, 0f);
        var targets = new Collider2D[4];
        for (int k = 0; k < 4; k++)
        {
            var fruit = SceneKit.WorldSprite(N(k), cutting, "level1/step6/" + FruitPictures[k], new Vector3(-2.1f + 1.4f * k, 0f, -0.01f), 110f, 110f, 4);
            targets[k] = SceneKit.Box(fruit, new Vector2(1f, 1f));
        }
        // A separate loop, so the fruits remain children 0 to 3 and the cutters follow as 4 to 7.
        // Merging the loops would interleave them and break access by index.
        for (int k = 0; k < 4; k++)
        {
            var cutter = SceneKit.WorldSprite("cutter" + N(k), cutting, "level1/step6/knife", new Vector3(-2.1f + 1.4f * k, 1.4f, -0.2f), 70f, 150f, 8).transform;
            SceneKit.Box(cutter, new Vector2(0.8f, 1.5f));
            var drag = ShellSugarBuilder.HoverDrag(cutter);
            drag.enabled = true;
            var listener = cutter.gameObject.AddComponent<SpriteDragHoverListener>();
            // A cutter reacts to its own fruit alone: cutter 2 held over fruit 1 triggers nothing.
            listener.specifiedTargets.Add(targets[k]);
            var view = s.view;
            listener.callBack.OnHoverEnterEvent.AddListener((_, _) => view.OnFruitCutHover(drag));
        }
        cutting.gameObject.SetActive(false);
    }

    private static void BuildFinish(Transform eye)
    {
        var finish = new GameObject("Finish").transform;
        finish.SetParent(eye, false);
        finish.localPosition = new Vector3(0f, 1.6f, 0f);
        // This collider is the drop target that Build gives to the pans. Build stores the
        // reference while the compact is still inactive, so the compact has to be activated before
        // a pan can hit it.
        SceneKit.Box(finish, new Vector2(4.4f, 2.6f));
        SceneKit.WorldSprite("1", finish, "level1/step6/pink_eye_shadow_compact", Vector3.zero, 460f, 280f, 2);
        var colors = new GameObject("color").transform;
        colors.SetParent(finish, false);
        // The compact's colours use the pans' index and wiped picture, at x = -1.5, -0.5, 0.5 and
        // 1.5. Each is active at alpha 0, ready to be faded in when its pan is placed.
        for (int k = 0; k < 4; k++)
            SceneKit.WorldSprite(N(k), colors, "level1/step6/" + PanColours[k] + "_eye_shadow_pan", new Vector3(-1.5f + 1f * k, -0.3f, -0.01f), 90f, 90f, 3).color = new Color(1f, 1f, 1f, 0f);
        SceneKit.WorldSprite("brush", finish, "level1/step6/makeup_brush", new Vector3(0f, 0.8f, -0.02f), 260f, 60f, 4).gameObject.SetActive(false);
        finish.gameObject.SetActive(false);
    }

    private static void BuildBrush(Level1Stage s, Transform eye)
    {
        var area = new GameObject("Brush").transform;
        area.SetParent(eye, false);
        var stick = SceneKit.WorldSprite("stick", area, "level1/step6/wooden_stick", new Vector3(0f, 0.5f, 0f), 320f, 60f, 2).transform;
        SceneKit.Box(stick, new Vector2(3.4f, 1.2f));
        SceneKit.WorldSprite("0", stick, "level1/step6/pink_dough_ball", new Vector3(1.2f, 0f, -0.01f), 80f, 60f, 3).gameObject.SetActive(false);
        var layer = SceneKit.WorldSprite("1", stick, "level1/step6/pink_brush_hair", new Vector3(1.2f, 0f, -0.02f), 120f, 60f, 4).transform;
        // The hair starts at a fifth of its length, 24 of 120 units, and grows as the x scale goes
        // to 1.
        layer.localScale = new Vector3(0.2f, 1f, 1f);
        // Counting from 2 continues the stick's child names after the ball "0" and the hair "1",
        // so name and child index agree. Subtracting 2 puts the rings at x = 0.2 and 0.55, faint
        // until their alpha is raised from 0.3.
        for (int i = 2; i <= 3; i++)
        {
            var ring = SceneKit.WorldSprite(N(i), stick, "level1/step6/gold_ring", new Vector3(0.2f + 0.35f * (i - 2), 0f, -0.03f), 50f, 70f, 5);
            ring.color = new Color(1f, 1f, 1f, 0.3f);
            ParticleFx.Sparkles("spark", ring.transform, Vector3.zero, new Color(1f, 0.9f, 0.4f), loop: false);
        }
        var view = s.view;
        var tool = SceneKit.WorldSprite("tool", area, "level1/step6/brush", new Vector3(1.2f, -1.4f, -0.3f), 80f, 200f, 8).transform;
        SceneKit.Box(tool, new Vector2(1f, 2f));
        var toolDrag = ShellSugarBuilder.HoverDrag(tool);
        toolDrag.enabled = true;
        var toolListener = tool.gameObject.AddComponent<SpriteDragHoverListener>();
        toolListener.specifiedTargets.Add(stick.GetComponent<Collider2D>()!);
        toolListener.callBack.OnHoverEnterEvent.AddListener((_, _) => view.OnEyeshadowBrushToolHover(toolDrag));
        // The same handler serves entering and staying over the stick, so it can run many times in
        // one stroke and must cope with repeated calls. Pans, cutters and the ball listen to the
        // enter event only.
        toolListener.callBack.OnHoverInEvent.AddListener((_, _) => view.OnEyeshadowBrushToolHover(toolDrag));
        tool.gameObject.SetActive(false);

        var bowl = SceneKit.WorldSprite("Bowl", area, "level1/step6/small_bowl", new Vector3(-2f, -1.8f, 0f), 200f, 130f, 3).transform;
        var ball = SceneKit.WorldSprite("ball", bowl, "level1/step6/gold_ball", new Vector3(0f, 0.4f, -0.3f), 70f, 70f, 8).transform;
        SceneKit.Box(ball, new Vector2(0.9f, 0.9f));
        var ballDrag = ShellSugarBuilder.HoverDrag(ball);
        ballDrag.enabled = true;
        // Released anywhere, the ball returns to the bowl and can be carried to the stick again.
        ballDrag.releaseAutoBack = true;
        var ballListener = ball.gameObject.AddComponent<SpriteDragHoverListener>();
        ballListener.specifiedTargets.Add(stick.GetComponent<Collider2D>()!);
        ballListener.callBack.OnHoverEnterEvent.AddListener((_, _) => view.OnBallHover(ballDrag));
        // Ball and bowl have separate flags. Showing the bowl does not offer the ball, and the
        // ball cannot show while the bowl is off.
        ball.gameObject.SetActive(false);
        bowl.gameObject.SetActive(false);
        area.gameObject.SetActive(false);
    }

    /// <summary>
    /// These tools start at the same place, (230, 250), so two shown together would overlap. The
    /// pin, knife and spoon clear sendHoverEvtOnce, while the dough and brush keep the value that
    /// Tool gives them.
    /// </summary>
    private static void BuildTools(Level1Stage s)
    {
        s.Tool("Roll", "level1/step6/rolling_pin", new Vector2(230f, 250f), new Vector2(260f, 80f)).sendHoverEvtOnce = false;
        var knife = s.Tool("Knife2", "level1/step6/knife", new Vector2(230f, 250f), new Vector2(80f, 220f));
        knife.sendHoverEvtOnce = false;
        // The knife also reports the end of its use, passing itself to the handler, in addition to
        // its hover events.
        knife.m_OnToolEnd.AddSceneListener(s.view, nameof(GameViewController.OnKnife2Drop), knife);
        var glitter = s.PourTool("EyeshadowGlitter", "level1/step6/glitter_jar", "level1/step6/gold_glitter_stream", new Vector2(230f, 250f));
        // An extra stream besides the picture handed to PourTool; it starts hidden and has to be
        // switched on by name.
        SceneKit.Image("Part1", glitter.transform, "level1/step6/gold_glitter_stream", new Vector2(40f, -160f), new Vector2(60f, 160f)).gameObject.SetActive(false);
        s.Tool("EyeshadowSpoon", "level1/step6/spoon", new Vector2(230f, 250f), new Vector2(90f, 230f)).sendHoverEvtOnce = false;
        s.Tool("EyeshadowDough", "level1/step6/pink_dough_ball", new Vector2(230f, 250f), new Vector2(110f, 90f));
        s.Tool("EyeshadowBrush", "level1/step6/makeup_brush", new Vector2(230f, 250f), new Vector2(260f, 60f));
    }
}
