/*
 * Runs the cutting board: items from handlefoodslist come in one by one, the knife cuts them, and
 * a press on the board sends the pieces into the bowl. washcounter is the index of the current
 * item and cutnum the strokes counted on it; both drive the branching. HandleItem starts the
 * sequence, and each knife hover enters OnKnifeHover, which picks the item's routine. Most
 * routines chain Approach, Stroke and Release through callbacks, then Finish, Collect and NextItem
 * once the item is done. Some items leave this chain for frying, boiling or another tool, and
 * ToDressing ends the board work.
 */
using System.Collections;
using Engine;

namespace Level4;

public sealed partial class GameViewController
{
    /// <summary>
    /// Indexes the list directly, so it is valid only while washcounter is below the list's count;
    /// HandleItem, KnifeHasStroke and NextItem check that before it is read.
    /// </summary>
    private Transform Item => handlefoodslist[washcounter];
    private Transform Board => bg!.Find("Board1")!;
    /// <summary>
    /// Holds the parts shown before cutting, while Piece holds the cut parts that CutPieceAni moves
    /// to the bowl. Both children must exist on an item whose routine asks for them.
    /// </summary>
    private static Transform Origin(Transform item) => item.Find("Origin")!;
    private static Transform Piece(Transform item) => item.Find("Piece")!;

    /// <summary>The board comes in, then item 0 and the knife.</summary>
    public void HandleItem()
    {
        Show(bg!.Find("Water"), false);
        Show(bg.Find("HandSick"), false);
        Show(bg.Find("WaterTap"), false);
        washcounter = 0;
        ObsDomoveInAndWait(Board, () =>
        {
            // With an empty list the board still comes in, but the sequence stops here because
            // Item would index past the end.
            if (handlefoodslist.Count == 0) return;
            var item = Item;
            ToolJumpIn(item, () =>
            {
                // A knife that is already active has been brought in before, so a second arrival
                // must not replay its jump and hint.
                if (knife!.gameObject.activeSelf) return;
                ToolJumpIn(knife, () =>
                {
                    AudioManager.Instance.StopMusicByPath("vocal/32");
                    ShowMoveHand(knife, item, 0.5f);
                }, 0.1f);
            }, 0.1f);
        }, 0.2f);
    }

