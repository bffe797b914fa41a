/*
 * Plays Level 3 from the cake to the map on one LevelDriver, with one method for each section of
 * the level. A section waits for a tool, drags or rubs it onto its target, and then waits for the
 * view's counters or objects to show the result; most end with the Next button, which opens the
 * following section. The sections therefore only work in the order PlaySteps calls them, with
 * EatAndLeave last. WaitTool, WaitDraggable and DragOnto carry most of the tool handling, and
 * d.Step labels the step being played.
 */
using Engine;
using Engine.Testing;
using Level3;

namespace Game.Tests.Levels;

/// <summary>Plays level 3's steps one after the other on one driver.</summary>
internal sealed class Level3Play
{
    public readonly LevelDriver d;
    public TestHost host => d.Host;
    /// <summary>
    /// Read from the current page manager on every use instead of being kept, so it needs an open
    /// Level 3 scene. The section methods take it once at their start.
    /// </summary>
    public GameViewController View => LevelPageManager.Instance!.gameViewController!;
    public BaseGameUIController Hud => LevelDriver.Hud;

    public Level3Play(LevelDriver driver) { d = driver; }

    /// <summary>Where screenshots of the play go (the folder named by LEVEL3_SHOTS); none without it.</summary>
    public static readonly string? ShotFolder = Environment.GetEnvironmentVariable("LEVEL3_SHOTS");

    /// <summary>A host that draws in software when screenshots are asked for.</summary>
    public static TestHost NewHost() => ShotFolder != null ? new TestHost(new SoftwareGraphicsDevice()) : new TestHost();

    /// <summary>
    /// Does nothing unless a screenshot folder was named, so the sections may call it freely in
    /// ordinary runs. CreateDirectory accepts a folder that already exists, so no check is needed.
    /// </summary>
    public void Shot(string name)
    {
        if (ShotFolder == null) return;
        Directory.CreateDirectory(ShotFolder);
        Screenshot.Save(host.Runtime.Graphics, Path.Combine(ShotFolder, name + ".png"));
    }

    /// <summary>
    /// Path from the lipstick group, such as "Make/pan". The "!" only quiets the compiler: a wrong
    /// path gives null and fails where the result is first used.
    /// </summary>
    private Transform Lip(string path) => View.lipstick.Find(path)!;

    /// <summary>Whether <see cref="WaitTool"/> first catches the tool half-way while it comes in and lets it go at once.</summary>
    public bool CatchEntering;

    /// <summary>The tools caught on their way in.</summary>
    public readonly List<string> Caught = new();

    /// <summary>Waits until the tool has slid in and the move hand points from it (the step is ready for it).</summary>
    public void WaitTool(Transform tool, string what)
    {
        // Has to come before the wait below, which only returns once the entrance is over and
        // there is nothing left to catch.
        if (CatchEntering) CatchOnTheWayIn(tool, what);
        // Needs all three: a tool can be active while still sliding in, and the hand may still be
        // hidden after it has stopped. Use WaitDraggable when a tool comes back within a step, as
        // that one does not ask for the hand.
        d.WaitUntil(() => tool.gameObject.activeInHierarchy && Hud.handTip!.gameObject.activeSelf && !tool.IsTweening(), 10f, what);
        d.WaitClear();
    }

    /// <summary>A finger catches the tool once it is on screen and still coming in, moves it a little and lets go.</summary>
    private void CatchOnTheWayIn(Transform tool, string what)
    {
        bool OnScreen() => tool.gameObject.activeInHierarchy && Math.Abs(tool.position.x) < 3.2f;
        // The second half of the condition also ends the wait when the tool already stands still,
        // so a missed entrance does not run into the time limit. The next line then returns
        // without adding the tool to Caught.
        d.WaitUntil(() => OnScreen() && (EntranceMotion.Entering(tool) || !tool.IsTweening()), 10f, what + " to come in");
        if (!EntranceMotion.Entering(tool)) return;
        var at = tool.position;
        d.Drag(6, at, at + new Vector3(0f, 0.6f, 0f));
        Caught.Add(tool.name);
    }

    /// <summary>Waits until the tool may be dragged again (it has gone back after a part of its work).</summary>
    public void WaitDraggable(Transform tool, string what)
    {
        // The tool must carry a UiDrag. Objects dragged by a SpriteDrag, such as the brush dough,
        // are awaited by hand in their own steps.
        d.WaitUntil(() => tool.gameObject.activeInHierarchy && tool.GetComponent<UiDrag>()!.canDrag && !tool.IsTweening(), 10f, what);
        d.WaitClear();
    }

    /// <summary>
    /// Drags a tool along its own row first, then straight to the target, so it passes over no other target on the
    /// way, and wiggles there a moment, as a finger does, so the lagging tool catches up before the release.
    /// </summary>
    public void DragOnto(Transform tool, Vector3 target)
    {
        var from = tool.position;
        var wiggle = new Vector3(0.05f, 0f, 0f);
        // From (-2, -3) to a target at (1, 1) the finger goes to (1, -3), up to (1, 1), then to x
        // = 1.05, 0.95 and back to 1. The corner keeps the tool's own y and z, which is what holds
        // it on its row.
        d.Drag(12, from, new Vector3(target.x, from.y, from.z), target, target + wiggle, target - wiggle, target);
    }

    /// <summary>Plays every step from the cake through the decoration, up to eating.</summary>
    public void PlaySteps()
    {
        // Each section leaves the scene as the next one expects it, so none can be left out or
        // moved. Eating is not included, which lets a caller stop at the finished decoration.
        Cake();
        LipstickStar();
        LipstickBody();
        EyeShadow();
        Brush();
        Eyelash();
        Assembly();
        Decorate();
    }

