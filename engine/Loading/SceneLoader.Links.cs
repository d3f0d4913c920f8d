/*
 * Turns the link and handler texts that the value readers queued into plans: a link becomes an
 * object or component index, a handler a target component and a method. Bad text is reported
 * through Err and the pass goes on to the next entry, so one load can list many problems.
 * ResolveLinks has to run before CheckRequiredLinks, because it puts the members whose link failed
 * into _reported and the check skips those. These passes read the tables of objects and
 * components, so every object must exist first.
 */
using System.Collections;
using System.Reflection;

namespace Hexhouse.Engine;

// Links and handlers name objects anywhere in the scene, so they are resolved once every object exists.
internal sealed partial class LoadRun
{
    /// <summary>
    /// Plan is the same LinkPlan instance that sits in the owner's plan tree, so filling it in here
    /// completes that tree. Owner and Member name the component's member even when the link lies
    /// inside a list or a record.
    /// </summary>
    sealed record PendingLink(Src At, string Path, string What, Type Target, string Text, LinkPlan Plan, Placed Owner, string Member);
    sealed record PendingHandler(Src At, string Path, string What, UiHandler Handler, string Text, HandlerPlan Plan);

    readonly List<PendingLink> _links = new();
    readonly List<PendingHandler> _handlers = new();

    /// <summary>
    /// One failed link marks its whole member as reported, so for a list of links
    /// CheckRequiredLinks adds nothing about the other elements.
    /// </summary>
    void ResolveLinks()
    {
        foreach (var l in _links)
            if (!ResolveLink(l)) _reported.Add((l.Owner, l.Member));
    }

    bool ResolveLink(PendingLink l)
    {
        Step();
        void Fail(string message) => Err(l.At, l.Path, $"{l.What}: {message}");
        var text = l.Text;
        if (text.Length < 2 || text[0] != '@')
        {
            Fail($"a link is written \"@/Path/To/Object\", \"@/Path:Type\" or \"@Name\", got '{text}'");
            return false;
        }
        var body = text[1..];
        string? typeName = null;
        // The last colon splits off the type: "@/Yard/Gate:Door" gives the path "/Yard/Gate" and
        // the type "Door". Without a colon typeName stays null and the field's own type decides.
        int colon = body.LastIndexOf(':');
        if (colon >= 0)
        {
            typeName = body[(colon + 1)..];
            body = body[..colon];
        }
        var go = body.StartsWith('/') ? ByPath(body, out var why) : ByName(body, out why);
        if (go == null)
        {
            Fail($"link {text} {why}");
            return false;
        }

        // The index is stored before the type checks below, so a false return can leave a plan
        // with Object filled in but no Kind chosen.
        l.Plan.Object = go.Index;
        if (l.Target == typeof(GameObject) || l.Target == typeof(Transform))
        {
            if (typeName != null)
            {
                Fail($"a {l.Target.Name} link takes no ':{typeName}'");
                return false;
            }
            l.Plan.Kind = l.Target == typeof(GameObject) ? LinkKind.Object : LinkKind.Transform;
        }
        else
        {
            // The component looked for is the field's type, or the type named after the colon when
            // that is the same or a narrower one. A name that could not be stored in the field is
            // refused before the object is searched.
            var want = l.Target;
            if (typeName != null)
            {
                if (!_ctx.Catalog.TryFind(typeName, out var named, out var error))
                {
                    Fail($"link {text}: {error}");
                    return false;
                }
                if (!l.Target.IsAssignableFrom(named))
                {
                    Fail($"link {text} names a {named.Name}, but the field holds a {l.Target.Name}");
                    return false;
                }
                want = named;
            }
            var comp = go.GetComponent(want);
            if (comp == null)
            {
                var has = go.Components.Count == 0 ? "no components" : string.Join(", ", go.Components.Select(c => c.Type.Name));
                Fail($"link {text}: {go.Path} has no {want.Name} (it has {has})");
                return false;
            }
            l.Plan.Kind = LinkKind.Component;
            l.Plan.Component = comp.Index;
        }
        return true;
    }

    /// <summary>
    /// The dictionary answers for a good path. The walk below only explains a failure, by finding
    /// the first part that does not exist: with a root Yard but no such child, "/Yard/Gaet" gives
    /// "/Yard has no child 'Gaet'".
    /// </summary>
    Node? ByPath(string path, out string why)
    {
        why = "";
        if (_byPath.TryGetValue(path, out var found)) return found;
        IReadOnlyList<Node> level = _roots;
        string at = "";
        foreach (var part in path[1..].Split('/'))
        {
            Step();
            var next = level.FirstOrDefault(o => o.Name == part);
            if (next == null)
            {
                var close = Close(part, level.Select(o => o.Name));
                why = "points to nothing: " + (at.Length == 0 ? $"there is no root object '{part}'" : $"{at} has no child '{part}'") + (close.Length > 0 ? $" (did you mean {close}?)" : "");
                return null;
            }
            at += "/" + part;
            level = next.Children;
        }
        // Reached when the walk finds each part by name although the whole path is not a key of
        // _byPath.
        why = $"points to nothing: there is no object {path}";
        return null;
    }

