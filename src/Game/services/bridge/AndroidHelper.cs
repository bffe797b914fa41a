/*
 * Finds the native service objects by class name and keeps them for the adapters. Each service
 * getter goes through Fetch, which reads the class's static "instance" field and stores the handle
 * in a static slot. The activity is handled apart: getObj looks it up afresh, while
 * getAndroidJavaObject keeps the first one found on the singleton. A change of the current runtime
 * empties the slots and drops the singleton, so handles do not outlive the runtime they came from.
 */
using Engine;

/// <summary>Holder of the native object handles.</summary>
public class AndroidHelper
{
    public const string _internalPkgName = "com.common.android.InternalInterfaceManager";
    public const string _adsManagerPkgName = "com.common.ads.AdsManager";
    public const string _analyticsManagerPkgName = "com.common.android.analyticscenter.AnalyticsManager";
    public const string _permissionMangerPkgName = "com.common.android.permission.PermissionHelper";
    /// <summary>The engine's player class on the phone, whose static "currentActivity" is the running activity.</summary>
    public const string PlayerClassName = "engine.player.NativePlayer";
    public const string LaunchActivityClassName = "com.common.android.LaunchActivity";

    private static NativeObject? _internalJavaObj, _adsManagerJavaObj, _analyticsManagerJavaObj, _permissonManagerJavaObj;
    private static AndroidHelper? s_instance;
    private NativeObject? _androidJavaObj;

    static AndroidHelper()
    {
        Runtime.CurrentChanged += () =>
        {
            // A new cached handle needs its slot cleared here too, or it would still point into
            // the previous runtime.
            _internalJavaObj = _adsManagerJavaObj = _analyticsManagerJavaObj = _permissonManagerJavaObj = null;
            s_instance = null;
        };
    }

    /// <summary>Fetches a static "instance" once; a failed look-up is tried again on the next call.</summary>
    private static NativeObject? Fetch(ref NativeObject? slot, string className)
    {
        if (slot != null) return slot;
        // GetStatic throws when the field holds no object, so the assignment is skipped and the
        // slot stays null. That is what makes the next call try again.
        try { slot = new NativeClass(className).GetStatic("instance"); }
        catch (NativeException e) { Debug.LogWarning(e.Message); }
        return slot;
    }

    public static NativeObject? getInternalAndroidObject() => Fetch(ref _internalJavaObj, _internalPkgName);
    public static NativeObject? getAdsManagerAndroidObject() => Fetch(ref _adsManagerJavaObj, _adsManagerPkgName);
    public static NativeObject? getAnalyticsAndroidObject() => Fetch(ref _analyticsManagerJavaObj, _analyticsManagerPkgName);
    public static NativeObject? getPermissionAndroidObject() => Fetch(ref _permissonManagerJavaObj, _permissionMangerPkgName);
    public static NativeObject? getMoregamesManagerAndroidObject() => null;

    /// <summary>The current activity, read anew on every call.</summary>
    public static NativeObject? getObj()
    {
        try { return new NativeClass(PlayerClassName).GetStatic("currentActivity"); }
        catch (NativeException e) { Debug.LogWarning(e.Message); return null; }
    }

    public static AndroidHelper getInstance() => s_instance ??= new AndroidHelper();

    /// <summary>
    /// A failed look-up leaves the field null and is repeated next time. Once found, the activity
    /// is kept even if "currentActivity" changes later; use getObj for the present one.
    /// </summary>
    public NativeObject? getAndroidJavaObject() => _androidJavaObj ??= getObj();
}
