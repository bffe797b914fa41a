/*
 * Gives game code one facade per service and keeps native calls off platforms that are not phones.
 * Most methods test NativeBridge.IsPhone and then forward to an adapter singleton; elsewhere they
 * do nothing or answer "", false, 0 or null. Showing and removing ads takes another path:
 * CallAdLayer finds a method by name on the components of the ad layer's object and is held back
 * only in the editor. Saving a picture also reports its outcome by message to the game object
 * whose name was registered beforehand.
 */
using System.Reflection;
using Engine;

/// <summary>The ads facade: ad ids and debug mode from the native side, and by-name calls on the ad layer.</summary>
public sealed class AdsManagerScript
{
    public void SetGameObjectName(string name) { if (NativeBridge.IsPhone) ZorvoAdsStageAdapter.getInstance().setGameObjName(name); }
    public string GetAdId(int adType) => NativeBridge.IsPhone ? ZorvoAdsStageAdapter.getInstance().getAdId(adType) ?? "" : "";
    public string getTestDeviceId() => NativeBridge.IsPhone ? ZorvoAdsStageAdapter.getInstance().getTestDeviceId() ?? "" : "";

    public bool getDebugMode()
    {
        if (!NativeBridge.IsPhone) return false;
        // Asks the running activity, not the ads service, and looks it up anew on each call. No
        // activity means false.
        return AndroidHelper.getObj()?.Call<bool>("getDebugMode") ?? false;
    }

    public bool ShowAd(int adType) => CallAdLayer("ShowAds", adType);
    /// <summary>
    /// The null argument makes CallAdLayer look for a method without parameters.
    /// </summary>
    public bool ShowInterstitialWithLoading() => CallAdLayer("ShowInterstitialWithLoading", null);
    public void RemoveAd(int adType) => CallAdLayer("RemoveAd", adType);
    public void StageIsReady() { }

    /// <summary>Calls an operation by name on the components of the ad layer's object; false when it is missing.</summary>
    private static bool CallAdLayer(string method, int? arg)
    {
        if (Application.isEditor) return false;
        var go = GlobalManager.Instance.adsManager;
        if (go == null) return false;
        foreach (var c in go.GetComponents<Behaviour>())
        {
            // Matches on name and parameter count, not on type, and takes the first hit. Optional
            // parameters count as well, so adding one to an ad layer method makes it unfindable
            // here, with false as the only sign.
            var m = c.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
                .FirstOrDefault(x => x.Name == method && x.GetParameters().Length == (arg.HasValue ? 1 : 0));
            if (m == null) continue;
            object?[]? args = null;
            if (arg.HasValue)
            {
                var pt = m.GetParameters()[0].ParameterType;
                // Reflection does not turn an int into an enum or a long by itself in every case,
                // so the argument is first shaped to the parameter: 2 becomes the enum value
                // numbered 2, or 2L for a long.
                args = new[] { pt.IsEnum ? Enum.ToObject(pt, arg.Value) : Convert.ChangeType(arg.Value, pt) };
            }
            // Only a returned true counts as success; a void method runs but yields null, hence
            // false. The first component with a match decides, and later ones are not tried. An
            // exception thrown inside the method is unwrapped, so that the log shows the real
            // cause.
            try { return m.Invoke(c, args) is true; }
            catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e, "ad layer " + method); return false; }
        }
        return false;
    }
}

/// <summary>The internal-services facade: alerts, toasts, rating, mail, storage root.</summary>
public sealed class InternalSDKManagerScript
{
    private static ZorvoInternalAdapter A => ZorvoInternalAdapter.getInstance();
    /// <summary>
    /// The platform is read again on each use, and it is tested before A, so off the phone no
    /// adapter is created.
    /// </summary>
    private static bool P => NativeBridge.IsPhone;

