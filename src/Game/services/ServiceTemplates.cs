/*
 * Registers a factory under each template name and builds the object tree in code when that
 * factory runs. The popup builders work in the same order: root, controller component, mask,
 * container, then buttons that are bound to controller methods through nameof. Controller fields
 * such as mask and container are assigned by hand here, so a new field on a controller also needs
 * its assignment in the matching builder. The ad covers take their names from
 * AdsLoadingLayer.TemplateName, which ShowAdsBlock also uses to load them, so the two sides agree
 * on the key.
 */
using Engine;
using Game.Content;

/// <summary>Templates of the platform services: the ad loading covers and the share, photo menu and rate-us popups.</summary>
public static class ServiceTemplates
{
    /// <summary>Sort order of the ad loading covers: above the game, the blockers and the loading screen.</summary>
    public const int AdsLoadingSortingOrder = 5000;

    /// <summary>
    /// Called by ServicesContent.Register. It only stores factories; no object is created until a
    /// template is asked for by its name.
    /// </summary>
    public static void Register()
    {
        // A new studio must be added to this array as well as to the enum, otherwise ShowAdsBlock
        // finds no template for it and falls back to a bare object.
        foreach (var studio in new[] { AdsLoadingLayer.AdsLoadingStudio.Default, AdsLoadingLayer.AdsLoadingStudio.Brelmo })
        {
            // Declared inside the loop, so each stored lambda keeps its own name and studio
            // instead of sharing the last pair.
            var name = AdsLoadingLayer.TemplateName(studio);
            Templates.Register(name, () => AdsLoading(name, studio));
        }
        Templates.Register("SharePopUp", SharePopUpTemplate);
        Templates.Register("MenuPopup", MenuPopupTemplate);
        Templates.Register("RateUsPopUp", RateUsPopUpTemplate);
        // The key is spelled this way in both the registration and the built object; code that
        // opens the popup has to use the same spelling. It reuses the generic yes/no popup with
        // the follow-up text, so it has no builder here.
        Templates.Register("ReteUsSecondPopUp", () => StandalonePopupTemplates.BuildYesNo<ConfirmPopUpController>("ReteUsSecondPopUp", RateUsPopUp.FollowUpText, icons: false).gameObject);
    }

    // ---------------------------------------------------------------- templates
    private static GameObject AdsLoading(string name, AdsLoadingLayer.AdsLoadingStudio studio)
    {
        // The cover gets a canvas of its own because it must sort above everything else, while the
        // popups below start from a plain stretched root.
        var root = Canvas.Create(name, AdsLoadingSortingOrder);
        root.AddComponent<AdsLoadingLayer>().studio = studio;
        var dim = SceneKit.StretchImage("mask", root.transform, null, new Color(0f, 0f, 0f, 0.7f));
        // The mask takes the touches, so the game below can't be tapped while the ad is pending.
        dim.raycastTarget = true;
        // Only the icon differs between studios; an unlisted studio value gets the default one,
        // just as TemplateName gives it the default name.
        var icon = studio == AdsLoadingLayer.AdsLoadingStudio.Brelmo ? "UI/ads_loading_bl" : "UI/ads_loading";
        SceneKit.Image("loading", root.transform, icon, new Vector2(0, 60), new Vector2(160, 160), Color.white).raycastTarget = false;
        SceneKit.Label("Text", root.transform, "Loading...", new Vector2(0, -80), new Vector2(600, 80), 40, Color.white);
        return root;
    }

