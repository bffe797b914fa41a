/*
 * Runs the coloured star stage as one coroutine, MakeLipstickStar, which shows the props of a
 * step, slides in its tool and waits in WaitOff or on a counter until the step is done. The
 * handlers answer to contact or taps, play the animation, and then either give the tool back for
 * the next round or send it away. cupNum is shared by the water, colour, shaking, mould and snow
 * steps as the index of the current cup or piece, so a step that counts with it must start from 0.
 * gel counts scoops and clickSugerTimes counts shaker taps. The freezing step keeps no count: its
 * progress is the alpha of one test sprite.
 */
using System.Collections;
using Engine;

namespace Level3;

// The lipstick's coloured star: gel scooped into a cup, hot water poured on and stirred; water and colour poured into
// three small cups, each shaken by a tap; the colours poured into a three-piece mould, frozen by tapping the snow box;
// sugar tapped from the shaker into a bowl.
public partial class GameViewController
{
    private Transform Lip(string path) => Child(lipstick, path);

    /// <summary>The sprite whose alpha tells that the mould has frozen.</summary>
    private SpriteRenderer FreezeTestSprite => Lip("Color").GetChild(0).GetChild(0).GetChild(0).GetComponent<SpriteRenderer>()!;

    /// <summary>
    /// Registers the targets first, then yields through the steps; the tools are told apart by
    /// their handlers, while the script decides when each one appears.
    /// </summary>
    public IEnumerator MakeLipstickStar()
    {
        var gelJar = Lip("diamondGel");
        var cup = Lip("cup");
        var colorCup = Lip("ColorCup");
        var mould = Lip("Color");
        var snow = Lip("Snow");
        var bowl = Lip("Bowl");

        yield return new WaitForSeconds(1f);
        // The order matters: OnSpoonHover and the hand hints take colliders[0] as the gel jar and
        // colliders[1] as the cup.
        AddCollisionTriggerToolTarget(spoon, gelJar);
        AddCollisionTriggerToolTarget(spoon, cup);
        AddCollisionTriggerToolTarget(kettle, cup);
        AddCollisionTriggerToolTarget(spoon2, cup);
        // The water and colour tools target the parent of the small cups, and colorWater the whole
        // mould. Which cup or piece is meant comes from cupNum, not from where the tool touches.
        AddCollisionTriggerToolTarget(water, colorCup);
        AddCollisionTriggerToolTarget(colorTool, colorCup);
        AddCollisionTriggerToolTarget(colorWater, mould);
        yield return SlideIn(cup);
        yield return SlideIn(gelJar);
        PlayVo(87, 0f);
        yield return SlideIn(spoon, gelJar.position);
        yield return WaitOff(spoon);

        // The jar must be out of the way before the kettle slides in, so the script waits for the
        // callback.
        bool gone = false;
        ObMoveAway(gelJar, 0.2f, () => gone = true);
        while (!gone) yield return null;

        yield return SlideIn(kettle, cup.position);
        PlayVo(88, 0f);
        yield return WaitOff(kettle);

        yield return SlideIn(spoon2, cup.position);
        PlayOldVo("9", 0f);
        yield return WaitOff(spoon2);

        PlayAward(4, 0f);
        Shake(cup, null, 0.15f, 1f);
        PlayParS(Particle("stars").GetChild(4));
        yield return new WaitForSeconds(1f);
        yield return WaitNextStep(null, 0.3f);

        AddADS();
        cup.gameObject.SetActive(false);
        colorCup.gameObject.SetActive(true);
        yield return new WaitForSeconds(1f);

        yield return SlideIn(water, colorCup.GetChild(0).position);
        PlayVo(89, 0f);
        yield return WaitOff(water);

        yield return SlideIn(colorTool, colorCup.GetChild(0).position);
        PlayVo("color2", 0f);
        yield return WaitOff(colorTool);

        // Taps are switched on after the last colour is in, so a cup cannot be shaken while it is
        // still being filled.
        for (int i = 0; i < colorCup.childCount; i++)
        {
            var c = colorCup.GetChild(i);
            var touch = c.GetComponent<SpriteTouch>();
            if (touch != null) touch.enabled = true;
            c.Find("p")?.GetComponent<ParticleSystem>()?.Play();
        }
        ShowClickHand(colorCup.GetChild(0));
        while (cupNum != 3) yield return null;

        // OnClickBottle counts at the tap, so this reset runs while the third cup is still
        // shaking. When that shake ends it sees 0 and looks for another cup, but finds no touch
        // left on and shows no hand.
        cupNum = 0;
        PlayParS(Particle("bigPar8"), colorCup.GetChild(1));
        PlayLongAward(3, 0f);
        // Longer than the one-second shake of the last cup, so the cups are not hidden in the
        // middle of it.
        yield return new WaitForSeconds(1.3f);
        yield return WaitNextStep(null, 0.3f);

        colorCup.gameObject.SetActive(false);
        mould.gameObject.SetActive(true);
        yield return new WaitForSeconds(1f);

        yield return SlideIn(colorWater, mould.GetChild(0).GetChild(0).position);
        PlayVo(91, 0f);
        yield return WaitOff(colorWater);

        snow.gameObject.SetActive(true);
        // The resting height is read before the box is lifted to 7.5, so it can drop back to where
        // the scene placed it.
        float snowY = snow.localPosition.y;
        snow.localPosition = new Vector3(snow.localPosition.x, 7.5f, snow.localPosition.z);
        yield return snow.TweenLocalMoveY(snowY, 0.5f).WaitForCompletion();

        var snowTouch = snow.GetComponent<SpriteTouch>();
        // Armed after the drop has ended, so a tap cannot start the spin and shake while the box
        // is still coming down.
        if (snowTouch != null) snowTouch.enabled = true;
        ShowClickHand(snow);
        PlayVo(92, 0f);
        // A tap adds 0.2, so from a clear start the loop ends after five taps.
        var test = FreezeTestSprite;
        while (test.color.a < 1f) yield return null;

        yield return snow.TweenLocalMoveY(7.5f, 0.5f).WaitForCompletion();
        snow.gameObject.SetActive(false);
        DoMoveUpAndDown(mould, 0.5f, 0.5f).SetLoops(2, LoopType.Restart);
        PlayParS(Particle("bigPar3"), mould);
        PlayLongAward(3, 0f);
        yield return new WaitForSeconds(1.2f);
        yield return WaitNextStep(null, 0.3f);

        mould.gameObject.SetActive(false);
        bowl.gameObject.SetActive(true);
        snow.gameObject.SetActive(false);
        yield return new WaitForSeconds(1f);

        // The bowl is registered here and not at the top, right after it is shown and just before
        // the shaker needs it.
        AddCollisionTriggerToolTarget(iceSuger, bowl);
        yield return SlideIn(iceSuger, bowl.position);
        yield return WaitOff(iceSuger);

        PlayLongAward(9, 0f);
        Shake(bowl, null, 0.15f, 1f);
        // The burst marks the finished bowl (the mould is hidden by now).
        PlayParS(Particle("bigPar4"), bowl);
        yield return new WaitForSeconds(0.6f);
        yield return WaitNextStep(null, 0.3f);
        bowl.gameObject.SetActive(false);
    }