    /// <summary>
    /// Plate, biscuit box, five biscuit layers with white cream in between, then blue and pink
    /// cream. It starts from the freshly opened level and ends with the cake group hidden by Next.
    /// </summary>
    public void Cake()
    {
        var v = View;
        d.Step = "cake: drop the plate";
        WaitTool(v.cakeTool, "the cake tool");
        DragOnto(v.cakeTool, v.cake.position);
        d.WaitUntil(() => !v.cakeTool.gameObject.activeSelf, 3f, "the cake tool to land");
        Assert.True(v.cake.Find("cake")!.gameObject.activeSelf);

        d.Step = "cake: open the box";
        var box = v.tools!.Find("Biscuits")!;
        var front = box.Find("f")!.GetComponent<Button>()!;
        // An enabled lid alone is not enough: while the box still moves, a tap at the lid's
        // position could miss it.
        d.WaitUntil(() => front.enabled && !box.IsTweening(), 5f, "the box to arrive");
        d.WaitClear();
        d.Tap(front.transform.position);
        d.WaitUntil(() => v.biscuit.gameObject.activeSelf, 3f, "the lid to come off");

        // The white cream belongs between the third and fourth biscuit, so the order is layers 0,
        // 1, 2, cream, 3, 4. The biscuit tool is reused for each layer.
        for (int layer = 0; layer < 5; layer++)
        {
            if (layer == 3) WhiteCream();
            d.Step = "cake: biscuit layer " + layer;
            WaitDraggable(v.biscuit, "the biscuit");
            DragOnto(v.biscuit, v.cake.Find(layer + "/piece0")!.position);
            int laid = layer + 1;
            // indexBiscuit counts the layers laid, so after layer 0 it must read 1 and after layer
            // 4 it must read 5. Waiting for the exact number also catches a layer counted twice.
            d.WaitUntil(() => v.indexBiscuit == laid, 5f, "layer " + layer + " to be laid");
            if (layer == 1) Shot("cake-biscuits");
        }
        d.WaitUntil(() => !box.gameObject.activeSelf, 3f, "the box to leave");

        d.Step = "cake: blue cream";
        WaitTool(v.blueCream, "the blue cream");
        d.Rub(v.blueCream.position, v.cake.position, 3.2f);
        d.WaitUntil(() => !v.blueCream.gameObject.activeSelf, 3f, "the blue cream to leave");

        d.Step = "cake: pink cream";
        WaitTool(v.pinkCream, "the pink cream");
        d.Rub(v.pinkCream.position, v.cake.position, 3.2f);
        d.WaitUntil(() => !v.pinkCream.gameObject.activeSelf, 3f, "the pink cream to leave");
        // Exact equality is meant: the finished picture must be fully opaque, not merely close to
        // it, once the pink cream has left.
        Assert.Equal(1f, v.cake.Find("cake/finish")!.GetComponent<SpriteRenderer>()!.color.a);
        d.Wait(1f);
        Shot("cake-finished");
        d.PressNext();
        Assert.False(v.cake.gameObject.activeSelf);
    }

