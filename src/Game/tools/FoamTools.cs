using System.Globalization;
using Engine;

/// <summary>
/// The zone of a foam step: one possible blob per check point of a <see cref="ScribbleCheckData"/>, the points in the
/// local units of the blobs' container. Shared by the UI and sprite foam tools.
/// </summary>
public sealed class FoamZone
{
    public readonly Dictionary<string, Transform> blobs = new();

    public static string Key(Vector2 z) => z.x.ToString(CultureInfo.InvariantCulture) + "-" + z.y.ToString(CultureInfo.InvariantCulture);

    /// <summary>The container's local point (x, y) of a world position.</summary>
    public static Vector2 Local(Transform container, Vector3 world)
    {
        var p = container.InverseTransformPoint(world);
        return new Vector2(p.x, p.y);
    }

    /// <summary>
    /// A blob from the template on a zone point, scaled from 0 to its random target in 0.3 s, 0.01 nearer the camera than
    /// the one before; <paramref name="breathe"/> then makes it swell and shrink without end.
    /// </summary>
    public static Transform Blob(Transform template, Transform container, Vector2 z, float randomOffset, float randomScale, bool breathe)
    {
        var blob = Engine.Object.Instantiate(template, container);
        blob.gameObject.SetActive(true);
        blob.localScale = Vector3.zero;
        blob.localPosition = new Vector3(z.x + MathUtil.RandomRange(-randomOffset, randomOffset), z.y + MathUtil.RandomRange(-randomOffset, randomOffset), -container.childCount * 0.01f);
        float target = template.localScale.x + MathUtil.RandomRange(-randomScale, randomScale);
        var grow = blob.TweenScale(Vector3.one * target, 0.3f);
        if (breathe)
            grow.OnComplete(() => blob.TweenScale(Vector3.one * (0.2f * target), 1f).SetRelative().SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo));
        return blob;
    }

    /// <summary>Shrinks a blob away in <paramref name="seconds"/> (sinking by <paramref name="sink"/> in world y on the way) and destroys it.</summary>
    public static void Shrink(Transform foam, float seconds, float sink)
    {
        if (foam == null) return;
        foam.KillTweens();
        if (sink != 0) foam.TweenMove(new Vector3(0, sink, 0), seconds).SetRelative();
        foam.TweenScale(Vector3.zero, seconds).OnComplete(() => { if (foam != null) Engine.Object.Destroy(foam.gameObject); });
    }

    public static void PlayPathOrClip(AudioClip? clip, string path)
    {
        if (clip != null) AudioManager.Instance.PlaySoundEffect(clip, 1, 0);
        else if (!string.IsNullOrEmpty(path)) AudioManager.Instance.PlaySoundEffect(path, 1, 0);
    }
}

/// <summary>What the two UI foam tools share: the zone, the blobs and the foaming pass.</summary>
public abstract class FoamToolBase : BaseTool
{
    public ScribbleCheckData? checkData;
    public Transform? foamPrefab;
    public Transform? foamAddContainer;
    public float addFoamCompleteRate = 0.95f;
    public float randomOffset = 0.25f;
    public float randomScale = 0.5f;
    public AudioClip? addFoamSound, removeFoamSound;
    public string addFoamSoundPath = "", removeFoamSoundPath = "";
    public List<Vector2> foamZonePoints = new();
    public Dictionary<string, Transform> foamsDictionary = new();
    public SceneEvent onAddComplete = new();
    public bool m_isComplete;

    public int foamCount => foamsDictionary.Count;

    protected abstract bool Breathes { get; }
    protected virtual bool ShowsProgress => false;

    protected override void Awake()
    {
        base.Awake();
        foamZonePoints = checkData != null ? checkData.checkPoints : new List<Vector2>();
    }

    protected override void OnDisable() => OnDragToolEnd(m_drag!, null);

    public override void InitStatus() { }

    public override void OnDragTool(UiDrag drag, PointerEventData? e)
    {
        base.OnDragTool(drag, e);
        var t = drag.triggerPos != null ? drag.triggerPos : drag.transform;
        AddFoam(t.position);
    }

