using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Cartelera.App.Tests;

/// <summary>
/// The app's folders depend in one direction, and no cycle of the platform's folders takes in one of its
/// services. The graph comes from the compiler's own reading of the sources, so a fully qualified name or a
/// constant counts as much as a using line.
/// </summary>
public class FolderDependencyTests
{
    private static readonly string[] PlatformServices = ["Http", "Storage", "Diagnostics", "Imaging", "Server", "Downloads", "Threading", "Timing"];

    private static readonly Lazy<FolderGraph> Graph = new(FolderGraph.Read);

    [Fact]
    public void TheAppsFoldersFormNoCycle()
    {
        var cycles = Graph.Value.Cycles("App").ToList();
        Assert.True(cycles.Count == 0, "cycles between the app's folders:\n" + string.Join("\n", cycles.Select(Graph.Value.Describe)));
    }

    [Fact]
    public void NoCycleOfThePlatformsFoldersTakesInAService()
    {
        var cycles = Graph.Value.Cycles("Platform")
            .Where(c => c.Any(f => PlatformServices.Contains(f["Platform/".Length..])))
            .ToList();
        Assert.True(cycles.Count == 0, "cycles through the platform's services:\n" + string.Join("\n", cycles.Select(Graph.Value.Describe)));
    }

    [Fact]
    public void TheGraphSeesTheKnownDirections()
    {
        // The reading itself: a subsystem reads the catalogue, the catalogue the platform's HTTP.
        Assert.Contains("App/Catalogue", Graph.Value.Targets("App/Details"));
        Assert.Contains("Platform/Http", Graph.Value.Targets("App/Catalogue"));
        Assert.DoesNotContain("App/Details", Graph.Value.Targets("App/Catalogue"));
    }

    /// <summary>Folder to folder, with one reference that makes each edge, to name it in a failure.</summary>
    private sealed class FolderGraph
    {
        private readonly Dictionary<string, Dictionary<string, string>> edges = [];

        public IEnumerable<string> Targets(string folder) => edges.TryGetValue(folder, out var t) ? t.Keys : [];

        public static FolderGraph Read()
        {
            var root = FindRoot();
            var trees = new List<SyntaxTree>
            {
                CSharpSyntaxTree.ParseText(
                    "global using System; global using System.Collections.Generic; global using System.IO; global using System.Linq; "
                    + "global using System.Net.Http; global using System.Threading; global using System.Threading.Tasks;"),
            };
            foreach (var project in new[] { "Cartelera.Platform", "Cartelera.App" })
            {
                var dir = Path.Combine(root, "src", project);
                foreach (var file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
                {
                    var relative = Path.GetRelativePath(dir, file);
                    if (relative.StartsWith("obj", StringComparison.Ordinal) || relative.StartsWith("bin", StringComparison.Ordinal))
                    {
                        continue;
                    }

                    trees.Add(CSharpSyntaxTree.ParseText(File.ReadAllText(file), path: file));
                }
            }

            var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
                .Split(Path.PathSeparator)
                .Where(p => Path.GetFileName(p).StartsWith("System.", StringComparison.Ordinal) || Path.GetFileName(p).StartsWith("Microsoft.Win32.", StringComparison.Ordinal) || Path.GetFileName(p) is "mscorlib.dll" or "netstandard.dll")
                .Select(p => MetadataReference.CreateFromFile(p));
            var compilation = CSharpCompilation.Create(
                "FolderGraph",
                trees,
                references,
                new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
            var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Take(5).ToList();
            Assert.True(errors.Count == 0, "the sources do not compile on their own:\n" + string.Join("\n", errors));

            var graph = new FolderGraph();
            foreach (var tree in trees.Where(t => t.FilePath.Length > 0))
            {
                var from = FolderOf(root, tree.FilePath);
                var model = compilation.GetSemanticModel(tree);
                foreach (var node in tree.GetRoot().DescendantNodes())
                {
                    if (node is not (SimpleNameSyntax or ImplicitObjectCreationExpressionSyntax))
                    {
                        continue;
                    }

                    var info = model.GetSymbolInfo(node);
                    var symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
                    var type = (symbol as INamedTypeSymbol ?? symbol?.ContainingType)?.OriginalDefinition;
                    var declared = type?.Locations.FirstOrDefault(l => l.IsInSource)?.SourceTree?.FilePath;
                    if (declared is null || declared.Length == 0)
                    {
                        continue;
                    }

                    var to = FolderOf(root, declared);
                    if (to != from)
                    {
                        var line = node.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
                        graph.Add(from, to, $"{Path.GetFileName(tree.FilePath)}:{line} uses {type!.Name}");
                    }
                }
            }

            return graph;
        }

        /// <summary>The strongly connected groups of more than one folder among those under the prefix.</summary>
        public IEnumerable<IReadOnlyList<string>> Cycles(string prefix)
        {
            var nodes = edges.Keys.Concat(edges.Values.SelectMany(e => e.Keys)).Where(n => n.StartsWith(prefix + "/", StringComparison.Ordinal)).Distinct().Order().ToList();
            var index = new Dictionary<string, int>();
            var low = new Dictionary<string, int>();
            var stack = new Stack<string>();
            var groups = new List<IReadOnlyList<string>>();

            void Visit(string n)
            {
                index[n] = low[n] = index.Count;
                stack.Push(n);
                foreach (var m in Targets(n).Where(nodes.Contains))
                {
                    if (!index.ContainsKey(m))
                    {
                        Visit(m);
                        low[n] = Math.Min(low[n], low[m]);
                    }
                    else if (stack.Contains(m))
                    {
                        low[n] = Math.Min(low[n], index[m]);
                    }
                }

                if (low[n] == index[n])
                {
                    var group = new List<string>();
                    string m;
                    do
                    {
                        m = stack.Pop();
                        group.Add(m);
                    }
                    while (m != n);
                    if (group.Count > 1)
                    {
                        groups.Add(group.Order().ToList());
                    }
                }
            }

            foreach (var n in nodes.Where(n => !index.ContainsKey(n)))
            {
                Visit(n);
            }

            return groups;
        }

        public string Describe(IReadOnlyList<string> cycle)
        {
            var lines = cycle.SelectMany(from => Targets(from).Where(cycle.Contains).Select(to => $"  {from} -> {to} ({edges[from][to]})"));
            return string.Join(", ", cycle) + "\n" + string.Join("\n", lines);
        }

        private void Add(string from, string to, string example)
        {
            if (!edges.TryGetValue(from, out var targets))
            {
                edges[from] = targets = [];
            }

            targets.TryAdd(to, example);
        }

        private static string FolderOf(string root, string file)
        {
            var relative = Path.GetRelativePath(Path.Combine(root, "src"), file).Split(Path.DirectorySeparatorChar);
            var project = relative[0] == "Cartelera.App" ? "App" : "Platform";
            return relative.Length > 2 ? $"{project}/{relative[1]}" : $"{project}/";
        }

        private static string FindRoot()
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Cartelera.slnx")))
                {
                    return dir.FullName;
                }
            }

            throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
        }
    }
}
