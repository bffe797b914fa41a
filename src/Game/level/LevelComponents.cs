using Engine;

/// <summary>Shows the child chosen by <see cref="displayIndex"/> and hides its siblings; a change applies at the next frame.</summary>
public class DisplayGameObjects : Behaviour
{
    public int displayIndex;
    public int _displayIndex;

    protected override void Start()
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            if (!transform.GetChild(i).gameObject.activeSelf) continue;
            displayIndex = _displayIndex = i;
            break;
        }
    }

    protected override void Update()
    {
        if (displayIndex != _displayIndex) ChangeDisplayWithIndex(displayIndex);
    }

    /// <summary>Shows child <paramref name="index"/> only; an index out of range hides every child.</summary>
    public void ChangeDisplayWithIndex(int index)
    {
        displayIndex = _displayIndex = index;
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.SetActive(i == index);
    }

    /// <summary>The position of <paramref name="go"/> among its siblings.</summary>
    public static int GetIndexInParent(GameObject go) => go.transform.GetSiblingIndex();
}

/// <summary>
/// Shows entry <see cref="displayIndex"/> of <see cref="displaySpriteList"/> on the object's sprite renderer and image
/// (the image at the picture's native size); -1 or an index out of range shows none and sets the index to -1.
/// </summary>
public class DisplaySpriteFrames : Behaviour
{
    public Sprite?[] displaySpriteList = Array.Empty<Sprite?>();
    public int m_currentDisplayIndex = -1;
    public int displayIndex;
    public SpriteRenderer? displayRender;
    public Image? displayImage;

    protected override void Start()
    {
        FindTargets();
        changeDisplayWithIndex(0);
    }

    private void FindTargets()
    {
        if (displayRender == null) displayRender = GetComponent<SpriteRenderer>();
        if (displayImage == null) displayImage = GetComponent<Image>();
    }

    protected override void Update()
    {
        if (displayIndex != m_currentDisplayIndex)
        {
            m_currentDisplayIndex = displayIndex;
            changeDisplayWithIndex(displayIndex);
        }
        FindTargets();
    }

    public void changeDisplayWithIndex(int index)
    {
        if (displaySpriteList == null || displaySpriteList.Length == 0) return;
        if (index < 0 || index >= displaySpriteList.Length)
        {
            if (displayRender != null) displayRender.sprite = null;
            if (displayImage != null) displayImage.sprite = null;
            displayIndex = m_currentDisplayIndex = -1;
            return;
        }
        var s = displaySpriteList[index];
        if (displayRender != null) displayRender.sprite = s;
        if (displayImage != null)
        {
            displayImage.sprite = s;
            displayImage.SetNativeSize();
        }
        m_currentDisplayIndex = index;
    }

    public void RefreshDisplay() => changeDisplayWithIndex(displayIndex);
}

/// <summary>A test object that drifts left at 2 units a second and reports when it becomes visible or invisible.</summary>
public class DisplayIcon : Behaviour
{
    private bool? m_visible;

    protected override void Update()
    {
        var p = transform.localPosition;
        p.x -= 2f * Time.deltaTime;
        transform.localPosition = p;
        var cam = Camera.main;
        if (cam == null) return;
        var v = cam.WorldToViewportPoint(transform.position);
        bool visible = v.x >= 0 && v.x <= 1 && v.y >= 0 && v.y <= 1;
        if (m_visible == visible) return;
        bool first = m_visible == null;
        m_visible = visible;
        if (first && !visible) return;
        Debug.Log(visible ? "OnBecameVisible" : "OnBecameInvisible");
    }
}

/// <summary>Keeps its object inside -2048..2048 in x and <see cref="minHeight"/>..<see cref="maxHeight"/> in y, at z 0.</summary>
public class DrayRange : Behaviour
{
    public Vector3 offset;
    public RectTransform? rt;
    public Vector3 pos;
    public float minWidth, maxWidth;
    public float minHeight;
    public float maxHeight;
    public float rangeX, rangeY;

    protected override void Start()
    {
        rt = GetComponent<RectTransform>();
        pos = transform.position;
        maxHeight = 2048f;
    }

    protected override void Update() => DragRangeLimit();

    public void DragRangeLimit()
    {
        var p = transform.position;
        rangeX = Mathf.Clamp(p.x, -2048f, 2048f);
        rangeY = Mathf.Clamp(p.y, minHeight, maxHeight);
        transform.position = new Vector3(rangeX, rangeY, 0f);
    }
}

/// <summary>Leans its object towards the pointer within a small box while the pointer is held, and back when released.</summary>
public class EyeFollowMouse : Behaviour
{
    public float radiusX = 1f;
    public float radiusY = 1f;
    public float followDamp = 2f;
    public float backDamp = 10f;
    public Vector3 m_Pos;
    public float m_MinX, m_MinY, m_MaxX, m_MaxY;

    protected override void Start()
    {
        m_Pos = transform.localPosition;
        UpdateData();
    }

    public void UpdateData()
    {
        m_MinX = m_Pos.x - radiusX;
        m_MaxX = m_Pos.x + radiusX;
        m_MinY = m_Pos.y - radiusY;
        m_MaxY = m_Pos.y + radiusY;
    }

    protected override void Update()
    {
        UpdateData();
        var local = transform.localPosition;
        var cam = Camera.main;
        if (Input.GetMouseButton(0) && cam != null)
        {
            var m = Input.mousePosition;
            var world = cam.ScreenToWorldPoint(new Vector3(m.x, m.y, 0f));
            var d = (world - local).normalized;
            var goal = new Vector3(Mathf.Clamp(local.x + d.x, m_MinX, m_MaxX), Mathf.Clamp(local.y + d.y, m_MinY, m_MaxY), local.z);
            transform.localPosition = Vector3.Lerp(local, goal, Mathf.Min(1f, followDamp * Time.deltaTime));
        }
        else transform.localPosition = Vector3.Lerp(local, m_Pos, Mathf.Min(1f, backDamp * Time.deltaTime));
    }
}

/// <summary>An empty marker component of level scenes.</summary>
public class IconManager : Behaviour
{
}
