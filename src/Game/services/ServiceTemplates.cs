using Engine;
using Game.Content;

/// <summary>Templates of the platform services: the ad loading covers and the share, photo menu and rate-us popups.</summary>
public static class ServiceTemplates
{
    /// <summary>Sort order of the ad loading covers: above the game, the blockers and the loading screen.</summary>
    public const int AdsLoadingSortingOrder = 5000;

    public static void Register()
    {
        foreach (var studio in new[] { AdsLoadingLayer.AdsLoadingStudio.Default, AdsLoadingLayer.AdsLoadingStudio.Brelmo })
        {
            var name = AdsLoadingLayer.TemplateName(studio);
            Templates.Register(name, () => AdsLoading(name, studio));
        }
        Templates.Register("SharePopUp", SharePopUpTemplate);
        Templates.Register("MenuPopup", MenuPopupTemplate);
        Templates.Register("RateUsPopUp", RateUsPopUpTemplate);
        Templates.Register("ReteUsSecondPopUp", () => StandalonePopupTemplates.BuildYesNo<ConfirmPopUpController>("ReteUsSecondPopUp", RateUsPopUp.FollowUpText, icons: false).gameObject);
    }

    // ---------------------------------------------------------------- building blocks
    internal static RectTransform Node(string name, Transform parent, Vector2 size, Vector2 pos = default)
    {
        var rt = GameObject.CreateUI(name, parent).rectTransform!;
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }

