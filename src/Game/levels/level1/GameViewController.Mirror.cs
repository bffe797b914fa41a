/*
 * Runs the candy mirror from the boiling pot to the finished box in one coroutine, MakeMirror,
 * which brings each tool in and waits for the handler of that tool to do its part. The handlers
 * share no counter with it: they signal by getting a tool out of play, switching a touch off,
 * bringing a layer to full alpha or activating an object. Those same scene states tell a handler
 * which turn it is serving, as the spoon is used twice and the mould is tapped for two purposes.
 * The steps must therefore keep their order, since each reads what the one before left behind.
 */
using System.Collections;
using Engine;

namespace Level1;

/// <summary>
/// The candy mirror: sugar and corn syrup boiled and stirred, blueberries added and stirred in; the mould oiled,
/// filled with blue syrup, tapped until the candy sets and tapped once more to turn the mirror out; the glass candy into the box.
/// </summary>
public partial class GameViewController
{
    /// <summary>
    /// Null when the mirror root is unset or the path is not found; most effects simply skip a
    /// missing part, while the coroutine stops without the pot body or the mould.
    /// </summary>
    private Transform? MirrorPart(string path) => mirror != null ? mirror.transform.Find(path) : null;

    public IEnumerator MakeMirror()
    {
        if (mirror == null || mirrorSuger == null || cornSyrup == null || mirrorSpoon == null || blueberry == null
            || spray == null || blueSyrup == null || glassCandy == null || result == null) yield break;
        SetActive(MirrorPart("Pot/stove"), true);
        mirror.SetActive(true);
        PlayVo(57, 0.5f);
        yield return new WaitForSeconds(1f);

        var body = MirrorPart("Pot/0");
        if (body == null) yield break;
        yield return ToolJumpIn(body, null, 0.3f).WaitForCompletion();
        // All four pot tools get the pot as their target up front; the spoon keeps it for both
        // stirrings.
        foreach (var tool in new[] { mirrorSuger, cornSyrup, mirrorSpoon, blueberry }) AddCollisionTriggerToolTarget(tool, body.gameObject);
        var at = mirror.transform.position;
        yield return ObsDomoveInAndWait(mirrorSuger.transform, at, null, 0.2f).WaitForCompletion();
        PlayVo(58, 0f);
        yield return WaitInactive(mirrorSuger);
        yield return ObsDomoveInAndWait(cornSyrup.transform, at, null, 0.2f).WaitForCompletion();
        yield return WaitInactive(cornSyrup);

        var sw = MirrorPart("Pot/switch");
        var swTouch = sw != null ? sw.GetComponent<SpriteTouch>() : null;
        // The handler switches the touch off at the tap, and that is the signal polled here. With
        // no switch in the scene the boiling starts by itself.
        if (swTouch != null)
        {
            swTouch.onClick.AddListener(() => OnClickMirroPotSwitch(swTouch));
            swTouch.enabled = true;
            ShowClickHand(sw!);
            while (swTouch.enabled) yield return null;
        }

        SetActive(MirrorPart("Pot/animwater"), true);
        PlayMusic("tool/boil");
        yield return ObsDomoveInAndWait(mirrorSpoon.transform, null, 0.2f).WaitForCompletion();
        ShowBringHand(mirrorSpoon.transform, body, HintGesture.Rub, 0.5f);
        PlayOldVo("22", 0f);
        // The exact comparison with 1 works because OnMirrorSpoonHover ends the first stirring by
        // setting the layer to white. The wait after it lasts until the spoon has gone back and
        // left.
        var mix1 = SpriteOf(MirrorPart("Pot/content/mix1"));
        while (mix1 != null && mix1.color.a != 1f) yield return null;
        yield return WaitInactive(mirrorSpoon);

        yield return ObsDomoveInAndWait(blueberry.transform, at, null, 0.2f).WaitForCompletion();
        PlayVo(59, 0f);
        yield return WaitInactive(blueberry);

        yield return ObsDomoveInAndWait(mirrorSpoon.transform, null, 0.2f).WaitForCompletion();
        // The first stirring ended with dragging switched off, so the second needs it switched on
        // again.
        mirrorSpoon.GetComponent<CollisionTriggerTool>()?.SetDragEnable(true);
        ShowBringHand(mirrorSpoon.transform, body, HintGesture.Rub, 0.5f);
        yield return WaitInactive(mirrorSpoon);

        // Shuts down what the boiling started: the bubbles and the ring from the switch handler,
        // the water and the sound from above, and the switch turns back from 90 degrees.
        SetActive(MirrorPart("Pot/animPao"), false);
        SetActive(MirrorPart("Pot/animwater"), false);
        MirrorPart("Pot/0/pao")?.GetComponent<ParticleSystem>()?.Stop();
        StopMusic("tool/boil");
        MirrorPart("Pot/circle")?.GetComponent<ParticleSystem>()?.Stop();
        sw?.TweenLocalRotate(Vector3.zero, 0.2f);
        PlayVo(60, 0f);
        var big = ParticleGroup("bigPar7");
        if (big != null) PlayParS(big.gameObject, at);
        ShakeRotation(body, 0.5f, 10f, 2);
        var content = MirrorPart("Pot/content");
        if (content != null) ShakeRotation(content, 0.5f, 10f, 2);
        yield return new WaitForSeconds(1f);
        yield return WaitNextStep(null, 0.3f);

        SetActive(MirrorPart("Pot"), false);
        yield return new WaitForSeconds(1f);

        var mould = MirrorPart("Mould");
        if (mould == null) yield break;
        AddCollisionTriggerToolTarget(spray, mould.gameObject);
        AddCollisionTriggerToolTarget(blueSyrup, mould.gameObject);
        // The mould's collider is the spray's and the syrup's target, so it is live from here on.
        var mouldCol = mould.GetComponent<Collider2D>();
        if (mouldCol != null) mouldCol.enabled = true;
        yield return ObsDomoveInAndWait(mould, null, 0.2f).WaitForCompletion();
        yield return ObsDomoveInAndWait(spray.transform, at, null, 0.2f).WaitForCompletion();
        yield return WaitInactive(spray);
        yield return ObsDomoveInAndWait(blueSyrup.transform, at, null, 0.2f).WaitForCompletion();
        yield return WaitInactive(blueSyrup);

        var mouldTouch = mould.GetComponent<SpriteTouch>();
        if (mouldTouch == null) yield break;
        mouldTouch.onClick.AddListener(OnClickMirrorMould);
        // The same collider served the pours as a target and now takes the taps, so it is set live
        // again.
        if (mouldCol != null) mouldCol.enabled = true;
        PlayVo(61, 0f);
        // Each round allows one tap: the handler switches the touch off, raises this layer by 0.35
        // over a second, and the wait below lasts as long. Starting from zero that gives 0.35, 0.7
        // and then full, so three taps set the candy.
        var candyLayer = SpriteOf(MirrorPart("Mould/2"));
        while (candyLayer != null && candyLayer.color.a < 1f)
        {
            mouldTouch.enabled = true;
            ShowClickHand(mould);
            PlayCircleTip(mould.position);
            while (mouldTouch.enabled) yield return null;
            yield return new WaitForSeconds(1f);
        }
        yield return new WaitForSeconds(1f);

        if (candyLayer != null) PlayRandomParS(candyLayer.gameObject);
        // With the layer now full, this tap takes the other branch of OnClickMirrorMould, which
        // turns the mirror out and activates Mould/3.
        mouldTouch.enabled = true;
        ShowClickHand(mould);
        PlayVo(62, 0f);
        var finished = MirrorPart("Mould/3");
        while (finished != null && !finished.gameObject.activeSelf) yield return null;
        yield return WaitNextStep(null, 0.3f);

        mould.gameObject.SetActive(false);
        result.SetActive(true);
        yield return new WaitForSeconds(1f);
        AddCollisionTriggerToolTarget(glassCandy, result);
        yield return ObsDomoveInAndWait(glassCandy.transform, result.transform.position, null, 0.2f).WaitForCompletion();
        PlayOldVo("12", 0f);
        yield return WaitInactive(glassCandy);

        var line = ParticleGroup("heartLinePar");
        if (line != null) PlayParS(line.gameObject, result.transform.position);
        Shake(result.transform, null, 0.15f, 1f);
        yield return new WaitForSeconds(0.8f);
        PlayVo(63, 0f);
        yield return new WaitForSeconds(1.2f);
        yield return WaitNextStep(null, 0.3f);
        AddADS();
        result.SetActive(false);
    }

