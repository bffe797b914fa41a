using System.Collections;
using Engine;

// The view's side of the HUD tools: the tool registry, tool targets, icon wiring and the water-mixer step.
public abstract partial class BaseGameViewController
{
    /// <summary>Every tool of the HUD's first bars by object name, filled by the HUD at start-up.</summary>
    public Dictionary<string, BaseTool> allToolsDic = new();

    /// <summary>Raised with the water mixer's object when it finishes.</summary>
    public StageEventExt1 OnWaterMixComplete = new();

    /// <summary>Praises, and switches the tool's dragging and its picture's pointer hits off.</summary>
    public virtual void SetToolDone(GameObject t)
    {
        if (GamePageManager.gamePageInstance != null) GamePageManager.gamePageInstance.PlayRandomSoundImmediately();
        t.GetComponent<CollisionTriggerTool>()?.SetDragEnable(false);
        var img = t.GetComponent<Image>();
        if (img != null) img.raycastTarget = false;
    }

    /// <summary>Makes <paramref name="target"/>'s collider one more target of the tool; returns the tool (none when <paramref name="tool"/> has none).</summary>
    public static CollisionTriggerTool? AddCollisionTriggerToolTarget(Component tool, Component target)
    {
        var c = tool.GetComponent<CollisionTriggerTool>();
        var col = target.GetComponent<Collider2D>();
        if (c != null && col != null) c.AddCollider(col, null);
        return c;
    }

    public static CollisionTriggerTool? AddCollisionTriggerToolTarget(GameObject tool, GameObject target)
        => AddCollisionTriggerToolTarget(tool.transform, target.transform);

    /// <summary>Ends at once without a <see cref="CollisionTriggerTool"/> on <paramref name="t"/>, else once every target of it is reached.</summary>
    public IEnumerator WaitCollisionTriggerToolDone<T>(T t) where T : Component
    {
        var c = t.GetComponent<CollisionTriggerTool>();
        if (c == null) yield break;
        while (c != null && c.targetColliderCount != 0) yield return null;
    }

    /// <summary>Each icon of a bar sends "OnClick" + the bar's name to the view with its node; wiring stops at the first icon without a touch-scale.</summary>
    public virtual void ToolIconAddFun(Transform iconsParent)
    {
        string method = "OnClick" + iconsParent.name;
        foreach (var icon in iconsParent.GetComponentsInChildren<ToolIconButton>())
        {
            var touch = icon.GetComponent<UITouchScale>();
            if (touch == null) return;
            var node = icon.transform;
            touch.onTouchClick.AddListener(() => { if (this != null) SendMessage(method, node, SendMessageOptions.RequireReceiver); });
        }
    }

    /// <summary>Each icon under <paramref name="parent"/> (inactive ones too) calls <paramref name="funname"/> on the view with its node.</summary>
    public virtual void ExtraToolIconsAddFun(Transform parent, string funname)
    {
        foreach (var icon in parent.GetComponentsInChildren<ToolIconButton>(true))
        {
            var node = icon.transform;
            icon.onClickEvent.AddListener(() => { if (this != null) SendMessage(funname, node, SendMessageOptions.RequireReceiver); });
        }
    }

    /// <summary>One hover report of the water mixer: the bar grows by 0.008; past 1 the mixer leaves and the step completes.</summary>
    public virtual void OnWaterMixerHover(CollisionTriggerTool c)
    {
        watermixnum += 0.008f;
        float w = BarWidth;
        if (indicator != null && indicator.progress != null) indicator.progress.fillAmount = watermixnum;
        var mark = MarkRect;
        if (mark != null) mark.anchoredPosition = new Vector2(w * watermixnum, 1f);
        if (watermixnum <= 1f) return;
        watermixnum = 0f;
        indicator?.hideProgress();
        PlayRandomSmallParticle(Vector3.zero, true);
        c.SetDragEnable(false);
        c.drager?.BackPosition();
        var t = c.transform;
        t.TweenMoveX(StageOut, 0.4f).SetRelative().OnComplete(() =>
        {
            ResetIndicator();
            if (c == null) return;
            c.SetDragEnable(true);
            c.gameObject.SetActive(false);
            t.position -= new Vector3(StageOut, 0f, 0f);
        });
        circleTip?.KillTheTween();
        OnWaterMixComplete.Invoke(watermixer != null ? watermixer.gameObject : c.gameObject);
    }
}
