/*
 * Parses a script path into a root and a list of steps, then reads or writes the scene through
 * them. Parse checks only the spelling; Evaluate finds the root and follows each step with Get,
 * recording each value and its type on the way. Assign evaluates first, writes the last step with
 * Set, and carries changed structs back through the recorded values until a class instance takes
 * the change. Get and Set look a name up in the same order (the type's own member, component
 * member, object member, vector component), and must stay in step so that a path writes what it
 * reads. A path keeps no scene values, so each evaluation sees the present state.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Hexhouse.Engine;

/// <summary>
/// A script path: <c>Type.member…</c> starts at the scene's first component of that class, <c>@Name</c>
/// at the first object of that name (active or not), <c>@/A/B</c> at a path in the tree, <c>@"a b"</c>
/// quotes a name with spaces or dots. Then <c>.member</c> (a public field or property, or one of the
/// script's own members: active, activeInHierarchy, tag, name, layer, position, rotation, scale, playing,
/// text, trigger, x, y, z, w, or a component class name on an object) and <c>[i]</c> (arrays and lists).
/// </summary>
internal sealed class ScenarioPath
{
    /// <summary>
    /// A null Member marks an index step; for a member step Index is 0 and unused.
    /// </summary>
    readonly struct Step(string? member, int index)
    {
        public readonly string? Member = member;
        public readonly int Index = index;
        public override string ToString() => Member != null ? "." + Member : $"[{Index}]";
    }

    /// <summary>The values along a path, so a write into a struct can be carried back to its holder.</summary>
    internal sealed class Evaluation(object?[] values, Type[] types)
    {
        /// <summary>
        /// One entry longer than the steps: Values[i] is the holder that step i is applied to, and
        /// Values[i + 1] is what it gave.
        /// </summary>
        public readonly object?[] Values = values;
        /// <summary>
        /// For a member or list element this is the declared type, not that of the value found, so
        /// it is known even when the value is null.
        /// </summary>
        public readonly Type[] Types = types;
        public object? Value => Values[^1];
        public Type Type => Types[^1];
    }

    /// <summary>
    /// Parse sets exactly one of _typeName and _objectName; Evaluate and Prefix choose the kind of
    /// root by which is null.
    /// </summary>
    readonly string? _typeName;
    readonly string? _objectName;
    readonly Step[] _steps;

    public string Text { get; }

    ScenarioPath(string text, string? typeName, string? objectName, Step[] steps)
    {
        Text = text;
        _typeName = typeName;
        _objectName = objectName;
        _steps = steps;
    }

    /// <summary>
    /// False for a bare root and for a path that ends in an index, with member then empty.
    /// </summary>
    public bool EndsInMember(out string member)
    {
        member = _steps.Length > 0 ? _steps[^1].Member ?? "" : "";
        return member.Length > 0;
    }

    /// <summary>The same path without its last step (the holder of a member).</summary>
    public ScenarioPath Parent() => new(Text, _typeName, _objectName, _steps[..^1]);

    /// <summary>
    /// For example, @"point (1)".items[2].x gives the object name "point (1)" and the steps .items,
    /// [2] and .x.
    /// </summary>
    public static ScenarioPath Parse(string text)
    {
        int i = 0, n = text.Length;
        string? typeName = null, objectName = null;
        if (n == 0) throw new ScenarioException("empty path");
        if (text[0] == '@')
        {
            i = 1;
            if (i < n && text[i] == '"')
            {
                int end = text.IndexOf('"', i + 1);
                if (end < 0) throw new ScenarioException("unclosed quote");
                objectName = text[(i + 1)..end];
                i = end + 1;
            }
            else
            {
                // An unquoted name runs to the first dot or bracket, so the slashes of @/A/B stay
                // in the name and Evaluate can pass it to Find whole.
                int start = i;
                while (i < n && text[i] != '.' && text[i] != '[') i++;
                objectName = text[start..i];
            }
            if (objectName.Length == 0) throw new ScenarioException("no object name after @");
        }
        else
        {
            while (i < n && text[i] != '.' && text[i] != '[') i++;
            typeName = text[..i];
            // The identifier check also turns away plain numbers: "1.5" stops at the dot, and "1"
            // starts with a digit.
            if (!IsIdentifier(typeName)) throw new ScenarioException("not a path (Type.field, @Name or @/Path)");
        }

        var steps = new List<Step>();
        // Each pass must begin at a dot or a bracket. Text straight after a closing quote or
        // bracket, as in @"a"b or list[0]x, ends in the "unexpected" error.
        while (i < n)
        {
            if (text[i] == '.')
            {
                int start = ++i;
                while (i < n && text[i] != '.' && text[i] != '[') i++;
                // Empty for "a..b" or a trailing dot, which the identifier check refuses.
                string m = text[start..i];
                if (!IsIdentifier(m)) throw new ScenarioException($"'{m}' is not a member name");
                steps.Add(new Step(m, 0));
            }
            else if (text[i] == '[')
            {
                int end = text.IndexOf(']', i);
                // NumberStyles.None takes digits only, so [-1], [+1] and [ 1] fail and an index is
                // never negative. GetIndex relies on this and tests the upper bound alone.
                if (end < 0 || !int.TryParse(text.AsSpan(i + 1, end - i - 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int idx))
                    throw new ScenarioException("an index is written [0], [1], ...");
                steps.Add(new Step(null, idx));
                i = end + 1;
            }
            else throw new ScenarioException($"unexpected '{text[i]}'");
        }
        return new ScenarioPath(text, typeName, objectName, steps.ToArray());
    }

    static bool IsIdentifier(string s)
    {
        if (s.Length == 0 || char.IsDigit(s[0])) return false;
        foreach (char c in s)
            if (!char.IsLetterOrDigit(c) && c != '_') return false;
        return true;
    }

    /// <summary>
    /// Throws when the root is missing or a step cannot be taken; otherwise the result has an entry
    /// for the root and for each step.
    /// </summary>
    public Evaluation Evaluate(Scene scene)
    {
        var values = new object?[_steps.Length + 1];
        var types = new Type[_steps.Length + 1];
        object root = _objectName != null
            ? scene.Find(_objectName) ?? throw new ScenarioException(_objectName.StartsWith('/') ? $"no object at {_objectName}" : $"no object named '{_objectName}'")
            : FirstOfClass(scene, _typeName!) ?? throw new ScenarioException($"no component of class '{_typeName}' in the scene");
        values[0] = root;
        types[0] = root.GetType();
        for (int i = 0; i < _steps.Length; i++)
        {
            // Null is an error only when another step follows; the last value of a path may be
            // null.
            var holder = values[i] ?? throw new ScenarioException($"{Prefix(i)} is null");
            (values[i + 1], types[i + 1]) = Get(holder, _steps[i], Prefix(i));
        }
        return new Evaluation(values, types);
    }

    /// <summary>Writes a value at the end of the path; <paramref name="make"/> turns the script's text into the member's type.</summary>
    public void Assign(Scene scene, Func<Type, object?> make)
    {
        if (_steps.Length == 0) throw new ScenarioException("name a member to set");
        // Reading the whole path first gives the target type for make and the holders for the
        // write back, and proves that each step exists before anything is changed.
        var ev = Evaluate(scene);
        object? value = make(ev.Type);
        for (int i = _steps.Length - 1; i >= 0; i--)
        {
            // Not null: Evaluate has already thrown for a null holder.
            var holder = ev.Values[i]!;
            var updated = Set(holder, _steps[i], value, Prefix(i));
            if (!holder.GetType().IsValueType) return;
            value = updated; // a struct was changed in a copy: write the copy back into its own holder
        }
    }

    /// <summary>
    /// Rebuilds the path up to the given number of steps for error messages: for Door.items[3].x,
    /// two steps give "Door.items[3]". Quotes around an object name are not put back.
    /// </summary>
    string Prefix(int steps)
    {
        string s = _typeName ?? "@" + _objectName;
        for (int i = 0; i < steps; i++) s += _steps[i].ToString();
        return s;
    }

    /// <summary>
    /// The first match in the order of scene.Components wins.
    /// </summary>
    static Component? FirstOfClass(Scene scene, string name)
    {
        foreach (var c in scene.Components)
            if (IsOfClass(c.GetType(), name)) return c;
        return null;
    }

    /// <summary>
    /// Compares the simple class name, case included, up the base classes, so "Collider" also finds
    /// a CharacterBody. Interfaces do not count.
    /// </summary>
    static bool IsOfClass(Type t, string name)
    {
        for (var b = t; b != null && b != typeof(object); b = b.BaseType)
            if (b.Name == name) return true;
        return false;
    }

    static (object?, Type) Get(object holder, Step step, string at)
    {
        if (step.Member == null) return GetIndex(holder, step.Index, at);
        string m = step.Member;
        var type = holder.GetType();
        // A member of the holder's own type comes before the script's built-in names, so a
        // component's own "text" or "name" hides the built-in one.
        if (MemberSchema.Of(type).Named(m) is { } member)
        {
            if (!member.HasPublicGetter) throw new UnreadableMemberException($"{at}.{m} can only be written, not read");
            Readable(member.Type, at, m);
            // Reading a field runs no getter, so it needs none of the handling below.
            if (member.IsField) return (member.Get(holder), member.Type);
            try
            {
                return (member.Get(holder), member.Type);
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps what a getter throws; the inner message is the one that tells
                // the script's author something.
                throw new ScenarioException($"{at}.{m}: {e.InnerException?.Message ?? e.Message}");
            }
            catch (Exception e) when (e is NotSupportedException or InvalidOperationException or MemberAccessException)
            {
                // Here the read itself was refused, not failed inside the getter, so it gets the
                // narrower exception type, which callers can tell from an ordinary failure.
                throw new UnreadableMemberException($"{at}.{m} cannot be read: {e.Message}");
            }
        }
        if (ComponentMember(holder, m) is { } special)
        {
            // ComponentMember returns a component for just three names, so the default arm is
            // "trigger".
            return m switch
            {
                "playing" => (((SoundSource)special).IsPlaying, typeof(bool)),
                "text" => (((Label)special).Text, typeof(string)),
                _ => (((AnimationController)special).LastTrigger, typeof(string)),
            };
        }
        // A component or transform stands for its object here, so "active" after a component's
        // class name reads the active flag of the object it sits on.
        if (ScenarioValues.AsObject(holder) is { } go && ObjectMember(go, m) is { } found) return found;
        if (VectorIndex(holder, m) is int k) return (VectorGet(holder, k), typeof(float));
        throw new ScenarioException($"no member '{m}' on {Describe(holder)}");
    }

    /// <summary>A value that lives only on the stack (a span) or is a raw address cannot be taken out of its holder.</summary>
    static void Readable(Type t, string at, string m)
    {
        // Tested before the getter is called, because values travel as object and such types
        // cannot be boxed.
        if (t.IsByRefLike || t.IsPointer || t.IsByRef || t.IsFunctionPointer || t.ContainsGenericParameters)
            throw new UnreadableMemberException($"{at}.{m} is a {t.Name}, which a script cannot read");
    }

    /// <summary>The component that playing, text and trigger read: the holder itself, or the one on the object named.</summary>
    static Component? ComponentMember(object holder, string m)
    {
        Type? t = m switch
        {
            "playing" => typeof(SoundSource),
            "text" => typeof(Label),
            "trigger" => typeof(AnimationController),
            _ => null,
        };
        if (t == null) return null;
        // The holder comes first: with two sound sources on one object, a path naming one of them
        // reads that one.
        if (t.IsInstanceOfType(holder)) return (Component)holder;
        // Another kind of component does not lead to its neighbours; the name then falls through
        // to the caller's next lookup.
        return holder is GameObject or Transform ? ScenarioValues.AsObject(holder)!.GetComponent(t) : null;
    }

    static (object?, Type)? ObjectMember(GameObject go, string m)
    {
        switch (m)
        {
            case "active": return (go.ActiveSelf, typeof(bool));
            case "activeInHierarchy": return (go.ActiveInHierarchy, typeof(bool));
            case "tag": return (go.Tag, typeof(string));
            case "name": return (go.Name, typeof(string));
            case "layer": return (go.Layer, typeof(int));
            case "position": return (go.Transform.Position, typeof(Vector3));
            case "rotation": return (go.Transform.EulerAngles, typeof(Vector3));
            case "scale": return (go.Transform.LocalScale, typeof(Vector3));
        }
        // Reached only after the fixed names, so a component class called "tag" or "layer" could
        // not be named this way.
        foreach (var c in go.Components)
            if (IsOfClass(c.GetType(), m)) return (c, c.GetType());
        return null;
    }

    static (object?, Type) GetIndex(object holder, int i, string at)
    {
        if (holder is not IList list) throw new ScenarioException($"{at} is not an array or list");
        if (i >= list.Count) throw new ScenarioException($"index {i} is out of range: {at} has {list.Count}");
        // Taking the type from the list, not the element, lets a null element still be assigned.
        return (list[i], ElementType(holder.GetType()));
    }

    /// <summary>
    /// float[] and List&lt;float&gt; both give float; a list without a generic IList interface
    /// gives object.
    /// </summary>
    static Type ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType()!;
        foreach (var it in t.GetInterfaces())
            if (it.IsGenericType && it.GetGenericTypeDefinition() == typeof(IList<>)) return it.GetGenericArguments()[0];
        return typeof(object);
    }

    /// <summary>
    /// Returns the holder with the change in it: the same reference, except for a vector component,
    /// where it is a new boxed copy. Assign needs that result to write a struct back.
    /// </summary>
    static object Set(object holder, Step step, object? value, string at)
    {
        string where = at + step;
        if (step.Member == null)
        {
            // The cast holds because Evaluate has already gone through GetIndex with this holder
            // and index.
            var list = (IList)holder;
            try
            {
                list[step.Index] = value;
            }
            catch (NotSupportedException)
            {
                throw new ScenarioException($"{where} cannot be written");
            }
            return holder;
        }
        string m = step.Member;
        var type = holder.GetType();
        if (MemberSchema.Of(type).Named(m) is { HasPublicGetter: true } member)
        {
            if (member.IsReadOnly) throw new ScenarioException($"{where} is read-only");
            // Checked before the write, so a refused value leaves the member as it was.
            InRange(member.Range, value, where);
            if (member.IsField)
            {
                // A struct holder is a box here; returning it lets Assign carry the changed field
                // up to where the struct came from.
                member.Set(holder, value);
                return holder;
            }
            try
            {
                member.Set(holder, value);
            }
            catch (TargetInvocationException e)
            {
                throw new ScenarioException($"{where}: {e.InnerException?.Message ?? e.Message}");
            }
            return holder;
        }
        switch (ComponentMember(holder, m))
        {
            case SoundSource s:
                // Writing "playing" is a command: true starts the source and false stops it.
                if ((bool)value!) s.Play(); else s.Stop();
                return holder;
            case Label l:
                l.Text = (string?)value ?? "";
                return holder;
            case AnimationController a:
                // Writing sets a trigger on the controller, while reading the same name gives its
                // LastTrigger.
                a.SetTrigger((string?)value ?? "");
                return holder;
        }
        if (ScenarioValues.AsObject(holder) is { } go && SetObjectMember(go, m, value)) return holder;
        if (VectorIndex(holder, m) is int k) return VectorSet(holder, k, (float)value!);
        throw new ScenarioException($"{where} cannot be written");
    }

    /// <summary>A script sets what a scene file could say and no more: a member's own range, and an object's
    /// place and size within what the loader takes.</summary>
    static void InRange(RangeAttribute? range, object? value, string where)
    {
        // OutOfRange answers with the reason, or null when there is nothing to object to.
        if (LoadRun.OutOfRange(range, value) is { } why) throw new ScenarioException($"{where}: {why}");
    }

    /// <summary>
    /// Returns false for names that can be read but not set, such as activeInHierarchy or a
    /// component class; Set then reports that they cannot be written.
    /// </summary>
    static bool SetObjectMember(GameObject go, string m, object? value)
    {
        // A write to position.x arrives here as the whole vector, so changing one component is
        // held to the same range.
        if (m is "position" or "scale")
            InRange(m == "position" ? LoadRun.PositionRange : LoadRun.ScaleRange, value, $"{go.Path}.{m}");
        switch (m)
        {
            case "active": go.SetActive((bool)value!); return true;
            case "tag": go.Tag = (string?)value ?? ""; return true;
            case "name": go.Name = (string?)value ?? ""; return true;
            case "layer": go.Layer = (int)value!; return true;
            case "position":
                // An agent put somewhere else must not walk on along the path it had from where it was.
                if (go.GetComponent<NavAgent>() is { } agent) agent.Warp((Vector3)value!);
                else go.Transform.Position = (Vector3)value!;
                return true;
            case "rotation":
                // Euler angles, matching what ObjectMember reads for "rotation".
                go.Transform.EulerAngles = (Vector3)value!;
                // Its path would turn it straight back.
                go.GetComponent<NavAgent>()?.ResetPath();
                return true;
            case "scale": go.Transform.LocalScale = (Vector3)value!; return true;
        }
        return false;
    }

    /// <summary>
    /// Null unless the vector has that component: z is index 2, which a Vector3 has and a Vector2
    /// (two dimensions) does not.
    /// </summary>
    static int? VectorIndex(object v, string m)
    {
        int k = m switch { "x" => 0, "y" => 1, "z" => 2, "w" => 3, _ => -1 };
        int dims = v switch { Vector2 => 2, Vector3 => 3, Vector4 or Quaternion => 4, _ => 0 };
        return k >= 0 && k < dims ? k : null;
    }

    /// <summary>
    /// Expects an index that VectorIndex has accepted; the last arm of the Vector2 and Quaternion
    /// cases takes any other index as Y or W.
    /// </summary>
    static float VectorGet(object v, int k) => v switch
    {
        Vector2 a => k == 0 ? a.X : a.Y,
        Vector3 a => a[k],
        Vector4 a => a[k],
        Quaternion q => k switch { 0 => q.X, 1 => q.Y, 2 => q.Z, _ => q.W },
        _ => throw new InvalidOperationException(),
    };

    /// <summary>
    /// Each pattern variable is an unboxed copy, so the recorded vector stays as it was and the
    /// change exists only in the returned box.
    /// </summary>
    static object VectorSet(object v, int k, float value)
    {
        switch (v)
        {
            case Vector2 a: if (k == 0) a.X = value; else a.Y = value; return a;
            case Vector3 a: a[k] = value; return a;
            case Vector4 a: a[k] = value; return a;
            case Quaternion q:
                if (k == 0) q.X = value; else if (k == 1) q.Y = value; else if (k == 2) q.Z = value; else q.W = value;
                return q;
        }
        throw new InvalidOperationException();
    }

    internal static string Describe(object v) => v switch
    {
        GameObject go => go.Path,
        Component c => $"{c.GetType().Name} on {c.GameObject.Path}",
        Transform t => $"the transform of {t.GameObject.Path}",
        _ => "a " + v.GetType().Name,
    };

    /// <summary>The public method without arguments of that name on the holder the path names.</summary>
    public static MethodInfo? FindMethod(object holder, string name)
    {
        // Goes from the holder's class towards object, looking only at what each class declares
        // itself, so the most derived declaration wins. Inherited methods, down to those of
        // object, are found too; static ones are not.
        for (var b = holder.GetType(); b != null; b = b.BaseType)
            if (b.GetMethod(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly, Type.EmptyTypes) is { } m)
                return m;
        return null;
    }
}
