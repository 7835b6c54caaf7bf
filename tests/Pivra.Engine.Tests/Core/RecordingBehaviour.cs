/*
 * Serves the core tests as a probe: lifecycle overrides go through Write into the journal, while
 * the remaining fields give copy tests references and values to follow.
 */
using Pivra.Engine;

namespace Pivra.Engine.Tests.Core;

/// <summary>Writes each lifecycle call to a shared journal as "name.Step".</summary>
public sealed class RecordingBehaviour : Behaviour
{
    /// <summary>
    /// Each instance starts with its own list; a test that needs the order across behaviours
    /// assigns one list to several.
    /// </summary>
    public List<string> Journal = [];
    public string Label = "b";
    public RecordingBehaviour? Peer;
    public SceneObject? Target;
    public List<SceneObject> Targets = [];

    private void Write(string step) => Journal.Add($"{Label}.{step}");

    protected internal override void Awake() => Write("Awake");

    protected internal override void OnEnable() => Write("OnEnable");

    protected internal override void Start() => Write("Start");

    protected internal override void FixedUpdate() => Write("FixedUpdate");

    protected internal override void Update() => Write("Update");

    protected internal override void LateUpdate() => Write("LateUpdate");

    /// <summary>
    /// One callback becomes two journal names, so pausing and resuming can be told apart.
    /// </summary>
    protected internal override void OnApplicationPause(bool paused) => Write(paused ? "Pause" : "Resume");

    protected internal override void OnDisable() => Write("OnDisable");

    protected internal override void OnDestroy() => Write("OnDestroy");
}
