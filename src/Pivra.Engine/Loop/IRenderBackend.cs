using System.Numerics;

namespace Pivra.Engine;

/// <summary>What the frame loop needs of a window: input, drawing, presenting.</summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>Drawing surface size in pixels.</summary>
    Vector2 ScreenSize { get; }

    bool CloseRequested { get; }

    /// <summary>True while the window is minimised (the app counts as paused).</summary>
    bool Minimised { get; }

    void PollInput(InputState input);

    void Render(World world);

    void Present();
}
