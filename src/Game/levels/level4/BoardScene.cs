/*
 * Builds the cutting step: a board, a draggable knife, eleven foods, a collecting bowl, a grater
 * and the HUD tools for foods the knife alone does not handle. Build creates the board first
 * because the knife's hover listener and two tools need its colliders, then the foods, then the
 * tools that aim at the grater and the fish. The food list goes to the view controller, and its
 * order is the cutting order. Each food comes from a small builder that starts it hidden at the
 * same spot, with child nodes whose names and numbering the cutting code can look up.
 */
using Engine;
using Game.Content;
using static Level4.Level4Scene;

namespace Level4;

/// <summary>
/// The cutting board: the board, the knife, the eleven board items in cutting order (their uncut "Origin" and cut
/// "Piece" looks), the bowl that collects the pieces and the HUD tools the special items need.
/// </summary>
internal static class BoardScene
{
    /// <summary>
    /// Depth steps from board to item to knife (z = -1, -2, -3), each nearer than the last, in line
    /// with rising sorting orders.
    /// </summary>
    public static readonly Vector3 BoardAt = new(0f, -0.5f, -1f);
    public static readonly Vector3 ItemAt = new(0f, -0.3f, -2f);
    public static readonly Vector3 KnifeRest = new(2.7f, -3.3f, -3f);
    /// <summary>
    /// Must be at least 2, since the spacing in Build divides by BowlSpots - 1.
    /// </summary>
    public const int BowlSpots = 6;

    public static void Build(LevelFrame<LevelPageManager, GameUIController, GameViewController> f)
    {
        var make = f.Make;
        var v = f.View;
        var board = Prop("Board1", f.Background, "level4/worktop_brown", BoardAt, 560, 380, -40, false);
        // This collider must exist before the knife's listener is set up, which fetches it from
        // the board as its hover target.
        SceneKit.Box(board, new Vector2(5.6f, 3.8f));
        var toolZone = SceneKit.Node("ToolZone", board.transform, Vector3.zero);
        // The tool zone lies inside the board, 0.3 in from each side and 0.2 from top and bottom.
        // As the board's child it is inactive until the board is shown.
        var toolZoneCol = SceneKit.Box(toolZone, new Vector2(5f, 3.4f));

        var knife = SceneKit.DragSprite("Knife", make, "level4/kitchen_knife", KnifeRest, 260, 110, 40);
        // The masks are bit masks: 1 << 8 lets a drag pick up only layer 8, where the knife is,
        // while 1 tests drops against layer 0 only. Moving the knife to another layer means
        // changing the drag mask too.
        knife.gameObject.layer = 8;
        knife.dropRayCastMask = 1;
        knife.dragRayCastMask = 1 << 8;
        knife.sendHoverEvent = true;
        knife.releaseAutoBack = true;
        knife.backEffect = SpriteDrag.DragBackEffect.Immediately;
        var listener = knife.gameObject.AddComponent<SpriteDragHoverListener>();
        listener.AddSpecifiedTarget(board.GetComponent<Collider2D>(), null);
        // Hovering over the board, not releasing the knife, is what reports a stroke; this depends
        // on sendHoverEvent being on. Releasing only sends the knife back to its rest.
        listener.callBack.OnHoverEnterEvent.AddSceneListener(v, nameof(GameViewController.OnKnifeHover), listener);
        knife.gameObject.SetActive(false);

        // Position matters: the view works from this list, and the cutter below fetches the fish
        // as items[8]. A food inserted before the fish shifts that index.
        var items = new List<Transform>
        {
            Slices("Cucumber", make, "cucumber_slice", 4),
            Whole("Lettuce", make, "lettuce_leaf", "lettuce_shredded"),
            Split("Tomato", make, "tomato", 3),
            Avocado(make),
            Split("Carrot", make, "carrot", 2),
            Grated(make),
            Egg(make),
            Meat(make),
            Fish(make),
            Cheese(make),
            Bread(make),
        };
        v.handlefoodslist = items;

        // The bowl starts at x = -8, far left of the board, whose left edge is at -2.8, so it has
        // to be moved in before it can collect pieces.
        var bowl = Prop("Bowl", make, "level4/salad_bowl", new Vector3(-8f, -3.4f, -2.5f), 340, 220, 30).transform;
        SceneKit.Box(bowl, new Vector2(3.2f, 2f));
        // Spots are named from "1". Six of them run from x = -1 to 1 in steps of 0.4, with y
        // alternating between 0.35 for odd and 0.25 for even numbers.
        for (int i = 1; i <= BowlSpots; i++)
            SceneKit.Node(i.ToString(), bowl, new Vector3(-1f + 2f * (i - 1) / (BowlSpots - 1), 0.25f + 0.1f * (i % 2), -0.1f));

        var machine = Prop("CarrotMachine", make, "level4/cheese_grater", new Vector3(1.9f, -0.4f, -2.2f), 180, 240, 35, false);
        var machineCol = SceneKit.Box(machine, new Vector2(1.6f, 2.2f));

        var tools = f.Tools;
        Tool(tools, "Spoon", "level4/spoon", new Vector2(-250f, -300f), 150, false, toolZoneCol);
        Tool(tools, "Knife2", "level4/small_knife", new Vector2(250f, -300f), 150, false, toolZoneCol);
        // This HUD carrot aims at the grater's collider instead of the board. It is separate from
        // the board items "Carrot" and "GratedCarrot".
        var carrot = Tool(tools, "Carrot", "level4/carrot", new Vector2(-230f, -320f), 170, true, machineCol);
        var mask = SceneKit.Rect("Mask", carrot.transform, Vector2.zero, new Vector2(170f, 170f));
        SceneKit.Rect("Grate", mask, Vector2.zero, new Vector2(10f, 10f));
        var fish = items[8];
        // The fish's "Stab" node is still hidden here, so the search must include inactive
        // children (true); otherwise the cutter would get no targets. On a food without "Stab",
        // Find would return null and this line would throw.
        var parts = fish.Find("Stab")!.GetComponentsInChildren<BoxCollider2D>(true).Select(c => (Collider2D)c).ToArray();
        Tool(tools, "Cutter", "level4/star_cutter", new Vector2(260f, -320f), 150, false, parts);
    }

