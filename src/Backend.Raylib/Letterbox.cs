using Engine;

namespace Backend.Raylib;

/// <summary>Where the reference picture sits in a window: uniform scale, centred, bars on the long sides.</summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY)
{
    public static Letterbox Fit(int windowW, int windowH, int refW, int refH)
    {
        if (windowW <= 0 || windowH <= 0 || refW <= 0 || refH <= 0) return new Letterbox(1, 0, 0);
        float s = MathF.Min(windowW / (float)refW, windowH / (float)refH);
        return new Letterbox(s, (windowW - refW * s) / 2f, (windowH - refH * s) / 2f);
    }

    /// <summary>A window point (pixels, origin top-left) → reference screen pixels (origin bottom-left, y up).</summary>
    public Vector2 WindowToScreen(float wx, float wy, int refH)
    {
        float x = (wx - OffsetX) / Scale, yDown = (wy - OffsetY) / Scale;
        return new Vector2(x, refH - yDown);
    }
}
