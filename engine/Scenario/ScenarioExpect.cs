/*
 * Checks what a script line expects of the running game. Verb drops the leading verb word and
 * passes the rest to Evaluate, which picks a form by the first word, or reads that word as a path
 * when no form has the name. Evaluate only returns an Outcome; Verb is the step that turns it into
 * a pass or a failure on the runner. The forms share the runner's Subject, which each sets and
 * Verb reads afterwards for the failure line. A line that cannot be evaluated throws
 * ScenarioException instead of giving a failed Outcome.
 */
using System.Globalization;
using System.Numerics;

namespace Hexhouse.Engine;

/// <summary>What an expectation found: whether it held, what was wanted and what was there.</summary>
internal readonly record struct Outcome(bool Ok, string Wanted, string Got);

/// <summary>
/// The forms of an expectation, as <c>expect</c> writes them after its verb: a path compared with a value,
/// or one of the named forms (any, change, distance, camera, scene, log). Each names its subject for the
/// failure line before it looks, so a path that cannot be read fails under the same name.
/// </summary>
internal static class ScenarioExpect
{
    /// <summary>
    /// Token 0 of the line is the form's own word (or the path), so operands start at index 1.
    /// </summary>
    delegate Outcome Form(ScenarioRunner r, ScriptLine e);

    /// <summary>
    /// The whole first word must match, case included: "scene" picks the form, while "Scene" or
    /// "scene.x" is read as a path.
    /// </summary>
    static readonly Dictionary<string, Form> Forms = new(StringComparer.Ordinal)
    {
        ["any"] = Any,
        ["change"] = Change,
        ["distance"] = Distance,
        ["camera"] = CameraForm,
        ["scene"] = SceneForm,
        ["log"] = Log,
    };

    /// <summary>The <c>expect</c> verb: one passed or failed check.</summary>
    public static void Verb(ScenarioRunner r, ScriptLine c)
    {
        if (c.Count < 2) throw new ScenarioException("expect what?");
        var o = Evaluate(r, c.Slice(1, c.Count - 1));
        if (o.Ok) r.Pass();
        else r.Fail(c.Line, $"{r.Subject}: wanted {o.Wanted}, got {o.Got}");
    }

    /// <summary>Evaluates an expectation whose first word is the form's (or the path).</summary>
    public static Outcome Evaluate(ScenarioRunner r, ScriptLine e) =>
        Forms.TryGetValue(e.Tokens[0], out var form) ? form(r, e) : PathForm(r, e);

    static Outcome Any(ScenarioRunner r, ScriptLine e)
    {
        if (e.Count < 2) throw new ScenarioException("write expect any PATH PATH...");
        r.Subject = e.From(0);
        var values = new List<string>();
        bool ok = false;
        // There is no early exit on the first true value: each path is read, so the failure line
        // can list them all, and one that is not a bool throws even after a true one.
        foreach (var p in e.Tokens[1..])
        {
            var v = ScenarioPath.Parse(p).Evaluate(r.Scene).Value;
            if (v is not bool b) throw new ScenarioException($"{p} is {ScenarioValues.Format(v)}, not true or false");
            ok |= b;
            values.Add(ScenarioValues.Format(v));
        }
        return new(ok, "one of them true", string.Join(", ", values));
    }

    static Outcome Change(ScenarioRunner r, ScriptLine e)
    {
        if (e.Count < 4) throw new ScenarioException("write expect change PATH OP VALUE");
        r.Subject = "change " + e.Tokens[1];
        string op = Operator(e.Tokens[2]);
        // The mark is looked up by the path's text, so the expectation has to spell the path as
        // the mark did.
        if (!r.Marks.TryGetValue(e.Tokens[1], out var marked)) throw new ScenarioException("not marked: mark it first");
        var now = ScenarioPath.Parse(e.Tokens[1]).Evaluate(r.Scene).Value;
        // The lengths must agree because Zip stops at the shorter array and would silently drop
        // components.
        if (!ScenarioValues.TryNumbers(now, out var a, out bool single) || !ScenarioValues.TryNumbers(marked, out var m, out _) || a.Length != m.Length)
            throw new ScenarioException($"a change is measured on numbers and vectors, not {ScenarioValues.Format(now)}");
        // Now minus marked, component by component: marked at 10 and now 7 gives -3, so "change
        // PATH < 0" holds.
        var diff = a.Zip(m, (x, y) => x - y).ToArray();
        return new(ScenarioValues.CompareNumbers(diff, single, op, e.ValueFrom(3)), Wanted(op, e.From(3)), ScenarioValues.FormatNumbers(diff, single));
    }

