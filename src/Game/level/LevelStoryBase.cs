using System.Collections;
using Bone2D;
using Engine;
using Engine.Skeletal;
using TimeLineData = SoundTimeLinePlayer.TimeLineData;

/// <summary>
/// In-level dialogue: plays a dialogue script row by row with the scene's subtitle box. Each row shows the speaker's
/// head icon on its side, plays the animation of the character that owns it (then its end animation), its voice with
/// the subtitle typed in and its timed sound effects; the next row starts with the box's Next button or a tap on the
/// row's interaction object, which shows when the row's animation ends.
/// </summary>
public class LevelStoryBase : Behaviour
{
    public enum DD { NONE = -1, LEFT = 0, RIGHT = 1 }

    public const string SkipButtonName = "SkipBtn";

    public BottomText? bottomText;
    public TextAsset? dialogueCsv;
    public Dictionary<string, Sprite?> headIconSprites = new();
    public event Action? OnStoryEnd;
    public event Action<GameObject, string>? OnPlayAnimationCallBack;
    public List<DD> _direction = new();
    public int _totalDialogueCount;
    public Dictionary<string, GameObject> _interactionGo = new();
    public Armature? mainArmature;
    public List<Armature> _armatures = new();
    public SkeletonPlayer? mainSkAnimation;
    public List<SkeletonPlayer> _skAnimations = new();
    public List<TimeLineData> _datas = new();
    public Dictionary<string, Vector3> _armaturesScale = new();

    private static BaseGameUIController? Hud => GamePageManager.gamePageInstance?.baseGameUIController;

    protected override void Awake()
    {
        _armatures = GetComponentsInChildren<Armature>().ToList();
        mainArmature = _armatures.FirstOrDefault();
        _skAnimations = GetComponentsInChildren<SkeletonPlayer>().ToList();
        mainSkAnimation = _skAnimations.FirstOrDefault();
    }

    protected override void Start()
    {
        ReadData();
        if (bottomText != null) bottomText.OnNextClick += Skip;
    }

    public virtual void StartStory() => gameObject.SetActive(true);

    /// <summary>
    /// Reads the script: head icons, the rows' sides and the interaction objects (found among the active objects and
    /// hidden until their row). A row whose side is not one of "Left", "Right", "None" or empty is left out; a row
    /// whose interaction object is missing plays without one.
    /// </summary>
    public virtual void ReadData()
    {
        var rows = SoundTimeLinePlayer.Instance.ReadVoiceData(dialogueCsv != null ? dialogueCsv.text : null);
        _datas = new List<TimeLineData>();
        _direction = new List<DD>();
        foreach (var row in rows)
        {
            if (row.role.Length > 0 && !headIconSprites.ContainsKey(row.role)) headIconSprites[row.role] = SpriteLoader.LoadSprite(row.role);
            DD side;
            switch (row.direction)
            {
                case "None": case "": side = DD.NONE; break;
                case "Left": side = DD.LEFT; break;
                case "Right": side = DD.RIGHT; break;
                default:
                    Debug.LogError("无效的方向名字! " + row.direction);
                    continue;
            }
            _datas.Add(row);
            _direction.Add(side);
        }
        _totalDialogueCount = _datas.Count;
        foreach (var row in _datas)
        {
            if (row.interaction.Length == 0) continue;
            var go = GameObject.Find(row.interaction);
            if (go != null && !_interactionGo.ContainsKey(row.interaction))
            {
                _interactionGo[row.interaction] = go;
                go.SetActive(false);
                var touch = go.GetComponent<SpriteTouch>();
                if (touch != null) touch.onClick.AddListener(() => OnInteraction(touch));
                continue;
            }
            if (go == null)
            {
                Debug.LogError("缺少交互对象: " + row.interaction);
                Debug.LogError("已经创建好，编辑器状态下复制保存即可！ ");
                MakePlaceholder(row.interaction);
            }
            else Debug.LogError("Dialogue: interaction object named by more than one row: " + row.interaction);
            row.interaction = "";
        }
        Debug.Log("Data Readed!");
    }

    /// <summary>A stand-in for a missing interaction object, under the story, for the scene's author to fill in.</summary>
    private void MakePlaceholder(string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(transform, false);
        go.transform.localScale = Vector3.one;
        go.AddComponent<CircleCollider2D>().isTrigger = true;
        go.AddComponent<SpriteTouch>().layerMask = 1;
    }

    /// <summary>Plays the next row; the one after it starts with Next or the row's interaction object.</summary>
    public virtual IEnumerator StartDialogue()
    {
        if (_datas.Count == 0)
        {
            SkipAll();
            yield break;
        }
        yield return new WaitForSeconds(0.1f);
        if (_datas.Count == 0) yield break;
        var row = _datas[0];
        _datas.RemoveAt(0);
        var side = DD.NONE;
        if (_direction.Count > 0)
        {
            side = _direction[0];
            _direction.RemoveAt(0);
        }
        bool right = side != DD.LEFT;
        CheckRoleAnimation(row);
        foreach (var fx in row.soundEffects) AudioHelper.Instance.PlaySoundEffect(fx.path, 1f, fx.delay);

        if (row.filePath.Length > 0 && row.text.Length > 0)
        {
            if (row.delay > 0) yield return new WaitForSeconds(row.delay);
            float length = AudioHelper.Instance.PlaySoundEffectWithText(row.filePath, row.text, right, () =>
            {
                if (bottomText == null) return;
                if (row.interaction.Length == 0) bottomText.ShowNext();
                else bottomText.HideText();
            });
            yield return new WaitForSeconds(length + 0.5f);
            yield break;
        }
        float wait = 0.5f;
        if (row.filePath.Length > 0) wait += AudioHelper.Instance.PlaySoundEffect(row.filePath, 1f, row.delay) + row.delay;
        yield return new WaitForSeconds(wait);
        // A row without a subtitled voice and without an interaction object goes on with Next all the same.
        if (row.interaction.Length == 0 && bottomText != null)
        {
            bottomText.ShowText("", 0f, right);
            bottomText.ShowNext();
        }
    }

