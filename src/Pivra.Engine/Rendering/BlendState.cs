namespace Pivra.Engine;

/// <summary>
/// How a material is blended and whether it writes depth. "_SrcBlend", "_DstBlend" and "_ZWrite" decide
/// when set; without them the keywords do ("_ALPHAPREMULTIPLY_ON": one, one minus source alpha;
/// "_ALPHABLEND_ON": source alpha, one minus source alpha), then the queue (transparent queues blend by
/// alpha and write no depth, the others replace and write depth).
/// </summary>
public readonly record struct BlendState(int Source, int Destination, bool ZWrite)
{
    public static BlendState Of(Material material)
    {
        var transparent = RenderQueues.IsTransparent(RenderQueues.Effective(material));
        var (source, destination, blended) = material.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON") ? (BlendFactors.One, BlendFactors.OneMinusSrcAlpha, true)
            : material.IsKeywordEnabled("_ALPHABLEND_ON") || transparent ? (BlendFactors.SrcAlpha, BlendFactors.OneMinusSrcAlpha, true)
            : (BlendFactors.One, BlendFactors.Zero, false);
        return new BlendState(
            material.HasProperty("_SrcBlend") ? material.GetInt("_SrcBlend") : source,
            material.HasProperty("_DstBlend") ? material.GetInt("_DstBlend") : destination,
            material.HasProperty("_ZWrite") ? material.GetInt("_ZWrite") != 0 : !blended);
    }
}
