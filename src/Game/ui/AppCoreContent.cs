using Engine;
using Game.Content;

/// <summary>
/// Registers the application core's scene and templates: the intermediate scene "LoadingPage", the loading screen
/// "Loading", the input blocker "BlockLayer2" and the common popups.
/// </summary>
public sealed class AppCoreContent : IContentModule
{
    /// <summary>Build index of "LoadingPage" (the pages use 1 to 3, the levels 11 and up).</summary>
    public const int LoadingPageIndex = 9;
    public const int LoadingSortingOrder = 1000;
    public const int BlockerSortingOrder = 900;

    public int Order => -10;

    public void Register(Runtime runtime)
    {
        runtime.Scenes.Register(Loading.IntermediateScene, LoadingPageIndex, BuildLoadingPage);
        Templates.Register(Loading.TemplateName, BuildLoading);
        Templates.Register("BlockLayer2", BuildBlockLayer);
    }

    /// <summary>The empty scene between two pages: a camera and a canvas.</summary>
    private static void BuildLoadingPage()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().backgroundColor = Color.black;
        var canvas = Canvas.Create("Canvas", 0, cam.GetComponent<Camera>());
        canvas.tag = "Canvas";
    }

    internal static RectTransform Stretch(string name, Transform parent)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = go.rectTransform!;
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        rt.anchoredPosition = Vector2.zero;
        return rt;
    }

    internal static Image Picture(string name, Transform parent, string? path, Vector2 position, Vector2 size, Color color)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = go.rectTransform!;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        var img = go.AddComponent<Image>();
        if (path != null) img.sprite = Resources.Load<Sprite>(path);
        img.color = color;
        return img;
    }

    private static GameObject BuildLoading()
    {
        var root = Canvas.Create("Loading", LoadingSortingOrder);
        var loading = root.AddComponent<Loading>();
        loading.canvas = root.GetComponent<Canvas>();

        var content = Stretch("content", root.transform).gameObject;
        loading.content = content;

        var transition = Stretch("transitionAnim", content.transform);
        var bg = transition.gameObject.AddComponent<Image>();
        bg.sprite = Resources.Load<Sprite>("Loading/loading_bg");
        bg.color = new Color(1f, 0.78f, 0.86f, 1f);
        Picture("loading_icon", transition, "Loading/loading_icon", new Vector2(0, 80), new Vector2(240, 240), Color.white);
        Picture("loading_text", transition, "Loading/loading_text", new Vector2(0, -120), new Vector2(360, 80), Color.white);
        loading.transitionAnim = transition.gameObject;

        var studio = Stretch("studioAnim", content.transform);
        var white = studio.gameObject.AddComponent<Image>();
        white.color = Color.white;
        Picture("studio_logo", studio, "Loading/studio_logo", new Vector2(0, 0), new Vector2(400, 400), Color.white);
        loading.studioAnim = studio.gameObject;

        var block = Stretch("block", root.transform).gameObject.AddComponent<Image>();
        block.color = new Color(0, 0, 0, 0);
        block.raycastTarget = true;
        loading.block = block;
        return root;
    }

    private static GameObject BuildBlockLayer()
    {
        var root = Canvas.Create("BlockLayer2", BlockerSortingOrder);
        var img = GameObject.CreateUI("block", root.transform).AddComponent<Image>();
        img.rectTransform.sizeDelta = new Vector2(2048, 2048);
        img.color = new Color(0, 0, 0, 0);
        img.raycastTarget = true;
        root.AddComponent<BlockLayer>();
        return root;
    }
}
