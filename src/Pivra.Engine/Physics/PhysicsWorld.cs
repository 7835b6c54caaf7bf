namespace Pivra.Engine;

/// <summary>The enabled rigid bodies of a world, stepped after every fixed step's behaviours added their forces.</summary>
public sealed class PhysicsWorld
{
    private readonly List<Rigidbody> _bodies = [];

    public int BodyCount => _bodies.Count;

    internal void Add(Rigidbody body)
    {
        if (!_bodies.Contains(body))
        {
            _bodies.Add(body);
        }
    }

    internal void Remove(Rigidbody body) => _bodies.Remove(body);

    internal void Step(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            if (_bodies[i].IsActiveAndEnabled)
            {
                _bodies[i].Integrate(dt);
            }
        }
    }
}
