/*
 * Runs the lipstick body stage as one long coroutine, MakeLipstickBody, which brings in a tool,
 * registers what it may touch and waits in WaitOff before the next step. The hover and tap
 * handlers do the actual work on contact and finish a step by hiding the tool or sending it away.
 * Steps with several targets count finished ones in doughNum, which has to be back at 0 before the
 * next such step: the tool handlers reset it on their last target, and the coroutine resets it
 * after the taps. The gem step counts in gemNum instead, and the dough pieces need no count
 * because each tool there has one target.
 */
using System.Collections;
using Engine;

namespace Level3;

// The lipstick's body: a blue and a pink dough kneaded and cut; four pan pieces pressed, cut and tapped out of their
// moulds; four dough pieces put together into two bodies, three gems set into the first, both brushed with glitter.
public partial class GameViewController
{
    private Transform Bench(string path) => Child(lipstick, "Make/" + path);
    private Transform Body(int i) => Child(lipstick, "Assemble").GetChild(i);
    private Transform Piece(int i) => Bench("pan").GetChild(i);

    /// <summary>Waits for a jump in of <paramref name="t"/> (and starts <paramref name="with"/> alongside).</summary>
    private IEnumerator JumpIn(Transform t, Transform? with = null)
    {
        // The wait ends when t lands. The companion is started first without a callback, so its
        // own landing is not waited for.
        bool arrived = false;
        if (with != null) ToolJumpIn(with, null, 0.1f);
        ToolJumpIn(t, () => arrived = true, 0.1f);
        while (!arrived) yield return null;
    }

    private static SpriteRenderer Sr(Transform t) => t.GetComponent<SpriteRenderer>()!;

