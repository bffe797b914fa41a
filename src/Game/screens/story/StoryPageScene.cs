/*
 * Builds the story page's object tree in code and wires it to its manager. Build makes the camera,
 * backdrop and canvas, then the slideshow, the HUD and the page manager, and finally hands the
 * manager its skip image, HUD, slideshow and music. Many object names here are lookup keys:
 * StoryUIController and SummaryDisplayUI find their children by path in Awake, so a rename or a
 * move in the tree must be matched there. The slideshow is left inactive until the manager
 * switches it on.
 */
using Engine;
using Game.Content;

namespace Game.Screens;

/// <summary>The story scene: a picture strip with typed captions and a skip button. No scene change opens it.</summary>
internal static class StoryPageScene
{
    public const string Name = "StoryPage";

    /// <summary>
    /// The order ties text, voice and picture together: caption i is spoken by "story/story_" plus
    /// i + 1 and shown with picture i + 1. Picture 0 is on view before the first caption, so four
    /// captions need five pictures, picture0 to picture4.
    /// </summary>
    internal static readonly string[] Captions =
    {
        "Once upon a time, a little baker loved sweets and bright colours.",
        "One day she had an idea: make-up made of candy and cake!",
        "She mixed, baked and decorated, one step at a time.",
        "Now it is your turn. Let's make something yummy together!",
    };

    /// <summary>
    /// Shared by the window, the strip and each picture, because the slideshow moves the strip by
    /// the width of its first picture; equal sizes make one move fill the window exactly.
    /// </summary>
    private const float PictureSize = 560f;

    public static void Build()
    {
        var cam = SceneKit.MainCamera(new Color(1f, 0.9f, 0.95f));
        SceneKit.WorldSprite("bg", null, "story/story_background", new Vector3(0f, 0f, 10f), Screen.ReferenceWidth, Screen.ReferenceHeight, -10);
        var canvas = SceneKit.Canvas(cam).transform;

        var display = BuildSlideshow(canvas);

        var ui = SceneKit.Rect("StoryUI", canvas, Vector2.zero, new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight)).gameObject;
        var hand = SceneKit.Image("HandUITip", ui.transform, "story/hand_tip", Vector2.zero, new Vector2(90f, 90f));
        hand.raycastTarget = false;
        hand.gameObject.SetActive(false);
        var tap = SceneKit.Image("HandClickTip", ui.transform, "story/hand_tap", Vector2.zero, new Vector2(90f, 90f));
        tap.raycastTarget = false;
        tap.gameObject.SetActive(false);
        var corner = SceneKit.Anchored("Right_Top_Anchor", ui.transform, new Vector2(1f, 1f), Vector2.zero, Vector2.zero);
        var hudSkip = SceneKit.Image("btnSkip", corner, "story/btn_skip_hud", new Vector2(-70f, -70f), new Vector2(100f, 100f));
        // Starts invisible and untouchable; StoryUIController.ShowSkipBtn scales it up and then
        // turns touches on.
        hudSkip.transform.localScale = Vector3.zero;
        hudSkip.raycastTarget = false;
        // Added after the hints and the skip button exist, since its Awake looks them up at once.
        var uiController = ui.AddComponent<StoryUIController>();

        var page = new GameObject("StoryPageManager").AddComponent<StoryPageManager>();
        var pageSkip = SceneKit.Anchored("btnPageSkip", canvas, new Vector2(1f, 1f), new Vector2(-70f, -190f), new Vector2(100f, 100f));
        var pageSkipImage = pageSkip.gameObject.AddComponent<Image>();
        pageSkipImage.sprite = SceneKit.Sprite("story/btn_skip_page", 100f, 100f);
        SceneKit.Button(pageSkipImage, page, nameof(StoryPageManager.OnClickSkip));

        // Set after AddComponent has run Awake, which is fine because the manager reads these only
        // in its later steps.
        page.btnSkip = pageSkipImage;
        page.uiController = uiController;
        page.prevSmDisplay = display;
        page.bgMusic = Resources.Load<AudioClip>("Music/story");
    }

    private static SummaryDisplayUI BuildSlideshow(Transform canvas)
    {
        var root = SceneKit.Rect("SummaryDisplay", canvas, Vector2.zero, new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight)).gameObject;
        // Switched off before the component is added, so SummaryDisplayUI.Awake waits until the
        // manager activates the object. By then the children made below exist and can be found.
        root.SetActive(false);
        var ui = root.AddComponent<SummaryDisplayUI>();
        ui.startSoundPath = "story/open";
        ui.soundPath = "story/story_";
        ui.typeSoundPath = "story/typing";
        ui.displayStrings = new List<string>(Captions);

        SceneKit.FullScreen("Mask", root.transform, new Color(0f, 0f, 0f, 0.25f));
        var front = SceneKit.Image("FrontBG", root.transform, "story/front_bg", Vector2.zero, new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight));
        front.raycastTarget = false;

        var bg = SceneKit.Image("BG", root.transform, "story/frame", Vector2.zero, new Vector2(640f, 960f));
        bg.raycastTarget = false;
        var window = SceneKit.Rect("DisplayMask", bg.transform, new Vector2(0f, 130f), new Vector2(PictureSize, PictureSize));
        window.gameObject.AddComponent<RectMask2D>();
        // The strip is 560 * 5 = 2800 wide and hangs by its left edge at the window's left edge,
        // so x = 0 shows picture 0 and x = -560 shows picture 1.
        var strip = SceneKit.Anchored("Display", window, new Vector2(0f, 0.5f), Vector2.zero, new Vector2(PictureSize * (Captions.Length + 1), PictureSize));
        strip.pivot = new Vector2(0f, 0.5f);
        for (int i = 0; i <= Captions.Length; i++)
        {
            var pic = SceneKit.Image("Picture" + i, strip, $"story/picture{i}", Vector2.zero, new Vector2(PictureSize, PictureSize));
            var rt = (RectTransform)pic.transform;
            rt.anchorMin = rt.anchorMax = new Vector2(0f, 0.5f);
            // Centres lie at 280, 840, 1400 and so on, which puts the pictures edge to edge.
            rt.anchoredPosition = new Vector2(PictureSize * (i + 0.5f), 0f);
            pic.raycastTarget = false;
        }
        // A plain light box behind the caption, so nothing is drawn under the words; it leaves room below it for the
        // skip button above the banner's room.
        var textBg = SceneKit.Image("TextBG", bg.transform, null, new Vector2(0f, -260f), new Vector2(598f, 191f));
        // The box's 598 by 191 size is also the end size in SummaryDisplayUI.StartDisplay, which
        // opens it from zero; change both together.
        textBg.color = new Color(1f, 1f, 1f, 0.9f);
        textBg.raycastTarget = false;
        var caption = SceneKit.Label("Caption", textBg.transform, "", Vector2.zero, new Vector2(550f, 170f), 30, new Color(0.4f, 0.15f, 0.35f));
        caption.supportRichText = true;
        caption.horizontalOverflow = HorizontalWrapMode.Wrap;

        // Its lower edge just above the banner's room.
        var skip = SceneKit.Image("SkipNextBtn", root.transform, "story/btn_skip", new Vector2(260f, -Screen.ReferenceHeight / 2f + LevelSceneKit.BannerSpace + 10f + 45f), new Vector2(170f, 90f));
        // SummaryDisplayUI.Awake attaches its Skip to this component's click event; without the
        // component a tap would do nothing.
        skip.gameObject.AddComponent<UITouchScale>();
        return ui;
    }
}
