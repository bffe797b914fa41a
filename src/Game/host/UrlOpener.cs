using System.Diagnostics;
using Debug = Engine.Debug;
using Engine;

namespace Game.Host;

/// <summary>Opens web and mail addresses in the desktop's default program; anything else is refused.</summary>
public static class UrlOpener
{
    private static readonly string[] Schemes = { "http", "https", "mailto" };

    /// <summary>The address to hand to the opener, or null when it is not an absolute http, https or mailto address.</summary>
    public static string? Normalize(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        if (!Schemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase)) return null;
        if (uri.Scheme != "mailto" && string.IsNullOrEmpty(uri.Host)) return null;
        return uri.AbsoluteUri;
    }

    public static void Open(string url)
    {
        var safe = Normalize(url);
        if (safe == null) { Debug.LogWarning($"Refusing to open '{url}': only http, https and mailto addresses are opened"); return; }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(safe);
            using var p = Process.Start(psi);
            if (p == null) Debug.LogWarning($"Could not open '{safe}'");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogWarning($"Could not open '{safe}': {e.Message}");
        }
    }
}
