using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Marrowlake.Game.Tests.Layout;

/// <summary>
/// The game's folders stand in layers, each using only those below it: the game's words at the bottom, the scene
/// builders at the top. A use the other way round (a back edge) would close a cycle between folders, so any fails; a
/// lower folder that must ask a screen above it owns a small interface that the screen implements. The
/// README's "How it is made" draws the same graph. The level check (level/Proof) plays whole levels through the
/// scenes, so it stands as a layer of its own above them, though it lives beside the level code.
/// </summary>
public sealed partial class FolderDependencyTests
{
    /// <summary>Bottom to top.</summary>
    public static readonly string[] Layers = ["words", "core", "platform", "level", "remote", "shell", "results", "collection", "rewards", "made", "scenes", "level/Proof", "editor", "mylevels"];

    [Fact]
    public void No_folder_of_the_game_uses_a_folder_above_it()
    {
        var rank = Layers.Select((f, i) => (f, i)).ToDictionary(p => p.f, p => p.i);
        var edges = FolderEdges();
        Assert.True(edges.Keys.SelectMany(e => new[] { e.From, e.To }).All(rank.ContainsKey),
            "a folder is missing from the layers: " + string.Join(", ", edges.Keys.SelectMany(e => new[] { e.From, e.To }).Distinct().Where(f => !rank.ContainsKey(f))));

        var back = edges.Where(e => rank[e.Key.From] < rank[e.Key.To]).ToDictionary(e => e.Key, e => e.Value);
        Assert.True(back.Count == 0, "uses of a higher folder, which close a cycle: "
            + string.Join("; ", back.Select(e => $"{e.Key.From} → {e.Key.To} ({string.Join(", ", e.Value)})")));
    }

    /// <summary>Which folder uses which, with the files that do, from the namespaces the sources name.</summary>
    private static Dictionary<(string From, string To), SortedSet<string>> FolderEdges([CallerFilePath] string here = "")
    {
        string game = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "src", "Marrowlake.Game"));
        // A file belongs to the deepest layer its path lies in ("level/Proof/Trial.cs" to level/Proof).
        string FolderOf(string path)
        {
            var relative = Path.GetRelativePath(game, path).Replace(Path.DirectorySeparatorChar, '/');
            return Layers.Where(l => l.Contains('/') && relative.StartsWith(l + "/", StringComparison.Ordinal)).MaxBy(l => l.Length)
                ?? relative.Split('/')[0];
        }
        var files = Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories)
            .Select(p => (Folder: FolderOf(p), Path: p))
            .Where(f => f.Folder is not ("bin" or "obj" or "content") && f.Folder != Path.GetFileName(f.Path))
            .Select(f => (f.Folder, f.Path, Text: LineComment().Replace(File.ReadAllText(f.Path), "")))
            .ToList();
        // Each namespace belongs to the folder that declares it ("Integration" to platform/, "Level.Proof" to
        // level/Proof); a use is of the longest namespace its name starts with.
        var folderOf = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in files)
            if (NamespaceDeclaration().Match(f.Text) is { Success: true } m) folderOf.TryAdd(m.Groups[1].Value, f.Folder);
        string? Owner(string name)
        {
            for (string n = name; ; n = n[..n.LastIndexOf('.')])
            {
                if (folderOf.TryGetValue(n, out var folder)) return folder;
                if (!n.Contains('.')) return null;
            }
        }
        var used = new Regex(@"Marrowlake\.Game\.(\w+(?:\.\w+)*)|(?<![\w.])("
            + string.Join("|", folderOf.Keys.OrderByDescending(k => k.Length).Select(Regex.Escape)) + @")\.[A-Z]");
        var edges = new Dictionary<(string, string), SortedSet<string>>();
        foreach (var f in files)
            foreach (Match m in used.Matches(f.Text))
            {
                string name = m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value;
                if (Owner(name) is not { } to || to == f.Folder) continue;
                if (!edges.TryGetValue((f.Folder, to), out var set)) edges[(f.Folder, to)] = set = new(StringComparer.Ordinal);
                set.Add(Path.GetFileName(f.Path));
            }
        return edges;
    }

    [GeneratedRegex(@"^namespace\s+Marrowlake\.Game\.(\w+(?:\.\w+)*)", RegexOptions.Multiline)]
    private static partial Regex NamespaceDeclaration();

    [GeneratedRegex(@"//[^\n]*")]
    private static partial Regex LineComment();
}
