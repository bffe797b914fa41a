/*
 * Sets up scene objects in bulk: pairs tools with targets by name, moves colliders from an old
 * prop to its replacement and dresses icon bars. ToolTargetSetting works in steps that must keep
 * their order: scan tools and colliders, fill in toolTargetNames, then assign.
 * TargetColliderTransfer and IconBarChecker do their work in one call, StartSet and StartCheck, on
 * fields filled beforehand. The remaining classes hold scene data and at most rename their object
 * at start.
 */
using Engine;

/// <summary>
/// Assigns targets to the target tools of a scene by name: scans the scene's tools and colliders, then gives each tool
/// the colliders (and their "Arrow" hints) of the objects whose names contain the tool's name text. Scene builders call
/// <see cref="StartCheck"/> and <see cref="StartSetupToolTarget"/>; the flags do the same from the scene.
/// </summary>
public class ToolTargetSetting : Behaviour
{
    /// <summary>
    /// Works as a push button: Update clears it before scanning, so one setting gives one scan.
    /// </summary>
    public bool startCheck;
    public GameObject[] targets = Array.Empty<GameObject>();
    public GameObject[] tools = Array.Empty<GameObject>();
    public Dictionary<string, int> toolTarget = new();
    /// <summary>
    /// Paired with tools by index: entry i is the name text for tools[i], so the two must be kept
    /// in the same order.
    /// </summary>
    public string[]? toolTargetNames;
    public string[] checkedToolTargetNames = Array.Empty<string>();
    public bool startSetupToolsTarget;

    protected override void Start() => gameObject.name = "[ToolTargetSetting]";

    protected override void Update()
    {
        if (startCheck)
        {
            startCheck = false;
            StartCheckTools();
            StartCheckTargets();
        }
        if (startSetupToolsTarget) StartSetupToolTarget();
    }

    public void StartCheck()
    {
        // Also drops a request still pending from the scene, which Update would otherwise run as a
        // second scan.
        startCheck = false;
        StartCheckTools();
        StartCheckTargets();
    }

    public void StartCheckTools()
    {
        tools = Engine.Object.FindObjectsOfType<UiDrag>().Select(d => d.gameObject).ToArray();
        // Sized on the first scan only; a later scan keeps the names already entered, even if the
        // number of tools has changed.
        toolTargetNames ??= new string[tools.Length];
    }

    public void StartCheckTargets()
    {
        // Listed per collider, so an object with two colliders appears twice and is counted twice
        // below.
        targets = Engine.Object.FindObjectsOfType<Collider2D>().Select(c => c.gameObject).ToArray();
        toolTarget.Clear();
        foreach (var t in targets)
        {
            // The value counts repeats after the first: three objects called "tooth" give 2, a
            // single one gives 0.
            if (toolTarget.ContainsKey(t.name)) toolTarget[t.name]++;
            else toolTarget[t.name] = 0;
        }
        checkedToolTargetNames = toolTarget.Keys.ToArray();
    }

    public void StartSetupToolTarget()
    {
        startSetupToolsTarget = false;
        for (int i = 0; i < tools.Length; i++)
        {
            var tool = tools[i] != null ? tools[i].GetComponent<CollisionTriggerTool>() : null;
            // The name array can be shorter than the tool list, since it survives rescans; tools
            // beyond its end get no text and are skipped.
            var text = toolTargetNames != null && i < toolTargetNames.Length ? toolTargetNames[i] : null;
            // An empty text has to be skipped because Contains would match it against every
            // target.
            if (tool == null || string.IsNullOrEmpty(text)) continue;
            var cols = new List<Collider2D>();
            var tips = new List<Transform>();
            foreach (var t in targets)
            {
                // A case-sensitive part match: "tooth" takes "tooth_1" and "bigtooth" but not
                // "Tooth". One target can go to several tools. The null test covers objects
                // destroyed since the scan.
                if (t == null || !t.name.Contains(text, StringComparison.Ordinal)) continue;
                var c = t.GetComponent<Collider2D>();
                if (c != null) cols.Add(c);
                var arrow = t.transform.Find("Arrow");
                if (arrow != null) tips.Add(arrow);
            }
            // Replaces the earlier lists outright, so a text that matches nothing leaves the tool
            // with empty arrays.
            tool.colliders = cols.ToArray();
            tool.draggingTips = tips.ToArray();
            tool.startDragVoice = null;
        }
        Debug.Log("Target设置完成!");
    }
}

