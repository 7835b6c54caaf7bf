using System.Numerics;

namespace Pivra.Engine;

/// <summary>
/// Root of an interface tree drawn over the whole window. Layout units are those of a phone screen at
/// least 1080 units wide and 1920 tall: the scale fits that reference into the window, so a portrait
/// window scales with its width and a landscape or near-square one with its height, as a phone's
/// interface does when turned; the canvas is the window's size divided by the scale.
/// </summary>
public sealed class Canvas : Behaviour
{
    public const float ReferenceWidth = 1080;

    /// <summary>The shortest phone screen, in canvas units, that the interface is laid out for.</summary>
    public const float ReferenceHeight = 1920;

    /// <summary>Canvases draw in ascending order; higher ones lie over lower ones and take the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Pixels per canvas unit for a window of <paramref name="screen"/> pixels.</summary>
    public static float ScaleFor(Vector2 screen)
    {
        if (screen.X <= 0)
        {
            return 1;
        }

        var byWidth = screen.X / ReferenceWidth;
        return screen.Y > 0 ? MathF.Min(byWidth, screen.Y / ReferenceHeight) : byWidth;
    }

    /// <summary>The canvas size in canvas units for a window of <paramref name="screen"/> pixels.</summary>
    public static Vector2 SizeFor(Vector2 screen) => screen / ScaleFor(screen);

    public float Scale => ScaleFor(UiLayout.ScreenSize);

    public Vector2 Size => SizeFor(UiLayout.ScreenSize);

    protected internal override void OnEnable() => World.Require().Services.Get<UiSystem>().Register(this);

    protected internal override void OnDisable() => World.Require().Services.Get<UiSystem>().Unregister(this);

    protected internal override void OnDestroy() => World.Require().Services.Get<UiSystem>().Unregister(this);
}
