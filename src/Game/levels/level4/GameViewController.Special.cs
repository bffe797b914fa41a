/*
 * Runs the salad's steps that need more than the plain knife: spoon, carrot grating, boiled egg,
 * fried meat, and the second knife with the cutter. Tool hover reports enter at the On… handlers,
 * while HandleEgg and CutFish are entered from the end of the boiling and frying steps. Each
 * handler plays a chain of tween callbacks and then hands on, to the knife through KnifeBack or to
 * another step through NextStep. The chains share washcounter, which is tested against
 * handlefoodslist, and cutnum, which is zeroed before the knife returns for a new item.
 */
using Engine;

namespace Level4;

public sealed partial class GameViewController
{
    /// <summary>Grating steps of the carrot: three piles of 70 reports each, the last cut short at 200.</summary>
    public const float CarrotPile = 70f, CarrotDone = 200f;

    /// <summary>The same world point at a UI tool's own depth, so a tool moved to a world prop stays on its canvas plane.</summary>
    private static Vector3 OnPlane(Transform tool, Vector3 world) => new(world.x, world.y, tool.position.z);

    /// <summary>Item 3: the spoon scoops the opened item; the knife comes back for its slices.</summary>
    public void OnSpoonHover(CollisionTriggerTool c)
    {
        // Dragging goes off before the first tween, so the pointer and the tween do not both move
        // the spoon.
        c.SetDragEnable(false);
        HideMoveHand();
        var item = Item;
        var origin = Origin(item);
        var two = origin.Find("2")!;
        var s = c.transform;
        // The spoon takes 0.4 s to reach part "2", then two Yoyo loops of 0.2 s tilt it to -30
        // degrees and back. The scoop therefore shows after about 0.8 s, with the spoon upright
        // again.
        s.TweenMove(OnPlane(s, two.position), 0.4f).OnComplete(() =>
            s.TweenRotate(new Vector3(0f, 0f, -30f), 0.2f).SetLoops(2, LoopType.Yoyo).OnComplete(() =>
            {
                ToolRotateAway(two, null, 0.1f);
                Show(origin.Find("1"), false);
                PlayAwardVo(false);
                PlayRandomSmallParticle(s.position, true);
                ObMoveAway(s, 0.5f, () =>
                {
                    // The opened item is swapped for its piece only once the spoon has left, and
                    // before the knife returns to slice that piece.
                    Show(origin, false);
                    Show(Piece(item), true);
                    KnifeBack(6f, item);
                });
            }));
    }

    /// <summary>Item 4's successor: the carrot and its machine come instead of the knife.</summary>
    private void CarrotSetUp()
    {
        var carrot = tools!.Find("Carrot")!;
        var machine = make!.Find("CarrotMachine")!;
        ToolJumpIn(carrot, null, 0.1f);
        ToolJumpIn(machine, () =>
        {
            // The rub hint waits for the machine's entrance, because it is drawn between the
            // carrot and the machine.
            AudioManager.Instance.StopMusicByPath("vocal/35");
            ShowBringHand(carrot, machine, HintGesture.Rub, RubRadius);
        }, 0.1f);
    }

    /// <summary>Item 5: every hover report of the carrot over the machine grates a little more.</summary>
    public void OnCarrotHover(CollisionTriggerTool c)
    {
        // Reports arriving after the 200th stop here, so the closing chain runs once; a second run
        // would advance cutnum and washcounter again.
        if (carrotNum >= CarrotDone) return;
        carrotNum += 1f;
        var mask = c.transform.Find("Mask");
        if (mask != null && mask.childCount > 0) mask.GetChild(0).localPosition = new Vector3(carrotNum, 0f, 0f);
        var item = Item;
        var piece = Piece(item);
        // Each report adds 1 and the current pile's scale is its share of 70. Report 35 puts pile
        // "1" at 0.5, report 105 puts pile "2" at 0.5, and report 199 leaves pile "3" at 59/70,
        // about 0.84. Finished piles keep their last scale, 69/70.
        if (carrotNum < CarrotPile) Pile(piece, "1", carrotNum / CarrotPile);
        else if (carrotNum < 2 * CarrotPile) Pile(piece, "2", (carrotNum - CarrotPile) / CarrotPile);
        else if (carrotNum < CarrotDone) Pile(piece, "3", (carrotNum - 2 * CarrotPile) / CarrotPile);
        if (carrotNum < CarrotDone) return;

        c.SetDragEnable(false);
        PlayAwardVo(false);
        PlayRandomSmallParticle(item.position, true);
        var machine = make!.Find("CarrotMachine")!;
        ToolJumpAway(machine, () =>
        {
            bowl!.TweenMoveX(0f, 0.4f).SetEase(Ease.OutBack);
            ToolJumpAway(c.transform, () =>
            {
                cutnum++;
                Collect(item, () =>
                {
                    // The counter moves on only after the piece is collected, just before boiling
                    // is queued, so HandleEgg later finds the next item.
                    washcounter++;
                    NextStep(StartBoil, 0.3f);
                }, handFrom: piece.Find("1"));
            }, 0.3f);
        }, 0.5f);
    }

