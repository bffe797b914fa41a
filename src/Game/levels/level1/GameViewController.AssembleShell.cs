/*
 * Plays the shell-making stage as one long coroutine, AssembleShell, which brings in a tool, shows
 * a hint, and then waits for the player. The waits watch scene state: a tool or group going
 * inactive, the paper coming back, or starNum reaching twelve. The hover, click and drop handlers
 * below change that state when their step is done, so a handler that stops short of its last
 * branch holds up the stage. Progress lives in shared counters (paperTimes, starNum, clickCloud,
 * shellNum, tempPrograss) and in sprite alphas, which several handlers read back to tell how far a
 * step has come.
 */
using System.Collections;
using System.Globalization;
using Engine;

namespace Level1;

/// <summary>
/// The shell assembly: the flower paper pressed three times onto the sugar, the outline cut with the knife, twelve
/// stars cut into a cloud, a second cloud tapped so its stars fall into the bowl, crushed to glitter, brushed onto
/// the shell, and the three shell pieces dragged onto their places.
/// </summary>
public partial class GameViewController
{
    /// <summary>Stars of one sheet, and of the whole cutting.</summary>
    internal const int StarsPerSheet = 6, StarsToCut = 12;

    /// <summary>
    /// Paths are relative to the stage's group, so StarPart("cloud") looks up "Star/cloud"; callers
    /// test the result for null.
    /// </summary>
    private Transform? StarPart(string path) => ShellPart("Star/" + path);
    private Transform? GlitterPart(string path) => ShellPart("Glitter/" + path);
    /// <summary>
    /// The search includes inactive children, so the sheet's armature is found whether or not its
    /// object is showing.
    /// </summary>
    private Bone2D.Armature? StarSheet() => ShellPart("Star")?.GetComponentInChildren<Bone2D.Armature>(true);

