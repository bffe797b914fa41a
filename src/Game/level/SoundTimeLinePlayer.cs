using System.Globalization;
using Engine;

/// <summary>
/// The scene's reader of dialogue scripts ("[SoundTimeLinePlayer]"): a CSV table whose row 0 is a header and whose
/// every further row is one line of dialogue in nine fields (direction, role, delay, voice, text, animation,
/// end animation, interaction object, sound effects).
/// </summary>
public sealed class SoundTimeLinePlayer : SingletonBehaviour<SoundTimeLinePlayer>
{
    public const int Fields = 9;

    [Serializable]
    public sealed class SoundEffect
    {
        public float delay;
        public string path = "";
    }

    [Serializable]
    public sealed class TimeLineData
    {
        public string direction = "";
        public string role = "";
        public float delay;
        public string filePath = "";
        public string text = "";
        public string animation = "";
        public string endAnimation = "";
        public string interaction = "";
        public List<SoundEffect> soundEffects = new();
    }

    public sealed class TimeLineScheduler
    {
        public TimeLineData[] datas;
        public float timeTick;
        public Queue<TimeLineData> _timeLineQueue;
        public bool _isSkip;

        public TimeLineScheduler(TimeLineData[] datas)
        {
            this.datas = datas;
            _timeLineQueue = new Queue<TimeLineData>(datas);
        }
    }

    public static SoundTimeLinePlayer? m_instance => registeredInstance;
    public List<TimeLineScheduler> _schedulers = new();

    public SoundTimeLinePlayer() : base("[SoundTimeLinePlayer]", keepAcrossScenes: false) { }

    public static SoundTimeLinePlayer Instance => GetInstance();

    /// <summary>One record per row after the header; a row short of fields reads the missing ones as empty.</summary>
    public TimeLineData[] ReadVoiceData(string? csvString)
    {
        var rows = CSV.Decode(csvString);
        if (rows == null || rows.Count <= 1) return Array.Empty<TimeLineData>();
        var result = new TimeLineData[rows.Count - 1];
        for (int i = 1; i < rows.Count; i++)
        {
            var r = rows[i];
            string F(int n) => n < r.Count ? r[n] : "";
            result[i - 1] = new TimeLineData
            {
                direction = F(0),
                role = F(1),
                delay = Number(F(2)),
                filePath = F(3),
                text = F(4),
                animation = F(5),
                endAnimation = F(6),
                interaction = F(7),
                soundEffects = DecodeSoundEffect(F(8)),
            };
        }
        return result;
    }

    /// <summary>"delay,path" items separated by ';'; an item without its comma is skipped, a part after a second comma ignored.</summary>
    public List<SoundEffect> DecodeSoundEffect(string? soundeffect)
    {
        var list = new List<SoundEffect>();
        if (string.IsNullOrEmpty(soundeffect)) return list;
        foreach (var item in soundeffect.Split(';'))
        {
            if (item.Length == 0) continue;
            var parts = item.Split(',');
            if (parts.Length < 2)
            {
                Debug.LogWarning("Dialogue: sound effect without its delay: " + item);
                continue;
            }
            list.Add(new SoundEffect { delay = Number(parts[0]), path = parts[1] });
        }
        return list;
    }

    /// <summary>A decimal number; empty or unreadable counts as 0.</summary>
    private static float Number(string s)
        => float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : 0f;
}