    internal static Text Label(Transform parent, string text, int size, Color color, Vector2 box, Vector2 pos = default)
    {
        var t = Node("Text", parent, box, pos).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = TextAnchor.MiddleCenter;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A picture button whose click calls <paramref name="method"/> on <paramref name="target"/> (scene binding).</summary>
    internal static Button ButtonTo(string name, Transform parent, string sprite, Vector2 pos, Vector2 size, Engine.Object target, string method)
    {
        var img = SceneKit.Image(name, parent, sprite, pos, size, Color.white);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddSceneListener(target, method);
        return b;
    }

    internal static RectTransform StretchRoot(string name)
    {
        var rt = GameObject.CreateUI(name).rectTransform!;
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        return rt;
    }

    // ---------------------------------------------------------------- templates
    private static GameObject AdsLoading(string name, AdsLoadingLayer.AdsLoadingStudio studio)
    {
        var root = Canvas.Create(name, AdsLoadingSortingOrder);
        root.AddComponent<AdsLoadingLayer>().studio = studio;
        var dim = SceneKit.Stretch("mask", root.transform).gameObject.AddComponent<Image>();
        dim.color = new Color(0f, 0f, 0f, 0.7f);
        dim.raycastTarget = true;
        var icon = studio == AdsLoadingLayer.AdsLoadingStudio.Brelmo ? "UI/ads_loading_bl" : "UI/ads_loading";
        SceneKit.Image("loading", root.transform, icon, new Vector2(0, 60), new Vector2(160, 160), Color.white).raycastTarget = false;
        Label(root.transform, "Loading...", 40, Color.white, new Vector2(600, 80), new Vector2(0, -80));
        return root;
    }

    private static GameObject SharePopUpTemplate()
    {
        var root = StretchRoot("SharePopUp");
        var popup = root.gameObject.AddComponent<SharePopUp>();
        var mask = SceneKit.Stretch("mask", root).gameObject.AddComponent<Image>();
        mask.color = new Color(0f, 0f, 0f, 0.6f);
        popup.mask = mask;
        var panel = SceneKit.Image("container", root, "UI/share_bg", Vector2.zero, new Vector2(660, 980), new Color(1f, 0.95f, 0.85f, 1f));
        var container = panel.rectTransform;
        popup.container = container;
        var holder = Node("photoHolder", container, new Vector2(768, 1136), new Vector2(0, 60));
        holder.localScale = new Vector3(0.6f, 0.6f, 1f);
        var frame = SceneKit.Image("photoIn", holder, "UI/share_frame", Vector2.zero, new Vector2(40, 40), Color.white);
        frame.raycastTarget = false;
        popup.photoIn = frame.rectTransform;
        var picRt = Node("pic", frame.transform, new Vector2(768, 1136));
        var pic = picRt.gameObject.AddComponent<RawImage>();
        pic.raycastTarget = false;
        picRt.gameObject.AddComponent<AspectRatioFitter>().aspectMode = AspectRatioFitter.AspectMode.HeightControlsWidth;
        popup.pic = pic;
        ButtonTo("BtnClose", container, "UI/btn_close", new Vector2(300, 460), new Vector2(90, 90), popup, nameof(SharePopUp.OnClickClose));
        float y = -410, step = 125, x0 = -250;
        ButtonTo("BtnDown", container, "UI/btn_save", new Vector2(x0, y), new Vector2(110, 110), popup, nameof(SharePopUp.OnClickDown));
        ButtonTo("BtnFB", container, "UI/btn_facebook", new Vector2(x0 + step, y), new Vector2(110, 110), popup, nameof(SharePopUp.OnClickFB));
        ButtonTo("BtnTwitter", container, "UI/btn_twitter", new Vector2(x0 + 2 * step, y), new Vector2(110, 110), popup, nameof(SharePopUp.OnClickTwitter));
        ButtonTo("BtnEmail", container, "UI/btn_email", new Vector2(x0 + 3 * step, y), new Vector2(110, 110), popup, nameof(SharePopUp.OnClickEmail));
        ButtonTo("BtnIns", container, "UI/btn_instagram", new Vector2(x0 + 4 * step, y), new Vector2(110, 110), popup, nameof(SharePopUp.OnClickIns));
        return root.gameObject;
    }

    private static GameObject MenuPopupTemplate()
    {
        var root = StretchRoot("MenuPopup");
        var popup = root.gameObject.AddComponent<MenuPopup>();
        var mask = SceneKit.Stretch("mask", root).gameObject.AddComponent<Image>();
        mask.color = new Color(0f, 0f, 0f, 0.5f);
        popup.mask = mask;
        var container = Node("container", root, new Vector2(700, 1000));
        popup.container = container;
        // The picture is a world sprite; the capture photographs it alone through its own camera.
        var bg = new GameObject("bg");
        bg.transform.SetParent(container, false);
        var sr = bg.AddComponent<SpriteRenderer>();
        sr.sprite = Resources.Load<Sprite>("UI/menu_picture");
        sr.sortingOrder = 100;
        popup.bg = bg;
        var camGo = new GameObject("CaptureCamera");
        camGo.transform.SetParent(root, false);
        var cam = camGo.AddComponent<Camera>();
        cam.cullingMask = 1 << LayerMask.NameToLayer(ScreenCaptureRect.CaptureLayerName);
        cam.clearFlags = CameraClearFlags.Depth;
        cam.enabled = false;
        var capture = bg.AddComponent<ScreenCaptureRect>();
        capture.renderCamera = cam;
        capture.captureSize = new Vector2(6f, 6f);
        popup.screenCaptureRect = capture;
        ButtonTo("BtnClose", container, "UI/btn_close", new Vector2(310, 460), new Vector2(90, 90), popup, nameof(MenuPopup.OnClickClose));
        float y = -420, step = 150, x0 = -225;
        ButtonTo("BtnDown", container, "UI/btn_download", new Vector2(x0, y), new Vector2(120, 120), popup, nameof(MenuPopup.OnClickDown));
        ButtonTo("BtnFB", container, "UI/btn_facebook", new Vector2(x0 + step, y), new Vector2(120, 120), popup, nameof(MenuPopup.OnClickFB));
        ButtonTo("BtnTwitter", container, "UI/btn_twitter", new Vector2(x0 + 2 * step, y), new Vector2(120, 120), popup, nameof(MenuPopup.OnClickTwitter));
        ButtonTo("BtnEmail", container, "UI/btn_email", new Vector2(x0 + 3 * step, y), new Vector2(120, 120), popup, nameof(MenuPopup.OnClickEmail));
        return root.gameObject;
    }

    private static GameObject RateUsPopUpTemplate()
    {
        var root = StretchRoot("RateUsPopUp");
        var popup = root.gameObject.AddComponent<RateUsPopUp>();
        var mask = SceneKit.Stretch("mask", root).gameObject.AddComponent<Image>();
        mask.color = new Color(0f, 0f, 0f, 0.5f);
        popup.mask = mask;
        popup.bg = SceneKit.Image("container", root, "UI/rate_bg", Vector2.zero, new Vector2(620, 560), new Color(1f, 0.93f, 0.96f, 1f));
        var container = popup.bg.rectTransform;
        popup.container = container;
        Label(container, "Do you like this game?", 40, new Color(0.4f, 0.2f, 0.35f, 1f), new Vector2(560, 80), new Vector2(0, 170));
        SceneKit.Image("stars", container, "UI/rate_stars", new Vector2(0, 50), new Vector2(420, 100), Color.white).raycastTarget = false;
        popup.rateButton = ButtonTo("btnRate", container, "UI/button_rate", new Vector2(-130, -140), new Vector2(220, 100), popup, nameof(RateUsPopUp.OnClickRateUs)).image;
        popup.notNowButton = ButtonTo("btnNotNow", container, "UI/button_not_now", new Vector2(130, -140), new Vector2(220, 100), popup, nameof(RateUsPopUp.OnClickWhy)).image;
        popup.closeButton = ButtonTo("btnClose", container, "UI/btn_close", new Vector2(280, 250), new Vector2(80, 80), popup, nameof(RateUsPopUp.Close)).image;
        return root.gameObject;
    }
}
