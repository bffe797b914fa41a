/*
 * Runs the making of the colour brush, from cutting the strip to putting the parts into the
 * outline. The MakeBrush coroutine brings in one tool at a time and waits for it to go, while the
 * tool's hover handler does the work and sends it away. The dough's children 0 to 3 are its raw,
 * kneaded, cut and glittered looks: each handler fades the next look in and then hides the one
 * before, so the tools must come in this order. At the end Assembling lets the dough and then the
 * strip's upper piece be dragged, and ColorBrushAssemble lands them.
 */
using System.Collections;
using Engine;

namespace Level3;

// The colour brush: a ruler cuts a strip at two marks, a dough is kneaded, cut and brushed with glitter, and the dough
// and the strip's upper piece are dragged into the outline, which turns to the front.
public partial class GameViewController
{
    private Transform Brushes(string path) => Child(colorBrush, path);

    public IEnumerator MakeBrush()
    {
        BgChild.gameObject.SetActive(true);
        colorBrush.gameObject.SetActive(true);
        yield return new WaitForSeconds(1f);

        var strip = Brushes("0");
        yield return SlideIn(strip);
        var up = Brushes("0/up");
        var down = Brushes("0/down");
        var dough = Brushes("Dough");
        var glitter = Brushes("Glitter");
        // The order of these calls matters, because the handlers tell targets apart by index: the
        // ruler's first is the upper mark, and the second brush's first is the glitter and its
        // second the dough.
        AddCollisionTriggerToolTarget(ruler, up);
        AddCollisionTriggerToolTarget(ruler, down);
        AddCollisionTriggerToolTarget(knead3, dough);
        AddCollisionTriggerToolTarget(knife3, dough);
        AddCollisionTriggerToolTarget(brush2, glitter);
        AddCollisionTriggerToolTarget(brush2, dough);
        yield return SlideIn(ruler, Child(up, "line").position);
        PlayVo(107, 0f);
        Child(up, "line").gameObject.SetActive(true);
        Child(down, "line").gameObject.SetActive(true);
        yield return WaitOff(ruler);

        // Only the upper piece is used further, so the lower and middle pieces leave and the upper
        // one moves up by 0.5.
        ObMoveAway(down, 0.2f, null);
        yield return ObMoveAway(Brushes("0/mid"), 0.2f, null).WaitForCompletion();
        yield return up.TweenMoveY(0.5f, 0.5f).SetRelative().WaitForCompletion();

        yield return SlideIn(dough);
        knead3.gameObject.SetActive(true);
        PlayVo(108, 0f);
        TargetsHint(knead3, HintGesture.Rub);
        yield return WaitOff(knead3);
        yield return new WaitForSeconds(0.3f);

        yield return SlideIn(knife3, dough, HintGesture.Rub);
        yield return WaitOff(knife3);

        yield return SlideIn(glitter);
        yield return SlideIn(brush2, glitter.position);
        PlayVo(109, 0f);
        yield return WaitOff(brush2);

        // The dough moves down and shrinks to 0.8, the same scale that ColorBrushAssemble gives it
        // on landing.
        dough.TweenMoveY(-2f, 0.5f).SetRelative();
        yield return null;
        dough.TweenScale(0.8f, 0.5f);
        var finish = Brushes("finish");
        yield return SlideIn(finish);

        yield return Assembling(dough, finish);
        yield return finish.TweenLocalMoveY(0f, 0.3f).WaitForCompletion();
        yield return Assembling(up, finish);
        // Minus 450 degrees is one full clockwise turn and a quarter more. FastBeyond360 keeps the
        // full turn, which a shortest-way rotation would drop.
        yield return finish.TweenRotate(new Vector3(0f, 0f, -450f), 1f, RotateMode.FastBeyond360).SetRelative().WaitForCompletion();
        yield return finish.TweenMove(new Vector3(0f, 0f, -1f), 0.5f).WaitForCompletion();
        PlayVo(110, 0f);
        PlayRandomParS(finish);
        yield return new WaitForSeconds(1f);
        yield return WaitNextStep(null, 0.3f);
        colorBrush.gameObject.SetActive(false);
    }

