/*
 * Plays the dressing of the salad as a chain in which each finished step brings in the next tool:
 * oil, lemon, olive, salt, pepper and mixer. The hover handlers take a tool that has reached the
 * bowl, lock its drag and play its animation, while the lemon and the olive are tapped instead.
 * Progress lives in squeezecounter, lemontime and mixcounter. When the mix is done, StartDec opens
 * the decoration. The code relies on the child names and order that DressingScene builds.
 */
using Engine;

namespace Level4;

public sealed partial class GameViewController
{
    /// <summary>Mixing progress per hover report of the mixer; the mix is done above <see cref="MixDone"/>.</summary>
    public const float MixStep = 0.005f, MixDone = 0.95f;

    /// <summary>The circle the rubbing hints draw: the carrot over the grater, the mixer in the bowl.</summary>
    private const float RubRadius = 0.4f;

    /// <summary>
    /// Toggles only the Image component, so children such as the lemon's particles stay active; an
    /// object without an Image is left as it is.
    /// </summary>
    private static void SetImage(Transform t, bool on)
    {
        var img = t.GetComponent<Image>();
        if (img != null) img.enabled = on;
    }

    public void OnOilHover(CollisionTriggerTool c)
    {
        c.SetDragEnable(false);
        HideMoveHand();
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            var o = c.transform;
            o.TweenMoveX(1f, 0.8f).SetRelative().SetLoops(4, LoopType.Yoyo);
            o.TweenRotate(new Vector3(0f, 0f, 72f), 0.4f).OnComplete(() =>
            {
                Show(o.Find("Part"), true);
                SetImage(o, false);
                SetImage(o.Find("Image")!, true);
            });
            // Runs beside the pouring tweens and ends them after 2 seconds: the bottle turns
            // upright first, then the stream is hidden and the closed picture returns, and only
            // then does it leave for the lemon.
            StartCoroutine(DelayCallBack(2f, () => o.TweenRotate(Vector3.zero, 0.4f).OnComplete(() =>
            {
                Show(o.Find("Part"), false);
                SetImage(o, true);
                SetImage(o.Find("Image")!, false);
                PlayAwardVo(false);
                PlayRandomSmallParticle(bowl!.position, true);
                ToolJumpAway(o, () =>
                {
                    AudioManager.Instance.PlaySoundEffect("vocal/39", 1f, 0f);
                    ToolJumpIn(lemon!, () =>
                    {
                        ShowClickHand(lemon!);
                        ClickToolSet(Squeeze, lemon!);
                    }, 0.1f);
                }, 0.4f);
            })));
        }, 0.2f, new Vector3(0f, 1f, 0f));
    }

    /// <summary>One squeeze of the lemon: three drops fly into the bowl; the third squeeze sends the lemon away.</summary>
    private void Squeeze()
    {
        var l = lemon!;
        HideClickHand();
        AudioManager.Instance.PlaySoundEffect("4/squeeze", 1f, 0f);
        // The whole lemon's picture is swapped for its first child, the squeezed half; disabling
        // just the Image keeps that child visible.
        SetImage(l, false);
        SetImage(l.GetChild(0), true);
        var part = l.Find("Part")?.GetComponent<ParticleSystem>();
        if (part != null) part.Play();
        var drops = l.GetChild(1);
        for (int i = 0; i < 3 && i < drops.childCount; i++)
        {
            var d = drops.GetChild(i);
            // Each drop starts 0.2 seconds after the one before, so the three land at 0.8, 1.0 and
            // 1.2 seconds and DropArrived runs once for each.
            d.TweenScale(Vector3.one, 0.8f).SetDelay(0.2f * i);
            d.TweenMove(OnPlane(d, bowl!.position), 0.8f).SetEase(Ease.Linear).SetDelay(0.2f * i).OnComplete(DropArrived);
        }

        void DropArrived()
        {
            squeezecounter++;
            // Only the third landing goes on, so fewer than three drops under the lemon would
            // leave the squeeze unfinished.
            if (squeezecounter < 3) return;
            squeezecounter = 0;
            for (int i = 0; i < drops.childCount; i++)
            {
                // The drops go back to the lemon at scale zero, ready to be used by the next
                // squeeze.
                drops.GetChild(i).localScale = Vector3.zero;
                drops.GetChild(i).localPosition = Vector3.zero;
            }
            lemontime++;
            // Squeezes 1 and 2 restore the whole lemon and show the tap button again, without a
            // new ClickToolSet call; the third falls through and brings the olive.
            if (lemontime < 3)
            {
                SetImage(l, true);
                SetImage(l.GetChild(0), false);
                Show(clickTool, true);
                ShowClickHand(l);
                return;
            }
            ToolRotateAway(l, null, 0.1f);
            PlayAwardVo(false);
            PlayRandomSmallParticle(bowl!.position, true);
            ToolJumpIn(olive!, () =>
            {
                ShowClickHand(olive!);
                ClickToolSet(OliveIn, olive!);
            }, 0.5f);
        }
    }

    /// <summary>
    /// Salt is offered only after the olive has flown to the bowl and its punch has ended, so the
    /// two animations do not overlap.
    /// </summary>
    private void OliveIn()
    {
        HideClickHand();
        AudioManager.Instance.PlaySoundEffect("often/magic1", 1f, 0f);
        olive!.TweenMove(bowl!.position, 0.8f).SetEase(Ease.Linear).OnComplete(() =>
            olive!.TweenPunchScale(new Vector3(0.1f, 0.1f, 0.1f), 0.4f, 1, 1f).OnComplete(() =>
            {
                PlayAwardVo(false);
                PlayRandomSmallParticle(bowl.position, true);
                ObsDomoveInAndWait(salt!, () => ShowMoveHand(salt!, bowl, 0.5f), 0.2f);
            }));
    }

    public void OnSaltHover(CollisionTriggerTool c) => Season(c, "Salt", () =>
        ObsDomoveInAndWait(pepper!, () => ShowMoveHand(pepper!, bowl!, 0.5f), 0.2f));

    public void OnPepperHover(CollisionTriggerTool c) => Season(c, "Pepper", () =>
        ToolJumpIn(mixer!, () =>
        {
            // The stirring hint rests at scale 0: showing it grows it in.
            Show(make!.Find(CircleName), true);
            // The hint's tween is restarted so that it plays from its beginning, after the object
            // has been made active.
            circleTip?.RestartTheTween();
            ShowBringHand(mixer!, bowl!, HintGesture.Rub, RubRadius);
        }, 0.1f));

    /// <summary>A shaker slides over the bowl, shakes its seasoning onto the salad and leaves.</summary>
    private void Season(CollisionTriggerTool c, string seasoning, Action next)
    {
        c.SetDragEnable(false);
        HideMoveHand();
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            var s = c.transform;
            AudioManager.Instance.PlaySoundEffect("tool/add_sugar", 1f, 0f);
            s.TweenPunchPosition(new Vector3(0f, 10f, 0f), 0.4f, 1, 1f).SetRelative().SetLoops(3).SetEase(Ease.Linear);
            s.TweenRotate(new Vector3(0f, 0f, 72f), 0.4f);
            Show(s.Find("Part"), true);
            // The layer under the bowl with the seasoning's name fades in over 2 seconds, the same
            // time the delay below waits before the shaker turns back.
            Sprite(bowl!.Find(seasoning)!).TweenFade(1f, 2f);
            StartCoroutine(DelayCallBack(2f, () => s.TweenRotate(Vector3.zero, 0.4f).OnComplete(() =>
            {
                Show(s.Find("Part"), false);
                PlayAwardVo(false);
                PlayRandomSmallParticle(bowl.position, true);
                ToolJumpAway(s, next, 0.4f);
            })));
        }, 0.2f, new Vector3(1f, 2f, 0f));
    }

    /// <summary>Every hover report of the mixer over the bowl blends the seasoning in a little more.</summary>
    public void OnMixerHover(CollisionTriggerTool c)
    {
        // Reports can still arrive after the mix is done; without this test they would run the
        // ending and StartDec again.
        if (mixcounter > MixDone) return;
        var mix = bowl!.Find("Mix")!;
        if (!mix.gameObject.activeSelf)
        {
            mix.gameObject.SetActive(true);
            // The first report switches the mix on and starts the bowl's squash loop; later ones
            // skip this, so the loop is not restarted at each report.
            bowl.GetComponent<TweenComponent>()?.Restart();
        }
        mixcounter += MixStep;
        // Seasoning and mix cross-fade on one number: at mixcounter 0.5 all three layers are half
        // visible. A step of 0.005 towards 0.95 takes about 190 reports.
        Sprite(bowl.Find("Salt")!).color = new Color(1f, 1f, 1f, 1f - mixcounter);
        Sprite(bowl.Find("Pepper")!).color = new Color(1f, 1f, 1f, 1f - mixcounter);
        Sprite(mix).color = new Color(1f, 1f, 1f, mixcounter);
        if (mixcounter <= MixDone) return;

        c.SetDragEnable(false);
        bowl.GetComponent<TweenComponent>()?.Kill();
        mix.GetComponent<TweenComponent>()?.Kill();
        // Kill leaves the bowl at whatever squash it had reached, so its scale is set back by
        // hand.
        bowl.localScale = Vector3.one;
        make!.Find(CircleName)!.TweenScale(0f, 0.4f).SetEase(Ease.InBack);
        PlayAwardVo(false);
        PlayRandomSmallParticle(bowl.position, true);
        ToolJumpAway(c.transform, () => NextStep(StartDec, 0.3f), 0.3f);
    }
}