    /// <summary>
    /// A bare name must belong to exactly one object. With five of that name the error lists three
    /// paths, then "...", and asks for a path instead.
    /// </summary>
    Node? ByName(string name, out string why)
    {
        why = "";
        if (!_byName.TryGetValue(name, out var list))
        {
            var close = Close(name, _byName.Keys);
            why = $"points to nothing: no object is named '{name}'" + (close.Length > 0 ? $" (did you mean {close}?)" : "");
            return null;
        }
        if (list.Count == 1) return list[0];
        why = $"is ambiguous: {list.Count} objects are named '{name}' ({string.Join(", ", list.Take(3).Select(o => o.Path))}{(list.Count > 3 ? ", ..." : "")}); link by path";
        return null;
    }

    // A scene's handlers mostly call the same few classes: the first component of each and its public
    // methods are looked up once per compile rather than by a walk of every component for every widget.
    readonly Dictionary<Type, Placed?> _firstOfType = new();
    /// <summary>
    /// The key is the type named in the handler text, not the type of the component found, which
    /// may be a derived class.
    /// </summary>
    readonly Dictionary<Type, MethodInfo[]> _publicMethods = new();

    void BindHandlers()
    {
        foreach (var h in _handlers) BindHandler(h);
    }

    void BindHandler(PendingHandler h)
    {
        Step();
        void Fail(string message) => Err(h.At, h.Path, $"{h.What}: {message}");
        // The last dot splits the text, so "Game.Menu.open" gives the type "Game.Menu" and the
        // method "open". The test below refuses text with no dot, and a dot at the start or the
        // end.
        int dot = h.Text.LastIndexOf('.');
        if (dot <= 0 || dot == h.Text.Length - 1)
        {
            Fail($"a handler is written \"TypeName.method\", got '{h.Text}'");
            return;
        }
        var typeName = h.Text[..dot];
        var methodName = h.Text[(dot + 1)..];
        if (!_ctx.Catalog.TryFind(typeName, out var type, out var error))
        {
            Fail($"handler {h.Text}: {error}");
            return;
        }
        // A null result is cached too, so a second handler for an absent type skips the scan but
        // still reports its own error.
        if (!_firstOfType.TryGetValue(type, out var target))
            _firstOfType[type] = target = _components.FirstOrDefault(p => type.IsAssignableFrom(p.Type));
        if (target == null)
        {
            Fail($"handler {h.Text}: the scene has no {typeName}");
            return;
        }
        if (!_publicMethods.TryGetValue(type, out var all))
            _publicMethods[type] = all = type.GetMethods(BindingFlags.Public | BindingFlags.Instance);
        // A method with open type parameters cannot be invoked as it stands, so it does not count
        // as a match.
        var methods = all.Where(m => m.Name == methodName && !m.ContainsGenericParameters).ToList();
        if (methods.Count == 0)
        {
            var close = Close(methodName, all.Select(m => m.Name).Distinct());
            Fail($"handler {h.Text}: {typeName} has no public method {methodName}" + (close.Length > 0 ? $" (did you mean {close}?)" : ""));
            return;
        }
        var arg = h.Handler.ArgType;
        // An overload with one parameter of exactly ArgType wins over one without parameters. With
        // an ArgType of float, set(float) is taken before set(), and set(int) is not considered.
        // When ArgType is null only the overload without parameters fits.
        var fit = methods.FirstOrDefault(m => arg != null && m.GetParameters() is [var p] && p.ParameterType == arg)
               ?? methods.FirstOrDefault(m => m.GetParameters().Length == 0);
        if (fit == null)
        {
            Fail($"handler {h.Text}: {typeName}.{methodName} must take no argument" + (arg != null ? $" or one {arg.Name}" : ""));
            return;
        }
        // The scratch component is bound now, while the plan keeps the target's index and the
        // method.
        h.Handler.Bind(target.Scratch, fit, h.Text);
        h.Plan.Target = target.Index;
        h.Plan.Method = fit;
    }

    /// <summary>Every link field a component has must be set by the data, unless it is marked [Optional] (or the load leaves links unset).</summary>
    void CheckRequiredLinks()
    {
        foreach (var p in _components)
        {
            var type = p.Type;
            foreach (var m in _ctx.Catalog.MembersOf(type).Values)
            {
                Step();
                if (m.LinkElement == null || m.IsOptional || _reported.Contains((p, m.Name))) continue;
                // What the data gave, or else what the class starts with.
                bool given = p.Given.TryGetValue(m.Name, out var plan);
                // For a member the data gave, the plan is asked and not the object, because
                // deferred links live in the plan. The object's value counts only when the data
                // said nothing.
                var v = given ? null : m.Get(p.Scratch);
                bool isNull = given ? !plan!.IsSet : v == null;
                // This excuses only a member that is unset as a whole; null elements of a list are
                // still reported below.
                if (isNull && _ctx.LeaveLinksUnset) continue;
                if (isNull)
                    Err(p.At, p.Path, $"field {m.Name} of {type.Name} is a scene link that is not set");
                else if (SceneLinks.IsLinkType(m.Type)) { }
                else if (given && plan is ListPlan list)
                {
                    // The pattern catches both a null plan, left by an element that could not be
                    // read, and a plan that is not set. An empty list passes.
                    for (int i = 0; i < list.Items.Length; i++)
                        if (list.Items[i] is not { IsSet: true }) Err(p.At, p.Path, $"element {i} of field {m.Name} of {type.Name} is a scene link that is not set");
                }
                else if (v is IList defaults)
                    for (int i = 0; i < defaults.Count; i++)
                        if (defaults[i] == null) Err(p.At, p.Path, $"element {i} of field {m.Name} of {type.Name} is a scene link that is not set");
            }
        }
    }
}