    /// <summary>The scale form of the pour for the pot and the mould: sound, pour, then the tool leaves.</summary>
    private void PourAndLeave(CollisionTriggerTool c, string sound, Vector3 r, string grows)
    {
        // The path names the layer that the pour fills. If it is missing nothing starts, and the
        // tool stays where it is.
        var target = MirrorPart(grows);
        if (target == null) return;
        PlayTool1(sound, 1f, 0.5f);
        // The jump away comes after the pour has finished, and it is what releases the
        // WaitInactive in MakeMirror.
        OnPourHover(c, r, new Vector3(1f, 2f, 0f), target.gameObject, 1f, 2f, () => ToolJumpAway(c.transform, null, 0.3f));
    }

    public void OnMirrorSugerHover(CollisionTriggerTool c) => PourAndLeave(c, "add_powder", Vector3.zero, "Pot/content/suger");
    public void OnCornSyrupHover(CollisionTriggerTool c) => PourAndLeave(c, "add_batter", Vector3.zero, "Pot/content/cornSyrup");
    public void OnBlueSyrupHover(CollisionTriggerTool c) => PourAndLeave(c, "add_water", new Vector3(0f, 0f, 45f), "Mould/1");

    /// <summary>One relayed hover of the spoon over the pot: the first stirring melts the sugar, the second stirs the berries in.</summary>
    public void OnMirrorSpoonHover(CollisionTriggerTool c)
    {
        HideMoveHand();
        OnStirSounds("tool/stir");
        var mix1 = SpriteOf(MirrorPart("Pot/content/mix1"));
        var mix2 = SpriteOf(MirrorPart("Pot/content/mix2"));
        var berries = MirrorPart("Pot/content/blueberry");
        if (mix1 == null || mix2 == null) return;
        float step = 0.35f * Time.deltaTime;
        // An active first berry means OnBlueberryHover has dropped the berries in, so this is the
        // second stirring. Before that the spoon works on sugar and syrup.
        if (berries != null && berries.childCount > 0 && berries.GetChild(0).gameObject.activeSelf)
        {
            foreach (var sr in berries.GetComponentsInChildren<SpriteRenderer>(false)) sr.color = sr.color.WithAlpha(sr.color.a - step);
            mix2.color = mix2.color.WithAlpha(mix2.color.a + step);
            // At 0.35 per second, a layer starting from zero gets here after about 2.7 seconds of
            // stirring. The rest is set outright, so the old mix ends at none and the new one at
            // full.
            if (mix2.color.a < 0.95f) return;
            mix2.color = Color.white;
            mix1.color = new Color(0f, 0f, 0f, 0f);
            PlayRandomParS(2, mix1.transform.position);
            berries.gameObject.SetActive(false);
        }
        else
        {
            // The first mix is already done while the spoon is on its way out, so hovers in that
            // time must not run the ending again.
            if (mix1.color.a >= 1f) return;
            mix1.color = mix1.color.WithAlpha(mix1.color.a + step);
            if (mix1.color.a < 0.95f) return;
            PlayRandomParS(2, mix1.transform.position);
            // Exactly 1 is required here, as MakeMirror compares for equality.
            mix1.color = Color.white;
            foreach (var name in new[] { "Pot/content/cornSyrup", "Pot/content/suger" })
            {
                var sr = SpriteOf(MirrorPart(name));
                if (sr != null) sr.color = new Color(0f, 0f, 0f, 0f);
            }
        }
        // Shared by both stirrings. The spoon takes half a second to go back, and the delayed call
        // then moves it away, which ends the coroutine's wait.
        c.SetDragEnable(false);
        c.drager?.BackPosition(UiDrag.DragBackEffect.TweenPosition, 0.5f);
        StartCoroutine(DelayCallBack(0.5f, () => ObMoveAway(c.transform, 0.2f, null)));
    }

