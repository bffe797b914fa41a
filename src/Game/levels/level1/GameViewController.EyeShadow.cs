/*
 * Runs the eye shadow part of the level as three coroutines that bring objects in, give the tools
 * their targets, show hints and then wait, while the hover, drop and tap handlers do the work the
 * player triggers. A handler reports back either by getting its tool out of play, which ends a
 * WaitInactive, or by raising fruitNum, which the colouring coroutine polls until it reaches 4.
 * How far rolling, cutting, wiping and shaping have got is kept in sprite alphas and scales, not
 * in fields. fruitNum is reused by four stages in a row, so it goes back to zero between them. The
 * brush coroutine has to run last: it shows Finish again and ends by hiding the whole eyeshadow
 * object.
 */
using System.Collections;
using Engine;

namespace Level1;

/// <summary>
/// The eye shadow in three steps: the compact rolled and cut from dough; four pans glittered, coloured with cut fruit,
/// wiped and put into the compact; the brush made on its stick and laid into the compact.
/// </summary>
public partial class GameViewController
{
    /// <summary>
    /// Paths are relative to the eyeshadow root. The result is null when the root is unset or the
    /// path is not found, so callers test it before use.
    /// </summary>
    private Transform? EyePart(string path) => eyeshadow != null ? eyeshadow.transform.Find(path) : null;

    /// <summary>
    /// Gives null for a missing parent, an index past the last child or a child with no sprite.
    /// There is no lower bound check, so i must not be negative.
    /// </summary>
    private static SpriteRenderer? ChildSprite(Transform? t, int i) => t != null && i < t.childCount ? t.GetChild(i).GetComponent<SpriteRenderer>() : null;

    /// <summary>
    /// Adds to the alpha without clamping it here; a negative delta fades out. The handlers stop at
    /// a threshold and then set the final colour themselves.
    /// </summary>
    private static void AddAlpha(SpriteRenderer? sr, float delta)
    {
        if (sr != null) sr.color = sr.color.WithAlpha(sr.color.a + delta);
    }

    // ---------------------------------------------------------------- the compact

    public IEnumerator MakeEyeShadowCompact()
    {
        var dough = EyePart("Dough");
        // With any of these missing the coroutine ends before it has changed anything, and the
        // step is skipped.
        if (eyeshadow == null || roll == null || knife2 == null || dough == null) yield break;
        ShowBackground(1);
        yield return new WaitForSeconds(1f);
        yield return ToolJumpIn(dough, null, 0.1f).WaitForCompletion();
        AddCollisionTriggerToolTarget(roll, dough.gameObject);
        yield return ToolJumpIn(roll.transform, null, 0.1f).WaitForCompletion();
        PlayOldVo("11", 0f);
        // Rolling: the pin is brought onto the dough and rolled up and down there.
        ShowBringHand(roll.transform, dough, HintGesture.Swing, 0.5f);
        // Ends once OnRollHover has found the dough fully rolled and sent the pin away.
        yield return WaitInactive(roll);
        HideMoveHand();

        // The knife gets its target only after rolling, because OnKnife2Hover starts from the
        // rolled layer at full alpha, which OnRollHover sets as its last step.
        AddCollisionTriggerToolTarget(knife2, dough.gameObject);
        yield return ObsDomoveInAndWait(knife2.transform, null, 0.2f).WaitForCompletion();
        ShowBringHand(knife2.transform, dough, HintGesture.Rub, 0.5f);
        PlayVo(64, 0f);
        // Spans both cuts: between them the knife merely returns to its place, and it leaves after
        // the second.
        yield return WaitInactive(knife2);

        var big = ParticleGroup("bigPar3");
        if (big != null) PlayParS(big.gameObject, dough.position);
        Shake(dough, null, 0.15f, 1f);
        PlayAward(7, 0f);
        yield return new WaitForSeconds(1f);
        yield return WaitNextStep(null, 0.3f);
        dough.gameObject.SetActive(false);
        SetActive(EyePart("board"), false);
    }

