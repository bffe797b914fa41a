/*
 * Checks what the renderer would draw and where, without looking at real pixels: draw order,
 * culling, camera passes, mesh and sprite geometry, materials, and the layout maths of
 * RectTransform. A drawing test opens a TestHost, adds a camera with MainCamera and objects with
 * Put or by hand, then calls host.Step and reads the commands recorded for that frame. The layout
 * tests need no step, as positions and sizes are read straight from the transforms. The expected
 * pixels come from a 768 by 1136 screen with 100 pixels to a world unit at an orthographic size of
 * 5.68.
 */
using Engine;
using Engine.Testing;

namespace Engine.Tests;

public class RenderingTests
{
    /// <summary>
    /// Unless told otherwise the camera stands at z = -10 looking towards positive z, so an object
    /// with a larger z is farther away.
    /// </summary>
    private static Camera MainCamera(Vector3? at = null)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = at ?? new Vector3(0, 0, -10);
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// 100 pixels make one world unit, and the centre pivot makes the sprite reach half a unit to
    /// each side of its object.
    /// </summary>
    private static readonly Sprite Square = Sprite.Create(new Texture2D(100, 100), new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f));

    /// <summary>
    /// The object's name is what DrawnNames reports, so tests give names that say why an object
    /// should come where it does. Objects share one place on screen and differ only in the sort
    /// keys passed in.
    /// </summary>
    private static SpriteRenderer Put(string name, string layer = "Default", int order = 0, float z = 0)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0, 0, z);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = Square;
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        return r;
    }

    /// <summary>
    /// The objects are created out of order so that each key has to do its work. "back" has order
    /// 100 yet comes first, because the layer outranks the order; within DrawMid at order 1, z = 3
    /// is 13 units from the camera and z = -1 only 9, so the far one goes first; the two at z = 0
    /// fall back to creation.
    /// </summary>
    [Fact]
    public void DrawOrder_LayerThenOrderThenFartherFirstThenCreation()
    {
        using var host = new TestHost();
        // Layers are listed from back to front.
        SortingLayer.Define("DrawBack", "DrawMid", "DrawFront");
        MainCamera();
        Put("front-0", "DrawFront");
        Put("mid-order5", "DrawMid", 5);
        Put("mid-order1-near", "DrawMid", 1, z: -1);
        Put("mid-order1-far", "DrawMid", 1, z: 3);
        Put("mid-order1-first", "DrawMid", 1, z: 0);
        Put("mid-order1-second", "DrawMid", 1, z: 0);
        Put("back", "DrawBack", 100);
        host.Step();
        Assert.Equal(new[] { "back", "mid-order1-far", "mid-order1-first", "mid-order1-second", "mid-order1-near", "mid-order5", "front-0" }, host.DrawnNames);
    }

    [Fact]
    public void DrawOrder_TieBreakIsCreation_NotWhenARendererWasLastEnabled()
    {
        using var host = new TestHost();
        MainCamera();
        var a = Put("a");
        Put("b");
        a.enabled = false;
        // This step runs with only "b" enabled. A list kept in the order of enabling would then
        // hold b before a, and the last check would fail.
        host.Step();
        a.enabled = true;
        host.Step();
        Assert.Equal(new[] { "a", "b" }, host.DrawnNames);
    }

    /// <summary>
    /// Both layer names are used before they are defined, and the front one is used first. Defining
    /// the order must change the layers' rank without changing which layer a renderer belongs to.
    /// "late" was also created first, so "early" can only lead because of its layer.
    /// </summary>
    [Fact]
    public void SortingLayerIds_KeepTheirLayer_WhenTheOrderIsDefinedLater()
    {
        using var host = new TestHost();
        MainCamera();
        var late = Put("late", "LateDefinedFront");
        Put("early", "LateDefinedBack");
        SortingLayer.Define("LateDefinedBack", "LateDefinedFront");
        Assert.Equal("LateDefinedFront", late.sortingLayerName);
        host.Step();
        Assert.Equal(new[] { "early", "late" }, host.DrawnNames);
    }

    /// <summary>
    /// Each hidden object has one reason of its own not to be drawn: renderer off, object inactive,
    /// alpha zero, or a layer missing from the camera's mask.
    /// </summary>
    [Fact]
    public void HiddenThings_AreNotDrawn_CullingMaskIsHonoured()
    {
        using var host = new TestHost();
        var cam = MainCamera();
        Put("shown");
        Put("disabled").enabled = false;
        Put("inactive").gameObject.SetActive(false);
        Put("clear").color = new Color(1, 1, 1, 0);
        var ui = Put("on UI layer");
        ui.gameObject.layer = LayerMask.NameToLayer("UI");
        // Inverting the mask keeps all layers but UI.
        cam.cullingMask = ~LayerMask.GetMask("UI");
        host.Step();
        Assert.Equal(new[] { "shown" }, host.DrawnNames);
    }

    [Fact]
    public void RenderTextureCamera_DrawsItsLayersIntoItsTexture_BeforeTheScreen_CamerasByDepth()
    {
        using var host = new TestHost();
        var main = MainCamera();
        main.cullingMask = ~LayerMask.GetMask("ScreenShot", "UI");
        var overlayCam = new GameObject("Overlay Camera").AddComponent<Camera>();
        overlayCam.depth = 5;
        overlayCam.clearFlags = CameraClearFlags.Depth;
        overlayCam.cullingMask = LayerMask.GetMask("UI");
        main.depth = 1;
        var shotCam = new GameObject("Shot Camera").AddComponent<Camera>();
        var target = new RenderTexture(64, 64);
        shotCam.targetTexture = target;
        shotCam.cullingMask = LayerMask.GetMask("ScreenShot");
        // The shot camera has the highest depth and would come last among screen cameras; it still
        // has to run first because it draws into a texture the screen passes might show.
        shotCam.depth = 10;
        Put("world");
        Put("photo").gameObject.layer = LayerMask.NameToLayer("ScreenShot");
        Put("ui").gameObject.layer = LayerMask.NameToLayer("UI");
        host.Step();
        var passes = host.Runtime.Render.LastFrame;
        Assert.Same(target, passes[0].target);
        Assert.Equal(new[] { "photo" }, passes[0].commands.Select(c => c.source!.gameObject.name));
        // A pass takes its size from its target, here the 64-pixel texture and not the screen.
        Assert.Equal(64, passes[0].Width);
        Assert.Same(main, passes[1].camera);
        Assert.Same(overlayCam, passes[2].camera);
        Assert.Null(passes[2].clear); // a depth-only camera draws over what is there
        // "photo" is absent because DrawnNames covers what reached the screen, not the texture.
        Assert.Equal(new[] { "world", "ui" }, host.DrawnNames);
    }

    [Fact]
    public void MeshRenderer_DrawsItsTrianglesInPixels_WithUvsColoursAndTheMaterial()
    {
        using var host = new TestHost();
        MainCamera();
        var go = new GameObject("mesh");
        go.transform.position = new Vector3(1, 0, 0);
        var mesh = go.AddComponent<MeshFilter>().mesh!;
        mesh.vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0) };
        mesh.uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1) };
        mesh.colors = new[] { Color.red, Color.green, Color.blue };
        mesh.triangles = new[] { 0, 1, 2 };
        var tex = new Texture2D(4, 4);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material("Paint") { mainTexture = tex, color = new Color(1, 1, 1, 0.5f) };
        host.Step();
        var d = Assert.Single(host.Draws);
        Assert.Equal(DrawKind.Triangles, d.kind);
        Assert.Same(tex, d.texture);
        // The material's colour travels with the draw command, while the vertex colours stay
        // unmixed in the mesh, as checked below.
        Assert.Equal(0.5f, d.color.a);
        Assert.Equal(new[] { 0, 1, 2 }, d.mesh!.indices);
        // The object stands at world x = 1, so its first vertex lands at 384 + 100 = 484 across
        // and at the middle row, 568. The vertex one unit up gets the smaller row 468.
        Assert.Equal(new Vector2(484, 568), d.mesh.positions[0]);
        Assert.Equal(new Vector2(584, 568), d.mesh.positions[1]);
        Assert.Equal(new Vector2(484, 468), d.mesh.positions[2]); // y down in target pixels
        Assert.Equal(mesh.uv, d.mesh.uvs);
        Assert.Equal(mesh.colors, d.mesh.colors);
    }

    [Fact]
    public void Materials_CopyTheirProperties_ARendererCopiesTheSharedOneOnFirstUse()
    {
        using var host = new TestHost();
        var shared = new Material("Paint") { srcBlend = BlendFactor.One, dstBlend = BlendFactor.OneMinusSrcAlpha };
        shared.SetFloat("_Radius", 2);
        shared.SetColor("_Color", Color.red);
        shared.SetVector("_Rect", new Vector4(1, 2, 3, 4));
        var r = Put("r");
        r.sharedMaterial = shared;
        // The first read of material makes a private copy and stores it, so the second read below
        // must give the same object. Values set on the copy must not reach the shared material.
        var own = r.material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, r.material);
        own.SetFloat("_Radius", 5);
        Assert.Equal(2f, shared.GetFloat("_Radius"));
        Assert.Equal(5f, own.GetFloat("_Radius"));
        // The "_Color" property and the color member are two ways to the same value.
        Assert.Equal(Color.red, own.color);
        Assert.Equal(new Vector4(1, 2, 3, 4), own.GetVector("_Rect"));
        Assert.Equal((BlendFactor.One, BlendFactor.OneMinusSrcAlpha), (own.srcBlend, own.dstBlend));

        var clone = Object.Instantiate(r.gameObject).GetComponent<SpriteRenderer>()!;
        // A cloned renderer starts out with the source's private copy as its shared material. This
        // is checked before clone.material is read, since that read makes another copy.
        Assert.Same(own, clone.sharedMaterial);
        clone.material!.SetFloat("_Radius", 9);
        Assert.Equal(5f, own.GetFloat("_Radius"));
    }

    [Theory]
    // camera x, y, ortho size, world x, y -> screen x, y (reference pixels, origin bottom-left)
    [InlineData(0f, 0f, 5.68f, 0f, 0f, 384f, 568f)]
    [InlineData(0f, 0f, 5.68f, 1f, 1f, 484f, 668f)]
    [InlineData(0f, 0f, 5.68f, -3.84f, -5.68f, 0f, 0f)]
    [InlineData(2f, -1f, 5.68f, 2f, -1f, 384f, 568f)]
    [InlineData(0f, 0f, 2.84f, 1f, 0f, 584f, 568f)]
    public void Camera_WorldToScreen_AndBack(float cx, float cy, float size, float wx, float wy, float sx, float sy)
    {
        using var host = new TestHost();
        var cam = MainCamera(new Vector3(cx, cy, -10));
        cam.orthographicSize = size;
        // The screen's half height of 568 pixels covers the orthographic size: 568 / 5.68 gives
        // 100 pixels a unit, and 568 / 2.84 gives 200, which puts world x = 1 at 384 + 200 = 584.
        var s = cam.WorldToScreenPoint(new Vector3(wx, wy, 0));
        Assert.Equal(sx, s.x, 3);
        Assert.Equal(sy, s.y, 3);
        // The z of a screen point is the distance from the camera: from -10 to 0 is 10. The way
        // back needs that same distance to land on z = 0.
        Assert.Equal(10f, s.z, 3);
        var w = cam.ScreenToWorldPoint(new Vector3(sx, sy, 10));
        Assert.Equal(wx, w.x, 3);
        Assert.Equal(wy, w.y, 3);
        Assert.Equal(0f, w.z, 3);
        var v = cam.WorldToViewportPoint(new Vector3(wx, wy, 0));
        Assert.Equal(sx / Screen.width, v.x, 4);
    }

    [Fact]
    public void SpriteDraw_LandsOnTheRightPixels_TopLeftOrigin()
    {
        using var host = new TestHost();
        MainCamera();
        var r = Put("s");
        r.transform.position = new Vector3(1, 1, 0);
        host.Step();
        var d = Assert.Single(host.Draws);
        var b = d.Bounds;
        // The sprite is centred on x = 1 and one unit wide, so it covers 0.5 to 1.5, which is 384
        // + 50 to 384 + 150.
        Assert.Equal(434f, b.xMin, 2); Assert.Equal(534f, b.xMax, 2);
        Assert.Equal(418f, b.yMin, 2); Assert.Equal(518f, b.yMax, 2); // world y 1.5 .. 0.5 -> pixel rows 418 .. 518
        Assert.Equal(new Vector2(0, 1), d.uv0); // top-left corner shows the texture's top row (v up)
        r.flipX = true;
        // Draw commands belong to a frame, so the flip shows only after another step. It swaps u
        // from 0 to 1 and leaves v alone.
        host.Step();
        Assert.Equal(new Vector2(1, 1), host.Draws[0].uv0);
    }

    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> localPosition, size (parent rect 400 x 300, pivot centre)
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 5f, 5f, 100f, 50f, -195f, -145f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 0f, 0f, 100f, 50f, 200f, 150f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -10f, 0f, 0f, 380f, 290f)]
    [InlineData(0f, 0.5f, 1f, 0.5f, 0f, 0.5f, 3f, 0f, 0f, 50f, -197f, 0f, 400f, 50f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f, 0f, 80f, 0f, -200f, -150f, 80f, 300f)]
    public void RectTransform_AnchoredPosition_To_LocalPosition_AndSize(
        float aminx, float aminy, float amaxx, float amaxy, float px, float py, float apx, float apy, float sdx, float sdy,
        float lx, float ly, float w, float h)
    {
        using var host = new TestHost();
        var parent = GameObject.CreateUI("Parent").rectTransform!;
        parent.sizeDelta = new Vector2(400, 300);
        var rt = GameObject.CreateUI("Child", parent).rectTransform!;
        rt.anchorMin = new Vector2(aminx, aminy);
        rt.anchorMax = new Vector2(amaxx, amaxy);
        rt.pivot = new Vector2(px, py);
        rt.sizeDelta = new Vector2(sdx, sdy);
        rt.anchoredPosition = new Vector2(apx, apy);
        // The parent's rect runs from (-200, -150) to (200, 150). The pivot's place is the anchor
        // point in that rect plus the anchored position: anchors at 0 with (5, 5) give (-195,
        // -145). Between split anchors the pivot picks the point, so pivot x = 0 on a full stretch
        // starts at -200, and 3 more gives -197.
        Assert.Equal(new Vector3(lx, ly, 0), rt.localPosition);
        // Size is the parent's size times the anchor span, plus sizeDelta: a full stretch with
        // (-20, -10) gives 400 - 20 = 380 by 300 - 10 = 290.
        Assert.Equal(new Vector2(w, h), rt.rect.size);
        // The rect is measured from the pivot, so its lower-left corner is minus pivot times size:
        // (-190, -145) for a centred 380 by 290.
        Assert.Equal(new Vector2(-px * w, -py * h), rt.rect.position);

        // and back: setting the local position moves the anchored position
        rt.localPosition = new Vector3(lx + 7, ly - 3, 0);
        Assert.Equal(new Vector2(apx + 7, apy - 3), rt.anchoredPosition);
    }

    [Fact]
    public void RectTransform_Offsets_AndWorldCorners_UnderAScaledCanvas()
    {
        using var host = new TestHost();
        var canvas = GameObject.CreateUI("Canvas").rectTransform!;
        canvas.sizeDelta = new Vector2(400, 300);
        canvas.position = new Vector3(1, 2, 0);
        // At this scale 100 canvas units make one world unit, so the world positions below are (1,
        // 2) plus a hundredth of the canvas position.
        canvas.localScale = new Vector3(0.01f, 0.01f, 1);

        var fill = GameObject.CreateUI("Fill", canvas).rectTransform!;
        fill.anchorMin = Vector2.zero; fill.anchorMax = Vector2.one;
        fill.offsetMin = new Vector2(10, 20);
        fill.offsetMax = new Vector2(-30, -40);
        // The offsets are insets from the anchored corners: 400 - 10 - 30 = 360 and 300 - 20 - 40
        // = 240. The rect then runs from -190 to 170 and from -130 to 110, which puts its centre
        // at (-10, -10).
        Assert.Equal(new Vector2(360, 240), fill.rect.size);
        Assert.Equal(new Vector3(-10, -10, 0), fill.localPosition);
        Assert.Equal(new Vector2(10, 20), fill.offsetMin);
        Assert.Equal(new Vector2(-30, -40), fill.offsetMax);

        var box = GameObject.CreateUI("Box", canvas).rectTransform!;
        box.pivot = Vector2.zero;
        box.sizeDelta = new Vector2(100, 50);
        var corners = new Vector3[4];
        box.GetWorldCorners(corners);
        // The corners come clockwise from the lower left. The box is anchored to the canvas centre
        // with its pivot in its own corner, so it starts at (1, 2) and is 1 by 0.5 world units.
        Assert.Equal(new Vector3(1, 2, 0), corners[0]);
        Assert.Equal(new Vector3(1, 2.5f, 0), corners[1]);
        Assert.Equal(new Vector3(2, 2.5f, 0), corners[2]);
        Assert.Equal(new Vector3(2, 2, 0), corners[3]);

        // a parent that grows moves children anchored to its corner
        var corner = GameObject.CreateUI("Corner", canvas).rectTransform!;
        corner.anchorMin = corner.anchorMax = Vector2.one;
        Assert.Equal(new Vector3(200, 150, 0), corner.localPosition);
        canvas.sizeDelta = new Vector2(600, 300);
        // Half of the new width of 600 is 300; nothing was set on the corner object itself, so its
        // position has to be derived from the parent's current size.
        Assert.Equal(new Vector3(300, 150, 0), corner.localPosition);
        Assert.Equal(new Vector3(4, 3.5f, 0), corner.position);
        Assert.Equal(560f, fill.rect.width, 3); // stretched: follows the parent, keeps its offsets
    }

    /// <summary>
    /// An object has exactly one transform, so adding a RectTransform must take over everything
    /// tied to the old one: the parent, the place among siblings, the children and the local
    /// position.
    /// </summary>
    [Fact]
    public void AddingARectTransform_ReplacesThePlainTransformInPlace()
    {
        using var host = new TestHost();
        var parent = new GameObject("parent");
        var before = new GameObject("before"); before.transform.SetParent(parent.transform);
        var go = new GameObject("go");
        go.transform.SetParent(parent.transform);
        go.transform.localPosition = new Vector3(1, 2, 0);
        var child = new GameObject("child"); child.transform.SetParent(go.transform);
        var rt = go.AddComponent<RectTransform>();
        Assert.Same(rt, go.transform);
        Assert.Same(rt, go.GetComponent<Transform>());
        Assert.Single(go.GetComponents<Transform>());
        Assert.Same(parent.transform, rt.parent);
        // The sibling "before" holds index 0, so 1 shows that the new transform took the old slot;
        // appending it could not be told apart by the parent alone.
        Assert.Equal(1, rt.GetSiblingIndex());
        Assert.Same(rt, child.transform.parent);
        Assert.Equal(new Vector3(1, 2, 0), rt.localPosition);
    }
}
