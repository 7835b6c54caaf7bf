using System.Numerics;
using Pivra.App.Tests.Screen;
using Pivra.Engine;

namespace Pivra.App.Tests.Shell;

/// <summary>Where the main screen's objects lie in the window.</summary>
internal static class MainScreenPoints
{
    /// <summary>The window point at the middle of the object at <paramref name="path"/> ("UI/TopBar/Hamburger").</summary>
    public static Vector2 Center(string path)
    {
        var rect = ScreenRig.RectOf(SceneObject.Find(path.Split('/')[0])!, path[(path.IndexOf('/') + 1)..]);
        return new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
    }
}
