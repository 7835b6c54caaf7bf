/*
 * Checks how a Rigidbody turns torque, damping and spin into rotation when a headless world steps
 * it. The constructor registers and loads a scene with a body under a parent and a probe beside
 * it. FixedSteps then runs frames of one fixed step each and can pass an action to the probe,
 * which calls it from within FixedUpdate. Test and probe share one action list.
 */
using System.Numerics;

namespace Pivra.Engine.Tests.Physics;

/// <summary>A rigid body in a running world: torque for one fixed step, damping, and the turn of its object.</summary>
public sealed class RigidbodyTests : IDisposable
{
    private const float Dt = FrameTime.DefaultFixedDeltaTime;
    private readonly World _world = new(new HeadlessBackend(), new ManualClock());
    /// <summary>
    /// The probe holds this very list, so it must be filled and cleared in place; a new list would
    /// never reach the probe.
    /// </summary>
    private readonly List<Action> _fixedSteps = [];
    /// <summary>
    /// Set by the scene builder, like the parent, and so usable only once the constructor has
    /// loaded the scene.
    /// </summary>
    private Rigidbody _body = null!;
    private SceneObject _parent = null!;

    public RigidbodyTests()
    {
        _world.Scenes.Register("Test", _ =>
        {
            _parent = new SceneObject("Parent");
            var child = new SceneObject("Body");
            child.Transform.SetParent(_parent.Transform);
            _body = child.AddComponent<Rigidbody>();
            child.AddComponent<FixedProbe>().Steps = _fixedSteps;
        });
        _world.Scenes.LoadScene("Test");
        // A frame far shorter than a fixed step; once it is over the scene builder has run and the
        // fields are set.
        _world.Step(0.001f);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>Runs exactly <paramref name="steps"/> fixed steps (frames of one fixed step each).</summary>
    private void FixedSteps(int steps, Action? eachStep = null)
    {
        for (var i = 0; i < steps; i++)
        {
            if (eachStep is not null)
            {
                _fixedSteps.Add(eachStep);
            }

            _world.Step(Dt);
            // Cleared after every frame so that the action is queued once per step; otherwise the
            // third step would run it three times.
            _fixedSteps.Clear();
        }
    }

    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(4f, 2f)]
    [InlineData(0.5f, 0.1f)]
    public void Torque_added_in_a_fixed_step_changes_the_spin_by_torque_over_inertia_times_the_step(float inertia, float torque)
    {
        _body.Inertia = inertia;
        _body.AngularDamping = 0;
        FixedSteps(1, () => _body.AddTorque(0, torque, 0));

        // For inertia 4 and torque 2 this is 2 / 4 x 0.02 = 0.01 radians a second.
        Assert.Equal(torque / inertia * Dt, _body.AngularVelocity.Y, 5);
        Assert.Equal(Vector3.Zero, _body.PendingTorque);

        // The torque acted for that step only: the spin then stays as it was, and turns the object.
        FixedSteps(9);
        Assert.Equal(torque / inertia * Dt, _body.AngularVelocity.Y, 5);
        // Ten steps turn the body, the one in which the torque acted included: for inertia 1 and
        // torque 2, 0.04 x 0.02 x 10 = 0.008 radians.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, torque / inertia * Dt * Dt * 10);
        Assert.True(Quaternion.Dot(turned, _body.Transform.LocalRotation) > 0.99999f, $"{_body.Transform.LocalRotation}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void Damping_slows_the_spin_by_e_to_the_minus_damping_per_second(float damping)
    {
        _body.AngularDamping = damping;
        _body.AngularVelocity = new Vector3(0, 0, 3);
        FixedSteps(50);
        // Fifty steps of 0.02 s make one second. The decay has to be exponential within a step
        // too: with damping 2 the result is 0.406, while scaling by 1 - 2 x 0.02 each step would
        // give 0.390 and fail.
        Assert.Equal(3 * MathF.Exp(-damping), _body.AngularVelocity.Z, 3);
    }

    [Fact]
    public void The_spin_turns_the_object_about_world_axes_under_a_turned_parent()
    {
        _parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        _body.AngularDamping = 0;
        _body.AngularVelocity = new Vector3(MathF.PI / 2, 0, 0);
        // Under the turned parent the body's up points along world -X, which a spin about world X
        // leaves in place. A spin about the parent's own X axis, which is world Y, would swing it
        // a quarter turn away.
        var up = Vector3.TransformNormal(Vector3.UnitY, _body.Transform.WorldMatrix);
        FixedSteps(50);

        var expected = Vector3.Transform(up, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        var actual = Vector3.TransformNormal(Vector3.UnitY, _body.Transform.WorldMatrix);
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{actual} instead of {expected}");
    }

    [Fact]
    public void The_spin_is_capped_and_bad_torque_is_ignored()
    {
        _body.AngularDamping = 0;
        FixedSteps(1, () =>
        {
            // The NaN comes first: had it been added to the pending torque, the large torque after
            // it could not bring the sum back to a number.
            _body.AddTorque(new Vector3(float.NaN, 0, 0));
            _body.AddTorque(0, 1e9f, 0);
        });
        Assert.Equal(_body.MaxAngularVelocity, _body.AngularVelocity.Length(), 3);
        Assert.True(float.IsFinite(_body.Transform.LocalRotation.W));
    }

    [Fact]
    public void A_disabled_body_neither_spins_nor_keeps_its_torque()
    {
        _body.AngularVelocity = new Vector3(0, 1, 0);
        _body.AddTorque(0, 5, 0);
        _body.Enabled = false;
        var before = _body.Transform.LocalRotation;
        FixedSteps(10);
        Assert.Equal(before, _body.Transform.LocalRotation);
        Assert.Equal(0, _world.Physics.BodyCount);

        _body.Enabled = true;
        // Read before any step runs, so it shows that the torque was dropped while disabled and
        // not used up by a step. The spin itself is kept, which is why the next step turns the
        // object again.
        Assert.Equal(Vector3.Zero, _body.PendingTorque);
        FixedSteps(1);
        Assert.NotEqual(before, _body.Transform.LocalRotation);
    }

    private sealed class FixedProbe : Behaviour
    {
        public List<Action> Steps { get; set; } = [];

        protected internal override void FixedUpdate()
        {
            // An action must not add to or clear this list while it runs, since changing a list
            // during foreach throws.
            foreach (var step in Steps)
            {
                step();
            }
        }
    }
}