    /// <summary><paramref name="to"/> in x and y, keeping <paramref name="keep"/>'s depth (a UI child moving over world props).</summary>
    private static Vector3 Flat(Vector3 to, Transform keep) => new(to.x, to.y, keep.position.z);

    public void OnSpoonHover(CollisionTriggerTool c)
    {
        // Whether the scoop on the spoon is showing is the state: a full spoon reacts to the cup,
        // an empty one to the jar, and the other contact is ignored.
        var scoop = Child(spoon, "1");
        if (scoop.gameObject.activeSelf)
        {
            if (c.currentCollider != c.colliders[1]) return;
            CommonToolLogicManager.Instance.HandleMoveToTarget(c, () => DropGel(c, scoop), 0.3f, new Vector3(1f, 2.5f, 0f));
        }
        else
        {
            if (c.currentCollider != c.colliders[0]) return;
            CommonToolLogicManager.Instance.HandleMoveToTarget(c, () => ScoopGel(c, scoop), 0.3f, new Vector3(0.3f, 0.5f, 0f));
        }
    }

    private void ScoopGel(CollisionTriggerTool c, Transform scoop)
    {
        // The spoon tips to 50 degrees and back to upright; the gel appears on it at the end of
        // the return.
        spoon.TweenLocalRotate(new Vector3(0f, 0f, 50f), 0.5f).OnComplete(() =>
        {
            PlayTool1("stir1", 1f, 0f);
            spoon.TweenLocalRotate(Vector3.zero, 0.2f).OnComplete(() =>
            {
                scoop.gameObject.SetActive(true);
                // gel is the number of scoops already dropped. It rises in DropGel, so the three
                // scoops show the jar's children 0, 1 and 2 in turn.
                Child(Lip("diamondGel"), "1").GetChild(gel).gameObject.SetActive(true);
                Back(spoon);
                // The half second lets the spoon get back before it can be dragged to the cup.
                After(0.5f, () =>
                {
                    c.SetDragEnable(true);
                    ShowMoveHand(spoon.position, c.colliders[1].transform.position, 0.5f);
                });
            });
        });
    }

