/// <summary>
/// The native alerts a photo popup shows for the hub's share and save results, subscribed while the popup is
/// enabled on a phone platform.
/// </summary>
internal sealed class ShareResultAlerts
{
    private readonly Func<string> _saveOkText;
    private bool _subscribed;

    public ShareResultAlerts(Func<string> saveOkText) { _saveOkText = saveOkText; }

    private static PluginManager Hub => PluginManager.Instance;

    public static void Alert(string text) => Hub.internalSDk.popAlertDialog(text);

    public void Subscribe()
    {
        if (!NativeBridge.IsPhone || _subscribed) return;
        _subscribed = true;
        Hub.OnShareDidSuccessed += ShareOk;
        Hub.OnShareDidFailed += ShareFailed;
        Hub.OnImageSaveFailed += SaveFailed;
        Hub.OnImageSaveSuccessed += SaveOk;
    }

    public void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        if (!PluginManager.HasInstance) return;
        Hub.OnShareDidSuccessed -= ShareOk;
        Hub.OnShareDidFailed -= ShareFailed;
        Hub.OnImageSaveFailed -= SaveFailed;
        Hub.OnImageSaveSuccessed -= SaveOk;
    }

    private void ShareOk() => Alert("Successefully shared.");
    private void ShareFailed() => Alert("Fail to share. Please check your setting.");
    private void SaveFailed() => Alert(SharePopUp.SaveFailedText);
    private void SaveOk() => Alert(_saveOkText());
}
