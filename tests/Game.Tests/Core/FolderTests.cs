/*
 * Scans the C# sources under src/Game as text to keep the folder dependencies one-way, so it needs
 * the repository on disk, which RepoRoot finds. FeatureFolders lists the folders to test; for one
 * of them the test gathers the names declared in Flow through DeclaredTypes and looks for them
 * among the identifiers of its files. Code strips comments and strings before either search. The
 * library test also looks at the references of the compiled game assembly.
 */
using System.Text.RegularExpressions;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Tests.Core;

/// <summary>
/// The game's folders depend one way: the feature folders use Core, never the game flow above them
/// (only Flow and the scene assembly in Content do); and the game reaches the window and the network
/// library only through the engine and the room client.
/// </summary>
public partial class FolderTests
{
    private static readonly string GameSource = Path.Combine(RepoRoot(), "src", "Game");

    public static TheoryData<string> FeatureFolders()
    {
        var data = new TheoryData<string>();
        foreach (var dir in Directory.GetDirectories(GameSource).Select(Path.GetFileName).Order())
            if (dir is not ("Flow" or "Content" or "bin" or "obj")) data.Add(dir!);
        return data;
    }

    [Theory]
    [MemberData(nameof(FeatureFolders))]
    public void AFeatureFolderDoesNotUseTheGameFlow(string folder)
    {
        // The match is by bare name, so a name that Flow shares with a type in another folder is
        // taken out; otherwise using that other type would count as using Flow.
        var flowTypes = DeclaredTypes("Flow").Except(Directory.GetDirectories(GameSource)
            .Where(d => Path.GetFileName(d) != "Flow").SelectMany(d => DeclaredTypes(Path.GetFileName(d)))).ToHashSet();
        // With an empty set no type name could match, and the test would pass while checking next
        // to nothing.
        Assert.NotEmpty(flowTypes);
        var uses = new List<string>();
        foreach (var file in SourceFiles(folder))
        {
            var code = Code(File.ReadAllText(file));
            var names = Identifier().Matches(code).Select(m => m.Value).Where(flowTypes.Contains).Distinct().ToList();
            if (code.Contains("Game.Flow", StringComparison.Ordinal)) names.Add("namespace RuaLivre.Game.Flow");
            if (names.Count > 0) uses.Add($"{Path.GetRelativePath(GameSource, file)}: {string.Join(", ", names)}");
        }
        Assert.True(uses.Count == 0, $"{folder} uses the game flow:\n{string.Join("\n", uses)}");
    }

    [Theory]
    [InlineData("Raylib_cs", "Raylib-cs")]
    [InlineData("LiteNetLib", "LiteNetLib")]
    public void TheGameUsesNeitherTheWindowNorTheNetworkLibrary(string ns, string assembly)
    {
        // The compiler leaves an assembly out of the references when nothing of it is used, so a
        // leftover using directive shows only in the source scan below.
        var referenced = typeof(GameManager).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.DoesNotContain(assembly, referenced);
        var files = Directory.GetDirectories(GameSource).Select(Path.GetFileName)
            .Where(d => d is not ("bin" or "obj")).SelectMany(d => SourceFiles(d!))
            .Where(f => Regex.IsMatch(Code(File.ReadAllText(f)), $@"\b{ns}\b"))
            .Select(f => Path.GetRelativePath(GameSource, f)).ToList();
        Assert.True(files.Count == 0, $"src/Game names {ns} in:\n{string.Join("\n", files)}");
    }

    private static IEnumerable<string> SourceFiles(string folder) =>
        Directory.EnumerateFiles(Path.Combine(GameSource, folder), "*.cs", SearchOption.AllDirectories).Order();

    private static HashSet<string> DeclaredTypes(string folder) =>
        SourceFiles(folder).SelectMany(f => Declaration().Matches(Code(File.ReadAllText(f))).Select(m => m.Groups[1].Value)).ToHashSet();

    /// <summary>The code without comments and string contents, so a name in a sentence or a label does not count.</summary>
    private static string Code(string source) => Strings().Replace(Comments().Replace(source, " "), "\"\"");

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "RuaLivre.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("RuaLivre.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Singleline lets the dot cross line ends for block comments, so the branch for line comments
    /// has to stop at the line end itself.
    /// </summary>
    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex Comments();
    [GeneratedRegex(@"@?\$?""(?:\\.|[^""\\\n])*""")]
    private static partial Regex Strings();
    /// <summary>
    /// The name must start with a capital right after the keyword: for "record struct Foo" the
    /// match comes from struct and gives Foo.
    /// </summary>
    [GeneratedRegex(@"\b(?:class|struct|record|enum|interface)\s+([A-Z]\w*)")]
    private static partial Regex Declaration();
    [GeneratedRegex(@"\b[A-Z]\w*\b")]
    private static partial Regex Identifier();
}
