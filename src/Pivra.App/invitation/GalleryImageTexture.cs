/*
 * Downloads the picture at url when the object starts, decodes it, sets it as the main texture of
 * the object's MeshRenderer and scales the object to the picture's proportions. A failed download
 * or decode is logged and leaves surface and scale as they were.
 */
using System.Collections;
using System.Numerics;
using Pivra.Engine;
using Pivra.Engine.Pictures;

namespace Pivra.App;

/// <summary>Puts one downloaded picture on the surface of its 3D object, keeping the picture's aspect along z.</summary>
[ContentType("GalleryImageTexture")]
public sealed class GalleryImageTexture : Behaviour
{
    public string url = AppSettings.Current.WebServer + "/src/BubbleTop.png";

    private Texture? _picture;

    protected override void Start() => StartCoroutine(ShowPicture());

    private IEnumerator ShowPicture()
    {
        using var request = ContentRequests.Get(url, ContentKind.Picture);
        yield return request.Send();
        var decode = request.Error is null ? PictureDecoder.DecodeAsync(request.Bytes, PictureLimits.Default, url) : null;
        yield return decode;
        if (decode?.Texture is not { } picture)
        {
            Log.Warning("Surface picture not loaded: " + url + (request.Error is null ? ": picture " + decode?.Error : ": " + request.Error));
            yield break;
        }

        var renderer = GetComponent<MeshRenderer>() ?? throw new InvalidOperationException("The picture surface has no renderer.");
        _picture?.Dispose();
        _picture = picture;
        renderer.Material.MainTexture = picture;
        // Replaces the whole scale, x and y becoming 1; the cast keeps the division fractional, so
        // 800 by 600 gives z = 0.75.
        Transform.LocalScale = new Vector3(1, 1, (float)picture.Height / picture.Width);
        Log.Info(picture.Width.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The texture lives as long as this component; without a loaded picture there is nothing to
    /// free.
    /// </summary>
    protected override void OnDestroy() => _picture?.Dispose();
}
