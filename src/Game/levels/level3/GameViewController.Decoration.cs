using Bone2D;
using Engine;

namespace Level3;

// Decoration: seven pages of the HUD's bottom bar; six change one slot of the cake's armature, the seventh places
// stickers. Next after the last page starts the eat scene.
public partial class GameViewController
{
    /// <summary>Stickers that "Ss" holds at most.</summary>
    public const int MaxStickers = 50;

    /// <summary>The page shown when Next leads to the eat scene.</summary>
    public const int EatPage = 7;

    private static BaseGameUIController? Hud
        => LevelPageManager.Instance != null ? LevelPageManager.Instance.uiController : null;

    public override void StartDec()
    {
        dec!.gameObject.SetActive(true);
        curAward = 0;
        bi = 0;
        var box = dec.GetComponent<BoxCollider2D>();
        if (box != null) box.enabled = true;
        ObsDomoveInAndWait(dec, () =>
        {
            ShowPage(0);
            PlayVo("createyourowndesign", 0f);
        }, 0.2f);
    }

    /// <summary>Shows page <paramref name="page"/>; once it is in, the tap hand rests on its first choice until a pick.</summary>
    private void ShowPage(int page)
    {
        var hud = Hud;
        if (hud == null) return;
        hud.ShowBottomSecondBar(page);
        HideClickHand();
        ShowIconHint();
    }

    /// <summary>A pick has started: the page's hint has done its work.</summary>
    private void PickStarted()
    {
        HideClickHand();
        ClearIdleHint();
        ClearNextBtn();
        ClearBerforeBtn();
    }

    /// <summary>The voice of page <paramref name="page"/>; <paramref name="back"/> when reached by Before.</summary>
    private void PlayPageVoice(int page, bool back)
    {
        switch (page)
        {
            case 0:
                if (back) PlayOldVo("34", 0f);
                else PlayVo("createyourowndesign", 0f);
                break;
            case 1: PlayVo("dec7", 0f); break;
            case 2: PlayVo("dec8", 0f); break;
            case 3: PlayVo("dec9", 0f); break;
            case 4: PlayVo("dec10", 0f); break;
            case 5: PlayVo("dec5", 0f); break;
            case 6: PlayVo("dec6", 0f); break;
        }
    }

    public void NexBtnFun()
    {
        ClearBerforeBtn();
        ClearNextBtn();
        bi++;
        curAward = 2 * bi;
        AudioManager.Instance.StopAll(false);
        PlayPageVoice(bi, back: false);
        if (bi % 2 == 1) PlayDecParticleByID(0, Vector3.zero);
        if (bi != EatPage) ShowPage(bi);
        else StartEating();
    }

    public void BefBtnFun()
    {
        ClearBerforeBtn();
        ClearNextBtn();
        bi--;
        AudioManager.Instance.StopAll(false);
        curAward = 2 * bi;
        PlayPageVoice(bi, back: true);
        ShowPage(bi);
    }

    /// <summary>Offers Before (from page 2 on), hides <paramref name="t"/> and offers Next (scene data may bind it).</summary>
    public void NoneFun(Transform t)
    {
        if (bi >= 2) ShowBeforeBtn(BefBtnFun);
        t.gameObject.SetActive(false);
        ShowNextBtn(NexBtnFun);
    }

    private void ShowButtons(bool before)
    {
        ShowNextBtn(NexBtnFun);
        if (before) ShowBeforeBtn(BefBtnFun);
    }

    /// <summary>The choice number of icon <paramref name="t"/>: its name without <paramref name="prefix"/>; -1 when it is not one.</summary>
    internal static int IconNumber(Transform t, string prefix) => IconNumber(t.name, prefix) ?? -1;

    /// <summary>
    /// A pick on an armature page: "_0" sets the slot's clearing index; another icon flies the picture of its choice
    /// onto the cake and, once it has landed, shows that choice.
    /// </summary>
    private void PickSlot(Transform t, string prefix, string slotName, bool oneBased, int clearIndex, bool before,
        Action<Transform, Action> flyIn, Action<Transform, Slot, int> landed)
    {
        PickStarted();
        var slot = decCake.GetSlot(slotName);
        if (slot == null) return;
        if (t.name.EndsWith("_0", StringComparison.Ordinal))
        {
            slot.displayIndex = clearIndex;
            ShowButtons(before);
            return;
        }
        int n = IconNumber(t, prefix);
        int k = oneBased ? n - 1 : n;
        var displays = slot.DisplayContainer;
        if (n < 0 || k < 0 || k >= displays.childCount) return;
        var target = displays.GetChild(k);
        var picture = target.GetComponent<SpriteRenderer>();
        var fly = iconD != null ? iconD.GetComponent<SpriteRenderer>() : null;
        if (fly != null && picture != null) fly.sprite = picture.sprite;
        PlayAward(0f);
        flyIn(target, () =>
        {
            landed(target, slot, k);
            ShowButtons(before);
        });
    }

    private Transform Stars(int i) => Particle("stars").GetChild(i);

    /// <summary>Sets the index, then a star burst at the choice (the stars in turn).</summary>
    private void LandWithStar(Transform target, Slot slot, int k)
    {
        slot.displayIndex = k;
        PlayParS(Stars(decNum % 4 + 1), target);
        decNum++;
    }

    public void OnChangeColor(Transform t)
        => PickSlot(t, "icon_color_", "color_0", oneBased: false, clearIndex: 0, before: false,
            (target, cb) => ReplaceIcon(target, cb, t, 1f, null),
            (target, slot, k) =>
            {
                slot.displayIndex = k;
                PlayParS(Particle("bigPar5"), target);
            });

