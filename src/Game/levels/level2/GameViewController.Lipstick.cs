/*
 * Runs the lipstick phase as a chain of callbacks, where each step arms a tap or shows a drag hint
 * and the next step starts from the completion of a tween. MakeLolipop opens it, and ChoseATool,
 * OpenBag and UnwrapLolipop follow one another up to the hammer. From there the public hover
 * handlers carry the story on, with MeltCandy, PourCandy and FreezeLipstick between them.
 * FreezeDone, in the main part of the class, takes the mould out of the freezer and arms
 * OpenBlingBox. Progress is kept in hammercount and isMatchOnFire, and an idle hint set by
 * RepeatHint has to be cleared once its action is done.
 */
using Engine;

namespace Level2;

/// <summary>
/// The lipstick: a candy variant picked from a row of icons, the bag, the lollipop, three hammer hits, the candle
/// warmer lit with a match, the melt poured into the mould, the first freezer and the glitter box.
/// </summary>
public partial class GameViewController
{
    public void MakeLolipop()
    {
        AddADS();
        cube.gameObject.SetActive(false);
        caiban.gameObject.SetActive(false);
        ExtraToolIconsAddFun(chose, "ChoseATool");
        // Input is blocked while the icons slide in. The block is lifted only in the callback,
        // which ChoseMoveIn runs from the landing of the last icon, so the row needs at least one
        // ToolIconButton for the level to go on.
        BlockLayer.Show("BlockLayer2");
        ChoseMoveIn<ToolIconButton>(chose, () =>
        {
            BlockLayer.Remove(0);
            AudioManager.Instance.PlaySoundEffect("vocal/26", 1f, 0f);
            // The tapping hand shows that an icon is to be chosen.
            var first = chose.GetComponentInChildren<ToolIconButton>();
            if (first != null) ShowClickHand(first.transform);
        });
    }

    /// <summary>A variant icon clicked: the row leaves, every variant sprite of the level takes the choice, the bag jumps in.</summary>
    public void ChoseATool(Transform t)
    {
        HideClickHand();
        ClearIdleHint();
        BlockLayer.Show("BlockLayer2");
        BlockLayer.Remove(0.9f);
        AudioManager.Instance.PlaySoundEffect("tool/candy_out", 1f, 0.1f);
        AudioManager.Instance.PlaySoundEffect("tool/candy_out", 1f, 0.3f);
        var row = t.parent!;
        for (int k = 0; k < row.childCount; k++)
        {
            var icon = row.GetChild(k);
            var button = icon.GetComponent<ToolIconButton>();
            // A disabled button keeps a second click from starting the choice again while the row
            // is still leaving.
            if (button != null) button.enabled = false;
            // Each icon leaves on its own side of the screen.
            float targetX = icon.position.x < 0f ? -8f : 8f;
            // Departures are staggered by sibling order: the third icon (k = 2) starts after 0.2 s
            // and is gone at 0.8 s.
            icon.TweenMoveX(targetX, 0.6f).SetDelay(k * 0.1f).SetEase(Ease.InBack, 0.5f);
        }
        // The icon's object name is the variant number, counted from 1, so "3" selects frame 2. A
        // name that is not a whole number makes int.Parse throw.
        int frame = int.Parse(t.name) - 1;
        SetFrame(lolipop, "1", frame);
        SetFrame(lolipop, "Front", frame);
        SetFrame(bag, "Mix1", frame);
        SetFrame(bag, "Mix2", frame);
        SetFrame(candle, "Candy1", frame);
        SetFrame(candle, "Candy2", frame);
        SetFrame(candletool, "Water", frame);
        // The empty path makes SetFrame use the frames component on the glitter box itself instead
        // of on a child.
        SetFrame(blingBox, "", frame);
        SetFrame(lipstick, "1", frame);
        SetFrame(lipstick, "2", frame);
        SetFrame(lipstick, "3", frame);
        // The decoration box is dressed here too, so the lipstick shown there later matches the
        // candy chosen now.
        SetFrame(decBox, "Lipstick/3", frame);
        ToolJumpIn(bag, OpenBag, 0.1f);
    }

    /// <summary>
    /// Child "1" is the closed bag and doubles as the tap target; child "2" is the open one. Later
    /// steps switch between the two by the same names.
    /// </summary>
    private void OpenBag()
    {
        var closed = bag.Find("1")!;
        ShowClickHand(closed);
        ClickToolSet(() =>
        {
            closed.gameObject.SetActive(false);
            Show(bag, "2", true);
            Sparkle(closed.position);
            ToolJumpIn(lolipop, UnwrapLolipop, 0.1f);
        }, closed);
    }

