/*
 * Answers the game's native calls on a desktop from tables of delegates. Attach fills _statics
 * with a handle for each class and field, GetStatic hands these out, and a call on a handle is
 * checked, logged in Calls and passed to its delegate. Immediate answers are return values; later
 * ones go through Send, which looks up the receiver's name in _receivers, so a service must be
 * given that name before its callbacks can arrive. Web pages, rating and mail all end in Open,
 * which needs an opener to be set.
 */
using Engine;

namespace Game.Desktop;

/// <summary>
/// The phone's native side on a desktop: the native services the bridge calls, answering by return value and by
/// by-name messages sent at the next frame, on the main thread, only to the receiver name each service was given.
/// </summary>
public sealed class DesktopNative : IRuntimeService, INativeSide
{
    /// <summary>
    /// These class names are the keys of both _statics and _receivers, so a callback must be sent
    /// under the same class that registered the receiver.
    /// </summary>
    public const string InternalClass = AndroidHelper._internalPkgName;
    public const string AdsClass = AndroidHelper._adsManagerPkgName;
    public const string AnalyticsClass = AndroidHelper._analyticsManagerPkgName;
    public const string PermissionClass = AndroidHelper._permissionMangerPkgName;

    private Runtime _rt = null!;
    private readonly Dictionary<(string cls, string field), NativeObject> _statics = new();
    /// <summary>
    /// Class name to receiver name; registering again replaces the earlier name.
    /// </summary>
    private readonly Dictionary<string, string> _receivers = new();
    /// <summary>
    /// Set once a rating address has been handed to the opener and held only in memory, so a new
    /// instance starts unrated.
    /// </summary>
    private bool _rated;

    /// <summary>Every native call made: class, method and arguments (read by tests).</summary>
    public readonly List<(string cls, string method, object[] args)> Calls = new();
    /// <summary>Addresses handed to the desktop's opener.</summary>
    public readonly List<string> Opened = new();
    /// <summary>Files announced to the gallery.</summary>
    public readonly List<string> Announced = new();

    public static DesktopNative Current => Runtime.Current.Service<DesktopNative>();
    private static DesktopOptions Options => DesktopOptions.Current;

    public void Attach(Runtime runtime)
    {
        _rt = runtime;
        // Each entry maps a native method name to its answer, with null for methods that return
        // nothing. Several answers are fixed, such as no network and a density of 1. doNewsBlast
        // still sends a message, so the game learns that nothing was shown.
        Add(InternalClass, "instance", new Dictionary<string, Func<object[], object?>>
        {
            ["setGameObjectName"] = a => Register(InternalClass, Str(a, 0)),
            ["popAlertDialog"] = a => Alert(Str(a, 0)),
            ["makeToast"] = a => { DesktopOverlay.Current.Toast(Str(a, 0)); return null; },
            ["rateUs"] = _ => RateUs(),
            ["sendEmailAndFilePic"] = a => Share(Str(a, 0), Str(a, 1), Str(a, 2)),
            ["getSdCardPath"] = _ => PicturesRoot(),
            ["refreshDCIM"] = a => { Announced.Add(Str(a, 0)); Debug.Log("Gallery: new picture " + Str(a, 0)); return null; },
            ["isRate"] = _ => _rated,
            ["openUrl"] = a => { OpenWeb(Str(a, 0)); return null; },
            ["showMoreGame"] = _ => { Debug.Log("More games are not available on this computer"); return null; },
            ["doNewsBlast"] = _ => { Send(InternalClass, "NBViewDidNotShow", ""); return null; },
            ["checkNetworkAvailable"] = _ => false,
            ["isTablet"] = _ => false,
            ["densityScale"] = _ => 1f,
            ["listAssetFiles"] = _ => 0,
            ["sendMailByIntent"] = a => { OpenMail(Str(a, 0), Str(a, 1)); return null; },
            ["endSession"] = _ => null,
            ["dissmissRateUs"] = _ => null,
        });
        // An ad kind without an entry in AdIds yields "", the same as an entry set to no id.
        Add(AdsClass, "instance", new Dictionary<string, Func<object[], object?>>
        {
            ["setGameObjName"] = a => Register(AdsClass, Str(a, 0)),
            ["getAdid"] = a => Options.AdIds.TryGetValue((AdType)Int(a, 0), out var id) ? id : "",
            ["getTestDeviceid"] = _ => Options.TestDeviceId,
        });
        // Analytics calls are accepted and do nothing beyond being logged. That includes
        // setGameObjName, so this class gets no receiver and a Send for it would be dropped.
        var analytics = new Dictionary<string, Func<object[], object?>>();
        foreach (var m in new[] { "startSession", "startAllSessions", "endSession", "sendEvent", "sendScreenEvent", "setGameObjName" }) analytics[m] = _ => null;
        Add(AnalyticsClass, "instance", analytics);
        // The second argument counts only when it is boxed as a long; an int there is read as 0.
        Add(PermissionClass, "instance", new Dictionary<string, Func<object[], object?>>
        {
            ["setGameObjectName"] = a => Register(PermissionClass, Str(a, 0)),
            ["requestRuntimePermissionsForStage3D"] = a => RequestPermission(Int(a, 0), a.Length > 1 && a[1] is long p ? p : 0),
        });
        Add(AndroidHelper.LaunchActivityClassName, "actInstance", new Dictionary<string, Func<object[], object?>>
        {
            ["stageIsReady"] = _ => null,
        });
        Add(AndroidHelper.PlayerClassName, "currentActivity", new Dictionary<string, Func<object[], object?>>
        {
            ["getDebugMode"] = _ => Options.DebugMode,
            ["quitGame"] = _ => { Quit(); return null; },
        });
    }

