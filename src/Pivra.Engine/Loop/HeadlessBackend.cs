using System.Numerics;

namespace Pivra.Engine;

/// <summary>No window: the loop runs the same phases and draws nothing. Tests drive input directly.</summary>
public sealed class HeadlessBackend(int width = 540, int height = 1170) : IRenderBackend
{
    public Vector2 ScreenSize { get; set; } = new(width, height);

    public bool CloseRequested { get; set; }

    public bool Minimised { get; set; }

    public void PollInput(InputState input)
    {
    }

    public void Render(World world)
    {
    }

    public void Present()
    {
    }

    public void Dispose()
    {
    }
}
