/*
 * Holds two popups built on BasePopUp and a clock that runs by itself. The prize wheel goes from
 * OnClickSpin through the wheel's rotation to OnSpinComplete and then ShowRewardAnimation, with
 * rewardIndex carrying the choice along. The check list only adds a picture to the preload and
 * fits it in once loaded. The clock is created by Show but stands hidden until StartAnimation is
 * called, so a listener should be attached to OnCountDownDone between the two.
 */
using System.Collections;
using Bone2D;
using Engine;

/// <summary>The prize wheel shown when a level is finished: one spin, then the chosen prize comes to rest in the light.</summary>
public class FinishRewardPopUp : BasePopUp
{
    public sealed class Data
    {
        public string lv = "";
        public string id = "";
        public string img = "";
    }

    public Image? bg;
    public Image? btnSpin;
    public Image? spinContent;
    public Transform? content;
    public AnimationCurve rigCurveEase = AnimationCurve.EaseInOut(0, 0, 1, 1);
    public ParticleSystem[]? particles;
    public Transform? finishMask;
    public Transform? lightImage;
    public TextAsset? csv;
    public Data[]? datas;
    public bool autoMap = true;
    public Action? OnComplete;
    /// <summary>
    /// Index of the chosen prize among the children of content, so the order of those children has
    /// to match the order of the wheel's sectors.
    /// </summary>
    public int rewardIndex;

    /// <summary>The spin button: picks a prize and turns the wheel to it.</summary>
    public void OnClickSpin()
    {
        if (!enabled) return;
        // The upper bound is exclusive, so the index runs from 0 to 4.
        rewardIndex = Random.Shared.Next(0, 5);
        if (btnSpin != null)
        {
            // Stops further taps while the wheel turns; this class does not turn the button on
            // again. Tweens on both the object and its transform are ended, since a tween can be
            // tied to either.
            btnSpin.raycastTarget = false;
            Tweens.Kill(btnSpin.gameObject);
            Tweens.Kill(btnSpin.transform);
        }
        PlayParticles(true);
        if (spinContent == null) return;
        // Turns six full rounds (2160 degrees) plus 60 degrees per index, in the negative
        // direction and relative to the present angle. Index 2 gives -2280, which comes to rest
        // 120 degrees past the start.
        spinContent.transform.TweenRotate(new Vector3(0, 0, -(60 * rewardIndex + 2160)), 8f, RotateMode.Fast)
            .SetRelative()
            .SetEase(rigCurveEase)
            .OnComplete(OnSpinComplete);
    }

    public void PlayParticles(bool play)
    {
        if (particles == null) return;
        foreach (var p in particles)
        {
            if (p == null) continue;
            if (play) p.Play(); else p.Stop();
        }
    }

    /// <summary>
    /// Looks the prize up anew on each read and gives null when content is unset or has too few
    /// children; callers then stop without an animation.
    /// </summary>
    private Transform? Prize => content != null && rewardIndex < content.childCount ? content.GetChild(rewardIndex) : null;

    public void OnSpinComplete()
    {
        var prize = Prize;
        if (prize == null) return;
        // Pulses the prize up to 1.2 and back to 1, half a second each way, before the reveal
        // begins.
        var s = Tweens.Sequence();
        s.Append(prize.TweenScale(1.2f, 0.5f));
        s.Append(prize.TweenScale(1f, 0.5f));
        s.OnComplete(ShowRewardAnimation);
    }

    public void ShowRewardAnimation()
    {
        var prize = Prize;
        if (prize == null || finishMask == null) return;
        finishMask.gameObject.SetActive(true);
        // Keeps the world position, so the prize does not jump when it changes parent. From here
        // on it is no longer a child of content, and Prize would return the next sibling, so the
        // local variable has to be used.
        prize.SetParent(finishMask, true);
        if (lightImage != null) prize.TweenMove(lightImage.position, 0.5f);
        prize.TweenScale(1.2f, 0.5f);
    }
}

/// <summary>A list of steps drawn over an open book; the steps stay hidden until their user scales them in.</summary>
public class CheckListPopup : BasePopUp
{
    public const string BookPath = "comm/openBook.png";

