/*
 * Plays the eyelash tool step as one coroutine, MakeEyelashTool, in two halves: a dough is cut,
 * kneaded and swung apart, then a brush is put together from a ball, a stick, a head and a dough
 * piece. The coroutine brings each tool in and waits for it to go; the handlers below cross-fade
 * or swap sprites and then hide or send away that tool. The halves are the children "0" and
 * "Brush" of eyelash, and the first is hidden before the second slides in.
 */
using System.Collections;
using Engine;

namespace Level3;

// The eyelash tool: a dough cut in two, kneaded and swung apart; then a ball turns into the stick, the stick goes on
// the base, the head is kneaded and cut, a tap lifts it, a dough piece is set on it and the finished tool slides in.
public partial class GameViewController
{
    /// <summary>
    /// Paths depend on the names and nesting in the scene, and the coroutine and the handlers look
    /// up the same ones, so a renamed child has to be changed in both.
    /// </summary>
    private Transform Lash(string path) => Child(eyelash, path);

    /// <summary>The burst child the head's kneading plays (the fifth of "randomPaS").</summary>
    public const int KneadBurst = 4;

    /// <summary>
    /// Each part of the brush is switched on by the step before it, so the steps cannot be
    /// reordered: the head appears when the stick lands, is kneaded, is cut, and can be tapped
    /// after that.
    /// </summary>
    public IEnumerator MakeEyelashTool()
    {
        BgChild.gameObject.SetActive(true);
        yield return new WaitForSeconds(1f);
        yield return SlideIn(eyelash);

        var first = Lash("0");
        var line = Lash("0/line");
        AddCollisionTriggerToolTarget(cutTool2, Lash("0/Col"));
        line.gameObject.SetActive(true);
        cutTool2.gameObject.SetActive(true);
        PlayVo(111, 0f);
        ShowMoveHand(cutTool2.position, line.position, 0.5f);
        yield return WaitOff(cutTool2);
        // Gives the 0.2 second shifts started by OnCutTool2Hover time to end, so they do not pull
        // against the moves below.
        yield return new WaitForSeconds(0.3f);

        var top = Lash("0/0");
        var bottom = Lash("0/1");
        // The halves move one after the other, each to a fixed point 0.6 above or below the
        // centre, whatever small shift the cut gave them.
        yield return top.TweenMove(new Vector3(0f, 0.6f, -0.01f), 0.5f).WaitForCompletion();
        yield return bottom.TweenMove(new Vector3(0f, -0.6f, -0.01f), 0.5f).WaitForCompletion();

        AddCollisionTriggerToolTarget(knead4, first);
        knead4.gameObject.SetActive(true);
        TargetsHint(knead4, HintGesture.Rub);
        yield return WaitOff(knead4);

        top.TweenMoveX(-1f, 0.5f);
        top.TweenRotate(new Vector3(0f, 0f, 90f), 0.5f);
        bottom.TweenMove(new Vector3(1f, 0f, 0f), 0.5f);
        // The four tweens start together and each lasts half a second, so waiting for the last one
        // covers them all.
        yield return bottom.TweenRotate(new Vector3(0f, 0f, -90f), 0.5f).WaitForCompletion();
        Shake(top, null, 0.15f, 1f);
        Shake(bottom, null, 0.15f, 1f);
        PlayParS(Particle("bigPar9"), Vector3.zero);
        yield return new WaitForSeconds(1f);
        yield return WaitNextStep(null, 0.3f);

        first.gameObject.SetActive(false);
        BgChild.gameObject.SetActive(false);
        yield return new WaitForSeconds(1f);
        var brushPart = Lash("Brush");
        yield return SlideIn(brushPart);

        var ballPlace = Lash("Brush/0");
        AddCollisionTriggerToolTarget(ball2, ballPlace);
        yield return SlideIn(ball2, ballPlace.GetChild(0).position);
        yield return WaitOff(ball2);

        // The stick's target is registered while the ball is still turning into it, before the
        // stick can be seen.
        AddCollisionTriggerToolTarget(stick, Lash("Brush/1/bottom"));
        ballPlace.TweenRotate(new Vector3(0f, 0f, 90f), 0.5f);
        // Parent and child scale against each other: 0.8 times 1.2 leaves the child at about 0.96
        // of its size, while the place itself shrinks more.
        ballPlace.TweenScale(0.8f, 0.5f).SetEase(Ease.Linear);
        ballPlace.GetChild(0).TweenScale(1.2f, 0.5f).SetEase(Ease.Linear);
        ballPlace.GetChild(0).TweenLocalRotate(new Vector3(0f, 0f, 90f), 0.5f);
        // The ball ends at the stick's x and y but keeps its own depth. That way the swap below
        // happens on the spot and looks like one object changing.
        yield return ballPlace.TweenMove(new Vector3(stick.position.x, stick.position.y, ballPlace.position.z), 0.5f).WaitForCompletion();

        ballPlace.gameObject.SetActive(false);
        stick.gameObject.SetActive(true);
        var stickBase = Lash("Brush/1");
        yield return SlideIn(stickBase);
        ShowMoveHand(stick.position, stickBase.position, 0.5f);
        yield return WaitOff(stick);
        yield return new WaitForSeconds(0.5f);

        var col = Lash("Brush/1/col");
        var head = Lash("Brush/1/1");
        AddCollisionTriggerToolTarget(knead5, col);
        var click2 = Particle("Click2");
        click2.position += Vector3.up;
        knead5.gameObject.SetActive(true);
        PlayVo(112, 0f);
        TargetsHint(knead5, HintGesture.Rub);
        yield return WaitOff(knead5);

        AddCollisionTriggerToolTarget(scissor, col);
        yield return SlideIn(scissor, HintGesture.Rub);
        PlayVo(113, 0f);
        yield return WaitOff(scissor);

        // Child 2 is the cut head that OnScissorHover has faded in; its touch comes on after the
        // scissors have left, so a tap cannot lift it half cut.
        var lift = head.GetChild(2);
        var touch = lift.GetComponent<SpriteTouch>();
        if (touch != null) touch.enabled = true;
        ShowClickHand(lift);
        // The wait is on the base and not on the head, because OnClickBrush sends the base away
        // when the lift has ended.
        yield return WaitOff(Lash("Brush/1/bottom"));

        AddCollisionTriggerToolTarget(eyelashDough, col);
        // The hand ends over the head's collider, the target that takes the piece (a unit below the head misses it once the head is lifted).
        yield return SlideIn(eyelashDough, col.position);
        yield return WaitOff(eyelashDough);

        PlayVo(114, 0f);
        var done = Lash("Brush/2");
        yield return SlideIn(done);
        PlayRandomParS(done);
        yield return new WaitForSeconds(2f);
        yield return WaitNextStep(null, 0.3f);
        AddADS();
        eyelash.gameObject.SetActive(false);
    }

