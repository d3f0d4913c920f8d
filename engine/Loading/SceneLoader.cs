using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Hexhouse.Engine;

/// <summary>
/// The strict scene loader: YAML text in, a fully built <see cref="Scene"/> out, or a
/// <see cref="SceneLoadException"/> listing every problem found. The format is described in content/README.md.
/// </summary>
public static class SceneLoader
{
    /// <summary>
    /// Builds a scene from YAML text. <paramref name="fileName"/> is the name errors give the file, relative
    /// to the content folder (scenes/game.yaml); the scene is named after it.
    /// </summary>
    public static Scene Load(string fileName, string yamlText, LoaderContext ctx, int index = 0) =>
        Load(fileName, yamlText, ctx, Path.GetFileNameWithoutExtension(fileName), index);

    public static Scene Load(string fileName, string yamlText, LoaderContext ctx, string sceneName, int index) =>
        Compile(fileName, yamlText, ctx).Instantiate(ctx, sceneName, index);

    /// <summary>
    /// Compiles a scene file into a template, finding every error its data holds (the components' own
    /// checks run when a scene is made from it); throws <see cref="SceneLoadException"/> listing them.
    /// </summary>
    public static SceneTemplate Compile(string fileName, string yamlText, LoaderContext ctx) =>
        new LoadRun(ctx).Run(fileName, yamlText);

    /// <summary>How an error message shows a node it did not expect.</summary>
    internal static string Describe(YamlNode node) => node switch
    {
        YamlScalarNode s when SceneYaml.IsNull(s) => "nothing",
        YamlScalarNode s => s.Style is YamlDotNet.Core.ScalarStyle.Plain ? $"'{Short(s.Value)}'" : $"the text \"{Short(s.Value)}\"",
        YamlSequenceNode q => $"a list of {q.Children.Count}",
        YamlMappingNode => "a mapping",
        _ => "something else",
    };

    static string Short(string? s) => s == null ? "" : s.Length > 40 ? s[..40] + "..." : s;
}

/// <summary>Where a node came from: its file and, inside a prefab, the parameters of that use.</summary>
internal sealed class Frame
{
    public required string File;
    public required string PoisonTag;
    /// <summary>Null outside prefabs. A null binding is a required parameter the use left out (already reported).</summary>
    public Dictionary<string, Src?>? Params;
    public string? Prefab;
    public Frame? Parent;
    /// <summary>"prefab door used at scenes/game.yaml:12; ..." for errors inside a prefab.</summary>
    public string? Chain;
    public int Depth;
    public string Suffix => Chain == null ? "" : $" ({Chain})";
}

internal readonly record struct Src(YamlNode Node, Frame Frame)
{
    public int Line => SceneYaml.LineOf(Node.Start);
}

/// <summary>One compile: reads every object and value into a template, then resolves links and handlers and checks them.</summary>
internal sealed partial class LoadRun
{
    const int MaxObjects = 100_000;
    /// <summary>An object sits within 100 km of its parent and is scaled at most a thousandfold: far beyond
    /// any house, well short of what the physics and the float precision of the drawing can take.</summary>
    internal static readonly RangeAttribute PositionRange = new(-100_000, 100_000), ScaleRange = new(-1000, 1000);
    const int MaxPrefabDepth = 32;

    static readonly string[] ObjectKeys = ["name", "tag", "layer", "active", "static", "position", "rotation", "scale", "components", "children"];

    readonly LoaderContext _ctx;
    readonly LoadErrors _errors = new();
    readonly List<Node> _roots = new();
    readonly Dictionary<string, Node> _byPath = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<Node>> _byName = new(StringComparer.Ordinal);
    readonly List<Placed> _components = new();
    readonly List<ObjectPlan> _objectPlans = new();
    readonly HashSet<(Placed, string)> _reported = new();
    int _objects;
    string _sceneFile = "";
    YamlNode? _sceneObjects;

    /// <summary>Objects written in a list of them and all their children lists, prefab uses counted as one each.</summary>
    static long CountWritten(YamlNode objects)
    {
        long n = 0;
        var lists = new Stack<YamlNode>();
        lists.Push(objects);
        while (lists.Count > 0)
        {
            if (lists.Pop() is not YamlSequenceNode list) continue;
            foreach (var item in list.Children)
            {
                n++;
                if (item is YamlMappingNode m && m.Children.TryGetValue(new YamlScalarNode("children"), out var kids)) lists.Push(kids);
            }
        }
        return n;
    }

