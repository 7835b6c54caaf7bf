using System.Collections;
using Pivra.Engine;
using Pivra.Engine.Native;

namespace Pivra.App.Tests.Screen;

/// <summary>Captures the window once, at the end of the frame it is asked in, as the screenshot routine does.</summary>
internal sealed class FrameGrab : Behaviour
{
    public Texture? Last { get; private set; }

    public void Ask() => StartCoroutine(Capture());

    private IEnumerator Capture()
    {
        yield return Wait.EndOfFrame;
        Last?.Dispose();
        Last = ScreenCapture.CaptureToTexture();
    }

    /// <summary>Red, green and blue of one pixel of the last capture (window pixels, y down).</summary>
    public (int R, int G, int B) Pixel(float x, float y)
    {
        var frame = Last ?? throw new InvalidOperationException("nothing captured yet");
        var i = (((int)y * frame.Width) + (int)x) * 4;
        return (frame.Pixels[i], frame.Pixels[i + 1], frame.Pixels[i + 2]);
    }

    protected override void OnDestroy() => Last?.Dispose();
}
