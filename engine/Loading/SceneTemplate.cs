using System.Collections;
using System.Numerics;
using System.Reflection;
using YamlDotNet.RepresentationModel;

namespace Hexhouse.Engine;

/// <summary>
/// A scene file compiled once (<see cref="SceneCompiler"/>): prefabs expanded, every value read and typed,
/// links turned into indices of objects and components, handlers bound to their methods, and every error
/// the data holds already found. <see cref="Instantiate"/> makes a runtime scene from it without reading
/// YAML or looking a member up, so a reload after a game over costs the objects and nothing more.
/// A template holds no game state: each scene it makes gets objects, lists and records of its own.
/// </summary>
public sealed class SceneTemplate
{
    internal SceneTemplate(string file, string text, (string Name, string? Text)[] prefabs, ObjectPlan[] objects, ComponentPlan[] components)
    {
        File = file;
        _text = text;
        _prefabs = prefabs;
        Objects = objects;
        Components = components;
    }

    readonly string _text;
    readonly (string Name, string? Text)[] _prefabs;

    /// <summary>
    /// True while the scene's text and every prefab the compile read are as they were, so the template
    /// still says what the files say; an edited file (or one now unreadable) makes it stale.
    /// </summary>
    internal bool Matches(string text, LoaderContext ctx)
    {
        if (!string.Equals(text, _text, StringComparison.Ordinal)) return false;
        foreach (var (name, known) in _prefabs)
        {
            try
            {
                if (!string.Equals(ctx.ReadPrefab(name), known, StringComparison.Ordinal)) return false;
            }
            catch (SceneDataException)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>What the data should change but still loads as it is (a field in its old spelling), file and line each.</summary>
    public IReadOnlyList<SceneError> Warnings { get; init; } = [];

    /// <summary>The file it was compiled from, as errors name it (scenes/game.yaml).</summary>
    public string File { get; }
    /// <summary>Objects in tree order, each parent before its children.</summary>
    internal ObjectPlan[] Objects { get; }
    /// <summary>Components in load order (tree order, an object's own in the order written).</summary>
    internal ComponentPlan[] Components { get; }
    public int ObjectCount => Objects.Length;
    public int ComponentCount => Components.Length;

    /// <summary>
    /// A new scene: every object and component made, their values set, the scene bound to the context's
    /// runtime, then each component's own check (<see cref="Component.OnLoaded"/>). A component that refuses
    /// its data throws a <see cref="SceneLoadException"/> naming its line, as a load always has.
    /// </summary>
    public Scene Instantiate(LoaderContext ctx, string sceneName, int index)
    {
        var objects = new GameObject[Objects.Length];
        var components = new Component[Components.Length];
        var roots = new List<GameObject>();
        for (int i = 0; i < Objects.Length; i++)
        {
            var o = Objects[i];
            var go = new GameObject(o.Name);
            if (o.Parent >= 0) go.SetParent(objects[o.Parent]);
            else roots.Add(go);
            if (o.Tag != null) go.Tag = o.Tag;
            if (o.Layer is int layer) go.Layer = layer;
            if (!o.Active) go.SetActive(false);
            if (o.Static is bool isStatic) go.IsStatic = isStatic;
            if (o.Position is { } p) go.Transform.LocalPosition = p;
            if (o.Rotation is { } r) go.Transform.LocalRotation = r;
            if (o.Scale is { } s) go.Transform.LocalScale = s;
            objects[i] = go;
            foreach (var ci in o.Components)
            {
                var c = Components[ci].Make();
                go.AddComponent(c);
                components[ci] = c;
            }
        }

        ctx.Work += Objects.Length + Components.Length;
        var made = new Made(objects, components, ctx);
        var errors = new LoadErrors();
        try
        {
            for (int i = 0; i < Components.Length; i++) Components[i].Apply(components[i], made, errors);
        }
        catch (StopLoading) { }
        if (errors.Count > 0) throw new SceneLoadException(errors.List.ToList());

        var scene = new Scene(sceneName, index);
        foreach (var r in roots) scene.Add(r);
        if (ctx.Runtime != null) scene.Runtime = ctx.Runtime;
        try
        {
            for (int i = 0; i < Components.Length; i++)
            {
                try
                {
                    components[i].OnLoaded();
                }
                catch (SceneDataException e)
                {
                    int about = e.About == null ? -1 : Array.IndexOf(components, e.About);
                    var at = Components[about >= 0 ? about : i].At;
                    errors.Add(at.File, at.Line, at.Path, $"{components[i].GetType().Name}: {e.Message}{at.Suffix}");
                }
            }
        }
        catch (StopLoading) { }
        if (errors.Count > 0) throw new SceneLoadException(errors.List.ToList());
        return scene;
    }

    /// <summary>What one instantiation has made so far, for values to point into.</summary>
    internal sealed class Made(GameObject[] objects, Component[] components, LoaderContext ctx)
    {
        public readonly GameObject[] Objects = objects;
        public readonly Component[] Components = components;
        public readonly LoaderContext Context = ctx;
    }
}

/// <summary>Where an error about a thing of the template points: file, line, object path and the prefab chain, worked out only when one is reported.</summary>
internal readonly struct ErrorAt(Src at, string path)
{
    public string File => at.Frame.File;
    public int Line => at.Line;
    public string Path => path;
    public string Suffix => at.Frame.Suffix;
}

internal sealed class ObjectPlan
{
    public required string Name;
    public required int Parent;
    public string? Tag;
    public int? Layer;
    public bool Active = true;
    public bool? Static;
    public Vector3? Position;
    public Quaternion? Rotation;
    public Vector3? Scale;
    public readonly List<int> Components = new();
}

internal sealed class ComponentPlan
{
    public required Type Type;
    public required ErrorAt At;
    public Func<Component> Make = null!;
    /// <summary>Member values in the order the data gives them.</summary>
    public readonly List<(SceneMember Member, ValuePlan Value)> Sets = new();
    (SceneMember Member, ValuePlan Value)[] _sets = [];

    /// <summary>Ends the compile's additions: a scene is made from arrays, with no list to walk.</summary>
    public void Freeze() => _sets = Sets.ToArray();

    public void Apply(Component c, SceneTemplate.Made made, LoadErrors errors)
    {
        foreach (var (m, plan) in _sets)
        {
            object? v;
            try
            {
                v = plan is HandlerPlan { FromMember: true } h ? h.Bound(m.Get(c) as UiHandler, made) : plan.Make(made);
            }
            catch (SceneDataException e)
            {
                errors.Add(plan.At.File, plan.At.Line, At.Path, $"field {m.Name} of {Type.Name}: {e.Message}{plan.At.Suffix}");
                continue;
            }
            try
            {
                m.Set(c, v);
            }
            catch (TargetInvocationException e) when (e.InnerException is SceneDataException or ArgumentException)
            {
                errors.Add(plan.At.File, plan.At.Line, At.Path, $"field {m.Name} of {Type.Name}: {e.InnerException!.Message}{plan.At.Suffix}");
            }
        }
    }
}

/// <summary>How one value of the template is made for each scene.</summary>
internal abstract class ValuePlan
{
    public ErrorAt At;
    public abstract object? Make(SceneTemplate.Made made);
    /// <summary>False for a link written as nothing (a link that is not set).</summary>
    public virtual bool IsSet => true;
}

/// <summary>A value no scene changes in place: numbers, text, enums, vectors.</summary>
internal sealed class ConstantPlan(object? value) : ValuePlan
{
    public readonly object? Value = value;
    public override object? Make(SceneTemplate.Made made) => Value;
    public override bool IsSet => Value != null;
}

/// <summary>
/// A value a converter made (a sound clip): kept for the context it was made in, made again for another
/// (a start's check loads clips off the device; the scene that plays gets the device's).
/// </summary>
internal sealed class ConvertedPlan(Func<YamlNode, LoaderContext, object?> convert, YamlNode node, object? value, AudioSystem? audio) : ValuePlan
{
    object? _value = value;
    AudioSystem? _audio = audio;
    readonly Lock _lock = new();

    public override object? Make(SceneTemplate.Made made)
    {
        lock (_lock)
        {
            if (!ReferenceEquals(made.Context.Audio, _audio))
            {
                _value = convert(node, made.Context);
                _audio = made.Context.Audio;
            }
            return _value;
        }
    }

}

internal enum LinkKind { Object, Transform, Component }

/// <summary>A link, resolved once every object of the file is known: an object's index and, for a component, the component's.</summary>
internal sealed class LinkPlan : ValuePlan
{
    public LinkKind Kind;
    public int Object = -1;
    public int Component = -1;

    public override object? Make(SceneTemplate.Made made) => Kind switch
    {
        LinkKind.Object => made.Objects[Object],
        LinkKind.Transform => made.Objects[Object].Transform,
        _ => made.Components[Component],
    };
}

/// <summary>A widget's handler: the component it calls (by index) and the method.</summary>
internal sealed class HandlerPlan : ValuePlan
{
    public required string Text;
    /// <summary>The member's own handler (made by the component, with its argument type) is bound, not a new one.</summary>
    public bool FromMember;
    public int Target = -1;
    public MethodInfo? Method;

    public override object? Make(SceneTemplate.Made made) => Bound(null, made);

    public UiHandler Bound(UiHandler? existing, SceneTemplate.Made made)
    {
        var h = existing ?? new UiHandler();
        h.Bind(made.Components[Target], Method!, Text);
        return h;
    }
}

/// <summary>An array or list, new for each scene; an item left null keeps the element's default.</summary>
internal sealed class ListPlan(Type type, Type element, ValuePlan?[] items) : ValuePlan
{
    public readonly ValuePlan?[] Items = items;

    public override object? Make(SceneTemplate.Made made)
    {
        IList list = type.IsArray ? Array.CreateInstance(element, Items.Length) : (IList)Activator.CreateInstance(type)!;
        for (int i = 0; i < Items.Length; i++)
        {
            if (!type.IsArray) list.Add(element.IsValueType ? Activator.CreateInstance(element) : null);
            if (Items[i] is { } item)
            {
                var v = item.Make(made);
                if (v != null || !element.IsValueType) list[i] = v;
            }
        }
        return list;
    }
}

/// <summary>A [SceneRecord] value, new for each scene, its fields set in the order written.</summary>
internal sealed class RecordPlan(Type type) : ValuePlan
{
    public readonly List<(SceneMember Member, ValuePlan Value)> Sets = new();
    (SceneMember Member, ValuePlan Value)[]? _sets;

    public override object? Make(SceneTemplate.Made made)
    {
        var record = Activator.CreateInstance(type)!;
        foreach (var (m, plan) in _sets ??= Sets.ToArray())
        {
            var v = plan.Make(made);
            try
            {
                m.Set(record, v);
            }
            catch (TargetInvocationException e) when (e.InnerException is SceneDataException or ArgumentException)
            {
                throw new SceneDataException(e.InnerException!.Message);
            }
        }
        return record;
    }
}
