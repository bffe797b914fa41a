using Engine;

/// <summary>Clips the sprites drawn with its materials to a rectangle placed by its own transform ("_MaskClip").</summary>
public class SpriteMask : Behaviour
{
    public Rect maskSize = new(0, 0, 1, 1);
    public Material?[]? maskMaterials;
    public bool updateAlways = true;
    public Vector4 m_ClipRect;
    private Material?[]? _instancesFor;
    private Material?[]? _instances;

    protected override void Start() => UpdateClip();

    protected override void LateUpdate() { if (updateAlways) UpdateClip(); }

    public void UpdateClip()
    {
        var mats = MaskMaterial.Instances(this, maskMaterials, ref _instancesFor, ref _instances);
        if (mats == null) return;
        m_ClipRect = MaskMaterial.WorldRect(transform, maskSize);
        foreach (var m in mats) m?.SetVector("_MaskClip", m_ClipRect);
    }

    /// <summary>The mask's own copies of <see cref="maskMaterials"/>, the ones it writes into.</summary>
    public Material?[]? materialInstances => _instances;
}

/// <summary>Clips to a rectangle and maps a texture (and an optional mask picture) over a second one.</summary>
public class SpriteTextureRectMask : Behaviour
{
    public Rect maskSize = new(0, 0, 1, 1);
    public Rect textureSize = new(0, 0, 1, 1);
    public Material?[]? maskMaterials;
    public bool isTextureMask;
    public Texture? maskTexture;
    public Vector4 m_TextureRect;
    public Vector4 m_rect;
    private Material?[]? _instancesFor;
    private Material?[]? _instances;

    protected override void Start() => Clip();

    protected override void LateUpdate() => Clip();

    public void Clip()
    {
        var mats = MaskMaterial.Instances(this, maskMaterials, ref _instancesFor, ref _instances);
        if (mats == null) return;
        if (isTextureMask)
        {
            var s = transform.lossyScale; var p = transform.position;
            m_TextureRect = new Vector4(textureSize.xMin * s.x + p.x, textureSize.yMin * s.y + p.y, textureSize.width * s.x, textureSize.height * s.y);
        }
        else m_TextureRect = MaskMaterial.WorldRect(transform, textureSize);
        m_rect = MaskMaterial.WorldRect(transform, maskSize);
        foreach (var m in mats)
        {
            if (m == null) continue;
            m.SetVector("_ClipRect", m_TextureRect);
            m.SetVector("_ClipRect2", m_rect);
            m.SetFloat("_ClipRectMode", isTextureMask ? 1 : 0); // the clip shader reads "_ClipRect" as origin and size when 1
            if (maskTexture != null) m.SetTexture("_MaskTex", maskTexture);
        }
    }

    public Material?[]? materialInstances => _instances;
}

internal static class MaskMaterial
{
    /// <summary>
    /// The mask's own material copies, made when the list is first seen (or replaced), so two masks never write into
    /// one shared material. The renderers below the mask that used a listed material draw with the copy; when none
    /// is below it, every renderer that used it does.
    /// </summary>
    public static Material?[]? Instances(Behaviour mask, Material?[]? list, ref Material?[]? seenFor, ref Material?[]? instances)
    {
        if (list == null || list.Length == 0) return null;
        if (ReferenceEquals(list, seenFor) && instances != null && instances.Length == list.Length) return instances;
        seenFor = list;
        instances = new Material?[list.Length];
        for (int i = 0; i < list.Length; i++)
        {
            var src = list[i];
            if (src == null) continue;
            var inst = new Material(src) { name = src.name + " (Instance)" };
            instances[i] = inst;
            var users = mask.GetComponentsInChildren<Renderer>(true).Where(r => ReferenceEquals(r.sharedMaterial, src)).ToList();
            if (users.Count == 0) users = Engine.Object.FindObjectsOfType<Renderer>(true).Where(r => ReferenceEquals(r.sharedMaterial, src)).ToList();
            foreach (var r in users) r.sharedMaterial = inst;
        }
        return instances;
    }

    /// <summary>The rectangle's corners through the transform as (left, bottom, right, top); all four corners count.</summary>
    public static Vector4 WorldRect(Transform t, Rect r)
    {
        var a = t.TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        var b = t.TransformPoint(new Vector3(r.xMax, r.yMin, 0));
        var c = t.TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        var d = t.TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        return new Vector4(MathF.Min(MathF.Min(a.x, b.x), MathF.Min(c.x, d.x)), MathF.Min(MathF.Min(a.y, b.y), MathF.Min(c.y, d.y)),
            MathF.Max(MathF.Max(a.x, b.x), MathF.Max(c.x, d.x)), MathF.Max(MathF.Max(a.y, b.y), MathF.Max(c.y, d.y)));
    }
}

/// <summary>Tweens a <see cref="SpriteMask"/>'s rectangle (a reveal or wipe).</summary>
public class SpriteMaskTweener : Behaviour
{
    public Rect targetRect;
    public float tweenTime = 1;
    public float tweenDelay;
    public SpriteMask? mask;
    public SceneEvent OnComplete = new();

    protected override void Start() { if (mask == null) mask = GetComponent<SpriteMask>(); }

    public Rect getMaskRect() => mask != null ? mask.maskSize : default;
    public void setMaskRect(Rect r) { if (mask != null) mask.maskSize = r; }

    public void play() => play(tweenTime, Ease.Linear);

    public Tween play(float time, Ease e = Ease.Linear)
        => Tweens.To(getMaskRect, setMaskRect, targetRect, time).SetDelay(tweenDelay).SetEase(e).SetTarget(this).OnComplete(OnComplete.Invoke);
}

/// <summary>Tweens a <see cref="SpriteTextureRectMask"/>'s clip rectangle.</summary>
public class SpriteTextureRectMaskTweener : Behaviour
{
    public Rect targetRect;
    public float tweenTime = 1;
    public float tweenDelay;
    public SpriteTextureRectMask? mask;
    public SceneEvent OnComplete = new();

    protected override void Start() { if (mask == null) mask = GetComponent<SpriteTextureRectMask>(); }

    public Rect getMaskRect() => mask != null ? mask.maskSize : default;
    public void setMaskRect(Rect r) { if (mask != null) mask.maskSize = r; }

    public void play() => play(tweenTime, Ease.Linear);

    public Tween play(float time, Ease e = Ease.Linear)
        => Tweens.To(getMaskRect, setMaskRect, targetRect, time).SetDelay(tweenDelay).SetEase(e).SetTarget(this).OnComplete(OnComplete.Invoke);
}