    /// <summary>
    /// The longest section: gel, water and stirring in one cup, water and colour in three cups,
    /// then mould, freezing and sugar. Next is pressed after the stirring, the shaking, the
    /// freezing and the sugar.
    /// </summary>
    public void LipstickStar()
    {
        var v = View;
        var jar = Lip("diamondGel");
        var cup = Lip("cup");
        d.Step = "star: spoon";
        WaitTool(v.spoon, "the spoon");
        Shot("star-spoon");
        // Each round takes two drags of the same spoon, jar first and cup second. The spoon has to
        // be draggable again between them, and its child "1" must be active, as the sign that it
        // carries a scoop.
        for (int i = 0; i < 3; i++)
        {
            d.Step = "star: scoop " + i;
            WaitDraggable(v.spoon, "the spoon");
            DragOnto(v.spoon, jar.position);
            d.Step = "star: drop " + i;
            WaitDraggable(v.spoon, "the spoon with a scoop");
            Assert.True(v.spoon.Find("1")!.gameObject.activeSelf);
            DragOnto(v.spoon, cup.position);
            int drops = i + 1;
            // gel goes up by one for each drop in the cup, so the rounds wait for 1, 2 and 3.
            d.WaitUntil(() => v.gel == drops, 5f, "the drop");
        }
        d.WaitUntil(() => !v.spoon.gameObject.activeSelf, 3f, "the spoon to leave");
        Assert.Equal(Vector3.one, cup.Find("0")!.localScale);

        d.Step = "star: kettle";
        WaitTool(v.kettle, "the kettle");
        DragOnto(v.kettle, cup.position);
        d.WaitUntil(() => !v.kettle.gameObject.activeSelf, 5f, "the kettle to pour and leave");

        d.Step = "star: stir";
        WaitTool(v.spoon2, "the stirring spoon");
        d.Rub(v.spoon2.position, cup.position, 3f);
        d.WaitUntil(() => !v.spoon2.gameObject.activeSelf, 3f, "the stirring spoon to leave");
        // Color.white includes full alpha, so this holds only when the stirred look has faded in
        // completely.
        Assert.Equal(Color.white, cup.Find("2")!.GetComponent<SpriteRenderer>()!.color);
        d.PressNext();

        var cups = Lip("ColorCup");
        d.Step = "star: water";
        WaitTool(v.water, "the water");
        // The cups are served in child order, and each pour must be complete before the next drag.
        // In every cup child "0" grows to full scale for the water and child "1", further down,
        // for the colour.
        for (int i = 0; i < 3; i++)
        {
            WaitDraggable(v.water, "the water");
            DragOnto(v.water, cups.GetChild(i).position);
            // Copied because the lambda would otherwise hold the loop variable itself; the copy
            // stays fixed for this round.
            int poured = i;
            d.WaitUntil(() => cups.GetChild(poured).Find("0")!.localScale.x >= 1f, 5f, "water pour " + i);
        }
        d.WaitUntil(() => !v.water.gameObject.activeSelf, 5f, "the water to leave");

        d.Step = "star: colours";
        WaitTool(v.colorTool, "the colour bottle");
        for (int i = 0; i < 3; i++)
        {
            WaitDraggable(v.colorTool, "the colour bottle");
            DragOnto(v.colorTool, cups.GetChild(i).position);
            if (i == 1) { d.Wait(1f); Shot("star-colour"); }
            int poured = i;
            d.WaitUntil(() => cups.GetChild(poured).Find("1")!.localScale.x >= 1f, 5f, "colour pour " + i);
        }
        d.WaitUntil(() => !v.colorTool.gameObject.activeSelf, 5f, "the colour bottle to leave");

        d.Step = "star: shake the cups";
        for (int i = 0; i < 3; i++)
        {
            var touch = cups.GetChild(i).GetComponent<SpriteTouch>()!;
            // A cup's touch is switched on by the level, so a tap before that would be lost.
            d.WaitUntil(() => touch.enabled, 5f, "cup " + i + " to take a tap");
            d.Wait(0.2f);
            d.Tap(cups.GetChild(i).position);
            int shaken = i + 1;
            // The third shake may already have set cupNum back to 0 by the time it is read, so 0
            // counts as done for that cup only. For the first two cups the plain count of 1 or 2
            // is required.
            d.WaitUntil(() => v.cupNum == shaken || (shaken == 3 && v.cupNum == 0), 2f, "cup " + i + " to shake");
        }
        d.PressNext();

        var mould = Lip("Color");
        d.Step = "star: pour the colours into the mould";
        WaitTool(v.colorWater, "the colour jug");
        // In each part of the mould child 0 is the place to pour at and child 1 is the filling
        // that grows to full scale.
        for (int i = 0; i < 3; i++)
        {
            WaitDraggable(v.colorWater, "the colour jug");
            DragOnto(v.colorWater, mould.GetChild(i).GetChild(0).position);
            int poured = i;
            d.WaitUntil(() => mould.GetChild(poured).GetChild(1).localScale.x >= 1f, 6f, "mould pour " + i);
        }
        d.WaitUntil(() => !v.colorWater.gameObject.activeSelf, 5f, "the colour jug to leave");

        d.Step = "star: freeze";
        var snow = Lip("Snow");
        var snowTouch = snow.GetComponent<SpriteTouch>()!;
        int taps = 0;
        // The loop runs on the picture, not on a tap count: it goes on until the ice on the first
        // part is fully opaque.
        while (mould.GetChild(0).GetChild(0).GetChild(0).GetComponent<SpriteRenderer>()!.color.a < 1f)
        {
            d.WaitUntil(() => snowTouch.enabled && !snow.IsTweening(), 5f, "the snow box to take a tap");
            d.Tap(snow.position);
            taps++;
            // Gives the fade of this tap time to finish before the loop reads the alpha again;
            // read too early, a finished fifth tap would lead to a sixth.
            d.Wait(1.1f);
            // Ends the loop if the ice never becomes opaque. The check after the loop covers the
            // other side, where fewer than five taps would do.
            Assert.True(taps <= 5, "the mould freezes on the fifth tap");
        }
        Assert.Equal(5, taps);
        Shot("star-frozen");
        d.PressNext();

        d.Step = "star: sugar";
        var bowl = Lip("Bowl");
        WaitTool(v.iceSuger, "the sugar shaker");
        DragOnto(v.iceSuger, bowl.position);
        // Once it has been dragged to the bowl the shaker works as a button, so from here on it is
        // tapped, not dragged.
        var shake = v.iceSuger.GetComponent<Button>()!;
        for (int i = 0; i < 3; i++)
        {
            // An enabled button may still be covered while the level blocks input, so the list of
            // blocks has to be empty as well.
            d.WaitUntil(() => shake.enabled && BlockLayer.blocks.Count == 0, 5f, "the shaker to take tap " + i);
            d.Tap(v.iceSuger.position);
            int tapped = i + 1;
            d.WaitUntil(() => v.clickSugerTimes == tapped, 3f, "sugar tap " + i);
        }
        Shot("star-sugar");
        d.WaitUntil(() => !v.iceSuger.gameObject.activeSelf, 3f, "the shaker to leave");
        var big4 = v.partparent!.Find("bigPar4")!;
        d.WaitUntil(() => Hud.btnNext!.gameObject.activeSelf, 3f, "the praise");
        // The praise must burst over the bowl. Only x and y are compared, as the particles may
        // have a depth of their own.
        Assert.Equal(new Vector2(bowl.position.x, bowl.position.y), new Vector2(big4.position.x, big4.position.y));
        d.PressNext();
        Assert.False(bowl.gameObject.activeSelf);
    }

