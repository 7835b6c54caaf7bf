using System.Collections;
using Pivra.Engine.Native;

namespace Pivra.Engine.Tests.Rendering;

/// <summary>Captures the screen at the end of every frame, as the screenshot routine does.</summary>
internal sealed class CaptureBehaviour : Behaviour
{
    public Texture? Last { get; private set; }

    public int Captures { get; private set; }

    protected internal override void Start() => StartCoroutine(Capture());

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
