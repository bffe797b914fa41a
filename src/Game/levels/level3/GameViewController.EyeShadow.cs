/*
 * Plays the eye shadow step as one coroutine, MakeEyeShadow, which shows a tool or a part, gives a
 * hint and waits until that object is switched off or has left. The drag, hover and tap handlers
 * do the visible work and end those waits. The dough's look is held by its numbered children,
 * which are faded or switched as it is blended, flattened, cut and emptied. rollNum and
 * clickCutTimes carry the count of placed rollers and of cutter taps from one event to the next.
 */
using System.Collections;
using Engine;

namespace Level3;

// The eye shadow: two pushers squeeze six colour strips together, a rolling pin blends the dough, two rollers flatten
// it, a cutter stamps the shape out with two taps, a tap hands it to the eye shadow, a ball goes in and a kneading
// tool presses it through its stages.
public partial class GameViewController
{
    /// <summary>The progress key of the rolling.</summary>
    public const string EyeshadowDoughKey = "eyeshadowDough";

    /// <summary>
    /// Paths start at the eyeshadow field's object, so Shadow("eyeshadow") is a child that bears
    /// the same name and not that object itself.
    /// </summary>
    private Transform Shadow(string path) => Child(eyeshadow, path);

    /// <summary>The background's first child, which the make-up steps switch on.</summary>
    private Transform BgChild => Child(bg!, "0");

    /// <summary>
    /// The order matters, as later steps build on what handlers left behind: the shape can be
    /// tapped once the cutter has gone, and the ball goes into the part that OnClickColor has
    /// brought out.
    /// </summary>
    public IEnumerator MakeEyeShadow()
    {
        BgChild.gameObject.SetActive(true);
        eyeshadow.gameObject.SetActive(true);
        yield return new WaitForSeconds(1f);

        var left = Shadow("tools/left");
        var right = Shadow("tools/right");
        left.gameObject.SetActive(true);
        right.gameObject.SetActive(true);
        // The hint starts on the left, but the pushers may be used in either order; the loop below
        // waits until OnPushColor has hidden both.
        ShowMoveHand(left.position, left.position + Vector3.right, 0.5f);
        PlayVo(101, 0f);
        while (left.gameObject.activeSelf || right.gameObject.activeSelf) yield return null;

        PlayClickPar(eyeshadow);
        yield return new WaitForSeconds(0.3f);

        // The dough takes the place of the six strips here, after their 0.3 second slide has had
        // time to end.
        var dough = Shadow("Dough");
        dough.gameObject.SetActive(true);
        Shadow("0").gameObject.SetActive(false);
        AddCollisionTriggerToolTarget(roll, dough);
        yield return JumpIn(roll);

        PlayOldVo("11", 0f);
        TargetsHint(roll, HintGesture.Rub);
        yield return WaitOff(roll);

        var rollers = Shadow("tools/Roll");
        rollers.gameObject.SetActive(true);
        yield return new WaitForSeconds(1f);
        // Keep this order: OnRoll2Hover takes the tool's first collider for roller 0 and any other
        // for roller 1.
        AddCollisionTriggerToolTarget(roll2, rollers.GetChild(0));
        AddCollisionTriggerToolTarget(roll2, rollers.GetChild(1));
        yield return SlideIn(roll2, rollers.GetChild(0).position);
        PlayVo(102, 0f);
        yield return WaitOff(roll2);

        rollers.GetChild(0).TweenMoveX(0.3f, 0.5f).SetRelative().SetEase(Ease.Linear);
        rollers.GetChild(1).TweenMoveX(-0.3f, 0.5f).SetRelative().SetEase(Ease.Linear);
        // Both rollers move 0.3 inwards in the same half second, so waiting for this tween covers
        // theirs too. The dough gets narrower and taller, 0.9 by 1.1, as if squeezed, before it
        // fades to its flat picture.
        yield return dough.GetChild(1).TweenScale(new Vector3(0.9f, 1.1f, 1f), 0.5f).SetEase(Ease.Linear).WaitForCompletion();
        dough.GetComponent<SwitchChild>()?.ChangeChildActiveWithSpriteRenderFade(2, 0.2f);
        yield return new WaitForSeconds(0.5f);

        PlayClickPar(eyeshadow);
        yield return ToolJumpAway(rollers.GetChild(0), null, 0.3f).WaitForCompletion();
        yield return ToolJumpAway(rollers.GetChild(1), null, 0.3f).WaitForCompletion();

        AddCollisionTriggerToolTarget(cutTool, dough);
        yield return SlideIn(cutTool, dough.position);
        PlayVo(103, 0f);
        yield return WaitOff(cutTool);

        // Child 3 is the cut shape that OnCutToolHover has faded in. Its touch is enabled after
        // the cutter has left, and the tap leads to OnClickColor, which sends the dough away and
        // ends the wait.
        var shape = dough.GetChild(3);
        var touch = shape.GetComponent<SpriteTouch>();
        if (touch != null) touch.enabled = true;
        ShowClickHand(shape);
        yield return WaitOff(dough);

        yield return SlideIn(Shadow("board"));
        var shadow = Shadow("eyeshadow");
        // Undoes the lift of 2 that OnClickColor gave this child; change both distances together
        // or it will not come back to its place.
        yield return shadow.GetChild(0).TweenMoveY(-2f, 0.3f).SetRelative().WaitForCompletion();

        AddCollisionTriggerToolTarget(ball, shadow);
        AddCollisionTriggerToolTarget(knead2, shadow);
        yield return JumpIn(ball);
        ShowMoveHand(ball.position, shadow.position, 0.5f);
        yield return WaitOff(ball);

        knead2.gameObject.SetActive(true);
        PlayVo(105, 0f);
        var circle = Child(make!, "circleTip");
        circle.gameObject.SetActive(true);
        circle.position = shadow.position;
        TargetsHint(knead2, HintGesture.Rub);
        yield return WaitOff(knead2);

        circle.gameObject.SetActive(false);
        Shake(shadow, null, 0.15f, 1f);
        PlayVo(106, 0f);
        yield return new WaitForSeconds(1f);
        yield return WaitNextStep(null, 0.3f);
        AddADS();
        eyeshadow.gameObject.SetActive(false);
    }

