using System.Collections;

namespace Pivra.Engine;

/*
 Lifecycle of a behaviour, as the frame loop drives it:
   Awake        once, when its object first becomes active in a running scene (at scene activation,
                at AddComponent on an active object, or at instantiate).
   OnEnable     after Awake, and each time the behaviour or its object becomes active again.
   Start        once, before its first Update, in the frame after it was enabled.
   FixedUpdate  every fixed step (50 Hz), zero or more times a frame, before Update.
   Update       once a frame while enabled and active in the hierarchy.
   LateUpdate   once a frame after routines, tweens and animators advanced.
   OnApplicationPause(true/false)  when the window is minimised and restored.
   OnDisable    when disabled or its object deactivated; before OnDestroy.
   OnDestroy    once, at the end of the frame in which Destroy was called (or when its scene unloads).
 Routines started by a behaviour stop when the behaviour is destroyed or its object deactivated.
*/
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            World.Current?.Objects.OnBehaviourEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && SceneObject.ActiveInHierarchy;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    public Routine StartCoroutine(IEnumerator routine) => World.Require().Routines.Start(this, routine);

    public void StopCoroutine(Routine routine) => World.Require().Routines.Stop(routine);

    public void StopAllCoroutines() => World.Require().Routines.StopAll(this);
}