    public void AddFoam(Vector3 worldPos)
    {
        if (foamPrefab == null || foamAddContainer == null || foamZonePoints.Count == 0) return;
        var p = FoamZone.Local(foamAddContainer, worldPos);
        float cell = checkData != null ? checkData.gridSize.x * 0.01f : 0f;
        foreach (var z in foamZonePoints)
        {
            var key = FoamZone.Key(z);
            if (foamsDictionary.ContainsKey(key) || Vector2.Distance(p, z) >= cell) continue;
            foamsDictionary[key] = FoamZone.Blob(foamPrefab, foamAddContainer, z, randomOffset, randomScale, Breathes);
            FoamZone.PlayPathOrClip(addFoamSound, addFoamSoundPath);
            float share = foamsDictionary.Count / (float)foamZonePoints.Count;
            if (ShowsProgress)
            {
                Messenger.DispatchEvent(CommonToolLogicManager.ShowProgressEvent, name);
                Messenger.DispatchEvent(CommonToolLogicManager.SetProgressEvent, name, share / addFoamCompleteRate);
            }
            if (!m_isComplete && share >= addFoamCompleteRate)
            {
                m_isComplete = true;
                onAddComplete.Invoke();
                return;
            }
        }
    }

    public abstract void RemoveFoam(Vector3 worldPos, float radius);

    public abstract void RemoveFoarmAnim(Transform foam);

    public void ClearFoamData() => foamsDictionary.Clear();

    public override void ResetStatus()
    {
        base.ResetStatus();
        if (!string.IsNullOrEmpty(dragingToolSoundPath)) AudioManager.Instance.StopMusicByPath(dragingToolSoundPath);
        if (dragingToolSound != null) StopSounds();
        if (tool_default_Image != null) tool_default_Image.sprite = m_tool_default_sprite;
        if (keepStatus || foamAddContainer == null) return;
        foreach (var child in foamAddContainer.Cast<Transform>().ToList()) RemoveFoarmAnim(child);
        foamsDictionary.Clear();
        // An emptied zone can be foamed and completed again.
        m_isComplete = false;
    }

    /// <summary>When the selected tool is a foam tool: its looks go back and nothing is selected any more.</summary>
    public static void DisableCurrentFoamTool()
    {
        if (currentTool is not FoamToolBase foam) return;
        foam.ResetAnim();
        currentTool = null;
        if (foam.tool_used_sprite != null && foam.tool_default_Image != null) foam.tool_default_Image.sprite = foam.m_tool_default_sprite;
    }
}

/// <summary>A UI foam tool: spreads breathing blobs over its zone, reports to the progress bar and can be cleaned with a chance per blob.</summary>
public class FoamTool : FoamToolBase
{
    public bool showProgress = true;
    /// <summary>Chance in percent that a blob under the cleaner goes in one pass (100: always, 0: never).</summary>
    public int removeRate = 100;

    protected override bool Breathes => true;
    protected override bool ShowsProgress => showProgress;

    public override void OnDragToolEnd(UiDrag drag, PointerEventData? e)
    {
        if (drag != null) base.OnDragToolEnd(drag, e);
        if (showProgress) Messenger.DispatchEvent(CommonToolLogicManager.HideProgressEvent);
    }

    public override void RemoveFoam(Vector3 worldPos, float radius)
    {
        if (foamAddContainer == null) return;
        var p = FoamZone.Local(foamAddContainer, worldPos);
        foreach (var z in foamZonePoints)
        {
            var key = FoamZone.Key(z);
            if (!foamsDictionary.TryGetValue(key, out var foam) || Vector2.Distance(p, z) >= radius) continue;
            if (MathUtil.RandomRange(0, 100) >= removeRate) continue;
            RemoveFoarmAnim(foam);
            foamsDictionary.Remove(key);
        }
    }

    public override void RemoveFoarmAnim(Transform foam)
    {
        FoamZone.PlayPathOrClip(removeFoamSound, removeFoamSoundPath);
        FoamZone.Shrink(foam, 0.3f, -0.3f);
    }
}

