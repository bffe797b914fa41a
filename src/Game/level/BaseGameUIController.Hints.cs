using Engine;

/// <summary>The gesture a hint hand shows.</summary>
public enum HintGesture
{
    /// <summary>Tap where the hand rests.</summary>
    Tap,
    /// <summary>Press where the hand starts, drag to where it ends, let go.</summary>
    Drag,
    /// <summary>Keep the finger circling around the centre (stir, rub).</summary>
    Rub,
    /// <summary>Press and hold in place.</summary>
    Hold,
    /// <summary>Press at the start and move to and fro between the two points.</summary>
    Swing,
    /// <summary>Take what lies at the start to the end, then work it there with the follow-up gesture (rub, hold, or swing up and down by the radius).</summary>
    Bring,
    /// <summary>Tilt the device towards the side the arrow shows.</summary>
    Tilt,
}

/// <summary>
/// What a hint shows now: its gesture, where it starts and ends (the same point for a tap, a hold and a rub's centre),
/// the circle's radius for a rub, and for a bring the gesture done at the end.
/// </summary>
public sealed record HintShown(HintGesture Kind, Vector3 From, Vector3 To, float Radius = 0f, HintGesture Then = HintGesture.Drag)
{
    public override string ToString()
        => Kind switch
        {
            HintGesture.Tap or HintGesture.Hold => $"{Kind} at {From}",
            HintGesture.Rub => $"Rub at {From} r {Radius}",
            HintGesture.Bring => $"Bring {From} -> {To} then {Then}" + (Then == HintGesture.Rub ? $" r {Radius}" : ""),
            _ => $"{Kind} {From} -> {To}",
        };
}

// The hand hints: the drag hand ("HandUITip") also shows rubbing, holding, swinging and bringing; the tap hand
// ("HandClickTip") rests on what to tap.
public abstract partial class BaseGameUIController
{
    /// <summary>What the drag hand shows while it is up; null before the first show.</summary>
    private HintShown? _handShows;

    /// <summary>Seconds the rub hand takes for one circle.</summary>
    public const float RubTurn = 0.9f;

    /// <summary>
    /// The hint on screen now, read from the hand objects that are up (the drag hand, then the tap hand, then the hint
    /// layer's tap and tilt indicators); null when none is.
    /// </summary>
    public HintShown? CurrentHint
    {
        get
        {
            if (handTip != null && handTip.gameObject.activeInHierarchy && _handShows != null) return _handShows;
            if (handClickTip != null && handClickTip.gameObject.activeInHierarchy) return new HintShown(HintGesture.Tap, handClickTip.position, handClickTip.position);
            var layer = GetComponentInChildren<GameIndicatior>();
            if (layer != null)
            {
                var tap = layer.tapIndicator;
                if (tap != null && tap.gameObject.activeInHierarchy) return new HintShown(HintGesture.Tap, tap.position, tap.position);
                var lean = layer.leanIndicator;
                if (lean != null && lean.gameObject.activeInHierarchy)
                    return new HintShown(HintGesture.Tilt, lean.position, lean.position + new Vector3(lean.localScale.x < 0 ? 1f : -1f, 0f, 0f));
            }
            return null;
        }
    }

    private Graphic? HandImage => handTip == null ? null : handTip.GetComponentInChildren<Image>(true);

    /// <summary>Starts the hand: killed old sequence, shown opaque at <paramref name="startPos"/>, on top; false when it already shows.</summary>
    private bool PrepareHand(Vector3 startPos, out Graphic? image)
    {
        image = null;
        if (handTip == null || handTip.gameObject.activeSelf) return false;
        m_HandTipQue?.Kill();
        handTip.KillTweens();
        image = HandImage;
        image?.KillTweens();
        handTip.gameObject.SetActive(true);
        if (image != null) image.color = Color.white;
        handTip.position = startPos;
        handTip.localScale = Vector3.one;
        handTip.SetAsLastSibling();
        return true;
    }

    private static void AppendFade(Sequence s, Graphic? image, float alpha)
    {
        if (image != null) s.Append(image.TweenFade(alpha, 0.2f));
        else s.AppendInterval(0.2f);
    }

    /// <summary>Plays <paramref name="s"/> for ever as the hand's animation and records what it shows.</summary>
    private void Loop(Sequence s, HintShown shows)
    {
        s.SetLoops(-1, LoopType.Restart);
        m_HandTipQue = s;
        _handShows = shows;
    }

    /// <summary>The drag hint: a hand moving from <paramref name="startPos"/> to <paramref name="endPos"/>, looping until hidden.</summary>
    public void ShowHandTip(Vector3 startPos, Vector3 endPos, float during)
    {
        if (!PrepareHand(startPos, out var image)) return;
        var hand = handTip!;
        var s = Tweens.Sequence().SetTarget(hand);
        AppendFade(s, image, 1f);
        s.Append(hand.TweenMove(endPos, during).SetEase(Ease.OutSine));
        AppendFade(s, image, 0f);
        s.AppendInterval(0.2f);
        Loop(s, new HintShown(HintGesture.Drag, startPos, endPos));
    }

