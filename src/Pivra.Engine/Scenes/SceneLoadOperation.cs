namespace Pivra.Engine;

/// <summary>
/// An asynchronous scene load. Progress stops at 0.9 while activation is held; once
/// <see cref="AllowSceneActivation"/> is true the scene replaces the running one and the
/// operation is done.
/// </summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    internal SceneLoadOperation(SceneDefinition definition) => Definition = definition;

    internal SceneDefinition Definition { get; }

    internal Scene? Built { get; set; }

    internal IEnumerator<float>? Steps { get; set; }

    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    public float Progress { get; internal set; }

    public event Action<SceneLoadOperation>? Completed;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}
