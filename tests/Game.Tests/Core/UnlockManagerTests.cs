/*
 * Checks the stored progress behind UnlockManager: the defaults, immediate saving and resets. The
 * manager is reached through one static instance and currentLv is a static field, so values live
 * in memory as well as in Prefs; Init loads currentLv from the store.
 */
using Engine;
using Engine.Testing;

public class UnlockManagerTests
{
    [Fact]
    public void Fresh_install_reads_defaults()
    {
        using var host = new TestHost();
        var u = UnlockManager.instance;
        u.Init();
        // With nothing stored, the level starts at 2 while the role index and both counters start
        // at 0.
        Assert.Equal(2, UnlockManager.currentLv);
        Assert.Equal(0, u.GetUnlockRoleIndex());
        Assert.Equal(0, u.GetLvCompleteCount());
        Assert.Equal(0, u.GetRateused());
    }

    [Fact]
    public void Writes_are_saved_at_once_and_read_back_after_a_restart()
    {
        string file;
        using (var host = new TestHost())
        {
            file = Prefs.Store.FilePath;
            var u = UnlockManager.instance;
            u.SetUnlockRoleIndex(5);
            // A lower index must not undo progress: after 5, writing 3 leaves 5 stored.
            u.SetUnlockRoleIndex(3);
            u.SaveLvCompleteCount();
            u.SaveLvCompleteCount();
            u.SaveRateused();
            UnlockManager.currentLv = 4;
            u.SaveCurrentlv();
            // A second store opened on the same file sees just what has reached the disk, which
            // stands for a restart while the host is still running.
            var reread = new SettingsStore(file);
            Assert.Equal(5, reread.GetInt("UnlockRoleIndex"));
            Assert.Equal(2, reread.GetInt("lv_complete_count"));
            Assert.Equal(1, reread.GetInt("rate_us"));
            Assert.Equal(4, reread.GetInt("CurrentLv"));
            Assert.False(Prefs.Store.Dirty);
        }
    }

    [Fact]
    public void Reset_stores_one_for_both_keys_and_the_rate_counter_resets()
    {
        using var host = new TestHost();
        var u = UnlockManager.instance;
        u.SetUnlockRoleIndex(6);
        UnlockManager.currentLv = 5;
        u.SaveCurrentlv();
        u.ResetUnlockRoleIndex();
        Assert.Equal(1, UnlockManager.currentLv);
        Assert.Equal(1, u.GetUnlockRoleIndex());
        // Init reads the store again, so a 1 here proves that the reset was saved and not merely
        // set in memory; an absent key would have given 2.
        u.Init();
        Assert.Equal(1, UnlockManager.currentLv);

        u.SaveLvCompleteCount();
        u.ResetLvCompleteCount();
        Assert.Equal(0, u.GetLvCompleteCount());
    }
}
