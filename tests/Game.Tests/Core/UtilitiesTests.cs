/*
 * Covers the general helpers: CSV decoding, string cutting, transform setters, rectangle and
 * shuffle maths, debug logging, delayed calls and the geometry of a 2D screen. The text and maths
 * tests call pure functions on tables of input, while those that touch engine objects open a
 * TestHost first. Expected screen positions are worked out from camera position and size, not read
 * from the helpers under test.
 */
using Engine;
using Engine.Testing;
using GameUtils;

namespace Game.Tests.Core;

/// <summary>
/// The rows pin down the dialect. A quote opens a quoted field only at its start, so a"b stays as
/// it is; inside one, a doubled quote means one quote, and text after the closing quote is added
/// on. A comma at the end of a line adds an empty field, and blank lines or a final line break add
/// no row.
/// </summary>
public class CsvTests
{
    // Rows are written as fields joined by '|', rows joined by '/'.
    [Theory]
    [InlineData("a,b\nc,d", "a|b/c|d")]
    [InlineData("a,b,\nc", "a|b|/c")]
    [InlineData("a,", "a|")]
    [InlineData("\"x,y\",z", "x,y|z")]
    [InlineData("\"say \"\"hi\"\"\"", "say \"hi\"")]
    [InlineData("\"two\nlines\",b", "two\nlines|b")]
    [InlineData("\"ab\"cd,e", "abcd|e")]
    [InlineData("a\"b,c", "a\"b|c")]
    [InlineData("a,b\r\nc,d\r\n", "a|b/c|d")]
    [InlineData("a\n\nb", "a/b")]
    [InlineData("a\n\n\nb", "a/b")]
    [InlineData("a\r\n\r\nb", "a/b")]
    [InlineData("a\n", "a")]
    [InlineData(",\n", "|")]
    [InlineData("\"\",x", "|x")]
    public void DecodesRows(string text, string expected)
    {
        var rows = CSV.Decode(text)!;
        Assert.Equal(expected, string.Join("/", rows.Select(r => string.Join("|", r))));
    }

    /// <summary>
    /// A lone pair of quotes counts as no field at all, although the same pair followed by a comma
    /// gives an empty first field.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("\n")]
    [InlineData("\r\n\n")]
    [InlineData("\"\"")]
    public void TextsWithoutFieldsGiveNoRows(string text) => Assert.Empty(CSV.Decode(text)!);

    [Fact]
    public void NullGivesNull() => Assert.Null(CSV.Decode(null));

    /// <summary>
    /// Without a closing quote, the later comma and line break are plain text, so the result is one
    /// row of two fields and no exception.
    /// </summary>
    [Fact]
    public void UnbalancedQuoteRunsToTheEnd()
    {
        var rows = CSV.Decode("a,\"b,c\nd")!;
        Assert.Equal(new[] { "a", "b,c\nd" }, rows.Single());
    }
}

public class StringExtensionTests
{
    /// <summary>
    /// Cuts at the first separator: "abc_def_g" gives "abc", or "abc_" when the separator is
    /// included. If the separator is absent or empty, the result is an empty string and not the
    /// whole input.
    /// </summary>
    [Theory]
    [InlineData("abc_def_g", "_", false, "abc")]
    [InlineData("abc_def_g", "_", true, "abc_")]
    [InlineData("abc--def", "--", true, "abc--")]
    [InlineData("_abc", "_", false, "")]
    [InlineData("abc", "_", false, "")]
    [InlineData("", "_", false, "")]
    [InlineData(null, "_", false, "")]
    [InlineData("abc", "", false, "")]
    public void FormerPart(string? s, string sep, bool include, string expected) => Assert.Equal(expected, s.FormerPart(sep, include));

    /// <summary>
    /// Cuts at the last separator, so "abc_def_g" gives "g". A separator at the very start gives an
    /// empty string even when it is to be included.
    /// </summary>
    [Theory]
    [InlineData("abc_def_g", "_", false, "g")]
    [InlineData("abc_def_g", "_", true, "_g")]
    [InlineData("abc--def", "--", false, "def")]
    [InlineData("_abc", "_", true, "")]
    [InlineData("abc", "_", false, "")]
    [InlineData(null, "_", false, "")]
    public void LatterPart(string? s, string sep, bool include, string expected) => Assert.Equal(expected, s.LatterPart(sep, include));

    /// <summary>
    /// Null comes back as null and empty as empty, so neither reaches the first character.
    /// </summary>
    [Theory]
    [InlineData("hello", "Hello", "hello")]
    [InlineData("Hello", "Hello", "hello")]
    [InlineData("", "", "")]
    [InlineData(null, null, null)]
    public void FirstChar(string? s, string? upper, string? lower)
    {
        Assert.Equal(upper, s.FirstCharToUpper());
        Assert.Equal(lower, s.FirstCharToLower());
    }
}

