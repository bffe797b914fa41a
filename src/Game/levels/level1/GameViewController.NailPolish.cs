/*
 * Runs the nail polish stage as one long coroutine plus the hover handlers that answer the
 * player's dragging. MakeNailPolish brings a prop in, shows a hand hint and waits for the current
 * tool to become inactive. The matching handler does the visible work and switches the tool off or
 * sends it away, and that is what lets the coroutine go on. Pictures are found by child index: in
 * the dough and the mould, 0 is the state before and 1 the state after; in Finish, 0 is the heart,
 * 1 the chocolate and 2 the glitter.
 */
using System.Collections;
using Engine;

namespace Level1;

/// <summary>
/// The nail polish: a dough kneaded and pressed into a heart mould, the heart dropped into the polish, a chocolate
/// bar cut and its piece added, and glitter sprinkled in until it covers the polish.
/// </summary>
public partial class GameViewController
{
    private Transform? NailPart(string path) => nailPolish != null ? nailPolish.transform.Find(path) : null;

    public IEnumerator MakeNailPolish()
    {
        var doughProp = NailPart("dough");
        var knead = NailPart("kneadTool");
        var knead2 = NailPart("kneadTool2");
        var mould = NailPart("mould");
        var finish = NailPart("Finish");
        var chocolate = NailPart("chocolate");
        var col = NailPart("col");
        // The parts are checked before the first wait, so a missing one ends the stage before
        // anything has been moved or shown.
        if (nailPolish == null || dough == null || heart == null || nailpolishGlitter == null || doughProp == null || knead == null
            || knead2 == null || mould == null || finish == null || chocolate == null || col == null) yield break;
        yield return WaitForSeconds(1f);
        yield return ObsDomoveInAndWait(doughProp, null, 0.2f).WaitForCompletion();
        knead.gameObject.SetActive(true);
        // The rolling pin is brought onto the dough and rolled there.
        ShowBringHand(knead, doughProp, HintGesture.Swing, 0.4f);
        PlayVo(71, 0f);
        // OnKneadToolHover switches the pin off once the kneaded picture is nearly opaque, and
        // that ends this wait.
        yield return WaitInactive(knead.gameObject);
        HideMoveHand();

        // Child 1 is the picture OnKneadToolHover has just faded in. The lift and the drop are
        // relative and equal, so it lands at its old height, turned by 90 degrees.
        var kneaded = doughProp.GetChild(1);
        kneaded.TweenMoveY(1f, 0.5f).SetRelative();
        yield return kneaded.TweenRotate(new Vector3(0f, 0f, 90f), 0.5f).SetRelative().WaitForCompletion();
        PlayAward(13, 0f);
        yield return kneaded.TweenMoveY(-1f, 0.5f).SetRelative().WaitForCompletion();
        yield return new WaitForSeconds(0.5f);
        yield return ObMoveAway(doughProp, 0.2f, null).WaitForCompletion();

        yield return ObsDomoveInAndWait(mould, null, 0.2f).WaitForCompletion();
        // Both pairs are set up here: dough with mould for the next step, heart with Finish for
        // the drag that follows once the mould has gone.
        AddCollisionTriggerToolTarget(dough, mould.gameObject);
        AddCollisionTriggerToolTarget(heart, finish.gameObject);
        yield return ObsDomoveInAndWait(dough.transform, mould.position, null, 0.2f).WaitForCompletion();
        yield return WaitInactive(dough);

        PlayVo(72, 0f);
        knead2.gameObject.SetActive(true);
        // The stamp is brought onto the mould and pressed there.
        ShowBringHand(knead2, mould, HintGesture.Hold);
        yield return WaitInactive(knead2.gameObject);
        HideMoveHand();

        var pressed = mould.GetChild(1);
        var heartStar = ParticleGroup("heartStar");
        if (heartStar != null) PlayParS(heartStar.gameObject, pressed.position);
        yield return new WaitForSeconds(1f);
        var tap = pressed.GetComponent<SpriteTouch>();
        // The enabled state of SpriteTouch doubles as the flag for the tap: the listener clears it
        // and the loop below polls it. It is set after the listener is added, so a tap finds the
        // listener in place. Without the component the heart moves on with no tap.
        if (tap != null)
        {
            tap.onClick.AddListener(() =>
            {
                tap.enabled = false;
                HideClickHand();
            });
            tap.enabled = true;
            ShowClickHand(pressed);
            while (tap.enabled) yield return null;
        }
        // Scale and move run side by side for 0.5 s, so the pressed picture has reached the
        // heart's place when the two are swapped. The swap matters because the heart object holds
        // the drag and the collision target used next.
        pressed.TweenScale(0.8f, 0.5f);
        yield return pressed.TweenMove(heart.transform.position, 0.5f).WaitForCompletion();
        pressed.gameObject.SetActive(false);
        heart.SetActive(true);
        if (heartStar != null) PlayParS(heartStar.gameObject, heart.transform.position);
        yield return ObMoveAway(mould, 0.2f, null).WaitForCompletion();
        yield return new WaitForSeconds(1f);

        yield return ObsDomoveInAndWait(finish, null, 0.2f).WaitForCompletion();
        var heartDrag = heart.GetComponent<UiDrag>();
        // Dragging is turned on after Finish has slid in, so the target is in place when the
        // player picks the heart up.
        if (heartDrag != null) heartDrag.enabled = true;
        ShowMoveHand(heart.transform, finish, 0.5f);
        yield return WaitInactive(heart);
        PlayLongAward(5, 0f);
        yield return WaitNextStep(null, 0.3f);

        // Finish is put aside while the chocolate is cut and slides in again for the cut piece.
        // Its heart layer keeps the white colour OnHeartHover gave it.
        finish.gameObject.SetActive(false);
        yield return new WaitForSeconds(1f);
        yield return ObsDomoveInAndWait(chocolate, null, 0.2f).WaitForCompletion();
        var cutter = chocolate.Find("cutTool");
        var bar = chocolate.Find("1");
        if (cutter == null || bar == null) yield break;
        cutter.gameObject.SetActive(true);
        PlayVo(73, 0f);
        // The knife is taken onto the bar it cuts.
        ShowMoveHand(cutter, bar, 0.5f);
        // The knife outlives the first cut and goes inactive on the second, when OnCutToolHover
        // also shows piece "3" used below.
        yield return WaitInactive(cutter.gameObject);
        yield return new WaitForSeconds(1f);

        var piece = chocolate.Find("3");
        if (piece == null) yield break;
        piece.TweenScale(0.7f, 0.5f);
        yield return piece.TweenMove(new Vector3(2f, -1.5f, 0f), 0.5f).SetRelative().WaitForCompletion();
        yield return ObsDomoveInAndWait(finish, null, 0.2f).WaitForCompletion();
        var pieceDrag = piece.GetComponent<SpriteDrag>();
        if (pieceDrag != null) pieceDrag.enabled = true;
        var pieceListener = piece.GetComponent<SpriteDragHoverListener>();
        if (pieceListener != null) pieceListener.enabled = true;
        ShowMoveHand(piece, finish, 0.5f);
        yield return WaitInactive(piece.gameObject);

        PlayVo(74, 0f);
        Shake(finish, null, 0.15f, 1f);
        var starpar = ParticleGroup("starpar4");
        if (starpar != null) PlayParS(starpar, finish);
        yield return new WaitForSeconds(1.2f);
        // There is no SetRelative here: -1.5 is the height to end at, not a distance as in the
        // move of the chocolate piece.
        finish.TweenScale(0.7f, 0.5f);
        yield return finish.TweenMoveY(-1.5f, 0.5f).WaitForCompletion();

        // The shaker is matched with col rather than with Finish, although
        // OnNailpolishGlitterHover paints into child 2 of Finish.
        AddCollisionTriggerToolTarget(nailpolishGlitter, col.gameObject);
        yield return ObsDomoveInAndWait(nailpolishGlitter.transform, null, 0.2f).WaitForCompletion();
        // The shaker is brought over the polish and shaken there.
        ShowBringHand(nailpolishGlitter.transform, col, HintGesture.Swing, 0.4f);
        // The handler sends the shaker off with ObMoveAway instead of switching it off itself, so
        // this wait relies on that slide leaving it inactive.
        yield return WaitInactive(nailpolishGlitter);
        HideMoveHand();

        var glitterLayer = finish.GetChild(2);
        yield return glitterLayer.TweenJump(new Vector3(0f, 0f, -1f), 1f, 1, 0.5f).WaitForCompletion();
        var bling = ParticleGroup("bling2");
        if (bling != null) PlayParS(bling.gameObject, glitterLayer.position);
        Shake(glitterLayer, null, 0.15f, 1f);
        PlayLongAward(15, 0f);
        yield return new WaitForSeconds(1f);
        yield return WaitNextStep(null, 0.3f);

        // The panel is under the pearl prop, so that prop goes on first for the fade to be seen.
        var panel2 = pearl != null ? pearl.transform.Find("panel2") : null;
        if (panel2 != null)
        {
            pearl!.SetActive(true);
            panel2.gameObject.SetActive(true);
            SpriteOf(panel2)?.TweenFade(0f, 0.6f).SetDelay(0.25f);
            StartCoroutine(DelayCallBack(0.5f, () => panel2.gameObject.SetActive(false)));
        }
        AddADS();
        nailPolish.SetActive(false);
    }

