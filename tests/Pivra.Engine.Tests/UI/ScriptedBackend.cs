using System.Numerics;

namespace Pivra.Engine.Tests.UI;

/// <summary>A window-less backend that plays scripted input into the frames, one step of the script per frame.</summary>
internal sealed class ScriptedBackend(int width = 540, int height = 1170) : IRenderBackend
{
    private readonly Queue<Action<InputState>> _script = new();

    public Vector2 ScreenSize { get; set; } = new(width, height);

    public bool CloseRequested => false;

    public bool Minimised => false;

    /// <summary>Input that the next frame without input of its own reads.</summary>
    public void Next(Action<InputState> input) => _script.Enqueue(input);

    public void PollInput(InputState input)
    {
        if (_script.TryDequeue(out var step))
        {
            step(input);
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