    /// <summary>
    /// A pusher was pushed: its side's three strips slide together. The push is the first move of a drag on the pusher
    /// (the scene binds its drag-move event here).
    /// </summary>
    public void OnPushColor(SpriteDrag s)
    {
        HideMoveHand();
        // Hiding the pusher is the sign the coroutine's loop looks for, and it also tells the
        // other side's callback that no hint is needed here.
        s.gameObject.SetActive(false);
        PlayTool1("bounce", 1f, 0.3f);
        var strips = Shadow("0");
        var left = Shadow("tools/left");
        var right = Shadow("tools/right");
        // The outer strips travel furthest, so they close up towards the middle: strips 0, 1 and 2
        // move right by 0.6, 0.4 and 0.2, strips 3, 4 and 5 move left by 0.2, 0.4 and 0.6.
        if (s.name == "left")
            for (int i = 0; i < 3; i++)
                strips.GetChild(i).TweenMoveX(0.6f - 0.2f * i, 0.3f).SetRelative().OnComplete(() =>
                {
                    // The hand goes to the other pusher if that one is still waiting; after the
                    // second push neither branch shows it.
                    if (right.gameObject.activeSelf) ShowMoveHand(right.position, right.position + Vector3.left, 0.5f);
                });
        else if (s.name == "right")
            for (int i = 3; i < 6; i++)
                strips.GetChild(i).TweenMoveX(-0.2f * (i - 2), 0.3f).SetRelative().OnComplete(() =>
                {
                    if (left.gameObject.activeSelf) ShowMoveHand(left.position, left.position + Vector3.right, 0.5f);
                });
    }

    /// <summary>Rolling: the strips blend into one dough, 0.3 alpha a second of rubbing, shown on the HUD bar.</summary>
    public void OnRollHover(CollisionTriggerTool c)
    {
        OnStirSounds("tool/stir");
        indicator?.showProgress(EyeshadowDoughKey);
        var dough = Shadow("Dough");
        var raw = Sr(dough.GetChild(0));
        var blended = Sr(dough.GetChild(1));
        // From alpha 0 the blended sprite needs 0.95 / 0.3, about 3.2 seconds of rubbing, whatever
        // the frame rate.
        float d = 0.3f * Time.deltaTime;
        raw.color -= new Color(0f, 0f, 0f, d);
        blended.color += new Color(0f, 0f, 0f, d);
        indicator?.setProgress(EyeshadowDoughKey, blended.color.a);
        if (blended.color.a < 0.95f) return;
        PlayRandomParS(blended.transform);
        PlayAward(10, 0f);
        // The fade stops at about 0.95, so both colours and the bar are set to their exact ends;
        // otherwise a trace of the strips would stay and the bar would stop short.
        blended.color = Color.white;
        raw.color = Color.clear;
        indicator?.setProgress(EyeshadowDoughKey, 1f);
        c.SetDragEnable(false);
        c.drager?.BackPosition(UiDrag.DragBackEffect.Immediately, 0.5f);
        // The roll's leaving ends the coroutine's wait on it, so it is the last step.
        ToolJumpAway(roll, null, 0.3f);
    }

