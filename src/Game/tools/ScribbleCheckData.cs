using Engine;

/// <summary>
/// A check grid for coverage and foam: the canvas size it was made for, the size of a cell in canvas pixels, and one
/// point per cell to be covered (the cell's centre in the local units of the canvas object: pixels from the canvas
/// centre ÷ 100, y up).
/// </summary>
public sealed class ScribbleCheckData
{
    public int canvasWidth, canvasHeight;
    public Vector2 gridSize;
    public List<Vector2> checkPoints = new();

    /// <summary>
    /// The grid of a picture shown on a canvas (by default of the picture's own size): the cells of
    /// <paramref name="gridSize"/> canvas pixels, from the top-left, whose centre pixel is opaque (alpha at least
    /// <paramref name="minAlpha"/>) count.
    /// </summary>
    public static ScribbleCheckData FromPicture(Texture2D picture, Vector2 gridSize, int canvasWidth = 0, int canvasHeight = 0, float minAlpha = 0.5f)
    {
        ArgumentNullException.ThrowIfNull(picture);
        return FromAlpha(picture.width, picture.height, (x, y) => picture.GetPixelData()[y * picture.width + x].a, gridSize, canvasWidth, canvasHeight, minAlpha);
    }

    /// <summary>
    /// As <see cref="FromPicture"/>, for a picture of <paramref name="pictureWidth"/> × <paramref name="pictureHeight"/>
    /// pixels known only by the alpha of a pixel (<paramref name="alphaAt"/>: x, y from the bottom), asked once for each
    /// cell's centre, row by row.
    /// </summary>
    public static ScribbleCheckData FromAlpha(int pictureWidth, int pictureHeight, Func<int, int, byte> alphaAt, Vector2 gridSize,
        int canvasWidth = 0, int canvasHeight = 0, float minAlpha = 0.5f)
    {
        int w = canvasWidth > 0 ? canvasWidth : pictureWidth, h = canvasHeight > 0 ? canvasHeight : pictureHeight;
        var data = new ScribbleCheckData { canvasWidth = w, canvasHeight = h, gridSize = gridSize };
        if (!(gridSize.x > 0 && gridSize.y > 0)) return data;
        int cols = (int)MathF.Floor(w / gridSize.x + 1e-3f), rows = (int)MathF.Floor(h / gridSize.y + 1e-3f);
        byte min = (byte)Math.Clamp((int)MathF.Ceiling(minAlpha * 255f), 0, 255);
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < cols; i++)
            {
                float cx = (i + 0.5f) * gridSize.x, cy = (j + 0.5f) * gridSize.y;
                // Canvas pixels run from the top, texture uvs from the bottom.
                var (x, y) = PaintRaster.TexelAt(cx / w, 1f - cy / h, pictureWidth, pictureHeight);
                if (alphaAt(x, y) < min) continue;
                data.checkPoints.Add(new Vector2((cx - w / 2f) / 100f, (h / 2f - cy) / 100f));
            }
        return data;
    }
}