/// <summary>A plainer UI foam tool: blobs that do not breathe, no progress bar, every blob under a cleaner goes.</summary>
public class FoamGroupTool : FoamToolBase
{
    protected override bool Breathes => false;

    protected override void Awake()
    {
        base.Awake();
        foamsDictionary = new Dictionary<string, Transform>();
    }

    public override void OnDragToolEnd(UiDrag drag, PointerEventData? e)
    {
        if (drag != null) base.OnDragToolEnd(drag, e);
    }

    public override void ResetStatus()
    {
        ResetAnim();
        base.ResetStatus();
    }

    public override void RemoveFoam(Vector3 worldPos, float radius)
    {
        if (foamAddContainer == null) return;
        var p = FoamZone.Local(foamAddContainer, worldPos);
        foreach (var z in foamZonePoints)
        {
            var key = FoamZone.Key(z);
            if (!foamsDictionary.TryGetValue(key, out var foam) || Vector2.Distance(p, z) >= radius) continue;
            RemoveFoarmAnim(foam);
            foamsDictionary.Remove(key);
        }
    }

    public override void RemoveFoarmAnim(Transform foam)
    {
        FoamZone.PlayPathOrClip(removeFoamSound, removeFoamSoundPath);
        FoamZone.Shrink(foam, 0.25f, 0);
    }
}

/// <summary>A UI cleaning tool (a shower) over foam tools: removes the blobs under its trigger point and reports the cleaning on the progress bar.</summary>
public class FoamCleanTool : BaseTool
{
    public ParticleSystem? showerParticle;
    public FoamTool[] foamTools = Array.Empty<FoamTool>();
    public SceneEvent onCleanComplete = new();
    public int _totalFoamCount;
    public bool showProgress = true;

    protected virtual bool ShowsProgress => showProgress;
    protected virtual bool StopsShowerAtDragEnd => true;

    protected override void Awake()
    {
        base.Awake();
        RefreshTotalFoamCount();
    }

    protected override void OnDisable() => OnDragToolEnd(m_drag!, null);

    public void RefreshTotalFoamCount() => _totalFoamCount = CountFoam();

    public void RemoveAllFoam()
    {
        foreach (var t in foamTools) if (t != null) t.ResetStatus();
    }

    private int CountFoam() => foamTools.Where(t => t != null).Sum(t => t.foamCount);

    public override void ResetStatus() { }

    public override void InitStatus() { }

    public override void OnDragToolBegin(UiDrag drag, PointerEventData? e)
    {
        base.OnDragToolBegin(drag, e);
        if (showerParticle != null) showerParticle.Play();
        FoamToolBase.DisableCurrentFoamTool();
    }

    public override void OnDragTool(UiDrag drag, PointerEventData? e)
    {
        base.OnDragTool(drag, e);
        int before = CountFoam();
        var t = drag.triggerPos != null ? drag.triggerPos : drag.transform;
        foreach (var f in foamTools) if (f != null) f.RemoveFoam(t.position, drag.triggerRadius);
        int after = CountFoam();
        if (ShowsProgress)
        {
            // Foam made after the count (a cleaner switched on before the foaming) raises the total, so the bar
            // always gets a share between 0 and 1; with no foam at all there is nothing to show.
            if (before > _totalFoamCount) _totalFoamCount = before;
            if (_totalFoamCount > 0)
            {
                Messenger.DispatchEvent(CommonToolLogicManager.ShowProgressEvent, name);
                Messenger.DispatchEvent(CommonToolLogicManager.SetProgressEvent, name, (_totalFoamCount - after) / (float)_totalFoamCount);
            }
        }
        if (before > 0 && after == 0) onCleanComplete.Invoke();
    }

    public override void OnDragToolEnd(UiDrag drag, PointerEventData? e)
    {
        if (drag != null) base.OnDragToolEnd(drag, e);
        if (ShowsProgress) Messenger.DispatchEvent(CommonToolLogicManager.HideProgressEvent);
        if (StopsShowerAtDragEnd && showerParticle != null) showerParticle.Stop();
    }

