using Engine;
using Engine.Testing;
using Game.Desktop;

namespace Game.Tests.Levels;

/// <summary>
/// Checks that every object a press takes now (a UI drag tool, a dragged world object, a world or UI tap target) takes
/// a press on its drawn picture (as the last frame drew it): a fingertip on the picture's centre lands on its own hit
/// area, and no other hit area above it takes the press first. It steps one frame to see what moves: objects on their
/// way somewhere, with nothing drawn or drawn off the screen are left out, and nothing is checked while an input blocker
/// or the loading screen is up. While the banner ad is up, a picture that reaches into its strip is a fault too.
/// </summary>
internal static class HitAreas
{
    /// <summary>Half a fingertip's width in screen pixels.</summary>
    public const float Fingertip = 12f;

    /// <summary>One line per object whose picture does not take a press for it.</summary>
    public static List<string> Faults(TestHost host)
    {
        var faults = new List<string>();
        if (BlockLayer.blocks.Count > 0 || Engine.Object.FindObjectOfType<BlockLayer>() != null || Loading.current != null || InputUtil.isOnUI)
            return faults;
        foreach (var (p, r) in AtRest(host))
        {
            if (UnderBanner(r))
            {
                faults.Add($"'{Path(p.Owner.transform)}' ({p.Kind}): its picture ({Fmt(r.min)}-{Fmt(r.max)}) reaches under the banner ad (up to y {DesktopOverlay.BannerHeight:0})");
                continue;
            }
            var centre = r.center;
            // The centre under a fingertip: the centre and a fingertip's half-width around it (less on small pictures).
            var q = new Vector2(MathF.Min(Fingertip, r.width / 4f), MathF.Min(Fingertip, r.height / 4f));
            foreach (var (at, what) in new[] { (centre, "centre"), (centre + new Vector2(-q.x, 0), "left of centre"), (centre + new Vector2(q.x, 0), "right of centre"), (centre + new Vector2(0, q.y), "above centre"), (centre + new Vector2(0, -q.y), "below centre") })
            {
                var taker = p.Taker(at);
                if (taker == null) continue;
                faults.Add($"'{Path(p.Owner.transform)}' ({p.Kind}): a press on its picture ({what}, {Fmt(at)} in {Fmt(r.min)}-{Fmt(r.max)}) {taker}");
                break;
            }
        }
        return faults;
    }

    /// <summary>
    /// Each object a press takes now, at rest, with the screen rectangle of its drawn picture (origin bottom-left), one
    /// frame on; pictures whose centre is off the screen are left out.
    /// </summary>
    public static List<(string Name, string Kind, Rect Picture)> Pictures(TestHost host)
        => AtRest(host).Select(x => (Path(x.Pickup.Owner.transform), x.Pickup.Kind, x.Picture)).ToList();

    /// <summary>Whether a picture (screen rectangle, origin bottom-left) reaches into the banner ad's strip while the banner is up.</summary>
    public static bool UnderBanner(Rect picture)
        => Runtime.Current.TryService<DesktopOverlay>()?.BannerText != null && picture.yMin < DesktopOverlay.BannerHeight;

    private static List<(Pickup Pickup, Rect Picture)> AtRest(TestHost host)
    {
        // One frame on: what moved meanwhile is on its way somewhere (coming in, going back, flying to its place).
        var before = new Dictionary<GameObject, Vector3>();
        foreach (var p in Pickups()) before.TryAdd(p.Owner, p.Owner.transform.position);
        host.Step();
        var pickups = Pickups().Where(p => before.TryGetValue(p.Owner, out var at) && (p.Owner.transform.position - at).magnitude < 0.005f).ToList();
        var owners = new HashSet<GameObject>(pickups.Select(p => p.Owner));
        var found = new List<(Pickup, Rect)>();
        foreach (var p in pickups)
        {
            if (Picture(host, p.Owner.transform, owners) is not { } r) continue;
            var centre = r.center;
            if (centre.x < 0 || centre.y < 0 || centre.x > Screen.width || centre.y > Screen.height) continue;
            found.Add((p, r));
        }
        return found;
    }

    private sealed record Pickup(GameObject Owner, string Kind, Func<Vector2, string?> Taker);

    private static IEnumerable<Pickup> Pickups()
    {
        foreach (var d in Engine.Object.FindObjectsOfType<UiDrag>())
            if (d.isActiveAndEnabled && d.canDrag)
                yield return new Pickup(d.gameObject, "UI drag", s => UiTaker(s, d.gameObject, TakesDrag));
        foreach (var d in Engine.Object.FindObjectsOfType<SpriteDrag>())
            if (d.isActiveAndEnabled && d.dragTarget != null && d.GetComponent<Collider2D>() is { enabled: true })
                yield return new Pickup(d.gameObject, "world drag", s => WorldTaker(s, d.gameObject, d.dragRayCastMask, d.dragCheckUi, d.dragIgnoreTop));
        foreach (var t in Engine.Object.FindObjectsOfType<SpriteTouch>())
            if (t.isActiveAndEnabled && t.touchEnable)
                yield return new Pickup(t.gameObject, "world tap", s => WorldTaker(s, t.gameObject, t.layerMask, t.checkOnUi, true));
        foreach (var b in Engine.Object.FindObjectsOfType<Selectable>())
            if (b.isActiveAndEnabled && b.interactable && b is Button or Toggle)
                yield return new Pickup(b.gameObject, "UI tap", s => UiTaker(s, b.gameObject, TakesTap));
        foreach (var t in Engine.Object.FindObjectsOfType<ToolIconButton>())
            if (t.isActiveAndEnabled && t.GetComponent<Selectable>() == null)
                yield return new Pickup(t.gameObject, "UI tap", s => UiTaker(s, t.gameObject, TakesTap));
        foreach (var t in Engine.Object.FindObjectsOfType<UITouchScale>())
            if (t.isActiveAndEnabled && t.GetComponent<Selectable>() == null)
                yield return new Pickup(t.gameObject, "UI tap", s => UiTaker(s, t.gameObject, TakesTap));
    }

