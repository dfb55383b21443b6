using Tavro.Core;
using TestServers;

namespace Tavro.Tests;

/// <summary>
/// The engine's parts build on each other in one direction: packaged content and its formats at the
/// bottom, the object model and frame loop on them, the UI on top. Read from the compiled engine,
/// signatures and method bodies alike, so a use that slips in anywhere shows.
/// </summary>
public sealed class EngineLayersTests
{
    private static readonly Dictionary<string, SortedSet<string>> Uses = TypeUses.Read(typeof(Engine).Assembly, t => t.Namespace);

    [Theory]
    [InlineData("Tavro.Content", "")]
    [InlineData("Tavro.Core", "Tavro.Content")]
    [InlineData("Tavro.UI", "Tavro.Content Tavro.Core")]
    public void EachLayer_UsesOnlyTheLayersBelowIt(string layer, string below)
    {
        string[] layers = { "Tavro.Content", "Tavro.Core", "Tavro.UI" };
        // Only the three exact layer names count here; other engine namespaces are left to the
        // cycle test.
        IEnumerable<string> used = Uses.GetValueOrDefault(layer, new SortedSet<string>()).Where(layers.Contains);

        // The match is exact and ordered: a lower layer that is no longer used fails too, and the
        // expected names must stand in ordinal order, as the sorted set yields them. An empty
        // string splits into no names.
        Assert.Equal(below.Split(' ', StringSplitOptions.RemoveEmptyEntries), used);
    }

    [Fact]
    public void TheEnginesNamespaces_UseEachOtherWithoutACycle()
    {
        foreach (string start in Uses.Keys)
        {
            var path = new Stack<string>();
            Assert.Null(FindCycle(start, path, new HashSet<string>()));
        }
    }

    /// <summary>
    /// Returns the first cycle reachable from a namespace as text, or null. The path holds the
    /// chain being followed, done everything entered so far. For A using B and B using A, the
    /// second arrival at A finds it on the path and gives "A -&gt; B -&gt; A"; the stack lists
    /// newest first, hence the Reverse.
    /// </summary>
    private static string? FindCycle(string at, Stack<string> path, HashSet<string> done)
    {
        // This test must come before the one on done, because a namespace on the path is in done
        // as well and the cycle would be passed over.
        if (path.Contains(at)) return string.Join(" -> ", path.Reverse().Append(at));
        if (!done.Add(at)) return null;
        path.Push(at);
        foreach (string next in Uses.GetValueOrDefault(at, new SortedSet<string>()))
        {
            string? cycle = FindCycle(next, path, done);
            if (cycle != null) return cycle;
        }

        // Once popped, a namespace may be met again along another branch without counting as a
        // cycle.
        path.Pop();
        return null;
    }
}
