/*
 * Moves and fades scene elements by tweens and coroutines. UIEffect works out its two positions in
 * Start and then travels between them in show and disAppear, which Effect can trigger after a
 * delay or through a global message. AppearInOutScreen does the same for a sprite at a screen
 * edge, with flags that reject calls out of turn. SwitchChild swaps the visible child of an object
 * and remembers each picture's alpha for later fades. LoopMotion uses no tweens; it computes its
 * place from elapsed time in each Update.
 */
using System.Collections;
using Engine;

/// <summary>Base of the slide-in effects: listens to the global disappear event while enabled.</summary>
public class Effect : Behaviour
{
    public static string EVENT_UI_DISAPPEAR_EFFECT = "event_ui_disappear_effect";

    public Transform? effectTarget;
    public bool autoShow = true;
    public float delay;
    public float disappearDelay;
    public bool showDisAppearEffect = true;
    public SceneEvent OnShowEnd = new();
    public SceneEvent OnDisAppearEnd = new();

    protected override void OnEnable() => Messenger.AddListener(EVENT_UI_DISAPPEAR_EFFECT, OnDisappearEvent);

    protected override void OnDisable() => Messenger.RemoveListener(EVENT_UI_DISAPPEAR_EFFECT, OnDisappearEvent);

    protected override void Start() { }

    /// <summary>
    /// Each effect decides for itself: showDisAppearEffect opts out of the global message, and
    /// disappearDelay lets several effects leave one after another.
    /// </summary>
    private void OnDisappearEvent()
    {
        if (showDisAppearEffect) delayDisAppear(disappearDelay);
    }

    public virtual void show() { }

    public virtual void disAppear() { }

    /// <summary>
    /// A delay of up to 0.01 seconds runs show at once, without a coroutine. A longer one needs an
    /// active, enabled component; otherwise the request is dropped, not kept for later.
    /// </summary>
    public void delayShow(float time)
    {
        if (time <= 0.01f) { show(); return; }
        if (isActiveAndEnabled) StartCoroutine(After(time, show));
    }

    public void delayDisAppear(float time)
    {
        // Follows the same threshold and the same rule for inactive components as delayShow.
        if (time > 0.01f) { if (isActiveAndEnabled) StartCoroutine(After(time, disAppear)); }
        else disAppear();
    }

    private static IEnumerator After(float t, Action a)
    {
        yield return new WaitForSeconds(t);
        a();
    }

    public void showEnd() => OnShowEnd.Invoke();

    public void disAppearEnd() => OnDisAppearEnd.Invoke();

    /// <summary>Makes every enabled effect disappear.</summary>
    public static void DisAppearUI() => Messenger.DispatchEvent(EVENT_UI_DISAPPEAR_EFFECT);

    protected static void PlayClip(AudioClip? clip)
    {
        if (clip != null) AudioManager.Instance.PlaySoundEffect(clip, 1, 0);
    }
}

/// <summary>Slides an element in from beside its place (or from a screen point) and out again.</summary>
public class UIEffect : Effect
{
    public enum AppearDirection { None = 0, Left = 1, Right = 2, Center = 3, Up = 4 }
    public enum TargetType { None = 0, CURRENT = 1, CENTER = 2, TOP = 3, BOTTOM = 4, LEFT = 5, RIGHT = 6, TOP_LEFT = 7, TOP_RIGHT = 8, BOTTOM_LEFT = 9, BOTTOM_RIGHT = 10 }
    public enum DisAppearType { None = 0, AppearPoint = 1, OppositeAppearPoint = 2 }

    public class UIEffectCallBack
    {
        public SceneEvent onDidShow = new();
        public SceneEvent onDidDisappear = new();
    }

    public UIEffectCallBack callBack = new();
    public bool disappearActive;
    public AppearDirection appearDirection = AppearDirection.None;
    public TargetType targetType = TargetType.None;
    public DisAppearType disAppearType = DisAppearType.AppearPoint;
    public Vector2 targetOffset;
    public float appearOffset = 1;
    public Ease easeShow = Ease.InBack;
    public Ease easeDisappear = Ease.Unset;
    public float tweenTime = 0.5f, tweenTimeDisappear = 0.5f;
    public bool showMoveBackEffect;
    public bool disAppearAffterEffect = true;
    public AudioClip? showSound, disappearSound;
    /// <summary>
    /// World positions set in Start: the resting place and the place it slides in from. Calling
    /// show or disAppear before Start would use zero vectors.
    /// </summary>
    public Vector3 m_targetPos, m_appearPos;

