using System.Numerics;

namespace Pivra.Engine;

/// <summary>Input of the world running on this thread; the mouse makes the touch list (see <see cref="TouchSimulator"/>).</summary>
public static class Input
{
    private static InputState State => World.Require().Input;

    public static Vector2 MousePosition => State.MousePosition;

    public static bool GetKey(Key key) => State.GetKey(key);

    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);

    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);

    public static bool AnyKey => State.AnyKey;

    public static bool GetMouseButton(int button) => State.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);

    public static bool BackPressed => State.BackPressed;

    /// <summary>This frame's touches in the order their fingers went down (positions y up, see <see cref="Touch"/>).</summary>
    public static IReadOnlyList<Touch> Touches => State.Touches;

    public static int TouchCount => State.Touches.Count;

    public static Touch GetTouch(int index) => State.Touches[index];

    public static DeviceOrientation Orientation => State.OrientationOverride ?? State.Orientation;
}
