/*
 * Fills the basin and washes the dirty items one at a time. StartWash registers a press and a
 * release handler on clicktool2; these switch iswash, and while it is set Update calls WashFrame
 * each frame. WashFrame fades the mud, brings in the next item and, after the last one, queues
 * HandleItem. The handlers look up washlist[washcounter] when they run, so one registration serves
 * the whole list.
 */
using Engine;

namespace Level4;

public sealed partial class GameViewController
{
    /// <summary>The tap on "WaterTap": the water runs, the basin fills and the first dirty item jumps in.</summary>
    public void StartWash()
    {
        var tap = bg!.Find("WaterTap")!;
        var touch = tap.GetComponent<SpriteTouch>();
        // Touch goes off first, so a second tap cannot start another filling.
        if (touch != null) touch.touchEnable = false;
        HideClickHand();
        // The basin fills by itself: nothing to hint until the first item is in.
        ClearIdleHint();
        Show(tap.Find("Close"), false);
        Show(tap.Find("Open"), true);
        if (extraParts.Length > 0 && extraParts[0] != null) extraParts[0].Play();
        PlayRandomSmallParticle(Vector3.zero, true);
        PlayAwardVo(false);
        AudioManager.Instance.PlaySoundEffect("tool/add_water", 1f, 0f);

        var water = bg.Find("Water")!;
        Sprite(water).TweenFade(1f, 3f).SetEase(Ease.Linear).SetDelay(0.3f).OnComplete(() =>
        {
            Show(tap.Find("Close"), true);
            Show(tap.Find("Open"), false);
            Show(water.Find("1"), true);
            if (extraParts.Length > 0 && extraParts[0] != null) extraParts[0].Stop();
            PlayAwardVo(false);
            PlayRandomSmallParticle(Vector3.zero, true);
            if (washlist.Length == 0) return;
            var first = washlist[washcounter];
            ToolJumpIn(first, () =>
            {
                AudioManager.Instance.PlaySoundEffect("vocal/31_1", 1f, 0f);
                ShowHoldHand(first.position);
                SpriteTouchDownToolSet(clicktool2!, OnWashPress, clicktool2!.position);
                SpriteTouchUpToolSet(clicktool2!, OnWashRelease);
            }, 0.5f);
        });
    }

    private void OnWashPress()
    {
        if (washcounter >= washlist.Length) return;
        HideMoveHand();
        AudioManager.Instance.PlayMusic("4/wash", 1f, true, false);
        iswash = true;
        if (washparticle != null) washparticle.Play();
        var item = washlist[washcounter];
        // This loop and the shake below are endless; they run until KillTweens in OnWashRelease or
        // WashFrame.
        item.TweenPunchScale(new Vector3(0.1f, 0.1f, 0.1f), 0.6f, 3, 1f).SetLoops(-1, LoopType.Yoyo);
        item.TweenShakeRotation(0.6f, new Vector3(0f, 0f, -30f), 1, 90f, true).SetRelative().SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>
    /// Ends the hold but leaves washtime alone, so the next press carries on from the mud already
    /// removed.
    /// </summary>
    private void OnWashRelease()
    {
        if (washcounter >= washlist.Length) return;
        var item = washlist[washcounter];
        item.localScale = Vector3.one;
        if (washparticle != null) washparticle.Stop();
        iswash = false;
        item.KillTweens();
        AudioManager.Instance.StopMusicByPath("4/wash");
    }

    /// <summary>One frame of holding: the mud fades by 0.01; a clean item leaves and the next comes. True after the last item.</summary>
    private bool WashFrame()
    {
        var item = washlist[washcounter];
        var mud = Sprite(item.Find("Mud")!);
        // Progress counts frames, not seconds: an item needs about 98 held frames, roughly 1.6 s
        // at 60 frames per second.
        washtime += 0.01f;
        mud.color = new Color(1f, 1f, 1f, 1f - washtime);
        if (washtime <= 0.97f) return false;

        if (washparticle != null) washparticle.Stop();
        PlayAwardVo(false);
        PlayRandomSmallParticle(item.position, true);
        mud.color = new Color(0f, 0f, 0f, 0f);
        // Clearing iswash stops the per-frame calls, so the next item needs a new press and starts
        // with washtime at zero.
        iswash = false;
        washtime = 0f;
        // The press area stays hidden until the next item has landed, so nothing can be washed
        // during the change.
        Show(clicktool2, false);
        item.KillTweens();
        item.localScale = Vector3.one;
        ToolJumpAway(item, null, 0.3f);
        washcounter++;
        AudioManager.Instance.StopMusicByPath("4/wash");
        if (washcounter >= washlist.Length)
        {
            if (washparticle != null) washparticle.Stop();
            if (tool_full != null) tool_full.Play();
            NextStep(HandleItem, 0.3f);
            // Returning true makes Update skip the rest of this frame.
            return true;
        }
        var next = washlist[washcounter];
        ToolJumpIn(next, () =>
        {
            Show(clicktool2, true);
            ShowHoldHand(next.position);
        }, 0.8f);
        return false;
    }
}
