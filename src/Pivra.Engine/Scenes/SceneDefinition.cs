namespace Pivra.Engine;

/// <summary>
/// A scene known to the build. The builder creates the scene's objects; it may yield progress
/// values (0..1) to spread a long build over several frames.
/// </summary>
public sealed record SceneDefinition(string Name, int BuildIndex, Func<Scene, IEnumerable<float>> Builder);