    private void Add(string cls, string field, Dictionary<string, Func<object[], object?>> methods) => _statics[(cls, field)] = new Handle(this, cls, methods);

    /// <summary>
    /// Null for a class and field pair that Attach did not add; both parts must match exactly.
    /// </summary>
    public NativeObject? GetStatic(string className, string field) => _statics.GetValueOrDefault((className, field));

    /// <summary>The receiver name a service was given, or null.</summary>
    public string? ReceiverOf(string cls) => _receivers.GetValueOrDefault(cls);

    private sealed class Handle : NativeObject
    {
        private readonly DesktopNative _side;
        private readonly string _cls;
        private readonly Dictionary<string, Func<object[], object?>> _methods;
        public Handle(DesktopNative side, string cls, Dictionary<string, Func<object[], object?>> methods) { _side = side; _cls = cls; _methods = methods; }
        public override string ClassName => _cls;
        protected override object? Invoke(string method, object[] args)
        {
            // An unknown name throws before anything is logged, so Calls holds only methods that
            // exist.
            if (!_methods.TryGetValue(method, out var m)) throw new NativeException($"{_cls} has no method {method}");
            // Only these five types pass. A double or a null throws, and the message names the
            // type, for example "Double is not a native value".
            foreach (var a in args)
                if (a is not (int or long or string or float or bool)) throw new NativeException($"{_cls}.{method}: {a?.GetType().Name ?? "null"} is not a native value");
            // Keeps the log bounded: at 4096 entries the oldest 2048 go, leaving 2049 after the
            // new one. Positions in Calls therefore shift, so don't hold an index across calls.
            if (_side.Calls.Count >= 4096) _side.Calls.RemoveRange(0, 2048);
            // Logged before the delegate runs, so a call that throws is still recorded.
            _side.Calls.Add((_cls, method, args));
            return m(args);
        }
    }

    /// <summary>
    /// Lenient readers: a missing, null or wrongly typed argument becomes "" or 0 instead of
    /// throwing.
    /// </summary>
    private static string Str(object[] a, int i) => i < a.Length ? a[i] as string ?? "" : "";
    private static int Int(object[] a, int i) => i < a.Length && a[i] is int v ? v : 0;

    private object? Register(string cls, string name) { _receivers[cls] = name; return null; }

    /// <summary>Sends a callback at the next frame to the receiver the service registered; dropped when it has none.</summary>
    public void Send(string cls, string method, string arg)
    {
        var name = ReceiverOf(cls);
        if (string.IsNullOrEmpty(name)) { Debug.LogWarning($"Native {method} dropped: no receiver registered for {cls}"); return; }
        // The name is fixed now but the object is looked up when the queued action runs, so one
        // that has gone by then is skipped. An object without such a method is tolerated too.
        _rt.RunOnMainThread(() => GameObject.Find(name)?.SendMessage(method, arg, SendMessageOptions.DontRequireReceiver));
    }

    // ---------------------------------------------------------------- services
    private static object? Alert(string message)
    {
        // Captured so that the button removes the card from the overlay it was pushed on. The call
        // returns at once and does not wait for OK.
        var overlay = DesktopOverlay.Current;
        var card = new DesktopOverlay.Card { Body = message };
        // Centred and 200 wide: on a screen 640 wide it spans 220 to 420. It ends 180 below the
        // middle, inside the card's box, which reaches 200 below.
        card.Buttons.Add(new DesktopOverlay.Button { Label = "OK", Rect = new Rect(Screen.width / 2f - 100, Screen.height / 2f + 110, 200, 70), OnClick = () => overlay.Remove(card) });
        overlay.Push(card);
        return null;
    }

    private object? RequestPermission(int code, long permission)
    {
        // The request code goes back as the message text, so the game can tell which request was
        // answered.
        void Answer(bool granted) => Send(PermissionClass, granted ? "onPermissionGranted" : "onPermissionDenied", code.ToString());
        switch (Options.Permission)
        {
            case PermissionAnswer.Grant: Answer(true); break;
            case PermissionAnswer.Deny: Answer(false); break;
            // Asking leaves the answer open until a button is clicked. The card is not full
            // screen, so the overlay's back key does not close it.
            default:
                var overlay = DesktopOverlay.Current;
                var card = new DesktopOverlay.Card { Title = "Permission", Body = "Allow this game to save pictures to your pictures folder?" };
                float y = Screen.height / 2f + 110;
                // The buttons lie either side of the middle with a gap of 60: at width 640, Deny
                // spans 90 to 290 and Allow 350 to 550.
                card.Buttons.Add(new DesktopOverlay.Button { Label = "Deny", Rect = new Rect(Screen.width / 2f - 230, y, 200, 70), OnClick = () => { overlay.Remove(card); Answer(false); } });
                card.Buttons.Add(new DesktopOverlay.Button { Label = "Allow", Rect = new Rect(Screen.width / 2f + 30, y, 200, 70), OnClick = () => { overlay.Remove(card); Answer(true); } });
                overlay.Push(card);
                break;
        }
        return null;
    }

