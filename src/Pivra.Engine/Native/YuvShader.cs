using System.Numerics;
using Raylib_cs;

namespace Pivra.Engine.Native;

/// <summary>
/// The fragment shader that turns a frame's three 8-bit planes into RGBA with the clip's matrix and range.
/// Each output pixel fetches its own luma texel and the chroma texel of its 2 × 2 block, exactly as the CPU
/// converter reads the planes, so both paths give the same picture.
/// </summary>
internal sealed class YuvShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Output rows run with the framebuffer's y, so texel row 0 of the result holds the picture's top row,
    // as in every texture uploaded from top-down pixels.
    private const string Fragment = """
        #version 330
        uniform sampler2D texture0;
        uniform sampler2D planeU;
        uniform sampler2D planeV;
        uniform vec4 lumaRed;
        uniform vec2 greenBlue;
        out vec4 finalColor;
        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            float y = texelFetch(texture0, p, 0).r * 255.0;
            float u = texelFetch(planeU, p / 2, 0).r * 255.0 - 128.0;
            float v = texelFetch(planeV, p / 2, 0).r * 255.0 - 128.0;
            float l = (y - lumaRed.x) * lumaRed.y;
            vec3 rgb = vec3(l + v * lumaRed.z, l - u * lumaRed.w - v * greenBlue.x, l + u * greenBlue.y);
            finalColor = vec4(clamp(rgb / 255.0, 0.0, 1.0), 1.0);
        }
        """;

    private readonly int _uLoc;
    private readonly int _vLoc;
    private readonly int _lumaRedLoc;
    private readonly int _greenBlueLoc;

    public YuvShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _uLoc = Raylib.GetShaderLocation(Shader, "planeU");
        _vLoc = Raylib.GetShaderLocation(Shader, "planeV");
        _lumaRedLoc = Raylib.GetShaderLocation(Shader, "lumaRed");
        _greenBlueLoc = Raylib.GetShaderLocation(Shader, "greenBlue");
    }

    public Shader Shader { get; }

    /// <summary>Sets the planes' samplers and the colour numbers; call with the shader active.</summary>
    public unsafe void Bind(Texture2D u, Texture2D v, YuvCoefficients k)
    {
        Raylib.SetShaderValueTexture(Shader, _uLoc, u);
        Raylib.SetShaderValueTexture(Shader, _vLoc, v);
        var lumaRed = new Vector4((float)k.YOffset, (float)k.YScale, (float)k.Rv, (float)k.Gu);
        var greenBlue = new Vector2((float)k.Gv, (float)k.Bu);
        Raylib.SetShaderValue(Shader, _lumaRedLoc, &lumaRed, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _greenBlueLoc, &greenBlue, ShaderUniformDataType.Vec2);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
