namespace Pivra.Engine;

/// <summary>Receives mouse wheel turns over it (positive: away from the user, content moves down).</summary>
public interface IScrollHandler
{
    void OnScroll(float wheel);
}
