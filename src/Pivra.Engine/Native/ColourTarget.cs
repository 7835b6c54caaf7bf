using Raylib_cs;

namespace Pivra.Engine.Native;

/// <summary>Render targets with a colour texture only: without a depth buffer, drawing into them ignores whatever depth state is on.</summary>
internal static class ColourTarget
{
    /// <summary>An RGBA8 target; unload it with <see cref="Raylib.UnloadRenderTexture"/>.</summary>
    public static unsafe RenderTexture2D Load(int width, int height)
    {
        var colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(framebuffer, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var target = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        if (!Rlgl.FramebufferComplete(framebuffer))
        {
            Raylib.UnloadRenderTexture(target);
            throw new InvalidOperationException($"a {width}x{height} colour framebuffer is incomplete");
        }

        return target;
    }
}