    public void setGameObjectNameForInternal(string name) { if (P) A.setGameObjectName(name); }
    public void popAlertDialog(string message) { if (P) A.popAlertDialog(message); }
    public void makeToast(string message) { if (P) A.makeToast(message); }
    public void rateUs() { if (P) A.rateUs(); }
    public void sendEmailAndFilePic(string subject, string message, string fileName) { if (P) A.sendEmailAndFilePic(subject, message, fileName); }
    public string getSDCardPath() => P ? A.getSdCardPath() : "";
    public void refreshDCIM(string sFileDir) { if (P) A.refreshDCIM(sFileDir); }
    public void showMoreGames() { if (P) A.showMoreGame(); }
    public void doNewsBlast() { if (P) A.doNewsBlast(); }
    public bool checkNetworkAvailable() => P && A.checkNetworkAvailable();
    public bool isTablet() => P && A.isTablet();
    public float densityScale() => P ? A.densityScale() : 0f;
    public int listAssetFiles(string path) => P ? A.listAssetFiles(path) : 0;
    public void sendEmail(string subject, string body) { if (P) A.sendMailByIntent(subject, body); }
    public void endSession() { if (P) A.endSession(); }

    /// <summary>Saves picture bytes to the album (no callback, result dropped).</summary>
    public void saveToAlbum(byte[] imageBytes, int dataLength, string dir) { if (P) A.saveImageToAlbum(dir, imageBytes); }
}

/// <summary>The share facade: one native share call for every target, and saving to the album.</summary>
public sealed class ShareControllerScript
{
    /// <summary>
    /// Name of the object that SaveImage looks up for its result message. While it is empty, no
    /// message is sent.
    /// </summary>
    public string _gameObjectName = "";

    public void SetGameObjectNameForShare(string name)
    {
        // Stored ahead of the platform test, so the name is kept on every platform, while only a
        // phone passes it on to the native side.
        _gameObjectName = name;
        if (NativeBridge.IsPhone) ZorvoInternalAdapter.getInstance().setGameObjectName(name);
    }

    /// <summary>
    /// The share methods below differ only in the subject: they end in the same native call, so the
    /// chosen target is not passed along. All but the mail form send an empty subject.
    /// </summary>
    private static void Send(string subject, string message, string imagePath)
    {
        if (NativeBridge.IsPhone) ZorvoInternalAdapter.getInstance().sendEmailAndFilePic(subject, message, imagePath);
    }

    public void ShareToAll(string message, string imagePath) => Send("", message, imagePath);
    public void ShareToFacebook(string message, string imagePath) => Send("", message, imagePath);
    public void ShareToTwitter(string message, string imagePath) => Send("", message, imagePath);
    public void ShareToInstagram(string message, string imagePath) => Send("", message, imagePath);
    public void ShareToEmail(string subject, string message, string imagePath) => Send(subject, message, imagePath);

    /// <summary>Saves to the album folder; sends "OnSaveImageSuccessed" or "OnSaveImageFailed" to the registered receiver; answers the path.</summary>
    public string? SaveImage(string path, byte[] imageBytes, int length)
    {
        // Off the phone the method ends here, so the receiver gets neither message; callers must
        // not wait for one.
        if (!NativeBridge.IsPhone) return null;
        string? file;
        // The path argument serves as the album folder name, so one with a separator is refused
        // and comes back as null. The catch takes what the adapter lets through, such as a
        // NativeException from its storage root or gallery call, and turns it into the failure
        // message.
        try { file = ZorvoInternalAdapter.getInstance().saveImageToAlbum(path, imageBytes); }
        catch (Exception e) { Debug.LogWarning("Picture not saved: " + e.Message); file = null; }
        if (!string.IsNullOrEmpty(_gameObjectName))
        {
            // Looked up by name at the time of saving, so the receiver may be created after
            // registration. If it is gone, the message is dropped and the path is still returned.
            var go = GameObject.Find(_gameObjectName);
            if (file != null) go?.SendMessage("OnSaveImageSuccessed", "saved successfully", SendMessageOptions.DontRequireReceiver);
            else go?.SendMessage("OnSaveImageFailed", "saved failed", SendMessageOptions.DontRequireReceiver);
        }
        return file;
    }
}

