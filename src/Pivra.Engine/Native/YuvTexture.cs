using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Pivra.Engine.Native;

/// <summary>
/// The GPU side of a texture that holds YUV planes: one single-channel texture per plane, updated in place
/// with each new frame (1.5 bytes a pixel, nothing allocated), and an RGBA texture the shader fills from
/// them. Drawing code samples the RGBA texture like any other.
/// </summary>
internal sealed class YuvTexture : IDisposable
{
    private const int GlTextureMinFilter = 0x2801;
    private const int GlTextureMagFilter = 0x2800;
    private const int GlNearest = 0x2600;

    private readonly Texture2D _y;
    private readonly Texture2D _u;
    private readonly Texture2D _v;
    private readonly uint _framebuffer;

    private unsafe YuvTexture(YuvPlanes planes)
    {
        Width = planes.Width;
        Height = planes.Height;
        fixed (byte* data = planes.Data)
        {
            _y = Plane(data, planes.Width, planes.Height);
            _u = Plane(data + planes.LumaBytes, planes.ChromaWidth, planes.ChromaHeight);
            _v = Plane(data + planes.LumaBytes + planes.ChromaBytes, planes.ChromaWidth, planes.ChromaHeight);
        }

        var colour = Rlgl.LoadTexture(null, Width, Height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rgba = new Texture2D { Id = colour, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(Rgba, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(Rgba, TextureWrap.Clamp);

        // Colour only: without a depth attachment the conversion ignores whatever depth state the caller left on.
        _framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(_framebuffer, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_framebuffer))
        {
            Dispose();
            throw new InvalidOperationException("the video's framebuffer is incomplete");
        }
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The converted picture, rows top-down like every uploaded texture.</summary>
    public Texture2D Rgba { get; }

    public static YuvTexture Create(YuvPlanes planes) => new(planes);

    public bool Fits(YuvPlanes planes) => planes.Width == Width && planes.Height == Height;

    /// <summary>Copies a new frame's planes into the plane textures; returns the time it took on this thread.</summary>
    public unsafe TimeSpan Upload(YuvPlanes planes)
    {
        var start = Stopwatch.GetTimestamp();
        fixed (byte* data = planes.Data)
        {
            Raylib.UpdateTexture(_y, data);
            Raylib.UpdateTexture(_u, data + planes.LumaBytes);
            Raylib.UpdateTexture(_v, data + planes.LumaBytes + planes.ChromaBytes);
        }

        return Stopwatch.GetElapsedTime(start);
    }

    /// <summary>
    /// Runs the shader over the RGBA texture. Safe in the middle of drawing a frame: the framebuffer, viewport,
    /// matrices and blending in use are put back afterwards.
    /// </summary>
    public void Convert(YuvShader shader, YuvCoefficients coefficients)
    {
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        var framebuffer = Rlgl.GetActiveFramebuffer();
        var viewportWidth = Rlgl.GetFramebufferWidth();
        var viewportHeight = Rlgl.GetFramebufferHeight();

        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, Width, Height);
        Rlgl.DisableColorBlend();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Raylib.BeginShaderMode(shader.Shader);
        shader.Bind(_u, _v, coefficients);

        // One quad over the whole viewport in clip space; the shader picks texels by pixel position.
        Rlgl.SetTexture(_y.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex2f(-1, -1);
        Rlgl.Vertex2f(1, -1);
        Rlgl.Vertex2f(1, 1);
        Rlgl.Vertex2f(-1, 1);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();

        Rlgl.EnableColorBlend();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
        if (framebuffer == 0)
        {
            Rlgl.DisableFramebuffer();
        }
        else
        {
            Rlgl.EnableFramebuffer(framebuffer);
        }

        Rlgl.Viewport(0, 0, viewportWidth, viewportHeight);
    }

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(_framebuffer);
        Raylib.UnloadTexture(_y);
        Raylib.UnloadTexture(_u);
        Raylib.UnloadTexture(_v);
        Raylib.UnloadTexture(Rgba);
    }

    private static unsafe Texture2D Plane(byte* data, int width, int height)
    {
        var id = Rlgl.LoadTexture(data, width, height, PixelFormat.UncompressedGrayscale, 1);
        Rlgl.TextureParameters(id, GlTextureMinFilter, GlNearest);
        Rlgl.TextureParameters(id, GlTextureMagFilter, GlNearest);
        return new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }
}
