namespace Quillmarsh.Formats.Tests;

public class DependencyGraphTests
{
    /// <summary>Graphs as "node:dep,dep;node:dep", roots in the order written, and the cycle expected ("" for none).</summary>
    public static TheoryData<string, string> Graphs => new()
    {
        { "", "" },
        { "a:", "" },
        { "a:b;b:c;c:", "" },
        { "a:b,c;b:d;c:d;d:", "" },                 // a diamond is no cycle
        { "a:a", "a,a" },                           // a bundle on itself
        { "a:b;b:a", "a,b,a" },
        { "a:b;b:c;c:b", "b,c,b" },                 // the cycle, not the way into it
        { "x:;a:b;b:missing", "" },                 // an unlisted name ends its branch
        { "d:c;c:d;a:b;b:a", "d,c,d" },             // the first root's cycle is the one given
    };

    [Theory]
    [MemberData(nameof(Graphs))]
    public void TheFirstCycleOfTheWalkIsFound(string graph, string expected)
    {
        var nodes = graph.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(n => n.Split(':'))
            .ToDictionary(n => n[0], n => n[1].Split(',', StringSplitOptions.RemoveEmptyEntries));
        var cycle = DependencyGraph.FindCycle(nodes.Keys, n => nodes.TryGetValue(n, out var d) ? d : []);
        Assert.Equal(expected, cycle is null ? "" : string.Join(",", cycle));
    }

    [Fact]
    public void ALongChainDoesNotExhaustTheStack()
    {
        // Deeper than a recursive walk survives on a default thread stack.
        const int Length = 200_000;
        var cycle = DependencyGraph.FindCycle(["n0"], n =>
        {
            var i = int.Parse(n[1..], System.Globalization.CultureInfo.InvariantCulture);
            return i < Length ? [$"n{i + 1}"] : i == Length ? ["n1"] : [];
        });
        Assert.NotNull(cycle);
        Assert.Equal(Length + 1, cycle.Count);
        Assert.Equal("n1", cycle[0]);
        Assert.Equal("n1", cycle[^1]);
    }
}
