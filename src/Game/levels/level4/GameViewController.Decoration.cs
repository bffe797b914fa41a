using Engine;

namespace Level4;

public sealed partial class GameViewController
{
    /// <summary>Plate icons numbered from here to <see cref="TwoLayerLast"/> use the plate drawn in two layers.</summary>
    public const int TwoLayerFirst = 7, TwoLayerLast = 12;

    public ScribbleTool? paintTool;

    /// <summary>Every pen of <see cref="BaseGameViewController.checkTools"/> reports its completion as "PaintComplete".</summary>
    private void HookPaintTools()
    {
        foreach (var tool in checkTools)
        {
            if (tool == null) continue;
            var t = tool;
            t.OnCheckComplete.AddListener(() => SendMessage("PaintComplete", t));
        }
    }

    /// <summary>The number of an icon: the text after the first underscore of its name (-1 when there is none).</summary>
    public static int IconNumber(string name)
    {
        int i = name.IndexOf('_');
        return i >= 0 ? IconNumber(name, name[..(i + 1)]) ?? -1 : -1;
    }

    /// <summary>The decoration: "Make" leaves, the plain plate with the salad slides in and the plate bar opens.</summary>
    /// <remarks>The level's own entry, not the base's hook (the developer keys object calls the hook, which stays empty here).</remarks>
    public new void StartDec()
    {
        Show(make, false);
        Show(dec, true);
        if (platelist.Count == 0) return;
        ObsDomoveInAndWait(platelist[0], () =>
        {
            Show(bg!.Find("T2"), false);
            AudioManager.Instance.PlaySoundEffect("vocal/18", 1f, 0f);
            ShowPage(bi);
        }, 0.5f);
    }

    public void ResetPlate()
    {
        foreach (var p in platelist) Show(p, false);
        if (platelist.Count > 0) Show(platelist[0], true);
    }

    public void OnChangeplate(Transform icon)
    {
        HideClickHand();
        ClearNextBtn();
        ClearBerforeBtn();
        if (icon.name == "plate_0")
        {
            ResetPlate();
            ShowNextBtn(NexBtnFun);
            return;
        }
        int n = IconNumber(icon.name);
        if (n < 0 || platelist.Count < 3)
        {
            Debug.LogWarning("Level 4: plate icon without a number: " + icon.name);
            ShowNextBtn(NexBtnFun);
            return;
        }
        string name = icon.name;
        if (sauce != null) sauce.localScale = Vector3.zero;
        Transform chosen, target;
        float endScale;
        var flying = iconD!.GetComponent<SpriteRenderer>()!;
        if (n >= TwoLayerFirst && n <= TwoLayerLast)
        {
            chosen = platelist[2];
            Sprite(chosen.Find("Back")!).sprite = SpriteLoader.LoadSprite("Dec4/plate/1/" + name + "_1");
            Sprite(chosen.Find("Front")!).sprite = SpriteLoader.LoadSprite("Dec4/plate/1/" + name + "_2");
            flying.sprite = SpriteLoader.LoadSprite("Dec4/plate/2/icon_" + name);
            target = chosen.Find("Back")!;
            endScale = 2f;
        }
        else
        {
            chosen = platelist[1];
            Sprite(chosen).sprite = SpriteLoader.LoadSprite("Dec4/plate/1/" + name);
            flying.sprite = Sprite(chosen).sprite;
            target = chosen;
            endScale = 1f;
        }
        for (int i = 0; i < 3; i++) Show(platelist[i], false);
        PlayEatableVo(false, 0.8f);
        ReplaceIcon(target, () =>
        {
            if (sauce != null) sauce.localScale = Vector3.one;
            Show(chosen, true);
            ShowNextBtn(NexBtnFun);
        }, icon, endScale, null);
    }

