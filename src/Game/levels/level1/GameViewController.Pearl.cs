/*
 * Runs the pearl hunt and then the packing of the box. Both coroutine and tap handlers work on
 * pearlNum: OnClickRightShell raises it, FindPearl waits for it to reach 3 and then 5, and
 * ShellGroups uses it to choose which shells a wave uncovers. After the hunt the pearl scene gives
 * way to the result box, where PackIn brings in one tool at a time and waits until its hover
 * handler has put it away.
 */
using System.Collections;
using Engine;

namespace Level1;

/// <summary>
/// The pearl hunt and packing: waves bring two groups of shells, the right ones give up their pearls into the bowl;
/// then the pearls, the compact and the nail polish go into the box.
/// </summary>
public partial class GameViewController
{
    private Transform? PearlPart(string path) => pearl != null ? pearl.transform.Find(path) : null;

    /// <summary>The shell group the waves show for the pearls found so far.</summary>
    private (Transform? show, Transform? hide) ShellGroups()
    {
        var g1 = PearlPart("shell1");
        var g2 = PearlPart("shell2");
        // Counts from -2 to 2 select shell1, others shell2: the wave at 0 pearls shows the first
        // group, and the one after the third pearl shows the second.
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
        // Idle, the tap hand goes to a shell with a pearl still closed.
        SetIdleHint(ShowShellTip);
        yield return ShowShell();
        PlayVo(75, 0f);
        yield return ObsDomoveInAndWait(bowlT, null, 0.2f).WaitForCompletion();
        while (pearlNum < 3) yield return null;
        yield return new WaitForSeconds(1f);
        // pearlNum is at least 3 here, so this wave swaps in the second group, which has to yield
        // the last two pearls.
        yield return ShowShell();
        while (pearlNum < 5) yield return null;
        // The hint is cleared before the scene changes, otherwise the idle hand could still point
        // at a shell.
        ClearIdleHint();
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
        // The tools share the whole box as their target; each hover handler picks its own place
        // inside it.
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
        // A place that is not found makes the tool slide to the middle of the box instead.
        var spot = result!.transform.Find(place);
        yield return ObsDomoveInAndWait(tool.transform, spot != null ? spot.position : result.transform.position, null, 0.2f).WaitForCompletion();
        if (voice is { } v) PlayVo(v, 0f);
        yield return WaitInactive(tool);
    }

    /// <summary>A wave washes over the seabed and brings the shell group for the pearls found so far.</summary>
    public IEnumerator ShowShell()
    {
        var wave = PearlPart("bg/wave");
        // The layer is shown before the wave and removed after it, around the swap of groups; the
        // two calls must stay paired.
        BlockLayer.Show("BlockLayer2");
        PlayTool1("seawater", 1f, 0f);
        if (wave != null) yield return wave.TweenMoveY(-6f, 0.6f).SetRelative().WaitForCompletion();
        // The groups are swapped between the two halves of the wave, at its far point. Both moves
        // are relative, -6 and then 6, so the wave ends where it started and can run again.
        var (show, hide) = ShellGroups();
        if (show != null) show.gameObject.SetActive(true);
        if (hide != null) hide.gameObject.SetActive(false);
        if (wave != null) yield return wave.TweenMoveY(6f, 0.6f).SetRelative().WaitForCompletion();
        BlockLayer.Remove(0);
        // The hand shows at once only before the first pearl; after that it is left to the idle
        // hint.
        if (pearlNum == 0) ShowShellTip();
    }

    /// <summary>The tap hand on the first shell of the group still closed (its opened picture, its first child, inactive).</summary>
    public void ShowShellTip()
    {
        var (group, _) = ShellGroups();
        if (group == null) return;
        // Shells without children are passed over, and when no closed one is left no hand is
        // shown.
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
        // Taps are ignored during the shake; its callback enables the shell again, so this kind
        // can be tapped repeatedly.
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
        // Unlike in OnClickShell1, nothing here enables the shell again, so it answers a single
        // tap.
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
        // Disabled before counting, so one shell cannot give two pearls.
        st.enabled = false;
        PlaySmallClickAt(st.transform.position);
        var sr = st.GetComponent<SpriteRenderer>();
        if (sr != null) sr.enabled = false;
        if (st.transform.childCount == 0 || bowlT == null) return;
        var opened = st.transform.GetChild(0);
        opened.gameObject.SetActive(true);
        if (pearlNum == 2) PlayVo(76, 0f);
        // The old count is the index of the free place in the bowl: the third pearl has k = 2 and
        // goes to child 2, while pearlNum becomes 3 and ends the first wait in FindPearl.
        int k = pearlNum;
        pearlNum++;
        if (opened.childCount == 0 || k >= bowlT.childCount) return;
        var jumping = opened.GetChild(0);
        var place = bowlT.GetChild(k);
        // The count has already risen while the pearl is in the air. FindPearl then pauses 1 s or
        // 0.7 s, longer than this 0.6 s jump, so the pearl lands before the wave or the bowl
        // moves.
        jumping.TweenJump(place.position, 1f, 1, 0.6f).OnComplete(() =>
        {
            jumping.gameObject.SetActive(false);
            place.gameObject.SetActive(true);
            PlayTool1("drop", 1f, 0f);
            // The scale set on the place is saved first, because the pop starts from zero and has
            // to end at that size.
            var own = place.localScale;
            place.localScale = Vector3.zero;
            place.TweenScale(own, 0.3f);
        });
    }

    private void Pack(CollisionTriggerTool c, string place, bool flourish)
    {
        HideMoveHand();
        var spot = result != null ? result.transform.Find(place) : null;
        // The offset is the spot's local position, measured from the box, which is the tool's
        // target; without a spot the tool goes to the box itself.
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            // Switching the tool off ends the wait in PackIn, also when the spot is missing.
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
        // The sway runs two loops of 1 s, there and back, to go with the 2 s passed to
        // OnPourHover; the 0.5 s delay lets the tool reach its pouring place first.
        StartCoroutine(DelayCallBack(0.5f, () =>
        {
            ShakePos(c.transform, 1f, new Vector3(1f, 0f, 0f), 2);
            c.transform.TweenMoveX(-2f, 1f).SetRelative().SetLoops(2, LoopType.Yoyo).SetEase(Ease.Linear);
            PlayTool1("drop_pearls", 1f, 0f);
        }));
        OnPourHover(c, Vector3.zero, new Vector3(1.5f, 1.5f, 0f), pearls, 2f, () =>
        {
            PlayRandomParS(result);
            // The tool is sent off once the pour has finished, and PackIn goes on when it is
            // inactive.
            ToolJumpAway(c.transform, null, 0.3f);
        });
    }
}
