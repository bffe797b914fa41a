/*
 * Runs a paged dress-up sequence driven by the shared index bi, then hands over to eating.
 * StartDec resets bi and opens page 0 once the set has moved in; NexBtnFun and BefBtnFun step bi
 * and redraw the bar. Icon taps go to the OnChange handlers, five of which supply only their
 * numbers and animations to ChangeSlot, while stickers take their own path. Each handler clears
 * the page buttons first and restores them when the choice has been dealt with. When bi reaches
 * EatPage, StartEating swaps the decoration objects for the eat scene.
 */
using Engine;

namespace Level1;

/// <summary>
/// Decoration and eating: six pages of the HUD's bottom second bar dress the finished set (colour, nail polish, eye
/// shadow, lipstick, plate, stickers); Next on the last page opens the eat scene.
/// </summary>
public partial class GameViewController
{
    /// <summary>Pages of the bottom second bar, in order; page <see cref="EatPage"/> is the eat scene.</summary>
    internal const int EatPage = 6;
    internal const int MaxStickers = 50;

    private bool m_decStarted;

    /// <summary>
    /// Looked up on each use, and null while there is no LevelPageManager; callers use ?. so the
    /// bar step is then skipped and the rest of the page logic still runs.
    /// </summary>
    private static GameUIController? Hud => LevelPageManager.Instance != null ? LevelPageManager.Instance.uiController : null;

    /// <summary>Enters the decoration pages. It runs once: a second call (the developer key, then the script) changes nothing.</summary>
    public override void StartDec()
    {
        // The flag is set only after dec is known to exist, so a call made while dec is null
        // leaves a later call free to start the pages.
        if (m_decStarted || dec == null) return;
        m_decStarted = true;
        dec.gameObject.SetActive(true);
        curAward = 0;
        bi = 0;
        var box = dec.GetComponent<BoxCollider2D>();
        if (box != null) box.enabled = true;
        ObsDomoveInAndWait(dec, () =>
        {
            Hud?.ShowBottomSecondBar(0);
            ShowIconHint();
            PlayVo("dec1", 0f);
        }, 0.2f);
    }

    /// <summary>
    /// Steps forward one page. StopAll comes before PlayVo so that it cannot cut off the new line.
    /// Voices are numbered one above the page: page 1 plays dec2 and page 5 plays dec6, while dec1
    /// belongs to StartDec. Pages 1, 3 and 5 also get a particle burst.
    /// </summary>
    public void NexBtnFun()
    {
        ClearBerforeBtn();
        ClearNextBtn();
        bi++;
        AudioManager.Instance.StopAll(false);
        curAward = 2 * bi;
        if (bi >= 1 && bi <= 5) PlayVo("dec" + (bi + 1), 0f);
        if (bi % 2 == 1) PlayDecParticleByID(0, Vector3.zero);
        if (bi != EatPage) { ShowPage(bi); return; }
        StartEating();
    }

    /// <summary>
    /// Steps back one page, replaying that page's voice, so returning to page 0 plays dec1. There
    /// is no lower bound on bi here; the method relies on Before being offered only when bi is
    /// above 0.
    /// </summary>
    public void BefBtnFun()
    {
        ClearBerforeBtn();
        ClearNextBtn();
        bi--;
        AudioManager.Instance.StopAll(false);
        curAward = 2 * bi;
        if (bi >= 0 && bi <= 4) PlayVo("dec" + (bi + 1), 0f);
        ShowPage(bi);
    }

    /// <summary>Decoration page <paramref name="page"/> in the bar, with the tap hand on a choice once it is in.</summary>
    private void ShowPage(int page)
    {
        Hud?.ShowBottomSecondBar(page);
        ShowIconHint();
    }

    private void StartEating()
    {
        var hud = Engine.Object.FindObjectOfType<BaseGameUIController>();
        var mask = hud != null ? hud.transform.Find("EatMask") : null;
        if (mask != null) mask.gameObject.SetActive(true);
        AddADS();
        Hud?.HideBottomSecondBar(false);
        AudioManager.Instance.PlaySoundEffect("vocal/star1", 1f, 0f);
        var plate = dec != null ? dec.Find("plate") : null;
        var plateSlot = decCake != null ? decCake.GetSlot("plate_1") : null;
        // The separate plate object appears only if a plate was chosen: the none icon sets plate_1
        // to -1, which fails this test. Its sprite and position were copied by OnChangePlate.
        if (plate != null && plateSlot != null && plateSlot.displayIndex >= 0)
        {
            plate.gameObject.SetActive(true);
            plate.TweenMoveZ(0.001f, 0f);
        }
        StartCoroutine(EatingScence(() =>
        {
            PlayMagic();
            if (dec != null)
                foreach (var drag in dec.GetComponentsInChildren<SpriteDrag>(true)) drag.enabled = false;
            if (decBox != null) decBox.SetActive(false);
            // The plate must leave dec before dec is deactivated on the next step, or it would
            // vanish with it. Passing true keeps its world position.
            if (plate != null && container != null) plate.SetParent(container, true);
            if (dec != null) dec.gameObject.SetActive(false);
            PlayVo("tap_to_eat", 0f);
        }));
    }

