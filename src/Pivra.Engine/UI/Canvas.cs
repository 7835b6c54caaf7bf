using System.Numerics;

namespace Pivra.Engine;

/// <summary>
/// Root of an interface tree drawn over the whole window. Layout units are those of a screen 1080 units
/// wide: the scale is the window width / 1080 and the canvas is window height / scale units tall.
/// </summary>
public sealed class Canvas : Behaviour
{
    public const float ReferenceWidth = 1080;

    /// <summary>Canvases draw in ascending order; higher ones lie over lower ones and take the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Pixels per canvas unit for a window of <paramref name="screen"/> pixels.</summary>
    public static float ScaleFor(Vector2 screen) => screen.X > 0 ? screen.X / ReferenceWidth : 1;

    /// <summary>The canvas size in canvas units for a window of <paramref name="screen"/> pixels.</summary>
    public static Vector2 SizeFor(Vector2 screen) => new(ReferenceWidth, screen.Y / ScaleFor(screen));

    public float Scale => ScaleFor(UiLayout.ScreenSize);

    public Vector2 Size => SizeFor(UiLayout.ScreenSize);

    protected internal override void OnEnable() => UiSystem.For(World.Require()).Register(this);

    protected internal override void OnDisable() => UiSystem.For(World.Require()).Unregister(this);

    protected internal override void OnDestroy() => UiSystem.For(World.Require()).Unregister(this);
}