    /// <summary>Shows the character that owns the row's animation and plays it; the others shrink away. Sets the head icon.</summary>
    public virtual void CheckRoleAnimation(TimeLineData data)
    {
        foreach (var armature in _armatures)
        {
            if (armature == null || armature.anims == null) continue;
            foreach (var anim in armature.anims)
            {
                var t = armature.transform;
                if (!_armaturesScale.ContainsKey(t.name)) _armaturesScale[t.name] = t.localScale;
                if (anim == data.animation)
                {
                    armature.gameObject.SetActive(true);
                    t.localScale = _armaturesScale[t.name];
                    OnPlayAnimationCallBack?.Invoke(armature.gameObject, anim);
                    var a = armature;
                    armature.PlayAnimation(data.animation, () => RowAnimationEnded(data, a, null), 0f);
                    break;
                }
                t.localScale = Vector3.zero;
            }
        }
        foreach (var skeleton in _skAnimations)
        {
            if (skeleton == null) continue;
            foreach (var anim in skeleton.Animations)
            {
                var t = skeleton.transform;
                if (!_armaturesScale.ContainsKey(t.name)) _armaturesScale[t.name] = t.localScale;
                if (anim.name == data.animation)
                {
                    skeleton.gameObject.SetActive(true);
                    skeleton.timeScale = 1f;
                    t.localScale = _armaturesScale[t.name];
                    OnPlayAnimationCallBack?.Invoke(skeleton.gameObject, anim.name);
                    skeleton.SetAnimation(0, anim.name, false);
                    var s = skeleton;
                    // Kept apart from the story's routines, so that Next during the row still ends it properly.
                    Tweens.DelayedCall(anim.duration, () => RowAnimationEnded(data, null, s));
                    break;
                }
                t.localScale = Vector3.zero;
            }
        }
        if (data.role.Length > 0 && bottomText != null && bottomText.headIcon != null)
            bottomText.headIcon.sprite = headIconSprites.TryGetValue(data.role, out var icon) ? icon : null;
    }

    /// <summary>The end of a row's animation: the end animation plays and the row's interaction object shows with the click hand.</summary>
    private void RowAnimationEnded(TimeLineData data, Armature? armature, SkeletonPlayer? skeleton)
    {
        if (this == null) return;
        if (data.endAnimation.Length > 0)
        {
            if (armature != null) armature.PlayAnimation(data.endAnimation);
            else if (skeleton != null) skeleton.SetAnimation(0, data.endAnimation, false);
        }
        if (data.interaction.Length == 0 || !_interactionGo.TryGetValue(data.interaction, out var go) || go == null) return;
        if (go.activeSelf) return;
        go.SetActive(true);
        Hud?.ShowHandClickTip(go.transform.position);
    }

    public virtual void OnInteraction(SpriteTouch touch)
    {
        AudioManager.Instance.PlaySoundEffect("UI/button", 1f, 0f);
        touch.onClick.RemoveAllListeners();
        touch.gameObject.SetActive(false);
        Hud?.HideHandClickTip();
        StartCoroutine(StartDialogue());
    }

    /// <summary>The subtitle box's Next: the next row, or the end.</summary>
    public virtual void Skip()
    {
        StopAllCoroutines();
        if (_datas.Count > 0) StartCoroutine(StartDialogue());
        else OnStoryFinish();
    }

    public virtual void SkipAll()
    {
        StopAllCoroutines();
        bottomText?.HideText();
        Messenger.DispatchEvent(BottomText.EVENT_SKIP_TEXT);
        OnStoryFinish();
    }

    public virtual void OnStoryFinish()
    {
        Hud?.HideHandClickTip();
        if (bottomText != null)
        {
            bottomText.OnNextClick -= Skip;
            bottomText.HideNext();
        }
        var skip = GameObject.Find(SkipButtonName);
        if (skip != null) skip.SetActive(false);
        OnStoryEnd?.Invoke();
    }

    public IEnumerator DelayCall(float delay, Action? callback)
    {
        yield return new WaitForSeconds(delay);
        callback?.Invoke();
    }
}

namespace StoryPage1
{
    /// <summary>The story that starts its first row by itself 0.2 s after it is started, and goes when it ends.</summary>
    public class LevelStartStory : LevelStoryBase
    {
        public override void StartStory()
        {
            base.StartStory();
            StartCoroutine(DelayCall(0.2f, StartAnimation));
        }

        public void StartAnimation() => StartCoroutine(StartDialogue());

        public void ShowArmature() => StartCoroutine(StartDialogue());

        public override void OnStoryFinish()
        {
            base.OnStoryFinish();
            Destroy(gameObject);
        }
    }
}
