namespace Pivra.Engine.Tests.Bundles;

/// <summary>A base class that is not registered: its operations must not be bindable through a subclass.</summary>
public abstract class ProbeBase : Behaviour
{
    public void Inherited()
    {
    }
}
