/*
 * Plays the cake stage as one coroutine, CookCake, which moves from the cream bag to the mould and
 * then to the oven. At each step it enables a tool or touch and waits until a handler reports back
 * by deactivating an object, disabling a touch or, for the mould, raising an alpha to 1. The
 * handlers count in creamNum, clickModelTimes, switchNum and starTimes to know when a step is
 * complete. During baking, ShowStar keeps making tappable copies while OnClickStar counts the
 * taps, and the two share starCount.
 */
using System.Collections;
using Engine;

namespace Level1;

/// <summary>
/// Cooking the cake: the paste into the cream bag, four portions piped into the mould, four taps to settle it, then
/// the oven: door, pan, door, two knobs, main switch, five stars while the bar fills, door again and the cake out.
/// </summary>
public partial class GameViewController
{
    /// <summary>Stars to tap while baking, the oven's own star included.</summary>
    internal const int StarsToTap = 5;

    /// <summary>
    /// Copies made by ShowStar, read by HintNextStar and emptied by RetireStars. An entry may have
    /// been destroyed in the meantime, so readers test for null.
    /// </summary>
    private readonly List<GameObject> m_starCopies = new();

    private Transform? CakePart(string path) => cake != null ? cake.transform.Find(path) : null;
    private Transform? OvenPart(string path) => CakePart("Oven/" + path);
    private Transform? CreambagPart(string path) => creambag != null ? creambag.transform.Find(path) : null;

    /// <summary>
    /// The moving part of the baking bar is the first child of ovenPrograss; null when the bar, the
    /// child or its Image is missing, and callers then skip the fill.
    /// </summary>
    private Image? OvenBarFill()
    {
        var fill = ovenPrograss != null && ovenPrograss.transform.childCount > 0 ? ovenPrograss.transform.GetChild(0) : null;
        return fill != null ? fill.GetComponent<Image>() : null;
    }

    private static SpriteTouch? TouchOf(Transform? t) => t != null ? t.GetComponentInChildren<SpriteTouch>(true) : null;

    /// <summary>
    /// Children 0 to 3 of "content" are the piped portions and child 4 is the mould. The upper end
    /// is checked here, so i must be 0 or more.
    /// </summary>
    private Transform? ContentChild(int i)
    {
        var content = CakePart("content");
        return content != null && i < content.childCount ? content.GetChild(i) : null;
    }

