using ProcessStartInfo = System.Diagnostics.ProcessStartInfo;
using Process = System.Diagnostics.Process;
using Engine;

namespace Game.Desktop;

/// <summary>Start-up of the desktop stand-ins for the phone's native side and the ad networks.</summary>
public static class DesktopServices
{
    /// <summary>
    /// Takes the stand-ins' command-line options (see <see cref="DesktopOptions.Usage"/>), makes the game count as a phone
    /// platform and, unless the host has set one, opens web and mail addresses with the desktop's opener.
    /// Answers the arguments it did not know and the errors it found.
    /// </summary>
    public static (List<string> rest, List<string> errors) Install(string[] args)
    {
        var r = DesktopOptions.Configure(args);
        Application.Platform = RuntimePlatform.Android;
        Application.UrlOpener ??= OpenWithDesktop;
        return r;
    }

    /// <summary>Whether an address may leave the game: absolute http, https or mailto.</summary>
    public static bool IsOpenable(string url)
        => Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeMailto);

    /// <summary>Hands an http(s) or mailto address to the desktop's opener as one argument (no shell).</summary>
    public static void OpenWithDesktop(string url)
    {
        if (!IsOpenable(url)) { Debug.LogWarning($"Refused to open '{url}': not an http, https or mailto address"); return; }
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogWarning($"Could not open '{url}': {e.Message}");
        }
    }
}