    /// <summary>
    /// Kneads and cuts two doughs, presses and cuts four pieces in a pan, then builds two bodies
    /// with gems and glitter. It ends the whole lipstick group, so nothing below View.lipstick is
    /// used after it.
    /// </summary>
    public void LipstickBody()
    {
        var v = View;
        var blue = Lip("Make/blueDough");
        var pink = Lip("Make/pinkDough");
        d.Step = "body: knead";
        d.WaitUntil(() => v.knead.gameObject.activeSelf && !pink.IsTweening(), 5f, "the kneading hand");
        d.WaitClear();
        // The hand's start position, taken before the first rub moves it.
        var home = v.knead.position;
        d.Rub(home, blue.position, 3.2f);
        // Read straight after the rub without a wait, so the rub itself must have faded the raw
        // look to 0.1 or less.
        Assert.True(blue.Find("0")!.GetComponent<SpriteRenderer>()!.color.a <= 0.1f);
        // One hand serves both doughs. Rubbing the pink one before the hand has gone back would
        // start from a moving position.
        WaitDraggable(v.knead, "the kneading hand back");
        d.Rub(v.knead.position, pink.position, 3.2f);
        d.WaitUntil(() => !v.knead.gameObject.activeSelf, 1f, "the kneading hand to go");

        d.Step = "body: cut the doughs";
        WaitTool(v.knife, "the knife");
        // The blue dough comes first, then the pink; the knife leaves only after the second cut.
        DragOnto(v.knife, blue.position);
        WaitDraggable(v.knife, "the knife again");
        DragOnto(v.knife, pink.position);
        d.WaitUntil(() => !v.knife.gameObject.activeSelf, 4f, "the knife to leave");
        d.PressNext();

        d.Step = "body: press the pan pieces";
        var pan = Lip("Make/pan");
        WaitTool(v.pressure, "the press");
        // curIndex of a piece's SwitchChild tells its state: 1 after the press, 2 after the small
        // knife. Each piece is brought to 1 here before the knife comes in for the loop below.
        for (int i = 0; i < 4; i++)
        {
            WaitDraggable(v.pressure, "the press");
            DragOnto(v.pressure, pan.GetChild(i).position);
            var sw = pan.GetChild(i).GetComponent<SwitchChild>()!;
            d.WaitUntil(() => sw.curIndex == 1, 3f, "piece " + i + " pressed");
        }
        d.WaitUntil(() => !v.pressure.gameObject.activeSelf, 4f, "the press to leave");

        d.Step = "body: cut the pan pieces";
        WaitTool(v.knife2, "the small knife");
        for (int i = 0; i < 4; i++)
        {
            var sw = pan.GetChild(i).GetComponent<SwitchChild>()!;
            WaitDraggable(v.knife2, "the small knife");
            // The small explicit radius holds the strokes close to this one piece, so its
            // neighbours in the pan are not rubbed along with it.
            d.Rub(v.knife2.position, pan.GetChild(i).position, 2.4f, radius: 0.2f);
            d.WaitUntil(() => sw.curIndex == 2, 1f, "piece " + i + " cut");
        }
        d.WaitUntil(() => !v.knife2.gameObject.activeSelf, 3f, "the small knife to leave");

        d.Step = "body: tap the pieces out";
        // The pieces are tapped without waiting for each mould to go; the wait after the loop
        // watches only the last piece's fourth child.
        for (int i = 0; i < 4; i++)
        {
            var touch = pan.GetChild(i).GetComponent<SpriteTouch>()!;
            d.WaitUntil(() => touch.enabled, 3f, "piece " + i + " to take a tap");
            d.Tap(pan.GetChild(i).position);
        }
        d.WaitUntil(() => !pan.GetChild(3).GetChild(3).gameObject.activeSelf, 3f, "the last mould to go");
        d.PressNext();

        d.Step = "body: dough pieces";
        for (int i = 0; i < 4; i++)
        {
            var tool = v.tools!.Find("Dough" + (i + 1))!;
            WaitTool(tool, "dough piece " + (i + 1));
            // Integer division gives two pieces to each body: i = 0 and 1 go to child 0 of
            // Assemble, i = 2 and 3 to child 1. The tools themselves are numbered from 1, Dough1
            // to Dough4.
            DragOnto(tool, Lip("Assemble").GetChild(i / 2).position);
            d.WaitUntil(() => !tool.gameObject.activeSelf, 3f, "dough piece " + (i + 1) + " to land");
        }
        var body0 = Lip("Assemble/0");
        Assert.True(body0.GetChild(0).gameObject.activeSelf && body0.GetChild(1).gameObject.activeSelf);

        d.Step = "body: gems";
        var gem = v.tools!.Find("Gems/Gem")!;
        WaitTool(gem, "the gem");
        // One gem tool is used three times, going back after each setting, and gemNum counts 1, 2,
        // 3. The stones are filled in child order, all on the first body.
        for (int i = 0; i < 3; i++)
        {
            WaitDraggable(gem, "gem " + i);
            DragOnto(gem, body0.Find("stone")!.GetChild(i).position);
            int set = i + 1;
            d.WaitUntil(() => v.gemNum == set, 3f, "gem " + i + " to be set");
        }
        // Both parts matter: a renderer can be enabled while still tinted or see-through, and
        // white means its full colour and alpha.
        Assert.All(body0.Find("stone")!.GetComponentsInChildren<SpriteRenderer>(), sr => Assert.True(sr.enabled && sr.color == Color.white));
        Shot("body-gems");

        d.Step = "body: glitter";
        WaitTool(v.brush, "the brush");
        // The brush has to be dipped before it is rubbed; its active "Part" child shows that it is
        // loaded. One load serves both bodies.
        DragOnto(v.brush, Lip("Glitter").position);
        d.WaitUntil(() => v.brush.Find("Part")!.gameObject.activeSelf, 5f, "the brush to load");
        WaitDraggable(v.brush, "the loaded brush");
        d.Rub(v.brush.position, body0.position, 3.2f);
        WaitDraggable(v.brush, "the brush for the second body");
        d.Rub(v.brush.position, Lip("Assemble/1").position, 3.2f);
        d.WaitUntil(() => !v.brush.gameObject.activeSelf, 4f, "the brush to leave");
        Shot("body-glitter");
        d.PressNext();
        Assert.False(v.lipstick.gameObject.activeSelf);
    }

    private Transform Shadow(string path) => View.eyeshadow.Find(path)!;