    /// <summary>After a choice: Next, and Before on every page but the first.</summary>
    private void ShowPageButtons()
    {
        if (bi > 0) ShowBeforeBtn(BefBtnFun);
        ShowNextBtn(NexBtnFun);
    }

    /// <summary>
    /// The number at the end of an icon's name after its prefix, or null (with a warning) when there is none;
    /// a skipped icon still brings the page buttons back.
    /// </summary>
    internal static int? ChoiceNumber(string iconName, string prefix)
    {
        var n = IconNumber(iconName, iconName.StartsWith(prefix, StringComparison.Ordinal) ? prefix : "");
        if (n == null) Debug.LogWarning("Decoration icon without a number: " + iconName);
        return n;
    }

    /// <summary>The five slot pages: the none icon resets the slot; any other icon flies its picture onto display child k.</summary>
    private void ChangeSlot(Transform t, string prefix, string slotName, int numberShift, int noneDisplay, Action<Transform, Action> fly, Action<Transform> landed, Action<int>? atClick = null)
    {
        // Hand and buttons go away first, so the page cannot be left by them while the picture is
        // in flight. Every early exit, and the landing callback, must call ShowPageButtons, or the
        // player is left without Next.
        HideClickHand();
        ClearNextBtn();
        ClearBerforeBtn();
        var slot = decCake != null ? decCake.GetSlot(slotName) : null;
        // Matches the number 0 alone: icon_color_0 ends in _0, but icon_color_10 does not.
        if (t.name.EndsWith("_0", StringComparison.Ordinal))
        {
            if (slot != null) slot.displayIndex = noneDisplay;
            ShowPageButtons();
            return;
        }
        var number = ChoiceNumber(t.name, prefix);
        if (number == null || slot == null) { ShowPageButtons(); return; }
        // Turns the icon number into a child index. With shift 1, icon_lipstick_3 gives child 2;
        // with shift 0, icon_color_3 gives child 3. An index outside the container is logged and
        // skipped.
        int k = number.Value - numberShift;
        var container = slot.DisplayContainer;
        if (k < 0 || k >= container.childCount)
        {
            Debug.LogWarning("Decoration icon without a picture on " + slotName + ": " + t.name);
            ShowPageButtons();
            return;
        }
        var child = container.GetChild(k);
        var sr = child.GetComponent<SpriteRenderer>();
        var holder = iconD != null ? iconD.GetComponent<SpriteRenderer>() : null;
        if (holder != null && sr != null) holder.sprite = sr.sprite;
        PlayAward(0f);
        atClick?.Invoke(k);
        // The slot switches display only when the flight reports completion, so the old look stays
        // until the new picture arrives. A fly delegate must therefore invoke its callback.
        fly(child, () =>
        {
            slot.displayIndex = k;
            landed(child);
            ShowPageButtons();
        });
    }

    /// <summary>
    /// Shift 0 and none display 0 go together: child 0 is the look restored by the none icon, so
    /// numbered icons map straight to their own child.
    /// </summary>
    public void OnChangeColor(Transform t) => ChangeSlot(t, "icon_color_", "color_0", 0, 0,
        (child, done) => ReplaceIcon(child, done, t, 1f, null),
        child => { var small = ParticleGroup("SmallPs"); if (small != null && small.childCount > 4) PlayParS(small.GetChild(4).gameObject, child.position); });

    public void OnChangeNailpolish(Transform t) => ChangeSlot(t, "icon_nailpolisher_", "nailpolisher_0", 0, 0,
        (child, done) => ReplaceIconFromLeft(child, done, t, 1f, null),
        child => PlayNamed("dec2", child.position));

    public void OnChangeEyeshadow(Transform t) => ChangeSlot(t, "icon_eyeshadow_", "eyeshadow_0", 0, 0,
        (child, done) => ReplaceIconFromRightUp(child, done, 1f, null),
        child => PlayRandomParS(child.gameObject));

    /// <summary>
    /// Here child 0 is a real choice, so icon numbers shift down by one and none is -1 instead of a
    /// child.
    /// </summary>
    public void OnChangeLipstick(Transform t) => ChangeSlot(t, "icon_lipstick_", "lipstick_1", 1, -1,
        (child, done) => ReplaceIconFromIcon(child, done, t, 1f, null),
        child => PlayNamed("dec3", child.position));

