using System.Collections;
using Bone2D;
using Engine;

/// <summary>
/// Small operations that swap the look of things at run time: pictures from the shipped assets folder or the built-in
/// resources onto paint canvases, pens, sprite renderers and images, and an icon's number onto a sprite list or a slot.
/// The reading operations return routines that the caller starts on one of its own components.
/// </summary>
public sealed partial class ChangeSkin
{
    public enum ResourceType { Resources = 0, StreamingAssets = 1 }

    public static class SingletonHolder
    {
        public static readonly ChangeSkin instance = new();
    }

    public static ChangeSkin GetInstance() => SingletonHolder.instance;

    /// <summary>Reads url + ".png" from the shipped folder; a failed read is logged and gives nothing.</summary>
    internal static IEnumerator ReadPng(string url, Action<Texture2D> done)
    {
        Texture2D? tex = null;
        yield return PictureLoad.Read(url + ".png", t => tex = t);
        if (tex == null) Debug.LogWarning("ChangeSkin: could not read '" + url + ".png'");
        else done(tex);
    }

    public void ChangeCanvas(RenderTexturePainter rtp, int weith, int height)
    {
        rtp.canvasWidth = weith;
        rtp.canvasHeight = height;
    }

    public IEnumerator ChangeSpriteRender(string url, SpriteRenderer sp)
    {
        yield return ReadPng(url, tex => { if (sp != null) sp.sprite = PictureLoad.MakeSprite(tex); });
    }

    public IEnumerator ChangeSpriteRenderSP(string url, Image sp)
    {
        Debug.Log(url + ".png");
        if (sp != null) yield return SpriteLoader.LoadTexture(SpriteLoader.ResourceType.StreamingAssets, url + ".png", sp.gameObject);
        yield return new WaitForEndOfFrame();
    }

    /// <summary>The list shows the picture numbered by the icon's name (1-based: "icon_3" shows index 2).</summary>
    public void ChangePicWithIcon(GameObject go, DisplaySpriteFrames spriteDisplayIndex)
    {
        if (IconNumber(go) is { } n) spriteDisplayIndex.displayIndex = n - 1;
    }

    /// <summary>The slot shows the display numbered by the icon's name ("icon_3" shows display 3).</summary>
    public void ChangePicWithIcon(GameObject go, Slot slot)
    {
        if (IconNumber(go) is { } n) slot.displayIndex = n;
    }

    /// <summary>The whole number after the last "_" of the object's name; a name without one is skipped with a warning.</summary>
    public static int? IconNumber(GameObject go)
    {
        var name = go != null ? go.name : "";
        int cut = name.LastIndexOf('_');
        if (int.TryParse(cut >= 0 ? name[(cut + 1)..] : name, out var n)) return n;
        Debug.LogWarning("ChangeSkin: icon '" + name + "' has no number after its last '_'");
        return null;
    }

    public static IEnumerator LoadTexture(ResourceType type, string url, Image iamge, Action? callBack)
        => LoadInto(type, url, iamge, () => iamge.sprite, sp => { iamge.sprite = sp; iamge.SetNativeSize(); }, callBack);

    public static IEnumerator LoadTexture(ResourceType type, string url, SpriteRenderer iamge, Action? callBack)
        => LoadInto(type, url, iamge, () => iamge.sprite, sp => iamge.sprite = sp, callBack);

    /// <summary>Loads the picture and gives it to a picture holder as a new sprite, freeing the shipped-file sprite it replaces.</summary>
    private static IEnumerator LoadInto(ResourceType type, string url, Component? holder, Func<Sprite?> current, Action<Sprite> set, Action? callBack)
    {
        Texture2D? tex = null;
        bool known = true;
        yield return Load(type, url, t => tex = t, k => known = k);
        if (!known) yield break;
        if (tex != null && holder != null)
        {
            if (type == ResourceType.StreamingAssets) PictureLoad.Release(current());
            set(type == ResourceType.StreamingAssets ? PictureLoad.MakeSprite(tex) : SpriteLoader.MakeSprite(tex));
        }
        callBack?.Invoke();
    }

    private static IEnumerator Load(ResourceType type, string url, Action<Texture2D?> done, Action<bool> known)
    {
        switch (type)
        {
            case ResourceType.Resources:
                done(Resources.Load<Texture2D>(url));
                break;
            case ResourceType.StreamingAssets:
                Texture2D? tex = null;
                yield return PictureLoad.Read(url, t => tex = t);
                if (tex == null) Debug.LogWarning("-----icon erro: could not read '" + url + "'");
                done(tex);
                break;
            default:
                known(false);
                break;
        }
    }

    public static IEnumerator LoadSprite(string url, SpriteRenderer image)
    {
        Texture2D? tex = null;
        yield return PictureLoad.Read(url, t => tex = t);
        if (tex == null) { Debug.LogWarning("ChangeSkin: could not read '" + url + "'"); yield break; }
        tex.wrapMode = TextureWrapMode.Repeat; // edges not clamped
        if (image != null) image.sprite = PictureLoad.MakeSprite(tex);
    }
}
