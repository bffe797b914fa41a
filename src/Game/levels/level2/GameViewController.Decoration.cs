using Engine;

namespace Level2;

/// <summary>
/// Decoration and eating: eight pages of icons in the HUD's bottom bar, each putting its picture on one item of the
/// decoration box with a flying copy; Next after the last page starts the eat scene.
/// </summary>
public partial class GameViewController
{
    /// <summary>Decoration pages before the eat scene.</summary>
    public const int DecorationPages = 8;

    private static BaseGameUIController? Hud => LevelPageManager.Instance != null ? LevelPageManager.Instance.uiController : null;

    public override void StartDec()
    {
        AddADS();
        var col = dec!.GetComponent<BoxCollider2D>();
        if (col != null) col.enabled = true;
        cheek.gameObject.SetActive(false);
        ObsDomoveInAndWait(decBox, () =>
        {
            ToolJumpIn(decBox.Find("Lipstick")!, null, 0.1f);
            ToolJumpIn(decBox.Find("Cheek")!, () =>
            {
                AudioManager.Instance.PlaySoundEffect("vocal/34", 1f, 0f);
                ShowPage();
            }, 0.1f);
        }, 0.2f);
    }

    public void NexBtnFun()
    {
        ClearBerforeBtn();
        ClearNextBtn();
        bi++;
        curAward = 2 * bi;
        if (bi % 2 == 1) PlayDecParticleByID(0, Vector3.zero);
        if (bi != DecorationPages) { ShowPage(); return; }
        AddADS();
        var hud = FindObjectOfType<BaseGameUIController>();
        var mask = hud != null ? hud.transform.Find("EatMask") : null;
        if (mask != null) mask.gameObject.SetActive(true);
        Hud?.HideBottomSecondBar(false);
        AudioManager.Instance.PlaySoundEffect("vocal/star1", 1f, 0f);
        StartCoroutine(EatingScence(() =>
        {
            foreach (var drag in dec!.GetComponentsInChildren<SpriteDrag>(true)) drag.enabled = false;
            Show(decBox, "Box", false);
            dec!.gameObject.SetActive(false);
            mat.SetParent(container!, true);
            PlayOldVo("taptoeat_old", 0f);
        }));
    }

    public void BefBtnFun()
    {
        if (bi <= 0) return;
        ClearBerforeBtn();
        ClearNextBtn();
        bi--;
        AudioManager.Instance.StopAll(false);
        curAward = 2 * bi;
        ShowPage();
    }

    /// <summary>Shows page <see cref="BaseGameViewController.bi"/>, with the tap hand on a picture icon once the page is in.</summary>
    private void ShowPage()
    {
        Hud?.ShowBottomSecondBar(bi);
        ShowIconHint();
    }

    /// <summary>A group's clearing icon: the item goes and the page offers its buttons again.</summary>
    public void NoneFun(Transform t)
    {
        if (bi != 0) ShowBeforeBtn(BefBtnFun);
        t.gameObject.SetActive(false);
        ShowNextBtn(NexBtnFun);
    }

    private static int IconNumber(Transform icon, string group) => int.Parse(icon.name.Substring(("icon_" + group + "_").Length));

    private static bool IsClearingIcon(Transform icon) => icon.name.EndsWith("_0", StringComparison.Ordinal);

    /// <summary>
    /// A pick of a group other than box: the item takes picture n (n from 1) at once, hidden until the flying copy
    /// lands on it; then the group's sparkle and the page's buttons.
    /// </summary>
    private void Pick(Transform icon, string group, List<Sprite> pictures, Transform target, int smallParticle)
    {
        HideClickHand();
        ClearNextBtn();
        ClearBerforeBtn();
        if (IsClearingIcon(icon)) { NoneFun(target); return; }
        var picture = PictureAt(pictures, IconNumber(icon, group) - 1);
        target.gameObject.SetActive(false);
        var sr = target.GetComponent<SpriteRenderer>();
        if (sr != null) sr.sprite = picture;
        FlyIcon(picture, icon, target, SmallParticle(smallParticle), both: true);
    }

