using System.Numerics;

namespace Pivra.Engine;

/// <summary>
/// What the user did this frame: filled by the backend (or a test) before the frame runs.
/// Positions are window pixels, origin top-left, y down.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _pressed = [];
    private readonly HashSet<Key> _released = [];
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _buttonsPressed = new bool[3];
    private readonly bool[] _buttonsReleased = new bool[3];
    private readonly List<char> _typed = [];

    public Vector2 MousePosition { get; set; }

    /// <summary>Touches held beyond the mouse's one, as the platform reports a multi-finger gesture; held until changed.</summary>
    public int ExtraTouches { get; set; }

    public Vector2 MouseDelta { get; set; }

    public float WheelDelta { get; set; }

    /// <summary>Characters typed this frame, for text entry.</summary>
    public IReadOnlyList<char> TypedCharacters => _typed;

    public DeviceOrientation Orientation { get; set; }

    /// <summary>Set by a device-turn shortcut; overrides the orientation read from the window's shape.</summary>
    public DeviceOrientation? OrientationOverride { get; set; }

    public bool GetKey(Key key) => _held.Contains(key);

    public bool GetKeyDown(Key key) => _pressed.Contains(key);

    public bool GetKeyUp(Key key) => _released.Contains(key);

    public bool AnyKey => _held.Count > 0 || _buttons.Any(b => b);

    public bool AnyKeyDown => _pressed.Count > 0 || _buttonsPressed.Any(b => b);

    public bool GetMouseButton(int button) => _buttons[button];

    public bool GetMouseButtonDown(int button) => _buttonsPressed[button];

    public bool GetMouseButtonUp(int button) => _buttonsReleased[button];

    /// <summary>The back key of the phone: Escape.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape);

    /// <summary>Clears the one-frame edges; held keys and buttons stay.</summary>
    public void BeginFrame()
    {
        _pressed.Clear();
        _released.Clear();
        Array.Clear(_buttonsPressed);
        Array.Clear(_buttonsReleased);
        _typed.Clear();
        WheelDelta = 0;
        MouseDelta = Vector2.Zero;
    }

    public void SetKey(Key key, bool down)
    {
        if (down && _held.Add(key))
        {
            _pressed.Add(key);
        }
        else if (!down && _held.Remove(key))
        {
            _released.Add(key);
        }
    }

    public void SetMouseButton(int button, bool down)
    {
        if (down && !_buttons[button])
        {
            _buttonsPressed[button] = true;
        }
        else if (!down && _buttons[button])
        {
            _buttonsReleased[button] = true;
        }

        _buttons[button] = down;
    }

    public void Type(char c) => _typed.Add(c);
}
