namespace Pivra.Engine;

/// <summary>
/// Puts a root canvas of the app's own screen into a band above (positive) or below (negative) every
/// canvas without one, whatever sort order those pick: the screen's controls and messages stay drawn and
/// hit-tested over the interface that content brings. Content bundles cannot create it (it is no content
/// type), so a bundle's canvas never rises above the screen's controls.
/// </summary>
public sealed class ScreenLayer : Behaviour
{
    /// <summary>The screen's controls: above content, below its messages.</summary>
    public const int Controls = 1;

    /// <summary>Popups and other messages of the screen: above everything else.</summary>
    public const int Messages = 2;

    public int Band { get; set; }

    /// <summary>The band of a root canvas: that of its enabled layer, 0 for a canvas without one.</summary>
    internal static int Of(Canvas canvas) => canvas.GetComponent<ScreenLayer>() is { Enabled: true, IsDestroyed: false } layer ? layer.Band : 0;
}
