using System.Numerics;
using OpenCvSharp;
using Pivra.Ar.Tracking;
using Pivra.Engine;

namespace Pivra.Ar.Cameras.Desk;

/// <summary>
/// The default camera: a phone held over a desk with the publisher's printed cards on it. Frames are rendered on the
/// capture thread; the user moves the phone with the mouse and keys (<see cref="HandleInput"/>, main thread). Only
/// pixels leave this class: where the cards lie is never reported.
/// </summary>
public sealed class VirtualDeskSource : ThreadedCameraSource
{
    private const double FocusSettleSeconds = 0.3;
    private const double SoftFocusSigma = 2.2;

    /// <summary>Time constant of the phone's approach to the height the wheel asked for: a notch takes a few frames.</summary>
    private const double HeightEaseSeconds = 0.08;

    /// <summary>Height difference, in metres, at which an easing phone counts as arrived.</summary>
    private const double HeightArrived = 1e-4;

    private readonly object _gate = new();
    private readonly IReadOnlyList<DeskCard> _cards;
    private readonly double _halfWidth;
    private readonly double _halfDepth;
    private DeskRenderer? _renderer;
    private PhonePose _pose;
    private double? _heightGoal;
    private PhonePose? _lastRendered;
    private DeskLighting _lighting = new(1.0, false);
    private FocusMode _focus = FocusMode.Normal;
    private double _focusSince;

    public VirtualDeskSource(IReadOnlyList<DeskCard> cards, double halfWidth, double halfDepth, CameraIntrinsics? intrinsics = null,
        PhonePose? start = null, double framesPerSecond = 30)
        : base(framesPerSecond)
    {
        _cards = cards;
        _halfWidth = halfWidth;
        _halfDepth = halfDepth;
        Intrinsics = intrinsics ?? DefaultIntrinsics;
        _pose = (start ?? new PhonePose(0, -Math.Min(halfDepth - 0.05, 0.35), 0.3)).Clamped(halfWidth, halfDepth);
    }

    /// <summary>A portrait phone camera: 480 × 640, 45° across.</summary>
    public static CameraIntrinsics DefaultIntrinsics { get; } = new(579.4, 579.4, 240, 320, 480, 640);

    public override string Description => $"virtual desk with {_cards.Count} cards";

    public int CardCount => _cards.Count;

    /// <summary>Builds the renderer (decoding the cards) ahead of the first frame; only before the source is started.</summary>
    public void PrepareRenderer() => _renderer ??= new DeskRenderer(_cards, _halfWidth, _halfDepth, Intrinsics);

    public override CameraIntrinsics Intrinsics { get; }

    /// <summary>The phone's pose: what its motion sensors would tell. Settable from any thread; setting it places the phone at once.</summary>
    public PhonePose Pose
    {
        get
        {
            lock (_gate)
            {
                return _pose;
            }
        }

        set
        {
            lock (_gate)
            {
                _pose = value.Clamped(_halfWidth, _halfDepth);
                _heightGoal = null;
            }
        }
    }

    /// <summary>The height the phone is on its way to (the current height when it is not moving up or down).</summary>
    public double HeightGoal
    {
        get
        {
            lock (_gate)
            {
                return _heightGoal ?? _pose.Height;
            }
        }
    }

    /// <summary>The room's light level; 1 is a well-lit room, below 0.2 is dim.</summary>
    public double RoomLight
    {
        get
        {
            lock (_gate)
            {
                return _lighting.RoomLight;
            }
        }

        set
        {
            lock (_gate)
            {
                _lighting = _lighting with { RoomLight = Math.Clamp(value, 0, 2) };
            }
        }
    }

    public bool TorchOn
    {
        get
        {
            lock (_gate)
            {
                return _lighting.Torch;
            }
        }
    }

    public FocusMode Focus
    {
        get
        {
            lock (_gate)
            {
                return _focus;
            }
        }
    }

    public override bool SetFocusMode(FocusMode mode)
    {
        lock (_gate)
        {
            if (mode != _focus)
            {
                _focus = mode;
                _focusSince = Clock.Elapsed.TotalSeconds;
            }
        }

        return true;
    }

    public override bool SetFlashTorchMode(bool on)
    {
        lock (_gate)
        {
            _lighting = _lighting with { Torch = on };
        }

        return true;
    }

