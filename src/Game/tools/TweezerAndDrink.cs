/*
 * Holds the visuals and state of two kinds of step: picking items with tweezers and emptying a
 * drink. TweezerLogic shows one picked sprite, while TweezerPlate slides in, files sprites into
 * free image slots and slides out; neither calls the other. TapTODrink has two separate ways to
 * drink, both advanced in Update: OnCupTop opens the finger way, which lowers moveTarget until
 * Empty ends it, and the straw handlers from SetDrinkTool switch a frame counter on and off until
 * ResetUI offers the drink again.
 */
using Engine;

/// <summary>Tweezers that show the item they picked as a picture between their tips.</summary>
public class TweezerLogic : Behaviour
{
    public Image? tweezerItemImage;

    protected override void Awake() => ClearItem();

    public void ClearItem()
    {
        if (tweezerItemImage == null) return;
        tweezerItemImage.sprite = null;
        // An Image without a sprite draws a plain rectangle, so the colour must go clear as well.
        tweezerItemImage.color = Color.clear;
    }

    public void AddItem(Sprite? spr)
    {
        if (tweezerItemImage == null) return;
        tweezerItemImage.gameObject.SetActive(true);
        tweezerItemImage.sprite = spr;
        // Takes its size from the sprite, so it has to come after the assignment above.
        tweezerItemImage.SetNativeSize();
        tweezerItemImage.color = Color.white;
    }

    public void AddItem(Sprite? spr, float scale, bool animation)
    {
        AddItem(spr);
        if (tweezerItemImage == null) return;
        var t = tweezerItemImage.transform;
        // A factor on the picture's current local scale, not an absolute size: at scale 2, a
        // factor of 0.5 ends at 1.
        var end = t.localScale * scale;
        if (animation) t.TweenScale(end, 0.5f);
        else t.localScale = end;
    }

    public void AddItem(SpriteRenderer render)
    {
        // The shared material is read because asking a renderer for its own material would create
        // a copy.
        TakeLooks(render.transform, render.sharedMaterial);
        AddItem(render.sprite);
    }

    /// <summary>
    /// Takes the sprite alone; the picture keeps the rotation and material it already has.
    /// </summary>
    public void AddItem(SpriteRenderer render, float scale) => AddItem(render.sprite, scale, true);

    public void AddItem(Image img)
    {
        TakeLooks(img.transform, img.material);
        AddItem(img.sprite);
    }

    public void AddItem(Image img, float scale)
    {
        TakeLooks(img.transform, img.material);
        AddItem(img.sprite, scale, true);
    }

    private void TakeLooks(Transform from, Material? material)
    {
        if (tweezerItemImage == null) return;
        // World rotation, so the picture appears turned just as the item was, however the tweezers
        // are held.
        tweezerItemImage.transform.rotation = from.rotation;
        tweezerItemImage.material = material;
    }
}

/// <summary>A tray that slides in from the side, takes picked items with a little hop and spin, and slides out again.</summary>
public class TweezerPlate : Behaviour
{
    public RectTransform? _rectTransform;
    /// <summary>
    /// Anchored x of the tray when hidden; endPosX is the x where it rests when shown.
    /// </summary>
    public int startPosX = 190;
    public int endPosX = -180;

    protected override void Start()
    {
        _rectTransform = transform as RectTransform;
        gameObject.SetActive(false);
    }

    public void Show(Action? callback)
    {
        AudioManager.Instance.PlaySoundEffect("UI/tray_in", 1, 0);
        gameObject.SetActive(true);
        var rt = _rectTransform ??= transform as RectTransform;
        if (rt == null) { callback?.Invoke(); return; }
        // Ends a slide still under way, so that Show and Hide do not both drive the same anchored
        // x.
        rt.KillTweens();
        rt.TweenAnchorPosX(endPosX, 0.5f).SetEase(Ease.OutBack).OnComplete(() => callback?.Invoke());
    }

    public void Hide(Action? callback)
    {
        AudioManager.Instance.PlaySoundEffect("UI/tray_out", 1, 0);
        var rt = _rectTransform ??= transform as RectTransform;
        if (rt == null) { callback?.Invoke(); gameObject.SetActive(false); return; }
        rt.KillTweens();
        rt.TweenAnchorPosX(startPosX, 0.5f).SetEase(Ease.InBack).OnComplete(() =>
        {
            // The callback runs while the tray is still active. The tray is switched off right
            // after it, even if the callback has called Show.
            callback?.Invoke();
            gameObject.SetActive(false);
        });
    }

    public void AddToPlateAndHide(RectTransform item, Action? callback)
    {
        // Keeps the world position, so the item glides from where it is seen to its anchor on the
        // tray. Hide starts only on arrival and passes the callback on.
        item.SetParent(transform, true);
        item.TweenAnchorPos(Vector2.zero, 0.5f).OnComplete(() => Hide(callback));
    }