    public void OnBlueberryHover(CollisionTriggerTool c)
    {
        HideMoveHand();
        c.transform.TweenRotate(new Vector3(0f, 0f, 20f), 0.3f);
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            var blue = c.transform.Find("blue");
            var slots = MirrorPart("Pot/content/blueberry");
            if (blue != null && slots != null)
            {
                slots.gameObject.SetActive(true);
                // At most four berries, fewer if either the tool or the pot has fewer children, so
                // an index never runs past the end.
                for (int k = 0; k < 4 && k < blue.childCount && k < slots.childCount; k++)
                {
                    var berry = blue.GetChild(k);
                    var slot = slots.GetChild(k);
                    PlayTool1("drop", 1f, 0.2f * k);
                    // The jumps start 0.25 seconds apart, so the fourth sets off at 0.75 and lands
                    // at 1.25. Its slot has grown by 1.45, just before the tool leaves at 1.5;
                    // lengthen one and the other must follow.
                    berry.TweenJump(slot.position, 2f, 1, 0.5f).SetDelay(0.25f * k).OnComplete(() =>
                    {
                        berry.gameObject.SetActive(false);
                        // The first slot becoming active is also what switches OnMirrorSpoonHover
                        // to its second stirring.
                        slot.gameObject.SetActive(true);
                        slot.TweenScale(1f, 0.2f);
                    });
                }
            }
            StartCoroutine(DelayCallBack(1.5f, () => ObMoveAway(c.transform, 0.2f, null)));
        }, 0.3f, new Vector3(2f, 2f, 0f));
    }

    public void OnClickMirroPotSwitch(SpriteTouch st)
    {
        // Switching the touch off blocks a second tap and at the same time lets MakeMirror leave
        // its polling loop.
        st.enabled = false;
        HideClickHand();
        PlayTool2("button", 1f, 0f);
        var small = ParticleGroup("clickSmallPar");
        if (small != null && small.childCount > 1) PlayParS(small.GetChild(1).gameObject, st.transform.position);
        MirrorPart("Pot/circle")?.GetComponent<ParticleSystem>()?.Play();
        st.transform.TweenLocalRotate(new Vector3(0f, 0f, 90f), 0.2f);
        var pao = MirrorPart("Pot/animPao");
        if (pao == null) return;
        float[] delays = { 0f, 0.15f, 0.25f };
        for (int i = 0; i < 3 && i < pao.childCount; i++)
        {
            // Declared inside the loop so that each delayed call keeps its own bubble; the bubbles
            // start at 0, 0.15 and 0.25 seconds.
            var child = pao.GetChild(i).gameObject;
            if (i == 0) child.SetActive(true);
            else StartCoroutine(DelayCallBack(delays[i], () => child.SetActive(true)));
        }
    }

    public void OnSprayHover(CollisionTriggerTool c)
    {
        var oil = SpriteOf(MirrorPart("Mould/0/oil"));
        if (oil == null) return;
        StartCoroutine(DelayCallBack(0.5f, () =>
        {
            var lid = c.transform.Find("lid");
            // Eight half strokes of 0.25 seconds make four pumps in two seconds, beginning after
            // the half-second delay. The sounds at 0.5, 1, 1.5 and 2 seconds fall on the start of
            // each pump.
            if (lid != null) lid.TweenLocalMove(new Vector3(10f, -10f, 0f), 0.25f).SetRelative().SetLoops(8, LoopType.Yoyo);
        }));
        foreach (var d in new[] { 0.5f, 1f, 1.5f, 2f }) PlayTool1("spary", 1f, d);
        // Passes the oil's sprite instead of an object to the pour. When it is done the can
        // leaves, and MakeMirror brings in the syrup.
        OnPourHover(c, Vector3.zero, new Vector3(1.5f, 2f, 0f), oil, 2f, () =>
        {
            ToolJumpAway(c.transform, null, 0.3f);
            PlayAward(6, 0f);
            PlayRandomParS(oil.gameObject);
        });
    }

    public void OnClickMirrorMould()
    {
        HideClickHand();
        StopCircleTip();
        var mould = MirrorPart("Mould");
        var touch = mould != null ? mould.GetComponent<SpriteTouch>() : null;
        // Off at once, so taps during the shake are ignored. MakeMirror waits for this and turns
        // the touch on again when another tap is wanted.
        if (touch != null) touch.enabled = false;
        var layer = SpriteOf(MirrorPart("Mould/2"));
        if (mould == null || layer == null) return;
        if (layer.color.a < 1f)
        {
            var snow = ParticleGroup("Snow1");
            if (snow != null) PlayParS(snow.gameObject);
            AudioManager.Instance.PlaySoundEffect("Magic/magic5", 1f, 0f);
            mould.TweenShakePosition(1f, new Vector3(0.5f, 0f, 0f), 10, 90f, false, true).SetEase(Ease.Linear);
            PlayTool1("stir1", 1f, 0f);
            PlayTool1("stir1", 1f, 0.5f);
            // The fade is relative, adding 0.35 to whatever the layer has reached. At 0.35 and 0.7
            // the callback returns early; after the third tap it passes 0.9 and hides the blue
            // syrup, which the set candy now covers.
            layer.TweenFade(0.35f, 1f).SetRelative().OnComplete(() =>
            {
                if (layer.color.a <= 0.9f) return;
                PlayClickPar(layer.gameObject);
                SetActive(MirrorPart("Mould/1"), false);
            });
            return;
        }
        // The set candy shrinks and rises, turns by 120 degrees and is swapped for the finished
        // mirror. Activating that mirror ends the last wait on the mould, so it has to come at the
        // end of the chain.
        var t = layer.transform;
        t.TweenScale(0.8f, 0.5f);
        t.TweenMoveY(2f, 0.5f).OnComplete(() =>
            t.TweenLocalRotate(new Vector3(0f, 0f, 120f), 0.3f).SetEase(Ease.Linear).OnComplete(() =>
            {
                t.gameObject.SetActive(false);
                var done = MirrorPart("Mould/3");
                if (done == null) return;
                done.gameObject.SetActive(true);
                done.TweenLocalRotate(Vector3.zero, 0.2f).SetEase(Ease.Linear).OnComplete(() => PlayClickPar(2, done.gameObject));
            }));
    }

    public void OnGlassCandyHover(CollisionTriggerTool c)
    {
        HideMoveHand();
        var glassSpot = result != null ? result.transform.Find("glass") : null;
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            // The loose candy is hidden even when the box has no place for it, so MakeMirror goes
            // on either way.
            c.gameObject.SetActive(false);
            if (glassSpot == null) return;
            glassSpot.gameObject.SetActive(true);
            // The offset beyond this callback is the place of the glass inside result, the tool's
            // target, so the loose candy stops where the fixed one appears.
            PlayClickPar(2, glassSpot.gameObject);
        }, 0.3f, glassSpot != null ? glassSpot.localPosition : Vector3.zero);
    }
}
