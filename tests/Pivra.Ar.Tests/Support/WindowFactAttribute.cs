namespace Pivra.Ar.Tests.Support;

/// <summary>A test that opens the real window: skipped, saying why, when no X display is set.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "DISPLAY is not set: window tests need an X server (./test.sh starts Xvfb when there is none).";
        }
    }
}