    public void AddImageToPlate(Image img) => AddSpriteToPlate(img.transform.position, img.sprite);

    public void AddSpriteRendererToPlate(SpriteRenderer render) => AddSpriteToPlate(render.transform.position, render.sprite);

    public void AddSpriteToPlate(Vector3 position, Sprite? spr)
    {
        // A null sprite marks a slot as free. Only active images are searched, and with no free
        // one the item is dropped silently.
        var slot = GetComponentsInChildren<Image>().FirstOrDefault(i => i.sprite == null);
        if (slot == null) return;
        slot.sprite = spr;
        slot.color = Color.white;
        // Starts at the item's world position; the jump below then brings it to a random spot near
        // the slot's anchor, so items do not stack exactly.
        slot.transform.position = position;
        slot.SetNativeSize();
        var end = new Vector2(MathUtil.RandomRange(-30, 30), MathUtil.RandomRange(-10, 20));
        slot.rectTransform.TweenAnchorJump(end, 30, 1, 0.5f);
        // A full turn ends at the angle it began with, so it needs the mode that does not shorten
        // the rotation to nothing.
        slot.transform.TweenLocalRotate(new Vector3(0, 0, 360), 0.5f, RotateMode.FastBeyond360).SetRelative();
    }

    public void ClearAllSprite()
    {
        // Covers inactive images too; nulling the sprite is what makes a slot free again for
        // AddSpriteToPlate.
        foreach (var i in GetComponentsInChildren<Image>(true))
        {
            i.color = Color.clear;
            i.sprite = null;
        }
    }
}

/// <summary>
/// A drink step: holding the finger on the drink lowers its surface with bubbles, a sipping sound and a stream, until it
/// is empty and a drink-again button pops up; holding the straw button drinks by time.
/// </summary>
public class TapTODrink : Behaviour
{
    public GameObject? handClickTip;
    public ParticleSystem? ps;
    public ParticleSystem? fullPs;
    public float speed;
    public Vector3 startpos;
    public Transform? zoneTarget;
    public Transform? moveTarget;
    public float factor = 1f;
    public float partDownRate = 20f;
    public Transform? DrinkAgain;
    public ParticleSystem? settings;
    public ParticleSystem? tapBubble;
    public bool isover;
    public AudioSource? drinksound;
    public DisplaySpriteFrames? drinkTool;
    public float drinknum;
    public bool isdrinking;
    public ParticleSystem? donePart;
    public RaycastHit2D hit;
    public int mask;
    /// <summary>
    /// True from OnCupTop until the button is released or the drink is empty; finger drinking runs
    /// only in between.
    /// </summary>
    public bool inZone;

    /// <summary>Level of the surface (local y) at which the drink counts as empty, and where it then rests.</summary>
    public const float EmptyAt = -3.6f, EmptyRest = -4f;

    protected override void Awake() => settings = ps;

    public void ShowUI()
    {
        AudioManager.Instance.PlaySoundEffect("vocal/taptodrink", 1, 0);
        PopDrinkTool();
    }

    private void PopDrinkTool()
    {
        if (drinkTool == null) return;
        drinkTool.gameObject.SetActive(true);
        var t = drinkTool.transform;
        // Grows to scale 70, then swings between 70 and 80 without end until the tweens are
        // killed.
        t.TweenScale(Vector3.one * 70, 1f).OnComplete(() =>
            t.TweenScale(Vector3.one * 80, 1f).SetLoops(-1, LoopType.Yoyo));
    }

    /// <summary>
    /// Call it once: each call adds both listeners again, and a press would then run StrawDown
    /// twice.
    /// </summary>
    public void SetDrinkTool()
    {
        var touch = GetComponent<UITouchScale>();
        if (touch == null) return;
        touch.onTouchDown.AddListener(StrawDown);
        touch.onTouchUp.AddListener(StrawUp);
    }

