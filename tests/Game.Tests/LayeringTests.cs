using System.Text.RegularExpressions;

namespace Game.Tests;

/// <summary>The game's folders depend one way: the framework never names a type of the script layer.</summary>
public sealed class LayeringTests
{
    static string SourceRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string game = Path.Combine(dir.FullName, "src", "Game");
            if (Directory.Exists(Path.Combine(game, "framework"))) return game;
        }
        throw new DirectoryNotFoundException("src/Game not found above " + AppContext.BaseDirectory);
    }

    static readonly Regex Declaration = new(@"\b(?:class|struct|interface|enum|record|delegate\s+\S+)\s+([A-Za-z_]\w*)", RegexOptions.Compiled);
    static readonly Regex CommentsAndStrings = new(@"//[^\n]*|/\*.*?\*/|@""(?:""""|[^""])*""|""(?:\\.|[^""\\\n])*""|'(?:\\.|[^'\\\n])'", RegexOptions.Compiled | RegexOptions.Singleline);

    static IEnumerable<(string file, string code)> Sources(string folder) =>
        Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Select(f => (f, CommentsAndStrings.Replace(File.ReadAllText(f), " ")));

    [Fact]
    public void TheFrameworkNamesNoScriptLayerType()
    {
        string root = SourceRoot();
        var frameworkTypes = Sources(Path.Combine(root, "framework"))
            .SelectMany(s => Declaration.Matches(s.code).Select(m => m.Groups[1].Value)).ToHashSet();
        // a name both folders declare (a nested helper, say) is no reach across
        var scriptTypes = Sources(Path.Combine(root, "script_layer"))
            .SelectMany(s => Declaration.Matches(s.code).Select(m => m.Groups[1].Value))
            .Where(n => !frameworkTypes.Contains(n)).ToHashSet();
        Assert.Contains("GameApp", scriptTypes);

        var found = new List<string>();
        foreach (var (file, code) in Sources(Path.Combine(root, "framework")))
            foreach (Match m in Regex.Matches(code, @"\b[A-Za-z_]\w*\b"))
                if (scriptTypes.Contains(m.Value))
                    found.Add($"{Path.GetRelativePath(root, file)}: {m.Value}");
        Assert.True(found.Count == 0, "framework/ names script_layer/ types:\n" + string.Join("\n", found.Distinct()));
    }
}
