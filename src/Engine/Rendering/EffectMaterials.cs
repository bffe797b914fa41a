namespace Engine;

/// <summary>
/// Materials for the backend's effect shaders, with every property set to its neutral value. Without a GPU (tests,
/// the software device) they draw plainly.
/// </summary>
public static class EffectMaterials
{
    /// <summary>
    /// Clips to world rectangles: "_MaskClip", "_ClipRect" and "_ClipRect2" (each left, bottom, right, top; a rectangle
    /// without area clips nothing). "_ClipRectMode" 1 reads "_ClipRect" as (x, y, width, height) instead. "_MaskTex"
    /// (optional) is laid over the "_ClipRect" rectangle and multiplies the alpha by its own.
    /// </summary>
    public const string ClipShader = "Sprites/Clip";
    /// <summary>Full-screen wave: "_Color" tint, "_AngularVelocity" (swirl speed, grows as "_Color" fades), "_Strength" (swirl amount).</summary>
    public const string WaveOverlayShader = "Sprites/WaveOverlay";
    /// <summary>Colour shift: "_Hue" (degrees added), "_Saturation" and "_Value" (factors).</summary>
    public const string HsvShader = "Sprites/HSV";

    public static Material Clip(Texture? maskTexture = null)
    {
        var m = new Material(ClipShader) { name = "Clip" };
        m.SetVector("_MaskClip", Vector4.zero);
        m.SetVector("_ClipRect", Vector4.zero);
        m.SetVector("_ClipRect2", Vector4.zero);
        m.SetFloat("_ClipRectMode", 0);
        if (maskTexture != null) m.SetTexture("_MaskTex", maskTexture);
        return m;
    }

    public static Material WaveOverlay(float angularVelocity = 0, float strength = 0)
    {
        var m = new Material(WaveOverlayShader) { name = "WaveOverlay" };
        m.SetColor("_Color", Color.white);
        m.SetFloat("_AngularVelocity", angularVelocity);
        m.SetFloat("_Strength", strength);
        return m;
    }

    public static Material Hsv(float hue = 0, float saturation = 1, float value = 1)
    {
        var m = new Material(HsvShader) { name = "HSV" };
        m.SetFloat("_Hue", hue);
        m.SetFloat("_Saturation", saturation);
        m.SetFloat("_Value", value);
        return m;
    }

    /// <summary>What the HSV shader does to one colour (the same formula, on the CPU).</summary>
    public static Color ShiftHsv(Color c, float hueDegrees, float saturation, float value)
    {
        Color.RGBToHSV(c, out var h, out var s, out var v);
        h = Mathf.Repeat(h + hueDegrees / 360f, 1f);
        var o = Color.HSVToRGB(h, Mathf.Clamp01(s * saturation), Mathf.Clamp01(v * value));
        return new Color(o.r, o.g, o.b, c.a);
    }
}
