/*
 * Runs the blush stage as a chain of callbacks, where each tool brings in its successor once it
 * has finished and left. HandleChocolate starts the chain, taps arrive at OnClickChoco, and tools
 * held over their target report to the hover methods. Stirring, pressing and dusting go through
 * Count, which keeps progress in the shared mixcounter, so just one such tool may be at work at a
 * time. Pouring goes through PourIntoBowl2 and runs on fixed times instead. The chain ends in
 * OnCottonHover, which leads on to StartDec.
 */
using Engine;

namespace Level2;

/// <summary>
/// The blush: ten chocolate pieces tapped into the pot, the stove lit, the melt stirred, poured with flour into a bowl,
/// a colour picked, mixed, frozen in the second freezer, stirred, poured into the compact, pressed and dusted.
/// </summary>
public partial class GameViewController
{
    /// <summary>Chocolate pieces that must be in the pot before the stove can be lit.</summary>
    public const int ChocolateToLight = 10;

    /// <summary>
    /// Looked up again on each access, so the oven must keep a direct child named "Guo".
    /// </summary>
    private Transform Pot => oven.transform.Find("Guo")!;

    /// <summary>
    /// The nested callbacks set the order: oven, then pot, then board, and only then the hint and
    /// the voice. The hint therefore never points at a piece that has yet to arrive.
    /// </summary>
    public void HandleChocolate()
    {
        AddADS();
        var p = lipstick.position;
        lipstick.position = new Vector3(p.x + 8f, p.y, p.z);
        Show(make!, "panel", true);
        ObsDomoveInAndWait(oven.transform, () => ToolJumpIn(Pot, () =>
        {
            // The tapping hand rests on a piece still on the board, and comes back on the next one.
            ToolJumpIn(chocolate, () => RepeatHint(() =>
            {
                // Null once no enabled piece is left, in which case no hand is shown.
                var piece = NextChocolate();
                if (piece != null) ShowClickHand(piece);
            }), 0.1f);
            AudioManager.Instance.PlaySoundEffect("vocal/31", 1f, 0f);
        }, 0.1f), 0.2f);
    }

    /// <summary>A piece still on the board to be tapped, nearest the middle of the board.</summary>
    private Transform? NextChocolate()
        => chocolate.GetComponentsInChildren<SpriteTouch>().Where(t => t.enabled)
            .OrderBy(t => MathF.Abs(t.transform.localPosition.x)).Select(t => t.transform).FirstOrDefault();

    /// <summary>A chocolate piece tapped: it drops into the pot; the tenth arms the stove's knob.</summary>
    public void OnClickChoco(SpriteTouch s)
    {
        HideClickHand();
        // Disabled before anything else happens, so that NextChocolate passes over this piece and
        // it can't be counted again by a second tap.
        s.enabled = false;
        var piece = s.transform;
        // Moving the piece under "Content" takes it off the board while keeping its world
        // position, so it falls from where it was tapped. OnMixer2Hover later shrinks "Content",
        // and with it all the pieces at once.
        piece.SetParent(Pot.Find("Content")!, true);
        piece.TweenPunchScale(new Vector3(0.1f, 0.1f, 0.1f), 0.2f, 10, 1f);
        // The upper bound is exclusive, so this picks place1, place2 or place3.
        AudioManager.Instance.PlaySoundEffect("magic/place" + Random.Shared.Next(1, 4), 1f, 0f);
        var body = s.GetComponent<Rigidbody2D>();
        // A dynamic body is moved by physics, which is what makes the piece drop; the halved box
        // below lets the pieces lie closer together in the pot.
        if (body != null) body.bodyType = RigidbodyType2D.Dynamic;
        var box = s.GetComponent<BoxCollider2D>();
        if (box != null) box.size = box.size * 0.5f;
        s.gameObject.layer = 5;
        Show(piece, "Part", true);
        cocoNum++;
        // Testing for equality makes the steps below run once, on the tenth piece; a test for "at
        // least ten" would arm the stove again on a later tap.
        if (cocoNum != ChocolateToLight) return;
        ClearIdleHint();
        Show(make!, "panel", false);
        // The pieces still on the board go with it (the tapped ones are in the pot by now).
        chocolate.gameObject.SetActive(false);
        oven.ShowBtnClickTip(() =>
        {
            oven.OnlyShowPart();
            // The hand takes the mixer to the pot and stirs there.
            ToolJumpIn(mixer2, () =>
            {
                ResetIndicator();
                BringHint(mixer2, Pot);
            }, 0.1f);
        });
    }