    public Vector3 targetPos => m_targetPos;
    public Vector3 appearPos => m_appearPos;

    protected override void Start()
    {
        // Falls back to its own transform, so the effect can sit on the element it moves or on
        // another object.
        if (effectTarget == null) effectTarget = transform;
        var cur = effectTarget.position;
        Vector3 target = targetType switch
        {
            TargetType.None or TargetType.CURRENT => cur,
            TargetType.CENTER => Native2dScreenUtil.GetScreenCenter(),
            TargetType.TOP => Native2dScreenUtil.GetScreenTopCenter(),
            TargetType.BOTTOM => Native2dScreenUtil.GetScreenBottomCenter(),
            TargetType.LEFT => Native2dScreenUtil.GetScreenMiddleLeft(),
            TargetType.RIGHT => Native2dScreenUtil.GetScreenMiddleRight(),
            TargetType.TOP_LEFT => Native2dScreenUtil.GetScreenTopLeft(),
            TargetType.TOP_RIGHT => Native2dScreenUtil.GetScreenTopRight(),
            TargetType.BOTTOM_LEFT => Native2dScreenUtil.GetScreenBottomLeft(),
            _ => Native2dScreenUtil.GetScreenBottomRight(),
        };
        // Scales the offset by the parent's local x scale, for both axes. With a parent scale of
        // 0.01, an offset of 50 becomes 0.5 world units.
        float k = transform.parent != null ? transform.parent.localScale.x : 1;
        target.x += k * targetOffset.x;
        target.y += k * targetOffset.y;
        // Screen points supply only x and y; the element's own depth is kept so that its drawing
        // order does not change.
        target.z = cur.z;
        m_targetPos = target;
        // Left, Right and Up start appearOffset away from the target. Center starts at the world
        // origin, wherever the target is, and None starts on the target, so there is no visible
        // slide.
        m_appearPos = appearDirection switch
        {
            AppearDirection.Left => target - new Vector3(appearOffset, 0, 0),
            AppearDirection.Right => target + new Vector3(appearOffset, 0, 0),
            AppearDirection.Up => target + new Vector3(0, appearOffset, 0),
            AppearDirection.Center => new Vector3(0, 0, target.z),
            _ => target,
        };
        // The element is moved to its starting place even without autoShow, and waits there until
        // show is called.
        effectTarget.position = m_appearPos;
        // Relays the end events to callBack. The SceneEvent objects are bound here, so replacing
        // callBack after Start has no effect on what is called.
        OnShowEnd.AddListener(callBack.onDidShow.Invoke);
        OnDisAppearEnd.AddListener(callBack.onDidDisappear.Invoke);
        if (autoShow) delayShow(delay);
    }

    public override void show()
    {
        var t = effectTarget != null ? effectTarget : transform;
        PlayClip(showSound);
        if (!showMoveBackEffect)
        {
            t.TweenMove(m_targetPos, tweenTime).OnComplete(showEnd);
            return;
        }
        // Overshoots by a tenth of the travelled distance: from 1 to 5 it goes on to 5.4, then
        // settles back at 5. The two extra steps add 0.3 seconds to tweenTime.
        var over = m_targetPos + (m_targetPos - m_appearPos) * 0.1f;
        Tweens.Sequence()
            .Append(t.TweenMove(m_targetPos, tweenTime).SetEase(easeShow))
            .Append(t.TweenMove(over, 0.2f))
            .Append(t.TweenMove(m_targetPos, 0.1f))
            .SetTarget(t)
            .OnComplete(showEnd);
    }

    public override void disAppear()
    {
        var t = effectTarget != null ? effectTarget : transform;
        PlayClip(disappearSound);
        // Opposite mirrors the starting place across the target: in from 4 to 5 means out to 6.
        // None stays where it is, yet the tween still runs its time before the end event.
        var exit = disAppearType switch
        {
            DisAppearType.AppearPoint => m_appearPos,
            DisAppearType.OppositeAppearPoint => m_targetPos + (m_targetPos - m_appearPos),
            _ => t.position,
        };
        var tw = t.TweenMove(exit, tweenTimeDisappear);
        if (easeDisappear != Ease.Unset) tw.SetEase(easeDisappear);
        tw.OnComplete(() =>
        {
            // The target may have been destroyed during the tween, hence the null test. The active
            // state is set before the end event, so listeners already see the final state.
            if (disAppearAffterEffect && t != null) t.gameObject.SetActive(disappearActive);
            disAppearEnd();
        });
    }
}