    /// <summary>The cutter cuts the moment it reaches the line; it does not slide onto it.</summary>
    public void OnCutTool2Hover(CollisionTriggerTool c)
    {
        var target = c.currentCollider!.transform;
        // Hiding the cutter at once ends the coroutine's wait; the tweens below go on by
        // themselves.
        c.gameObject.SetActive(false);
        target.GetChild(0).gameObject.SetActive(true);
        PlayTool1("cut", 1f, 0f);
        Lash("0/line").gameObject.SetActive(false);
        Lash("0/0").TweenMoveX(-0.15f, 0.2f).SetRelative();
        Lash("0/1").TweenMoveX(0.15f, 0.2f).SetRelative();
    }

    /// <summary>
    /// One rub report fades the raw halves out and their kneaded children in. The second child
    /// stands for both, since the two gain the same alpha in each call.
    /// </summary>
    public void OnKnead4Hover(CollisionTriggerTool c)
    {
        OnStirSounds("tool/stir");
        var halves = new[] { Sr(Lash("0/0")), Sr(Lash("0/1")) };
        var kneaded = new[] { Sr(Lash("0/0").GetChild(0)), Sr(Lash("0/1").GetChild(0)) };
        foreach (var h in halves) h.color -= new Color(0f, 0f, 0f, 0.3f * Time.deltaTime);
        foreach (var k in kneaded) k.color += new Color(0f, 0f, 0f, 0.35f * Time.deltaTime);
        // From alpha 0 this takes about 2.7 seconds. A half that began at full alpha has then lost
        // about 0.8 and is still faintly visible, so it has to be switched off below.
        if (kneaded[1].color.a < 0.95f) return;
        PlayClickPar(kneaded[0].transform);
        // The renderers are turned off and not the objects, because the kneaded sprites are
        // children of the halves and would vanish with them.
        foreach (var h in halves) h.enabled = false;
        foreach (var k in kneaded) k.color = Color.white;
        c.gameObject.SetActive(false);
    }

