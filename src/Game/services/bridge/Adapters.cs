/*
 * Wraps the phone's native services in singletons, so that callers need not know native method
 * names. A call goes from getInstance() to an adapter method, which asks AndroidHelper for the
 * service's handle and invokes a native method by name. While the handle is null, void calls do
 * nothing and value calls answer "", false or 0. The singletons are dropped when
 * Runtime.CurrentChanged fires and are built again on the next getInstance(). Saving a picture is
 * the one longer job: it joins a native storage path, checks on the album name, a file write and a
 * gallery refresh.
 */
using Engine;

/// <summary>Calls of the native ads-id service.</summary>
public sealed class ZorvoAdsStageAdapter
{
    private static ZorvoAdsStageAdapter? s_instance;
    /// <summary>
    /// The static constructor runs before the first use of the class, so the reset is subscribed
    /// before s_instance can be filled. Without it an adapter built under one runtime would live on
    /// into the next.
    /// </summary>
    static ZorvoAdsStageAdapter() { Runtime.CurrentChanged += () => s_instance = null; }
    public static ZorvoAdsStageAdapter getInstance() => s_instance ??= new ZorvoAdsStageAdapter();

    private readonly string _setGameObjNameMethod = "setGameObjName";
    private readonly string _getAdIdMethod = "getAdid";
    private readonly string _getTestDeviceIdMethod = "getTestDeviceid";

    public void setGameObjName(string name) => AndroidHelper.getAdsManagerAndroidObject()?.Call(_setGameObjNameMethod, name);
    /// <summary>
    /// The fallback covers two cases: no native object, and a native answer of null, which
    /// Call&lt;string&gt; passes on as null. An answer of another type throws NativeException
    /// instead.
    /// </summary>
    public string getAdId(int adType) => AndroidHelper.getAdsManagerAndroidObject()?.Call<string>(_getAdIdMethod, adType) ?? "";
    public string getTestDeviceId() => AndroidHelper.getAdsManagerAndroidObject()?.Call<string>(_getTestDeviceIdMethod) ?? "";

    /// <summary>
    /// From here on the members answer fixed values and make no native call, so a false from showAd
    /// says nothing about the state of an ad.
    /// </summary>
    public bool showAd(int adType) => false;
    public void removeAd(int adType) { }
    public void setPosition(int adType, BannerAdPosition bannerPosition) { }
    public Vector2 getBannerSize(int adType) => Vector2.zero;
}

/// <summary>Calls of the native internal-services service, and the album writer.</summary>
public sealed class ZorvoInternalAdapter
{
    private static ZorvoInternalAdapter? s_instance;
    static ZorvoInternalAdapter() { Runtime.CurrentChanged += () => s_instance = null; }
    public static ZorvoInternalAdapter getInstance() => s_instance ??= new ZorvoInternalAdapter();

    /// <summary>
    /// These names must match the native methods letter for letter, odd spellings such as
    /// dissmissRateUs included. The fields can be written from outside and are read at call time,
    /// so a new value redirects later calls, and a runtime change does not restore the old one.
    /// </summary>
    public static string setGameObjectNameMethod = "setGameObjectName";
    public static string popAlertDialogMethod = "popAlertDialog";
    public static string makeToastMethod = "makeToast";
    public static string rateUsMethod = "rateUs";
    public static string sendEmailAndFilePicMethod = "sendEmailAndFilePic";
    public static string getSdCardPathMethod = "getSdCardPath";
    public static string refreshDCIMMethod = "refreshDCIM";
    public static string isRateMethod = "isRate";
    public static string openUrlMethod = "openUrl";
    public static string showMoreGameMethod = "showMoreGame";
    public static string doNewsBlastMethod = "doNewsBlast";
    public static string checkNetworkAvailableMethod = "checkNetworkAvailable";
    public static string isTabletMethod = "isTablet";
    public static string densityScaleMethod = "densityScale";
    public static string listAssetFilesMethod = "listAssetFiles";
    public static string sendMailByIntentMethod = "sendMailByIntent";
    public static string endSessionMethod = "endSession";
    public static string dissmissRateUsMethod = "dissmissRateUs";

    /// <summary>
    /// Asked for on each use, not stored here: AndroidHelper caches a found handle and retries a
    /// failed look-up, so a service that turns up late is picked up by the next call.
    /// </summary>
    private static NativeObject? Obj => AndroidHelper.getInternalAndroidObject();

