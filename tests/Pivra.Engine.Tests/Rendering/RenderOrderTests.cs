namespace Pivra.Engine.Tests.Rendering;

/// <summary>The order render queues give: opaque queues first in scene order, later queues back to front.</summary>
public sealed class RenderOrderTests
{
    [Theory]
    [InlineData("Standard", -1, 2000)]
    [InlineData("Unlit/Color", -1, 2000)]
    [InlineData("Unlit/Transparent", -1, 3000)]
    [InlineData("Standard", 2450, 2450)]
    [InlineData("Standard", 3000, 3000)]
    [InlineData("Unlit/Transparent", 2000, 2000)]
    public void Minus_one_is_the_shader_queue_and_anything_else_is_taken_as_set(string shader, int set, int expected) =>
        Assert.Equal(expected, RenderQueues.Effective(new Material(shader) { RenderQueue = set }));

    public static TheoryData<(string Name, int Queue, float Distance)[], string> Scenes => new()
    {
        // Opaque ones keep scene order whatever their distance; transparent ones follow, farthest first.
        { [("near", 2000, 1), ("glass", 3000, 2), ("far", 2000, 9), ("mist", 3000, 5)], "near far mist glass" },
        // A lower queue draws first even when transparent; within a queue distance decides.
        { [("a", 3100, 9), ("b", 3000, 1), ("c", 3000, 4), ("d", 2450, 3)], "d c b a" },
        // The last opaque queue is not sorted by distance; the first above it is.
        { [("p", 2500, 1), ("q", 2500, 8), ("r", 2501, 1), ("s", 2501, 8)], "p q s r" },
        // Equal distances in a transparent queue keep scene order.
        { [("x", 3000, 2), ("y", 3000, 2)], "x y" },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Draw_order((string Name, int Queue, float Distance)[] items, string expected)
    {
        var order = RenderQueues.Order(items, i => i.Queue, i => i.Distance).Select(i => i.Name);
        Assert.Equal(expected, string.Join(' ', order));
    }
}