    private static bool TakesDrag(GameObject go) => go.GetComponent<IBeginDragHandler>() != null || go.GetComponent<IPointerDownHandler>() != null;
    private static bool TakesTap(GameObject go) => go.GetComponent<IPointerClickHandler>() != null || go.GetComponent<IPointerDownHandler>() != null;

    private static List<RaycastResult> UiHits(Vector2 screen)
    {
        var hits = new List<RaycastResult>();
        Runtime.Current.Service<UISystem>().Raycast(screen, hits);
        return hits;
    }

    /// <summary>Null when the press at <paramref name="screen"/> reaches <paramref name="owner"/>; else what happens to it.</summary>
    private static string? UiTaker(Vector2 screen, GameObject owner, Func<GameObject, bool> takes)
    {
        var hits = UiHits(screen);
        if (hits.Count == 0) return "lands on nothing (outside its hit area)";
        var top = hits[0].gameObject!;
        for (var t = top.transform; t != null; t = t.parent)
        {
            if (t.gameObject == owner) return null;
            if (takes(t.gameObject)) return Twin(t.gameObject, owner) ? null : $"is taken by '{Path(t)}' above it";
        }
        return hits.Any(h => h.gameObject == owner || h.gameObject!.transform.IsChildOf(owner.transform))
            ? $"is stopped by '{Path(top.transform)}' above it"
            : $"lands on '{Path(top.transform)}' (outside its hit area)";
    }

    private static string? WorldTaker(Vector2 screen, GameObject owner, int mask, bool uiBlocks, bool onlyTop)
    {
        if (uiBlocks && UiHits(screen) is { Count: > 0 } ui) return $"is stopped by the UI element '{Path(ui[0].gameObject!.transform)}'";
        var cam = Camera.main;
        var w = cam != null ? cam.ScreenToWorldPoint(new Vector3(screen.x, screen.y, 0f)) : new Vector3(screen.x, screen.y, 0f);
        var hits = Physics2D.OverlapPointAll(new Vector2(w.x, w.y), mask);
        if (hits.Length == 0 || !hits.Any(h => h.gameObject == owner)) return "lands outside its collider";
        if (onlyTop && hits[0].gameObject != owner && !Twin(hits[0].gameObject, owner)) return $"is taken by the collider of '{Path(hits[0].transform)}' above it";
        return null;
    }

    /// <summary>
    /// The screen rectangle (origin bottom-left, as input) of what the last frame drew of the object itself, or, when it
    /// draws nothing itself (a clear hit area), of its children, other pickups' subtrees left out.
    /// </summary>
    private static Rect? Picture(TestHost host, Transform root, HashSet<GameObject> pickups)
    {
        var draws = host.Draws.Where(d => d.source != null && d.kind != DrawKind.Text && d.color.a > 0.05f).ToList();
        bool own = draws.Any(d => d.source!.transform == root);
        Rect? all = null;
        foreach (var d in draws)
        {
            var t = d.source!.transform;
            if (own ? t != root : !t.IsChildOf(root) || OwnedByAnother(t, root, pickups)) continue;
            var b = d.Bounds;
            if (d.clip.width > 0 && d.clip.height > 0)
                b = Rect.MinMaxRect(MathF.Max(b.xMin, d.clip.xMin), MathF.Max(b.yMin, d.clip.yMin), MathF.Min(b.xMax, d.clip.xMax), MathF.Min(b.yMax, d.clip.yMax));
            if (b.width <= 1 || b.height <= 1) continue;
            // Draws count from the top-left, input from the bottom-left.
            var r = Rect.MinMaxRect(b.xMin, Screen.height - b.yMax, b.xMax, Screen.height - b.yMin);
            all = all is { } a ? Rect.MinMaxRect(MathF.Min(a.xMin, r.xMin), MathF.Min(a.yMin, r.yMin), MathF.Max(a.xMax, r.xMax), MathF.Max(a.yMax, r.yMax)) : r;
        }
        return all;
    }

    private static bool OwnedByAnother(Transform t, Transform root, HashSet<GameObject> pickups)
    {
        for (var n = t; n != null && n != root; n = n.parent)
            if (pickups.Contains(n.gameObject)) return true;
        return false;
    }

    /// <summary>One of a set of like objects (copies side by side): a press on either does the same.</summary>
    private static bool Twin(GameObject a, GameObject b) => a.name == b.name && a.transform.parent == b.transform.parent;

    private static string Fmt(Vector2 v) => $"({v.x:0},{v.y:0})";

    private static string Path(Transform t)
    {
        var names = new List<string>();
        for (var n = t; n != null && names.Count < 3; n = n.parent) names.Add(n.name);
        names.Reverse();
        return string.Join("/", names);
    }
}
