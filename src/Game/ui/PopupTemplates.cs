using Engine;
using Game.Content;

/// <summary>Templates of the stand-alone popups: a full-screen dimmer "mask" and a box "container" with its parts.</summary>
public sealed class StandalonePopupTemplates : IContentModule
{
    public void Register(Runtime runtime)
    {
        Templates.Register("ConfirmPopUp", () => BuildYesNo<ConfirmPopUpController>("ConfirmPopUp", "Go back to the map?", icons: true).gameObject);
        Templates.Register("RestartPopUp", () => BuildYesNo<ConfirmPopUpController>("RestartPopUp", "Play this level again?", icons: true).gameObject);
        Templates.Register("AlertPopUp", () => BuildYesNo<AlertPopUpController>("AlertPopUp", "", icons: false).gameObject);
        Templates.Register("CongratulationPopUp", () => BuildYesNo<CongratulationPopUpController>("CongratulationPopUp", "Well done!", icons: false).gameObject);
        Templates.Register("GameTipAlertPop", () => BuildTip().gameObject);
    }

    private static RectTransform Stretch(GameObject go)
    {
        var rt = go.rectTransform!;
        rt.anchorMin = Vector2.zero; rt.anchorMax = Vector2.one; rt.sizeDelta = Vector2.zero;
        return rt;
    }

    private static RectTransform UI(string name, Transform parent, Vector2 size, Vector2 pos)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = go.rectTransform!;
        rt.sizeDelta = size; rt.anchoredPosition = pos;
        return rt;
    }

    private static Image Picture(RectTransform rt, string sprite, Color color)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = Resources.Load<Sprite>(sprite);
        img.color = color;
        return img;
    }

    private static Text Label(RectTransform rt, string text, int size)
    {
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text; t.fontSize = size; t.alignment = TextAnchor.MiddleCenter; t.color = new Color(0.45f, 0.2f, 0.3f, 1);
        t.raycastTarget = false;
        return t;
    }

    private static Button PressButton(string name, Transform parent, Vector2 pos, string sprite, Behaviour target, string method)
    {
        var rt = UI(name, parent, new Vector2(150, 150), pos);
        var img = Picture(rt, sprite, Color.white);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddSceneListener(target, method);
        var ts = rt.gameObject.AddComponent<UITouchScale>();
        ts.baseScale = Vector3.one;
        ts.clickSound = "";
        return b;
    }

    /// <summary>A yes/no popup with the controller <typeparamref name="T"/> on its root.</summary>
    public static T BuildYesNo<T>(string name, string text, bool icons) where T : YesNoPopUp<T>, new()
    {
        var root = GameObject.CreateUI(name);
        Stretch(root);
        var c = root.AddComponent<T>();
        var mask = GameObject.CreateUI("mask", root.transform);
        Stretch(mask);
        c.mask = Picture(mask.rectTransform!, "UI/popup_mask", new Color(0, 0, 0, 1));
        c.container = UI("container", root.transform, new Vector2(600, 460), Vector2.zero);
        Picture(c.container, "UI/popup_bg", Color.white);
        c.txtInfo = Label(UI("txtInfo", c.container, new Vector2(520, 160), new Vector2(0, 70)), text, 40);
        if (typeof(T) == typeof(CongratulationPopUpController))
        {
            PressButton("btnOK", c.container, new Vector2(0, -120), "UI/button_yes", c, "OnClickYES");
            var screen = mask.AddComponent<Button>();
            screen.onClick.AddSceneListener(c, "OnClickScreen");
        }
        else
        {
            PressButton("btnYes", c.container, new Vector2(-130, -120), "UI/button_yes", c, "OnClickYES");
            PressButton("btnNo", c.container, new Vector2(130, -120), "UI/button_no", c, "OnClickNO");
        }
        if (icons && c is ConfirmPopUpController confirm)
        {
            var home = UI("home", c.container, new Vector2(110, 110), new Vector2(0, 200));
            Picture(home, "UI/icon_home", Color.white).raycastTarget = false;
            var quit = UI("quit", c.container, new Vector2(110, 110), new Vector2(0, 200));
            Picture(quit, "UI/icon_quit", Color.white).raycastTarget = false;
            quit.gameObject.SetActive(false);
            confirm.home = home; confirm.quit = quit;
        }
        return c;
    }

    public static GameTipPopUpController BuildTip()
    {
        var root = GameObject.CreateUI("GameTipAlertPop");
        Stretch(root);
        var c = root.AddComponent<GameTipPopUpController>();
        var mask = GameObject.CreateUI("mask", root.transform);
        Stretch(mask);
        c.mask = Picture(mask.rectTransform!, "UI/popup_mask", new Color(0, 0, 0, 1));
        c.container = UI("container", root.transform, new Vector2(600, 460), Vector2.zero);
        Picture(c.container, "UI/popup_bg", Color.white);
        c.word = Label(UI("word", c.container, new Vector2(520, 260), new Vector2(0, 40)), "", 36);
        PressButton("btnClose", c.container, new Vector2(250, 190), "UI/button_close", c, "OnClickClose");
        return c;
    }
}
