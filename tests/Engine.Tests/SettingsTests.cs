using Engine;
using Engine.Testing;

namespace Engine.Tests;

public class SettingsTests
{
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
        Assert.Equal(new[] { "store.json" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));

        var again = new SettingsStore(path);
        Assert.Equal(12, again.GetInt("level"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("Ann \"quoted\" ünïcode", again.GetString("name"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(-1, again.GetInt("name", -1)); // wrong kind gives the default
        Assert.Equal(12, again.GetFloat("level"));
    }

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

    [Theory]
    [InlineData("{ \"level\": 4, ")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"level\": { \"nested\": 1 } }")]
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

    [Fact]
    public void Prefs_UseTheTestsOwnStore()
    {
        using var host = new TestHost();
        Prefs.SetInt("stars", 3);
        Prefs.Save();
        Assert.StartsWith(host.DataFolder, Prefs.Store.FilePath);
        Assert.Equal(3, new SettingsStore(Prefs.Store.FilePath).GetInt("stars"));
    }
}
