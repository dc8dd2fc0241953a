/*
 * Checks the folder rules against the real sources: the lazily built Graph compiles src/ once for
 * both tests, and Violations reduces each recorded use to its two folders and asks a
 * DependencyTable. The first test expects the checked-in table to yield no violation; the second
 * appends a stricter line and expects one.
 */
namespace Architecture.Tests;

public class DependencyTests
{
    static readonly string Root = FindRoot();
    static readonly Lazy<SourceGraph> Graph = new(() => new SourceGraph(Root));

    /// <summary>
    /// Climbs from the test's output folder to the first folder that holds the solution file, so
    /// the tests do not depend on the working directory.
    /// </summary>
    static string FindRoot()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Ruvo.slnx"))) dir = Path.GetDirectoryName(dir)!;
        return dir;
    }

    static string Folder(string file) => Path.GetDirectoryName(file)!.Replace('\\', '/');

    static List<string> Violations(DependencyTable table) =>
        Graph.Value.Uses
            .Where(u => !table.Allows(Folder(u.from), Folder(u.to)))
            .Select(u => $"{u.from} uses {u.symbol} of {u.to}")
            .ToList();

    static DependencyTable CheckedIn() => new(File.ReadAllLines(Path.Combine(Root, "src", "dependencies.txt")));

    [Fact]
    public void Every_folder_has_a_rule_and_every_use_between_folders_is_one_the_table_allows()
    {
        var table = CheckedIn();
        // With no files found, the checks below would pass without comparing anything.
        Assert.NotEmpty(Graph.Value.Files);
        Assert.True(Graph.Value.Errors.Count == 0, string.Join("\n", Graph.Value.Errors.Take(10)));
        var unruled = Graph.Value.Files.Select(Folder).Distinct().Where(f => table.RuleOf(f) is null).ToList();
        Assert.True(unruled.Count == 0, "no line of src/dependencies.txt governs: " + string.Join(", ", unruled));
        var violations = Violations(table);
        Assert.True(violations.Count == 0, "uses that src/dependencies.txt does not allow:\n" + string.Join("\n", violations));
    }

    /// <summary>
    /// The appended line replaces any earlier rule keyed Framework/net, because the table assigns
    /// by first word. It lists only Engine folders, so a use of Framework/host becomes a violation.
    /// </summary>
    [Fact]
    public void A_use_the_table_takes_back_is_reported_with_the_files_and_the_symbol()
    {
        // The network code reaches the host's LuaManager to hand messages to the scripts.
        var table = new DependencyTable(File.ReadAllLines(Path.Combine(Root, "src", "dependencies.txt"))
            .Append("Framework/net  Engine -Engine/Platform/Window"));
        Assert.Contains(Violations(table), v => v.StartsWith("Framework/net/") && v.Contains("LuaManager of Framework/host/LuaManager.cs"));
        Assert.False(table.Allows("Engine/Core/Loop", "Engine/Platform/Window"));
        Assert.True(table.Allows("Engine/Platform/Window", "Engine/Graphics/Rendering"));
        Assert.True(table.Allows("Game", "Engine/Platform/Window"));
        Assert.True(table.Allows("Framework/core/scriptlib", "Framework/core/log"));
    }
}
