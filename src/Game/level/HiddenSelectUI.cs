using Engine;

/// <summary>Lists the hidden objects of a <see cref="HiddenSelectUI"/> explicitly, in the order of the panel's pictures.</summary>
public class HiddenContent : Behaviour
{
    public Transform[] hiddenContent = Array.Empty<Transform>();
}

/// <summary>
/// A find-the-hidden-objects panel: a row of pictures shows what is to be found; a tap on a listed world object marks
/// it found (it spins, swaps its picture, pops and goes, and its picture gets its found mark), a tap on nothing plays
/// the wrong sound, the hint button shows a random object still hidden and then rests; when all are found the panel
/// raises <see cref="OnAllFinished"/> and slides away. Its taps come from a world-object input layer whose message
/// receiver is the panel's object.
/// </summary>
public class HiddenSelectUI : Behaviour
{
    public Image? btnPrompt;
    public float promptInterval = 5f;
    public float _promptTimeDelta;
    public Transform? hiddContent;
    public List<Transform> hiddContentList = new();
    public Transform? targetHiddContent;
    public List<Transform> targetHiddContentList = new();
    public Particle2DSystem? hintParticle;
    public Text? countText;
    public Text? totalText;
    public int _totalCount;
    public event Action? OnAllFinished;

    private HiddenContent? Listed => targetHiddContent != null ? targetHiddContent.GetComponent<HiddenContent>() : null;

    protected override void Start()
    {
        var touch = btnPrompt != null ? btnPrompt.GetComponent<UITouchScale>() : null;
        touch?.onTouchClick.AddListener(OnPromptClick);
        hiddContentList = hiddContent != null ? hiddContent.Cast<Transform>().ToList() : new List<Transform>();
        var listed = Listed;
        if (listed != null) targetHiddContentList = listed.hiddenContent.Where(t => t != null).ToList();
        else targetHiddContentList = targetHiddContent != null ? targetHiddContent.Cast<Transform>().ToList() : new List<Transform>();
        _totalCount = targetHiddContentList.Count;
        if (totalText != null) totalText.text = _totalCount.ToString();
    }

    protected override void Update()
    {
        if (btnPrompt == null || btnPrompt.raycastTarget) return;
        _promptTimeDelta += Time.deltaTime;
        if (_promptTimeDelta <= promptInterval) return;
        btnPrompt.raycastTarget = true;
        _promptTimeDelta = 0;
        btnPrompt.color = Color.white;
    }

    public void OnPromptClick()
    {
        if (btnPrompt != null)
        {
            if (!btnPrompt.raycastTarget) return; // resting
            btnPrompt.raycastTarget = false;
            btnPrompt.color = new Color(0.5f, 0.5f, 0.5f, 1f);
        }
        AudioManager.Instance.PlaySoundEffect("Sounds/LV4/hint", 1f, 0f);
        OnPrompt();
    }

    public void OnPrompt()
    {
        if (targetHiddContentList.Count == 0) return;
        int index = Random.Shared.Next(0, targetHiddContentList.Count);
        PromptAnimation(targetHiddContentList[index], false);
    }

    /// <summary>Pulses the object (and, when <paramref name="disable"/>, shrinks it away and destroys it) with a sparkle.</summary>
    public void PromptAnimation(Transform target, bool disable)
    {
        if (target == null) return;
        var s = Tweens.Sequence();
        s.Append(target.TweenScale(1.2f, 0.25f));
        s.Append(target.TweenScale(1f, 0.25f));
        if (disable)
        {
            s.Append(target.TweenScale(0f, 0.25f));
            s.OnComplete(() => { if (target != null) Destroy(target.gameObject); });
        }
        if (hintParticle == null) return;
        hintParticle.transform.position = new Vector3(target.position.x, target.position.y, hintParticle.transform.position.z);
        hintParticle.Play();
    }

    public void OnDown(SpriteLayerInputManager.TouchEvent evt) { }

    public void OnUp(SpriteLayerInputManager.TouchEvent evt) { }

    public void OnClick(SpriteLayerInputManager.TouchEvent evt)
    {
        var go = evt.pointerOnObject;
        if (go == null || !targetHiddContentList.Contains(go.transform)) return;
        Debug.Log("OnClick " + go.name);
        int index;
        if (Listed == null)
        {
            index = DisplayGameObjects.GetIndexInParent(go);
            var col = go.GetComponent<Collider2D>();
            if (col != null) Destroy(col);
            go.transform.SetParent(null, true);
        }
        else index = targetHiddContentList.IndexOf(go.transform);
        ClickDone(index);
        AudioManager.Instance.PlaySoundEffect("Sounds/LV4/correct", 1f, 0f);
        GamePageManager.gamePageInstance?.PlayRandomSound();
    }

    public void OnClickNone(SpriteLayerInputManager.TouchEvent evt)
    {
        Debug.Log("OnClickNone ");
        AudioManager.Instance.PlaySoundEffect("Sounds/LV4/wrong", 1f, 0f);
    }

    public void ClickDone(int index)
    {
        if (index < 0 || index >= targetHiddContentList.Count) return;
        if (index < hiddContentList.Count && hiddContentList[index].childCount > 0) hiddContentList[index].GetChild(0).TweenScale(1f, 0.5f);
        var target = targetHiddContentList[index];
        var frames = target.GetComponent<DisplaySpriteFrames>();
        if (frames != null) frames.displayIndex++;
        target.TweenLocalMoveZ(-2f, 0.1f).SetRelative();
        target.TweenLocalRotate(new Vector3(0f, 0f, 360f), 0.5f, RotateMode.FastBeyond360).SetRelative();
        PromptAnimation(target, true);
        if (index < hiddContentList.Count) hiddContentList.RemoveAt(index);
        targetHiddContentList.RemoveAt(index);
        if (countText != null) countText.text = (_totalCount - targetHiddContentList.Count).ToString();
        if (totalText != null) totalText.text = _totalCount.ToString();
        GamePageManager.gamePageInstance?.HideFingerTip();
        if (targetHiddContentList.Count > 0) return;
        OnAllFinished?.Invoke();
        Dismiss(1f);
    }

    public void Dismiss(float delay)
    {
        AudioManager.Instance.PlaySoundEffect("UI/button_common", 1f, 0f);
        if (transform is not RectTransform rt)
        {
            Destroy(gameObject, delay + 0.4f);
            return;
        }
        rt.TweenAnchorPosY(-450f, 0.4f).SetRelative().SetEase(Ease.InBack).SetDelay(delay).OnComplete(() => Destroy(gameObject));
    }
}