    public void OnChangeCream(Transform t)
        => PickSlot(t, "icon_cream_", "cream_1", oneBased: true, clearIndex: -1, before: true,
            (target, cb) => ReplaceIconFromUp(target, cb, 1f, null),
            (target, slot, k) =>
            {
                PlayParS(Particle("creamPar"));
                slot.displayIndex = k;
            });

    public void OnChangeBrush(Transform t)
        => PickSlot(t, "icon_brush_", "brush_1", oneBased: true, clearIndex: 15, before: true,
            (target, cb) => ReplaceIconFromRight(target, cb, 1f, null), LandWithStar);

    public void OnChangeEyeshadow(Transform t)
        => PickSlot(t, "icon_eyeshadow_", "eyeshadow_0", oneBased: false, clearIndex: 16, before: true,
            (target, cb) => ReplaceIconFromLeft(target, cb, t, 1f, null), LandWithStar);

    public void OnChangeLipstick(Transform t)
        => PickSlot(t, "icon_lipstick_", "lipstick_1", oneBased: true, clearIndex: 15, before: true,
            (target, cb) => ReplaceIconFromUp(target, cb, 1f, null),
            (target, slot, k) =>
            {
                slot.displayIndex = k;
                PlayParS(Particle("clickSmallPar").GetChild(1), target);
            });

    public void OnChangePlate(Transform t)
        => PickSlot(t, "icon_plate_", "plate_1", oneBased: true, clearIndex: -1, before: true,
            (target, cb) =>
            {
                var platePar = iconD != null ? iconD.Find("platePar") : null;
                if (platePar != null)
                {
                    PlayParS(platePar);
                    After(0.5f, () => platePar.GetComponent<ParticleSystem>()?.Stop());
                }
                ReplaceIconFromLeftDown(target, cb, t, 1f, null);
            },
            (target, slot, k) =>
            {
                slot.displayIndex = k;
                var plate = Child(dec!, "plate");
                var sr = plate.GetComponent<SpriteRenderer>();
                var picture = target.GetComponent<SpriteRenderer>();
                if (sr != null && picture != null) sr.sprite = picture.sprite;
                plate.position = target.position;
                PlayRandomParS(2, target.position);
            });

    /// <summary>A sticker icon: a new sticker flies onto the cake (at most <see cref="MaxStickers"/>); "_0" removes them all.</summary>
    public void OnChangeOther(Transform t)
    {
        if (sticker == null) sticker = Resources.Load<GameObject>(Game.Content.Stickers.TemplateName);
        PickStarted();
        if (t.name.EndsWith("_0", StringComparison.Ordinal))
        {
            ShowButtons(before: true);
            for (int i = ss.childCount - 1; i >= 0; i--) Destroy(ss.GetChild(i).gameObject);
            return;
        }
        if (sticker != null && ss.childCount < MaxStickers)
        {
            num++;
            var go = Instantiate(sticker, ss);
            var st = go.transform;
            st.position = t.position;
            st.rotation = Quaternion.identity;
            var sr = go.GetComponent<SpriteRenderer>();
            if (sr != null) sr.sprite = SpriteLoader.LoadSprite(Game.Content.Stickers.PicturePath(t.name.Replace("icon_", "")));
            var drag = go.GetComponent<SpriteDragTool>();
            if (drag != null) drag.dragZone = ss.GetComponent<BoxCollider2D>();
            st.localScale = Vector3.one;
            var disc = InsideUnitCircle() * 0.6f;
            var end = ss.position + new Vector3(1.5f, -1.5f, 0f) + new Vector3(2f * disc.x, 0.5f * disc.y, -0.0001f * num);
            st.TweenMove(end, 0.4f).OnComplete(() =>
            {
                PlayAward(0f);
                PlayParS(Stars(decNum % 4 + 1), st);
                decNum++;
                Shake(st, null, 0.15f, 0.6f);
            });
        }
        ShowButtons(before: true);
    }

    private static Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var v = new Vector2(Random.Shared.NextSingle() * 2f - 1f, Random.Shared.NextSingle() * 2f - 1f);
            if (v.x * v.x + v.y * v.y <= 1f) return v;
        }
    }

    /// <summary>After the last page: the mask, an ad, the bar out, and the base's eat scene with the decorated cake.</summary>
    private void StartEating()
    {
        var hud = FindObjectOfType<BaseGameUIController>();
        var mask = hud != null ? hud.transform.Find("EatMask") : null;
        if (mask != null) mask.gameObject.SetActive(true);
        AddADS();
        Hud?.HideBottomSecondBar(false);
        AudioManager.Instance.PlaySoundEffect("vocal/star1", 1f, 0f);
        PlayRandomParS(Vector3.zero);
        var plate = Child(dec!, "plate");
        var plateSlot = decCake.GetSlot("plate_1");
        if (plateSlot != null && plateSlot.displayIndex >= 0)
        {
            plate.gameObject.SetActive(true);
            plate.SetParent(container, true);
        }
        StartCoroutine(EatingScence(() =>
        {
            PlayMagic();
            foreach (var d in dec!.GetComponentsInChildren<SpriteDrag>(true)) d.enabled = false;
            dec.gameObject.SetActive(false);
            var p = plate.position;
            plate.position = new Vector3(p.x, p.y, 0.001f);
            PlayVo("tap_to_eat", 0f);
        }));
    }
}
