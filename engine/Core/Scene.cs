using System.Collections.Concurrent;
using System.Reflection;

namespace Hexhouse.Engine;

/// <summary>The objects of one loaded scene and the per-type lists the engine's systems walk every frame.</summary>
public sealed class Scene
{
    readonly List<GameObject> _roots = new();
    readonly List<GameObject> _all = new();
    readonly List<Component> _components = new();
    readonly Dictionary<Type, System.Collections.IList> _byType = new();
    readonly Dictionary<string, GameObject> _firstByName = new();
    readonly List<IEngineStepper> _steppers = new();
    /// <summary>The components whose type has an Update of its own, in load order: most (renderers, colliders) have none.</summary>
    readonly List<Component> _updaters = new();
    /// <summary>Components not started yet, in load order; the runtime drops them as they start.</summary>
    readonly List<Component> _unstarted = new();
    /// <summary>Set when an object was destroyed since the last sweep, so a frame without one skips the sweep.</summary>
    bool _sweepPending;
    static readonly ConcurrentDictionary<Type, bool> HasOwnUpdate = new();
    static readonly MethodInfo BaseUpdate = typeof(Component).GetMethod(nameof(Component.Update))!;
    NavGrid? _navigation;

    public string Name { get; }
    public int Index { get; }
    public Runtime? Runtime { get; internal set; }
    public PhysicsWorld Physics { get; }
    public IReadOnlyList<GameObject> Roots => _roots;
    public IReadOnlyList<GameObject> Objects => _all;
    public IReadOnlyList<Component> Components => _components;
    internal List<IEngineStepper> EngineSteppers => _steppers;
    internal List<Component> Updaters => _updaters;
    internal List<Component> Unstarted => _unstarted;
    /// <summary>The navigation grid of the scene's static floors and obstacles, baked on first use.</summary>
    public NavGrid Navigation => _navigation ??= NavGrid.Bake(this);

    public Scene(string name, int index = 0)
    {
        Name = name;
        Index = index;
        Physics = new PhysicsWorld(this);
    }

    /// <summary>Adds an object (and its subtree) under <paramref name="parent"/>, or as a root.</summary>
    public GameObject Add(GameObject go, GameObject? parent = null)
    {
        go.SetParent(parent);
        if (parent == null) _roots.Add(go);
        Register(go);
        return go;
    }

    public GameObject Create(string name, GameObject? parent = null) => Add(new GameObject(name), parent);

    void Register(GameObject go)
    {
        if (go.Scene == this) return;
        go.Scene = this;
        _all.Add(go);
        if (go.IsDestroyed) _sweepPending = true;
        if (!_firstByName.ContainsKey(go.Name)) _firstByName[go.Name] = go;
        foreach (var c in go.Components) OnComponentAdded(c);
        foreach (var ch in go.Children) Register(ch);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c.GameObject.Scene != this) return;
        _components.Add(c);
        if (HasOwnUpdate.GetOrAdd(c.GetType(), OverridesUpdate)) _updaters.Add(c);
        if (!c.Started) _unstarted.Add(c);
        if (c is IEngineStepper st) _steppers.Add(st);
        for (var t = c.GetType(); t != null && t != typeof(object); t = t.BaseType)
        {
            if (!_byType.TryGetValue(t, out var list))
            {
                list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(t))!;
                _byType[t] = list;
            }
            list.Add(c);
        }
    }

    static bool OverridesUpdate(Type type)
    {
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            if (m.Name == BaseUpdate.Name && m.DeclaringType != typeof(Component) && m.GetBaseDefinition() == BaseUpdate) return true;
        return false;
    }

    /// <summary>Every component of that type (or a subtype) in load order, active or not.</summary>
    public IReadOnlyList<T> All<T>() where T : Component =>
        _byType.TryGetValue(typeof(T), out var l) ? (List<T>)l : Array.Empty<T>();

    /// <summary>The first component of that type in the scene, active or not.</summary>
    public T? First<T>() where T : Component
    {
        var l = All<T>();
        return l.Count > 0 ? l[0] : null;
    }

    /// <summary>A path from the root ("/House/Doors/Boxd2") or the first object of that name, active or not.</summary>
    public GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.StartsWith('/'))
        {
            var parts = nameOrPath.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) return null;
            foreach (var r in _roots)
                if (r.Name == parts[0] && !r.IsDestroyed)
                    return parts.Length == 1 ? r : r.FindChild(parts[1]);
            return null;
        }
        if (_firstByName.TryGetValue(nameOrPath, out var go) && !go.IsDestroyed) return go;
        foreach (var o in _all)
            if (o.Name == nameOrPath && !o.IsDestroyed) return o;
        return null;
    }

    internal void OnActivated(GameObject go) => Runtime?.OnActivated(go);

    internal void OnDeactivated(GameObject go) => Runtime?.OnDeactivated(go);

    internal void OnDestroyed(GameObject go)
    {
        _sweepPending = true;
        _roots.Remove(go);
        Runtime?.OnDestroyed(go);
    }

    /// <summary>Drops destroyed objects and components from the lists; run between frames.</summary>
    internal void Sweep()
    {
        if (!_sweepPending) return;
        _sweepPending = false;
        if (_all.RemoveAll(o => o.IsDestroyed) == 0) return;
        _components.RemoveAll(c => c.GameObject.IsDestroyed);
        _updaters.RemoveAll(c => c.GameObject.IsDestroyed);
        _unstarted.RemoveAll(c => c.GameObject.IsDestroyed);
        _steppers.RemoveAll(c => ((Component)c).GameObject.IsDestroyed);
        foreach (var l in _byType.Values)
            for (int i = l.Count - 1; i >= 0; i--)
                if (((Component)l[i]!).GameObject.IsDestroyed) l.RemoveAt(i);
        _firstByName.Clear();
        foreach (var o in _all) _firstByName.TryAdd(o.Name, o);
    }
}
