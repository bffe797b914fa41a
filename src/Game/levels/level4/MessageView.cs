/*
 * Plays a scripted chat from a CSV table, one bubble per tap. Awake finds the nodes and reads the
 * rows, and StartMessage arms the tap area. A tap disarms it and adds a bubble through
 * ShowNextMessage; the end of that bubble's voice calls CheckMessageFinished, which arms the area
 * again or, after the last row, fires OnMessageFinished. _currentMessageIndex carries the progress
 * between these calls. NewMessageBox sits on each bubble and animates its entrance.
 */
using System.Collections;
using Engine;

namespace Level4;

/// <summary>A short chat played as message bubbles, one per tap: the bubble grows to its text, which types in while its voice plays.</summary>
public sealed class MessageView : Behaviour
{
    public sealed class MessageData
    {
        /// <summary>
        /// The value 1 picks the sent bubble; any other value picks the received one.
        /// </summary>
        public int roleIndex;
        public string voFileName = "";
        public string voText = "";
    }

    public const string SendTemplate = "MessageSend", ReceiveTemplate = "MessageRecieve", TapSound = "Sounds/LV4/message";

    public TextAsset? messageCsv;
    public RectTransform? handClickTip;
    public Sprite[] headIconSprites = Array.Empty<Sprite>();
    public List<MessageData> messageDatas = new();
    public RectTransform? _messageContent;
    public Image? _messageClickView;
    /// <summary>
    /// The list's y before any scrolling; scroll targets are counted from it.
    /// </summary>
    public float messageContentStartYPos;
    public SceneEvent OnMessageFinished = new();
    /// <summary>
    /// Index of the next row to show; it equals messageDatas.Count once the last row has been
    /// added.
    /// </summary>
    public int _currentMessageIndex;

    /// <summary>A bubble's height for a text: 10 more for every 22 characters.</summary>
    public static float BubbleHeight(string text) => (text.Length / 22 + 1) * 10 + 82;

    protected override void Awake()
    {
        _messageContent = transform.Find("Mask/Content") as RectTransform;
        _messageClickView = transform.Find("Mask")?.GetComponent<Image>();
        ReadData();
    }

    protected override void Start()
    {
        if (_messageContent != null) messageContentStartYPos = _messageContent.anchoredPosition.y;
        if (_messageClickView != null)
        {
            _messageClickView.raycastTarget = false;
            var touch = _messageClickView.GetComponent<UITouchScale>();
            if (touch != null) touch.onTouchClick.AddListener(OnMessageViewClick);
        }
        if (handClickTip != null) handClickTip.anchoredPosition = new Vector2(24f, 120f);
    }

    public void ReadData()
    {
        if (messageCsv == null) return;
        var rows = CSV.Decode(messageCsv.text);
        if (rows == null) return;
        // Cleared after the decode has succeeded, so a missing or undecodable table leaves the
        // list as it was, and reading again replaces rows instead of doubling them.
        messageDatas.Clear();
        // Row 0 is skipped as the heading row.
        for (int i = 1; i < rows.Count; i++)
        {
            var r = rows[i];
            // Short rows are dropped, so an index into messageDatas can be lower than the row's
            // place in the table.
            if (r.Count < 3) continue;
            messageDatas.Add(new MessageData { roleIndex = int.TryParse(r[0], out int role) ? role : 0, voFileName = r[1], voText = r[2] });
        }
    }

    public void StartMessage() => StartCoroutine(Begin());

    private IEnumerator Begin()
    {
        // Start switches the tap area off; waiting for the end of the frame keeps a Start in the
        // same frame from undoing the arming.
        yield return new WaitForEndOfFrame();
        if (_messageClickView != null) _messageClickView.raycastTarget = true;
        if (handClickTip != null) handClickTip.gameObject.SetActive(true);
    }

