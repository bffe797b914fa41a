using System.Collections;
using Engine;

// The eat scene: the decorated result is photographed into an edible picture that the player bites away by tapping.
public abstract partial class BaseGameViewController
{
    public const float TapToEatScale = 70f, TapToEatPulseScale = 80f;

    private static void Pulse(Transform t, float seconds)
        => t.TweenScale(TapToEatPulseScale, seconds).SetLoops(-1, LoopType.Yoyo);

    private static void ShowFirstChild(GameObject? go, bool on)
    {
        if (go != null && go.transform.childCount > 0) go.transform.GetChild(0).gameObject.SetActive(on);
    }

    /// <summary>The eat scene's opening: photo, edible picture, then the tap-to-eat button grows in and pulses.</summary>
    public IEnumerator EatingScence(Action? callback)
    {
        HUD?.ShowShareBtn();
        BlockLayer.Show("BlockLayer2");
        var block = BlockLayer.blocks.Count > 0 ? BlockLayer.blocks[^1] : null;
        // What the decoration left is garbage in the collector's older generations that no counter sees (the photo's
        // pixels are native): it goes back a few frames after the photo, while the photo shows.
        Game.Host.ProcessMemory.AskGiveBack();
        if (eatPicPop != null) eatPicPop.SetActive(true);
        yield return new WaitForSeconds(0.2f);
        CheckPointsOnTheFood();
        if (eatPic != null) eatPic.SetActive(true);
        if (eatPicPop != null) eatPicPop.SetActive(false);
        if (tapToEat != null)
        {
            tapToEat.SetActive(true);
            ShowFirstChild(tapToEat, true);
            tapToEat.transform.localScale = Vector3.zero;
        }
        yield return new WaitForSeconds(0.2f);
        // The photo and the check points were the last draws of the decorated result's pictures, and the photo's
        // overlay is gone: their copies go now, not after the idle time, beside the page's own.
        Graphics.ReleaseUndrawn(3);
        callback?.Invoke();
        AudioManager.Instance.StopSoundEffect("vocal/taptoeat");
        AudioManager.Instance.PlaySoundEffect("vocal/taptoeat", 1f, 0f);
        void Unblock()
        {
            if (block == null) return;
            BlockLayer.blocks.Remove(block);
            Destroy(block.gameObject);
            block = null;
        }
        if (tapToEat == null)
        {
            Unblock();
            yield break;
        }
        var t = tapToEat.transform;
        t.TweenScale(TapToEatScale, 1f).OnComplete(() =>
        {
            if (t != null) Pulse(t, 1f);
            Unblock();
            if (t != null) SetIdleHint(() => ShowClickHand(t));
        });
    }

    /// <summary>
    /// Puts the edible picture's check points where the food is drawn: the photo's camera draws the scene once more
    /// without the level's background, and the cells it covers are the ones to bite, so biting everything drawn eats
    /// the picture. When nothing is drawn there (or the device draws nothing) the points stay as they were.
    /// </summary>
    private void CheckPointsOnTheFood()
    {
        var checker = eatPic != null ? eatPic.GetComponent<PaintCompleteChecker>() : null;
        var cam = eatPicPop != null ? eatPicPop.GetComponent<Captrue>()?.captruCamers : null;
        var old = checker != null ? checker.checkData : null;
        if (checker == null || old == null || cam == null || old.canvasWidth <= 0 || old.canvasHeight <= 0) return;
        var size = new Vector2Int(old.canvasWidth, old.canvasHeight);
        bool bgShown = bg != null && bg.gameObject.activeSelf;
        var sky = cam.backgroundColor;
        ScribbleCheckData data;
        try
        {
            if (bgShown) bg!.gameObject.SetActive(false);
            cam.backgroundColor = sky.WithAlpha(0f);
            data = RenderAlpha(cam, size, alphaAt => ScribbleCheckData.FromAlpha(size.x, size.y, alphaAt, old.gridSize, size.x, size.y));
        }
        finally
        {
            cam.backgroundColor = sky;
            if (bgShown) bg!.gameObject.SetActive(true);
        }
        if (data.checkPoints.Count == 0) return;
        checker.checkData = data;
        checker.Reset();
    }

