using System.Numerics;

namespace Pivra.Engine;

/*
 The touch list of a phone, made from a mouse:
   left button      one finger (id 0): began on press, moved or stationary while held, ended on release.
   Ctrl + drag      two fingers (ids 0 and 1) mirrored about the press point, PinchSpan apart at the press:
                    dragging away from the point spreads them, towards it brings them together.
   wheel notch      a short pinch at the pointer (ids 2 and 3): began WheelSpan apart, centred on the
                    pointer; the first finger holds still while the second moves over WheelFrames frames to
                    WheelStep times (up) or 1/WheelStep times (down) that distance, so a zoom is no swipe;
                    both end the frame after; notches during the gesture extend it.
   ExtraTouches     fingers held still at the pointer (ids from 10), for gestures that only count fingers.
 Touches are listed in the order their fingers went down; each finger is Began for one frame and Ended
 for one frame, so a click within one frame still gives both.
*/
internal sealed class TouchSimulator
{
    public const float PinchSpan = 120;
    public const float WheelSpan = 200;
    public const float WheelStep = 1.1f;
    public const int WheelFrames = 3;
    private const float MinSpan = 16;
    private const float MaxSpan = 8192;
    private const int ExtraFingerId = 10;

    private readonly List<Touch> _touches = [];
    private readonly List<(int Id, Vector2 Position)> _down = [];
    private readonly List<(int Id, Vector2 Position)> _nextDown = [];
    private readonly List<(int Id, Vector2 Position, bool Lifting)> _wanted = [];

    private bool _mouseDown;
    private bool _liftMouseNext;
    private bool _pressNext;
    private bool _ctrlPinch;
    private Vector2 _pressPoint;

    private bool _wheelActive;
    private Vector2 _wheelCentre;
    private float _wheelSpan;
    private float _wheelTarget;
    private int _wheelFramesLeft;

    public IReadOnlyList<Touch> Touches => _touches;

    public void Sample(InputState input, float screenHeight)
    {
        _wanted.Clear();
        var pointer = new Vector2(input.MousePosition.X, screenHeight - input.MousePosition.Y);
        SampleMouse(input, pointer);
        SampleWheel(input, pointer);
        for (var i = 0; i < input.ExtraTouches; i++)
        {
            _wanted.Add((ExtraFingerId + i, pointer, false));
        }

        Diff();
    }

    private void SampleMouse(InputState input, Vector2 pointer)
    {
        var held = input.GetMouseButton(0);
        var pressed = input.GetMouseButtonDown(0);
        if (_mouseDown && pressed && input.GetMouseButtonUp(0))
        {
            // Released and pressed again within one frame: this finger lifts now, the next goes down next frame.
            _mouseDown = false;
            MouseFingers(pointer, lifting: true);
            _pressNext = held;
            return;
        }

        if (_pressNext)
        {
            _pressNext = false;
            held = pressed = input.GetMouseButton(0);
        }

        if (_liftMouseNext)
        {
            _liftMouseNext = false;
            _mouseDown = false;
            MouseFingers(pointer, lifting: true);
        }
        else if (held || pressed)
        {
            if (!_mouseDown)
            {
                _mouseDown = true;
                _ctrlPinch = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
                _pressPoint = pointer;
            }

            MouseFingers(pointer, lifting: false);

            // Pressed and released within one frame: the finger lifts in the next.
            _liftMouseNext = !held;
        }
        else if (_mouseDown)
        {
            _mouseDown = false;
            MouseFingers(pointer, lifting: true);
        }
    }

    private void MouseFingers(Vector2 pointer, bool lifting)
    {
        if (!_ctrlPinch)
        {
            _wanted.Add((0, pointer, lifting));
            return;
        }

        var half = new Vector2(PinchSpan / 2, 0);
        var offset = pointer - _pressPoint;
        _wanted.Add((0, _pressPoint + offset + half, lifting));
        _wanted.Add((1, _pressPoint - offset - half, lifting));
    }

    private void SampleWheel(InputState input, Vector2 pointer)
    {
        var wheel = input.WheelDelta;
        if (!_wheelActive)
        {
            if (wheel == 0 || _mouseDown)
            {
                return;
            }

            _wheelActive = true;
            _wheelCentre = pointer;
            _wheelSpan = WheelSpan;
            _wheelTarget = Math.Clamp(WheelSpan * MathF.Pow(WheelStep, wheel), MinSpan, MaxSpan);
            _wheelFramesLeft = WheelFrames;
            WheelFingers(lifting: false);
            return;
        }

        if (_mouseDown)
        {
            // A press ends the wheel's gesture where it stands: the mouse's finger is the only one then.
            _wheelActive = false;
            WheelFingers(lifting: true);
            return;
        }

        if (wheel != 0)
        {
            _wheelTarget = Math.Clamp(_wheelTarget * MathF.Pow(WheelStep, wheel), MinSpan, MaxSpan);
            _wheelFramesLeft = WheelFrames;
        }

        if (_wheelFramesLeft == 0)
        {
            _wheelActive = false;
            WheelFingers(lifting: true);
            return;
        }

        _wheelSpan += (_wheelTarget - _wheelSpan) / _wheelFramesLeft;
        _wheelFramesLeft--;
        WheelFingers(lifting: false);
    }

    private void WheelFingers(bool lifting)
    {
        var still = _wheelCentre - new Vector2(WheelSpan / 2, 0);
        _wanted.Add((2, still, lifting));
        _wanted.Add((3, still + new Vector2(_wheelSpan, 0), lifting));
    }

    /// <summary>Phases from what was down last frame and what is wanted now, in the order fingers went down.</summary>
    private void Diff()
    {
        _touches.Clear();
        _nextDown.Clear();
        foreach (var (id, previous) in _down)
        {
            var index = IndexOfWanted(id);
            if (index < 0)
            {
                _touches.Add(new Touch(id, previous, Vector2.Zero, TouchPhase.Ended));
                continue;
            }

            var (_, position, lifting) = _wanted[index];
            var phase = lifting ? TouchPhase.Ended : position != previous ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches.Add(new Touch(id, position, position - previous, phase));
            if (!lifting)
            {
                _nextDown.Add((id, position));
            }
        }

        foreach (var (id, position, lifting) in _wanted)
        {
            if (!lifting && !WasDown(id))
            {
                _touches.Add(new Touch(id, position, Vector2.Zero, TouchPhase.Began));
                _nextDown.Add((id, position));
            }
        }

        _down.Clear();
        _down.AddRange(_nextDown);
    }

    private int IndexOfWanted(int id)
    {
        for (var i = 0; i < _wanted.Count; i++)
        {
            if (_wanted[i].Id == id)
            {
                return i;
            }
        }

        return -1;
    }

    private bool WasDown(int id)
    {
        foreach (var (downId, _) in _down)
        {
            if (downId == id)
            {
                return true;
            }
        }

        return false;
    }
}
