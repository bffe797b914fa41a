/*
 * Checks the JSON-backed settings store: what survives a save and reload, how damaged files are
 * handled, and how failing or background saves behave. Most tests work on a file in the host's
 * data folder and verify a save by opening a second SettingsStore on the same path, since the
 * first could answer from memory. A file that can't be read as a whole is moved aside and the
 * store starts empty, while a single bad value loses only its own key. Dirty tells whether values
 * still need saving.
 */
using Engine;
using Engine.Testing;

namespace Engine.Tests;

public class SettingsTests
{
    /// <summary>
    /// The nested folder doesn't exist beforehand, so Save has to create it. Reading also crosses
    /// kinds in one direction: an int can be read as a float, but a string read as an int gives the
    /// caller's default.
    /// </summary>
    [Fact]
    public void Save_ThenReload_KeepsEveryKind_AndLeavesNoTemporaryFile()
    {
        using var host = new TestHost();
        var path = Path.Combine(host.DataFolder, "nested", "store.json");
        var s = new SettingsStore(path);
        Assert.Equal(3, s.GetInt("level", 3));
        s.SetInt("level", 12);
        s.SetFloat("volume", 0.25f);
        s.SetString("name", "Ann \"quoted\" ünïcode");
        s.SetInt("gone", 1);
        s.DeleteKey("gone");
        Assert.True(s.Dirty);
        s.Save();
        Assert.False(s.Dirty);
        // Lists the whole folder, so a leftover temporary file under any name would fail the test.
        Assert.Equal(new[] { "store.json" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));

        var again = new SettingsStore(path);
        Assert.Equal(12, again.GetInt("level"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("Ann \"quoted\" ünïcode", again.GetString("name"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(-1, again.GetInt("name", -1)); // wrong kind gives the default
        Assert.Equal(12, again.GetFloat("level"));
    }

    /// <summary>
    /// The second save must overwrite an existing file, which the first one didn't have to.
    /// </summary>
    [Fact]
    public void SavingAgain_ReplacesTheStore()
    {
        using var host = new TestHost();
        var path = Path.Combine(host.DataFolder, "store.json");
        var s = new SettingsStore(path);
        s.SetInt("coins", 1); s.Save();
        s.SetInt("coins", 2); s.Save();
        Assert.Equal(2, new SettingsStore(path).GetInt("coins"));
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// Cut-off JSON, plain text, a root that isn't an object and an empty file are treated alike:
    /// no keys, a log line above Info that names the path, and the file moved aside with its
    /// content intact. As the path is free again, the next save works normally.
    /// </summary>
    [Theory]
    [InlineData("{ \"level\": 4, ")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void CorruptStore_StartsFromDefaults_SaysSo_AndKeepsTheBadFileAside(string content)
    {
        using var host = new TestHost();
        var path = Path.Combine(host.DataFolder, "store.json");
        File.WriteAllText(path, content);
        var s = new SettingsStore(path);
        Assert.Equal(7, s.GetInt("level", 7));
        Assert.Empty(s.Keys);
        Assert.Contains(host.Logs, l => l.level != Debug.Level.Info && l.line.Contains(path) && l.line.Contains("defaults"));
        var aside = Directory.GetFiles(host.DataFolder, "store.json.corrupt-*");
        Assert.Equal(content, File.ReadAllText(Assert.Single(aside)));
        Assert.False(File.Exists(path));

        s.SetInt("level", 5);
        s.Save();
        Assert.Equal(5, new SettingsStore(path).GetInt("level"));
    }

    /// <summary>
    /// A null passed to SetString is kept as an empty string, so the key exists after a reload. A
    /// null written in the file is the opposite case: the key is absent, without a warning.
    /// </summary>
    [Fact]
    public void ANullString_IsStoredEmpty_AndANullValueInTheFileReadsAsAbsent()
    {
        using var host = new TestHost();
        var path = Path.Combine(host.DataFolder, "store.json");
        var s = new SettingsStore(path);
        s.SetString("name", null);
        s.SetInt("level", 2);
        s.Save();
        var again = new SettingsStore(path);
        Assert.Equal("", again.GetString("name", "x"));
        Assert.Equal(2, again.GetInt("level"));

        File.WriteAllText(path, "{ \"level\": 3, \"gone\": null }");
        var tolerant = new SettingsStore(path);
        Assert.Equal(3, tolerant.GetInt("level"));
        Assert.False(tolerant.HasKey("gone"));
        Assert.Empty(host.Warnings);
    }

    /// <summary>
    /// JSON has no number literal for these values, yet they must load back as the same float. The
    /// second save matters because the odd value is still in the store and must not block later
    /// changes to other keys.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void ANonFiniteFloat_NeverBreaksASave_AndLoadsBack(float bad)
    {
        using var host = new TestHost();
        var path = Path.Combine(host.DataFolder, "store.json");
        var s = new SettingsStore(path);
        s.SetInt("CurrentLv", 4);
        s.SetFloat("odd", bad);
        Assert.True(s.Save());
        Assert.False(s.Dirty);
        s.SetInt("CurrentLv", 5);
        Assert.True(s.Save()); // and every later save too
        var again = new SettingsStore(path);
        Assert.Equal(5, again.GetInt("CurrentLv"));
        Assert.Equal(bad, again.GetFloat("odd"));
        Assert.Equal(-1, again.GetInt("odd", -1));
        Assert.Empty(host.Warnings);
    }

    /// <summary>
    /// A plain file sits where the folder should be, so the folder can't be created. Save returns
    /// false instead of throwing and leaves Dirty set, so a retry after the obstacle is gone writes
    /// the same values.
    /// </summary>
    [Fact]
    public void AFailingSave_LogsAndReports_AndKeepsTheValuesForTheNextSave()
    {
        using var host = new TestHost();
        host.ExpectErrors("could not be saved");
        var blocker = Path.Combine(host.DataFolder, "blocker");
        File.WriteAllText(blocker, "a file where the store's folder should be");
        var s = new SettingsStore(Path.Combine(blocker, "store.json"));
        s.SetInt("CurrentLv", 4);
        Assert.False(s.Save());
        Assert.True(s.Dirty);
        Assert.Contains(host.Logs, l => l.level == Debug.Level.Error && l.line.Contains("could not be saved"));
        File.Delete(blocker);
        Assert.True(s.Save());
        Assert.Equal(4, new SettingsStore(Path.Combine(blocker, "store.json")).GetInt("CurrentLv"));
    }

    /// <summary>
    /// Twenty saves are queued without waiting. Dirty is false right after each, though the write
    /// may still be pending, and opening a store on the same path has to wait for those writes to
    /// read 20 and not an earlier value.
    /// </summary>
    [Fact]
    public void BackgroundSaves_LandInOrder_AndAStoreOpenedOnTheFileReadsTheLast()
    {
        using var host = new TestHost();
        var path = Path.Combine(host.DataFolder, "store.json");
        var s = new SettingsStore(path);
        for (int lv = 1; lv <= 20; lv++)
        {
            s.SetInt("CurrentLv", lv);
            s.SaveInBackground();
            Assert.False(s.Dirty);
        }
        // Opened at once: it waits for the writes, and reads the last one.
        Assert.Equal(20, new SettingsStore(path).GetInt("CurrentLv"));
        // A synchronous save after background ones is the one that stays.
        s.SetInt("CurrentLv", 3);
        s.SaveInBackground();
        // The value 3 may still be queued when this synchronous save writes 4. Waiting for the
        // outstanding writes before reading shows that the older value can't land on top.
        s.SetInt("CurrentLv", 4);
        Assert.True(s.Save());
        SettingsStore.WaitForAllWrites();
        Assert.Equal(4, new SettingsStore(path).GetInt("CurrentLv"));
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// The failure is known only after the call has returned, so the test waits for the path's
    /// writes before looking at Dirty, which must be set again. Otherwise the values would count as
    /// saved and be lost.
    /// </summary>
    [Fact]
    public void AFailingBackgroundSave_IsLogged_AndLeavesTheValuesDirtyForTheNextSave()
    {
        using var host = new TestHost();
        host.ExpectErrors("could not be saved");
        var blocker = Path.Combine(host.DataFolder, "blocker");
        File.WriteAllText(blocker, "a file where the store's folder should be");
        var path = Path.Combine(blocker, "store.json");
        var s = new SettingsStore(path);
        s.SetInt("CurrentLv", 4);
        s.SaveInBackground();
        SettingsStore.WaitForWrites(path);
        Assert.True(s.Dirty);
        Assert.Contains(host.Logs, l => l.level == Debug.Level.Error && l.line.Contains("could not be saved"));
        File.Delete(blocker);
        s.SaveInBackground();
        // Opening the second store waits for the retry to finish, so Dirty is checked after its
        // outcome is known.
        Assert.Equal(4, new SettingsStore(path).GetInt("CurrentLv"));
        Assert.False(s.Dirty);
    }

    /// <summary>
    /// The two files are set aside right after one another, so their names must differ even if the
    /// clock hasn't moved on; otherwise the second could replace the first. Sorting the contents
    /// keeps the check independent of the names.
    /// </summary>
    [Fact]
    public void TwoCorruptStoresInOneSecond_AreBothKeptAside()
    {
        using var host = new TestHost();
        var path = Path.Combine(host.DataFolder, "store.json");
        File.WriteAllText(path, "first broken");
        // Constructing the store is what moves the bad file, so the instance itself isn't needed.
        _ = new SettingsStore(path);
        File.WriteAllText(path, "second broken");
        _ = new SettingsStore(path);
        var kept = Directory.GetFiles(host.DataFolder, "store.json.corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(new[] { "first broken", "second broken" }, kept);
    }

    /// <summary>
    /// The file has audio as 1 and then 0. The default passed is 1, so reading 0 proves that the
    /// last entry was used and not the first or the default. The result also has to survive another
    /// save.
    /// </summary>
    [Fact]
    public void AKeyWrittenTwice_TakesTheLastValue()
    {
        using var host = new TestHost();
        var path = Path.Combine(host.DataFolder, "store.json");
        File.WriteAllText(path, "{\"audio\":1,\"CurrentLv\":3,\"audio\":0}");
        var s = new SettingsStore(path);
        Assert.Equal(0, s.GetInt("audio", 1));
        Assert.Equal(3, s.GetInt("CurrentLv"));
        s.SetInt("CurrentLv", 4);
        Assert.True(s.Save());
        Assert.Equal(0, new SettingsStore(path).GetInt("audio", 1));
    }

    /// <summary>
    /// The file as a whole is valid JSON, so it stays at its path and only audio is dropped. HasKey
    /// is false, GetInt gives the default, and the log names the key.
    /// </summary>
    [Theory]
    [InlineData("[0]")]
    [InlineData("{ \"nested\": 1 }")]
    [InlineData("[]")]
    public void AValueOfTheWrongShape_FallsBackAlone_KeepingEveryReadableKey(string value)
    {
        using var host = new TestHost();
        var path = Path.Combine(host.DataFolder, "store.json");
        File.WriteAllText(path, $"{{\"CurrentLv\":4,\"UnlockRoleIndex\":1,\"audio\":{value},\"rate_us\":1}}");
        var s = new SettingsStore(path);
        Assert.Equal(4, s.GetInt("CurrentLv"));
        Assert.Equal(1, s.GetInt("UnlockRoleIndex"));
        Assert.Equal(1, s.GetInt("rate_us"));
        Assert.Equal(1, s.GetInt("audio", 1));
        Assert.False(s.HasKey("audio"));
        Assert.Contains(host.Logs, l => l.level != Debug.Level.Info && l.line.Contains("audio"));
        Assert.True(File.Exists(path));
    }

    /// <summary>
    /// Prefs is reached through static calls, so the test checks that its store lies under this
    /// host's data folder.
    /// </summary>
    [Fact]
    public void Prefs_UseTheTestsOwnStore()
    {
        using var host = new TestHost();
        Prefs.SetInt("stars", 3);
        Prefs.Save();
        Assert.StartsWith(host.DataFolder, Prefs.Store.FilePath);
        Assert.Equal(3, new SettingsStore(Prefs.Store.FilePath).GetInt("stars"));
    }

    /// <summary>
    /// A pipe or a folder at the path is neither read nor moved aside; the store starts empty with
    /// one warning that names the path. The pipe case needs the mkfifo command on the machine.
    /// </summary>
    [Theory]
    [InlineData("pipe")]
    [InlineData("folder")]
    public async Task SomethingNotARegularFile_AtTheStorePath_NeverBlocks_GivesDefaults_AndStaysWhereItIs(string kind)
    {
        using var host = new TestHost();
        var path = Path.Combine(host.DataFolder, "store.json");
        switch (kind)
        {
            case "pipe":
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)!)
                {
                    Assert.True(mkfifo.WaitForExit(10_000));
                    Assert.Equal(0, mkfifo.ExitCode);
                }
                break;
            case "folder": Directory.CreateDirectory(path); break;
        }
        // Opening a pipe for reading can block until something opens it for writing. The
        // constructor therefore runs on another thread and races a 20 s delay, so a hang becomes a
        // failed assertion instead of a stuck test run.
        var open = Task.Run(() => new SettingsStore(path));
        Assert.Same(open, await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(20)))); // else it blocks
        var s = await open;
        Assert.Empty(s.Keys);
        Assert.Equal(7, s.GetInt("CurrentLv", 7));
        var warning = Assert.Single(host.Warnings);
        Assert.Contains(path, warning);
        Assert.Contains("defaults", warning);
        Assert.True(Path.Exists(path));
        Assert.Empty(Directory.GetFiles(host.DataFolder, "store.json.corrupt-*"));
    }

    /// <summary>
    /// The outer object adds a level, so a depth of 63 makes 64 levels in all. The outcome must be
    /// the same from there up to 200,000 brackets: the deep key is dropped with a warning, keys on
    /// both sides of it are read, and the file stays.
    /// </summary>
    [Theory]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(200_000)]
    public void AValueNestedTooDeep_FallsBackAlone_KeepingEveryReadableKey(int depth)
    {
        using var host = new TestHost();
        var path = Path.Combine(host.DataFolder, "store.json");
        var deep = new string('[', depth) + new string(']', depth);
        File.WriteAllText(path, $"{{\"CurrentLv\":4,\"deep\":{deep},\"audio\":0}}");
        var s = new SettingsStore(path);
        Assert.Equal(4, s.GetInt("CurrentLv"));
        Assert.Equal(0, s.GetInt("audio", 1));
        Assert.False(s.HasKey("deep"));
        Assert.Contains(host.Warnings, l => l.Contains("'deep'"));
        Assert.True(File.Exists(path));
    }

    /// <summary>
    /// The limit is inclusive: a file of exactly MaxFileBytes loads, and one byte more counts as
    /// unreadable. It is then moved aside at full length, not cut down.
    /// </summary>
    [Theory]
    [InlineData(SettingsStore.MaxFileBytes, true)]
    [InlineData(SettingsStore.MaxFileBytes + 1, false)]
    public void AStoreFileLargerThanAStoreEverIs_IsUnreadable_AndKeptAside(long size, bool reads)
    {
        using var host = new TestHost();
        var path = Path.Combine(host.DataFolder, "store.json");
        // {"CurrentLv":4,"k0000000":0,...} padded with spaces to exactly the size.
        var text = new System.Text.StringBuilder("{\"CurrentLv\":4");
        // An entry takes 13 characters while i fits seven digits. The loop stops between 40 and 28
        // characters short of the size, so after the closing brace 27 to 39 spaces are left to add
        // and the padding count can't go negative.
        for (int i = 0; text.Length < size - 40; i++) text.Append($",\"k{i:D7}\":0");
        text.Append('}');
        text.Append(' ', (int)(size - text.Length));
        // The text is plain ASCII, so its length in characters equals the file's length in bytes.
        Assert.Equal(size, text.Length);
        File.WriteAllText(path, text.ToString());

        var s = new SettingsStore(path);
        // When the file is refused the key is absent, and GetInt without a default argument
        // returns 0.
        Assert.Equal(reads ? 4 : 0, s.GetInt("CurrentLv"));
        Assert.Equal(reads, s.HasKey("k0000000"));
        Assert.Equal(reads ? 0 : 1, host.Warnings.Count());
        var aside = Directory.GetFiles(host.DataFolder, "store.json.corrupt-*");
        Assert.Equal(reads ? 0 : 1, aside.Length);
        if (!reads) Assert.Equal(size, new FileInfo(aside[0]).Length);
    }
}
