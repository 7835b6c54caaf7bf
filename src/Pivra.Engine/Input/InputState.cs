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
    private readonly TouchSimulator _simulator = new();
    private readonly HashSet<object> _touchTakers = [];
    private IReadOnlyList<Touch>? _scriptedTouches;

    public Vector2 MousePosition { get; set; }

    /// <summary>Fingers held still beyond the mouse's (a multi-finger gesture that only counts fingers); held until changed.</summary>
    public int ExtraTouches { get; set; }

    public Vector2 MouseDelta { get; set; }

    public float WheelDelta { get; set; }

    /// <summary>Characters typed this frame, for text entry.</summary>
    public IReadOnlyList<char> TypedCharacters => _typed;

    public DeviceOrientation Orientation { get; set; }

    /// <summary>Set by a device-turn shortcut; overrides the orientation read from the window's shape.</summary>
    public DeviceOrientation? OrientationOverride { get; set; }

    /// <summary>
    /// This frame's touch list in the order the fingers went down: made from the mouse, Ctrl-drag, the wheel
    /// and <see cref="ExtraTouches"/> (see <see cref="TouchSimulator"/>), or the list given to <see cref="SetTouches"/>.
    /// </summary>
    public IReadOnlyList<Touch> Touches => _scriptedTouches ?? _simulator.Touches;

    /// <summary>
    /// True while some content handles touches itself (a model that turns or scales): the pointer's drag and
    /// wheel then belong to it, and whatever else reads the raw mouse (the virtual desk) leaves them alone.
    /// </summary>
    public bool TouchesTaken => _touchTakers.Count > 0;

    /// <summary>Marks <paramref name="owner"/> as handling touches until <see cref="ReleaseTouches"/>.</summary>
    public void TakeTouches(object owner) => _touchTakers.Add(owner);

    public void ReleaseTouches(object owner) => _touchTakers.Remove(owner);

    /// <summary>Gives the touch list verbatim instead of the mouse's, until called with null (a touch screen, tests).</summary>
    public void SetTouches(IReadOnlyList<Touch>? touches) => _scriptedTouches = touches;

    /// <summary>Makes this frame's touches from the polled mouse and keys; the frame loop calls it after polling.</summary>
    public void SampleTouches(float screenHeight) => _simulator.Sample(this, screenHeight);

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