    public IEnumerator CookCake()
    {
        if (cake == null || creambag == null || bowlTool == null || pan == null) yield break;
        var bgSwitch = bg != null ? bg.GetComponent<SwitchChild>() : null;
        if (bgSwitch != null) bgSwitch.ChangeChildActive(0);
        yield return new WaitForSeconds(1f);

        AddCollisionTriggerToolTarget(creambag, cake);
        var paste = CreambagPart("0/0/paste");
        // The two tools have different targets: the bowl is emptied onto the paste inside the bag,
        // and the bag is used on the cake.
        if (paste != null) AddCollisionTriggerToolTarget(bowlTool, paste.gameObject);
        yield return ObsDomoveInAndWait(creambag.transform, null, 0.2f).WaitForCompletion();
        yield return ObsDomoveInAndWait(bowlTool.transform, creambag.transform.position, null, 0.2f).WaitForCompletion();

        PlayVo(41, 0f);
        yield return WaitInactive(bowlTool);

        var closeButton = CreambagPart("0/0/f");
        var button = closeButton != null ? closeButton.GetComponent<Button>() : null;
        // The button works from here on, after the bowl has left, so the bag can't be closed
        // before the paste is in.
        if (button != null) button.interactable = true;
        ShowClickHand(creambag.transform);
        var open = CreambagPart("0/0");
        // OnClcikCreambag switches "0" to its child 1, which turns the open bag "0/0" off and ends
        // this wait.
        yield return WaitInactive(open != null ? open.gameObject : null);

        yield return new WaitForSeconds(1f);
        creambag.transform.TweenScale(0.7f, 0.5f);
        yield return creambag.transform.TweenMove(new Vector3(1.5f, 2f, 0f), 0.5f).WaitForCompletion();

        yield return ObsDomoveInAndWait(cake.transform, null, 0.2f).WaitForCompletion();

        var bagDrag = creambag.GetComponent<UiDrag>();
        // Dragging starts after the cake has come in, so the bag has its target in place.
        if (bagDrag != null) bagDrag.enabled = true;
        ShowMoveHand(creambag.transform, cake.transform, 0.5f);
        PlayVo(42, 0f);
        // Four portions are needed: OnCreambagHover sends the bag off after the fourth.
        yield return WaitInactive(creambag);

        var mould = ContentChild(4);
        var mouldTouch = mould != null ? mould.GetComponent<SpriteTouch>() : null;
        var mouldSprite = mould != null ? mould.GetComponent<SpriteRenderer>() : null;
        if (mouldTouch != null)
        {
            mouldTouch.onClick.AddListener(() => OnClickModel(mouldTouch));
            mouldTouch.enabled = true;
            ShowClickHand(mould!);
            PlayCircleTip(mould!.position);
        }
        // The loop below tests the alpha for exactly 1. OnClickModel adds 0.25 per tap, a value
        // floats hold exactly, so a mould that starts clear arrives at 1 with the fourth tap.
        PlayVo(43, 0f);
        while (mouldSprite != null && mouldSprite.color.a != 1f) yield return null;

        PlayLongAward(2, 0f);
        yield return WaitNextStep(null, 0.3f);

        // The oven, built behind the Next snapshot.
        SetActive(CakePart("content"), false);
        SetActive(CakePart("model"), false);
        var oven = CakePart("Oven");
        SetActive(oven, true);
        yield return new WaitForSeconds(1f);

        var door = OvenPart("door");
        var doorTouch = door != null ? door.GetComponent<SpriteTouch>() : null;
        if (doorTouch != null) doorTouch.onClick.AddListener(() => OnClickDoor(doorTouch));
        yield return OpenDoorByDrag();

        AddCollisionTriggerToolTarget(pan, oven!.gameObject);
        yield return ObsDomoveInAndWait(pan.transform, oven.position, null, 0.2f).WaitForCompletion();
        // OnPanHover deactivates this pan when it lands and shows the oven's own pan in its place.
        yield return WaitInactive(pan);

        if (doorTouch != null)
        {
            // The door was opened by dragging and is closed by a tap. The loop ends when the touch
            // goes off, so the tap's handler has to disable it.
            doorTouch.enabled = true;
            ShowClickHand(door!);
            while (doorTouch.enabled) yield return null;
        }
        yield return new WaitForSeconds(0.3f);

        yield return TurnKnobs();

        var mainSwitch = OvenPart("MainSwitch");
        var switchTouch = mainSwitch != null ? mainSwitch.GetComponent<SpriteTouch>() : null;
        if (switchTouch != null)
        {
            switchTouch.onClick.AddListener(() =>
            {
                PlayClickSmallPar(mainSwitch!.position);
                HideClickHand();
                // Disabling the touch blocks a second tap and is also the signal the loop below
                // waits for.
                switchTouch.enabled = false;
                PlayMusic("tool/oven_work");
            });
            switchTouch.enabled = true;
            ShowClickHand(mainSwitch!.position);
            while (switchTouch.enabled) yield return null;
        }

        // Baking.
        var glow = OvenGlow();
        // The red pulse has no end of its own; the glow object is hidden when baking is over.
        if (glow != null) glow.TweenColor(new Color(1f, 0f, 0f, 0.75f), 0.5f).SetLoops(-1, LoopType.Yoyo);
        ovenPrograss!.SetActive(true);
        var fill = OvenBarFill();
        // The bar starts with 0.2, and five stars of 0.16 add 0.8, which makes exactly 1.
        if (fill != null) fill.TweenFillAmount(0.2f, 1f).SetEase(Ease.Linear);
        var b1 = OvenPart("b1");
        // OnClickSwitch turned this knob by -180 degrees. It gets 30 back here and 30 with each of
        // the five stars, 180 in all, so it runs back to its start like a timer.
        if (b1 != null) yield return b1.TweenRotate(new Vector3(0f, 0f, 30f), 1f).SetRelative().SetEase(Ease.Linear).WaitForCompletion();

        var star = OvenPart("star");
        if (star != null)
        {
            star.gameObject.SetActive(true);
            // The oven's own star comes first, in the middle, and has to be tapped before ShowStar
            // begins to make copies of it.
            star.localPosition = new Vector3(0f, 0f, -1f);
            yield return star.TweenScale(1f, 0.2f).WaitForCompletion();
            var starTouch = star.GetComponent<SpriteTouch>();
            if (starTouch != null)
            {
                starTouch.enabled = true;
                ShowClickHand(star);
                if (starTimes == 0) PlayVo(45, 0f);
                while (starTouch.enabled) yield return null;
            }
        }

        // Set before ShowStar runs, which lasts until the fifth tap, and cleared right after it,
        // so the idle hint covers just the tapping.
        SetIdleHint(HintNextStar);
        yield return ShowStar();
        ClearIdleHint();

        yield return new WaitForSeconds(0.5f);
        var dropStar = ParticleGroup("dropStar2");
        if (dropStar != null) PlayParS(dropStar.gameObject);
        PlayLongAward(3, 0f);
        yield return WaitForSeconds(1f);

        if (glow != null) glow.gameObject.SetActive(false);
        // The change inside the oven is made while the door is still shut, so the player sees it
        // on opening.
        SetActive(OvenPart("pan/1"), true);
        yield return OpenDoorByDrag();

        // The oven's pan is hidden and the tool pan, inactive since OnPanHover, comes back with
        // the cake on it; no frame passes in between, so it looks like one pan being pulled out.
        SetActive(OvenPart("pan"), false);
        pan.SetActive(true);
        SetActive(pan.transform.Find("cake"), true);
        yield return pan.transform.TweenMoveY(-2f, 0.5f).SetRelative().WaitForCompletion();

        var line = ParticleGroup("heartLinePar");
        if (line != null) PlayParS(line.gameObject, pan.transform.position);
        PlayLongAward(25, 0f);
        yield return WaitNextStep(null, 0.3f);

        AddADS();
        cake.SetActive(false);
        pan.SetActive(false);
    }