    /// <summary>
    /// Yields from step to step in a fixed order; a new step must leave doughNum at 0 and its tool
    /// gone, or the steps after it miscount or stay waiting.
    /// </summary>
    public IEnumerator MakeLipstickBody()
    {
        var blue = Bench("blueDough");
        var pink = Bench("pinkDough");
        yield return new WaitForSeconds(1f);
        // Both doughs are registered for both tools before they come in. The handlers take a dough
        // off the tool's list when it is done, which leaves the other one as the target.
        AddCollisionTriggerToolTarget(knead, blue);
        AddCollisionTriggerToolTarget(knead, pink);
        AddCollisionTriggerToolTarget(knife, blue);
        AddCollisionTriggerToolTarget(knife, pink);
        yield return JumpIn(blue);
        yield return JumpIn(pink);

        knead.gameObject.SetActive(true);
        PlayVo(93, 0f);
        TargetsHint(knead, HintGesture.Rub);
        yield return WaitOff(knead);

        yield return SlideIn(knife, blue.position);
        Child(blue, "1/line").gameObject.SetActive(true);
        Child(pink, "1/line").gameObject.SetActive(true);
        PlayVo(94, 0f);
        yield return WaitOff(knife);

        ObMoveAway(Child(blue, "2"), 0.2f, null);
        ObMoveAway(Child(pink, "2"), 0.2f, null);
        // The pink tweens are started without a wait and the blue ones of equal length are
        // awaited, so one wait covers both. Without SetRelative these are absolute positions, one
        // unit either side of the centre.
        Child(pink, "1").TweenMove(new Vector3(-1f, 0f, 0f), 0.5f);
        yield return Child(blue, "1").TweenMove(new Vector3(1f, 0f, 0f), 0.5f).WaitForCompletion();
        Child(pink, "1").TweenRotate(new Vector3(0f, 0f, 90f), 0.5f);
        yield return Child(blue, "1").TweenRotate(new Vector3(0f, 0f, 90f), 0.5f).WaitForCompletion();
        PlayParS(Particle("bigPar3"), Vector3.zero);
        PlayLongAward(5, 0f);
        yield return new WaitForSeconds(1f);
        yield return WaitNextStep(null, 0.3f);

        AddADS();
        blue.gameObject.SetActive(false);
        pink.gameObject.SetActive(false);
        Bench("pan").gameObject.SetActive(true);
        yield return new WaitForSeconds(1f);
        // The pieces land in pairs: the wait is for pieces 0 and 2, while 1 and 3 come along
        // beside them.
        yield return JumpIn(Piece(0), Piece(1));
        yield return JumpIn(Piece(2), Piece(3));
        for (int i = 0; i < 4; i++) AddCollisionTriggerToolTarget(pressure, Piece(i));
        for (int i = 0; i < 4; i++) AddCollisionTriggerToolTarget(knife2, Piece(i));
        yield return SlideIn(pressure, Piece(0).position);
        PlayVo(95, 0f);
        yield return WaitOff(pressure);

        yield return SlideIn(knife2, HintGesture.Rub);
        PlayVo(96, 0f);
        yield return WaitOff(knife2);
        yield return new WaitForSeconds(0.2f);

        for (int i = 0; i < 4; i++)
        {
            // Tapping is switched on after knife2 has finished. OnClickColorDough switches a
            // piece's touch off again, so a piece counts once towards the four awaited below.
            var touch = Piece(i).GetComponent<SpriteTouch>();
            if (touch != null) touch.enabled = true;
            var col = Piece(i).GetComponent<Collider2D>();
            if (col != null) col.enabled = true;
        }
        ShowClickHand(Piece(0));
        while (doughNum != 4) yield return null;

        // The tap handler counts up but does not reset, so the reset belongs here, before the
        // brush step counts with the same field.
        doughNum = 0;
        for (int i = 0; i < 4; i++) Child(Piece(i), "4").TweenMoveY(-1f, 0.5f).SetRelative();
        yield return new WaitForSeconds(0.5f);
        var pan = Bench("pan");
        Shake(pan, null, 0.15f, 1f);
        PlayParS(Particle("bigPar9"), pan.position + new Vector3(0f, 1.5f, 0f));
        PlayLongAward(18, 0f);
        yield return new WaitForSeconds(1f);
        yield return WaitNextStep(null, 0.3f);

        Child(lipstick, "Make").gameObject.SetActive(false);
        Child(lipstick, "Assemble").gameObject.SetActive(true);
        yield return new WaitForSeconds(1f);
        // Body 0 starts moving without a wait and the coroutine waits on body 1, so the two come
        // in together.
        ObsDomoveInAndWait(Body(0), null, 0.2f);
        yield return SlideIn(Body(1));

        PlayVo(97, 0f);
        for (int i = 0; i < 4; i++)
        {
            // Integer division pairs the tools with the bodies: i = 0 and 1 (Dough1, Dough2) give
            // body 0, i = 2 and 3 (Dough3, Dough4) give body 1.
            var target = Body(i / 2);
            var tool = Child(tools!, "Dough" + (i + 1));
            AddCollisionTriggerToolTarget(tool, target);
            yield return SlideIn(tool, target.position);
            if (i == 2) PlayOldVo("5", 0f);
            yield return WaitOff(tool);
        }

        var gems = Child(tools!, "Gems");
        yield return SlideIn(gems);
        var gem = Child(gems, "Gem");
        // The first body is registered as the gem's target here, and GemPlace finds it again as
        // colliders[0].
        AddCollisionTriggerToolTarget(gem, Body(0));
        gem.gameObject.SetActive(true);
        PlayVo(98, 0f);
        ShowMoveHand(gem.position, Body(0).position, 0.5f);
        yield return WaitOff(gem);
        // The empty tray has to be gone before the glitter slides in, hence the wait on the
        // callback.
        bool gone = false;
        ObMoveAway(gems, 0.2f, () => gone = true);
        while (!gone) yield return null;

        var glitter = Child(lipstick, "Glitter");
        yield return SlideIn(glitter);
        // The glitter must be registered first: OnBrushHover and LoadBrush recognise it as
        // colliders[0], and LoadBrush later removes it by that index.
        AddCollisionTriggerToolTarget(brush, glitter);
        AddCollisionTriggerToolTarget(brush, Body(0));
        AddCollisionTriggerToolTarget(brush, Body(1));
        yield return SlideIn(brush, glitter.position);
        PlayVo(99, 0f);
        yield return WaitOff(brush);

        DoMoveUpAndDown(Body(0), 1f, 0.5f).SetLoops(2, LoopType.Restart);
        // The quarter-second delay keeps the two bodies from bobbing in step.
        DoMoveUpAndDown(Body(1), 1f, 0.5f).SetLoops(2, LoopType.Restart).SetDelay(0.25f);
        PlayVo(100, 0f);
        yield return new WaitForSeconds(1f);
        yield return WaitNextStep(null, 0.3f);
        lipstick.gameObject.SetActive(false);
    }