    /// <summary>
    /// Runs repeatedly while the pin is over the dough. From alpha 0, a gain of 0.35 per second
    /// reaches 0.95 after about 2.7 s; the raw picture has lost only about 0.54 by then, which is
    /// why it is cleared outright at the end.
    /// </summary>
    public void OnKneadToolHover(SpriteDrag s)
    {
        var doughProp = NailPart("dough");
        var raw = ChildSprite(doughProp, 0);
        var kneaded = ChildSprite(doughProp, 1);
        if (raw == null || kneaded == null) return;
        HideMoveHand();
        OnStirSounds("tool/bounce");
        // The hover count is kept on the tool's own HandleTarget, so the pulse carries on from
        // call to call. Without that component n stays 0 and the scale stays 1.
        var counter = s.GetComponent<HandleTarget>();
        int n = counter != null ? counter.userInteger : 0;
        if (counter != null) counter.userInteger = n + 1;
        // The scale swings between 0.9 and 1.1 and repeats about every 21 hovers: n = 0 gives 1, n
        // = 5 gives 1 + 0.1 * sin(1.5), about 1.1.
        float a = 1f + 0.1f * MathF.Sin(n * 0.3f);
        raw.transform.localScale = new Vector3(a, a, 1f);
        // The kneaded picture follows the raw one, 2% nearer to full size (1.1 becomes 1.098), so
        // the two stay aligned while they cross-fade.
        kneaded.transform.localScale = Vector3.one * Mathf.Lerp(raw.transform.localScale.x, 1f, 0.02f);
        AddAlpha(raw, -0.2f * Time.deltaTime);
        AddAlpha(kneaded, 0.35f * Time.deltaTime);
        if (kneaded.color.a < 0.95f) return;
        s.gameObject.SetActive(false);
        raw.color = new Color(0f, 0f, 0f, 0f);
        kneaded.color = Color.white;
        kneaded.transform.localScale = Vector3.one;
        PlayClickPar(kneaded.gameObject);
    }

