namespace Engine;

/// <summary>
/// Turns the frame's pointer input into UI events (down, up, click, enter, exit, drag, scroll) on the objects hit by a
/// raycast over all canvases. Every runtime has one (<see cref="current"/>) without any scene object; an enabled
/// EventSystem component placed in a scene takes over while it is enabled.
/// The mouse is the single touch (pointer id 0); extra simulated touches (ids from 1) are used while
/// <see cref="Input.multiTouchEnabled"/> is on.
/// </summary>
public class EventSystem : Behaviour
{
    /// <summary>Movement in screen pixels from the press before a drag begins.</summary>
    public int pixelDragThreshold = 10;
    /// <summary>Seconds within which a second press counts as a double click.</summary>
    public float doubleClickTime = 0.3f;
    public bool sendNavigationEvents;

    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<RaycastResult> _scratch = new();
    private readonly HashSet<int> _seen = new();
    private readonly List<int> _gone = new();
    private GameObject? _selected;
    internal bool isDefault;

    /// <summary>The event system of the current runtime.</summary>
    public static EventSystem current
    {
        get => Runtime.Current.Service<UISystem>().CurrentEventSystem;
        set => Runtime.Current.Service<UISystem>().placed = value;
    }

    public GameObject? currentSelectedGameObject => _selected is not null && !_selected.IsDestroyed ? _selected : null;
    public bool alreadySelecting { get; private set; }

    public void SetSelectedGameObject(GameObject? go) => SetSelectedGameObject(go, null);
    public void SetSelectedGameObject(GameObject? go, BaseEventData? data)
    {
        if (alreadySelecting) return;
        alreadySelecting = true;
        _selected = go;
        alreadySelecting = false;
    }

    protected override void OnEnable()
    {
        if (isDefault) return;
        var ui = Runtime.Current.Service<UISystem>();
        if (ui.placed is null || ui.placed.IsDestroyed || !ui.placed.isActiveAndEnabled) ui.placed = this;
    }

    protected override void OnDisable()
    {
        if (isDefault) return;
        var ui = Runtime.Current.Service<UISystem>();
        if (ReferenceEquals(ui.placed, this)) ui.placed = null;
        ReleaseAll();
    }

    // ---------------------------------------------------------------- queries for game code
    /// <summary>Whether the mouse (or the single touch) is over a UI element that takes raycasts.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(-1);

    /// <summary>Whether the pointer with that id is over a UI element; -1 and 0 are the mouse.</summary>
    public bool IsPointerOverGameObject(int pointerId)
    {
        if (pointerId <= 0) pointerId = 0;
        return _pointers.TryGetValue(pointerId, out var p) && p.pointerEnter is not null && !p.pointerEnter.IsDestroyed;
    }

