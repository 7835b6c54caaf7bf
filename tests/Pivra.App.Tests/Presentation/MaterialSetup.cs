using Pivra.Engine;

namespace Pivra.App.Tests.Presentation;

/// <summary>The blend setup a material is in, read from its properties, for comparing with the two setups.</summary>
internal readonly record struct MaterialSetup(int SrcBlend, int DstBlend, int ZWrite, bool AlphaTest, bool AlphaBlend, bool AlphaPremultiply, int RenderQueue)
{
    public static readonly MaterialSetup Opaque = new(1, 0, 1, false, false, false, -1);

    public static readonly MaterialSetup Transparent = new(5, 10, 0, false, true, false, 3000);

    public static MaterialSetup Of(Material m) => new(
        m.GetInt("_SrcBlend"),
        m.GetInt("_DstBlend"),
        m.GetInt("_ZWrite"),
        m.IsKeywordEnabled("_ALPHATEST_ON"),
        m.IsKeywordEnabled("_ALPHABLEND_ON"),
        m.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON"),
        m.RenderQueue);
}