    /// <summary>One knife stroke on the current board item, bound in the scene to the knife's hover listener.</summary>
    public void OnKnifeHover(SpriteDragHoverListener s)
    {
        // A drop where no stroke applies leaves the knife free instead of holding it for good.
        if (!KnifeHasStroke()) return;
        HideMoveHand();
        var drag = s.dragger!;
        // The drag is paused so the pointer cannot pull the knife away from the tweens that now
        // move it; Release resumes it once the stroke is over.
        drag.PauseDragState();
        PlayTargetMusicOcassional("vocal/33", 0.2f, 0.4f);
        var k = s.transform;
        var item = Item;
        // Item 5 has no case, because KnifeHasStroke has already turned it away.
        switch (washcounter)
        {
            case 0:
                // The slice is looked up with cutnum as it stands during the stroke; Release
                // raises cutnum only afterwards, so approach and effect agree on the same child.
                Approach(k, Piece(item).GetChild(cutnum), new Vector3(-0.5f, 1.5f, -0.05f), () => Stroke(k, () =>
                {
                    CutParticle(k);
                    FallingSlice(Piece(item).GetChild(cutnum), -30f);
                }, () => Release(drag, true, () =>
                {
                    // The last child is what remains after the final cut, so it needs no stroke of
                    // its own. With 5 children, strokes run at cutnum 0 to 3; the fourth makes
                    // cutnum 4, which is above 5 - 2, and the item is finished.
                    if (cutnum > Piece(item).childCount - 2) Finish(k, item, () => Collect(item, () => NextItem(false)));
                    else KnifeHint(item);
                })));
                break;
            case 1:
                // This item takes one long sweep instead of repeated strokes: the knife turns to
                // 100 degrees, starts left of the item and crosses to x = 2, and only then do the
                // pieces replace the whole. Nothing depends on a count here, so Release leaves
                // cutnum alone.
                k.TweenRotate(new Vector3(0f, 0f, 100f), 0.6f);
                k.TweenMove(item.position + new Vector3(-2f, 1f, 0f), 0.2f).OnComplete(() =>
                    k.TweenMoveX(2f, 0.4f).OnComplete(() =>
                    {
                        PlayParticleByPath("Particles/Line", Piece(item).position);
                        Show(Origin(item), false);
                        Show(Piece(item), true);
                        Release(drag, false, () => Finish(k, item, () => Collect(item, () => NextItem(true))));
                    }));
                break;
            case 2:
            case 4:
                // Item 2 needs three strokes and item 4 needs two. Each stroke swaps one Origin
                // child for the Piece child at the same index, so for item 2 the indices 0, 1 and
                // 2 are swapped and cutnum then equals 3.
                int need = washcounter == 2 ? 3 : 2;
                var offset = washcounter == 2 ? new Vector3(-0.5f, 1.5f, 0.05f) : new Vector3(-0.5f, 1.5f, -2f);
                // After item 4 comes item 5, which is not cut with the knife, so CarrotSetUp is
                // passed on to run at its arrival in place of KnifeBack.
                bool carrotNext = washcounter == 4;
                Approach(k, item, offset, () => Stroke(k, () =>
                {
                    CutParticle(k);
                    Show(Origin(item).GetChild(cutnum), false);
                    Show(Piece(item).GetChild(cutnum), true);
                }, () => Release(drag, true, () =>
                {
                    if (cutnum != need) { KnifeHint(item); return; }
                    Piece(item).TweenMoveX(0f, 0.1f);
                    Finish(k, item, () => Collect(item, () => NextItem(true, carrotNext ? CarrotSetUp : null)));
                })));
                break;
            case 3:
                ItemThree(k, drag, item);
                break;
            case 6:
                ItemSix(k, drag, item);
                break;
            case 7:
                ItemSeven(k, drag, item);
                break;
            case 8:
                ItemEight(k, drag, item);
                break;
            case 9:
                var mask = item.Find("Mask")!;
                Approach(k, mask, new Vector3(0f, 1.5f, -4f), () => Stroke(k, () =>
                {
                    PlayParticleByPath("Particles/Cut", k.position + new Vector3(-0.2f, 0f, 0f));
                    Piece(item).GetChild(cutnum).TweenScale(Vector3.one, 0.3f);
                    var m = mask.GetComponent<SpriteMask>();
                    // Each stroke takes 0.4 off the mask's width while the matching piece grows to
                    // full size, so the masked part shrinks as the slices appear.
                    if (m != null) m.maskSize = new Rect(m.maskSize.x, m.maskSize.y, m.maskSize.width - 0.4f, m.maskSize.height);
                }, () => Release(drag, true, () =>
                {
                    // Here each child gets its own stroke, unlike item 0: with 4 children the hint
                    // repeats at cutnum 1 to 3, and the item is finished at 4.
                    if (cutnum <= Piece(item).childCount - 1) { KnifeHint(item); return; }
                    ToolJumpAway(mask, null, 0.3f);
                    Piece(item).TweenMoveX(0f, 0.4f);
                    Finish(k, item, () => Collect(item, () => NextItem(false)));
                })));
                break;
            case 10:
                // The last item skips Finish and Collect: its pieces are not thrown into the bowl,
                // and ToDressing takes over after one stroke.
                Approach(k, item, new Vector3(0f, 1.5f, -4f), () => Stroke(k, () =>
                {
                    CutParticle(k);
                    Show(Piece(item).Find("1"), false);
                    Show(Piece(item).Find("2"), true);
                }, () => Release(drag, false, () =>
                {
                    k.TweenMoveX(6f, 0.5f).SetRelative().SetDelay(0.2f);
                    PlayAwardVo(false);
                    PlayRandomSmallParticle(item.position, true);
                    NextStep(() => ToDressing(item), 0.3f);
                })));
                break;
        }
    }

    /// <summary>Whether the current board item takes a knife stroke now (not the grated item, not a finished egg, not past the list).</summary>
    private bool KnifeHasStroke()
        => washcounter < handlefoodslist.Count && washcounter <= 10 && washcounter != 5 && !(washcounter == 6 && cutnum > 2);

    // ---------------------------------------------------------------- building blocks

