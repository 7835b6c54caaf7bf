namespace Pivra.App.Tests.EndToEnd;

/// <summary>A table of cases that open the real window: skipped, saying why, when there is no X display.</summary>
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