    /// <summary>
    /// Shows a picture in a frame with a row of share buttons. The picture itself is not set here:
    /// the builder hands the empty RawImage to the controller through popup.pic.
    /// </summary>
    private static GameObject SharePopUpTemplate()
    {
        var root = SceneKit.Stretch("SharePopUp", null);
        var popup = root.gameObject.AddComponent<SharePopUp>();
        var mask = SceneKit.StretchImage("mask", root, null, new Color(0f, 0f, 0f, 0.6f));
        popup.mask = mask;
        var panel = SceneKit.Image("container", root, "UI/share_bg", Vector2.zero, new Vector2(660, 980), new Color(1f, 0.95f, 0.85f, 1f));
        var container = panel.rectTransform;
        popup.container = container;
        var holder = SceneKit.Rect("photoHolder", container, new Vector2(0, 60), new Vector2(768, 1136));
        // Scales the 768 x 1136 photo area to 0.6, about 461 x 682, so that it fits inside the 660
        // x 980 panel while its children keep full-size coordinates.
        holder.localScale = new Vector3(0.6f, 0.6f, 1f);
        var frame = SceneKit.Image("photoIn", holder, "UI/share_frame", Vector2.zero, new Vector2(40, 40), Color.white);
        // The frame and the picture are decoration and let touches through.
        frame.raycastTarget = false;
        popup.photoIn = frame.rectTransform;
        var picRt = SceneKit.Rect("pic", frame.transform, Vector2.zero, new Vector2(768, 1136));
        var pic = picRt.gameObject.AddComponent<RawImage>();
        pic.raycastTarget = false;
        // The height stays as set and the width is derived from it, so a picture of another shape
        // keeps its proportions once the fitter's ratio is set.
        picRt.gameObject.AddComponent<AspectRatioFitter>().aspectMode = AspectRatioFitter.AspectMode.HeightControlsWidth;
        popup.pic = pic;
        SceneKit.ImageButton("BtnClose", container, "UI/btn_close", new Vector2(300, 460), new Vector2(90, 90), popup, nameof(SharePopUp.OnClickClose), Color.white);
        // Five buttons, 125 apart and 110 wide, leave gaps of 15. Their x positions run -250,
        // -125, 0, 125, 250, which centres the row; adding a button means changing x0 or step too.
        float y = -410, step = 125, x0 = -250;
        SceneKit.ImageButton("BtnDown", container, "UI/btn_save", new Vector2(x0, y), new Vector2(110, 110), popup, nameof(SharePopUp.OnClickDown), Color.white);
        SceneKit.ImageButton("BtnFB", container, "UI/btn_facebook", new Vector2(x0 + step, y), new Vector2(110, 110), popup, nameof(SharePopUp.OnClickFB), Color.white);
        SceneKit.ImageButton("BtnTwitter", container, "UI/btn_twitter", new Vector2(x0 + 2 * step, y), new Vector2(110, 110), popup, nameof(SharePopUp.OnClickTwitter), Color.white);
        SceneKit.ImageButton("BtnEmail", container, "UI/btn_email", new Vector2(x0 + 3 * step, y), new Vector2(110, 110), popup, nameof(SharePopUp.OnClickEmail), Color.white);
        SceneKit.ImageButton("BtnIns", container, "UI/btn_instagram", new Vector2(x0 + 4 * step, y), new Vector2(110, 110), popup, nameof(SharePopUp.OnClickIns), Color.white);
        return root.gameObject;
    }

