using Pivra.Engine.Native;
using System.Collections;
using Pivra.Engine;

namespace Pivra.Testing.Rendering;

/// <summary>Keeps the last drawn frame of the window, taken at the end of every frame as the screenshot routine does.</summary>
public sealed class FrameCapture : Behaviour
{
    public Texture? Last { get; private set; }

    public int Captures { get; private set; }

    /// <summary>The last frame, handed over: the capture no longer disposes it.</summary>
    public Texture Take()
    {
        var frame = Last ?? throw new InvalidOperationException("no frame was captured");
        Last = null;
        return frame;
    }

    protected override void Start() => StartCoroutine(Capture());

    private IEnumerator Capture()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            Last?.Dispose();
            Last = ScreenCapture.CaptureToTexture();
            Captures++;
        }
    }
}
