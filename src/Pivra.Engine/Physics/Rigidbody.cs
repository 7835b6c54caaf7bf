using System.Numerics;

namespace Pivra.Engine;

/// <summary>
/// A body that spins its object: torque added during a fixed step changes its angular velocity at the
/// end of that step, and the velocity then turns the object every step, dying down by its damping. Bodies
/// move only by rotation; a body under another body's object is turned with its parent as well.
/// </summary>
[ContentType("Rigidbody")]
public sealed class Rigidbody : Behaviour
{
    private Vector3 _torque;

    /// <summary>World-space angular velocity in radians per second.</summary>
    [BundleSettable]
    public Vector3 AngularVelocity { get; set; }

    /// <summary>Per second, the share of the spin lost is 1 − e^(−damping); 0 spins for ever.</summary>
    [BundleSettable]
    public float AngularDamping { get; set; } = 0.05f;

    /// <summary>Moment of inertia about every axis (a uniform body); torque ÷ inertia is the angular acceleration.</summary>
    [BundleSettable]
    public float Inertia { get; set; } = 1f;

    /// <summary>The spin is capped at this many radians per second, so no torque can make the object a blur.</summary>
    [BundleSettable]
    public float MaxAngularVelocity { get; set; } = 20f;

    /// <summary>Torque added so far for the coming step (world space).</summary>
    public Vector3 PendingTorque => _torque;

    /// <summary>Adds a world-space torque acting for the whole of the next fixed step (a continuous force).</summary>
    public void AddTorque(Vector3 torque)
    {
        if (float.IsFinite(torque.X) && float.IsFinite(torque.Y) && float.IsFinite(torque.Z))
        {
            _torque += torque;
        }
    }

    public void AddTorque(float x, float y, float z) => AddTorque(new Vector3(x, y, z));

    protected internal override void OnEnable() => World.Current?.Physics.Add(this);

    protected internal override void OnDisable()
    {
        World.Current?.Physics.Remove(this);
        _torque = Vector3.Zero;
    }

    /// <summary>One fixed step of <paramref name="dt"/> seconds: torque to velocity, damping, then the turn.</summary>
    internal void Integrate(float dt)
    {
        var inertia = float.IsFinite(Inertia) && Inertia > 1e-6f ? Inertia : 1e-6f;
        var velocity = AngularVelocity + (_torque / inertia * dt);
        _torque = Vector3.Zero;
        var damping = float.IsFinite(AngularDamping) ? Math.Max(0, AngularDamping) : 0;
        velocity *= MathF.Exp(-damping * dt);
        var cap = float.IsFinite(MaxAngularVelocity) ? Math.Max(0, MaxAngularVelocity) : 0;
        var speed = velocity.Length();
        if (!float.IsFinite(speed))
        {
            velocity = Vector3.Zero;
            speed = 0;
        }
        else if (speed > cap)
        {
            velocity *= cap / speed;
            speed = cap;
        }

        AngularVelocity = velocity;
        if (speed > 0)
        {
            BodyFrame.TurnInWorld(Transform, Quaternion.CreateFromAxisAngle(velocity / speed, speed * dt));
        }
    }
}
