using System.Collections.Concurrent;
using System.Reflection;

namespace Hexhouse.Engine;

/// <summary>
/// The public instance members of one type, read off it once and cached for the process: what scene data
/// may set (<see cref="Settable"/>), what a state digest covers (<see cref="Digested"/>) and what a script
/// path names (<see cref="Named"/>). The loader, the digest, script paths and <c>--watch</c> all read
/// members through this, so the three can never disagree on what a member is. It holds reflection
/// metadata only, never game state, so every runtime and thread may share it.
/// </summary>
public sealed class MemberSchema
{
    static readonly ConcurrentDictionary<Type, MemberSchema> Known = new();

    public static MemberSchema Of(Type type) => Known.GetOrAdd(type, static t => new MemberSchema(t));

    readonly Dictionary<string, SceneMember> _named = new(StringComparer.Ordinal);
    readonly Dictionary<string, SceneMember> _former;

    MemberSchema(Type type)
    {
        Type = type;
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance);
        var properties = type.GetProperties(BindingFlags.Public | BindingFlags.Instance);
        var all = new List<SceneMember>(fields.Length + properties.Length);
        foreach (var f in fields) all.Add(new SceneMember(f));
        foreach (var p in properties) all.Add(new SceneMember(p));
        All = all;

        // A derived member hides a base one of the same name: the first met (the most derived) wins.
        var settable = new Dictionary<string, SceneMember>(StringComparer.Ordinal);
        foreach (var m in all)
            if (m.IsSceneSettable) settable.TryAdd(m.Name, m);
        Settable = settable;
        var former = new Dictionary<string, SceneMember>(StringComparer.Ordinal);
        foreach (var m in settable.Values)
            if (m.FormerName is { } old) former.TryAdd(old, m);
        _former = former;

        var digested = all.Where(m => m.IsDigested).ToList();
        digested.Sort((a, b) => string.CompareOrdinal(a.DigestName, b.DigestName));
        Digested = digested.ToArray();

        Fields = all.Where(m => m.IsField).ToArray();

        // A script names a field before a property, each the most derived of its name.
        for (int pass = 0; pass < 2; pass++)
            for (var b = type; b != null; b = b.BaseType)
            {
                const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
                if (pass == 0)
                    foreach (var f in b.GetFields(Declared)) _named.TryAdd(f.Name, Same(all, f) ?? new SceneMember(f));
                else
                    foreach (var p in b.GetProperties(Declared))
                        if (p.GetIndexParameters().Length == 0) _named.TryAdd(p.Name, Same(all, p) ?? new SceneMember(p));
            }
    }

    static SceneMember? Same(List<SceneMember> all, MemberInfo info)
    {
        foreach (var m in all)
            if (m.Info == info) return m;
        return null;
    }

    public Type Type { get; }
    /// <summary>Every public instance field, then every public instance property, in the order reflection gives them.</summary>
    public IReadOnlyList<SceneMember> All { get; }
    /// <summary>Public fields that are not read-only and properties with a public getter and setter, by exact name.</summary>
    public IReadOnlyDictionary<string, SceneMember> Settable { get; }
    /// <summary>The members of plain data a state digest covers, by name in ordinal order.</summary>
    internal SceneMember[] Digested { get; }
    /// <summary>The public instance fields (a struct's parts, for the digest).</summary>
    internal SceneMember[] Fields { get; }

    /// <summary>The member a script path names: a field of that name before a property, the most derived first;
    /// failing that, the member that had this spelling before engine fields took .NET casing.</summary>
    internal SceneMember? Named(string name) => _named.GetValueOrDefault(name) ?? _former.GetValueOrDefault(name);

    /// <summary>The settable member that scene data once named <paramref name="oldName"/> (mesh for Mesh), if any.</summary>
    public SceneMember? Formerly(string oldName) => _former.GetValueOrDefault(oldName);
}