    private void StrawDown()
    {
        if (drinkTool != null && drinkTool.gameObject.activeSelf)
        {
            var tool = drinkTool;
            // Stops the endless pulse first, as it would work against the shrink.
            tool.transform.KillTweens();
            tool.transform.TweenScale(Vector3.zero, 0.5f).OnComplete(() =>
            {
                tool.gameObject.SetActive(false);
                tool.transform.localScale = Vector3.zero;
            });
        }
        if (ps != null) ps.transform.position = PointerWorld();
        fullPs?.Play();
        ps?.Play();
        isdrinking = true;
        if (moveTarget != null)
        {
            moveTarget.KillTweens();
            // Back to full scale before the new swing, since the last one may have been cut off
            // midway.
            moveTarget.localScale = Vector3.one;
            moveTarget.TweenScaleY(1.1f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        }
        drinksound?.Play();
    }

    private void StrawUp()
    {
        ps?.Stop();
        fullPs?.Stop();
        // Pauses the straw way only: drinknum is kept, so the next press carries on from there.
        isdrinking = false;
        moveTarget?.KillTweens();
        drinksound?.Stop();
    }

    public void OnCupTop()
    {
        inZone = true;
        if (handClickTip != null) handClickTip.SetActive(false);
    }

    protected override void Update()
    {
        if (isdrinking)
        {
            // Counts frames, not seconds: at 0.02 a frame, passing 4 takes about 200 frames, some
            // 3.3 seconds at 60 frames a second.
            drinknum += 0.02f;
            if (drinknum > 4)
            {
                drinknum = 0;
                donePart?.Play();
                AudioManager.Instance.PlaySoundEffect("UI/drinkwater2", 1, 0);
                isdrinking = false;
                moveTarget?.KillTweens(true);
                drinksound?.Stop();
                ps?.Stop();
                fullPs?.Stop();
                ResetUI();
            }
        }
        if (Input.GetMouseButton(0) && inZone && moveTarget != null)
        {
            if (moveTarget.localPosition.y > EmptyAt) Sip();
            else Empty();
        }
        if (Input.GetMouseButtonUp(0)) inZone = false;
    }

    private void Sip()
    {
        if (tapBubble != null && !tapBubble.isPlaying)
        {
            tapBubble.transform.position = PointerWorld();
            tapBubble.Play();
        }
        var p = moveTarget!.localPosition;
        // With factor 1, a surface that starts at y 0 needs about 180 frames of holding to reach
        // EmptyAt.
        moveTarget.localPosition = new Vector3(p.x, p.y - factor * 0.02f, 0);
        partDownRate -= speed * 0.2f;
        // The stream weakens as the drink sinks, and is left alone once its speed is down to 0.1
        // or less.
        if (ps != null && ps.startSpeed.constant > 0.1f) ps.startSpeed = partDownRate;
        if (drinksound != null && !drinksound.isPlaying) drinksound.Play();
    }

    private void Empty()
    {
        // Closes the zone so that a finger still held does not run this again in the next frame.
        inZone = false;
        var p = moveTarget!.localPosition;
        moveTarget.localPosition = new Vector3(p.x, EmptyRest, 0);
        partDownRate = 20;
        if (DrinkAgain == null || DrinkAgain.childCount == 0) return;
        var frames = DrinkAgain.GetChild(0).GetComponent<DisplaySpriteFrames>();
        if (frames != null) frames.displayIndex = 1;
        // A scale of 0.1 or more means that the button has already popped up.
        if (DrinkAgain.localScale.x >= 0.1f) return;
        if (!isover)
        {
            isover = true;
            ps?.Stop();
            fullPs?.Stop();
            drinksound?.Stop();
            AudioManager.Instance.PlaySoundEffect("sd/drinkwater2", 1, 0.1f);
        }
        var again = DrinkAgain;
        var s = Tweens.Sequence();
        s.Append(again.TweenScale(Vector3.one * 1.2f, 0.3f));
        s.Append(again.TweenScale(Vector3.one, 0.15f));
        s.OnComplete(() =>
        {
            var b = again.GetComponent<Button>();
            // The button becomes usable only after the 0.45 second pop, and then the whole drink
            // step goes inactive.
            if (b != null) b.interactable = true;
            isover = false;
            gameObject.SetActive(false);
        });
    }

    public void ResetUI()
    {
        AudioManager.Instance.PlaySoundEffect("vocal/drinkagain", 1, 0);
        if (drinkTool != null)
        {
            drinkTool.gameObject.SetActive(true);
            // PopDrinkTool tweens from the current scale, so zero here makes the tool grow from
            // nothing.
            drinkTool.transform.localScale = Vector3.zero;
        }
        // Told to the level view when it has a handler; a view without one is not an error.
        var page = GamePageManager.gamePageInstance;
        var view = page != null ? page.baseGameViewController : null;
        // The handler is found by this string, so renaming it on the view would end the call
        // without an error.
        if (view != null) view.SendMessage("DrinkCallBack", SendMessageOptions.DontRequireReceiver);
        if (drinkTool != null) drinkTool.displayIndex = 1;
        PopDrinkTool();
    }

    private static Vector3 PointerWorld()
    {
        var cam = Camera.main;
        var m = Input.mousePosition;
        var w = cam != null ? cam.ScreenToWorldPoint(new Vector3(m.x, m.y, 0)) : Vector3.zero;
        // Depth is forced to 0, so effects placed here lie on the z 0 plane; without a main camera
        // the result is the origin.
        return new Vector3(w.x, w.y, 0);
    }
}