    public void OnMessageViewClick()
    {
        // Disarmed before the bubble is added, so a second tap cannot start another message while
        // this voice plays.
        if (_messageClickView != null) _messageClickView.raycastTarget = false;
        if (handClickTip != null) handClickTip.gameObject.SetActive(false);
        AudioManager.Instance.PlaySoundEffect(TapSound, 1f, 0f);
        ShowNextMessage();
    }

    public void ShowNextMessage()
    {
        if (messageDatas.Count == 0 || _currentMessageIndex >= messageDatas.Count) return;
        var m = messageDatas[_currentMessageIndex];
        AddNewMessage(m.roleIndex, m.voText, m.voFileName);
        _currentMessageIndex++;
    }

    public void AddNewMessage(int index, string text, string vofName)
    {
        var template = Resources.Load<GameObject>(index == 1 ? SendTemplate : ReceiveTemplate);
        if (template == null || _messageContent == null) return;
        var bubble = Instantiate(template, _messageContent);
        bubble.transform.localScale = Vector3.one;
        var rt = bubble.rectTransform!;
        // The division is whole-numbered: 50 characters give (2 + 1) * 10 + 82 = 112, and an empty
        // text gives 92.
        rt.sizeDelta = new Vector2(rt.sizeDelta.x, BubbleHeight(text));
        var box = bubble.GetComponent<NewMessageBox>();
        var label = box != null ? box.messageText : bubble.GetComponentInChildren<Text>();
        if (label != null) label.text = "";
        // The voice drives the chat: its end callback allows the next tap, and its length sets the
        // typing time, so 5 s of voice types the text in 4 s.
        float length = AudioManager.Instance.PlaySoundEffectWithCallBack(vofName, 1f, 0f, CheckMessageFinished);
        if (label != null) label.TweenText(text, 0.8f * length, true);
        CheckMessageViewDisplay();
    }

    /// <summary>Scrolls the list up by the bubbles' overflow once they no longer fit.</summary>
    public void CheckMessageViewDisplay()
    {
        if (_messageContent == null) return;
        float sum = 0f;
        for (int i = 0; i < _messageContent.childCount; i++)
        {
            var c = _messageContent.GetChild(i);
            if (c.gameObject.activeSelf && c is RectTransform r) sum += r.sizeDelta.y;
        }
        float h = _messageContent.rect.height;
        // The target is counted from the start position, not the current one, so repeated scrolls
        // do not add up: bubbles of 500 in a view of 400 with a start of 0 move the list to 100.
        if (sum > h) _messageContent.TweenAnchorPosY(sum - h + messageContentStartYPos, 0.5f);
    }

    public void CheckMessageFinished()
    {
        // After the last row the tap area stays off and the hand stays hidden, as the return skips
        // the arming.
        if (_currentMessageIndex >= messageDatas.Count)
        {
            OnMessageFinished.Invoke();
            return;
        }
        if (_messageClickView != null) _messageClickView.raycastTarget = true;
        if (handClickTip != null) handClickTip.gameObject.SetActive(true);
    }
}

/// <summary>A chat bubble: its background and head picture grow in when it appears.</summary>
public sealed class NewMessageBox : Behaviour
{
    public Image? headIcon;
    public Text? messageText;

    protected override void Awake()
    {
        headIcon = transform.Find("HeadIcon")?.GetComponent<Image>();
        messageText = transform.Find("TextBG")?.GetComponentInChildren<Text>(true);
        // The parent is the text's background, so both grow together; zero scale here keeps the
        // bubble from showing at full size before Start begins the growth.
        if (messageText != null) messageText.transform.parent!.localScale = Vector3.zero;
        if (headIcon != null) headIcon.transform.localScale = Vector3.zero;
    }

    protected override void Start()
    {
        if (messageText != null) messageText.transform.parent!.TweenScale(1f, 0.5f);
        if (headIcon != null) headIcon.transform.TweenScale(1f, 0.5f);
    }
}