/// <summary>One public instance member of a type, as <see cref="MemberSchema"/> describes it.</summary>
public sealed class SceneMember
{
    internal SceneMember(FieldInfo f)
    {
        Info = f;
        Name = f.Name;
        Type = f.FieldType;
        IsField = true;
        IsReadOnly = f.IsInitOnly || f.IsLiteral;
        HasPublicGetter = true;
        HasPublicSetter = !IsReadOnly;
        IsSceneSettable = !IsReadOnly;
        IsOptional = f.IsDefined(typeof(OptionalAttribute), true);
        Range = f.GetCustomAttribute<RangeAttribute>(true);
        IsDigested = IsData(Type) && !f.IsDefined(typeof(DigestIgnoreAttribute));
        Get = f.GetValue;
        Set = f.SetValue;
        LinkElement = LinkElementOf(Type);
        FormerName = FormerNameOf(f);
    }

    internal SceneMember(PropertyInfo p)
    {
        Info = p;
        Name = p.Name;
        Type = p.PropertyType;
        bool indexed = p.GetIndexParameters().Length > 0;
        HasPublicGetter = p.GetGetMethod() != null;
        HasPublicSetter = p.GetSetMethod() != null;
        IsReadOnly = !HasPublicSetter;
        IsSceneSettable = !indexed && p.SetMethod is { IsPublic: true } && p.GetMethod is { IsPublic: true };
        IsOptional = p.IsDefined(typeof(OptionalAttribute), true);
        Range = p.GetCustomAttribute<RangeAttribute>(true);
        // Auto-properties with any setter hold state (IsPlaying, IsGrounded); get-only ones are derived.
        IsDigested = !indexed && HasPublicGetter && p.SetMethod != null && IsData(Type) && !p.IsDefined(typeof(DigestIgnoreAttribute));
        Get = p.GetValue;
        Set = p.SetValue;
        LinkElement = LinkElementOf(Type);
        FormerName = FormerNameOf(p);
    }

    internal MemberInfo Info { get; }
    public string Name { get; }
    public Type Type { get; }
    public bool IsOptional { get; }
    /// <summary>The values scene data may give this member, when the code limits them.</summary>
    public RangeAttribute? Range { get; }
    /// <summary>The linked type when the member is a scene link or a list of them; null otherwise.</summary>
    public Type? LinkElement { get; }
    internal bool IsField { get; }
    /// <summary>A read-only field, or a property without a public setter.</summary>
    internal bool IsReadOnly { get; }
    internal bool HasPublicGetter { get; }
    internal bool HasPublicSetter { get; }
    /// <summary>Scene data may set it: a field that is not read-only, a property with a public getter and setter.</summary>
    internal bool IsSceneSettable { get; }
    /// <summary>A state digest covers it: plain data held as state, not marked <see cref="DigestIgnoreAttribute"/>.</summary>
    internal bool IsDigested { get; }
    /// <summary>Reads the member; a property's getter that throws comes out as a <see cref="TargetInvocationException"/>.</summary>
    internal Func<object?, object?> Get { get; }
    internal Action<object?, object?> Set { get; }

    /// <summary>The lower-case spelling it had, when its declaring class lists it as a former name.</summary>
    public string? FormerName { get; }
    /// <summary>The name a state digest hashes: the former spelling where there is one, so digests stay comparable.</summary>
    internal string DigestName => FormerName ?? Name;

    static string? FormerNameOf(MemberInfo m)
    {
        if (m.DeclaringType?.GetCustomAttribute<FormerNamesAttribute>(false) is not { } former) return null;
        string old = char.ToLowerInvariant(m.Name[0]) + m.Name[1..];
        return old != m.Name && former.Names.Contains(old) ? old : null;
    }

    static Type? LinkElementOf(Type type) =>
        SceneLinks.IsLinkType(type) ? type : SceneLinks.ElementOf(type) is { } e && SceneLinks.IsLinkType(e) ? e : null;

    /// <summary>Plain data and links; delegates, handlers and other objects are wiring.</summary>
    static bool IsData(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return true;
        if (typeof(Delegate).IsAssignableFrom(t) || t == typeof(UiHandler)) return false;
        if (t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t)) return true;
        if (t.IsArray) return IsData(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsData(t.GetGenericArguments()[0]);
        if (t.IsValueType) return !t.IsPointer && t != typeof(IntPtr) && t != typeof(UIntPtr);
        return false;
    }
}