/// <summary>Slides a world sprite in from the bottom-left or bottom-right screen edge and back out.</summary>
public class AppearInOutScreen : Behaviour
{
    public enum AppearType { Left = 0, Right = 1 }

    public class EventCallBack
    {
        public SceneEvent OnShowBegin = new();
        public SceneEvent OnShowEnd = new();
        public SceneEvent OnHideBegin = new();
        public SceneEvent OnHideEnd = new();
    }

    public bool autoShow;
    public float autoShowDelay;
    public bool disappearActive = true;
    public float appearOffsetX;
    public EventCallBack eventCallBack = new();
    public Ease appearEase = Ease.OutBack, disappearEase = Ease.InBack;
    public float showTime = 0.5f, hideTime = 0.5f;
    public bool appearIndicate;
    public AppearType appearType = AppearType.Left;
    /// <summary>
    /// m_isShowing is true from show until a hide has finished; m_isShowEnd turns true when the
    /// slide in ends and is reset only by the next show.
    /// </summary>
    public bool m_isShowing, m_isShowEnd;
    public AudioClip? showSound, disappearSound;
    public float hideX, desinationX, spriteWidth;

    public bool isShowing => m_isShowing;
    public bool isShowEnd => m_isShowEnd;

    /// <summary>
    /// Only computes the positions; the sprite is not moved, so the first show slides it from
    /// wherever the scene placed it. Without a SpriteRenderer the width is 0, and both positions
    /// lie on the screen edge apart from the offset.
    /// </summary>
    protected override IEnumerator? StartRoutine()
    {
        var sr = GetComponent<SpriteRenderer>();
        spriteWidth = sr != null ? sr.bounds.size.x : 0;
        if (appearType == AppearType.Right)
        {
            var br = Native2dScreenUtil.GetScreenBottomRight().x;
            // For a centre-pivoted sprite this rests its outer side on the screen edge. With the
            // edge at 9.6, width 3 and no offset, it rests at 8.1.
            desinationX = appearOffsetX + (br - spriteWidth * 0.5f);
            // Two thirds of the width beyond the edge, more than the half needed to clear it: 9.6
            // + 2 = 11.6 puts the near side at 10.1.
            hideX = br + spriteWidth / 1.5f;
        }
        else
        {
            var bl = Native2dScreenUtil.GetScreenBottomLeft().x;
            desinationX = appearOffsetX + (bl + spriteWidth * 0.5f);
            hideX = bl - spriteWidth / 1.5f;
        }
        return autoShow ? AutoShow() : null;
    }

    private IEnumerator AutoShow()
    {
        yield return new WaitForSeconds(autoShowDelay);
        show();
    }

    public void show()
    {
        // Ignored while shown, and also while a hide is still sliding out, because the flag drops
        // only when that ends.
        if (m_isShowing) return;
        if (showSound != null) AudioManager.Instance.PlaySoundEffect(showSound, 1, 0);
        m_isShowing = true;
        m_isShowEnd = false;
        // Ends the endless pulse or any other tween on this transform before the slide starts.
        transform.KillTweens();
        transform.TweenMoveX(desinationX, showTime).SetEase(appearEase).OnComplete(() =>
        {
            // Listeners run before m_isShowEnd is set, so isShowEnd still reads false inside them.
            eventCallBack.OnShowEnd.Invoke();
            m_isShowEnd = true;
            if (appearIndicate) indicateAnimation();
        });
        eventCallBack.OnShowBegin.Invoke();
    }

    /// <summary>
    /// Overwrites the disappearActive setting, and later calls without an argument use the new
    /// value too.
    /// </summary>
    public void hide(bool active) { disappearActive = active; hide(); }

