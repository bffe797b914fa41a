/// <summary>Runtime permissions as 64-bit flags, one bit each from bit 0.</summary>
[Flags]
public enum PERMISSION : long
{
    /// <summary>
    /// Each member is one bit, so a request can join several with |. kReadCalendar | kCamera is 1 +
    /// 4 = 5. The numbers cross to the native side as a plain long, so reordering or renumbering
    /// members changes what is asked for.
    /// </summary>
    kReadCalendar = 1L << 0,
    kWriteCalendar = 1L << 1,
    kCamera = 1L << 2,
    kReadContacts = 1L << 3,
    kWriteContacts = 1L << 4,
    kGetAccounts = 1L << 5,
    kAccessFineLocation = 1L << 6,
    kAccessCoraseLocation = 1L << 7,
    kRecordAudio = 1L << 8,
    kReadPhoneState = 1L << 9,
    kCallPhone = 1L << 10,
    kReadCallLog = 1L << 11,
    kWriteCallLog = 1L << 12,
    kAddVoicemail = 1L << 13,
    kUseSIP = 1L << 14,
    kProcessOutgoingCalls = 1L << 15,
    kBodySensors = 1L << 16,
    kSendSMS = 1L << 17,
    kReadSMS = 1L << 18,
    kReceiveSMS = 1L << 19,
    kReceiveWapPush = 1L << 20,
    kReceiveMMS = 1L << 21,
    kReadExternalStorage = 1L << 22,
    /// <summary>
    /// The highest bit in use, 8388608. A further permission takes the next shift, 1L &lt;&lt; 24.
    /// </summary>
    kWriteExternalStorage = 1L << 23,
}

public enum BannerAdPosition
{
    /// <summary>
    /// Only the first value is written out; the rest count up by one, so kLayoutCenter is 164 and
    /// kLayoutBottomRight is 168. A member inserted in the middle would shift those after it.
    /// </summary>
    kLayoutTopLeft = 160, kLayoutTopCenter, kLayoutTopRight, kLayoutCenterLeft, kLayoutCenter,
    kLayoutCenterRight, kLayoutBottomLeft, kLayoutBottomCenter, kLayoutBottomRight,
}

/// <summary>Analytics kinds (argument of StartSession).</summary>
[Flags]
public enum AnalyticsType
{
    None = 0,
    Default = 1,
}

public enum MoreGameAnimationType { MGAT_NORMAL = 0, MGAT_BOUNCE = 1, MGAT_EXPAND = 2 }

// Names of the callbacks the native side sends; the hub has methods of these names.
public interface IAdsInterface
{
    void OnAdsLoaded(string s); void OnAdsFailed(string s); void OnAdsCollapsed(string s);
    void OnAdsExpanded(string s); void OnAdsClicked(string s); void OnRewarded(string s);
}
public interface IShareInterface
{
    void OnShareSuccessed(string s); void OnShareFailed(string s); void OnSaveImageSuccessed(string s); void OnSaveImageFailed(string s);
}
/// <summary>
/// The request code goes out as an int but comes back as text, so a receiver has to parse it before
/// comparing.
/// </summary>
public interface IPermissionInterface { void onPermissionGranted(string requestCode); void onPermissionDenied(string requestCode); }
public interface IRateToolInterface { void willShowStoreProductViewController(string s); void dismissedStoreProductViewController(string s); }
public interface IMoreGameInterface { void OnMoreGameDownloadImagesFinished(string s); void OnMoreGameDidAppear(string s); void OnMoreGameDidDisappear(string s); }