    public IEnumerator AssembleShell()
    {
        // These six objects are used further down without another null check, so one missing ends
        // the routine before anything is shown.
        if (shell == null || flowerPaper == null || knife == null || stick == null || brush == null || shellPan == null) yield break;
        shell.SetActive(true);
        SetActive(ShellPart("Pot"), false);
        yield return new WaitForSeconds(1f);

        var panGroup = ShellPart("Suger");
        var pan = ShellPart("Suger/pan");
        if (panGroup == null || pan == null) yield break;
        // The target is registered before the paper comes in, so a drop on the pan is recognised
        // from the first drag.
        AddCollisionTriggerToolTarget(flowerPaper, pan.gameObject);
        yield return ObsDomoveInAndWait(panGroup, null, 0.2f).WaitForCompletion();
        yield return ObsDomoveInAndWait(flowerPaper.transform, panGroup.position, null, 0.2f).WaitForCompletion();
        PlayVo(51, 0f);
        yield return WaitInactive(flowerPaper);

        // The search covers active children, and by now OnFlowerPaperHover has switched the pan to
        // child 1, so the touch found belongs to the picture now showing.
        var paperTouch = pan.GetComponentsInChildren<SpriteTouch>(false).FirstOrDefault();
        if (paperTouch != null)
        {
            paperTouch.onClick.AddListener(() => OnClickPaper(paperTouch));
            paperTouch.enabled = true;
        }
        // Here the wait runs the other way round: the paper went inactive when it landed, and
        // OnClickPaper activates it again at the third press, which ends the loop below.
        ShowClickHand(pan);
        while (!flowerPaper.activeSelf) yield return null;
        yield return new WaitForSeconds(1f);

        AddCollisionTriggerToolTarget(knife, pan.gameObject);
        yield return ObsDomoveInAndWait(knife.transform, null, 0.2f).WaitForCompletion();
        // Cutting goes on while the knife moves over the sheet.
        ShowBringHand(knife.transform, pan, HintGesture.Rub, 0.6f);
        PlayVo(52, 0f);
        // OnKnifeHover ends this step: once the cut is full it clears the outline and the pan away
        // and sends the knife off last.
        yield return WaitInactive(knife);

        var pan2 = ShellPart("Suger/pan2");
        if (pan2 != null) yield return ObsDomoveInAndWait(pan2, null, 0.2f).WaitForCompletion();
        var outline = ShellPart("Suger/1");
        if (outline != null) yield return outline.TweenMove(new Vector3(0f, -0.6f, -1f), 0.5f).WaitForCompletion();
        PlayClickPar(pan.gameObject);
        PlayAward(2, 0f);
        yield return new WaitForSeconds(0.6f);
        yield return WaitNextStep(null, 0.3f);

        // The stars.
        panGroup.gameObject.SetActive(false);
        ShowBackground(2);
        var star = ShellPart("Star");
        if (star == null) yield break;
        star.gameObject.SetActive(true);
        AudioManager.Instance.PlayBgMusic("BGM/bgm_star", true);
        yield return new WaitForSeconds(1f);
        var cloud = StarPart("cloud");
        if (cloud != null) yield return ObsDomoveInAndWait(cloud, null, 0.2f).WaitForCompletion();
        // ShowCutterHint does nothing while the cutter is inactive, so InitCutStar, which
        // activates it and registers the stars, has to come first.
        InitCutStar();
        ShowCutterHint();
        // The method is handed over rather than a fixed target, so a repeated hint looks up the
        // first star still on the sheet at that moment.
        SetIdleHint(ShowCutterHint);
        PlayVo(53, 0f);
        while (starNum < StarsToCut) yield return null;
        ClearIdleHint();
        HideMoveHand();

        PlayLongAward(12, 0f);
        // The twelfth star counts at the moment it is cut, but its copy still needs 0.5 s to fall
        // and 0.3 s to grow in the cloud; this second covers those 0.8 s before the cloud moves.
        yield return new WaitForSeconds(1f);
        // Runs beside this routine and ends by itself once the Star group is switched off below.
        StartCoroutine(RangdomShiningStar());
        if (cloud != null) yield return cloud.TweenMove(new Vector3(0f, -0.5f, -1f), 0.5f).SetEase(Ease.Linear).WaitForCompletion();
        PlayRandomParS(1, Vector3.zero);
        yield return new WaitForSeconds(0.5f);
        yield return WaitNextStep(null, 0.3f);

        // The glitter.
        AudioManager.Instance.PlayBgMusic("BGM/bgm1", true);
        star.gameObject.SetActive(false);
        ShowBackground(2);
        var glitterScene = ShellPart("Glitter");
        var glitterShell = GlitterPart("Suger");
        var glitterCloud = GlitterPart("cloud");
        var glitterBowl = GlitterPart("bowl");
        if (glitterScene == null || glitterShell == null || glitterCloud == null || glitterBowl == null) yield break;
        glitterScene.gameObject.SetActive(true);
        // The shell stays hidden while the glitter is made; DipBrush brings it in once the brush
        // is loaded.
        glitterShell.gameObject.SetActive(false);
        yield return new WaitForSeconds(1f);
        yield return ObsDomoveInAndWait(glitterCloud, null, 0.2f).WaitForCompletion();
        // The bowl's place is read before the bowl is set aside at x = 8, so the tween can bring
        // it back to exactly that spot.
        var bowlPlace = glitterBowl.position;
        glitterBowl.gameObject.SetActive(true);
        glitterBowl.position = new Vector3(8f, bowlPlace.y, bowlPlace.z);
        yield return glitterBowl.TweenMove(bowlPlace, 0.5f).SetEase(Ease.OutBack).WaitForCompletion();

        var cloudTouch = glitterCloud.GetComponent<SpriteTouch>();
        if (cloudTouch != null)
        {
            cloudTouch.onClick.AddListener(() => OnClickCloud(cloudTouch));
            cloudTouch.enabled = true;
        }
        ShowClickHand(glitterCloud.position);
        // Three taps are needed: CloudStar drops four stars a time and moves the cloud away after
        // the third.
        yield return WaitInactive(glitterCloud.gameObject);

        yield return glitterBowl.TweenMoveY(-0.5f, 0.5f).WaitForCompletion();
        AddCollisionTriggerToolTarget(stick, glitterBowl.gameObject);
        yield return ObsDomoveInAndWait(stick.transform, null, 0.2f).WaitForCompletion();
        ShowBringHand(stick.transform, glitterBowl, HintGesture.Rub, 0.5f);
        PlayVo(54, 0f);
        // The component is on for the stirring; OnStickHover switches it off again when the
        // glitter is done.
        var keep = stick.GetComponent<UiDragTool>();
        if (keep != null) keep.enabled = true;
        yield return WaitInactive(stick);
        yield return WaitNextStep(null, 0.3f);

        ShowBackground(0);
        yield return new WaitForSeconds(1f);
        // The brush gets both targets at once, although the shell is still hidden. OnBrushHover
        // tells them apart by the current collider and by whether the tip is loaded.
        AddCollisionTriggerToolTarget(brush, glitterBowl.gameObject);
        AddCollisionTriggerToolTarget(brush, glitterShell.gameObject);
        yield return ObsDomoveInAndWait(brush.transform, glitterBowl.position, null, 0.2f).WaitForCompletion();
        PlayVo(55, 0f);
        yield return WaitInactive(brush);

        var shining = glitterShell.Find("starshihing");
        if (shining != null) PlayParS(shining.gameObject, glitterShell.position);
        PlayLongAward(4, 0f);
        yield return new WaitForSeconds(0.5f);
        var bigPar = ParticleGroup("bigPar");
        if (bigPar != null)
        {
            // The particles start at y = -2.5 and are carried up to y = 1 while they play; they
            // are stopped after the climb, which takes 0.2 s of delay plus 1.2 s.
            PlayParS(bigPar.gameObject, new Vector3(0f, -2.5f, 0f));
            yield return bigPar.TweenMoveY(1f, 1.2f).SetDelay(0.2f).WaitForCompletion();
            bigPar.GetComponent<ParticleSystem>()?.Stop();
        }
        // Scaling and moving both last 0.5 s, so waiting for the move covers the scaling too.
        glitterShell.TweenScale(0.8f, 0.5f);
        yield return glitterShell.TweenMove(shellPan.transform.position, 0.5f).WaitForCompletion();

        // The assembly.
        var assemble = ShellPart("Assemble");
        if (assemble == null) yield break;
        // Each piece with its place, taken before the pieces start to move.
        var places = new List<(Transform piece, Transform place)>();
        // Child 0 of Assemble is no target: piece 0 belongs to child 1, piece 1 to child 2 and
        // piece 2 to child 3. With fewer children on either side the loop ends early and the
        // remaining pieces get no place.
        for (int k = 0; k < 3 && k < shellPan.transform.childCount && k + 1 < assemble.childCount; k++)
        {
            places.Add((shellPan.transform.GetChild(k), assemble.GetChild(k + 1)));
            AddCollisionTriggerToolTarget(shellPan.transform.GetChild(k).gameObject, assemble.GetChild(k + 1).gameObject);
        }
        // The glittered shell has just arrived at shellPan's position, and no frame passes between
        // these two lines, so the three loose pieces seem to take the place of the whole shell.
        glitterScene.gameObject.SetActive(false);
        shellPan.SetActive(true);
        var pieces = shellPan.GetComponentsInChildren<CollisionTriggerTool>(true);
        // The pieces are already in view while Assemble slides in; dragging stays off until the
        // places stand still.
        foreach (var piece in pieces) piece.SetDragEnable(false);
        yield return ObsDomoveInAndWait(assemble, null, 0.2f).WaitForCompletion();
        foreach (var piece in pieces) piece.SetDragEnable(true);
        void HintNextPiece()
        {
            // OnShellHover deactivates a placed piece, so the first active one in the list is the
            // next to place. With none left, no hand is shown.
            foreach (var (piece, place) in places)
            {
                if (!piece.gameObject.activeSelf) continue;
                ShowMoveHand(piece, place, 0.5f);
                return;
            }
        }
        HintNextPiece();
        SetIdleHint(HintNextPiece);
        PlayVo(56, 0f);
        // The third placed piece makes OnShellHover move shellPan away, which ends this wait.
        yield return WaitInactive(shellPan);
        ClearIdleHint();

        var starsan = ParticleGroup("starsan");
        Debug.Log(starsan);
        if (starsan != null) PlayParS(starsan.gameObject, assemble.position);
        var bling = ParticleGroup("bling");
        if (bling != null) PlayParS(bling.gameObject, assemble.position);
        Shake(assemble, null, 0.15f, 1f);
        PlayAward(5, 0f);
        yield return new WaitForSeconds(1f);
        yield return WaitNextStep(null, 0.3f);
        shell.SetActive(false);
    }

