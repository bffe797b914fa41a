/*
 * Measures the main camera's pixel rectangle in world units and places objects against its edges.
 * The static helper looks the camera up on each call and builds edges and corners as its position
 * plus or minus half the measured size. Native2dAnchor moves its object to one of those points at
 * Start and again at the end of that frame, or in each LateUpdate when updateAlways is set, where
 * an assigned canvas takes the camera's place. Native2DLayerScaler works alone and sets its scale
 * once, at Start.
 */
using Engine;

/// <summary>The visible screen in world coordinates, as seen by the orthographic main camera.</summary>
public static class Native2dScreenUtil
{
    private static Camera? Cam => Camera.main;
    /// <summary>
    /// With no main camera the centre is the origin and both sizes are 0, so all nine points
    /// collapse to (0, 0) instead of throwing.
    /// </summary>
    private static Vector2 C { get { var c = Cam; return c == null ? Vector2.zero : (Vector2)c.transform.position; } }

    /// <summary>Visible width in world units, wherever the camera stands.</summary>
    public static float GetScreenWidth()
    {
        var cam = Cam;
        if (cam == null) return 0;
        // Subtracting two converted points cancels the camera's own position: a view from x = 40
        // to x = 60 gives 20, as does one from -10 to 10.
        var left = cam.ScreenToWorldPoint(new Vector3(0, 0, 0));
        var right = cam.ScreenToWorldPoint(new Vector3(cam.pixelWidth, 0, 0));
        return right.x - left.x;
    }

    /// <summary>Visible height in world units, wherever the camera stands.</summary>
    public static float GetScreenHeight()
    {
        var cam = Cam;
        if (cam == null) return 0;
        var bottom = cam.ScreenToWorldPoint(new Vector3(0, 0, 0));
        var top = cam.ScreenToWorldPoint(new Vector3(0, cam.pixelHeight, 0));
        return top.y - bottom.y;
    }

    public static Vector2 GetScreenCenter() => C;
    public static Vector2 GetScreenTopCenter() { var c = C; return new(c.x, c.y + GetScreenHeight() / 2); }
    public static Vector2 GetScreenBottomCenter() { var c = C; return new(c.x, c.y - GetScreenHeight() / 2); }
    public static Vector2 GetScreenMiddleLeft() { var c = C; return new(c.x - GetScreenWidth() / 2, c.y); }
    public static Vector2 GetScreenMiddleRight() { var c = C; return new(c.x + GetScreenWidth() / 2, c.y); }
    /// <summary>
    /// With the centre at (2, 1) and a view of 20 by 10, this corner is (2 - 10, 1 + 5) = (-8, 6).
    /// </summary>
    public static Vector2 GetScreenTopLeft() { var c = C; return new(c.x - GetScreenWidth() / 2, c.y + GetScreenHeight() / 2); }
    public static Vector2 GetScreenTopRight() { var c = C; return new(c.x + GetScreenWidth() / 2, c.y + GetScreenHeight() / 2); }
    public static Vector2 GetScreenBottomLeft() { var c = C; return new(c.x - GetScreenWidth() / 2, c.y - GetScreenHeight() / 2); }
    public static Vector2 GetScreenBottomRight() { var c = C; return new(c.x + GetScreenWidth() / 2, c.y - GetScreenHeight() / 2); }
}

/// <summary>Keeps its object at one of nine screen positions, from the screen geometry or from a canvas's size.</summary>
public class Native2dAnchor : Behaviour
{
    public enum Position { CENTER = 0, TOP = 1, BOTTOM = 2, LEFT = 3, RIGHT = 4, TOP_LEFT = 5, TOP_RIGHT = 6, BOTTOM_LEFT = 7, BOTTOM_RIGHT = 8 }

    public Position position = Position.CENTER;
    public bool updateAlways;
    public RectTransform? canvas;

    public static Vector2 ScreenPoint(Position p) => p switch
    {
        Position.TOP => Native2dScreenUtil.GetScreenTopCenter(),
        Position.BOTTOM => Native2dScreenUtil.GetScreenBottomCenter(),
        Position.LEFT => Native2dScreenUtil.GetScreenMiddleLeft(),
        Position.RIGHT => Native2dScreenUtil.GetScreenMiddleRight(),
        Position.TOP_LEFT => Native2dScreenUtil.GetScreenTopLeft(),
        Position.TOP_RIGHT => Native2dScreenUtil.GetScreenTopRight(),
        Position.BOTTOM_LEFT => Native2dScreenUtil.GetScreenBottomLeft(),
        Position.BOTTOM_RIGHT => Native2dScreenUtil.GetScreenBottomRight(),
        _ => Native2dScreenUtil.GetScreenCenter(),
    };

    public void SetPosition()
    {
        // Writing the world position with z = 0 would change the depth under a parent, so the
        // local z is saved first and put back afterwards.
        float z = transform.localPosition.z;
        var p = ScreenPoint(position);
        transform.position = new Vector3(p.x, p.y, 0);
        var lp = transform.localPosition; lp.z = z; transform.localPosition = lp;
    }

    public void SetPositionByCanvas()
    {
        if (canvas == null) return;
        float z = transform.localPosition.z;
        if (position != Position.CENTER)
        {
            // The offset is half the canvas size times its x scale, used for both axes: 1920 by
            // 1080 at scale 0.01 puts TOP_RIGHT at (9.6, 5.4). CENTER is kept out by the test
            // above, so the default arm serves BOTTOM_RIGHT.
            var s = canvas.rect.size;
            float w = s.x / 2, h = s.y / 2;
            var off = position switch
            {
                Position.TOP => new Vector3(0, h, 0),
                Position.BOTTOM => new Vector3(0, -h, 0),
                Position.LEFT => new Vector3(-w, 0, 0),
                Position.RIGHT => new Vector3(w, 0, 0),
                Position.TOP_LEFT => new Vector3(-w, h, 0),
                Position.TOP_RIGHT => new Vector3(w, h, 0),
                Position.BOTTOM_LEFT => new Vector3(-w, -h, 0),
                _ => new Vector3(w, -h, 0),
            };
            transform.position = off * canvas.localScale.x;
        }
        var lp = canvas.position * 0.01f + transform.localPosition;
        lp.z = z;
        transform.localPosition = lp;
    }

    protected override void Start()
    {
        SetPosition();
        // The second placement picks up camera or parent changes made later in the first frame.
        // With updateAlways set, LateUpdate does that work, so no coroutine is started.
        if (!updateAlways) StartCoroutine(PlaceAtEndOfFrame());
    }

    private System.Collections.IEnumerator PlaceAtEndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        SetPosition();
    }

    protected override void LateUpdate()
    {
        // LateUpdate comes after the Update calls of the frame, so camera moves made there are
        // already counted.
        if (!updateAlways) return;
        if (canvas != null) SetPositionByCanvas(); else SetPosition();
    }
}

/// <summary>Scales a world layer to match a reference canvas, so one sprite pixel covers one canvas unit.</summary>
public class Native2DLayerScaler : Behaviour
{
    /// <summary>The reference canvas's component (its object's scale is what counts).</summary>
    public Component? referenceCanvas;

    protected override void Start()
    {
        // A canvas scale of 0.01 gives a layer scale of 1. The value is copied once, so later
        // changes of the canvas scale are not followed.
        if (referenceCanvas != null) transform.localScale = referenceCanvas.transform.localScale * 100f;
    }
}