    /// <summary>
    /// Cross-fades child 0, the raw dough, into child 1, the rolled one, a little with each hover
    /// call. The step is 0.3 per second, so from alpha 0 the 0.95 mark takes about 3.2 seconds of
    /// hovering.
    /// </summary>
    public void OnRollHover(CollisionTriggerTool c)
    {
        var dough = EyePart("Dough");
        var raw = ChildSprite(dough, 0);
        var rolled = ChildSprite(dough, 1);
        if (indicator == null || raw == null || rolled == null) return;
        HideMoveHand();
        indicator.showProgress("eyeshadowDough");
        float step = 0.3f * Time.deltaTime;
        AddAlpha(raw, -step);
        AddAlpha(rolled, step);
        indicator.setProgress("eyeshadowDough", rolled.color.a);
        // Stopping at 0.95 and then setting both colours outright leaves the layers exactly at
        // full and at none, whatever the frame times added up to.
        if (rolled.color.a < 0.95f) return;
        rolled.color = Color.white;
        raw.color = new Color(0f, 0f, 0f, 0f);
        PlayRandomParS(rolled.gameObject);
        indicator.setProgress("eyeshadowDough", 1f);
        // Dragging is switched off before the pin leaves, so that the player cannot hold on to it.
        // Its leaving is what MakeEyeShadowCompact waits for.
        c.SetDragEnable(false);
        c.drager?.BackPosition(UiDrag.DragBackEffect.Immediately, 0.5f);
        ToolJumpAway(c.transform, null, 0.3f);
    }

    /// <summary>
    /// Serves two cuts in turn and tells them apart by the alpha of the rolled layer: above zero it
    /// is the first cut, at zero the second. Dough needs children 0 to 3, and child 3 needs four
    /// pieces of its own, or the hover does nothing.
    /// </summary>
    public void OnKnife2Hover(CollisionTriggerTool c)
    {
        var dough = EyePart("Dough");
        var rolled = ChildSprite(dough, 1);
        var firstCut = ChildSprite(dough, 2);
        var pieces = dough != null && dough.childCount > 3 ? dough.GetChild(3) : null;
        if (rolled == null || firstCut == null || pieces == null || pieces.childCount < 4) return;
        HideMoveHand();
        OnStirSounds("tool/cut");
        float step = 0.3f * Time.deltaTime;
        // Both layers move by the same step, so with rolled at 1 and the first cut at 0 they stand
        // at about 0.05 and 0.95 when the cut completes. Rolled is thus still above zero and this
        // branch gets to finish.
        if (rolled.color.a > 0f)
        {
            AddAlpha(rolled, -step);
            AddAlpha(firstCut, step);
            if (firstCut.color.a < 0.95f) return;
            firstCut.color = new Color(0f, 0f, 0f, 0f);
            // Zero alpha here is also the switch that sends later hovers to the second cut.
            rolled.color = new Color(0f, 0f, 0f, 0f);
            pieces.gameObject.SetActive(true);
            PlayClickPar(2, pieces.gameObject);
            c.SetDragEnable(false);
            c.drager?.BackPosition(UiDrag.DragBackEffect.TweenPosition, 0.5f);
            // The first offcut has to be gone before the second cut starts, so dragging comes
            // back, with its hint, in the callback of the jump.
            ToolJumpAway(pieces.GetChild(0), () =>
            {
                c.SetDragEnable(true);
                ShowBringHand(c.transform, dough!, HintGesture.Rub, 0.5f);
            }, 0.3f);
            return;
        }
        for (int i = 1; i <= 3; i++) AddAlpha(ChildSprite(pieces, i), step);
        // The three pieces gain alpha together and the last of them, which stays behind as the
        // compact, decides when the cut is done.
        var compact = ChildSprite(pieces, 3);
        if (compact == null || compact.color.a < 0.95f) return;
        c.SetDragEnable(false);
        c.drager?.BackPosition(UiDrag.DragBackEffect.TweenPosition, 0.5f);
        // The callbacks are nested so that the two offcuts leave one after the other and the knife
        // goes last. If the knife left sooner, MakeEyeShadowCompact would go on while pieces were
        // still on the board.
        ToolJumpAway(pieces.GetChild(1), () => ToolJumpAway(pieces.GetChild(2), () => ToolJumpAway(c.transform, null, 0.3f), 0.3f), 0.3f);
    }

    /// <summary>The knife let go: while it may still be dragged its hint comes back, from where it was let go.</summary>
    public void OnKnife2Drop(CollisionTriggerTool c)
    {
        var dough = EyePart("Dough");
        // No hint while dragging is off, which is the case as an offcut jumps away; the callback
        // in OnKnife2Hover shows the hint again afterwards.
        if (c.drager == null || !c.drager.canDrag || dough == null) return;
        HideMoveHand();
        ShowBringHand(c.transform, dough, HintGesture.Rub, 0.5f);
    }

    // ---------------------------------------------------------------- the coloured eye shadow