    /// <summary>The tap-to-eat button's handler: it shrinks away and the biting starts.</summary>
    public void tapToEatButton()
    {
        if (tapToEat == null) return;
        var button = tapToEat;
        HideClickHand();
        ClearIdleHint();
        ShowFirstChild(button, false);
        var t = button.transform;
        t.KillTweens();
        t.TweenScale(0f, 1f).OnComplete(() =>
        {
            if (t == null) return;
            t.KillTweens();
            button.SetActive(false);
            AudioManager.Instance.PlaySoundEffect("UI/button_close", 1f, 0f);
            var tool = eatPic != null ? eatPic.transform.Find("EatTool") : null;
            if (tool == null) return;
            tool.gameObject.SetActive(true);
            ShowBiteHint();
        });
    }

    /// <summary>
    /// The tap hand on food still to eat (the first check point not yet bitten), shown when the biting starts and after
    /// each bite, and the biting's idle hint.
    /// </summary>
    public void ShowBiteHint()
    {
        HideClickHand();
        var checker = eatPic != null && eatPic.activeInHierarchy ? eatPic.GetComponent<PaintCompleteChecker>() : null;
        if (checker == null || checker.remainingPoints.Count == 0) return;
        var p = checker.remainingPoints[0];
        var at = checker.transform.TransformPoint(new Vector3(p.x, p.y, 0f));
        SetIdleHint(ShowBiteHint);
        ShowClickHand(new Vector3(at.x, at.y, 0f));
    }

    /// <summary>The picture is eaten: sparkles, the Next button to the map, and after a second the button to eat it again.</summary>
    public virtual void Eating(RenderTexturePainter completeName)
    {
        HideClickHand();
        PlayMagic();
        ShowNextBtn(Restart);
        BlockLayer.Show("BlockLayer2");
        BlockLayer.Remove(1f);
        completeName.ClearCanvas();
        if (botton != null) botton.gameObject.SetActive(false);
        var page = GamePageManager.gamePageInstance;
        if (page != null && page.quanpingParticle != null)
        {
            page.quanpingParticle.transform.position = Vector3.zero;
            page.quanpingParticle.Play();
        }
        BlockLayer.Show("BlockLayer2");
        StartCoroutine(DelayCallBack(1f, () =>
        {
            if (this == null) return;
            StartCoroutine(DelayCallBack(0.5f, RestoreEatPicture));
            BlockLayer.Remove(0);
            if (tapToEat != null)
            {
                tapToEat.SetActive(true);
                ShowFirstChild(tapToEat, true);
                var t = tapToEat.transform;
                t.localScale = Vector3.zero;
                t.TweenScale(TapToEatScale, 1f).OnComplete(() => { if (t != null) Pulse(t, 1.5f); });
                var frames = tapToEat.GetComponent<DisplaySpriteFrames>();
                if (frames != null) frames.displayIndex = 1;
            }
            ShowFirstChild(eatPic, false);
        }));
    }

    private void RestoreEatPicture()
    {
        if (eatPic == null) return;
        eatPic.GetComponent<PaintCompleteChecker>()?.Reset();
        eatPic.GetComponent<RenderTexturePainter>()?.ResetCanvas();
    }

    /// <summary>Puts the photo of the eat scene on <paramref name="sp"/>; nothing calls it.</summary>
    public IEnumerator SetEatCamera(SpriteRenderer? sp, Action? callback)
    {
        yield return new WaitForSeconds(0.1f);
        var tool = eatPic != null ? eatPic.transform.Find("EatTool") : null;
        if (tool != null) tool.gameObject.SetActive(false);
        if (eatPicPop != null) eatPicPop.SetActive(true);
        yield return new WaitForSeconds(0.15f);
        var photo = eatPicPop != null ? eatPicPop.GetComponent<Captrue>()?.pic?.texture as Texture2D : null;
        if (sp != null && photo != null) sp.sprite = Sprite.Create(photo, new Rect(0, 0, photo.width, photo.height), new Vector2(0.5f, 0.5f), 100f);
        if (eatPicPop != null) eatPicPop.SetActive(false);
        callback?.Invoke();
    }
}