    /// <summary>Lets the player drag <paramref name="piece"/> onto the outline and waits until it is in.</summary>
    private IEnumerator Assembling(Transform piece, Transform finish)
    {
        // Collider, drag and hover listener are switched on only when the piece's turn comes,
        // which keeps the order of dough first and strip second. A piece that lacks one of them
        // skips it.
        var col = piece.GetComponent<Collider2D>();
        if (col != null) col.enabled = true;
        var drag = piece.GetComponent<SpriteDrag>();
        if (drag != null) drag.enabled = true;
        var listener = piece.GetComponent<SpriteDragHoverListener>();
        if (listener != null) listener.enabled = true;
        ShowMoveHand(piece.position, finish.position, 0.5f);
        var marker = Particle("circleTip");
        PlayParS(marker, piece);
        // ColorBrushAssemble ends this wait when it turns the landed piece off.
        yield return WaitOff(piece);
        // The marker loops: it goes with the piece, so that no stars twinkle over the empty place later.
        marker.GetComponent<ParticleSystem>()?.Stop(true, true);
    }

    public void OnRulerHover(CollisionTriggerTool c)
    {
        var t = c.currentCollider!.transform;
        // Which mark was hit is settled now, because the last callback needs it after the current
        // collider has been removed.
        bool first = c.currentCollider == c.colliders[0];
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            PlayTool1("cut", 1f, 0.7f);
            t.GetChild(0).gameObject.SetActive(false);
            // The upper piece moves up and the lower one down, away from the cut. The move ends at
            // 0.95 seconds, just before the ruler's strokes do.
            t.TweenMoveY(first ? 0.3f : -0.3f, 0.2f).SetRelative().SetDelay(0.75f);
            // Four yoyo legs of 0.25 seconds make two strokes in 1 second and leave the ruler at
            // the height where it began.
            ruler.TweenMoveY(-0.2f, 0.25f).SetRelative().SetLoops(4, LoopType.Yoyo).OnComplete(() =>
            {
                c.RemoveCurrentCollider(null, false);
                c.drager?.BackPosition(UiDrag.DragBackEffect.TweenPosition, 0.5f);
                After(0.5f, () =>
                {
                    rulerTimes++;
                    // After the first cut the ruler can be dragged again and the hand points to
                    // the other mark; after the second it leaves, and MakeBrush goes on.
                    if (rulerTimes < 2)
                    {
                        c.SetDragEnable(true);
                        var other = first ? c.colliders[1] : c.colliders[0];
                        ShowMoveHand(ruler.position, other.transform.position, 0.5f);
                    }
                    else ObMoveAway(ruler, 0.2f, null);
                });
            });
        }, 0.3f, new Vector3(0f, 0.2f, 0f) + t.GetChild(0).localPosition);
    }

    /// <summary>Kneading the brush's dough: its raw look pulses by report count while the kneaded look fades in.</summary>
    public void OnKnead3Hover(CollisionTriggerTool c)
    {
        OnStirSounds("tool/stir");
        var ht = c.GetComponent<HandleTarget>()!;
        int n = ht.userInteger++;
        var dough = Brushes("Dough");
        // The scale swings between 0.9 and 1.1, with one full swing in about 21 reports. It
        // follows the count and not the clock, so the dough moves only while it is being kneaded.
        float a = 1f + 0.1f * MathF.Sin(0.3f * n);
        dough.GetChild(0).localScale = new Vector3(a, a, 1f);
        // The kneaded look takes 98 percent of the swing, so at 1.1 it is 1.098.
        float b = a + 0.02f * (1f - a);
        dough.GetChild(1).localScale = new Vector3(b, b, b);
        var kneaded = Sr(dough.GetChild(1));
        // Adds 0.35 alpha per second of contact, so from clear it takes about 2.7 seconds to reach
        // the 0.95 at which the look snaps to full.
        kneaded.color += new Color(0f, 0f, 0f, 0.35f * Time.deltaTime);
        if (kneaded.color.a < 0.95f) return;
        PlayParS(Particle("boom1"), kneaded.transform);
        kneaded.color = Color.white;
        dough.GetChild(0).gameObject.SetActive(false);
        c.SetDragEnable(false);
        knead3.gameObject.SetActive(false);
    }

    public void OnKnife3Hover(CollisionTriggerTool c)
    {
        OnStirSounds("tool/cut");
        var dough = Brushes("Dough");
        var cut = Sr(dough.GetChild(2));
        // The cut look fades in over the kneaded one at the kneading's rate; the kneaded look must
        // stay on until the cut one is opaque, or the dough would show through as half faded.
        cut.color += new Color(0f, 0f, 0f, 0.35f * Time.deltaTime);
        if (cut.color.a < 0.95f) return;
        PlayRandomParS(cut.transform);
        cut.color = Color.white;
        dough.GetChild(1).gameObject.SetActive(false);
        c.SetDragEnable(false);
        ToolJumpAway(knife3, null, 0.3f);
    }

    public void OnBrush2Hover(CollisionTriggerTool c)
    {
        var tip = Child(brush2, "0").GetComponent<Image>()!;
        // The tip's alpha tells the two phases apart: below 1 the brush still has to be dipped and
        // only the glitter counts, at 1 it is loaded and only the dough counts.
        if (tip.color.a != 1f)
        {
            if (c.currentCollider != c.colliders[0]) return;
            brush2.TweenLocalRotate(new Vector3(0f, 0f, 40f), 0.3f);
            CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
            {
                // The two fades start at 0.25 and 0.75 seconds, when the brush is at the bottom of
                // its two dips, and add 0.5 each. A tip that starts clear is thus at alpha 1 after
                // the second.
                tip.TweenFade(0.5f, 0.2f).SetRelative().SetDelay(0.25f);
                tip.TweenFade(0.5f, 0.2f).SetRelative().SetDelay(0.75f);
                PlayTool1("stir1", 1f, 0.2f);
                PlayTool1("stir1", 1f, 0.7f);
                brush2.TweenMoveY(-0.2f, 0.25f).SetRelative().SetLoops(4, LoopType.Yoyo).OnComplete(() =>
                {
                    c.drager?.BackPosition(UiDrag.DragBackEffect.TweenPosition, 0.5f);
                    After(0.5f, () => ObMoveAway(Brushes("Glitter"), 0.2f, () =>
                    {
                        Child(brush2, "Part").gameObject.SetActive(true);
                        // Dragging comes back only after the glitter has left, so the loaded brush
                        // goes straight on to the dough.
                        c.SetDragEnable(true);
                        // The glitter is gone: the dough is the target left.
                        c.RemoveTargetCollider(c.colliders[0], null, false);
                        TargetsHint(brush2, HintGesture.Rub);
                    }));
                });
            }, 0.3f, new Vector3(-0.2f, 0.7f, 0f));
            return;
        }
        if (c.currentCollider != c.colliders[1]) return;
        OnStirSounds("tool/brush");
        var dough = Brushes("Dough");
        var coat = Sr(dough.GetChild(3));
        coat.color += new Color(0f, 0f, 0f, 0.35f * Time.deltaTime);
        if (coat.color.a < 0.95f) return;
        coat.color = Color.white;
        PlayRandomParS(coat.transform);
        dough.GetChild(2).gameObject.SetActive(false);
        c.SetDragEnable(false);
        c.drager?.BackPosition(UiDrag.DragBackEffect.TweenPosition, 0.5f);
        After(0.5f, () => ObMoveAway(brush2, 0.2f, null));
    }

    /// <summary>Shows the HUD's hand tip again after a drop that left the tool draggable (scene data may bind it).</summary>
    public void OnDropBrush(CollisionTriggerTool c)
    {
        // A tool that a handler has locked, or one without a drager, gets no hint.
        if (c.drager == null || !c.drager.canDrag) return;
        var hand = LevelPageManager.Instance != null && LevelPageManager.Instance.uiController != null ? LevelPageManager.Instance.uiController.handTip : null;
        if (hand != null) hand.gameObject.SetActive(true);
    }

    /// <summary>A piece dropped on the outline: it slides in from below ("Dough") or above and shows there.</summary>
    public void ColorBrushAssemble(SpriteDrag s)
    {
        HideMoveHand();
        s.PauseDragState();
        var piece = s.transform;
        if (piece.name == "Dough") piece.TweenScale(0.8f, 0.3f);
        // The landing place is the outline's child with the piece's own name, so the names must
        // match.
        var place = Child(colorBrush, "finish/" + piece.name);
        var p = place.position;
        // The dough waits 1.2 below its place and the strip 3 above it, then each slides in over
        // 0.3 seconds.
        float h = piece.name == "Dough" ? -1.2f : 3f;
        piece.TweenMove(p + new Vector3(0f, h, 0f), 0.5f).OnComplete(() =>
        {
            PlayTool1("drop_cookie", 1f, 0.1f);
            piece.TweenMove(p, 0.3f).OnComplete(() =>
            {
                // The piece gives way to the outline's own picture of it, which turns and moves
                // with the outline afterwards. Turning the piece off also lets Assembling go on.
                piece.gameObject.SetActive(false);
                Sr(place).enabled = true;
                PlayClickPar(place);
            });
        });
    }
}
