/*
 * Photographs the screen as the popup opens and then presents the result. StartRoutine hides the
 * canvas and the popup, reads the pixels at the end of a frame, restores both, puts the photo in
 * its frame and writes the JPEG file that the share buttons send. Saving to the album goes through
 * a permission request whose answer arrives in OnPermission. The pause event sent at the start is
 * matched by the resume event at the end of OnClickClose. PhotoFlash, at the bottom, also serves
 * MenuPopup.
 */
using System.Collections;
using Engine;

/// <summary>
/// The share popup: photographs the running scene, shows the photo in a frame, keeps it as a JPEG file and offers
/// saving it to the album and sending it through the native share targets.
/// </summary>
public sealed class SharePopUp : Behaviour
{
    public const string SaveFailedText = "Fail to save. This app does not have the access to your photos or videos.";

    public Image? mask;
    public Transform? container;
    public RawImage? pic;
    public RectTransform? photoIn;
    public string albumName = "DefaultAlbum";
    public string emailTitle = "email title";
    public string emailContent = "email content!";
    public string facebookContent = "facebook content";
    public string insContent = "ins content";
    public string saveSuccessContent = "Saved succesfully.";

    private Rect _photoRect;
    private byte[]? _bytes;
    private string _tempPath = "";
    /// <summary>
    /// Owned by this popup and freed in OnDestroy; pic only displays it.
    /// </summary>
    private Texture2D? _photo;
    private ShareResultAlerts? _alerts;
    private ShareResultAlerts Alerts => _alerts ??= new(() => saveSuccessContent);
    private Action<bool>? _permissionHandler;

    public string photoPath => _tempPath;
    public byte[]? photoBytes => _bytes;
    public Texture2D? photo => _photo;

    private static PluginManager Hub => PluginManager.Instance;
    private static string Link => string.IsNullOrEmpty(UnlockManager.downloadLink) ? "" : UnlockManager.downloadLink;

    /// <summary>The local photo file: JPEG data under the name the game has always used.</summary>
    public static string LocalPhotoPath => Path.Combine(Application.persistentDataPath, "screenshot.png");

    protected override IEnumerator? StartRoutine()
    {
        // Closing sends the matching resume event; a way out that skips it would leave listeners
        // paused.
        Messenger.DispatchEvent("DIRECTOR_ON_PAUSE_EVENT");
        Messenger.DispatchEvent("event_popup");
        _photoRect = PhotoRect(Camera.main);
        var canvasGo = GameObject.FindWithTag("Canvas");
        var canvas = canvasGo != null ? canvasGo.GetComponent<Canvas>() : null;
        var fitter = pic != null ? pic.GetComponent<AspectRatioFitter>() : null;
        // The height test avoids a division by zero. An area of 1280 by 720 gives the frame a
        // ratio of about 1.78.
        if (fitter != null && _photoRect.height > 0) fitter.aspectRatio = _photoRect.width / _photoRect.height;
        // Zero scale keeps the popup itself out of the photo while the object stays active and
        // this routine goes on.
        transform.localScale = Vector3.zero;
        if (pic != null && canvas != null) pic.rectTransform.sizeDelta = canvas.rectTransform.rect.size;
        // Both values are remembered because the canvas may have been disabled already and must
        // then stay so afterwards.
        float plane = canvas != null ? canvas.planeDistance : 0f;
        bool drawn = canvas != null && canvas.enabled;
        if (canvas != null)
        {
            canvas.planeDistance = 10000f;
            // Our canvases are drawn at any distance: keep the HUD out of the photo by not drawing it.
            canvas.enabled = false;
            canvas.SendMessage("OnCameraStart", SendMessageOptions.DontRequireReceiver);
        }
        // The first wait may end a frame that was under way; the second ends one drawn entirely
        // with the canvas and popup hidden. Pixels must be read at that point, after drawing.
        yield return new WaitForEndOfFrame();
        yield return new WaitForEndOfFrame();
        var w = Math.Max(1, (int)_photoRect.width);
        var h = Math.Max(1, (int)_photoRect.height);
        // No alpha channel is needed: the photo is a solid piece of the screen, and JPEG stores
        // none.
        var tex = new Texture2D(w, h, TextureFormat.RGB24, false);
        tex.ReadPixels(new Rect((int)_photoRect.x, (int)_photoRect.y, w, h), 0, 0);
        tex.Apply();
        _photo = tex;
        yield return new WaitForEndOfFrame();
        transform.localScale = Vector3.one;
        if (canvas != null)
        {
            // Undone only after the pixels are read, and before the flash, which is drawn on this
            // canvas.
            canvas.planeDistance = plane;
            canvas.enabled = drawn;
            canvas.SendMessage("OnCameraOver", SendMessageOptions.DontRequireReceiver);
        }
        PhotoFlash.Show(0.1f);
        yield return new WaitForSeconds(0.1f);
        if (pic != null)
        {
            pic.texture = tex;
            // The frame's own size acts as a margin around the picture: (40, 40) plus a picture of
            // (1280, 720) gives (1320, 760).
            if (photoIn != null) photoIn.sizeDelta += pic.rectTransform.sizeDelta;
        }
        yield return new WaitForSeconds(0.1f);
        _bytes = tex.EncodeToJPG(90);
        // An empty path marks a failed write and keeps CanShare false; the bytes remain for the
        // album.
        _tempPath = WriteLocalPhoto(_bytes) ?? "";
    }