    /// <summary>
    /// Shows a picture that can be captured without the rest of the popup. The picture is a sprite
    /// with its own camera and ScreenCaptureRect, while the buttons are ordinary UI in the same
    /// container.
    /// </summary>
    private static GameObject MenuPopupTemplate()
    {
        var root = SceneKit.Stretch("MenuPopup", null);
        var popup = root.gameObject.AddComponent<MenuPopup>();
        var mask = SceneKit.StretchImage("mask", root, null, new Color(0f, 0f, 0f, 0.5f));
        popup.mask = mask;
        var container = SceneKit.Rect("container", root, Vector2.zero, new Vector2(700, 1000));
        popup.container = container;
        // The picture is a world sprite; the capture photographs it alone through its own camera.
        var bg = SceneKit.WorldSprite("bg", container, "UI/menu_picture", Vector3.zero, order: 100).gameObject;
        popup.bg = bg;
        var camGo = new GameObject("CaptureCamera");
        camGo.transform.SetParent(root, false);
        var cam = camGo.AddComponent<Camera>();
        // Turns the layer index into a one-bit mask, so the camera draws that layer alone; index
        // 8, for example, would give 256. The picture is in the shot only while it is on this
        // layer.
        cam.cullingMask = 1 << LayerMask.NameToLayer(ScreenCaptureRect.CaptureLayerName);
        cam.clearFlags = CameraClearFlags.Depth;
        // Kept off so that it doesn't draw to the screen every frame; the capture component holds
        // the reference and uses it when needed.
        cam.enabled = false;
        // Sits on the picture's own object, and needs both its camera and its size before the
        // popup can capture anything.
        var capture = bg.AddComponent<ScreenCaptureRect>();
        capture.renderCamera = cam;
        capture.captureSize = new Vector2(6f, 6f);
        popup.screenCaptureRect = capture;
        SceneKit.ImageButton("BtnClose", container, "UI/btn_close", new Vector2(310, 460), new Vector2(90, 90), popup, nameof(MenuPopup.OnClickClose), Color.white);
        // Four buttons, 150 apart and 120 wide, at -225, -75, 75 and 225: centred, with gaps of
        // 30.
        float y = -420, step = 150, x0 = -225;
        SceneKit.ImageButton("BtnDown", container, "UI/btn_download", new Vector2(x0, y), new Vector2(120, 120), popup, nameof(MenuPopup.OnClickDown), Color.white);
        SceneKit.ImageButton("BtnFB", container, "UI/btn_facebook", new Vector2(x0 + step, y), new Vector2(120, 120), popup, nameof(MenuPopup.OnClickFB), Color.white);
        SceneKit.ImageButton("BtnTwitter", container, "UI/btn_twitter", new Vector2(x0 + 2 * step, y), new Vector2(120, 120), popup, nameof(MenuPopup.OnClickTwitter), Color.white);
        SceneKit.ImageButton("BtnEmail", container, "UI/btn_email", new Vector2(x0 + 3 * step, y), new Vector2(120, 120), popup, nameof(MenuPopup.OnClickEmail), Color.white);
        return root.gameObject;
    }

    /// <summary>
    /// Asks whether the player likes the game. The controller receives the images of the three
    /// buttons as well as the panel, so it can change how they look.
    /// </summary>
    private static GameObject RateUsPopUpTemplate()
    {
        var root = SceneKit.Stretch("RateUsPopUp", null);
        var popup = root.gameObject.AddComponent<RateUsPopUp>();
        var mask = SceneKit.StretchImage("mask", root, null, new Color(0f, 0f, 0f, 0.5f));
        popup.mask = mask;
        // The panel image serves twice: as popup.bg and, through its rectTransform, as the
        // container that holds everything else.
        popup.bg = SceneKit.Image("container", root, "UI/rate_bg", Vector2.zero, new Vector2(620, 560), new Color(1f, 0.93f, 0.96f, 1f));
        var container = popup.bg.rectTransform;
        popup.container = container;
        SceneKit.Label("Text", container, "Do you like this game?", new Vector2(0, 170), new Vector2(560, 80), 40, new Color(0.4f, 0.2f, 0.35f, 1f));
        SceneKit.Image("stars", container, "UI/rate_stars", new Vector2(0, 50), new Vector2(420, 100), Color.white).raycastTarget = false;
        // ImageButton returns the button, but the controller field wants its image, hence the
        // trailing .image here and on the next two.
        popup.rateButton = SceneKit.ImageButton("btnRate", container, "UI/button_rate", new Vector2(-130, -140), new Vector2(220, 100), popup, nameof(RateUsPopUp.OnClickRateUs), Color.white).image;
        // This button runs OnClickWhy, not Close; only the corner button closes directly.
        popup.notNowButton = SceneKit.ImageButton("btnNotNow", container, "UI/button_not_now", new Vector2(130, -140), new Vector2(220, 100), popup, nameof(RateUsPopUp.OnClickWhy), Color.white).image;
        // Centred at 280, 250 with a half size of 40, it reaches 320 x 290 and so overhangs the
        // 620 x 560 panel's corner by 10.
        popup.closeButton = SceneKit.ImageButton("btnClose", container, "UI/btn_close", new Vector2(280, 250), new Vector2(80, 80), popup, nameof(RateUsPopUp.Close), Color.white).image;
        return root.gameObject;
    }
}