    public void OnRoll2Hover(CollisionTriggerTool c)
    {
        // The place is read before the move starts, because the callback runs later, when
        // currentCollider may have changed.
        int place = c.currentCollider == c.colliders[0] ? 0 : 1;
        var rollers = Shadow("tools/Roll");
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            PlayTool1("drop_roller", 1f, 0f);
            var at = rollers.GetChild(place);
            Sr(at).enabled = true;
            at.GetChild(0).gameObject.SetActive(false);
            c.drager?.BackPosition(UiDrag.DragBackEffect.Immediately, 0.5f);
            rollNum++;
            // The first roller makes the count 1 and the tool goes on to the other place; the
            // second makes it 2 and hiding the tool ends the wait.
            if (rollNum > 1)
            {
                roll2.gameObject.SetActive(false);
                return;
            }
            // Adding one modulo 2 swaps the places, 0 to 1 and 1 to 0. The drag comes back when
            // the tool has arrived, so it cannot be caught on its way.
            var other = rollers.GetChild((place + 1) % 2);
            ObsDomoveInAndWait(roll2, other.position, () => c.SetDragEnable(true), 0.2f);
        }, 0.2f, Vector3.zero);
    }

    public void OnCutToolHover(CollisionTriggerTool c)
    {
        cutTool.TweenScale(1.15f, 0.3f);
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            // The shape starts to fade in while the cutter still lies over it. From here the
            // cutter is tapped and no longer dragged, so its button and the tap hint come on.
            Shadow("Dough").GetComponent<SwitchChild>()?.ChangeChildActiveWithSpriteRenderFade(3, 1f);
            c.SetTouchEnable(true);
            var btn = cutTool.GetComponent<Button>();
            if (btn != null) btn.enabled = true;
            ShowClickHand(cutTool);
        }, 0.3f, Vector3.zero);
    }

    /// <summary>One tap of the cutter on the dough: it turns half round; the second tap has cut the shape.</summary>
    public void OnClickCutTool(Button btn)
    {
        HideClickHand();
        // The button is off during the one second turn, so a tap in mid-turn is not counted.
        btn.enabled = false;
        // k is the count before this tap: 0 for the first, which plays burst 1, and 1 for the
        // second, which plays burst 0.
        int k = clickCutTimes++;
        if (k < 2) PlayParS(Particle("clickSmallPar").GetChild(k == 0 ? 1 : 0), btn.transform);
        PlayTool1("cut", 1f, 0f);
        btn.transform.TweenLocalRotate(new Vector3(0f, 0f, -180f), 1f, RotateMode.FastBeyond360).SetRelative().OnComplete(() =>
        {
            // The field already includes this tap: after the first it is 1 and the button comes
            // back, after the second it is 2 and the cutter leaves.
            if (clickCutTimes < 2)
            {
                btn.enabled = true;
                ShowClickHand(btn.transform);
                return;
            }
            cutTool.GetComponent<UiDrag>()?.BackPosition(UiDrag.DragBackEffect.TweenPosition, 0.5f);
            // The delay equals the half second of the way back, so the jump starts from the tool's
            // resting place.
            After(0.5f, () =>
            {
                PlayAward(11, 0f);
                ToolJumpAway(cutTool, null, 0.3f);
            });
        });
    }

    /// <summary>The cut shape was tapped: it goes over to the eye shadow and the dough leaves.</summary>
    public void OnClickColor(SpriteTouch st)
    {
        st.enabled = false;
        HideClickHand();
        var dough = Shadow("Dough");
        // Child 4 replaces the cut shape at the moment the eye shadow appears, so the shape seems
        // to be lifted out of the dough.
        dough.GetComponent<SwitchChild>()?.ChangeChildActive(4);
        var shadow = Shadow("eyeshadow");
        shadow.gameObject.SetActive(true);
        PlayTool1("round_out", 1f, 0f);
        shadow.GetChild(0).TweenMoveY(2f, 0.3f).SetRelative().OnComplete(() =>
        {
            PlayVo(104, 0f);
            Shake(dough, () => ObMoveAway(dough, 0.2f, NoneCallBack), 0.15f, 1f);
        });
    }

    /// <summary>
    /// The ball is swapped for the picture of it inside the eye shadow, and hiding it ends the
    /// coroutine's wait.
    /// </summary>
    public void OnBallHover(CollisionTriggerTool c)
    {
        var inside = Shadow("eyeshadow").GetChild(0).GetChild(0);
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            ball.gameObject.SetActive(false);
            inside.gameObject.SetActive(true);
            PlayTool1("drop", 1f, 0f);
            PlayClickSmallPar(inside.position);
            Shake(inside, null, 0.15f, 1f);
        }, 0.3f, inside.position);
    }

    /// <summary>Pressing by stages: each rub shows the next stage once the one before has fully faded in.</summary>
    public void OnKnead2Hover(CollisionTriggerTool c)
    {
        HideMoveHand();
        OnStirSounds("tool/stir");
        var target = c.currentCollider!.transform;
        var stages = target.GetComponent<SwitchChild>()!;
        int i = stages.curIndex;
        int last = target.childCount - 1;
        // A stage must be at exactly full alpha before the next is started, so quick rubbing
        // cannot skip a fade. With four children the stages run 0, 1, 2, 3, and at 3 no further
        // one is asked for.
        if (i >= 0 && i < last && target.GetChild(i).GetComponent<SpriteRenderer>() is { } sr && sr.color.a == 1f)
            stages.ChangeChildActiveWithSpriteRenderFadeWithChidren(i + 1, 0.8f);
        // curIndex is read again here, because the call above may just have moved it to the last
        // stage.
        if (stages.curIndex != last) return;
        c.SetDragEnable(false);
        // The wait lets most of the last stage's 0.8 second fade be seen before the tool goes and
        // the coroutine continues.
        After(0.7f, () =>
        {
            PlayParS(Particle("bigPar3"), target.GetChild(0));
            knead2.gameObject.SetActive(false);
        });
    }
}