    /// <summary>
    /// The counting pattern of the blush tools: adds 0.005 to the shared counter, shows the stage and, past the
    /// threshold, finishes the tool and sends it away to <paramref name="next"/>.
    /// </summary>
    private void Count(CollisionTriggerTool c, Func<float, bool> done, Action<float> show, Action finish, bool killCircle, bool award, Vector3 sparkleAt, Action? next)
    {
        // At 0.005 a report, a threshold of 1 takes about 200 reports and one of 3 about 600. The
        // finishing report doesn't call show, so the last stage drawn belongs to the report before
        // it: with m > 1 the final opacity is up to 0.005 short of full.
        mixcounter += 0.005f;
        float m = mixcounter;
        if (!done(m)) { show(m); return; }
        // The next counting tool starts from this same field, so any progress left here would
        // carry over and shorten its work.
        mixcounter = 0f;
        // Pass killCircle only for a tool whose circle tip is running. The first mixer never
        // starts it and passes false; the second has it restarted in OnColorIconHover and passes
        // true.
        if (killCircle) circleTip!.KillTheTween();
        c.SetDragEnable(false);
        ClearIdleHint();
        finish();
        if (award) Award();
        Sparkle(sparkleAt);
        SendBack(c);
        ToolJumpAway(c.transform, next, 0.5f);
    }

    /// <summary>
    /// Replaces the whole colour and not just the opacity, so any tint set on the renderer is lost.
    /// </summary>
    private static void Tint(SpriteRenderer r, float a) => r.color = new Color(1f, 1f, 1f, a);

    public void OnMixer2Hover(CollisionTriggerTool c)
    {
        var pot = Pot;
        // Halfway, at m = 0.5, "Water" is half opaque and the pieces are at half size. Past 0.96
        // they are down to about 0.04 of their size, so hiding "Content" at the end makes no
        // visible jump.
        Count(c, m => m > 0.96f, m =>
        {
            // The melt bar: the indicator is fed but not shown here.
            indicator!.setProgress("choco", m);
            Tint(Sprite(pot, "Water"), m);
            pot.Find("Content")!.localScale = Vector3.one * (1f - m);
        }, () =>
        {
            HideMoveHand();
            Show(pot, "Content", false);
            indicator!.hideProgress();
        }, false, true, Vector3.zero, () =>
        {
            oven.TurnOffFire();
            ObMoveAway(c.transform, 0.2f, () => NextStep(MixCheekIng, 0.3f));
            ResetIndicator();
        });
    }

    /// <summary>
    /// Changes the backdrop for the bowl work by hiding "1" and choosing frame 2; FreezeCheek
    /// undoes both.
    /// </summary>
    public void MixCheekIng()
    {
        oven.gameObject.SetActive(false);
        Show(bg!, "1", false);
        SetFrame(bg!, "", 2);
        ObsDomoveInAndWait(bowl2, () => ToolJumpIn(platTool, bowl2.position, null, 0.1f), 0.2f);
    }

    /// <summary>A pouring tool at the bowl: tilt, bob while its "Part" pours, tilt back 3 s later, then leave.</summary>
    private void PourIntoBowl2(CollisionTriggerTool c, Vector3 offset, string sound, float tilt, string child, Action<Transform>? extra, bool award, Action next)
    {
        // Both rotations are started on arrival, and the second waits out its delay. The tilt ends
        // at 0.4 s, the 2 s fade at 2.4 s, the tilt back runs from 3 s to 3.4 s, and only then
        // does the tool leave. A fade longer than 2.6 s would still be running while the tool
        // straightens.
        PlaceTool(c, offset, () =>
        {
            var t = c.transform;
            AudioManager.Instance.PlaySoundEffect(sound, 1f, 0f);
            TiltTo(t, tilt, 0.4f, () =>
            {
                // An even number of yoyo loops brings the tool back to the height it started from.
                t.TweenMoveY(-0.1f, 0.6f).SetRelative().SetLoops(2, LoopType.Yoyo);
                Show(t, "Part", true);
                Sprite(bowl2, child).TweenFade(1f, 2f);
                extra?.Invoke(t);
            });
            t.TweenRotate(Vector3.zero, 0.4f).SetDelay(3f).OnComplete(() =>
            {
                Show(t, "Part", false);
                if (award) Award();
                Sparkle(Vector3.zero);
                ToolJumpAway(t, next, 0.4f);
            });
        });
    }

    public void OnPlattoolHover(CollisionTriggerTool c)
        => PourIntoBowl2(c, new Vector3(-1f, 2f, 0f), "tool/add_water", -64f, "Choco", t => t.Find("Water")!.TweenScale(0f, 2f), true,
            () => ToolJumpIn(flour2, bowl2.position, null, 0.1f));

    public void OnFlour2Hover(CollisionTriggerTool c)
        => PourIntoBowl2(c, new Vector3(2f, 2f, 0f), "tool/add_powder", 60f, "Flour", null, false, ColorIconsIn);

