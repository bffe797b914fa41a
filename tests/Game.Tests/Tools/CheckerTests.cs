/*
 * Checks how PaintCompleteChecker turns strokes into a share of covered grid points, and how
 * ScribbleCheckData makes that grid from a picture. Setup builds a canvas with a checker, and the
 * tests feed it pointer positions through Drawing, EndDraw and ClickDraw without stepping the
 * host. Several checkers may share one grid, so each must keep its own count and leave the grid as
 * it is. Positions are canvas pixels, converted by At.
 */
using Engine;
using Engine.Testing;
using static Game.Tests.Tools.PaintFixture;
using PT = RenderTexturePainter.PaintType;

namespace Game.Tests.Tools;

public class CheckerTests
{
    /// <summary>A 100 × 100 canvas with a 20 px pen and a grid of 10 × 10 points, one per 10 px cell.</summary>
    private static (RenderTexturePainter p, PaintCompleteChecker c, ScribbleCheckData data) Setup(bool canResetData = false, ScribbleCheckData? data = null)
    {
        MainCamera();
        var p = Canvas(PT.Scribble);
        data ??= ScribbleCheckData.FromPicture(Solid(100, 100, Opaque), new Vector2(10, 10));
        var c = AddChecker(p, data, canResetData);
        return (p, c, data);
    }

    private static PaintCompleteChecker AddChecker(RenderTexturePainter p, ScribbleCheckData data, bool canResetData)
    {
        var c = p.gameObject.AddComponent<PaintCompleteChecker>();
        c.checkData = data;
        c.canResetData = canResetData;
        // Has to come after the two fields are set, since the reset takes its points from the grid
        // and follows the setting.
        c.Reset();
        return c;
    }

    /// <summary>
    /// The default end, 105, lies past the canvas edge. Stamps fall every 10 px and a stroke to 95
    /// stops at 85, so only the longer one covers all ten points of the row.
    /// </summary>
    private static void Row(PaintCompleteChecker c, RenderTexturePainter p, float y, float toX = 105)
    {
        c.Drawing(At(p, 5, y));
        c.Drawing(At(p, toX, y));
        c.EndDraw();
    }

    [Fact]
    public void StrokesCoverThePointsWithinThreeQuartersOfTheStampStep()
    {
        using var host = new TestHost();
        var (p, c, data) = Setup();
        Assert.Equal(100, data.checkPoints.Count);
        c.Drawing(At(p, 5, 55));
        Assert.Equal(0f, c.Progress); // the first point of a stroke covers nothing
        c.Drawing(At(p, 95, 55));     // stamps every 10 px from 5 to 85: 95 is 10 px from the last
        c.EndDraw();
        // The stamp step is 10 px and the reach 7.5 px, so the nine stamps cover their own points
        // and none of the neighbouring rows, which are 10 px away.
        Assert.Equal(0.09f, c.Progress, 4);
        c.ClickDraw(At(p, 95, 55));
        Assert.Equal(0.10f, c.Progress, 4);
        foreach (var y in new[] { 5, 15, 25, 35, 45, 65, 75, 85 }) Row(c, p, y);
        c.ClickDraw(At(p, 5, 95));
        // 10 points from the first row and its click, 80 from eight full rows and 1 from the last
        // click make 91 of 100.
        Assert.Equal(0.91f, c.Progress, 4);
    }

    [Fact]
    public void AReverseStrokeUncoversPoints()
    {
        using var host = new TestHost();
        var (p, c, _) = Setup();
        Row(c, p, 55);
        Assert.Equal(0.1f, c.Progress, 4);
        c.Drawing(At(p, 5, 55), null, true);
        c.Drawing(At(p, 105, 55), null, true);
        // The reverse stroke takes the same path, so it gives back exactly the ten points covered
        // before.
        Assert.Equal(0f, c.Progress, 4);
    }