    public void hide()
    {
        if (!m_isShowing) return;
        if (disappearSound != null) AudioManager.Instance.PlaySoundEffect(disappearSound, 1, 0);
        transform.TweenMoveX(hideX, hideTime).SetEase(disappearEase).OnComplete(() =>
        {
            m_isShowing = false;
            eventCallBack.OnHideEnd.Invoke();
            // With the default of true the object stays active off screen; false switches it off
            // after the end event.
            gameObject.SetActive(disappearActive);
        });
        eventCallBack.OnHideBegin.Invoke();
    }

    public void indicateAnimation()
    {
        // Clears earlier tweens so that repeated calls do not stack pulses.
        transform.KillTweens();
        // Relative and endless: a scale of 1 swings between 1 and 1.1 until something kills the
        // transform's tweens.
        transform.TweenScale(new Vector3(0.1f, 0.1f, 0), 0.5f).SetRelative().SetLoops(-1, LoopType.Yoyo);
    }
}

/// <summary>Shows one child of its object at a time, optionally cross-fading.</summary>
public partial class SwitchChild : Behaviour
{
    public int curIndex = -1;
    /// <summary>The alpha each faded picture had before it first faded, so fading in again restores it.</summary>
    private readonly Dictionary<Engine.Object, float> _alphas = new();

    /// <summary>
    /// An index that matches no child, such as -1, hides them all and is still stored in curIndex.
    /// </summary>
    public void ChangeChildActive(int num)
    {
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.SetActive(i == num);
        curIndex = num;
    }

    /// <summary>
    /// Returns the alpha from the first call for this object and ignores later values. A picture
    /// authored at 0.8 and caught at 0.3 in the middle of a fade still fades back to 0.8.
    /// </summary>
    private float OwnAlpha(Engine.Object o, float current)
    {
        if (_alphas.TryGetValue(o, out var a)) return a;
        _alphas[o] = current;
        return current;
    }

    private void FadeIn(SpriteRenderer r, float during)
    {
        // Stops a running fade first, so that two tweens do not compete for the same alpha.
        r.KillTweens();
        float a = OwnAlpha(r, r.color.a);
        r.color = r.color.WithAlpha(0);
        r.TweenFade(a, during);
    }

    private void FadeOut(SpriteRenderer r, float during, Action? done)
    {
        r.KillTweens();
        // Called only to record the alpha before it sinks to 0; the result is not needed here.
        OwnAlpha(r, r.color.a);
        var tw = r.TweenFade(0, during);
        if (done != null) tw.OnComplete(done);
    }

    /// <summary>
    /// Built for stepping forward: only the child just before num fades out, and the others vanish
    /// at once. For num 2, child 1 fades while 0 and 3 are hidden; going back from 3 to 2 hides 3
    /// without a fade.
    /// </summary>
    public void ChangeChildActiveWithSpriteRenderFade(int num, float during)
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            if (i == num)
            {
                child.SetActive(true);
                var r = child.GetComponent<SpriteRenderer>();
                if (r != null) FadeIn(r, during);
            }
            else if (i == num - 1 && child.activeSelf)
            {
                var r = child.GetComponent<SpriteRenderer>();
                // The child must stay active until its fade ends, or the fade would not be seen.
                // Each pass of the loop has its own child variable, so the callback hides the
                // right one.
                if (r != null) FadeOut(r, during, () => child.SetActive(false));
                else child.SetActive(false);
            }
            else child.SetActive(false);
        }
        curIndex = num;
    }

    public void ChangeChildActiveWithSpriteRenderFadeWithChidren(int num, float during)
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            if (i == num)
            {
                child.SetActive(true);
                foreach (var r in child.GetComponentsInChildren<SpriteRenderer>(true)) FadeIn(r, during);
            }
            else if (i == num - 1 && child.activeSelf)
            {
                foreach (var r in child.GetComponentsInChildren<SpriteRenderer>(true)) FadeOut(r, during, null);
                // Several renderers fade together, so one timer of the same length hides their
                // parent instead of a callback on each tween.
                StartCoroutine(DelayCallBack(during, () => child.SetActive(false)));
            }
            else child.SetActive(false);
        }
        curIndex = num;
    }

    /// <summary>A routine that calls back after <paramref name="delay"/> seconds.</summary>
    public static IEnumerator DelayCallBack(float delay, Action? callback)
    {
        yield return new WaitForSeconds(delay);
        callback?.Invoke();
    }
}

