using System.Collections;
using System.Globalization;
using Engine;

// Decoration: a chosen picture flies onto its target on the icon holder, and the paint pen comes and goes.
public abstract partial class BaseGameViewController
{
    /// <summary>Where the icon holder waits between flights.</summary>
    public static readonly Vector3 IconParkPosition = new(-10f, 0f, 0f);

    /// <summary>
    /// The choice number of a decoration icon: the rest of its <paramref name="name"/> after <paramref name="prefix"/>,
    /// read as a whole number; null when the name does not start so or the rest is no number.
    /// </summary>
    public static int? IconNumber(string name, string prefix)
        => name.StartsWith(prefix, StringComparison.Ordinal)
           && int.TryParse(name.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;

    /// <summary>Pens registered by a level.</summary>
    public List<ScribbleTool> checkTools = new();

    private sealed class Flight
    {
        public Transform? target;
        public Action? callback;
    }

    private Flight? m_flight;

    /// <summary>Odd pages fly from the tapped icon, even pages from the left.</summary>
    public virtual void ReplaceIcon(Transform target, Action? callback, Transform? currentIcon, float endScale, ParticleSystem? part)
    {
        if (bi % 2 != 0) ReplaceIconFromIcon(target, callback, currentIcon, endScale, part);
        else ReplaceIconFromLeft(target, callback, currentIcon, endScale, part);
    }

    public virtual void ReplaceIconFromLeft(Transform target, Action? callback, Transform? currentIcon, float endScale, ParticleSystem? part)
    {
        if (!StartFlight(new Vector3(-5f, 0f, 0f), target, callback, out var icon, out var flight)) return;
        icon.TweenScale(endScale, 0.5f).SetEase(Ease.Linear);
        Tweens.Sequence().SetTarget(icon)
            .Append(icon.TweenMove(new Vector3(0f, 2f, 0f), 0.4f).SetEase(Ease.OutBack))
            .Append(icon.TweenJump(target.position, 1.5f, 1, 0.6f))
            .OnComplete(() => Land(flight, endScale));
    }

    public virtual void ReplaceIconFromIcon(Transform target, Action? callback, Transform? currentIcon, float endScale, ParticleSystem? part)
    {
        var start = currentIcon != null ? currentIcon.position : new Vector3(0f, -6f, 0f);
        if (!StartFlight(start, target, callback, out var icon, out var flight)) return;
        icon.TweenScale(endScale, 0.5f).SetEase(Ease.Linear).SetDelay(0.3f);
        icon.TweenMove(target.position, 0.6f).SetEase(Ease.OutBack).OnComplete(() => Land(flight, endScale));
    }

    public virtual void ReplaceIconFromUp(Transform target, Action? callback, float endScale, ParticleSystem? part)
        => PopAndFly(new Vector3(0f, 3f, 0f), target, callback, endScale, viaTop: false);

    public virtual void ReplaceIconFromRight(Transform target, Action? callback, float endScale, ParticleSystem? part)
        => PopAndFly(new Vector3(5f, 0f, 0f), target, callback, endScale, viaTop: false);

    public virtual void ReplaceIconFromLeftDown(Transform target, Action? callback, Transform? currentIcon, float endScale, ParticleSystem? part)
        => PopAndFly(new Vector3(-5f, -2f, 0f), target, callback, endScale, viaTop: false, logUp: false);

    public virtual void ReplaceIconFromRightUp(Transform target, Action? callback, float endScale, ParticleSystem? part)
        => PopAndFly(new Vector3(5f, 3f, 0f), target, callback, endScale, viaTop: true);

    /// <summary>The holder pops in at <paramref name="start"/>, then flies onto the target (over (0, 3) with a jump when <paramref name="viaTop"/>).</summary>
    private void PopAndFly(Vector3 start, Transform target, Action? callback, float endScale, bool viaTop, bool logUp = true)
    {
        if (logUp) Debug.Log("Up");
        if (!StartFlight(start, target, callback, out var icon, out var flight)) return;
        icon.localScale = Vector3.zero;
        icon.TweenScale(0.5f, 0.3f).OnComplete(() =>
        {
            if (icon == null || m_flight != flight) return;
            icon.localScale = new Vector3(0.5f, 0.5f, 0.5f);
            icon.TweenScale(endScale, 0.3f).SetEase(Ease.Linear).SetDelay(0.3f);
            if (viaTop)
            {
                Tweens.Sequence().SetTarget(icon)
                    .Append(icon.TweenMove(new Vector3(0f, 3f, 0f), 0.4f).SetEase(Ease.OutBack))
                    .Append(icon.TweenJump(target.position, 1.5f, 1, 0.6f))
                    .OnComplete(() => Land(flight, endScale));
            }
            else icon.TweenMove(target.position, 0.6f).SetEase(Ease.OutBack).OnComplete(() => Land(flight, endScale));
        });
    }

    /// <summary>
    /// Puts the holder at the start, stops a flight still under way (its choice is applied at once, so none is lost)
    /// and any squash of "Dec", and sets the holder to half size.
    /// </summary>
    private bool StartFlight(Vector3 start, Transform target, Action? callback, out Transform icon, out Flight flight)
    {
        flight = new Flight { target = target, callback = callback };
        icon = iconD!;
        if (iconD == null)
        {
            Debug.LogWarning("Level view: no icon holder for the decoration flight; the choice is applied at once.");
            Apply(flight);
            return false;
        }
        var earlier = m_flight;
        m_flight = flight;
        if (earlier != null) Apply(earlier);
        icon.position = start;
        icon.KillTweens();
        if (dec != null) dec.KillTweens();
        icon.localScale = new Vector3(0.5f, 0.5f, 0.5f);
        return true;
    }

    private static void Apply(Flight f)
    {
        var cb = f.callback;
        f.callback = null;
        cb?.Invoke();
        if (f.target != null && !f.target.gameObject.activeSelf) f.target.gameObject.SetActive(true);
    }

    private void Land(Flight flight, float endScale)
    {
        if (m_flight != flight) return;
        m_flight = null;
        AudioManager.Instance.PlaySoundEffect("often/magic1", 1f, 0f);
        if (endScale < 2f && flight.target != null && dec != null) Shake(dec, null, 0.1f, 1f);
        if (iconD != null)
        {
            iconD.position = IconParkPosition;
            iconD.eulerAngles = Vector3.zero;
            iconD.localScale = new Vector3(0.5f, 0.5f, 0.5f);
        }
        Apply(flight);
    }

    // ---------------------------------------------------------------- paint pen

    private static PaintCompleteChecker? CheckerOf(ScribbleTool s)
        => s.painterCanvas != null ? s.painterCanvas.GetComponent<PaintCompleteChecker>() : null;

    private readonly HashSet<ScribbleTool> m_paintHinted = new();

    /// <summary>
    /// The drag hand from the pen to the part of its canvas still farthest from it and unpainted, so each stroke the
    /// hand shows crosses the canvas; after every stroke that leaves the painting unfinished it shows the next one,
    /// and it is the step's idle hint. Nothing once the painting is complete.
    /// </summary>
    public void ShowPaintHint(ScribbleTool s)
    {
        if (m_paintHinted.Add(s))
        {
            // The hand goes while the pen paints, and points on from where the stroke left the pen.
            if (s.dragHideTip == null && HUD != null && HUD.handTip != null) s.dragHideTip = HUD.handTip.gameObject;
            // A pen that goes back home when let go is hinted from home, once it is there.
            s.onToolEnd.AddListener(() => { if (this != null && s != null) StartCoroutine(WhenStill(s.transform, () => ShowPaintHint(s))); });
        }
        // A pen that completed (or is leaving) has its dragging off.
        var check = CheckerOf(s);
        if (check == null || s.m_SendComplete || s.drager is not { canDrag: true } || !s.gameObject.activeInHierarchy) return;
        SetIdleHint(() => ShowPaintHint(s));
        var pen = s.transform.position;
        // A pen parked off the screen (its page is over) is no stroke to show.
        var cam = Camera.main;
        var vp = cam != null ? cam.WorldToViewportPoint(pen) : new Vector3(0.5f, 0.5f, 0f);
        if (vp.x < 0f || vp.x > 1f || vp.y < 0f || vp.y > 1f) return;
        var points = check.remainingPoints;
        if (points.Count == 0) return;
        var far = Vector3.zero;
        float best = -1f;
        foreach (var p in points)
        {
            var w = check.transform.TransformPoint(new Vector3(p.x, p.y, 0f));
            float d = (w.x - pen.x) * (w.x - pen.x) + (w.y - pen.y) * (w.y - pen.y);
            if (d > best) { best = d; far = w; }
        }
        ShowMoveHand(pen, new Vector3(far.x, far.y, pen.z), 0.8f);
    }

    /// <summary>Runs <paramref name="then"/> once <paramref name="t"/> has stopped moving (at once when it is still).</summary>
    private static IEnumerator WhenStill(Transform t, Action then)
    {
        yield return null;
        while (t != null && t.IsTweening()) yield return null;
        if (t != null) then();
    }

    /// <summary>
    /// Once the decoration bar and its page have slid in, the tap hand on the icon nearest the bar's middle that
    /// chooses something (not the clearing icon ending in "_0"), so it is one the bar shows without scrolling.
    /// </summary>
    public void ShowIconHint() => StartCoroutine(IconHintOnceIn());

    private IEnumerator IconHintOnceIn()
    {
        var bar = HUD != null ? HUD.bottomSecondBar : null;
        var content = HUD != null ? HUD.m_BottomSecondContent : null;
        if (bar == null || content == null || content.childCount == 0) yield break;
        var page = content.GetChild(0);
        do yield return null;
        while (bar.IsTweening() || page.IsTweening());
        // Gone or already chosen from (Next is up) meanwhile: no hand.
        if (page.parent != content || (HUD?.btnNext is { } next && next.gameObject.activeSelf)) yield break;
        var middle = bar.position.x;
        var icon = page.GetComponentsInChildren<ToolIconButton>()
            .Where(b => !b.name.EndsWith("_0", StringComparison.Ordinal))
            .OrderBy(b => MathF.Abs(b.transform.position.x - middle))
            .FirstOrDefault();
        if (icon != null) ShowClickHand(icon.transform);
    }

    /// <summary>Slides the pen in with its picture <paramref name="num"/> over a cleared canvas showing <paramref name="tex"/>.</summary>
    public virtual void ShowPaintPen(ScribbleTool s, string num, string tex, Vector3 pos, Action? callback)
    {
        var canvas = s.painterCanvas;
        if (canvas != null) canvas.gameObject.SetActive(true);
        var pen = s.transform;
        pen.position = new Vector3(-8f, 0f, 0f);
        var sprite = SpriteLoader.LoadSprite(num);
        CheckerOf(s)?.Reset();
        canvas?.ClearCanvas();
        var img = s.GetComponent<Image>();
        if (img != null)
        {
            img.sprite = sprite;
            img.SetNativeSize();
        }
        s.SetDragEnable(true);
        var source = Resources.Load<Texture2D>(tex);
        if (source != null)
        {
            s.sourceTex = source;
            if (canvas != null) canvas.sourceTexture = source;
        }
        pen.gameObject.SetActive(true);
        pen.KillTweens();
        pen.TweenMove(new Vector3(1f, 2f, 0f), 0.4f).SetEase(Ease.OutBack);
    }

    /// <summary>Clears and hides the canvas and slides the pen out; it can be dragged again once parked.</summary>
    public virtual void CancelPaint(ScribbleTool s)
    {
        if (s.painterCanvas != null)
        {
            s.painterCanvas.ClearCanvas();
            s.painterCanvas.gameObject.SetActive(false);
        }
        s.SetDragEnable(false);
        var pen = s.transform;
        pen.TweenLocalMoveX(700f, 0.1f).OnComplete(() =>
        {
            if (s == null) return;
            s.SetDragEnable(true);
            pen.position = new Vector3(10f, 0f, 0f);
        });
    }

    /// <summary>The default reaction to "PaintComplete": sparkle, a whole new canvas, praise, and the pen leaves.</summary>
    public virtual void PaintComplete(ScribbleTool tool)
    {
        tool_small?.Play();
        AudioManager.Instance.PlaySoundEffect("vocal/magic1", 1f, 0f);
        if (tool.painterCanvas != null)
        {
            tool.painterCanvas.ClearCanvas();
            tool.painterCanvas.ResetCanvas();
        }
        CheckerOf(tool)?.Reset();
        tool.m_SendComplete = false;
        PlayAwardVo(false);
        CancelPaint(tool);
    }
}