    private void DropGel(CollisionTriggerTool c, Transform scoop)
    {
        PlayTool1("drop2", 1f, 0f);
        var inCup = Lip("cup/0");
        // The scoop's world position is kept because the jump carries it off the spoon. It is put
        // back before the spoon itself returns; restored later, it would sit at the wrong place on
        // the moved spoon.
        var from = scoop.position;
        scoop.TweenJump(Flat(inCup.position, scoop), 1.5f, 1, 0.6f).OnComplete(() =>
        {
            inCup.gameObject.SetActive(true);
            // The gel in the cup grows with the scoops: 0.5 after the first, 0.75 after the
            // second, full size after the third.
            float s = gel == 0 ? 0.5f : gel == 1 ? 0.75f : 1f;
            inCup.localScale = new Vector3(s, s, s);
            scoop.gameObject.SetActive(false);
            scoop.position = from;
            Shake(inCup, null, 0.15f, 1f);
            Back(spoon);
            After(0.5f, () =>
            {
                // Raised after the return, so the size above still used the old count. At 3 the
                // spoon leaves, otherwise it is sent to the jar again.
                gel++;
                if (gel > 2) ObMoveAway(spoon, 0.2f, null);
                else
                {
                    c.SetDragEnable(true);
                    ShowMoveHand(spoon.position, c.colliders[0].transform.position, 0.5f);
                }
            });
        });
    }

    public void OnKettleHover(CollisionTriggerTool c)
    {
        PlayTool1("add_water", 1f, 0f);
        // One pour is enough, so the callback sends the kettle off directly, with no count and no
        // return. The water it shows is "cup/1", which the stirring later fades out.
        OnPourHover(c, Vector3.zero, new Vector3(1.5f, 2f, 0f), Lip("cup/1"), 1f, 2f, () => ToolJumpAway(kettle, null, 0.3f));
    }

    /// <summary>Stirring: the gel and water fade into the stirred liquid, 0.4 alpha a second of rubbing.</summary>
    public void OnSpoon2Hover(CollisionTriggerTool c)
    {
        OnStirSounds("tool/stir");
        // One step serves the three sprites, so what the gel and water lose the mix gains. From 0
        // it takes about 0.95 / 0.4 = 2.4 seconds of stirring.
        float d = 0.4f * Time.deltaTime;
        var gelSr = Lip("cup/0").GetComponent<SpriteRenderer>()!;
        var waterSr = Lip("cup/1").GetComponent<SpriteRenderer>()!;
        var mixed = Lip("cup/2").GetComponent<SpriteRenderer>()!;
        gelSr.color -= new Color(0f, 0f, 0f, d);
        waterSr.color -= new Color(0f, 0f, 0f, d);
        mixed.color += new Color(0f, 0f, 0f, d);
        if (mixed.color.a < 0.95f) return;
        // The last bit is snapped, so no trace of gel or water stays visible under the finished
        // liquid.
        gelSr.color = Color.clear;
        waterSr.color = Color.clear;
        mixed.color = Color.white;
        PlayRandomParS(mixed.transform.position);
        // Drag goes off as soon as the mix is done, and the spoon gets half a second to return
        // before it jumps away.
        c.SetDragEnable(false);
        Back(spoon2);
        After(0.5f, () => ToolJumpAway(spoon2, null, 0.3f));
    }