    private static void Approach(Transform k, Transform anchor, Vector3 offset, Action then)
    {
        // Turn and move both last 0.6 seconds, so the knife is at its cutting angle when the move
        // completes and the callback runs. The target is computed once from the anchor's position
        // at the call and does not follow a moving anchor.
        k.TweenRotate(new Vector3(0f, 0f, 22f), 0.6f);
        k.TweenMove(anchor.position + offset, 0.6f).OnComplete(then);
    }

    /// <summary>
    /// The effect runs at the lowest point, 0.2 seconds in, and the follow-up after the knife is
    /// back up. Both moves are relative by the same 1.5, so the knife ends at the height Approach
    /// gave it.
    /// </summary>
    private static void Stroke(Transform k, Action effect, Action then)
    {
        AudioManager.Instance.PlaySoundEffect("Vo/cut", 1f, 0f);
        k.TweenMoveY(-1.5f, 0.2f).SetRelative().OnComplete(() =>
        {
            effect();
            k.TweenMoveY(1.5f, 0.2f).SetRelative().OnComplete(then);
        });
    }

    private void CutParticle(Transform k) => PlayParticleByPath("Particles/Cut", k.position + new Vector3(0.4f, 0f, 0f));

    /// <summary>
    /// Tilts the slice and hops it 0.2 to the right of where it is now, so slices keep their
    /// spacing instead of landing on one spot.
    /// </summary>
    private static void FallingSlice(Transform slice, float angle)
    {
        slice.TweenRotate(new Vector3(0f, 0f, angle), 0.3f);
        slice.TweenJump(slice.position + new Vector3(0.2f, 0f, 0f), 0.5f, 1, 0.4f);
    }

    /// <summary>A chop: the knife punches down and back (a plain downward punch, so it stays over the board).</summary>
    private static Tweener Chop(Transform k, float seconds)
        => k.TweenPunchPosition(new Vector3(0f, -1f, 0f), seconds, 1, 1f).SetEase(Ease.Linear);

    /// <summary>Lets the knife go (it returns as a released drag does); with <paramref name="count"/> the stroke counts.</summary>
    private void Release(SpriteDrag drag, bool count, Action then)
    {
        // The drag has to be resumed before it is ended and sent back, because OnKnifeHover paused
        // it. The angle is reset as well, or the tilt from Approach would stay on the knife.
        drag.ResumeDragState();
        drag.EndDragAndBackPosition();
        drag.transform.localEulerAngles = Vector3.zero;
        // Counting comes before the callback, so the end tests in the callbacks see the number of
        // finished strokes, not the index of the last one.
        if (count) cutnum++;
        then();
    }

    /// <summary>
    /// Sends the knife 6 units to the right, which the KnifeBack(6f) call in NextItem undoes. The
    /// collecting step starts only when the bowl has arrived at x = 0, since the hand and the
    /// pieces are aimed at it.
    /// </summary>
    private void Finish(Transform k, Transform item, Action collect)
    {
        k.TweenMoveX(6f, 0.5f).SetRelative().SetDelay(0.2f);
        PlayAwardVo(false);
        PlayRandomSmallParticle(item.position, true);
        bowl!.TweenMoveX(0f, 0.5f).SetEase(Ease.OutBack).OnComplete(collect);
    }

    /// <summary>The hand shows the way to the bowl (from <paramref name="handFrom"/>, else the item); a press on the board sends the pieces in.</summary>
    private void Collect(Transform item, Action next, Action? onPress = null, Transform? handFrom = null)
    {
        ShowMoveHand(handFrom ?? item, bowl!, 0.5f);
        SpriteTouchDownToolSet(clicktool2!, () =>
        {
            // The press area is hidden first, so that another press cannot start CutPieceAni a
            // second time for the same pieces.
            Show(clicktool2, false);
            HideMoveHand();
            onPress?.Invoke();
            StartCoroutine(CutPieceAni(Piece(item), next));
        }, Board.position);
    }

