/*
 * Keeps the player's progress as integers in Prefs, with the current level also held in a static
 * field. Init has to run before currentLv means anything, and SaveCurrentlv writes whatever the
 * field holds at that moment. The other values have no copy in memory and are read from Prefs at
 * each call.
 */
using Engine;

/// <summary>The progress store: a few integers in the settings store, each write saved at once.</summary>
public sealed class UnlockManager
{
    private const string KeyCurrentLv = "CurrentLv";
    private const string KeyUnlockRoleIndex = "UnlockRoleIndex";
    private const string KeyLvCompleteCount = "lv_complete_count";
    private const string KeyRateUs = "rate_us";

    private static UnlockManager? s_instance;
    public static UnlockManager instance => s_instance ??= new UnlockManager();

    /// <summary>The current map level in memory; read from the store by <see cref="Init"/>.</summary>
    public static int currentLv;
    public static string downloadLink = "";

    static UnlockManager()
    {
        // After a change of runtime currentLv is 0 until Init runs again, so a SaveCurrentlv in
        // between would store 0.
        Runtime.CurrentChanged += () => { s_instance = null; currentLv = 0; downloadLink = ""; };
    }

    public void Init() => currentLv = Prefs.GetInt(KeyCurrentLv, 2);

    public void SaveCurrentlv()
    {
        Prefs.SetInt(KeyCurrentLv, currentLv);
        Prefs.Save();
    }

    public int GetUnlockRoleIndex() => Prefs.GetInt(KeyUnlockRoleIndex, 0);

    public void SetUnlockRoleIndex(int value)
    {
        // The index only rises here: with 3 stored, 2 or 3 changes nothing and 4 is written.
        // ResetUnlockRoleIndex gets around this by writing the key directly.
        if (value <= GetUnlockRoleIndex()) return;
        Prefs.SetInt(KeyUnlockRoleIndex, value);
        Prefs.Save();
    }

    public void ResetUnlockRoleIndex()
    {
        Prefs.SetInt(KeyUnlockRoleIndex, 1);
        Prefs.SetInt(KeyCurrentLv, 1);
        Prefs.Save();
        currentLv = 1;
    }

    public void SaveRateused()
    {
        Prefs.SetInt(KeyRateUs, 1);
        Prefs.Save();
    }

    /// <summary>
    /// Any stored value other than 1 reads as 0.
    /// </summary>
    public int GetRateused() => Prefs.GetInt(KeyRateUs, 0) == 1 ? 1 : 0;

    public void SaveLvCompleteCount()
    {
        Prefs.SetInt(KeyLvCompleteCount, GetLvCompleteCount() + 1);
        Prefs.Save();
    }

    public int GetLvCompleteCount() => Prefs.GetInt(KeyLvCompleteCount, 0);

    public void ResetLvCompleteCount()
    {
        Prefs.SetInt(KeyLvCompleteCount, 0);
        Prefs.Save();
    }
}