    private Transform? Pan(int n)
    {
        // A pan is known by its child index under Glitter, and an index past the end gives null.
        // MakeColorEyeShadow uses Pan(0) to Pan(3) without a null test, so the group must hold at
        // least four children.
        var group = EyePart("ColorEyeshadow/Glitter");
        return group != null && n < group.childCount ? group.GetChild(n) : null;
    }

    /// <summary>
    /// Takes the four pans through glitter, fruit choice, fruit cutting, wiping and placing.
    /// fruitNum has to be zero on entry, since the first reset comes after the fruit choice has
    /// already counted to 4.
    /// </summary>
    public IEnumerator MakeColorEyeShadow()
    {
        var group = EyePart("ColorEyeshadow/Glitter");
        var fruit = EyePart("Fruit");
        var area = EyePart("ColorEyeshadow");
        var cutting = EyePart("ColorEyeshadow/Fruit");
        var finish = EyePart("Finish");
        if (eyeshadowGlitter == null || eyeshadowSpoon == null || group == null || fruit == null || area == null || cutting == null || finish == null)
            yield break;
        ShowBackground(0);
        yield return new WaitForSeconds(1f);
        AddCollisionTriggerToolTarget(eyeshadowGlitter, group.gameObject);
        yield return ObsDomoveInAndWait(eyeshadowGlitter.transform, Pan(0)!.position, null, 0.2f).WaitForCompletion();
        // The pans show only once filled: sparkles mark where the next one goes.
        PlayCircleTip(Pan(0)!.position);
        PlayVo(65, 0f);
        // One wait covers all four pans, because OnEyeshadowGlitterHover keeps bringing the tool
        // back until the fourth is filled.
        yield return WaitInactive(eyeshadowGlitter);
        yield return WaitNextStep(null, 0.3f);

        // The layer is up while the fruit shakes and the tray slides in. Keep Show and Remove
        // paired: an early exit between the two would leave it in place.
        BlockLayer.Show("BlockLayer2");
        fruit.gameObject.SetActive(true);
        area.gameObject.SetActive(false);
        yield return new WaitForSeconds(1f);
        PlayVo(66, 0f);
        for (int k = 1; k <= 6 && k < fruit.childCount; k++) Shake(fruit.GetChild(k), null, 0.15f, 1f);
        yield return new WaitForSeconds(1f);
        var row = fruit.Find("ui");
        if (row != null) yield return ObsDomoveInAndWait(row, null, 0.2f).WaitForCompletion();
        BlockLayer.Remove(0);
        // The tap hand rests on a fruit the tray asks for, the next one after each tap.
        void HintFruit()
        {
            if (row == null) return;
            for (int k = 0; k < fruit.childCount; k++)
            {
                var f = fruit.GetChild(k);
                var touch = f.GetComponent<SpriteTouch>();
                // A right fruit has its touch switched off at the tap, so it is passed over even
                // while still flying. A fruit with no slot of the same name in the tray is never
                // hinted.
                if (touch == null || !touch.enabled || !f.gameObject.activeSelf || row.Find(f.name) == null) continue;
                ShowClickHand(f);
                return;
            }
        }
        // The first hand goes to the grape by name, while HintFruit goes by child order.
        var grape = fruit.Find("grape");
        if (grape != null) ShowClickHand(grape);
        SetIdleHint(HintFruit);
        while (fruitNum < 4) yield return null;
        ClearIdleHint();
        // The cutting stage counts in the same field, so it must start from zero.
        fruitNum = 0;
        // OnClickFruit counts at the tap, before the half-second flight. This second lets the
        // fourth fruit land before the tray is hidden.
        yield return new WaitForSeconds(1f);
        yield return WaitNextStep(null, 0.3f);

        fruit.gameObject.SetActive(false);
        area.gameObject.SetActive(true);
        yield return new WaitForSeconds(1f);
        BlockLayer.Show("BlockLayer2");
        yield return ObsDomoveInAndWait(cutting, null, 0.2f).WaitForCompletion();
        BlockLayer.Remove(0);
        // Each knife is dragged down onto the fruit under it; the hand shows the next knife still up.
        void HintCut()
        {
            for (int k = 0; k < 4; k++)
            {
                var cutter = cutting.Find("cutter" + k);
                // Cutter and fruit are paired by number, cutter2 with the object named 2, and
                // OnFruitCutHover reads that same name as the pan index. Renaming one side breaks
                // the pairing.
                var target = cutting.Find(k.ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (cutter == null || target == null || !cutter.gameObject.activeSelf) continue;
                ShowMoveHand(cutter, target, 0.5f);
                return;
            }
        }
        HintCut();
        SetIdleHint(HintCut);
        PlayVo(67, 0f);
        while (fruitNum < 4) yield return null;
        ClearIdleHint();
        HideMoveHand();
        fruitNum = 0;
        // Not waited for: the cutting board slides out while the pans below start to spread.
        ObMoveAway(cutting, 0.2f, null);
        yield return null;

        // Spreads the pans for wiping, the middle pair up and then the outer pair inwards. In each
        // pair both tweens last 0.5 seconds, so waiting for the second is enough.
        Pan(2)!.TweenMove(new Vector3(0.3f, 2f, 0f), 0.5f).SetRelative();
        yield return Pan(1)!.TweenMove(new Vector3(-0.3f, 2f, 0f), 0.5f).SetRelative().WaitForCompletion();
        Pan(0)!.TweenMoveX(1f, 0.5f).SetRelative();
        yield return Pan(3)!.TweenMoveX(-1f, 0.5f).SetRelative().WaitForCompletion();

        // Each pan is a separate target, so that OnEyeshadowSpoonHover can tell which one is being
        // rubbed and take it off the list when it is done.
        for (int k = 0; k < 4; k++) AddCollisionTriggerToolTarget(eyeshadowSpoon, Pan(k)!.gameObject);
        yield return ObsDomoveInAndWait(eyeshadowSpoon.transform, null, 0.2f).WaitForCompletion();
        // Wiping: the spoon is brought onto a pan not yet wiped and rubbed there.
        void HintWipe()
        {
            for (int k = 0; k < 4; k++)
            {
                var wiped = ChildSprite(Pan(k), 1);
                // The handler sets a finished pan to white, alpha exactly 1, so a pan at 0.9 or
                // less is still offered.
                if (wiped == null || wiped.color.a >= 1f) continue;
                HideMoveHand();
                ShowBringHand(eyeshadowSpoon.transform, Pan(k)!, HintGesture.Rub, 0.3f);
                return;
            }
        }
        HintWipe();
        SetIdleHint(HintWipe);
        PlayOldVo("9", 0f);
        // The spoon leaves when fruitNum reaches 4, so this wait needs no polling of its own.
        yield return WaitInactive(eyeshadowSpoon);
        ClearIdleHint();

        // Undoes the spreading in reverse order with opposite offsets: pan 2 moved by (0.3, 2) and
        // now moves by (-0.3, -2). Change both sets together or the pans will not end where they
        // began.
        Pan(0)!.TweenMoveX(-1f, 0.5f).SetRelative();
        yield return Pan(3)!.TweenMoveX(1f, 0.5f).SetRelative().WaitForCompletion();
        Pan(2)!.TweenMove(new Vector3(-0.3f, -2f, 0f), 0.5f).SetRelative();
        yield return Pan(1)!.TweenMove(new Vector3(0.3f, -2f, 0f), 0.5f).SetRelative().WaitForCompletion();

        yield return ObsDomoveInAndWait(finish, null, 0.2f).WaitForCompletion();
        // Reset before the pans can be dragged, so the wiping count of 4 does not end the next
        // loop at once.
        fruitNum = 0;
        // Here the pans turn from targets into things the player drags. Doing this after they are
        // back in place keeps a drag from competing with the tweens above.
        for (int k = 0; k < 4; k++)
        {
            var pan = Pan(k)!;
            var drag = pan.GetComponent<SpriteDrag>();
            if (drag != null) drag.enabled = true;
            var listener = pan.GetComponent<SpriteDragHoverListener>();
            if (listener != null) listener.enabled = true;
            var col = pan.GetComponent<Collider2D>();
            if (col != null) col.enabled = true;
        }
        PlayVo(68, 0f);
        void HintPan()
        {
            for (int k = 0; k < 4; k++)
            {
                var pan = Pan(k);
                // OnColorHover deactivates a pan once it is placed, so the hand moves on to the
                // first one left.
                if (pan == null || !pan.gameObject.activeSelf) continue;
                ShowMoveHand(pan, finish, 0.5f);
                return;
            }
        }
        HintPan();
        SetIdleHint(HintPan);
        while (fruitNum < 4) yield return null;
        ClearIdleHint();

        var body = finish.Find("1");
        var colors = finish.Find("color");
        if (body != null) Shake(body, null, 0.15f, 1f);
        if (colors != null) Shake(colors, null, 0.15f, 1f);
        var big = ParticleGroup("bigPar3");
        if (big != null && body != null) PlayParS(big.gameObject, body.position);
        PlayLongAward(4, 0f);
        yield return new WaitForSeconds(0.8f);
        yield return WaitNextStep(null, 0.3f);
        AddADS();
        // Finish is only put out of sight; MakeEyeshadowBrush shows it again to receive the brush.
        finish.gameObject.SetActive(false);
    }

    public void OnEyeshadowGlitterHover(CollisionTriggerTool c)
    {
        HideMoveHand();
        StopCircleTip();
        // Pans 0 to 2 go through the shared pour and the tool comes back. Pan 3 has a sequence of
        // its own, approached from the other side and ending with the tool leaving.
        if (glitterNum < 3)
        {
            var pan = Pan(glitterNum);
            if (pan == null) return;
            PlayTool1("drop_glitter", 1f, 0.5f);
            OnPourHover(c, new Vector3(0f, 0f, 55f), new Vector3(1f, 1.5f, 0f) + pan.localPosition, pan.gameObject, 1f, 1f, () =>
            {
                c.drager?.BackPosition(UiDrag.DragBackEffect.TweenPosition, 0.5f);
                // The half second matches the tween back, so the tool is home before it is reset.
                // The pan index goes up before dragging returns, so the next hover already aims at
                // the next pan.
                StartCoroutine(DelayCallBack(0.5f, () =>
                {
                    glitterNum++;
                    if (glitterNum == 3) PlayAward(8, 0f);
                    // The tool stands upright and visible again for the next pour.
                    c.transform.localEulerAngles = Vector3.zero;
                    var img = c.transform.Find("0")?.GetComponent<Image>();
                    if (img != null) img.color = img.color.WithAlpha(1f);
                    c.SetDragEnable(true);
                    // Takes the pans' group from the tool's first collider, which needs no path,
                    // and looks it up by path if there is none. After the third pour glitterNum is
                    // 3, so the hint points at the fourth pan.
                    var group = c.colliders.Length > 0 && c.colliders[0] != null ? c.colliders[0].transform : EyePart("ColorEyeshadow/Glitter");
                    if (group != null && glitterNum < group.childCount)
                    {
                        ShowMoveHand(c.transform.position, group.GetChild(glitterNum).position, 0.5f);
                        PlayCircleTip(group.GetChild(glitterNum).position);
                    }
                }));
            });
            return;
        }
        var last = Pan(3);
        if (last == null) return;
        c.SetDragEnable(false);
        // The mirrored offset and tilt, -1.5 and -55, pour from the left. Move, turn and fill are
        // chained by callbacks: 0.2 seconds, 0.3 seconds, then one second for the pan to grow to
        // full size while the tool fades.
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            PlayTool1("drop_glitter", 1f, 0.5f);
            c.transform.TweenLocalRotate(new Vector3(0f, 0f, -55f), 0.3f).OnComplete(() =>
            {
                var stream = c.transform.Find("Part1");
                SetActive(stream, true);
                c.transform.Find("0")?.GetComponent<Image>()?.TweenFade(0f, 2f);
                last.TweenScale(1f, 1f).OnComplete(() =>
                {
                    SetActive(stream, false);
                    c.drager?.BackPosition(UiDrag.DragBackEffect.TweenPosition, 0.5f);
                    // After the half-second return the tool leaves for good, which lets
                    // MakeColorEyeShadow pass on to the fruit.
                    StartCoroutine(DelayCallBack(0.5f, () => ObMoveAway(c.transform, 0.2f, null)));
                });
            });
        }, 0.2f, new Vector3(-1.5f, 1.5f, 0f) + last.localPosition);
    }

    /// <summary>A tap on a fruit: a right one flies into its slot, a wrong one wiggles.</summary>
    public void OnClickFruit(SpriteTouch st)
    {
        var row = EyePart("Fruit/ui");
        // Right or wrong is decided by name alone: a fruit is right when the tray has a slot
        // called the same.
        var slot = row != null ? row.Find(st.name) : null;
        var fruit = st.transform;
        if (slot == null)
        {
            // Touch is off during the wiggle, so repeated taps cannot stack tweens and shift the
            // fruit from its place.
            st.enabled = false;
            PlayTool1("wrong", 1f, 0f);
            DoMoveUpAndDown(fruit, 0.2f, 0.25f).SetLoops(2, LoopType.Yoyo).OnComplete(() => st.enabled = true);
            return;
        }
        PlayClickSmallPar(fruit.position);
        HideClickHand();
        // Off for good this time, so one fruit cannot be counted twice.
        st.enabled = false;
        fruitNum++;
        // The names are compared exactly as spelled. A fruit outside these four still counts and
        // flies but has no voice line.
        string? voice = st.name switch { "blueberry" => "fruit1", "stawberry" => "fruit2", "kiwi" => "fruit3", "grape" => "fruit4", _ => null };
        if (voice != null) PlayVo(voice, 0f);
        fruit.TweenScale(0.5f, 0.5f);
        fruit.TweenJump(slot.position, 1.5f, 1, 0.5f).OnComplete(() =>
        {
            PlayTool1("down", 1f, 0f);
            fruit.gameObject.SetActive(false);
            var sr = slot.GetComponent<SpriteRenderer>();
            if (sr != null) sr.color = Color.white;
            if (slot.childCount == 0) return;
            var shown = slot.GetChild(0);
            shown.gameObject.SetActive(true);
            // The child's own scale is read before it is overwritten, as it is the size the tween
            // has to come back to from 1.
            var own = shown.localScale;
            shown.localScale = Vector3.one;
            shown.TweenScale(own, 0.5f);
        });
    }

    /// <summary>A fruit cut by its drag object: the piece drops into the pan named by the cut's target.</summary>
    public void OnFruitCutHover(SpriteDrag s)
    {
        var listener = s.GetComponent<SpriteDragHoverListener>();
        // The fruit is the first target listed on the drag object's listener; without one the drop
        // is ignored.
        var target = listener != null && listener.specifiedTargets.Count > 0 ? listener.specifiedTargets[0]?.transform : null;
        if (target == null) return;
        HideMoveHand();
        // Holds the cutter where it was dropped for the whole cut. Cut releases it with
        // EndDragAndBackPosition once the piece has landed.
        s.PauseDragState();
        PlayTool1("cut", 1f, 0f);
        var knifePs = ParticleGroup("knife");
        var ps = knifePs != null ? knifePs.GetComponent<ParticleSystem>() : null;
        if (knifePs != null)
        {
            knifePs.position = target.position + new Vector3(0f, 1f, 0f);
            ps?.Play();
        }
        DoMoveUpAndDown(target, 0.3f, 0.25f).SetLoops(2, LoopType.Yoyo);
        PlayTool1("bounce", 1f, 0f);
        void Cut()
        {
            ps?.Stop();
            // The fruit's name must be a whole number, the index of its pan: the fruit named 2
            // fills Pan(2). Otherwise the cut ends here uncounted.
            if (!int.TryParse(target.name, out int n)) return;
            var pan = Pan(n);
            if (pan == null || pan.childCount == 0) return;
            var piece = pan.GetChild(0);
            piece.localScale = Vector3.one * 2f;
            piece.TweenScale(Vector3.one, 0.6f);
            PlayTool1("drop", 1f, 0f);
            // The piece already sits in the pan at its final place. That place is saved first,
            // then the piece is put at the fruit and flown home, shrinking from double size on the
            // way.
            var home = piece.position;
            piece.position = target.position;
            piece.TweenMove(home, 0.5f).OnComplete(() =>
            {
                target.TweenScale(0f, 0.5f);
                // Its fruit is cut: the cutter goes back and away instead of staying frozen where it was dropped.
                s.EndDragAndBackPosition();
                s.gameObject.SetActive(false);
                // Counted on landing, not at the drop, so the board does not slide away under a
                // flying piece.
                fruitNum++;
                if (fruitNum == 2) PlayAward(10, 0f);
            });
        }
        // The knife particles sweep from one unit above the fruit to one below in 0.2 seconds, and
        // the cut follows. Without them it happens at once.
        if (knifePs != null) knifePs.TweenMove(target.position - new Vector3(0f, 1f, 0f), 0.2f).OnComplete(Cut);
        else Cut();
    }

    /// <summary>
    /// Fades in child 1 of the pan under the spoon by 0.4 per second, so from zero the 0.9 mark
    /// takes about 2.25 seconds. A pan lifted off halfway keeps its alpha and goes on from there.
    /// </summary>
    public void OnEyeshadowSpoonHover(CollisionTriggerTool c)
    {
        var pan = c.currentCollider != null ? c.currentCollider.transform : null;
        var wiped = ChildSprite(pan, 1);
        if (pan == null || wiped == null) return;
        HideMoveHand();
        OnStirSounds("tool/wipe");
        AddAlpha(wiped, 0.4f * Time.deltaTime);
        if (wiped.color.a < 0.9f) return;
        wiped.color = Color.white;
        var piece = ChildSprite(pan, 0);
        // Only the renderers go off, not the objects: the wiped layer is a child of the pan, and
        // the pan itself is dragged in the next stage.
        if (piece != null) piece.enabled = false;
        var own = pan.GetComponent<SpriteRenderer>();
        if (own != null) own.enabled = false;
        PlayStars(3, wiped.transform.position);
        // The finished pan stays above the threshold, so unless it is dropped from the targets the
        // next hover would count it again.
        c.RemoveCurrentCollider(null, false);
        fruitNum++;
        if (fruitNum == 2) PlayAward(11, 0f);
        if (fruitNum != 4) return;
        c.SetDragEnable(false);
        c.drager?.BackPosition(UiDrag.DragBackEffect.TweenPosition, 0.5f);
        ToolJumpAway(c.transform, null, 0.6f);
    }

    /// <summary>A pan dropped over the compact: its colour shows in its slot.</summary>
    public void OnColorHover(SpriteDrag s)
    {
        // The pan's name picks the slot, so pans and the children of Finish/color must be named
        // alike.
        var slot = EyePart("Finish/color/" + s.name);
        if (slot == null) return;
        s.PauseDragState();
        HideMoveHand();
        s.transform.TweenScale(0.7f, 0.5f);
        // The pan stops one unit above its slot and only then pours; the slot's colour fades in
        // over the same 0.8 seconds in which the pan's top layer fades out.
        s.transform.TweenMove(slot.position + new Vector3(0f, 1f, 0f), 0.5f).OnComplete(() =>
        {
            s.transform.Find("Part")?.GetComponent<ParticleSystem>()?.Play();
            PlayTool1("drop_glitter", 1f, 0f);
            slot.GetComponent<SpriteRenderer>()?.TweenFade(1f, 0.8f);
            var top = s.transform.Find("1")?.GetComponent<SpriteRenderer>();
            void Placed()
            {
                s.gameObject.SetActive(false);
                var small = ParticleGroup("clickSmallPar");
                if (small != null && small.childCount > 1) PlayParS(small.GetChild(1).gameObject, slot.position);
                // Counting in the callback of the shake keeps MakeColorEyeShadow from starting its
                // closing effects on the last slot too early.
                Shake(slot, () =>
                {
                    fruitNum++;
                    if (fruitNum == 3) PlayAward(12, 0f);
                }, 0.15f, 1f);
            }
            if (top != null) top.TweenFade(0f, 0.8f).SetEase(Ease.InElastic).OnComplete(Placed);
            else Placed();
        });
    }

    // ---------------------------------------------------------------- the brush

    public IEnumerator MakeEyeshadowBrush()
    {
        var area = EyePart("Brush");
        var stick = EyePart("Brush/stick");
        var tool = EyePart("Brush/tool");
        var bowlT = EyePart("Brush/Bowl");
        var finish = EyePart("Finish");
        // Any missing piece ends the coroutine here, before the brush area is brought in.
        if (eyeshadow == null || eyeshadowDough == null || eyeshadowBrush == null || area == null || stick == null || tool == null || bowlT == null || finish == null)
            yield break;
        yield return new WaitForSeconds(1f);
        yield return ObsDomoveInAndWait(area, null, 0.2f).WaitForCompletion();
        AddCollisionTriggerToolTarget(eyeshadowDough, stick.gameObject);
        yield return ObsDomoveInAndWait(eyeshadowDough.transform, eyeshadow.transform.position, null, 0.2f).WaitForCompletion();
        yield return WaitInactive(eyeshadowDough);

        // The brush tool appears after the dough has been put on the stick, since its handler
        // stretches the lump that the dough leaves there.
        tool.gameObject.SetActive(true);
        // The brush is brought onto the lump on the stick and worked there.
        ShowBringHand(tool, stick, HintGesture.Rub, 0.4f);
        PlayVo(69, 0f);
        yield return WaitInactive(tool.gameObject);
        HideMoveHand();

        var second = stick.Find("2");
        yield return ObsDomoveInAndWait(bowlT, second != null ? second.position : stick.position, null, 0.2f).WaitForCompletion();
        PlayVo(70, 0f);
        SetActive(bowlT.Find("ball"), true);
        // The ball is used twice; the bowl leaves after the second drop in OnBallHover, and that
        // ends this wait.
        yield return WaitInactive(bowlT.gameObject);

        PlayTool1("stick", 1f, 0f);
        PlayMagic();
        // A relative turn of -360 degrees brings the stick round once and back to the angle it
        // started from.
        yield return stick.TweenRotate(new Vector3(0f, 0f, -360f), 1f, RotateMode.FastBeyond360).SetRelative().WaitForCompletion();
        PlayLongAward(3, 0f);
        yield return WaitNextStep(null, 0.3f);

        area.gameObject.SetActive(false);
        finish.gameObject.SetActive(true);
        yield return new WaitForSeconds(1f);
        AddCollisionTriggerToolTarget(eyeshadowBrush, finish.gameObject);
        yield return ObsDomoveInAndWait(eyeshadowBrush.transform, finish.position, null, 0.2f).WaitForCompletion();
        yield return WaitInactive(eyeshadowBrush);

        var big3 = ParticleGroup("bigPar3");
        if (big3 != null) PlayParS(big3.gameObject, finish.position);
        yield return new WaitForSeconds(0.5f);
        PlayOldVo("16", 0f);
        var big4 = ParticleGroup("bigPar4");
        if (big4 != null) PlayParS(big4.gameObject, finish.position);
        Shake(finish, null, 0.15f, 1f);
        yield return new WaitForSeconds(1f);
        yield return WaitNextStep(null, 0.3f);
        // Hides the root and with it everything EyePart can reach, so no eye shadow step may
        // follow.
        eyeshadow.SetActive(false);
    }

    public void OnEyeshadowDoughHover(CollisionTriggerTool c)
    {
        HideMoveHand();
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            // Hiding the dough releases MakeEyeshadowBrush, and the lump is shown in the same
            // callback, so it is there before the brush tool comes in.
            c.gameObject.SetActive(false);
            PlayTool1("drop", 1f, 0f);
            var lump = EyePart("Brush/stick/0");
            if (lump == null) return;
            lump.gameObject.SetActive(true);
            Shake(lump, null, 0.15f, 1f);
        }, 0.2f, Vector3.zero);
    }

    /// <summary>
    /// Squashes the lump wider and flatter while the layer under it widens by 0.35 per second. From
    /// a width of zero the layer reaches 0.95 after about 2.7 seconds, then replaces the lump, and
    /// hiding the tool ends the wait.
    /// </summary>
    public void OnEyeshadowBrushToolHover(SpriteDrag s)
    {
        var lump = EyePart("Brush/stick/0");
        var layer = EyePart("Brush/stick/1");
        if (lump == null || layer == null) return;
        HideMoveHand();
        OnStirSounds("tool/stir");
        float dt = Time.deltaTime;
        lump.localScale += new Vector3(0.35f, -0.2f, 0f) * dt;
        layer.localScale += new Vector3(0.35f, 0f, 0f) * dt;
        if (layer.localScale.x < 0.95f) return;
        layer.localScale = new Vector3(1f, 1f, -0.1f);
        lump.gameObject.SetActive(false);
        s.PauseDragState();
        s.gameObject.SetActive(false);
    }

    public void OnBallHover(SpriteDrag s)
    {
        var second = EyePart("Brush/stick/2");
        var third = EyePart("Brush/stick/3");
        var secondSr = SpriteOf(second);
        if (second == null || third == null || secondSr == null) return;
        HideMoveHand();
        s.PauseDragState();
        // The colour of the second layer is the memory of which drop this is: not yet alpha 1
        // means the first. It is read before the jump because the landing sets that very colour to
        // white.
        bool first = secondSr.color.a != 1f;
        var spot = first ? second : third;
        s.transform.TweenJump(spot.position, 1f, 1, 0.5f).OnComplete(() =>
        {
            PlayTool1("drop", 1f, 0f);
            var sr = SpriteOf(spot);
            if (sr != null) sr.color = Color.white;
            if (spot.childCount > 0) spot.GetChild(0).GetComponent<ParticleSystem>()?.Play();
            // The ball goes back to be dragged again, so a single ball makes both layers.
            s.EndDragAndBackPosition();
            Shake(spot, null, 0.15f, 1f);
            if (first) ShowMoveHand(s.transform, third, 0.5f);
            else
            {
                var bowlT = EyePart("Brush/Bowl");
                if (bowlT != null) ObMoveAway(bowlT, 0.2f, null);
            }
        });
    }

    public void OnEyeshadowBrushHover(CollisionTriggerTool c)
    {
        HideMoveHand();
        var spot = EyePart("Finish/brush");
        // The offset is the spot's position inside Finish, the tool's target, or zero when there
        // is no spot. The tool is hidden even then, so the coroutine still moves on.
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            c.gameObject.SetActive(false);
            if (spot == null) return;
            spot.gameObject.SetActive(true);
            PlayTool1("drop2", 1f, 0f);
            Shake(spot, null, 0.15f, 1f);
        }, 0.2f, spot != null ? spot.localPosition : Vector3.zero);
    }
}
