/*
 * Runs a jigsaw popup from scatter to closing message. OnStart locks the parts, and OnShow starts
 * Init, which moves them to the tray and then unlocks dragging. A part's contact with a slot
 * reaches OnPartHover, which plays the snap-in tweens; the end of the last one calls Land, which
 * raises m_Count. When that count equals the number of tray points, Land blocks input and starts
 * Complete, which shows the finished picture, registers the done message and closes.
 */
using System.Collections;
using Engine;

/// <summary>
/// A jigsaw popup: the picture's parts fly apart into a tray, the player drags each back onto its slot, a counter
/// shows how many are placed; when all are in, the finished picture fades in, the popup closes and the level view
/// hears "On" + key + "Done" (the key is the popup's name up to "Popup").
/// </summary>
public class JigsawSecondPopController : BasePopUp
{
    public Transform? topPartsPoints;
    public Transform? topParts;
    public Transform? bottomPartsPoints;
    public Image? part1, part2, part3, part4, part5;
    public Image? maskLight;
    public Image[]? maskLights;
    /// <summary>
    /// Parts that have landed; it goes up when the spin ends, not when the part touches its slot.
    /// </summary>
    public int m_Count;
    public RectTransform? handTip;
    /// <summary>
    /// Parts that found a tray point in Init. Sort orders only these.
    /// </summary>
    public List<GameObject> m_Childs = new();
    public Text? currentText;
    public Text? totalText;
    public Image? doneImage;
    public event Action? OnFinished;
    public ParticleSystem? doneParticle;
    public string crackSoundName = "UI/puzzle";
    public string placeSoundName = "";
    /// <summary>
    /// When false, Complete leaves the parts visible and skips the fade to the finished picture;
    /// its waits and its closing stay the same.
    /// </summary>
    public bool finishShowDoneImage = true;
    /// <summary>
    /// Raised as Complete begins, about 2.5 seconds before Close, whereas OnFinished waits for the
    /// close event.
    /// </summary>
    public SceneEvent jigsawFinishedEvent = new();

    /// <summary>
    /// Counts tray points, not parts, and this decides when the puzzle is done, so each tray point
    /// needs a part that can land.
    /// </summary>
    private int PartsToPlace => bottomPartsPoints != null ? bottomPartsPoints.childCount : 0;

    public override void OnStart()
    {
        base.OnStart();
        if (totalText != null) totalText.text = PartsToPlace.ToString();
        SetDragEnabled(false);
    }

    public override void OnShow()
    {
        base.OnShow();
        StartCoroutine(Init());
    }

    private void SetDragEnabled(bool on)
    {
        if (topParts == null) return;
        foreach (Transform part in topParts)
        {
            var drag = part.GetComponent<UiDrag>();
            if (drag != null) drag.enabled = on;
        }
    }

    /// <summary>Scatters the parts onto their tray points, then lets them be dragged and shows the hint hand.</summary>
    public IEnumerator Init()
    {
        yield return new WaitForSeconds(0.3f);
        AudioManager.Instance.PlaySoundEffect(crackSoundName, 1f, 0f);
        if (topParts != null && bottomPartsPoints != null)
        {
            foreach (Transform part in topParts)
            {
                // Part and tray point are paired by equal names. The point's local values are
                // applied to the part as they are, so both parents need matching local frames.
                var point = bottomPartsPoints.Find(part.name);
                if (point == null)
                {
                    Debug.LogWarning("Jigsaw: no tray point named " + part.name);
                    continue;
                }
                part.TweenLocalMove(point.localPosition, 2f).SetEase(Ease.InOutQuart);
                part.TweenScale(point.localScale, 2f);
                part.TweenLocalRotate(point.localEulerAngles, 2f, RotateMode.FastBeyond360);
                if (!m_Childs.Contains(part.gameObject)) m_Childs.Add(part.gameObject);
            }
        }
        // Lasts as long as the scatter tweens, so a drag cannot compete with them for the part's
        // position.
        yield return new WaitForSeconds(2f);
        SetDragEnabled(true);
        yield return new WaitForSeconds(0.3f);
        if (handTip != null && bottomPartsPoints != null && bottomPartsPoints.childCount > 0 && topPartsPoints != null && topPartsPoints.childCount > 0)
        {
            // The hand loops from the first tray point to the first child of topPartsPoints, so
            // those two should belong to the same part.
            handTip.position = bottomPartsPoints.GetChild(0).position;
            handTip.gameObject.SetActive(true);
            handTip.TweenMove(topPartsPoints.GetChild(0).position, 2f).SetLoops(-1, LoopType.Restart);
        }
    }

