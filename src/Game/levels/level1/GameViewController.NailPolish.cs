using System.Collections;
using Engine;

namespace Level1;

/// <summary>
/// The nail polish: a dough kneaded and pressed into a heart mould, the heart dropped into the polish, a chocolate
/// bar cut and its piece added, and glitter sprinkled in until it covers the polish.
/// </summary>
public partial class GameViewController
{
    private Transform? NailPart(string path) => nailPolish != null ? nailPolish.transform.Find(path) : null;

    public IEnumerator MakeNailPolish()
    {
        var doughProp = NailPart("dough");
        var knead = NailPart("kneadTool");
        var knead2 = NailPart("kneadTool2");
        var mould = NailPart("mould");
        var finish = NailPart("Finish");
        var chocolate = NailPart("chocolate");
        var col = NailPart("col");
        if (nailPolish == null || dough == null || heart == null || nailpolishGlitter == null || doughProp == null || knead == null
            || knead2 == null || mould == null || finish == null || chocolate == null || col == null) yield break;
        yield return WaitForSeconds(1f);
        yield return ObsDomoveInAndWait(doughProp, null, 0.2f).WaitForCompletion();
        knead.gameObject.SetActive(true);
        ShowYoyoTip(knead.position, 0.5f, -1);
        PlayVo(71, 0f);
        yield return WaitInactive(knead.gameObject);
        HideMoveHand();

        var kneaded = doughProp.GetChild(1);
        kneaded.TweenMoveY(1f, 0.5f).SetRelative();
        yield return kneaded.TweenRotate(new Vector3(0f, 0f, 90f), 0.5f).SetRelative().WaitForCompletion();
        PlayAward(13, 0f);
        yield return kneaded.TweenMoveY(-1f, 0.5f).SetRelative().WaitForCompletion();
        yield return new WaitForSeconds(0.5f);
        yield return ObMoveAway(doughProp, 0.2f, null).WaitForCompletion();

        yield return ObsDomoveInAndWait(mould, null, 0.2f).WaitForCompletion();
        AddCollisionTriggerToolTarget(dough, mould.gameObject);
        AddCollisionTriggerToolTarget(heart, finish.gameObject);
        yield return ObsDomoveInAndWait(dough.transform, mould.position, null, 0.2f).WaitForCompletion();
        yield return WaitInactive(dough);

        PlayVo(72, 0f);
        knead2.gameObject.SetActive(true);
        ShowYoyoTip(knead2.position, 0.5f, -1);
        yield return WaitInactive(knead2.gameObject);
        HideMoveHand();

        var pressed = mould.GetChild(1);
        var heartStar = ParticleGroup("heartStar");
        if (heartStar != null) PlayParS(heartStar.gameObject, pressed.position);
        yield return new WaitForSeconds(1f);
        var tap = pressed.GetComponent<SpriteTouch>();
        if (tap != null)
        {
            tap.onClick.AddListener(() =>
            {
                tap.enabled = false;
                HideClickHand();
            });
            tap.enabled = true;
            ShowClickHand(pressed);
            while (tap.enabled) yield return null;
        }
        pressed.TweenScale(0.8f, 0.5f);
        yield return pressed.TweenMove(heart.transform.position, 0.5f).WaitForCompletion();
        pressed.gameObject.SetActive(false);
        heart.SetActive(true);
        if (heartStar != null) PlayParS(heartStar.gameObject, heart.transform.position);
        yield return ObMoveAway(mould, 0.2f, null).WaitForCompletion();
        yield return new WaitForSeconds(1f);

        yield return ObsDomoveInAndWait(finish, null, 0.2f).WaitForCompletion();
        var heartDrag = heart.GetComponent<UiDrag>();
        if (heartDrag != null) heartDrag.enabled = true;
        ShowMoveHand(heart.transform, finish, 0.5f);
        yield return WaitInactive(heart);
        PlayLongAward(5, 0f);
        yield return WaitNextStep(null, 0.3f);

        finish.gameObject.SetActive(false);
        yield return new WaitForSeconds(1f);
        yield return ObsDomoveInAndWait(chocolate, null, 0.2f).WaitForCompletion();
        var cutter = chocolate.Find("cutTool");
        var bar = chocolate.Find("1");
        if (cutter == null || bar == null) yield break;
        cutter.gameObject.SetActive(true);
        PlayVo(73, 0f);
        ShowMoveHand(bar.position + new Vector3(-0.5f, -0.3f, 0f), bar.position + new Vector3(0.5f, -0.3f, 0f), 0.5f);
        yield return WaitInactive(cutter.gameObject);
        yield return new WaitForSeconds(1f);

        var piece = chocolate.Find("3");
        if (piece == null) yield break;
        piece.TweenScale(0.7f, 0.5f);
        yield return piece.TweenMove(new Vector3(2f, -1.5f, 0f), 0.5f).SetRelative().WaitForCompletion();
        yield return ObsDomoveInAndWait(finish, null, 0.2f).WaitForCompletion();
        var pieceDrag = piece.GetComponent<SpriteDrag>();
        if (pieceDrag != null) pieceDrag.enabled = true;
        var pieceListener = piece.GetComponent<SpriteDragHoverListener>();
        if (pieceListener != null) pieceListener.enabled = true;
        ShowMoveHand(piece, finish, 0.5f);
        yield return WaitInactive(piece.gameObject);

        PlayVo(74, 0f);
        Shake(finish, null, 0.15f, 1f);
        var starpar = ParticleGroup("starpar4");
        if (starpar != null) PlayParS(starpar, finish);
        yield return new WaitForSeconds(1.2f);
        finish.TweenScale(0.7f, 0.5f);
        yield return finish.TweenMoveY(-1.5f, 0.5f).WaitForCompletion();

        AddCollisionTriggerToolTarget(nailpolishGlitter, col.gameObject);
        yield return ObsDomoveInAndWait(nailpolishGlitter.transform, null, 0.2f).WaitForCompletion();
        ShowYoyoTip(nailpolishGlitter.transform.position - new Vector3(1f, 0f, 0f), 0.5f, -1);
        yield return WaitInactive(nailpolishGlitter);
        HideMoveHand();

        var glitterLayer = finish.GetChild(2);
        yield return glitterLayer.TweenJump(new Vector3(0f, 0f, -1f), 1f, 1, 0.5f).WaitForCompletion();
        var bling = ParticleGroup("bling2");
        if (bling != null) PlayParS(bling.gameObject, glitterLayer.position);
        Shake(glitterLayer, null, 0.15f, 1f);
        PlayLongAward(15, 0f);
        yield return new WaitForSeconds(1f);
        yield return WaitNextStep(null, 0.3f);

        // The panel is under the pearl prop, so that prop goes on first for the fade to be seen.
        var panel2 = pearl != null ? pearl.transform.Find("panel2") : null;
        if (panel2 != null)
        {
            pearl!.SetActive(true);
            panel2.gameObject.SetActive(true);
            SpriteOf(panel2)?.TweenFade(0f, 0.6f).SetDelay(0.25f);
            StartCoroutine(DelayCallBack(0.5f, () => panel2.gameObject.SetActive(false)));
        }
        AddADS();
        nailPolish.SetActive(false);
    }

