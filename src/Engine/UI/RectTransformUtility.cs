namespace Engine;

/// <summary>
/// Screen ↔ rectangle conversions. A null camera means screen space: world x, y are screen pixels (overlay canvases);
/// with a camera the screen point is cast along the camera's view direction onto the rectangle's plane.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The world point where the screen point's ray meets the rectangle's plane; false if the plane is edge-on.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        worldPoint = Vector3.zero;
        if (rect is null || rect.IsDestroyed) return false;
        Vector3 origin, dir;
        if (cam is null || cam.IsDestroyed) { origin = new Vector3(screenPoint.x, screenPoint.y, -1e4f); dir = Vector3.forward; }
        else
        {
            origin = cam.ScreenToWorldPoint(new Vector3(screenPoint.x, screenPoint.y, 0));
            dir = cam.transform.forward;
        }
        // The rectangle's plane: its local z axis in world space (a matrix row, so no rotation is composed; its sign
        // cancels out below).
        var wm = rect.WorldMatrix;
        var normal = new Vector3(wm.M31, wm.M32, wm.M33);
        normal = normal.sqrMagnitude > 1e-20f ? normal.normalized : rect.rotation * Vector3.back;
        float denom = Vector3.Dot(dir, normal);
        if (MathF.Abs(denom) < 1e-6f) return false;
        float t = Vector3.Dot(rect.position - origin, normal) / denom;
        worldPoint = origin + dir * t;
        return true;
    }

    /// <summary>The screen point in the rectangle's local space (relative to its pivot).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = Vector2.zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var w)) return false;
        localPoint = rect.InverseTransformPoint(w);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) => RectangleContainsScreenPoint(rect, screenPoint, null);

    /// <summary>Whether the screen point falls inside the rectangle (edges included).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var p)) return false;
        var r = rect.rect;
        const float eps = 1e-3f;
        return p.x >= r.xMin - eps && p.x <= r.xMax + eps && p.y >= r.yMin - eps && p.y <= r.yMax + eps;
    }

    /// <summary>Screen pixels of a world point (the point itself without a camera).</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
        => cam is null || cam.IsDestroyed ? new Vector2(worldPoint.x, worldPoint.y) : (Vector2)cam.WorldToScreenPoint(worldPoint);

    /// <summary>Bounds of <paramref name="child"/>'s rectangle (and its descendants') in <paramref name="root"/>'s local space.</summary>
    public static Bounds CalculateRelativeRectTransformBounds(Transform root, Transform child)
    {
        var corners = new Vector3[4];
        bool any = false;
        var b = new Bounds();
        foreach (var rt in child.GetComponentsInChildren<RectTransform>())
        {
            rt.GetWorldCorners(corners);
            foreach (var c in corners)
            {
                var l = root.InverseTransformPoint(c);
                if (!any) { b = new Bounds(l, Vector3.zero); any = true; } else b.Encapsulate(l);
            }
        }
        return b;
    }

    public static Bounds CalculateRelativeRectTransformBounds(Transform t) => CalculateRelativeRectTransformBounds(t, t);

    public static Vector2 PixelAdjustPoint(Vector2 point, Transform elementTransform, Canvas canvas) => point;
}