    /// <summary>
    /// Pushes the strips together, rolls and cuts the dough, hands the shape over and presses it
    /// into the compact. The group is hidden by Next at the end.
    /// </summary>
    public void EyeShadow()
    {
        var v = View;
        d.Step = "eye shadow: push the strips";
        var left = Shadow("tools/left");
        var right = Shadow("tools/right");
        d.WaitUntil(() => left.gameObject.activeSelf && Hud.handTip!.gameObject.activeSelf, 5f, "the pushers");
        d.WaitClear();
        // Noted before the push, to measure below how far the strip has moved.
        var strip0 = Shadow("0").GetChild(0).position.x;
        // Each pusher goes inwards by one unit: the right one to the left, the left one to the
        // right.
        d.Drag(10, right.position, right.position + Vector3.left);
        d.WaitUntil(() => !right.gameObject.activeSelf, 1f, "the right pusher to push");
        d.Drag(10, left.position, left.position + Vector3.right);
        d.WaitUntil(() => !left.gameObject.activeSelf, 1f, "the left pusher to push");
        d.Wait(0.4f);
        // The strip travels 0.6, not the full unit of the finger: one starting at x = -0.8 must
        // stand at -0.2. The 0.4 s wait above gives its movement time to end.
        Assert.Equal(strip0 + 0.6f, Shadow("0").GetChild(0).position.x, 3);

        d.Step = "eye shadow: roll the dough";
        var dough = Shadow("Dough");
        WaitTool(v.roll, "the rolling pin");
        d.Rub(v.roll.position, dough.position, 3.6f);
        d.WaitUntil(() => !v.roll.gameObject.activeSelf, 2f, "the pin to leave");
        // The rolling must be noted as completed under its own key, not just look finished.
        Assert.True(v.indicator!.completedProgressDic.ContainsKey(GameViewController.EyeshadowDoughKey));

        d.Step = "eye shadow: set the rollers";
        var rollers = Shadow("tools/Roll");
        WaitTool(v.roll2, "the roller");
        // One roller tool fills both places, child 0 first, and leaves after the second; rollNum
        // then reads 2.
        DragOnto(v.roll2, rollers.GetChild(0).position);
        WaitDraggable(v.roll2, "the roller again");
        DragOnto(v.roll2, rollers.GetChild(1).position);
        d.WaitUntil(() => !v.roll2.gameObject.activeSelf, 2f, "the second roller");
        Assert.Equal(2, v.rollNum);

        d.Step = "eye shadow: cut";
        WaitTool(v.cutTool, "the cutter");
        DragOnto(v.cutTool, dough.position);
        var cut = v.cutTool.GetComponent<Button>()!;
        // Lifting the finger off the cutter once it has landed already counts as a tap.
        for (int taps = 0; v.clickCutTimes < 2; taps++)
        {
            // Also ends when the count is already 2, since the cutter then leaves and its button
            // may never be enabled again. The break after it keeps the loop from tapping a cutter
            // that is going away.
            d.WaitUntil(() => (cut.enabled && !v.cutTool.IsTweening()) || v.clickCutTimes >= 2, 3f, "the cutter to take a tap");
            if (v.clickCutTimes >= 2) break;
            d.WaitClear();
            d.Tap(v.cutTool.position);
            // Checked after the tap, so taps = 0 and 1 pass and a third tap fails instead of
            // looping on.
            Assert.True(taps < 2, "two taps cut the shape");
        }
        d.WaitUntil(() => !v.cutTool.gameObject.activeSelf, 3f, "the cutter to leave");

        d.Step = "eye shadow: hand the shape over";
        // The cut shape is the dough's fourth child and takes a tap only after the cutter has
        // left.
        var shape = dough.GetChild(3).GetComponent<SpriteTouch>()!;
        d.WaitUntil(() => shape.enabled, 2f, "the shape to take a tap");
        d.Tap(dough.GetChild(3).position);
        d.WaitUntil(() => !dough.gameObject.activeSelf, 4f, "the dough to leave");

        d.Step = "eye shadow: the ball";
        var compact = Shadow("eyeshadow");
        WaitTool(v.ball, "the ball");
        DragOnto(v.ball, compact.position);
        d.WaitUntil(() => !v.ball.gameObject.activeSelf, 2f, "the ball to go in");
        Assert.True(compact.GetChild(0).GetChild(0).gameObject.activeSelf);

        d.Step = "eye shadow: press";
        d.WaitUntil(() => v.knead2.gameObject.activeSelf, 2f, "the kneading tool");
        d.WaitClear();
        d.Rub(v.knead2.position, compact.position, 3.5f);
        d.WaitUntil(() => !v.knead2.gameObject.activeSelf, 2f, "the kneading tool to leave");
        // The number of stages comes from the builder, so the test follows when stages are added
        // or removed there.
        Assert.Equal(EyeShadowBuilder.PressStages, compact.GetComponent<SwitchChild>()!.curIndex);
        Shot("eyeshadow");
        d.PressNext();
        Assert.False(v.eyeshadow.gameObject.activeSelf);
    }

    private Transform Brushes(string path) => View.colorBrush.Find(path)!;

