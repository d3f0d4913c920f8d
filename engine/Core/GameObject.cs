namespace Hexhouse.Engine;

/// <summary>One object of a scene: a name, a tag, a layer, an active flag, a place in the tree and its components.</summary>
public sealed class GameObject
{
    readonly List<GameObject> _children = new();
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    /// <summary>This object and every ancestor are active themselves; kept up to date on SetActive and SetParent,
    /// because the frame asks every component for it and walking the chain each time was a large part of a frame.</summary>
    bool _activeChain = true;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    /// <summary>Never moves after loading: the renderer may bake it into a batch.</summary>
    public bool IsStatic { get; set; }
    public Transform Transform { get; }
    public GameObject? Parent { get; private set; }
    public Scene? Scene { get; internal set; }
    public bool IsDestroyed { get; private set; }
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    public GameObject(string name)
    {
        Name = name;
        Transform = new Transform(this);
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeChain && !IsDestroyed;

    void RefreshActiveChain()
    {
        bool chain = _activeSelf && (Parent == null || Parent._activeChain);
        if (chain == _activeChain) return;
        _activeChain = chain;
        foreach (var ch in _children) ch.RefreshActiveChain();
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        RefreshActiveChain();
        if (wasActive && !ActiveInHierarchy) Scene?.OnDeactivated(this);
        else if (!wasActive && ActiveInHierarchy) Scene?.OnActivated(this);
    }

    /// <summary>Path from the root, as scene data writes links: /House/Doors/Boxd2.</summary>
    public string Path => Parent == null ? "/" + Name : Parent.Path + "/" + Name;

    public void SetParent(GameObject? parent, bool keepWorld = false)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Path}' cannot become a child of its own descendant '{parent!.Path}'");
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        RefreshActiveChain();
        if (keepWorld)
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.IsAttached) throw new InvalidOperationException("component already belongs to an object");
        c.Attach(this);
        _components.Add(c);
        Scene?.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in _children)
        {
            var f = ch.GetComponentInChildren<T>();
            if (f != null) return f;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) yield return t;
        foreach (var ch in _children)
            foreach (var t in ch.GetComponentsInChildren<T>())
                yield return t;
    }

    /// <summary>True when this object is <paramref name="root"/> or lies anywhere below it.</summary>
    public bool IsWithin(GameObject root)
    {
        for (var o = this; o != null; o = o.Parent)
            if (o == root) return true;
        return false;
    }

    /// <summary>Calls <paramref name="each"/> on every component of this object and of every one below it, active or
    /// not, parents first. Switching a figure's parts on and off every shot must not make garbage, as the iterator would.</summary>
    internal void ForEachComponentBelow(Action<Component> each)
    {
        for (int i = 0; i < _components.Count; i++) each(_components[i]);
        for (int i = 0; i < _children.Count; i++) _children[i].ForEachComponentBelow(each);
    }

    /// <summary>A descendant by relative path ("Eye" or "Body/Eye").</summary>
    public GameObject? FindChild(string relativePath)
    {
        var o = this;
        foreach (var part in relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            GameObject? next = null;
            foreach (var ch in o._children)
                if (ch.Name == part) { next = ch; break; }
            if (next == null) return null;
            o = next;
        }
        return o;
    }

    /// <summary>Removes the object and its subtree from the scene; their components stop and their sequences end.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        if (wasActive) Scene?.OnDeactivated(this);
        MarkDestroyed();
        Parent?._children.Remove(this);
        Scene?.OnDestroyed(this);
    }

    void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var ch in _children) ch.MarkDestroyed();
    }

    public override string ToString() => Path;
}