    private void ColorIconsIn()
    {
        // The row is a child of the bar, so the bar slides in first and the row then rises into
        // place.
        var row = IconRow(colorIcons);
        colorIcons.TweenMoveX(0f, 0.6f).OnComplete(() =>
            row.TweenAnchorPosY(0f, 0.5f).OnComplete(() =>
            {
                // The hand leads to the bowl the colour goes into.
                ShowMoveHand(row.position + new Vector3(2f, 0f, 0f), bowl2.position, 0.5f);
                AudioManager.Instance.PlaySoundEffect("vocal/15", 1f, 0f);
            }));
    }

    /// <summary>A colour icon dropped on the bowl: every colour sprite of the level takes the choice, then the mixer comes.</summary>
    public void OnColorIconHover(CollisionTriggerTool c)
    {
        HideMoveHand();
        ClearIdleHint();
        c.SetDragEnable(false);
        // The icon must lie on a collider whose object holds "Color" and "Mix/Mix1" to "Mix/Mix3";
        // a missing one throws.
        var target = c.currentCollider!.transform;
        var t = c.transform;
        BlockLayer.Show("BlockLayer2");
        BlockLayer.Remove(1f);
        colorIcons.TweenMoveX(10f, 0.6f).SetEase(Ease.InBack);
        t.TweenMove(target.position, 0.3f).OnComplete(() =>
        {
            t.TweenRotate(new Vector3(0f, 0f, 120f), 0.4f);
            AudioManager.Instance.PlaySoundEffect("tool/add_color", 1f, 0.4f);
            // Icons are named by number from 1 and frames count from 0, so icon "3" gives frame 2.
            // A name that isn't a number throws here.
            int frame = int.Parse(t.name) - 1;
            SetFrame(target, "Color", frame);
            SetFrame(target, "Mix/Mix1", frame);
            SetFrame(target, "Mix/Mix2", frame);
            SetFrame(target, "Mix/Mix3", frame);
            // The choice isn't stored anywhere in this method. It is written straight into the
            // sprites of the later steps, so a new sprite that should follow the colour needs its
            // own line here.
            SetFrame(bowl3, "Mix2", frame);
            SetFrame(bowl3, "Color", frame);
            SetFrame(bowl3, "Color2", frame);
            SetFrame(decBox, "Cheek/2", frame);
            SetFrame(cheek, "1", frame);
            SetFrame(cheek, "2", frame);
            SetFrame(cheek, "3", frame);
            SetFrame(cheek, "4", frame);
            // The 0.4 s delay matches the icon's turn, so the colour starts to spread once the
            // icon has tipped over.
            target.Find("Color")!.TweenScale(1f, 0.5f).SetDelay(0.4f).OnComplete(() =>
            {
                Sparkle(Vector3.zero);
                ToolJumpAway(t, null, 0.3f);
                ToolJumpIn(mixer3, () =>
                {
                    AudioManager.Instance.PlaySoundEffect("vocal/9", 1f, 0f);
                    circleTip!.RestartTheTween();
                    BringHint(mixer3, bowl2);
                }, 0.1f);
            });
        });
    }

    public void OnMixer3Hover(CollisionTriggerTool c)
    {
        // Each whole unit of m is one stage. At 0.25 the chocolate and flour are at 0.75 of their
        // size over Mix1, at 1.4 Mix2 is shown, and from 2 on Mix3, which stays as the result
        // because the finish action is empty.
        Count(c, m => m >= 3f, m =>
        {
            var mix = bowl2.Find("Mix")!;
            if (m < 1f)
            {
                bowl2.Find("Choco")!.localScale = Vector3.one * (1f - m);
                bowl2.Find("Flour")!.localScale = Vector3.one * (1f - m);
                Show(mix, "Mix1", true);
            }
            else if (m < 2f)
            {
                Show(mix, "Mix1", false);
                Show(mix, "Mix2", true);
            }
            else
            {
                Show(mix, "Mix2", false);
                Show(mix, "Mix3", true);
            }
        }, () => { }, true, true, bowl2.position, () => NextStep(FreezeCheek, 0.3f));
    }

    public void FreezeCheek()
    {
        Show(bg!, "1", true);
        SetFrame(bg!, "", 0);
        bowl2.gameObject.SetActive(false);
        // MachineIn runs this callback when the door has been tapped open, not when the machine
        // arrives. Once the bowl is inside, ClearDoorBtn arms a second tap that shuts the door and
        // brings the frost; after four puffs a third tap makes the machine send "FreezeDone".
        freezemachine2.MachineIn(() =>
            bowl3.TweenMoveX(0f, 0.4f).OnComplete(() =>
            {
                ShowMoveHand(bowl3, freezemachine2.transform, 0.5f);
                UITouchToolSet(() =>
                    bowl3.TweenMove(freezemachine2.transform.position + new Vector3(0f, -0.4f, 0f), 0.4f).OnComplete(() =>
                        freezemachine2.ClearDoorBtn(freezemachine2.CloseDoorWithShow)), bowl3);
            }));
    }

