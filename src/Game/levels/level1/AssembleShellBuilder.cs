/*
 * Builds the scene objects and tools for making and assembling the candy shells; it holds no state
 * and leaves the play to the view. BuildPanStates fills a pan it is given, while Build needs a
 * "Shell" node already under the stage's make node and adds the Star, Glitter and Assemble groups
 * to it, each switched off. The groups, and many pieces inside them, start hidden by an inactive
 * object, a zero scale or a clear colour, and each kind needs its own way of showing. Numbered
 * names and child order tie matching pieces together, and star counts come from
 * GameViewController, so renaming or reordering nodes can break those ties.
 */
using System.Globalization;
using Engine;
using Game.Content;

namespace Level1;

/// <summary>
/// The shell assembly: the pan's states and the outline, the star sheet with its cutter and cloud, the glitter
/// cloud, bowl and shell, the assembled shell; flower paper, knife, stick, brush and the pan of shell pieces.
/// </summary>
internal static class AssembleShellBuilder
{
    /// <summary>
    /// Numbers become object names, so they are written the same way whatever the machine's
    /// language settings.
    /// </summary>
    private static string N(int i) => i.ToString(CultureInfo.InvariantCulture);

    /// <summary>The pan's pictures after the syrup (child 0): 1 the laid paper, 2 the printed pattern, 3 the cut shell; the outline and the second pan.</summary>
    public static void BuildPanStates(Transform pan, Transform panGroup)
    {
        // The pan must arrive with exactly one child, the syrup; only then do the children named
        // "1", "2" and "3" also land at indices 1, 2 and 3.
        var states = pan.gameObject.AddComponent<SwitchChild>();
        var paper = SceneKit.WorldSprite("1", pan, "level1/step3/flower_paper", new Vector3(0f, 0.1f, -0.02f), 360f, 110f, 4);
        SceneKit.Box(paper, new Vector2(3.6f, 1.2f));
        Level1Stage.Touch(paper.gameObject);
        // Clear black, not clear white: raising alpha alone would show a dark silhouette, and the
        // picture's own colours need red, green and blue raised too.
        SceneKit.WorldSprite("pattern", paper.transform, "level1/step3/pink_flower", new Vector3(0f, 0f, -0.01f), 300f, 90f, 5).color = new Color(0f, 0f, 0f, 0f);
        SceneKit.WorldSprite("2", pan, "level1/step3/pink_flower_sugar_sheet", new Vector3(0f, 0.1f, -0.02f), 360f, 110f, 4);
        SceneKit.WorldSprite("3", pan, "level1/step3/pink_shell_cut", new Vector3(0f, 0.1f, -0.02f), 360f, 110f, 4);
        // Runs after the three states are added, so the switch covers them and leaves the syrup
        // showing.
        states.ChangeChildActive(0);

        // A second node named "1", but under the pan's group rather than the pan, so a lookup by
        // this name depends on which parent it starts from.
        var outline = new GameObject("1").transform;
        outline.SetParent(panGroup, false);
        outline.localPosition = new Vector3(0f, 0.1f, -0.1f);
        SceneKit.WorldSprite("line", outline, "level1/step3/shell", Vector3.zero, 240f, 160f, 6).color = new Color(0f, 0f, 0f, 0f);
        SceneKit.WorldSprite("pan2", panGroup, "level1/step3/silver_pan", new Vector3(0f, -2f, 0.05f), 420f, 150f, 1);
    }

    public static void Build(Level1Stage s)
    {
        // The lookup is not checked: without a "Shell" node the first group builder fails when it
        // sets its parent.
        var shell = s.make.Find("Shell")!;
        BuildStars(s, shell);
        BuildGlitter(shell);
        BuildAssemble(shell);
        BuildTools(s);
        // The colour is picked by the length of the name, so "bigPar" and "shing1", both six
        // letters, share one, and renaming an effect can change its colour. Only "bigPar" loops.
        foreach (var name in new[] { "bigPar", "starsan", "bling", "starDrop1", "shing1" })
            ParticleFx.Sparkles(name, s.particles, Vector3.zero, Level1Stage.Palette[name.Length % Level1Stage.Palette.Length], loop: name == "bigPar");
    }

