namespace Pivra.Engine;

/// <summary>The material blend-factor numbering ("_SrcBlend", "_DstBlend") and its GL values.</summary>
public static class BlendFactors
{
    public const int Zero = 0;
    public const int One = 1;
    public const int DstColor = 2;
    public const int SrcColor = 3;
    public const int OneMinusDstColor = 4;
    public const int SrcAlpha = 5;
    public const int OneMinusSrcColor = 6;
    public const int DstAlpha = 7;
    public const int OneMinusDstAlpha = 8;
    public const int SrcAlphaSaturate = 9;
    public const int OneMinusSrcAlpha = 10;

    internal const int GlFuncAdd = 0x8006;

    /// <summary>The GL blend factor; unknown numbers fall back to one, so the object still shows.</summary>
    public static int ToGl(int factor) => factor switch
    {
        Zero => 0,
        One => 1,
        DstColor => 0x0306,
        SrcColor => 0x0300,
        OneMinusDstColor => 0x0307,
        SrcAlpha => 0x0302,
        OneMinusSrcColor => 0x0301,
        DstAlpha => 0x0304,
        OneMinusDstAlpha => 0x0305,
        SrcAlphaSaturate => 0x0308,
        OneMinusSrcAlpha => 0x0303,
        _ => 1,
    };
}
