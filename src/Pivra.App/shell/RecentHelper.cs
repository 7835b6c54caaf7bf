using System.Numerics;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>One item of the recents list: reopens its invitation or deletes its record.</summary>
public sealed class RecentHelper : Behaviour
{
    /// <summary>Target identifier of the item's record; set when the item is built.</summary>
    public string Filename = "";

    /// <summary>How often a shown item looks whether its record is still in the store.</summary>
    public const float RecordCheckSeconds = 0.5f;

    private Texture? _picture;
    private double _nextCheck;

    protected override void Start() => Transform.LocalScale = Vector3.One;

    // Clearing all data (or a delete elsewhere) removes records under a shown list: their items go with them.
    protected override void Update()
    {
        if (Time.RealtimeSinceStartup < _nextCheck)
        {
            return;
        }

        _nextCheck = Time.RealtimeSinceStartup + RecordCheckSeconds;
        if (!StorePaths.IsSingleSegment(Filename) || !Directory.Exists(StorePaths.Data(StorePaths.MetaDataSlash + Filename)))
        {
            SceneObject.SetActive(false);
        }
    }

    protected override void OnDestroy() => _picture?.Dispose();

    /// <summary>The item's picture element: the first child of the root's first child.</summary>
    internal Image? PictureImage =>
        Transform.ChildCount > 0 && Transform.GetChild(0).ChildCount > 0
            ? Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<Image>()
            : null;

    /// <summary>The picture the item shows; null while it shows the placeholder.</summary>
    internal Texture? Picture => _picture;

    internal void Show(string title)
    {
        if (SceneObject.SelfAndDescendants().FirstOrDefault(o => o.Name == "Title")?.GetComponent<Text>() is { } text)
        {
            text.Value = title;
        }
    }

    internal void ShowPicture(Texture texture)
    {
        _picture?.Dispose();
        _picture = texture;
        if (PictureImage is { } image)
        {
            image.Sprite = Sprite.Create(texture);
            image.Color = Color.White;
        }
    }

    /// <summary>Bound to the item's picture: reopens the invitation.</summary>
    public void View() => SceneObject.Find("UI")?.GetComponent<UIManager>()?.View(Filename);

    /// <summary>Bound to the item's delete control: asks first.</summary>
    public void Delete() =>
        Dialogs.Alert(
            "Clear Recent",
            "Do you really want to delete the Recent file?",
            new DialogButton("Clear", () => DeleteFunction(true)),
            new DialogButton("Cancel"));

    /// <summary>Deletes the record and hides the item; a record already gone leaves the item as it is.</summary>
    public void DeleteFunction(bool result)
    {
        if (!result || !StorePaths.IsSingleSegment(Filename))
        {
            return;
        }

        var directory = StorePaths.Data(StorePaths.MetaDataSlash + Filename);
        if (!Directory.Exists(directory))
        {
            return;
        }

        Directory.Delete(directory, recursive: true);
        SceneObject.SetActive(false);
    }
}
