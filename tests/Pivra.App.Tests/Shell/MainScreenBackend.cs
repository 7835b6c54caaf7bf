using System.Numerics;
using Pivra.Engine;

namespace Pivra.App.Tests.Shell;

/// <summary>No window; input for each coming frame is queued by the test and applied as the frame polls it.</summary>
internal sealed class MainScreenBackend(int width, int height) : IRenderBackend
{
    private readonly Queue<Action<InputState>> _script = new();

    public Vector2 ScreenSize { get; set; } = new(width, height);

    public bool CloseRequested => false;

    public bool Minimised => false;

    public void Next(Action<InputState> input) => _script.Enqueue(input);

    public void PollInput(InputState input)
    {
        if (_script.TryDequeue(out var next))
        {
            next(input);
        }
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
