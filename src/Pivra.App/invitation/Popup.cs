using Pivra.Engine;

namespace Pivra.App;

/// <summary>The scene's message popup: its animator shows it, the first child of its first child holds the text.</summary>
public sealed class Popup : Behaviour
{
    public void AddPopup(string Popuptext)
    {
        GetComponent<Animator>()?.Play("PopupAnimation");
        var label = Transform.ChildCount > 0 && Transform.GetChild(0).ChildCount > 0
            ? Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<Text>()
            : null;
        if (label is not null)
        {
            label.Value = Popuptext;
        }
    }

    public void ClosePopup() => GetComponent<Animator>()?.Play("New State");
}