    /// <summary>The stir, rub or turn hint: the hand circles <paramref name="center"/> at <paramref name="radius"/> (clockwise from twelve o'clock), until hidden.</summary>
    public void ShowRubHandTip(Vector3 center, float radius)
    {
        var start = center + new Vector3(0f, radius, 0f);
        if (!PrepareHand(start, out var image)) return;
        var s = Tweens.Sequence().SetTarget(handTip!);
        AppendCircles(s, center, radius, 2);
        AppendFade(s, image, 0f);
        s.AppendInterval(0.2f);
        s.AppendCallback(() => { if (image != null) image.color = Color.white; });
        Loop(s, new HintShown(HintGesture.Rub, center, center, radius));
    }

    /// <summary>The hold hint: the hand presses down at <paramref name="pos"/>, stays pressed, lifts, until hidden.</summary>
    public void ShowHoldHandTip(Vector3 pos)
    {
        if (!PrepareHand(pos, out _)) return;
        var s = Tweens.Sequence().SetTarget(handTip!);
        AppendPress(s);
        Loop(s, new HintShown(HintGesture.Hold, pos, pos));
    }

    /// <summary>
    /// The bring hint: the hand takes what lies at <paramref name="from"/> to <paramref name="to"/> and there shows
    /// <paramref name="then"/> (a rub at <paramref name="radius"/>, a hold, or a swing up and down by <paramref name="radius"/>), until hidden.
    /// </summary>
    public void ShowBringHandTip(Vector3 from, Vector3 to, HintGesture then, float radius, float during)
    {
        if (then is not (HintGesture.Rub or HintGesture.Hold or HintGesture.Swing))
            throw new ArgumentException("a brought tool is worked by rubbing, holding or swinging", nameof(then));
        if (!PrepareHand(from, out var image)) return;
        var hand = handTip!;
        var s = Tweens.Sequence().SetTarget(hand);
        AppendFade(s, image, 1f);
        if (then == HintGesture.Rub)
        {
            var start = to + new Vector3(0f, radius, 0f);
            s.Append(hand.TweenMove(start, during).SetEase(Ease.OutSine));
            AppendCircles(s, to, radius, 2);
        }
        else if (then == HintGesture.Swing)
        {
            s.Append(hand.TweenMove(to, during).SetEase(Ease.OutSine));
            for (int i = 0; i < 2; i++)
            {
                s.Append(hand.TweenMove(to + new Vector3(0f, radius, 0f), 0.25f).SetEase(Ease.InOutSine));
                s.Append(hand.TweenMove(to - new Vector3(0f, radius, 0f), 0.5f).SetEase(Ease.InOutSine));
                s.Append(hand.TweenMove(to, 0.25f).SetEase(Ease.InOutSine));
            }
        }
        else
        {
            s.Append(hand.TweenMove(to, during).SetEase(Ease.OutSine));
            AppendPress(s);
        }
        AppendFade(s, image, 0f);
        s.AppendInterval(0.2f);
        s.AppendCallback(() => { hand.position = from; hand.localScale = Vector3.one; });
        Loop(s, new HintShown(HintGesture.Bring, from, to, then == HintGesture.Hold ? 0f : radius, then));
    }

    /// <summary>Where a rub is after turning <paramref name="angle"/> radians: it starts at twelve o'clock and goes clockwise.</summary>
    public static Vector3 RubPoint(Vector3 center, float radius, float angle)
        => center + new Vector3(MathF.Sin(angle) * radius, MathF.Cos(angle) * radius, 0f);

    private void AppendCircles(Sequence s, Vector3 center, float radius, int turns)
    {
        var hand = handTip!;
        s.Append(Tweens.To(a => hand.position = RubPoint(center, radius, a), 0f, MathF.PI * 2f * turns, RubTurn * turns).SetEase(Ease.Linear));
    }

    private void AppendPress(Sequence s)
    {
        var hand = handTip!;
        s.Append(hand.TweenScale(0.8f, 0.25f));
        s.AppendInterval(0.9f);
        s.Append(hand.TweenScale(1f, 0.25f));
        s.AppendInterval(0.3f);
    }

    public void HideHandTip()
    {
        m_HandTipQue?.Kill();
        m_HandTipQue = null;
        if (handTip == null) return;
        handTip.KillTweens();
        handTip.gameObject.SetActive(false);
    }

    /// <summary>The to-and-fro hint on the drag hand: <paramref name="looptimes"/> swings (-1: until hidden).</summary>
    public void ShowYoyoTip(Vector3 startPos, Vector3 endPos, float during, int looptimes)
    {
        if (!PrepareHand(startPos, out _)) return;
        var hand = handTip!;
        var s = Tweens.Sequence().SetTarget(hand);
        s.Append(hand.TweenMove(endPos, during).SetEase(Ease.OutSine));
        s.SetLoops(looptimes, LoopType.Yoyo);
        m_HandTipQue = s;
        _handShows = new HintShown(HintGesture.Swing, startPos, endPos);
    }

    public void ShowHandClickTip(Vector3 pos)
    {
        if (handClickTip == null || handClickTip.gameObject.activeSelf) return;
        handClickTip.SetAsLastSibling();
        handClickTip.position = pos;
        handClickTip.gameObject.SetActive(true);
    }

    public void HideHandClickTip()
    {
        if (handClickTip != null) handClickTip.gameObject.SetActive(false);
    }
}