    /// <summary>The next board item jumps in and the knife comes back; with the end test, no further item means boiling.</summary>
    private void NextItem(bool endTest, Action? onArrival = null)
    {
        // The index moves on at once, but cutnum is reset only when the new item has landed; code
        // that runs in between sees the new item with the old count.
        washcounter++;
        if (washcounter >= handlefoodslist.Count)
        {
            // Without endTest, running past the list simply stops here and nothing further is
            // started.
            if (endTest) NextStep(StartBoil, 0.3f);
            return;
        }
        var item = Item;
        ToolJumpIn(item, () =>
        {
            cutnum = 0;
            // An arrival callback replaces the knife's return completely, so it has to bring in
            // the next tool or call KnifeBack itself.
            if (onArrival != null) { onArrival(); return; }
            KnifeBack(6f, item);
        }, 0.1f);
    }

    /// <summary>The hand from the knife back at its place to the item, for the item's next stroke.</summary>
    private void KnifeHint(Transform item) => ShowMoveHand(knife!, item, 0.5f);

    /// <summary>
    /// The move is relative, so it lands at the right place only if the knife was earlier moved the
    /// same distance to the right.
    /// </summary>
    private void KnifeBack(float distance, Transform to, string? voice = null)
        => knife!.TweenMoveX(-distance, 0.5f).SetRelative().OnComplete(() =>
        {
            if (voice != null) AudioManager.Instance.PlaySoundEffect(voice, 1f, 0f);
            ShowMoveHand(knife!, to, 0.5f);
        });

    /// <summary>Moves the children of <paramref name="t"/> one by one onto the bowl's landing points, then calls back.</summary>
    public IEnumerator CutPieceAni(Transform t, Action? callback)
    {
        var item = t.parent;
        // The pieces change parent before the item is switched off, otherwise they would vanish
        // along with it; keeping the world position avoids a visible jump.
        t.SetParent(bowl!, true);
        if (item != null) item.gameObject.SetActive(false);
        for (int i = 0; i < t.childCount; i++)
        {
            // Landing points are the bowl's children named from "1", so piece 0 flies to "1" and
            // piece 4 to "5". A piece without a matching point is carried along but does not jump.
            var spot = bowl!.Find((i + 1).ToString());
            if (spot != null) t.GetChild(i).TweenJump(spot.position, 3f, 1, 0.6f);
            yield return new WaitForSeconds(0.02f);
        }
        PlayAwardVo(false);
        PlayRandomSmallParticle(bowl!.position, true);
        // The 0.8 second delay outlasts the 0.6 second jumps, so the bowl leaves with its pieces
        // landed. The callback below does not wait for this, so the next item can arrive
        // meanwhile. Finish moves the bowl to an absolute x, so the -8 shifts do not add up.
        bowl.TweenMoveX(-8f, 0.4f).SetRelative().SetEase(Ease.OutBack).SetDelay(0.8f);
        callback?.Invoke();
    }

    public void ResetKnifeState() { }

    // ---------------------------------------------------------------- items with strokes of their own

    private void ItemThree(Transform k, SpriteDrag drag, Transform item)
    {
        var piece = Piece(item);
        int n = piece.childCount;
        // The item passes through three stages: uncovering, slicing, then a triple chop. With 6
        // children, slices fall at cutnum 0 to 3; the fourth makes cutnum 4, above 6 - 3, so the
        // next hover enters this branch.
        if (cutnum > n - 3)
        {
            Approach(k, piece, new Vector3(0f, 1f, -7f), () =>
            {
                for (int i = 0; i < 3; i++) AudioManager.Instance.PlaySoundEffect("Vo/cut", 1f, 0.4f * i);
                Chop(k, 0.6f).SetLoops(3, LoopType.Restart).OnComplete(() =>
                {
                    // The slices and the chopped result are children of the same Piece: all are
                    // scaled to zero and only the last, the result, is brought back.
                    for (int i = 0; i < n; i++) piece.GetChild(i).localScale = Vector3.zero;
                    if (n > 0) piece.GetChild(n - 1).localScale = Vector3.one;
                    Release(drag, false, () => Finish(k, item, () => Collect(item, () => NextItem(true))));
                });
            });
            return;
        }
        var origin = Origin(item);
        // The first stroke only removes this cover. Hiding it makes the test fail on the next
        // hover, so slicing starts then, and the stroke is left uncounted to keep cutnum at 0 for
        // the first slice. The spoon comes in between.
        if (origin.GetChild(0).gameObject.activeSelf)
        {
            Approach(k, piece.GetChild(cutnum), new Vector3(-0.5f, 1.5f, -0.05f), () => Stroke(k, () =>
            {
                CutParticle(k);
                Show(origin.GetChild(0), false);
            }, () => Release(drag, false, () =>
            {
                PlayRandomSmallParticle(origin.Find("1")!.position, true);
                k.TweenMoveX(6f, 0.5f).SetRelative().OnComplete(() =>
                    ToolJumpIn(spoon!, () => ShowMoveHand(spoon!, item, 0.5f), 0.1f));
            })));
            return;
        }
        Approach(k, piece.GetChild(cutnum), new Vector3(-0.5f, 1.5f, -0.05f), () => Stroke(k, () =>
        {
            CutParticle(k);
            FallingSlice(piece.GetChild(cutnum), -15f);
        }, () => Release(drag, true, () =>
        {
            // Once the last slice has fallen, the row is turned by 90 degrees, ready for the
            // triple chop of the next hover.
            if (cutnum > n - 3) piece.TweenRotate(new Vector3(0f, 0f, -90f), 0.4f);
            KnifeHint(item);
        })));
    }

