using Raylib_cs;

namespace Pivra.Engine.Native;

/// <summary>
/// Render targets with a colour texture only: without a depth buffer, drawing into them ignores whatever depth
/// state is on. What is drawn into one is shown from a plain copy: a software GL finishes all pending drawing
/// whenever a texture still attached to a framebuffer is drawn with, so sampling the target itself would cost
/// that wait on every frame it is shown in, while the copy waits once, for the target's own drawing.
/// </summary>
internal static class ColourTarget
{
    private const int GlTexture2D = 0x0DE1;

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

    /// <summary>A plain RGBA8 texture of the target's size to copy it into; unload it with <see cref="Raylib.UnloadTexture"/>.</summary>
    public static unsafe Texture2D LoadCopy(int width, int height)
    {
        var id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        return new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Copies the target's picture into <paramref name="copy"/>; the framebuffer in use is put back.</summary>
    public static void CopyTo(RenderTexture2D target, Texture2D copy)
    {
        Rlgl.DrawRenderBatchActive();
        var framebuffer = Rlgl.GetActiveFramebuffer();
        Rlgl.EnableFramebuffer(target.Id);
        GlNative.BindTexture(GlTexture2D, copy.Id);
        GlNative.CopyTexSubImage2D(GlTexture2D, 0, 0, 0, 0, 0, copy.Width, copy.Height);
        GlNative.BindTexture(GlTexture2D, 0);
        if (framebuffer == 0)
        {
            Rlgl.DisableFramebuffer();
        }
        else
        {
            Rlgl.EnableFramebuffer(framebuffer);
        }
    }
}
