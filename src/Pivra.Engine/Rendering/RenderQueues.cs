namespace Pivra.Engine;

/// <summary>
/// Render queue numbers and the order they give: queues up to <see cref="LastOpaque"/> draw first, in
/// queue order and in scene order within a queue; later queues draw after them, each queue back to front
/// by distance to the camera, so blended surfaces cover what lies behind them.
/// </summary>
public static class RenderQueues
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int LastOpaque = 2500;
    public const int Transparent = 3000;
    public const int Overlay = 4000;

    /// <summary>A material's queue; −1 (any negative) is its shader's own: transparent shaders 3000, the others 2000.</summary>
    public static int Effective(Material material) =>
        material.RenderQueue >= 0 ? material.RenderQueue
        : material.Shader.Contains("Transparent", StringComparison.OrdinalIgnoreCase) ? Transparent : Geometry;

    public static bool IsTransparent(int queue) => queue > LastOpaque;

    /// <summary>The draw order of <paramref name="items"/>; the sort is stable, so equal keys keep scene order.</summary>
    public static IEnumerable<T> Order<T>(IEnumerable<T> items, Func<T, int> queue, Func<T, float> distance) =>
        items.Select(item => (Item: item, Queue: queue(item)))
            .OrderBy(x => x.Queue)
            .ThenBy(x => IsTransparent(x.Queue) ? -distance(x.Item) : 0f)
            .Select(x => x.Item);
}