    private void ItemSix(Transform k, SpriteDrag drag, Transform item)
    {
        var origin = Origin(item);
        var piece = Piece(item);
        // Three counted strokes take the egg through its states: opened, first two pieces, last
        // two pieces. At cutnum 3 KnifeHasStroke refuses the knife until NextItem resets the
        // count.
        switch (cutnum)
        {
            case 0:
                Approach(k, item, new Vector3(0f, 1f, 0f), () =>
                {
                    AudioManager.Instance.PlaySoundEffect("Vo/cut", 1f, 0f);
                    // Half of the 0.6 second chop, so the particles appear while the knife is
                    // down.
                    StartCoroutine(DelayCallBack(0.3f, () => PlayParticleByPath("Particles/Cut", origin.GetChild(0).position)));
                    Chop(k, 0.6f).OnComplete(() =>
                    {
                        origin.GetChild(0).localScale = Vector3.zero;
                        origin.GetChild(1).localScale = Vector3.one;
                        Release(drag, true, () => KnifeHint(item));
                    });
                });
                break;
            case 1:
                Approach(k, item, new Vector3(-0.5f, 1.5f, -0.1f), () => Stroke(k, () =>
                {
                    Show(piece.Find("1"), true);
                    Show(piece.Find("2"), true);
                    var sr = origin.Find("2")?.GetComponent<SpriteRenderer>();
                    if (sr != null) sr.enabled = false;
                }, () => Release(drag, true, () => KnifeHint(item))));
                break;
            // The arrival callback given to NextItem reads Item again instead of using the
            // captured item, because by then washcounter has moved on and the hand must point at
            // the new one. The pieces shrink to 0.8 of their size when the board is pressed.
            case 2:
                Approach(k, item, new Vector3(0.5f, 1.5f, -0.1f), () => Stroke(k, () =>
                {
                    Show(piece.Find("3"), true);
                    Show(piece.Find("4"), true);
                    Show(origin, false);
                }, () => Release(drag, true, () => Finish(k, item, () =>
                    Collect(item, () => NextItem(true, () => KnifeBack(6f, Item, "vocal/20")),
                        () => piece.TweenScale(piece.localScale * 0.8f, 0.6f))))));
                break;
        }
    }

