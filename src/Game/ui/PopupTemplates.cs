/*
 * Builds the object trees of five popups in code and registers each builder under the name that a
 * controller's create method passes to Resources.Load. The trees share one frame: a stretched root
 * carrying the controller, a mask, and a container with the text and buttons. The builders fill
 * the controller's public fields, through which it later animates and closes the popup. Buttons
 * find their handlers by method name in a string, so renaming a handler such as OnClickYES means
 * changing the string here too.
 */
using Engine;
using Game.Content;

/// <summary>Templates of the stand-alone popups: a full-screen dimmer "mask" and a box "container" with its parts.</summary>
public sealed class StandalonePopupTemplates : IContentModule
{
    /// <summary>
    /// A name that Resources.Load cannot find makes the create method log a warning and return
    /// null. ConfirmPopUp and RestartPopUp share a controller type and so one static instance, held
    /// by whichever woke last.
    /// </summary>
    public void Register(Runtime runtime)
    {
        Templates.Register("ConfirmPopUp", () => BuildYesNo<ConfirmPopUpController>("ConfirmPopUp", "Go back to the map?", icons: true).gameObject);
        Templates.Register("RestartPopUp", () => BuildYesNo<ConfirmPopUpController>("RestartPopUp", "Play this level again?", icons: true).gameObject);
        Templates.Register("AlertPopUp", () => BuildYesNo<AlertPopUpController>("AlertPopUp", "", icons: false).gameObject);
        Templates.Register("CongratulationPopUp", () => BuildYesNo<CongratulationPopUpController>("CongratulationPopUp", "Well done!", icons: false).gameObject);
        Templates.Register("GameTipAlertPop", () => BuildTip().gameObject);
    }

    private static readonly Color InkColor = new(0.45f, 0.2f, 0.3f, 1);

    /// <summary>A 150-pixel picture button that scales under the finger.</summary>
    private static Button PressButton(string name, Transform parent, Vector2 pos, string sprite, Behaviour target, string method)
    {
        var b = SceneKit.ImageButton(name, parent, sprite, pos, new Vector2(150, 150), target, method, Color.white, hintSize: false);
        var ts = b.gameObject.AddComponent<UITouchScale>();
        // Anim ends at baseScale whatever the scale was before, so with the default of 0.8 a
        // button would stay at 80 % size after its first press.
        ts.baseScale = Vector3.one;
        ts.clickSound = "";
        return b;
    }

    /// <summary>A yes/no popup with the controller <typeparamref name="T"/> on its root.</summary>
    public static T BuildYesNo<T>(string name, string text, bool icons) where T : YesNoPopUp<T>, new()
    {
        var root = SceneKit.Stretch(name, null).gameObject;
        var c = root.AddComponent<T>();
        // The opaque alpha does not last: Awake sets it to 0 and Show fades it to 0.5.
        var mask = SceneKit.StretchImage("mask", root.transform, "UI/popup_mask", new Color(0, 0, 0, 1));
        c.mask = mask;
        c.container = SceneKit.Image("container", root.transform, "UI/popup_bg", Vector2.zero, new Vector2(600, 460), Color.white).rectTransform;
        c.txtInfo = SceneKit.Label("txtInfo", c.container, text, new Vector2(0, 70), new Vector2(520, 160), 40, InkColor);
        // One centred button is enough here because the mask becomes a button too; OnClickScreen
        // exists on this controller alone, so the other kinds must not get that listener.
        if (typeof(T) == typeof(CongratulationPopUpController))
        {
            c.yesButton = PressButton("btnOK", c.container, new Vector2(0, -120), "UI/button_yes", c, "OnClickYES").transform as RectTransform;
            var screen = mask.gameObject.AddComponent<Button>();
            screen.onClick.AddSceneListener(c, "OnClickScreen");
        }
        else
        {
            c.yesButton = PressButton("btnYes", c.container, new Vector2(-130, -120), "UI/button_yes", c, "OnClickYES").transform as RectTransform;
            PressButton("btnNo", c.container, new Vector2(130, -120), "UI/button_no", c, "OnClickNO");
        }
        if (icons && c is ConfirmPopUpController confirm)
        {
            // Plain pictures of what is asked, not buttons: they take no press. The map question pictures the map.
            var home = SceneKit.Image("home", c.container, "UI/question_map", new Vector2(0, 200), new Vector2(110, 110), Color.white);
            home.raycastTarget = false;
            var quit = SceneKit.Image("quit", c.container, "UI/question_quit", new Vector2(0, 200), new Vector2(110, 110), Color.white);
            quit.raycastTarget = false;
            // Both pictures sit at the same spot, so one must be hidden; SetInfo swaps them when
            // Show is given a message.
            quit.gameObject.SetActive(false);
            confirm.home = home.rectTransform; confirm.quit = quit.rectTransform;
        }
        return c;
    }

    /// <summary>
    /// The tip controller does not derive from YesNoPopUp: its text field is word, and its one
    /// button leads to OnClickClose, which passes no answer on.
    /// </summary>
    public static GameTipPopUpController BuildTip()
    {
        var root = SceneKit.Stretch("GameTipAlertPop", null).gameObject;
        var c = root.AddComponent<GameTipPopUpController>();
        c.mask = SceneKit.StretchImage("mask", root.transform, "UI/popup_mask", new Color(0, 0, 0, 1));
        c.container = SceneKit.Image("container", root.transform, "UI/popup_bg", Vector2.zero, new Vector2(600, 460), Color.white).rectTransform;
        c.word = SceneKit.Label("word", c.container, "", new Vector2(0, 40), new Vector2(520, 260), 36, InkColor);
        PressButton("btnClose", c.container, new Vector2(250, 190), "UI/button_close", c, "OnClickClose");
        return c;
    }
}