    /// <summary>
    /// A paused tween leaves its target at whatever size it had reached, so the scale is put back
    /// to one. Without a TweenComponent only the scale is reset.
    /// </summary>
    private static void StopSceneTween(Transform t)
    {
        t.GetComponent<TweenComponent>()?.Pause();
        t.localScale = Vector3.one;
    }

    public void OnStickHover(CollisionTriggerTool c)
    {
        // A cross-fade: at m = 0.3 "Mix2" is at 0.3 opacity and "Color2" at 0.7. There is no
        // praise at the end, only the sparkle.
        Count(c, m => m > 1f, m =>
        {
            if (IsClickHandShown()) HideClickHand();
            Tint(Sprite(bowl3, "Mix2"), m);
            Tint(Sprite(bowl3, "Color2"), 1f - m);
        }, () => StopSceneTween(bowl3), true, false, bowl3.position, PourIntoCheek);
    }

    private bool IsClickHandShown()
    {
        // A missing manager, HUD or hand counts as not shown, so the caller then has nothing to
        // hide.
        var hand = LevelPageManager.Instance?.uiController?.handClickTip;
        return hand != null && hand.gameObject.activeSelf;
    }

    private void PourIntoCheek()
    {
        bowl3.TweenMove(cheek.position + new Vector3(-2f, 1f, 0f), 0.3f).OnComplete(() =>
            ObsDomoveInAndWait(cheek, () =>
            {
                ShowMoveHand(bowl3, cheek, 0.5f);
                UITouchToolSet(() =>
                {
                    bowl3.TweenRotate(new Vector3(0f, 0f, -46f), 0.4f);
                    bowl3.TweenMove(cheek.position + new Vector3(-1.2f, 1.5f, 0f), 0.4f).OnComplete(() =>
                    {
                        // Started as looping music, so it plays on until StopMusicByPath is called
                        // with this same path.
                        AudioManager.Instance.PlayMusic("tool/add_powder", 1f, true, false);
                        Show(bowl3, "Part", true);
                        bowl3.TweenMoveY(0.2f, 0.5f).SetLoops(4, LoopType.Yoyo);
                        // This 6 s fade is the clock of the pour: its end stops the sound,
                        // straightens the bowl and brings in stick2.
                        Sprite(cheek, "1").TweenFade(1f, 6f).OnComplete(() =>
                        {
                            AudioManager.Instance.StopMusicByPath("tool/add_powder");
                            bowl3.TweenRotate(Vector3.zero, 0.4f).OnComplete(() => Show(bowl3, "Part", false));
                            ToolJumpAway(bowl3, null, 0.3f);
                            ToolJumpIn(stick2, () =>
                            {
                                BringHint(stick2, cheek);
                                AudioManager.Instance.PlaySoundEffect("vocal/32", 1f, 0f);
                            }, 0.1f);
                        });
                    });
                }, bowl3);
            }, 0.2f));
    }

    public void OnStick2Hover(CollisionTriggerTool c)
    {
        // Sprite "1" gives way to "2", "3" and "4" together. OnCottonHover then fades "3" and "4"
        // out again, which leaves "2" as the finished look.
        Count(c, m => m > 1f, m =>
        {
            Tint(Sprite(cheek, "1"), 1f - m);
            Tint(Sprite(cheek, "2"), m);
            Tint(Sprite(cheek, "3"), m);
            Tint(Sprite(cheek, "4"), m);
        }, () => StopSceneTween(cheek), true, true, cheek.position, () =>
        {
            ToolJumpIn(cotton, () => BringHint(cotton, cheek), 0.1f);
            AudioManager.Instance.PlaySoundEffect("vocal/33", 1f, 0f);
        });
    }

    public void OnCottonHover(CollisionTriggerTool c)
    {
        Count(c, m => m > 1f, m =>
        {
            Tint(Sprite(cheek, "3"), 1f - m);
            Tint(Sprite(cheek, "4"), 1f - m);
        }, () => StopSceneTween(cheek), true, true, cheek.position, () =>
        {
            cheek.TweenMove(Vector3.zero, 0.6f);
            // The scale is relative: StopSceneTween left it at one, so the compact ends at twice
            // its size.
            cheek.TweenScale(Vector3.one, 0.6f).SetRelative().OnComplete(() =>
            {
                Shake(cheek, null, 0.15f, 1f);
                PlayRandomBigParticle(Vector3.zero);
                NextStep(StartDec, 0.3f);
            });
        });
    }
}
