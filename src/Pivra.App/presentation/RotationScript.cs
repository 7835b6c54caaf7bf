using System.Numerics;
using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// Turns a model with a one-finger swipe. Every frame: the mode flags follow the device's orientation and,
/// with <see cref="DoubleRotation"/>, the last swipe's dominant direction; then a moving first touch turns
/// the objects of the set modes directly. Every fixed step: the smooth modes add a torque to <see cref="rb"/>
/// from the swipe's pixels since the previous step, so a swipe spins the body the same at any frame rate.
/// A mode whose object or body is missing does nothing (logged once).
/// </summary>
[ContentType("RotationScript")]
public sealed class RotationScript : Behaviour
{
    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public bool vertical;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public bool horizontal;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public bool horizontal_flip_R;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public bool horizontal_flip_L;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public bool vertical_flip_L;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public bool vertical_flip_R;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public bool verticalsmooth;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public bool horizontalsmooth;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public bool DoubleRotation;

    /// <summary>Torque per pixel of swipe for the smooth modes; bound by name.</summary>
    [BundleSettable]
    public float torque;

    /// <summary>The body the smooth modes spin; bound by name.</summary>
    [BundleSettable]
    public Rigidbody? rb;

    /// <summary>Degrees per pixel of swipe for every mode but <see cref="horizontal"/>; bound by name.</summary>
    [BundleSettable]
    public float Speed;

    /// <summary>The first touch as last sampled, by the frame or the fixed step (state).</summary>
    public Touch touch0;

    /// <summary>The object the vertical and flipped modes turn; bound by name.</summary>
    [BundleSettable]
    public SceneObject? Go;

    // Pixels the first touch moved in frames whose movement no fixed step has spun yet.
    private Vector2 _unspunSwipe;
    private long _sampledFrame = -1;

    // The first touch as the previous frame saw it: the direction pick reads the last frame's swipe, so a
    // change of direction takes effect from the next frame whether or not a fixed step ran in between.
    private Touch _lastFrameTouch;
    private bool _loggedNoBody;
    private bool _loggedNoObject;

    protected override void OnEnable() => World.Current?.Input.TakeTouches(this);

    protected override void OnDisable()
    {
        World.Current?.Input.ReleaseTouches(this);
        _unspunSwipe = Vector2.Zero;
    }

    protected override void Update()
    {
        FollowOrientation();
        PickDirection();
        var touches = Input.Touches;
        if (touches.Count == 0)
        {
            return;
        }

        touch0 = _lastFrameTouch = touches[0];
        SampleSwipe(touches);
        if (touch0.Phase != TouchPhase.Moved)
        {
            return;
        }

        var (dx, dy) = (touch0.DeltaPosition.X, touch0.DeltaPosition.Y);
        if (horizontal)
        {
            BodyFrame.TurnLocal(Transform, new Vector3(0, -dx, 0));
        }

        if ((horizontal_flip_R || horizontal_flip_L || vertical_flip_L || vertical_flip_R || vertical) && Target() is { } go)
        {
            if (horizontal_flip_R)
            {
                BodyFrame.TurnLocal(go, new Vector3(0, -Speed * dy, 0));
            }

            if (horizontal_flip_L)
            {
                BodyFrame.TurnLocal(go, new Vector3(0, Speed * dy, 0));
            }

            if (vertical_flip_L)
            {
                BodyFrame.TurnLocal(go, new Vector3(Speed * dx, 0, 0));
            }

            if (vertical_flip_R)
            {
                BodyFrame.TurnLocal(go, new Vector3(-Speed * dx, 0, 0));
            }

            if (vertical)
            {
                BodyFrame.TurnLocal(go, new Vector3(Speed * dy, 0, 0));
            }
        }
    }

    protected override void FixedUpdate()
    {
        var touches = Input.Touches;
        if (touches.Count > 0)
        {
            touch0 = touches[0];
        }

        SampleSwipe(touches);
        var swipe = _unspunSwipe;
        _unspunSwipe = Vector2.Zero;
        if (swipe == Vector2.Zero || !(horizontalsmooth || verticalsmooth) || Body() is not { } body)
        {
            return;
        }

        if (horizontalsmooth)
        {
            body.AddTorque(-(torque * swipe.X) * BodyFrame.Up(Transform));
        }

        if (verticalsmooth)
        {
            body.AddTorque(torque * swipe.Y * BodyFrame.Right(Transform));
        }
    }

    /// <summary>Adds the first touch's movement of this frame once, whichever of the frame's calls sees it first.</summary>
    private void SampleSwipe(IReadOnlyList<Touch> touches)
    {
        var frame = World.Require().Time.FrameCount;
        if (frame == _sampledFrame)
        {
            return;
        }

        _sampledFrame = frame;
        if (touches.Count > 0 && touches[0].Phase == TouchPhase.Moved)
        {
            _unspunSwipe += touches[0].DeltaPosition;
        }
    }

    private void FollowOrientation()
    {
        if (Input.Orientation == DeviceOrientation.LandscapeLeft)
        {
            if (horizontal || horizontal_flip_R)
            {
                horizontal_flip_L = true;
                horizontal = horizontal_flip_R = false;
            }
            else if (vertical || vertical_flip_R)
            {
                vertical_flip_L = true;
                vertical = vertical_flip_R = false;
            }
        }

        if (Input.Orientation == DeviceOrientation.LandscapeRight)
        {
            if (horizontal || horizontal_flip_L)
            {
                horizontal_flip_R = true;
                horizontal = horizontal_flip_L = false;
            }
            else if (vertical || vertical_flip_L)
            {
                vertical_flip_R = true;
                vertical = vertical_flip_L = false;
            }
        }

        if (Input.Orientation == DeviceOrientation.Portrait)
        {
            if (horizontal_flip_L || horizontal_flip_R)
            {
                horizontal = true;
                horizontal_flip_L = horizontal_flip_R = false;
            }
            else if (vertical_flip_R || vertical_flip_L)
            {
                vertical = true;
                vertical_flip_R = vertical_flip_L = false;
            }
        }
    }

    private void PickDirection()
    {
        if (!DoubleRotation)
        {
            return;
        }

        var (dx, dy) = (MathF.Abs(_lastFrameTouch.DeltaPosition.X), MathF.Abs(_lastFrameTouch.DeltaPosition.Y));
        if (dx > dy)
        {
            horizontal = true;
            vertical = false;
        }
        else if (dx < dy)
        {
            vertical = true;
            horizontal = false;
        }
    }

    private Transform? Target()
    {
        if (Go is { IsDestroyed: false } go)
        {
            return go.Transform;
        }

        if (!_loggedNoObject)
        {
            _loggedNoObject = true;
            Log.Warning($"RotationScript on {Name}: Go names no object, so its vertical and flipped modes turn nothing");
        }

        return null;
    }

    private Rigidbody? Body()
    {
        if (rb is { IsDestroyed: false } body)
        {
            return body;
        }

        if (!_loggedNoBody)
        {
            _loggedNoBody = true;
            Log.Warning($"RotationScript on {Name}: rb names no rigid body, so its smooth modes do not spin");
        }

        return null;
    }
}