    /// <summary>
    /// Accepts null so that the result of a path lookup can be passed straight in; a missing part
    /// is then skipped.
    /// </summary>
    private static void SetActive(Transform? t, bool on)
    {
        if (t != null) t.gameObject.SetActive(on);
    }

    private void PlayCircleTip(Vector3 at)
    {
        var tip = ParticleGroup("circleTip");
        if (tip != null) PlayParS(tip.gameObject, at);
    }

    private void StopCircleTip()
    {
        var tip = ParticleGroup("circleTip");
        var ps = tip != null ? tip.GetComponent<ParticleSystem>() : null;
        if (ps != null) ps.Stop(true, true);
    }

    /// <summary>The first grandchild of the door's first child: the oven's glow.</summary>
    private SpriteRenderer? OvenGlow()
    {
        var door = OvenPart("door");
        if (door == null || door.childCount == 0) return null;
        // The glow sits three levels down, and each level is tested for a child before its index 0
        // is taken.
        var first = door.GetChild(0);
        if (first.childCount == 0) return null;
        var holder = first.GetChild(0);
        return holder.childCount > 0 ? holder.GetChild(0).GetComponent<SpriteRenderer>() : null;
    }

    /// <summary>Shows the door handle with its drag hint and waits until the player has dragged the door open.</summary>
    private IEnumerator OpenDoorByDrag()
    {
        var handle = OvenPart("dragDoor");
        // Without a handle there is nothing to wait for, so the routine ends and CookCake goes on.
        if (handle == null) yield break;
        handle.gameObject.SetActive(true);
        ShowMoveHand(handle.position, new Vector3(-1f, 0f, 0f), 0.5f);
        // OnDragToOpenDoor deactivates the handle at the end of the drag. CookCake uses this
        // routine twice, before the pan goes in and before it comes out.
        yield return WaitInactive(handle.gameObject);
    }

