/*
 * Keeps the registered scene builders and loads their scenes through a queue of operations.
 * LoadSceneAsync only queues; Tick then moves each queued builder on by one step and activates the
 * operation at the head once it is built and allowed. LoadScene runs the same Build and Activate
 * to the end within one call, outside the queue. While a builder runs, _building directs
 * CreationScene to the scene under construction.
 */
namespace Pivra.Engine;

/// <summary>Scenes by name and build index, loaded in single mode with held activation.</summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly List<SceneDefinition> _definitions = [];
    /// <summary>
    /// Pending loads in the order they were requested; only the one at index 0 may activate.
    /// </summary>
    private readonly List<SceneLoadOperation> _loads = [];
    private Scene? _building;

    internal SceneManager(World world) => _world = world;

    public Scene? ActiveScene { get; private set; }

    /// <summary>Where new objects go: the scene being built, else the running scene.</summary>
    public Scene? CreationScene => _building ?? ActiveScene;

    public IReadOnlyList<SceneDefinition> Definitions => _definitions;

    public event Action<Scene>? SceneActivated;

    /// <summary>Adds a scene to the build; its build index is the order of registration.</summary>
    public SceneDefinition Register(string name, Func<Scene, IEnumerable<float>> builder)
    {
        // Count is read before the Add, so the build index equals the list position that
        // LoadSceneAsync(int) looks up.
        var definition = new SceneDefinition(name, _definitions.Count, builder);
        _definitions.Add(definition);
        return definition;
    }

    /// <summary>
    /// The whole builder runs when Build calls the wrapped delegate; the empty sequence then ends
    /// at the first MoveNext, so such a scene is built in one step.
    /// </summary>
    public SceneDefinition Register(string name, Action<Scene> builder) =>
        Register(name, scene =>
        {
            builder(scene);
            return [];
        });

    public SceneLoadOperation LoadSceneAsync(string name) =>
        Begin(_definitions.FirstOrDefault(d => d.Name == name) ?? throw new ArgumentException($"Scene '{name}' is not in the build."));

    public SceneLoadOperation LoadSceneAsync(int buildIndex) =>
        Begin(buildIndex >= 0 && buildIndex < _definitions.Count ? _definitions[buildIndex] : throw new ArgumentOutOfRangeException(nameof(buildIndex)));

    /// <summary>Builds and activates a scene at once (start-up and tests).</summary>
    public Scene LoadScene(string name)
    {
        var op = LoadSceneAsync(name);
        // Taken off the queue so that Tick does not build or activate it as well.
        _loads.Remove(op);
        Build(op, all: true);
        Activate(op);
        return op.Built!;
    }

    public Scene LoadScene(int buildIndex) => LoadScene(_definitions[buildIndex].Name);

    private SceneLoadOperation Begin(SceneDefinition definition)
    {
        var op = new SceneLoadOperation(definition);
        _loads.Add(op);
        return op;
    }

    /// <summary>Advances pending loads by one step; activates the first finished one that is allowed.</summary>
    internal void Tick()
    {
        // Walks a copy because activation removes entries and its event handlers may queue new
        // loads, which then wait for the next Tick.
        foreach (var op in _loads.ToArray())
        {
            // Built is null before the first step and Steps is set between steps; a finished build
            // has Built set and Steps null, and is not run again.
            if (op.Built is null || op.Steps is not null)
            {
                Build(op, all: false);
            }

            // A held load at the head blocks the activation of later ones, though they go on
            // building. Once the head is removed, the next load has index 0 and can activate in
            // the same walk.
            if (op.Steps is null && op.AllowSceneActivation && _loads.IndexOf(op) == 0)
            {
                _loads.Remove(op);
                Activate(op);
            }
        }
    }

    private void Build(SceneLoadOperation op, bool all)
    {
        // Restored at the end, so a load made from inside a builder hands creation back to the
        // outer scene, even after an exception.
        var outer = _building;
        op.Built ??= new Scene(op.Definition.Name, op.Definition.BuildIndex);
        _building = op.Built;
        try
        {
            op.Steps ??= op.Definition.Builder(op.Built).GetEnumerator();
            do
            {
                if (!op.Steps!.MoveNext())
                {
                    op.Steps.Dispose();
                    op.Steps = null;
                    op.Progress = 0.9f;
                    return;
                }

                // The builder's own 0..1 fills the first 0.9: a yielded 0.5 shows as 0.45.
                // Activate sets the last tenth.
                op.Progress = Math.Clamp(op.Steps.Current, 0f, 1f) * 0.9f;
            }
            while (all);
        }
        finally
        {
            _building = outer;
        }
    }

    /// <summary>
    /// The old scene is unloaded first, and ActiveScene already names the new one when its objects
    /// are activated. The events come last, so handlers see IsDone true and Progress 1;
    /// SceneActivated is raised before the operation's own Completed.
    /// </summary>
    private void Activate(SceneLoadOperation op)
    {
        var old = ActiveScene;
        if (old is not null)
        {
            old.IsRunning = false;
            _world.Objects.UnloadScene(old);
        }

        var scene = op.Built!;
        ActiveScene = scene;
        scene.IsRunning = true;
        _world.Objects.ActivateScene(scene);
        op.Progress = 1f;
        op.IsDone = true;
        SceneActivated?.Invoke(scene);
        op.RaiseCompleted();
    }
}