    private static Sprite? PictureAt(List<Sprite> pictures, int index) => index >= 0 && index < pictures.Count ? pictures[index] : null;

    private Transform? SmallParticle(int i) => ParticleChild("SmallPs", i);

    private Transform? ParticleChild(string group, int i)
    {
        var g = partparent!.Find(group);
        return g != null && i < g.childCount ? g.GetChild(i) : null;
    }

    private void FlyIcon(Sprite? picture, Transform icon, Transform target, Transform? particle, bool both, Action? onLanded = null)
    {
        var flying = iconD!.GetComponent<SpriteRenderer>();
        if (flying != null) flying.sprite = picture;
        PlayAward(0f);
        ReplaceIcon(target, () =>
        {
            onLanded?.Invoke();
            if (particle != null) PlayParS(particle, target);
            ShowNextBtn(NexBtnFun);
            // There is no page before the first.
            if (both && bi != 0) ShowBeforeBtn(BefBtnFun);
        }, icon, 1f, null);
    }

    public void OnChangebrush(Transform t) => Pick(t, "brush", brushs, brush, 2);
    public void OnChangecheek(Transform t) => Pick(t, "cheek", cheeks, cheek2, 1);
    public void OnChangeenamel(Transform t) => Pick(t, "enamel", enamels, enamel, 0);
    public void OnChangemat(Transform t) => Pick(t, "mat", mats, mat, 3);
    public void OnChangemirror(Transform t) => Pick(t, "mirror", mirrors, mirror, 1);
    public void OnChangeRouge(Transform t) => Pick(t, "Rouge", rouges, lipstick2, 4);
    // Shadow icons count from 1 like every other group.
    public void OnChangeshadow(Transform t) => Pick(t, "shadow", shadows, shadow, 2);

    /// <summary>Box picks: icons 1 to 9 from the first box sheet, 10 on from the second; the picture changes on landing.</summary>
    public void OnChangebox(Transform t)
    {
        HideClickHand();
        ClearNextBtn();
        ClearBerforeBtn();
        var boxPicture = decBox.Find("Box")!.GetComponent<SpriteRenderer>()!;
        if (IsClearingIcon(t))
        {
            boxPicture.sprite = PictureAt(boxs1, 0);
            if (bi != 0) ShowBeforeBtn(BefBtnFun);
            ShowNextBtn(NexBtnFun);
            return;
        }
        int n = IconNumber(t, "box");
        var picture = n >= 10 ? PictureAt(boxs2, n - 10) : PictureAt(boxs1, n - 1);
        FlyIcon(picture, t, boxPicture.transform, ParticleChild("VitalPs", 5), both: false, onLanded: () => boxPicture.sprite = picture);
    }

    /// <summary>A scribble tool's completion, reached only from a scene binding.</summary>
    public override void PaintComplete(ScribbleTool tool)
    {
        if (tool_small != null) tool_small.Play();
        AudioManager.Instance.PlaySoundEffect("vocal/magic1", 1f, 0f);
        if (paintCanvas != null) paintCanvas.gameObject.SetActive(false);
        var canvas = tool.painterCanvas;
        if (canvas != null)
        {
            canvas.ClearCanvas();
            canvas.ResetCanvas();
            canvas.GetComponent<PaintCompleteChecker>()?.Reset();
        }
        tool.m_SendComplete = false;
        tool.SetDragEnable(false);
        PlayAwardVo(false);
        tool.drager?.BackPosition();
        tool.transform.TweenLocalMoveX(700f, 1f).SetDelay(0.6f).OnComplete(() =>
        {
            tool.SetDragEnable(true);
            tool.transform.position = new Vector3(10f, 0f, 0f);
            if (bi != 0) ShowBeforeBtn(BefBtnFun);
            ShowNextBtn(NexBtnFun);
        });
    }
}