/// <summary>Moves the target colliders of an old prop onto its replacement, each to the object at the same path below it.</summary>
public class TargetColliderTransfer : Behaviour
{
    public Transform? source, target;

    protected override void Start() => gameObject.name = "[TargetColliderTransfer]";

    public void StartSet()
    {
        if (source == null || target == null) return;
        // Reparenting comes first: the local scale and rotation copied below mean the same only
        // under the same parent.
        target.SetParent(source.parent, true);
        target.position = source.position;
        target.localScale = source.localScale;
        target.localRotation = source.localRotation;
        // Renamed before the paths are built, because GetRelativeParentPath stops at the source's
        // name. A child still called "bed" under a source now called "bed_old" therefore stays
        // part of the path.
        source.name += "_old";
        foreach (var col in source.GetComponentsInChildren<Collider2D>(true))
        {
            // A collider on the old prop itself has no place below the new one: it stays.
            if (col.transform == source) continue;
            var path = GetRelativeParentPath(col.transform, source);
            // A direct child of the source has an empty path and goes to the new prop itself.
            var holder = path.Length == 0 ? target : target.Find(path);
            if (holder != null)
            {
                // Moves the collider's whole object, children included, and keeps its world
                // position.
                col.transform.SetParent(holder, true);
                Debug.Log("修改成功：" + col.name);
            }
            else Debug.Log("未找到: " + path);
        }
    }

    /// <summary>The path of the child's parents below <paramref name="parent"/> ("a/b"), found within ten levels; empty for a direct child.</summary>
    public string GetRelativeParentPath(Transform child, Transform parent)
    {
        var path = "";
        var t = child.parent;
        // Walks upwards and puts each name in front: for a collider under a/b the path grows from
        // "b/" to "a/b/", and the last slash is trimmed below.
        for (int i = 0; i < 10 && t != null && t.name != parent.name; i++, t = t.parent) path = t.name + "/" + path;
        path = path.TrimEnd('/');
        Debug.Log(path);
        return path;
    }
}

/// <summary>Dresses decoration icon bars: background, head picture, icon pictures by the bar's name, choose marks.</summary>
public class IconBarChecker : Behaviour
{
    [Serializable]
    public class Data
    {
        public GameObject? iconsParent;
        public string iconurl = "Dec";
        public Vector3 offset;
    }

    public Data[] datas = Array.Empty<Data>();
    public Sprite? chooseIcon;
    public float targetScale = 1f;
    public Sprite? headSprite, bgSprite;

    protected override void Start() => gameObject.name = "[" + nameof(IconBarChecker) + "]";