    public override void OnDragToolTweenOver(UiDrag drag) => base.OnDragToolTweenOver(drag);
}

/// <summary>A UI cleaning tool without the progress bar; its shower stops when it is home.</summary>
public class FoamCleanGroupTool : FoamCleanTool
{
    public FoamCleanGroupTool() { showProgress = false; }

    protected override bool ShowsProgress => false;
    protected override bool StopsShowerAtDragEnd => false;

    public override void OnDragToolTweenOver(UiDrag drag)
    {
        base.OnDragToolTweenOver(drag);
        if (showerParticle != null) showerParticle.Stop();
    }
}

/// <summary>A world-sprite foam tool beside a <see cref="SpriteDrag"/>: spreads blobs over its zone while dragged, until the zone is foamed.</summary>
public class SpriteFoamTool : Behaviour
{
    public Sprite? used;
    public Transform? foamPrefab;
    public Transform? foamAddContainer;
    public ScribbleCheckData? checkData;
    public float randomOffset = 0.25f;
    public float randomScale = 0.5f;
    public float addFoamCompleteRate = 0.9f;
    public Action? onComplete;
    public Action<float>? onProgress;
    public GameObject? tip, draggingTip;
    public string addFoamSoundPath = "", removeFoamSoundPath = "", startDragSoundPath = "", dragingToolSoundPath = "", startDragSoundTipPath = "";
    public List<Vector2> foamZonePoints = new();
    public Dictionary<string, Transform> foamsDictionary = new();
    public bool m_isOver;
    public ScribbleCheckData? m_checkData;
    public SpriteDrag? m_Drager;
    public Sprite? m_default;
    public SpriteRenderer? m_render;
    private SpriteDragHooks? _hooks;

    protected override void Awake()
    {
        m_Drager = GetComponent<SpriteDrag>();
        _hooks = SpriteDragHooks.Hook(m_Drager, OnBeginDrag, OnDrag, OnEndDrag, OnTweenBack);
        m_render = SpriteDragHooks.RenderOf(m_Drager, this);
        m_default = m_render != null ? m_render.sprite : null;
        if (checkData != null) Init(checkData);
    }

    protected override void OnDestroy() => _hooks?.Unhook();

    public void Init(ScribbleCheckData data)
    {
        m_checkData = data;
        foamZonePoints = data.checkPoints;
        foamsDictionary = new Dictionary<string, Transform>();
        m_isOver = false;
        if (m_Drager != null) m_Drager.canDrag = true;
    }

    public bool IsCleanOver() => foamsDictionary.Count == 0;

    private void OnBeginDrag(SpriteDrag d)
    {
        SpriteDragHooks.PlayStartSounds(startDragSoundPath, dragingToolSoundPath, startDragSoundTipPath, true);
        if (used != null && m_render != null) m_render.sprite = used;
        if (tip != null) tip.SetActive(false);
        if (draggingTip != null) draggingTip.SetActive(true);
    }

    private void OnDrag(SpriteDrag d)
    {
        if (m_isOver) return;
        AddFoam(TriggerPoint(d));
    }

    internal static Vector3 TriggerPoint(SpriteDrag d)
        => (d.triggerPos != null ? d.triggerPos : d.dragTarget != null ? d.dragTarget : d.transform).position;

    public void AddFoam(Vector3 worldPos)
    {
        if (foamAddContainer == null || foamPrefab == null || m_checkData == null || foamZonePoints.Count == 0) return;
        var p = FoamZone.Local(foamAddContainer, worldPos);
        float cell = m_checkData.gridSize.x * 0.01f;
        foreach (var z in foamZonePoints)
        {
            var key = FoamZone.Key(z);
            if (foamsDictionary.ContainsKey(key) || Vector2.Distance(p, z) >= cell) continue;
            foamsDictionary[key] = FoamZone.Blob(foamPrefab, foamAddContainer, z, randomOffset, randomScale, false);
            FoamZone.PlayPathOrClip(null, addFoamSoundPath);
            if (foamsDictionary.Count / (float)foamZonePoints.Count >= addFoamCompleteRate)
            {
                Over();
                return;
            }
        }
        onProgress?.Invoke(foamsDictionary.Count / (float)foamZonePoints.Count + (1 - addFoamCompleteRate));
    }

