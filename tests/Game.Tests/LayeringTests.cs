using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Game.Tests;

/// <summary>
/// The game's folders depend one way. The game's sources are compiled here with the compiler's symbol tables,
/// every name in them is resolved, and each use of a type or member declared in another folder of src/Game must
/// be a pair the table allows. Names are resolved, not matched as words, so the engine's <c>GameBehaviour</c>
/// and the sequencer's are told apart. A wrapper of a game class sits in the folder of its class.
/// </summary>
public sealed class LayeringTests
{
    /// <summary>
    /// Every folder of src/Game and the folders it may use; every pair not listed is refused. The framework (with
    /// the binding kit and the Lua gateway) is the ground floor; presentation and the platform services stand
    /// side by side on it and never name each other; the script layer, the scripts' facade and the boot, is on top.
    /// </summary>
    static readonly Dictionary<string, string[]> MayUse = new()
    {
        ["framework"] = [],
        ["serialisation"] = ["framework"],
        ["presentation"] = ["framework"],
        ["platform_services"] = ["framework", "serialisation"],
        ["script_layer"] = ["framework", "serialisation", "presentation", "platform_services"],
    };

    public static TheoryData<string, string> Pairs()
    {
        var data = new TheoryData<string, string>();
        foreach (string from in MayUse.Keys)
            foreach (string to in MayUse.Keys)
                if (from != to) data.Add(from, to);
        return data;
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void AFolderUsesOnlyWhatTheTableAllows(string from, string to)
    {
        if (MayUse[from].Contains(to)) return;
        // a type declared in several folders (a partial class) may be used where any of them may be
        var uses = GameSources.Value.Uses
            .Where(u => u.From == from && u.To.Contains(to) && !u.To.Any(t => MayUse[from].Contains(t))).ToList();
        Assert.True(uses.Count == 0, $"{from}/ uses {to}/, which the table does not allow:\n" +
            string.Join("\n", uses.Select(u => $"  {u.Where}: {u.Name}").Distinct()));
    }

    [Fact]
    public void TheTableCoversEveryFolderAndHasNoCycle()
    {
        var folders = Directory.GetDirectories(GameSources.Value.Root).Select(Path.GetFileName)
            .Where(n => n is not ("bin" or "obj")).Order().ToArray();
        Assert.Equal(folders, MayUse.Keys.Order().ToArray());
        Assert.All(MayUse, kv => Assert.All(kv.Value, to => Assert.Contains(to, MayUse.Keys)));

        // no folder reaches itself through the table, so there is one order of floors
        foreach (string start in MayUse.Keys)
        {
            var seen = new HashSet<string>();
            var todo = new Stack<string>(MayUse[start]);
            while (todo.TryPop(out string? f))
            {
                Assert.True(f != start, $"the table lets {start}/ reach itself");
                if (seen.Add(f)) foreach (string g in MayUse[f]) todo.Push(g);
            }
        }
    }

    [Fact]
    public void TheSourcesResolveSoTheCheckSeesEveryUse()
    {
        var s = GameSources.Value;
        Assert.True(s.Errors.Count == 0, "the game's sources do not compile here:\n" + string.Join("\n", s.Errors.Take(20)));
        // the check finds real uses: the script layer's boot names the framework's launcher
        Assert.Contains(s.Uses, u => u.From == "script_layer" && u.To.Contains("framework") && u.Name == "CoreFoundation.Launcher");
    }

    [Fact]
    public void AGameClassWrapperSitsBesideItsClass()
    {
        var s = GameSources.Value;
        // the check sees the wrappers: the sound manager's sits with it in presentation/Sound
        Assert.Contains(s.Wrappers, w => w.Wrapper == "presentation/Sound/AudioComponeWrap.cs");
        var away = s.Wrappers.Where(w => !w.ClassFolders.Contains(Path.GetDirectoryName(w.Wrapper)!)).ToList();
        Assert.True(away.Count == 0, "wrappers away from their class:\n" +
            string.Join("\n", away.Select(w => $"  {w.Wrapper}: the class is in {string.Join(", ", w.ClassFolders)}")));
    }

    [Fact]
    public void RegistrationsComeFromTheListsAndNoModuleInitializer()
    {
        // a wrapper supplies its registration through its folder's list (GameWraps calls them at boot), never when
        // the assembly loads
        var s = GameSources.Value;
        Assert.True(s.InitializerRegistrations.Count == 0, "module initializers that register for the scripts:\n" +
            string.Join("\n", s.InitializerRegistrations.Select(r => "  " + r)));
    }

    sealed record Use(string From, string[] To, string Name, string Where);

    /// <summary>A wrapper named after a class of the game (its name and "Wrap"), and the folders that declare the class.</summary>
    sealed record Placement(string Wrapper, string[] ClassFolders);

    sealed record Sources(string Root, List<Use> Uses, List<string> Errors, List<Placement> Wrappers, List<string> InitializerRegistrations);

    static readonly Lazy<Sources> GameSources = new(Read);

    static string SourceRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string game = Path.Combine(dir.FullName, "src", "Game");
            if (Directory.Exists(Path.Combine(game, "framework"))) return game;
        }
        throw new DirectoryNotFoundException("src/Game not found above " + AppContext.BaseDirectory);
    }

    static Sources Read()
    {
        string root = SourceRoot();
        var options = new CSharpParseOptions(LanguageVersion.Preview);
        var trees = new List<SyntaxTree>
        {
            // the project's implicit usings
            CSharpSyntaxTree.ParseText("global using System; global using System.Collections.Generic; global using System.IO; " +
                "global using System.Linq; global using System.Net.Http; global using System.Threading; global using System.Threading.Tasks;", options),
        };
        foreach (string file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(root, file);
            if (rel.StartsWith("bin" + Path.DirectorySeparatorChar) || rel.StartsWith("obj" + Path.DirectorySeparatorChar)) continue;
            trees.Add(CSharpSyntaxTree.ParseText(File.ReadAllText(file), options, file));
        }

        // the game assembly's references: everything the test process was given, except the game itself
        string game = typeof(GameWorld.GameBoot).Assembly.Location;
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => !string.Equals(Path.GetFullPath(p), Path.GetFullPath(game), StringComparison.Ordinal)
                && Path.GetFileName(p) != Path.GetFileName(typeof(LayeringTests).Assembly.Location))
            .Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create("Game", trees, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));

        string FolderOf(SyntaxTree t) => Path.GetRelativePath(root, t.FilePath).Split(Path.DirectorySeparatorChar)[0];

        var uses = new System.Collections.Concurrent.ConcurrentBag<Use>();
        var errors = new System.Collections.Concurrent.ConcurrentBag<string>();
        var wrappers = new System.Collections.Concurrent.ConcurrentBag<Placement>();
        var initializerRegistrations = new System.Collections.Concurrent.ConcurrentBag<string>();
        string[] registrations = ["LuaBinder.Provide", "ComponentTypes.Add", "LuaBridge.DelegateFactory.Register"];
        Parallel.ForEach(trees.Skip(1), tree =>
        {
            string from = FolderOf(tree);
            var model = compilation.GetSemanticModel(tree);
            // a partial method of a native import is written by a source generator at build time
            foreach (var d in model.GetDiagnostics())
                if (d.Severity == DiagnosticSeverity.Error && d.Id != "CS8795") errors.Add(d.ToString());
            foreach (var wrap in tree.GetRoot().DescendantNodes().OfType<ClassDeclarationSyntax>())
            {
                string id = wrap.Identifier.Text;
                if (!id.EndsWith("Wrap", StringComparison.Ordinal) || id.Length == 4) continue;
                // the class the wrapper is named after, as its own file sees the name
                var wrapped = model.LookupNamespacesAndTypes(wrap.SpanStart, name: id[..^4]).OfType<INamedTypeSymbol>().FirstOrDefault();
                var folders = wrapped?.Locations.Where(l => l.IsInSource && l.SourceTree != trees[0])
                    .Select(l => Path.GetDirectoryName(Path.GetRelativePath(root, l.SourceTree!.FilePath))!).Distinct().ToArray();
                if (folders is { Length: > 0 })
                    wrappers.Add(new Placement(Path.GetRelativePath(root, tree.FilePath), folders));
            }
            foreach (var init in tree.GetRoot().DescendantNodes().OfType<MethodDeclarationSyntax>()
                .Where(m => model.GetDeclaredSymbol(m)?.GetAttributes().Any(a => a.AttributeClass?.Name == "ModuleInitializerAttribute") == true))
                foreach (var call in init.DescendantNodes().OfType<InvocationExpressionSyntax>())
                    if (model.GetSymbolInfo(call).Symbol is IMethodSymbol m
                        && registrations.Contains($"{m.ContainingType.ToDisplayString()}.{m.Name}"))
                        initializerRegistrations.Add($"{Path.GetRelativePath(root, tree.FilePath)}: {init.Identifier.Text} calls {m.ContainingType.Name}.{m.Name}");
            foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                var info = model.GetSymbolInfo(name);
                var symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
                if (symbol is IMethodSymbol { ReducedFrom: { } ext }) symbol = ext;
                symbol = symbol?.OriginalDefinition;
                if (symbol is null or INamespaceSymbol or ILocalSymbol or IParameterSymbol or ITypeParameterSymbol or IRangeVariableSymbol or ILabelSymbol)
                    continue;
                var to = symbol.Locations.Where(l => l.IsInSource && l.SourceTree is { } st && st != trees[0])
                    .Select(l => FolderOf(l.SourceTree!)).Distinct().ToArray();
                if (to.Length == 0 || to.Contains(from)) continue;
                var line = name.GetLocation().GetLineSpan();
                uses.Add(new Use(from, to, symbol.ToDisplayString(),
                    $"{Path.GetRelativePath(root, tree.FilePath)}:{line.StartLinePosition.Line + 1}"));
            }
        });
        return new Sources(root, uses.ToList(), errors.ToList(), wrappers.ToList(), initializerRegistrations.ToList());
    }
}