    /// <summary>Kneading: the raw dough pulses and fades into the kneaded look, 0.35 alpha a second of rubbing.</summary>
    public void OnKneadHover(CollisionTriggerTool c)
    {
        // Runs repeatedly while the tool rubs. From full alpha the raw look needs about 0.9 / 0.35
        // = 2.6 seconds of contact to reach the 0.1 threshold.
        var dough = c.currentCollider!.transform;
        OnStirSounds("tool/stir");
        var ht = c.GetComponent<HandleTarget>()!;
        // The number of hover calls so far drives the pulse, so it stops when the rubbing stops.
        // Scale stays between 0.9 and 1.1 and repeats about every 21 calls (2π / 0.3).
        int n = ht.userInteger++;
        var raw = Child(dough, "0");
        float s = 1f + 0.1f * MathF.Sin(0.3f * n);
        raw.localScale = new Vector3(s, s, 1f);
        var kneaded = Child(dough, "0_1");
        float d = 0.35f * Time.deltaTime;
        Sr(raw).color -= new Color(0f, 0f, 0f, d);
        Sr(kneaded).color += new Color(0f, 0f, 0f, d);
        // Below the threshold the two alphas are snapped to 0 and 1, so no faint rest of the raw
        // look remains.
        if (Sr(raw).color.a > 0.1f) return;
        Sr(raw).color = Color.clear;
        Sr(kneaded).color = Color.white;
        Shake(kneaded, null, 0.15f, 1f);
        // The two halves replace the kneaded sprite a second later, so the finished look is seen
        // first. The dough is held in a local, because the collider is removed from the tool
        // before this runs.
        After(1f, () =>
        {
            kneaded.gameObject.SetActive(false);
            Sr(Child(dough, "1")).color = Color.white;
            Sr(Child(dough, "2")).color = Color.white;
        });
        c.RemoveCurrentCollider(null, false);
        doughNum++;
        // After the first dough the drag stays on, so the same rub can go on to the second. With
        // the second, doughNum is reset before the tool is hidden, so the script resumes with a
        // clean count.
        if (doughNum < 2) return;
        c.SetDragEnable(false);
        doughNum = 0;
        knead.gameObject.SetActive(false);
    }