    /// <summary>Whole screen, or the area between the corners of an active "CameraZone" object.</summary>
    internal static Rect PhotoRect(Camera? cam)
    {
        var r = new Rect(0, 0, Screen.width, Screen.height);
        var zone = GameObject.FindWithTag("CameraZone");
        if (zone == null || cam == null || zone.transform.childCount < 2) return r;
        var p0 = cam.WorldToScreenPoint(zone.transform.GetChild(0).position);
        var p1 = cam.WorldToScreenPoint(zone.transform.GetChild(1).position);
        // Screen pixels count from the bottom-left, so child 0 has to be the top-left corner and
        // child 1 the bottom-right. Swapped corners give a negative size, which StartRoutine
        // raises to 1 pixel.
        return new Rect(p0.x, p1.y, p1.x - p0.x, p0.y - p1.y);
    }

    /// <summary>Writes the local photo file; null when it could not be written.</summary>
    internal static string? WriteLocalPhoto(byte[] bytes)
    {
        // MenuPopup writes through here too, so both popups share one file and a new photo
        // replaces the previous one.
        var path = LocalPhotoPath;
        try
        {
            // WriteAllBytes does not create missing folders.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Photo not kept: " + e.Message);
            return null;
        }
    }

    protected override void OnEnable() => Alerts.Subscribe();

    protected override void OnDisable() => Alerts.Unsubscribe();

    protected override void OnDestroy()
    {
        if (_photo != null) DestroyImmediate(_photo);
        _bytes = null;
        // Only this popup's own handler is taken out, since MenuPopup uses the same slot.
        if (_permissionHandler != null && PluginManager.OnPermissionAction == _permissionHandler) PluginManager.OnPermissionAction = null;
    }

    private static void Alert(string text) => ShareResultAlerts.Alert(text);

    public void OnClickClose()
    {
        if (!enabled) return;
        AudioManager.Instance.PlaySoundEffect("UI/button_common");
        AudioManager.Instance.PlaySoundEffect("UI/pop_up_close");
        // Makes a second click return early and also turns off the share buttons during the
        // closing animation.
        enabled = false;
        container?.TweenScale(0f, 0.5f).SetEase(Ease.InCirc);
        // Captured now so that Done, which runs after the animation, has the object at hand.
        var go = gameObject;
        void Done() { Messenger.DispatchEvent("DIRECTOR_ON_RESUME_EVENT"); Destroy(go); }
        if (mask != null)
        {
            var m = mask;
            // The delay of 0.4 s and the fade of 0.25 s end at 0.65 s, the same time as the branch
            // without a mask and after the container's 0.5 s shrink.
            Tweens.To(() => m.color.a, a => m.color = m.color.WithAlpha(a), 0f, 0.25f).SetTarget(m).SetDelay(0.4f).OnComplete(Done);
        }
        else Tweens.DelayedCall(0.65f, Done);
    }

    public void OnClickDown()
    {
        AudioManager.Instance.PlaySoundEffect("UI/button_common");
        // Registered before the request so that an answer given at once is not lost, and kept for
        // the comparison in OnDestroy.
        _permissionHandler = OnPermission;
        PluginManager.OnPermissionAction = _permissionHandler;
        Hub.RequestPermission();
    }

    private void OnPermission(bool granted)
    {
        // The popup may have been closed while the permission question was open.
        if (this == null) return;
        if (granted)
        {
            // Permission granted before the photo was encoded saves nothing; the player has to
            // press the button again.
            if (_bytes == null) return;
            Hub.sharePlugin.SaveImage(albumName, _bytes, _bytes.Length);
        }
        else if (Application.platform == RuntimePlatform.Android) Alert(SaveFailedText);
    }

    /// <summary>
    /// False until StartRoutine has written the file, after a failed write, and once closing has
    /// begun.
    /// </summary>
    private bool CanShare => enabled && !string.IsNullOrEmpty(_tempPath);

    public void OnClickFB()
    {
        if (!enabled) return;
        Debug.Log("m_tempPath: " + _tempPath);
        if (CanShare) Hub.sharePlugin.ShareToFacebook(facebookContent, _tempPath);
    }

    public void OnClickTwitter() { if (CanShare) Hub.sharePlugin.ShareToTwitter("The Velbrook is soooo cool~~~ " + Link, _tempPath); }
    public void OnClickEmail() { if (CanShare) Hub.sharePlugin.ShareToEmail(emailTitle, emailContent + Link, _tempPath); }
    public void OnClickIns() { if (CanShare) Hub.sharePlugin.ShareToInstagram(insContent, _tempPath); }
}

/// <summary>The white flash over the canvas after a photo.</summary>
public static class PhotoFlash
{
    /// <summary>
    /// Lays a white image over the canvas, starting at the given alpha. It holds for 0.25 s, fades
    /// for 0.75 s and then destroys itself, about one second in all. Without a canvas nothing is
    /// made and the answer is null.
    /// </summary>
    public static GameObject? Show(float alpha)
    {
        var canvas = GameObject.FindWithTag("Canvas");
        if (canvas == null) return null;
        var go = GameObject.CreateUI("__temp", canvas.transform);
        var img = go.AddComponent<Image>();
        img.color = Color.white.WithAlpha(alpha);
        // Lets clicks through to the buttons underneath while the flash fades.
        img.raycastTarget = false;
        var rt = go.rectTransform!;
        rt.sizeDelta = new Vector2(2048, 2048);
        rt.localScale = Vector3.one;
        rt.localPosition = Vector3.zero;
        Tweens.To(() => img.color.a, a => img.color = img.color.WithAlpha(a), 0f, 0.75f).SetTarget(img).SetDelay(0.25f).OnComplete(() => Engine.Object.Destroy(go));
        return go;
    }
}