    /// <summary>
    /// The ball is swapped for the first child of its target, the same child that the coroutine
    /// then turns and scales into the stick.
    /// </summary>
    public void OnBall2Hover(CollisionTriggerTool c)
    {
        var target = c.currentCollider!.transform;
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            c.gameObject.SetActive(false);
            target.GetChild(0).gameObject.SetActive(true);
        }, 0.5f, target.GetChild(0).localPosition);
    }

    /// <summary>
    /// Landing switches the head on, which the kneading, cutting and lifting steps work on; hiding
    /// the stick lets the coroutine go on to them.
    /// </summary>
    public void OnStickHover(CollisionTriggerTool c)
    {
        var target = c.currentCollider!.transform;
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            c.gameObject.SetActive(false);
            PlayTool1("drop_cookie", 1f, 0f);
            Lash("Brush/1/1").gameObject.SetActive(true);
            PlayParS(Particle("dec2"), target);
        }, 0.3f, new Vector3(0f, 1f, 0f));
    }

    /// <summary>
    /// The kneaded sprite and its child gain alpha at the same rate, so testing the first is enough
    /// for both.
    /// </summary>
    public void OnKnead5Hover(CollisionTriggerTool c)
    {
        OnStirSounds("tool/stir");
        var head = Lash("Brush/1/1");
        var raw = Sr(head.GetChild(0));
        var kneaded = Sr(head.GetChild(1));
        var kneadedTop = Sr(head.GetChild(1).GetChild(0));
        float d = Time.deltaTime;
        raw.color -= new Color(0f, 0f, 0f, 0.3f * d);
        kneaded.color += new Color(0f, 0f, 0f, 0.35f * d);
        kneadedTop.color += new Color(0f, 0f, 0f, 0.35f * d);
        if (kneaded.color.a < 0.95f) return;
        // A burst group with fewer children than the burst asks for plays its last one.
        var group = Particle("randomPaS");
        // With three children the index is 2, with eight it is 4. An empty group would give -1,
        // hence the check on the count.
        if (group.childCount > 0) PlayRandomParS(Math.Min(KneadBurst, group.childCount - 1), kneaded.transform.position);
        // The raw head is a sibling of the kneaded one, so here the whole object can go off
        // without hiding the new picture.
        head.GetChild(0).gameObject.SetActive(false);
        kneaded.color = Color.white;
        kneadedTop.color = Color.white;
        c.gameObject.SetActive(false);
    }

    /// <summary>
    /// The cut head comes in faster than the kneaded one goes, 0.35 against 0.25 a second, so the
    /// head does not look thin in between. When the cut reaches 0.95 the old one is still at about
    /// 0.3 if it began full, and is switched off.
    /// </summary>
    public void OnScissorHover(CollisionTriggerTool c)
    {
        OnStirSounds("tool/scissors");
        var head = Lash("Brush/1/1");
        var cut = Sr(head.GetChild(2));
        float d = Time.deltaTime;
        cut.color += new Color(0f, 0f, 0f, 0.35f * d);
        Sr(head.GetChild(1)).color -= new Color(0f, 0f, 0f, 0.25f * d);
        Sr(head.GetChild(1).GetChild(0)).color -= new Color(0f, 0f, 0f, 0.25f * d);
        if (cut.color.a < 0.95f) return;
        head.GetChild(1).gameObject.SetActive(false);
        cut.color = Color.white;
        c.SetDragEnable(false);
        c.drager?.BackPosition(UiDrag.DragBackEffect.TweenPosition, 0.5f);
        // Starts when the half second return is over, so the two moves do not overlap; the
        // scissors' leaving then ends the wait.
        After(0.5f, () => ObMoveAway(scissor, 0.2f, null));
    }

    /// <summary>The dough piece moves itself onto the head: under its landing point first, then onto it.</summary>
    public void OnEyelashDoughHover(CollisionTriggerTool c)
    {
        c.SetDragEnable(false);
        // The landing point is read now, after the tap has lifted the head; a position taken
        // earlier in the step would lie too low.
        var spot = Lash("Brush/1/1/blue2").GetChild(0);
        var l = spot.position;
        var t = c.transform;
        // The piece comes up from one unit below in two moves, 0.5 and 0.3 seconds, and keeps its
        // own depth throughout. Then it is swapped for the picture on the head, and hiding it ends
        // the coroutine's wait.
        t.TweenMove(new Vector3(l.x, l.y - 1f, t.position.z), 0.5f).OnComplete(() =>
            t.TweenMove(new Vector3(l.x, l.y, t.position.z), 0.3f).OnComplete(() =>
            {
                c.gameObject.SetActive(false);
                spot.gameObject.SetActive(true);
                PlayClickPar(spot);
            }));
    }

    /// <summary>The head was tapped: it lifts and the base leaves.</summary>
    public void OnClickBrush(SpriteTouch st)
    {
        HideClickHand();
        // The touch goes off before the tween, because the lift is relative and a second tap would
        // raise the head by another 0.8.
        st.enabled = false;
        PlayClickSmallPar(st.transform.position);
        st.transform.TweenMoveY(0.8f, 0.5f).SetRelative().OnComplete(() => ObMoveAway(Lash("Brush/1/bottom"), 0.2f, null));
    }
}
