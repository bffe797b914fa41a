/*
 * Moves props and tools on and off the stage with tweens, and adds small effects such as shakes,
 * fades and timed reminders. Single entrances share SlideIn and JumpIn: the object is shifted out
 * at once, shown and tweened back, after which the callback runs, then an optional hand hint. An
 * object must therefore already stand at its final place when its entrance is called. Exits head
 * for fixed points at the edge, and all but ToolRotateAway put the hidden object back, ready for
 * another entrance. Methods return while their tweens still run, so follow-up work belongs in the
 * callback where there is one.
 */
using System.Collections;
using Engine;

// Prop and tool motions: entries from 8 units out on the object's own side, exits towards it, and small effects.
public abstract partial class BaseGameViewController
{
    /// <summary>How far out props and tools enter from and leave to.</summary>
    public const float StageOut = 8f;

    /// <summary>-8 for an object left of the centre, else 8 (x = 0 counts as right).</summary>
    private static float Side(Transform t) => t.position.x < 0 ? -StageOut : StageOut;

    private static void PlaySound(string path, float delay) => AudioManager.Instance.PlaySoundEffect(path, 1f, delay);

    /// <summary>
    /// The punch is an amount of scale, not a factor: 0.1 on each axis, swung around the object's
    /// scale and ending back on it.
    /// </summary>
    private static Tweener PunchIn(Transform t, float duration, float delay)
        => t.TweenPunchScale(new Vector3(0.1f, 0.1f, 0.1f), duration, 1, 1f).SetDelay(delay).AsEntrance();

    /// <summary>Slides a prop in from 8 units out on its side; <paramref name="callback"/> when it has arrived.</summary>
    public virtual Tweener ObsDomoveInAndWait(Transform t, Action? callback, float delay)
        => SlideIn(t, delay, () => callback?.Invoke());

    /// <summary>Slides a prop in, then shows the drag hint from it to <paramref name="targetPos"/>.</summary>
    public virtual Tweener ObsDomoveInAndWait(Transform t, Vector3 targetPos, Action? callback, float delay)
        => SlideIn(t, delay, () =>
        {
            callback?.Invoke();
            // Reads the position after the callback has run, so a callback that moves the prop
            // also moves the hint's start.
            ShowMoveHand(t.position, targetPos, 0.5f);
        });

    /// <summary>Slides a prop in, then shows the tap hint on it when <paramref name="ShowClickBtn"/> is set.</summary>
    public virtual Tweener ObsDomoveInAndWait(Transform t, bool ShowClickBtn, Action? callback, float delay)
        => SlideIn(t, delay, () =>
        {
            callback?.Invoke();
            if (ShowClickBtn) ShowClickHand(t.position);
        });

    /// <summary>
    /// With a delay of 1, the slide runs from 1 to 1.6 s, the sound starts at 1.2 s and the punch
    /// runs from 1.6 to 2 s. The callback comes at the end of the slide, with the punch still to
    /// play.
    /// </summary>
    private static Tweener SlideIn(Transform t, float delay, Action arrived)
    {
        float s = Side(t);
        // Shifted now, not after the delay, so the prop waits offstage although it is already
        // active. From x = -3 it goes to -11, and the relative move of +8 brings it back to -3.
        t.position += new Vector3(s, 0f, 0f);
        t.gameObject.SetActive(true);
        PunchIn(t, 0.4f, delay + 0.6f);
        PlaySound("UI/bowl_in", delay + 0.2f);
        // If the object is gone when the slide ends, neither callback nor hint runs, so a step
        // that waits for the callback must keep the object alive.
        return t.TweenMoveX(-s, 0.6f).SetRelative().SetEase(Ease.OutBack, 0.5f).SetDelay(delay).AsEntrance().OnComplete(() => { if (t != null) arrived(); });
    }