    /// <summary>
    /// Needs two taps on the lollipop: the first throws off the wrapping, the second drops it into
    /// the bag. The second is armed only after the wrapping has gone, so one tap cannot do both.
    /// </summary>
    private void UnwrapLolipop()
    {
        ShowClickHand(lolipop);
        UITouchToolSet(() =>
            lolipop.TweenPunchScale(new Vector3(0.1f, 0.1f, 0.1f), 0.2f, 0, 1f).OnComplete(() =>
            {
                Award();
                Sparkle(lolipop.position);
                var front = lolipop.Find("Front")!;
                var wrapper = lolipop.Find("0")!;
                var away = new Vector3(-6f, 0f, 0f);
                front.TweenJump(away, 1f, 1, 0.4f);
                // The wrapper starts 0.3 s after the front and lands at 0.7 s, against 0.4 s for
                // the front. Its completion is therefore the later one and can hide both pieces.
                wrapper.TweenJump(away, 1f, 1, 0.4f).SetDelay(0.3f).OnComplete(() =>
                {
                    front.gameObject.SetActive(false);
                    wrapper.gameObject.SetActive(false);
                    ShowMoveHand(lolipop.position, bag.position, 0.5f);
                    UITouchToolSet(() =>
                        lolipop.TweenMoveY(-3f, 0.5f).SetRelative().OnComplete(() =>
                        {
                            Sparkle(bag.position);
                            // The bag is closed again before the hammer comes; PourCandy reopens
                            // it with the opposite pair of calls.
                            Show(bag, "1", true);
                            Show(bag, "2", false);
                            ToolJumpIn(hammer, () =>
                            {
                                AudioManager.Instance.PlaySoundEffect("vocal/27", 1f, 0f);
                                ActiveParticleShow(extraParts[1], bag.position, "Magic/magic_2");
                                // Every blow is the hammer dropped on the bag; the hint comes back for the next one.
                                RepeatHint(() => ShowMoveHand(hammer, bag, 0.5f));
                            }, 0.1f);
                        }), lolipop);
                });
            }), lolipop);
    }

