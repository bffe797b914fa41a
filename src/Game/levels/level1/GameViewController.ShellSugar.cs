/*
 * Runs the shell sugar step as one long coroutine, MakeShellSuger, with the handlers that react to
 * the player's tools, taps and drags. The coroutine brings in a prop, sets its target, shows a
 * hint and then waits; the handlers play the action and change the state it polls. That state is a
 * tool or prop going inactive, a SpriteTouch being disabled, the syrup's alpha, or minTimer
 * reaching -1. A handler that stops short of that change leaves the coroutine waiting, so the two
 * sides must be edited together. The props are looked up by path under the shell, and missing ones
 * mostly skip their part or end the step early.
 */
using System.Collections;
using Engine;

namespace Level1;

/// <summary>
/// The shell sugar: the candy bag cut open and poured into the pot, melted and stirred into syrup with three hearts,
/// poured into the pan, chilled in the ice box while the player turns the big clock, and taken out hardened.
/// </summary>
public partial class GameViewController
{
    /// <summary>
    /// Takes a slash-separated path from the shell's root and gives null when the shell or the part
    /// is absent, so callers check the result before using it.
    /// </summary>
    private Transform? ShellPart(string path) => shell != null ? shell.transform.Find(path) : null;

    private static SpriteRenderer? SpriteOf(Transform? t) => t != null ? t.GetComponent<SpriteRenderer>() : null;

    /// <summary>
    /// With no position given the tip reappears where it last stood; OnMinDrop relies on this to
    /// bring it back over the clock.
    /// </summary>
    public void ShowCircleTip(Vector3? pos = null)
    {
        var tip = make != null ? make.Find("circleTip") : null;
        if (tip == null) return;
        if (pos is { } p) tip.position = p;
        tip.gameObject.SetActive(true);
    }

    public void HideCircleTip()
    {
        var tip = make != null ? make.Find("circleTip") : null;
        if (tip != null) tip.gameObject.SetActive(false);
    }

