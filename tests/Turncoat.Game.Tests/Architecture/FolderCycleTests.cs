using System.Reflection;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Core;

namespace Turncoat.Game.Tests.Architecture;

/// <summary>
/// The game's folders use each other along one line, never round a cycle, and its behaviours reach each
/// other through the level context, not by an object's name. Both are read from the compiled assembly.
/// </summary>
public class FolderCycleTests
{
    private static readonly Assembly Game = typeof(PrefKeys).Assembly;

    [Fact]
    public void No_folder_of_the_game_uses_another_that_uses_it_back()
    {
        var graph = FolderGraph.Build(Game);
        var cycle = FolderGraph.FindCycle(graph);
        if (cycle is null) return;
        var steps = cycle.Zip(cycle.Skip(1), (from, to) => from + " -> " + to + ": " + graph[from][to]);
        Assert.Fail("The game's folders form a cycle:\n" + string.Join("\n", steps));
    }

    [Fact]
    public void The_reader_sees_the_folders_the_game_is_known_to_use()
    {
        // A reader that saw nothing would pass the test above: these uses are there in the code.
        var graph = FolderGraph.Build(Game);
        Assert.Contains("Npc", graph["Player"].Keys);   // the strike damages humans
        Assert.Contains("Tracking", graph["Level"].Keys); // the generator counts once it is done
        Assert.Contains("Core", graph["Npc"].Keys);      // the humans read the difficulty table
        Assert.Contains("Menu", graph["Level"].Keys);    // the outcome shows the interval ad
    }

    public static TheoryData<string, string?> Graphs => new()
    {
        { "", null },
        { "A>B", null },
        { "A>B B>C A>C", null },
        { "A>B B>A", "A B A" },
        { "A>B B>C C>A", "A B C A" },
        { "A>B B>C C>B", "B C B" },
        { "A>A", "A A" },
    };

    [Theory]
    [MemberData(nameof(Graphs))]
    public void The_cycle_finder_reports_a_cycle_and_only_a_cycle(string edges, string? cycle)
    {
        var graph = new SortedDictionary<string, SortedDictionary<string, string>>(StringComparer.Ordinal);
        foreach (var edge in edges.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (from, to) = (edge[..edge.IndexOf('>')], edge[(edge.IndexOf('>') + 1)..]);
            if (!graph.TryGetValue(from, out var row)) graph[from] = row = new(StringComparer.Ordinal);
            row[to] = edge;
        }
        var found = FolderGraph.FindCycle(graph);
        Assert.Equal(cycle, found is null ? null : string.Join(" ", found));
    }

    /// <summary>
    /// Code that may still look objects up by name: the level context itself (its fallback for scenes built by
    /// hand) and the bot, which reads the screen as a player does.
    /// </summary>
    private static bool MayFindByName(MethodBase method)
    {
        var type = method.DeclaringType!;
        while (type.IsNested) type = type.DeclaringType!;
        return type == typeof(LevelContext)
            || type.Namespace == "Turncoat.Game.Autoplay" && type.Name == "Autopilot";
    }

    [Fact]
    public void No_behaviour_finds_another_by_its_name()
    {
        var byName = new[] { nameof(Scene.Find), nameof(Scene.FindIncludingInactive) };
        var callers = FolderGraph.BodyUses(Game)
            .Where(u => u.Used is MethodInfo m && m.DeclaringType == typeof(Scene) && byName.Contains(m.Name))
            .Where(u => !MayFindByName(u.Method))
            .Select(u => u.Method.DeclaringType!.FullName + "." + u.Method.Name)
            .Distinct()
            .ToList();
        Assert.True(callers.Count == 0, "Looked up by name in: " + string.Join(", ", callers));
    }

    [Fact]
    public void The_name_check_sees_the_level_context_s_own_lookup()
    {
        // The check above would pass on a reader blind to calls: the context's fallback is one it must see.
        Assert.Contains(FolderGraph.BodyUses(Game), u => u.Method.DeclaringType == typeof(LevelContext)
            && u.Used is MethodInfo { Name: nameof(Scene.Find) } m && m.DeclaringType == typeof(Scene));
    }
}