public partial class SwitchChild
{
    private void FadeIn(Image img, float during)
    {
        img.KillTweens();
        // Shares the alpha store with the sprite version, which works because the key is the
        // picture object itself.
        float a = OwnAlpha(img, img.color.a);
        img.color = img.color.WithAlpha(0);
        img.TweenFade(a, during);
    }

    /// <summary>
    /// Follows the same forward-only rule as the sprite version, but for an Image on the child
    /// itself.
    /// </summary>
    public void ChangeChildActiveWithImageFade(int num, float during)
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            if (i == num)
            {
                child.SetActive(true);
                var img = child.GetComponent<Image>();
                if (img != null) FadeIn(img, during);
            }
            else if (i == num - 1 && child.activeSelf)
            {
                var img = child.GetComponent<Image>();
                // With no Image there is nothing to fade, so the child is hidden at once and the
                // loop moves on.
                if (img == null) { child.SetActive(false); continue; }
                img.KillTweens();
                OwnAlpha(img, img.color.a);
                img.TweenFade(0, during).OnComplete(() => child.SetActive(false));
            }
            else child.SetActive(false);
        }
        curIndex = num;
    }
}

/// <summary>
/// Keeps a UI picture moving for as long as it is shown, on real time so that it moves on while game time stands
/// still: it bobs up and down, flips over like an hourglass, or drifts upwards fading in and out (a sparkle).
/// </summary>
public class LoopMotion : Behaviour
{
    public enum Motion { Bob, Flip, Drift }

    public Motion motion;
    /// <summary>Canvas pixels: how far it bobs or drifts.</summary>
    public float distance = 18f;
    /// <summary>Seconds of one bob, flip or drift.</summary>
    public float period = 1.6f;
    /// <summary>Where in its cycle it starts (0..1), so that several of one kind do not move as one.</summary>
    public float phase;

    /// <summary>
    /// Position and colour at Start. Each frame is computed from these and not from the last frame,
    /// so rounding errors do not add up; moving the element from outside is undone by the next Bob
    /// or Drift update.
    /// </summary>
    private Vector2 _home;
    private Color _colour = Color.white;
    private bool _started;
    private float _t;

    protected override void Start()
    {
        if (transform is RectTransform rt) _home = rt.anchoredPosition;
        if (GetComponent<Graphic>() is { } g) _colour = g.color;
        _started = true;
    }

    protected override void Update()
    {
        if (!_started || transform is not RectTransform rt) return;
        _t += Time.unscaledDeltaTime;
        // The lower limit on the period avoids a division by zero. The fraction u is the place
        // within the cycle: 2 seconds at a period of 1.6 with phase 0.25 gives 1.5 cycles, so u is
        // 0.5.
        float cycles = _t / Math.Max(0.05f, period) + phase, u = cycles - MathF.Floor(cycles);
        switch (motion)
        {
            case Motion.Bob:
                // One full sine per cycle: at u 0.25 the picture is the whole distance above home,
                // at 0.75 the same distance below.
                rt.anchoredPosition = _home + new Vector2(0f, MathF.Sin(u * MathF.PI * 2f) * distance);
                break;
            case Motion.Flip:
                // A quick half turn, then a rest while the sand runs.
                float turn = Math.Clamp(u / 0.35f, 0f, 1f);
                // Smooths the turn so that it starts and stops gently: 0 stays 0, 0.5 stays 0.5
                // and 1 stays 1, with no speed at either end.
                turn = turn * turn * (3f - 2f * turn);
                // Counting whole cycles keeps the angle continuous: one cycle ends at 180 degrees
                // and the next begins there. At a period of 1.6 the turn takes 0.56 seconds and
                // the rest fills what remains.
                transform.localEulerAngles = new Vector3(0f, 0f, 180f * (MathF.Floor(cycles) + turn));
                break;
            case Motion.Drift:
                // Rises by the full distance while swaying twice from side to side by 15 percent
                // of it, which is 2.7 pixels for a distance of 18.
                rt.anchoredPosition = _home + new Vector2(MathF.Sin(u * MathF.PI * 4f) * distance * 0.15f, u * distance);
                // The alpha is 0 at both ends of the cycle and full in the middle, which hides the
                // jump back to the bottom when u wraps to 0.
                if (GetComponent<Graphic>() is { } g) g.color = new Color(_colour.r, _colour.g, _colour.b, _colour.a * MathF.Sin(u * MathF.PI));
                break;
        }
    }
}