    private static void BuildStars(Level1Stage s, Transform shell)
    {
        var star = new GameObject("Star").transform;
        star.SetParent(shell, false);
        star.gameObject.SetActive(false);

        var cloud = SceneKit.WorldSprite("cloud", star, "level1/step3/white_cloud", new Vector3(0f, -2.2f, -0.1f), 360f, 200f, 3).transform;
        var collected = new GameObject("star").transform;
        collected.SetParent(cloud, false);
        for (int i = 0; i < GameViewController.StarsToCut; i++)
        {
            // Six stars to a row, using whole-number division: star 7 is column 1, row 1, at
            // (-0.7, -0.15).
            var c = SceneKit.WorldSprite(N(i), collected, "level1/step3/yellow_star", new Vector3(-1.1f + 0.4f * (i % 6), 0.25f - 0.4f * (i / 6), -0.01f), 45f, 45f, 4).transform;
            // The star is active but has no size, so it appears by growing its scale.
            c.localScale = Vector3.zero;
        }

        // The sheet: one slot pair per star, drawn by a small armature.
        var sheet = new GameObject("sheet").transform;
        sheet.SetParent(star, false);
        sheet.localPosition = new Vector3(0f, 1.8f, 0f);
        SceneKit.WorldSprite("paper", sheet, "level1/step3/pink_candy_sheet", new Vector3(0f, 0f, 0.05f), 500f, 300f, 2);
        var arm = sheet.gameObject.AddComponent<Bone2D.Armature>();
        // Filled in pairs and handed to the armature after the loop: for star i, the star is at
        // index 2i and its outline at 2i + 1. Adding another slot to the loop would shift these
        // indices.
        var slots = new List<Bone2D.Slot>();
        var cols = new GameObject("Col").transform;
        cols.SetParent(star, false);
        var pars = new GameObject("Par").transform;
        pars.SetParent(star, false);
        for (int i = 0; i < GameViewController.StarsPerSheet; i++)
        {
            // Names count from one while i counts from zero: the first star has "star_01",
            // "line_1", and a collider and a particle effect both named "1".
            var name = N(i + 1);
            // Three to a row: i = 4 gives column 1, row 1, so (0, -0.6) on the sheet.
            var at = new Vector3(-1.5f + 1.5f * (i % 3), 0.6f - 1.2f * (i / 3), 0f);
            slots.Add(Slot(arm, sheet, "star_0" + name, at, "level1/step3/yellow_star", 90f, 3));
            // Larger than the star, 110 against 90, and drawn behind it, so the outline shows as a
            // rim.
            slots.Add(Slot(arm, sheet, "line_" + name, at + new Vector3(0f, 0f, 0.01f), "level1/step3/white_star_line", 110f, 2));
            var col = new GameObject(name).transform;
            col.SetParent(cols, false);
            // The colliders hang beside the sheet, not on it, so the sheet's offset is added: i =
            // 4 lands at (0, 1.2). Moving the sheet later leaves them behind.
            col.localPosition = sheet.localPosition + at;
            col.gameObject.AddComponent<CircleCollider2D>().radius = 0.45f;
            // Placed at the group's origin, not at its star, so it must be moved there before it
            // plays.
            ParticleFx.Sparkles(name, pars, Vector3.zero, new Color(1f, 0.9f, 0.3f), loop: false);
        }
        arm.slots = slots.ToArray();

        var cutter = SceneKit.WorldSprite("tool", star, "level1/step3/star_cutter", new Vector3(2.6f, -0.2f, -0.5f), 130f, 130f, 10);
        SceneKit.Box(cutter, new Vector2(1.2f, 1.2f));
        ShellSugarBuilder.HoverDrag(cutter.transform);
        cutter.gameObject.AddComponent<SpriteDragHoverListener>().enabled = false;
        cutter.gameObject.SetActive(false);

        // A single loose star with its own trail, one sorting order below the cutter, so the
        // cutter covers it where they overlap.
        var temp = SceneKit.WorldSprite("temp", star, "level1/step3/yellow_star", new Vector3(0f, 0f, -0.3f), 90f, 90f, 9).transform;
        ParticleFx.Sparkles("trail", temp, Vector3.zero, new Color(1f, 0.9f, 0.4f), loop: false);
        temp.gameObject.SetActive(false);
    }

