using System.Text.Json.Nodes;
using static Pivra.Engine.Tests.Bundles.HostileModels;

namespace Pivra.Engine.Tests.Bundles;

/// <summary>
/// Node graphs built by a rule whose outcome is known: random trees (read, every node a part, unless they
/// run deeper than the limit), trees with one edge turned back to an ancestor (a cycle), and trees with
/// one node given a second parent. The check must tell them apart, and what it lets through must read.
/// </summary>
public sealed class GltfNodeGraphTests
{
    public enum Shape
    {
        Tree,
        Cycle,
        SecondParent,
    }

    public static TheoryData<Shape, int> Graphs()
    {
        var data = new TheoryData<Shape, int>();
        foreach (var shape in Enum.GetValues<Shape>())
        {
            for (var seed = 0; seed < 20; seed++)
            {
                data.Add(shape, seed);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Graphs))]
    public void Each_graph_gets_the_outcome_its_shape_has(Shape shape, int seed)
    {
        var (nodes, roots, expected) = Build(shape, seed);
        AssertOutcome(Model(nodes, roots, null), expected, nodes.Length);
    }

    [Fact]
    public void The_trees_run_both_within_and_past_the_depth_limit()
    {
        var outcomes = Enumerable.Range(0, 20).Select(seed => Build(Shape.Tree, seed).Refusal).ToArray();
        Assert.Contains(outcomes, o => o is null);
        Assert.Contains(outcomes, o => o is not null);
    }

    /// <summary>The nodes of one graph, its scene roots, and a part of the refusal it must get (null: it is read).</summary>
    private static (JsonObject[] Nodes, int[] Roots, string? Refusal) Build(Shape shape, int seed)
    {
        var random = new Random(seed);

        // Forests up to 140 nodes, some of them long chains, so that some pass the depth limit and some do not;
        // the other shapes start from one tree shallow enough that only the change made to it can refuse it.
        var count = shape == Shape.Tree ? random.Next(1, 140) : random.Next(2, 60);
        var parent = new int[count];
        var depth = new int[count];
        var chainy = random.Next(2) == 0;
        parent[0] = -1;
        for (var n = 1; n < count; n++)
        {
            parent[n] = chainy && random.Next(40) > 0 ? n - 1 : random.Next(shape == Shape.Tree ? -1 : 0, n);
            depth[n] = parent[n] < 0 ? 0 : depth[parent[n]] + 1;
        }

        var nodes = Nodes(parent);
        string? expected = null;
        switch (shape)
        {
            case Shape.Tree:
                expected = depth.Max() > BundleLimits.MaxTreeDepth ? "lies deeper than the limit of 64 levels" : null;
                break;
            case Shape.Cycle:
                // One of a node's ancestors is hung below it instead of below its own parent.
                var low = random.Next(1, count);
                var ancestors = new List<int>();
                for (var a = parent[low]; a >= 0; a = parent[a])
                {
                    ancestors.Add(a);
                }

                var top = ancestors[random.Next(ancestors.Count)];
                parent[top] = low;
                nodes = Nodes(parent);
                expected = "is its own ancestor (the children form a cycle)";
                break;
            case Shape.SecondParent:
                // A node is named once more as a child, by any node but its parent (itself included).
                var child = random.Next(1, count);
                var other = Enumerable.Range(0, count).Where(n => n != parent[child]).ElementAt(random.Next(count - 1));
                nodes[other]["children"] = new JsonArray([.. nodes[other]["children"]?.AsArray().Select(c => c!.DeepClone()) ?? [], child]);
                expected = other == child ? $"node {child} is its own child" : $"node {child} is a child of both node ";
                break;
        }

        return (nodes, Roots(parent), expected);
    }

    private static JsonObject[] Nodes(int[] parent) =>
        [.. Enumerable.Range(0, parent.Length).Select(n =>
        {
            var children = Enumerable.Range(0, parent.Length).Where(c => parent[c] == n).ToArray();
            return Node(children: children.Length > 0 ? children : null, mesh: 0);
        })];

    private static int[] Roots(int[] parent) => [.. Enumerable.Range(0, parent.Length).Where(n => parent[n] < 0)];

    private static void AssertOutcome(byte[] model, string? refusal, int nodes)
    {
        if (refusal is null)
        {
            GltfStructure.Check(model);
            Assert.Equal(nodes, GltfImporter.Load(model).Count);
        }
        else
        {
            var e = Assert.Throws<InvalidDataException>(() => GltfStructure.Check(model));
            Assert.Contains(refusal, e.Message, StringComparison.Ordinal);
            Assert.Throws<InvalidDataException>(() => GltfImporter.Load(model));
        }
    }
}