    /// <summary>
    /// Measures two pieces with the ruler, prepares the dough with hand, knife and glitter, and
    /// drags dough and handle into the outline. The dough must go in before the handle, which
    /// becomes draggable only after it.
    /// </summary>
    public void Brush()
    {
        var v = View;
        var up = Brushes("0/up");
        var down = Brushes("0/down");
        d.Step = "brush: ruler";
        WaitTool(v.ruler, "the ruler");
        // The lower piece first: the way up to the upper one passes over it.
        DragOnto(v.ruler, down.position);
        WaitDraggable(v.ruler, "the ruler again");
        DragOnto(v.ruler, up.position);
        d.WaitUntil(() => !v.ruler.gameObject.activeSelf, 4f, "the ruler to leave");
        // One for each piece, so measuring the same piece twice would not pass as two different
        // ones unless both left the ruler satisfied.
        Assert.Equal(2, v.rulerTimes);

        d.Step = "brush: knead";
        var dough = Brushes("Dough");
        d.WaitUntil(() => v.knead3.gameObject.activeSelf, 4f, "the kneading hand");
        d.WaitClear();
        d.Rub(v.knead3.position, dough.position, 3.2f);
        d.WaitUntil(() => !v.knead3.gameObject.activeSelf, 1f, "the kneading hand to go");

        d.Step = "brush: knife";
        WaitTool(v.knife3, "the knife");
        d.Rub(v.knife3.position, dough.position, 3.2f);
        d.WaitUntil(() => !v.knife3.gameObject.activeSelf, 2f, "the knife to leave");

        d.Step = "brush: glitter";
        WaitTool(v.brush2, "the glitter brush");
        // Dipped first, as with the lipstick's brush: the rub on the dough only follows once
        // "Part" is active.
        DragOnto(v.brush2, Brushes("Glitter").position);
        d.WaitUntil(() => v.brush2.Find("Part")!.gameObject.activeSelf, 5f, "the brush to take glitter");
        WaitDraggable(v.brush2, "the glittery brush");
        d.Rub(v.brush2.position, dough.position, 3.2f);
        d.WaitUntil(() => !v.brush2.gameObject.activeSelf, 3f, "the brush to leave");

        d.Step = "brush: into the outline";
        var finish = Brushes("finish");
        // The dough is dragged by its SpriteDrag, not by a UiDrag, so WaitDraggable does not fit
        // here. Outline and dough must both stand still, because their positions are read once for
        // the drag.
        d.WaitUntil(() => dough.GetComponent<SpriteDrag>()!.enabled && !finish.IsTweening() && !dough.IsTweening(), 4f, "the dough to be draggable");
        d.WaitClear();
        // A straight drag instead of DragOnto: the dough lies on the work surface and has no tool
        // row to follow.
        d.Drag(20, dough.position, finish.position);
        d.WaitUntil(() => !dough.gameObject.activeSelf, 3f, "the dough to go in");
        // The outline has its own "Dough" picture that is switched on when the dragged one
        // disappears.
        Assert.True(finish.Find("Dough")!.GetComponent<SpriteRenderer>()!.enabled);
        d.WaitUntil(() => up.GetComponent<SpriteDrag>()!.enabled && !finish.IsTweening(), 4f, "the handle to be draggable");
        d.WaitClear();
        d.Drag(20, up.position, finish.position);
        d.WaitUntil(() => !up.gameObject.activeSelf, 3f, "the handle to go in");
        // Next appears only after the finished brush has turned, so it serves as the sign that the
        // picture is complete.
        d.WaitUntil(() => Hud.btnNext!.gameObject.activeSelf, 5f, "the brush to turn to the front");
        Shot("brush");
        d.PressNext();
        Assert.False(v.colorBrush.gameObject.activeSelf);
    }

    private Transform Lash(string path) => View.eyelash.Find(path)!;

    /// <summary>
    /// Cuts and kneads the halves, then builds the brush from ball, stick, head and dough piece.
    /// Next is pressed after the halves and at the end.
    /// </summary>
    public void Eyelash()
    {
        var v = View;
        d.Step = "eyelash: cut";
        d.WaitUntil(() => v.cutTool2.gameObject.activeSelf && !v.eyelash.IsTweening(), 5f, "the cutter");
        d.WaitClear();
        DragOnto(v.cutTool2, Lash("0/line").position);
        d.WaitUntil(() => !v.cutTool2.gameObject.activeSelf, 1f, "the cut");
        Assert.True(Lash("0/Col").GetChild(0).gameObject.activeSelf);

        d.Step = "eyelash: knead the halves";
        d.WaitUntil(() => v.knead4.gameObject.activeSelf, 4f, "the kneading hand");
        d.WaitClear();
        // The rub is centred on the parent of both halves with a radius of 0.5, so one round of
        // strokes reaches both.
        d.Rub(v.knead4.position, Lash("0").position, 3.2f, radius: 0.5f);
        d.WaitUntil(() => !v.knead4.gameObject.activeSelf, 1f, "the kneading hand to go");
        d.PressNext();

        d.Step = "eyelash: the ball";
        WaitTool(v.ball2, "the ball");
        DragOnto(v.ball2, Lash("Brush/0").GetChild(0).position);
        d.WaitUntil(() => !v.ball2.gameObject.activeSelf, 2f, "the ball to go in");

        d.Step = "eyelash: the stick";
        // Unlike WaitTool this does not ask for the tween to have ended; the stick counts as ready
        // once it is active and the hand is shown.
        d.WaitUntil(() => v.stick.gameObject.activeSelf && Hud.handTip!.gameObject.activeSelf, 4f, "the stick");
        d.WaitClear();
        DragOnto(v.stick, Lash("Brush/1/bottom").position);
        d.WaitUntil(() => !v.stick.gameObject.activeSelf, 2f, "the stick to land");
        Assert.True(Lash("Brush/1/1").gameObject.activeSelf);

        d.Step = "eyelash: knead the head";
        var col = Lash("Brush/1/col");
        d.WaitUntil(() => v.knead5.gameObject.activeSelf, 3f, "the second kneading hand");
        d.WaitClear();
        // Taken before the kneading, so that only errors logged during it are looked at and
        // earlier ones do not disturb the check.
        int errors = d.Host.Errors.Count();
        d.Rub(v.knead5.position, col.position, 3.2f);
        d.WaitUntil(() => !v.knead5.gameObject.activeSelf, 1f, "the second kneading hand to go");
        // "randomPaS" has four bursts: the fifth asked for is not there, so the last one plays.
        Assert.DoesNotContain(d.Host.Errors.Skip(errors), e => e.Contains(GameViewController.IndexOutOfRange, StringComparison.Ordinal));
        // Child 3 is the fourth and last burst, the one that plays when a fifth is asked for.
        Assert.True(v.partparent!.Find("randomPaS")!.GetChild(3).GetComponent<ParticleSystem>()!.isPlaying);

        d.Step = "eyelash: scissors";
        WaitTool(v.scissor, "the scissors");
        d.Rub(v.scissor.position, col.position, 3.2f);
        d.WaitUntil(() => !v.scissor.gameObject.activeSelf, 3f, "the scissors to leave");

        d.Step = "eyelash: lift the head";
        // The part to lift is the third child of the assembled stick, and its touch is enabled
        // only after the scissors have gone.
        var lift = Lash("Brush/1/1").GetChild(2);
        d.WaitUntil(() => lift.GetComponent<SpriteTouch>()!.enabled, 2f, "the head to take a tap");
        d.Tap(lift.position);
        d.WaitUntil(() => !Lash("Brush/1/bottom").gameObject.activeSelf, 3f, "the base to leave");

        d.Step = "eyelash: the dough piece";
        WaitTool(v.eyelashDough, "the dough piece");
        DragOnto(v.eyelashDough, col.position);
        d.WaitUntil(() => !v.eyelashDough.gameObject.activeSelf, 2f, "the dough piece to land");
        // The last dough piece starts the closing motion; Next marks its end, hence the longer
        // limit of 6 s.
        d.WaitUntil(() => Hud.btnNext!.gameObject.activeSelf, 6f, "the finished tool");
        Shot("eyelash");
        d.PressNext();
        Assert.False(v.eyelash.gameObject.activeSelf);
    }

