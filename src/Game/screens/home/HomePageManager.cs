/*
 * Runs the home page from the moment the loading screen goes. Init hides and disables Play,
 * OnLoadingRemoved starts the ShowAnim coroutine, and the end of that coroutine makes Play usable.
 * The main figure's animation runs beside it and hands over to OnMainAnimationEnd, which brings in
 * the logo on its own timing. HomePageScene fills the public fields and binds the click handlers
 * by method name.
 */
using System.Collections;
using Engine;
using Engine.Skeletal;
using Game.Content;

namespace Game.Screens;

/// <summary>The home page: timed intro, Play to the map, reset, rate-us, privacy page and the quit question on the back key.</summary>
public sealed class HomePageManager : GamePageManager
{
    public RawImage? btnPlay;
    public RawImage? btnPrivacy, btnReset, btnRateUs, btnMore;
    /// <summary>Address of the privacy page; a scene value.</summary>
    public string androidPrivacyUrl = "";
    public Bone2D.Armature? logo;
    public SkeletonPlayer? mainAnimation;
    public ParticleSystem? part1, part2;

    public const string QuitQuestion = "Are you sure you want to quit this game?";
    public const string ResetQuestion = "Reset all progress?";
    /// <summary>The picture the reset question shows in place of the quit icon.</summary>
    public const string ResetIcon = "UI/icon_reset";

    /// <summary>
    /// ShowAnim undoes both steps at its end, so if that coroutine stops early, Play stays at zero
    /// size and cannot be pressed.
    /// </summary>
    public override void Init()
    {
        if (btnPlay == null) return;
        btnPlay.transform.localScale = Vector3.zero;
        var button = btnPlay.GetComponent<Button>();
        if (button != null) button.enabled = false;
    }

    public override void OnLoadingRemoved()
    {
        base.OnLoadingRemoved();
        StartCoroutine(ShowAnim());
    }

    private static void Sound(string path, float delay = 0f) => AudioManager.Instance.PlaySoundEffect(path, 1f, delay);