public class TransformAndMathTests
{
    /// <summary>
    /// The child starts at world (11, 22, 33), its local (1, 2, 3) plus the parent's offset.
    /// Setting world x to 0 must leave 22 and 33 alone; a setter that mixed up local and world
    /// values would show here. The setters return the transform, which allows chaining.
    /// </summary>
    [Fact]
    public void AxisSettersWriteTheirOwnAxis()
    {
        using var host = new TestHost();
        var parent = new GameObject("p"); parent.transform.position = new Vector3(10, 20, 30);
        var t = new GameObject("c").transform; t.SetParent(parent.transform, false); t.localPosition = new Vector3(1, 2, 3);

        t.SetPositionX(0);
        Assert.Equal(new Vector3(0, 22, 33), t.position);
        t.SetPositionY(5).SetPositionZ(6);
        Assert.Equal(new Vector3(0, 5, 6), t.position);
        t.SetLocalPositionX(7).SetLocalPositionY(8).SetLocalPositionZ(9);
        Assert.Equal(new Vector3(7, 8, 9), t.localPosition);
    }

    /// <summary>
    /// Rectangles that merely share an edge do not intersect. Negative sizes count by the area they
    /// cover: x 2 with width -1.5 spans 0.5 to 2 and so overlaps 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, 1, 0, 1, 1, false)]
    [InlineData(0, 0, 1, 1, 2, 0, -1.5f, 1, true)]
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 1, 1, true)]
    [InlineData(0, 0, -1, -1, -0.5f, -0.5f, 0.1f, 0.1f, true)]
    [InlineData(0, 0, 1, 1, 0, 1, 1, 1, false)]
    public void Intersect(float ax, float ay, float aw, float ah, float bx, float by, float bw, float bh, bool expected)
        => Assert.Equal(expected, MathUtil.Intersect(new Rect(ax, ay, aw, ah), new Rect(bx, by, bw, bh)));

    /// <summary>
    /// The area stays the same: 2 - 1.5 = 0.5 and 3 - 2 = 1 become the origin, and the sizes turn
    /// positive. Rect is a value type, hence the ref.
    /// </summary>
    [Fact]
    public void FlipNegativeMovesOriginToTheMinimumCorner()
    {
        var r = new Rect(2, 3, -1.5f, -2);
        MathUtil.FlipNegative(ref r);
        Assert.Equal(new Rect(0.5f, 1, 1.5f, 2), r);
    }

    /// <summary>
    /// The sorted comparison checks contents and not order, since a random order may by chance
    /// equal the input.
    /// </summary>
    [Fact]
    public void RandomSortKeepsEveryElementOnceAndLeavesInputAlone()
    {
        var a = Enumerable.Range(0, 20).ToArray();
        var b = MathUtil.RandomSort(a);
        Assert.Equal(Enumerable.Range(0, 20), a);
        Assert.Equal(Enumerable.Range(0, 20), b.OrderBy(x => x));
    }

    /// <summary>
    /// A fair shuffle swaps about 200 of 400 pairs with a standard deviation of 10, so the range of
    /// 120 to 280 should practically not fail by chance, yet catches a shuffle that leaves pairs
    /// alone or swaps them every time.
    /// </summary>
    [Fact]
    public void ShuffleOfTwoSwapsSometimesAndKeepsItems()
    {
        int swapped = 0;
        for (int i = 0; i < 400; i++)
        {
            var l = new List<int> { 1, 2 };
            l.Shuffle();
            Assert.Equal(new[] { 1, 2 }, l.OrderBy(x => x));
            if (l[0] == 2) swapped++;
        }
        Assert.InRange(swapped, 120, 280);
        var one = new List<int> { 5 }; one.Shuffle(); Assert.Equal(new[] { 5 }, one);
        new List<int>().Shuffle();
    }

    [Fact]
    public void ToTexture2DRestoresTheActiveTarget()
    {
        using var host = new TestHost();
        // A target other than null is made active first; otherwise a method that simply cleared
        // the active target would pass too.
        var other = new RenderTexture(4, 4);
        RenderTexture.active = other;
        var tex = new RenderTexture(8, 6).ToTexture2D();
        Assert.Equal((8, 6), (tex.width, tex.height));
        Assert.Same(other, RenderTexture.active);
        RenderTexture.active = null;
    }

    [Fact]
    public void LoggingIsSilentOutsideDebugMode()
    {
        using var host = new TestHost();
        Util.DebugModeSource = null;
        Util.Log("quiet");
        Util.LogError("quiet");
        Assert.False(host.Logged("quiet"));
        // DebugModeSource is static, so the finally block removes it even when an assertion fails,
        // and later tests are not left in debug mode.
        Util.DebugModeSource = () => true;
        try
        {
            Util.LogColor("msg", new Color(1, 0, 0.5f, 1));
            Util.LogColor("msg2", "red");
            // The colour is written as hex RGBA: the 0.5 blue becomes 128, which is 80.
            Assert.True(host.Logged("<color=#FF0080FF>msg</color>"));
            Assert.True(host.Logged("<color=red>msg2</color>"));
        }
        finally { Util.DebugModeSource = null; }
    }

    [Fact]
    public void DelayCallWaitsGameTime()
    {
        using var host = new TestHost();
        var runner = new GameObject("r").AddComponent<Runner>();
        int calls = 0;
        runner.StartCoroutine(Util.DelayCall(0.5f, () => calls++));
        // 29 frames must fall short of the 0.5 s delay, and two more must pass it. The null
        // callback further down must be accepted without an error.
        host.Step(29);
        Assert.Equal(0, calls);
        host.Step(2);
        Assert.Equal(1, calls);
        runner.StartCoroutine(Util.DelayCall(0, null));
        host.Step(2);
    }

    private sealed class Runner : Behaviour { }
}