    public void setGameObjectName(string name) => Obj?.Call(setGameObjectNameMethod, name);
    public void popAlertDialog(string message) => Obj?.Call(popAlertDialogMethod, message);
    public void makeToast(string message) => Obj?.Call(makeToastMethod, message);
    public void rateUs() => Obj?.Call(rateUsMethod);
    public void sendEmailAndFilePic(string subject, string message, string imagePath) => Obj?.Call(sendEmailAndFilePicMethod, subject, message, imagePath);
    public string getSdCardPath() => Obj?.Call<string>(getSdCardPathMethod) ?? "";
    public void refreshDCIM(string filePath) => Obj?.Call(refreshDCIMMethod, filePath);
    /// <summary>
    /// With no native object the answer is false, the same as a real "not rated". Callers of the
    /// value methods here cannot tell an unreachable service from a genuine false or 0.
    /// </summary>
    public bool isRate() => Obj?.Call<bool>(isRateMethod) ?? false;
    public void openUrl(string url) => Obj?.Call(openUrlMethod, url);
    public void showMoreGame() => Obj?.Call(showMoreGameMethod);
    public void doNewsBlast() => Obj?.Call(doNewsBlastMethod);
    public bool checkNetworkAvailable() => Obj?.Call<bool>(checkNetworkAvailableMethod) ?? false;
    public bool isTablet() => Obj?.Call<bool>(isTabletMethod) ?? false;
    public float densityScale() => Obj?.Call<float>(densityScaleMethod) ?? 0f;
    public int listAssetFiles(string path) => Obj?.Call<int>(listAssetFilesMethod, path) ?? 0;
    public void sendMailByIntent(string subject, string message) => Obj?.Call(sendMailByIntentMethod, subject, message);
    public void endSession() => Obj?.Call(endSessionMethod);
    public void dissmissRateUs() => Obj?.Call(dissmissRateUsMethod);
    public void cancelShowNewsBlast() { }

    /// <summary>Reads the whole screen of the last frame into a new RGB texture.</summary>
    public Texture2D getTexture2D()
    {
        // The texture has exactly the size of the rectangle read, so the pixels fill it from
        // corner 0,0. Apply has to follow ReadPixels, because it is what commits the changed
        // pixels. A new texture is made on every call.
        var tex = new Texture2D(Screen.width, Screen.height, TextureFormat.RGB24, false);
        tex.ReadPixels(new Rect(0, 0, Screen.width, Screen.height), 0, 0);
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Writes picture bytes into the album folder under the external storage root and announces the file to the gallery.
    /// Answers the file path, or null when the bytes or the root are missing, the root is not an existing folder,
    /// the album name is not a single folder name, or writing fails.
    /// </summary>
    public string? saveImageToAlbum(string dir, byte[]? data)
    {
        // Empty data ends the call without a log line; the later refusals each log a warning.
        if (data == null || data.Length == 0) return null;
        var root = getSdCardPath();
        if (string.IsNullOrEmpty(root) || !Directory.Exists(root)) { Debug.LogWarning("Picture not saved: the storage root is not an existing folder"); return null; }
        // This check must come before Path.Combine, which drops the root altogether when its
        // second part is a rooted path.
        if (!IsSingleSegment(dir)) { Debug.LogWarning($"Picture not saved: album name '{dir}' is not a single folder name"); return null; }
        string file;
        try
        {
            var folder = Path.Combine(root, dir);
            Directory.CreateDirectory(folder);
            // The time stamp only goes down to the second, so two pictures saved within one second
            // get the same base name and rely on UniqueFile to differ.
            file = UniqueFile(folder, DateTime.Now.ToString("yyyyMMddHHmmss"), ExtensionOf(data));
            // CreateNew throws if the file has appeared since UniqueFile looked, so an existing
            // picture is not overwritten; the catch below turns that into null. The using closes
            // the file before the gallery is told of it.
            using (var fs = new FileStream(file, FileMode.CreateNew, FileAccess.Write)) fs.Write(data, 0, data.Length);
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Picture not saved: {e.Message}");
            return null;
        }
        refreshDCIM(file);
        return file;
    }

    /// <summary>
    /// Keeps the album directly under the storage root. "Holiday" passes; "a/b", "a\b", "..",
    /// "a..b" and blank names are refused. The backslash is listed explicitly because outside
    /// Windows it is a legal file name character and GetInvalidFileNameChars does not hold it.
    /// </summary>
    internal static bool IsSingleSegment(string? name)
        => !string.IsNullOrWhiteSpace(name) && name != "." && name != ".." && !name.Contains("..")
           && name.IndexOfAny(new[] { '/', '\\', Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar }) < 0
           && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && !Path.IsPathRooted(name);

    /// <summary>
    /// Looks at the first four bytes of the PNG signature, and only when there are at least eight
    /// bytes. Everything else is named .jpg without a look at its content.
    /// </summary>
    private static string ExtensionOf(byte[] data)
        => data.Length >= 8 && data[0] == 0x89 && data[1] == (byte)'P' && data[2] == (byte)'N' && data[3] == (byte)'G' ? ".png" : ".jpg";

    /// <summary>Name + extension, or name_1, name_2 ... when a file of that name exists.</summary>
    private static string UniqueFile(string folder, string name, string ext)
    {
        var path = Path.Combine(folder, name + ext);
        // With x.jpg and x_1.jpg present, i = 1 gives x_1.jpg, which exists, and i = 2 gives
        // x_2.jpg, which is returned. The file is not created here, so the name is free only at
        // the moment of the check.
        for (int i = 1; File.Exists(path); i++) path = Path.Combine(folder, $"{name}_{i}{ext}");
        return path;
    }
}

/// <summary>Calls of the native analytics service.</summary>
public sealed class ZorvoAnalyticsAdapter
{
    private static ZorvoAnalyticsAdapter? s_instance;
    static ZorvoAnalyticsAdapter() { Runtime.CurrentChanged += () => s_instance = null; }
    public static ZorvoAnalyticsAdapter getInstance() => s_instance ??= new ZorvoAnalyticsAdapter();