    private static Transform Item(string name, Transform make) => SceneKit.Node(name, make, ItemAt).Hide();

    /// <summary>
    /// Returns the same transform so that hiding can end a creation chain.
    /// </summary>
    private static Transform Hide(this Transform t)
    {
        t.gameObject.SetActive(false);
        return t;
    }

    private static string P(string word) => "level4/" + word;

    /// <summary>A row of slices: each stroke knocks one aside; the last one stays.</summary>
    private static Transform Slices(string name, Transform make, string slice, int n)
    {
        var item = Item(name, make);
        // "Origin" is empty because the slices are both the uncut and the cut look; the node keeps
        // the item's layout like the others.
        SceneKit.Node("Origin", item, Vector3.zero);
        var piece = SceneKit.Node("Piece", item, Vector3.zero);
        // The start of -1.05 centres exactly four slices (-1.05, -0.35, 0.35, 1.05); another n
        // would sit off centre. Each slice is a little nearer and drawn over the one to its left.
        for (int i = 0; i < n; i++) Prop(i.ToString(), piece, P(slice), new Vector3(-1.05f + 0.7f * i, 0f, -0.01f * i), 90, 160, 20 + i);
        return item;
    }

    /// <summary>One look before, one after a single stroke.</summary>
    private static Transform Whole(string name, Transform make, string before, string after)
    {
        var item = Item(name, make);
        var origin = SceneKit.Node("Origin", item, Vector3.zero);
        Prop("0", origin, P(before), Vector3.zero, 260, 220, 20);
        // The whole node is hidden, not its children, so one switch from "Origin" to "Piece" shows
        // all three heaps.
        var piece = SceneKit.Node("Piece", item, Vector3.zero).Hide();
        for (int i = 0; i < 3; i++) Prop(i.ToString(), piece, P(after), new Vector3(-0.7f + 0.7f * i, 0f, 0f), 110, 110, 21);
        return item;
    }

    /// <summary>Parts of the uncut item swap one per stroke for their cut pieces.</summary>
    private static Transform Split(string name, Transform make, string word, int n)
    {
        var item = Item(name, make);
        var origin = SceneKit.Node("Origin", item, Vector3.zero);
        var piece = SceneKit.Node("Piece", item, Vector3.zero);
        for (int i = 0; i < n; i++)
        {
            // Centres the row for any n: three parts stand at -0.7, 0 and 0.7, two at -0.35 and
            // 0.35.
            float x = -0.7f * (n - 1) / 2f + 0.7f * i;
            Prop(i.ToString(), origin, P(word), new Vector3(x, 0f, 0f), 120, 200, 20);
            // The cut piece shares name and x with its uncut part, so stroke i can hide one and
            // show the other in place.
            Prop(i.ToString(), piece, P(word + "_slice"), new Vector3(x, 0f, -0.01f), 110, 110, 21, false);
        }
        return item;
    }

    private static Transform Avocado(Transform make)
    {
        var item = Item("Avocado", make);
        var origin = SceneKit.Node("Origin", item, Vector3.zero);
        // Sorting orders 22, 21 and 20 stack the top over the seed over the half, so taking them
        // away in that order uncovers the next.
        Prop("Top", origin, P("avocado"), new Vector3(0f, 0.3f, -0.02f), 240, 150, 22);
        Prop("1", origin, P("avocado_seed_brown"), new Vector3(0f, 0f, -0.01f), 90, 90, 21);
        Prop("2", origin, P("avocado_half_green"), Vector3.zero, 240, 240, 20);
        var piece = SceneKit.Node("Piece", item, Vector3.zero).Hide();
        for (int i = 0; i < 4; i++) Prop(i.ToString(), piece, P("avocado_slice_green"), new Vector3(-0.9f + 0.6f * i, 0f, -0.01f * i), 80, 160, 20 + i);
        return item;
    }

