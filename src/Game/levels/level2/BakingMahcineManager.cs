using Engine;

namespace Level2;

/// <summary>
/// The bake-and-freeze machine: a door tapped open and shut, a time and a temperature knob for baking, and a layer of
/// frost puffs tapped away for freezing. It reports "StartBaking" and "FreezeDone" to the level view by name.
/// </summary>
public class BakingMahcineManager : Behaviour
{
    /// <summary>Frost puffs that must be taken before the door opens again.</summary>
    public const int SnowToClear = 4;

    public SpriteTouch door_open = null!;
    public GameObject door_close = null!;
    public SpriteTouch btn_time = null!;
    public SpriteTouch btn_temp = null!;
    public ParticleSystem Ps = null!;
    public ParticleSystem Buttonpart = null!;
    public GameObject? snowController;
    public ParticleSystem? ClickSnow;
    public int checkerNum;

    /// <summary>The puff the hint hand points at, counted from 0 (−1 before the frost is shown).</summary>
    public int snowHintIndex { get; private set; } = -1;

    private Action? m_doorAction;

    private static BaseGameViewController? View => GamePageManager.gamePageInstance?.baseGameViewController;

    protected override void Awake()
    {
        if (snowController != null) snowController.SetActive(false);
    }

    protected override void Start()
    {
        btn_temp.enabled = false;
        btn_time.enabled = false;
        door_open.enabled = false;
        Ps.gameObject.SetActive(true);
    }

    /// <summary>Slides the machine in; the door's tap then opens it and runs <paramref name="callback"/>.</summary>
    public void MachineIn(Action? callback)
    {
        gameObject.SetActive(true);
        transform.TweenMoveX(0f, 0.5f).SetEase(Ease.OutBack).OnComplete(() =>
        {
            AudioManager.Instance.PlaySoundEffect("vocal/36", 1f, 0f);
            View?.ShowClickHand(door_open.transform);
            ClearDoorBtn(() => OpenDoor(callback));
        });
    }

    /// <summary>Arms the door for one tap that runs <paramref name="callback"/>; a later call replaces the action.</summary>
    public void ClearDoorBtn(Action? callback)
    {
        Ps.Stop();
        door_open.enabled = true;
        if (m_doorAction != null) door_open.onClick.RemoveListener(m_doorAction);
        m_doorAction = () =>
        {
            door_open.enabled = false;
            View?.HideClickHand();
            View?.ClearIdleHint();
            callback?.Invoke();
        };
        door_open.onClick.AddListener(m_doorAction);
        View?.ShowClickHand(door_open.transform);
    }

    public void OpenDoor(Action? callback)
    {
        AudioManager.Instance.PlaySoundEffect("UI/oven_open", 1f, 0f);
        door_open.enabled = false;
        var sr = door_open.GetComponent<SpriteRenderer>();
        if (sr != null) sr.enabled = false;
        door_close.SetActive(true);
        callback?.Invoke();
    }

    public void OpenDoorGetTarget(Action? callback)
    {
        door_open.enabled = false;
        AudioManager.Instance.PlaySoundEffect("UI/oven_open", 1f, 0f);
        door_open.gameObject.SetActive(false);
        door_close.SetActive(true);
        callback?.Invoke();
    }

    private void ShutDoor()
    {
        AudioManager.Instance.PlaySoundEffect("UI/select", 1f, 0f);
        door_open.enabled = false;
        View?.HideClickHand();
        var sr = door_open.GetComponent<SpriteRenderer>();
        if (sr != null) sr.enabled = true;
        door_close.SetActive(false);
    }

    /// <summary>Closes the door for baking, zooms the view in and arms the time knob.</summary>
    public void CloseDoor()
    {
        ShutDoor();
        btn_time.enabled = true;
        AudioManager.Instance.PlaySoundEffect("vocal/37", 1f, 0f);
        var container = View?.container;
        if (container == null) { View?.ShowClickHand(btn_time.transform); return; }
        container.TweenScale(new Vector3(0.1f, 0.1f, 0.1f), 0.5f).SetRelative();
        container.TweenMoveX(-0.3f, 0.5f).SetRelative().OnComplete(() => View?.ShowClickHand(btn_time.transform));
    }

    /// <summary>Closes the door for freezing and brings the frost puffs in.</summary>
    public void CloseDoorWithShow()
    {
        ShutDoor();
        ShowSnow();
    }

