/*
 * Portrait is zero, so InputState.Orientation starts with it.
 */
namespace Pivra.Engine;

public enum DeviceOrientation
{
    Portrait,
    LandscapeLeft,
    LandscapeRight,
}