    public void OnKneadToolHover(SpriteDrag s)
    {
        var doughProp = NailPart("dough");
        var raw = ChildSprite(doughProp, 0);
        var kneaded = ChildSprite(doughProp, 1);
        if (raw == null || kneaded == null) return;
        HideMoveHand();
        OnStirSounds("tool/bounce");
        var counter = s.GetComponent<HandleTarget>();
        int n = counter != null ? counter.userInteger : 0;
        if (counter != null) counter.userInteger = n + 1;
        float a = 1f + 0.1f * MathF.Sin(n * 0.3f);
        raw.transform.localScale = new Vector3(a, a, 1f);
        kneaded.transform.localScale = Vector3.one * Mathf.Lerp(raw.transform.localScale.x, 1f, 0.02f);
        AddAlpha(raw, -0.2f * Time.deltaTime);
        AddAlpha(kneaded, 0.35f * Time.deltaTime);
        if (kneaded.color.a < 0.95f) return;
        s.gameObject.SetActive(false);
        raw.color = new Color(0f, 0f, 0f, 0f);
        kneaded.color = Color.white;
        kneaded.transform.localScale = Vector3.one;
        PlayClickPar(kneaded.gameObject);
    }

    public void OnHoldTouchMouldHover(SpriteDrag s)
    {
        var mould = NailPart("mould");
        var inside = ChildSprite(mould, 0);
        var pressed = ChildSprite(mould, 1);
        if (mould == null || inside == null || pressed == null) return;
        OnStirSounds("tool/stir");
        if (canshake)
        {
            canshake = false;
            mould.TweenShakePosition(0.3f, new Vector3(0.2f, 0f, 0f), 10, 90f, false, true).OnComplete(() => canshake = true);
        }
        AddAlpha(inside, -0.2f * Time.deltaTime);
        AddAlpha(pressed, 0.35f * Time.deltaTime);
        if (pressed.color.a < 0.95f) return;
        HideMoveHand();
        s.gameObject.SetActive(false);
        inside.color = new Color(0f, 0f, 0f, 0f);
        pressed.color = Color.white;
        PlayRandomParS(pressed.gameObject);
        PlayAward(1, 0f);
    }

