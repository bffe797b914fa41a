/*
 * Drives a stove whose knob, flame, bubbles and fog are children found by name, with pointer hints
 * shown through the current page's view. ShowBtnClickTip arms one press that lights the flame
 * without raising OnStartBoil itself. InitalOven arms the drag instead: the knob's down and up
 * events set a held flag, and while it is set Update moves the knob, sets the flame's alpha and
 * raises OnStartBoil past the threshold. BeginBoil raises the same event with no input.
 * TurnOffTheBtn and ReUse stop the "1/" loops, while ResetOven stops the "tool/boil" loop that
 * BeginBoil starts.
 */
using Engine;
using Engine.Skeletal;

namespace Level2;

/// <summary>
/// The stove: a fire knob and a flame. Click mode (a tap on the knob lights it) serves the level; drag mode (the knob
/// slides along a track until it passes a threshold) is reached only from scene bindings.
/// </summary>
public class OvenManager : Behaviour
{
    public enum OvenType { CanMoveBtn = 0, JustClickBtn = 1 }

    /// <summary>
    /// True between the knob's down and up events; passing the threshold also clears it, and Update
    /// does nothing while it is false.
    /// </summary>
    private bool IsClickFireBtn;
    public Vector3 startPos;
    /// <summary>
    /// Length of the knob's track in world units, measured along x from startPos; it is also the
    /// divisor that turns distance into flame alpha.
    /// </summary>
    public float FireBtnLength = 2.4f;
    public float thresholdValue = 0.5f;
    /// <summary>The flame's particle system (its start colour is the flame's main setting).</summary>
    public ParticleSystem main = null!;
    public SpriteTouch Btn = null!;
#pragma warning disable CS0414 // kept as the stove's mode field; the entry point called decides the mode
    private OvenType OT = OvenType.CanMoveBtn;
#pragma warning restore CS0414
    public event Action? OnStartBoil;

    /// <summary>
    /// Kept because a lambda can only be removed from onDown through the same delegate instance.
    /// </summary>
    private Action? m_clickListener;

    private static BaseGameViewController? View => GamePageManager.gamePageInstance?.baseGameViewController;
    private Transform Child(string name) => transform.Find(name)!;
    private GameObject Flame => Child("Part").gameObject;

    public bool isFireButtonHeld => IsClickFireBtn;

    protected override void Awake()
    {
        Btn = Child("Btn").GetComponent<SpriteTouch>()!;
        main = Child("Part").GetComponent<ParticleSystem>()!;
    }

    /// <summary>Click mode: the tapping hand on the knob; pressing it lights the flame and runs <paramref name="callback"/>.</summary>
    public void ShowBtnClickTip(Action? callback)
    {
        View?.ShowClickHand(Btn.transform.position);
        Btn.enabled = true;
        // Re-arming replaces the earlier press action, so one press never runs two callbacks.
        if (m_clickListener != null) Btn.onDown.RemoveListener(m_clickListener);
        m_clickListener = () =>
        {
            // Disabling comes before the callback, so a callback that arms the knob again leaves
            // it enabled.
            Btn.enabled = false;
            View?.ClearIdleHint();
            callback?.Invoke();
            View?.HideClickHand();
            Btn.transform.TweenPunchScale(new Vector3(0.1f, 0.1f, 0.1f), 0.2f, 10, 1f);
            AudioManager.Instance.PlaySoundEffect("UI/turnbutton", 1f, 0f);
            Flame.SetActive(true);
        };
        Btn.onDown.AddListener(m_clickListener);
    }

    public void OnlyShowPart()
    {
        View?.HideClickHand();
        Flame.SetActive(true);
    }

    public void TurnOffFire() => Flame.SetActive(false);

    /// <summary>Drag mode: the moving hand along the track and the knob armed for holding.</summary>
    public void InitalOven()
    {
        var p = Btn.transform.position;
        View?.ShowMoveHand(p, p + new Vector3(3f, 0f, 0f), 0.5f);
        startPos = Child("StartPos").position;
        Btn.enabled = true;
        Btn.onDown.AddListener(() => OnGuoBtnClick(Btn));
        Btn.onUp.AddListener(() => OnGuoBtnClickUp(Btn));
    }