    /// <summary>An object as the compile sees it: enough of one for links to find it and its components.</summary>
    sealed class Node(string name, string path, int index)
    {
        public readonly string Name = name;
        public readonly string Path = path;
        public readonly int Index = index;
        public readonly List<Node> Children = new();
        public readonly List<Placed> Components = new();

        public Placed? GetComponent(Type type)
        {
            foreach (var c in Components)
                if (type.IsAssignableFrom(c.Type)) return c;
            return null;
        }
    }

    /// <summary>
    /// A component as written. Its values are also set on a scratch instance of its class, never part of a
    /// scene, so that setters that check their value, ranges and the class's defaults are met at compile time.
    /// </summary>
    sealed class Placed(Component scratch, Src at, string path, int index, ComponentPlan plan)
    {
        public readonly Component Scratch = scratch;
        public Type Type => Plan.Type;
        public readonly Src At = at;
        public readonly string Path = path;
        public readonly int Index = index;
        public readonly ComponentPlan Plan = plan;
        /// <summary>The value plans by member name, for the check of required links.</summary>
        public readonly Dictionary<string, ValuePlan> Given = new(StringComparer.Ordinal);
    }
    sealed record Layer(Src At, Dictionary<string, (Src Key, Src Value)> Map);

    public LoadRun(LoaderContext ctx) => _ctx = ctx;

    void Step(long n = 1) => _ctx.Work += n;

    /// <summary><see cref="Suggest.Close"/>, counting the names it compares as work.</summary>
    string Close(string word, IEnumerable<string> names)
    {
        Step(names.TryGetNonEnumeratedCount(out int n) ? n : 1);
        return Suggest.Close(word, names);
    }

    void Err(Src at, string path, string message) => _errors.Add(at.Frame.File, at.Line, path, message + at.Frame.Suffix);

    readonly List<SceneError> _warnings = new();
    readonly HashSet<(string, int, string)> _warned = new();

    /// <summary>
    /// The member scene data names by its spelling from before engine fields took .NET casing, with one
    /// warning per place written (a prefab used ten times warns once) naming the new spelling.
    /// </summary>
    SceneMember? Formerly(Type type, string key, Src keySrc, string path)
    {
        if (MemberSchema.Of(type).Formerly(key) is not { } member) return null;
        if (_warned.Add((keySrc.Frame.File, keySrc.Line, key)))
            _warnings.Add(new SceneError(keySrc.Frame.File, keySrc.Line, path,
                $"{type.Name} field '{key}' is now written '{member.Name}'; the old spelling will stop loading" + keySrc.Frame.Suffix));
        return member;
    }

    public SceneTemplate Run(string file, string text)
    {
        try
        {
            BuildFile(file, text);
        }
        catch (StopLoading) { }
        if (_errors.Count > 0) throw new SceneLoadException(_errors.List.ToList());
        var components = new ComponentPlan[_components.Count];
        for (int i = 0; i < components.Length; i++)
        {
            components[i] = _components[i].Plan;
            components[i].Freeze();
        }
        return new SceneTemplate(file, text, _prefabTexts.ToArray(), _objectPlans.ToArray(), components) { Warnings = _warnings.ToArray() };
    }

    static ErrorAt AtOf(Src at, string path) => new(at, path);

