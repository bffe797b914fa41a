using System.Diagnostics;

namespace Engine;

/// <summary>Finds the system's sans-serif and colour emoji fonts (fontconfig's choice), once per process.</summary>
public static class SystemFont
{
    private static readonly Lazy<string?> s_sans = new(Locate);
    private static readonly Lazy<string?> s_emoji = new(LocateEmoji);

    /// <summary>Path of a sans-serif TTF/OTF, or null when none is found (callers fall back to a built-in font).</summary>
    public static string? SansPath => s_sans.Value;

    /// <summary>
    /// Path of a font whose family names colour emoji (e.g. Noto Color Emoji), or null when none is installed.
    /// Callers still check that the font holds the glyphs they draw.
    /// </summary>
    public static string? EmojiPath => s_emoji.Value;

    private static readonly string[] KnownEmojiPaths =
    {
        "/usr/share/fonts/truetype/noto/NotoColorEmoji.ttf",
        "/usr/share/fonts/noto/NotoColorEmoji.ttf",
        "/usr/share/fonts/google-noto-emoji/NotoColorEmoji.ttf",
        "/usr/share/fonts/noto-emoji/NotoColorEmoji.ttf",
    };

    private static string? LocateEmoji()
    {
        // fontconfig answers every pattern with its nearest font, so only a file that names emoji counts.
        foreach (var pattern in new[] { "Noto Color Emoji", "emoji:color=true" })
            if (AskFontconfig(pattern) is { } f && Path.GetFileName(f).Contains("emoji", StringComparison.OrdinalIgnoreCase)) return f;
        return KnownEmojiPaths.FirstOrDefault(File.Exists);
    }

    private static readonly string[] KnownPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
    };

    private static string? Locate()
    {
        var fc = AskFontconfig("sans-serif");
        if (fc != null) return fc;
        return KnownPaths.FirstOrDefault(File.Exists);
    }

    /// <summary>The font file fontconfig picks for a pattern (run with an argument list, no shell).</summary>
    private static string? AskFontconfig(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var path = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            var ext = Path.GetExtension(path).ToLowerInvariant();
            return p.ExitCode == 0 && File.Exists(path) && ext is ".ttf" or ".otf" ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
