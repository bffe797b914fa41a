/*
 * Connects a url to something visible in three steps: LoadSprite obtains an asset record from
 * ResManager, Take stores it in _asset, and ShowSprite puts it on the material, the Image or the
 * SpriteRenderer. Loading starts from the url setter, from Start when autoLoad is set, or from
 * Init for a whole group. RemoveSprite is the way back, and gives the asset up to the loader only
 * when asked to. ImageLoadSetting creates such components in bulk: StartSearch has to fill its
 * armature list before StartSet can do anything.
 */
using Engine;

/// <summary>
/// Shows a picture of the shipped assets folder, loaded at run time through the asset loader, on the image or sprite
/// renderer of its own object or as a texture of a material. Setting <see cref="url"/> loads; <see cref="frameName"/>
/// picks one sprite of a sheet.
/// </summary>
public class DynamicAsset : Behaviour
{
    public bool autoLoad;
    public string _url = "";
    public string _frameName = "";
    public bool replaceMatTexture;
    public Material? material;
    public string nameId = "_MainTex";
    /// <summary>
    /// Has an effect only together with replaceMatTexture: disabling the component or clearing the
    /// picture then writes prevTex back to the material.
    /// </summary>
    public bool restoreOnDisable;
    public Texture? prevTex;
    public bool textureReadonly = true;
    public Image? m_Image;
    public ResManager.Asset? _asset;
    /// <summary>
    /// Fires after every successful load, not just the first. If the loader already holds the
    /// asset, it fires inside the url setter or LoadSprite call itself, so listeners must be added
    /// before that.
    /// </summary>
    public SceneEvent onInited = new();
    public bool cacheAsset;
    public bool autoDisposeAsset;

    private static Sprite? m_TransparentSprite;
    /// <summary>
    /// The cached sprite belongs to one runtime; dropping it here makes the next access build a new
    /// one.
    /// </summary>
    static DynamicAsset() { Runtime.CurrentChanged += () => m_TransparentSprite = null; }

    /// <summary>A shared transparent 2×2 placeholder (bottom-left pivot, 100 pixels per unit).</summary>
    public static Sprite transparentSprite
    {
        get
        {
            if (m_TransparentSprite == null)
            {
                var tex = new Texture2D(2, 2, TextureFormat.RGBA32, false) { name = "DynamicAssetTransparent" };
                // Walks the four pixels as (0,0), (1,0), (0,1), (1,1): i % 2 is the column and i /
                // 2 the row.
                for (int i = 0; i < 4; i++) tex.SetPixel(i % 2, i / 2, new Color(1, 1, 1, 0));
                tex.Apply();
                m_TransparentSprite = Sprite.Create(tex, new Rect(0, 0, 2, 2), Vector2.zero, 100, 0, SpriteMeshType.FullRect);
            }
            return m_TransparentSprite;
        }
    }

    public ResManager.Asset? asset => _asset;

    public string url
    {
        get => _url;
        set
        {
            // Setting the same url again does nothing, so it can't serve as a reload; call
            // LoadSprite for that. Null is stored as "".
            if (value == _url) return;
            _url = value ?? "";
            // Clearing the url takes the picture down but leaves _asset held.
            if (string.IsNullOrEmpty(_url)) RemoveSprite(false); else LoadSprite();
        }
    }

    public string frameName
    {
        get => _frameName;
        set
        {
            if (value == _frameName) return;
            _frameName = value ?? "";
            // Changing the frame never loads: ShowSprite picks from the asset already held, and
            // does nothing while there is none.
            if (string.IsNullOrEmpty(_frameName)) RemoveSprite(false); else ShowSprite();
        }
    }

    /// <summary>
    /// The url decides the kind: "ui/a.xml" has ".xml" at index 4 and becomes a sheet of named
    /// sprites, while "ui/a.png" gives -1 and becomes a single sprite.
    /// </summary>
    public static ResManager.Asset CreateAsset(string url) => new()
    {
        url = url,
        path = ResManager.AssetPath.StreamingAssets,
        warpMode = TextureWrapMode.Clamp,
        meshType = SpriteMeshType.FullRect,
        textureReadonly = true,
        type = url.IndexOf(".xml", StringComparison.Ordinal) > 0 ? ResManager.AssetType.Sprites : ResManager.AssetType.Sprite,
    };

    protected override void Awake()
    {
        m_Image = GetComponent<Image>();
        if (m_Image != null && m_Image.sprite == null) m_Image.sprite = transparentSprite;
    }

    protected override void Start() { if (autoLoad) LoadSprite(); }

    protected override void OnDisable()
    {
        if (replaceMatTexture && restoreOnDisable && material != null) material.SetTexture(nameId, prevTex);
    }

    protected override void OnDestroy()
    {
        // cacheAsset wins over autoDisposeAsset: the asset is disposed with the component only
        // when the first is off and the second is on.
        if (!cacheAsset && autoDisposeAsset) RemoveSprite(true);
    }