    private void Over()
    {
        if (!string.IsNullOrEmpty(dragingToolSoundPath)) AudioManager.Instance.StopMusicByPath(dragingToolSoundPath);
        if (m_Drager != null)
        {
            m_Drager.canDrag = false;
            m_Drager.transform.localScale = Vector3.one;
        }
        m_isOver = true;
        if (m_render != null) m_render.sprite = m_default;
        if (draggingTip != null) draggingTip.SetActive(false);
        if (m_Drager != null) m_Drager.EndDragAndBackPosition();
        // The drag ended above, so no tweened return follows to report the end: it is reported here.
        onComplete?.Invoke();
    }

    public void RemoveFoam(Vector3 worldPos, float radius)
    {
        if (foamAddContainer == null) return;
        var p = FoamZone.Local(foamAddContainer, worldPos);
        foreach (var z in foamZonePoints)
        {
            var key = FoamZone.Key(z);
            if (!foamsDictionary.TryGetValue(key, out var foam) || Vector2.Distance(p, z) >= radius) continue;
            RemoveFoarmAnim(foam);
            foamsDictionary.Remove(key);
        }
        if (foamZonePoints.Count > 0) onProgress?.Invoke(1 - foamsDictionary.Count / (float)foamZonePoints.Count);
    }

    public void RemoveFoarmAnim(Transform foam)
    {
        FoamZone.PlayPathOrClip(null, removeFoamSoundPath);
        FoamZone.Shrink(foam, 0.25f, 0);
    }

    private void OnEndDrag(SpriteDrag d)
    {
        if (!string.IsNullOrEmpty(dragingToolSoundPath)) AudioManager.Instance.StopMusicByPath(dragingToolSoundPath);
        if (m_render != null) m_render.sprite = m_default;
        if (draggingTip != null) draggingTip.SetActive(false);
    }

    private void OnTweenBack(SpriteDrag d)
    {
        if (m_render != null) m_render.sprite = m_default;
    }
}

/// <summary>A world-sprite cleaning tool beside a <see cref="SpriteDrag"/>: removes the blobs of its foam tool under its trigger point until none is left.</summary>
public class SpriteFoamCleanTool : Behaviour
{
    public Sprite? used;
    public ParticleSystem? dragParticle;
    public SpriteFoamTool? foamTool;
    public Action? onComplete;
    public GameObject? tip, draggingTip;
    public float triggerRadius = 0.5f;
    public float maxY;
    public string startDragSoundPath = "", dragingToolSoundPath = "", startDragSoundTipPath = "";
    public SpriteDrag? m_drag;
    public bool m_isOver;
    public Sprite? m_default;
    public SpriteRenderer? m_render;
    private SpriteDragHooks? _hooks;

    protected override void Awake()
    {
        m_drag = GetComponent<SpriteDrag>();
        _hooks = SpriteDragHooks.Hook(m_drag, OnBeginDrag, OnDrag, OnEndDrag, OnTweenBack);
        m_render = SpriteDragHooks.RenderOf(m_drag, this);
        m_default = m_render != null ? m_render.sprite : null;
    }

    protected override void OnDestroy() => _hooks?.Unhook();

    private void OnBeginDrag(SpriteDrag d)
    {
        if (used != null && m_render != null) m_render.sprite = used;
        if (tip != null) tip.SetActive(false);
        if (draggingTip != null) draggingTip.SetActive(true);
        if (dragParticle != null) dragParticle.Play();
        SpriteDragHooks.PlayStartSounds(startDragSoundPath, dragingToolSoundPath, startDragSoundTipPath, false);
    }