public class ScreenGeometryTests
{
    private static Camera MainCamera(Vector3 pos, float size)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = size;
        go.transform.position = pos;
        return cam;
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 1)]
    [InlineData(-3, 4)]
    public void EdgesAndCornersFollowTheCameraAndSizeDoesNot(float cx, float cy)
    {
        using var host = new TestHost();
        MainCamera(new Vector3(cx, cy, -10), 5);
        // orthographicSize is half the view height, so 5 gives a height of 10, and the width
        // follows from the screen's aspect ratio. With the camera at (2, 1) the top centre is (2,
        // 6), while width and height do not change.
        float h = 10, w = 10f * Screen.width / Screen.height;
        Assert.Equal(w, Native2dScreenUtil.GetScreenWidth(), 3);
        Assert.Equal(h, Native2dScreenUtil.GetScreenHeight(), 3);
        AssertNear(new Vector2(cx, cy), Native2dScreenUtil.GetScreenCenter());
        AssertNear(new Vector2(cx, cy + 5), Native2dScreenUtil.GetScreenTopCenter());
        AssertNear(new Vector2(cx, cy - 5), Native2dScreenUtil.GetScreenBottomCenter());
        AssertNear(new Vector2(cx - w / 2, cy), Native2dScreenUtil.GetScreenMiddleLeft());
        AssertNear(new Vector2(cx + w / 2, cy), Native2dScreenUtil.GetScreenMiddleRight());
        AssertNear(new Vector2(cx - w / 2, cy + 5), Native2dScreenUtil.GetScreenTopLeft());
        AssertNear(new Vector2(cx + w / 2, cy + 5), Native2dScreenUtil.GetScreenTopRight());
        AssertNear(new Vector2(cx - w / 2, cy - 5), Native2dScreenUtil.GetScreenBottomLeft());
        AssertNear(new Vector2(cx + w / 2, cy - 5), Native2dScreenUtil.GetScreenBottomRight());
    }

    private static void AssertNear(Vector2 e, Vector2 a)
    {
        Assert.Equal(e.x, a.x, 3);
        Assert.Equal(e.y, a.y, 3);
    }

    [Fact]
    public void AnchorKeepsItsDepthAndLayerScalerMatchesCanvas()
    {
        using var host = new TestHost();
        MainCamera(new Vector3(1, 2, -10), 5);
        GameObject go;
        // The corner is chosen before the batch closes, so the anchor begins with TOP_RIGHT
        // already set.
        using (host.Runtime.Lifecycle.Batch())
        {
            go = new GameObject("anchor");
            go.transform.localPosition = new Vector3(0, 0, 3);
            go.AddComponent<Native2dAnchor>().position = Native2dAnchor.Position.TOP_RIGHT;
        }
        host.Step();
        var tr = Native2dScreenUtil.GetScreenTopRight();
        // x and y come from the screen corner; z keeps the 3 it was given, so anchoring does not
        // change the depth order.
        Assert.Equal(new Vector3(tr.x, tr.y, 3), go.transform.position);

        var canvas = new GameObject("ref");
        canvas.transform.localScale = new Vector3(0.005f, 0.005f, 0.005f);
        GameObject layer;
        using (host.Runtime.Lifecycle.Batch())
        {
            layer = new GameObject("layer");
            layer.AddComponent<Native2DLayerScaler>().referenceCanvas = canvas.transform;
        }
        host.Step();
        // The reference canvas scale of 0.005 gives a layer scale of 0.5, a factor of 100.
        Assert.Equal(0.5f, layer.transform.localScale.x, 4);
    }
}