    static Outcome Distance(ScenarioRunner r, ScriptLine e)
    {
        if (e.Count < 5) throw new ScenarioException("write expect distance PATH PATH OP VALUE");
        r.Subject = $"distance {e.Tokens[1]} {e.Tokens[2]}";
        string op = Operator(e.Tokens[3]);
        float d = Vector3.Distance(PositionOf(e.Tokens[1], r.Scene), PositionOf(e.Tokens[2], r.Scene));
        return new(ScenarioValues.CompareNumbers([d], true, op, e.ValueFrom(4)), Wanted(op, e.From(4)), ScenarioValues.FormatNumbers([d], true));
    }

    static Outcome CameraForm(ScenarioRunner r, ScriptLine e)
    {
        e.Need(1, "expect camera @Camera");
        r.Subject = "camera";
        var target = r.ContextFor(e).ResolveObject(e.Tokens[1]);
        var current = Camera.Current(r.Scene);
        // Compares the objects themselves, so two cameras of the same name are told apart; having
        // no current camera is a failed check, not an exception.
        return new(current != null && current.GameObject == target, "@" + target.Path,
            current == null ? "no active camera" : "@" + current.GameObject.Path);
    }

    static Outcome SceneForm(ScenarioRunner r, ScriptLine e)
    {
        e.Need(1, "expect scene N");
        r.Subject = "scene";
        int n = ScenarioVerbs.WholeNumber(e.Tokens[1], "the index of a scene");
        int index = r.Scene.Index;
        return new(index == n, n.ToString(CultureInfo.InvariantCulture), index.ToString(CultureInfo.InvariantCulture));
    }

    static Outcome Log(ScenarioRunner r, ScriptLine e)
    {
        string text = ScenarioValues.Unquote(e.From(1));
        r.Subject = "log";
        // Refused because every string contains the empty one, so the check would say nothing.
        if (text.Length == 0) throw new ScenarioException("write expect log TEXT");
        var app = r.Runtime.Application;
        return new(app.LogContains(text), $"a line containing \"{text}\"",
            app.DebugLog.Count == 0 ? "an empty log" : $"none in {app.DebugLog.Count} line(s)");
    }

    static Outcome PathForm(ScenarioRunner r, ScriptLine e)
    {
        r.Subject = e.Tokens[0];
        if (e.Count < 3) throw new ScenarioException("write expect PATH OP VALUE");
        string op = Operator(e.Tokens[1]);
        // The type goes into the comparison beside the value, so a null value still has a type to
        // be compared as.
        var ev = ScenarioPath.Parse(e.Tokens[0]).Evaluate(r.Scene);
        return new(ScenarioValues.Compare(ev.Value, ev.Type, op, e.ValueFrom(2), r.Scene), Wanted(op, e.From(2)), ScenarioValues.Format(ev.Value));
    }

    /// <summary>
    /// Returns the operator unchanged; the forms call it before they read a path, so a mistyped
    /// operator is reported first.
    /// </summary>
    static string Operator(string op) => Array.IndexOf(ScenarioValues.Operators, op) >= 0
        ? op
        : throw new ScenarioException($"'{op}' is not an operator (== != < <= > >= ~)");

    /// <summary>
    /// Equality is left unsaid in the failure line: "== 5" reads "wanted 5", "&lt; 5" reads "wanted
    /// &lt; 5".
    /// </summary>
    static string Wanted(string op, string value) => op == "==" ? value : $"{op} {value}";

    /// <summary>
    /// A Vector3 is taken as it is; anything else must lead to an object, whose transform position
    /// is used.
    /// </summary>
    static Vector3 PositionOf(string text, Scene scene)
    {
        var v = ScenarioPath.Parse(text).Evaluate(scene).Value;
        if (v is Vector3 p) return p;
        return ScenarioValues.AsObject(v)?.Transform.Position
            ?? throw new ScenarioException($"{text} is {ScenarioValues.Format(v)}, not a position or an object");
    }
}