    /// <summary>Slides a prop out to x = ±8, then hides it and puts it back where it stood.</summary>
    public virtual Tweener ObMoveAway(Transform t, float delay, Action? callback)
    {
        var p = t.position;
        PlaySound("Vo/paper", delay);
        // An absolute target, unlike the relative slide in: a prop at x = -3 travels 5 units to
        // -8, one at x = 2 travels 6 units to 8.
        return t.TweenMoveX(Side(t), 0.6f).SetEase(Ease.InBack, 0.5f).SetDelay(delay).OnComplete(() =>
        {
            if (t == null) return;
            t.gameObject.SetActive(false);
            t.position = p;
            // Runs last, with the prop already hidden and home, so the callback can bring it in
            // again at once.
            callback?.Invoke();
        });
    }

    /// <summary>Jumps a tool in from 8 units out to where it stands; input is blocked until <paramref name="delay"/> + 0.9 s.</summary>
    public virtual Tweener ToolJumpIn(Transform t, Action? callback, float delay)
        => JumpIn(t, delay, () => callback?.Invoke());

    public virtual Tweener ToolJumpIn(Transform t, bool IsShowClickHand, Action? callback, float delay)
        => JumpIn(t, delay, () =>
        {
            callback?.Invoke();
            if (IsShowClickHand) ShowClickHand(t.position);
        });

    public virtual Tweener ToolJumpIn(Transform t, Vector3 TartgetPos, Action? callback, float delay)
        => JumpIn(t, delay, () =>
        {
            callback?.Invoke();
            // Vector3.zero stands for "no target", so a target exactly at the origin gets no drag
            // hint.
            if (TartgetPos != Vector3.zero) ShowMoveHand(t.position, TartgetPos, 0.5f);
        });

    private static Tweener JumpIn(Transform t, float delay, Action arrived)
    {
        BlockLayer.Show("BlockLayer2");
        // 0.9 s is the 0.6 s jump plus the 0.3 s punch. The callback comes at delay + 0.6, while
        // input is still blocked.
        BlockLayer.Remove(delay + 0.9f);
        // Must be read before the shift below, because the jump takes an absolute landing point.
        var home = t.position;
        t.position += new Vector3(Side(t), 0f, 0f);
        t.gameObject.SetActive(true);
        PunchIn(t, 0.3f, delay + 0.6f);
        PlaySound("UI/bowl_in", delay + 0.3f);
        return t.TweenJump(home, 2f, 1, 0.6f).SetDelay(delay).AsEntrance().OnComplete(() => { if (t != null) arrived(); });
    }

    /// <summary>Throws a tool off to (±8, 0, 0), then hides it and puts it back where it stood.</summary>
    public virtual Tweener ToolJumpAway(Transform t, Action? callback, float delay)
    {
        var p = t.position;
        t.gameObject.SetActive(true);
        PlaySound("Vo/paper", delay);
        return t.TweenJump(new Vector3(Side(t), 0f, 0f), 2f, 1, 0.4f).SetDelay(delay).OnComplete(() =>
        {
            if (t == null) return;
            t.position = p;
            t.gameObject.SetActive(false);
            callback?.Invoke();
        });
    }

    /// <summary>Spins a tool two turns while it jumps off to (±8, -4, 0); it stays there, hidden.</summary>
    public virtual void ToolRotateAway(Transform t, Action? callback, float delay)
    {
        t.gameObject.SetActive(true);
        // FastBeyond360 keeps the full -720 degrees; the plain fast mode takes the shortest way,
        // which for two whole turns is no turn at all.
        t.TweenRotate(new Vector3(0f, 0f, -720f), 0.6f, RotateMode.FastBeyond360);
        PlaySound("Vo/paper", delay);
        t.TweenJump(new Vector3(Side(t), -4f, 0f), 2f, 1, 0.6f).SetDelay(delay).OnComplete(() =>
        {
            if (t == null) return;
            t.gameObject.SetActive(false);
            callback?.Invoke();
        });
    }