    public void OnChangesauce(Transform icon)
    {
        HideClickHand();
        HideMoveHand();
        ClearNextBtn();
        ClearBerforeBtn();
        Show(sauce, false);
        if (paintTool == null) return;
        if (icon.name == "sauce_0")
        {
            CancelPaint(paintTool);
            ShowNextBtn(NexBtnFun);
            ShowBeforeBtn(BefBtnFun);
            return;
        }
        int k = IconNumber(icon.name);
        if (k < 0)
        {
            Debug.LogWarning("Level 4: sauce icon without a number: " + icon.name);
            ShowNextBtn(NexBtnFun);
            ShowBeforeBtn(BefBtnFun);
            return;
        }
        if (sauce != null) Sprite(sauce).sprite = SpriteLoader.LoadSprite("Dec4/sauce/1/decoration_" + k);
        ShowPaintPen(paintTool, "Dec4/sauce/1/bottle_" + k, "Dec4/sauce/1/decoration_" + k, Vector3.zero, null);
        var pen = paintTool;
        StartCoroutine(DelayCallBack(PenInSeconds, () => ShowPaintHint(pen)));
    }

    /// <summary>The sauce is painted: it shows as a picture, the canvas is made new and the pen goes home.</summary>
    public override void PaintComplete(ScribbleTool tool)
    {
        Show(sauce, true);
        PlayRandomSmallParticle(Vector3.zero, true);
        AudioManager.Instance.PlaySoundEffect("vocal/magic1", 1f, 0f);
        if (tool.painterCanvas != null)
        {
            tool.painterCanvas.ClearCanvas();
            tool.painterCanvas.ResetCanvas();
        }
        tool.check?.Reset();
        tool.m_SendComplete = false;
        tool.SetDragEnable(false);
        PlayAwardVo(false);
        tool.drager?.BackPosition();
        var pen = tool.transform;
        pen.TweenLocalMoveX(700f, 1f).SetDelay(0.6f).OnComplete(() =>
        {
            tool.SetDragEnable(true);
            pen.position = new Vector3(10f, 0f, 0f);
        });
        ShowBeforeBtn(BefBtnFun);
        ShowNextBtn(NexBtnFun);
    }

    public void NexBtnFun()
    {
        ClearBerforeBtn();
        ClearNextBtn();
        bi++;
        if (bi - 1 == 1)
        {
            HUD?.HideBottomSecondBar(false);
            AudioManager.Instance.PlaySoundEffect("vocal/star1", 1f, 0f);
            if (tool_full != null) tool_full.Play();
            // The plate is done: once the bar is out, the tap hand shows the way on, the map button.
            StartCoroutine(DelayCallBack(BarOutSeconds, ShowWayOut));
            return;
        }
        ShowPage(bi);
    }

    /// <summary>How long the decoration bar takes to leave (0.4 s wait, 0.4 s slide) and the pen to come.</summary>
    private const float BarOutSeconds = 0.8f, PenInSeconds = 0.45f;

    /// <summary>Decoration page <paramref name="page"/> in the bar, with the tap hand on a choice once it is in.</summary>
    private void ShowPage(int page)
    {
        HUD?.ShowBottomSecondBar(page);
        ShowIconHint();
    }

    /// <summary>The tap hand on the HUD's map button, the way out of the finished level.</summary>
    private void ShowWayOut()
    {
        var map = HUD?.btnMoregame;
        if (map != null && map.gameObject.activeInHierarchy) ShowClickHand(map);
    }

    public void BefBtnFun()
    {
        ClearBerforeBtn();
        ClearNextBtn();
        bi--;
        ShowPage(bi);
    }

    /// <summary>Would take every chip named <paramref name="dectype"/> off the chip stack; nothing reaches it.</summary>
    public void NoneFun(Transform icon, string dectype)
    {
        if (chipCon != null)
        {
            foreach (var c in chipCon.chips.Where(c => c.name == dectype).ToList()) chipCon.RemoveAChip(c);
            StartCoroutine(chipCon.SortChips());
        }
        if (bi != 0) ShowBeforeBtn(BefBtnFun);
        ShowNextBtn(NexBtnFun);
    }
}
