/*
 * Shows and hides the story page's hand hints and reveals its HUD skip button. Awake finds the
 * three children by path, and a child that is missing turns the methods for it into no-ops. The
 * moving hand runs on an endless tween sequence kept in a field, so that a new hint or a hide can
 * stop it.
 */
using System.Collections;
using Engine;

namespace Game.Screens;

/// <summary>The story page's HUD: hand hints and a skip button.</summary>
public sealed class StoryUIController : Behaviour
{
    private Transform? m_handTip, m_handClickTip, m_btnSkip;
    private Sequence? m_handSequence;

    protected override void Awake()
    {
        m_handTip = transform.Find("HandUITip");
        m_handClickTip = transform.Find("HandClickTip");
        m_btnSkip = transform.Find("Right_Top_Anchor/btnSkip");
    }

    public IEnumerator ShowUI(float delay)
    {
        yield return new WaitForSeconds(delay);
    }

    public void Init() { }

    public void ShowSkipBtn()
    {
        if (m_btnSkip == null) return;
        var image = m_btnSkip.GetComponent<Image>();
        // Touches come on only when the growth ends, 1.5 seconds after the call, so a half-grown
        // button cannot be tapped.
        m_btnSkip.TweenScale(1f, 0.5f).SetEase(Ease.OutBack).SetDelay(1f)
            .OnComplete(() => { if (image != null) image.raycastTarget = true; });
    }

    public void ShowHandTip(Vector3 start, Vector3 end, float during)
    {
        // Stops the former loop first, or two sequences would pull the same hand.
        m_handSequence?.Kill();
        if (m_handTip == null) return;
        var hand = m_handTip;
        var image = hand.GetComponent<Image>();
        hand.gameObject.SetActive(true);
        hand.position = start;
        hand.SetAsLastSibling();
        var seq = Tweens.Sequence();
        if (image != null)
        {
            image.color = Color.white;
            // Puts the hand back at the start on each pass; with during = 1 a pass lasts 0.2 + 1 +
            // 0.2 + 0.2 = 1.6 seconds.
            seq.AppendCallback(() => hand.position = start);
            seq.Append(image.TweenFade(1f, 0.2f));
            seq.Append(hand.TweenMove(end, during).SetEase(Ease.OutSine));
            seq.Append(image.TweenFade(0f, 0.2f));
        }
        else
        {
            seq.AppendCallback(() => hand.position = start);
            seq.Append(hand.TweenMove(end, during).SetEase(Ease.OutSine));
        }
        seq.AppendInterval(0.2f);
        seq.SetLoops(-1, LoopType.Restart);
        m_handSequence = seq;
    }

    public void HideHandTip()
    {
        m_handSequence?.Kill();
        m_handSequence = null;
        m_handTip?.gameObject.SetActive(false);
    }

    public void ShowHandClickTip(Vector3 position)
    {
        if (m_handClickTip == null) return;
        m_handClickTip.position = position;
        m_handClickTip.gameObject.SetActive(true);
    }

    public void HideHandClickTip() => m_handClickTip?.gameObject.SetActive(false);
}
