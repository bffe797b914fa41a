using Engine;
using Engine.Testing;
using Game.Content;

namespace Game.Tests;

/// <summary>Where things are drawn on the test host's screen (pixels, origin bottom-left), to check what covers what.</summary>
internal static class ScreenRects
{
    /// <summary>The top of the room the banner ad takes along the bottom edge.</summary>
    public static float BannerTop => LevelSceneKit.BannerSpace;

    /// <summary>The screen rectangle of a user-interface rect.</summary>
    public static Rect Of(this TestHost host, RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        var a = host.WorldToScreen(c[0]);
        var b = host.WorldToScreen(c[2]);
        return Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    }

    /// <summary>The screen rectangle of a world sprite's drawn picture.</summary>
    public static Rect Of(this TestHost host, SpriteRenderer sr)
    {
        var b = sr.bounds;
        var a = host.WorldToScreen(b.min);
        var c = host.WorldToScreen(b.max);
        return Rect.MinMaxRect(a.x, a.y, c.x, c.y);
    }
}