    public void OnHoldTouchMouldHover(SpriteDrag s)
    {
        var mould = NailPart("mould");
        var inside = ChildSprite(mould, 0);
        var pressed = ChildSprite(mould, 1);
        if (mould == null || inside == null || pressed == null) return;
        OnStirSounds("tool/stir");
        // canshake lets one shake run at a time: hovers come much faster than the 0.3 s a shake
        // lasts, so further ones are ignored until OnComplete opens the gate again.
        if (canshake)
        {
            canshake = false;
            mould.TweenShakePosition(0.3f, new Vector3(0.2f, 0f, 0f), 10, 90f, false, true).OnComplete(() => canshake = true);
        }
        AddAlpha(inside, -0.2f * Time.deltaTime);
        AddAlpha(pressed, 0.35f * Time.deltaTime);
        if (pressed.color.a < 0.95f) return;
        HideMoveHand();
        // Ends the wait on kneadTool2 in MakeNailPolish, which then takes child 1 out of the
        // mould.
        s.gameObject.SetActive(false);
        inside.color = new Color(0f, 0f, 0f, 0f);
        pressed.color = Color.white;
        PlayRandomParS(pressed.gameObject);
        PlayAward(1, 0f);
    }

    public void OnDoughHover(CollisionTriggerTool c)
    {
        HideMoveHand();
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            // The dough is switched off on arrival, not on first contact, so it stays visible
            // until the mould's child 0 replaces it.
            c.gameObject.SetActive(false);
            PlayTool1("drop", 1f, 0f);
            var mould = NailPart("mould");
            if (mould != null) mould.GetChild(0).gameObject.SetActive(true);
        }, 0.2f, Vector3.zero);
    }

    public void OnHeartHover(CollisionTriggerTool c)
    {
        HideMoveHand();
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            c.gameObject.SetActive(false);
            PlayTool1("drop", 1f, 0f);
            var layer = ChildSprite(NailPart("Finish"), 0);
            if (layer == null) return;
            // The layer is revealed by colour, not by activation: white brings it to full alpha.
            layer.color = Color.white;
            PlayClickSmallPar(layer.transform.position);
        }, 0.2f, Vector3.zero);
    }

    /// <summary>
    /// Handles both cuts; whether bar "1" is still active tells them apart. The first cut drops the
    /// bar, brings the rest up and hands the knife back, the second ends the cutting.
    /// </summary>
    public void OnCutToolHover(SpriteDrag s)
    {
        var chocolate = NailPart("chocolate");
        var bar = chocolate != null ? chocolate.Find("1") : null;
        if (chocolate == null) return;
        HideMoveHand();
        // The knife is sent back and its collider turned off before the animation, so it cannot
        // cut again while the pieces move. The last callback of the first cut restores both.
        s.PauseDragState();
        s.EndDragAndBackPosition();
        var col = s.GetComponent<Collider2D>();
        if (col != null) col.enabled = false;
        PlayTool1("cut", 1f, 0f);
        var rest = chocolate.Find("2");
        if (bar != null && bar.gameObject.activeSelf)
        {
            SetActive(bar.Find("par"), true);
            StartCoroutine(DelayCallBack(0.3f, () =>
            {
                bar.TweenMoveY(-2f, 0.5f);
                bar.TweenRotate(new Vector3(0f, 0f, -90f), 0.5f).OnComplete(() =>
                {
                    bar.gameObject.SetActive(false);
                    if (rest == null) return;
                    rest.TweenMoveY(5.5f, 1f).OnComplete(() =>
                    {
                        var first = chocolate.Find("0");
                        if (first == null) return;
                        ObMoveAway(first, 0.2f, () => rest.TweenMove(Vector3.zero, 0.5f).OnComplete(() =>
                        {
                            ShowMoveHand(s.transform, rest, 0.5f);
                            s.ResumeDragState();
                            if (col != null) col.enabled = true;
                        }));
                    });
                });
            }));
            return;
        }
        // Reached when the bar is already gone, or was not found. Switching the knife off releases
        // MakeNailPolish, which then moves piece "3".
        s.gameObject.SetActive(false);
        SetActive(rest, false);
        var piece = chocolate.Find("3");
        if (piece == null) return;
        piece.gameObject.SetActive(true);
        if (piece.childCount > 0) ObMoveAway(piece.GetChild(0), 0.2f, null);
    }

    public void OnChoclateAssembleHover(SpriteDrag s)
    {
        s.PauseDragState();
        HideMoveHand();
        var layer = ChildSprite(NailPart("Finish"), 1);
        if (layer == null) return;
        // The drag is paused above so that the pointer does not pull against this move. The layer
        // turns white just before the piece vanishes, so the chocolate never seems to disappear.
        s.transform.TweenMove(layer.transform.position, 0.3f).OnComplete(() =>
        {
            layer.color = Color.white;
            s.gameObject.SetActive(false);
            PlayTool1("drop", 1f, 0f);
        });
    }

    public void OnNailpolishGlitterHover(CollisionTriggerTool c)
    {
        var finish = NailPart("Finish");
        var layer = ChildSprite(finish, 2);
        if (finish == null || layer == null) return;
        HideMoveHand();
        OnStirSounds("tool/drop_glitter");
        var own = c.transform.Find("0");
        // The fill shrinks at the rate the glitter layer gains alpha: 2 s of shaking takes 0.6 off
        // its scale and adds 0.6 to the layer.
        if (own != null) own.localScale -= Vector3.one * 0.3f * Time.deltaTime;
        AddAlpha(layer, 0.3f * Time.deltaTime);
        if (layer.color.a < 0.95f) return;
        layer.color = Color.white;
        finish.GetChild(1).gameObject.SetActive(false);
        finish.GetChild(0).gameObject.SetActive(false);
        // Just the renderer is turned off, because the glitter layer is a child of Finish and
        // would vanish with the whole object.
        var sr = finish.GetComponent<SpriteRenderer>();
        if (sr != null) sr.enabled = false;
        c.SetDragEnable(false);
        ObMoveAway(c.transform, 0.2f, null);
    }
}
