/*
 * Shows a framed picture for a given time while a sound plays as music. ShowStoyBoard creates the
 * popup and fills in its values; StartRoutine then queues the pictures for preloading, OnStart
 * puts the board picture in place, and OnShow starts the sound and the closing timer. Close ends
 * both, whether the timer or something else calls it.
 */
using System.Collections;
using Engine;
using Game.Content;

namespace Game.Screens;

/// <summary>A picture from the shipped assets folder shown while a sound plays; closes itself when the sound is over.</summary>
public sealed class StoryBoardPopup : BasePopUp
{
    public const string TemplateName = "StoryBoardPopup";

    public RawImage? bg, txtInfo;
    public string bgUrl = "", txtInfoUrl = "";
    public string sound = "";
    /// <summary>
    /// Decides when the popup closes. It comes from the caller and is not measured from the sound,
    /// so a value that is too short cuts the sound off.
    /// </summary>
    public float soundTime;

    public static StoryBoardPopup? ShowStoyBoard(string bgUrl, string txtInfoUrl, string sound, float soundTime)
    {
        // The values are set after Show returns, so StartRoutine, which reads both addresses, must
        // not run inside Show.
        var popup = Show<StoryBoardPopup>(TemplateName);
        if (popup == null) return null;
        popup.bgUrl = bgUrl;
        popup.txtInfoUrl = txtInfoUrl;
        popup.sound = sound;
        popup.soundTime = soundTime;
        return popup;
    }

    private static BasePageManager.Asset ShippedTexture(string url) => new()
    {
        path = url, folder = BasePageManager.AssetPath.StreamingAssets, type = BasePageManager.AssetType.Texture2D,
    };

    protected override IEnumerator? StartRoutine()
    {
        // Both requests are queued before Opening is handed back, so they are in place when the
        // opening routine runs.
        AddPreload(ShippedTexture(bgUrl));
        AddPreload(ShippedTexture(txtInfoUrl));
        return Opening();
    }

    public override void OnStart()
    {
        base.OnStart();
        if (bg == null) return;
        if (loadedTexture2D.TryGetValue(bgUrl, out var tex) && tex != null) bg.texture = tex;
        else
        {
            // Not preloaded: the picture is loaded now and set on arrival, if the image still
            // exists by then.
            var target = bg;
            StartCoroutine(SpriteLoader.LoadTexture(SpriteLoader.ResourceType.StreamingAssets, bgUrl, (Texture2D? t) =>
            {
                if (t != null && target != null) target.texture = t;
            }));
        }
    }

    public override void OnShow()
    {
        base.OnShow();
        AudioManager.Instance.PlayMusic(sound, 1f, false);
        Invoke(nameof(Close), soundTime);
    }

    public override void Close()
    {
        // Drops the pending timer, so closing early does not lead to a second Close later.
        CancelInvoke(nameof(Close));
        base.Close();
        AudioManager.Instance.StopMusicByPath(sound);
    }

    /// <summary>The popup's template: a dimming mask and a framed picture with its caption picture.</summary>
    internal static GameObject BuildTemplate()
    {
        var root = SceneKit.Rect(TemplateName, null, Vector2.zero, new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight)).gameObject;
        var popup = root.AddComponent<StoryBoardPopup>();
        // Fully transparent at first, yet it already catches touches meant for the page below.
        var mask = SceneKit.FullScreen("mask", root.transform, new Color(0f, 0f, 0f, 0f), raycastTarget: true);
        var box = SceneKit.Image("container", root.transform, "story/board_frame", Vector2.zero, new Vector2(620f, 700f));
        // Inside the 700 high frame the picture spans y -170 to 290 and the caption -310 to -190,
        // which leaves a gap of 20.
        popup.bg = SceneKit.RawImage("bg", box.transform, "story/board_picture", new Vector2(0f, 60f), new Vector2(560f, 460f));
        popup.txtInfo = SceneKit.RawImage("txtInfo", box.transform, "story/board_caption", new Vector2(0f, -250f), new Vector2(540f, 120f));
        popup.mask = mask;
        popup.container = (RectTransform)box.transform;
        return root;
    }
}