    public void OnDoughHover(CollisionTriggerTool c)
    {
        HideMoveHand();
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            c.gameObject.SetActive(false);
            PlayTool1("drop", 1f, 0f);
            var mould = NailPart("mould");
            if (mould != null) mould.GetChild(0).gameObject.SetActive(true);
        }, 0.2f, Vector3.zero);
    }

    public void OnHeartHover(CollisionTriggerTool c)
    {
        HideMoveHand();
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            c.gameObject.SetActive(false);
            PlayTool1("drop", 1f, 0f);
            var layer = ChildSprite(NailPart("Finish"), 0);
            if (layer == null) return;
            layer.color = Color.white;
            PlayClickSmallPar(layer.transform.position);
        }, 0.2f, Vector3.zero);
    }

    public void OnCutToolHover(SpriteDrag s)
    {
        var chocolate = NailPart("chocolate");
        var bar = chocolate != null ? chocolate.Find("1") : null;
        if (chocolate == null) return;
        HideMoveHand();
        s.PauseDragState();
        s.EndDragAndBackPosition();
        var col = s.GetComponent<Collider2D>();
        if (col != null) col.enabled = false;
        PlayTool1("cut", 1f, 0f);
        var rest = chocolate.Find("2");
        if (bar != null && bar.gameObject.activeSelf)
        {
            SetActive(bar.Find("par"), true);
            StartCoroutine(DelayCallBack(0.3f, () =>
            {
                bar.TweenMoveY(-2f, 0.5f);
                bar.TweenRotate(new Vector3(0f, 0f, -90f), 0.5f).OnComplete(() =>
                {
                    bar.gameObject.SetActive(false);
                    if (rest == null) return;
                    rest.TweenMoveY(5.5f, 1f).OnComplete(() =>
                    {
                        var first = chocolate.Find("0");
                        if (first == null) return;
                        ObMoveAway(first, 0.2f, () => rest.TweenMove(Vector3.zero, 0.5f).OnComplete(() =>
                        {
                            ShowMoveHand(rest.position - new Vector3(0.5f, 0f, 0f), rest.position + new Vector3(0.5f, 0f, 0f), 0.5f);
                            s.ResumeDragState();
                            if (col != null) col.enabled = true;
                        }));
                    });
                });
            }));
            return;
        }
        s.gameObject.SetActive(false);
        SetActive(rest, false);
        var piece = chocolate.Find("3");
        if (piece == null) return;
        piece.gameObject.SetActive(true);
        if (piece.childCount > 0) ObMoveAway(piece.GetChild(0), 0.2f, null);
    }

    public void OnChoclateAssembleHover(SpriteDrag s)
    {
        s.PauseDragState();
        HideMoveHand();
        var layer = ChildSprite(NailPart("Finish"), 1);
        if (layer == null) return;
        s.transform.TweenMove(layer.transform.position, 0.3f).OnComplete(() =>
        {
            layer.color = Color.white;
            s.gameObject.SetActive(false);
            PlayTool1("drop", 1f, 0f);
        });
    }

    public void OnNailpolishGlitterHover(CollisionTriggerTool c)
    {
        var finish = NailPart("Finish");
        var layer = ChildSprite(finish, 2);
        if (finish == null || layer == null) return;
        HideMoveHand();
        OnStirSounds("tool/drop_glitter");
        var own = c.transform.Find("0");
        if (own != null) own.localScale -= Vector3.one * 0.3f * Time.deltaTime;
        AddAlpha(layer, 0.3f * Time.deltaTime);
        if (layer.color.a < 0.95f) return;
        layer.color = Color.white;
        finish.GetChild(1).gameObject.SetActive(false);
        finish.GetChild(0).gameObject.SetActive(false);
        var sr = finish.GetComponent<SpriteRenderer>();
        if (sr != null) sr.enabled = false;
        c.SetDragEnable(false);
        ObMoveAway(c.transform, 0.2f, null);
    }

    // ---------------------------------------------------------------- the pearl hunt and packing

    private Transform? PearlPart(string path) => pearl != null ? pearl.transform.Find(path) : null;

    /// <summary>The shell group the waves show for the pearls found so far.</summary>
    private (Transform? show, Transform? hide) ShellGroups()
    {
        var g1 = PearlPart("shell1");
        var g2 = PearlPart("shell2");
        return pearlNum >= -2 && pearlNum <= 2 ? (g1, g2) : (g2, g1);
    }

    public IEnumerator FindPearl()
    {
        var bowlT = PearlPart("bowl");
        if (pearl == null || result == null || bowlT == null || glass == null || eyeshadowTool == null || nailPolishTool == null || pearlTool == null)
            yield break;
        pearl.SetActive(true);
        AudioManager.Instance.PlayBgMusic("BGM/bgm_pearl", true);
        yield return new WaitForSeconds(1f);
        yield return ShowShell();
        PlayVo(75, 0f);
        yield return ObsDomoveInAndWait(bowlT, null, 0.2f).WaitForCompletion();
        while (pearlNum < 3) yield return null;
        yield return new WaitForSeconds(1f);
        yield return ShowShell();
        while (pearlNum < 5) yield return null;
        PlayVo(79, 0f);
        yield return new WaitForSeconds(0.7f);
        yield return bowlT.TweenMove(new Vector3(0f, 0f, -1f), 0.5f).WaitForCompletion();
        SetActive(PearlPart("panel"), true);
        var stars = ParticleGroup("stars");
        if (stars != null && stars.childCount > 4) PlayParS(stars.GetChild(4).gameObject, new Vector3(0f, 0.5f, 0f));
        yield return WaitNextStep(null, 0.3f);

        pearl.SetActive(false);
        result.SetActive(true);
        ShowBackground(0);
        AudioManager.Instance.PlayBgMusic("BGM/bgm1", true);
        yield return WaitForSeconds(1f);
        foreach (var tool in new[] { glass, eyeshadowTool, nailPolishTool, pearlTool }) AddCollisionTriggerToolTarget(tool, result);
        yield return PackIn(pearlTool, "pearl", 80);
        yield return PackIn(eyeshadowTool, "eyeshadow", 81);
        yield return PackIn(nailPolishTool, "nailPolish", null);
        yield return new WaitForSeconds(0.5f);
        var big = ParticleGroup("bigPar5");
        if (big != null) PlayParS(big.gameObject, result);
        Shake(result.transform, null, 0.15f, 1f);
        PlayLongAward(8, 0f);
        yield return new WaitForSeconds(1f);
        yield return WaitNextStep(null, 0.3f);
        result.SetActive(false);
    }

    /// <summary>Slides a packing tool in toward its place in the box, with its voice, and waits until it is packed.</summary>
    private IEnumerator PackIn(GameObject tool, string place, int? voice)
    {
        var spot = result!.transform.Find(place);
        yield return ObsDomoveInAndWait(tool.transform, spot != null ? spot.position : result.transform.position, null, 0.2f).WaitForCompletion();
        if (voice is { } v) PlayVo(v, 0f);
        yield return WaitInactive(tool);
    }

    /// <summary>A wave washes over the seabed and brings the shell group for the pearls found so far.</summary>
    public IEnumerator ShowShell()
    {
        var wave = PearlPart("bg/wave");
        BlockLayer.Show("BlockLayer2");
        PlayTool1("seawater", 1f, 0f);
        if (wave != null) yield return wave.TweenMoveY(-6f, 0.6f).SetRelative().WaitForCompletion();
        var (show, hide) = ShellGroups();
        if (show != null) show.gameObject.SetActive(true);
        if (hide != null) hide.gameObject.SetActive(false);
        if (wave != null) yield return wave.TweenMoveY(6f, 0.6f).SetRelative().WaitForCompletion();
        BlockLayer.Remove(0);
        if (pearlNum == 0) ShowShellTip();
    }

    /// <summary>The tap hand on the first shell of the group still closed (its opened picture, its first child, inactive).</summary>
    public void ShowShellTip()
    {
        var (group, _) = ShellGroups();
        if (group == null) return;
        for (int i = 0; i < group.childCount; i++)
        {
            var shellT = group.GetChild(i);
            if (shellT.childCount > 0 && !shellT.GetChild(0).gameObject.activeSelf)
            {
                ShowClickHand(shellT);
                return;
            }
        }
    }

    private void PlaySmallClickAt(Vector3 at)
    {
        var small = ParticleGroup("clickSmallPar");
        if (small != null && small.childCount > 1) PlayParS(small.GetChild(1).gameObject, at);
    }

    public void OnClickShell1(SpriteTouch st)
    {
        st.enabled = false;
        PlaySmallClickAt(st.transform.position);
        var ps = st.GetComponentInChildren<ParticleSystem>();
        ps?.Play();
        OnStirSounds("Vo/77");
        Shake(st.transform, () =>
        {
            st.enabled = true;
            ps?.Stop();
        }, 0.15f, 1.5f);
    }

    public void OnClickShell2(SpriteTouch st)
    {
        st.enabled = false;
        OnStirSounds("Vo/77");
        PlaySmallClickAt(st.transform.position);
        st.transform.TweenRotate(new Vector3(0f, 0f, 180f), 0.3f).SetDelay(0.2f);
        st.transform.TweenMoveY(1f, 0.4f).SetRelative().SetLoops(2, LoopType.Yoyo).OnComplete(() => st.GetComponentInChildren<ParticleSystem>()?.Play());
    }

    public void OnClickRightShell(SpriteTouch st)
    {
        var bowlT = PearlPart("bowl");
        HideClickHand();
        st.enabled = false;
        PlaySmallClickAt(st.transform.position);
        var sr = st.GetComponent<SpriteRenderer>();
        if (sr != null) sr.enabled = false;
        if (st.transform.childCount == 0 || bowlT == null) return;
        var opened = st.transform.GetChild(0);
        opened.gameObject.SetActive(true);
        if (pearlNum == 2) PlayVo(76, 0f);
        int k = pearlNum;
        pearlNum++;
        if (opened.childCount == 0 || k >= bowlT.childCount) return;
        var jumping = opened.GetChild(0);
        var place = bowlT.GetChild(k);
        jumping.TweenJump(place.position, 1f, 1, 0.6f).OnComplete(() =>
        {
            jumping.gameObject.SetActive(false);
            place.gameObject.SetActive(true);
            PlayTool1("drop", 1f, 0f);
            var own = place.localScale;
            place.localScale = Vector3.zero;
            place.TweenScale(own, 0.3f);
        });
    }

    private void Pack(CollisionTriggerTool c, string place, bool flourish)
    {
        HideMoveHand();
        var spot = result != null ? result.transform.Find(place) : null;
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            c.gameObject.SetActive(false);
            if (spot == null) return;
            var sr = spot.GetComponent<SpriteRenderer>();
            if (sr != null) sr.color = Color.white;
            if (!flourish) return;
            PlayClickSmallPar(spot.position);
            Shake(spot, null, 0.15f, 1f);
        }, 0.3f, spot != null ? spot.localPosition : Vector3.zero);
    }

    public void OnEyeshadowToolHover(CollisionTriggerTool c) => Pack(c, "eyeshadow", true);
    public void OnNailPolishToolHover(CollisionTriggerTool c) => Pack(c, "nailPolish", true);
    public void OnGlassHover(CollisionTriggerTool c) => Pack(c, "glass", false);

    public void OnPearlToolHover(CollisionTriggerTool c)
    {
        var pearls = result != null ? SpriteOf(result.transform.Find("pearl")) : null;
        if (pearls == null || result == null) return;
        StartCoroutine(DelayCallBack(0.5f, () =>
        {
            ShakePos(c.transform, 1f, new Vector3(1f, 0f, 0f), 2);
            c.transform.TweenMoveX(-2f, 1f).SetRelative().SetLoops(2, LoopType.Yoyo).SetEase(Ease.Linear);
            PlayTool1("drop_pearls", 1f, 0f);
        }));
        OnPourHover(c, Vector3.zero, new Vector3(1.5f, 1.5f, 0f), pearls, 2f, () =>
        {
            PlayRandomParS(result);
            ToolJumpAway(c.transform, null, 0.3f);
        });
    }
}