    public void StartCheck()
    {
        if (datas.Length == 0) return;
        foreach (var d in datas)
        {
            if (d.iconsParent == null) continue;
            var bar = d.iconsParent.transform;
            var barName = d.iconsParent.name;
            for (int i = 0; i < bar.childCount; i++)
            {
                // The layout is fixed by position: the icon's first child is the choose mark and
                // its second the picture. Missing children or components are passed over.
                var icon = bar.GetChild(i);
                var img = icon.GetComponent<Image>();
                if (img != null) { img.sprite = bgSprite; img.SetNativeSize(); }
                icon.localScale = Vector3.one * targetScale;
                var touch = icon.GetComponent<UITouchScale>();
                if (touch != null) touch.baseScale = Vector3.one * targetScale;
                var toggle = icon.GetComponent<Toggle>();
                if (toggle != null) toggle.transition = Selectable.Transition.SpriteSwap;
                var first = icon.childCount > 0 ? icon.GetChild(0).GetComponent<Image>() : null;
                var second = icon.childCount > 1 ? icon.GetChild(1).GetComponent<Image>() : null;
                // The first icon is the bar's head: it has no choose mark and shows headSprite at
                // 0.8 of the target scale, while the others load numbered pictures.
                if (i == 0)
                {
                    if (first != null) first.enabled = false;
                    if (second != null)
                    {
                        second.sprite = headSprite;
                        second.SetNativeSize();
                        second.transform.localScale = Vector3.one * (0.8f * targetScale);
                    }
                }
                else
                {
                    if (second != null)
                    {
                        // With iconurl "Dec", a bar named "Hat" and i = 3 this loads
                        // "Dec/Hat/2/icon_Hat_3". Numbering starts at 1 because index 0 is the
                        // head.
                        var pic = Resources.Load<Sprite>(d.iconurl + "/" + barName + "/2/icon_" + barName + "_" + i);
                        // A missing picture is only logged; the sprite becomes null and the
                        // remaining icons are still dressed.
                        if (pic == null) Debug.LogError("wrong path name!!!");
                        second.sprite = pic;
                        second.SetNativeSize();
                        // Relative to where the picture stands now, not an absolute position.
                        second.transform.localPosition += d.offset;
                    }
                    if (first != null)
                    {
                        first.sprite = chooseIcon;
                        first.enabled = true;
                        first.color = Color.white;
                        first.SetNativeSize();
                        // Makes the choose mark the graphic the toggle shows while it is on and
                        // hides while it is off.
                        if (toggle != null) toggle.graphic = first;
                    }
                }
                icon.name = barName + "_" + i;
            }
            Debug.Log("设置完成");
        }
    }
}

/// <summary>Sound settings of a scene's target tools, kept for the designer.</summary>
public class ToolSoundSetting : Behaviour
{
    [Serializable]
    public class ToolData
    {
        /// <summary>
        /// A plain record: clips and paths are separate fields, and nothing here chooses between
        /// them.
        /// </summary>
        public string toolName = "";
        public CollisionTriggerTool? tool;
        public AudioClip? pickVoClip;
        public string pickVoPath = "";
        public AudioClip? dragingClip;
        public string dragingSoundPath = "";
        public AudioClip? SourceCilp;
        public AudioClip? startDragClip;
        public string startDragSoundPath = "";
        public Collider2D[] targetcolliders = Array.Empty<Collider2D>();
    }

    public Transform[] searchParents = Array.Empty<Transform>();
    /// <summary>
    /// UiToolInitalTool holds the same default in a field of its own, so a changed path has to be
    /// entered in both.
    /// </summary>
    public string toolPickClipPath = "UI/tools_picked";
    public List<CollisionTriggerTool> tools = new();
    /// <summary>
    /// Starts empty and is not filled by this class; its entries come from the scene data.
    /// </summary>
    public List<ToolData> toolDatas = new();

    protected override void Start() => gameObject.name = "[ToolSoundSetting]";
}

/// <summary>Target templates and names kept for the designer.</summary>
public class ToolTargetGenerator : Behaviour
{
    public Transform? targetTransform, targetTemplate;
    public string[] targetNames = Array.Empty<string>();
    public List<Transform> targetFind = new();
    public List<Transform> lastTargetSetCache = new();

    protected override void Start() => gameObject.name = "[ToolTargetGenerator]";
}

/// <summary>UI tools and their pick sound, kept for the designer.</summary>
public class UiToolInitalTool : Behaviour
{
    /// <summary>
    /// With no Start override here, the object keeps the name the scene gave it, unlike those of
    /// the setting classes above.
    /// </summary>
    public Transform[] UiTools = Array.Empty<Transform>();
    public string toolPickClipPath = "UI/tools_picked";
}

/// <summary>Holds nothing; scenes refer to it.</summary>
public class ToolCommonScripts { }