    /// <summary>One hammer blow on the bag; the third sends the hammer away and the candy to the candle.</summary>
    public void OnHammerHover(CollisionTriggerTool c)
    {
        // Dragging stays off for the whole swing, so one drop counts as one blow. It is turned on
        // again only after the first and second blows.
        c.SetDragEnable(false);
        HideMoveHand();
        extraParts[1].Stop();
        // The hammer is drawn back for 0.5 s and falls in 0.1 s; the blow is counted when the fall
        // ends, not when the hammer touches the bag.
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
            c.transform.TweenRotate(new Vector3(0f, 0f, -77f), 0.5f).OnComplete(() =>
                c.transform.TweenRotate(new Vector3(0f, 0f, 20f), 0.1f).OnComplete(() =>
                {
                    ActiveParticleShow(extraParts[2], bag.position, "tool/down");
                    bag.TweenPunchScale(new Vector3(0.1f, 0.1f, 0.1f), 0.3f, 10, 1f);
                    // Count 1 hides the lollipop and shows Mix1, count 2 swaps Mix1 for Mix2, and
                    // count 3 goes to the else branch, where Mix2 stays in the bag for PourCandy
                    // to fade out.
                    hammercount++;
                    if (hammercount < 3)
                    {
                        extraParts[1].Play();
                        if (hammercount == 1)
                        {
                            lolipop.gameObject.SetActive(false);
                            Show(bag, "Mix1", true);
                        }
                        else
                        {
                            Show(bag, "Mix1", false);
                            Show(bag, "Mix2", true);
                        }
                        SendBack(c);
                        c.SetDragEnable(true);
                    }
                    else
                    {
                        // The hint set by RepeatHint would otherwise come back for a hammer that
                        // has left.
                        ClearIdleHint();
                        Award();
                        ToolJumpAway(c.transform, MeltCandy, 0.3f);
                    }
                })), 0.2f, new Vector3(0.5f, 0f, 0f));
    }

    public void MeltCandy()
    {
        bag.TweenScale(0.7f, 0.4f);
        // The target is worked out before the candle's entrance is started, from where
        // candle.position stands at that moment, 3 units above it.
        bag.TweenMove(candle.position + new Vector3(0f, 3f, 0f), 0.4f).OnComplete(() =>
            ObsDomoveInAndWait(candle, () =>
                bag.TweenRotate(new Vector3(0f, 0f, -180f), 0.4f, RotateMode.FastBeyond360).OnComplete(() =>
                {
                    ShowClickHand(bag);
                    ClickToolSet(PourCandy, bag);
                }), 0.4f));
    }

    private void PourCandy()
    {
        Show(bag, "1", false);
        Show(bag, "2", true);
        Award();
        Sparkle(bag.position);
        Show(bag, "Part", true);
        // The candy fades out of the bag and into the candle over the same 2 s at a linear rate,
        // so it seems to flow across. Only the second fade carries the next step; keep both
        // durations equal.
        Sprite(bag, "Mix2").TweenFade(0f, 2f).SetEase(Ease.Linear);
        Sprite(candle, "Candy1").TweenFade(1f, 2f).SetEase(Ease.Linear).OnComplete(() =>
        {
            Show(bag, "Part", false);
            ToolRotateAway(bag, null, 0.1f);
            ObsDomoveInAndWait(MatchTool, () =>
            {
                ShowMoveHand(MatchTool.Find("Match")!, MatchTool.Find("Box")!, 0.5f);
                AudioManager.Instance.PlaySoundEffect("vocal/28", 1f, 0f);
            }, 0.2f);
        });
    }

    /// <summary>The match: struck on its box it lights; led to the candle it lights the warmer and the candy melts.</summary>
    public void OnMatchHover(CollisionTriggerTool c)
    {
        var hovered = c.currentCollider;
        if (hovered != null && hovered.name == "Box")
        {
            var flame = c.transform.Find("Part")!.gameObject;
            // A match that already burns ignores its box, so the sound, the hint and the
            // subscription below are not set up a second time.
            if (flame.activeSelf) return;
            HideMoveHand();
            AudioManager.Instance.PlaySoundEffect("tool/match", 1f, 0f);
            Show(candle, "Light/Part2", true);
            flame.SetActive(true);
            isMatchOnFire = true;
            // The case is chosen from currentCollider, so the box is dropped from it once the
            // match has been struck.
            c.RemoveCurrentCollider(null, false);
            AudioManager.Instance.PlaySoundEffect("vocal/29", 1f, 0.2f);
            // The lit match is to be led to the candle: from where it is held now, and from its place once let go.
            var match = c.transform;
            var waiting = candle.Find("Light/Part2")!;
            RepeatHint(() => ShowMoveHand(match, waiting, 0.5f));
            if (c.drager != null)
                c.drager.OnTweenOverActionOnce += _ =>
                {
                    // The action can run after the candle has been lit, when MatchTool is hidden;
                    // the hint must not return then.
                    if (!isMatchOnFire || !match.gameObject.activeInHierarchy) return;
                    HideMoveHand();
                    ShowIdleHint();
                };
            return;
        }
        // Anything other than the box counts as the candle, but only for a burning match. An unlit
        // one is left draggable and nothing changes.
        if (!isMatchOnFire) return;
        c.SetDragEnable(false);
        HideMoveHand();
        ClearIdleHint();
        Show(candle, "Light/Part2", false);
        var wick = candle.Find("Light/Part")!;
        c.transform.TweenMove(wick.position, 0.2f).OnComplete(() =>
        {
            wick.gameObject.SetActive(true);
            AudioManager.Instance.PlaySoundEffect("tool/match_fire", 1f, 0f);
            MatchTool.gameObject.SetActive(false);
            // The melt starts from this tween's completion, so the tween has to run to its end
            // even though MatchTool has just been hidden.
            c.transform.TweenScale(0f, 0.4f).OnComplete(() =>
            {
                // The indicator and both fades share the same 4 s; change them together, or the
                // picture and the indicator drift apart.
                ShowIndicator("candle", 4f, null);
                Show(candle, "Part", true);
                Sprite(candle, "Candy1").TweenFade(0f, 4f).SetEase(Ease.Linear);
                Sprite(candle, "Candy2").TweenFade(1f, 4f).SetEase(Ease.Linear).OnComplete(() =>
                {
                    Show(candle, "Part", false);
                    Sparkle(Vector3.zero);
                    NextStep(FreezeLipstick, 0.3f);
                });
            });
        });
    }

    /// <summary>
    /// Nothing freezes yet: this only swaps the candle for the empty mould and brings the pouring
    /// tool. The freezer comes in after OnCandletoolHover.
    /// </summary>
    public void FreezeLipstick()
    {
        candle.gameObject.SetActive(false);
        ObsDomoveInAndWait(lipstick, () => ToolJumpIn(candletool, lipstick.position, null, 0.1f), 0.2f);
    }

    /// <summary>The candle tool pours the melt into the mould, which then goes into the first freezer.</summary>
    public void OnCandletoolHover(CollisionTriggerTool c)
    {
        PlaceTool(c, new Vector3(-1f, 2f, 0f), () =>
        {
            var t = c.transform;
            AudioManager.Instance.PlaySoundEffect("tool/pour2", 1f, 0f);
            TiltTo(t, -32f, 0.4f, () =>
            {
                t.TweenMoveY(-0.1f, 0.6f).SetRelative().SetLoops(2, LoopType.Yoyo);
                Sprite(lipstick, "1").TweenFade(1f, 2f);
                Show(t, "Part", true);
            });
            // The delay runs from the start of the pour. The tilt takes 0.4 s and the fill 2 s
            // more, so the mould is full at about 2.4 s and the tool turns back at 3 s. A longer
            // fill needs a longer delay.
            t.TweenRotate(Vector3.zero, 0.4f).SetDelay(3f).OnComplete(() =>
            {
                Show(t, "Part", false);
                Award();
                Sparkle(bowl.position);
                ToolJumpAway(t, () =>
                    lipstick.TweenMoveX(-8f, 0.4f).OnComplete(() =>
                    {
                        AudioManager.Instance.PlaySoundEffect("vocal/30", 1f, 0f);
                        freezemachine.MachineIn(() =>
                            lipstick.TweenMoveX(0f, 0.4f).OnComplete(() =>
                            {
                                ShowMoveHand(lipstick, freezemachine.transform, 0.5f);
                                UITouchToolSet(() =>
                                {
                                    // The mould is shrunk to go into the machine; FreezeDone
                                    // scales it back to 1 when it comes out.
                                    lipstick.TweenScale(0.35f, 0.4f);
                                    lipstick.TweenMove(freezemachine.transform.position, 0.4f).OnComplete(() =>
                                        freezemachine.ClearDoorBtn(freezemachine.CloseDoorWithShow));
                                }, lipstick);
                            }));
                    }), 0.4f);
            });
        });
    }

    /// <summary>
    /// Reached by the tap that FreezeDone arms. Dragging was disabled there so that the first touch
    /// opens the box, and it is enabled here for the shaking.
    /// </summary>
    private void OpenBlingBox()
    {
        Show(blingBox, "1", false);
        PlayParS(partparent!.Find("part6")!, blingBox.position);
        var drag = blingBox.GetComponent<UiDrag>();
        if (drag != null) drag.enabled = true;
        ShowMoveHand(blingBox, lipstick, 0.5f);
        AudioManager.Instance.PlaySoundEffect("vocal/19", 1f, 0f);
    }

    /// <summary>The glitter box shaken over the frozen lipstick.</summary>
    public void OnBlingBoxHover(CollisionTriggerTool c)
    {
        PlaceTool(c, new Vector3(1f, 1f, 0f), () =>
        {
            var t = c.transform;
            AudioManager.Instance.PlaySoundEffect("tool/add_sugar", 1f, 0f);
            t.TweenRotate(new Vector3(0f, 0f, 90f), 0.3f);
            t.TweenMoveY(1f, 1f).SetRelative().OnComplete(() =>
            {
                float a = t.position.x, b = lipstick.position.x;
                t.TweenRotate(new Vector3(0f, 0f, -90f), 0.3f);
                // Moving by twice the distance, reversed, mirrors the box to the other side of the
                // lipstick: from x = 1 with the lipstick at 0 it moves -2 and ends at -1. The tilt
                // flips with it. Rise, crossing and descent take 2.3 s, inside the 3 s before the
                // box turns upright.
                t.TweenMoveX((a - b) * -2f, 0.3f).SetRelative().OnComplete(() => t.TweenMoveY(-1f, 1f).SetRelative());
            });
            Show(t, "Part", true);
            // The plain frozen picture is hidden only when the glittered one is fully opaque, so
            // the lipstick never shows through as a gap.
            Sprite(lipstick, "3").TweenFade(1f, 3f).OnComplete(() => Show(lipstick, "2", false));
            t.TweenRotate(Vector3.zero, 0.4f).SetDelay(3f).OnComplete(() =>
            {
                Show(t, "Part", false);
                Award();
                Sparkle(lipstick.position);
                ToolRotateAway(t, () => NextStep(HandleChocolate, 0.3f), 0.1f);
            });
        });
    }
}