    /// <summary>The knob panel: both knobs grow out of the oven's own knobs; waits until both are turned.</summary>
    private IEnumerator TurnKnobs()
    {
        var panel = OvenPart("panel");
        if (panel == null || panel.childCount < 2) yield break;
        panel.gameObject.SetActive(true);
        var backdrop = panel.GetComponent<SpriteRenderer>();
        // The backdrop is off while the knobs grow, so they seem to come out of the oven itself;
        // it returns when they have arrived.
        if (backdrop != null) backdrop.enabled = false;
        Tween? last = null;
        for (int i = 0; i < 2; i++)
        {
            var knob = panel.GetChild(i);
            var from = OvenPart(i == 0 ? "b1" : "b2");
            // Position and scale are read before the knob is shrunk and put on its counterpart,
            // because they are the goals of the two tweens.
            var place = knob.position;
            var scale = knob.localScale;
            if (from != null) knob.position = from.position;
            knob.localScale = Vector3.one * 0.004f;
            knob.TweenMove(place, 0.5f);
            last = knob.TweenScale(scale, 0.5f);
        }
        // The tweens start together and last 0.5 s each, so waiting for the last one covers the
        // others.
        if (last != null) yield return last.WaitForCompletion();
        if (backdrop != null) backdrop.enabled = true;
        for (int i = 0; i < 2; i++)
        {
            var touch = TouchOf(panel.GetChild(i));
            if (touch == null) continue;
            // touch is declared inside the loop, so each listener keeps its own knob.
            touch.onClick.AddListener(() => OnClickSwitch(touch));
            touch.enabled = true;
        }
        var firstKnob = TouchOf(panel.GetChild(0));
        if (firstKnob != null) ShowClickHand(firstKnob.transform);
        PlayVo(44, 0f);
        yield return WaitInactive(panel.gameObject);
    }

    /// <summary>Knob touches of the panel, in child order.</summary>
    private List<SpriteTouch> PanelKnobs()
    {
        var list = new List<SpriteTouch>();
        var panel = OvenPart("panel");
        if (panel == null) return list;
        for (int i = 0; i < panel.childCount; i++)
        {
            var touch = TouchOf(panel.GetChild(i));
            // Children without a touch are left out, so the length of the list is the number of
            // turns OnClickSwitch has to count.
            if (touch != null) list.Add(touch);
        }
        return list;
    }

