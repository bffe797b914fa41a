using Engine;

namespace Game.Desktop;

/// <summary>Start-up of the desktop stand-ins for the phone's native side and the ad networks.</summary>
public static class DesktopServices
{
    /// <summary>
    /// Takes the stand-ins' command-line options (see <see cref="DesktopOptions.Usage"/>) and makes the game count as a
    /// phone platform. Answers the arguments it did not know and the errors it found.
    /// </summary>
    public static (List<string> rest, List<string> errors) Install(string[] args)
    {
        var r = DesktopOptions.Configure(args);
        Application.Platform = RuntimePlatform.Android;
        return r;
    }
}