    /// <summary>Squash and stretch of the local scale by <paramref name="changeScale"/>, back after 5/6 of <paramref name="during"/>.</summary>
    public virtual void Shake(Transform target, Action? callBack, float changeScale, float during)
    {
        // The last step returns to this value, so the target should be at its resting scale when
        // this is called.
        var s = target.localScale;
        float c = changeScale;
        // On a mirrored object, adding c to a negative x would narrow it. With c = 0.1, (1, 1)
        // goes to (1.1, 0.9) and then (0.9, 1.1), while (-1, 1) goes to (-1.1, 0.9) and then
        // (-0.9, 1.1): wide first, tall second in both.
        bool sameSign = s.x * s.y > 0;
        var first = sameSign ? new Vector3(s.x + c, s.y - c, s.z) : new Vector3(s.x - c, s.y - c, s.z);
        var second = sameSign ? new Vector3(s.x - c, s.y + c, s.z) : new Vector3(s.x + c, s.y + c, s.z);
        Tweens.Sequence().SetTarget(target)
            .Append(target.TweenScale(first, during / 4f))
            .Append(target.TweenScale(second, during / 4f))
            .Append(target.TweenScale(s, during / 3f))
            .OnComplete(() => callBack?.Invoke());
    }

    /// <summary>
    /// The three relative turns add up to zero: with strengh 10 the angle goes to +10, -10 and back
    /// to 0 from where it began. Repeated loops therefore do not drift, and during is the length of
    /// one loop.
    /// </summary>
    public void ShakeRotation(Transform target, float during, float strengh, int loopTimes)
    {
        Tweens.Sequence().SetTarget(target)
            .Append(target.TweenRotate(new Vector3(0f, 0f, strengh), during / 4f, RotateMode.FastBeyond360).SetRelative())
            .Append(target.TweenRotate(new Vector3(0f, 0f, -2f * strengh), during / 2f, RotateMode.FastBeyond360).SetRelative())
            .Append(target.TweenRotate(new Vector3(0f, 0f, strengh), during / 4f, RotateMode.FastBeyond360).SetRelative())
            .SetLoops(loopTimes, LoopType.Restart);
    }

    /// <summary>
    /// Uses the same pattern for position: v, -2v, v, which cancels out, so one loop of length
    /// during ends on the starting point.
    /// </summary>
    public void ShakePos(Transform target, float during, Vector3 v, int loopTimes)
    {
        Tweens.Sequence().SetTarget(target)
            .Append(target.TweenMove(v, during / 4f).SetRelative())
            .Append(target.TweenMove(-2f * v, during / 2f).SetRelative())
            .Append(target.TweenMove(v, during / 4f).SetRelative())
            .SetLoops(loopTimes, LoopType.Restart);
    }

    public Sequence DoMoveUpAndDown<T>(T t, float offsetY, float duration) where T : Component
    {
        var tr = t.transform;
        return Tweens.Sequence().SetTarget(tr)
            .Append(tr.TweenMoveY(offsetY, duration / 2f).SetRelative())
            .Append(tr.TweenMoveY(-offsetY, duration / 2f).SetRelative());
    }

    /// <summary>
    /// The punch grows with the object: at a scale of 2, a deltaScale of 0.1 swings it by 0.2.
    /// </summary>
    public Tweener DoScaleUpAndDown<T>(T t, float deltaScale, float duration) where T : Component
        => t.transform.TweenPunchScale(t.transform.localScale * deltaScale, duration, 1, 1f);