    void BuildFile(string file, string text)
    {
        Step(text.Length / 16);
        var parsed = SceneYaml.Parse(text, file, "", _errors);
        if (parsed == null) return;
        var root = new Src(parsed.Root, new Frame { File = file, PoisonTag = parsed.PoisonTag });
        if (!Mapping(root, "/", "the scene file", out var pairs)) return;
        Src? objects = null;
        foreach (var (key, keySrc, value) in pairs)
        {
            if (key == "objects") objects = value;
            else Err(keySrc, "/", $"unknown key '{key}' at the top of a scene file (it holds objects:)");
        }
        if (objects == null)
        {
            Err(root, "/", "a scene file needs objects:");
            return;
        }
        _sceneFile = file;
        _sceneObjects = objects.Value.Node;
        if (Sequence(objects.Value, "/", "objects", out var items))
        {
            var siblings = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < items.Count; i++) BuildObject(items[i], null, "", i, [], siblings);
        }
        ResolveLinks();
        BindHandlers();
        CheckRequiredLinks();
    }

    /// <summary>
    /// Builds one object node. A prefab use is a layer over the prefab's object: <paramref name="overlays"/>
    /// are the uses around this node, outermost first; for each property the outermost layer that sets it wins,
    /// and components and children are added inner layers first.
    /// </summary>
    void BuildObject(Src node, Node? parent, string parentPath, int index, List<Layer> overlays, HashSet<string> siblings)
    {
        Step();
        string provisional = parentPath + "/[" + index + "]";
        if (!Mapping(node, provisional, "an object", out var pairs)) return;
        // Until the name is read, errors name the object by its written name when it has a literal one.
        foreach (var (key, _, value) in pairs)
            if (key == "name" && value.Node is YamlScalarNode { Value: { Length: > 0 } literal } && !literal.Contains('/') && !literal.Contains('$'))
                provisional = parentPath + "/" + literal;
        var map = new Dictionary<string, (Src, Src)>(StringComparer.Ordinal);
        bool isUse = pairs.Any(p => p.Key == "prefab");
        foreach (var (key, keySrc, value) in pairs)
        {
            if (Array.IndexOf(ObjectKeys, key) >= 0 || (isUse && key is "prefab" or "with"))
                map[key] = (keySrc, value);
            else if (key == "with")
                Err(keySrc, provisional, "'with' gives the parameters of a prefab; this object has no 'prefab'");
            else
            {
                var close = Close(key, isUse ? [.. ObjectKeys, "prefab", "with"] : ObjectKeys);
                Err(keySrc, provisional, $"unknown key '{key}' on an object" + (close.Length > 0 ? $" (did you mean {close}?)" : ""));
            }
        }
        var layer = new Layer(node, map);

        if (isUse)
        {
            if (EnterPrefab(layer, provisional) is { } prefabObject)
                BuildObject(prefabObject, parent, parentPath, index, [.. overlays, layer], siblings);
            return;
        }

        var layers = new List<Layer>(overlays) { layer };
        Src? Get(string key)
        {
            foreach (var l in layers)
                if (l.Map.TryGetValue(key, out var e)) return e.Value;
            return null;
        }

        string name = $"[{index}]";
        var nameSrc = Get("name");
        if (nameSrc == null) Err(layers[0].At, provisional, "an object needs a name");
        else if (Text(nameSrc.Value, provisional, "name", out var n))
        {
            if (n.Length == 0 || n.Contains('/')) Err(nameSrc.Value, provisional, $"'{n}' is not an object name: a name is not empty and has no '/'");
            else name = n;
        }
        string path = parentPath + "/" + name;
        if (!siblings.Add(name))
            Err(nameSrc ?? layers[0].At, path, (parent == null ? $"duplicate name '{name}' among the root objects" : $"duplicate name '{name}' among the children of {parentPath}") + "; object paths must be unique");
        if (++_objects > MaxObjects)
        {
            long written = _sceneObjects is { } all ? CountWritten(all) : 0;
            Err(layers[0].At, path, written > MaxObjects
                ? $"{_sceneFile} holds {written} objects, more than the {MaxObjects} a scene may have"
                : $"more than {MaxObjects} objects once its prefabs are put in ({written} written in {_sceneFile}); does a prefab use itself over and over?");
            throw new StopLoading();
        }

        var go = new Node(name, path, _objectPlans.Count);
        var plan = new ObjectPlan { Name = name, Parent = parent?.Index ?? -1 };
        _objectPlans.Add(plan);
        if (parent != null) parent.Children.Add(go);
        else _roots.Add(go);
        _byPath.TryAdd(path, go);
        if (!_byName.TryGetValue(name, out var same)) _byName[name] = same = new List<Node>();
        same.Add(go);

        if (Get("tag") is { } tagSrc && Text(tagSrc, path, "tag", out var tag))
        {
            if (tag.Length == 0) Err(tagSrc, path, "tag: a tag is not empty (the default is Untagged)");
            else plan.Tag = tag;
        }
        if (Get("layer") is { } layerSrc && Integer(layerSrc, path, "layer", out long lv))
        {
            if (lv is < 0 or > 31) Err(layerSrc, path, $"layer: expected a layer 0..31, got {lv}");
            else plan.Layer = (int)lv;
        }
        if (Get("active") is { } activeSrc && Bool(activeSrc, path, "active", out bool active) && !active) plan.Active = false;
        if (Get("static") is { } staticSrc && Bool(staticSrc, path, "static", out bool isStatic)) plan.Static = isStatic;
        if (Get("position") is { } posSrc && Floats(posSrc, path, "position", 3, out var p) && InRange(posSrc, path, "position", p, PositionRange))
            plan.Position = new Vector3(p[0], p[1], p[2]);
        if (Get("rotation") is { } rotSrc && Floats(rotSrc, path, "rotation", 3, out var r)) plan.Rotation = MathUtil.FromEulerDegrees(r[0], r[1], r[2]);
        if (Get("scale") is { } scaleSrc && Floats(scaleSrc, path, "scale", 3, out var s) && InRange(scaleSrc, path, "scale", s, ScaleRange))
            plan.Scale = new Vector3(s[0], s[1], s[2]);

        // Every component of the object exists before its children are built: tree order puts them first.
        for (int i = layers.Count - 1; i >= 0; i--)
            if (layers[i].Map.TryGetValue("components", out var comps) && OptionalSequence(comps.Value, path, "components", out var items))
                foreach (var item in items) BuildComponent(item, go, path);

        var kids = new HashSet<string>(StringComparer.Ordinal);
        int childIndex = 0;
        for (int i = layers.Count - 1; i >= 0; i--)
            if (layers[i].Map.TryGetValue("children", out var children) && OptionalSequence(children.Value, path, "children", out var items))
                foreach (var item in items) BuildObject(item, go, path, childIndex++, [], kids);
    }

    void BuildComponent(Src item, Node go, string path)
    {
        Step();
        if (!Resolve(ref item, path)) return;
        string typeName;
        Src? fields = null;
        switch (item.Node)
        {
            case YamlScalarNode sc when !SceneYaml.IsNull(sc):
                if (!Text(item, path, "component", out typeName)) return;
                break;
            case YamlMappingNode m when m.Children.Count == 1:
                var (k, v) = m.Children.First();
                typeName = ((YamlScalarNode)k).Value ?? "";
                fields = new Src(v, item.Frame);
                break;
            default:
                Err(item, path, "a component is written '- TypeName' or '- TypeName: { field: value, ... }'");
                return;
        }
        if (!_ctx.Catalog.TryFind(typeName, out var type, out var error))
        {
            Err(item, path, error);
            return;
        }
        var c = (Component)Activator.CreateInstance(type)!;
        var placed = new Placed(c, item, path, _components.Count, new ComponentPlan { Type = type, At = AtOf(item, path), Make = Factory(type) });
        go.Components.Add(placed);
        _objectPlans[go.Index].Components.Add(placed.Index);
        _components.Add(placed);

        if (fields is not { } f || !Resolve(ref f, path) || SceneYaml.IsNull(f.Node)) return;
        if (!Mapping(f, path, $"the fields of {typeName}", out var pairs)) return;
        var members = _ctx.Catalog.MembersOf(type);
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, keySrc, value) in pairs)
        {
            if (!members.TryGetValue(key, out var member) && (member = Formerly(type, key, keySrc, path)) == null)
            {
                var close = Close(key, members.Keys);
                var list = members.Count <= 16 ? $" (its fields: {string.Join(", ", members.Keys)})" : "";
                Err(keySrc, path, $"{typeName} has no field '{key}'" + (close.Length > 0 ? $" (did you mean {close}?)" : list));
                continue;
            }
            if (!written.Add(member.Name))
            {
                Err(keySrc, path, $"{typeName} field {member.Name} is written twice (once as '{member.FormerName}')");
                continue;
            }
            SetMember(placed, member, value, path);
        }
    }

    void SetMember(Placed p, SceneMember m, Src value, string path)
    {
        var c = p.Scratch;
        string what = $"field {m.Name} of {c.GetType().Name}";
        object? existing = m.Type == typeof(UiHandler) ? m.Get(c) : null;
        if (!ReadValue(m.Type, value, path, what, existing, p, m.Name, out var v, out bool deferred, out var plan))
        {
            _reported.Add((p, m.Name));
            return;
        }
        if (!deferred && OutOfRange(m.Range, v) is { } why)
        {
            _reported.Add((p, m.Name));
            Err(At(value, path), path, $"{what}: {why}");
            return;
        }
        if (plan is HandlerPlan h) h.FromMember = true;
        p.Given[m.Name] = plan;
        p.Plan.Sets.Add((m, plan));
        if (!deferred) Assign(p, m, v, value, path, what);
    }

    void Assign(Placed p, SceneMember m, object? value, Src at, string path, string what)
    {
        try
        {
            m.Set(p.Scratch, value);
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is SceneDataException or ArgumentException)
        {
            _reported.Add((p, m.Name));
            Err(at, path, $"{what}: {e.InnerException!.Message}");
        }
    }

    /// <summary>
    /// Makes a component of the class with its parameterless constructor. The activator calls it through a
    /// cached pointer; invoking the ConstructorInfo would emit and JIT a stub for every class at the start.
    /// </summary>
    static Func<Component> Factory(Type type) => () => (Component)Activator.CreateInstance(type)!;
}
