/*
 * Polls the player beside it in LateUpdate and builds a new sprite only when the texture or its
 * size has changed.
 */
using Pivra.Engine;

namespace Pivra.App;

/// <summary>Shows the video player's texture on an interface image, following its size.</summary>
public sealed class VideoImage : Behaviour
{
    private Texture? _shown;
    /// <summary>
    /// Kept beside the reference, since one texture object may change size.
    /// </summary>
    private int _width;
    private int _height;

    public Image? Target;

    protected override void LateUpdate()
    {
        var texture = GetComponent<VideoPlayer>()?.TargetTexture;
        // Without a Target nothing is remembered, so a texture that came early is still shown once
        // Target is set.
        if (texture is null || Target is null || (texture == _shown && texture.Width == _width && texture.Height == _height))
        {
            return;
        }

        _shown = texture;
        (_width, _height) = (texture.Width, texture.Height);
        Target.Sprite = Sprite.Create(texture);
    }
}