    /// <summary>
    /// Puts the four finished items on the tray, then pours pearls and three kinds of gems over it.
    /// The tray is hidden by Next at the end, before the decoration begins.
    /// </summary>
    public void Assembly()
    {
        var v = View;
        d.Step = "assembly: the table";
        var table = v.tools!.Find("Table")!;
        d.WaitUntil(() => table.gameObject.activeSelf && !table.IsTweening() && Hud.handTip!.gameObject.activeSelf, 5f, "the table");
        d.WaitClear();
        var stars = v.partparent!.Find("stars")!;
        // The list order keeps to the way the items are placed here; the check on the stars
        // depends on how many were placed before, not on which item it is.
        foreach (var item in new[] { v.eyelashDec, v.brushDec, v.lipstickDec, v.eyeshadowDec })
        {
            d.Step = "assembly: " + item.name;
            // The count before the drop is also the index of the star burst that must play: the
            // first item finds 0 and plays child 0, the fourth finds 3 and plays child 3.
            int before = v.decNum;
            d.WaitClear();
            // The place on the tray has the same name as the item, so renaming one of them breaks
            // this lookup.
            DragOnto(item, v.result.Find(item.name)!.position);
            d.WaitUntil(() => !item.gameObject.activeSelf, 3f, item.name + " to land");
            Assert.Equal(Color.white, v.result.Find(item.name)!.GetComponent<SpriteRenderer>()!.color);
            Assert.Equal(before + 1, v.decNum);
            Assert.True(stars.GetChild(before).GetComponent<ParticleSystem>()!.isPlaying);
        }

        var col = v.result.Find("col")!;
        // Each jar is paired with the group of pictures it reveals. All four are dropped on the
        // same "col" object, so the jar decides which group turns white.
        foreach (var (jar, group) in new[] { (v.pearl, "pearl"), (v.greenGem, "Gem/green"), (v.yellowGem, "Gem/yellow"), (v.blueGem, "Gem/blue") })
        {
            d.Step = "assembly: " + jar.name;
            WaitTool(jar, jar.name);
            DragOnto(jar, col.position);
            d.WaitUntil(() => !jar.gameObject.activeSelf, 6f, jar.name + " to pour and leave");
            Assert.All(v.result.Find(group)!.GetComponentsInChildren<SpriteRenderer>(), sr => Assert.Equal(Color.white, sr.color));
        }
        d.WaitUntil(() => Hud.btnNext!.gameObject.activeSelf, 4f, "the praise");
        Shot("tray");
        d.PressNext();
        Assert.False(v.result.gameObject.activeSelf);
    }

    private static Transform Icon(string name) => GameObject.Find(name)!.transform;

    /// <summary>Waits for bottom-bar page <paramref name="index"/> to stand in the bar.</summary>
    public void WaitPage(int index)
    {
        // A page counts as standing once it hangs in the bar's content and its anchored x is
        // within 0.5 of the middle. The parent is tested too, since a page elsewhere could also
        // have an x near zero.
        var page = Hud.BottomSecondIcons[index].rectTransform!;
        d.WaitUntil(() => page.parent == Hud.m_BottomSecondContent && Mathf.Abs(page.anchoredPosition.x) < 0.5f, 10f, "decoration page " + index);
        d.WaitClear();
    }

    /// <summary>Taps a decoration icon and waits until its pick has landed (Next offered again).</summary>
    public void Pick(string icon)
    {
        d.Step = "decorate: " + icon;
        d.Tap(Icon(icon).position);
        d.WaitUntil(() => Hud.btnNext!.gameObject.activeSelf, 4f, icon + " to land");
    }

    /// <summary>
    /// The index of the child shown in the slot, or -1 when nothing is shown. For slots ending in
    /// _1 it is one less than the icon's number.
    /// </summary>
    public int Display(string slot) => View.decCake.GetSlot(slot)!.displayIndex;

