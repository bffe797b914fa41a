/*
 * Builds a scene in which two draggable tools share one scribble canvas and one pen texture.
 * Registration hands the runtime Build as a delegate, and Build creates the camera, backdrop,
 * canvas and tools in code. Control then passes to the tools: the brush holds the canvas and its
 * checker, and its completion event calls the PaintSandbox behaviour, which counts and celebrates.
 */
using Engine;
using Game.Content;

/// <summary>
/// The paint sandbox ("PaintSandbox"): a cake picture revealed by dragging the brush over it, and a sponge that
/// wipes paint away again. When the brush has uncovered nine tenths, the cake is celebrated.
/// </summary>
public sealed class PaintSandboxContent : IContentModule
{
    public const string Scene = "PaintSandbox";
    public const int SceneIndex = 95;

    public void Register(Runtime runtime) => runtime.Scenes.Register(Scene, SceneIndex, PaintSandboxScene.Build);
}

public static class PaintSandboxScene
{
    /// <summary>
    /// In canvas pixels. At the painter's 100 pixels per unit, 400 gives a quad 4 units wide, so
    /// around CanvasPosition it covers x -2 to 2 and y -0.8 to 3.2.
    /// </summary>
    public const int CanvasSize = 400;
    public static readonly Vector3 CanvasPosition = new(0, 1.2f, 0);

    public static void Build()
    {
        var cam = SceneKit.MainCamera(new Color(1f, 0.94f, 0.88f, 1f));
        var world = new GameObject("World").transform;
        SceneKit.WorldSprite("Table", world, "Bg/table_wood", new Vector3(0, -0.2f, 5), 760, 900, -10);
        SceneKit.WorldSprite("Plate", world, "Props/plate", CanvasPosition + new Vector3(0, 0, 1), 460, 460, -5);
        var cake = SceneKit.Texture("Props/cake", CanvasSize, CanvasSize);
        var pen = PaintTools.RoundPen(64);
        // A faint cake shows what the brush will bring out.
        SceneKit.WorldSprite("CakeHint", world, "Props/cake", CanvasPosition + new Vector3(0, 0, 0.5f), CanvasSize, CanvasSize, -4).color = new Color(1, 1, 1, 0.25f);
        var canvas = SceneKit.PaintCanvas("CakeCanvas", world, CanvasPosition, RenderTexturePainter.PaintType.Scribble, cake, CanvasSize, CanvasSize, pen);
        // The checker is built from the picture, so with no cake texture there is none and the
        // brush gets a null check.
        var check = cake != null ? SceneKit.PaintChecker(canvas, cake) : null;

        var ui = SceneKit.Canvas(cam);
        var brush = SceneKit.UiTool<ScribbleTool>("Brush", ui.transform, "Tools/brush", new Vector2(-200, -380), new Vector2(130, 130));
        brush.scribbleMode = ScribbleTool.ScribbleMode.DragPen;
        brush.painterCanvas = canvas;
        brush.check = check;
        brush.penTex = pen;
        brush.startDragSoundPath = "UI/tools_picked";
        brush.drager!.releaseAutoBack = true;
        brush.drager.backEffect = UiDrag.DragBackEffect.TweenPosition;
        brush.dragHideTip = SceneKit.UIArrow(brush.transform, new Vector2(0, 110)).gameObject;

        var sponge = SceneKit.UiTool<ScribbleCleanTool>("Sponge", ui.transform, "Tools/sponge", new Vector2(200, -380), new Vector2(130, 130));
        // The same canvas the brush paints, so wiping acts on the brush's own strokes.
        sponge.painterCanvas = new RenderTexturePainter?[] { canvas };
        sponge.penTex = pen;
        sponge.penScale = 1.5f;
        sponge.drager!.releaseAutoBack = true;
        sponge.drager.backEffect = UiDrag.DragBackEffect.TweenPosition;

        var view = new GameObject("GameView").AddComponent<PaintSandbox>();
        view.brush = brush;
        // The view must exist before this, as it is the listener's target; nameof keeps the method
        // name in step with a rename.
        brush.OnCheckComplete.AddSceneListener(view, nameof(PaintSandbox.OnCakePainted));
    }
}

/// <summary>The sandbox's logic: counts the brush's completions and celebrates the painted cake.</summary>
public sealed class PaintSandbox : Behaviour
{
    public ScribbleTool? brush;
    public int completions;

    public void OnCakePainted()
    {
        // Nothing here resets or caps the count, so a second completion makes it 2 and celebrates
        // again.
        completions++;
        CommonToolLogicManager.FinishTarget(PaintSandboxScene.CanvasPosition);
    }
}