    public void OnWaterHover(CollisionTriggerTool c)
    {
        // Kept in a local, since cupNum rises before the next pour and the lambdas here must stay
        // with this cup.
        int i = cupNum;
        var cups = Lip("ColorCup");
        PlayTool1("add_water", 1f, 0.5f);
        water.TweenScale(0.45f, 0.3f);
        // The jug sinks by a third per cup: to 0.66, then 0.33, then 0.66 - 0.33 × 2 = 0. The
        // half-second delay matches that of the pouring sound.
        Child(water, "1").GetComponent<Image>()?.TweenFillAmount(0.66f - 0.33f * i, 2f).SetDelay(0.5f);
        // The target is the cups' parent, so the cup's own local position is part of the offset
        // and steers the jug to cup i.
        var p = 0.7f * cups.GetChild(i).localPosition + new Vector3(0.8f, 1.2f, 0f);
        OnPourHover(c, new Vector3(0f, 0f, 55f), p, Child(cups.GetChild(i), "0"), 1f, 2f, () =>
        {
            Back(water);
            After(0.5f, () =>
            {
                cupNum++;
                if (cupNum < 3)
                {
                    c.SetDragEnable(true);
                    ShowMoveHand(water.position, cups.GetChild(cupNum).position, 0.5f);
                }
                else
                {
                    // Back to 0 before the jug leaves, because the colour tool starts counting
                    // with the same field.
                    cupNum = 0;
                    ToolJumpAway(water, null, 0.3f);
                }
            });
        });
    }