    private void OnDrag(SpriteDrag d)
    {
        if (m_isOver) return;
        var t = d.dragTarget != null ? d.dragTarget : d.transform;
        if (t.localPosition.y > maxY) t.localPosition = new Vector3(t.localPosition.x, maxY, t.localPosition.z);
        if (foamTool == null) return;
        foamTool.RemoveFoam(SpriteFoamTool.TriggerPoint(d), triggerRadius);
        if (foamTool.IsCleanOver()) Over();
    }

    private void Over()
    {
        if (!string.IsNullOrEmpty(dragingToolSoundPath)) AudioManager.Instance.StopMusicByPath(dragingToolSoundPath);
        m_isOver = true;
        if (m_drag != null)
        {
            m_drag.canDrag = false;
            m_drag.EndDragAndBackPosition();
        }
        var own = GetComponent<Collider2D>();
        if (own != null) Destroy(own);
        if (dragParticle != null) dragParticle.Stop();
        if (tip != null) tip.SetActive(false);
        if (draggingTip != null) draggingTip.SetActive(false);
        // The drag ended above, so no tweened return follows to report the end: it is reported here.
        onComplete?.Invoke();
    }

    private void OnEndDrag(SpriteDrag d)
    {
        if (!string.IsNullOrEmpty(dragingToolSoundPath)) AudioManager.Instance.StopMusicByPath(dragingToolSoundPath);
        if (draggingTip != null) draggingTip.SetActive(false);
        if (dragParticle != null) dragParticle.Stop();
    }

    private void OnTweenBack(SpriteDrag d)
    {
        if (m_render != null) m_render.sprite = m_default;
    }
}

/// <summary>
/// A world tool's handlers on its <see cref="SpriteDrag"/> (begin, drag, end, tweened return), hooked together and
/// unhooked together, and the bits such tools share: their picture and their start-of-drag sounds.
/// </summary>
internal sealed class SpriteDragHooks
{
    private readonly SpriteDrag _drag;
    private readonly Action<SpriteDrag> _begin, _dragging, _end, _back;

    private SpriteDragHooks(SpriteDrag drag, Action<SpriteDrag> begin, Action<SpriteDrag> dragging, Action<SpriteDrag> end, Action<SpriteDrag> back)
    {
        _drag = drag;
        _begin = begin; _dragging = dragging; _end = end; _back = back;
        drag.OnBeginDragAction += begin;
        drag.OnDragAction += dragging;
        drag.OnEndDragAction += end;
        drag.OnTweenBackAction += back;
    }

    /// <summary>Hooks the handlers to <paramref name="drag"/>; null without a drag component.</summary>
    public static SpriteDragHooks? Hook(SpriteDrag? drag, Action<SpriteDrag> begin, Action<SpriteDrag> dragging, Action<SpriteDrag> end, Action<SpriteDrag> back)
        => drag != null ? new SpriteDragHooks(drag, begin, dragging, end, back) : null;

    public void Unhook()
    {
        _drag.OnBeginDragAction -= _begin;
        _drag.OnDragAction -= _dragging;
        _drag.OnEndDragAction -= _end;
        _drag.OnTweenBackAction -= _back;
    }

    /// <summary>The picture a tool swaps while dragged: on its drag target, else on itself.</summary>
    public static SpriteRenderer? RenderOf(SpriteDrag? drag, Component tool)
    {
        var holder = drag != null && drag.dragTarget != null ? drag.dragTarget : tool.transform;
        return holder.GetComponent<SpriteRenderer>() ?? tool.GetComponent<SpriteRenderer>();
    }

    /// <summary>The sounds of a drag's start: a one-shot, the looping dragging sound, and a spoken tip once.</summary>
    public static void PlayStartSounds(string start, string dragging, string tip, bool keepDraggingAcrossScenes)
    {
        var a = AudioManager.Instance;
        if (!string.IsNullOrEmpty(start)) a.PlaySoundEffect(start, 1, 0);
        if (!string.IsNullOrEmpty(dragging)) a.PlayMusic(dragging, 1, true, keepDraggingAcrossScenes);
        if (!string.IsNullOrEmpty(tip)) a.PlayMusic(tip, 1, false, false);
    }
}
