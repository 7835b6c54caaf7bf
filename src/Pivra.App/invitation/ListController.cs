using System.Collections;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>The gallery list: one item per address of <c>gallery_images</c>, each fetching its own picture.</summary>
[ContentType("ListController")]
public sealed class ListController : Behaviour
{
    [BundleSettable]
    public SceneObject? listPrefab;
    [BundleSettable]
    public Sprite? spriteBlack;

    // Galleries asked for while the list was hidden: a hidden object runs no routines, so they start when it shows.
    private JsonValue[] _waiting = [];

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

    public IEnumerator ListCreater(JsonValue targetMetadata)
    {
        for (var i = 0; i < targetMetadata["gallery_images"].Count; i++)
        {
            var item = SceneObject.Instantiate(listPrefab!, Transform);
            item.Transform.Position = listPrefab!.Transform.Position;
            item.Transform.Rotation = listPrefab.Transform.Rotation;
            var gallery = item.GetComponent<GaleryController>() ?? throw new InvalidOperationException("The gallery item has no GaleryController.");
            gallery.Texture(targetMetadata["gallery_images"][i].Text);
        }

        yield return null;
    }

    /// <summary>Replaces the loading picture behind the list.</summary>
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