    public void OnChangePlate(Transform t) => ChangeSlot(t, "icon_plate_", "plate_1", 1, -1,
        (child, done) => ReplaceIconFromLeftDown(child, done, t, 1f, null),
        child =>
        {
            // Mirrors the landed picture onto the separate plate object, which StartEating later
            // shows in place of the slot.
            var plate = dec != null ? dec.Find("plate") : null;
            var sr = child.GetComponent<SpriteRenderer>();
            var plateSr = plate != null ? plate.GetComponent<SpriteRenderer>() : null;
            if (plateSr != null && sr != null) plateSr.sprite = sr.sprite;
            if (plate != null) plate.position = child.position;
            PlayRandomParS(1, child.position);
        },
        _ =>
        {
            // Runs at the tap, before the flight starts, and stops the effect after half a second.
            var par = iconD != null ? iconD.Find("platePar") : null;
            var ps = par != null ? par.GetComponent<ParticleSystem>() : null;
            if (ps == null) return;
            ps.Play();
            StartCoroutine(DelayCallBack(0.5f, () => ps.Stop()));
        });

    private void PlayNamed(string name, Vector3 at)
    {
        var p = ParticleGroup(name);
        if (p != null) PlayParS(p.gameObject, at);
    }

    /// <summary>The sticker page: each icon drops a new draggable sticker on the set (at most 50); the none icon removes them all.</summary>
    public void OnChangeOther(Transform t)
    {
        if (othersPrefab == null) othersPrefab = Resources.Load<GameObject>("Sticker");
        HideClickHand();
        ClearNextBtn();
        ClearBerforeBtn();
        if (ss == null) { ShowPageButtons(); return; }
        if (t.name.EndsWith("_0", StringComparison.Ordinal))
        {
            ShowPageButtons();
            // Counting down keeps the remaining indices valid whether or not a destroyed child
            // leaves the parent at once.
            for (int i = ss.transform.childCount - 1; i >= 0; i--) Engine.Object.Destroy(ss.transform.GetChild(i).gameObject);
            return;
        }
        var sprite = SpriteLoader.LoadSprite("Dec1/others/" + t.name.Replace("icon_", ""));
        if (sprite == null) Debug.LogWarning("Sticker without a picture: " + t.name);
        else if (othersPrefab != null && ss.transform.childCount < MaxStickers) AddSticker(t, sprite);
        ShowPageButtons();
    }

    private void AddSticker(Transform icon, Sprite sprite)
    {
        num++;
        var sticker = Engine.Object.Instantiate(othersPrefab!, ss!.transform);
        sticker.transform.position = icon.position;
        sticker.transform.rotation = Quaternion.identity;
        var sr = sticker.GetComponentInChildren<SpriteRenderer>();
        if (sr != null) sr.sprite = sprite;
        var zone = ss.GetComponent<BoxCollider2D>();
        var dragTool = sticker.GetComponent<SpriteDragTool>();
        if (dragTool != null) dragTool.dragZone = zone;
        sticker.transform.localScale = Vector3.one;
        var angle = Random.Shared.NextSingle() * MathF.PI * 2f;
        // The square root spreads landing points evenly over the disc; a plain random radius would
        // crowd them at the centre.
        var radius = MathF.Sqrt(Random.Shared.NextSingle());
        float x = MathF.Cos(angle) * radius * 0.6f, y = MathF.Sin(angle) * radius * 0.6f;
        // Stretches the 0.6 disc into a flat ellipse centred 0.5 below ss, reaching 1.2 sideways
        // and 0.3 up or down. The growing num gives each sticker its own depth, such as -0.0003
        // for the third, so overlapping ones do not share a z.
        var end = ss.transform.position + new Vector3(0f, -0.5f, 0f) + new Vector3(2f * x, 0.5f * y, -0.0001f * num);
        sticker.transform.TweenMove(end, 0.4f).OnComplete(() =>
        {
            PlayAward(0f);
            var stars = ParticleGroup("stars");
            if (stars != null && stars.childCount > 0) PlayParS(stars.GetChild(Random.Shared.Next(stars.childCount)).gameObject, sticker.transform.position);
            Shake(sticker.transform, null, 0.15f, 0.6f);
        });
    }

    /// <summary>Bound only in scene data: hides <paramref name="t"/> and offers the page buttons.</summary>
    public void NoneFun(Transform t)
    {
        if (bi >= 1) ShowBeforeBtn(BefBtnFun);
        t.gameObject.SetActive(false);
        ShowNextBtn(NexBtnFun);
    }
}