    /// <summary>A dragged part touches a slot: it flies onto it, spins in and can no longer be moved.</summary>
    public void OnPartHover(CollisionTriggerTool tool)
    {
        if (tool == null) return;
        var slot = tool.currentCollider;
        if (slot == null) return;
        var part = tool.transform;
        if (handTip != null)
        {
            handTip.KillTweens();
            handTip.gameObject.SetActive(false);
        }
        // Tweens run in turn by their delays: move 0 to 0.5 s, grow 0.5 to 0.9 s, shrink and spin
        // 1 to 2.5 s. Land therefore runs about 2.5 s after the touch.
        part.TweenMove(slot.transform.position, 0.5f);
        part.TweenScale(1.2f, 0.4f).SetDelay(0.5f);
        AudioManager.Instance.PlaySoundEffect("UI/Click", 1f, 0f);
        // Two full turns are added to the slot's angle: a slot at 30 gives 750, which looks the
        // same as 30. FastBeyond360 keeps the extra turns.
        var z = slot.transform.localEulerAngles.z + 720f;
        part.TweenScale(1f, 1.5f).SetEase(Ease.InBack).SetDelay(1f);
        part.TweenLocalRotate(new Vector3(0, 0, z), 1.5f, RotateMode.FastBeyond360).SetEase(Ease.InOutQuart).SetDelay(1f)
            .OnComplete(() => Land(part));
        HideLight();
        // The slot goes so that no other part can take it, and the part loses its drag and touch
        // components so that it stays put.
        Destroy(slot);
        if (tool.drager != null) Destroy(tool.drager);
        Destroy(tool);
    }

    private void Land(Transform part)
    {
        if (part == null) return;
        // Must come before Sort, which skips parts that are not under topParts.
        if (topParts != null) part.SetParent(topParts, true);
        Sort();
        if (!string.IsNullOrEmpty(placeSoundName)) AudioManager.Instance.PlaySoundEffect(placeSoundName, 1f, 0f);
        PlayDoneParticle(part.position);
        m_Count++;
        if (currentText != null) currentText.text = m_Count.ToString();
        // With 6 tray points, the sixth landing starts Complete. Input stays blocked until
        // Complete removes the layer.
        if (m_Count == PartsToPlace)
        {
            BlockLayer.Show("BlockLayer2");
            StartCoroutine(Complete());
        }
    }

    private void PlayDoneParticle(Vector3 at)
    {
        if (doneParticle != null)
        {
            doneParticle.transform.position = new Vector3(at.x, at.y, doneParticle.transform.position.z);
            doneParticle.Play();
        }
        AudioManager.Instance.PlaySoundEffect("UI/shiny", 1f, 0f);
    }

    /// <summary>Draws the parts in name order.</summary>
    public void Sort()
    {
        // Destroyed parts must go first, because the sort reads names.
        m_Childs.RemoveAll(c => c == null);
        // Ordinal order compares character by character, so "p10" comes before "p2"; numbered
        // names need equal digit counts.
        m_Childs.Sort((a, b) => string.CompareOrdinal(a.name, b.name));
        for (int i = 0; i < m_Childs.Count; i++)
            if (m_Childs[i].transform.parent == topParts) m_Childs[i].transform.SetSiblingIndex(i);
    }

    public void ShowLight() => FadeLights(1f, 0f);

    public void HideLight() => FadeLights(0f, 0.4f);

    private void FadeLights(float alpha, float delay)
    {
        if (maskLight != null)
        {
            // Drops a fade still waiting out its delay; otherwise a HideLight from just before
            // would darken the light after ShowLight.
            maskLight.KillTweens();
            maskLight.TweenFade(alpha, 0.2f).SetDelay(delay);
        }
        if (maskLights == null) return;
        foreach (var light in maskLights)
        {
            if (light == null) continue;
            light.KillTweens();
            light.TweenFade(alpha, 0.2f).SetDelay(delay);
        }
    }

    /// <summary>
    /// The key of the closing message: the popup's name up to its first "Popup"; a name without that word keeps its
    /// own name (without a clone suffix).
    /// </summary>
    public static string KeyOf(string popupName)
    {
        // "CatPopup(Clone)" and "Cat(Clone)" both give "Cat", so the view receives "OnCatDone".
        int at = popupName.IndexOf("Popup", StringComparison.Ordinal);
        if (at >= 0) return popupName[..at];
        int clone = popupName.IndexOf("(Clone)", StringComparison.Ordinal);
        return clone >= 0 ? popupName[..clone] : popupName;
    }

    public IEnumerator Complete()
    {
        if (finishShowDoneImage)
        {
            if (topParts != null)
                foreach (Transform part in topParts)
                {
                    var img = part.GetComponent<Image>();
                    if (img != null) img.TweenFade(0f, 0.3f);
                }
            if (doneImage != null) doneImage.TweenFade(1f, 1f);
        }
        jigsawFinishedEvent.Invoke();
        yield return new WaitForSeconds(1f);
        if (doneImage != null) PlayDoneParticle(doneImage.transform.position);
        else AudioManager.Instance.PlaySoundEffect("UI/shiny", 1f, 0f);
        yield return new WaitForSeconds(1.5f);
        var key = KeyOf(name);
        BlockLayer.Remove(0);
        // Added only here, so closing the popup before the puzzle is complete does not report it
        // as done. A view without the named method is passed over silently.
        onCloseEvent.AddListener(() =>
        {
            OnFinished?.Invoke();
            var view = GamePageManager.gamePageInstance?.baseGameViewController;
            if (view != null) view.SendMessage("On" + key + "Done", this, SendMessageOptions.DontRequireReceiver);
        });
        Close();
    }
}