    /// <summary>
    /// Moves the phone from this frame's input: left-drag slides the view like a map, the wheel raises and lowers,
    /// right-drag tilts (up and down) and turns (left and right); arrows or WASD move, Q/E raise and lower, R/F tilt.
    /// The pointer over the interface, or keys typed into a text field, leave the phone where it is; while content
    /// handles touches itself (<see cref="InputState.TouchesTaken"/>), left-drag and the wheel are its fingers.
    /// </summary>
    public void HandleInput(InputState input, float deltaTime, Vector2 screenSize, bool pointerFree = true, bool keysFree = true)
    {
        var pose = Pose;
        var metresPerScreenPixel = 2 * pose.Height * (Intrinsics.Height / 2.0 / Intrinsics.Fy) / Math.Max(1, screenSize.Y);
        double right = 0, forward = 0;
        var fingersFree = pointerFree && !input.TouchesTaken;
        if (fingersFree && input.GetMouseButton(0))
        {
            right -= input.MouseDelta.X * metresPerScreenPixel;
            forward += input.MouseDelta.Y * metresPerScreenPixel;
        }

        var speed = keysFree ? 0.5 * pose.Height * deltaTime : 0;
        if (input.GetKey(Key.Left) || input.GetKey(Key.A))
        {
            right -= speed;
        }

        if (input.GetKey(Key.Right) || input.GetKey(Key.D))
        {
            right += speed;
        }

        if (input.GetKey(Key.Up) || input.GetKey(Key.W))
        {
            forward += speed;
        }

        if (input.GetKey(Key.Down) || input.GetKey(Key.S))
        {
            forward -= speed;
        }

        // A wheel notch asks for a tenth lower or higher; the phone then eases there over a few frames, as a hand
        // moves, rather than jumping (a jump smears the frame and costs the tracker the card).
        var goal = HeightGoal * Math.Pow(0.9, fingersFree ? input.WheelDelta : 0);
        if (keysFree && input.GetKey(Key.Q))
        {
            goal *= 1 + deltaTime;
        }

        if (keysFree && input.GetKey(Key.E))
        {
            goal /= 1 + deltaTime;
        }

        goal = Math.Clamp(goal, PhonePose.MinHeight, PhonePose.MaxHeight);
        var height = goal + (pose.Height - goal) * Math.Exp(-Math.Max(0, deltaTime) / HeightEaseSeconds);
        if (Math.Abs(height - goal) < HeightArrived)
        {
            height = goal;
        }

        var tilt = pose.TiltDegrees;
        var heading = pose.HeadingDegrees;
        if (pointerFree && input.GetMouseButton(1))
        {
            tilt -= input.MouseDelta.Y * 0.2;
            heading -= input.MouseDelta.X * 0.2;
        }

        if (keysFree && input.GetKey(Key.R))
        {
            tilt += 40 * deltaTime;
        }

        if (keysFree && input.GetKey(Key.F))
        {
            tilt -= 40 * deltaTime;
        }

        if (right == 0 && forward == 0 && height == pose.Height && tilt == pose.TiltDegrees && heading == pose.HeadingDegrees)
        {
            return;
        }

        var h = pose.HeadingDegrees * Math.PI / 180;
        var next = pose with
        {
            X = pose.X + right * Math.Cos(h) - forward * Math.Sin(h),
            Y = pose.Y + right * Math.Sin(h) + forward * Math.Cos(h),
            Height = height,
            TiltDegrees = tilt,
            HeadingDegrees = heading,
        };
        lock (_gate)
        {
            _pose = next.Clamped(_halfWidth, _halfDepth);
            _heightGoal = height == goal ? null : goal;
        }
    }

    protected override CameraFrame? Capture(long sequence, double time)
    {
        _renderer ??= new DeskRenderer(_cards, _halfWidth, _halfDepth, Intrinsics);
        PhonePose pose;
        DeskLighting lighting;
        double defocus;
        lock (_gate)
        {
            pose = _pose;
            lighting = _lighting;
            var settling = Math.Clamp(1 - (time - _focusSince) / FocusSettleSeconds, 0, 1);
            defocus = _focus == FocusMode.ContinuousAuto ? SoftFocusSigma * settling : SoftFocusSigma;
        }

        var bytes = new byte[Intrinsics.Width * Intrinsics.Height * 3];
        using (var output = Mat.FromPixelData(Intrinsics.Height, Intrinsics.Width, MatType.CV_8UC3, bytes))
        {
            _renderer.Render(output, pose, _lastRendered, lighting, defocus);
        }

        _lastRendered = pose;
        return new CameraFrame(bytes, Intrinsics.Width, Intrinsics.Height, time, Intrinsics, sequence);
    }

    protected override void DisposeSource()
    {
        _renderer?.Dispose();
        _renderer = null;
    }
}