    public void OnColorToolHover(CollisionTriggerTool c)
    {
        int i = cupNum;
        var cups = Lip("ColorCup");
        colorTool.TweenScale(0.8f, 0.3f);
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            colorTool.TweenLocalRotate(Vector3.zero, 0.3f).OnComplete(() =>
            {
                // Four sounds start at 0, 0.5, 1 and 1.5 seconds, filling the two seconds in which
                // the colour grows.
                for (int k = 0; k < 4; k++) PlayTool1("add_color", 1f, 0.5f * k);
                var ps = Child(colorTool, "Part").GetComponentInChildren<ParticleSystem>();
                ps?.Play();
                // The end of this growth is what stops the particles and sends the tool back, so
                // its length sets the length of the pour.
                Child(cups.GetChild(i), "1").TweenScale(1f, 2f).OnComplete(() =>
                {
                    ps?.Stop();
                    Back(colorTool);
                    After(0.5f, () =>
                    {
                        cupNum++;
                        if (cupNum > 2)
                        {
                            cupNum = 0;
                            ToolJumpAway(colorTool, null, 0.3f);
                            return;
                        }
                        // cupNum has already been raised, so NextColour fits the tool with the
                        // colour of the coming cup. Dragging is given back once it has come in
                        // again.
                        NextColour(colorTool, "0", () =>
                        {
                            // The script has played "color2" for the first cup; here cup 1 gets
                            // "color1" and cup 2 gets "color3".
                            PlayVo(cupNum == 1 ? "color1" : "color3", 0f);
                            c.SetDragEnable(true);
                            ShowMoveHand(colorTool.position, cups.GetChild(cupNum).position, 0.5f);
                        });
                    });
                });
            });
        }, 0.2f, new Vector3(0f, 2.5f, 0f) + 0.8f * cups.GetChild(i).localPosition);
    }

    /// <summary>The tool goes out and comes in again carrying colour <c>cupNum</c> (its children <paramref name="content"/> and "Part" switch).</summary>
    private void NextColour(Transform tool, string content, Action arrived)
    {
        // The colour is switched once the tool has left, so the change is not seen. The arrived
        // callback runs after it has come back in, which is why callers switch dragging on there.
        ObMoveAway(tool, 0.2f, () =>
        {
            ObsDomoveInAndWait(tool, arrived, 0.2f);
            Child(tool, content).GetComponent<SwitchChild>()?.ChangeChildActive(cupNum);
            Child(tool, "Part").GetComponent<SwitchChild>()?.ChangeChildActive(cupNum);
        });
    }

    public void OnColorWaterHover(CollisionTriggerTool c)
    {
        int i = cupNum;
        var mould = Lip("Color");
        // The target is the whole mould, so the local position of the current piece's first part
        // is added to the offset to bring the tool over that piece.
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            colorWater.TweenLocalRotate(new Vector3(0f, 0f, 55f), 0.3f).OnComplete(() =>
            {
                PlayTool1("add_water", 1f, 0f);
                var ps = colorWater.GetComponentInChildren<ParticleSystem>();
                ps?.Play();
                // The piece fills in alongside the pour. This coroutine is not awaited; the tool's
                // own movement decides when the step goes on.
                StartCoroutine(ShowColor());
                // The goal is worked out from the position at this moment, so the tool sweeps 3
                // units to the right of wherever it came to rest.
                colorWater.TweenMoveX(colorWater.position.x + 3f, 1f).OnComplete(() =>
                {
                    ps?.Stop();
                    Back(colorWater);
                    // cupNum has not been raised yet, so the award comes after the second of the
                    // three pieces.
                    if (cupNum == 1) PlayAward(5, 0f);
                    After(0.6f, () =>
                    {
                        cupNum++;
                        if (cupNum > 2)
                        {
                            cupNum = 0;
                            ToolJumpAway(colorWater, null, 0.3f);
                            return;
                        }
                        NextColour(colorWater, "1", () =>
                        {
                            c.SetDragEnable(true);
                            ShowMoveHand(colorWater.position, mould.GetChild(cupNum).GetChild(0).position, 0.5f);
                        });
                    });
                });
            });
        }, 0.3f, new Vector3(1f, 2f, 0f) + mould.GetChild(i).GetChild(0).localPosition);
    }

    /// <summary>Grows the parts of the current mould piece one after the other.</summary>
    public IEnumerator ShowColor()
    {
        // cupNum is read afresh on each pass, so the piece must be through before
        // OnColorWaterHover raises it, about 1.6 seconds after this starts. Part k begins at about
        // 0.5 + 0.25k seconds, so a fourth part begins at 1.25; more parts or longer pauses need a
        // later raise.
        yield return new WaitForSeconds(0.5f);
        var mould = Lip("Color");
        for (int k = 0; k < mould.GetChild(cupNum).childCount; k++)
        {
            // A part grows for 0.4 seconds and the next starts after 0.25, so the growth overlaps
            // and runs along the piece.
            mould.GetChild(cupNum).GetChild(k).TweenScale(1f, 0.4f);
            yield return new WaitForSeconds(0.25f);
        }
    }

    public void OnIceSugerHover(CollisionTriggerTool c)
    {
        iceSuger.TweenLocalRotate(new Vector3(0f, 0f, 20f), 0.3f);
        iceSuger.TweenScale(0.5f, 0.3f);
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            // From here the shaker is worked by taps: once it hangs over the bowl the button is
            // armed and dragging is not switched on again. Without a Button nothing is armed.
            var btn = iceSuger.GetComponent<Button>();
            if (btn == null) return;
            btn.onClick.AddListener(() => OnClickIceSuger(btn));
            btn.enabled = true;
            c.SetTouchEnable(true);
            ShowClickHand(iceSuger);
            PlayParS(Particle("circleTip"), iceSuger);
        }, 0.3f, new Vector3(0.8f, 2f, 0f));
    }

    /// <summary>One tap of a small cup: its colour is shaken up.</summary>
    public void OnClickBottle(SpriteTouch st)
    {
        var cup = st.transform;
        HideClickHand();
        // Off at once, so a cup is counted for one tap.
        st.enabled = false;
        cup.Find("p")?.gameObject.SetActive(false);
        PlayClickSmallPar(cup.position);
        // Children "0" and "1" fade out while "2" fades in over the same second, so the separate
        // water and colour turn into the mixed look during the shake.
        Child(cup, "0").GetComponent<SpriteRenderer>()?.TweenFade(0f, 1f);
        Child(cup, "1").GetComponent<SpriteRenderer>()?.TweenFade(0f, 1f);
        Child(cup, "2").GetComponent<SpriteRenderer>()?.TweenFade(1f, 1f);
        cupNum++;
        PlayTool1("shake_heart", 1f, 0f);
        DoMoveUpAndDown(cup, 1f, 0.25f).SetLoops(4, LoopType.Yoyo);
        cup.TweenShakeRotation(1f, new Vector3(0f, 0f, 20f), 10, 90f, true).SetEase(Ease.Linear).OnComplete(() =>
        {
            if (cupNum > 2) return;
            var cups = cup.parent!;
            // Sends the hand to the first cup not yet tapped; with cups 0 and 1 done that is cup
            // 2.
            for (int i = 0; i < cups.childCount; i++)
            {
                var t = cups.GetChild(i).GetComponent<SpriteTouch>();
                if (t != null && t.enabled)
                {
                    ShowClickHand(cups.GetChild(i));
                    break;
                }
            }
        });
    }

    /// <summary>One tap of the snow box: every part of the mould gains 0.2 of frost; at full frost the bar goes.</summary>
    public void OnClickSnow(SpriteTouch st)
    {
        var snow = st.transform;
        HideClickHand();
        // The box stays dead until Read has seen the new frost, so taps cannot overlap and add up
        // their fades.
        st.enabled = false;
        PlayTool1("boxopen", 1f, 0f);
        cupNum = 0;
        icePrograss?.showProgress("ice");
        // A full turn ends at the angle it began with, so it takes the FastBeyond360 mode to be
        // played at all.
        snow.TweenLocalRotate(new Vector3(0f, 0f, 360f), 0.8f, RotateMode.FastBeyond360).SetRelative().SetDelay(0.2f).SetEase(Ease.Linear);
        snow.TweenShakePosition(0.8f, new Vector3(0.5f, 0f, 0f), 10, 90f, false, true).SetDelay(0.1f);
        snow.GetComponentInChildren<ParticleSystem>()?.Play();
        var mould = Lip("Color");
        Tween? testFade = null;
        // The shared field itself is the loop variable and stands at 3 afterwards. The sugar step
        // that follows does not use it.
        for (cupNum = 0; cupNum < 3; cupNum++)
        {
            var piece = mould.GetChild(cupNum);
            for (int k = 0; k < piece.childCount; k++)
            {
                var fade = piece.GetChild(k).GetChild(0).GetComponent<SpriteRenderer>()?.TweenFade(0.2f, 0.6f).SetRelative().SetDelay(0.4f);
                // Part 0 of piece 0 is the sprite that FreezeTestSprite returns, so the end of
                // this fade is the moment its alpha can be read.
                if (cupNum == 0 && k == 0) testFade = fade;
            }
        }
        // The frost is read when the test sprite's fade has ended (1 s after the tap): a timer of the same length may
        // run first and read the fade short of its end, which left the frozen mould's box armed and the bar up.
        void Read()
        {
            float a = FreezeTestSprite.color.a;
            icePrograss?.setProgress("ice", a);
            OnStirSounds("tool/ice_crack");
            if (a < 1f)
            {
                // The steps are 0.2 apart, so from a clear start this range is met once, at about
                // 0.6 after the third tap.
                if (a > 0.5f && a < 0.7f) PlayAward(6, 0f);
                st.enabled = true;
                ShowClickHand(snow);
            }
            else After(0.8f, () => { if (icePrograss != null) icePrograss.gameObject.SetActive(false); });
        }
        // The timer is used when the first part has no sprite to fade.
        if (testFade != null) testFade.OnComplete(Read);
        else After(1f, Read);
    }

    /// <summary>One tap of the shaker: four sugar pieces jump into the bowl.</summary>
    public void OnClickIceSuger(Button btn)
    {
        // The number of earlier taps, kept in a local because the field rises a second from now
        // while the pieces are still using it.
        int n = clickSugerTimes;
        // The button stays off until that second is over, so two taps cannot take the same four
        // pieces.
        btn.enabled = false;
        HideClickHand();
        PlayTool3("ice", 1f, 0f);
        Particle("circleTip").GetComponent<ParticleSystem>()?.Stop();
        Child(iceSuger, "star").GetComponent<ParticleSystem>()?.Play();
        var sugar = Child(iceSuger, "0");
        var inBowl = Lip("Bowl/0");
        for (int j = 0; j < 4; j++)
        {
            // Tap n uses pieces 4n to 4n + 3: 0 to 3, then 4 to 7, then 8 to 11. The shaker and
            // the bowl therefore need twelve children each, in matching order.
            var piece = sugar.GetChild(4 * n + j);
            var target = inBowl.GetChild(4 * n + j);
            // The jumps start 0.2 seconds apart, so the pieces land at 0.5, 0.7, 0.9 and 1.1
            // seconds; Flat keeps them at the shaker's depth on the way.
            piece.TweenJump(Flat(target.position, piece), 2f, 1, 0.5f).SetDelay(j * 0.2f).OnComplete(() =>
            {
                piece.gameObject.SetActive(false);
                // The scale set in the scene is remembered before it is zeroed, so the sugar pops
                // up to its own size and not to 1.
                var s = target.localScale;
                target.gameObject.SetActive(true);
                target.localScale = Vector3.zero;
                target.TweenScale(s, 0.2f);
            });
        }
        After(1f, () =>
        {
            clickSugerTimes++;
            PlayParS(Particle("stars").GetChild(clickSugerTimes), inBowl.GetChild(0));
            if (clickSugerTimes == 2) PlayAward(7, 0f);
            // After the first and second tap the count is 1 and 2 and the button is armed again.
            // At 3 the twelve pieces are used up and the shaker leaves, which ends the step.
            if (clickSugerTimes <= 2)
            {
                btn.enabled = true;
                ShowClickHand(btn.transform);
                PlayParS(Particle("circleTip"), btn.transform);
            }
            else
            {
                PlayRandomParS(inBowl.GetChild(0));
                ObMoveAway(iceSuger, 0.2f, null);
            }
        });
    }
}