    /// <summary>
    /// Goes through pages 0 to 6, with one step back from the brush page to the cream page. It
    /// stops on the sticker page without pressing Next, which EatAndLeave does.
    /// </summary>
    public void Decorate()
    {
        var v = View;
        d.Step = "decorate: the cake comes in";
        WaitPage(0);
        Assert.True(v.dec!.gameObject.activeSelf);
        Assert.Equal(0, v.bi);
        // The looks before any pick: colour 0 is shown, the cream is missing at -1, and the eye
        // shadow starts on 16, the same index its clearing icon restores.
        Assert.Equal(0, Display("color_0"));
        Assert.Equal(-1, Display("cream_1"));
        Assert.Equal(16, Display("eyeshadow_0"));
        Assert.False(Hud.btnNext!.gameObject.activeSelf);

        Pick("icon_color_2");
        Assert.Equal(2, Display("color_0"));
        Assert.False(Hud.btnbefore!.gameObject.activeSelf);
        // A second pick on the same page replaces the first one.
        Pick("icon_color_3");
        Assert.Equal(3, Display("color_0"));
        d.PressNext();
        WaitPage(1);
        Pick("icon_cream_2");
        Assert.Equal(1, Display("cream_1"));
        d.PressNext();
        WaitPage(2);
        Pick("icon_brush_1");
        // icon_brush_1 is the first choice of a slot that counts from 1, so it gives index 0.
        Assert.Equal(0, Display("brush_1"));

        d.Step = "decorate: back a page";
        var before = Hud.btnbefore!;
        d.WaitUntil(() => before.gameObject.activeSelf && before.GetComponent<UITouchScale>()!.enabled, 3f, "the Before button");
        d.Tap(before.position);
        WaitPage(1);
        Assert.Equal(1, v.bi);
        // curAward does not fall back to 0 here, as it does when Before leads to the first page.
        Assert.Equal(2, v.curAward);
        Pick("icon_cream_4");
        Assert.Equal(3, Display("cream_1"));
        d.PressNext();
        WaitPage(2);
        Pick("icon_brush_3");
        d.PressNext();
        WaitPage(3);
        Pick("icon_eyeshadow_4");
        // This slot counts from 0, so icon 4 gives index 4; the lipstick and plate slots below
        // count from 1 and give one less.
        Assert.Equal(4, Display("eyeshadow_0"));
        d.PressNext();
        WaitPage(4);
        Pick("icon_lipstick_1");
        Assert.Equal(0, Display("lipstick_1"));
        d.PressNext();
        WaitPage(5);
        Pick("icon_plate_2");
        Assert.Equal(1, Display("plate_1"));
        var plate = v.dec.Find("plate")!;
        // The visible plate takes its sprite from the slot. icon_plate_2 gives index 1, so it must
        // equal the sprite of the slot's child 1.
        Assert.Equal(v.decCake.GetSlot("plate_1")!.transform.GetChild(1).GetComponent<SpriteRenderer>()!.sprite, plate.GetComponent<SpriteRenderer>()!.sprite);
        d.PressNext();
        WaitPage(6);

        d.Step = "decorate: stickers";
        d.Tap(Icon("icon_heart").position);
        d.Tap(Icon("icon_star").position);
        // Counted right after the taps: a sticker exists and is counted at once, even while it is
        // still moving into place.
        Assert.Equal(2, v.ss.childCount);
        Assert.Equal(2, v.num);
        d.Wait(0.6f);
        // The later sticker has the smaller z and so lies in front of the earlier one.
        Assert.True(v.ss.GetChild(1).position.z < v.ss.GetChild(0).position.z);
        Shot("decoration");
    }

    /// <summary>
    /// Expects the sticker page that Decorate ends on with Next offered. It opens the eat scene,
    /// eats the picture, leaves for the map and checks that the play was counted.
    /// </summary>
    public void EatAndLeave()
    {
        var v = View;
        d.Step = "eat";
        d.PressNext();
        Assert.Equal(GameViewController.EatPage, v.bi);
        var tap = v.tapToEat!;
        // The button grows into view, so it is tapped only when it is within 0.01 of its full
        // scale.
        d.WaitUntil(() => tap.activeSelf && tap.transform.localScale.x >= BaseGameViewController.TapToEatScale - 0.01f, 4f, "the tap-to-eat button");
        Assert.False(v.dec!.gameObject.activeSelf);
        var plate = v.container!.Find("plate")!;
        Assert.True(plate.gameObject.activeSelf, "a chosen plate stays in view");
        Assert.Equal(0.001f, plate.position.z);
        Assert.True(Hud.transform.Find("EatMask")!.gameObject.activeSelf);
        d.WaitClear();
        d.Tap(tap.transform.position);
        var biter = v.eatPic!.transform.Find("EatTool")!.gameObject;
        d.WaitUntil(() => biter.activeSelf, 2f, "the biting to start");
        var area = Game.Content.LevelSceneKit.DefaultEatArea;
        // Taps a grid from top to bottom with 0.9 between taps and 0.3 kept from the left and
        // upper edges. An area from x = 0 to 2.5 is tapped at 0.3, 1.2 and 2.1. Both loops stop
        // once the biting tool is switched off, since the picture then counts as eaten.
        for (float y = area.yMax - 0.3f; y > area.yMin && biter.activeSelf; y -= 0.9f)
            for (float x = area.xMin + 0.3f; x < area.xMax && biter.activeSelf; x += 0.9f)
                d.Tap(new Vector3(x, y, 0f));
        Assert.False(biter.activeSelf, "the picture is eaten");
        Shot("eaten");

        d.Step = "leave";
        // Read before leaving, because the play is counted on the way to the map.
        int plays = Prefs.GetInt(BaseGameViewController.PlayCountKey, 0);
        d.PressNext();
        d.WaitUntil(() => SceneManager.GetActiveScene().name == "MapPage", 20f, "the map");
        // Reads through a second store opened on the same file, so the count must have been
        // written out and not just kept in memory. The default of -1 makes a missing key fail.
        Assert.Equal(plays + 1, new SettingsStore(Prefs.Store.FilePath).GetInt(BaseGameViewController.PlayCountKey, -1));
    }

    /// <summary>
    /// Called by Cake between the third and fourth biscuit. The cream is painted by one unbroken
    /// drag, so it does not depend on the tool being caught again.
    /// </summary>
    public void WhiteCream()
    {
        var v = View;
        d.Step = "cake: white cream";
        WaitTool(v.whiteCream, "the white cream");
        Shot("cake-white-cream");
        var cream = v.cake.Find("cream")!;
        var path = new List<Vector3> { v.whiteCream.position };
        // Six rows from y = -0.75 to -0.75 + 0.3 * 5 = 0.75 around the cream. Even rows run from
        // left to right and odd ones back, so each row starts on the side where the last ended and
        // the drag never crosses the cake between rows. With the tool's position in front the path
        // has 13 points.
        for (int row = 0; row < 6; row++)
        {
            float y = -0.75f + 0.3f * row;
            path.Add(cream.position + new Vector3(row % 2 == 0 ? -1.9f : 1.9f, y, 0f));
            path.Add(cream.position + new Vector3(row % 2 == 0 ? 1.9f : -1.9f, y, 0f));
        }
        d.Drag(12, path.ToArray());
        Shot("cake-white-cream-painted");
        d.WaitUntil(() => !v.whiteCream.gameObject.activeSelf, 3f, "the white cream to leave");
    }
}
