using System.Numerics;

namespace Hexhouse.Engine;

/// <summary>
/// Base of every component, the engine's and the game's. A component runs only while its object is
/// active in the hierarchy. It reaches the running engine through the members below, so no static
/// state is shared between two games running side by side (tests do that).
/// </summary>
public abstract class Component
{
    GameObject? _go;
    internal bool Started;

    public GameObject GameObject => _go ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => GameObject.Transform;
    bool _enabled = true;

    /// <summary>Switched off, the component does not run; switching it off calls <see cref="OnDisabled"/> at once.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!value) OnDisabled();
        }
    }

    /// <summary>The engine this component runs in; set when its scene is bound to a runtime.</summary>
    public Runtime Runtime => GameObject.Scene?.Runtime ?? throw new InvalidOperationException($"'{GameObject.Path}' is not in a running scene");

    protected GameTime Time => Runtime.Time;
    protected InputState Input => Runtime.Input;
    protected Rng Random => Runtime.Rng;
    protected Application Application => Runtime.Application;
    protected PhysicsWorld Physics => Runtime.Physics;
    protected SceneManager SceneManager => Runtime.SceneManager;

    internal void Attach(GameObject go) => _go = go;
    internal bool IsAttached => _go != null;

    public bool IsActiveAndEnabled => Enabled && _go != null && _go.ActiveInHierarchy;

    /// <summary>Runs once, before the first Update after the component becomes active.</summary>
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }

    /// <summary>Called by the loader once every field of the scene data is assigned; engine components build their state here.</summary>
    public virtual void OnLoaded() { }

    /// <summary>Engine hooks: the object became active or inactive in the hierarchy, or its scene was unloaded.</summary>
    protected internal virtual void OnActivated() { }
    protected internal virtual void OnDeactivated() { }
    protected internal virtual void OnUnloaded() { }
    /// <summary>Engine hook: <see cref="Enabled"/> went from true to false.</summary>
    protected internal virtual void OnDisabled() { }

    // Timed sequences. A sequence belongs to the component that starts it.
    public SequenceHandle StartSequence(IEnumerator<Wait> routine) => Runtime.Scheduler.Start(this, routine, null);

    /// <summary>Starts the sequence method of this component with that name (no arguments).</summary>
    public SequenceHandle StartSequence(string name) => Runtime.Scheduler.Start(this, SequenceMethods.Invoke(this, name), name);

    /// <summary>Stops every sequence started by that name on this component, and nothing else.</summary>
    public void StopSequences(string name) => Runtime.Scheduler.StopByName(this, name);

    public void StopAllSequences() => Runtime.Scheduler.StopOwnedBy(this);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    protected GameObject? Find(string nameOrPath) => GameObject.Scene?.Find(nameOrPath);

    protected static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);
}