    /// <summary>
    /// Switches the backdrop by child index. Without a SwitchChild, or with an index past the last
    /// child, the present backdrop stays.
    /// </summary>
    private void ShowBackground(int child)
    {
        var sw = bg != null ? bg.GetComponent<SwitchChild>() : null;
        if (sw != null && child < sw.transform.childCount) sw.ChangeChildActive(child);
    }

    /// <summary>The hand drags the star cutter from where it stands onto the next star still on the sheet.</summary>
    private void ShowCutterHint()
    {
        var cutter = StarPart("tool");
        var cols = StarPart("Col");
        // OnStarToolHover deactivates the cutter at the twelfth star, so an idle hint that comes
        // late shows nothing.
        if (cutter == null || cols == null || !cutter.gameObject.activeInHierarchy) return;
        for (int i = 0; i < cols.childCount; i++)
        {
            var star = cols.GetChild(i);
            if (!star.gameObject.activeSelf) continue;
            // The old hand is taken down once a new target is known, so two hints don't overlap.
            HideMoveHand();
            ShowMoveHand(cutter, star, 0.5f);
            return;
        }
    }

    /// <summary>
    /// The paper is moved onto the pan in 0.2 s. The callback then deactivates it, which releases
    /// AssembleShell, and in the same go shows the pan's child 1, the picture that takes the
    /// presses.
    /// </summary>
    public void OnFlowerPaperHover(CollisionTriggerTool c)
    {
        HideMoveHand();
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            var pan = ShellPart("Suger/pan");
            if (pan != null) PlayRandomParS(2, pan.position);
            c.gameObject.SetActive(false);
            pan?.GetComponent<SwitchChild>()?.ChangeChildActive(1);
        }, 0.2f, Vector3.zero);
    }

    public void OnClickPaper(SpriteTouch st)
    {
        HideClickHand();
        // The touch is off during the bob, so a quick double tap counts as one press; it comes
        // back on in the callback unless this was the third.
        st.enabled = false;
        PlayClickPar(2, st.gameObject);
        PlayTool1("squish", 1f, 0f);
        PlayTool1("squish", 0.3f, 0f);
        // Four yoyo loops of 0.25 s go down, up, down, up, so the paper ends where it started
        // after one second, and the press is counted then.
        st.transform.TweenMoveY(-0.15f, 0.25f).SetRelative().SetLoops(4, LoopType.Yoyo).OnComplete(() =>
        {
            paperTimes++;
            if (paperTimes == 2) PlayAward(1, 0f);
            var pattern = st.transform.childCount > 0 ? st.transform.GetChild(0).GetComponent<SpriteRenderer>() : null;
            // A press adds 0.35 to the alpha, 1.05 over three presses, enough to bring a clear
            // pattern to full opacity.
            if (pattern != null) pattern.color += new Color(1f, 1f, 1f, 0.35f);
            if (paperTimes > 2)
            {
                // Third press: activating the paper releases the loop in AssembleShell, the pan
                // changes to child 2, and the paper is sent off. The touch stays disabled, so a
                // fourth press can't happen.
                flowerPaper?.SetActive(true);
                ShellPart("Suger/pan")?.GetComponent<SwitchChild>()?.ChangeChildActive(2);
                if (flowerPaper != null) ToolJumpAway(flowerPaper.transform, null, 0.3f);
            }
            else
            {
                st.enabled = true;
                ShowClickHand(st.transform);
            }
        });
    }

    /// <summary>
    /// Gives an empty sequence when the outline is missing, so the loops over it simply do nothing.
    /// </summary>
    private IEnumerable<SpriteRenderer> OutlineSprites()
        => ShellPart("Suger/1")?.GetComponentsInChildren<SpriteRenderer>(true) ?? Enumerable.Empty<SpriteRenderer>();

    /// <summary>One relayed hover of the knife over the pan: the cut advances by 0.35 per second.</summary>
    public void OnKnifeHover(CollisionTriggerTool c)
    {
        HideMoveHand();
        OnStirSounds("tool/cut");
        if (indicator == null) return;
        indicator.showProgress("candyshell");
        // The bar counts as full at 0.95, which at 0.35 per second takes about 2.7 s of hovering,
        // in one go or in several, since the value is kept between strokes.
        tempPrograss += 0.35f * Time.deltaTime;
        indicator.setProgress("candyshell", tempPrograss);
        if (tempPrograss < 0.95f) return;
        c.SetDragEnable(false);
        c.drager?.BackPosition();
        indicator.setProgress("candyshell", 1f);
        // The timed star cutter adds to this same field, so it must go back to 0 before that step.
        tempPrograss = 0f;
        ShellPart("Suger/pan")?.GetComponent<SwitchChild>()?.ChangeChildActive(3);
        // Full white also marks the outline as finished: OnKnifeDrop clears the sprites just when
        // the first one's alpha is below 1.
        foreach (var sr in OutlineSprites()) sr.color = Color.white;
        var outline = ShellPart("Suger/1");
        var pan = ShellPart("Suger/pan");
        // Without the outline or the pan there is nothing to animate, but the knife must still
        // leave, because AssembleShell is waiting for it.
        if (outline == null || pan == null) { ToolJumpAway(c.transform, null, 0.3f); return; }
        // The three exits are chained: the outline rises by 1.5, then the pan leaves, then the
        // knife. As the knife goes last, the next step can't start while the other two are still
        // moving.
        outline.TweenMoveY(1.5f, 0.5f).SetRelative().OnComplete(() =>
            ObMoveAway(pan, 0.2f, () => ToolJumpAway(c.transform, null, 0.3f)));
    }

    public void OnKnifePick(CollisionTriggerTool c)
    {
        // While the knife is held, the outline shows as a half-transparent black guide;
        // OnKnifeDrop makes it clear again.
        foreach (var sr in OutlineSprites()) sr.color = new Color(0f, 0f, 0f, 0.5f);
    }

    public void OnKnifeDrop(CollisionTriggerTool c)
    {
        // The first sprite speaks for the whole outline, as the sprites are coloured together: 0.5
        // alpha is the guide and is hidden, 1 is the finished cut and stays.
        var first = OutlineSprites().FirstOrDefault();
        if (first != null && first.color.a < 1f)
            foreach (var sr in OutlineSprites()) sr.color = new Color(0f, 0f, 0f, 0f);
        // The cut not done, the hint comes back from where the knife was let go.
        var pan = ShellPart("Suger/pan");
        // OnKnifeHover switches dragging off when the cut is full, so a draggable knife means
        // there is still cutting to hint at.
        if (c.drager == null || !c.drager.canDrag || pan == null) return;
        HideMoveHand();
        ShowBringHand(c.transform, pan, HintGesture.Rub, 0.6f);
    }

    public void OnClickCloud(SpriteTouch st)
    {
        // The touch stays off until CloudStar has dropped its four stars and turns it on again, so
        // two runs can't work on the cloud together.
        st.enabled = false;
        HideClickHand();
        PlayClickPar(st.gameObject);
        StartCoroutine(CloudStar());
    }

    /// <summary>Four stars fall from the second cloud into the bowl; after the third tap the cloud leaves.</summary>
    public IEnumerator CloudStar()
    {
        var cloud = GlitterPart("cloud");
        var falling = GlitterPart("cloud/star");
        var fallen = GlitterPart("bowl/star");
        if (cloud == null || falling == null || fallen == null) yield break;
        // The tap number picks the group: the first tap drops stars 0 to 3, the second 4 to 7, the
        // third 8 to 11. On the second tap, first is 4 and clickCloud becomes 2, so the loop stops
        // before 8.
        int first = clickCloud * 4;
        clickCloud++;
        var loop = AudioManager.Instance.PlayMusic("magic/pearl", 1f, true, false);
        ShakePos(cloud, 1.2f, new Vector3(0.5f, 0f, 0f), 1);
        for (int i = first; i < clickCloud * 4 && i < falling.childCount; i++)
        {
            var s = falling.GetChild(i);
            // A move of zero length: it puts the star at local x = 0 before the fall begins.
            yield return s.TweenLocalMoveX(0f, 0f).WaitForCompletion();
            yield return s.TweenMoveY(-2.1f, 0.3f).WaitForCompletion();
            s.gameObject.SetActive(false);
            // The star with the same index in the bowl appears as the falling one vanishes, so it
            // seems to have landed there.
            if (i < fallen.childCount) fallen.GetChild(i).gameObject.SetActive(true);
        }
        // Only this routine's own loop stops; other running sounds go on.
        if (loop != null) AudioManager.Instance.StopMusicByGUID(loop);
        PlayRandomParS(4, fallen.position);
        // After the third tap the cloud leaves with its touch still off, and that releases the
        // wait in AssembleShell.
        if (clickCloud > 2)
        {
            yield return ObMoveAway(cloud, 0.2f, null).WaitForCompletion();
            yield break;
        }
        var touch = cloud.GetComponent<SpriteTouch>();
        if (touch != null) touch.enabled = true;
        ShowClickHand(cloud.position);
    }

    /// <summary>One relayed hover of the stick over the bowl: the stars turn to glitter at 0.4 alpha per second.</summary>
    public void OnStickHover(CollisionTriggerTool c)
    {
        HideMoveHand();
        OnStirSounds("tool3/comb");
        // Without a current collider the bowl is taken, so the stirring still finds its glitter
        // sprite "fen".
        var target = c.currentCollider != null ? c.currentCollider.transform : GlitterPart("bowl");
        var fen = SpriteOf(target?.Find("fen"));
        if (fen == null) return;
        // Scaled by the frame time, so the pace doesn't depend on the frame rate: from clear to
        // the 0.95 limit takes about 2.4 s of stirring.
        fen.color = fen.color.WithAlpha(Mathf.Min(1f, fen.color.a + 0.4f * Time.deltaTime));
        if (fen.color.a < 0.95f) return;
        fen.color = Color.white;
        var drop = ParticleGroup("starDrop1");
        if (drop != null) PlayParS(drop.gameObject);
        c.SetDragEnable(false);
        var keep = c.GetComponent<UiDragTool>();
        if (keep != null) keep.enabled = false;
        c.drager?.BackPosition(UiDrag.DragBackEffect.TweenPosition, 0.5f);
        ToolJumpAway(c.transform, null, 0.5f);
        // Read now rather than in the callback, so the burst appears where the glitter lay when
        // the stirring ended.
        var at = fen.transform.position;
        StartCoroutine(DelayCallBack(0.5f, () =>
        {
            PlayRandomParS(4, at);
            PlayLongAward(22, 0f);
        }));
    }

    public void OnPickStick(CollisionTriggerTool c) { }

    /// <summary>One relayed hover of the brush: an empty brush over the bowl dips; a loaded one over the shell glitters it.</summary>
    public void OnBrushHover(CollisionTriggerTool c)
    {
        var tip = c.transform.Find("0")?.GetComponent<Image>();
        var bowlT = GlitterPart("bowl");
        var shellT = GlitterPart("Suger");
        if (tip == null || bowlT == null || shellT == null) return;
        // The tip's alpha is what records the load: DipBrush raises it, and no separate flag is
        // kept.
        bool loaded = tip.color.a > 0.95f;
        bool overBowl = c.currentCollider != null && c.currentCollider.transform == bowlT;
        // The other two pairings, an empty brush over the shell and a loaded one over the bowl,
        // are ignored. A missing collider counts as not over the bowl.
        if (!loaded && overBowl) DipBrush(c, tip, bowlT, shellT);
        else if (loaded && !overBowl) BrushShell(c, shellT);
    }

    private void DipBrush(CollisionTriggerTool c, Image tip, Transform bowlT, Transform shellT)
    {
        HideMoveHand();
        c.transform.TweenRotate(new Vector3(0f, 0f, 40f), 0.2f);
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            // Each relative fade adds 0.5, so a clear tip ends at 1, above the 0.95 that
            // OnBrushHover takes for loaded. They run from 0.25 to 0.45 s and from 0.75 to 0.95 s,
            // inside the one second of dipping.
            tip.TweenFade(0.5f, 0.2f).SetRelative().SetDelay(0.25f);
            tip.TweenFade(0.5f, 0.2f).SetRelative().SetDelay(0.75f);
            PlayTool1("stir1", 1f, 0.2f);
            PlayTool1("stir1", 1f, 0.7f);
            c.transform.TweenMoveY(-0.2f, 0.25f).SetRelative().SetLoops(4, LoopType.Yoyo).OnComplete(() =>
            {
                // The bowl must be let go as current collider: if it stayed, OnBrushHover would
                // still see the loaded brush over the bowl and would not paint the shell.
                c.RemoveCurrentCollider(null, false);
                c.drager?.BackPosition(UiDrag.DragBackEffect.TweenPosition, 0.5f);
                // The brush flies back, then the bowl leaves, then the shell comes in, and
                // dragging is allowed again last, when there is something to brush.
                StartCoroutine(DelayCallBack(0.5f, () => ObMoveAway(bowlT, 0.2f, () =>
                    ObsDomoveInAndWait(shellT, () =>
                    {
                        c.SetDragEnable(true);
                        SetActive(c.transform.Find("Part"), true);
                        ShowBringHand(c.transform, shellT, HintGesture.Rub, 0.6f);
                    }, 0.2f))));
            });
        }, 0.2f, new Vector3(0f, 0.5f, 0f));
    }

    private void BrushShell(CollisionTriggerTool c, Transform shellT)
    {
        HideMoveHand();
        SpriteRenderer? first = null;
        // The glitter of a shell part is the sprite on its first child. Up to three parts brighten
        // together, and the first one found decides below when the brushing is done.
        for (int i = 0; i < 3 && i < shellT.childCount; i++)
        {
            var child = shellT.GetChild(i);
            var sr = child.childCount > 0 ? child.GetChild(0).GetComponent<SpriteRenderer>() : null;
            if (sr == null) continue;
            sr.color = sr.color.WithAlpha(Mathf.Min(1f, sr.color.a + 0.4f * Time.deltaTime));
            first ??= sr;
        }
        OnStirSounds("tool/brush");
        if (first == null || first.color.a < 0.95f) return;
        // Sets the layers to full white together, so one that started fainter than the first is
        // complete as well.
        for (int i = 0; i < 3 && i < shellT.childCount; i++)
        {
            var child = shellT.GetChild(i);
            var sr = child.childCount > 0 ? child.GetChild(0).GetComponent<SpriteRenderer>() : null;
            if (sr != null) sr.color = Color.white;
        }
        var above = first.transform.position + new Vector3(0f, 0.5f, 0f);
        PlayRandomParS(2, above);
        var bling = ParticleGroup("bling");
        if (bling != null) PlayParS(bling.gameObject, above);
        c.SetDragEnable(false);
        c.drager?.BackPosition(UiDrag.DragBackEffect.TweenPosition, 0.5f);
        // Waits out the 0.5 s flight back before the brush leaves; its going is what AssembleShell
        // waits for.
        StartCoroutine(DelayCallBack(0.5f, () => ObMoveAway(c.transform, 0.2f, null)));
    }

    /// <summary>
    /// The three pieces have their own entry points but one handler, which learns the place from
    /// the current collider, not from the piece's number.
    /// </summary>
    public void OnShell1Hover(CollisionTriggerTool c) => OnShellHover(c);
    public void OnShell2Hover(CollisionTriggerTool c) => OnShellHover(c);
    public void OnShell3Hover(CollisionTriggerTool c) => OnShellHover(c);

    /// <summary>A shell piece dropped on its place.</summary>
    public void OnShellHover(CollisionTriggerTool c)
    {
        HideMoveHand();
        // Kept in a local because the callback runs later, when the current collider may have
        // changed.
        var place = c.currentCollider != null ? c.currentCollider.transform : null;
        shellNum++;
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            c.gameObject.SetActive(false);
            var sr = place != null ? place.GetComponent<SpriteRenderer>() : null;
            // Full white shows the placed piece and also takes this place out of TintPlaces, which
            // skips alpha 1.
            if (sr != null) sr.color = Color.white;
            if (place != null && place.childCount > 0) PlayParS(place.GetChild(0).gameObject);
            PlayTool1("drop", 1f, 0f);
            // The single pieces are hidden one by one; shellPan itself leaves after the third, and
            // that ends the wait in AssembleShell.
            if (shellNum == 3 && shellPan != null) ObMoveAway(shellPan.transform, 0.2f, null);
        }, 0.2f, Vector3.zero);
    }

    public void OnPickColliders(CollisionTriggerTool c) => TintPlaces(c, new Color(0f, 0f, 0f, 0.5f));
    public void OnDropColliders(CollisionTriggerTool c) => TintPlaces(c, new Color(0f, 0f, 0f, 0f));

    /// <summary>
    /// Picking a piece up shows the open places as half-transparent black, and dropping it clears
    /// them. The alpha test leaves filled places alone.
    /// </summary>
    private static void TintPlaces(CollisionTriggerTool c, Color color)
    {
        foreach (var col in c.colliders)
        {
            var sr = col != null ? col.GetComponent<SpriteRenderer>() : null;
            if (sr != null && sr.color.a < 1f) sr.color = color;
        }
    }

    /// <summary>
    /// The cutter's position before its first drag, recorded by InitCutStar and used by
    /// ShowStarAgain to bring it back.
    /// </summary>
    private Vector3 m_cutterHome;

    /// <summary>
    /// Prepares the cutter in order: note its start position, register a target for the children of
    /// "Col" that have a collider, attach the handler, and then enable drag and listener, so no
    /// hover arrives before the targets are known.
    /// </summary>
    public void InitCutStar()
    {
        var cutter = StarPart("tool");
        var cols = StarPart("Col");
        if (cutter == null || cols == null) return;
        m_cutterHome = cutter.position;
        cutter.gameObject.SetActive(true);
        var listener = cutter.GetComponent<SpriteDragHoverListener>();
        var drag = cutter.GetComponent<SpriteDrag>();
        if (listener == null || drag == null) return;
        for (int i = 0; i < cols.childCount; i++)
        {
            var col = cols.GetChild(i).GetComponent<Collider2D>();
            if (col != null) listener.AddSpecifiedTarget(col, null);
        }
        listener.callBack.OnHoverInEvent.AddListener((_, g2) => OnStarToolHover(drag, g2));
        drag.enabled = true;
        listener.enabled = true;
    }

    /// <summary>
    /// Sets both drawings of one star, -1 to hide and 0 to show: for name "3" these are the slots
    /// "star_03" and "line_3".
    /// </summary>
    private void SetStarSlots(string name, int display)
    {
        var sheet = StarSheet();
        if (sheet == null) return;
        // A sheet without one of the star's slots is drawn without it; the cut goes on.
        foreach (var slotName in new[] { "star_0" + name, "line_" + name })
        {
            var slot = sheet.GetSlot(slotName);
            if (slot != null) slot.displayIndex = display;
        }
    }

    /// <summary>A star cut out of the sheet: it flies into the collecting cloud.</summary>
    public void OnStarToolHover(SpriteDrag s, GameObject g2)
    {
        // A cut star is inactive, so a further hover event for it neither counts nor flies a
        // second copy.
        if (!g2.activeSelf) return;
        HideMoveHand();
        var from = StarSheet()?.GetSlot("star_0" + g2.name);
        var fromPos = from != null ? from.transform.position : g2.transform.position;
        SetStarSlots(g2.name, -1);
        starNum++;
        g2.SetActive(false);
        var par = StarPart("Par/" + g2.name);
        var parPs = par != null ? par.GetComponent<ParticleSystem>() : null;
        if (par != null && parPs != null)
        {
            par.position = s.transform.position;
            parPs.Play();
        }
        PlayTool1("cut", 1f, 0f);
        // The index runs from 0 over both sheets: the first star fills place 0 in the cloud, and
        // the first of the second sheet, the seventh, fills place 6.
        FlyStar(fromPos, starNum - 1);
        if (starNum == StarsToCut) s.gameObject.SetActive(false);
        else if (starNum == StarsPerSheet)
        {
            PlayAward(3, 0f);
            // At the sixth star the sheet is empty: the drag is paused and ShowStarAgain refills
            // the sheet before sending the cutter home.
            s.PauseDragState();
            ShowStarAgain();
        }
    }

    /// <summary>The timed cutter a scene may bind instead: every half second of hovering cuts the next star.</summary>
    public void OnStarToolHover(SpriteDrag s)
    {
        HideMoveHand();
        tempPrograss += 2f * Time.deltaTime;
        OnStirSounds("magic/lizilingling");
        if (tempPrograss < 1f) return;
        // Back to 0, so the next star takes its full half second; two units per second reach the
        // limit of 1 in that time.
        tempPrograss = 0f;
        starNum++;
        if (starNum == StarsToCut)
        {
            s.PauseDragState();
            s.gameObject.SetActive(false);
            StopMusic(null);
        }
        var name = starNum.ToString(CultureInfo.InvariantCulture);
        var from = StarSheet()?.GetSlot("star_0" + name);
        var fromPos = from != null ? from.transform.position : s.transform.position;
        SetStarSlots(name, -1);
        FlyStar(fromPos, starNum - 1);
    }

    private void FlyStar(Vector3 from, int index)
    {
        var template = StarPart("temp");
        if (template == null) return;
        var copy = Engine.Object.Instantiate(template.gameObject, template.parent);
        // The name carries the index to the landing callback, which parses it to find the place in
        // the cloud.
        copy.name = index.ToString(CultureInfo.InvariantCulture);
        copy.transform.position = from;
        copy.transform.rotation = Quaternion.identity;
        copy.SetActive(true);
        copy.GetComponentInChildren<ParticleSystem>()?.Play();
        copy.transform.TweenMoveY(-2.5f, 0.5f).OnComplete(() =>
        {
            Engine.Object.Destroy(copy);
            var collected = StarPart("cloud/star");
            if (collected == null || !int.TryParse(copy.name, NumberStyles.None, CultureInfo.InvariantCulture, out int i) || i >= collected.childCount) return;
            var t = collected.GetChild(i);
            var lp = t.localPosition;
            // Lowers z by 0.01 for each star cut so far, 0.05 when five have been cut, so
            // neighbours in the cloud lie at different depths.
            t.localPosition = new Vector3(lp.x, lp.y, lp.z - 0.01f * starNum);
            t.TweenScale(1f, 0.3f).OnComplete(() =>
            {
                var shing = ParticleGroup("shing1");
                if (shing != null) PlayParS(shing.gameObject, t.position);
            });
        });
    }

    /// <summary>A full new sheet drops in; the cutter goes back to its start.</summary>
    public void ShowStarAgain()
    {
        var cols = StarPart("Col");
        if (cols != null)
            for (int i = 0; i < cols.childCount; i++)
            {
                // Stars must be active again to be cut, as OnStarToolHover ignores inactive ones;
                // their slots are shown again with them.
                var g = cols.GetChild(i).gameObject;
                g.SetActive(true);
                SetStarSlots(g.name, 0);
            }
        var sheet = StarSheet();
        var cutter = StarPart("tool");
        // Shared ending for both paths: it runs after the new sheet has dropped in, or at once
        // when there is no sheet, so the cutter is released either way.
        void Back()
        {
            var drag = cutter != null ? cutter.GetComponent<SpriteDrag>() : null;
            drag?.EndDragAndBackPosition();
            // The drag's own return goes to where its last drag began, mid-sheet after several drags.
            if (cutter != null) cutter.TweenMove(m_cutterHome, 0.3f).OnComplete(ShowCutterHint);
            else ShowCutterHint();
        }
        if (sheet == null) { Back(); return; }
        // The resting place is noted before the sheet is lifted to y = 5, and the drop of one
        // second ends there.
        var place = sheet.transform.position;
        sheet.transform.position = new Vector3(place.x, 5f, place.z);
        sheet.transform.TweenMove(place, 1f).OnComplete(Back);
    }

    /// <summary>Twinkles on the collected stars while the star scene is up.</summary>
    public IEnumerator RangdomShiningStar()
    {
        var stars = StarPart("cloud/star");
        var own = ParticleGroup("shing1");
        var star = ShellPart("Star");
        // An empty cloud is ruled out here because the loop takes a child by random index.
        if (stars == null || own == null || star == null || stars.childCount == 0) yield break;
        var copy = Engine.Object.Instantiate(own.gameObject);
        var copyPs = copy.GetComponent<ParticleSystem>();
        var ownPs = own.GetComponent<ParticleSystem>();
        for (int cycle = 0; star.gameObject.activeInHierarchy; cycle++)
        {
            var at = stars.GetChild(Random.Shared.Next(Math.Min(12, stars.childCount)));
            // Two particle systems take turns every 0.5 s, so one has a full second to play out
            // before it is moved to another star.
            var t = cycle % 2 == 0 ? copy.transform : own;
            var ps = cycle % 2 == 0 ? copyPs : ownPs;
            t.position = at.position;
            ps?.Play();
            yield return new WaitForSeconds(0.5f);
        }
    }
}