    public Image? bg;
    public Image? step1;
    public Image? step2;
    public Image? step3;
    public Image? step4;
    public Image? step5;

    protected override IEnumerator? StartRoutine()
    {
        foreach (var s in new[] { step1, step2, step3, step4, step5 })
            if (s != null) s.transform.localScale = Vector3.zero;
        // Has to be added before the base routine is returned, because that routine goes on to
        // load the list.
        AddPreload(new BasePageManager.Asset
        {
            path = BookPath,
            folder = BasePageManager.AssetPath.StreamingAssets,
            type = BasePageManager.AssetType.Sprite,
            meshType = SpriteMeshType.FullRect,
            pivot = new Vector2(0.5f, 0.5f),
        });
        return base.StartRoutine();
    }

    public override void OnStart()
    {
        base.OnStart();
        // If the file could not be loaded there is no entry under this path, and the background
        // keeps the picture it had.
        if (bg != null && loadedSprite.TryGetValue(BookPath, out var book)) bg.sprite = book;
    }
}

/// <summary>A count-down clock over a darkened screen; raises <see cref="OnCountDownDone"/> when it has run.</summary>
public class CountDownClock : Behaviour
{
    public const string TemplateName = "CountDownClock";

    public event Action<CountDownClock>? OnCountDownDone;
    public Armature? clockArmature;
    public Image? bgMask;

    public static CountDownClock? Show()
    {
        var template = Resources.Load<GameObject>(TemplateName);
        if (template == null)
        {
            Debug.LogWarning("CountDownClock: no template '" + TemplateName + "'");
            return null;
        }
        var canvas = GameObject.FindWithTag("Canvas");
        var go = Instantiate(template, canvas != null ? canvas.transform : null, false);
        go.transform.localScale = Vector3.one;
        go.transform.localPosition = Vector3.zero;
        return go.GetComponent<CountDownClock>();
    }

    protected override void Awake()
    {
        // The search includes inactive children. Clock and mask are made invisible at once, the
        // clock by zero scale and the mask by zero alpha, so nothing shows before StartAnimation.
        clockArmature = GetComponentInChildren<Armature>(true);
        if (clockArmature != null)
        {
            clockArmature.transform.localScale = Vector3.zero;
            clockArmature.PlayAnimation("1standby");
        }
        var mask = transform.Find("Mask");
        bgMask = mask != null ? mask.GetComponent<Image>() : null;
        if (bgMask != null) bgMask.color = bgMask.color.WithAlpha(0);
    }

    public void StartAnimation()
    {
        var s = Tweens.Sequence();
        if (bgMask != null) s.Append(bgMask.TweenFade(0.6f, 0.5f));
        // The armature's full size is a scale of 100, not 1; it grows after the mask has darkened,
        // since the sequence runs its steps in turn.
        if (clockArmature != null) s.Append(clockArmature.transform.TweenScale(100f, 0.5f).SetEase(Ease.OutBack));
        s.OnComplete(() =>
        {
            if (clockArmature != null) clockArmature.PlayAnimation("2work", OnClockCountAnimationDone, clockArmature.crossFade);
            AudioManager.Instance.PlayMusic("clock", 1f, true, false);
            AudioManager.Instance.bgMusicVolume = 0;
            // With no armature there is no animation to report its end, so the count-down finishes
            // at once and the event is still raised.
            if (clockArmature == null) OnClockCountAnimationDone();
        });
    }

    public void OnClockCountAnimationDone()
    {
        // Sets the background music to full volume, whatever it was before StartAnimation silenced
        // it.
        AudioManager.Instance.bgMusicVolume = 1;
        AudioManager.Instance.StopMusicByPath("clock");
        var s = Tweens.Sequence();
        if (clockArmature != null) s.Append(clockArmature.transform.TweenScale(0f, 0.5f).SetEase(Ease.InBack));
        // Raised once the clock has shrunk but before the mask fades, so listeners act while the
        // screen is still dark. A listener that destroys the clock here cuts that fade short.
        s.AppendCallback(() => OnCountDownDone?.Invoke(this));
        if (bgMask != null) s.Append(bgMask.TweenFade(0f, 0.5f));
    }
}
