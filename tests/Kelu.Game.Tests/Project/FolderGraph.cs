using System.Text.RegularExpressions;

namespace Kelu.Game.Tests.Project;

/// <summary>
/// Which top-level folders of one project use which, read from the source: a file's folder uses another when one of
/// its <c>using</c> directives (plain, <c>global</c>, <c>static</c>, an alias, or Razor's <c>@using</c>) names a namespace
/// declared by files of that folder, or a type in one. The compiler cannot see such loops inside a project; this can.
/// Names written out in full in the code are not seen.
/// </summary>
public sealed partial class FolderGraph
{
    /// <summary>The folder of the files directly in the project's folder.</summary>
    public const string Root = "(root)";

    private readonly SortedDictionary<string, SortedSet<string>> uses = new(StringComparer.Ordinal);

    private FolderGraph()
    {
    }

    /// <summary>Each folder with the folders it uses (itself not among them).</summary>
    public IReadOnlyDictionary<string, SortedSet<string>> Uses => uses;

    /// <summary>True when a file of <paramref name="from"/> uses a namespace of <paramref name="to"/>.</summary>
    public bool Has(string from, string to) => uses.TryGetValue(from, out var targets) && targets.Contains(to);

    /// <summary>Reads the C# and Razor files under <paramref name="projectFolder"/> (build output left out).</summary>
    public static FolderGraph Read(string projectFolder)
    {
        var files = Directory.EnumerateFiles(projectFolder, "*", SearchOption.AllDirectories)
            .Where(static f => f.EndsWith(".cs", StringComparison.Ordinal) || f.EndsWith(".cshtml", StringComparison.Ordinal))
            .Select(f => (Folder: FolderOf(projectFolder, f), Text: File.ReadAllText(f)))
            .Where(static f => f.Folder is not ("bin" or "obj" or "node_modules"))
            .ToList();
        var declared = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var (folder, text) in files)
        {
            foreach (Match m in NamespaceLine().Matches(text))
            {
                if (!declared.TryGetValue(m.Groups[1].Value, out var folders))
                {
                    declared[m.Groups[1].Value] = folders = new HashSet<string>(StringComparer.Ordinal);
                }
                folders.Add(folder);
            }
        }

        var graph = new FolderGraph();
        foreach (var (folder, text) in files)
        {
            foreach (Match m in UsingLine().Matches(text))
            {
                foreach (var target in FoldersOf(declared, m.Groups[1].Value).Where(t => t != folder))
                {
                    if (!graph.uses.TryGetValue(folder, out var targets))
                    {
                        graph.uses[folder] = targets = new SortedSet<string>(StringComparer.Ordinal);
                    }
                    targets.Add(target);
                }
            }
        }
        return graph;
    }

    /// <summary>
    /// The loops among the folders, the uses of <paramref name="ignored"/> left out: each as its folders in order (a
    /// group of folders any of which reaches any other).
    /// </summary>
    public List<string[]> Loops(IEnumerable<(string From, string To)> ignored)
    {
        var skip = ignored.ToHashSet();
        var nodes = uses.Keys.Concat(uses.Values.SelectMany(static v => v)).Distinct(StringComparer.Ordinal).ToList();
        IEnumerable<string> Next(string n) => uses.TryGetValue(n, out var t) ? t.Where(x => !skip.Contains((n, x))) : [];

        // Tarjan's strongly connected components.
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var low = new Dictionary<string, int>(StringComparer.Ordinal);
        var stack = new Stack<string>();
        var onStack = new HashSet<string>(StringComparer.Ordinal);
        var loops = new List<string[]>();
        void Visit(string n)
        {
            index[n] = low[n] = index.Count;
            stack.Push(n);
            onStack.Add(n);
            foreach (var m in Next(n))
            {
                if (!index.ContainsKey(m))
                {
                    Visit(m);
                    low[n] = Math.Min(low[n], low[m]);
                }
                else if (onStack.Contains(m) && index.TryGetValue(m, out var seen))
                {
                    low[n] = Math.Min(low[n], seen);
                }
            }

            if (low[n] == index[n])
            {
                var group = new List<string>();
                string top;
                do
                {
                    top = stack.Pop();
                    onStack.Remove(top);
                    group.Add(top);
                }
                while (top != n);
                if (group.Count > 1)
                {
                    loops.Add([.. group.Order(StringComparer.Ordinal)]);
                }
            }
        }

        foreach (var n in nodes.Where(n => !index.ContainsKey(n)))
        {
            Visit(n);
        }
        return loops;
    }

    private static string FolderOf(string projectFolder, string file)
    {
        var relative = Path.GetRelativePath(projectFolder, file).Replace('\\', '/');
        var slash = relative.IndexOf('/', StringComparison.Ordinal);
        return slash < 0 ? Root : relative[..slash];
    }

    // The folders declaring the namespace a directive names: the namespace itself, else the longest declared one that
    // holds it (a static or aliased type).
    private static HashSet<string> FoldersOf(Dictionary<string, HashSet<string>> declared, string name)
    {
        for (var n = name; n.Length > 0; n = n.LastIndexOf('.') is var dot and > 0 ? n[..dot] : "")
        {
            if (declared.TryGetValue(n, out var folders))
            {
                return folders;
            }
        }
        return [];
    }

    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"^\s*(?:global\s+)?@?using\s+(?:static\s+)?(?:\w+\s*=\s*)?([\w.]+)\s*;?\s*$", RegexOptions.Multiline)]
    private static partial Regex UsingLine();
}
