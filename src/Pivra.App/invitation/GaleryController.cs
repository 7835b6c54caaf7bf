/*
 * Downloads a gallery item's picture, decodes it and puts it on the item's own Image as a sprite.
 * Texture starts the coroutine GetTextureAsync, which hands over to GetTexture; once that has
 * loaded the picture or logged a failure, it notifies the ListController on the parent object.
 */
using System.Collections;
using System.Drawing;
using System.Numerics;
using Pivra.Engine;
using Pivra.Engine.Pictures;

namespace Pivra.App;

/// <summary>One gallery item: downloads its picture and shows it on its own image.</summary>
[ContentType("GaleryController")]
public sealed class GaleryController : Behaviour
{
    private Pivra.Engine.Texture? _picture;

    public void Texture(string url) => StartCoroutine(GetTextureAsync(url));

    public IEnumerator GetTextureAsync(string url)
    {
        yield return GetTexture(url);
    }

    public IEnumerator GetTexture(string link)
    {
        using (var request = ContentRequests.Get(link, ContentKind.Picture))
        {
            yield return request.Send();
            // A failed download skips decoding and leaves decode null, so the warning below gives
            // the request's error instead of the decoder's.
            var decode = request.Error is null ? PictureDecoder.DecodeAsync(request.Bytes, PictureLimits.Default, link) : null;
            yield return decode;
            if (decode?.Texture is { } picture)
            {
                var image = GetComponent<Image>() ?? throw new InvalidOperationException("The gallery item has no image.");
                // The item owns its texture: a repeated load frees the earlier one here, OnDestroy
                // the last.
                _picture?.Dispose();
                _picture = picture;
                image.Sprite = Sprite.Create(picture, new RectangleF(0, 0, picture.Width, picture.Height), Vector2.Zero);
            }
            else
            {
                Log.Warning("Gallery picture not loaded: " + link + (request.Error is null ? ": picture " + decode?.Error : ": " + request.Error));
            }

            yield return null;
        }

        // Also reached after a failed load, with the request already disposed.
        var list = Transform.Parent?.SceneObject.GetComponent<ListController>() ?? throw new InvalidOperationException("The gallery item is not in a gallery list.");
        list.ChangeLoadingSpirite();
    }

    protected override void OnDestroy() => _picture?.Dispose();
}