    public void OnBowlToolHover(CollisionTriggerTool c)
    {
        HideMoveHand();
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            var target = c.currentCollider;
            c.transform.TweenLocalRotate(Vector3.zero, 0.3f).OnComplete(() =>
            {
                var part = c.transform.Find("Part");
                SetActive(part, true);
                PlayTool1("add_water", 1f, 0f);
                var content = c.transform.Find("0");
                var img = content != null ? content.GetComponent<Image>() : null;
                // Pouring: the bowl's content fades over 2 s while the paste fills the bag from
                // 0.5 to 2.5 s, so the paste lags a little behind and the bowl leaves when it is
                // full.
                if (img != null) img.TweenFade(0f, 2f);
                var pasteT = CreambagPart("0/0/paste");
                var paste = pasteT != null ? pasteT.GetComponent<Image>() : null;
                // Without the paste there is nothing to fill, but the bowl still leaves, because
                // CookCake waits for that.
                if (paste == null) { SetActive(part, false); ToolJumpAway(c.transform, null, 0.3f); return; }
                paste.TweenFillAmount(1f, 2f).SetDelay(0.5f).OnComplete(() =>
                {
                    SetActive(part, false);
                    ToolJumpAway(c.transform, null, 0.3f);
                });
            });
        }, 0.2f, new Vector3(1.5f, 3f, 0f));
    }

    /// <summary>The button of the open cream bag: the bag closes.</summary>
    public void OnClcikCreambag()
    {
        HideClickHand();
        var f = CreambagPart("0/0/f");
        var button = f != null ? f.GetComponent<Button>() : null;
        // One tap is enough, so the button goes off before the bag changes to its closed picture.
        if (button != null) button.interactable = false;
        var sw = CreambagPart("0");
        var swc = sw != null ? sw.GetComponent<SwitchChild>() : null;
        if (swc != null) swc.ChangeChildActive(1);
        var mix = BowlPart("mix");
        if (mix != null) PlayClickPar(0, mix.position);
        PlayAward(5, 0f);
    }

    /// <summary>Pipes one portion: the portions fill in the order 3, 2, 1, 0; after the fourth the bag leaves.</summary>
    public void OnCreambagHover(CollisionTriggerTool c)
    {
        HideMoveHand();
        // creamNum counts finished portions, so 0 picks child 3 and 3 picks child 0.
        var portion = ContentChild(3 - creamNum);
        if (portion == null) return;
        // The bag's target is the whole cake, so the portion's own position is added to steer it
        // there. It starts 1 to the left of the portion, and the later move by 2 carries it across
        // to 1 on the right.
        var offset = new Vector3(-1f, 1.3f, 0f) + portion.localPosition;
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            var part = c.transform.Find("Part");
            SetActive(part, true);
            PlayTool1("stir2", 1f, 0f);
            var sr = portion.GetComponent<SpriteRenderer>();
            if (sr != null) sr.TweenFade(1f, 0.5f);
            c.transform.TweenMoveX(2f, 0.5f).SetRelative().OnComplete(() =>
            {
                SetActive(part, false);
                c.drager?.BackPosition();
                // The portion counts after the bag's 0.5 s way back; until then creamNum still
                // names the portion just piped. Dragging is allowed again unless this was the
                // fourth.
                StartCoroutine(DelayCallBack(0.5f, () =>
                {
                    creamNum++;
                    if (creamNum > 3) ToolJumpAway(c.transform, null, 0.3f);
                    else
                    {
                        c.SetDragEnable(true);
                        if (cake != null) ShowMoveHand(c.transform, cake.transform, 0.5f);
                    }
                }));
            });
        }, 0.2f, offset);
    }

    /// <summary>One tap on the filled mould: it shakes and the cream settles by a quarter.</summary>
    public void OnClickModel(SpriteTouch touch)
    {
        touch.enabled = false;
        HideClickHand();
        StopCircleTip();
        var mould = touch.transform;
        PlayRandomParS(mould.gameObject);
        PlayTool1("shake_heart", 1f, 0f);
        if (cake != null)
        {
            // Even taps shake sideways and odd ones up and down, counting from 0.
            var strength = clickModelTimes % 2 == 0 ? new Vector3(0.8f, 0f, 0f) : new Vector3(0f, 0.8f, 0f);
            cake.transform.TweenShakePosition(1f, strength, 10, 90f, false, true).SetEase(Ease.Linear);
        }
        var below = ContentChild(3);
        var belowSr = below != null ? below.GetComponent<SpriteRenderer>() : null;
        // Child 3 loses 0.25 while the mould gains 0.25, so over four taps the piped cream gives
        // way to the settled one.
        if (belowSr != null) belowSr.TweenFade(-0.25f, 0.5f).SetRelative();
        var sr = mould.GetComponent<SpriteRenderer>();
        if (sr == null) return;
        sr.TweenFade(0.25f, 1f).SetRelative().OnComplete(() =>
        {
            clickModelTimes++;
            // After the fourth tap the touch stays off and no hint returns; CookCake goes on by
            // the mould's alpha.
            if (clickModelTimes == 4) return;
            touch.enabled = true;
            ShowClickHand(mould);
            PlayCircleTip(mould.position);
        });
    }

    public void OnPanHover(CollisionTriggerTool c)
    {
        HideMoveHand();
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            // Deactivating the tool pan releases CookCake; the oven's own pan then stands in for
            // it during the baking.
            c.gameObject.SetActive(false);
            var inOven = OvenPart("pan");
            SetActive(inOven, true);
            var hs = ParticleGroup("heartStar");
            if (hs != null && inOven != null) PlayParS(hs.gameObject, inOven.position);
        }, 0.2f, Vector3.zero);
    }

    /// <summary>The end of a drag of the door handle: the door opens (or closes).</summary>
    public void OnDragToOpenDoor(SpriteDrag drag)
    {
        drag.EndDragAndBackPosition();
        // This ends the wait in OpenDoorByDrag, so the door is switched in the same call, before
        // that routine goes on.
        drag.gameObject.SetActive(false);
        HideMoveHand();
        PlayTool1("ovenopen", 1f, 0f);
        var door = OvenPart("door");
        var sw = door != null ? door.GetComponent<SwitchChild>() : null;
        // Alternates between the door's two pictures: 0 becomes 1 and 1 becomes 0.
        if (sw != null) sw.ChangeChildActive((sw.curIndex + 1) % 2);
    }

    /// <summary>
    /// One knob of the panel. The oven's own knobs turn and the panel goes once, after the last knob's turn has
    /// ended, however close together the taps come.
    /// </summary>
    public void OnClickSwitch(SpriteTouch touch)
    {
        touch.enabled = false;
        HideClickHand();
        PlayClickSmallPar(touch.transform.position);
        touch.transform.TweenRotate(new Vector3(0f, 0f, -180f), 0.2f).SetRelative().OnComplete(() =>
        {
            switchNum++;
            var knobs = PanelKnobs();
            // A knob not yet tapped still has its touch on, so the hand moves to it.
            var next = knobs.FirstOrDefault(k => k.enabled);
            if (next != null) { ShowClickHand(next.transform); return; }
            // With two quick taps, the first turn to end finds no enabled knob but switchNum is 1
            // against a count of 2, so it stops here; the second makes it 2 and goes on.
            if (switchNum != knobs.Count) return;
            StartCoroutine(DelayCallBack(0.3f, () =>
            {
                foreach (var name in new[] { "b1", "b2" })
                {
                    var b = OvenPart(name);
                    // The oven's knobs jump to the turned position just before the panel is
                    // hidden, so they match the ones the player turned.
                    if (b != null) b.Rotate(0f, 0f, -180f);
                }
                SetActive(OvenPart("panel"), false);
            }));
        });
    }

    /// <summary>One tap on a star: it flies to the baking bar, which grows by 0.16.</summary>
    public void OnClickStar(SpriteTouch touch)
    {
        if (!touch.enabled || starTimes >= StarsToTap) return;
        touch.enabled = false;
        HideClickHand();
        var star = touch.transform;
        var small = ParticleGroup("clickSmallPar");
        if (small != null && small.childCount > 1) PlayParS(small.GetChild(1).gameObject, star.position);
        var ctrl = star.GetComponent<StarCtrl>();
        // Marks the star as taken, so RetireStars leaves it alone and its flight to the bar can
        // finish.
        if (ctrl != null) ctrl.Isclick = true;
        starTimes++;
        // starTimes counts the taps towards five, while starCount going down lets ShowStar make a
        // replacement.
        starCount--;
        if (starTimes == 2) PlayAward(6, 0f);
        if (starTimes == 4) PlayAward(7, 0f);

        var fill = OvenBarFill();
        var w = fill != null ? ((RectTransform)fill.transform).rect.width : 0f;
        // The stars land side by side around the middle of the bar: taps 1 to 5 give factors -2,
        // -1, 0, 1 and 2, so with a width of 600 they are one unit apart.
        var end = (fill != null ? fill.transform.position : star.position) + new Vector3((starTimes - 3) * w / 600f, 0f, 0f);
        star.TweenMove(end, 0.4f);
        // With its delay the shrinking ends at 0.6 s, after the flight of 0.4 s, so the bar grows
        // once the star has arrived.
        star.TweenScale(0.5f, 0.4f).SetDelay(0.2f).OnComplete(() =>
        {
            star.localScale = Vector3.zero;
            if (fill != null) fill.TweenFillAmount(0.16f, 0.3f).SetRelative().SetEase(Ease.Linear);
            var b1 = OvenPart("b1");
            if (b1 != null) b1.TweenRotate(new Vector3(0f, 0f, 30f), 0.3f).SetRelative().SetEase(Ease.Linear);
        });
    }

    /// <summary>
    /// The star the hand is pointing at, or null when ShowStar should look for a new one.
    /// </summary>
    private SpriteTouch? m_hintedStar;

    /// <summary>The tap hand on the tappable star with the most time left: while baking it always points at one.</summary>
    private void HintNextStar()
    {
        SpriteTouch? best = null;
        float least = float.MaxValue;
        foreach (var copy in m_starCopies)
        {
            var touch = copy != null ? copy.GetComponent<SpriteTouch>() : null;
            var ctrl = copy != null ? copy.GetComponent<StarCtrl>() : null;
            // The copy with the lowest timer wins, and on a tie the one added earlier stays.
            // Copies that are still growing have their touch off and are passed over.
            if (touch == null || !touch.enabled || ctrl == null || ctrl.timer >= least) continue;
            best = touch;
            least = ctrl.timer;
        }
        if (best == null) return;
        m_hintedStar = best;
        ShowClickHand(best.transform);
    }

    /// <summary>Keeps up to five star copies on screen until five stars have been tapped; then the bar fills.</summary>
    public IEnumerator ShowStar()
    {
        var star = OvenPart("star");
        while (true)
        {
            // When the star the hand points at is tapped or runs out of time, the hand goes on to another one.
            if (m_hintedStar != null && (m_hintedStar.IsDestroyed || !m_hintedStar.enabled))
            {
                HideClickHand();
                m_hintedStar = null;
            }
            // The search repeats each frame until a copy is tappable, since HintNextStar leaves
            // the field null when it finds none.
            if (m_hintedStar == null && starTimes > 0 && starTimes < StarsToTap) HintNextStar();
            if (starTimes >= StarsToTap)
            {
                RetireStars();
                var fill = OvenBarFill();
                if (fill != null) fill.TweenFillAmount(1f, 0.5f).SetEase(Ease.Linear);
                // Runs on after this routine has ended: CookCake continues at once, while the bar
                // disappears and the oven sound stops a second later.
                StartCoroutine(DelayCallBack(1f, () =>
                {
                    if (ovenPrograss != null) ovenPrograss.SetActive(false);
                    StopMusic("tool/oven_work");
                    PlayTool1("oven_done", 1f, 0f);
                }));
                yield break;
            }
            // If starCount starts at 0, the tap on the oven's own star has left it at -1, so
            // copies are made until it reaches 4, which is five of them. One is added per frame at
            // most.
            if (starCount < 4 && star != null)
            {
                starCount++;
                // Places the copy at random, with x from -1 to 1, y from -0.5 to 0.5, and z fixed
                // at -1.
                var at = new Vector3(Random.Shared.NextSingle() * 2f - 1f, Random.Shared.NextSingle() - 0.5f, -1f);
                var copy = Engine.Object.Instantiate(star.gameObject, star.parent);
                copy.transform.position = at;
                copy.transform.rotation = star.rotation;
                copy.transform.localScale = star.localScale;
                copy.SetActive(true);
                m_starCopies.Add(copy);
                var ctrl = copy.GetComponent<StarCtrl>();
                if (ctrl != null)
                {
                    ctrl.Isclick = false;
                    ctrl.enabled = true;
                }
                var touch = copy.GetComponent<SpriteTouch>();
                if (touch != null) touch.enabled = false;
                copy.transform.TweenScale(1f, 0.2f).OnComplete(() =>
                {
                    // The fifth tap may fall within these 0.2 s of growing. The count is tested
                    // again so that a star RetireStars has just switched off doesn't become
                    // tappable once more.
                    if (touch != null && starTimes < StarsToTap) touch.enabled = true;
                });
            }
            yield return null;
        }
    }

    /// <summary>Once five stars are in, the copies still waiting for a tap stop being tappable and shrink away.</summary>
    private void RetireStars()
    {
        foreach (var copy in m_starCopies)
        {
            if (copy == null) continue;
            var ctrl = copy.GetComponent<StarCtrl>();
            // A tapped star is on its way to the bar, and OnClickStar's tweens finish it there.
            if (ctrl != null && ctrl.Isclick) continue;
            var touch = copy.GetComponent<SpriteTouch>();
            if (touch != null) touch.enabled = false;
            if (ctrl != null) ctrl.enabled = false;
            var col = copy.GetComponent<Collider2D>();
            if (col != null) col.enabled = false;
            var go = copy;
            copy.transform.TweenScale(0f, 0.3f).OnComplete(() => Engine.Object.Destroy(go));
        }
        // The list can be emptied at once, because each shrinking copy is held by its own
        // callback, which destroys it after 0.3 s.
        m_starCopies.Clear();
    }
}