    private IEnumerator ShowAnim()
    {
        // The delays count from these calls and do not hold the coroutine, so the order of the
        // lines does not matter: the crisps come at 0.5, 0.7 and 0.9 s.
        Sound("1/drop1", 0.4f);
        Sound("vocal/crisp", 0.9f);
        Sound("vocal/crisp", 0.7f);
        Sound("vocal/crisp", 0.5f);
        if (mainAnimation != null) GameUtils.RigExtensions.PlayAnimation(mainAnimation, "animation", OnMainAnimationEnd);
        yield return new WaitForSeconds(0.2f);

        if (mainAnimation != null) mainAnimation.transform.rotation = Quaternion.identity;
        yield return new WaitForSeconds(0.6f);

        Sound("vocal/crisp", 2.8f);
        if (part1 != null)
        {
            var p = part1;
            // A relative move by 0 leaves the effect where it is; the tween serves only as a 0.5 s
            // timer. p is tested again because the object may be gone when the timer ends.
            p.transform.TweenMoveX(0f, 0.5f).SetRelative().OnComplete(() =>
            {
                Sound("magic/magic_1");
                if (p != null) p.Play();
            });
        }
        Sound("tool/drop2", 1.5f);
        Sound("tool/frost", 3.1f);
        Sound("tool/frost", 2.9f);
        Sound("tool/frost", 2.7f);
        // About 0.8 s have passed here, so the frost sounds fall at about 3.5, 3.7 and 3.9 s, and
        // this wait ends at about 5.8 s.
        yield return new WaitForSeconds(5f);

        Sound("vocal/crisp", 1f);
        yield return new WaitForSeconds(1f);

        yield return new WaitForEndOfFrame();
        yield return new WaitForEndOfFrame();
        yield return new WaitForSeconds(0.5f);

        // About 7.3 s in. HomePageScene turns autoShow off for these four, so this call is what
        // slides them in.
        foreach (var b in new[] { btnPrivacy, btnReset, btnRateUs, btnMore })
            if (b != null) b.GetComponent<UIEffect>()?.show();
        yield return new WaitForSeconds(1f);

        if (btnPlay == null) yield break;
        Sound("UI/button_close");
        // Play grows from the zero size set in Init to 1.3, and the coroutine waits for it, so the
        // button is enabled only once the growth is over.
        yield return btnPlay.transform.TweenScale(1.3f, 0.5f).SetEase(Ease.OutBack).WaitForCompletion();

        var button = btnPlay.GetComponent<Button>();
        if (button != null) button.enabled = true;
        // Swings between 1.3 and 1.1 without end, 0.8 s each way. HomePageScene positions Play for
        // the 1.3 peak, so a larger scale here needs a new position there.
        btnPlay.transform.TweenScale(1.1f, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>
    /// Called when the figure's first animation ends, whatever point ShowAnim has reached. The
    /// sounds come before the logo test, so they play even without a logo.
    /// </summary>
    private void OnMainAnimationEnd()
    {
        if (mainAnimation != null) GameUtils.RigExtensions.PlayAnimation(mainAnimation, "standby", true);
        Sound("Vo/1", 1f);
        Sound("1/logo", 0.5f);
        Sound("tool/logo_in");
        if (logo == null) return;
        var l = logo;
        // Animation 1 and part2 start from the end callback of animation 0, so neither overlaps
        // it.
        l.PlayAnimationByIndex(0, () =>
        {
            if (part2 != null) part2.Play();
            if (l != null) l.PlayAnimationByIndex(1);
        }, 0f);
    }

    public void OnClickPlay()
    {
        if (btnPlay == null) return;
        // FastBeyond360 gives the full turn: -360 degrees ends at the starting angle, and the
        // short way there would be no turn at all. The map loads only after the 0.6 s turn, while
        // the sounds, the saved value and the ad request below happen at once.
        btnPlay.transform.TweenRotate(new Vector3(0f, 0f, -360f), 0.6f, RotateMode.FastBeyond360)
            .OnComplete(() => Loading.Create("MapPage", 1f));
        Sound("magic/bling1");
        Sound("vocal/2");
        btnPlay.GetComponentInChildren<ParticleSystem>()?.Play();
        Prefs.SetInt("lockNum", 0);
        AdsManager.Instance.ShowAds(AdType.AdTypeCrosspromoAds);
    }

    public void OnClickReset()
    {
        var popup = ConfirmPopUpController.CreateAlert();
        if (popup == null) return;
        if (popup.txtInfo != null) popup.txtInfo.fontSize += 5;
        popup.Show(ResetQuestion, yes =>
        {
            if (yes) UnlockManager.instance.ResetUnlockRoleIndex();
        });
        // The question's icon shows what is asked: starting again, not leaving the game.
        if (popup.quit != null && popup.quit.GetComponent<Image>() is { } icon) icon.sprite = SceneKit.Sprite(ResetIcon, 110f, 110f);
    }

    public void OnClickRateus() => BasePopUp.Show<RateUsPopUp>("RateUsPopUp");

    public void OnClickPrivacy()
    {
        // An empty address opens nothing; only http(s) addresses are opened.
        WebAddress.OpenHttp(androidPrivacyUrl);
    }

    protected override void Update()
    {
        base.Update();
        // The key is ignored during loading and while a ConfirmPopUpController instance exists,
        // which keeps a second question from opening over the first.
        if (Loading.current != null || !Input.GetKeyDown(KeyCode.Escape) || ConfirmPopUpController.instance != null) return;
        var popup = ConfirmPopUpController.CreateAlert();
        if (popup == null) return;
        popup.Show(QuitQuestion, yes =>
        {
            if (yes) PluginManager.Instance.QuitGame();
        });
    }

    /// <summary>Adds (x, y) to a rect transform's anchored position.</summary>
    public static void SetAnchorPosOffset(RectTransform rect, float x, float y)
        => rect.anchoredPosition = rect.anchoredPosition + new Vector2(x, y);
}
