/*
 * Turns pointer events on a control into scene events, a sound and a scale animation. Start looks
 * up the Button and Toggle on the target, and each pointer handler first asks CheckEnable, so a
 * disabled control stays silent and still. A press runs Anim, which always ends at baseScale.
 */
using Engine;

/// <summary>Squash-and-stretch press feedback, click sound and down, up and click events of a control.</summary>
public class UITouchScale : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Left null, it becomes the component's own transform in Start; set it before then, as the
    /// Button and Toggle are looked up once.
    /// </summary>
    public Transform? target;
    /// <summary>
    /// An amount added to and taken from each axis in the squash, but a fraction of baseScale when
    /// onlyScale is set.
    /// </summary>
    public float changeScale = 0.14f;
    /// <summary>
    /// Seconds for the onlyScale pulse; the squash takes 1/4 + 1/4 + 1/3 of it, about 0.42 s for
    /// 0.5.
    /// </summary>
    public float during = 0.5f;
    public bool animable = true;
    public bool onlyScale;
    public Vector3 baseScale = new(0.8f, 0.8f, 0.8f);
    public Button? m_btn;
    public Toggle? m_Toggle;
    public SceneEvent onTouchDown = new();
    public SceneEvent onTouchUp = new();
    public SceneEvent onTouchClick = new();
    public string clickSound = "UI/button_common";
    public bool downPlaySound;

    protected override void Start()
    {
        if (target == null) target = transform;
        m_btn = target.GetComponent<Button>();
        m_Toggle = target.GetComponent<Toggle>();
    }

    public bool CheckEnable()
    {
        if (!enabled) return false;
        if (m_Toggle != null && (!m_Toggle.interactable || !m_Toggle.enabled)) return false;
        if (m_btn != null && (!m_btn.interactable || !m_btn.enabled)) return false;
        return true;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!CheckEnable()) return;
        onTouchDown.Invoke();
        if (animable) Anim();
        if (downPlaySound && !string.IsNullOrEmpty(clickSound)) AudioManager.Instance.PlaySoundEffect(clickSound, 1, 0);
    }

    /// <summary>
    /// A control disabled between press and release sends no up event, so listeners cannot count on
    /// a pair.
    /// </summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        if (!CheckEnable()) return;
        onTouchUp.Invoke();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!CheckEnable()) return;
        if (!downPlaySound && !string.IsNullOrEmpty(clickSound)) AudioManager.Instance.PlaySoundEffect(clickSound, 1, 0);
        EntranceMotion.Finish(transform); // a tap on a tool still coming in finds it arrived
        onTouchClick.Invoke();
    }

    public void Anim()
    {
        var t = target != null ? target : transform;
        var b = baseScale; float c = changeScale, d = during;
        var seq = Tweens.Sequence().SetTarget(t);
        if (onlyScale)
        {
            seq.Append(t.TweenScale(b * (1 + c), 0.5f * d)).Append(t.TweenScale(b, 0.5f * d));
            return;
        }
        // With x flipped, growing means going further below zero: from (-0.8, 0.8) the first step
        // is (-0.94, 0.66), still wide and low like (0.94, 0.66) from (0.8, 0.8).
        bool mirrored = b.x * b.y <= 0;
        var first = mirrored ? new Vector3(b.x - c, b.y - c, b.z) : new Vector3(b.x + c, b.y - c, b.z);
        var second = mirrored ? new Vector3(b.x + c, b.y + c, b.z) : new Vector3(b.x - c, b.y + c, b.z);
        seq.Append(t.TweenScale(first, 0.25f * d)).Append(t.TweenScale(second, 0.25f * d)).Append(t.TweenScale(b, d / 3));
    }
}