    private void TurnKnob(SpriteTouch knob, Action onTurned)
    {
        Buttonpart.transform.position = knob.transform.position;
        Buttonpart.Play();
        AudioManager.Instance.PlaySoundEffect("UI/turnbutton", 1f, 0f);
        knob.enabled = false;
        View?.HideClickHand();
        View?.ClearIdleHint();
        knob.transform.TweenRotate(new Vector3(0f, 0f, -270f), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear).OnComplete(onTurned);
    }

    /// <summary>The time knob's tap (bound in the scene).</summary>
    public void OnClickBtnTime()
    {
        TurnKnob(btn_time, () =>
        {
            btn_temp.enabled = true;
            View?.ShowClickHand(btn_temp.transform);
        });
    }

    /// <summary>The temperature knob's tap (bound in the scene): the machine starts working and reports "StartBaking".</summary>
    public void OnClickBtnTemp()
    {
        TurnKnob(btn_temp, () =>
        {
            btn_time.transform.TweenRotate(new Vector3(0f, 0f, 270f), 4f, RotateMode.FastBeyond360).SetRelative().SetEase(Ease.Linear);
            Ps.Play();
            var container = View?.container;
            if (container != null)
            {
                container.TweenScale(new Vector3(-0.1f, -0.1f, -0.1f), 0.5f).SetRelative();
                container.TweenMoveX(0.3f, 0.5f).SetRelative();
            }
            AudioManager.Instance.PlayMusic("tool/oven_working2", 1f, true, false);
            View?.gameObject.SendMessage("StartBaking", SendMessageOptions.DontRequireReceiver);
        });
    }

    public void TimeBtnRotateBack()
        => btn_time.transform.TweenRotate(new Vector3(0f, 0f, 360f), 3f, RotateMode.FastBeyond360);

    private void ShowSnow()
    {
        if (snowController == null) return;
        var puffs = snowController.GetComponentsInChildren<SpriteTouch>(true);
        snowController.SetActive(true);
        // Any puff may carry the hint, the first one included.
        snowHintIndex = puffs.Length > 0 ? Random.Shared.Next(puffs.Length) : -1;
        for (int i = 0; i < puffs.Length; i++)
        {
            var puff = puffs[i];
            puff.transform.TweenScale(0.25f, 0.3f).SetEase(Ease.OutBack).SetDelay(i * 0.05f);
            puff.onClick.AddListener(() => OnClickSnow(puff));
            if (i == snowHintIndex) View?.ShowClickHand(puff.transform);
        }
        // After a tap the hint comes back on a puff still to be taken.
        View?.SetIdleHint(() =>
        {
            var left = puffs.FirstOrDefault(p => p.enabled && p.gameObject.activeInHierarchy);
            if (left != null) View?.ShowClickHand(left.transform);
        });
    }

    private void OnClickSnow(SpriteTouch s)
    {
        View?.HideClickHand();
        if (ClickSnow != null) ClickSnow.transform.position = s.transform.position;
        s.enabled = false;
        BlockLayer.Show("BlockLayer2");
        var effect = snowController!.transform.Find("Part")?.Find(s.name);
        if (effect != null) effect.gameObject.SetActive(true);
        AudioManager.Instance.PlaySoundEffect("magic/magic_2", 1f, 0f);
        AudioManager.Instance.PlaySoundEffect("magic/magic5", 1f, 0f);
        s.transform.TweenScale(0f, 0.6f).SetEase(Ease.InBack).OnComplete(() =>
        {
            BlockLayer.Remove(0);
            s.gameObject.SetActive(false);
            SnowDoneChecker();
        });
    }

    private void SnowDoneChecker()
    {
        checkerNum++;
        if (checkerNum != SnowToClear) return;
        View?.ClearIdleHint();
        var snow = snowController!.transform;
        snow.TweenMove(Vector3.zero, 1.5f).SetRelative().OnComplete(() =>
        {
            View?.PlayRandomBigParticle(Vector3.zero);
            AudioManager.Instance.PlaySoundEffect("magic/magic_7", 1f, 1.3f);
            snow.TweenMoveX(8f, 1.5f).SetRelative().OnComplete(() => snow.gameObject.SetActive(false));
            ClearDoorBtn(() => OpenDoorGetTarget(() =>
                View?.gameObject.SendMessage("FreezeDone", transform, SendMessageOptions.DontRequireReceiver)));
        });
    }
}