    public void OnGuoBtnClick(SpriteTouch s)
    {
        View?.HideMoveHand();
        IsClickFireBtn = true;
    }

    public void OnGuoBtnClickUp(SpriteTouch s) => IsClickFireBtn = false;

    protected override void Update()
    {
        if (!IsClickFireBtn) return;
        var cam = Camera.main;
        var m = Input.mousePosition;
        var p = cam != null ? cam.ScreenToWorldPoint(new Vector3(m.x, m.y, 0f)) : new Vector3(m.x, m.y, 0f);
        float d = p.x - startPos.x;
        // Both ends are excluded: a pointer outside the track leaves knob and flame as they were,
        // and the hold goes on.
        if (d <= 0f || d >= FireBtnLength) return;
        Btn.transform.position = new Vector3(p.x, startPos.y, -1f);
        // The distance includes any depth gap between the knob's z of -1 and startPos.z. With no
        // gap, 1.2 along the 2.4 track gives 0.5, which does not yet pass the strict comparison
        // below.
        float f = Vector3.Distance(Btn.transform.position, startPos) / FireBtnLength;
        if (f > thresholdValue)
        {
            AudioManager.Instance.PlayMusic("1/fire", 1f, true, false);
            AudioManager.Instance.PlayMusic("1/boil", 1f, true, false);
            // Ending the hold here makes the loops and the event fire once per drag; the alpha is
            // still set afterwards.
            IsClickFireBtn = false;
            Btn.enabled = false;
            OnStartBoil?.Invoke();
        }
        SetFlameAlpha(f);
    }

    private void SetFlameAlpha(float a) => main.startColor = main.startColor.color.WithAlpha(a);

    public void BeginBoil()
    {
        Btn.transform.TweenRotate(new Vector3(0f, 0f, -90f), 0.5f);
        AudioManager.Instance.PlaySoundEffect("vocal/button", 1f, 0f);
        AudioManager.Instance.PlayMusic("tool/boil", 1f, true, false);
        Child("BtnPart").GetComponent<ParticleSystem>()?.Play();
        Flame.SetActive(true);
        OnStartBoil?.Invoke();
    }

    public void ShowBubble()
    {
        var bubbles = Child("Bubbles");
        bubbles.gameObject.SetActive(true);
        var all = bubbles.GetComponentsInChildren<SkeletonPlayer>(true);
        // Start delays are staggered: 0.3, 0.6, 0.9 seconds and so on.
        for (int i = 0; i < all.Length; i++)
            all[i].transform.TweenScale(0.18f, 0.8f).SetDelay((i + 1) * 0.3f);
    }

    /// <summary>
    /// Hides the flame through its alpha, not its active state, and leaves the bubbles active at
    /// scale zero so that ShowBubble can grow them.
    /// </summary>
    private void QuietFire()
    {
        SetFlameAlpha(0f);
        var bubbles = Child("Bubbles");
        bubbles.gameObject.SetActive(true);
        foreach (var b in bubbles.GetComponentsInChildren<SkeletonPlayer>(true)) b.transform.localScale = Vector3.zero;
        var fog = Child("Fog");
        fog.gameObject.SetActive(false);
        fog.localScale = Vector3.zero;
    }

    private static void StopLoops()
    {
        AudioManager.Instance.StopMusicByPath("1/fry");
        AudioManager.Instance.StopMusicByPath("1/fire");
        AudioManager.Instance.StopMusicByPath("1/boil");
    }

    public void TurnOffTheBtn()
    {
        QuietFire();
        StopLoops();
        // Relies on startPos, which InitalOven records; the knob stays enabled until the slide
        // home completes.
        Btn.transform.TweenMoveX(startPos.x, 0.5f).OnComplete(() => Btn.enabled = false);
    }

    public void ReUse()
    {
        QuietFire();
        Btn.enabled = false;
        StopLoops();
    }

    public void ResetOven()
    {
        AudioManager.Instance.StopMusicByPath("tool/boil");
        Btn.transform.TweenRotate(Vector3.zero, 0.5f);
        Child("BtnPart").GetComponent<ParticleSystem>()?.Play();
        // Drops every subscriber, so handlers must be added again before the next boil.
        OnStartBoil = null;
        Flame.SetActive(false);
    }
}