    /// <summary>The external storage root: the pictures option, else the user's pictures folder.</summary>
    public static string PicturesRoot()
    {
        // The first source that gives a path wins: the option, the environment variable, the
        // user-dirs.dirs file, then Pictures under the home folder. Whether the folder exists is
        // not checked here; Share does that itself.
        if (!string.IsNullOrEmpty(Options.PicturesDir)) return Options.PicturesDir!;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var env = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(env)) return env;
        try
        {
            var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            var dirs = Path.Combine(string.IsNullOrEmpty(config) ? Path.Combine(home, ".config") : config, "user-dirs.dirs");
            if (File.Exists(dirs))
                foreach (var line in File.ReadAllLines(dirs))
                {
                    var l = line.Trim();
                    // Matches only at the start of the trimmed line, so entries commented out with
                    // # are passed over.
                    if (!l.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                    // For example, XDG_PICTURES_DIR="$HOME/Images" with the home folder /home/user
                    // gives /home/user/Images. A result that is not rooted is ignored and the
                    // search goes on.
                    var v = l["XDG_PICTURES_DIR=".Length..].Trim('"').Replace("$HOME", home);
                    if (Path.IsPathRooted(v)) return v;
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        // Also reached when the settings file is missing or cannot be read, since those errors are
        // swallowed above.
        return Path.Combine(home, "Pictures");
    }

    /// <summary>Opens an absolute http(s) address through the desktop's opener; anything else is refused.</summary>
    public bool OpenWeb(string url)
    {
        // A blank address fails without a warning, unlike a refused one.
        if (string.IsNullOrWhiteSpace(url)) return false;
        var safe = WebAddress.Http(url);
        if (safe == null)
        {
            Debug.LogWarning($"Refused to open '{url}': not an http or https address");
            return false;
        }
        // Opens the address WebAddress returned, not the text passed in.
        return Open(safe);
    }

    private bool Open(string address)
    {
        if (Application.UrlOpener == null) { Debug.LogWarning("No opener for " + address); return false; }
        // Recorded only when an opener is set. True means the address was handed over, not that a
        // page appeared.
        Opened.Add(address);
        Application.OpenURL(address);
        return true;
    }

    private object? RateUs()
    {
        if (string.IsNullOrWhiteSpace(Options.RatingUrl)) { DesktopOverlay.Current.Toast("Rating is not available on this computer."); return null; }
        // Only a handed-over address counts as rated; a refused one, or a missing opener, shows
        // the toast and leaves isRate false.
        if (OpenWeb(Options.RatingUrl)) _rated = true;
        else DesktopOverlay.Current.Toast("Rating is not available on this computer.");
        return null;
    }

    /// <summary>
    /// Each part is escaped on its own, so an &amp; or a line break in the text cannot start a new
    /// mail field: "a&amp;b" becomes "a%26b".
    /// </summary>
    private bool OpenMail(string subject, string body)
        => Open("mailto:" + Uri.EscapeDataString(Options.ShareAddress) + "?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(body));

    /// <summary>Keeps a copy of the picture beside the user's pictures and opens a mail about it.</summary>
    private object? Share(string subject, string message, string imagePath)
    {
        // Stays false on each path that fails, so the single Send at the end reports the outcome
        // whatever happened before.
        bool ok = false;
        try
        {
            var root = PicturesRoot();
            // The root must already exist; only its Shared subfolder is created.
            if (File.Exists(imagePath) && Directory.Exists(root))
            {
                var folder = Path.Combine(root, "Shared");
                Directory.CreateDirectory(folder);
                var ext = Path.GetExtension(imagePath);
                var name = DateTime.Now.ToString("yyyyMMddHHmmss");
                var copy = Path.Combine(folder, name + ext);
                // Names go down to the second, so a second picture within it gets _1, the next _2.
                // Without this File.Copy would throw, as it does not overwrite.
                for (int i = 1; File.Exists(copy); i++) copy = Path.Combine(folder, $"{name}_{i}{ext}");
                File.Copy(imagePath, copy);
                // The mail carries the path of the copy as text, not the picture itself. The copy
                // stays even when no mail can be opened.
                ok = OpenMail(subject, message + "\n\nPicture: " + copy);
            }
            else Debug.LogWarning("Share failed: no picture or no pictures folder");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning("Share failed: " + e.Message); }
        Send(InternalClass, ok ? "OnShareSuccessed" : "OnShareFailed", "");
        return null;
    }

    private static void Quit()
    {
        // Saved before quitting is requested, so that changed preferences are kept.
        Prefs.Save();
        Application.Quit();
    }
}
