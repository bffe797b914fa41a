using Engine;
using Engine.Testing;

namespace Engine.Tests.UI;

/// <summary>Small builders for UI tests: a main camera at the origin and camera canvases in front of it.</summary>
internal static class Ui
{
    public static Vector2 Centre => new(Screen.width / 2f, Screen.height / 2f);

    public static Camera MainCamera(Vector3? position = null)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = position ?? new Vector3(0, 0, -10);
        return go.AddComponent<Camera>();
    }

    public static Canvas Canvas(string name = "Canvas", int order = 0, Camera? cam = null) => Engine.Canvas.Create(name, order, cam).GetComponent<Canvas>()!;

    /// <summary>A UI object under a parent with a size and an anchored position (centre anchors and pivot).</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 pos = default)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = go.rectTransform!;
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }

    public static Image Image(string name, Transform parent, Vector2 size, Vector2 pos = default)
    {
        var rt = Rect(name, parent, size, pos);
        return rt.gameObject.AddComponent<Image>();
    }

    /// <summary>Screen point of a canvas-pixel offset from the screen centre (camera canvases at the reference size).</summary>
    public static Vector2 At(float x, float y) => Centre + new Vector2(x, y);
}

/// <summary>Records the pointer events an object receives.</summary>
internal sealed class PointerLog : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public readonly List<string> events = new();
    public readonly List<PointerEventData> data = new();
    public readonly List<Vector2> deltas = new();
    private void Add(string e, PointerEventData d) { events.Add(e); data.Add(d); deltas.Add(d.delta); }
    public void OnPointerDown(PointerEventData d) => Add("down", d);
    public void OnPointerUp(PointerEventData d) => Add("up", d);
    public void OnPointerClick(PointerEventData d) => Add("click", d);
    public void OnPointerEnter(PointerEventData d) => Add("enter", d);
    public void OnPointerExit(PointerEventData d) => Add("exit", d);
    public void OnBeginDrag(PointerEventData d) => Add("begin", d);
    public void OnDrag(PointerEventData d) => Add("drag", d);
    public void OnEndDrag(PointerEventData d) => Add("end", d);
    public void OnScroll(PointerEventData d) => Add("scroll", d);
    public int Count(string e) => events.Count(x => x == e);
}
