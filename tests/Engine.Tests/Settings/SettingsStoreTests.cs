using RuaLivre.Engine;

namespace RuaLivre.Engine.Tests.Settings;

public class SettingsStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "rualivre-settings-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void ValuesSurviveARestartWithTheirTypes()
    {
        var s = new SettingsStore(dir);
        s.SetInt("Fps", 2);
        s.SetFloat("Volume", 0.35f);
        s.SetString("PlayerName", "João Ção");
        s.SetInt("Gone", 1);
        s.DeleteKey("Gone");
        s.SetFloat("Changed", 1f);
        s.SetString("Changed", "now a string");
        s.Flush();

        var t = new SettingsStore(dir);
        Assert.Null(t.LoadProblem);
        Assert.Equal(2, t.GetInt("Fps"));
        Assert.Equal(0.35f, t.GetFloat("Volume"));
        Assert.Equal("João Ção", t.GetString("PlayerName"));
        Assert.False(t.HasKey("Gone"));
        Assert.Equal("now a string", t.GetString("Changed"));
        Assert.Equal(7, t.GetFloat("Changed", 7)); // a key holds one type at a time
        Assert.Equal(9, t.GetInt("Missing", 9));
    }

    [Fact]
    public void UnflushedWritesAreNotOnDisk()
    {
        var s = new SettingsStore(dir);
        s.SetInt("A", 1);
        Assert.False(new SettingsStore(dir).HasKey("A"));
    }

    [Theory]
    [InlineData("{\"version\":1,\"int\":{\"Fps\":")] // truncated
    [InlineData("\u0000\u0001garbage\u00ff")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"int\":{\"Fps\":\"sixty\"}}")]
    public void DamagedFileIsKeptAsideReportedAndReplacedByDefaults(string content)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, SettingsStore.FileName);
        File.WriteAllText(path, content);

        var s = new SettingsStore(dir);
        Assert.NotNull(s.LoadProblem);
        Assert.Contains("damaged", s.LoadProblem);
        Assert.False(s.HasKey("Fps"));
        var aside = Directory.GetFiles(dir, SettingsStore.FileName + ".damaged-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));

        s.SetInt("Fps", 1);
        s.Flush();
        var again = new SettingsStore(dir);
        Assert.Null(again.LoadProblem);
        Assert.Equal(1, again.GetInt("Fps"));
    }

    [Fact]
    public void ACrashInTheMiddleOfAWriteLeavesThePreviousFileWhole()
    {
        var s = new SettingsStore(dir);
        s.SetString("PlayerName", "Ana");
        s.Flush();
        var before = File.ReadAllText(s.Path);

        s.SetString("PlayerName", "Bia");
        s.BeforeReplace = () => throw new IOException("power cut");
        Assert.Throws<IOException>(s.Flush);

        Assert.Equal(before, File.ReadAllText(s.Path));
        var reopened = new SettingsStore(dir);
        Assert.Null(reopened.LoadProblem);
        Assert.Equal("Ana", reopened.GetString("PlayerName"));
        Assert.False(File.Exists(s.Path + ".tmp")); // the half-written file is cleaned up on the next start
    }
}
