/*
 * Shows a picture in a popup and turns it into a photo on request. ShowMenu hands over the
 * picture's path, StartRoutine preloads it and OnStart puts the loaded sprite on bg. The download
 * button starts TakePhoto, which captures bg through ScreenCaptureRect, writes the local file and
 * asks for permission; the answer arrives in OnPermission, which saves the kept bytes to the
 * album. The share buttons do nothing until that file has been written.
 */
using System.Collections;
using Engine;

/// <summary>
/// The photo menu popup: shows a finished picture, plays a sound while open, and photographs the picture alone
/// to keep it as a local file and save it to the album; share buttons send the local file.
/// </summary>
public sealed class MenuPopup : BasePopUp
{
    public const string AlbumName = "Nivora";

    public GameObject? bg;
    public string bgUrl = "";
    public string sound = "";
    public ScreenCaptureRect? screenCaptureRect;
    public SceneEvent OnClickDownloadEvent = new();

    private byte[]? _bytes;
    private string _tempPath = "";
    private ShareResultAlerts? _alerts;
    private ShareResultAlerts Alerts => _alerts ??= new(() => "Saved succesfully.");
    private Action<bool>? _permissionHandler;

    public string photoPath => _tempPath;
    public byte[]? photoBytes => _bytes;

    private static PluginManager Hub => PluginManager.Instance;
    private static string Link => UnlockManager.downloadLink ?? "";

    public static MenuPopup? ShowMenu(string bgUrl)
    {
        var p = Show<MenuPopup>("MenuPopup");
        // StartRoutine and OnStart both read bgUrl, so it has to be set before they run.
        if (p != null) p.bgUrl = bgUrl;
        return p;
    }

    protected override IEnumerator? StartRoutine()
    {
        if (!string.IsNullOrEmpty(bgUrl))
            AddPreload(new BasePageManager.Asset { path = bgUrl, folder = BasePageManager.AssetPath.Resources, type = BasePageManager.AssetType.Sprite });
        // The base opening sends the pause event; one pause pairs with the one resume of the close.
        Messenger.DispatchEvent("event_popup");
        return Opening();
    }

    public override void OnStart()
    {
        base.OnStart();
        // The sprite is looked up under the same path that was preloaded; when it is missing, bg
        // keeps the sprite it had.
        if (bg != null && loadedSprite.TryGetValue(bgUrl, out var s) && s != null)
        {
            var r = bg.GetComponent<SpriteRenderer>();
            if (r != null) r.sprite = s;
        }
    }

    public override void OnShow()
    {
        base.OnShow();
        if (!string.IsNullOrEmpty(sound)) AudioManager.Instance.PlayMusic(sound, 1f, false);
    }

    public override void Close()
    {
        base.Close();
        if (!string.IsNullOrEmpty(sound)) AudioManager.Instance.StopMusicByPath(sound);
    }

    protected override void OnEnable() => Alerts.Subscribe();

    protected override void OnDisable() => Alerts.Unsubscribe();

    protected override void OnDestroy()
    {
        _bytes = null;
        // The handler slot is shared with SharePopUp, so it is cleared only while it still holds
        // this popup's handler; another popup's pending answer stays untouched.
        if (_permissionHandler != null && PluginManager.OnPermissionAction == _permissionHandler) PluginManager.OnPermissionAction = null;
        base.OnDestroy();
    }

    private static void Alert(string text) => ShareResultAlerts.Alert(text);

    /// <summary>The close button: the base close, so the sound stops too.</summary>
    public void OnClickClose()
    {
        // A second click during the closing would otherwise play the sound and run Close again.
        if (!enabled || isClosing) return;
        AudioManager.Instance.PlaySoundEffect("UI/button_common");
        Close();
    }

    public void OnClickDown()
    {
        AudioManager.Instance.PlaySoundEffect("UI/button_camera", 1f);
        OnClickDownloadEvent.Invoke();
        StartCoroutine(TakePhoto());
    }

    private IEnumerator TakePhoto()
    {
        // The capture happens before the first wait, so neither the flash nor a later change of
        // the scene gets into it.
        Texture2D? tex = null;
        if (screenCaptureRect != null && bg != null)
        {
            // Targets stay in the component between captures; without clearing, bg would be listed
            // once more with each photo.
            screenCaptureRect.ClearAllCaptureTarget();
            screenCaptureRect.AddCaptureTarget(bg.transform);
            tex = screenCaptureRect.Capture();
        }
        yield return new WaitForEndOfFrame();
        transform.localScale = Vector3.one;
        PhotoFlash.Show(1f);
        yield return new WaitForSeconds(0.1f);
        yield return new WaitForSeconds(0.1f);
        if (tex != null)
        {
            _bytes = tex.EncodeToJPG(90);
            // A failed write leaves the path empty, which turns sharing off, yet the album save
            // still works because it uses _bytes. A null capture skips this block and keeps the
            // bytes and path of an earlier photo.
            _tempPath = SharePopUp.WriteLocalPhoto(_bytes) ?? "";
        }
        yield return new WaitForSeconds(0.1f);
        // The delegate is kept in a field so OnDestroy can recognise it, and it is registered
        // before the request so that an immediate answer finds it.
        _permissionHandler = OnPermission;
        PluginManager.OnPermissionAction = _permissionHandler;
        Hub.RequestPermission();
        Debug.Log("=====> RequestPermission");
    }

    private void OnPermission(bool granted)
    {
        // The answer can come after the popup was destroyed; the engine's null test is true then.
        if (this == null) return;
        Debug.Log("=====> OnPermissionAction");
        if (!granted) { Alert(SharePopUp.SaveFailedText); return; }
        if (_bytes != null) Hub.sharePlugin.SaveImage(AlbumName, _bytes, _bytes.Length);
    }

    private bool CanShare => enabled && !string.IsNullOrEmpty(_tempPath);

    public void OnClickFB() { if (CanShare) Hub.sharePlugin.ShareToFacebook("", _tempPath); }
    public void OnClickTwitter() { if (CanShare) Hub.sharePlugin.ShareToTwitter("content " + Link, _tempPath); }
    public void OnClickEmail() { if (CanShare) Hub.sharePlugin.ShareToEmail("title", " content " + Link, _tempPath); }
}