    private static Transform Grated(Transform make)
    {
        var item = Item("GratedCarrot", make);
        SceneKit.Node("Origin", item, Vector3.zero);
        var piece = SceneKit.Node("Piece", item, new Vector3(-1.2f, 0f, 0f));
        for (int i = 1; i <= 3; i++)
            Prop(i.ToString(), piece, P("carrot_grated_orange"), new Vector3(-0.6f + 0.6f * (i - 1), 0f, 0f), 120, 90, 20).transform.localScale = Vector3.zero;
        return item;
    }

    private static Transform Egg(Transform make)
    {
        var item = Item("Egg", make);
        var origin = SceneKit.Node("Origin", item, Vector3.zero);
        Prop("0", origin, P("egg_boiled"), Vector3.zero, 170, 210, 20);
        // The halves are drawn above the boiled egg but start at zero scale, while the white and
        // the shell cover it from above. The later slices, at order 24, draw over all of these.
        Prop("1", origin, P("egg_halves"), Vector3.zero, 220, 180, 21).transform.localScale = Vector3.zero;
        Prop("2", origin, P("egg_white"), new Vector3(0f, 0f, -0.01f), 150, 190, 22);
        Prop("3", origin, P("egg_shell_cracked"), new Vector3(0f, 0f, -0.02f), 170, 210, 23);
        var piece = SceneKit.Node("Piece", item, Vector3.zero);
        for (int i = 1; i <= 4; i++) Prop(i.ToString(), piece, P("egg_slice"), new Vector3(-0.9f + 0.6f * (i - 1), 0f, -0.03f), 90, 110, 24, false);
        return item;
    }

    private static Transform Meat(Transform make)
    {
        var item = Item("Ham", make);
        var origin = SceneKit.Node("Origin", item, Vector3.zero);
        Prop("0", origin, P("ham_end_pink"), new Vector3(1.3f, 0f, -0.02f), 90, 180, 22);
        var piece = SceneKit.Node("Piece", item, Vector3.zero);
        // Only the slices tilt; the end piece under "Origin" stays upright.
        piece.localEulerAngles = new Vector3(0f, 0f, -12f);
        for (int i = 0; i < 4; i++) Prop(i.ToString(), piece, P("ham_slice_pink"), new Vector3(-0.9f + 0.55f * i, 0f, -0.01f * i), 80, 180, 20 + i);
        return item;
    }

    private static Transform Fish(Transform make)
    {
        var item = Item("Fish", make);
        var origin = SceneKit.Node("Origin", item, Vector3.zero);
        for (int i = 0; i < 3; i++) Prop(i.ToString(), origin, P("fish_fried"), new Vector3(-0.8f + 0.8f * i, 0f, -0.01f * i), 140, 140, 20 + i);
        // The fish is the one item with "Stab" in place of "Piece", so code that looks up "Piece"
        // must treat it apart.
        var stab = SceneKit.Node("Stab", item, Vector3.zero).Hide();
        Prop("1", stab, P("fish_skin_fried"), new Vector3(0f, 0.3f, -0.05f), 300, 120, 26);
        Prop("2", stab, P("fish_fillet"), Vector3.zero, 300, 180, 24, false);
        for (int i = 0; i < 4; i++)
        {
            var part = Prop("Part" + i, stab, P("fish_piece"), new Vector3(-1.2f + 0.8f * i, -0.1f, -0.04f), 90, 90, 25);
            // Boxes 0.8 wide at 0.8 spacing meet edge to edge without overlapping. Build collects
            // them by type as the cutter's targets, so a box added elsewhere under "Stab" would
            // become a target too.
            SceneKit.Box(part, new Vector2(0.8f, 0.8f));
            Prop("cut", part.transform, P("dotted_line_white"), new Vector3(0f, 0f, -0.01f), 70, 70, 27);
        }
        return item;
    }

    private static Transform Cheese(Transform make)
    {
        var item = Item("Cheese", make);
        SceneKit.Node("Origin", item, Vector3.zero);
        var maskGo = Prop("Mask", item, P("cheese_block_yellow"), new Vector3(0f, 0f, -0.02f), 300, 200, 22);
        var mask = maskGo.gameObject.AddComponent<SpriteMask>();
        // The mask rectangle of 3 by 2 units matches the 300 by 200 block picture; resize both
        // together.
        mask.maskSize = new Rect(0f, 0f, 3f, 2f);
        var piece = SceneKit.Node("Piece", item, Vector3.zero);
        for (int i = 0; i < 4; i++)
            Prop(i.ToString(), piece, P("cheese_cube_yellow"), new Vector3(-1.1f + 0.7f * i, -0.9f, -0.01f), 90, 90, 20).transform.localScale = Vector3.zero;
        return item;
    }

    private static Transform Bread(Transform make)
    {
        var item = Item("Bread", make);
        SceneKit.Node("Origin", item, Vector3.zero);
        var piece = SceneKit.Node("Piece", item, Vector3.zero);
        Prop("1", piece, P("bread"), Vector3.zero, 280, 180, 20);
        // The croutons have the same place, size and order as the loaf, so the loaf must be hidden
        // when they are shown.
        Prop("2", piece, P("bread_croutons"), Vector3.zero, 280, 180, 20, false);
        return item;
    }
}