    /// <summary>All UI hits at the event's position, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        Runtime.Current.Service<UISystem>().Raycast(eventData.position, raycastResults);
    }

    /// <summary>The pointer data of a pointer id, if that pointer is known.</summary>
    public PointerEventData? GetPointerData(int pointerId) => _pointers.TryGetValue(pointerId <= 0 ? 0 : pointerId, out var p) ? p : null;

    // ---------------------------------------------------------------- processing
    internal void Process()
    {
        var input = Runtime.Current.Input;
        if (input.Swallowed)
        {
            // A modal overlay took the pointer: presses under way end without a click.
            foreach (var d in _pointers.Values) if (d.pointerPress is not null || d.pointerDrag is not null) Cancel(d);
            return;
        }
        var seen = _seen;
        seen.Clear();
        // The mouse: pointer 0, hovering even when not pressed.
        ProcessPointer(0, input.mousePosition, input.GetMouseButtonDown(0), input.GetMouseButtonUp(0), input.GetMouseButton(0), input.scrollDelta, hoverWhenReleased: true);
        seen.Add(0);
        if (input.multiTouchEnabled)
        {
            foreach (var t in input.touches)
            {
                if (t.fingerId == 0) continue;
                seen.Add(t.fingerId);
                bool down = t.phase == TouchPhase.Began, up = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
                ProcessPointer(t.fingerId, t.position, down, up, !up, Vector2.zero, hoverWhenReleased: false);
            }
        }
        if (_pointers.Count == seen.Count) return; // every known pointer is still there
        _gone.Clear();
        foreach (var id in _pointers.Keys) if (!seen.Contains(id)) _gone.Add(id);
        foreach (var id in _gone) { Cancel(_pointers[id]); HandleEnterExit(_pointers[id], null); _pointers.Remove(id); }
    }

    private PointerEventData Data(int id, Vector2 pos)
    {
        if (!_pointers.TryGetValue(id, out var p))
        {
            p = new PointerEventData(this) { pointerId = id, position = pos, pressPosition = pos };
            _pointers[id] = p;
        }
        return p;
    }

    private void ProcessPointer(int id, Vector2 pos, bool pressed, bool released, bool held, Vector2 scroll, bool hoverWhenReleased)
    {
        var d = Data(id, pos);
        // A press whose release was never seen ends without a click.
        if ((pressed || !held) && !released && (d.pointerPress is not null || d.pointerDrag is not null)) Cancel(d);
        if (pressed)
        {
            // A fresh event object per press; the hover state carries over.
            var n = new PointerEventData(this) { pointerId = id, position = d.position, pointerEnter = d.pointerEnter, clickCount = d.clickCount, clickTime = d.clickTime, lastPress = d.lastPress };
            n.hovered.AddRange(d.hovered);
            _pointers[id] = d = n;
        }
        d.delta = pos - d.position;
        d.position = pos;
        d.scrollDelta = scroll;
        d.button = PointerEventData.InputButton.Left;
        d.Reset();

        _scratch.Clear();
        Runtime.Current.Service<UISystem>().Raycast(pos, _scratch);
        d.pointerCurrentRaycast = _scratch.Count > 0 ? _scratch[0] : default;
        var hit = d.pointerCurrentRaycast.gameObject;

        if (pressed) Press(d, hit);
        else if (!released) HandleEnterExit(d, hit);
        if (held && !pressed) HandleDrag(d);
        if (released)
        {
            Release(d, hit);
            if (!hoverWhenReleased) HandleEnterExit(d, null);
            else HandleEnterExit(d, hit);
        }
        if (scroll.sqrMagnitude > 0 && hit is not null)
            ExecuteEvents.ExecuteHierarchy(hit, d, ExecuteEvents.scrollHandler);
    }

    private void Press(PointerEventData d, GameObject? hit)
    {
        d.eligibleForClick = true;
        d.delta = Vector2.zero;
        d.dragging = false;
        d.beginDragSent = false;
        d.useDragThreshold = true;
        d.pressPosition = d.position;
        d.pointerPressRaycast = d.pointerCurrentRaycast;
        HandleEnterExit(d, hit);

        if (currentSelectedGameObject is not null && ExecuteEvents.GetEventHandler<IPointerDownHandler>(hit) is var sel && !ReferenceEquals(sel, currentSelectedGameObject))
            SetSelectedGameObject(null, d);

        var pressedGo = ExecuteEvents.ExecuteHierarchy(hit, d, ExecuteEvents.pointerDownHandler);
        pressedGo ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        float now = Time.unscaledTime;
        if (pressedGo is not null && ReferenceEquals(pressedGo, d.lastPress) && now - d.clickTime < doubleClickTime) d.clickCount++;
        else d.clickCount = 1;
        d.clickTime = now;
        d.pointerPress = pressedGo;
        d.rawPointerPress = hit;
        d.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (d.pointerDrag is not null) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.initializePotentialDrag);
    }

    private void HandleDrag(PointerEventData d)
    {
        if (d.pointerDrag is null || d.pointerDrag.IsDestroyed) return;
        bool moving = d.IsPointerMoving();
        // A handler that marks the press as a drag (a drag that starts at the press) still gets its begin-drag once the
        // pointer passes the threshold, as do the other drag handlers of that object.
        if (moving && !d.beginDragSent && ShouldStartDrag(d))
        {
            d.beginDragSent = true;
            ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.beginDragHandler);
            d.dragging = true;
        }
        if (d.dragging && moving)
        {
            // A drag takes the press away from a different pressed object (a button inside a scroll list).
            if (d.pointerPress is not null && !ReferenceEquals(d.pointerPress, d.pointerDrag))
            {
                ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUpHandler);
                d.eligibleForClick = false;
                d.pointerPress = null;
                d.rawPointerPress = null;
            }
            ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.dragHandler);
        }
    }

    private bool ShouldStartDrag(PointerEventData d)
        => !d.useDragThreshold || (d.pressPosition - d.position).sqrMagnitude >= (float)pixelDragThreshold * pixelDragThreshold;

    /// <summary>Ends a press without a click (the pointer went away).</summary>
    private void Cancel(PointerEventData d) => Release(d, d.pointerCurrentRaycast.gameObject, cancelled: true);

    private void Release(PointerEventData d, GameObject? hit, bool cancelled = false)
    {
        if (cancelled) { d.eligibleForClick = false; hit = null; }
        if (d.pointerPress is not null) ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (d.pointerPress is not null && ReferenceEquals(d.pointerPress, clickHandler) && d.eligibleForClick)
            ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerClickHandler);
        else if (d.pointerDrag is not null && d.dragging && hit is not null)
            ExecuteEvents.ExecuteHierarchy(hit, d, ExecuteEvents.dropHandler);
        if (d.pointerDrag is not null && d.dragging)
            ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.endDragHandler);
        d.eligibleForClick = false;
        d.lastPress = d.pointerPress;
        d.pointerPress = null;
        d.rawPointerPress = null;
        d.dragging = false;
        d.pointerDrag = null;
    }

    /// <summary>Ends every press and hover (the event system is switched off).</summary>
    private void ReleaseAll()
    {
        foreach (var d in _pointers.Values.ToList())
        {
            if (d.pointerPress is not null || d.pointerDrag is not null) Cancel(d);
            HandleEnterExit(d, null);
        }
        _pointers.Clear();
    }

    private void HandleEnterExit(PointerEventData d, GameObject? newEnter)
    {
        if (newEnter is not null && newEnter.IsDestroyed) newEnter = null;
        if (d.pointerEnter is not null && d.pointerEnter.IsDestroyed)
        {
            d.hovered.RemoveAll(h => h.IsDestroyed);
            d.pointerEnter = null;
        }
        if (ReferenceEquals(d.pointerEnter, newEnter)) return;
        var common = CommonRoot(d.pointerEnter, newEnter);
        if (d.pointerEnter is not null)
        {
            for (var t = d.pointerEnter.transform; t is not null && !ReferenceEquals(t.gameObject, common); t = t.parent)
            {
                ExecuteEvents.Execute(t.gameObject, d, ExecuteEvents.pointerExitHandler);
                d.hovered.Remove(t.gameObject);
            }
        }
        d.pointerEnter = newEnter;
        if (newEnter is not null)
        {
            var chain = new List<GameObject>();
            for (var t = newEnter.transform; t is not null && !ReferenceEquals(t.gameObject, common); t = t.parent) chain.Add(t.gameObject);
            foreach (var g in chain)
            {
                ExecuteEvents.Execute(g, d, ExecuteEvents.pointerEnterHandler);
                if (!d.hovered.Contains(g)) d.hovered.Add(g);
            }
        }
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (var t = a.transform; t is not null; t = t.parent)
            if (b.transform.IsChildOf(t)) return t.gameObject;
        return null;
    }
}
