using Engine;

/// <summary>Whether the pointer is over the UI; world input asks this before reacting to a press.</summary>
public static class InputUtil
{
    /// <summary>Set while the loading screen is up: world input counts as over the UI.</summary>
    public static bool isOnUI;

    private static readonly List<RaycastResult> _raycastResultList = new();

    static InputUtil() { Runtime.CurrentChanged += () => { isOnUI = false; _raycastResultList.Clear(); }; }

    public static bool CheckMouseOnUI() => isOnUI || IsPointerOverGameObject();

    public static bool IsPointerOverGameObject()
    {
        var es = EventSystem.current;
        if (es == null) return false;
        if (Input.touchCount == 0) return es.IsPointerOverGameObject();
        for (int i = 0; i < Input.touchCount; i++)
            if (es.IsPointerOverGameObject(Input.GetTouch(i).fingerId)) return true;
        var mouse = (Vector2)Input.mousePosition;
        var data = new PointerEventData(es) { position = mouse, pressPosition = mouse };
        _raycastResultList.Clear();
        es.RaycastAll(data, _raycastResultList);
        return _raycastResultList.Count > 0;
    }

    /// <summary>The pointer test without the fallback ray cast.</summary>
    public static bool CheckMouseOnUi()
    {
        var es = EventSystem.current;
        if (es == null) return false;
        if (!Input.touchSupported || Input.touchCount == 0) return es.IsPointerOverGameObject();
        for (int i = 0; i < Input.touchCount; i++)
            if (es.IsPointerOverGameObject(Input.GetTouch(i).fingerId)) return true;
        return false;
    }
}
