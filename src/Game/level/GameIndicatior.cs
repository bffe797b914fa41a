using Engine;

/// <summary>
/// The level's hint layer: a tap indicator, a lean (tilt) indicator, a star burst and an eat particle, each made once
/// from its template under this object and shown at a world position on an event-bus event.
/// </summary>
public class GameIndicatior : Behaviour
{
    public const string EVENT_SHOW_EAT_PARTICLE = "EVENT_SHOW_EAT_PARTICLE";
    public const string EVENT_SHOW_STAR = "EVENT_SHOW_STAR";
    public const string EVENT_SHOW_TAP = "EVENT_SHOW_TAP";
    public const string EVENT_HIDE_TAP = "EVENT_HIDE_TAP";
    public const string EVENT_SHOW_LEAN = "EVENT_SHOW_LEAN";
    public const string EVENT_HIDE_LEAN = "EVENT_HIDE_LEAN";

    public const string TapTemplate = "TapIndicator";
    public const string LeanTemplate = "LeanIndicator";
    public const string StarTemplate = "UiStar";
    public const string EatParticleTemplate = "EatParticle";

    public Transform? tapIndicator;
    public Transform? leanIndicator;
    public Particle2DUi? starParticle;
    public ParticleSystem? eatParticle;

    protected override void OnEnable()
    {
        Messenger.AddListener<Vector3>(EVENT_SHOW_TAP, ShowTap);
        Messenger.AddListener(EVENT_HIDE_TAP, HideTap);
        Messenger.AddListener<Vector3, bool>(EVENT_SHOW_LEAN, ShowLean);
        Messenger.AddListener(EVENT_HIDE_LEAN, HideLean);
        Messenger.AddListener<Vector3>(EVENT_SHOW_STAR, ShowStar);
        Messenger.AddListener<Vector3>(EVENT_SHOW_EAT_PARTICLE, ShowEatParticle);
    }

    protected override void OnDisable()
    {
        Messenger.RemoveListener<Vector3>(EVENT_SHOW_TAP, ShowTap);
        Messenger.RemoveListener(EVENT_HIDE_TAP, HideTap);
        Messenger.RemoveListener<Vector3, bool>(EVENT_SHOW_LEAN, ShowLean);
        Messenger.RemoveListener(EVENT_HIDE_LEAN, HideLean);
        Messenger.RemoveListener<Vector3>(EVENT_SHOW_STAR, ShowStar);
        Messenger.RemoveListener<Vector3>(EVENT_SHOW_EAT_PARTICLE, ShowEatParticle);
    }

    /// <summary>Makes the named template under this object at a world position (scale 1); none when it is missing.</summary>
    private Transform? Make(string template, Vector3 worldPosition)
    {
        var handle = Resources.Load<GameObject>(template);
        if (handle == null)
        {
            Debug.LogWarning("GameIndicatior: no template '" + template + "'");
            return null;
        }
        var go = Instantiate(handle, transform);
        go.transform.position = worldPosition;
        go.transform.localScale = Vector3.one;
        return go.transform;
    }

    private static void ShowAt(Transform t, Vector3 worldPosition)
    {
        t.gameObject.SetActive(true);
        t.position = worldPosition;
    }

    public void ShowTap(Vector3 worldPosition)
    {
        if (tapIndicator == null) tapIndicator = Make(TapTemplate, worldPosition);
        else ShowAt(tapIndicator, worldPosition);
    }

    public void HideTap()
    {
        if (tapIndicator != null) tapIndicator.gameObject.SetActive(false);
    }

    /// <summary>How far beside the thing to tilt the lean indicator stands (world units), on the side it tilts to.</summary>
    public const float LeanBeside = 1.3f;

    /// <summary>
    /// Where the lean indicator of a thing at <paramref name="worldPosition"/> stands: beside it on the side it tilts
    /// to, so that it does not cover the thing, or on the other side when that one is off the screen.
    /// </summary>
    public static Vector3 LeanPlace(Vector3 worldPosition, bool directionRight)
    {
        var side = new Vector3(directionRight ? LeanBeside : -LeanBeside, 0f, 0f);
        var cam = Camera.main;
        if (cam != null)
        {
            var x = cam.WorldToScreenPoint(worldPosition + side).x;
            if (x < 0f || x > Screen.width) side = -side;
        }
        return worldPosition + side;
    }

    public void ShowLean(Vector3 worldPosition, bool directionRight)
    {
        var at = LeanPlace(worldPosition, directionRight);
        if (leanIndicator == null) leanIndicator = Make(LeanTemplate, at);
        else ShowAt(leanIndicator, at);
        if (leanIndicator == null) return;
        var t = leanIndicator;
        // Drawn above the other hints of the layer.
        t.SetAsLastSibling();
        // One rocking at a time: a repeated show restarts it instead of stacking a second one.
        t.KillTweens();
        t.localEulerAngles = new Vector3(0f, 0f, directionRight ? -10f : 10f);
        t.TweenLocalRotate(new Vector3(0f, 0f, 20f), 0.5f).SetRelative().SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        var s = t.localScale;
        t.localScale = new Vector3(directionRight ? -1f : 1f, s.y, s.z);
    }

    public void HideLean()
    {
        if (leanIndicator == null) return;
        leanIndicator.KillTweens();
        leanIndicator.gameObject.SetActive(false);
    }

    public void ShowStar(Vector3 worldPosition)
    {
        AudioManager.Instance.PlaySoundEffect("Sounds/Magic zing", 1f, 0f);
        if (starParticle == null)
        {
            var t = Make(StarTemplate, worldPosition);
            starParticle = t != null ? t.GetComponent<Particle2DUi>() : null;
        }
        else ShowAt(starParticle.transform, worldPosition);
        starParticle?.Play();
    }

    public void ShowEatParticle(Vector3 worldPosition)
    {
        if (eatParticle == null)
        {
            var t = Make(EatParticleTemplate, worldPosition);
            eatParticle = t != null ? t.GetComponent<ParticleSystem>() : null;
            return;
        }
        if (eatParticle.isPlaying) return;
        eatParticle.Clear();
        eatParticle.Play();
        eatParticle.transform.position = worldPosition;
    }
}
