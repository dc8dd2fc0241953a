/*
 * Builds a graph of which source file uses which by letting Roslyn compile every project under
 * src/ in memory. The constructor compiles each project after the ones it references, gathers
 * unresolved-name errors, and then runs Collect over each source tree. Collect resolves every
 * simple name to its symbol and records a use when that symbol is declared in another source file.
 * Files, Uses and Errors are filled by the time the constructor returns.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Architecture.Tests;

/// <summary>
/// The sources under src/ compiled project by project (each referring to the compilations of the
/// projects it references), and for every source file the files whose declarations it uses.
/// </summary>
public sealed class SourceGraph
{
    /// <summary>
    /// The compilations are created directly, without a build that would generate global usings, so
    /// these are added as one extra tree per project.
    /// </summary>
    static readonly string[] ImplicitUsings =
        { "System", "System.Collections.Generic", "System.IO", "System.Linq", "System.Net.Http", "System.Threading", "System.Threading.Tasks" };

    public string Root { get; }

    /// <summary>Each use: the using file, the used file (both relative to src/, with '/'), and the symbol used.</summary>
    public List<(string from, string to, string symbol)> Uses { get; } = new();

    public List<string> Files { get; } = new();

    /// <summary>Names the compiler could not resolve: a use it cannot resolve is a use the check cannot see.</summary>
    public List<string> Errors { get; } = new();

    // Unknown type, namespace, name or member; a type from an assembly not referenced.
    static readonly HashSet<string> Unresolved = new() { "CS0012", "CS0103", "CS0117", "CS0234", "CS0246", "CS1061" };

    public SourceGraph(string repositoryRoot)
    {
        Root = repositoryRoot;
        var src = Path.Combine(repositoryRoot, "src");
        // The keys are full paths, so they match the full paths that ProjectReferences returns.
        var projects = Directory.GetFiles(src, "*.csproj", SearchOption.AllDirectories)
            .ToDictionary(p => Path.GetFullPath(p), p => p);
        // Assemblies named like one of the projects are left out, so their symbols come from
        // source compilations; a symbol from a built dll has no source location and Collect would
        // drop it. Grouping by file name keeps one copy of an assembly found in both places.
        var platform = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Concat(Directory.GetFiles(AppContext.BaseDirectory, "*.dll"))
            .Where(p => !projects.Keys.Any(k => Path.GetFileNameWithoutExtension(p) == AssemblyName(k)))
            .GroupBy(Path.GetFileName).Select(g => MetadataReference.CreateFromFile(g.First())).ToList();

        var compilations = new Dictionary<string, CSharpCompilation>();
        CSharpCompilation Compile(string project)
        {
            // A project shared by several others is compiled once, and they all refer to that same
            // compilation.
            if (compilations.TryGetValue(project, out var done)) return done;
            var references = new List<MetadataReference>(platform);
            // Indirect references are added too, since a compilation does not pass its own
            // references on to the one that refers to it.
            foreach (var reference in ReferencedProjects(project).Where(projects.ContainsKey))
                references.Add(Compile(reference).ToMetadataReference());
            var dir = Path.GetDirectoryName(project)!;
            var trees = SourceFiles(dir).Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), path: f)).ToList();
            // This tree has no path, which is how the loop over the trees below tells it from real
            // files and skips it.
            trees.Add(CSharpSyntaxTree.ParseText(string.Concat(ImplicitUsings.Select(u => $"global using global::{u};\n"))));
            var compilation = CSharpCompilation.Create(AssemblyName(project), trees, references,
                new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
            compilations[project] = compilation;
            return compilation;
        }

        foreach (var project in projects.Keys.Order()) Compile(project);
        foreach (var compilation in compilations.Values)
            Errors.AddRange(compilation.GetDiagnostics().Where(d => Unresolved.Contains(d.Id)).Select(d => d.ToString()));
        foreach (var compilation in compilations.Values)
            foreach (var tree in compilation.SyntaxTrees.Where(t => t.FilePath.Length > 0))
                Collect(compilation.GetSemanticModel(tree), tree, src);
    }

    void Collect(SemanticModel model, SyntaxTree tree, string src)
    {
        var from = Relative(src, tree.FilePath);
        Files.Add(from);
        // Keeps one use per target file and symbol, however often this file names it.
        var seen = new HashSet<(string, string)>();
        foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
        {
            var info = model.GetSymbolInfo(name);
            // When binding is ambiguous or fails on an overload, the first candidate still shows
            // which file is meant.
            var symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
            if (symbol is null or INamespaceSymbol or ILocalSymbol or IParameterSymbol or ITypeParameterSymbol or ILabelSymbol or IRangeVariableSymbol) continue;
            // Constructed generics go back to their declaration, and the next step turns an
            // extension method called on an instance into its static declaration.
            symbol = symbol.OriginalDefinition;
            if (symbol is IMethodSymbol { ReducedFrom: { } extension }) symbol = extension;
            var declared = symbol.Locations.Where(l => l.IsInSource).Select(l => Relative(src, l.SourceTree!.FilePath)).Distinct().ToList();
            // A partial type is used from wherever one of its parts lies; the use is recorded against the nearest part.
            if (declared.Count == 0 || declared.Contains(from)) continue;
            // Compares characters from the start: for A/B/x.cs, a part in A/B/y.cs scores 4 and
            // one in A/C/x.cs scores 2, so the first is taken.
            var to = declared.OrderByDescending(d => CommonPrefix(d, from)).First();
            var display = symbol is INamedTypeSymbol ? symbol.Name : $"{symbol.ContainingType?.Name}.{symbol.Name}";
            if (seen.Add((to, display))) Uses.Add((from, to, display));
        }
    }

    static int CommonPrefix(string a, string b)
    {
        int i = 0;
        while (i < a.Length && i < b.Length && a[i] == b[i]) i++;
        return i;
    }

    static string Relative(string src, string path) => Path.GetRelativePath(src, path).Replace('\\', '/');

    /// <summary>
    /// The pattern tests the path relative to the project, so a bin or obj folder above it does not
    /// exclude everything. Ordinal order keeps the result the same on each run.
    /// </summary>
    static IEnumerable<string> SourceFiles(string dir) =>
        Directory.GetFiles(dir, "*.cs", SearchOption.AllDirectories)
            .Where(f => !Regex.IsMatch(Path.GetRelativePath(dir, f).Replace('\\', '/'), "(^|/)(bin|obj)/"))
            .Order(StringComparer.Ordinal);

    /// <summary>The projects <paramref name="project"/> references, directly or through another.</summary>
    static IEnumerable<string> ReferencedProjects(string project)
    {
        var found = new HashSet<string>();
        var pending = new Stack<string>(ProjectReferences(project));
        // Adding to found first visits each project once, so a cycle ends here. A path with no
        // file stays in the result unopened, and Compile filters it out as unknown.
        while (pending.TryPop(out var next))
            if (found.Add(next) && File.Exists(next))
                foreach (var deeper in ProjectReferences(next)) pending.Push(deeper);
        return found;
    }

    static IEnumerable<string> ProjectReferences(string project)
    {
        var dir = Path.GetDirectoryName(project)!;
        return XDocument.Load(project).Descendants("ProjectReference")
            .Select(r => Path.GetFullPath(Path.Combine(dir, ((string)r.Attribute("Include")!).Replace('\\', '/'))));
    }

    /// <summary>
    /// Serves both to name the compilation and to recognise a project's built dll, so the two
    /// agree.
    /// </summary>
    static string AssemblyName(string project) =>
        XDocument.Load(project).Descendants("AssemblyName").FirstOrDefault()?.Value ?? Path.GetFileNameWithoutExtension(project);
}
