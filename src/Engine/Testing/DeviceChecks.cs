namespace Engine.Testing;

/// <summary>For tests that drive a graphics device directly: run one pass, read a screen pixel as draw commands count.</summary>
public static class DeviceChecks
{
    /// <summary>The screen pixel at (x, y) counted from the top-left, as draw commands count.</summary>
    public static Color32 At(IGraphicsDevice dev, int x, int yDown) => dev.ReadPixels(null, x, Screen.height - 1 - yDown, 1, 1)[0];

    /// <summary>Executes one pass of <paramref name="cmds"/> into <paramref name="target"/> (the screen when null).</summary>
    public static void Run(IGraphicsDevice dev, RenderTexture? target, Color? clear, params DrawCommand[] cmds)
    {
        var pass = new RenderPass { target = target, clear = clear };
        pass.commands.AddRange(cmds);
        dev.Execute(pass);
    }

    public static DrawCommand Clip(float x, float y, float w, float h) => new() { kind = DrawKind.PushClip, clip = new Rect(x, y, w, h) };

    public static readonly DrawCommand Pop = new() { kind = DrawKind.PopClip };
}