/// <summary>The store-rating facade.</summary>
public sealed class RateToolScript
{
    /// <summary>
    /// Goes to the same native method as the share, news and internal-services facades, so the
    /// native side receives their names through one entry and the latest call comes last.
    /// </summary>
    public void SetGameObjectNameForRT(string name) { if (NativeBridge.IsPhone) ZorvoInternalAdapter.getInstance().setGameObjectName(name); }
    public void RateForID(string id, string alterMessage) { if (NativeBridge.IsPhone) ZorvoInternalAdapter.getInstance().rateUs(); }
    public bool HasRated() => NativeBridge.IsPhone && ZorvoInternalAdapter.getInstance().isRate();
    public void OpenUrl(string url) { if (NativeBridge.IsPhone) ZorvoInternalAdapter.getInstance().openUrl(url); }
}

/// <summary>The runtime-permission facade.</summary>
public sealed class RuntimePermissionScript
{
    public string _gameObjectName = "";

    public void setGameObjectName(string name)
    {
        _gameObjectName = name;
        if (NativeBridge.IsPhone) ZorvoPermissionAdapter.getInstance().setGameObjectName(name);
    }

    public void requestRuntimePermissions(int requestCode, long permission)
    {
        // The permission value is a set of PERMISSION bits passed as one number: kCamera |
        // kRecordAudio is 4 + 256 = 260.
        if (NativeBridge.IsPhone) ZorvoPermissionAdapter.getInstance().requestRuntimePermissions(requestCode, permission);
    }
}

/// <summary>The analytics facade (nothing in the game calls it).</summary>
public sealed class AnalyticsSDKScript
{
    private static ZorvoAnalyticsAdapter A => ZorvoAnalyticsAdapter.getInstance();
    public void StartSession(int types) { if (NativeBridge.IsPhone) A.startSession(types); }
    public void StartAllSessions() { if (NativeBridge.IsPhone) A.startAllSessions(); }
    public void EndSession() { if (NativeBridge.IsPhone) A.endSession(); }
    public void SendEvent(string action, string label) { if (NativeBridge.IsPhone) A.sendEvent(action, label); }
    public void SendEvent(string category, string action, string label, long value) { if (NativeBridge.IsPhone) A.sendEvent(category, action, label, value); }
    public void SendScreenEvent(string screenName) { }
}

/// <summary>The native news popup facade.</summary>
public sealed class NewsBlastScript
{
    public void SetGameObjectNameForNB(string gameObjectName) { if (NativeBridge.IsPhone) ZorvoInternalAdapter.getInstance().setGameObjectName(gameObjectName); }
    public void StartNews(bool isDebugMode) { if (NativeBridge.IsPhone) ZorvoInternalAdapter.getInstance().doNewsBlast(); }
    public void CancelShowNewsBlast() { }
}

/// <summary>The more-games facade: does nothing on any platform.</summary>
public sealed class MoreGameManagerScript
{
    /// <summary>
    /// Creating the adapter singleton on a phone is the only effect of the methods below; their
    /// arguments are dropped and their answers are fixed.
    /// </summary>
    private static void Touch() { if (NativeBridge.IsPhone) ZorvoMoreGamesAdapter.getInstance(); }
    public void refresh() => Touch();
    public void show(int animation) => Touch();
    public void setGameObjectNameForMGM(string gameObjectName) => Touch();
    public string getSmallButtonImagePath() { Touch(); return ""; }
    public string getFirstAppIconPath() { Touch(); return ""; }
    public string getButtonImagePath() { Touch(); return ""; }
    public string getDefaultAppIconPath() { Touch(); return ""; }
    public List<string>? getIconsPath() { Touch(); return null; }
}