    /// <summary>
    /// DefaultFlow reaches this through MakeCakeShell, which runs AssembleShell next. An early
    /// yield break therefore ends only this step, and the script carries on.
    /// </summary>
    public IEnumerator MakeShellSuger()
    {
        if (shell == null || candy == null || scissors == null || shovel == null || shellSuger == null) yield break;
        var bgSwitch = bg != null ? bg.GetComponent<SwitchChild>() : null;
        if (bgSwitch != null) bgSwitch.ChangeChildActive(0);
        var pot = ShellPart("Pot");
        if (pot != null) AddCollisionTriggerToolTarget(candy, pot.gameObject);
        // The bag has two parts in play: child "0" is what the scissors must touch, and child "1"
        // is the cut end that OnScissorsHover drops.
        var bagEnd = candy.transform.Find("0");
        if (bagEnd != null) AddCollisionTriggerToolTarget(scissors, bagEnd.gameObject);
        yield return ObsDomoveInAndWait(candy.transform, null, 0.2f).WaitForCompletion();
        yield return ObsDomoveInAndWait(scissors.transform, candy.transform.position, null, 0.2f).WaitForCompletion();

        PlayVo(46, 0f);
        yield return WaitInactive(scissors);

        // The scale tween is not awaited; it runs beside the move, which has the same half second,
        // so waiting for the move covers both.
        candy.transform.TweenScale(0.6f, 0.5f);
        yield return candy.transform.TweenMoveY(-2f, 0.5f).SetRelative().WaitForCompletion();
        yield return ObsDomoveInAndWait(shell.transform, null, 0.2f).WaitForCompletion();

        // Dragging is enabled only now, after the bag is cut and the pot has slid in, so that the
        // hint and the drag have a pot to go to.
        var candyDrag = candy.GetComponent<UiDrag>();
        if (candyDrag != null) candyDrag.enabled = true;
        ShowMoveHand(candy.transform, shell.transform, 0.5f);
        yield return WaitInactive(candy);

        var potSwitch = ShellPart("Pot/switch");
        var switchTouch = potSwitch != null ? potSwitch.GetComponent<SpriteTouch>() : null;
        if (switchTouch != null)
        {
            // OnTouchPotSwitch disables the touch as its first act, and that flag is what the loop
            // below waits for. The listener must be added before the touch is enabled.
            switchTouch.onClick.AddListener(() => OnTouchPotSwitch(switchTouch));
            switchTouch.enabled = true;
            ShowClickHand(potSwitch!);
            PlayVo(47, 0f);
            while (switchTouch.enabled) yield return null;
        }

        PlayMusic("tool/boil");
        if (pot != null) AddCollisionTriggerToolTarget(shovel, pot.gameObject);
        yield return ObsDomoveInAndWait(shovel.transform, null, 0.5f).WaitForCompletion();
        if (pot != null) ShowBringHand(shovel.transform, pot, HintGesture.Rub, 0.5f);
        yield return new WaitForSeconds(0.5f);

        PlayOldVo("9", 0f);
        // The syrup's alpha doubles as the melting progress. OnShovelHover raises it by 0.2 per
        // second, so from 0 the bubbles start after about 1.5 seconds of stirring.
        var syrup = SpriteOf(ShellPart("Pot/suger/1"));
        while (syrup != null && syrup.color.a <= 0.3f) yield return null;
        var bubbles = ShellPart("Pot/pao");
        var bubblesPs = bubbles != null ? bubbles.GetComponent<ParticleSystem>() : null;
        if (bubblesPs != null) bubblesPs.Play();
        yield return WaitInactive(shovel);

        if (bubblesPs != null) bubblesPs.Stop();
        StopMusic("tool/boil");
        PlayVo(48, 0f);
        // Checked only after the bubbles and the boiling sound are stopped, so leaving here does
        // not keep them running.
        if (pot == null) yield break;
        ShakeRotation(pot, 0.5f, 10f, 2);
        yield return new WaitForSeconds(1f);

        pot.TweenScale(0.7f, 0.5f);
        yield return pot.TweenMove(new Vector3(1.5f, 2.5f, 0f), 0.5f).WaitForCompletion();
        var panGroup = ShellPart("Suger");
        if (panGroup == null) yield break;
        yield return ObsDomoveInAndWait(panGroup, null, 0.2f).WaitForCompletion();

        // The pot now changes from a fixed target into something the player drags. The pan's
        // collider is registered and the hover listener attached before the drag is enabled, so
        // the first touch of the pan already leads to OnPotHover.
        var listener = pot.GetComponent<SpriteDragHoverListener>();
        var potDrag = pot.GetComponent<SpriteDrag>();
        var panCol = ShellPart("Suger/pan")?.GetComponent<Collider2D>();
        if (listener != null && potDrag != null)
        {
            if (panCol != null) listener.AddSpecifiedTarget(panCol, null);
            listener.callBack.OnHoverEnterEvent.AddListener((_, _) => OnPotHover(potDrag));
            listener.enabled = true;
            potDrag.enabled = true;
        }
        var potCol = pot.GetComponent<Collider2D>();
        if (potCol != null) potCol.enabled = true;
        ShowMoveHand(pot, panGroup, 0.5f);
        yield return WaitInactive(pot.gameObject);

        yield return WaitNextStep(null, 0.3f);

        var iceBox = ShellPart("iceBox");
        if (iceBox == null) yield break;
        // The box is shown in the same frame as the pan group is hidden, so the view is not left
        // empty between the two scenes.
        iceBox.gameObject.SetActive(true);
        panGroup.gameObject.SetActive(false);
        yield return new WaitForSeconds(1f);

        var door = ShellPart("iceBox/Door");
        var doorTouch = door != null ? door.GetComponent<SpriteTouch>() : null;
        if (door == null || doorTouch == null) yield break;
        // Added once and reused by all three TapDoor calls. Each tap flips the door between its
        // two children, so adding the listener again would flip it twice per tap.
        doorTouch.onClick.AddListener(() => OnClickDoor(doorTouch));
        yield return TapDoor(doorTouch, () => PlayVo(49, 0f));

        AddCollisionTriggerToolTarget(shellSuger, door.gameObject);
        // The resting place is saved before the tool is put at x = 8, because the slide-in needs
        // it as its end point.
        var home = shellSuger.transform.position;
        shellSuger.transform.position = new Vector3(8f, home.y, home.z);
        shellSuger.SetActive(true);
        yield return shellSuger.transform.TweenMove(home, 0.5f).SetEase(Ease.OutBack).WaitForCompletion();
        ShowMoveHand(shellSuger.transform, door, 0.5f);
        yield return WaitInactive(shellSuger);

        yield return TapDoor(doorTouch, null);

        var doorClock = ShellPart("iceBox/Door/0/clock");
        var bigClock = ShellPart("iceBox/clock");
        if (doorClock == null || bigClock == null) yield break;
        // The door's own clock is hidden piece by piece, not deactivated, since it still serves as
        // the start point of the zoom and later as the drop target.
        var doorClockSr = doorClock.GetComponent<SpriteRenderer>();
        if (doorClockSr != null) doorClockSr.enabled = false;
        SetActive(doorClock.Find("m"), false);
        var hourHand = doorClock.Find("h");
        SetActive(hourHand, false);
        if (hourHand != null) hourHand.localEulerAngles = Vector3.zero;
        // Place and scale are read before being overwritten: the big clock starts with the door
        // clock's position and scale, then grows back to its own, which looks like a zoom out of
        // the door.
        var clockPlace = bigClock.position;
        var clockScale = bigClock.localScale;
        bigClock.gameObject.SetActive(true);
        bigClock.localScale = doorClock.localScale;
        bigClock.position = doorClock.position;
        bigClock.TweenScale(clockScale, 0.3f);
        yield return bigClock.TweenMove(clockPlace, 0.3f).WaitForCompletion();

        var minute = bigClock.Find("m");
        if (minute != null && minute.childCount > 0 && minute.GetChild(0).childCount > 0)
            minute.GetChild(0).GetChild(0).gameObject.SetActive(true);
        ShowCircleTip(bigClock.position);
        // Turning: the hand circles the clock along the handle's path, from twelve o'clock.
        var handle = bigClock.Find("handle");
        ShowRubHand(bigClock.position, handle != null ? Vector3.Distance(handle.position, bigClock.position) : 1f);
        while (minTimer != -1f) yield return null;
        // Reached once OnMinHover has stored exactly -1 in minTimer. The exact float comparison
        // works because that value is assigned, not computed.
        yield return new WaitForSeconds(1f);

        var clockListener = bigClock.GetComponent<SpriteDragHoverListener>();
        var clockDrag = bigClock.GetComponent<SpriteDrag>();
        var doorClockCol = doorClock.GetComponent<Collider2D>();
        if (clockListener != null && clockDrag != null)
        {
            if (doorClockCol != null) clockListener.AddSpecifiedTarget(doorClockCol, null);
            clockListener.callBack.OnHoverEnterEvent.AddListener((_, _) => OnClockHover(clockDrag));
            clockListener.enabled = true;
            clockDrag.enabled = true;
        }
        ShowMoveHand(bigClock, doorClock, 0.5f);
        yield return WaitInactive(bigClock.gameObject);

        doorClock.gameObject.SetActive(true);
        var doorMinute = doorClock.Find("m");
        if (doorMinute != null) doorMinute.localEulerAngles = Vector3.zero;
        yield return TapDoor(doorTouch, null);

        // OnShellSugerHover swapped the tool for this pan in the box. The swap is undone here, and
        // the tool grows from the 0.7 scale it was left at.
        SetActive(ShellPart("iceBox/pan"), false);
        shellSuger.SetActive(true);
        shellSuger.transform.TweenScale(Vector3.one, 0.5f);
        yield return shellSuger.transform.TweenMove(new Vector3(0f, 0f, -1f), 0.5f).WaitForCompletion();

        PlayVo(50, 0f);
        PlayRandomParS(shellSuger);
        yield return WaitNextStep(null, 0.3f);
        iceBox.gameObject.SetActive(false);
        shellSuger.SetActive(false);
    }