    private static NativeObject? Obj => AndroidHelper.getAnalyticsAndroidObject();
    public void startSession(int type) => Obj?.Call("startSession", type);
    public void startAllSessions() => Obj?.Call("startAllSessions");
    public void endSession() => Obj?.Call("endSession");
    public void sendEvent(string action, string label) => Obj?.Call("sendEvent", action, label);
    /// <summary>
    /// Goes to the same native name as the two-argument form, so the native side has to tell them
    /// apart by their arguments. The value is passed as a 64-bit long.
    /// </summary>
    public void sendEvent(string category, string action, string label, long value) => Obj?.Call("sendEvent", category, action, label, value);
    public void sendScreen(string screenName) => Obj?.Call("sendScreenEvent", screenName);
    public void setGameObjName(string name) => Obj?.Call("setGameObjName", name);
}

/// <summary>Calls of the native runtime-permission service.</summary>
public sealed class ZorvoPermissionAdapter
{
    private static ZorvoPermissionAdapter? s_instance;
    static ZorvoPermissionAdapter() { Runtime.CurrentChanged += () => s_instance = null; }
    public static ZorvoPermissionAdapter getInstance() => s_instance ??= new ZorvoPermissionAdapter();

    private static NativeObject? Obj => AndroidHelper.getPermissionAndroidObject();
    public void setGameObjectName(string name) => Obj?.Call("setGameObjectName", name);
    public void requestRuntimePermissions(int requestCode, long permission) => Obj?.Call("requestRuntimePermissionsForStage3D", requestCode, permission);
}

/// <summary>The more-games adapter: no native object behind it.</summary>
public sealed class ZorvoMoreGamesAdapter
{
    private static ZorvoMoreGamesAdapter? s_instance;
    static ZorvoMoreGamesAdapter() { Runtime.CurrentChanged += () => s_instance = null; }
    public static ZorvoMoreGamesAdapter getInstance() => s_instance ??= new ZorvoMoreGamesAdapter();

    public void setGameObjectName(string name) { }
    public void refresh() { }
    public void show(int animation) { }
    public string getButtonImagePath() => "";
    public string getDefaultAppIconPath() => "";
    public string getFirstAppIconPath() => "";
    public string getSmallButtonImagePath() => "";
    /// <summary>
    /// Null, not an empty list, so callers must check before looping over it.
    /// </summary>
    public List<string>? getIconsPath() => null;
}
