using System.Text.RegularExpressions;

namespace Plumora.Tests.Architecture;

/// <summary>
/// The folders of a project depend on each other one way only, as their namespaces' using directives say. The
/// compiler holds the projects' direction; this holds the folders'.
/// </summary>
public partial class FolderDependencyTests
{
    [Theory]
    [InlineData("src/Plumora")]
    [InlineData("src/Plumora.Exchange")]
    public void No_two_folders_of_a_project_use_each_other_even_through_others(string project)
    {
        var uses = NamespaceUses(project);

        var cycles = uses.Keys.Where(folder => Reaches(uses, folder, folder)).Order(StringComparer.Ordinal).ToList();

        Assert.Empty(cycles);
    }

    [Theory]
    [InlineData("Plumora.DocDb.Values")]
    [InlineData("Plumora.DocDb.Json")]
    [InlineData("Plumora.DocDb.Errors")]
    public void The_document_databases_value_model_json_and_errors_use_nothing_above_them(string folder)
    {
        var uses = NamespaceUses("src/Plumora.DocDb");

        Assert.All(uses[folder], used => Assert.Contains(used, new[] { "Plumora.DocDb.Values", "Plumora.DocDb.Json", "Plumora.DocDb.Errors" }));
        Assert.DoesNotContain(folder, uses[folder]);
    }

    private static bool Reaches(Dictionary<string, HashSet<string>> uses, string from, string target)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var next = new Stack<string>(uses[from]);
        while (next.TryPop(out var folder))
        {
            if (folder == target) return true;
            if (seen.Add(folder) && uses.TryGetValue(folder, out var further)) foreach (var used in further) next.Push(used);
        }
        return false;
    }

    private static Dictionary<string, HashSet<string>> NamespaceUses(string project)
    {
        var uses = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepositoryRoot(), project), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) continue;
            var text = File.ReadAllText(file);
            var own = NamespaceLine().Match(text).Groups[1].Value;
            if (!uses.TryGetValue(own, out var used)) uses[own] = used = new HashSet<string>(StringComparer.Ordinal);
            foreach (Match match in UsingLine().Matches(text))
            {
                var name = match.Groups[1].Value;
                if (name != own && name.StartsWith(ProjectNamespace(project), StringComparison.Ordinal)) used.Add(name);
            }
        }
        foreach (var used in uses.Values) used.RemoveWhere(name => !uses.ContainsKey(name));
        return uses;
    }

    // The app's folders are namespaces under "Plumora." beside the other projects' roots, which are not its own.
    private static string ProjectNamespace(string project) => project == "src/Plumora" ? "Plumora." : Path.GetFileName(project) + ".";

    private static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder != null && !File.Exists(Path.Combine(folder.FullName, "Plumora.sln"))) folder = folder.Parent;
        return folder?.FullName ?? throw new InvalidOperationException("The tests run outside the repository.");
    }

    [GeneratedRegex(@"^namespace ([\w.]+);", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"^using ([\w.]+);", RegexOptions.Multiline)]
    private static partial Regex UsingLine();
}