    private void ItemSeven(Transform k, SpriteDrag drag, Transform item)
    {
        var origin = Origin(item);
        var piece = Piece(item);
        // The first stroke takes off the outer part, which slides away and fades; the pieces turn
        // upright only after the fade, when Origin is hidden.
        if (cutnum == 0)
        {
            Approach(k, origin, new Vector3(0f, 1f, -4f), () =>
            {
                AudioManager.Instance.PlaySoundEffect("Vo/cut", 1f, 0f);
                StartCoroutine(DelayCallBack(0.3f, () => PlayParticleByPath("Particles/Cut", origin.GetChild(0).position)));
                Chop(k, 0.6f).OnComplete(() =>
                {
                    var first = origin.GetChild(0);
                    first.TweenLocalMoveX(5f, 2f);
                    Sprite(first).TweenFade(0f, 1f).OnComplete(() =>
                    {
                        piece.TweenRotate(Vector3.zero, 0.4f);
                        Show(origin, false);
                    });
                    Release(drag, true, () => KnifeHint(item));
                });
            });
            return;
        }
        // The first stroke already used count 0, so slices lag by one: cutnum 1 cuts child 0. With
        // 5 children the item ends when cutnum reaches 5, after children 0 to 3 have fallen and
        // child 4 is left.
        var slice = piece.GetChild(cutnum - 1);
        Approach(k, slice, new Vector3(-0.5f, 1.5f, -0.05f), () =>
        {
            AudioManager.Instance.PlaySoundEffect("Vo/cut", 1f, 0f);
            PlayParticleByPath("Particles/Cut", slice.position);
            Chop(k, 0.2f).OnComplete(() =>
            {
                FallingSlice(slice, -30f);
                Release(drag, true, () =>
                {
                    if (cutnum <= piece.childCount - 1) { KnifeHint(item); return; }
                    k.TweenMoveX(6f, 0.5f).SetRelative().SetDelay(0.2f);
                    PlayAwardVo(false);
                    PlayRandomSmallParticle(item.position, true);
                    // NextItem is not used because frying comes next, so the index and the count
                    // are moved on by hand here before StartFry runs.
                    washcounter++;
                    cutnum = 0;
                    NextStep(StartFry, 0.3f);
                });
            });
        });
    }

    private void ItemEight(Transform k, SpriteDrag drag, Transform item)
    {
        var origin = Origin(item);
        if (cutnum <= 1)
        {
            var part = origin.GetChild(cutnum);
            Approach(k, part, new Vector3(-0.5f, 1.5f, -4f), () => Stroke(k, () =>
            {
                CutParticle(k);
                FallingSlice(part, -30f);
            }, () => Release(drag, true, () =>
            {
                // With three Origin children, two strokes bring cutnum to 2 and pass this test.
                // Children 0 and 2 then leave and the hand points at the middle one, so Origin
                // needs at least three children.
                if (cutnum <= origin.childCount - 2) { KnifeHint(item); return; }
                ToolJumpAway(origin.GetChild(0), null, 0.3f);
                ToolJumpAway(origin.GetChild(2), () =>
                {
                    PlayAwardVo(false);
                    PlayRandomSmallParticle(item.position, true);
                    ShowMoveHand(k, origin.GetChild(1), 0.5f);
                }, 0.3f);
            })));
            return;
        }
        var stab = item.Find("Stab")!;
        // From the third hover on, the knife goes to the right of the stab point and draws across
        // it from 1.5 to -1.5 in one second. The halved look replaces Origin only at the end, and
        // knife2 then takes over.
        k.TweenMove(stab.position + new Vector3(1.5f, 0f, -0.05f), 0.4f).OnComplete(() =>
        {
            AudioManager.Instance.PlaySoundEffect("Vo/cut", 1f, 0f);
            PlayParticleByPath("Particles/Line", stab.position);
            k.TweenMove(stab.position + new Vector3(-1.5f, 0f, -0.05f), 1f).OnComplete(() =>
            {
                Show(origin, false);
                Show(stab, true);
                PlayRandomSmallParticle(item.position, true);
                k.TweenMoveX(-6f, 0.4f).SetRelative();
                AudioManager.Instance.PlaySoundEffect("vocal/38", 1f, 0f);
                ObsDomoveInAndWait(knife2!, () => ShowMoveHand(knife2!, item, 0.5f), 0.2f);
            });
        });
    }

    /// <summary>After the last item: the bowl comes to the middle, the board leaves and the oil bottle comes.</summary>
    private void ToDressing(Transform item)
    {
        AddADS();
        Show(item, false);
        // The steps are nested so that each waits for the one before: the bowl is centred, the
        // board clears the space, the bowl sinks to y = -1, and only then is the oil offered with
        // a hint at the bowl's final place.
        bowl!.TweenMoveX(0f, 0.5f).SetEase(Ease.OutBack).OnComplete(() =>
            ObMoveAway(Board, 0.2f, () =>
                bowl!.TweenMoveY(-1f, 0.5f).OnComplete(() =>
                    ObsDomoveInAndWait(Oil!, () => ShowMoveHand(Oil!, bowl!, 0.5f), 0.2f))));
    }
}