    /// <summary>Lets the player tap a door once (the tap hint on it) and waits for the tap.</summary>
    private IEnumerator TapDoor(SpriteTouch touch, Action? voice)
    {
        // Enabling the touch arms one tap. The click listener has to disable it again, as
        // OnClickDoor does, or the wait below does not end.
        touch.enabled = true;
        ShowClickHand(touch.transform);
        voice?.Invoke();
        while (touch.enabled) yield return null;
    }

    public void OnScissorsHover(CollisionTriggerTool c)
    {
        HideMoveHand();
        c.transform.TweenLocalRotate(new Vector3(0f, 0f, -45f), 0.3f);
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            var arm = c.GetComponentInChildren<Bone2D.Armature>();
            if (arm != null) arm.PlayAnimationByIndex(1);
            PlayMusic("tool/scissors");
            c.transform.TweenMove(new Vector3(1.5f, 1.5f, 0f), 0.5f).SetRelative().OnComplete(() =>
            {
                var end = candy != null ? candy.transform.Find("1") : null;
                if (end == null) { Finish(); return; }
                // A turn of -360 degrees ends where it began, so FastBeyond360 is needed to make
                // the piece really spin instead of taking the shortest way.
                end.TweenRotate(new Vector3(0f, 0f, -360f), 0.6f, RotateMode.FastBeyond360).SetRelative();
                end.TweenMoveY(-2.5f, 0.6f).SetRelative().OnComplete(() => { end.gameObject.SetActive(false); Finish(); });
            });
        }, 0.3f, new Vector3(-1.5f, 1f, 0f));

        // Shared by both endings, so the sound stops and the scissors leave even when the bag has
        // no cut end to drop.
        void Finish()
        {
            StopMusic("tool/scissors");
            c.drager?.BackPosition();
            StartCoroutine(DelayCallBack(0.5f, () => ObMoveAway(c.transform, 0.2f, null)));
        }
    }

    public void OnCandyHover(CollisionTriggerTool c)
    {
        var pieces = SpriteOf(ShellPart("Pot/suger/0"));
        if (pieces == null) return;
        PlayTool1("drop_candy", 1f, 0.8f);
        // Timed to the pour: the 0.5 second delay matches the 0.2 and 0.3 that Pour uses for move
        // and tilt, and two one-second loops fill the two-second fade. The bag goes to x = -0.7
        // and back.
        c.transform.TweenMoveX(-0.7f, 1f).SetDelay(0.5f).SetLoops(2, LoopType.Yoyo);
        OnPourHover(c, new Vector3(0f, 0f, 55f), new Vector3(2.5f, 2.5f, 0f), pieces, 2f, () =>
        {
            PlayRandomParS(pieces.gameObject);
            ObMoveAway(c.transform, 0.2f, null);
        });
    }

    public void OnTouchPotSwitch(SpriteTouch st)
    {
        st.enabled = false;
        HideClickHand();
        st.transform.TweenRotate(Vector3.zero, 0.2f);
        PlayClickSmallPar(st.transform.position);
        SetActive(ShellPart("Pot/animwater"), true);
        var pao = ShellPart("Pot/animPao");
        if (pao == null) return;
        // At most three children are started, staggered: the first at once, the second after 0.2
        // seconds, the third after 0.4.
        for (int i = 0; i < pao.childCount && i < 3; i++)
        {
            var child = pao.GetChild(i).gameObject;
            if (i == 0) child.SetActive(true);
            else StartCoroutine(DelayCallBack(0.2f * i, () => child.SetActive(true)));
        }
    }

    /// <summary>One relayed hover of the shovel over the pot: the candy melts into syrup at 0.2 alpha per second.</summary>
    public void OnShovelHover(CollisionTriggerTool c)
    {
        var pieces = SpriteOf(ShellPart("Pot/suger/0"));
        var syrup = SpriteOf(ShellPart("Pot/suger/1"));
        if (pieces == null || syrup == null || progress == null) return;
        HideMoveHand();
        // A hidden bar marks the first hover of a stir, so the hearts and their counter are reset
        // here once and not on each report.
        if (!progress.gameObject.activeSelf)
        {
            progress.gameObject.SetActive(true);
            var slots = progress.transform.Find("Heart");
            if (slots != null) for (int i = 0; i < slots.childCount; i++) slots.GetChild(i).gameObject.SetActive(false);
            parSNum = 0;
        }
        progress.showProgress("stircorn");
        OnStirSounds("tool/stir");
        float step = 0.2f * Time.deltaTime;
        pieces.color = pieces.color.WithAlpha(Mathf.Max(0f, pieces.color.a - step));
        syrup.color = syrup.color.WithAlpha(Mathf.Min(1f, syrup.color.a + step));
        float alpha = syrup.color.a;
        progress.setProgress("stircorn", alpha);
        // A loop, not a single test, because one long frame may carry alpha past several
        // thresholds. Heart n is due at n times HeartStep, and parSNum keeps it from flying twice.
        while (parSNum < 3 && alpha >= (parSNum + 1) * HeartStep)
        {
            parSNum++;
            FlyHeart(parSNum, syrup.transform.position);
        }
        // From alpha 0 this takes about 4.75 seconds of hovering. The colours are then snapped to
        // their end values, so the missing 0.05 is not seen.
        if (alpha < 0.95f) return;
        syrup.color = Color.white;
        pieces.color = new Color(0f, 0f, 0f, 0f);
        PlayStars(2, pieces.transform.position + new Vector3(0f, 1f, 0f));
        c.SetDragEnable(false);
        c.drager?.BackPosition();
        SetActive(ShellPart("Pot/animPao"), false);
        SetActive(ShellPart("Pot/animwater"), false);
        var sw = ShellPart("Pot/switch");
        // OnTouchPotSwitch turned the switch to zero, so this relative quarter turn leaves it at
        // 90 degrees, off again.
        if (sw != null) sw.TweenRotate(new Vector3(0f, 0f, 90f), 0.3f).SetRelative();
        // The bar jumps to full after 0.3 seconds and hides 0.2 later, at the same half second
        // when the shovel is sent away.
        StartCoroutine(DelayCallBack(0.3f, () =>
        {
            progress.setProgress("stircorn", 1f);
            StartCoroutine(DelayCallBack(0.2f, () => progress.gameObject.SetActive(false)));
        }));
        StartCoroutine(DelayCallBack(0.5f, () => ObMoveAway(c.transform, 0.2f, null)));
    }

    public void OnPotHover(SpriteDrag s)
    {
        // The drag is paused first; otherwise the player's finger and the tweens below would both
        // move the pot.
        s.PauseDragState();
        HideMoveHand();
        var pot = s.transform;
        if (shell == null) return;
        pot.TweenMove(shell.transform.position + new Vector3(1.5f, 2f, 0f), 0.5f);
        pot.TweenRotate(new Vector3(0f, 0f, 50f), 0.5f).OnComplete(() =>
        {
            var part = pot.Find("Part");
            SetActive(part, true);
            PlayTool1("add_water", 1f, 0f);
            var inPan = ShellPart("Suger/pan/0");
            // With nothing to fill, the pot still stops pouring and leaves, as it does after a
            // normal pour.
            if (inPan == null) { SetActive(part, false); ToolJumpAway(pot, null, 0.3f); return; }
            inPan.TweenScale(1f, 2f).OnComplete(() =>
            {
                SetActive(part, false);
                ToolJumpAway(pot, null, 0.3f);
            });
        });
    }

    public void OnShellSugerHover(CollisionTriggerTool c)
    {
        HideMoveHand();
        c.SetDragEnable(false);
        c.transform.TweenScale(0.7f, 0.5f);
        c.transform.TweenMove(new Vector3(0f, -0.5f, -1f), 0.5f).OnComplete(() =>
        {
            // Deactivating the tool releases the wait in MakeShellSuger. It comes before the
            // lookup of the box's pan, so the step goes on even if that pan is absent.
            c.gameObject.SetActive(false);
            PlayTool1("drop", 1f, 0f);
            var inBox = ShellPart("iceBox/pan");
            if (inBox == null) return;
            inBox.gameObject.SetActive(true);
            PlayRandomParS(inBox.gameObject);
        });
    }

    /// <summary>One hover report of the control that turns the big clock's hands; three seconds of turning set the clock.</summary>
    public void OnMinHover(SpriteDrag s)
    {
        // minTimer holds the phase: 0 to 3 counts seconds of turning, above 3 the finish is
        // playing, and -1 means done, when reports are ignored.
        if (minTimer < 0f) return;
        HideMoveHand();
        HideCircleTip();
        OnStirSounds("tool/clock_pointer");
        var minute = ShellPart("iceBox/clock/m");
        var hour = ShellPart("iceBox/clock/h");
        float dt = Time.deltaTime;
        // Three seconds at these speeds give the minute hand one full turn of 360 degrees and the
        // hour hand 45.
        if (minute != null) minute.localEulerAngles += new Vector3(0f, 0f, -120f * dt);
        if (hour != null) hour.localEulerAngles += new Vector3(0f, 0f, -15f * dt);
        // Tested before and after adding dt, so only the report that crosses 3 runs the finish
        // below.
        if (minTimer > 3f) return;
        minTimer += dt;
        if (minTimer <= 3f) return;
        PlayTool1("clock_done", 1f, 0f);
        s.PauseDragState();
        // The turning is over: the handle no longer takes the press that picks the clock up.
        var handleCol = s.GetComponent<Collider2D>();
        if (handleCol != null) handleCol.enabled = false;
        // Climbs from the minute hand through its parents and disables the nearest PointObject,
        // wherever in that chain it sits.
        for (var t = minute; t != null; t = t.parent)
        {
            var pointer = t.GetComponent<PointObject>();
            if (pointer == null) continue;
            pointer.enabled = false;
            break;
        }
        var clock = ShellPart("iceBox/clock");
        if (clock == null) { minTimer = -1f; return; }
        // Four yoyo loops of 0.25 seconds make two pulses and return the clock to its own scale.
        // Only then is -1 set, so the step does not move on during the pulse.
        clock.TweenScale(1.1f, 0.25f).SetLoops(4, LoopType.Yoyo).OnComplete(() =>
        {
            minTimer = -1f;
            var big = ParticleGroup("bigPar4");
            if (big != null) PlayParS(big.gameObject, clock.position);
        });
    }

    public void OnMinDrop()
    {
        // Only a turn broken off midway brings the tip back, for example at 1.2 seconds. At 0
        // OnMinHover has not hidden it yet, and past 3 no more turning is needed.
        if (minTimer > 0f && minTimer < 3f) ShowCircleTip();
    }

    public void OnClockHover(SpriteDrag s)
    {
        HideMoveHand();
        s.PauseDragState();
        var doorClock = ShellPart("iceBox/Door/0/clock");
        var big = s.transform;
        if (doorClock == null) return;
        big.TweenScale(doorClock.localScale, 0.3f);
        big.TweenMove(doorClock.position, 0.3f).OnComplete(() =>
        {
            PlayRandomParS(big.gameObject);
            // Ends the wait in MakeShellSuger; the lines after it show again the door clock's face
            // and hands, which that method hid before the zoom.
            big.gameObject.SetActive(false);
            var sr = doorClock.GetComponent<SpriteRenderer>();
            if (sr != null) sr.enabled = true;
            SetActive(doorClock.Find("m"), true);
            SetActive(doorClock.Find("h"), true);
        });
    }
}
