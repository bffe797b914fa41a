using System.Collections;
using Engine;

namespace Level5;

/// <summary>
/// Level 5's view: no steps and no scene look-ups; it keeps a play counter of its own, which nothing calls. Once the
/// HUD's buttons are in, the tap hand rests on the map button, the way out (and comes back while the player waits).
/// </summary>
public class GameViewController : BaseGameViewController
{
    /// <summary>The stored counter of this level; apart from the base's count of finished plays.</summary>
    public const string LevelPlayTimesKey = "play_lv_times";

    protected override void Awake()
    {
        base.Awake();
        if (GetComponent<IdleHintWatcher>() == null) gameObject.AddComponent<IdleHintWatcher>();
    }

    protected override void Start()
    {
        base.Start();
        StartCoroutine(HintTheWayOut());
    }

    /// <summary>Waits for the map button to drop in, then rests the tap hand on it.</summary>
    private IEnumerator HintTheWayOut()
    {
        var map = HUD != null ? HUD.btnMoregame : null;
        if (map == null) yield break;
        yield return null;
        while (map != null && (map.IsTweening() || map.anchoredPosition.y > 0f)) yield return null;
        if (map != null) ShowClickHand(map);
    }

    public override void OnAllToolsDone() { }

    /// <summary>Does nothing; the page starts the level.</summary>
    public void StartGame() { }

    public int GetLevelPlayTimes() => Prefs.GetInt(LevelPlayTimesKey, 0);

    public void AddLevelPlayTimes()
    {
        Prefs.SetInt(LevelPlayTimesKey, GetLevelPlayTimes() + 1);
        Prefs.Save();
    }
}
