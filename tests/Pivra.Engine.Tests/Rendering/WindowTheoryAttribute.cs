namespace Pivra.Engine.Tests.Rendering;

/// <summary>A table of cases that open the real window: skipped, saying why, when no X display is set.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "DISPLAY is not set: window tests need an X server (./test.sh starts Xvfb when there is none).";
        }
    }
}
