namespace Hexhouse.Engine;

/// <summary>Gamepad buttons by their place on the pad, so any maker's pad reads the same.</summary>
public enum PadButton
{
    None = 0,
    South, East, West, North,
    LeftBumper, RightBumper, LeftTrigger, RightTrigger,
    LeftStick, RightStick,
    Start, Select,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

/// <summary>One thing a player does (walk forward, use, pause) with the keys and the pad button that do it.</summary>
public sealed class InputAction
{
    /// <summary>How many keys one action can have.</summary>
    public const int Slots = 2;

    readonly Key[] _keys = new Key[Slots];
    readonly Key[] _defaults;

    internal InputAction(int index, string name, string label, PadButton pad, Key[] defaults)
    {
        Index = index;
        Name = name;
        Label = label;
        Pad = pad;
        _defaults = new Key[Slots];
        Array.Copy(defaults, _defaults, Math.Min(defaults.Length, Slots));
        Reset();
    }

    internal int Index { get; }
    public string Name { get; }
    /// <summary>What the options list calls it.</summary>
    public string Label { get; }
    public PadButton Pad { get; }
    /// <summary>The keys in their slots; <see cref="Key.None"/> is an empty slot.</summary>
    public IReadOnlyList<Key> Keys => _keys;
    public IReadOnlyList<Key> Defaults => _defaults;
    /// <summary>The first key bound, for a hint on a button; None when there is none.</summary>
    public Key Primary => _keys[0] != Key.None ? _keys[0] : _keys[1];

    public bool Has(Key k) => k != Key.None && (_keys[0] == k || _keys[1] == k);

    internal void Set(int slot, Key k) => _keys[slot] = k;
    internal void Reset() => Array.Copy(_defaults, _keys, Slots);
}

public enum RebindResult { Bound, Unchanged, Taken, Reserved, NoSuchAction }

/// <summary>
/// The actions a game defines, each with up to two keys and one pad button, and the axes the keys drive
/// (forward and back make the stick's vertical). Everything that asks "is use pressed" asks here, so a
/// rebinding reaches the keys of the hand, the buttons' hints and the walk keys at once.
/// A key belongs to one action at most; Escape is kept for cancelling and can only be a default, and the
/// window's own keys (F11, F12) are never an action's.
/// </summary>
public sealed class InputActions
{
    /// <summary>Keys the window keeps for itself in every scene: no action may have them.</summary>
    public static bool IsReserved(Key k) => k is Key.F11 or Key.F12;

    /// <summary>What a reserved key does, as a refusal says it.</summary>
    public static string ReservedFor(Key k) => k switch
    {
        Key.F11 => "switching the full screen",
        Key.F12 => "screenshots",
        Key.Escape => "cancelling and pausing",
        _ => "the window",
    };

    readonly List<InputAction> _all = new();
    readonly Dictionary<string, InputAction> _byName = new(StringComparer.Ordinal);
    readonly List<(string Axis, InputAction Positive, InputAction Negative)> _axes = new();

    public IReadOnlyList<InputAction> All => _all;

    /// <summary>Raised after a binding changed (rebind, clear or reset).</summary>
    public event Action? Changed;

    public InputAction Define(string name, string label, PadButton pad, params Key[] keys)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_byName.ContainsKey(name)) throw new ArgumentException($"the action '{name}' is defined twice", nameof(name));
        if (keys.Length > InputAction.Slots) throw new ArgumentException($"'{name}' has {keys.Length} keys; an action has at most {InputAction.Slots}", nameof(keys));
        foreach (var k in keys)
            if (IsReserved(k)) throw new ArgumentException($"key {k} of '{name}' is kept for {ReservedFor(k)}", nameof(keys));
            else if (k != Key.None && OwnerOf(k) is { } other)
                throw new ArgumentException($"key {k} of '{name}' already belongs to '{other.Name}'", nameof(keys));
        var a = new InputAction(_all.Count, name, label, pad, keys);
        _all.Add(a);
        _byName[name] = a;
        return a;
    }

    /// <summary>Makes an axis of two actions: the positive one held gives +1, the negative one -1.</summary>
    public void DefineAxis(string axis, string positive, string negative) =>
        _axes.Add((axis, Get(positive), Get(negative)));

    public InputAction? Find(string name) => _byName.GetValueOrDefault(name);

    public InputAction Get(string name) =>
        Find(name) ?? throw new ArgumentException($"no input action named '{name}'", nameof(name));

    /// <summary>The action that has this key, or null.</summary>
    public InputAction? OwnerOf(Key k)
    {
        if (k == Key.None) return null;
        foreach (var a in _all)
            if (a.Has(k)) return a;
        return null;
    }

    /// <summary>
    /// Puts <paramref name="key"/> into a slot of the action. A key another action has is refused
    /// (<paramref name="owner"/> names it), and so is Escape; the key already in that slot changes nothing.
    /// </summary>
    public RebindResult Rebind(string action, int slot, Key key, out InputAction? owner)
    {
        owner = null;
        if (Find(action) is not { } a || slot is < 0 or >= InputAction.Slots) return RebindResult.NoSuchAction;
        if (key == Key.None || key == Key.Escape || IsReserved(key)) return RebindResult.Reserved;
        if (a.Keys[slot] == key) return RebindResult.Unchanged;
        owner = OwnerOf(key);
        if (owner != null && owner != a) return RebindResult.Taken;
        // The same action's other slot gives the key up, so one key is never listed twice.
        if (owner == a) a.Set(1 - slot, Key.None);
        a.Set(slot, key);
        Changed?.Invoke();
        return RebindResult.Bound;
    }

    public void Clear(string action, int slot)
    {
        if (Find(action) is not { } a || slot is < 0 or >= InputAction.Slots || a.Keys[slot] == Key.None) return;
        a.Set(slot, Key.None);
        Changed?.Invoke();
    }

    /// <summary>
    /// The defaults, then the keys given per action (as a saved file has them). A key given to one action
    /// leaves any other that had it by default; unknown actions are skipped.
    /// </summary>
    public void Assign(IReadOnlyDictionary<string, Key[]> keys)
    {
        foreach (var a in _all) a.Reset();
        foreach (var (name, ks) in keys)
        {
            if (Find(name) is not { } a) continue;
            for (int slot = 0; slot < InputAction.Slots; slot++) a.Set(slot, slot < ks.Length ? ks[slot] : Key.None);
        }
        foreach (var a in _all)
        {
            if (keys.ContainsKey(a.Name)) continue;
            for (int slot = 0; slot < InputAction.Slots; slot++)
                if (a.Keys[slot] is var k and not Key.None && OwnerOther(k, a)) a.Set(slot, Key.None);
        }
        Changed?.Invoke();
    }

    bool OwnerOther(Key k, InputAction self)
    {
        foreach (var a in _all)
            if (a != self && a.Has(k)) return true;
        return false;
    }

    public void ResetToDefaults()
    {
        foreach (var a in _all) a.Reset();
        Changed?.Invoke();
    }

    /// <summary>How far the keys push an axis (-1, 0 or +1), and whether the axis has keys at all.</summary>
    internal bool AxisFromKeys(InputState input, string axis, out float value)
    {
        value = 0;
        bool any = false;
        for (int i = 0; i < _axes.Count; i++)
        {
            var (name, pos, neg) = _axes[i];
            if (!string.Equals(name, axis, StringComparison.Ordinal)) continue;
            any = true;
            if (input.KeysHeld(pos)) value += 1;
            if (input.KeysHeld(neg)) value -= 1;
        }
        return any;
    }
}