    [Fact]
    public void CheckersNeverChangeTheirGridAndResetAsTheirSettingSays()
    {
        using var host = new TestHost();
        var (p, keep, data) = Setup(canResetData: false);
        var again = AddChecker(p, data, canResetData: true);
        Row(keep, p, 55);
        Row(again, p, 55);
        Assert.Equal(100, data.checkPoints.Count);
        var other = AddChecker(p, data, canResetData: false);
        Assert.Equal(0f, other.Progress); // a second checker on the same grid starts from all of it

        again.Reset();
        Assert.Equal((0f, 100), (again.Progress, again.remainingCount));
        keep.Reset(); // keeps counting from the 90 points it has not covered
        Assert.Equal((0f, 90), (keep.Progress, keep.remainingCount));
        Row(keep, p, 45);
        // Progress is measured against the points left at the last reset, so a full row counts as
        // 10 of 90.
        Assert.Equal(10 / 90f, keep.Progress, 4);
        keep.checkData = ScribbleCheckData.FromPicture(Solid(100, 100, Opaque), new Vector2(20, 20));
        keep.Reset(); // another grid starts from all its points
        // Cells of 20 px make 5 by 5 points. A new grid drops the remembered remainder even though
        // canResetData is false.
        Assert.Equal((0f, 25), (keep.Progress, keep.remainingCount));
    }

    [Fact]
    public void ACheckerWithNothingLeftToCoverReportsFullCoverage()
    {
        using var host = new TestHost();
        var (p, c, _) = Setup();
        for (int row = 0; row < 10; row++) Row(c, p, 5 + row * 10);
        Assert.Equal(1f, c.Progress);
        c.Reset();
        Assert.Equal(1f, c.Progress); // 0 of 0 is done, not NaN
        var empty = AddChecker(p, new ScribbleCheckData(), canResetData: true);
        Assert.Equal(1f, empty.Progress);
    }

    [Fact]
    public void TheStampFollowsTheCanvasBrushAtEachStroke()
    {
        using var host = new TestHost();
        var (p, c, _) = Setup();
        p.brushScale = 2; // after the reset: a 40 px stamp covers within 15 px
        c.ClickDraw(At(p, 55, 55));
        // Points lie 10 px apart: the direct neighbours at 10 px and the diagonal ones at about
        // 14.1 are within 15, the next at 20 are not. That leaves a block of 3 by 3.
        Assert.Equal(9, 100 - c.remainingCount);
        p.brushScale = 0; // no stamp: nothing covered, and no endless stroke
        c.Drawing(At(p, 5, 15));
        c.Drawing(At(p, 95, 15));
        Assert.Equal(9, 100 - c.remainingCount);
    }

    [Fact]
    public void TheGridOfAPictureHoldsTheCentresOfItsOpaqueCells()
    {
        var pic = new Texture2D(40, 20);
        // Only the left half is painted, so four of the eight cells give a point.
        for (int ty = 0; ty < 20; ty++) for (int x = 0; x < 20; x++) pic.SetPixel(x, ty, Color.white);
        var own = ScribbleCheckData.FromPicture(pic, new Vector2(10, 10));
        Assert.Equal((40, 20), (own.canvasWidth, own.canvasHeight));
        // Points are measured from the picture's centre at 100 px per unit, top row first. The
        // first cell's centre is pixel (5, 15), which gives (5 - 20) / 100 = -0.15 and (15 - 10) /
        // 100 = 0.05.
        Assert.Equal(new[] { new Vector2(-0.15f, 0.05f), new Vector2(-0.05f, 0.05f), new Vector2(-0.15f, -0.05f), new Vector2(-0.05f, -0.05f) }, own.checkPoints);
        var scaled = ScribbleCheckData.FromPicture(pic, new Vector2(20, 20), 80, 40);
        // On an 80 by 40 canvas the picture is stretched to twice its size, so 20 px cells hit the
        // same four places and each coordinate doubles.
        Assert.Equal(new[] { new Vector2(-0.3f, 0.1f), new Vector2(-0.1f, 0.1f), new Vector2(-0.3f, -0.1f), new Vector2(-0.1f, -0.1f) }, scaled.checkPoints);
    }
}
