namespace Pivra.Engine;

/// <summary>Fades and blocks a whole subtree of the interface: its alpha multiplies every graphic below it.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha { get; set; } = 1;

    /// <summary>When false, buttons and input fields below ignore the pointer.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, graphics below are transparent to the pointer.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
