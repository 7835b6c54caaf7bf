using System.Collections;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>The gallery list: one item per address of <c>gallery_images</c>, each fetching its own picture.</summary>
[ContentType("ListController")]
public sealed class ListController : Behaviour
{
    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public SceneObject? listPrefab;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public Sprite? spriteBlack;

    // Galleries asked for while the list was hidden: a hidden object runs no routines, so they start when it shows.
    private JsonValue[] _waiting = [];

    // The items of the gallery on show and the addresses they were built for.
    private readonly List<SceneObject> _items = [];
    private string[] _built = [];

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void CreateGallery(JsonValue targetMetadata)
    {
        if (SceneObject.ActiveInHierarchy)
        {
            StartCoroutine(ListCreater(targetMetadata));
        }
        else
        {
            _waiting = [.. _waiting, targetMetadata];
        }
    }

    /// <summary>
    /// Builds one item per address. The gallery is built once: opening it again with the same addresses
    /// keeps the items and their pictures; other addresses replace the earlier items as a whole.
    /// </summary>
    /// <remarks>Bound by name from content bundles and scenes; keep the name.</remarks>
    public IEnumerator ListCreater(JsonValue targetMetadata)
    {
        var images = targetMetadata["gallery_images"];
        var addresses = new string[images.Count];
        for (var i = 0; i < addresses.Length; i++)
        {
            addresses[i] = images[i].Text;
        }

        if (_items.Count > 0 && addresses.SequenceEqual(_built, StringComparer.Ordinal))
        {
            yield break;
        }

        ClearItems();
        _built = addresses;
        foreach (var address in addresses)
        {
            var item = SceneObject.Instantiate(listPrefab!, Transform);
            item.Transform.Position = listPrefab!.Transform.Position;
            item.Transform.Rotation = listPrefab.Transform.Rotation;
            _items.Add(item);
            var gallery = item.GetComponent<GaleryController>() ?? throw new InvalidOperationException("The gallery item has no GaleryController.");
            gallery.Texture(address);
        }

        yield return null;
    }

    /// <summary>Removes the items built earlier; their downloads end with them.</summary>
    private void ClearItems()
    {
        foreach (var item in _items)
        {
            if (!item.IsDestroyed)
            {
                SceneObject.Destroy(item);
            }
        }

        _items.Clear();
        _built = [];
    }

    /// <summary>Replaces the loading picture behind the list.</summary>
    /// <remarks>Bound by name from content bundles and scenes; keep the name.</remarks>
    public void ChangeLoadingSpirite()
    {
        var image = Transform.Parent?.SceneObject.GetComponent<Image>() ?? throw new InvalidOperationException("The gallery list's parent has no image.");
        image.Sprite = spriteBlack;
    }

    protected override void OnEnable()
    {
        var waiting = _waiting;
        _waiting = [];
        foreach (var metadata in waiting)
        {
            StartCoroutine(ListCreater(metadata));
        }
    }
}
