using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Game.Tests.Layers;

/// <summary>
/// The game's parts stay in layers: a namespace may use the ones below it, never one that uses it back, so a feature
/// can be read, tested and changed without the rest of the game.
/// </summary>
public sealed class LayerTests(ITestOutputHelper output)
{
    static readonly string[] GameAssemblies = [typeof(Game.Table.GameManager).Assembly.Location, typeof(TableModel).Assembly.Location];

    [Fact]
    public void No_two_of_the_games_namespaces_use_each_other()
    {
        var graph = NamespaceGraph.Read(GameAssemblies);
        output.WriteLine(NamespaceGraph.Describe(graph));
        var cycles = NamespaceGraph.Cycles(graph);
        if (cycles.Count == 0) return;
        // name the types behind each step of every cycle so the fault can be found without a debugger
        var uses = NamespaceGraph.Uses(GameAssemblies);
        var report = cycles.Select(c => $"{{{string.Join(", ", c.Members)}}}, e.g. " + string.Join(" -> ", c.Cycle) + "\n" +
            string.Join("\n", c.Cycle.Zip(c.Cycle.Skip(1)).Select(step => $"  {step.First} -> {step.Second}: " + string.Join(", ",
                uses.Where(u => u.From.Namespace == step.First && u.To.Namespace == step.Second)
                    .Select(u => $"{u.From.Name}->{u.To.Name}").Distinct().Order().Take(8)))));
        Assert.Fail("namespaces that use each other:\n" + string.Join("\n", report));
    }

    /// <summary>The bottom knows nothing of the game above it; the bots' strategies read the table's model only.</summary>
    [Theory]
    [InlineData("Game.Ui", "")]
    [InlineData("Game.Table.Model", "")]
    [InlineData("Game.Rooms", "")]
    [InlineData("Game.Bots", "Game.Table.Model")]
    [InlineData("Game.Shooter", "Game.Ui Game.Rooms")]
    public void A_part_uses_only(string part, string allowed)
    {
        var graph = NamespaceGraph.Read(GameAssemblies);
        Assert.True(graph.ContainsKey(part), $"no namespace {part} in the game");
        Assert.Empty(graph[part].Except(allowed.Split(' ', StringSplitOptions.RemoveEmptyEntries)).Order());
    }

    /// <summary>The scene builders are built on, by the hosts only; nothing uses a host.</summary>
    [Theory]
    [InlineData("Game.Scenes", "Game.Hosting")]
    [InlineData("Game.Hosting", "")]
    public void Only_the_top_uses(string part, string users)
    {
        var graph = NamespaceGraph.Read(GameAssemblies);
        var allowed = users.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Empty(graph.Where(p => p.Value.Contains(part) && !allowed.Contains(p.Key) && !p.Key.StartsWith(part + ".")).Select(p => p.Key).Order());
    }

    /// <summary>A file's folder says its namespace: src/Game/table/model is Game.Table.Model.</summary>
    [Fact]
    public void Every_folder_of_the_game_is_one_namespace()
    {
        var game = Path.Combine(RepositoryRoot(), "src", "Game");
        var astray = Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .Select(f => (File: Path.GetRelativePath(game, f), Declared: Regex.Match(File.ReadAllText(f), @"^namespace ([\w.]+);", RegexOptions.Multiline).Groups[1].Value))
            .Where(f => f.Declared.Length > 0 && f.Declared != FolderNamespace(f.File))
            .Select(f => $"{f.File}: {f.Declared}, not {FolderNamespace(f.File)}");
        Assert.Empty(astray);
    }

    private static string FolderNamespace(string relativeFile) =>
        string.Join(".", new[] { "Game" }.Concat((Path.GetDirectoryName(relativeFile) ?? "")
            .Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Select(p => char.ToUpperInvariant(p[0]) + p[1..])));

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository root was not found");
    }
}