    /// <summary>
    /// One touch makes one cut: the knife is moved onto the dough, the halves part, the knife goes
    /// back, and half a second later the cut is counted. Dragging is switched on again just when a
    /// dough is still uncut.
    /// </summary>
    public void OnKnifeHover(CollisionTriggerTool c)
    {
        var dough = c.currentCollider!.transform;
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            PlayTool1("cut", 1f, 0f);
            Child(dough, "1").GetChild(0).gameObject.SetActive(false);
            // The moves are relative and opposite, 1.5 to the right and 0.5 to the left, so the
            // gap grows by 2 units wherever the dough lies.
            Child(dough, "2").TweenMoveX(1.5f, 0.3f).SetRelative().SetDelay(0.2f);
            Child(dough, "1").TweenMoveX(-0.5f, 0.2f).SetRelative().SetDelay(0.2f);
            // The knife's half second also covers the halves, which stop after 0.2 + 0.3 = 0.5 and
            // 0.2 + 0.2 = 0.4 seconds, so the dough is apart when this completes.
            knife.TweenMove(new Vector3(2f, 1f, 0f), 0.5f).SetRelative().OnComplete(() =>
            {
                c.RemoveCurrentCollider(null, false);
                Back(knife);
                // Half a second is left for the return before the knife can be dragged again or
                // sent away.
                After(0.5f, () =>
                {
                    doughNum++;
                    if (doughNum <= 1)
                    {
                        c.SetDragEnable(true);
                        // On to the dough still to cut, and back there while the knife waits.
                        TargetsHint(knife, HintGesture.Drag);
                    }
                    else
                    {
                        doughNum = 0;
                        ObMoveAway(knife, 0.2f, null);
                    }
                });
            });
        }, 0.3f, new Vector3(-1f, 0.5f, 0f));
    }

    /// <summary>
    /// Presses the touched piece once, then hands the tool back for the next one until four are
    /// counted.
    /// </summary>
    public void OnPressureHover(CollisionTriggerTool c)
    {
        var piece = c.currentCollider!.transform;
        PlayTool1("squish", 1f, 0f);
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            // Index 1 is the pressed look, and it doubles as the mark by which the hint below
            // tells pressed pieces from unpressed ones.
            piece.GetComponent<SwitchChild>()?.ChangeChildActiveWithSpriteRenderFade(1, 0.6f);
            pressure.TweenMoveY(-0.25f, 0.25f).SetRelative().SetLoops(2, LoopType.Yoyo);
            // The press goes down and up in 2 × 0.25 = 0.5 seconds; 0.51 lets it finish before the
            // tool is sent back.
            After(0.51f, () =>
            {
                PlayParS(Particle("presssure"), piece.position);
                c.RemoveCurrentCollider(null, false);
                Back(pressure);
                After(0.5f, () =>
                {
                    doughNum++;
                    if (doughNum == 3) PlayAward(8, 0f);
                    if (doughNum < 4)
                    {
                        c.SetDragEnable(true);
                        // Finds the first target whose switch is not at index 1, that is, one not
                        // yet pressed. Empty entries and targets without a SwitchChild are passed
                        // over, and if none is left no hand is shown.
                        var next = c.colliders.FirstOrDefault(t => t != null && t.GetComponent<SwitchChild>() is { } sw && sw.curIndex != 1);
                        if (next != null) ShowMoveHand(pressure.position, next.transform.position, 0.5f);
                    }
                    else
                    {
                        doughNum = 0;
                        ObMoveAway(pressure, 0.2f, null);
                    }
                });
            });
        }, 0.3f, Vector3.zero);
    }

    /// <summary>Cutting a pan piece: its cut look gains 0.45 alpha a second of rubbing; at 0.9 it is cut.</summary>
    public void OnKnife2Hover(CollisionTriggerTool c)
    {
        // Runs repeatedly while the knife rubs; from a clear start the cut look needs 0.9 / 0.45 =
        // 2 seconds.
        var piece = c.currentCollider!.transform;
        OnStirSounds("tool/cut");
        var cut = piece.GetChild(2);
        Sr(cut).color += new Color(0f, 0f, 0f, 0.45f * Time.deltaTime);
        if (Sr(cut).color.a < 0.9f) return;
        PlayParS(Particle("clickSmallPar").GetChild(1), cut.position);
        // The switch to child 2 fixes the look that has been fading in, after which the piece is
        // dropped from the targets so that it cannot be counted twice.
        piece.GetComponent<SwitchChild>()?.ChangeChildActive(2);
        c.RemoveCurrentCollider(null, false);
        doughNum++;
        if (doughNum == 3) PlayAward(9, 0f);
        // Up to the third piece the drag stays on, so one stroke can pass from piece to piece. The
        // fourth resets the count and ends the step.
        if (doughNum < 4) return;
        doughNum = 0;
        c.SetDragEnable(false);
        ToolJumpAway(knife2, null, 0.3f);
    }

    /// <summary>
    /// Odd tools show child 0 and even tools child 1; which body it is comes from the target the
    /// script registered for that tool.
    /// </summary>
    public void OnDough1Hover(CollisionTriggerTool c) => OnDoughHover(c, 0);
    public void OnDough2Hover(CollisionTriggerTool c) => OnDoughHover(c, 1);
    public void OnDough3Hover(CollisionTriggerTool c) => OnDoughHover(c, 0);
    public void OnDough4Hover(CollisionTriggerTool c) => OnDoughHover(c, 1);

    /// <summary>Puts a dough piece on its body: the body's child <paramref name="child"/> shows.</summary>
    public void OnDoughHover(CollisionTriggerTool c, int child)
    {
        var body = c.currentCollider!.transform;
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            // Hiding the tool ends its step, so no count is kept here.
            c.gameObject.SetActive(false);
            PlayTool1("wrap", 1f, 0f);
            body.GetChild(child).gameObject.SetActive(true);
            // Child 1 is the second piece on a body, so the stars mark a completed body.
            if (child == 1) PlayParS(Particle("stars").GetChild(2), body);
        }, 0.2f, Vector3.zero);
    }

    /// <summary>
    /// Goes through colliders[0] and not currentCollider, because picking up and letting go happen
    /// away from the body. The index must name an existing stone, so the pick and drop handlers
    /// check gemNum &lt;= 2 first.
    /// </summary>
    private Transform GemPlace(CollisionTriggerTool c, int i) => Child(c.colliders[0].transform, "stone").GetChild(i);

    public void OnGemHover(CollisionTriggerTool c)
    {
        // The place is fetched before the move, so raising gemNum in the callback does not change
        // which stone is filled. Its local position also serves as the offset from the body.
        var place = GemPlace(c, gemNum);
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            var sr = Sr(place);
            sr.enabled = true;
            sr.color = Color.white;
            PlayParS(Particle("shing1"), place);
            gemNum++;
            c.drager?.BackPosition(UiDrag.DragBackEffect.Immediately, 0.5f);
            // gemNum counts set gems and is also the index of the next one: after the first gem it
            // is 1 and the look switches to child 1; at 3 the gem is hidden, which ends the step.
            if (gemNum > 2)
            {
                c.gameObject.SetActive(false);
                return;
            }
            Child(c.transform, "0").GetComponent<SwitchChild>()?.ChangeChildActive(gemNum);
            c.SetDragEnable(true);
            ShowMoveHand(c.transform.position, c.colliders[0].transform.position, 0.5f);
        }, 0.3f, place.localPosition);
    }

    /// <summary>The gem was picked up: it shows, and so does the place it goes to.</summary>
    public void OnPickGem(CollisionTriggerTool c)
    {
        Child(c.transform, "0").GetComponent<SwitchChild>()?.ChangeChildActive(gemNum);
        if (gemNum <= 2) Sr(GemPlace(c, gemNum)).enabled = true;
    }

    /// <summary>The gem was let go: it and its place hide again.</summary>
    public void OnDropGem(CollisionTriggerTool c)
    {
        Child(c.transform, "0").GetComponent<SwitchChild>()?.ChangeChildActive(-1);
        // Once a gem is set gemNum has moved on, so this hides the next place and leaves the
        // filled one showing. At 3 there is no next place.
        if (gemNum <= 2) Sr(GemPlace(c, gemNum)).enabled = false;
    }

    public void OnBrushHover(CollisionTriggerTool c)
    {
        // The alpha of this image is the brush's state: at 1 it is loaded and coats bodies; below
        // that it reacts to the glitter alone and touching a body does nothing.
        var load = Child(brush, "0").GetComponent<Image>()!;
        if (load.color.a == 1f) GlitterBody(c);
        else if (c.currentCollider == c.colliders[0]) LoadBrush(c, load);
    }

    private void LoadBrush(CollisionTriggerTool c, Image load)
    {
        brush.TweenLocalRotate(new Vector3(0f, 0f, 40f), 0.3f);
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            // Two relative fades of 0.5 take the load from 0 to 1, ending at 0.45 and 0.95
            // seconds. The four dips below last 4 × 0.25 = 1 second, so the brush is loaded before
            // it goes back.
            load.TweenFade(0.5f, 0.2f).SetRelative().SetDelay(0.25f);
            load.TweenFade(0.5f, 0.2f).SetRelative().SetDelay(0.75f);
            PlayTool1("stir1", 1f, 0.2f);
            PlayTool1("stir1", 1f, 0.7f);
            brush.TweenMoveY(-0.2f, 0.25f).SetRelative().SetLoops(4, LoopType.Yoyo).OnComplete(() =>
            {
                Back(brush);
                // Dragging comes back after the glitter has left, so the bodies are what the brush
                // meets next.
                After(0.5f, () => ObMoveAway(Child(lipstick, "Glitter"), 0.2f, () =>
                {
                    Child(brush, "Part").gameObject.SetActive(true);
                    c.SetDragEnable(true);
                    // The glitter is gone: the bodies still to coat are the targets left.
                    c.RemoveTargetCollider(c.colliders[0], null, false);
                    TargetsHint(brush, HintGesture.Rub);
                }));
            });
        }, 0.3f, new Vector3(-0.2f, 0.7f, 0f));
    }

    /// <summary>Glittering a body: its coat gains 0.35 alpha a second of rubbing; at 0.95 it is done.</summary>
    private void GlitterBody(CollisionTriggerTool c)
    {
        var body = c.currentCollider!.transform;
        var finish = Child(body, "finish");
        // Includes inactive sprites and the one on "finish" itself. That one is read as the
        // measure below, so the parts must start at the same alpha to finish together; from 0 it
        // takes about 0.95 / 0.35 = 2.7 seconds.
        var coat = finish.GetComponentsInChildren<SpriteRenderer>(true);
        foreach (var sr in coat) sr.color += new Color(0f, 0f, 0f, 0.35f * Time.deltaTime);
        OnStirSounds("tool/drop_glitter");
        if (Sr(finish).color.a < 0.95f) return;
        foreach (var sr in coat) sr.color = Color.white;
        PlayParS(Particle("stars").GetChild(4), body);
        body.GetComponent<SwitchChild>()?.ChangeChildActive(2);
        // The body's own sprite is hidden because the child chosen by the switch now shows the
        // finished look.
        Sr(body).enabled = false;
        c.SetDragEnable(false);
        Back(brush);
        // Kept in a local because the removal runs half a second later, when the tool may no
        // longer be touching this body.
        var col = c.currentCollider!;
        After(0.5f, () =>
        {
            doughNum++;
            c.RemoveTargetCollider(col, null, false);
            if (doughNum < 2)
            {
                TargetsHint(brush, HintGesture.Rub);
                c.SetDragEnable(true);
            }
            else
            {
                doughNum = 0;
                ObMoveAway(brush, 0.2f, null);
            }
        });
    }

    /// <summary>One tap of a pan piece: the finished piece pops up and its mould leaves.</summary>
    public void OnClickColorDough(SpriteTouch st)
    {
        var piece = st.transform;
        HideClickHand();
        // Switched off at once, so a second tap on this piece cannot raise the count.
        st.enabled = false;
        PlayParS(Particle("clickSmallPar").GetChild(1), piece);
        piece.GetComponent<SwitchChild>()?.ChangeChildActive(3);
        var mould = piece.GetChild(3);
        var done = mould.GetChild(0);
        // The finished piece is taken out of the mould first, keeping its world position;
        // otherwise it would leave along with the mould.
        done.SetParent(piece, true);
        done.TweenMoveY(1f, 0.3f).SetRelative().OnComplete(() => ObMoveAway(mould, 0.2f, () =>
        {
            // Counted when the mould has gone, so the script's wait for four also covers the last
            // animation.
            doughNum++;
            if (doughNum > 3) return;
            var pan = piece.parent!;
            // Points at the first piece still waiting for a tap: with 0 and 2 tapped, the hand
            // goes to 1. If the remaining ones were tapped meanwhile, no hand appears.
            for (int i = 0; i < pan.childCount; i++)
            {
                var t = pan.GetChild(i).GetComponent<SpriteTouch>();
                if (t != null && t.enabled)
                {
                    ShowClickHand(pan.GetChild(i));
                    break;
                }
            }
        }));
    }
}
