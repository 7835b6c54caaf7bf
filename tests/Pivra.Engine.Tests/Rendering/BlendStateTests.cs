namespace Pivra.Engine.Tests.Rendering;

/// <summary>A material's blend factors and depth writes: its properties first, then its keywords, then its queue.</summary>
public sealed class BlendStateTests
{
    [Theory]
    // Nothing set: the queue decides.
    [InlineData(-1, null, null, null, "", 1, 0, true)]
    [InlineData(3000, null, null, null, "", 5, 10, false)]
    [InlineData(2500, null, null, null, "", 1, 0, true)]
    // Keywords, when the factors are not set.
    [InlineData(-1, null, null, null, "_ALPHABLEND_ON", 5, 10, false)]
    [InlineData(3000, null, null, null, "_ALPHAPREMULTIPLY_ON", 1, 10, false)]
    [InlineData(-1, null, null, null, "_ALPHATEST_ON", 1, 0, true)]
    // Properties win over keywords and queue: the opaque and transparent setups of a fader.
    [InlineData(-1, 1, 0, 1, "", 1, 0, true)]
    [InlineData(3000, 5, 10, 0, "_ALPHABLEND_ON", 5, 10, false)]
    [InlineData(3000, 1, 0, 1, "_ALPHABLEND_ON", 1, 0, true)]
    [InlineData(2000, 1, 1, null, "", 1, 1, true)]
    [InlineData(2000, null, null, 0, "", 1, 0, false)]
    public void Blend_state(int queue, int? src, int? dst, int? zWrite, string keyword, int source, int destination, bool writes)
    {
        var m = new Material { RenderQueue = queue };
        foreach (var (name, value) in new[] { ("_SrcBlend", src), ("_DstBlend", dst), ("_ZWrite", zWrite) })
        {
            if (value is { } v)
            {
                m.SetInt(name, v);
            }
        }

        if (keyword.Length > 0)
        {
            m.EnableKeyword(keyword);
        }

        Assert.Equal(new BlendState(source, destination, writes), BlendState.Of(m));
    }
}