    /// <summary>A slot of a hand-made armature with one display showing.</summary>
    internal static Bone2D.Slot Slot(Bone2D.Armature arm, Transform parent, string name, Vector3 at, string picture, float size, int order)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        var slot = go.AddComponent<Bone2D.Slot>();
        // Links the slot to the armature one way only; the caller must also put the returned slot
        // in the armature's slots array.
        slot.armature = arm;
        SceneKit.WorldSprite("0", go.transform, picture, Vector3.zero, size, size, order);
        slot.m_DisplayIndex = 0;
        return slot;
    }

    private static void BuildGlitter(Transform shell)
    {
        var glitter = new GameObject("Glitter").transform;
        glitter.SetParent(shell, false);
        glitter.gameObject.SetActive(false);

        var cloud = SceneKit.WorldSprite("cloud", glitter, "level1/step3/white_cloud", new Vector3(0f, 2.4f, -0.1f), 360f, 200f, 3).transform;
        SceneKit.Box(cloud, new Vector2(3.4f, 1.8f));
        Level1Stage.Touch(cloud.gameObject);
        var falling = new GameObject("star").transform;
        falling.SetParent(cloud, false);
        // Same count, names and columns as the stars collected in the Star group's cloud, but with
        // rows 0.35 apart and visible from the start.
        for (int i = 0; i < GameViewController.StarsToCut; i++)
            SceneKit.WorldSprite(N(i), falling, "level1/step3/yellow_star", new Vector3(-1.1f + 0.4f * (i % 6), 0.2f - 0.35f * (i / 6), -0.01f), 45f, 45f, 4);

        var bowl = SceneKit.WorldSprite("bowl", glitter, "level1/step3/mixing_bowl", new Vector3(0f, 0.3f, 0f), 300f, 200f, 3).transform;
        SceneKit.Box(bowl, new Vector2(2.6f, 1.8f));
        SceneKit.WorldSprite("fen", bowl, "level1/step3/gold_glitter_powder", new Vector3(0f, 0.3f, -0.02f), 220f, 70f, 5).color = new Color(1f, 1f, 1f, 0f);
        var fallen = new GameObject("star").transform;
        fallen.SetParent(bowl, false);
        fallen.localPosition = new Vector3(0f, 0.3f, -0.01f);
        // Star i shares its name with falling star i in the cloud. Here rows climb by 0.1, so star
        // 7 sits at (-0.5, 0.1). Each is switched off by itself, so showing the bowl alone does
        // not show them.
        for (int i = 0; i < GameViewController.StarsToCut; i++)
            SceneKit.WorldSprite(N(i), fallen, "level1/step3/yellow_star", new Vector3(-0.8f + 0.3f * (i % 6), 0.1f * (i / 6), 0f), 40f, 40f, 4).gameObject.SetActive(false);
        bowl.gameObject.SetActive(false);

        // One box covers all three shells: they reach from -1.75 to 1.75 and the box from -1.8 to
        // 1.8. A hit on it does not tell which shell was touched.
        var sugar = new GameObject("Suger").transform;
        sugar.SetParent(glitter, false);
        sugar.localPosition = new Vector3(0f, -1.6f, 0f);
        SceneKit.Box(sugar, new Vector2(3.6f, 1.6f));
        for (int i = 0; i < 3; i++)
        {
            var piece = SceneKit.WorldSprite(N(i), sugar, "level1/step3/pink_shell", new Vector3(-1.2f + 1.2f * i, 0f, 0f), 110f, 110f, 3).transform;
            SceneKit.WorldSprite("glitter", piece, "level1/step3/gold_glitter", new Vector3(0f, 0f, -0.01f), 110f, 110f, 4).color = new Color(1f, 1f, 1f, 0f);
        }
        ParticleFx.Stars("starshihing", sugar, Vector3.zero, new Color(1f, 0.95f, 0.6f));
    }

    private static void BuildAssemble(Transform shell)
    {
        var assemble = new GameObject("Assemble").transform;
        assemble.SetParent(shell, false);
        assemble.localPosition = new Vector3(0f, 1.5f, 0f);
        assemble.gameObject.SetActive(false);
        SceneKit.WorldSprite("0", assemble, "level1/step3/pink_shell_compact", new Vector3(0f, 0f, 0.05f), 420f, 300f, 2);
        // Starts at one because the compact is child 0, so place i is also child i. Places are 1.3
        // apart and their boxes 1.2 wide, leaving a gap of 0.1 so that no point lies in two of
        // them.
        for (int i = 1; i <= 3; i++)
        {
            var place = SceneKit.WorldSprite(N(i), assemble, "level1/step3/gold_shell", new Vector3(-1.3f + 1.3f * (i - 1), 0.3f, -0.01f), 120f, 120f, 3);
            // Only the picture is hidden; the box added next still takes hits while the place
            // looks empty.
            place.color = new Color(0f, 0f, 0f, 0f);
            SceneKit.Box(place, new Vector2(1.2f, 1.2f));
            ParticleFx.Sparkles("spark", place.transform, Vector3.zero, new Color(1f, 0.85f, 0.4f), loop: false);
        }
    }

    private static void BuildTools(Level1Stage s)
    {
        s.Tool("FlowerPaper", "level1/step3/flower_paper", new Vector2(230f, 250f), new Vector2(220f, 120f));
        var knife = s.Tool("Knife", "level1/step3/knife", new Vector2(230f, 250f), new Vector2(90f, 230f));
        knife.sendHoverEvtOnce = false;
        // The listener is bound by method name, and the tool is passed along as its argument;
        // nameof keeps the name right if the method is renamed.
        knife.m_OnToolStart.AddSceneListener(s.view, nameof(GameViewController.OnKnifePick), knife);
        knife.m_OnToolEnd.AddSceneListener(s.view, nameof(GameViewController.OnKnifeDrop), knife);
        var stick = s.Tool("Stick", "level1/step3/wooden_roll_stick", new Vector2(230f, 250f), new Vector2(70f, 260f));
        stick.sendHoverEvtOnce = false;
        // Added switched off, so the stick has this component from the start but it must be
        // enabled before it acts.
        stick.gameObject.AddComponent<UiDragTool>().enabled = false;
        stick.m_OnToolStart.AddSceneListener(s.view, nameof(GameViewController.OnPickStick), stick);
        var brush = s.Tool("Brush", "level1/step3/brush", new Vector2(-230f, 250f), new Vector2(80f, 240f));
        brush.sendHoverEvtOnce = false;
        // The glitter on the brush is clear until its alpha is raised, whereas the sparkle after
        // it is an inactive object and must be switched on.
        SceneKit.Image("0", brush.transform, "level1/step3/gold_glitter", new Vector2(0f, 100f), new Vector2(60f, 60f)).color = new Color(1f, 1f, 1f, 0f);
        SceneKit.Image("Part", brush.transform, "level1/step3/sparkle", new Vector2(0f, 120f), new Vector2(50f, 50f)).gameObject.SetActive(false);

        var pan = SceneKit.Rect("ShellPan", s.tools, new Vector2(0f, -330f), new Vector2(420f, 150f));
        pan.gameObject.AddComponent<Image>().sprite = SceneKit.Sprite("level1/step3/silver_pan", 420f, 150f);
        for (int i = 1; i <= 3; i++)
        {
            // "Shell1" to "Shell3" carry the same numbers, in the same left-to-right order, as the
            // places "1" to "3" in the Assemble group.
            var piece = s.Tool("Shell" + N(i), "level1/step3/gold_shell", new Vector2(-130f + 130f * (i - 1), 10f), new Vector2(110f, 110f));
            // Passing false keeps the local position, so (-130, 10) for the first piece is now
            // measured from the pan.
            piece.transform.SetParent(pan, false);
            // Each piece is on by itself, so switching the pan shows or hides all three together.
            piece.gameObject.SetActive(true);
            // The three pieces share both handlers, and the piece passed as argument tells them
            // apart.
            piece.m_OnToolStart.AddSceneListener(s.view, nameof(GameViewController.OnPickColliders), piece);
            piece.m_OnToolEnd.AddSceneListener(s.view, nameof(GameViewController.OnDropColliders), piece);
        }
        pan.gameObject.SetActive(false);
    }
}
