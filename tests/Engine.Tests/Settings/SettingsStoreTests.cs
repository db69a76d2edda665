/*
 * Checks SettingsStore against real files: what survives a reopen, and what becomes of damaged,
 * oversized, unreadable or unwritable ones. Tests put content on disk with WriteFile or a store's
 * Flush, open a store on the same folder, then look at its values, LoadProblem, WriteProblem, the
 * log and the files left behind. Setters change memory and Flush writes the file, so a second Open
 * acts as a restart. Stores of one test share its folder and log list, so a count of log lines
 * covers them all.
 */
using System.Text.Json;
using RuaLivre.Engine;

namespace RuaLivre.Engine.Tests.Settings;

public class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives every case its own
    /// folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "rualivre-settings-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> log = new();
    /// <summary>
    /// A test that wrote nothing has no folder; the DirectoryNotFoundException this raises is an
    /// IOException and is swallowed too.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    private string FilePath => Path.Combine(dir, SettingsStore.FileName);
    private SettingsStore Open() => new(dir, log.Add);
    private string[] AsideFiles() => Directory.Exists(dir) ? Directory.GetFiles(dir, SettingsStore.FileName + ".damaged-*") : [];

    private void WriteFile(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, content);
    }

    [Fact]
    public void ValuesSurviveARestartWithTheirTypes()
    {
        var s = Open();
        s.SetInt("Fps", 2);
        s.SetFloat("Volume", 0.35f);
        s.SetString("PlayerName", "João Ção");
        s.SetInt("Gone", 1);
        s.DeleteKey("Gone");
        s.SetFloat("Changed", 1f);
        s.SetString("Changed", "now a string");
        Assert.True(s.Flush());

        var t = Open();
        Assert.Null(t.LoadProblem);
        Assert.Equal(2, t.GetInt("Fps"));
        Assert.Equal(0.35f, t.GetFloat("Volume"));
        Assert.Equal("João Ção", t.GetString("PlayerName"));
        Assert.False(t.HasKey("Gone"));
        Assert.Equal("now a string", t.GetString("Changed"));
        Assert.Equal(7, t.GetFloat("Changed", 7)); // a key holds one type at a time
        Assert.Equal(9, t.GetInt("Missing", 9));
        Assert.Empty(log);
    }

    [Fact]
    public void UnflushedWritesAreNotOnDisk()
    {
        var s = Open();
        s.SetInt("A", 1);
        // The second store reads the disk while the first still holds the value in memory.
        Assert.False(Open().HasKey("A"));
    }

    /// <summary>
    /// The last three rows are valid JSON whose root is not an object, so a successful parse is not
    /// enough to accept a file.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"int\":{\"Fps\":")] // truncated
    [InlineData("\u0000\u0001garbage\u00ff")]
    [InlineData("[1,2,3]")]
    [InlineData("\"just a string\"")]
    [InlineData("null")]
    public void AFileThatIsNoSettingsFileIsKeptAsideReportedAndReplacedByDefaults(string content)
    {
        WriteFile(content);

        var s = Open();
        Assert.NotNull(s.LoadProblem);
        Assert.Contains("damaged", s.LoadProblem);
        Assert.Contains(s.LoadProblem, log);
        Assert.False(s.HasKey("Fps"));
        var aside = Assert.Single(AsideFiles());
        // The copy has to match the old content, so that settings can still be recovered from it
        // by hand.
        Assert.Equal(content, File.ReadAllText(aside));

        s.SetInt("Fps", 1);
        Assert.True(s.Flush());
        // The damaged file is out of the way, so the flush made a fresh one and the next start
        // reports no problem.
        var again = Open();
        Assert.Null(again.LoadProblem);
        Assert.Equal(1, again.GetInt("Fps"));
    }

    [Fact]
    public void AsideCopiesNeverOverwriteEachOther()
    {
        for (int i = 0; i < 3; i++)
        {
            // Opening moved the previous file aside, so each round plants a new damaged one. The
            // copies are made in quick succession and still need different names.
            WriteFile("not json " + i);
            Assert.NotNull(Open().LoadProblem);
        }
        // The order of a directory listing is not fixed, so the contents are sorted before they
        // are compared.
        var contents = AsideFiles().Select(File.ReadAllText).OrderBy(c => c).ToArray();
        Assert.Equal(["not json 0", "not json 1", "not json 2"], contents);
    }

    [Fact]
    public void AFileOverTheSizeCapIsSetAsideNotLoaded()
    {
        Directory.CreateDirectory(dir);
        using (var w = new StreamWriter(FilePath))
        {
            w.Write("{\"int\":{\"Coin\":5},\"string\":{\"Big\":\"");
            // The filler alone takes MaxFileBytes at one byte a character, so the JSON around it
            // pushes the file over the cap. The whole is valid JSON, which leaves its size as the
            // reason for the refusal.
            w.Write(new string('x', (int)SettingsStore.MaxFileBytes));
            w.Write("\"}}");
        }

        var s = Open();
        Assert.Contains("too big", s.LoadProblem);
        Assert.False(s.HasKey("Coin"));
        Assert.True(new FileInfo(Assert.Single(AsideFiles())).Length > SettingsStore.MaxFileBytes);
        Assert.False(File.Exists(FilePath));
    }

    /// <summary>
    /// The numbers probe the limits of the types: 1.5 is not whole, 1e20 exceeds int, and 1e39
    /// exceeds the largest float, about 3.4e38. Nested arrays and objects have to be skipped whole,
    /// or the key after them could not be read.
    /// </summary>
    public static TheoryData<string, string, string> DamagedKeys => new()
    {
        // section, the bad key with its value, the key that must fall back to its default
        { "int", "\"Coin\":\"lots\"", "Coin" },
        { "int", "\"RoomServerPort\":\"abc\"", "RoomServerPort" },
        { "int", "\"Coin\":1.5", "Coin" },
        { "int", "\"Coin\":1e20", "Coin" },
        { "int", "\"Coin\":null", "Coin" },
        { "int", "\"Coin\":[[1,2],[3,[4]]]", "Coin" },
        { "int", "\"Coin\":{\"a\":1}", "Coin" },
        { "int", "\"Coin\":true", "Coin" },
        { "float", "\"Volume\":1e39", "Volume" },
        { "float", "\"Volume\":-1e39", "Volume" },
        { "float", "\"Volume\":\"loud\"", "Volume" },
        { "float", "\"Volume\":null", "Volume" },
        { "float", "\"Volume\":[0.5]", "Volume" },
        { "string", "\"Nick\":42", "Nick" },
        { "string", "\"Nick\":null", "Nick" },
        { "string", "\"Nick\":[\"a\",[\"b\"]]", "Nick" },
    };

    [Theory]
    [MemberData(nameof(DamagedKeys))]
    public void ABadValueCostsOnlyItsOwnKey(string section, string bad, string badKey)
    {
        // Puts the bad entry before the good one in the section under test, so the good one proves
        // that reading went on: for int it can give {"Coin":"lots","Ticket":7}. The other sections
        // hold just their good entry.
        string Section(string name, string good) => name == section ? $"{{{bad},{good}}}" : $"{{{good}}}";
        WriteFile($$"""
            {"version":1,
             "int":{{Section("int", "\"Ticket\":7")}},
             "float":{{Section("float", "\"Render\":300.5")}},
             "string":{{Section("string", "\"PlayerName\":\"Rafa\"")}}}
            """);

        var s = Open();
        Assert.Null(s.LoadProblem);
        Assert.Empty(AsideFiles());
        Assert.False(s.HasKey(badKey));
        // The default comes back for the float and string keys too, since no int is stored under
        // their names.
        Assert.Equal(123, s.GetInt(badKey, 123));
        Assert.Equal(7, s.GetInt("Ticket"));
        Assert.Equal(300.5f, s.GetFloat("Render"));
        Assert.Equal("Rafa", s.GetString("PlayerName"));
        // Counted after the reads, so falling back to a default must not add a second line.
        var line = Assert.Single(log);
        Assert.Contains($"\"{badKey}\"", line);
        Assert.Contains("default", line);
    }

    [Fact]
    public void ASectionThatIsNoObjectCostsOnlyItsKeys()
    {
        // An array where an object belongs loses the int section, with one log line that names it,
        // while the string section beside it still loads.
        WriteFile("""{"int":[1,2,3],"string":{"PlayerName":"Rafa"}}""");
        var s = Open();
        Assert.Null(s.LoadProblem);
        Assert.Equal("Rafa", s.GetString("PlayerName"));
        Assert.Contains("\"int\"", Assert.Single(log));
    }

    /// <summary>
    /// The range starts at 0 and the default is 3: a stored 0 stays 0, while -5 becomes 3 and not
    /// the nearest bound.
    /// </summary>
    [Theory]
    [InlineData(-5, 3)]         // a negative balance is refused
    [InlineData(int.MinValue, 3)]
    [InlineData(0, 0)]
    [InlineData(12, 12)]
    public void AValueOutsideItsRangeReadsAsTheDefaultWithOneLogLine(int stored, int expected)
    {
        WriteFile("{\"int\":{\"Ticket\":" + stored + ",\"Coin\":40}}");
        var s = Open();
        Assert.Equal(expected, s.GetInt("Ticket", 3, 0, int.MaxValue));
        // Read a second time because a repeated refusal must not log again.
        Assert.Equal(expected, s.GetInt("Ticket", 3, 0, int.MaxValue));
        Assert.Equal(40, s.GetInt("Coin", 2000, 0, int.MaxValue));
        Assert.Equal(stored == expected ? 0 : 1, log.Count(l => l.Contains("\"Ticket\"")));
    }

    [Fact]
    public void AFloatOutsideItsRangeReadsAsTheDefault()
    {
        WriteFile("""{"float":{"Volume":3.5}}""");
        var s = Open();
        Assert.Equal(1f, s.GetFloat("Volume", 1f, 0f, 1f));
        Assert.Contains("\"Volume\"", Assert.Single(log));
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    public void NonFiniteFloatsAreRefusedAndLaterWritesStillWork(float value)
    {
        var s = Open();
        s.SetFloat("Volume", 0.5f);
        // JSON has no number for infinity or NaN, so one kept in memory could spoil a later flush.
        // The setter refuses it, logs a line and leaves the earlier 0.5 in place.
        s.SetFloat("Volume", value);
        Assert.Equal(0.5f, s.GetFloat("Volume"));
        Assert.Contains("Volume", Assert.Single(log));
        s.SetInt("Coin", 10);
        Assert.True(s.Flush());
        var t = Open();
        Assert.Equal(0.5f, t.GetFloat("Volume"));
        Assert.Equal(10, t.GetInt("Coin"));
    }

    [Fact]
    public void AWriteThatFailsHalfwayLeavesThePreviousFileWholeAndIsRetried()
    {
        var s = Open();
        s.SetString("PlayerName", "Ana");
        Assert.True(s.Flush());
        var before = File.ReadAllText(s.Path);

        s.SetString("PlayerName", "Bia");
        // The throw comes inside Flush before the new content takes the file's place; Flush turns
        // it into false and a WriteProblem.
        s.BeforeReplace = () => throw new IOException("power cut");
        Assert.False(s.Flush());
        Assert.Contains("power cut", s.WriteProblem);
        Assert.Equal(before, File.ReadAllText(s.Path));
        // A single file in the folder means that no half-done temporary was left either.
        Assert.Equal(["settings.json"], Directory.GetFiles(dir).Select(Path.GetFileName));
        Assert.Equal("Ana", Open().GetString("PlayerName"));

        // No setter is called in between: the failed change is still pending, so this Flush writes
        // it.
        s.BeforeReplace = null;
        Assert.True(s.Flush());
        Assert.Null(s.WriteProblem);
        Assert.Equal("Bia", Open().GetString("PlayerName"));
    }

    [Fact]
    public void LeftoverTemporaryFilesOfGoneWritersAreCleanedUpButLiveOnesStay()
    {
        Directory.CreateDirectory(dir);
        // The process id in a temporary file's name tells whether its writer still runs. A name
        // without an id counts as a leftover; the one with this process's id has to stay, since a
        // live store may be about to move it into place.
        var dead = FilePath + $".{int.MaxValue}-deadbeef.tmp"; // no process has this id
        var legacy = FilePath + ".tmp";
        var live = FilePath + $".{Environment.ProcessId}-a1b2c3d4.tmp"; // another store of a running game
        foreach (var f in new[] { dead, legacy, live }) File.WriteAllText(f, "{");
        WriteFile("""{"int":{"Coin":9}}""");

        var s = Open();
        Assert.Null(s.LoadProblem);
        Assert.Equal(9, s.GetInt("Coin"));
        Assert.False(File.Exists(dead));
        Assert.False(File.Exists(legacy));
        Assert.True(File.Exists(live));
    }

    [Fact]
    public void AFolderWhereTheFileShouldBeIsReportedAndLeftAloneUntilItIsGone()
    {
        Directory.CreateDirectory(FilePath);
        var s = Open();
        Assert.Contains("folder", s.LoadProblem);
        Assert.Empty(AsideFiles());
        Assert.True(Directory.Exists(FilePath));

        s.SetInt("Coin", 2100);
        Assert.False(s.Flush());
        s.SetInt("Coin", 2200);
        Assert.False(s.Flush());
        Assert.NotNull(s.WriteProblem);
        // Two failed flushes in a row count as one failure and give one log line, so a lasting
        // fault does not flood the log.
        Assert.Equal(1, s.WriteFailures);
        Assert.Single(log, l => l.Contains("cannot be saved"));
        Assert.Equal(2200, s.GetInt("Coin"));
        Assert.True(Directory.Exists(FilePath));

        Directory.Delete(FilePath);
        // With the folder gone the next flush works without reopening the store, and it also
        // writes the Coin value that was kept in memory.
        s.SetInt("Ticket", 4);
        Assert.True(s.Flush());
        Assert.Null(s.WriteProblem);
        var t = Open();
        Assert.Equal(2200, t.GetInt("Coin"));
        Assert.Equal(4, t.GetInt("Ticket"));
    }

    [Fact]
    public void AnUnreadableFileIsReportedNeverOverwrittenAndMergedOnceItCanBeRead()
    {
        WriteFile("""{"int":{"Coin":5000,"Ticket":2},"string":{"PlayerName":"Rafa"}}""");
        var bytes = File.ReadAllBytes(FilePath);
        bool readable = false;
        // Takes the place of the store's file reading. It captures the variable, so setting
        // readable to true later changes what the same store gets.
        string Read(string p) => readable ? File.ReadAllText(p) : throw new UnauthorizedAccessException($"Access to the path '{p}' is denied.");

        var s = new SettingsStore(dir, log.Add, Read);
        Assert.Contains("cannot read", s.LoadProblem);
        Assert.False(s.HasKey("Coin"));
        Assert.Empty(AsideFiles());

        s.SetInt("Coin", 100);
        // The store could not load the old values, so writing now would lose the Ticket and
        // PlayerName in the file. While the read fails, Flush returns false and leaves the bytes
        // alone.
        Assert.False(s.Flush());
        Assert.Equal(bytes, File.ReadAllBytes(FilePath));

        readable = true;
        s.SetInt("Fps", 2);
        // Flush can now read the file and merges it key by key, so Coin is written as 100 and not
        // as the file's 5000.
        Assert.True(s.Flush());
        var t = Open();
        Assert.Equal(100, t.GetInt("Coin")); // changed in this run: this run wins
        Assert.Equal(2, t.GetInt("Ticket")); // untouched: kept from the file
        Assert.Equal("Rafa", t.GetString("PlayerName"));
        Assert.Equal(2, t.GetInt("Fps"));
    }

    [Fact]
    public void AFolderThatCannotBeCreatedKeepsValuesInMemoryAndNeverThrows()
    {
        Directory.CreateDirectory(dir);
        // A plain file in the middle of the path makes creating the folder below it fail, without
        // any change of permissions.
        var blocker = Path.Combine(dir, "a-file");
        File.WriteAllText(blocker, "");
        var s = new SettingsStore(Path.Combine(blocker, "RuaLivre"), log.Add);
        // A missing settings file is a first start, not a load problem; the trouble shows when
        // something is to be written.
        Assert.Null(s.LoadProblem);
        for (int i = 0; i < 3; i++)
        {
            s.SetInt("Coin", i);
            Assert.False(s.Flush());
        }
        Assert.Equal(2, s.GetInt("Coin"));
        Assert.Equal(1, s.WriteFailures);
        var line = Assert.Single(log);
        Assert.Contains(Path.Combine(blocker, "RuaLivre"), line);
    }

    [Fact]
    public void TheWrittenFileIsPlainJsonWithOneSectionPerType()
    {
        var s = Open();
        s.SetInt("Coin", 1);
        s.SetFloat("Volume", 0.5f);
        s.SetString("PlayerName", "Rafa");
        s.Flush();
        // Read with the JSON parser and not with the store, so a renamed section fails here even
        // if the store can read its own output. 0.5 is exact as float and double, so the
        // comparison needs no tolerance.
        using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Equal(1, doc.RootElement.GetProperty("int").GetProperty("Coin").GetInt32());
        Assert.Equal(0.5, doc.RootElement.GetProperty("float").GetProperty("Volume").GetDouble());
        Assert.Equal("Rafa", doc.RootElement.GetProperty("string").GetProperty("PlayerName").GetString());
    }
}
