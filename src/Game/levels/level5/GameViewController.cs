using Engine;

namespace Level5;

/// <summary>Level 5's view: no steps and no scene look-ups; it only keeps a play counter of its own, which nothing calls.</summary>
public class GameViewController : BaseGameViewController
{
    /// <summary>The stored counter of this level; apart from the base's count of finished plays.</summary>
    public const string LevelPlayTimesKey = "play_lv_times";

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