    private static void Pile(Transform piece, string name, float scale)
    {
        var p = piece.Find(name);
        if (p != null) p.localScale = new Vector3(scale, scale, scale);
    }

    /// <summary>After the boiling: the board again and the boiled egg; a tap peels it, then the knife comes.</summary>
    public void HandleEgg()
    {
        Show(guo, false);
        Show(pan, false);
        Show(Board, true);
        // Past the end of the list there is no item to bring in, so only the board is shown.
        if (washcounter >= handlefoodslist.Count) return;
        var item = Item;
        ToolJumpIn(item, () =>
        {
            var shell = Origin(item).Find("3")!;
            ShowClickHand(shell);
            ClickToolSet(() =>
            {
                PlayRandomSmallParticle(shell.position, true);
                HideClickHand();
                Show(shell, false);
                // The slice count restarts before the knife is back, so cuts made on earlier items
                // do not count for the egg.
                cutnum = 0;
                KnifeBack(6f, item);
            }, shell);
        }, 0.1f);
    }

    /// <summary>After the frying: the board again with the fried meat for the knife.</summary>
    public void CutFish()
    {
        Show(guo, false);
        Show(make!.Find("Meat"), false);
        Show(Board, true);
        if (washcounter >= handlefoodslist.Count) return;
        // The local keeps the same item for the delayed callback, whatever happens to washcounter
        // meanwhile.
        var item = Item;
        ToolJumpIn(item, () =>
        {
            cutnum = 0;
            KnifeBack(6f, item, "vocal/37");
        }, 0.1f);
    }

    /// <summary>Item 8: the second knife finishes the stab, then the cutter comes.</summary>
    public void OnKnife2Hover(CollisionTriggerTool c)
    {
        c.SetDragEnable(false);
        HideMoveHand();
        var item = Item;
        var origin = Origin(item);
        var stab = item.Find("Stab")!;
        var k2 = c.transform;
        // Whether the opened item is still visible picks the pass. While it is, the code below
        // sweeps across it and swaps it for "Stab"; once it is hidden, this branch cuts "Stab" and
        // brings the cutter.
        if (!origin.gameObject.activeSelf)
        {
            // The knife starts 1.5 to the right of the target and sweeps to 1.5 left of it, 3
            // units in all. OnPlane uses only x and y of the sum, so the knife keeps its own
            // depth.
            k2.TweenMove(OnPlane(k2, stab.position + new Vector3(1.5f, 0f, 0.05f)), 0.4f).OnComplete(() =>
            {
                stab.Find("1")!.TweenShakeRotation(1f, new Vector3(0f, 0f, -20f), 5, 90f, true);
                k2.TweenMove(OnPlane(k2, stab.position + new Vector3(-1.5f, 0f, 0f)), 1f).OnComplete(() =>
                {
                    // Part "2" appears before part "1" turns away, so there is no gap between
                    // them.
                    Show(stab.Find("2"), true);
                    ToolRotateAway(stab.Find("1")!, () =>
                    {
                        PlayAwardVo(false);
                        PlayRandomSmallParticle(stab.position, true);
                        ToolJumpAway(k2, null, 0.3f);
                        ToolJumpIn(cutter!, () =>
                        {
                            // The rest position is read once the entrance has ended, and must be
                            // stored before CutterHint uses it.
                            m_cutterRest = cutter!.position;
                            CutterHint();
                        }, 0.1f);
                    }, 0.1f);
                });
            });
            return;
        }
        var two = origin.Find("2")!;
        k2.TweenRotate(Vector3.zero, 0.4f);
        k2.TweenMove(OnPlane(k2, two.position + new Vector3(1.5f, 0f, 0.05f)), 0.4f).OnComplete(() =>
            k2.TweenMove(OnPlane(k2, two.position + new Vector3(-1.5f, 0f, 0f)), 0.4f).OnComplete(() =>
            {
                Show(origin, false);
                Show(stab, true);
                PlayAwardVo(false);
                PlayRandomSmallParticle(stab.position, true);
            }));
    }

