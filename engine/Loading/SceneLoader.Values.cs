/*
 * Reads YAML nodes into typed values for scene members. ReadValue gives both the value and the
 * ValuePlan that makes it, and ReadValueOnly picks the reader by type. A Src carries a node with
 * its Frame, and Resolve follows a "$param" from one to the next before the node is inspected.
 * Text holding "${...}" goes through Interpolate, which gets parameter texts from ParamText, and
 * those may need Interpolate again. Links and handlers are only queued here in _links and
 * _handlers, to be completed once the objects exist.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Hexhouse.Engine;

// Reading values: every reader reports its own error at the node's line and returns false.
internal sealed partial class LoadRun
{
    /// <summary>An error already reported elsewhere (a parameter the use left out); nothing more to say.</summary>
    sealed class Reported : Exception { }

    /// <summary>Follows "$param" (the whole scalar) to the node the prefab use gave, in the use's file.</summary>
    bool Resolve(ref Src s, string path)
    {
        // Each pass follows one parameter. Two defaults such as a: $b and b: $a would go round for
        // ever, so the count ends the loop and the error after it is reported.
        for (int step = 0; step < 64; step++)
        {
            Step();
            // Only a scalar can be a reference; a list or mapping is already the answer.
            if (s.Node is not YamlScalarNode sc) return true;
            // Returns false without calling Err here, so callers must not take false to mean that
            // this method has just reported something.
            if (!sc.Tag.IsEmpty && sc.Tag.Value == s.Frame.PoisonTag) return false;
            // Without Params the frame is outside a prefab and "$x" is ordinary text. Inside one,
            // "$" alone and "${w}" are not whole-scalar references either and come back unchanged.
            if (s.Frame.Params == null || sc.Value is not { Length: > 1 } v || v[0] != '$' || !PrefabExpression.IsIdentifier(v[1..])) return true;
            var name = v[1..];
            if (!s.Frame.Params.TryGetValue(name, out var bound))
            {
                Err(s, path, $"unknown parameter ${name}" + ParamList(s.Frame));
                return false;
            }
            // EnterPrefab reported this parameter as left out when it stored the null.
            if (bound == null) return false;
            // Errors about the value point at the use that gave it, and say where the prefab wanted it.
            var b = bound.Value;
            // Must be built before s is replaced, since it records the place where the prefab
            // wanted the value.
            var via = $"given as parameter {name} of prefab {s.Frame.Prefab}, used at {s.Frame.File}:{s.Line}";
            // A copy that differs from the value's own frame only in Chain. Params stays the same
            // dictionary instance, which _paramTexts needs because it uses that instance as part
            // of its key.
            s = new Src(b.Node, new Frame
            {
                File = b.Frame.File,
                PoisonTag = b.Frame.PoisonTag,
                Params = b.Frame.Params,
                Prefab = b.Frame.Prefab,
                Parent = b.Frame.Parent,
                Depth = b.Frame.Depth,
                Chain = b.Frame.Chain == null ? via : via + "; " + b.Frame.Chain,
            });
        }
        Err(s, path, "prefab parameters refer to each other in a loop");
        return false;
    }

    static string ParamList(Frame f) =>
        f.Params is { Count: > 0 } p ? $" (prefab {f.Prefab} has {string.Join(", ", p.Keys)})" : $" (prefab {f.Prefab} has no parameters)";

    /// <summary>
    /// The pairs come in file order and carry the frame of the node Resolve ended at, which may
    /// belong to the use and not to the prefab. The values are not resolved yet; whoever reads one
    /// does that.
    /// </summary>
    bool Mapping(Src s, string path, string what, out List<(string Key, Src KeySrc, Src Value)> pairs)
    {
        pairs = new();
        if (!Resolve(ref s, path)) return false;
        if (s.Node is not YamlMappingNode m)
        {
            Err(s, path, $"{what}: expected a mapping (key: value), got {SceneLoader.Describe(s.Node)}");
            return false;
        }
        foreach (var (k, v) in m.Children)
            if (k is YamlScalarNode ks) pairs.Add((ks.Value ?? "", new Src(k, s.Frame), new Src(v, s.Frame)));
        return true;
    }

    bool Sequence(Src s, string path, string what, out List<Src> items)
    {
        items = new();
        if (!Resolve(ref s, path)) return false;
        if (s.Node is not YamlSequenceNode q)
        {
            Err(s, path, $"{what}: expected a list, got {SceneLoader.Describe(s.Node)}");
            return false;
        }
        // An item may itself be a "$param", so it is passed on unresolved with the frame needed to
        // follow it.
        foreach (var c in q.Children) items.Add(new Src(c, s.Frame));
        return true;
    }

    /// <summary>A list, where an empty value ("components:") counts as an empty list.</summary>
    bool OptionalSequence(Src s, string path, string what, out List<Src> items)
    {
        items = new();
        if (!Resolve(ref s, path)) return false;
        // For an empty value the test stops here and the new empty list stands; otherwise Sequence
        // replaces it.
        return SceneYaml.IsNull(s.Node) || Sequence(s, path, what, out items);
    }

    /// <summary>The text of a scalar, with ${...} substituted inside prefabs.</summary>
    bool Text(Src s, string path, string what, out string text) => Scalar(s, path, what, "text", out text, out _);

    /// <summary>
    /// plain tells whether the scalar was written without quotes. Bool, Number and Integer insist
    /// on it, while Text ignores it. expected is the wording for the error, and the value "text"
    /// also turns on the hint about empty text.
    /// </summary>
    bool Scalar(Src s, string path, string what, string expected, out string text, out bool plain)
    {
        text = "";
        plain = false;
        Step();
        if (!Resolve(ref s, path)) return false;
        if (s.Node is not YamlScalarNode sc || SceneYaml.IsNull(sc))
        {
            var hint = expected == "text" && s.Node is YamlScalarNode ? " (write \"\" for empty text)" : "";
            Err(s, path, $"{what}: expected {expected}, got {SceneLoader.Describe(s.Node)}{hint}");
            return false;
        }
        text = sc.Value ?? "";
        // Any is the style of a node that was not given one, and it counts as unquoted.
        plain = sc.Style is ScalarStyle.Plain or ScalarStyle.Any;
        // Outside a prefab "${" has no meaning and stays in the text.
        if (s.Frame.Params != null && text.Contains("${", StringComparison.Ordinal))
        {
            // A scalar that is one whole ${...} stands for its value: flow lists need it quoted ("${w / 2}").
            if (text.StartsWith("${", StringComparison.Ordinal) && text.IndexOf('}') == text.Length - 1) plain = true;
            return Interpolate(s, path, what, text, 0, out text);
        }
        return true;
    }

    bool Bool(Src s, string path, string what, out bool value)
    {
        value = false;
        if (!Scalar(s, path, what, "true or false", out var t, out bool plain)) return false;
        // Just these three spellings count, and only unquoted: yes, tRue and a quoted "true" all
        // end in the error below.
        if (plain && t is "true" or "True" or "TRUE") value = true;
        else if (plain && t is "false" or "False" or "FALSE") value = false;
        else
        {
            // Scalar resolved its own copy of s, so the node to point at has to be found again
            // through At.
            Err(At(s, path), path, $"{what}: expected true or false, got {Shown(t, plain)}");
            return false;
        }
        return true;
    }

    bool Number(Src s, string path, string what, out double value)
    {
        value = 0;
        if (!Scalar(s, path, what, "a number", out var t, out bool plain)) return false;
        // NumberStyles.Float takes a sign, a decimal point and an exponent but no thousands
        // separator: 1.5e3 is 1500 and 1,000 is an error. The invariant culture makes a file read
        // the same on every machine.
        if (!plain || !double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out value))
        {
            Err(At(s, path), path, $"{what}: expected a number, got {Shown(t, plain)}");
            return false;
        }
        // TryParse also accepts NaN and Infinity, so they have to be refused separately.
        if (!double.IsFinite(value))
        {
            Err(At(s, path), path, $"{what}: expected a finite number, got {t}");
            return false;
        }
        return true;
    }

    bool Float(Src s, string path, string what, out float value)
    {
        value = 0;
        if (!Number(s, path, what, out double d)) return false;
        value = (float)d;
        // Narrowing a double beyond the range of float gives infinity: 1e39 is a finite double,
        // but the largest float is about 3.4e38. A number too small for float becomes 0 and
        // passes.
        if (!float.IsFinite(value))
        {
            Err(At(s, path), path, $"{what}: {d} is too large");
            return false;
        }
        return true;
    }

    bool Integer(Src s, string path, string what, out long value)
    {
        value = 0;
        if (!Scalar(s, path, what, "a whole number", out var t, out bool plain)) return false;
        // Only digits and a leading sign are accepted, so -3 is read while 1.0 and 1e3 are errors.
        if (plain && long.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return true;
        Err(At(s, path), path, $"{what}: expected a whole number, got {Shown(t, plain)}");
        return false;
    }

    /// <summary>
    /// Needs a list of exactly n items. On failure values still has length n, with zeros where
    /// nothing was read.
    /// </summary>
    bool Floats(Src s, string path, string what, int n, out float[] values)
    {
        values = new float[n];
        if (!Resolve(ref s, path)) return false;
        if (s.Node is not YamlSequenceNode q || q.Children.Count != n)
        {
            Err(s, path, $"{what}: expected {n} numbers {VectorShape(n)}, got {SceneLoader.Describe(s.Node)}");
            return false;
        }
        bool ok = true;
        // The &= does not short-circuit, so the loop goes on after a bad item and each one gets
        // its own error.
        for (int i = 0; i < n; i++)
            ok &= Float(new Src(q.Children[i], s.Frame), path, what, out values[i]);
        return ok;
    }

    bool InRange(Src s, string path, string what, float[] values, RangeAttribute range)
    {
        // Parts gives null when each number holds, otherwise the reason to report.
        if (Parts(range, values) is not { } why) return true;
        Err(At(s, path), path, $"{what}: {why}");
        return false;
    }

    /// <summary>Why a value read for a member with a range falls outside it; null when it does not, or there is no range.</summary>
    internal static string? OutOfRange(RangeAttribute? range, object? value)
    {
        if (range == null || value == null) return null;
        // A value whose type has no case here, such as a string, passes, because a range says
        // nothing about it.
        switch (value)
        {
            case float f: return range.Holds(f) ? null : $"{Num(f)} is out of range: {range}";
            case double d: return range.Holds(d) ? null : $"{Num(d)} is out of range: {range}";
            case int or long or short or sbyte or byte or uint or ushort:
                // The listed integer types are widened to double so that one Holds test serves
                // them.
                double n = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                return range.Holds(n) ? null : $"{n.ToString(CultureInfo.InvariantCulture)} is out of range: {range}";
            case Vector2 v2: return Parts(range, v2.X, v2.Y);
            case Vector3 v3: return Parts(range, v3.X, v3.Y, v3.Z);
            case Vector4 v4: return Parts(range, v4.X, v4.Y, v4.Z, v4.W);
            case IList list:
                // The first bad element ends the search and its index goes before the reason, once
                // for each level when lists are nested. A null element passes, since the recursive
                // call returns null for it.
                for (int i = 0; i < list.Count; i++)
                    if (OutOfRange(range, list[i]) is { } why) return $"element {i}: {why}";
                return null;
        }
        return null;
    }

    /// <summary>
    /// The message shows the whole vector even if one part is at fault: when only 5 is outside the
    /// range, (1, 2, 5) is shown as [1, 2, 5].
    /// </summary>
    static string? Parts(RangeAttribute range, params float[] parts) =>
        parts.All(p => range.Holds(p)) ? null : $"[{string.Join(", ", parts.Select(Num))}] is out of range: each part from {range}";

    /// <summary>
    /// Seven digits hide the rounding noise of a float: 0.1f + 0.2f is shown as 0.3.
    /// </summary>
    static string Num(float v) => v.ToString("G7", CultureInfo.InvariantCulture);
    static string Num(double v) => v.ToString("G10", CultureInfo.InvariantCulture);

    /// <summary>
    /// The last arm is the shape for four numbers, which Vector4Value asks for.
    /// </summary>
    static string VectorShape(int n) => n switch { 2 => "[x, y]", 3 => "[x, y, z]", _ => "[x, y, z, w]" };

    /// <summary>
    /// Naming quoted input as text explains why a quoted "5" was refused where a number was wanted.
    /// </summary>
    static string Shown(string text, bool plain) => plain ? $"'{text}'" : $"the text \"{text}\"";

    /// <summary>The node an error about this value points at: the parameter's value when it came through one.</summary>
    Src At(Src s, string path)
    {
        // Works on a copy, and falls back to the place of use when the reference cannot be
        // followed.
        var r = s;
        return Resolve(ref r, path) ? r : s;
    }

    /// <summary>
    /// Reads a value of type <paramref name="t"/>, and the plan that makes it for each scene. Links are
    /// resolved once every object exists, so they come back deferred, their plan filled in then.
    /// </summary>
    bool ReadValue(Type t, Src s, string path, string what, object? existing, Placed owner, string member,
                   out object? value, out bool deferred, out ValuePlan plan)
    {
        // A reader that needs more than a fixed value puts its plan here. If it stays null, the
        // value is the same for each scene and a ConstantPlan holds it. The plan is non-null even
        // on failure, so callers must go by the result.
        ValuePlan? made = null;
        bool ok = ReadValueOnly(t, s, path, what, existing, owner, member, out value, out deferred, ref made);
        plan = made ?? new ConstantPlan(value);
        if (ok) plan.At = AtOf(s, path);
        return ok;
    }

    bool ReadValueOnly(Type t, Src s, string path, string what, object? existing, Placed owner, string member,
                       out object? value, out bool deferred, ref ValuePlan? plan)
    {
        value = null;
        deferred = false;
        Step();
        if (!Resolve(ref s, path)) return false;
        // An empty value is null for a nullable type and needs no plan of its own. Anything else
        // is read as the underlying type.
        if (Nullable.GetUnderlyingType(t) is { } under)
        {
            if (SceneYaml.IsNull(s.Node)) return true;
            t = under;
        }
        if (t == typeof(string))
        {
            if (!Text(s, path, what, out var text)) return false;
            value = text;
            return true;
        }
        if (t == typeof(bool))
        {
            if (!Bool(s, path, what, out bool b)) return false;
            value = b;
            return true;
        }
        if (t == typeof(float) || t == typeof(double))
        {
            if (t == typeof(float))
            {
                if (!Float(s, path, what, out float f)) return false;
                value = f;
            }
            else
            {
                if (!Number(s, path, what, out double d)) return false;
                value = d;
            }
            return true;
        }
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(sbyte))
        {
            if (!Integer(s, path, what, out long l)) return false;
            try
            {
                // Throws OverflowException when the number is outside the target type, such as 300
                // for a byte. On success the value is boxed as t itself and not as a long.
                value = Convert.ChangeType(l, t, CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                Err(s, path, $"{what}: {l} does not fit in {t.Name}");
                return false;
            }
            return true;
        }
        if (t.IsEnum) return Enum(t, s, path, what, out value);
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Quaternion))
        {
            // A Quaternion is written as three angles in degrees, so it takes three numbers like a
            // Vector3 and not four.
            int n = t == typeof(Vector2) ? 2 : 3;
            if (!Floats(s, path, what, n, out var f)) return false;
            value = t == typeof(Vector2) ? new Vector2(f[0], f[1])
                  : t == typeof(Vector3) ? new Vector3(f[0], f[1], f[2])
                  : MathUtil.FromEulerDegrees(f[0], f[1], f[2]);
            return true;
        }
        if (t == typeof(Vector4)) return Vector4Value(s, path, what, out value);
        if (t == typeof(UiHandler))
        {
            if (!Text(s, path, what, out var text)) return false;
            // A handler the member already holds is kept and bound later, so code that has a
            // reference to it sees the binding. The value is returned at once and not deferred;
            // only its target is still open.
            var h = existing as UiHandler ?? new UiHandler();
            var handler = new HandlerPlan { Text = text };
            _handlers.Add(new PendingHandler(s, path, what, h, text, handler));
            value = h;
            plan = handler;
            return true;
        }
        if (SceneLinks.IsLinkType(t))
        {
            // An empty link reads as null and is not deferred. Whether null is allowed is for the
            // check on required links to decide, not for this method.
            if (SceneYaml.IsNull(s.Node)) return true;
            if (!Text(s, path, what, out var text)) return false;
            // The same plan goes into the queue and back to the caller, so ResolveLink can fill it
            // in after this method has returned.
            var link = new LinkPlan();
            _links.Add(new PendingLink(s, path, what, t, text, link, owner, member));
            plan = link;
            deferred = true;
            return true;
        }
        if (SceneLinks.ElementOf(t) is { } element) return ListValue(t, element, s, path, what, owner, member, out value, ref plan);
        if (t.IsClass && t.IsDefined(typeof(SceneRecordAttribute), false)) return RecordValue(t, s, path, what, owner, member, out value, ref plan);
        // Converters come last, so one registered for a type handled above is not consulted.
        if (_ctx.Converters.TryGet(t, out var convert))
        {
            // A converter receives a bare node without its frame and could not look up parameters
            // itself, so substitution has to happen first.
            if (!Materialize(s, path, what, out var node)) return false;
            try
            {
                value = convert(node, _ctx);
            }
            catch (SceneDataException e)
            {
                // Only a SceneDataException means bad data and becomes an error at this node;
                // other exceptions pass through.
                Err(s, path, $"{what}: {e.Message}");
                return false;
            }
            // A value of the wrong type is a mistake in the converter's code and not in the scene,
            // so it throws instead of being listed among the data errors.
            if (value != null && !t.IsInstanceOfType(value))
                throw new InvalidOperationException($"the scene value converter for {t.Name} returned a {value.GetType().Name}");
            plan = new ConvertedPlan(convert, node, value, _ctx.Audio);
            return true;
        }
        Err(s, path, $"{what} has type {t.Name}, which scene data cannot set");
        return false;
    }

    bool Enum(Type t, Src s, string path, string what, out object? value)
    {
        value = null;
        var names = System.Enum.GetNames(t);
        string expected = "one of " + string.Join(", ", names);
        // A [Flags] enum may be a list of names whose bits are combined: names worth 1 and 4 give
        // 5, and an empty list gives 0. Names in a list must match in case.
        if (t.IsDefined(typeof(FlagsAttribute), false) && s.Node is YamlSequenceNode q)
        {
            ulong bits = 0;
            foreach (var item in q.Children)
            {
                if (!Text(new Src(item, s.Frame), path, what, out var n)) return false;
                if (Array.IndexOf(names, n) < 0)
                {
                    Err(new Src(item, s.Frame), path, $"{what}: expected {expected}, got '{n}'");
                    return false;
                }
                bits |= Convert.ToUInt64(System.Enum.Parse(t, n), CultureInfo.InvariantCulture);
            }
            value = System.Enum.ToObject(t, bits);
            return true;
        }
        if (!Scalar(s, path, what, expected, out var text, out _)) return false;
        // Scene data may write enum names in any case ("box" for Box), as long as only one name fits.
        if (Array.IndexOf(names, text) < 0)
        {
            // Runs only when there is no exact match. If an enum had both Box and BOX, "box" would
            // fit two names, stay as it is and be reported.
            var folded = names.Where(n => string.Equals(n, text, StringComparison.OrdinalIgnoreCase)).ToArray();
            if (folded.Length == 1) text = folded[0];
        }
        // Testing against the names also keeps out a number such as "3" and a comma list, both of
        // which Enum.Parse would accept.
        if (Array.IndexOf(names, text) < 0)
        {
            var close = Close(text, names);
            Err(s, path, $"{what}: expected {expected}, got '{text}'" + (close.Length > 0 ? $" (did you mean {close}?)" : ""));
            return false;
        }
        value = System.Enum.Parse(t, text);
        return true;
    }

    /// <summary>
    /// Looks at s.Node directly, so the caller must have resolved s, as ReadValueOnly does. A
    /// scalar is taken as a colour and anything else as a list of four numbers.
    /// </summary>
    bool Vector4Value(Src s, string path, string what, out object? value)
    {
        value = null;
        if (s.Node is YamlScalarNode)
        {
            // A colour: #rrggbb or #rrggbbaa, each channel 0..255 becoming 0..1.
            if (!Text(s, path, what, out var t)) return false;
            // A length of 7 or 9 is the # with six or eight hex digits. YAML takes an unquoted #
            // at the start of a value as a comment, so colours are written in quotes; Text accepts
            // that.
            if (t.Length is 7 or 9 && t[0] == '#' && uint.TryParse(t.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint rgba))
            {
                // Without alpha the digits move up one byte and the lowest becomes 255, which is
                // opaque. #FF8000 turns into FF8000FF and then into (1, 0.502, 0, 1).
                if (t.Length == 7) rgba = (rgba << 8) | 0xFF;
                value = new Vector4((rgba >> 24) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);
                return true;
            }
            Err(s, path, $"{what}: expected 4 numbers [x, y, z, w] or a colour #rrggbb or #rrggbbaa, got '{t}'");
            return false;
        }
        if (!Floats(s, path, what, 4, out var f)) return false;
        value = new Vector4(f[0], f[1], f[2], f[3]);
        return true;
    }

    bool ListValue(Type t, Type element, Src s, string path, string what, Placed owner, string member, out object? value, ref ValuePlan? plan)
    {
        value = null;
        if (!Sequence(s, path, what, out var items)) return false;
        bool ok = true;
        // An array has its full length from the start, while a list starts empty and grows in the
        // loop.
        IList list = t.IsArray ? Array.CreateInstance(element, items.Count) : (IList)Activator.CreateInstance(t)!;
        var plans = new ValuePlan?[items.Count];
        for (int i = 0; i < items.Count; i++)
        {
            // The placeholder makes slot i exist before it is assigned, and keeps the list in step
            // with plans when an element fails or is deferred.
            if (!t.IsArray) list.Add(element.IsValueType ? Activator.CreateInstance(element) : null);
            if (ReadValue(element, items[i], path, $"element {i} of {what}", null, owner, member, out var v, out bool deferred, out var item))
            {
                plans[i] = item;
                // A deferred link leaves its slot null, to be supplied by its plan. Null is not
                // written over a value type's slot, which keeps its default.
                if (!deferred && (v != null || !element.IsValueType)) list[i] = v;
            }
            else ok = false;
        }
        value = list;
        plan = new ListPlan(t, element, plans);
        // The result is given only after all the items were tried, so one bad element does not
        // hide the errors of the others.
        return ok;
    }

    /// <summary>A [SceneRecord] class: a mapping of its fields, each read as a component's field would be.</summary>
    bool RecordValue(Type t, Src s, string path, string what, Placed owner, string member, out object? value, ref ValuePlan? plan)
    {
        value = null;
        if (!Mapping(s, path, what, out var pairs)) return false;
        var record = Activator.CreateInstance(t)
            ?? throw new InvalidOperationException($"scene record {t.Name} needs a public parameterless constructor");
        var members = _ctx.Catalog.MembersOf(t);
        // Holds the members' present names, not the keys as written, so a field given under both
        // its present and its former name is caught as a duplicate.
        var given = new HashSet<string>(StringComparer.Ordinal);
        var recordPlan = new RecordPlan(t);
        bool ok = true;
        foreach (var (key, keySrc, node) in pairs)
        {
            // A key that is not a present name gets a second chance through Formerly; only if that
            // finds nothing is the field unknown.
            if (!members.TryGetValue(key, out var m) && (m = Formerly(t, key, keySrc, path)) == null)
            {
                var close = Close(key, members.Keys);
                var list = members.Count <= 16 ? $" (its fields: {string.Join(", ", members.Keys)})" : "";
                Err(keySrc, path, $"{what}: {t.Name} has no field '{key}'" + (close.Length > 0 ? $" (did you mean {close}?)" : list));
                ok = false;
                continue;
            }
            if (!given.Add(m.Name))
            {
                Err(keySrc, path, $"{what}: field {m.Name} of {t.Name} is written twice (once as '{m.FormerName}')");
                ok = false;
                continue;
            }
            string inner = $"field {m.Name} of {what}";
            // A setter called through reflection has its exception wrapped, so the inner one is
            // examined. Complaints about the data become an error at this value, and any other
            // exception goes on up.
            void Set(object? v)
            {
                try
                {
                    m.Set(record, v);
                }
                catch (System.Reflection.TargetInvocationException e) when (e.InnerException is SceneDataException or ArgumentException)
                {
                    Err(node, path, $"{inner}: {e.InnerException!.Message}");
                }
            }
            if (!ReadValue(m.Type, node, path, inner, null, owner, member, out var v, out bool deferred, out var fieldPlan))
            {
                ok = false;
                continue;
            }
            // The plan is recorded before the deferred test, because for a link the plan is all
            // there is: the record's own field is not set here.
            recordPlan.Sets.Add((m, fieldPlan));
            if (deferred) continue;
            if (OutOfRange(m.Range, v) is { } why)
            {
                Err(At(node, path), path, $"{inner}: {why}");
                ok = false;
                continue;
            }
            // LinkElement equal to Type means that the member is itself a link and not a list of
            // them. A null here was written out in the data, as opposed to a field left out, which
            // the loop below finds.
            if (m.LinkElement == m.Type && v == null && !m.IsOptional)
            {
                Err(node, path, $"{inner} is a scene link that is not set");
                ok = false;
            }
            Set(v);
        }
        // A field that was written but could not be read is in given too, so it is not reported a
        // second time as unset.
        foreach (var m in members.Values)
            if (m.LinkElement != null && !m.IsOptional && !given.Contains(m.Name))
            {
                Err(s, path, $"{what}: field {m.Name} of {t.Name} is a scene link that is not set");
                ok = false;
            }
        value = record;
        plan = recordPlan;
        return ok;
    }

    /// <summary>The node a converter gets: the parameter's value, or a new scalar when ${...} was substituted.</summary>
    bool Materialize(Src s, string path, string what, out YamlNode node)
    {
        // Only a scalar is substituted; a list or mapping reaches the converter as it was written.
        node = s.Node;
        if (s.Node is YamlScalarNode sc && s.Frame.Params != null && sc.Value is { } v && v.Contains("${", StringComparison.Ordinal))
        {
            if (!Interpolate(s, path, what, v, 0, out var text)) return false;
            // A new node is made because the parsed one is shared by the uses of the prefab, which
            // may have other parameters. The style is copied so that a converter can still tell
            // quoted text from plain.
            node = new YamlScalarNode(text) { Style = sc.Style };
        }
        return true;
    }

    /// <summary>Substitutes each ${expr} of a prefab scalar: arithmetic over numbers and parameters, or one text parameter.</summary>
    bool Interpolate(Src at, string path, string what, string text, int depth, out string result)
    {
        result = text;
        var sb = new StringBuilder();
        int i = 0;
        try
        {
            // Copies the text up to each "${", then adds what the expression gives. For
            // "door_${side}" with side set to left, open is 5 and close is 11: "door_" is copied,
            // "left" is added, and the search goes on from 12, the end of the text.
            while (true)
            {
                int open = text.IndexOf("${", i, StringComparison.Ordinal);
                if (open < 0)
                {
                    sb.Append(text, i, text.Length - i);
                    break;
                }
                sb.Append(text, i, open - i);
                // The first closing brace ends the expression, so an expression cannot contain
                // one.
                int close = text.IndexOf('}', open + 2);
                if (close < 0) throw new SceneDataException($"'${{' without a closing '}}' in '{text}'");
                var expr = text[(open + 2)..close].Trim();
                Step(1 + expr.Length);
                if (PrefabExpression.IsIdentifier(expr))
                {
                    var p = ParamText(expr, at.Frame, path, depth);
                    // A lone name may hold text, which is added unchanged. If it reads as a finite
                    // number it goes through Format, so it is written in the same way as the
                    // result of an expression.
                    sb.Append(double.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? PrefabExpression.Format(d) : p);
                }
                else
                    sb.Append(PrefabExpression.Format(PrefabExpression.Evaluate(expr, name => ParamNumber(name, at.Frame, path, depth))));
                i = close + 1;
            }
        }
        catch (SceneDataException e)
        {
            // Problems with syntax, unknown names and arithmetic raised as SceneDataException end
            // up here as one error for the whole scalar.
            Err(at, path, $"{what}: {e.Message}");
            return false;
        }
        catch (Reported)
        {
            // The cause already has its error, so only the failure is passed on.
            return false;
        }
        result = sb.ToString();
        return true;
    }

    double ParamNumber(string name, Frame frame, string path, int depth)
    {
        var text = ParamText(name, frame, path, depth);
        // Inside an expression each name has to stand for a finite number; NaN and Infinity are
        // refused as text would be.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)) return d;
        throw new SceneDataException($"parameter {name} is '{text}', not a number");
    }

    /// <summary>
    /// Worked-out parameter texts per use. Without it, defaults that each use the previous one several
    /// times ("${a + a + a}") would be worked out an exponential number of times.
    /// </summary>
    readonly Dictionary<(Dictionary<string, Src?>, string), string> _paramTexts = new();

    string ParamText(string name, Frame frame, string path, int depth)
    {
        Step();
        // Each round through WorkOutParam and Interpolate adds one to depth. Defaults such as a:
        // "${b}" and b: "${a}" never finish and so never reach the cache, and this limit is what
        // stops them.
        if (depth > 16) throw new SceneDataException("prefab parameters refer to each other too deeply");
        if (frame.Params == null || !frame.Params.TryGetValue(name, out var bound))
            throw new SceneDataException($"unknown parameter {name}" + ParamList(frame));
        if (bound == null) throw new Reported();
        // Frames copied by Resolve share the Params instance and so find the same entry, while
        // another use of the prefab has its own dictionary and its own texts.
        if (_paramTexts.TryGetValue((frame.Params, name), out var known)) return known;
        var text = WorkOutParam(name, bound.Value, path, depth);
        // Stored only on success; a failed parameter throws before this line and is worked out
        // again when next asked for.
        _paramTexts[(frame.Params, name)] = text;
        return text;
    }

    string WorkOutParam(string name, Src bound, string path, int depth)
    {
        var s = bound;
        // The value may be a "$other" in turn, so it is followed first, and s then has the frame
        // in which its own "${...}" must be read.
        if (!Resolve(ref s, path)) throw new Reported();
        // A list, a mapping or an empty value has no text that could be put into a string.
        if (s.Node is not YamlScalarNode sc || SceneYaml.IsNull(sc))
            throw new SceneDataException($"parameter {name} is {SceneLoader.Describe(s.Node)}, not a number or text");
        var text = sc.Value ?? "";
        // Interpolate has reported the problem when it returns false. Throwing Reported then ends
        // the outer substitution without a second message.
        if (s.Frame.Params != null && text.Contains("${", StringComparison.Ordinal)
            && !Interpolate(s, path, $"parameter {name}", text, depth + 1, out text))
            throw new Reported();
        return text;
    }
}
