using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Finds the system's sans-serif and colour emoji fonts (fontconfig's choice), once per process.</summary>
public static partial class SystemFont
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

    /// <summary>
    /// The font file fontconfig picks for a pattern, as <c>fc-match</c> picks it: asked of the fontconfig library in
    /// this process where it can be loaded, else of <c>fc-match</c> (which costs the process the assemblies and threads
    /// of starting a child process).
    /// </summary>
    private static string? AskFontconfig(string pattern)
    {
        var path = s_canLoadFontconfig ? AskFontconfigLibrary(pattern) : null;
        if (!s_canLoadFontconfig) path = AskFcMatch(pattern);
        var ext = Path.GetExtension(path)?.ToLowerInvariant();
        return path != null && File.Exists(path) && ext is ".ttf" or ".otf" ? path : null;
    }

    private const string Fontconfig = "libfontconfig.so.1";
    private const int FcMatchPattern = 0, FcResultMatch = 0;
    private static bool s_canLoadFontconfig = OperatingSystem.IsLinux();

    [LibraryImport(Fontconfig, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint FcNameParse(string name);
    [LibraryImport(Fontconfig)]
    private static partial int FcConfigSubstitute(nint config, nint pattern, int kind);
    [LibraryImport(Fontconfig)]
    private static partial void FcDefaultSubstitute(nint pattern);
    [LibraryImport(Fontconfig)]
    private static partial nint FcFontMatch(nint config, nint pattern, out int result);
    [LibraryImport(Fontconfig, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int FcPatternGetString(nint pattern, string name, int n, out nint value);
    [LibraryImport(Fontconfig)]
    private static partial void FcPatternDestroy(nint pattern);

    /// <summary>The file of fontconfig's match for <paramref name="pattern"/> (null for none); clears
    /// <see cref="s_canLoadFontconfig"/> when the library cannot be loaded.</summary>
    internal static string? AskFontconfigLibrary(string pattern)
    {
        try
        {
            nint pat = FcNameParse(pattern);
            if (pat == 0) return null;
            try
            {
                FcConfigSubstitute(0, pat, FcMatchPattern);
                FcDefaultSubstitute(pat);
                nint match = FcFontMatch(0, pat, out int result);
                if (match == 0) return null;
                try { return result == FcResultMatch && FcPatternGetString(match, "file", 0, out nint file) == FcResultMatch ? Marshal.PtrToStringUTF8(file) : null; }
                finally { FcPatternDestroy(match); }
            }
            finally { FcPatternDestroy(pat); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_canLoadFontconfig = false;
            return null;
        }
    }

    /// <summary>The file <c>fc-match</c> prints for a pattern (run with an argument list, no shell), or null.</summary>
    internal static string? AskFcMatch(string pattern)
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
            return p.ExitCode == 0 ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