    /// <summary>
    /// Lets later hints start from the cutter's resting place, although they are shown just as the
    /// cutter is being sent back.
    /// </summary>
    private Vector3 m_cutterRest;

    /// <summary>The hand from the cutter's place to the next part it should take.</summary>
    private void CutterHint()
    {
        var tool = cutter!.GetComponent<CollisionTriggerTool>();
        // Takes the first collider still active in the scene; with no tool component or no such
        // collider, no hand is shown.
        var next = tool?.colliders.FirstOrDefault(t => t != null && t.gameObject.activeInHierarchy);
        if (next != null) ShowMoveHand(m_cutterRest, next.transform.position, 0.5f);
    }

    /// <summary>Item 8: each cutter drop takes one part of the stabbed item; the fourth brings item 9 and the knife.</summary>
    public void OnCutterHover(CollisionTriggerTool c)
    {
        var col = c.currentCollider;
        if (col == null) return;
        HideMoveHand();
        // The part is held in a local because the callbacks run later, when c.currentCollider may
        // no longer be this one.
        var target = col.transform;
        if (target.childCount > 0) Show(target.GetChild(0), false);
        c.SetDragEnable(false);
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            c.transform.TweenMoveY(1f, 0.8f).SetRelative();
            // Part and cutter rise by the same 1 unit in the same 0.8 s, so they move as one.
            target.TweenMoveY(1f, 0.8f).SetRelative();
            var arm = c.GetComponentInChildren<Bone2D.Armature>();
            // Cut waits for animation 1 to end; without an armature, a punch of 0.8 s, as long as
            // the lift, takes its place.
            if (arm != null) arm.PlayAnimationByIndex(1, () => { arm.PlayAnimationByIndex(0, null, 0f); Cut(); }, 0f);
            else c.transform.TweenPunchScale(new Vector3(0.15f, -0.15f, 0f), 0.8f, 2, 1f).OnComplete(Cut);
        }, 0.2f, Vector3.zero);
        c.RemoveCurrentCollider(null, false);

        void Cut() => ToolJumpAway(target, () =>
        {
            stabNum++;
            // Drops one to three give the cutter back to the player; the fourth falls through to
            // the finish.
            if (stabNum < 4)
            {
                c.SetDragEnable(true);
                c.drager?.BackPosition();
                CutterHint();
                return;
            }
            // Item and its "Stab" are read before washcounter moves on, since the same property
            // then yields the next item.
            var item = Item;
            var stab = item.Find("Stab")!;
            PlayAwardVo(false);
            PlayRandomSmallParticle(stab.position, true);
            Show(stab, false);
            washcounter++;
            if (washcounter < handlefoodslist.Count) Show(Item, true);
            ObMoveAway(c.transform, 0.6f, () =>
            {
                cutnum = 0;
                knife!.TweenMoveX(1f, 0.5f).SetRelative().OnComplete(() =>
                {
                    var drag = knife!.GetComponent<SpriteDragHoverListener>()!.dragger!;
                    drag.canDrag = true;
                    drag.ResumeDragState();
                    drag.EndDragAndBackPosition();
                    // After the last item washcounter equals the list's count, so the bounds test
                    // is needed again before Item is read.
                    if (washcounter < handlefoodslist.Count) ShowMoveHand(knife, Item, 0.5f);
                });
            });
        }, 0.3f);
    }
}