    /// <summary>Slides every <typeparamref name="T"/> of <paramref name="t"/> in from its own side, 0.4 s apart; the callback runs once the last has arrived.</summary>
    public virtual void ChoseMoveIn<T>(Transform t, Action callback) where T : class
    {
        // T may be an interface, hence the cast through object below. Inactive children are found
        // too, and switched on in the loop.
        var found = t.GetComponentsInChildren<T>(true);
        int n = found.Length, done = 0;
        // With nothing to slide, no tween would complete, so the callback has to be run here.
        if (n == 0)
        {
            callback?.Invoke();
            return;
        }
        for (int k = 0; k < n; k++)
        {
            var node = ((Component)(object)found[k]).transform;
            float d = Side(node);
            node.position += new Vector3(d, 0f, 0f);
            node.gameObject.SetActive(true);
            // The first starts after 0.4 s, not at once, and the last of n arrives at n * 0.4 +
            // 0.6 s: 1.8 s for three.
            float start = (k + 1) * 0.4f;
            node.TweenPunchScale(new Vector3(0.1f, 0.1f, 0.1f), 0.6f, 1, 1f).SetDelay(start + 0.6f).AsEntrance();
            PlaySound("UI/bowl_in", start);
            node.TweenMoveX(-d, 0.6f).SetRelative().SetEase(Ease.OutBack).SetDelay(start).AsEntrance().OnComplete(() =>
            {
                if (++done == n) callback?.Invoke();
            });
        }
    }

    public IEnumerator SpriteJumpAttention(Transform t)
    {
        // Fixed before the first wait, so each jump lands here even if the object was moved in
        // between. There are eight jumps, 6 s apart, the first after 6 s.
        var p = t.position;
        for (int i = 0; i < 8; i++)
        {
            yield return new WaitForSeconds(6f);
            if (t == null) yield break;
            PlaySound("1/knead", 0f);
            t.TweenJump(p, 1f, 1, 1f);
        }
    }

    public void BGDoScale(float scalesize, float delay)
    {
        if (bg == null) return;
        // One number stands for the whole scale on the way back, so bg is expected to be scaled
        // evenly. The delay counts from the call: at 0.5 or more, the first tween finishes before
        // the return starts.
        float x0 = bg.localScale.x;
        bg.TweenScale(scalesize, 0.5f);
        bg.TweenScale(x0, 0.5f).SetDelay(delay);
    }

    public void ItemScaleChange(Transform item, string type, float changesize)
    {
        PlayRandomSmallParticle(item.position, true);
        // Any other type leaves the scale alone and gives only the particles and their sound.
        if (type == "shake") Shake(item, null, changesize, 1f);
        else if (type == "scale") item.TweenPunchScale(new Vector3(changesize, changesize, changesize), 0.6f, 1, 1f).SetEase(Ease.Linear);
        PlayRandomSmallParticle(item.position, true);
    }

    public IEnumerator SpritesDoChange(List<Image>? s, float last)
    {
        if (s == null)
        {
            yield return null;
            yield break;
        }
        // Each image fades out while the next fades in, and the wait lets one pair finish before
        // the next starts. The last image fades out with no successor, so three images at 0.5 s
        // end after 1.5 s, all transparent.
        for (int i = 0; i < s.Count; i++)
        {
            s[i].TweenFade(0f, last);
            if (i + 1 < s.Count) s[i + 1].TweenFade(1f, last);
            yield return new WaitForSeconds(last);
        }
    }

    public void ToolDoStinMove(Transform t, Vector3 targetPos, Action? calback)
    {
        PlaySound("tool/place", 0.1f);
        var p = t.position;
        Tweens.Sequence().SetTarget(t)
            .Append(t.TweenMove(targetPos, 0.3f))
            .Append(t.TweenMove(p, 0.3f))
            .OnComplete(() => calback?.Invoke());
    }

    public IEnumerator ToolStandBy<T>(Transform t, Action<T[]> callback) where T : class
    {
        // Collected once, so children added later are missed. The callback gets this same array
        // ten times, 3 s apart, and must not be null.
        var found = t.GetComponentsInChildren<T>(true);
        for (int i = 0; i < 10; i++)
        {
            yield return new WaitForSeconds(3f);
            callback(found);
        }
    }
}
