using System.Collections;
using System.Globalization;
using Engine;

namespace GameUtils;

public static class StringExtensions
{
    /// <summary>What comes before the first <paramref name="separator"/>; "" when it is missing or at the start.</summary>
    public static string FormerPart(this string? str, string? separator, bool includeSeparator)
    {
        if (string.IsNullOrEmpty(str) || string.IsNullOrEmpty(separator)) return "";
        int i = str.IndexOf(separator, StringComparison.Ordinal);
        if (i <= 0) return "";
        return includeSeparator ? str[..(i + separator.Length)] : str[..i];
    }

    /// <summary>What comes after the last <paramref name="separator"/>; "" when it is missing or at the start.</summary>
    public static string LatterPart(this string? str, string? separator, bool includeSeparator)
    {
        if (string.IsNullOrEmpty(str) || string.IsNullOrEmpty(separator)) return "";
        int i = str.LastIndexOf(separator, StringComparison.Ordinal);
        if (i <= 0) return "";
        return includeSeparator ? str[i..] : str[(i + separator.Length)..];
    }

    public static string? FirstCharToUpper(this string? input)
        => string.IsNullOrEmpty(input) ? input : char.ToUpperInvariant(input[0]) + input[1..];

    public static string? FirstCharToLower(this string? input)
        => string.IsNullOrEmpty(input) ? input : char.ToLowerInvariant(input[0]) + input[1..];
}

public static class Texture2DExtensions
{
    /// <summary>Copies the pixels of a render texture into a new texture; the active render target is left as it was.</summary>
    public static Texture2D ToTexture2D(this RenderTexture rTex)
    {
        var tex = new Texture2D(rTex.width, rTex.height, TextureFormat.ARGB32, false);
        var previous = RenderTexture.active;
        RenderTexture.active = rTex;
        try
        {
            tex.ReadPixels(new Rect(0, 0, rTex.width, rTex.height), 0, 0);
            tex.Apply();
        }
        finally { RenderTexture.active = previous; }
        return tex;
    }
}

public static class TransformExtensions
{
    public static Transform SetPositionX(this Transform t, float x) { var p = t.position; p.x = x; t.position = p; return t; }
    public static Transform SetPositionY(this Transform t, float y) { var p = t.position; p.y = y; t.position = p; return t; }
    public static Transform SetPositionZ(this Transform t, float z) { var p = t.position; p.z = z; t.position = p; return t; }
    public static Transform SetLocalPositionX(this Transform t, float x) { var p = t.localPosition; p.x = x; t.localPosition = p; return t; }
    public static Transform SetLocalPositionY(this Transform t, float y) { var p = t.localPosition; p.y = y; t.localPosition = p; return t; }
    public static Transform SetLocalPositionZ(this Transform t, float z) { var p = t.localPosition; p.z = z; t.localPosition = p; return t; }
}

public static class ListExtensions
{
    /// <summary>Shuffles the list in place (Fisher-Yates).</summary>
    public static void Shuffle<T>(this IList<T> ts)
    {
        int count = ts.Count;
        for (int i = 0; i < count - 1; i++)
        {
            int j = System.Random.Shared.Next(i, count);
            (ts[i], ts[j]) = (ts[j], ts[i]);
        }
    }
}

public static class Util
{
    /// <summary>
    /// Whether the native side reports debug mode; the plug-in hub sets this. Logging here writes nothing otherwise.
    /// </summary>
    public static Func<bool>? DebugModeSource;

    private static bool DebugMode
    {
        get
        {
            try { return DebugModeSource?.Invoke() ?? false; }
            catch (Exception) { return false; }
        }
    }

    /// <summary>A routine (the caller starts it) that waits <paramref name="dt"/> seconds of game time, then calls back.</summary>
    public static IEnumerator DelayCall(float dt, Action? callBack)
    {
        yield return new WaitForSeconds(dt);
        callBack?.Invoke();
    }

    public static void Log(object? message)
    {
        if (DebugMode) Debug.Log(message);
    }

    public static void LogColor(object? message, Color color)
    {
        if (!DebugMode) return;
        Color32 c = color;
        var hex = "#" + c.r.ToString("X2", CultureInfo.InvariantCulture) + c.g.ToString("X2", CultureInfo.InvariantCulture)
                  + c.b.ToString("X2", CultureInfo.InvariantCulture) + c.a.ToString("X2", CultureInfo.InvariantCulture);
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "<color={0}>{1}</color>", hex, message));
    }

    public static void LogColor(object? message, string color)
    {
        if (DebugMode) Debug.Log(string.Format(CultureInfo.InvariantCulture, "<color={0}>{1}</color>", color, message));
    }

    public static void LogError(string message)
    {
        if (DebugMode) Debug.LogError(message);
    }
}
