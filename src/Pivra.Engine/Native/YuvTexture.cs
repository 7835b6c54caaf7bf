using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Pivra.Engine.Native;

/// <summary>
/// The GPU side of a texture that holds YUV planes: one single-channel texture per plane, updated in place
/// with each new frame (1.5 bytes a pixel, nothing allocated), and an RGBA picture the shader fills from
/// them. Drawing code samples the RGBA picture like any other texture.
/// </summary>
internal sealed class YuvTexture : IDisposable
{
    // Two sets in turn: on a software GL a texture still read by the previous frame's pending drawing stalls
    // an upload until that drawing is done; the other set is free.
    private const int Sets = 2;
    private const int GlTextureMinFilter = 0x2801;
    private const int GlTextureMagFilter = 0x2800;
    private const int GlNearest = 0x2600;

    private readonly PlaneSet[] _sets = new PlaneSet[Sets];
    private int _current;

    private unsafe YuvTexture(YuvPlanes planes)
    {
        Width = planes.Width;
        Height = planes.Height;
        fixed (byte* data = planes.Data)
        {
            for (var i = 0; i < Sets; i++)
            {
                _sets[i] = PlaneSet.Create(planes, data);
            }
        }
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The converted picture, rows top-down like every uploaded texture.</summary>
    public Texture2D Rgba => _sets[_current].Picture;

    public static YuvTexture Create(YuvPlanes planes) => new(planes);

    public bool Fits(YuvPlanes planes) => planes.Width == Width && planes.Height == Height;

    /// <summary>Copies a new frame's planes into the next set's plane textures; returns the time it took on this thread.</summary>
    public unsafe TimeSpan Upload(YuvPlanes planes)
    {
        var start = Stopwatch.GetTimestamp();
        _current = (_current + 1) % Sets;
        var set = _sets[_current];
        fixed (byte* data = planes.Data)
        {
            Raylib.UpdateTexture(set.Y, data);
            Raylib.UpdateTexture(set.U, data + planes.LumaBytes);
            Raylib.UpdateTexture(set.V, data + planes.LumaBytes + planes.ChromaBytes);
        }

        return Stopwatch.GetElapsedTime(start);
    }

    /// <summary>
    /// Runs the shader over the current set's render target and copies the result into its picture. Safe in
    /// the middle of drawing a frame: the framebuffer, viewport, matrices and blending in use are put back
    /// afterwards; cheapest at the start of a frame, when a software GL has nothing else pending to finish first.
    /// </summary>
    public void Convert(YuvShader shader, YuvCoefficients coefficients)
    {
        var set = _sets[_current];
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        var framebuffer = Rlgl.GetActiveFramebuffer();
        var viewportWidth = Rlgl.GetFramebufferWidth();
        var viewportHeight = Rlgl.GetFramebufferHeight();

        Rlgl.EnableFramebuffer(set.Framebuffer);
        Rlgl.Viewport(0, 0, Width, Height);
        Rlgl.DisableColorBlend();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Raylib.BeginShaderMode(shader.Shader);
        shader.Bind(set.U, set.V, coefficients);

        // One quad over the whole viewport in clip space; the shader picks texels by pixel position.
        Rlgl.SetTexture(set.Y.Id);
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

        // Drawn from a plain copy, the video does not make the GL finish the frame so far (see ColourTarget).
        ColourTarget.CopyTo(set.Target, set.Picture);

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
        foreach (var set in _sets)
        {
            set?.Dispose();
        }
    }

    private sealed record PlaneSet(Texture2D Y, Texture2D U, Texture2D V, RenderTexture2D Target, Texture2D Picture) : IDisposable
    {
        public static unsafe PlaneSet Create(YuvPlanes planes, byte* data)
        {
            var y = Plane(data, planes.Width, planes.Height);
            var u = Plane(data + planes.LumaBytes, planes.ChromaWidth, planes.ChromaHeight);
            var v = Plane(data + planes.LumaBytes + planes.ChromaBytes, planes.ChromaWidth, planes.ChromaHeight);
            var target = ColourTarget.Load(planes.Width, planes.Height);
            var picture = ColourTarget.LoadCopy(planes.Width, planes.Height);
            Raylib.SetTextureFilter(picture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(picture, TextureWrap.Clamp);
            return new PlaneSet(y, u, v, target, picture);
        }

        public uint Framebuffer => Target.Id;

        public void Dispose()
        {
            Raylib.UnloadRenderTexture(Target);
            Raylib.UnloadTexture(Picture);
            Raylib.UnloadTexture(Y);
            Raylib.UnloadTexture(U);
            Raylib.UnloadTexture(V);
        }

        private static unsafe Texture2D Plane(byte* data, int width, int height)
        {
            var id = Rlgl.LoadTexture(data, width, height, PixelFormat.UncompressedGrayscale, 1);
            Rlgl.TextureParameters(id, GlTextureMinFilter, GlNearest);
            Rlgl.TextureParameters(id, GlTextureMagFilter, GlNearest);
            return new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        }
    }
}
