using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// The scene's message popup: its animator shows it, the first child of its first child holds the text.
/// A popup raised for placed content belongs to that content and closes when the content goes or is
/// hidden, so a message about one card never stays over the scan screen or another card's content.
/// </summary>
public sealed class Popup : Behaviour
{
    private Component? _owner;

    /// <summary>The content the message shown now belongs to; null for a message of the screen itself.</summary>
    public Component? Owner => _owner;

    /// <summary>True while the popup shows a message (between <see cref="AddPopup(string)"/> and <see cref="ClosePopup"/>).</summary>
    public bool IsShown { get; private set; }

    /// <summary>Bound in the scene: shows a message of the screen itself.</summary>
    public void AddPopup(string Popuptext) => Show(Popuptext, null);

    /// <summary>Shows a message that belongs to <paramref name="owner"/> and goes with it.</summary>
    public void AddPopup(string Popuptext, Component owner) => Show(Popuptext, owner);

    /// <summary>Bound in the scene (a tap on the popup dismisses it).</summary>
    public void ClosePopup()
    {
        _owner = null;
        IsShown = false;
        GetComponent<Animator>()?.Play("New State");
    }

    /// <summary>Closes the message shown now only when it belongs to <paramref name="owner"/>.</summary>
    public void ClosePopupOf(Component owner)
    {
        if (IsShown && ReferenceEquals(_owner, owner))
        {
            ClosePopup();
        }
    }

    protected override void Update()
    {
        if (_owner is not null && !(_owner.IsAlive() && _owner.SceneObject.ActiveInHierarchy))
        {
            ClosePopup();
        }
    }

    private void Show(string text, Component? owner)
    {
        _owner = owner;
        IsShown = true;
        GetComponent<Animator>()?.Play("PopupAnimation");
        var label = Transform.ChildCount > 0 && Transform.GetChild(0).ChildCount > 0
            ? Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<Text>()
            : null;
        if (label is not null)
        {
            label.Value = text;
        }
    }
}