    public virtual void LoadSprite()
    {
        if (string.IsNullOrEmpty(_url)) { RemoveSprite(false); return; }
        var loader = ResManager.Instance;
        var have = loader.GetAsset(_url, ResManager.AssetPath.StreamingAssets);
        // An asset the loader already has is taken at once, without a new record or a callback.
        if (have != null) { Take(have); return; }
        var record = CreateAsset(_url);
        record.textureReadonly = textureReadonly;
        // The callback may come after this call has returned, so both the result and this
        // component are checked before the asset is taken.
        loader.LoadAsset(record, a => { if (a != null && this != null) Take(a); });
    }

    private void Take(ResManager.Asset a)
    {
        _asset = a;
        if (cacheAsset) a.cached = true;
        ShowSprite();
        onInited.Invoke();
    }

    public virtual void ShowSprite()
    {
        if (_asset == null) return;
        if (replaceMatTexture)
        {
            // A material takes the whole texture, so frameName plays no part in this mode.
            if (material != null && _asset.texture != null) material.SetTexture(nameId, _asset.texture);
            return;
        }
        // Falls back to the asset's single sprite when there is no sheet, no frame name is set, or
        // the sheet lacks that name.
        Sprite? s = _asset.sprites != null && !string.IsNullOrEmpty(_frameName) && _asset.sprites.TryGetValue(_frameName, out var f) ? f : _asset.sprite;
        if (m_Image != null) m_Image.sprite = s;
        else if (GetComponent<SpriteRenderer>() is { } sr) sr.sprite = s;
    }

    public virtual void RemoveSprite(bool disposeAsset = false)
    {
        if (replaceMatTexture)
        {
            // Without restoreOnDisable the material keeps the loaded texture.
            if (material != null && restoreOnDisable) material.SetTexture(nameId, prevTex);
        }
        else if (m_Image != null) m_Image.sprite = transparentSprite;
        else if (GetComponent<SpriteRenderer>() is { } sr) sr.sprite = null;
        // _asset is cleared only after it was really handed to the loader; if the loader is not
        // up, the reference stays.
        if (disposeAsset && _asset != null && ResManager.IsInited())
        {
            ResManager.Instance.DisposeAsset(_asset);
            _asset = null;
        }
    }

    /// <summary>Loads the pictures of a group of components (each url once), then shows them all.</summary>
    public static void Init(DynamicAsset[] dynamicAssets, Action? onInited, Action<float>? onProgress = null)
    {
        var seen = new HashSet<string>();
        var records = new List<ResManager.Asset>();
        // Add returns false for a url already seen, so components with urls a, b, a give two
        // records.
        foreach (var d in dynamicAssets)
            if (d != null && !string.IsNullOrEmpty(d._url) && seen.Add(d._url)) records.Add(CreateAsset(d._url));
        ResManager.Instance.LoadGroup(records.ToArray(), _ =>
        {
            // Runs when the group is done. LoadSprite then finds the assets in the loader, and
            // components that are gone by now are passed over.
            foreach (var d in dynamicAssets) if (d != null) d.LoadSprite();
            onInited?.Invoke();
        }, onProgress == null ? null : (_, p) => onProgress(p));
    }
}

/// <summary>Design-time set-up: points a <see cref="DynamicAsset"/> on every armature of the world layer at the scene's picture.</summary>
public class ImageLoadSetting : Behaviour
{
    public bool autoLoad;
    public bool searchArmature;
    public bool startSet;
    public Bone2D.Armature[] armatures = Array.Empty<Bone2D.Armature>();

    protected override void Start() => gameObject.name = "[ImageLoadSetting]";

    public void StartSearch()
    {
        searchArmature = false;
        var layer = FindObjectOfType<Native2DLayerScaler>(true);
        armatures = layer != null ? layer.GetComponentsInChildren<Bone2D.Armature>(true) : Array.Empty<Bone2D.Armature>();
    }

    public void StartSet()
    {
        // An empty list returns before startSet is reset, so the request stays pending until a
        // search has found something.
        if (armatures.Length == 0) return;
        startSet = false;
        var scene = SceneManager.GetActiveScene().name;
        foreach (var arm in armatures)
        {
            if (arm == null) continue;
            var mats = arm.textureFrames?.materials ?? Array.Empty<Material>();
            // One component drives one material, so an armature with two or more is logged and
            // skipped; one with none still goes on, with a null material.
            if (mats.Length > 1)
            {
                Debug.Log("动画: " + arm.name + " 的material大于2，跳过，请重新导出动画！");
                continue;
            }
            // Old components are removed immediately so that repeated runs don't stack several on
            // one armature.
            foreach (var old in arm.GetComponents<DynamicAsset>()) DestroyImmediate(old);
            var d = arm.gameObject.AddComponent<DynamicAsset>();
            // The mode and the material must be set before url, because the url setter starts
            // loading at once and may show the result straight away.
            d.replaceMatTexture = true;
            d.material = mats.FirstOrDefault();
            var texName = d.material?.mainTexture?.name ?? "";
            // In scene "L1" a texture named "hero" gives "Resources/L1/hero.png"; a name that
            // already contains ".png" is used as it stands.
            var file = texName.Contains(".png", StringComparison.Ordinal) ? texName : texName + ".png";
            d.url = "Resources/" + scene + "/" + file;
            d.autoLoad = autoLoad;
        }
    }
}
